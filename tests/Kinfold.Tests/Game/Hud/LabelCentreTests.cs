using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Game.Scene;
using OrvaStandardExt;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Game.Hud;

/// <summary>
/// Labels stand in the middle of their buttons and tiles in the scripts written on a baseline:
/// the ink from the baseline to its top is centred on the box, whatever hangs below (a Latin
/// descender, a Devanagari sign under the letter). A Devanagari face laid out on its declared line
/// box put that ink two or three pixels above the middle, where a Latin label sits in it.
/// </summary>
public class LabelCentreTests : GameSceneTest
{
    public static TheoryData<LanguageCode, int, int> Cases()
    {
        var cases = new TheoryData<LanguageCode, int, int>();
        foreach (var language in new[] { LanguageCode.EN, LanguageCode.FIL, LanguageCode.HI })
            foreach (var (w, h) in new[] { (1280, 720), (1024, 768) }) cases.Add(language, w, h);
        return cases;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void Button_labels_and_the_language_names_stand_in_the_middle_of_their_boxes(LanguageCode language, int width, int height)
    {
        // The fonts of each language as this test's resources hold them, not a former test's.
        FontLocalizer.SetInstance(null);
        Localization.CurrentLanguage = language;
        Screen.SetResolution(width, height, false);
        Build();
        foreach (var name in new[] { "SplitModeGameOverPopup", "GiftOpen", "GiftClaim", "MessageAcceptPopup" })
            UTILES.findChildByName(Hud.GameObject, name)!.SetActive(true);
        if (!Resources.Exists(MenuScenes.LanguagePageTemplate)) RoadScreens.Register();
        var page = UTILES.Create(MenuScenes.LanguagePageTemplate)!;
        page.SetActive(true);
        Host.Step(3);

        var labels = Hud.GameObject.GetComponentsInChildren<Button>().Select(b => b.GetComponentInChildren<UniversalText>())
            .Concat(page.GetComponentsInChildren<UniversalText>().Where(t => RoadScreens.Languages.Any(l => l.name == t.Value && l.code is LanguageCode.EN or LanguageCode.HI or LanguageCode.FIL)))
            .OfType<UniversalText>().Where(t => t.GameObject.ActiveInHierarchy && t.Lines.Count == 1 && t.Alignment is TextAnchor.MiddleCenter or TextAnchor.MiddleLeft or TextAnchor.MiddleRight)
            .Distinct().ToList();
        Assert.True(labels.Count >= 8, $"only {labels.Count} labels");
        var off = new List<string>();
        foreach (var t in labels)
        {
            var line = t.Lines[0];
            float top = t.Layout.Glyphs.Where(g => !g.IsBlank).Max(g => g.Bounds.YMax);
            float shift = (line.Baseline + top) / 2 - t.RectTransform.Rect.Center.Y;
            if (MathF.Abs(shift) > 1f) off.Add($"\"{t.Value}\" {shift:+0.0;-0.0} px at {t.FittedSize:0.#} in {t.EffectiveFont?.ResourceName}");
        }
        Assert.True(off.Count == 0, $"{language} {width}x{height}: " + string.Join("; ", off));
    }
}
