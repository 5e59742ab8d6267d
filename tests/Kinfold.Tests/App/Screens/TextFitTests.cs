using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.Screens;

/// <summary>
/// The shipped texts against the boxes that show them: a translation longer than its button or
/// slot wraps onto a line the box cannot show, and the player sees half a word.
/// </summary>
public class TextFitTests : ServerAppTest
{
    public override void Dispose()
    {
        Localization.CurrentLanguage = LanguageCode.EN;
        base.Dispose();
    }

    [Theory]
    [MemberData(nameof(TextFit.Languages), MemberType = typeof(TextFit))]
    public void Every_text_of_the_boxes_and_the_reward_page_fits_its_rectangle(LanguageCode language)
    {
        Localization.CurrentLanguage = language;
        StartGame();
        GuiManager.Instance!.Push(ScreenTemplates.DailyRewardsTemplate);
        GuiManager.Show(UpdateGame.BoxName);
        GuiManager.ShowAlert("Leave the game? Your progress on this board will be lost and your child will have to start the race again.",
            "Leave", null, "Stay", null);
        GuiManager.ShowOptionsMenu("What would you like to do?", null, null, new[] { "r#Block", "Y#Mute", "Report" });
        GuiManager.ShowProgress("Please wait");
        Host.Step(3);

        var texts = EngineObject.FindObjectsOfType<UniversalText>().Where(t => t.GameObject.ActiveInHierarchy && t.DisplayText.Length > 0).ToList();
        Assert.True(texts.Count > 20, $"only {texts.Count} texts on screen");
        var spilling = texts.Where(TextFit.Spills).Select(t => $"{t.Name} under {t.Transform.Parent?.Name}: \"{t.Value}\"").ToList();
        Assert.True(spilling.Count == 0, $"{language}: " + string.Join("; ", spilling));
    }
}
