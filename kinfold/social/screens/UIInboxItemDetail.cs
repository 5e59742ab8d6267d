using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>The inbox's detail panel: one message's icon, subject, body and date.</summary>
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
        ChatText.SetPlain(subject, ChatText.Clip(msg.subject, ChatText.MaxMessageChars));
        ChatText.SetPlain(body, ChatText.Clip(msg.detail, ChatText.MaxMessageChars));
        if (time != null) time.Value = CultureUtil.FormatLongDateTime(TIMEUTILES.UnixTimeStampToDateTime(msg.createTime));
        if (icon != null) icon.Texture = msg.icon;
    }

    /// <summary>Closes the panel.</summary>
    public void Close() => GameObject.SetActive(false);
}
