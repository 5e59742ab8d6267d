/*
 * Checks colour conversions and rectangle, clamp, scaling and mirror arithmetic by comparing
 * results with fixed expected values. Each test calls the static helpers directly, with theories
 * feeding rows of edge cases such as half values and touching edges. No engine host is started and
 * no state is kept between tests, so their order does not matter.
 */
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold.Tests.Foundation.Utiles;

public sealed class MathColorTests
{
    /// <summary>
    /// Three or four digits are doubled, so #1234 gives 11 22 33 44 in hex, and alpha is 255 when
    /// absent. Seven digits read like three: #1234567 uses 1, 2 and 3 and drops the rest. On
    /// failure the out colour must be all zeros, alpha included.
    /// </summary>
    [Theory]
    [InlineData("#FFF", true, 255, 255, 255, 255)]
    [InlineData("FFF", true, 255, 255, 255, 255)]
    [InlineData("#1234", true, 0x11, 0x22, 0x33, 0x44)]
    [InlineData("12345", false, 0, 0, 0, 0)]
    [InlineData("#1234567", true, 0x11, 0x22, 0x33, 255)]
    [InlineData("#a0B1c2", true, 0xA0, 0xB1, 0xC2, 255)]
    [InlineData("#a0B1c2D3", true, 0xA0, 0xB1, 0xC2, 0xD3)]
    [InlineData("#GGG", false, 0, 0, 0, 0)]
    [InlineData("##FFF", false, 0, 0, 0, 0)]
    [InlineData("FFF\n", false, 0, 0, 0, 0)]
    [InlineData("", false, 0, 0, 0, 0)]
    public void Hex_texts_read_as_colours(string hex, bool ok, int r, int g, int b, int a)
    {
        Assert.Equal(ok, COLORUTILES.tryHexToColor(hex, out var c));
        Assert.Equal(new Color32((byte)r, (byte)g, (byte)b, (byte)a), c);
    }

    [Fact]
    public void Colour_texts_and_numbers()
    {
        var grey = new Color32(1, 2, 3, 4);
        Assert.Equal(grey, COLORUTILES.HexToColor("", grey));
        // 0.5 times 255 is 127.5, which must become 128, or 80 in hex; truncating would give 7F.
        Assert.Equal("#FF8000FF", COLORUTILES.ToGUIHex(new Color(1, 0.5f, 0, 1)));
        Assert.Equal("#0A0B0CFF", COLORUTILES.ColorToHex(new Color32(10, 11, 12, 255)));
        Assert.Equal("", COLORUTILES.Coloring("", grey));
        Assert.Null(COLORUTILES.Coloring(null, grey));
        Assert.Equal("<color=#FF0000FF>hi</color>", COLORUTILES.Coloring("hi", new Color32(255, 0, 0, 255)));
        // Alpha fills the top byte, so 0xFF makes the int negative and the expected literal needs
        // an unchecked cast; 0x7F below still fits a positive int.
        Assert.Equal(unchecked((int)0xFF102030), COLORUTILES.ToArgb(new Color32(0x10, 0x20, 0x30, 0xFF)));
        Assert.Equal(0x7F102030, COLORUTILES.ToArgb(new Color32(0x10, 0x20, 0x30, 0x7F)));
        // Alpha counts as a fourth axis: four differences of 1 give the square root of 4.
        Assert.Equal(2f, COLORUTILES.Distance(new Color(0, 0, 0, 0), new Color(1, 1, 1, 1)), 5);
    }

    /// <summary>
    /// The far edge is held against the plain size 100, not against 10 + 100: 20 + 50 = 70 passes
    /// and 20 + 85 = 105 does not. The last row fails on its near edge, as 5 lies before 10.
    /// </summary>
    [Theory]
    [InlineData(20, 20, 50, 50, true)]
    [InlineData(20, 20, 85, 50, false)]
    [InlineData(5, 20, 10, 10, false)]
    public void Contains_compares_with_the_first_rectangles_size(float x, float y, float w, float h, bool expected)
    {
        Assert.Equal(expected, MATHUTILES.Contains(new Rect(10, 10, 100, 100), new Rect(x, y, w, h)));
    }

