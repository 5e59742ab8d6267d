using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// The chat page over the main menu, signed in as the stand-in's demo player: "social-channel"
/// on the public channel, "social-private-chat" on the private chat with the first friend's
/// conversation open. Each also with "-en", "-ar", "-ur", "-hi" or "-fil". Run them against a
/// stand-in started with --demo (KINFOLD_SERVER).
/// </summary>
[SceneRegistrar]
public static class SocialChatScenes
{
    public const string ChannelScene = "social-channel";
    public const string PrivateScene = "social-private-chat";

    private static readonly (string suffix, LanguageCode? language)[] languages =
    {
        ("", null), ("-en", LanguageCode.EN), ("-ar", LanguageCode.AR), ("-ur", LanguageCode.UR), ("-hi", LanguageCode.HI), ("-fil", LanguageCode.FIL),
    };

    public static void Register()
    {
        foreach (var (suffix, language) in languages)
        {
            GameStartup.RegisterScene(ChannelScene + suffix, _ => Build(language, UISocialChat.ChannelTab));
            GameStartup.RegisterScene(PrivateScene + suffix, _ => Build(language, UISocialChat.PrivateTab));
        }
    }

    private static void Build(LanguageCode? language, int tab)
    {
        if (language is { } l) Localization.CurrentLanguage = l;
        SocialDemo.SignIn();
        MenuScenes.BuildMainMenu();
        new GameObject("ChatOpener").AddComponent<ChatOpener>().tab = tab;
    }

    // What players write: a long text, Arabic, Urdu and the player's own two lines, passed
    // through the chat client's dispatch as if the server had relayed them.
    internal const string LongText = "We built the bakery, the mill and the little bridge by the river today, and tomorrow we want to try the lighthouse if we still have enough gems left after the game tonight with grandpa, who always wins!";
    internal const string ArabicText = "مرحباً بالجميع! من يريد أن يلعب معي الليلة؟";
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
    }

    // Opens the page once the chat client holds the demo world, on the asked tab.
    private sealed class ChatOpener : GameBehaviour
    {
        public int tab;
        private bool opened, relayed;

        protected override void Update()
        {
            if (!opened && SocialController.Connected && GuiManager.Instance != null)
            {
                opened = true;
                SocialPage.Open(SocialTemplates.Chat);
                GuiManager.Pages[^1].GetComponent<UISocialChat>()?.ShowTab(tab);
                if (tab == UISocialChat.PrivateTab)
                {
                    PrivateTexts();
                    relayed = true;
                }
            }
            // Channel texts count once the channel's welcome is in.
            if (opened && !relayed && SocialController.Instance?.currentChatChannel != null)
            {
                relayed = true;
                ChannelTexts();
            }
        }
    }
}
