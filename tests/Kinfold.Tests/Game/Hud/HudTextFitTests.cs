using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.App.Screens;
using Kinfold.Tests.Game.Scene;
using OrvaStandardExt;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Game.Hud;

/// <summary>Every text of the game's HUD, each popup open, whole in its box in each language and on both screens.</summary>
public class HudTextFitTests : GameSceneTest
{
    private static readonly string[] Popups =
    {
        "SplitModeGameOverPopup", "WinnerPopupMP", "LoserPopupMP", "GiftOpen", "GiftSelector", "GiftClaim", "MessageAcceptPopup",
    };

    public static TheoryData<LanguageCode, int, int> Cases => TextFit.LanguagesOnBothScreens;

    [Theory]
    [MemberData(nameof(Cases))]
    public void Every_hud_text_shows_every_word(LanguageCode language, int width, int height)
    {
        Localization.CurrentLanguage = language;
        Screen.SetResolution(width, height, false);
        Build();
        foreach (var name in Popups) UTILES.findChildByName(Hud.GameObject, name)!.SetActive(true);
        Host.Step(3);
        Assert.True(Hud.GameObject.GetComponentsInChildren<UniversalText>().Count(t => t.GameObject.ActiveInHierarchy) > 20);
        var spilling = TextFit.Spilling(Hud.GameObject);
        // The bubble shows every board text of the game's own table.
        var bubble = (UniversalText)Controller.messageText!;
        foreach (var m in Catalogue.items.Where(m => m.message.Length > 0))
        {
            Controller.ShowLocalizedMessage(Localization.GetString(m.message, InGameMsgs.LocalizationDescription, language), true);
            if (TextFit.Spills(bubble)) spilling.Add($"bubble: \"{bubble.Value}\" at {bubble.FittedSize:0.#}");
        }
        // The players' cards hold long names too, smaller or ending in "…".
        foreach (var name in TextFitTests.LongNames)
            foreach (var card in new[] { Hud.myName!, Hud.otherName! })
            {
                PlayerInfo.ShowPlain(card, name);
                Host.Step(2);
                if (TextFit.Cuts((UniversalText)card)) spilling.Add($"{card.Transform.Parent?.Name}: \"{name}\" at {card.FittedSize:0.#}");
            }
        Assert.True(spilling.Count == 0, $"{language} {width}x{height}: " + string.Join("; ", spilling));
    }
}