    [Theory]
    [InlineData(10, 0, 10, 10, true)]    // r1's top-right corner lies on r2's included near edge
    [InlineData(10.5f, 0, 10, 10, false)]
    [InlineData(5, 5, 10, 10, true)]     // corner inside
    [InlineData(-5, -5, 20, 20, true)]   // holds all of r1
    [InlineData(3, -5, 2, 20, false)]    // a tall bar across without a corner inside
    public void Collide_tests_corners_only(float x, float y, float w, float h, bool expected)
    {
        Assert.Equal(expected, MATHUTILES.Collide(new Rect(0, 0, 10, 10), new Rect(x, y, w, h)));
    }

    /// <summary>
    /// Y grows downwards, so the bottom edge is 2 + 20 = 22. Scale multiplies the position as well
    /// as the size.
    /// </summary>
    [Fact]
    public void Rectangle_corners_use_screen_axes()
    {
        var r = new Rect(1, 2, 10, 20);
        Assert.Equal(new Vector2(1, 2), MATHUTILES.TopLeft(r));
        Assert.Equal(new Vector2(11, 2), MATHUTILES.TopRight(r));
        Assert.Equal(new Vector2(11, 22), MATHUTILES.buttomRight(r));
        Assert.Equal(new Vector2(1, 22), MATHUTILES.buttomLeft(r));
        Assert.Equal(new Rect(2, 4, 20, 40), MATHUTILES.Scale(r, 2));
    }

    /// <summary>
    /// The lower bound is tested first: 1 is below 5 and gives 5, while 6 passes that test and is
    /// then cut to 3. NaN gives the minimum because CompareTo sorts it below all numbers, whereas
    /// the &lt; and &gt; operators would let it through. Vectors are clamped component by
    /// component.
    /// </summary>
    [Fact]
    public void Generic_clamp_orders_NaN_first_and_favours_min_when_bounds_cross()
    {
        Assert.Equal(0.0, MATHUTILES.Clamp(double.NaN, 0.0, 1.0));
        Assert.Equal(0.5, MATHUTILES.Clamp(0.5, 0.0, 1.0));
        Assert.Equal(1.0, MATHUTILES.Clamp(2.0, 0.0, 1.0));
        Assert.Equal(5, MATHUTILES.Clamp(1, 5, 3));
        Assert.Equal(3, MATHUTILES.Clamp(6, 5, 3));
        Assert.Equal(new Vector3(0, 2, 1), MATHUTILES.Clamp(new Vector3(-1, 2, 9), Vector3.Zero, new Vector3(1, 5, 1)));
    }

    /// <summary>
    /// The products are 1.5, 2.5 and 7.5, which go to the even neighbours 2, 2 and 8. An old
    /// maximum of 0 answers 0 instead of dividing.
    /// </summary>
    [Theory]
    [InlineData(5, 10, 3, 2)]
    [InlineData(1, 4, 10, 2)]
    [InlineData(3, 4, 10, 8)]
    [InlineData(1, 0, 10, 0)]
    public void ScaleNumberTo_rounds_half_to_even(int score, int oldMax, int newMax, int expected)
    {
        Assert.Equal(expected, MATHUTILES.ScaleNumberTo(score, oldMax, newMax));
    }

    /// <summary>
    /// Only the normal is passed, so the plane runs through the origin and the component along the
    /// normal changes sign. IsWithin includes its lower bound.
    /// </summary>
    [Fact]
    public void Mirrors_reflect_in_the_plane()
    {
        Assert.Equal(new Vector3(1, -2, 3), MATHUTILES.MirrorPos(new Vector3(1, 2, 3), Vector3.UnitY));
        Assert.Equal(new Vector3(-1, 0, 0), MATHUTILES.MirrorVector(new Vector3(1, 0, 0), Vector3.UnitX));
        Assert.True(MATHUTILES.IsWithin(3, 3, 4));
        Assert.False(MATHUTILES.IsWithin(5, 3, 4));
    }
}
