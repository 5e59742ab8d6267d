using SkiaSharp;
using static Kinfold.Tools.Art.Paint;
using static Kinfold.Tools.Art.Shapes;

namespace Kinfold.Tools.Art;

/// <summary>The feedback form's three faces and the ring that marks the chosen one.</summary>
public static class FeedbackArt
{
    public static void Draw(string root)
    {
        Save(root, "images/face_sad.png", 128, 128, c => Face(c, "A9D4F5", "6FA8DC", -1));
        Save(root, "images/face_normal.png", 128, 128, c => Face(c, "FFE08A", "F5B942", 0));
        Save(root, "images/face_happy.png", 128, 128, c => Face(c, "A8E6A1", "55B96A", 1));
        Save(root, "images/face_ring.png", 128, 128, Ring);
    }

    // A round face; mood -1 frowns, 0 is a straight mouth, 1 a wide smile with cheeks.
    private static void Face(SKCanvas c, string top, string bottom, int mood)
    {
        Disc(c, 64, 62, 50, top, bottom, 4, 70);
        const string ink = "3E3140";
        float eyeY = mood < 0 ? 54 : 52;
        Eye(c, 46, eyeY, 6.5f, ink);
        Eye(c, 82, eyeY, 6.5f, ink);
        if (mood < 0)
        {
            // Brows lifted at the middle, and a frown.
            Line(c, ink, 4, 36, 40, 52, 35);
            Line(c, ink, 4, 92, 40, 76, 35);
            Curve(c, ink, 5, 44, 88, 64, 70, 84, 88);
            Oval(c, 38, 64, 3.5f, 6, "5AA0E0", 0, 200);
        }
        else if (mood == 0)
        {
            Line(c, ink, 5, 46, 82, 82, 82);
        }
        else
        {
            Cheek(c, 36, 72, 9, 6);
            Cheek(c, 92, 72, 9, 6);
            using var mouth = new SKPath();
            mouth.MoveTo(42, 74);
            mouth.QuadTo(64, 104, 86, 74);
            mouth.Close();
            FillPath(c, mouth, ink);
            using var tongue = new SKPath();
            tongue.AddOval(new SKRect(54, 84, 74, 96));
            c.Save();
            c.ClipPath(mouth, SKClipOperation.Intersect, true);
            FillPath(c, tongue, "F27A8A");
            c.Restore();
        }
    }

    // A warm glowing ring around a chosen face.
    private static void Ring(SKCanvas c)
    {
        using (var glow = Stroke(Hex("FFB629", 110), 12))
        {
            glow.MaskFilter = SKMaskFilter.CreateBlur(SKBlurStyle.Normal, 4);
            c.DrawCircle(64, 62, 56, glow);
        }
        using var ring = Stroke(Hex("FF9F1C"), 6);
        c.DrawCircle(64, 62, 56, ring);
    }
}
