/*
 * Holds hand-written text readers to the regular expressions that define their results. Each
 * theory passes one input to the production method and to a pattern and compares the two answers,
 * so a new case needs only an input and no expected value. Tag splitting needs the most support:
 * SplitByPattern rebuilds the runs from regex matches and changes its own list of open tags, which
 * must end up equal to the list that StyledRuns.Split changed.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using OrvaStandardExt;
using OrvaStandardExt.Arabize;

namespace Kinfold.Tests.Foundation;

/// <summary>
/// The text the game reads by hand (style tags, sentence case, colour codes) reads as the regular expressions that once read it, held here as the reference.
/// </summary>
public sealed class HandReadPatternsTests
{
    [Theory]
    [InlineData("plain")]
    [InlineData("<b>bold</b> and <i>it</i>")]
    [InlineData("<color=#ff0000>red</color><color=>x</color>")]
    [InlineData("a < b > c <bold> </i> <b=1> </color=x> <color=a<b>c>")]
    [InlineData("<<b>>x</b>> <")]
    [InlineData("<color=#12><b>both</b></color> tail</b>")]
    public void StyleTagsSplitAsThePatternFindsThem(string text)
    {
        var runs = new List<StyledRuns.Run>();
        // An italic tag is open before the text starts, so "</i>" in the input can close a style
        // carried over from earlier text. Both sides change their list in place, hence the
        // separate copy below.
        var open = new List<string> { "<i>" };
        StyledRuns.Split(text, true, open, runs);
        var expectedOpen = new List<string> { "<i>" };
        Assert.Equal(SplitByPattern(text, expectedOpen), runs);
        Assert.Equal(expectedOpen, open);
    }

    // The split as the pattern made it.
    private static List<StyledRuns.Run> SplitByPattern(string text, List<string> open)
    {
        var into = new List<StyledRuns.Run>();
        // Cuts from after "<" to the first "=" or ">": "<color=#12>" gives "color" and "<b>" gives
        // "b".
        static string NameOf(string t) => t[1..t.IndexOfAny(['=', '>'])];
        void Flush(System.Text.StringBuilder piece)
        {
            if (piece.Length == 0) return;
            // Closes in reverse order of opening: "<i>" then "<color=#12>" gives "</color></i>".
            var close = string.Concat(Enumerable.Reverse(open).Select(t => "</" + NameOf(t) + ">"));
            into.Add(new StyledRuns.Run(piece.ToString(), string.Concat(open), close));
            piece.Clear();
        }
        var piece = new System.Text.StringBuilder();
        int at = 0;
        foreach (Match m in Regex.Matches(text, "<(/?)(b|i|color)(=[^<>]+)?>", RegexOptions.CultureInvariant))
        {
            piece.Append(text, at, m.Index - at);
            at = m.Index + m.Length;
            bool closing = m.Groups[1].Length > 0, valued = m.Groups[3].Success;
            string name = m.Groups[2].Value;
            // Takes the latest open tag of that name, which need not be the last in the list:
            // "</b>" after "<b><i>" leaves "<i>" open. With none open the index is -1 and the tag
            // stays as text.
            int openAt = closing ? open.FindLastIndex(t => NameOf(t) == name) : -1;
            // An opening tag needs a value exactly when it is a colour, so "<b=1>" is kept as
            // plain text.
            if (!(closing ? !valued && openAt >= 0 : valued == (name == "color")))
            {
                piece.Append(m.Value);
                continue;
            }
            // The collected text belongs to the styles open before this tag, so it must be flushed
            // before the list changes.
            Flush(piece);
            if (closing) open.RemoveAt(openAt);
            else open.Add(m.Value);
        }
        piece.Append(text, at, text.Length - at);
        Flush(piece);
        return into;
    }

    [Theory]
    [InlineData("hello. world.  again")]
    [InlineData("a.b. c.\nd. \ne .")]
    [InlineData(". .x")]
    [InlineData("élan. über")]
    [InlineData("")]
    public void SentenceCaseCapitalisesAsThePatternDoes(string text)
    {
        // Only a to z is raised at the very start, but whatever follows a full stop and white
        // space is: "élan. über" becomes "élan. Über", while "a.b" keeps its small b.
        var pattern = new Regex(@"(^[a-z])|\.\s+(.)", RegexOptions.CultureInvariant);
        var lower = text.ToLower(CultureInfo.CurrentCulture);
        var expected = pattern.Replace(lower, m => m.Value.ToUpper(CultureInfo.CurrentCulture));
        Assert.Equal(expected, UniversalText.ApplyCase(text, CharCase.sentenceCase));
    }

    [Theory]
    [InlineData("#abc")]
    [InlineData("abcd")]
    [InlineData("#AABBCC")]
    [InlineData("#1234567")]
    [InlineData("12345678")]
    [InlineData("#12345")]
    [InlineData("#123456789")]
    [InlineData("#ab")]
    [InlineData("#abc\n")]
    [InlineData("##abc")]
    [InlineData("#abg")]
    [InlineData("")]
    public void ColourCodesAreTakenAsThePatternTakesThem(string hex)
    {
        // In .NET a closing $ also matches before a final newline, so the newline is ruled out by
        // hand and "#abc\n" is expected to fail.
        bool pattern = !hex.EndsWith('\n') && Regex.IsMatch(hex, COLORUTILES.hexRegex, RegexOptions.CultureInvariant);
        Assert.Equal(pattern, COLORUTILES.tryHexToColor(hex, out _));
    }
}
