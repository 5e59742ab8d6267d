/*
 * Pins down the UTILES helpers that work on values: number parsing, lists, random picks, colour
 * and texture encoding, and text in several scripts. Much of it concerns bad input, where the
 * helpers log an error and return a default or null instead of throwing. Such tests read the
 * result first and then look in the log through Errors() or Log.Recent(). The encoders are checked
 * both by round trip and against their exact layout, since stored data depends on it.
 */
using System.Globalization;
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold.Tests.Foundation.Utiles;

public sealed class UtilesDataTests : FoundationTest
{
    /// <summary>
    /// Ties go to the even neighbour, so 1.5 and 2.5 both give 2. Values that are not ties go to
    /// the nearest integer, as -0.6 gives -1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(-2.5f, -2)]
    [InlineData(-0.6f, -1)]
    public void ToInt_rounds_halves_to_even(float value, int expected)
    {
        Assert.Equal(expected, UTILES.ToInt(value));
        Assert.Equal(expected, UTILES.ToInt((double)value));
    }

    /// <summary>
    /// Surrounding spaces and a sign are accepted, but one stray letter rejects the whole text
    /// rather than yielding the digits before it. Eleven nines overflow an int and also give the
    /// default.
    /// </summary>
    [Theory]
    [InlineData("12a", 7, 7)]
    [InlineData(" -12 ", 7, -12)]
    [InlineData("+5", 0, 5)]
    [InlineData("", 3, 3)]
    [InlineData(null, 3, 3)]
    [InlineData("99999999999", 1, 1)]
    public void ToInt_of_text_falls_back_to_the_default(string? text, int def, int expected)
    {
        Assert.Equal(expected, UTILES.ToInt(text, def));
    }

    [Fact]
    public void Numbers_and_texts()
    {
        Assert.Equal(99999999999L, UTILES.ToLong("99999999999", 0));
        Assert.Equal(1, UTILES.ToInt(true));
        // The fraction keeps the sign of its input.
        Assert.Equal(-0.25f, UTILES.Frec(-1.25f), 5);
        Assert.Equal(0.5f, UTILES.Clamp(7f, 0f, 0.5f));
        Assert.Equal(new Vector3(0, 1, 0.5f), UTILES.Clamp(new Vector3(-1, 3, 0.5f), 0f, 1f));
        // Both limits count as inside, and one component outside them is enough to fail, as the 2
        // does below.
        Assert.True(UTILES.Between(new Vector2(0, 1), 0f, 1f));
        Assert.False(UTILES.Between(new Vector3(0, 1, 2), 0f, 1f));
        // The separator stands only between entries; the leading space belongs to each entry.
        Assert.Equal(" [0]   a, [1]   b", UTILES.toDebugString(new[] { "a", "b" }, ","));
        Assert.Equal("", UTILES.toDebugString(Array.Empty<string>(), ","));
        Assert.Equal("a\nb", UTILES.ToText(new[] { "a", "b" }));
        Assert.Equal("1-2", UTILES.toString(new[] { 1, 2 }, "-"));
    }

    [Fact]
    public void Base64_round_trip_and_bad_text_gives_empty_with_a_log()
    {
        Assert.Equal("سلام x", UTILES.Decode(UTILES.Encode("سلام x")));
        Assert.Equal("", UTILES.Decode("not base64!"));
        Assert.Contains("text is not Base64", Errors());
    }

