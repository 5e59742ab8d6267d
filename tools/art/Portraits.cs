/*
 * Paints round portraits from layered flat shapes. Draw gives each one a path, two background
 * colours and a face method; Portrait draws the shared shadow, disc and rim and runs the face in
 * between, clipped to the disc. A face method therefore draws just the figure and may run past the
 * circle. Order is depth: body and ears come before the head, eyes and mouth after it. Paired
 * features go through Both with coordinates for the left side, and x = 128 is the middle line of
 * the faces.
 */
using SkiaSharp;
using static Kinfold.Tools.Art.Paint;
using static Kinfold.Tools.Art.Shapes;

namespace Kinfold.Tools.Art;

/// <summary>The avatars' portraits: a flat-colour animal face on a soft round background, 256 x 256.</summary>
public static class Portraits
{
    /// <summary>
    /// The face methods use coordinates written for this canvas, with (128, 128) as its centre, so
    /// neither constant can change alone. A radius of 120 leaves 8 px around the disc, where the
    /// shadow shows.
    /// </summary>
    private const int Size = 256;
    private const float R = 120;

    public static void Draw(string root)
    {
        Portrait(root, "images/Alpaca_01.png", "FCE3EA", "F4C3D0", Alpaca);
        Portrait(root, "images/Panda_01.png", "DDF4E3", "B4E2C2", Panda);
        Portrait(root, "images/Fox_01.png", "DCEFFC", "B3D8F3", Fox);
        Portrait(root, "images/Owl_01.png", "ECE6FB", "CFC3F0", Owl);
        Portrait(root, "images/Rabbit_01.png", "FFF5D2", "FBE19A", Rabbit);
        Portrait(root, "images/Penguin_01.png", "DDF6F7", "AEE3E6", Penguin);
        Portrait(root, "images/Lion_01.png", "F6E6FA", "E2C6EE", Lion);
        Portrait(root, "images/Elephant_01.png", "FFEBDD", "F9CBAA", Elephant);
        Portrait(root, "default_avatar.png", "EEF1F7", "D5DCE8", Person);
    }

    private static void Portrait(string root, string rel, string inner, string outer, Action<SKCanvas> face)
    {
        Save(root, rel, Size, Size, c =>
        {
            Shadow(c, p => c.DrawCircle(128, 128, R, p), 2, 2.5f, 45);
            // The gradient's centre sits 28 px above the disc's, so the lighter colour lies behind
            // the upper face. The farthest point of the disc, (128, 248), is 148 px away, so a
            // radius of 150 nearly reaches the outer colour there.
            using (var bg = Radial(new SKPoint(128, 100), 150, Hex(inner), Hex(outer))) c.DrawCircle(128, 128, R, bg);
            c.Save();
            using (var clip = new SKPath())
            {
                clip.AddCircle(128, 128, R);
                c.ClipPath(clip, SKClipOperation.Intersect, true);
            }
            face(c);
            c.Restore();
            using var rim = Stroke(SKColors.White, 5);
            // Half of the 5 px line lies on each side of its path, so the rim's outer edge falls
            // on R and covers the cut edge of the clipped face.
            c.DrawCircle(128, 128, R - 2.5f, rim);
        });
    }

