/*
 * Checks the number and visibility of the badge that UINotificationCounter puts on a button, for
 * its four notification types. A test fills the chat client, and for achievements the profile,
 * then makes a badge, which counts at once, and reads its text without stepping the host. Later
 * messages are sent through Receive to see whether a live badge follows them and a disabled one
 * waits.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Tests.Social.Screens;

/// <summary>The badges over the chat client filled through its own dispatch.</summary>
public class NotificationCounterTests : FriendsScreenTest
{
    /// <summary>
    /// Puts the badge on a button under a canvas of its own. Creation takes the first count, so
    /// records a test expects in that count must be there before this call.
    /// </summary>
    private static UINotificationCounter Badge(UINotificationCounter.NotificationType type)
    {
        var canvas = UIFactory.Canvas("Menu");
        var button = UIFactory.At("Button", canvas.Transform, 100, -100, 200, 80);
        return UINotificationCounter.Create(button, type);
    }

    private static ChatPrivateTextMsg Text(string src, string dst, bool read = false) => new() { time = 5, src = src, dst = dst, msg = "hi", readed = read };

    // Two friends and a muted one write; one text is read, one is the player's own.
    private void WelcomeFixture() => Welcome(new ChatWelcomeMsg
    {
        friends = [Card("p-2", "Ann"), Card("p-3", "Bob"), Card("p-4", "Cy")],
        messages = [Text("p-2", Me), Text("p-2", Me), Text("p-3", Me), Text("p-3", Me, read: true), Text("p-4", Me), Text(Me, "p-2")],
        mutes = [new ChatMuteMsg { src = Me, dst = "p-4" }],
        friendsInvites = [new ChatFriendInviteMsg { src = "p-7", dst = Me }, new ChatFriendInviteMsg { src = "p-8", dst = Me }, new ChatFriendInviteMsg { src = Me, dst = "p-9" }],
        inboxMessages = [new IMInboxMessage { createTime = 1 }, new IMInboxMessage { createTime = 2, readed = true }, new IMInboxMessage { createTime = 3 }, new IMInboxMessage { createTime = 4 }],
    });

    /// <summary>
    /// The fixture mixes records that count with ones that don't. Inbox: four messages, one read,
    /// gives 3. Friend requests: three invites, one sent by the player, gives 2. Private messages:
    /// two from p-2 and one unread from p-3 give 3, leaving out the read one, the muted sender's
    /// and the player's own.
    /// </summary>
    [Theory]
    [InlineData(UINotificationCounter.NotificationType.Inbox, 3)]
    [InlineData(UINotificationCounter.NotificationType.FriendRequest, 2)]
    [InlineData(UINotificationCounter.NotificationType.PrivateMessage, 3)]
    [InlineData(UINotificationCounter.NotificationType.Achievement, 2)]
    public void Each_type_counts_its_own_records(UINotificationCounter.NotificationType type, int count)
    {
        // Achievements count when progress is at least 100 and the reward is unclaimed: 100 and
        // 150 count, the claimed 100 and the 99.9 do not, which gives 2. They are set before the
        // badge is made so that its first count sees them.
        var achievements = Profile.Achievements;
        achievements[0].progress = 100;
        achievements[1].progress = 150;
        achievements[2].progress = 100;
        achievements[2].claimed = true;
        achievements[3].progress = 99.9f;
        WelcomeFixture();
        var badge = Badge(type);
        Assert.Equal(count.ToString(), badge.counterText!.Value);
        Assert.True(badge.counter!.ActiveSelf);
    }

    [Fact]
    public void The_badge_takes_its_text_when_made_and_follows_the_notifications_down_to_a_hidden_zero()
    {
        WelcomeFixture();
        var badge = Badge(UINotificationCounter.NotificationType.Inbox);
        Assert.Same(badge.counter!.GetComponentInChildren<Text>(true), badge.counterText);
        Assert.Equal("3", badge.counterText!.Value);
        // ToList takes a copy, so the loop does not walk the client's own collection while
        // messages are being marked.
        foreach (var msg in Chat.AllInboxMessages.ToList()) Chat.MarkInboxMessageAsRead(msg);
        // At zero the text is still updated and only the counter object is hidden, so both are
        // checked.
        Assert.Equal("0", badge.counterText.Value);
        Assert.False(badge.counter.ActiveSelf);
        Receive("IMInboxMessage", new IMInboxMessage { createTime = 9 });
        Assert.Equal("1", badge.counterText.Value);
        Assert.True(badge.counter.ActiveSelf);
    }

    [Fact]
    public void A_large_count_is_shown_whole_not_capped()
    {
        // Three digits would expose a cap such as "99+".
        Welcome(new ChatWelcomeMsg { inboxMessages = Enumerable.Range(1, 150).Select(i => new IMInboxMessage { createTime = i }).ToList() });
        var badge = Badge(UINotificationCounter.NotificationType.Inbox);
        Assert.Equal("150", badge.counterText!.Value);
        Assert.True(badge.counter!.ActiveSelf);
    }

    [Fact]
    public void A_disabled_badge_recounts_when_enabled_again()
    {
        WelcomeFixture();
        var badge = Badge(UINotificationCounter.NotificationType.FriendRequest);
        badge.GameObject.SetActive(false);
        Receive("ChatFriendInviteMsg", new ChatFriendInviteMsg { time = 7, src = "p-10", dst = Me, srcInfo = Card("p-10", "Dee") });
        // The third invite has reached the chat client, but a disabled badge keeps its old text.
        // The recount happens on enabling, with no further message needed.
        Assert.Equal("2", badge.counterText!.Value);
        badge.GameObject.SetActive(true);
        Assert.Equal("3", badge.counterText.Value);
    }
}
