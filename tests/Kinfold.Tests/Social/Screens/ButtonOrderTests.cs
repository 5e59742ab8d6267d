using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Social.Screens;

/// <summary>
/// Wherever a go-ahead and a button that refuses or takes away stand side by side, the go-ahead
/// is the one at the reading end, so a player's hand finds "yes" on the same side on every page.
/// </summary>
public class ButtonOrderTests : FriendsScreenTest
{
    public override void Dispose()
    {
        Localization.CurrentLanguage = LanguageCode.EN;
        base.Dispose();
    }

    private static float X(GameObject made, string name)
        => ((RectTransform)made.GetComponentsInChildren<RectTransform>(true).First(r => r.GameObject.Name == name)).WorldRect.Center.X;

    // The rows, built alone left to right: a page turns them whole for a right-to-left language.
    [Theory]
    [InlineData("friend", "acceptBtn", "rejectBtn")]
    [InlineData("friend", "startBtn", "deleteBtn")]
    [InlineData("friend", "continueBtn", "deleteBtn")]
    [InlineData("online game", "acceptBtn", "rejectBtn")]
    [InlineData("online game", "startBtn", "deleteBtn")]
    [InlineData("online game", "continueBtn", "cancelBtn")]
    [InlineData("request", "accept_Button", "refuse_Button")]
    public void A_rows_go_ahead_stands_after_its_refusal(string row, string goAhead, string refuse)
    {
        var canvas = UIFactory.Canvas("Rows");
        var holder = UIFactory.Stretch("Holder", (RectTransform)canvas.Transform);
        GameObject made = row switch
        {
            "friend" => SocialTemplates.FriendRow(holder).GameObject,
            "online game" => OnlineGamesTemplates.Row(holder).GameObject,
            _ => RequestsSearchTemplates.RequestRow(holder).GameObject,
        };
        Host.Step();
        Assert.True(X(made, goAhead) > X(made, refuse), $"{row}: {goAhead} at {X(made, goAhead)}, {refuse} at {X(made, refuse)}");
    }

    [Theory]
    [InlineData(SocialTemplates.GameInvite, "AcceptButton", "RejectButton", LanguageCode.EN)]
    [InlineData(SocialTemplates.GameInvite, "AcceptButton", "RejectButton", LanguageCode.AR)]
    [InlineData(GuiManager.TwoButtonTemplate, "Accept", "Reject", LanguageCode.EN)]
    [InlineData(GuiManager.TwoButtonTemplate, "Accept", "Reject", LanguageCode.AR)]
    public void A_boxs_go_ahead_stands_at_the_reading_end(string template, string goAhead, string refuse, LanguageCode language)
    {
        OnlineGamesTemplates.EnsureRegistered();
        Localization.CurrentLanguage = language;
        var made = UTILES.Create(template)!;
        Host.Step(2);
        bool rightToLeft = language == LanguageCode.AR;
        Assert.True(rightToLeft ? X(made, goAhead) < X(made, refuse) : X(made, goAhead) > X(made, refuse),
            $"{template} in {language}: {goAhead} at {X(made, goAhead)}, {refuse} at {X(made, refuse)}");
    }
}
