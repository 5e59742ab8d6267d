using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// One private conversation: the texts to and from <see cref="currentChatUser"/> in the order the
/// chat client holds them, marked read while shown. A sent text is shown when the server's copy
/// of it comes back.
/// </summary>
public class UIPrivateChatView : ChatMessageList<ChatPrivateTextMsg, UIPrivateChatItem>
{
    public InputField? input;
    public Button? sendBtn;
    /// <summary>The conversation partner; none until the first <see cref="Load"/>, then never cleared.</summary>
    public ChatUserInfo? currentChatUser;
    /// <summary>The header naming the partner; empty while no conversation is open.</summary>
    public Text? partnerName;

    /// <summary>The texts shown, first row first.</summary>
    public IReadOnlyList<ChatPrivateTextMsg> Messages => localList;

    protected override void OnEnable()
    {
        // Showing the tab again keeps what the player has typed; only another conversation empties it.
        base.OnEnable();
        SocialController.OnReceivePrivateMessages += OnReceivePrivateMessages;
        if (currentChatUser != null) Show(currentChatUser.guid);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SocialController.OnReceivePrivateMessages -= OnReceivePrivateMessages;
    }

    /// <summary>Shows the conversation with <paramref name="user"/>; the one already shown stays as it is.</summary>
    public void Load(ChatUserInfo user)
    {
        if (user == null) return;
        if (currentChatUser != null && currentChatUser.guid == user.guid) return;
        // Text typed to the previous partner is not carried over; text typed before any
        // conversation opened is meant for this first one.
        if (currentChatUser != null && input != null) input.Value = "";
        currentChatUser = user;
        ChatText.SetPlain(partnerName, ChatText.Name(user.name));
        Show(user.guid);
    }

    private void Show(string? guid)
    {
        if (SocialController.Instance is not { } chat) return;
        Initialize(chat.AllPrivateMessages.Where(m => m != null && guid != null && (m.src == guid || m.dst == guid)).ToList());
        if (guid != null) chat.ReadPrivateMessage(guid);
    }

    private void OnReceivePrivateMessages(ChatPrivateTextMsg msg)
    {
        var guid = currentChatUser?.guid;
        if (guid == null || msg == null || (msg.src != guid && msg.dst != guid)) return;
        Add(msg, ListEnd.Bottom);
        SocialController.Instance?.ReadPrivateMessage(guid);
    }

    protected override void OnFillItem(int index, GameObject row)
    {
        base.OnFillItem(index, row);
        if (index < 0 || index >= localList.Count) return;
        row.GetComponent<UIPrivateChatItem>()?.Setup(localList[index]);
    }

    protected override void FillRow(UIPrivateChatItem row, ChatPrivateTextMsg message) => row.Setup(message);

    private readonly ChatSend sender = new();

    protected override void Update() => sender.Update(input, SendPrivateChatMessage);

    protected override void LateUpdate() => sender.Refocus(input);

    /// <summary>Sends the typed text to the partner, then empties the field; offline it says so and keeps the text.</summary>
    public void SendPrivateChatMessage() => sender.Send(input, text =>
    {
        if (currentChatUser?.guid is not { } guid)
        {
            // Nobody to send to yet: the text waits in the field for a conversation.
            Log.Warning("Private text not sent: no conversation is open");
            return false;
        }
        SocialController.Instance?.SendPrivateMessage(guid, text);
        return true;
    });
}
