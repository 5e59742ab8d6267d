using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// The public channel <see cref="channelId"/>: joins it once per connection, shows its history
/// when the server's channel welcome arrives and appends each text as it comes. A sent text is
/// shown only when the server's copy of it comes back.
/// </summary>
public class UIChatView : ChatMessageList<ChatChannelTextMsg, UIChatItem>
{
    public const string GeneralChannel = "General";
    public const string OfflineText = "Please check your internet connection and try again";

    public InputField? input;
    public Button? sendBtn;
    public string channelId = GeneralChannel;
    /// <summary>A join for <see cref="channelId"/> has been sent on the current connection.</summary>
    public bool hasJoined;

    // The connection the join went out on: a view that was hidden across a reconnect heard no
    // disconnect, yet the new connection has not joined.
    private WebSocketClient? joinedOn;

    protected override void Start() => StartTask(JoinWhenConnected());

    private IEnumerator JoinWhenConnected()
    {
        while (!SocialController.Connected) yield return null;
        Join();
    }

    private void Join()
    {
        if (hasJoined || SocialController.Instance is not { } chat) return;
        chat.JoinChatChannel(channelId);
        hasJoined = true;
        joinedOn = chat.ws_iMsg;
    }

    /// <summary>The texts shown, first row first.</summary>
    public IReadOnlyList<ChatChannelTextMsg> Messages => localList;

    protected override void OnEnable()
    {
        base.OnEnable();
        SocialController.OnConnected += OnConnected;
        SocialController.OnDisconnected += OnDisconnected;
        SocialController.OnChatChannelInitialized += OnChatChannelInitialized;
        SocialController.OnChatChannelJoined += OnChatChannelJoined;
        SocialController.OnChatChannelLeave += OnChatChannelLeave;
        SocialController.OnChatChannelMessage += OnChatChannelMessage;
        if (hasJoined && !ReferenceEquals(joinedOn, SocialController.Instance?.ws_iMsg))
        {
            hasJoined = false;
            StartTask(JoinWhenConnected());
        }
        // Texts that came while the view was hidden are in the client's copy of the channel.
        if (SocialController.Instance?.currentChatChannel is { } channel && channel.channelId == channelId && channel.messages != null)
            Initialize(channel.messages);
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SocialController.OnConnected -= OnConnected;
        SocialController.OnDisconnected -= OnDisconnected;
        SocialController.OnChatChannelInitialized -= OnChatChannelInitialized;
        SocialController.OnChatChannelJoined -= OnChatChannelJoined;
        SocialController.OnChatChannelLeave -= OnChatChannelLeave;
        SocialController.OnChatChannelMessage -= OnChatChannelMessage;
    }

    protected override void OnApplicationPause(bool paused)
    {
        if (paused) hasJoined = false;
        else if (GameObject.ActiveInHierarchy) StartTask(JoinWhenConnected());
    }

    private void OnConnected() => Join();

    private void OnDisconnected() => hasJoined = false;

    private void OnChatChannelInitialized(ChatChannelWelcomeMsg welcome)
        => Initialize(SocialController.Instance?.currentChatChannel?.messages ?? new List<ChatChannelTextMsg>());

    private void OnChatChannelJoined(ChatChannelJoinMsg join)
        => Log.Info(string.Format("OnChatChannelJoined: Channel {0}, user {1}", join.channelId, join.src));

    private void OnChatChannelLeave(ChatChannelLeaveMsg leave)
        => Log.Info(string.Format("OnChatChannelLeave: Channel {0}, user {1}", leave.channelId, leave.src));

    private void OnChatChannelMessage(ChatChannelTextMsg message) => Add(message, ListEnd.Bottom);

    protected override void OnFillItem(int index, GameObject row)
    {
        if (index < 0 || index >= localList.Count) return;
        row.GetComponent<UIChatItem>()?.Setup(localList[index]);
    }

    protected override void FillRow(UIChatItem row, ChatChannelTextMsg message) => row.Setup(message);

    private bool refocus;

    protected override void Update()
    {
        if (ChatSend.ReturnReleased) SendChatMessage();
    }

    protected override void LateUpdate() => ChatSend.Refocus(input, ref refocus);

    /// <summary>Sends the typed text to the channel as typed, then empties the field; offline it says so and keeps the text.</summary>
    public void SendChatMessage()
    {
        if (!ChatSend.Online()) return;
        var text = input?.Value ?? "";
        if (!ChatSend.HasWords(text)) return;
        SocialController.Instance?.SendChatChannelMessage(channelId, text);
        if (input != null) input.Value = "";
        refocus = true;
    }
}

/// <summary>The gates both chat views pass before they send.</summary>
internal static class ChatSend
{
    /// <summary>True when a text can go out now; otherwise the connection alert is shown.</summary>
    public static bool Online()
    {
        if (ConfigFile.CheckInternetConnection() && SocialController.Connected) return true;
        GuiManager.ShowAlert(UIChatView.OfflineText, "OK");
        return false;
    }

    /// <summary>Return let go this frame; with Shift held it made a new line instead.</summary>
    public static bool ReturnReleased => Input.GetKeyUp(Key.Enter) && !Input.GetKey(Key.LeftShift) && !Input.GetKey(Key.RightShift);

    /// <summary>
    /// Gives the field the keyboard back after a send, so the next text can be typed at once: Return
    /// ended the field's edit, and a click on Send took the selection. Called from LateUpdate, after
    /// the field has seen this frame's keys whichever order the frame ran them in; letters typed
    /// in the frame Return was let go, which the field had no keyboard to take, begin the next text.
    /// </summary>
    public static void Refocus(InputField? input, ref bool pending)
    {
        if (!pending) return;
        pending = false;
        if (input == null || !input.IsAlive || !input.GameObject.ActiveInHierarchy) return;
        input.ActivateInputField();
        input.TakeTypedText();
    }

    /// <summary>The text has something besides line feeds and blanks.</summary>
    public static bool HasWords(string text) => text.Replace("\n", "").Trim().Length > 0;
}
