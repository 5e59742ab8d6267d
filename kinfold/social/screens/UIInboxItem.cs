using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>An inbox row: its number, icon, subject, description, date, unread mark and selection toggle.</summary>
public class UIInboxItem : GameBehaviour
{
    /// <summary>The date part of the detail panel's long date, so the list and the open message write a date one way.</summary>
    public const string DatePattern = "dd MMMM yyyy";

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
        ChatText.SetPlain(subject, ChatText.Clip(msg.subject, ChatText.MaxMessageChars));
        ChatText.SetPlain(description, ChatText.Clip(msg.description, ChatText.MaxMessageChars));
        if (time != null) time.Value = RowDate(msg.createTime);
        if (unreadIcon != null) unreadIcon.GameObject.SetActive(!msg.readed);
        if (icon != null) icon.Texture = msg.icon;
    }

    /// <summary>The row's date: local time, its month named in the interface language (the device's culture named it in English).</summary>
    public static string RowDate(long createTime)
        => DateTimeText.Format(TIMEUTILES.UnixTimeStampToDateTime(createTime), DatePattern, CultureUtil.Culture);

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
