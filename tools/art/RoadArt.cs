/*
 * Draws the pictures for the road screens in two sets, Default and Fancy, together with flags,
 * titles and menu icons. Draw lists each file with its canvas size and painter; painters that
 * serve both sets take their colours as arguments. Coordinates are fixed pixels, so a canvas size
 * and its painter change together. The titles need the two font files below assets and a working
 * directory inside the repository, since Face finds them through FindAssets and not through root.
 * Pawn and StarShape are internal, so other classes of the assembly can draw with them.
 */
using SkiaSharp;
using static Kinfold.Tools.Art.Paint;

namespace Kinfold.Tools.Art;

/// <summary>
/// The road's pictures: the emblem, the five flags, the screens' backdrops, the title pictures
/// (the Arabic one shaped by the game's own shaping code) and the menu's icons.
/// </summary>
public static class RoadArt
{
    public static void Draw(string root)
    {
        Save(root, "Default/ui/emblem.png", 256, 256, Emblem);
        Save(root, "Default/ui/screen_backdrop.png", 320, 180, c => ScreenBackdrop(c, "FFE9C7", "F7B98B", "FFFFFF", "FFFFFF"));
        Save(root, "Fancy/ui/screen_backdrop.png", 320, 180, c => ScreenBackdrop(c, "2B3170", "121538", "FFD866", "7A6CF0"));
        // The rectangle leaves 8 px below it against 4 above, room for the shadow that falls
        // downwards.
        Save(root, "Default/ui/card.png", 128, 128, c => Panel(c, new SKRect(6, 4, 122, 120), 26, new Look("FFFFFF", "FFF3E2", "F0C27B", 3, 0.1f)));
        Save(root, "Fancy/ui/card.png", 128, 128, c => Panel(c, new SKRect(6, 4, 122, 120), 26, new Look("FBF8FF", "E2DAFB", "FFD866", 4, 0.1f), shadowAlpha: 120));
        Save(root, "Default/ui/button_continue.png", 192, 80, c => Panel(c, new SKRect(4, 3, 188, 73), 24, new Look("FFB25C", "EE7A2F", "FFFFFF", 4), 3, 2.5f, 60));
        Save(root, "Fancy/ui/button_continue.png", 192, 80, c => Panel(c, new SKRect(4, 3, 188, 73), 24, new Look("8C6CF0", "4C35A8", "FFD866", 4), 3, 2.5f, 90));
        Save(root, "Default/ui/selected.png", 128, 128, c => Glow(c, "FFC23D"));
        Save(root, "Fancy/ui/selected.png", 128, 128, c => Glow(c, "FFE27A"));

        Save(root, "flags/flag_US.png", 192, 128, FlagUS);
        Save(root, "flags/flag_AE.png", 192, 128, FlagAE);
        Save(root, "flags/flag_PK.png", 192, 128, FlagPK);
        Save(root, "flags/flag_IN.png", 192, 128, FlagIN);
        Save(root, "flags/flag_PH.png", 192, 128, FlagPH);

        Save(root, "Default/EN/ui/Title_En.png", 640, 200, c => Title(c, "Kinfold", "NotoSans-Bold.ttf", 150));
        // Our shaping gives the joined letters in drawing order, as the game's own text does.
        Save(root, "Default/AR/ui/Title_Ar.png", 640, 200, c => Title(c, OrvaStandardArabic.UTILES.ToArabic("كينفولد"), "NotoSansArabic-Bold.ttf", 140));

        Save(root, "Default/ui/icon_gem.png", 96, 96, Gem);
        Save(root, "Default/ui/icon_star.png", 96, 96, Star);
        Save(root, "Default/ui/icon_arrow_left.png", 96, 96, c => Arrow(c, -1));
        Save(root, "Default/ui/icon_arrow_right.png", 96, 96, c => Arrow(c, 1));
        Save(root, "Default/ui/icon_menu.png", 96, 96, Menu);
        Save(root, "Default/ui/icon_close.png", 96, 96, Close);
        Save(root, "Default/ui/icon_daily_reward.png", 96, 96, Gift);
    }

    private static SKTypeface Face(string file) => SKTypeface.FromFile(Path.Combine(FindAssets(), "fonts", file));

