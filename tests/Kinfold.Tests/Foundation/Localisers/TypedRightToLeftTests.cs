/*
 * Checks that right-to-left text typed into an input field is drawn exactly like a label, and that
 * the caret follows reading order. Field builds a focused InputField whose text component is a
 * UniversalText, and the tests type through Host.Input. They then compare the laid-out glyphs and
 * caret positions, taking the smallest origin and the largest origin plus advance as the edges of
 * the text.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Arabize;

namespace Kinfold.Tests.Foundation.Localisers;

/// <summary>Arabic and Urdu typed into a field whose text draws as the game's labels do.</summary>
public sealed class TypedRightToLeftTests : LocaliserTest
{
    private InputField Field(string font)
    {
        var rt = Rect("Field", new Vector2(500, 60));
        rt.GameObject.AddComponent<Image>();
        var f = rt.GameObject.AddComponent<InputField>();
        var t = Rect("Text", new Vector2(480, 50), rt).GameObject.AddComponent<UniversalText>();
        t.Font = Font.Load(font);
        t.FontSize = 24;
        t.Alignment = TextAnchor.MiddleCenter;
        t.HorizontalOverflow = HorizontalWrapMode.Overflow;
        f.TextComponent = t;
        Host.Step();
        // The field must have focus, or the characters sent through Host.Input would not reach it.
        f.ActivateInputField();
        return f;
    }

    /// <summary>
    /// Lists the glyph codepoints in layout order, so two texts match only if both shaping and
    /// order agree.
    /// </summary>
    private static string Drawn(Text t) => string.Concat(t.Layout.Glyphs.Select(g => char.ConvertFromUtf32(g.Codepoint)));

    [Theory]
    [InlineData("مرحبا بك", "fonts/NotoSansArabic-Regular")]
    [InlineData("خوش آمدید", "fonts/NotoNaskhArabic-Regular")]
    public void Letters_typed_one_by_one_are_shaped_as_a_label_and_the_caret_follows_the_reading(string typed, string font)
    {
        var f = Field(font);
        // One step per letter makes the field lay out each partial word, as real typing would.
        foreach (var c in typed) { Host.Input.TypeText(c.ToString()); Host.Step(); }
        Assert.Equal(typed, f.Value);

        var label = Rect("Label", new Vector2(480, 50)).GameObject.AddComponent<UniversalText>();
        label.Font = Font.Load(font);
        label.FontSize = 24;
        label.Value = typed;
        Assert.Equal(Drawn(label), Drawn(f.TextComponent!));

        var glyphs = f.TextComponent!.Layout.Glyphs;
        // A glyph's right edge is its origin plus its advance, so the origin alone would miss the
        // width of the rightmost letter.
        float left = glyphs.Min(g => g.Origin.X), right = glyphs.Max(g => g.Origin.X + g.Advance);
        // After the last letter the caret stands at the left end, where the next letter goes.
        Assert.Equal(left, f.CaretX(f.CaretPosition), 0.5f);
        // Home goes to the start of the text, which for right-to-left writing is the right edge.
        f.EditKey(Key.Home);
        Assert.Equal(right, f.CaretX(f.CaretPosition), 0.5f);
        // One letter on, the caret moves leftward, into the word.
        f.EditKey(Key.Right);
        Assert.InRange(f.CaretX(f.CaretPosition), left + 1, right - 1);
        // A higher caret index lies further left, the reverse of Latin text.
        Assert.True(f.CaretX(2) < f.CaretX(1));
    }

    [Fact]
    public void A_Latin_name_keeps_its_caret_at_the_right_end()
    {
        var f = Field("fonts/NotoSans-Regular");
        Host.Input.TypeText("Blue Owl");
        Host.Step();
        var glyphs = f.TextComponent!.Layout.Glyphs;
        // For Latin text the end of the string is the right edge and index 0 the left one.
        Assert.Equal(glyphs.Max(g => g.Origin.X + g.Advance), f.CaretX(f.CaretPosition), 0.5f);
        Assert.Equal(glyphs.Min(g => g.Origin.X), f.CaretX(0), 0.5f);
    }
}