    [Fact]
    public void List_operations_log_misuse_and_keep_the_list()
    {
        var list = new List<int> { 1, 2, 3 };
        // Index 3 is the first invalid one in a list of three. The call returns the default, 0,
        // and removes nothing.
        Assert.Equal(0, UTILES.Popup(list, 3));
        Assert.Contains("index out of the range3", Errors());
        Assert.Equal(3, list.Count);
        // Taking index 1 leaves 1 and 3, then the last and the first go, so the list is empty for
        // the checks that follow.
        Assert.Equal(2, UTILES.Popup(list, 1));
        Assert.Equal(3, UTILES.PopupLast(list));
        Assert.Equal(1, UTILES.PopupFirst(list));
        // Clears earlier entries so that the count of three belongs to the three calls on the
        // empty list.
        Log.ClearRecent();
        Assert.Equal(0, UTILES.FirstItem(list));
        Assert.Equal(0, UTILES.LastItem(list));
        Assert.Equal(0, UTILES.PopupFirst(list));
        Assert.Equal(3, Errors().Count(e => e == "list is empty"));

        var l2 = new List<string> { "a", "b" };
        UTILES.Replace(l2, "b", "c");
        Assert.Equal(new[] { "a", "c" }, l2);
        // A value that is not found has index -1, and that index is what the error reports.
        UTILES.Replace(l2, "z", "q");
        Assert.Contains("index out of the range-1", Errors());
        Assert.Equal(1, UTILES.IndexOf(new[] { "a", "c" }, "c"));
        Assert.Equal(-1, UTILES.IndexOf(new[] { "a" }, "c"));
        Assert.True(UTILES.ValidIndex(new[] { 1 }, 0));
        Assert.False(UTILES.ValidIndex(new List<int>(), 0));
        Assert.Equal(new[] { 7, 7 }, UTILES.Populate(new int[2], () => 7));
    }

    [Fact]
    public void Random_picks_respect_the_exclusions()
    {
        var list = new List<int> { 1, 2, 2, 3 };
        // Each excluded entry cancels one occurrence, not all equal values. Excluding both 2s
        // leaves nothing, so the default comes back.
        Assert.Equal(0, UTILES.GetRandom(list, new List<int> { 1, 2, 2, 3 }));
        // Here one 2 survives the exclusions and must be picked whatever the random choice;
        // repeating makes a lucky pass unlikely.
        for (int i = 0; i < 20; i++)
            Assert.Equal(2, UTILES.GetRandom(list, new List<int> { 1, 2, 3 }));

        var one = new List<int> { 5 };
        UTILES.Shuffle(one, new Random(1));
        Assert.Equal(new[] { 5 }, one);
        var many = Enumerable.Range(0, 20).ToList();
        UTILES.Shuffle(many, new Random(3));
        // Sorting the shuffled list gives back the full range, so no item was lost or doubled. The
        // order itself is not checked.
        Assert.Equal(Enumerable.Range(0, 20), many.OrderBy(x => x));
    }

    /// <summary>
    /// The layout is a two-byte count and then four floats of four bytes per colour, 2 + 2 × 16 =
    /// 34 bytes. Bytes 6 to 9 are the second float of the first colour, its 0.5 green.
    /// </summary>
    [Fact]
    public void Colour_arrays_round_trip_in_little_endian()
    {
        var colours = new[] { new Color(1, 0.5f, 0, 1), new Color(0.25f, 0, 1, 0) };
        var bytes = UTILES.Serialize(colours)!;
        Assert.Equal(2 + 32, bytes.Length);
        Assert.Equal(new byte[] { 2, 0 }, bytes[..2]);
        Assert.Equal(BitConverter.GetBytes(0.5f), bytes[6..10]);
        Assert.Equal(colours, UTILES.DeserializeColor(bytes));

        // An empty array is valid data with a count of zero, while null, or data too short to hold
        // the count, gives null.
        Assert.Equal(new byte[] { 0, 0 }, UTILES.Serialize(Array.Empty<Color>()));
        Assert.Empty(UTILES.DeserializeColor(new byte[] { 0, 0 })!);
        Assert.Null(UTILES.Serialize(null));
        Assert.Null(UTILES.DeserializeColor(new byte[] { 1 }));
    }