    // Two pawns, a tall one and a small one, inside a ring: a grown-up and a child on the board.
    private static void Emblem(SKCanvas c)
    {
        Disc(c, 128, 128, 112, "FFC76A", "F07A2A", 8, 80);
        using (var inner = Fill(Hex("FFF6E6"))) c.DrawCircle(128, 128, 86, inner);
        Pawn(c, 100, 178, 1.0f, "3C8DDE", "1F5AA8");
        Pawn(c, 160, 178, 0.72f, "3FC58A", "1E8C5C");
        using var dot = Fill(Hex("F07A2A"));
        for (int i = 0; i < 12; i++)
        {
            var a = i * MathF.PI / 6;
            // Twelve dots, 30 degrees apart. At 98 from the centre with a radius of 3.5 they span
            // 94.5 to 101.5, between the inner disc at 86 and the white rim, which starts at 112 -
            // 8 = 104.
            c.DrawCircle(128 + 98 * MathF.Cos(a), 128 + 98 * MathF.Sin(a), 3.5f, dot);
        }
    }

    /// <summary>
    /// Draws a pawn standing on baseY, with x as its middle and s scaling the figure. At s = 1 the
    /// top of the head is 84 + 22 = 106 above the base, at 0.72 about 76. The shadow's offset and
    /// blur don't scale with s.
    /// </summary>
    internal static void Pawn(SKCanvas c, float x, float baseY, float s, string top, string bottom)
    {
        // One gradient paint serves body and head, so the colour runs on from one to the other; it
        // starts 110 * s above the base, just over the head.
        using var body = Vertical(baseY - 110 * s, baseY, Hex(top), Hex(bottom));
        using var path = new SKPath();
        path.MoveTo(x - 30 * s, baseY);
        path.QuadTo(x - 26 * s, baseY - 50 * s, x - 10 * s, baseY - 68 * s);
        path.LineTo(x + 10 * s, baseY - 68 * s);
        path.QuadTo(x + 26 * s, baseY - 50 * s, x + 30 * s, baseY);
        path.Close();
        Shadow(c, p => c.DrawPath(path, p), 3, 3, 60);
        c.DrawPath(path, body);
        c.DrawCircle(x, baseY - 84 * s, 22 * s, body);
        using var shine = Fill(SKColors.White.WithAlpha(90));
        c.DrawCircle(x - 7 * s, baseY - 91 * s, 6 * s, shine);
    }

    // Soft sky with rolling hills; stretched over the screen, so only broad shapes.
    private static void ScreenBackdrop(SKCanvas c, string top, string bottom, string accent, string glowColor)
    {
        using (var sky = Vertical(0, 180, Hex(top), Hex(bottom))) c.DrawRect(0, 0, 320, 180, sky);
        using (var glow = Radial(new SKPoint(160, 40), 150, Hex(glowColor, 90), Hex(glowColor, 0))) c.DrawRect(0, 0, 320, 180, glow);
        using var hill = Fill(Hex(glowColor, 50));
        using var path = new SKPath();
        path.MoveTo(0, 150);
        path.CubicTo(80, 120, 140, 170, 220, 140);
        path.CubicTo(260, 128, 300, 136, 320, 130);
        path.LineTo(320, 180);
        path.LineTo(0, 180);
        path.Close();
        c.DrawPath(path, hill);
        using var dots = Fill(Hex(accent, 60));
        // The fixed seed puts the dots in the same places on each run. Next excludes its upper
        // bound, so x is 0 to 319, y 0 to 109 and the radius 1 or 2. A call added or reordered
        // moves the dots that follow.
        var rnd = new Random(7);
        for (int i = 0; i < 26; i++) c.DrawCircle(rnd.Next(0, 320), rnd.Next(0, 110), rnd.Next(1, 3), dots);
    }

