/*
 * Paints small icons and reward slots on transparent canvases and saves each as a PNG below the
 * given root. Draw pairs each path and canvas size with a painter, and the painters use fixed
 * pixel coordinates, so a size changed there needs its painter changed too. Painters stack their
 * layers from back to front, and canvas state is restored before the final details. The three slot
 * pictures share SlotRect, which keeps their outlines in the same place.
 */
using SkiaSharp;
using static Kinfold.Tools.Art.Paint;
using static Kinfold.Tools.Art.Shapes;

namespace Kinfold.Tools.Art;

/// <summary>Icons and cards: the gem, the claimed tick, the reward slots, the update icon and the message envelope.</summary>
public static class Items
{
    public static void Draw(string root)
    {
        Save(root, "images/gem.png", 128, 128, Gem);
        Save(root, "images/tick.png", 96, 96, Tick);
        Save(root, "images/update.png", 128, 128, Update);
        Save(root, "default_msg.png", 128, 128, Envelope);
        Save(root, "Default/ui/reward_slot.png", 160, 200, c => Slot(c, false));
        Save(root, "Default/ui/reward_slot_highlight.png", 160, 200, c => Slot(c, true));
        Save(root, "Default/ui/reward_slot_dark.png", 160, 200, SlotDark);
    }

    private static readonly SKRect SlotRect = new(10, 8, 150, 188);