    private static void Alpaca(SKCanvas c)
    {
        const string wool = "F3E3CC", fluff = "FFF9EF", shade = "E4CFB2";
        // Neck and a fluffy chest under the long face.
        Poly(c, wool, 20, 92, 170, 164, 170, 176, 260, 80, 260);
        foreach (var (x, y) in new[] { (84f, 238f), (108f, 228f), (128f, 232f), (150f, 228f), (172f, 238f) }) Circle(c, x, y, 20, fluff);
        // Long upright ears, a little outward.
        Both(c, () =>
        {
            Oval(c, 86, 54, 12, 34, shade, -18);
            Oval(c, 86, 57, 6, 24, "F3B6C2", -18);
        });
        Oval(c, 128, 122, 47, 58, wool);
        Oval(c, 128, 166, 33, 24, "FFF3E4");
        // The fluffy top: a ring of round tufts over the forehead.
        var tufts = new[] { (96f, 84f, 17f), (110f, 70f, 19f), (128f, 64f, 20f), (146f, 70f, 19f), (160f, 84f, 17f), (116f, 88f, 16f), (140f, 88f, 16f), (128f, 82f, 17f) };
        // All the shaded circles go down before the first light one; in a single loop, the shade
        // of one tuft would cut across its neighbour. Each is 1.5 larger and 1.5 lower, so the
        // tops meet and a 3 px rim shows below: for (128, 64, 20) the shade spans 44 to 87 and the
        // tuft 44 to 84.
        foreach (var (x, y, r) in tufts) Circle(c, x, y + 1.5f, r + 1.5f, shade);
        foreach (var (x, y, r) in tufts) Circle(c, x, y, r, fluff);
        Both(c, () =>
        {
            Eye(c, 108, 128, 7.5f);
            Curve(c, "3A2D2B", 2.5f, 99, 120, 100, 116, 97, 114);
            Cheek(c, 94, 150);
        });
        // The split nose and a small smile.
        Curve(c, "6B4A3A", 3.5f, 118, 156, 124, 162, 128, 160);
        // Mirrors the line above about x = 128, so each x is 256 minus its partner: 118 becomes
        // 138 and 124 becomes 132.
        Curve(c, "6B4A3A", 3.5f, 138, 156, 132, 162, 128, 160);
        Line(c, "6B4A3A", 3.5f, 128, 160, 128, 168);
        Smile(c, 128, 170, 11, 6, "6B4A3A", 3.5f);
    }

    private static void Panda(SKCanvas c)
    {
        const string black = "33333D";
        // Centred below the canvas, so just the top of the body appears inside the disc, as
        // shoulders.
        Oval(c, 128, 268, 104, 62, black);
        Oval(c, 128, 276, 56, 52, "FFFFFF");
        Both(c, () =>
        {
            Circle(c, 74, 70, 26, black);
            Circle(c, 74, 70, 13, "5A5A66");
        });
        Oval(c, 128, 136, 82, 72, "FFFFFF");
        Oval(c, 128, 150, 70, 54, "F3F4F7", 0, 160);
        Both(c, () =>
        {
            // The eye patches lean outwards, lower on the outer side.
            Oval(c, 96, 130, 19, 27, black, 40);
            // The patch and the eye are the same black, so this white circle keeps them apart.
            Circle(c, 98, 126, 9.5f, "FFFFFF");
            Eye(c, 99, 126, 6.5f, black);
            Cheek(c, 78, 164);
        });
        Poly(c, black, 6, 116, 150, 140, 150, 128, 164);
        Line(c, black, 3.5f, 128, 162, 128, 170);
        Curve(c, black, 3.5f, 128, 170, 122, 178, 114, 172);
        Curve(c, black, 3.5f, 128, 170, 134, 178, 142, 172);
    }

    private static void Fox(SKCanvas c)
    {
        const string orange = "F28E3D", dark = "6B3E2B", cream = "FFF4E6";
        Oval(c, 128, 262, 100, 70, orange);
        Oval(c, 128, 262, 46, 56, cream);
        Both(c, () =>
        {
            // Tall pointed ears with dark tips and a cream inside.
            Poly(c, orange, 8, 58, 108, 70, 24, 118, 80);
            c.Save();
            // The dark shape is larger than the ear's tip, and this clip cuts it to the ear's
            // outline. Restore ends that before the cream inside is drawn.
            using (var ear = PolyPath(58, 108, 70, 24, 118, 80)) c.ClipPath(ear, SKClipOperation.Intersect, true);
            Poly(c, dark, 0, 40, 60, 80, 20, 100, 40, 62, 70);
            c.Restore();
            Poly(c, "FFE2C4", 6, 72, 96, 77, 52, 104, 82);
        });
        // The head: wide cheeks with tufts, narrowing to the snout.
        using (var head = new SKPath())
        {
            // The outline runs clockwise from the forehead and is symmetric about x = 128: 204
            // pairs with 52, 222 with 34 and 186 with 70. The points at 222 and 34 are the cheek
            // tufts. A point moved on one side has to move on the other.
            head.MoveTo(128, 72);
            head.CubicTo(168, 72, 200, 92, 204, 126);
            head.LineTo(222, 150);
            head.LineTo(186, 160);
            head.CubicTo(170, 182, 146, 196, 128, 200);
            head.CubicTo(110, 196, 86, 182, 70, 160);
            head.LineTo(34, 150);
            head.LineTo(52, 126);
            head.CubicTo(56, 92, 88, 72, 128, 72);
            head.Close();
            FillPath(c, head, orange);
        }
        // White cheeks meeting at the snout.
        using (var white = new SKPath())
        {
            white.MoveTo(40, 149);
            white.CubicTo(70, 132, 100, 138, 114, 154);
            white.QuadTo(128, 164, 142, 154);
            white.CubicTo(156, 138, 186, 132, 216, 149);
            // From here the path repeats the head's lower curve point for point, so the white ends
            // exactly on the orange edge; change both together.
            white.LineTo(186, 160);
            white.CubicTo(170, 182, 146, 196, 128, 200);
            white.CubicTo(110, 196, 86, 182, 70, 160);
            white.Close();
            FillPath(c, white, "FFFFFF");
        }
        Both(c, () =>
        {
            Eye(c, 100, 128, 7.5f);
            Cheek(c, 84, 162, 10, 6);
        });
        Oval(c, 128, 182, 11, 8, "2F2624");
        Circle(c, 124, 179, 3, "FFFFFF", 200);
    }

