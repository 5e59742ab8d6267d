namespace Kinfold.Engine.UI;

/// <summary>
/// Draws the platform's activity indicator at the end of the UI pass, above every canvas, while it
/// shows: a dark rounded square in the middle of the screen with a ring of dots that turns
/// clockwise by <see cref="ActivityIndicator.Angle"/>, the leading dot brightest.
/// </summary>
internal static class ActivityIndicatorView
{
    public const int Dots = 12;
    private static readonly ClipRect noClip = ClipRect.None;

    public static void Add(DrawList list)
    {
        if (!ActivityIndicator.IsShowing) return;
        // Sized like the rest of the UI: for a 1280 x 720 layout, scaled to the window.
        float s = MathF.Max(0.5f, MathF.Min(Screen.Width / 1280f, Screen.Height / 720f));
        bool small = ActivityIndicator.Style == ActivityIndicatorStyle.Small;
        float box = (small ? 64 : 112) * s, ring = (small ? 17 : 31) * s, dot = (small ? 6 : 10) * s;
        var centre = new Vector2(Screen.Width / 2f, Screen.Height / 2f);

        AddSliced(list, UIFactory.RoundedSprite, new Rect(centre.X - box / 2, centre.Y - box / 2, box, box), 12 * s,
            new Color32(24, 26, 36, 200));

        var disc = UIFactory.CircleSprite;
        float turn = ActivityIndicator.Angle;
        for (int i = 0; i < Dots; i++)
        {
            // Dot 0 leads; the others trail behind it, counter-clockwise, each dimmer and smaller.
            float deg = 90f - turn + i * (360f / Dots);
            float rad = deg * MathF.PI / 180f;
            float k = 1f - i / (float)Dots;
            float d = dot * (0.55f + 0.45f * k);
            var p = centre + new Vector2(MathF.Cos(rad), MathF.Sin(rad)) * ring;
            var c = new Color32(255, 255, 255, (byte)(40 + 215 * k));
            AddRect(list, disc, new Rect(p.X - d / 2, p.Y - d / 2, d, d), disc.UV, c);
        }
    }

    private static void AddRect(DrawList list, Sprite sprite, Rect r, Rect uv, Color32 c)
    {
        Span<UIVertex> q = stackalloc UIVertex[4];
        q[0] = new UIVertex(new Vector2(r.XMin, r.YMin), new Vector2(uv.XMin, uv.YMin), c);
        q[1] = new UIVertex(new Vector2(r.XMin, r.YMax), new Vector2(uv.XMin, uv.YMax), c);
        q[2] = new UIVertex(new Vector2(r.XMax, r.YMax), new Vector2(uv.XMax, uv.YMax), c);
        q[3] = new UIVertex(new Vector2(r.XMax, r.YMin), new Vector2(uv.XMax, uv.YMin), c);
        list.AddQuad(q, sprite.Texture, noClip, r);
    }

    // Nine quads: corners keep the sprite's border, edges and middle stretch.
    private static void AddSliced(DrawList list, Sprite sprite, Rect r, float border, Color32 c)
    {
        var uv = sprite.UV;
        var b = sprite.Border;
        float bw = MathF.Min(border, r.Width / 2), bh = MathF.Min(border, r.Height / 2);
        ReadOnlySpan<float> xs = stackalloc float[] { r.XMin, r.XMin + bw, r.XMax - bw, r.XMax };
        ReadOnlySpan<float> ys = stackalloc float[] { r.YMin, r.YMin + bh, r.YMax - bh, r.YMax };
        ReadOnlySpan<float> us = stackalloc float[]
        {
            uv.XMin, uv.XMin + b.X / sprite.Texture.Width, uv.XMax - b.Z / sprite.Texture.Width, uv.XMax,
        };
        ReadOnlySpan<float> vs = stackalloc float[]
        {
            uv.YMin, uv.YMin + b.Y / sprite.Texture.Height, uv.YMax - b.W / sprite.Texture.Height, uv.YMax,
        };
        for (int y = 0; y < 3; y++)
            for (int x = 0; x < 3; x++)
                AddRect(list, sprite, Rect.MinMax(xs[x], ys[y], xs[x + 1], ys[y + 1]), Rect.MinMax(us[x], vs[y], us[x + 1], vs[y + 1]), c);
    }
}
