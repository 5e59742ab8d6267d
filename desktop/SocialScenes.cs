using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// What the social scenes share: the language suffixes, signing in as the server's demo player,
/// the backdrop a page opens over, and opening a page once the chat client is ready for it.
/// </summary>
internal static class SocialScene
{
    public static readonly (string suffix, LanguageCode? language)[] Languages =
    {
        ("", null), ("-en", LanguageCode.EN), ("-ar", LanguageCode.AR), ("-ur", LanguageCode.UR), ("-hi", LanguageCode.HI), ("-fil", LanguageCode.FIL),
    };

    public static void SignIn(LanguageCode? language)
    {
        SocialDemo.SignIn();
        if (language is { } l) Localization.CurrentLanguage = l;
    }

    /// <summary>The menu's island and an empty canvas under a page opened without the menu.</summary>
    public static void Backdrop()
    {
        MenuScenes.AvatarStage();
        UIFactory.Canvas("Backdrop").SortingOrder = -10;
    }

    /// <summary>The chat client has applied the server's snapshot and the pages can be pushed.</summary>
    public static bool Chatting() => SocialController.Connected && GuiManager.Instance != null;

    /// <summary>
    /// Runs <paramref name="open"/> once, on the first frame <paramref name="ready"/> holds, or after
    /// <paramref name="giveUpAfter"/> seconds without it (0: never), so a scene without a server
    /// still shows the page's empty state.
    /// </summary>
    public static void When(Func<bool> ready, Action open, float giveUpAfter = 10)
    {
        var opener = new GameObject("Opener").AddComponent<WhenReady>();
        opener.ready = ready;
        opener.open = open;
        opener.giveUpAfter = giveUpAfter;
    }
}

internal sealed class WhenReady : GameBehaviour
{
    public Func<bool>? ready;
    public Action? open;
    public float giveUpAfter;
    private float waited;

    protected override void Update()
    {
        if (open == null) return;
        bool isReady = ready?.Invoke() != false;
        waited += Time.UnscaledDeltaTime;
        if (!isReady && (giveUpAfter <= 0 || waited < giveUpAfter)) return;
        if (!isReady) Log.Warning("Social scene opened without a chat snapshot");
        var run = open;
        open = null;
        if (GuiManager.Instance != null && SocialController.Instance != null) run();
    }
}
