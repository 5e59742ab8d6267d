using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// The chat page over the main menu, signed in as the server's demo player: "social-channel"
/// on the public channel, "social-private-chat" on the private chat with the first friend's
/// conversation open. Each also with "-en", "-ar", "-ur", "-hi" or "-fil". Run them against a
/// server started with --demo (KINFOLD_SERVER).
/// </summary>
[SceneRegistrar]
public static class SocialChatScenes
{
    public const string ChannelScene = "social-channel";
    public const string PrivateScene = "social-private-chat";

    public static void Register()
    {
        foreach (var (suffix, language) in SocialScene.Languages)
        {
            GameStartup.RegisterScene(ChannelScene + suffix, _ => Build(language, UISocialChat.ChannelTab));
            GameStartup.RegisterScene(PrivateScene + suffix, _ => Build(language, UISocialChat.PrivateTab));
        }
    }

    private static void Build(LanguageCode? language, int tab)
    {
        SocialScene.SignIn(language);
        MenuScenes.BuildMainMenu();
        SocialScene.When(SocialScene.Chatting, () =>
        {
            SocialPage.Open(SocialTemplates.Chat);
            GuiManager.Pages[^1].GetComponent<UISocialChat>()?.ShowTab(tab);
            if (tab == UISocialChat.PrivateTab) PrivateTexts();
            // Channel texts count once the channel's welcome is in.
            else SocialScene.When(() => SocialController.Instance?.currentChatChannel != null, ChannelTexts, 0);
        });
    }

    // What players write: a long text, Arabic, Urdu and the player's own two lines, passed
    // through the chat client's dispatch as if the server had relayed them.
    internal const string LongText = "We built the bakery, the mill and the little bridge by the river today, and tomorrow we want to try the lighthouse if we still have enough gems left after the game tonight with grandpa, who always wins!";
    internal const string ArabicText = "مرحباً بالجميع! من يريد أن يلعب معي الليلة؟";
    internal const string ShortText = "Shall we play tonight?";
    internal const string UrduText = "آج کا کھیل بہت مزے کا تھا، شکریہ!";

    private static void Relay(string type, object record) => SocialController.Instance?.EnqueueMessage(
        new WebSocketFrame(true, type + ":" + Json.Serialize(record), Array.Empty<byte>()));

    private static ChatUserInfo? Card(string guid) => SocialController.Instance?.Friends.GetValueOrDefault(guid);

    private static void ChannelTexts()
    {
        long now = OrvaStandardExt.TIMEUTILES.UnixTimeNow;
        (string src, string msg)[] texts = { ("demo-kai", LongText), ("demo-amira", ArabicText), ("demo-omar", UrduText), (SocialDemo.PlayerId, "See you all\nat eight!") };
        foreach (var (src, msg) in texts)
            Relay(nameof(ChatChannelTextMsg), new ChatChannelTextMsg { time = now, src = src, channelId = UIChatView.GeneralChannel, msg = msg, srcInfo = Card(src) });
    }

    private static void PrivateTexts()
    {
        long now = OrvaStandardExt.TIMEUTILES.UnixTimeNow;
        const string amira = "demo-amira";
        Relay(nameof(ChatPrivateTextMsg), new ChatPrivateTextMsg { time = now, src = amira, dst = SocialDemo.PlayerId, msg = ArabicText, srcInfo = Card(amira) });
        Relay(nameof(ChatPrivateTextMsg), new ChatPrivateTextMsg { time = now, src = SocialDemo.PlayerId, dst = amira, msg = LongText });
        Relay(nameof(ChatPrivateTextMsg), new ChatPrivateTextMsg { time = now, src = amira, dst = SocialDemo.PlayerId, msg = UrduText, srcInfo = Card(amira) });
        Relay(nameof(ChatPrivateTextMsg), new ChatPrivateTextMsg { time = now, src = SocialDemo.PlayerId, dst = amira, msg = ShortText });
    }
}
