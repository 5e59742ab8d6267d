/*
 * Paints the board game's HUD pictures and saves each as a PNG below the root folder. Draw is the
 * entry point: it pairs a path and canvas size with a painter, passing colours where one painter
 * serves several files. The painters work in fixed pixel coordinates, so the size given in Draw
 * and the numbers in the painter must change together. Shapes are layered from back to front, and
 * a clip or rotation is held between Save and Restore on the canvas so that it does not affect
 * what is drawn next. Bow, House and the two gift looks are shared pieces.
 */
using SkiaSharp;
using static Kinfold.Tools.Art.Paint;
using static Kinfold.Tools.Art.RoadArt;

namespace Kinfold.Tools.Art;

/// <summary>
/// The board game's HUD pictures: panel frame, buttons, gift and reward icons, the relation
/// toggle's parent and child, the city button, speech bubble, die badge, confetti and sparkle.
/// </summary>
public static class GameArt
{
    public static void Draw(string root)
    {
        Save(root, "Default/ui/game_panel.png", 128, 128, c => Frame(c, new Look("FFFDF7", "FFEFD6", "F2B766", 4, 0.08f), "F7D9A8"));
        // Light in both themes, so the HUD's dark text reads on either; Fancy has the gold edge of its card.
        Save(root, "Fancy/ui/game_panel.png", 128, 128, c => Frame(c, new Look("FBF8FF", "E2DAFB", "FFD866", 4, 0.06f), "C9BCF2"));
        // Both themes use the same size and painter for a button and differ only in the colours of
        // the Look, so one can replace the other without a change of layout.
        Save(root, "Default/ui/button_roll.png", 192, 80, c => UiArt.Button(c, new Look("8FD8FF", "3C8DDE", "FFFFFF", 4)));
        Save(root, "Fancy/ui/button_roll.png", 192, 80, c => UiArt.Button(c, new Look("6FC3F0", "2A5FB0", "FFD866", 4)));
        Save(root, "Default/ui/button_gift.png", 192, 80, c => UiArt.Button(c, new Look("FF9DBC", "E0487A", "FFFFFF", 4)));
        Save(root, "Fancy/ui/button_gift.png", 192, 80, c => UiArt.Button(c, new Look("F57FB0", "A3306A", "FFD866", 4)));
        Save(root, "Default/ui/button_round.png", 128, 128, c => Disc(c, 64, 62, 54, "FFC06E", "EE7A2F", 6, 70));
        Save(root, "Fancy/ui/button_round.png", 128, 128, c => RoundFancy(c));

        // From here on the pictures are written under Default only; the panel, the two wide
        // buttons and the round button are the ones with a Fancy twin.
        Save(root, "Default/ui/gift_closed.png", 128, 128, GiftClosed);
        Save(root, "Default/ui/gift_open.png", 128, 128, GiftOpen);
        Save(root, "Default/ui/reward.png", 128, 128, Reward);
        Save(root, "Default/ui/icon_parent.png", 128, 128, c => Relation(c, true));
        Save(root, "Default/ui/icon_child.png", 128, 128, c => Relation(c, false));
        Save(root, "Default/ui/icon_city.png", 128, 128, City);
        Save(root, "Default/ui/speech_bubble.png", 160, 128, Bubble);
        Save(root, "Default/ui/dice_badge.png", 96, 96, DiceBadge);
        Save(root, "Default/ui/confetti_1.png", 32, 32, c => Strip(c, "FF8FB0", "E0487A"));
        Save(root, "Default/ui/confetti_2.png", 32, 32, c => Dot(c, "7CC8FF", "3C8DDE"));
        Save(root, "Default/ui/confetti_3.png", 32, 32, c => Triangle(c, "FFE27A", "F5A623"));
        Save(root, "Default/ui/confetti_4.png", 32, 32, c => Curl(c, "93DE8E", "3FB565"));
        Save(root, "Default/ui/sparkle.png", 64, 64, Sparkle);
    }