    [Fact]
    public void Colour_arrays_too_long_for_the_buffer_give_none_and_short_data_gives_what_was_read()
    {
        // 4095 colours need 65,522 bytes and fit; one more needs 65,538 and is refused whole, not
        // cut short.
        Assert.NotNull(UTILES.Serialize(new Color[4095]));
        Assert.Null(UTILES.Serialize(new Color[4096]));
        Assert.Contains(Errors(), e => e.StartsWith("too many colours"));

        var bytes = UTILES.Serialize(new[] { Color.Red, Color.Blue })!;
        // Twenty-five bytes hold the count, the first colour and seven bytes of the second. The
        // array keeps its declared length of two, with the unfinished colour left at zeros, and
        // the read failure is logged as an exception.
        var partial = UTILES.DeserializeColor(bytes[..25])!;
        Assert.Equal(new[] { Color.Red, new Color(0, 0, 0, 0) }, partial);
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Exception);
    }

    [Fact]
    public void Texture_text_round_trips_into_the_given_texture()
    {
        var src = new Texture2D(4, 2);
        src.SetPixel(0, 0, Color.Red);
        src.SetPixel(3, 1, Color.Blue);
        var text = UTILES.getStringData(src);
        Assert.StartsWith("4imageW2imageH", text);

        // Starts at a different size to show that decoding resizes the target.
        var dst = new Texture2D(1, 1);
        UTILES.setFromStringData(dst, text);
        Assert.Equal(4, dst.Width);
        Assert.Equal(2, dst.Height);
        Assert.Equal(new Color32(255, 0, 0, 255), dst.GetPixel32(0, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), dst.GetPixel32(3, 1));
    }

    /// <summary>
    /// The rows fail at successive stages: missing markers, a size that is not a number, text that
    /// is not Base64, and valid Base64 whose bytes are not a usable image. The texture must keep
    /// its size and pixels, so the checks have to come before any change to it.
    /// </summary>
    [Theory]
    [InlineData("", "empty data")]
    [InlineData("4x2imageH", "no image width in data")]
    [InlineData("4imageW2", "no image height in data")]
    [InlineData("fourimageW2imageHAAAA", "bad image size in data")]
    [InlineData("4imageW2imageH@@notbase64", "bad image in data")]
    [InlineData("4imageW2imageHAAAAAAAAAAAA", "bad image in data")]
    public void Unreadable_texture_text_is_logged_and_leaves_the_texture(string data, string error)
    {
        var tex = new Texture2D(3, 3);
        tex.SetPixel(1, 1, Color.Green);
        UTILES.setFromStringData(tex, data);
        Assert.Contains(error, Errors());
        Assert.Equal(3, tex.Width);
        Assert.Equal(new Color32(0, 255, 0, 255), tex.GetPixel32(1, 1));
    }

    [Fact]
    public void Arabic_and_Hindi_text_helpers()
    {
        Assert.True(UTILES.IsArabic("abc \u0628"));
        // Yeh alone does not count as Arabic, although it is an Arabic letter; the beh above does.
        Assert.False(UTILES.IsArabic("\u064A only yeh"));
        Assert.False(UTILES.IsArabic(null));
        // Needs Latin letters and no Arabic, so digits alone are not localizable.
        Assert.True(UTILES.IsLocalizable("Play Now"));
        Assert.False(UTILES.IsLocalizable("Play \u0628"));
        Assert.False(UTILES.IsLocalizable("123"));
        // Outer spaces are trimmed, but the double space between the words survives the reversal.
        Assert.Equal("b  a", UTILES.FlipWords(" a  b "));
        // The vowel sign U+093F is stored after its consonant but drawn before it, so this helper
        // moves it in front. ToHindi leaves the stored order alone.
        Assert.Equal("\u093F\u0915\u0916", UTILES.fixHindiGlyph("\u0915\u093F\u0916"));
        Assert.Equal("\u0915\u093F", UTILES.ToHindi("\u0915\u093F"));
        Assert.Equal("", UTILES.fixHindiGlyph(""));
    }

    [Fact]
    public void Format_uses_composite_placeholders()
    {
        var saved = CultureInfo.CurrentCulture;
        try
        {
            // Pinned because the decimal separator in 1.5 follows the current culture; the finally
            // block restores it for whatever runs next on this thread.
            CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
            Assert.Equal("a-1.5", UTILES.Format("{0}-{1}", "a", 1.5));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }
}
