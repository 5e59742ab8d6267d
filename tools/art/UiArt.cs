/*
 * Paints a fixed set of UI images from shapes and gradients. Draw is the way in: each Save call
 * pairs a path and pixel size with a callback that paints one picture on the canvas it is given.
 * The painters use absolute pixel coordinates, so a size changed in Draw needs matching changes in
 * its painter.
 */
using SkiaSharp;
using static Kinfold.Tools.Art.Paint;

namespace Kinfold.Tools.Art;

/// <summary>The UI framework's images: dialog, backdrop, option rows, buttons, spinner, tick bar and toggle marks.</summary>
public static class UiArt
{
    public static void Draw(string root)
    {
        Save(root, "Default/ui/dialog.png", 128, 128, c => Dialog(c, new Look("FFFDF7", "FFF0DA", "F0C27B", 3, 0), "3A2A1A", 60));
        Save(root, "Fancy/ui/dialog.png", 128, 128, c => Dialog(c, new Look("2E3466", "1C2046", "FFD866", 4, 0), "05061A", 120));
        Save(root, "Default/ui/backdrop.png", 64, 64, Backdrop);

        Save(root, "Default/ui/option_red.png", 256, 80, c => Row(c, new Look("FF9189", "EC6863", "FFFFFF", 3, 0.16f)));
        Save(root, "Default/ui/option_yellow.png", 256, 80, c => Row(c, new Look("FFDD78", "F4B73E", "FFFFFF", 3, 0.16f)));
        Save(root, "Default/ui/option_green.png", 256, 80, c => Row(c, new Look("93DE8E", "53BA69", "FFFFFF", 3, 0.16f)));

        Save(root, "Default/ui/button_accept.png", 192, 80, c => Button(c, new Look("72DEB3", "2CAA8A", "FFFFFF", 4)));
        Save(root, "Default/ui/button_reject.png", 192, 80, c => Button(c, new Look("FFA895", "EC7A6C", "FFFFFF", 4)));
        Save(root, "Fancy/ui/button_accept.png", 192, 80, c => Button(c, new Look("4FD8B8", "16806F", "FFD866", 4)));
        Save(root, "Fancy/ui/button_reject.png", 192, 80, c => Button(c, new Look("F57F97", "A33A57", "FFD866", 4)));

        Save(root, "Default/ui/spinner.png", 128, 128, Spinner);
        Save(root, "Default/ui/tick_tile.png", 64, 64, TickTile);
        Save(root, "Default/ui/tick_marker.png", 64, 64, c => Disc(c, 32, 32, 20, "FFC06E", "F07A2A"));
        Save(root, "Default/ui/toggle_on.png", 64, 64, ToggleOn);
        Save(root, "Default/ui/toggle_off.png", 64, 64, ToggleOff);
    }

    // The panel leaves room for its shadow; the 40-pixel slice border covers shadow and corner.
    private static void Dialog(SKCanvas c, Look look, string shadowTint, byte shadowAlpha)
    {
        // Measured from the image edge, the corner curve ends at 8 + 28 = 36 pixels on the sides
        // and 12 + 28 = 40 at the bottom. The bottom uses the whole slice border, so a larger
        // radius there would reach the stretched middle.
        var r = new SKRect(8, 6, 120, 116);
        var rr = new SKRoundRect(r, 28);
        Shadow(c, p => c.DrawRoundRect(rr, p), 4, 4.5f, shadowAlpha, shadowTint);
        // The tinted shadow is already drawn and must lie underneath, so the panel gets a shadow
        // alpha of zero.
        Panel(c, r, 28, look, shadowAlpha: 0);
    }

    private static void Backdrop(SKCanvas c)
    {
        // Darker towards the edges so the box in the middle stands out; stretched over the screen.
        using var p = Radial(new SKPoint(32, 32), 46, Hex("1E2238", 120), Hex("141726", 175));
        // The corners are about 45.3 pixels from the centre, just within the gradient's 46, so the
        // darkening continues right into them.
        c.DrawRect(0, 0, 64, 64, p);
    }

    private static void Row(SKCanvas c, Look look) => Panel(c, new SKRect(4, 3, 252, 73), 22, look, 3, 2.5f, 55);

    /// <summary>
    /// Fits a 192 by 80 canvas only, with 4 pixels free at each side, 3 above and 7 below.
    /// </summary>
    internal static void Button(SKCanvas c, Look look) => Panel(c, new SKRect(4, 3, 188, 73), 24, look, 3, 2.5f, 60);

    private static void Spinner(SKCanvas c)
    {
        const float cx = 64, cy = 64, r = 48, width = 15;
        using (var track = Stroke(SKColors.White.WithAlpha(45), width)) c.DrawCircle(cx, cy, r, track);
        // The head sits at 300 degrees (clockwise from three o'clock) and the tail fades out behind it.
        var head = Hex("FF9A3C");
        using (var arc = Stroke(head, width))
        {
            // A round cap would bulge back past 0 degrees, where the gradient holds its last
            // colour, and put a solid blob on the transparent tail.
            arc.StrokeCap = SKStrokeCap.Butt;
            // Stops are fractions of a full turn: 0.45 is 162 degrees, and 300/360 puts the full
            // colour exactly where the arc ends.
            arc.Shader = SKShader.CreateSweepGradient(new SKPoint(cx, cy),
                new[] { Hex("FFD27A", 0), Hex("FFC36A", 120), head }, new[] { 0f, 0.45f, 300f / 360 });
            using var path = new SKPath();
            path.AddArc(new SKRect(cx - r, cy - r, cx + r, cy + r), 0, 300);
            c.DrawPath(path, arc);
        }
        // With y pointing down, 300 degrees lands at about (88, 22.4), upper right; a disc of half
        // the stroke width rounds the head there.
        var a = 300 * MathF.PI / 180;
        using (var cap = Fill(head)) c.DrawCircle(cx + r * MathF.Cos(a), cy + r * MathF.Sin(a), width / 2, cap);
    }

    private static void TickTile(SKCanvas c)
    {
        // The track runs edge to edge so repeated tiles join into one bar.
        using (var track = Fill(Hex("E6DCF2"))) c.DrawRect(0, 27, 64, 10, track);
        using (var dot = Fill(Hex("B9A8D6"))) c.DrawCircle(32, 32, 9, dot);
        using (var hole = Fill(Hex("FFFFFF", 170))) c.DrawCircle(32, 31, 3.5f, hole);
    }

    private static void ToggleOn(SKCanvas c)
    {
        Disc(c, 32, 32, 24, "8FE08A", "3FB565");
        using var tick = Stroke(SKColors.White, 6);
        using var path = new SKPath();
        path.MoveTo(21, 33); path.LineTo(29, 41); path.LineTo(43, 24);
        c.DrawPath(path, tick);
    }

    private static void ToggleOff(SKCanvas c)
    {
        Disc(c, 32, 32, 24, "D3CEDB", "A59FB1");
        using var dash = Stroke(SKColors.White, 6);
        c.DrawLine(22, 32, 42, 32, dash);
    }
}