    // A sliced frame: the panel with a thin inner line 9 pixels in, as round as the outer edge.
    private static void Frame(SKCanvas c, Look look, string inner)
    {
        var r = new SKRect(6, 4, 122, 120);
        Panel(c, r, 26, look, 3, 4, 70);
        using var line = Stroke(Hex(inner), 2);
        // Inflate changes r itself, so the panel must be drawn before this. The rectangle shrinks
        // from 6..122 to 15..113 across, and the radius of 18 is close to 26 - 9, which keeps the
        // line parallel to the outer corners.
        r.Inflate(-9, -9);
        c.DrawRoundRect(new SKRoundRect(r, 18), line);
    }

    /// <summary>
    /// The rim is stroked here instead of by Disc, which gets 0 where the Default button passes 6.
    /// A 6 pixel stroke at radius 51 covers 48 to 54, so it ends exactly at the disc's edge.
    /// </summary>
    private static void RoundFancy(SKCanvas c)
    {
        Disc(c, 64, 62, 54, "8C6CF0", "4C35A8", 0, 110);
        using var rim = Stroke(Hex("FFD866"), 6);
        c.DrawCircle(64, 62, 51, rim);
    }

    /// <summary>
    /// Draws a bow knotted at about (cx, y), with its loops rising above y. All offsets scale with
    /// size except the outline width and the knot's 2 pixel lift: at size 26 each loop ends 28.6
    /// pixels to its side.
    /// </summary>
    private static void Bow(SKCanvas c, float cx, float y, float size)
    {
        using var loop = Vertical(y - size, y, Hex("FFE98A"), Hex("F5B82E"));
        // The sign flips only the x offsets, so the second loop mirrors the first. The knot comes
        // after the loop to cover the point where both start.
        foreach (var side in new[] { -1f, 1f })
        {
            using var path = new SKPath();
            path.MoveTo(cx, y);
            path.CubicTo(cx + side * size * 0.4f, y - size * 1.1f, cx + side * size * 1.3f, y - size * 0.9f, cx + side * size * 1.1f, y - size * 0.15f);
            path.Close();
            c.DrawPath(path, loop);
            using var edge = Stroke(Hex("E0A21E"), 2);
            c.DrawPath(path, edge);
        }
        using var knot = Fill(Hex("F5B82E"));
        c.DrawCircle(cx, y - 2, size * 0.22f, knot);
    }

    /// <summary>
    /// GiftClosed and GiftOpen share these two looks, so a colour changed here changes in both
    /// pictures and the box stays recognisably the same.
    /// </summary>
    private static readonly Look BoxLook = new("FF9DBC", "E0487A", "FFFFFF", 4, 0.12f);
    private static readonly Look LidLook = new("FFB0C8", "F0608F", "FFFFFF", 4, 0.2f);

    private static void GiftClosed(SKCanvas c)
    {
        Panel(c, new SKRect(24, 56, 104, 116), 10, BoxLook, 4, 4, 70);
        // The lid overlaps the top 6 pixels of the box and sticks out 8 on each side, so it has to
        // be painted second. The ribbon then crosses both, centred on x 64 and 2 pixels short of
        // the top and bottom edges.
        Panel(c, new SKRect(16, 40, 112, 62), 8, LidLook, 0, 0, 0);
        using var ribbon = Vertical(40, 116, Hex("FFE27A"), Hex("F5B82E"));
        c.DrawRect(57, 42, 14, 72, ribbon);
        Bow(c, 64, 42, 26);
    }

