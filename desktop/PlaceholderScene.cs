/*
 * Registers a scene whose one object draws its whole picture by direct raylib calls: gradient,
 * then the 3D pass, then the title on top. Update only advances the angle, from which OnGUI works
 * out the die's place and turn. Whether the font loaded decides both how the title is drawn and
 * whether OnDestroy has anything to unload.
 */
using Kinfold.Engine;
using Raylib_cs;
using RlColor = Raylib_cs.Color;

namespace Kinfold.Desktop;

/// <summary>The window's first picture until the game's own scenes exist: a backdrop, a turning die and a title.</summary>
[SceneRegistrar]
public static class PlaceholderScene
{
    public const string Name = "Placeholder";

    public static void Register() => SceneManager.Register(Name, _ =>
    {
        var go = new GameObject("Placeholder");
        go.AddComponent<PlaceholderView>();
    });
}

internal sealed class PlaceholderView : GameBehaviour
{
    private Font font;
    private bool fontLoaded;
    /// <summary>
    /// In degrees, never wrapped; at 60 a second a full turn takes six seconds.
    /// </summary>
    private float angle;

    protected override void Start()
    {
        var asset = Resources.Load<FontAsset>("fonts/DejaVuSans");
        if (asset != null && !Application.IsHeadless)
        {
            // With no codepoints given, raylib rasterises only its default 95 ASCII characters.
            font = Raylib.LoadFontFromMemory(".ttf", asset.Bytes, 48, null!, 0);
            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            fontLoaded = font.Texture.Id != 0;
        }
    }

    protected override void Update() => angle += 60f * Time.DeltaTime;

    protected override void OnGUI()
    {
        if (Application.IsHeadless) return;
        int w = Screen.Width, h = Screen.Height;
        Raylib.DrawRectangleGradientV(0, 0, w, h, new RlColor(250, 214, 165, 255), new RlColor(120, 180, 220, 255));

        var cam = new Camera3D(new Vector3(0, 2.5f, 6f), new Vector3(0, 0.6f, 0), Vector3.UnitY, 45f, CameraProjection.Perspective);
        Raylib.BeginMode3D(cam);
        Raylib.DrawPlane(Vector3.Zero, new Vector2(8, 8), new RlColor(90, 150, 90, 255));
        Rlgl.PushMatrix();
        // At 45 degrees the die stands at x 1.06, y 1.3. Moving before rotating keeps it spinning
        // about its own centre, not the world's origin.
        Rlgl.Translatef(MathF.Sin(angle * MathEx.Deg2Rad) * 1.5f, 1f + 0.3f * MathF.Abs(MathF.Sin(angle * 2 * MathEx.Deg2Rad)), 0);
        Rlgl.Rotatef(angle, 0.3f, 1f, 0.2f);
        Raylib.DrawCube(Vector3.Zero, 1f, 1f, 1f, new RlColor(235, 90, 70, 255));
        // Slightly larger than the cube, so the edges don't flicker against its faces.
        Raylib.DrawCubeWires(Vector3.Zero, 1.01f, 1.01f, 1.01f, new RlColor(60, 20, 20, 255));
        Rlgl.PopMatrix();
        Raylib.EndMode3D();

        const string title = "Kinfold - a family race to the finish flag";
        if (fontLoaded)
        {
            var size = Raylib.MeasureTextEx(font, title, 40, 1);
            Raylib.DrawTextEx(font, title, new Vector2((w - size.X) / 2, 40), 40, 1, new RlColor(40, 40, 60, 255));
        }
        else Raylib.DrawText(title, 40, 40, 30, new RlColor(40, 40, 60, 255));
    }

    protected override void OnDestroy()
    {
        if (fontLoaded) Raylib.UnloadFont(font);
    }
}
