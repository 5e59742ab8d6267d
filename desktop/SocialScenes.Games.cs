using Kinfold.Engine;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// The online games of the server's demo player over the main menu: "social-online-games" opens
/// the online-games page once the chat client has its snapshot from the server named by
/// KINFOLD_SERVER (started with --demo); "social-invite" hands the chat client a canned invitation
/// from the demo player's first online friend, through its own dispatch as if the server had sent
/// it, so the popup opens over the menu. Each also in a given language with "-en", "-ar", "-ur",
/// "-hi" or "-fil".
/// </summary>
[SceneRegistrar]
public static class SocialGamesScenes
{
    public const string OnlineGamesScene = "social-online-games";
    public const string InviteScene = "social-invite";
    public const string CannedGameId = "demo-invitation";

    public static void Register()
    {
        foreach (var (suffix, language) in SocialScene.Languages)
        {
            GameStartup.RegisterScene(OnlineGamesScene + suffix, _ => Build(language, () => SocialPage.Open(SocialTemplates.OnlineGames)));
            GameStartup.RegisterScene(InviteScene + suffix, _ => Build(language, Invite));
        }
    }

    private static void Build(LanguageCode? language, Action open)
    {
        SocialScene.SignIn(language);
        MenuScenes.BuildMainMenu();
        SocialScene.When(SocialScene.Chatting, open);
    }

    // An invitation as the server sends it: the inviter's card from the snapshot, a game id of its own.
    private static void Invite()
    {
        var chat = SocialController.Instance!;
        var friend = chat.Friends.Values.Where(f => f.status).OrderBy(f => f.name, StringComparer.Ordinal).FirstOrDefault()
            ?? chat.Friends.Values.FirstOrDefault();
        var invitation = new ChatGameCreateMsg
        {
            time = TIMEUTILES.UnixTimeNow, src = friend?.guid ?? "demo-friend", dst = Profile.Id, gameId = CannedGameId,
            srcInfo = friend?.Copy(),
        };
        chat.EnqueueMessage(new WebSocketFrame(true, nameof(ChatGameCreateMsg) + ":" + Json.Serialize(invitation), Array.Empty<byte>()));
    }
}