    private static void GiftOpen(SKCanvas c)
    {
        // Light pours out of the open box; the lid leans against its side.
        using (var glow = Radial(new SKPoint(64, 58), 58, Hex("FFF3B0", 230), Hex("FFF3B0", 0))) c.DrawCircle(64, 58, 58, glow);
        using (var ray = Fill(Hex("FFE27A", 150)))
            for (int i = -2; i <= 2; i++)
            {
                using var path = new SKPath();
                // The five rays point at -142, -116, -90, -64 and -38 degrees, where -90 is
                // straight up. Each spreads 0.1 radians to either side, about 11 degrees in all,
                // which leaves gaps between them. They start at (64, 68), a point the box painted
                // next covers.
                var a = (-90 + i * 26) * MathF.PI / 180;
                path.MoveTo(64, 68);
                path.LineTo(64 + 60 * MathF.Cos(a - 0.1f), 68 + 60 * MathF.Sin(a - 0.1f));
                path.LineTo(64 + 60 * MathF.Cos(a + 0.1f), 68 + 60 * MathF.Sin(a + 0.1f));
                path.Close();
                c.DrawPath(path, ray);
            }
        Panel(c, new SKRect(30, 66, 104, 118), 10, BoxLook, 4, 4, 70);
        // The dark strip along the box's top edge reads as its opening. The ribbon therefore
        // starts at y 74, where the strip ends.
        using var inside = Fill(Hex("B8325F"));
        c.DrawRoundRect(new SKRoundRect(new SKRect(36, 66, 98, 74), 3), inside);
        using var ribbon = Vertical(66, 118, Hex("FFE27A"), Hex("F5B82E"));
        c.DrawRect(60, 74, 14, 42, ribbon);
        // The lid has popped off and floats up to the left, its bow still on.
        c.Save();
        // A negative angle turns counterclockwise on a canvas whose y grows downwards, so the
        // lid's right end rises. Lid, band and bow are given in upright coordinates and turn
        // together about (36, 46); the stars follow Restore and use plain canvas positions.
        c.RotateDegrees(-24, 36, 46);
        Panel(c, new SKRect(2, 38, 70, 56), 7, LidLook, 3, 3, 60);
        using (var band = Vertical(38, 56, Hex("FFE27A"), Hex("F5B82E"))) c.DrawRect(30, 39, 12, 16, band);
        Bow(c, 36, 39, 14);
        c.Restore();
        StarShape(c, 66, 26, 9, Fill(Hex("FFFFFF")));
        StarShape(c, 86, 22, 7, Fill(Hex("FFFFFF")));
        StarShape(c, 70, 44, 5, Fill(Hex("FFFFFF", 220)));
    }

    // A rosette: two ribbon tails under a golden medal with a heart.
    private static void Reward(SKCanvas c)
    {
        foreach (var (x0, color) in new[] { (40f, "4A9BE8"), (72f, "EE5D6C") })
        {
            using var tail = new SKPath();
            // The bottom edge runs up to y 110 midway between two tips at 120, which cuts the
            // swallowtail notch. The tops at y 60 vanish under the medal, which reaches down to
            // 94.
            tail.MoveTo(x0, 60); tail.LineTo(x0 + 18, 60); tail.LineTo(x0 + 20, 120); tail.LineTo(x0 + 9, 110); tail.LineTo(x0 - 2, 120); tail.Close();
            Shadow(c, p => c.DrawPath(tail, p), 2, 2, 60);
            using var fill = Fill(Hex(color));
            c.DrawPath(tail, fill);
        }
        // Scalloped edge of the rosette.
        using (var petals = Fill(Hex("FFD37A")))
        {
            // One circle casts the shadow for the whole edge. If each petal cast its own, the
            // shadows would fall on the neighbouring petals.
            Shadow(c, p => c.DrawCircle(64, 54, 46, p), 3, 3, 70);
            for (int i = 0; i < 16; i++)
            {
                // Sixteen steps of 22.5 degrees put the petal centres about 15.6 pixels apart,
                // less than their 18 pixel width, so no gap shows. The medal of radius 40 then
                // hides their inner halves and leaves scallops 9 pixels deep.
                var a = i * MathF.PI / 8;
                c.DrawCircle(64 + 40 * MathF.Cos(a), 54 + 40 * MathF.Sin(a), 9, petals);
            }
        }
        Disc(c, 64, 54, 40, "FFE27A", "F5A623", 5, 0);
        Shapes.Heart(c, 64, 42, 74, 18, "EE5D6C");
        using var shine = Fill(SKColors.White.WithAlpha(120));
        c.DrawCircle(56, 46, 4, shine);
    }

