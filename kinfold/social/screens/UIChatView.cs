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

    private readonly ChatSend sender = new();

    protected override void Update() => sender.Update(input, SendChatMessage);

    protected override void LateUpdate() => sender.Refocus(input);

    /// <summary>Sends the typed text to the channel as typed, then empties the field; offline it says so and keeps the text.</summary>
    public void SendChatMessage() => sender.Send(input, text =>
    {
        SocialController.Instance?.SendChatChannelMessage(channelId, text);
        return true;
    });
}

/// <summary>
/// What both chat views do to send: the connection and blank gates, and the Return key. The field
/// hands over each Return in the order typed: the text before it goes aside and the field empties
/// and keeps the keyboard, so letters typed after a Return (in the same frame or while it is still
/// down) begin the next text; the texts go out once Return is up, in the order typed.
/// </summary>
internal sealed class ChatSend
{
    /// <summary>True when a text can go out now; otherwise the connection alert is shown.</summary>
    public static bool Online()
    {
        if (CanSend) return true;
        // Signed out is not a connection's trouble: the player is offered the sign-in.
        if (Profile.AskSignInForOnlinePlay()) return false;
        GuiManager.ShowAlert(UIChatView.OfflineText, "OK");
        return false;
    }

    private static bool CanSend => ConfigFile.CheckInternetConnection() && SocialController.Connected;

    private static bool Shift => Input.ShiftHeld;

    /// <summary>The texts Returns took from the field, oldest first, to go out once Return is up.</summary>
    private readonly Queue<string> held = new();
    private bool refocus;
    private InputField? hooked;
    private Action? send;

    /// <summary>Called from the view's Update with what sends the view's text.</summary>
    public void Update(InputField? input, Action send)
    {
        this.send = send;
        if (input == null || ReferenceEquals(hooked, input)) return;
        hooked = input;
        input.ReturnHandler = text => TakeReturn(input, text);
    }

    // Offline or blank, the Return is not taken: it ends the edit, and its release shows why nothing went.
    private bool TakeReturn(InputField input, string text)
    {
        if (!CanSend || !HasWords(text)) return false;
        held.Enqueue(text);
        input.Value = "";
        return true;
    }

    /// <summary>
    /// Called from LateUpdate, after the field has seen this frame's keys: once Return is up the
    /// texts it took go out; a Return the field did not take (offline, blank, or a field without the
    /// keyboard) sends the field's text on its release as the Send button does. Then the field gets
    /// the keyboard back after a send, so the next text can be typed at once (a click on Send took
    /// it), and letters typed in that frame, which it had no keyboard to take, begin the next text.
    /// </summary>
    public void Refocus(InputField? input)
    {
        if (held.Count > 0)
        {
            if (!Input.GetKey(Key.Enter))
                while (held.Count > 0) send?.Invoke();
        }
        else if (Input.GetKeyUp(Key.Enter) && !Shift) send?.Invoke();
        if (!refocus) return;
        refocus = false;
        if (input == null || !input.IsAlive || !input.GameObject.ActiveInHierarchy) return;
        input.ActivateInputField();
        input.TakeTypedText();
    }

    /// <summary>
    /// Sends the oldest text a Return kept aside, else the field's, through <paramref name="deliver"/>
    /// (false: not sent). Texts that do not go out are back at the front of the field, in the order
    /// typed, before anything typed since.
    /// </summary>
    public void Send(InputField? input, Func<string, bool> deliver)
    {
        bool wasHeld = held.Count > 0;
        var text = wasHeld ? held.Dequeue() : input?.Value ?? "";
        if (Online() && HasWords(text) && deliver(text))
        {
            if (!wasHeld && input != null) input.Value = "";
            refocus = true;
            return;
        }
        if (wasHeld && input != null)
        {
            while (held.Count > 0) text += " " + held.Dequeue();
            input.Value = text + input.Value;
            input.CaretPosition = input.Value.Length;
        }
    }

    /// <summary>The text has something besides line feeds and blanks.</summary>
    public static bool HasWords(string text) => text.Replace("\n", "").Trim().Length > 0;
}
