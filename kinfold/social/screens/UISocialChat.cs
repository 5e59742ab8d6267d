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

    /// <summary>The light plates laid over the tab buttons while their tab is not shown.</summary>
    public GameObject?[] tabOffPlates = new GameObject?[2];
    /// <summary>The tab buttons' captions: white on the lit plate, the page's ink on the light one.</summary>
    public Text?[] tabLabels = new Text?[2];

    // The shown tab is the lit button; the other a light plate with dark words, readable and
    // plainly not chosen (a faded button read as disabled and its white words were hard to read).
    public static readonly Color TabOnInk = GuiTemplates.ButtonInk;
    public static readonly Color TabOffInk = GuiTemplates.Ink;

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
        for (int i = 0; i < tabOffPlates.Length; i++)
        {
            tabOffPlates[i]?.SetActive(i != index);
            if (tabLabels[i] is not { } label) continue;
            label.Color = i == index ? TabOnInk : TabOffInk;
            // The shown tab's label on the button's own plate: the ink that reads there.
            if (i == index) label.GetComponent<ThemeInk>()?.doLoad();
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
