/*
 * Paints nine small pictures and hands each to Save with a path under the root folder and a pixel
 * size. Draw is the entry point: it pairs a file with a painter, and Save gets that painter as a
 * callback on a canvas. The painters share no state and use fixed pixel coordinates, so a new size
 * in Draw also needs new numbers in its painter. Later shapes cover earlier ones, which makes the
 * order of calls matter.
 */
using SkiaSharp;
using static Kinfold.Tools.Art.Paint;
using static Kinfold.Tools.Art.Shapes;

namespace Kinfold.Tools.Art;

/// <summary>The account screens' marks: the password eye, the checklist marks, the online marks and the card's counts.</summary>
public static class AccountArt
{
    public static void Draw(string root)
    {
        Save(root, "images/eye_open.png", 64, 64, c => Eye(c, true));
        Save(root, "images/eye_closed.png", 64, 64, c => Eye(c, false));
        Save(root, "images/check_met.png", 64, 64, CheckMet);
        Save(root, "images/check_unmet.png", 64, 64, CheckUnmet);
        Save(root, "images/status_online.png", 48, 48, c => Status(c, "8FE08A", "2FA85A"));
        Save(root, "images/status_offline.png", 48, 48, c => Status(c, "D3CEDB", "9A94A8"));
        Save(root, "images/card_gem.png", 96, 96, CardGem);
        Save(root, "images/card_star.png", 96, 96, CardStar);
        Save(root, "images/card_games.png", 96, 96, CardGames);
    }

    // Drawn in a plum ink that reads on the light field plates; the eye's tint lifts it when held.
    private static void Eye(SKCanvas c, bool open)
    {
        const string ink = "6B5A7A";
        using var lid = Stroke(Hex(ink), 5);
        using var path = new SKPath();
        path.MoveTo(8, 32);
        // A quadratic curve climbs only halfway to its control point: with 8 the open lid peaks at
        // y 20, and the lower curve bottoms at 44. The iris, 22 to 42, just fills that gap between
        // the strokes.
        path.QuadTo(32, open ? 8 : 14, 56, 32);
        if (open)
        {
            path.QuadTo(32, 56, 8, 32);
            c.DrawPath(path, lid);
            Circle(c, 32, 32, 10, ink);
            Circle(c, 35, 29, 3.5f, "FFFFFF");
            return;
        }
        // Closed: the lower lid and its lashes, without the pupil.
        path.Reset();
        // Reset drops the upper curve, so this lower lid is stroked alone. It sags to y 41 in the
        // middle, and the lashes start close to its centre line so that they join it.
        path.MoveTo(8, 30);
        path.QuadTo(32, 52, 56, 30);
        c.DrawPath(path, lid);
        foreach (var (x0, y0, x1, y1) in new[] { (16f, 38f, 11f, 46f), (32f, 42f, 32f, 51f), (48f, 38f, 53f, 46f) })
            c.DrawLine(x0, y0, x1, y1, lid);
    }

    private static void CheckMet(SKCanvas c)
    {
        Disc(c, 32, 32, 24, "8FE08A", "3FB565", 3);
        using var tick = Stroke(SKColors.White, 6);
        using var path = new SKPath();
        path.MoveTo(21, 33); path.LineTo(29, 41); path.LineTo(43, 24);
        c.DrawPath(path, tick);
    }

    // An empty ring: a rule still to meet.
    private static void CheckUnmet(SKCanvas c)
    {
        using (var fill = Fill(Hex("FFFFFF", 200))) c.DrawCircle(32, 32, 23, fill);
        // The stroke covers radii 20 to 24, which hides the edge of the fill at 23 and matches the
        // radius of the disc in CheckMet.
        using var ring = Stroke(Hex("C9B8A4"), 4);
        c.DrawCircle(32, 32, 22, ring);
    }

    private static void Status(SKCanvas c, string top, string bottom) => Disc(c, 24, 24, 17, top, bottom, 3, 50);

    private static void CardGem(SKCanvas c)
    {
        Disc(c, 48, 48, 42, "E4F4FF", "BFDFF7", 3, 40);
        // The whole gem goes down first; the three facets meet at (48, 40) and leave it bare at
        // lower left and upper right.
        Poly(c, "3FA7E8", 2, 30, 40, 40, 28, 56, 28, 66, 40, 48, 68);
        Poly(c, "8FD3FF", 1, 30, 40, 40, 28, 48, 40);
        Poly(c, "1E7FC4", 1, 48, 40, 66, 40, 48, 68);
        Poly(c, "C6ECFF", 1, 40, 28, 56, 28, 48, 40);
    }

    private static void CardStar(SKCanvas c)
    {
        Disc(c, 48, 48, 42, "FFF6D6", "FFE6A0", 3, 40);
        var pts = new List<float>();
        for (int i = 0; i < 10; i++)
        {
            // Even points lie 28 out and odd ones 12, 36 degrees apart from the top: i = 0 gives
            // (48, 22). The centre is at y 50, not 48, because the lower tips reach only about 23
            // down.
            float r = i % 2 == 0 ? 28 : 12, a = -MathF.PI / 2 + i * MathF.PI / 5;
            pts.Add(48 + r * MathF.Cos(a));
            pts.Add(50 + r * MathF.Sin(a));
        }
        Poly(c, "FFB629", 3, pts.ToArray());
        Circle(c, 44, 44, 4, "FFFFFF", 150);
    }

    // A die: the game's throw, for the games played and won.
    private static void CardGames(SKCanvas c)
    {
        Disc(c, 48, 48, 42, "FBE9F2", "F2CFE0", 3, 40);
        Panel(c, new SKRect(26, 26, 70, 70), 10, new Look("FFFFFF", "F1ECF6", "B49AD0", 3, 0), 2, 2, 50);
        foreach (var (x, y) in new[] { (36f, 36f), (48f, 48f), (60f, 60f), (60f, 36f), (36f, 60f) })
            Circle(c, x, y, 4.5f, "6B4C9A");
    }
}
