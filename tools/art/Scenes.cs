/*
 * Paints three fixed pictures with SkiaSharp, giving Save an output path, a canvas size and a
 * painter method for each. Every painter works from back to front: the sky first, then distant
 * shapes, then nearer objects, so the order of calls decides what covers what and moving a call
 * can hide a shape. Sky, Cloud, House and Tree are the reusable parts, placed by absolute pixel
 * positions with y growing downwards. No state passes from one picture to the next.
 */
using SkiaSharp;
using static Kinfold.Tools.Art.Paint;
using static Kinfold.Tools.Art.Shapes;

namespace Kinfold.Tools.Art;

/// <summary>The image list's three demo pictures, 512 x 288: an island, a street of little houses, a night sky.</summary>
public static class Scenes
{
    /// <summary>
    /// The scenes place most shapes by literal numbers, so changing these constants resizes the
    /// canvas and full-width bands but does not rescale the drawing.
    /// </summary>
    private const int W = 512, H = 288;

    public static void Draw(string root)
    {
        Save(root, "images/demo_island.png", W, H, Island);
        Save(root, "images/demo_street.png", W, H, Street);
        Save(root, "images/demo_night.png", W, H, Night);
    }

    /// <summary>
    /// Paints only the rows from 0 to until, so the scene has to cover the rest itself. Island's
    /// sky ends at 180 while its sea starts at 170, and the overlap leaves no gap at the horizon.
    /// </summary>
    private static void Sky(SKCanvas c, string top, string bottom, float until)
    {
        using var p = Vertical(0, until, Hex(top), Hex(bottom));
        c.DrawRect(0, 0, W, until, p);
    }

    /// <summary>
    /// The point (x, y) is the centre of the left puff, not of the whole cloud, which reaches from
    /// x - 16s to x + 57s. At x = 60 and s = 1.1 that is about 42 to 123. The rounded bar shares
    /// its bottom, y + 16s, with the left puff and gives the cloud a flat base.
    /// </summary>
    private static void Cloud(SKCanvas c, float x, float y, float s, byte alpha = 240)
    {
        using var p = Fill(SKColors.White.WithAlpha(alpha));
        c.DrawCircle(x, y, 16 * s, p);
        c.DrawCircle(x + 20 * s, y - 8 * s, 20 * s, p);
        c.DrawCircle(x + 42 * s, y, 15 * s, p);
        c.DrawRoundRect(new SKRect(x - 16 * s, y - 2 * s, x + 57 * s, y + 16 * s), 9 * s, 9 * s, p);
    }

    private static void Island(SKCanvas c)
    {
        Sky(c, "7CC8F6", "D6F1FF", 180);
        // The sun with a soft halo.
        using (var halo = Radial(new SKPoint(420, 62), 70, Hex("FFF3B0", 200), Hex("FFF3B0", 0))) c.DrawCircle(420, 62, 70, halo);
        Circle(c, 420, 62, 30, "FFD95A");
        Cloud(c, 60, 60, 1.1f);
        Cloud(c, 250, 40, 0.8f);
        Cloud(c, 330, 100, 0.6f, 210);
        // The sea, with a few light ripples.
        using (var sea = Vertical(170, H, Hex("4EC3E6"), Hex("1E84C4"))) c.DrawRect(0, 170, W, H - 170, sea);
        // Each entry is a ripple's left end, its height and its length.
        foreach (var (x, y, w) in new[] { (40f, 200f, 40f), (120f, 236f, 56f), (430f, 214f, 44f), (360f, 256f, 60f), (70f, 268f, 36f), (470f, 270f, 30f) })
            Line(c, "A8E6F6", 3, x, y, x + w, y);
        // A far sailboat.
        Poly(c, "FFFFFF", 2, 86, 150, 86, 118, 108, 150);
        Poly(c, "F26B5E", 3, 72, 154, 114, 154, 106, 164, 80, 164);
        // The island: sand, a green hill and a palm tree.
        Oval(c, 300, 214, 130, 34, "F7DEA0");
        Oval(c, 300, 210, 120, 26, "FBE9BD");
        Oval(c, 262, 192, 64, 26, "7FCB6E");
        Oval(c, 262, 186, 50, 18, "96D985");
        Tube(c, "A7774E", new SKPoint(326, 208), new SKPoint(330, 170), new SKPoint(318, 140), new SKPoint(300, 112), 13, 8);
        // Each leaf is an angle and a length, turned about the trunk's tip at (300, 112). Positive
        // angles turn clockwise on the canvas, so -60 points up to the right and 30 droops to the
        // right.
        foreach (var (a, len) in new[] { (-160f, 52f), (-120f, 46f), (-60f, 46f), (-20f, 52f), (30f, 40f), (150f, 40f) })
        {
            // Saving and restoring around each leaf keeps the shifts and turns from adding up over
            // the loop.
            c.Save();
            c.Translate(300, 112);
            c.RotateDegrees(a);
            // In the turned frame the leaf lies along the x axis. A length of 52 spans -4 to 56,
            // so it starts slightly behind the pivot and the leaves join without a gap.
            Oval(c, len / 2, 0, len / 2 + 4, 10, "3FA866");
            Oval(c, len / 2, -2, len / 2, 5, "5CC27A");
            c.Restore();
        }
        Circle(c, 296, 118, 6, "8A5A36");
        Circle(c, 306, 120, 6, "7A4E2E");
        // A beach ball for fun.
        Circle(c, 360, 214, 9, "FFFFFF");
        // The rectangle is the ball's bounding box, 9 pixels around (360, 214). An arc from 180
        // degrees sweeping 180 runs clockwise over the top, and closing it adds the straight edge
        // across the middle.
        using (var half = new SKPath()) { half.AddArc(new SKRect(351, 205, 369, 223), 180, 180); half.Close(); FillPath(c, half, "F26B5E"); }
    }

