/*
 * Decodes the given images, lays them out in a grid whose cells fit the largest one, draws each
 * twice side by side on a light and a dark ground, and writes the sheet as one PNG.
 */
using SkiaSharp;

namespace Kinfold.Tools.Art;

/// <summary>A contact sheet for looking at the output: each image on a light and on a dark ground.</summary>
public static class Preview
{
    public static void Sheet(string output, float scale, IEnumerable<string> files)
    {
        var images = files.Select(f => SKBitmap.Decode(f)).ToList();
        const int pad = 12;
        // Max throws on an empty list, so at least one file is needed.
        var cellW = (int)(images.Max(i => i.Width) * scale) + 2 * pad;
        var cellH = (int)(images.Max(i => i.Height) * scale) + 2 * pad;
        // With 152 px cells, 1600 / 304 gives 5 columns; the outer Max keeps one column when a
        // pair is wider than 1600 px.
        var cols = Math.Max(1, Math.Min(images.Count, 1600 / (2 * cellW)));
        // Rounds up, so 7 images in 5 columns take (7 + 4) / 5 = 2 rows.
        var rows = (images.Count + cols - 1) / cols;
        using var surface = SKSurface.Create(new SKImageInfo(cols * 2 * cellW, rows * cellH));
        var c = surface.Canvas;
        for (int i = 0; i < images.Count; i++)
        {
            int x = i % cols * 2 * cellW, y = i / cols * cellH;
            using (var light = Paint.Fill(Paint.Hex("F4EEE6"))) c.DrawRect(x, y, cellW, cellH, light);
            using (var dark = Paint.Fill(Paint.Hex("3A3F55"))) c.DrawRect(x + cellW, y, cellW, cellH, dark);
            var img = images[i];
            var dst = new SKRect(0, 0, img.Width * scale, img.Height * scale);
            using var sampling = new SKPaint();
            foreach (var ox in new[] { x, x + cellW })
                c.DrawBitmap(img, SKRect.Create(ox + pad, y + pad, dst.Width, dst.Height), sampling);
        }
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using var file = File.Create(output);
        data.SaveTo(file);
    }
}