    private static void Owl(SKCanvas c)
    {
        const string brown = "A8724F", deep = "8A5A3E";
        Both(c, () =>
        {
            // Ear tufts and wings come before the body, which covers their inner edges.
            Poly(c, brown, 8, 54, 110, 52, 42, 110, 84);
            Oval(c, 52, 200, 30, 58, deep, 14);
        });
        Oval(c, 128, 156, 84, 92, brown);
        Oval(c, 128, 216, 52, 44, "EBCDA4");
        foreach (var (x, y) in new[] { (112f, 204f), (144f, 204f), (128f, 220f), (100f, 226f), (156f, 226f), (128f, 242f) })
            Curve(c, "C9A37A", 3, x - 8, y, x, y + 7, x + 8, y);
        Both(c, () =>
        {
            // The circles shrink from 38 to 28, 22 and 13, and each leaves a ring of the one
            // before it showing; in another order the larger ones would hide the rest.
            Circle(c, 96, 130, 38, "F3DFC2");
            // Big round eyes: white, amber ring, dark pupil.
            Circle(c, 96, 130, 28, "FFFFFF");
            Circle(c, 96, 130, 22, "F7B538");
            Circle(c, 96, 130, 13, "2E2424");
            Circle(c, 101, 124, 5, "FFFFFF");
            Circle(c, 91, 136, 2.2f, "FFFFFF", 220);
        });
        Poly(c, "F0883A", 4, 116, 154, 140, 154, 128, 176);
    }

    private static void Rabbit(SKCanvas c)
    {
        const string fur = "F4F1F8", shade = "E2DDEA";
        Oval(c, 128, 272, 92, 66, fur);
        Both(c, () =>
        {
            Oval(c, 100, 62, 20, 54, fur, -10);
            Oval(c, 100, 66, 10, 42, "F6B3C4", -10);
        });
        Oval(c, 128, 152, 70, 60, fur);
        Oval(c, 128, 178, 36, 22, shade, 0, 120);
        Both(c, () =>
        {
            Eye(c, 102, 146, 8);
            Cheek(c, 86, 170);
            // Whisker dots.
            foreach (var (x, y) in new[] { (106f, 178f), (112f, 184f), (104f, 188f) }) Circle(c, x, y, 1.8f, "C8B8C8");
        });
        Poly(c, "F28AA6", 5, 118, 164, 138, 164, 128, 175);
        Curve(c, "6B4A52", 3, 128, 174, 122, 182, 115, 178);
        Curve(c, "6B4A52", 3, 128, 174, 134, 182, 141, 178);
        // Two front teeth.
        using (var teeth = Fill(SKColors.White)) c.DrawRoundRect(new SKRect(121, 180, 135, 192), 3, 3, teeth);
        // Divides the white rectangle into two teeth at x = 128, halfway between 121 and 135, and
        // stops 1 px short of its top and bottom.
        Line(c, "D9D2DE", 1.5f, 128, 181, 128, 191);
    }

