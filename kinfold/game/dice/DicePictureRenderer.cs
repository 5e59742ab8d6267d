using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Base of the die pictures: a camera filming the pictured die into a texture. A copy whose camera
/// has none makes its own on first use (16-bit depth, 32-bit colour, named after the object) and
/// destroys it with itself, so the template holds no texture.
/// </summary>
public abstract class DicePictureRenderer : GameBehaviour
{
    public Camera? targetCamera;
    private RenderTexture? ownTexture;

    /// <summary>The camera's texture, made <paramref name="width"/> x <paramref name="height"/> when it has none; none without a camera.</summary>
    protected Texture? CameraTexture(int width, int height)
    {
        if (targetCamera == null) return null;
        if (targetCamera.TargetTexture != null) return targetCamera.TargetTexture;
        ownTexture = new RenderTexture(Math.Max(1, width), Math.Max(1, height), 16, RenderTextureFormat.ARGB32) { Name = Name };
        targetCamera.TargetTexture = ownTexture;
        return ownTexture;
    }

    protected override void OnDestroy()
    {
        if (ownTexture == null) return;
        if (targetCamera != null && ReferenceEquals(targetCamera.TargetTexture, ownTexture)) targetCamera.TargetTexture = null;
        DestroyImmediate(ownTexture);
        ownTexture = null;
    }
}
