/*
 * Checks the board's message catalogue against the localization table that translates it. The
 * tests that need the catalogue get it through one helper, which calls Forget before reading the
 * shared instance; the rows come from the shared Localization instance. Together they cover a full
 * row for each text, the {0} placeholder, and the counts and unique ids that the question, jump
 * and gift flows rely on, so a change to either set of data alone can fail them.
 */
using Kinfold.Tests.Foundation;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Game;

/// <summary>The shipped board texts: every text translated, and the entries the game's flows rely on present.</summary>
public sealed class BoardTextAssetTests : FoundationTest
{
    private static InGameMsgs Catalogue()
    {
        InGameMsgs.Forget();
        var catalogue = InGameMsgs.Instance;
        Assert.NotNull(catalogue);
        return catalogue;
    }

    [Fact]
    public void EveryBoardTextAndOptionHasARowInEveryLanguage()
    {
        var catalogue = Catalogue();
        // Repeated texts stay in the list, so the count below is of uses, not of distinct texts.
        var texts = catalogue.items.SelectMany(i => i.options.Select(o => o.message).Prepend(i.message))
            .Concat(catalogue.rewards.Select(r => r.message)).Concat(catalogue.gifts.Select(g => g.message)).ToList();
        Assert.True(texts.Count > 60);
        // ToDictionary throws on a repeated key, so this also requires the keys to be unique.
        var rows = Localization.Instance!.Items.ToDictionary(i => i.Key);
        foreach (var text in texts)
        {
            Assert.True(rows.TryGetValue(text, out var row), "no row for " + text);
            Assert.Equal(InGameMsgs.LocalizationDescription, row.Description);
            Assert.Equal(5, row.Strings.Count);
            Assert.All(row.Strings, s => Assert.False(string.IsNullOrWhiteSpace(s), text));
        }
        // A number as a key would never be translated; the answers are words.
        Assert.DoesNotContain(texts, Localization.StrIsNumOrTimeOrDistance);
    }

    [Fact]
    public void PlaceholdersSurviveTranslation()
    {
        foreach (var key in new[] { "Go to square {0}", "You got {0} gems as a gift", "I got {0} gems as a gift from you" })
            Assert.Contains(Localization.Instance!.Items, r => r.Key == key);
        // Splitting gives one piece more than there are placeholders: "Go to square {0}" gives two
        // pieces, and 2 - 1 = 1. A translation that drops or doubles the placeholder gives 0 or 2.
        foreach (var row in Localization.Instance!.Items.Where(r => r.Key.Contains("{0}")))
            Assert.All(row.Strings, s => Assert.Equal(1, s.Split("{0}").Length - 1));
    }

    [Fact]
    public void TheCatalogueHoldsWhatTheGiftAndQuestionFlowsNeed()
    {
        var catalogue = Catalogue();
        Assert.Empty(catalogue.Check());
        Assert.Equal(catalogue.items.Count, catalogue.items.Select(i => i.msgId).Distinct().Count());
        foreach (var q in catalogue.items.Where(i => i.MsgType == InGameMsgs.GameMsgType.Options))
        {
            Assert.InRange(q.options.Count, 2, 4);
            Assert.Single(q.options, o => o.correct);
        }
        // A jump's text names the square it goes to, in every language.
        foreach (var jump in catalogue.items.Where(i => i.MsgType == InGameMsgs.GameMsgType.Moveto))
        {
            var row = Localization.Instance!.Items.Single(r => r.Key == jump.message);
            // The lookarounds refuse a digit on either side, so 12 is not found inside 112 or 120.
            Assert.All(row.Strings, s => Assert.Matches($@"(?<!\d){jump.moveToLocation}(?!\d)", s));
        }
        Assert.Single(catalogue.rewards, r => r.tellMeReward);
        Assert.True(catalogue.rewards.Count >= 3, "a tell-me offer needs two other rewards");
        var goTo = Assert.Single(catalogue.gifts, g => g.gotoCommand);
        Assert.Equal("Go to square", goTo.message);
        Assert.True(catalogue.gifts.Count >= 2, "a solo go-to without candidates takes another gift");
    }
}