    private static void Penguin(SKCanvas c)
    {
        const string hood = "2E3748";
        // The body takes the hood's colour, so the two ovals merge into one dark shape around the
        // white belly and face.
        Oval(c, 128, 262, 96, 72, hood);
        Oval(c, 128, 276, 58, 64, "FFFFFF");
        Oval(c, 128, 130, 84, 80, hood);
        // A heart-shaped white face inside the dark hood.
        Heart(c, 128, 116, 198, 64, "FFFFFF");
        Both(c, () =>
        {
            Eye(c, 104, 136, 8, "25262E");
            Cheek(c, 86, 162);
        });
        Poly(c, "F7A23E", 6, 112, 152, 144, 152, 128, 174);
        Line(c, "D9862A", 2, 116, 156, 140, 156);
    }

    private static void Lion(SKCanvas c)
    {
        // The mane: a scalloped ring of round locks in two tones.
        for (int i = 0; i < 16; i++)
        {
            // Sixteen steps of 22.5 degrees. With a ring radius of 80 and locks of 28, the mane
            // ends at x 236, inside the clip at 248.
            var a = i * MathF.PI * 2 / 16;
            Circle(c, 128 + 80 * MathF.Cos(a), 132 + 78 * MathF.Sin(a), 28, "D27A36");
        }
        Circle(c, 128, 132, 84, "D27A36");
        for (int i = 0; i < 16; i++)
        {
            // The half step turns this ring by 11.25 degrees, so its lighter locks sit between the
            // darker ones outside.
            var a = (i + 0.5f) * MathF.PI * 2 / 16;
            Circle(c, 128 + 66 * MathF.Cos(a), 132 + 64 * MathF.Sin(a), 20, "E5954A");
        }
        Both(c, () =>
        {
            Circle(c, 88, 84, 17, "F6C36A");
            Circle(c, 88, 84, 9, "E29A55");
        });
        Oval(c, 128, 138, 58, 54, "F8CB74");
        Both(c, () =>
        {
            Eye(c, 106, 128, 7.5f);
            Cheek(c, 92, 154, 10, 6);
            Circle(c, 116, 164, 17, "FFF1D6");
        });
        Circle(c, 128, 180, 9, "FFF1D6");
        Poly(c, "7A4A32", 5, 116, 150, 140, 150, 128, 163);
        Line(c, "7A4A32", 3, 128, 162, 128, 168);
        Curve(c, "7A4A32", 3, 128, 168, 122, 176, 114, 172);
        Curve(c, "7A4A32", 3, 128, 168, 134, 176, 142, 172);
    }

    private static void Elephant(SKCanvas c)
    {
        const string grey = "A9B7D0", ear = "97A6C2";
        Oval(c, 128, 288, 100, 66, ear);
        Both(c, () =>
        {
            Oval(c, 64, 132, 50, 62, ear, -8);
            Oval(c, 58, 136, 32, 44, "F2C3CE", -8);
        });
        Oval(c, 128, 120, 62, 60, grey);
        // The trunk hangs from between the eyes and curls up at its tip; a darker outline keeps it
        // apart from the shoulders behind.
        SKPoint[] trunk = { new(128, 136), new(128, 184), new(134, 216), new(162, 200) };
        // Both passes follow the same four points. The darker one is 5 larger in its last two
        // values, which leaves a thin outline once the grey covers it.
        Tube(c, "8796B3", trunk[0], trunk[1], trunk[2], trunk[3], 41, 23);
        Tube(c, grey, trunk[0], trunk[1], trunk[2], trunk[3], 36, 18);
        // Covers the start of the trunk with the head's grey, so the outline doesn't cut a line
        // across the face between the eyes.
        Circle(c, 128, 128, 22, grey);
        foreach (var (y, half) in new[] { (166f, 11f), (180f, 10f), (194f, 9f) }) Curve(c, "8D9BB6", 3, 128 - half, y, 128, y + 4, 128 + half, y);
        Both(c, () =>
        {
            Eye(c, 104, 114, 7.5f);
            Cheek(c, 94, 140, 10, 6.5f);
        });
        // A tuft of hair on top.
        foreach (var x in new[] { 120f, 128f, 136f }) Curve(c, "8D9BB6", 3, x, 62, x + 2, 54, x + 6, 50);
    }

    private static void Person(SKCanvas c)
    {
        const string tone = "AEB8CC";
        // Head and shoulders share one tone, so they read as a single silhouette.
        Oval(c, 128, 250, 86, 70, tone);
        Circle(c, 128, 108, 46, tone);
        Circle(c, 112, 92, 12, "FFFFFF", 60);
    }
}
