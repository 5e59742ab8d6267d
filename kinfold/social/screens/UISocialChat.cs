using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// The chat page: two tabs, the public channel and the private chat (friends beside the
/// conversation). Only the shown tab is enabled, so only its Return key sends and only its rows
/// follow the chat client. The page frame (<see cref="SocialPage"/>) answers the page stack.
/// </summary>
public class UISocialChat : GameBehaviour
{
    public const int ChannelTab = 0;
    public const int PrivateTab = 1;

    public GameObject?[] pages = new GameObject?[2];
    /// <summary>The tab buttons' plates, lit for the shown tab.</summary>
    public Image?[] tabPlates = new Image?[2];
    public UIChatView? channelView;
    public UIFriendsChat? friendsChat;

    public int CurrentTab { get; private set; } = -1;

    public static readonly Color TabOn = Color.White;
    // The tab not shown fades into the page: a darker plate read as the pressed, chosen one.
    public static readonly Color TabOff = new(1f, 1f, 1f, 0.5f);

    protected override void Start()
    {
        if (CurrentTab >= 0) return;
        // The chat button's badge counts private texts: with some unread, they come first.
        var unread = SocialController.Instance?.TotalUnreadPrivateMsgsCount ?? 0;
        ShowTab(unread > 0 ? PrivateTab : ChannelTab);
    }

    /// <summary>Shows tab <paramref name="index"/> (<see cref="ChannelTab"/> or <see cref="PrivateTab"/>) and hides the other.</summary>
    public void ShowTab(int index)
    {
        if (index is not (ChannelTab or PrivateTab)) return;
        CurrentTab = index;
        for (int i = 0; i < pages.Length; i++)
        {
            // Hide first, so two views are never enabled at once.
            if (i != index) pages[i]?.SetActive(false);
        }
        pages[index]?.SetActive(true);
        for (int i = 0; i < tabPlates.Length; i++)
        {
            if (tabPlates[i] is { } plate) plate.Color = i == index ? TabOn : TabOff;
        }
    }

    public void ShowChannel() => ShowTab(ChannelTab);
    public void ShowPrivate() => ShowTab(PrivateTab);
}

/// <summary>A picture that points the reading way (the send arrow): turned over for right-to-left languages.</summary>
public class PointsReadingWay : OrvaStandardExt.Localize.PreLanguageListener
{
    public override void ApplyLanguage(OrvaStandardExt.Localize.LanguageCode language)
    {
        var s = Transform.LocalScale;
        float x = OrvaStandardExt.Localize.LanguageCodeUtil.IsRightToLeft(language) ? -1 : 1;
        if (s.X != x) Transform.LocalScale = new Vector3(x, s.Y, s.Z);
    }
}