    // The relation toggle: a grown-up (tall blue pawn) or a child (small green pawn) in a badge.
    private static void Relation(SKCanvas c, bool parent)
    {
        Disc(c, 64, 62, 56, parent ? "8FC0FF" : "9BE6B0", parent ? "4A86E0" : "3FB565", 6, 70);
        using (var inner = Fill(Hex("FFF6E6"))) c.DrawCircle(64, 62, 44, inner);
        c.Save();
        // The clip is the same circle as the cream plate, so the pawn is cut off at the plate's
        // edge and cannot cover the coloured rim.
        using (var clip = new SKPath()) { clip.AddCircle(64, 62, 44); c.ClipPath(clip, SKClipOperation.Intersect, true); }
        if (parent) Pawn(c, 64, 104, 0.7f, "3C8DDE", "1F5AA8");
        else Pawn(c, 64, 100, 0.5f, "3FC58A", "1E8C5C");
        c.Restore();
        if (!parent) StarShape(c, 88, 36, 8, Fill(Hex("F5A623")));
    }

    // A little town: three houses with coloured roofs before a round green hill.
    private static void City(SKCanvas c)
    {
        Disc(c, 64, 62, 56, "B6E8FF", "6CC0F0", 6, 70);
        c.Save();
        // The hill is an ellipse 140 pixels wide on a 128 pixel canvas and runs off the bottom, so
        // it relies on this clip. Radius 50 inside a disc of 56 keeps a 6 pixel ring free of
        // scenery.
        using (var clip = new SKPath()) { clip.AddCircle(64, 62, 50); c.ClipPath(clip, SKClipOperation.Intersect, true); }
        using (var hill = Vertical(70, 118, Hex("8FDB7E"), Hex("4FB05A"))) c.DrawOval(64, 112, 70, 34, hill);
        House(c, 30, 92, 26, 26, "FFFDF7", "EE5D6C");
        House(c, 62, 96, 32, 38, "FFF3D6", "F5A623");
        House(c, 96, 90, 24, 24, "FFFDF7", "4A86E0");
        c.Restore();
    }

    /// <summary>
    /// Builds a house standing on baseY and centred on cx, with the parts sized from w and h. For
    /// the middle one (62, 96, 32, 38) the wall spans 46 to 78 across and 58 to 96 down, and the
    /// roof peaks at about y 40.
    /// </summary>
    private static void House(SKCanvas c, float cx, float baseY, float w, float h, string wall, string roof)
    {
        var body = new SKRect(cx - w / 2, baseY - h, cx + w / 2, baseY);
        Shadow(c, p => c.DrawRect(body, p), 2, 2, 50);
        using (var fill = Fill(Hex(wall))) c.DrawRect(body, fill);
        // The eaves overhang the wall by 4 pixels on each side and sit 1 pixel below its top, so
        // no seam opens between wall and roof.
        using var roofPath = Shapes.PolyPath(cx - w / 2 - 4, baseY - h + 1, cx, baseY - h - w * 0.55f, cx + w / 2 + 4, baseY - h + 1);
        using (var r = Fill(Hex(roof))) { r.PathEffect = SKPathEffect.CreateCorner(3); c.DrawPath(roofPath, r); }
        using (var door = Fill(Hex("B9703A"))) c.DrawRoundRect(new SKRoundRect(new SKRect(cx - w * 0.14f, baseY - h * 0.42f, cx + w * 0.14f, baseY), 2), door);
        using (var window = Fill(Hex("7CC8FF"))) c.DrawRect(cx - w * 0.36f, baseY - h * 0.78f, w * 0.2f, w * 0.2f, window);
    }

    // A sliced speech bubble with its tail at the bottom left, inside the unstretched corner.
    private static void Bubble(SKCanvas c)
    {
        using var path = new SKPath();
        path.AddRoundRect(new SKRoundRect(new SKRect(6, 4, 154, 100), 28));
        using var tail = new SKPath();
        tail.MoveTo(26, 90); tail.LineTo(22, 122); tail.LineTo(58, 92); tail.Close();
        // Body and tail are merged into one outline before painting; stroked separately, their
        // edges would draw lines across the place where they join. The tail's root at y 90 to 92
        // lies inside the body, which ends at 100.
        using var shape = path.Op(tail, SKPathOp.Union)!;
        Shadow(c, p => c.DrawPath(shape, p), 3, 3, 60);
        using (var fill = Vertical(4, 122, Hex("FFFFFF"), Hex("FFF3E2"))) c.DrawPath(shape, fill);
        using var edge = Stroke(Hex("F0C27B"), 3);
        c.DrawPath(shape, edge);
    }

