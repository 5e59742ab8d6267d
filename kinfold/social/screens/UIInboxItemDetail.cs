using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>The inbox's detail panel: one message's icon, subject, description and body, and date.</summary>
public class UIInboxItemDetail : GameBehaviour
{
    public RawImage? icon;
    public Text? subject;
    public Text? body;
    public Text? time;
    public IMInboxMessage? inboxMsg;

    public void Setup(IMInboxMessage? msg)
    {
        inboxMsg = msg;
        if (msg == null) return;
        ChatText.SetPlain(subject, ChatText.Clip(UIInboxItem.Shown(msg.subject), ChatText.MaxMessageChars));
        ChatText.SetPlain(body, ChatText.Clip(Body(msg), ChatText.MaxMessageChars));
        if (time != null) time.Value = CultureUtil.FormatLongDateTime(TIMEUTILES.UnixTimeStampToDateTime(msg.createTime));
        if (icon != null) icon.Texture = msg.icon;
    }

    /// <summary>
    /// The message's description, then its detail when it has one that says more: a message sent
    /// with a description alone opened on an empty box.
    /// </summary>
    public static string Body(IMInboxMessage msg)
    {
        var description = UIInboxItem.Shown(msg.description?.Trim()).Trim();
        var detail = UIInboxItem.Shown(msg.detail?.Trim()).Trim();
        if (detail.Length == 0 || detail == description) return description;
        if (description.Length == 0) return detail;
        return description + "\n\n" + detail;
    }

    /// <summary>Closes the panel.</summary>
    public void Close() => GameObject.SetActive(false);
}
