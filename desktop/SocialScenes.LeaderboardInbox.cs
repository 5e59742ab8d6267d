using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// The leaderboard and the inbox, each signed in as the demo player against the server named by
/// KINFOLD_SERVER and started with --demo: "social-leaderboard" the ranking as it fills,
/// "social-inbox" the inbox with its newest unread message open in the detail panel. Each opens in
/// the UI language, or in a given one with "-en", "-ar", "-ur", "-hi" or "-fil".
/// </summary>
[SceneRegistrar]
public static class SocialLeaderboardInboxScenes
{
    public const string LeaderboardScene = "social-leaderboard";
    public const string InboxScene = "social-inbox";

    public static void Register()
    {
        foreach (var (suffix, language) in SocialScene.Languages)
        {
            GameStartup.RegisterScene(LeaderboardScene + suffix, _ => Build(language, () => true, OpenLeaderboard));
            GameStartup.RegisterScene(InboxScene + suffix, _ => Build(language, InboxReady, OpenInbox));
        }
    }

    private static void Build(LanguageCode? language, Func<bool> ready, Action open)
    {
        SocialScene.SignIn(language);
        SocialTemplates.EnsureRegistered();
        SocialScene.When(() => SocialScene.Chatting() && ready(), open);
    }

    // Once the snapshot is in and its icons have come (a row shows the icon it has when filled),
    // or after a few seconds without them.
    private static bool InboxReady()
    {
        if (!SocialController.Connected || SocialController.Instance is not { } social) return false;
        return Time.UnscaledElapsed > IconWaitSeconds
            || social.AllInboxMessages.All(m => string.IsNullOrEmpty(m.iconUrl) || !ReferenceEquals(m.icon, Profile.DefaultMessageIcon));
    }

    private const float IconWaitSeconds = 6;

    private static void OpenLeaderboard() => GuiManager.Instance!.Push(SocialTemplates.Leaderboard);

    // The newest unread message opens, as a press on its row would open it.
    private static void OpenInbox()
    {
        GuiManager.Instance!.Push(SocialTemplates.Inbox);
        var inbox = GuiManager.LastPushed?.GetComponent<UIInbox>();
        var msg = SocialController.Instance?.AllInboxMessages.OrderByDescending(m => m.createTime).FirstOrDefault(m => !m.readed)
            ?? SocialController.Instance?.AllInboxMessages.FirstOrDefault();
        if (inbox != null && msg != null) inbox.OpenMessage(msg);
    }
}
