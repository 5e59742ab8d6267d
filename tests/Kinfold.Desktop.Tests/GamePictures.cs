using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Desktop.Tests;

/// <summary>What a grab of the game scene shows: the board against the island, and the HUD's warm panels.</summary>
internal static class GamePictures
{
    // The board against the island: anything but the meadow's and the trees' greens and the sky's
    // and the sea's blues, so the board's own colours may change without the tests changing.
    private static bool IsBoard(Color32 c) => !(c.G > c.R + 25 && c.G > c.B + 25) && !(c.B > c.R + 40 && c.B > c.G + 10) && !IsFog(c);

    // The city's fog round the board: light, and as grey as white is (the board's cream is warmer).
    private static bool IsFog(Color32 c) => c.R > 150 && Math.Abs(c.R - c.B) < 14 && Math.Abs(c.G - c.B) < 16;

    /// <summary>The middle of the board's pixels between the HUD's top and bottom rows, and how many there are.</summary>
    public static (double x, int count) Board(Shot shot) => Middle(shot, IsBoard, 7, 10);

    /// <summary>
    /// The middle of the pixels of one kind, and how many there are, read on every other pixel of the
    /// window's central area: a sixth in from each side, from a fifth down to <paramref name="bottom"/>/<paramref name="of"/>.
    /// </summary>
    public static (double x, int count) Middle(Shot shot, Func<Color32, bool> kind, int bottom, int of)
    {
        long sum = 0; int n = 0;
        for (int y = shot.Height / 5; y < shot.Height * bottom / of; y += 2)
            for (int x = shot.Width / 6; x < shot.Width * 5 / 6; x += 2)
                if (kind(shot.At(x, y))) { sum += x; n++; }
        return (n > 0 ? sum / (double)n : double.NaN, n);
    }

    /// <summary>How many of every other pixel of the region are the panels' warm cream.</summary>
    public static int Warm(Shot shot, ControlRect region)
    {
        int n = 0;
        for (int y = region.Y; y < region.Y + region.Height; y += 2)
            for (int x = region.X; x < region.X + region.Width; x += 2)
            {
                var c = shot.At(x, y);
                if (c.R > 235 && c.G > 215 && c.B > 190) n++;
            }
        return n;
    }

    /// <summary>How many different colours the whole grab holds (a blank or half-drawn window has few).</summary>
    public static int Colours(Shot shot)
    {
        var seen = new HashSet<int>();
        for (int y = 0; y < shot.Height; y += 2)
            for (int x = 0; x < shot.Width; x += 2)
            {
                var c = shot.At(x, y);
                seen.Add(c.R << 16 | c.G << 8 | c.B);
            }
        return seen.Count;
    }
}
