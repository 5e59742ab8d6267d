using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Tints the top cloud layer by the rig's height: <see cref="topCloudDownColor"/> at the navigation
/// height, <see cref="topCloudUpColor"/> at the dice height, blended in between.
/// </summary>
public class CloudLayersController : GameBehaviour
{
    public const string ColorProperty = "_Color";

    public CameraController? cameraController;
    public Renderer? topCloud;
    public Color topCloudUpColor = Color.White;
    public Color topCloudDownColor = Color.White;
    private MaterialPropertyBlock? block;
    public Vector3 lastCameraPos;

    protected override void Update()
    {
        if (cameraController == null || topCloud == null) return;
        var pos = cameraController.Transform.Position;
        if (pos == lastCameraPos) return;
        lastCameraPos = pos;
        float nave = cameraController.NavePosition.Y, dice = cameraController.DicePosition.Y;
        float t = dice != nave ? (pos.Y - nave) / (dice - nave) : 0f;
        block ??= new MaterialPropertyBlock();
        topCloud.GetPropertyBlock(block);
        block.SetColor(ColorProperty, Color.Lerp(topCloudDownColor, topCloudUpColor, MathEx.Clamp01(t)));
        topCloud.SetPropertyBlock(block);
    }
}
