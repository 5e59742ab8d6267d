using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop.Tests;

/// <summary>The app-ui gallery headless: what its chat rows draw in Arabic, its labels and sides in every language.</summary>
public class AppUiSceneTests
{
    /// <summary>
    /// A chat row's date and time in Arabic read right to left: the day and month at the right, then
    /// the time, the designator leftmost; any direction mark takes no room.
    /// </summary>
    [Fact]
    public void An_Arabic_date_in_a_chat_row_reads_right_to_left_and_its_marks_take_no_room()
    {
        Log.ToConsole = false;
        using var host = new HeadlessHost();
        using var english = new LanguageAfterwards(LanguageCode.EN);
        AppUiScene.Register();
        host.Start(AppUiScene.ArabicVariant);
        host.Step(30);
        var times = EngineObject.FindObjectsOfType<Text>().Where(t => t.Name == "Time" && t.Value.Contains(':')).ToList();
        Assert.NotEmpty(times);
        foreach (var time in times)
        {
            var glyphs = time.Layout.Glyphs.OrderBy(g => g.Origin.X).ToList();
            Assert.All(glyphs.Where(g => g.Codepoint is 0x200F or 0x200E), g => Assert.Equal(0f, g.Advance));
            // The designator (an Arabic letter) leftmost, the time's colon left of the month's name (drawn as presentation forms).
            Assert.True(glyphs[0].Codepoint >= 0x0600, $"'{time.Value}' does not start from the right");
            int colon = glyphs.FindIndex(g => g.Codepoint == ':'), month = glyphs.FindLastIndex(g => g.Codepoint is (>= 0x0600 and <= 0x06FF) or (>= 0xFB50 and <= 0xFEFF));
            Assert.True(colon >= 0 && colon < month, $"'{time.Value}': the time is not left of the date");
        }
        Assert.Equal(LanguageCode.AR, Localization.CurrentLanguage);
    }

    [Theory]
    [MemberData(nameof(TextFit.Languages), MemberType = typeof(TextFit))]
    public void Every_label_of_the_gallery_fits_and_its_rows_run_from_the_reading_side(LanguageCode language)
    {
        Log.ToConsole = false;
        using var host = new HeadlessHost();
        using var english = new LanguageAfterwards(LanguageCode.EN);
        Localization.CurrentLanguage = language;
        AppUiScene.Register();
        host.Start(AppUiScene.Name);
        // Past the panel's entry, so its tiles rest at full size.
        host.Step(120);

        var spilling = EngineObject.FindObjectsOfType<UniversalText>()
            .Where(t => t.GameObject.ActiveInHierarchy && t.DisplayText.Length > 0 && t.Transform.Parent?.Name is not ("Message" or "Line"))
            .Where(TextFit.Spills).Select(t => $"{t.Transform.Parent?.Name}: \"{t.Value}\"").ToList();
        Assert.True(spilling.Count == 0, string.Join("; ", spilling));

        // The first of each row stands where the language starts reading.
        bool rtl = LanguageCodeUtil.IsRightToLeft(language);
        float X(string name) => EngineObject.FindObjectsOfType<RectTransform>().Single(r => r.Name == name).WorldRect.Center.X;
        foreach (var (first, second) in new[] { ("OneButtonBox", "TwoButtonBox"), ("SoundToggle", "MusicToggle"), ("Tile0_place", "Tile1_place") })
            Assert.True(rtl ? X(first) > X(second) : X(first) < X(second), $"{first} and {second} in {language}");
    }

    private sealed class LanguageAfterwards(LanguageCode language) : IDisposable
    {
        public void Dispose() => Localization.CurrentLanguage = language;
    }
}