    /// <summary>
    /// x is the left wall, w the width and h the wall height above the ground line at 214, where
    /// Street's sky ends and its pavement begins.
    /// </summary>
    private static void House(SKCanvas c, float x, float w, float h, string wall, string roof, string door)
    {
        var ground = 214f;
        // The roof overhangs each wall by 8 and dips 2 pixels below the wall top, where the wall,
        // drawn next, covers it. With w = 70 and h = 78 the wall top is at 136 and the unrounded
        // peak at 101.
        Poly(c, roof, 5, x - 8, ground - h + 2, x + w / 2, ground - h - w * 0.5f, x + w + 8, ground - h + 2);
        using (var p = Fill(Hex(wall))) c.DrawRect(x, ground - h, w, h, p);
        using (var p = Fill(Hex(door))) c.DrawRoundRect(new SKRect(x + w / 2 - 10, ground - 34, x + w / 2 + 10, ground), 8, 8, p);
        Circle(c, x + w / 2 + 5, ground - 16, 2, "FFE9A8");
        foreach (var wx in new[] { x + 10, x + w - 28 })
        {
            // Houses lower than 80 keep only the left window. Street's house of height 78 gets
            // one, while the one of exactly 80 gets two.
            if (h < 80 && wx > x + 10) continue;
            using var glass = Fill(Hex("CDEBFA"));
            c.DrawRoundRect(new SKRect(wx, ground - h + 14, wx + 18, ground - h + 32), 4, 4, glass);
            Line(c, "FFFFFF", 2, wx + 9, ground - h + 14, wx + 9, ground - h + 32);
        }
    }

    /// <summary>
    /// (x, y) is the foot of the trunk, and the crown's top is 54s above it.
    /// </summary>
    private static void Tree(SKCanvas c, float x, float y, float s, string leaves = "5DBB6A", string light = "6FCB78", string wood = "9A6B45")
    {
        using (var trunk = Fill(Hex(wood))) c.DrawRoundRect(new SKRect(x - 4 * s, y - 20 * s, x + 4 * s, y), 3, 3, trunk);
        Circle(c, x, y - 34 * s, 20 * s, leaves);
        Circle(c, x - 12 * s, y - 24 * s, 13 * s, light);
        Circle(c, x + 12 * s, y - 26 * s, 14 * s, light);
    }

    private static void Street(SKCanvas c)
    {
        Sky(c, "9BD3F5", "FFE7D1", 214);
        Circle(c, 80, 58, 24, "FFE07A");
        Cloud(c, 170, 52, 0.9f);
        Cloud(c, 380, 36, 1.0f);
        // Far hills behind the houses.
        Oval(c, 120, 214, 170, 60, "BFE3B4");
        Oval(c, 400, 214, 190, 70, "AEDBA3");
        House(c, 26, 70, 78, "FFD6A5", "E8735E", "8E5B3E");
        House(c, 114, 64, 104, "BDE0FE", "5E8FD6", "5E6FA8");
        House(c, 196, 76, 86, "FFF1B8", "F29E4C", "9C6B4E");
        House(c, 290, 62, 112, "F9C5D1", "C9678A", "8E4B62");
        House(c, 370, 72, 80, "C8F0D4", "4FAF7A", "4C7F63");
        Tree(c, 464, 214, 1.1f);
        // Drawn after the houses, so it stands in front of the gap between the first two, whose
        // walls end at 96 and start at 114.
        Tree(c, 104, 214, 0.7f);
        // The pavement, the street with its dashes, and a lamp post.
        using (var walk = Fill(Hex("E9DED2"))) c.DrawRect(0, 214, W, 18, walk);
        // Covers the pavement's last two rows and ends at 234, exactly where the road starts.
        using (var kerb = Fill(Hex("CFC1B2"))) c.DrawRect(0, 230, W, 4, kerb);
        using (var road = Vertical(234, H, Hex("8E93A6"), Hex("767B8F"))) c.DrawRect(0, 234, W, H - 234, road);
        // Dashes of 34 with gaps of 30 start at 10, 74 and so on to 458, which makes eight.
        for (float x = 10; x < W; x += 64) using (var dash = Fill(Hex("FFFFFF", 220))) c.DrawRoundRect(new SKRect(x, 258, x + 34, 264), 3, 3, dash);
        Line(c, "5B6075", 4, 282, 216, 282, 150);
        Circle(c, 282, 146, 8, "FFE9A8");
        // A little red car.
        using (var body = Fill(Hex("F26B5E"))) c.DrawRoundRect(new SKRect(150, 262, 214, 280), 8, 8, body);
        using (var roof = Fill(Hex("F26B5E"))) c.DrawRoundRect(new SKRect(162, 250, 200, 268), 8, 8, roof);
        using (var win = Fill(Hex("CDEBFA"))) c.DrawRoundRect(new SKRect(168, 254, 194, 264), 4, 4, win);
        Circle(c, 166, 281, 7, "3B3F4F");
        Circle(c, 200, 281, 7, "3B3F4F");
    }

