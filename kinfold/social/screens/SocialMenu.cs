using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// The main menu's social buttons: friends (with the received friend requests' badge), chat (with
/// the unread private texts' badge), inbox (with its unread badge), online games and the
/// leaderboard, one above the other on the menu's trailing side; each pushes its page by name.
/// </summary>
public static class SocialMenu
{
    public const string FriendsLabel = "Friends";
    public const string ChatLabel = "Chat";
    public const string InboxLabel = "Inbox";
    public const string OnlineGamesLabel = "Online games";
    public const string LeaderboardLabel = "Leaderboard";

    /// <summary>The buttons' names, labels, pictures, pages and badges, in menu order.</summary>
    public static readonly (string name, string label, string icon, string page, UINotificationCounter.NotificationType? badge)[] Buttons =
    {
        ("FriendsButton", FriendsLabel, SocialImages.Profile, SocialTemplates.Friends, UINotificationCounter.NotificationType.FriendRequest),
        ("ChatButton", ChatLabel, SocialImages.Chat, SocialTemplates.Chat, UINotificationCounter.NotificationType.PrivateMessage),
        ("InboxButton", InboxLabel, SocialImages.Invite, SocialTemplates.Inbox, UINotificationCounter.NotificationType.Inbox),
        ("OnlineGamesButton", OnlineGamesLabel, SocialImages.Start, SocialTemplates.OnlineGames, null),
        ("LeaderboardButton", LeaderboardLabel, "icon_star", SocialTemplates.Leaderboard, null),
    };

    private static readonly Vector2 ScreenSize = SocialPage.ScreenSize;
    private const float Width = 262, Height = 72, Gap = 14, Right = 24, Top = 150;

    /// <summary>Adds the column to the menu's <paramref name="root"/>, before the menu turns for the reading direction.</summary>
    public static RectTransform Build(RectTransform root)
    {
        SocialImages.EnsureRegistered();
        float height = Buttons.Length * Height + (Buttons.Length - 1) * Gap;
        var column = SocialPage.Spot("SocialButtons", root, ScreenSize, ScreenSize.X - Right - Width, Top, Width, height);
        var size = new Vector2(Width, height);
        for (int i = 0; i < Buttons.Length; i++)
        {
            var (name, label, icon, page, badge) = Buttons[i];
            var button = SocialPage.IconButton(name, column, size, 0, i * (Height + Gap), Width, Height, "button", icon, label, 24);
            button.OnClick.AddListener(() =>
            {
                if (!Profile.AskSignInForOnlinePlay()) SocialPage.Open(page);
            });
            if (badge is { } kind) UINotificationCounter.Create((RectTransform)button.Transform, kind, 36);
        }
        return column;
    }
}