    // A scalloped sunburst in warm orange; the die's value is written over it in white.
    private static void DiceBadge(SKCanvas c)
    {
        using var path = new SKPath();
        const int points = 12;
        // Eight samples per scallop give steps of 3.75 degrees, and i = 96 comes back to the
        // start. The radius swings between 43.5 at a tip (i = 0) and 36.5 in a dip (i = 4), so a
        // tip falls every 30 degrees.
        for (int i = 0; i <= points * 8; i++)
        {
            var a = i * 2 * MathF.PI / (points * 8);
            var r = 40 + 3.5f * MathF.Cos(points * a);
            var p = new SKPoint(48 + r * MathF.Cos(a), 47 + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        Shadow(c, p => c.DrawPath(path, p), 3, 3, 70);
        using (var fill = Vertical(5, 90, Hex("FFC06E"), Hex("EE6A2A"))) c.DrawPath(path, fill);
        using (var edge = Stroke(SKColors.White, 4)) c.DrawPath(path, edge);
        using var gloss = Fill(SKColors.White.WithAlpha(45));
        c.DrawOval(48, 30, 28, 14, gloss);
    }

    private static void Strip(SKCanvas c, string top, string bottom)
    {
        c.Save();
        // The strip is centred on the pivot (16, 16) and its corners lie 13 pixels from it, so it
        // stays inside the 32 pixel picture at any angle.
        c.RotateDegrees(-25, 16, 16);
        using var fill = Vertical(10, 22, Hex(top), Hex(bottom));
        c.DrawRoundRect(new SKRoundRect(new SKRect(4, 11, 28, 21), 2), fill);
        c.Restore();
    }

    private static void Dot(SKCanvas c, string top, string bottom)
    {
        using var fill = Vertical(6, 26, Hex(top), Hex(bottom));
        c.DrawCircle(16, 16, 10, fill);
        using var shine = Fill(SKColors.White.WithAlpha(120));
        c.DrawCircle(12.5f, 12.5f, 3, shine);
    }

    private static void Triangle(SKCanvas c, string top, string bottom)
    {
        using var path = Shapes.PolyPath(16, 4, 28, 26, 4, 26);
        using var fill = Vertical(4, 26, Hex(top), Hex(bottom));
        fill.PathEffect = SKPathEffect.CreateCorner(3);
        c.DrawPath(path, fill);
    }

    private static void Curl(SKCanvas c, string top, string bottom)
    {
        using var path = new SKPath();
        path.MoveTo(5, 20); path.CubicTo(10, 6, 16, 30, 21, 14); path.QuadTo(24, 6, 28, 10);
        // The same path is stroked twice: the narrower light line leaves 1.75 pixels of the darker
        // colour showing along each side.
        using var line = Stroke(Hex(bottom), 6);
        c.DrawPath(path, line);
        using var light = Stroke(Hex(top), 2.5f);
        c.DrawPath(path, light);
    }

    // A four-pointed twinkle with a soft halo.
    private static void Sparkle(SKCanvas c)
    {
        using (var halo = Radial(new SKPoint(32, 32), 30, Hex("FFF6C0", 200), Hex("FFE27A", 0))) c.DrawCircle(32, 32, 30, halo);
        using var path = new SKPath();
        for (int i = 0; i < 8; i++)
        {
            var a = -MathF.PI / 2 + i * MathF.PI / 4;
            // Radii of 29 and 6 alternate every 45 degrees, starting at the top, so the long
            // points face up, right, down and left. They stop just inside the halo, which fades to
            // nothing at 30.
            var r = i % 2 == 0 ? 29 : 6;
            var p = new SKPoint(32 + r * MathF.Cos(a), 32 + r * MathF.Sin(a));
            if (i == 0) path.MoveTo(p); else path.LineTo(p);
        }
        path.Close();
        using (var fill = Radial(new SKPoint(32, 32), 26, Hex("FFFFFF"), Hex("FFD54A"))) c.DrawPath(path, fill);
        using var core = Fill(SKColors.White);
        c.DrawCircle(32, 32, 4, core);
    }
}
