using Raylib_cs;

namespace Kinfold.Engine;

/// <summary>Immediate drawing on the screen, for OnGUI and render passes; does nothing headless.</summary>
public static class Graphics
{
    /// <summary>Draws <paramref name="texture"/> stretched over <paramref name="screenRect"/> (pixels, origin bottom left).</summary>
    public static void DrawTexture(Rect screenRect, Texture? texture, Color? tint = null)
    {
        if (Application.IsHeadless || texture?.GetGpuTexture() is not { } tex) return;
        float top = Screen.Height - screenRect.Y - screenRect.Height;
        Raylib.DrawTexturePro(tex, new Rectangle(0, 0, tex.Width, tex.Height),
            new Rectangle(screenRect.X, top, screenRect.Width, screenRect.Height), Vector2.Zero, 0, RenderSystem.ToRl(tint ?? Color.White));
    }

    /// <summary>Fills a rectangle (pixels, origin bottom left).</summary>
    public static void DrawRect(Rect screenRect, Color color)
    {
        if (Application.IsHeadless) return;
        float top = Screen.Height - screenRect.Y - screenRect.Height;
        Raylib.DrawRectangleRec(new Rectangle(screenRect.X, top, screenRect.Width, screenRect.Height), RenderSystem.ToRl(color));
    }
}
