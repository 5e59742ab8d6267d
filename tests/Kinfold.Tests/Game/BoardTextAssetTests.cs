using System.Text.Json;
using Kinfold.Engine;
using Kinfold.Tests.Foundation;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Game;

/// <summary>The shipped board texts: every text translated, and the entries the game's flows rely on present.</summary>
public sealed class BoardTextAssetTests : FoundationTest
{
    private static JsonElement Catalogue()
    {
        var path = Path.Combine(Resources.AssetsRoot!, "InGameMsgs.asset");
        return JsonDocument.Parse(File.ReadAllText(path)).RootElement;
    }

    private static IEnumerable<string> Texts(JsonElement catalogue)
    {
        foreach (var item in catalogue.GetProperty("items").EnumerateArray())
        {
            yield return item.GetProperty("message").GetString()!;
            if (item.TryGetProperty("options", out var options))
                foreach (var o in options.EnumerateArray()) yield return o.GetProperty("message").GetString()!;
        }
        foreach (var list in new[] { "rewards", "gifts" })
            foreach (var r in catalogue.GetProperty(list).EnumerateArray()) yield return r.GetProperty("message").GetString()!;
    }

    [Fact]
    public void EveryBoardTextAndOptionHasARowInEveryLanguage()
    {
        var rows = Localization.Instance!.Items.ToDictionary(i => i.Key);
        var texts = Texts(Catalogue()).ToList();
        Assert.True(texts.Count > 60);
        foreach (var text in texts)
        {
            Assert.True(rows.TryGetValue(text, out var row), "no row for " + text);
            Assert.Equal(5, row.Strings.Count);
            Assert.All(row.Strings, s => Assert.False(string.IsNullOrWhiteSpace(s), text));
        }
        // A numeric key would be passed by the localiser untranslated; the texts are words.
        Assert.DoesNotContain(texts, Localization.StrIsNumOrTimeOrDistance);
    }

    [Fact]
    public void PlaceholdersSurviveTranslation()
    {
        foreach (var row in Localization.Instance!.Items.Where(r => r.Key.Contains("{0}")))
            Assert.All(row.Strings, s => Assert.Equal(1, CountOf(s, "{0}")));
        foreach (var key in new[] { "Go to square {0}", "You got {0} gems as a gift", "I got {0} gems as a gift from you" })
            Assert.Contains(Localization.Instance.Items, r => r.Key == key);
    }

    private static int CountOf(string s, string part) => (s.Length - s.Replace(part, "").Length) / part.Length;

    [Fact]
    public void TheCatalogueHoldsWhatTheGiftAndQuestionFlowsNeed()
    {
        var catalogue = Catalogue();
        var items = catalogue.GetProperty("items").EnumerateArray().ToList();
        Assert.Equal(items.Count, items.Select(i => i.GetProperty("msgId").GetInt32()).Distinct().Count());
        Assert.DoesNotContain(items, i => i.GetProperty("msgId").GetInt32() == 0);
        foreach (var q in items.Where(i => i.GetProperty("MsgType").GetInt32() == 0))
        {
            var options = q.GetProperty("options").EnumerateArray().ToList();
            Assert.InRange(options.Count, 2, 4);
            Assert.Single(options, o => o.GetProperty("correct").GetBoolean());
        }
        foreach (var m in items.Where(i => i.GetProperty("MsgType").GetInt32() == 6))
            Assert.InRange(m.GetProperty("moveToLocation").GetInt32(), 0, 30);

        var rewards = catalogue.GetProperty("rewards").EnumerateArray().Select(r => r.GetProperty("message").GetString()!).ToList();
        Assert.Single(rewards, r => r.StartsWith("Tell me what you want", StringComparison.Ordinal));
        Assert.True(rewards.Count >= 3, "a tell-me offer needs two other rewards");
        var gifts = catalogue.GetProperty("gifts").EnumerateArray().ToList();
        var goTo = Assert.Single(gifts, g => g.GetProperty("gotoCommand").GetBoolean());
        Assert.Equal("Go to square", goTo.GetProperty("message").GetString());
        Assert.True(gifts.Count >= 2, "a solo go-to without candidates takes another gift");
    }
}