    private static void Night(SKCanvas c)
    {
        Sky(c, "161B46", "4A4C92", 230);
        // The fixed seed repeats the same stars on each run. Adding, removing or reordering a draw
        // from rnd changes the stars that follow.
        var rnd = new Random(7);
        for (int i = 0; i < 90; i++)
        {
            float x = rnd.Next(W), y = rnd.Next(200);
            // The radius runs from 0.8 to just under 2.2 and the opacity from 120 to 254.
            Circle(c, x, y, 0.8f + (float)rnd.NextDouble() * 1.4f, "FFFFFF", (byte)(120 + rnd.Next(135)));
        }
        foreach (var (x, y, r) in new[] { (70f, 50f, 7f), (200f, 90f, 5f), (300f, 36f, 6f), (470f, 120f, 5f), (150f, 150f, 4f) })
        {
            using var path = new SKPath();
            // Each curve takes the star's centre as its control point, so the sides bend inwards
            // between four tips at distance r.
            path.MoveTo(x, y - r); path.QuadTo(x, y, x + r, y); path.QuadTo(x, y, x, y + r); path.QuadTo(x, y, x - r, y); path.QuadTo(x, y, x, y - r);
            FillPath(c, path, "FFF4C2");
        }
        // A crescent moon with a glow.
        using (var glow = Radial(new SKPoint(400, 70), 80, Hex("FFF4C2", 90), Hex("FFF4C2", 0))) c.DrawCircle(400, 70, 80, glow);
        using (var moon = new SKPath())
        using (var bite = new SKPath())
        {
            moon.AddCircle(400, 70, 32);
            bite.AddCircle(416, 60, 28);
            // Keeps the part of the moon outside the bite. The bite sits 16 right and 10 up, so
            // the crescent is thickest at the lower left.
            using var crescent = moon.Op(bite, SKPathOp.Difference);
            FillPath(c, crescent, "FFF1B5");
        }
        // A shooting star.
        using (var trail = new SKPaint { IsAntialias = true, StrokeWidth = 3, StrokeCap = SKStrokeCap.Round, Style = SKPaintStyle.Stroke })
        {
            // The gradient uses the line's own end points, so the trail fades in from nothing at
            // (180, 40) to its bright head at (250, 70).
            trail.Shader = SKShader.CreateLinearGradient(new SKPoint(180, 40), new SKPoint(250, 70), new[] { Hex("FFFFFF", 0), Hex("FFFFFF", 230) }, SKShaderTileMode.Clamp);
            c.DrawLine(180, 40, 250, 70, trail);
        }
        Circle(c, 250, 70, 3, "FFFFFF");
        // Rolling hills and a little house with a lit window.
        Oval(c, 256, 268, 300, 44, "2D2F6B");
        Oval(c, 110, 290, 220, 80, "2D2F6B");
        Oval(c, 430, 300, 230, 100, "353879");
        Oval(c, 260, 320, 260, 80, "24265A");
        Poly(c, "5B4B8A", 4, 330, 214, 362, 188, 394, 214);
        // Starts at 212, two rows above the roof's base, so no hill shows between them.
        using (var wall = Fill(Hex("45407A"))) c.DrawRect(336, 212, 52, 34, wall);
        using (var lit = Fill(Hex("FFD66B"))) c.DrawRoundRect(new SKRect(344, 220, 360, 234), 3, 3, lit);
        // Reaches 246, the bottom of the wall, while the other lit shape stops at 234.
        using (var lit = Fill(Hex("FFD66B"))) c.DrawRoundRect(new SKRect(368, 224, 380, 246), 3, 3, lit);
        Tree(c, 300, 248, 0.8f, "2F5E6E", "3A6F7C", "4A3F6A");
    }
}
