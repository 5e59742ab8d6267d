/*
 * Holds the primitives that the drawing classes build on, from locating the assets folder to
 * composing a finished panel or badge. Save owns the surface and hands its canvas to a callback,
 * which draws with paints from Fill, Stroke, Vertical and Radial; each call makes a new paint that
 * the caller disposes. Panel and Disc layer shadow, gradient, gloss and edge in that order, since
 * later layers cover earlier ones.
 */
using SkiaSharp;

namespace Kinfold.Tools.Art;

/// <summary>The shared drawing pieces: files, colours, rounded panels with shadow, gloss and edge.</summary>
public static class Paint
{
    /// <summary>
    /// Climbs from the working directory towards the drive root until a folder holds the solution
    /// file; running out of parents ends in the exception. The assets folder itself is not checked.
    /// </summary>
    public static string FindAssets()
    {
        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Kinfold.slnx"))) return Path.Combine(dir.FullName, "assets");
        throw new InvalidOperationException("run from inside the repository");
    }

    /// <summary>
    /// WithAlpha replaces whatever alpha the string carried, so opacity comes from the second
    /// argument alone.
    /// </summary>
    public static SKColor Hex(string s, byte alpha = 255) => SKColor.Parse(s).WithAlpha(alpha);

    public static void Save(string root, string rel, int w, int h, Action<SKCanvas> draw)
    {
        using var surface = SKSurface.Create(new SKImageInfo(w, h, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Transparent);
        draw(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        var path = Path.Combine(root, rel);
        // rel may name folders that don't exist yet; File.Create then replaces an earlier image of
        // the same name.
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        using var file = File.Create(path);
        data.SaveTo(file);
        Console.WriteLine($"{rel} {w}x{h}");
    }

    public static SKPaint Fill(SKColor c) => new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Fill };

    public static SKPaint Stroke(SKColor c, float width) =>
        new() { Color = c, IsAntialias = true, Style = SKPaintStyle.Stroke, StrokeWidth = width, StrokeCap = SKStrokeCap.Round, StrokeJoin = SKStrokeJoin.Round };

    public static SKPaint Vertical(float y0, float y1, SKColor top, SKColor bottom) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateLinearGradient(new SKPoint(0, y0), new SKPoint(0, y1), new[] { top, bottom }, SKShaderTileMode.Clamp),
    };

    public static SKPaint Radial(SKPoint c, float r, SKColor inner, SKColor outer) => new()
    {
        IsAntialias = true,
        Shader = SKShader.CreateRadialGradient(c, r, new[] { inner, outer }, SKShaderTileMode.Clamp),
    };

    /// <summary>A soft shadow of any shape, below and blurred.</summary>
    public static void Shadow(SKCanvas c, Action<SKPaint> shape, float dy, float blur, byte alpha, string tint = "3A2A1A")
    {
        // The callback must draw on this same canvas with the paint it is given, because the
        // offset is applied to the canvas and the blur to the paint.
        using var p = Fill(Hex(tint, alpha));
        p.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, blur);
        c.Save();
        c.Translate(0, dy);
        shape(p);
        c.Restore();
    }

    /// <summary>
    /// Gloss is an opacity from 0 to 1 and GlossEnd the share of the height its band covers. A
    /// Gloss or EdgeWidth of 0 makes Panel skip that layer.
    /// </summary>
    public sealed record Look(string Top, string Bottom, string Edge, float EdgeWidth, float Gloss = 0.18f, float GlossEnd = 0.45f);

    /// <summary>
    /// A rounded panel in the themes' language: a gentle top-to-bottom gradient, a lighter top band
    /// (as on the theme's buttons), an edge line and a soft shadow under it.
    /// </summary>
    public static void Panel(SKCanvas c, SKRect r, float radius, Look look, float shadowDy = 3, float shadowBlur = 4, byte shadowAlpha = 70)
    {
        var rr = new SKRoundRect(r, radius);
        if (shadowAlpha > 0) Shadow(c, p => c.DrawRoundRect(rr, p), shadowDy, shadowBlur, shadowAlpha);
        using (var fill = Vertical(r.Top, r.Bottom, Hex(look.Top), Hex(look.Bottom))) c.DrawRoundRect(rr, fill);
        if (look.Gloss > 0)
        {
            c.Save();
            c.ClipRoundRect(rr, SKClipOperation.Intersect, true);
            using var gloss = Fill(SKColors.White.WithAlpha((byte)(255 * look.Gloss)));
            c.DrawRect(new SKRect(r.Left, r.Top, r.Right, r.Top + r.Height * look.GlossEnd), gloss);
            c.Restore();
        }
        if (look.EdgeWidth > 0)
        {
            // A stroke straddles its path, so the path moves in by half the width to keep the line
            // inside r: width 3 and radius 26 give an inset of 1.5 and a radius of 24.5.
            var inset = look.EdgeWidth / 2;
            var er = new SKRoundRect(new SKRect(r.Left + inset, r.Top + inset, r.Right - inset, r.Bottom - inset), radius - inset);
            using var edge = Stroke(Hex(look.Edge), look.EdgeWidth);
            c.DrawRoundRect(er, edge);
        }
    }

    /// <summary>A round badge with gradient, white rim and shadow, the base of marks and icons.</summary>
    public static void Disc(SKCanvas c, float cx, float cy, float r, string top, string bottom, float rim = 4, byte shadowAlpha = 60)
    {
        if (shadowAlpha > 0) Shadow(c, p => c.DrawCircle(cx, cy, r, p), 2, 2.5f, shadowAlpha);
        using (var fill = Vertical(cy - r, cy + r, Hex(top), Hex(bottom))) c.DrawCircle(cx, cy, r, fill);
        c.Save();
        using (var clip = new SKPath())
        {
            clip.AddCircle(cx, cy, r);
            c.ClipPath(clip, SKClipOperation.Intersect, true);
        }
        // The band is 0.9 of the radius high: with cy 48 and r 40 it runs from y 8 to 44, and the
        // clip cuts its corners to the circle.
        using (var gloss = Fill(SKColors.White.WithAlpha(40))) c.DrawRect(cx - r, cy - r, 2 * r, r * 0.9f, gloss);
        c.Restore();
        if (rim > 0) using (var edge = Stroke(SKColors.White, rim)) c.DrawCircle(cx, cy, r - rim / 2, edge);
    }
}