    private static void Glow(SKCanvas c, string color)
    {
        // Just lines are drawn, so the middle stays transparent and what lies underneath shows
        // through. The 8 px margin gives the halo room, as half of its 10 px stroke already takes
        // 5.
        var rr = new SKRoundRect(new SKRect(8, 8, 120, 120), 30);
        using (var halo = Stroke(Hex(color, 120), 10)) { halo.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4); c.DrawRoundRect(rr, halo); }
        using var edge = Stroke(Hex(color), 6);
        c.DrawRoundRect(rr, edge);
    }

    /// <summary>
    /// Gives each flag the same frame: shadow, rounded card, the flag itself, gloss and white edge.
    /// The canvas is moved by the card's 4 px margin, so body draws from (0, 0) in an area of FW by
    /// FH; the clip cuts off what runs over.
    /// </summary>
    private static void Flag(SKCanvas c, Action<SKCanvas> body)
    {
        var r = new SKRect(4, 4, 188, 124);
        var rr = new SKRoundRect(r, 12);
        Shadow(c, p => c.DrawRoundRect(rr, p), 2, 3, 70);
        c.Save();
        c.ClipRoundRect(rr, SKClipOperation.Intersect, true);
        c.Translate(4, 4);
        body(c);
        c.Restore();
        c.Save();
        // The Restore above dropped the move along with the clip, so the clip is set again and the
        // gloss uses card coordinates.
        c.ClipRoundRect(rr, SKClipOperation.Intersect, true);
        using (var gloss = Vertical(4, 124, SKColors.White.WithAlpha(55), SKColors.White.WithAlpha(0))) c.DrawRect(4, 4, 184, 60, gloss);
        c.Restore();
        using var edge = Stroke(SKColors.White, 4);
        c.DrawRoundRect(new SKRoundRect(new SKRect(6, 6, 186, 122), 10), edge);
    }

    /// <summary>
    /// The size of the card in Flag, 188 - 4 by 124 - 4; the two have to stay equal.
    /// </summary>
    private const float FW = 184, FH = 120;

    private static void FlagUS(SKCanvas c) => Flag(c, k =>
    {
        using var red = Fill(Hex("C8283C"));
        using var white = Fill(SKColors.White);
        // Each stripe is 120 / 13 = 9.23 px high, so its edges fall between pixels; the extra 0.5
        // overlaps the next stripe and keeps the background from showing at the seam. Even rows
        // are red, so the first and the last are red.
        for (int i = 0; i < 13; i++) k.DrawRect(0, i * FH / 13, FW, FH / 13 + 0.5f, i % 2 == 0 ? red : white);
        using var blue = Fill(Hex("243C78"));
        k.DrawRect(0, 0, FW * 0.42f, FH * 7 / 13, blue);
        // Five rows of six stars. row % 2 shifts the second and fourth rows by 6 px, about half
        // the 12.2 px spacing, which staggers them.
        for (int row = 0; row < 5; row++)
            for (int col = 0; col < 6; col++)
                StarShape(k, 7 + col * 12.2f + (row % 2) * 6, 7 + row * 12.4f, 3.6f, white);
    });

    private static void FlagAE(SKCanvas c) => Flag(c, k =>
    {
        using (var g = Fill(Hex("00843D"))) k.DrawRect(0, 0, FW, FH / 3, g);
        using (var w = Fill(SKColors.White)) k.DrawRect(0, FH / 3, FW, FH / 3, w);
        using (var b = Fill(Hex("1A1A1A"))) k.DrawRect(0, FH * 2 / 3, FW, FH / 3 + 1, b);
        using (var r = Fill(Hex("D8232A"))) k.DrawRect(0, 0, FW / 4, FH, r);
    });

    private static void FlagPK(SKCanvas c) => Flag(c, k =>
    {
        using (var w = Fill(SKColors.White)) k.DrawRect(0, 0, FW / 4, FH, w);
        using var green = Fill(Hex("01411C"));
        k.DrawRect(FW / 4, 0, FW * 3 / 4, FH, green);
        using var white = Fill(SKColors.White);
        float cx = FW * 0.62f, cy = FH / 2;
        k.DrawCircle(cx, cy, 34, white);
        // The crescent is what remains of the white circle once this smaller one covers part of
        // it, 12 px right and 9 up. Its paint has to be the field's green.
        k.DrawCircle(cx + 12, cy - 9, 29, green);
        StarShape(k, cx + 18, cy - 14, 11, white);
    });

    private static void FlagIN(SKCanvas c) => Flag(c, k =>
    {
        using (var o = Fill(Hex("FF9933"))) k.DrawRect(0, 0, FW, FH / 3, o);
        using (var w = Fill(SKColors.White)) k.DrawRect(0, FH / 3, FW, FH / 3, w);
        using (var g = Fill(Hex("138808"))) k.DrawRect(0, FH * 2 / 3, FW, FH / 3 + 1, g);
        using var navy = Stroke(Hex("000080"), 2.5f);
        k.DrawCircle(FW / 2, FH / 2, 16, navy);
        using var spoke = Stroke(Hex("000080"), 1.2f);
        for (int i = 0; i < 24; i++)
        {
            // Steps of 15 degrees, so the 24 spokes go once round the wheel.
            var a = i * MathF.PI / 12;
            k.DrawLine(FW / 2, FH / 2, FW / 2 + 16 * MathF.Cos(a), FH / 2 + 16 * MathF.Sin(a), spoke);
        }
    });

    private static void FlagPH(SKCanvas c) => Flag(c, k =>
    {
        using (var b = Fill(Hex("0038A8"))) k.DrawRect(0, 0, FW, FH / 2, b);
        using (var r = Fill(Hex("CE1126"))) k.DrawRect(0, FH / 2, FW, FH / 2, r);
        using var white = Fill(SKColors.White);
        using (var tri = new SKPath())
        {
            tri.MoveTo(0, 0);
            // 0.866 is the height of an equilateral triangle with side 1, so the tip lies at 120 *
            // 0.866 = 103.9. The sun's centre, at 0.29 * 120 = 34.8, is close to a third of that,
            // the middle of the triangle.
            tri.LineTo(FH * 0.866f, FH / 2);
            tri.LineTo(0, FH);
            tri.Close();
            k.DrawPath(tri, white);
        }
        using var gold = Fill(Hex("FCD116"));
        float sx = FH * 0.29f, sy = FH / 2;
        k.DrawCircle(sx, sy, 11, gold);
        using var ray = Stroke(Hex("FCD116"), 3);
        for (int i = 0; i < 8; i++)
        {
            var a = i * MathF.PI / 4;
            k.DrawLine(sx + 13 * MathF.Cos(a), sy + 13 * MathF.Sin(a), sx + 20 * MathF.Cos(a), sy + 20 * MathF.Sin(a), ray);
        }
        StarShape(k, 9, 10, 6, gold);
        StarShape(k, 9, FH - 10, 6, gold);
        StarShape(k, FH * 0.76f, FH / 2, 6, gold);
    });

    /// <summary>
    /// Joins ten points 36 degrees apart, alternating between r and 0.42 of r. Starting at -90
    /// degrees puts the first outer point at the top, as y grows downwards. The caller owns the
    /// paint.
    /// </summary>
    internal static void StarShape(SKCanvas c, float cx, float cy, float r, SKPaint paint)
    {
        using var path = new SKPath();
        for (int i = 0; i < 10; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 5;
            var rr = i % 2 == 0 ? r : r * 0.42f;
            var p = new SKPoint(cx + rr * MathF.Cos(a), cy + rr * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        c.DrawPath(path, paint);
    }

    // Lettering with an orange gradient, a white outline and a warm shadow.
    private static void Title(SKCanvas c, string text, string font, float size)
    {
        using var face = Face(font);
        using var font2 = new SKFont(face, size);
        float width = font2.MeasureText(text);
        font2.GetFontMetrics(out var m);
        // Centres the text on the 640 x 200 canvas. Ascent is negative in Skia: with -150 and a
        // descent of 40 the baseline lands at 100 + 55 = 155, and the line spans 5 to 195.
        float x = (640 - width) / 2, y = 100 - (m.Ascent + m.Descent) / 2;
        using var path = font2.GetTextPath(text, new SKPoint(x, y));
        Shadow(c, p => c.DrawPath(path, p), 6, 5, 110);
        // The widest stroke goes first. Half of each lies outside the letters, so the 6 px edge
        // covers 3 of the 8 px of white, and the fill then hides the inner halves.
        using (var outline = Stroke(SKColors.White, 16)) c.DrawPath(path, outline);
        using (var edge = Stroke(Hex("B9501A"), 6)) c.DrawPath(path, edge);
        var b = path.Bounds;
        using (var fill = Vertical(b.Top, b.Bottom, Hex("FFD36B"), Hex("F0742A"))) c.DrawPath(path, fill);
        c.Save();
        c.ClipPath(path, SKClipOperation.Intersect, true);
        using (var gloss = Fill(SKColors.White.WithAlpha(60))) c.DrawRect(b.Left, b.Top, b.Width, b.Height * 0.42f, gloss);
        c.Restore();
    }

    private static void Gem(SKCanvas c)
    {
        using var path = new SKPath();
        path.MoveTo(28, 22); path.LineTo(68, 22); path.LineTo(84, 40); path.LineTo(48, 82); path.LineTo(12, 40); path.Close();
        Shadow(c, p => c.DrawPath(path, p), 3, 3, 70);
        using (var fill = Vertical(22, 82, Hex("7CE3FF"), Hex("2F7FE0"))) c.DrawPath(path, fill);
        using var facet = Stroke(SKColors.White.WithAlpha(170), 2.5f);
        c.DrawLine(12, 40, 84, 40, facet);
        c.DrawLine(36, 40, 48, 82, facet);
        c.DrawLine(60, 40, 48, 82, facet);
        c.DrawLine(28, 22, 36, 40, facet);
        c.DrawLine(68, 22, 60, 40, facet);
        // Drawn last, to cover the ends of the facet lines.
        using (var edge = Stroke(SKColors.White, 3)) c.DrawPath(path, edge);
    }

    private static void Star(SKCanvas c)
    {
        using var fill = Vertical(10, 86, Hex("FFE27A"), Hex("F5A623"));
        Shadow(c, p => StarShape(c, 48, 50, 40, p), 3, 3, 70);
        StarShape(c, 48, 50, 40, fill);
        using var shine = Fill(SKColors.White.WithAlpha(110));
        c.DrawCircle(38, 38, 6, shine);
    }

    private static void Arrow(SKCanvas c, int dir)
    {
        Disc(c, 48, 48, 40, "FFB25C", "EE7A2F");
        using var path = new SKPath();
        // dir is 1 for right and -1 for left: 1 gives x values of 36, 62 and 36, and -1 gives 60,
        // 34 and 60. The path stays open, so the stroke makes a chevron.
        path.MoveTo(48 - 12 * dir, 26); path.LineTo(48 + 14 * dir, 48); path.LineTo(48 - 12 * dir, 70);
        using var stroke = Stroke(SKColors.White, 10);
        c.DrawPath(path, stroke);
    }

    private static void Menu(SKCanvas c)
    {
        Disc(c, 48, 48, 40, "8FB8FF", "4A72D8");
        using var bar = Stroke(SKColors.White, 8);
        // i runs from -1 to 1, which puts the bars at y 34, 48 and 62, evenly around the centre.
        for (int i = -1; i <= 1; i++) c.DrawLine(30, 48 + i * 14, 66, 48 + i * 14, bar);
    }

    private static void Close(SKCanvas c)
    {
        Disc(c, 48, 48, 40, "FF8F86", "E0504A");
        using var bar = Stroke(SKColors.White, 9);
        c.DrawLine(34, 34, 62, 62, bar);
        c.DrawLine(62, 34, 34, 62, bar);
    }

    private static void Gift(SKCanvas c)
    {
        var box = new SKRect(18, 40, 78, 84);
        Panel(c, box, 8, new Look("FF8FB0", "E0487A", "FFFFFF", 3, 0.15f));
        // The lid overlaps the box by 4 px and is drawn without a shadow, which would otherwise
        // darken the box below it.
        Panel(c, new SKRect(12, 28, 84, 44), 6, new Look("FFA3C0", "F0608F", "FFFFFF", 3, 0.2f), shadowAlpha: 0);
        using var ribbon = Fill(Hex("FFD84A"));
        // The ribbon is centred on x = 48 and runs from the lid's top at 28 to the box's bottom at
        // 84; the two loops of the bow meet on the same line.
        c.DrawRect(42, 28, 12, 56, ribbon);
        using var bow = Stroke(Hex("FFD84A"), 7);
        c.DrawOval(new SKRect(26, 12, 48, 30), bow);
        c.DrawOval(new SKRect(48, 12, 70, 30), bow);
    }
}
