using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>An inbox row: its number, icon, subject, description, date, unread mark and selection toggle.</summary>
public class UIInboxItem : GameBehaviour
{
    public RawImage? icon;
    /// <summary>The unread mark (its object is shown while the message is unread).</summary>
    public Image? unreadIcon;
    public Text? index;
    public Text? subject;
    public Text? description;
    public Text? time;
    public Toggle? toggle;
    public UIInbox? inboxPage;
    public IMInboxMessage? inboxMsg;

    public void Setup(int i, IMInboxMessage? msg)
    {
        if (index != null) index.Value = i.ToString(CultureInfo.InvariantCulture);
        inboxMsg = msg;
        if (msg == null) return;
        // Subjects and bodies come from the server: plain characters, cut when long.
        ChatText.SetPlain(subject, ChatText.Clip(Shown(msg.subject), ChatText.MaxMessageChars));
        ChatText.SetPlain(description, ChatText.Clip(Shown(msg.description), ChatText.MaxMessageChars));
        if (time != null) time.Value = RowDate(msg.createTime);
        if (unreadIcon != null) unreadIcon.GameObject.SetActive(!msg.readed);
        if (icon != null) icon.Texture = msg.icon;
    }

    /// <summary>The row's date: local time, written as every page writes a date.</summary>
    public static string RowDate(long createTime) => CultureUtil.FormatDate(TIMEUTILES.UnixTimeStampToDateTime(createTime));

    /// <summary>The table group of the server's own inbox texts, apart from the page's own words.</summary>
    public const string TableGroup = "Inbox messages";

    /// <summary>
    /// A subject or text as the player reads it: the server writes its own messages as the table's
    /// keys (their English words), so they read in the interface language, old stored ones too;
    /// any other text stands as it came.
    /// </summary>
    public static string Shown(string? text)
        => Localization.TryGetString(text, TableGroup, Localization.CurrentLanguage, out var shown) ? shown : text ?? "";

    /// <summary>Opens the row's message in the detail panel.</summary>
    public void View()
    {
        if (inboxPage != null && inboxMsg != null) inboxPage.OpenMessage(inboxMsg);
        if (unreadIcon != null) unreadIcon.GameObject.SetActive(false);
    }

    public void OnToggleSelect(bool val)
    {
        if (inboxMsg != null) inboxMsg.selected = val;
    }
}