    private static void Slot(SKCanvas c, bool highlighted)
    {
        if (highlighted)
        {
            // A warm glow around the day to claim.
            using var glow = Fill(Hex("FFC24D", 200));
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4.5f);
            // SKRect is a struct, so this copy can be inflated without touching the shared
            // SlotRect.
            var g = SlotRect;
            g.Inflate(3, 3);
            c.DrawRoundRect(new SKRoundRect(g, 26), glow);
            Panel(c, SlotRect, 24, new Look("FFFBE6", "FFE7A3", "FFA63D", 5, 0), 3, 3, 50);
        }
        else Panel(c, SlotRect, 24, new Look("FFFFFF", "FFF1DC", "F0C27B", 3, 0), 3, 3, 55);
    }

    private static void SlotDark(SKCanvas c)
    {
        using var p = Fill(Hex("1E2238", 110));
        c.DrawRoundRect(new SKRoundRect(SlotRect, 24), p);
    }

    private static void Gem(SKCanvas c)
    {
        // A cut gem: a crown of three facets over a pointed pavilion, lit from the upper left.
        Shadow(c, p => { using var s = PolyPath(34, 30, 94, 30, 116, 54, 64, 112, 12, 54); c.DrawPath(s, p); }, 3, 3, 60, "1A3A5A");
        // The whole outline goes down first. The six facets below tile it exactly and share the
        // corners (50, 54), (78, 54) and (64, 112), so a corner has to move in every facet that
        // uses it.
        Poly(c, "4FB8F0", 3, 34, 30, 94, 30, 116, 54, 64, 112, 12, 54);
        Poly(c, "9BDDFF", 0, 34, 30, 50, 54, 12, 54);
        Poly(c, "C9EEFF", 0, 34, 30, 94, 30, 78, 54, 50, 54);
        Poly(c, "6FC9F6", 0, 94, 30, 116, 54, 78, 54);
        Poly(c, "7BD1FA", 0, 12, 54, 50, 54, 64, 112);
        Poly(c, "3FA3E3", 0, 50, 54, 78, 54, 64, 112);
        Poly(c, "2B86CC", 0, 78, 54, 116, 54, 64, 112);
        using (var edge = Stroke(Hex("FFFFFF", 160), 2.5f))
        {
            edge.PathEffect = SKPathEffect.CreateCorner(3);
            using var outline = PolyPath(34, 30, 94, 30, 116, 54, 64, 112, 12, 54);
            c.DrawPath(outline, edge);
        }
        Sparkle(c, 40, 40, 9);
        Sparkle(c, 98, 86, 5);
    }

    /// <summary>
    /// Builds a four-pointed star: each side curves from tip to tip with the centre as its control
    /// point, which pulls it inwards. At (40, 40) with r 9, the middle of the first side is (42.25,
    /// 37.75) instead of (44.5, 35.5) on a straight line.
    /// </summary>
    private static void Sparkle(SKCanvas c, float x, float y, float r)
    {
        using var path = new SKPath();
        path.MoveTo(x, y - r);
        path.QuadTo(x, y, x + r, y);
        path.QuadTo(x, y, x, y + r);
        path.QuadTo(x, y, x - r, y);
        path.QuadTo(x, y, x, y - r);
        path.Close();
        FillPath(c, path, "FFFFFF", 235);
    }

    private static void Tick(SKCanvas c)
    {
        Disc(c, 48, 48, 40, "8FE08A", "3FB565", 5);
        Line(c, "FFFFFF", 10, 28, 50, 42, 64, 68, 34);
    }

    private static void Update(SKCanvas c)
    {
        Disc(c, 64, 64, 54, "7CC4FA", "3B8EDB", 5);
        // Two arrows chasing each other round: "get the new version".
        using var arc = Stroke(SKColors.White, 10);
        arc.StrokeCap = SKStrokeCap.Round;
        var box = new SKRect(34, 34, 94, 94);
        // Angles run clockwise from the right, because y points down. This arc ends at 200 + 130 =
        // 330 degrees and its head sits at 340, so the head covers the round cap; the lower arc
        // ends at 150 with its head at 160.
        using (var top = new SKPath()) { top.AddArc(box, 200, 130); c.DrawPath(top, arc); }
        using (var bottom = new SKPath()) { bottom.AddArc(box, 20, 130); c.DrawPath(bottom, arc); }
        static SKPoint On(float deg) => new(64 + 30 * MathF.Cos(deg * MathF.PI / 180), 64 + 30 * MathF.Sin(deg * MathF.PI / 180));
        // Travelling clockwise, the direction of movement is the position angle plus 90 degrees.
        Head(c, On(340), 340 + 90);
        Head(c, On(160), 160 + 90);
    }

    private static void Head(SKCanvas c, SKPoint at, float heading)
    {
        c.Save();
        // The move comes before the turn, so the head rotates about its own origin and its tip at
        // (10, 0) points along the heading.
        c.Translate(at.X, at.Y);
        c.RotateDegrees(heading);
        Poly(c, "FFFFFF", 3, 10, 0, -8, -11, -8, 11);
        c.Restore();
    }

    private static void Envelope(SKCanvas c)
    {
        var body = new SKRect(12, 30, 116, 100);
        var rr = new SKRoundRect(body, 12);
        Shadow(c, p => c.DrawRoundRect(rr, p), 3, 3, 60);
        using (var fill = Vertical(body.Top, body.Bottom, Hex("FFFDF8"), Hex("F6EAD8"))) c.DrawRoundRect(rr, fill);
        c.Save();
        // The folds and the flap reach past the body, from x 8 to 120 against 12 to 116, and the
        // clip trims them to the rounded shape.
        c.ClipRoundRect(rr, SKClipOperation.Intersect, true);
        // The folds of the back, then the closed flap over them.
        Poly(c, "F1E1C9", 6, 8, 104, 60, 62, 68, 62, 120, 104);
        Poly(c, "FBEFDD", 8, 8, 26, 120, 26, 70, 72, 58, 72);
        Line(c, "E7CFAE", 2.5f, 14, 34, 60, 70, 68, 70, 114, 34);
        c.Restore();
        using (var edge = Stroke(Hex("E9C28A"), 3)) c.DrawRoundRect(new SKRoundRect(new SKRect(13.5f, 31.5f, 114.5f, 98.5f), 10.5f), edge);
        // A heart seal on the tip of the flap.
        Heart(c, 64, 67, 86, 14, "F2687C");
        Circle(c, 59, 68, 2.5f, "FFFFFF", 170);
    }
}
