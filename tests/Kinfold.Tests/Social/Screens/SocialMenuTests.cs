/*
 * Builds the menu's column of social buttons and clicks them by name, checking which pages land on
 * the page stack and which numbers the badges show. The table of buttons in SocialMenu drives the
 * click tests, so a button added there is covered too. The badge test fills the chat client
 * through a welcome message and reads the counters back.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold.Tests.Social.Screens;

/// <summary>The menu's social buttons: each opens its page by name, three carry the counts of the chat client.</summary>
public class SocialMenuTests : FriendsScreenTest
{
    private RectTransform BuildColumn()
    {
        var root = UIFactory.Canvas("Menu").RectTransform;
        var column = SocialMenu.Build(root);
        Host.Step(2);
        return column;
    }

    [Fact]
    public void Signed_out_a_button_opens_no_page()
    {
        var column = BuildColumn();
        foreach (var (name, _, _, _, _) in SocialMenu.Buttons)
            UTILES.findChildByName<Button>(column.GameObject, name)!.OnClick.Invoke();
        // As many frames as the signed-in test allows for a page to open, so an empty stack means
        // the click was refused.
        Host.Step(4);
        Assert.Empty(GuiManager.Pages);
    }

    [Fact]
    public void Every_button_opens_its_page_on_top_of_the_stack()
    {
        var column = BuildColumn();
        Profile.IsLoggedIn = true;
        foreach (var (name, _, _, page, _) in SocialMenu.Buttons)
        {
            UTILES.findChildByName<Button>(column.GameObject, name)!.OnClick.Invoke();
            Host.Step(4);
            Assert.True(Resources.Exists(page), page + " is registered");
            Assert.True(GuiManager.Pages[^1].ActiveSelf, name + " opened " + page);
            // The page under it hides: only the top page is active.
            if (GuiManager.Pages.Count > 1) Assert.False(GuiManager.Pages[^2].ActiveSelf);
        }
        // One page per button: each click must add a page, and none may reuse one already open.
        Assert.Equal(SocialMenu.Buttons.Length, GuiManager.Pages.Count);
        while (GuiManager.Pages.Count > 0) GuiManager.Instance!.Pop();
        Host.Step(2);
        Assert.Empty(Roots("FriendsPage"));
    }

    /// <summary>
    /// Only what waits for the player counts. Of three requests the one the player sent is left
    /// out, giving 2; of three texts the one already read is left out, giving 2; the single inbox
    /// message gives 1.
    /// </summary>
    [Fact]
    public void The_badges_show_requests_unread_texts_and_unread_inbox_messages()
    {
        var column = BuildColumn();
        Welcome(new ChatWelcomeMsg
        {
            friends = [Card("p-ann", "Ann")],
            friendsInvites = [new ChatFriendInviteMsg { src = "p-1", dst = Me }, new ChatFriendInviteMsg { src = "p-2", dst = Me }, new ChatFriendInviteMsg { src = Me, dst = "p-3" }],
            messages = [new ChatPrivateTextMsg { src = "p-ann", dst = Me }, new ChatPrivateTextMsg { src = "p-ann", dst = Me }, new ChatPrivateTextMsg { src = "p-ann", dst = Me, readed = true }],
            inboxMessages = [new IMInboxMessage { createTime = 5 }],
        });
        string Badge(string button)
        {
            // Inactive counters are searched too, so a button whose badge is hidden is told apart
            // from one that has no badge.
            var counter = UTILES.findChildByName(column.GameObject, button)!.GetComponentInChildren<UINotificationCounter>(true);
            return counter == null ? "none" : Shown(counter.counter) ? counter.counterText!.Value : "hidden";
        }
        Assert.Equal(("2", "2", "1", "none", "none"), (Badge("FriendsButton"), Badge("ChatButton"), Badge("InboxButton"), Badge("OnlineGamesButton"), Badge("LeaderboardButton")));
        // Reading Ann's two unread texts brings the count to zero, which must hide the badge and
        // not show a 0.
        Chat.ReadPrivateMessage("p-ann");
        Assert.Equal("hidden", Badge("ChatButton"));
    }
}
