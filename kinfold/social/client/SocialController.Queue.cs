using System.Collections;
using System.Diagnostics;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The chat client's receive queue: frames arrive on the socket's thread and are dispatched on
/// the main thread in arrival order, as many as fit in a small time budget each frame. A game
/// frame goes ahead of the chat texts queued before it, so a flood of texts never holds up the
/// game. Texts beyond what the rows show are dropped, each conversation (and the channel) counted
/// on its own, so a flood from one never pushes out another's text.
/// </summary>
public partial class SocialController
{
    /// <summary>Most texts a joined channel keeps, and most the queue keeps of one conversation.</summary>
    public const int ChannelTexts = 50;

    /// <summary>Most texts the queue keeps of all conversations together, however many send at once.</summary>
    public const int QueuedTextsLimit = ChannelTexts * 40;

    /// <summary>One queued socket message: the socket it came from and the frame.</summary>
    public sealed class ReceivedMesage
    {
        public ReceivedMesage(WebSocketClient? sender, WebSocketFrame e)
        {
            this.sender = sender;
            this.e = e;
        }

        public readonly WebSocketClient? sender;
        public readonly WebSocketFrame e;

        // Its place in arrival order, and the kind that decides who may go ahead of whom.
        internal long order;
        internal bool isGame;
        internal bool isText;
        // The conversation a text belongs to: the channel, or the pair of players.
        internal string conversation = "";
    }

    // Only what names a text's conversation is read on the socket's thread.
    private sealed class TextAddress
    {
        public string? src = null, dst = null, channelId = null;
    }

    private static string ConversationOf(string frame, bool channel)
    {
        int colon = frame.IndexOf(':');
        if (colon < 0 || !Json.TryDeserialize<TextAddress>(frame[(colon + 1)..], out var a) || a == null) return "";
        if (channel) return "#" + a.channelId;
        // Both directions of one conversation share a bound.
        var (x, y) = string.CompareOrdinal(a.src, a.dst) <= 0 ? (a.src, a.dst) : (a.dst, a.src);
        return x + "\n" + y;
    }

    /// <summary>Milliseconds of a frame the queue may take; one queued frame goes each frame whatever it costs.</summary>
    public const double DispatchBudgetMs = 4;

    /// <summary>
    /// The waiting screens lend themselves here: each takes the action that starts the game and
    /// returns the task that runs it after the wait. Empty while no waiting screen is enabled.
    /// </summary>
    public static Func<Action, IEnumerator>? OnSocialGameStart;

    /// <summary>Raised by the waiting screen's action with the welcome of the game to start.</summary>
    public static event Action<ChatGameWelcomeMsg>? OnGameWelcomeMsg;

    /// <summary>
    /// A welcome for the game whose scene is running (a join after a reconnect or a resume): it
    /// loads nothing; the game takes from its history what it has not yet played.
    /// </summary>
    internal static Action<ChatGameWelcomeMsg>? RunningGameWelcome;

    public static event Action<ChatUserInfo>? OnFriendAdded;
    public static event Action<ChatFriendInviteMsg>? OnReceiveFriendRequest;
    public static event Action<ChatFriendAcceptMsg>? OnFriendRequestAccepted;
    public static event Action<ChatFriendRefuseMsg>? OnFriendRequestRefused;
    public static event Action<ChatFriendStatusMsg>? OnReceiveFriendStatus;
    public static event Action<ChatFriendRemoveMsg>? OnRemoveFriend;
    public static event Action? OnSocialFriends;
    public static event Action<ChatPrivateTextMsg>? OnReceivePrivateMessages;
    public static event Action<IMInboxMessage>? OnReceiveInboxMessage;
    public static event Action<ChatChannelWelcomeMsg>? OnChatChannelInitialized;
    public static event Action<ChatChannelJoinMsg>? OnChatChannelJoined;
    public static event Action<ChatChannelLeaveMsg>? OnChatChannelLeave;
    public static event Action<ChatChannelTextMsg>? OnChatChannelMessage;
    public static event Action<ChatGameCreateMsg>? OnGameCreatedMsg;
    public static event Action<ChatGameCreateMsg>? OnGameInviteMsg;
    public static event Action<ChatGameAcceptMsg>? OnGameAcceptMsg;
    public static event Action<ChatGameTextMsg>? OnGameTextMsg;
    /// <summary>The server moved gems of a game's gift: its own record, which the receiver credits.</summary>
    public static event Action<SendGems>? OnGemsMoved;
    public static event Action<ChatGameRejectMsg>? OnGameRejectMsg;
    public static event Action<ChatGameFinishMsg>? OnGameFinishMsg;

    /// <summary>The last game welcome received, kept whether or not a game started from it.</summary>
    public ChatGameWelcomeMsg? lastGameWelcomeMsg;

    /// <summary>Set while a game hand-over runs; the queue keeps its frames meanwhile.</summary>
    public bool pauseMessageQueue;

    // Every frame but the chat texts, in arrival order; the texts in their own list. Both under the first's lock.
    private readonly List<ReceivedMesage> receivedMessages = new();
    private readonly List<ReceivedMesage> receivedTexts = new();
    private readonly Dictionary<string, int> queuedPerConversation = new();
    private long arrivals;
    private int droppedTexts;

    /// <summary>Queues one received frame; safe from any thread.</summary>
    public void EnqueueMessage(WebSocketFrame frame) => Enqueue(new ReceivedMesage(null, frame));

    private void Enqueue(ReceivedMesage message)
    {
        var text = message.e.IsText ? message.e.Text : null;
        message.isGame = text != null && text.StartsWith("ChatGame", StringComparison.Ordinal);
        bool channel = text != null && text.StartsWith(nameof(ChatChannelTextMsg) + ":", StringComparison.Ordinal);
        message.isText = channel || text != null && text.StartsWith(nameof(ChatPrivateTextMsg) + ":", StringComparison.Ordinal);
        if (message.isText) message.conversation = ConversationOf(text!, channel);
        lock (receivedMessages)
        {
            message.order = ++arrivals;
            if (!message.isText)
            {
                receivedMessages.Add(message);
                return;
            }
            receivedTexts.Add(message);
            int queued = queuedPerConversation.GetValueOrDefault(message.conversation) + 1;
            queuedPerConversation[message.conversation] = queued;
            // More than the rows show: the conversation's oldest go, the server keeps them.
            if (queued > ChannelTexts) DropText(receivedTexts.FindIndex(m => m.conversation == message.conversation));
            if (receivedTexts.Count > QueuedTextsLimit) DropText(0);
        }
    }

    // Under the queue's lock.
    private void DropText(int index)
    {
        CountOut(receivedTexts[index]);
        receivedTexts.RemoveAt(index);
        droppedTexts++;
    }

    private void CountOut(ReceivedMesage text)
    {
        if (queuedPerConversation[text.conversation] is var n && n > 1) queuedPerConversation[text.conversation] = n - 1;
        else queuedPerConversation.Remove(text.conversation);
    }

    /// <summary>The frames waiting to be dispatched.</summary>
    public int QueuedMessages
    {
        get { lock (receivedMessages) return receivedMessages.Count + receivedTexts.Count; }
    }

    public void PauseMessageQueue()
    {
        pauseMessageQueue = true;
        Log.Info("Pause Message Queue");
    }

    public void ResumeMessageQueue()
    {
        pauseMessageQueue = false;
        Log.Info("Resume Message Queue");
    }

    protected override void Update()
    {
        DispatchQueued();
        elapsed += Time.DeltaTime;
        if (elapsed < CheckInterval) return;
        elapsed = 0;
        CheckConnection();
    }

    // As many queued frames as the budget allows, at least one; a welcome that pauses the queue stops it at once.
    private void DispatchQueued()
    {
        long start = Stopwatch.GetTimestamp();
        while (!pauseMessageQueue && TakeNext() is { } message)
        {
            DispatchMessage(message);
            if (Stopwatch.GetElapsedTime(start).TotalMilliseconds >= DispatchBudgetMs) break;
        }
        int dropped;
        lock (receivedMessages)
        {
            // One line per flood, once its texts have all gone.
            if (droppedTexts == 0 || receivedTexts.Count > 0) return;
            dropped = droppedTexts;
            droppedTexts = 0;
        }
        Log.Warning(dropped + " chat texts dropped: more came at once than the " + ChannelTexts + " rows show");
    }

    // The next frame in arrival order, except that a game frame goes ahead of the texts before it.
    private ReceivedMesage? TakeNext()
    {
        lock (receivedMessages)
        {
            var main = receivedMessages.Count > 0 ? receivedMessages[0] : null;
            var text = receivedTexts.Count > 0 ? receivedTexts[0] : null;
            if (main != null && (text == null || main.isGame || main.order < text.order))
            {
                receivedMessages.RemoveAt(0);
                return main;
            }
            if (text != null)
            {
                receivedTexts.RemoveAt(0);
                CountOut(text);
            }
            return text;
        }
    }

    private void DispatchMessage(ReceivedMesage message)
    {
        var frame = message.e;
        if (!frame.IsText || frame.Text == null)
        {
            Log.Warning("Chat frame dropped: not a text frame");
            return;
        }
        Dispatch(frame.Text);
    }

    /// <summary>Applies one received frame text. It has left the queue: a failing frame is dropped, never retried.</summary>
    internal void Dispatch(string text)
    {
        int colon = text.IndexOf(':');
        var type = colon < 0 ? text : text[..colon];
        // The log gets the type and the length only: texts are the players' own words.
        Log.Info("WS OnMessage: " + ClipName(type) + " (" + text.Length + " chars)");
        var json = colon < 0 ? null : text[(colon + 1)..];
        try
        {
            switch (type)
            {
                case nameof(ChatWelcomeMsg): OnSnapshot(Read<ChatWelcomeMsg>(json)); break;
                case nameof(ChatChannelWelcomeMsg): OnChannelWelcome(Read<ChatChannelWelcomeMsg>(json)); break;
                case nameof(ChatChannelJoinMsg):
                    var join = Read<ChatChannelJoinMsg>(json);
                    if (InCurrentChannel(join.channelId)) OnChatChannelJoined?.Invoke(join);
                    break;
                case nameof(ChatChannelLeaveMsg):
                    var leave = Read<ChatChannelLeaveMsg>(json);
                    if (InCurrentChannel(leave.channelId)) OnChatChannelLeave?.Invoke(leave);
                    break;
                case nameof(ChatChannelTextMsg): OnChannelText(Read<ChatChannelTextMsg>(json)); break;
                case nameof(ChatPrivateTextMsg): OnPrivateText(Read<ChatPrivateTextMsg>(json)); break;
                case nameof(ChatPrivateTextReadedMsg): Read<ChatPrivateTextReadedMsg>(json); break;
                case nameof(ChatFriendInviteMsg): OnFriendInvite(Read<ChatFriendInviteMsg>(json)); break;
                case nameof(ChatFriendAcceptMsg): OnFriendAccept(Read<ChatFriendAcceptMsg>(json)); break;
                case nameof(ChatFriendRefuseMsg):
                    var refuse = Read<ChatFriendRefuseMsg>(json);
                    RemoveFirstRequestTo(refuse.src);
                    OnFriendRequestRefused?.Invoke(refuse);
                    break;
                case nameof(ChatFriendStatusMsg):
                    var status = Read<ChatFriendStatusMsg>(json);
                    if (status.src != null && Friends.TryGetValue(status.src, out var friend) && friend != null) friend.status = status.online;
                    OnReceiveFriendStatus?.Invoke(status);
                    break;
                case nameof(ChatFriendRemoveMsg):
                    var remove = Read<ChatFriendRemoveMsg>(json);
                    if (remove.dst != Profile.Id) break;
                    if (remove.src != null) Friends.Remove(remove.src);
                    OnRemoveFriend?.Invoke(remove);
                    break;
                case nameof(ChatBlockMsg): Read<ChatBlockMsg>(json); break;
                case nameof(ChatUnblockMsg): Read<ChatUnblockMsg>(json); break;
                case nameof(ChatSocialFriendsMsg):
                    var social = Read<ChatSocialFriendsMsg>(json);
                    foreach (var card in social.infos ?? new())
                        if (card?.guid != null) SocialFriends.TryAdd(card.guid, card);
                    OnSocialFriends?.Invoke();
                    break;
                case nameof(ChatGameCreateMsg): OnGameCreate(ReadLogged<ChatGameCreateMsg>(json)); break;
                case nameof(ChatGameAcceptMsg):
                    var accept = ReadLogged<ChatGameAcceptMsg>(json);
                    foreach (var g in AllGames) if (g.gameId == accept.gameId) g.accepted = true;
                    OnGameAcceptMsg?.Invoke(accept);
                    break;
                case nameof(ChatGameJoinMsg): OnGameJoin(ReadLogged<ChatGameJoinMsg>(json)); break;
                case nameof(ChatGameLeaveMsg): RaiseGameLeave(ReadLogged<ChatGameLeaveMsg>(json)); break;
                case nameof(ChatGameTextMsg): OnGameTextMsg?.Invoke(ReadLogged<ChatGameTextMsg>(json)); break;
                case nameof(ChatGameWelcomeMsg): OnWelcome(ReadLogged<ChatGameWelcomeMsg>(json)); break;
                case nameof(ChatGameRejectMsg):
                    var reject = ReadLogged<ChatGameRejectMsg>(json);
                    (reject.src == Profile.Id ? InvitedGames : CreatedGames).RemoveAll(g => g == null || g.gameId == reject.gameId);
                    OnGameRejectMsg?.Invoke(reject);
                    break;
                case nameof(ChatGameDeleteMsg):
                    var delete = ReadLogged<ChatGameDeleteMsg>(json);
                    CreatedGames.RemoveAll(g => g == null || g.gameId == delete.gameId);
                    InvitedGames.RemoveAll(g => g == null || g.gameId == delete.gameId);
                    RaiseGameDelete(delete);
                    break;
                case nameof(ChatGameFinishMsg):
                    var finish = ReadLogged<ChatGameFinishMsg>(json);
                    foreach (var g in AllGames)
                    {
                        if (g.gameId != finish.gameId) continue;
                        g.finished = true;
                        g.srcScore = finish.srcScore;
                        g.dstScore = finish.dstScore;
                    }
                    OnGameFinishMsg?.Invoke(finish);
                    break;
                case nameof(IMInboxMessage): OnInboxMessage(Read<IMInboxMessage>(json)); break;
                case "IMGetServerTimeReply": break;
                case nameof(SendGems): OnGemsMoved?.Invoke(Read<SendGems>(json)); break;
                case nameof(SendGift): Read<SendGift>(json); break;
                default:
                    Log.Error("Unknown message " + ClipName(type));
                    break;
            }
        }
        catch (Exception e)
        {
            Log.Error("Chat frame " + ClipName(type) + " dropped: " + e.Message);
        }
    }

    private static T Read<T>(string? json) where T : class
    {
        if (json == null) throw new FormatException("no ':' in the frame");
        return Json.TryDeserialize<T>(json, out var value) && value != null
            ? value
            : throw new FormatException("not a readable " + typeof(T).Name);
    }

    // Game records keep their JSON in the log file: it is how a game's course is read back; the
    // terminal gets their type and size.
    private static T ReadLogged<T>(string? json) where T : class
    {
        if (json != null) Log.InfoInFile(json, typeof(T).Name + " (" + json.Length + " chars)");
        return Read<T>(json);
    }

    private static List<T> Present<T>(List<T>? items) where T : class
        => items == null ? new List<T>() : items.Where(i => i != null).ToList();

    private static void FillCards(Dictionary<string, ChatUserInfo> map, List<ChatUserInfo>? cards)
    {
        map.Clear();
        foreach (var card in cards ?? new())
            if (card?.guid != null) map.TryAdd(card.guid, card);
    }

    private void OnSnapshot(ChatWelcomeMsg snapshot)
    {
        if (snapshot.src != Profile.Id)
        {
            Log.Error(string.Format("ChatWelcomeMsg src id {0}  and client id {1} mismatched ", snapshot.src, Profile.Id));
            return;
        }
        lastServerTime = snapshot.time;
        FillCards(Friends, snapshot.friends);
        FillCards(SocialFriends, snapshot.socialFriends);
        AllPrivateMessages = Present(snapshot.messages);
        AvailableChatChannels = Present(snapshot.channels);
        FriendRequests = Present(snapshot.friendsInvites);
        AllInboxMessages = Present(snapshot.inboxMessages);
        foreach (var m in AllInboxMessages) m?.FetchIcon();
        ChatBlockList = Present(snapshot.blocks);
        MuteList = Present(snapshot.mutes);
        CreatedGames = Present(snapshot.createdGames);
        InvitedGames = Present(snapshot.invitedGames);
        ConnectionSerial++;
        Connected = true;
        OnConnected?.Invoke();
        OnNotification?.Invoke();
    }

    /// <summary>The player's own level as the server's card last gave it (the channel's members carry it); null before one came.</summary>
    public int? OwnLevel { get; private set; }

    private void NoteOwnCard(ChatUserInfo? card)
    {
        if (card != null && card.guid == Profile.Id) OwnLevel = card.level;
    }

    private void OnChannelWelcome(ChatChannelWelcomeMsg welcome)
    {
        foreach (var client in Present(welcome.clients)) NoteOwnCard(client);
        var texts = Present(welcome.messages);
        if (texts.Count > ChannelTexts) texts.RemoveRange(0, texts.Count - ChannelTexts);
        currentChatChannel = new ChatChannelWelcomeMsg
        {
            time = welcome.time, src = welcome.src, channelId = welcome.channelId,
            clients = Present(welcome.clients), messages = texts,
        };
        OnChatChannelInitialized?.Invoke(currentChatChannel);
    }

    private bool InCurrentChannel(string? channelId)
    {
        if (currentChatChannel == null) throw new InvalidOperationException("currentChatChannel is null");
        return currentChatChannel.channelId == channelId;
    }

    private void OnChannelText(ChatChannelTextMsg text)
    {
        if (!InCurrentChannel(text.channelId)) return;
        if (text.src == Profile.Id) NoteOwnCard(text.srcInfo);
        var texts = currentChatChannel!.messages ??= new();
        texts.Add(text.Copy());
        while (texts.Count > ChannelTexts) texts.RemoveAt(0);
        OnChatChannelMessage?.Invoke(text);
    }

    private void OnPrivateText(ChatPrivateTextMsg text)
    {
        var me = Profile.Id;
        KeepAddressed(text, text.src == me || text.dst == me, "Private text between two other players dropped", AllPrivateMessages, OnReceivePrivateMessages);
    }

    private void OnFriendInvite(ChatFriendInviteMsg invite)
        => KeepAddressed(invite, invite.dst == Profile.Id, "Friend request to another player dropped", FriendRequests, OnReceiveFriendRequest);

    // A record kept only when it concerns this player; then the counters, then its own event.
    private static void KeepAddressed<T>(T record, bool addressed, string dropped, List<T> into, Action<T>? raised)
    {
        if (!addressed)
        {
            Log.Warning(dropped);
            return;
        }
        into.Add(record);
        OnNotification?.Invoke();
        raised?.Invoke(record);
    }

    private void OnFriendAccept(ChatFriendAcceptMsg accept)
    {
        // Only the player asked, answering the player's own request, with the card of that player.
        var me = Profile.Id;
        var own = FriendRequests.FirstOrDefault(r => r != null && r.src == me && r.dst == accept.src);
        if (accept.dst != me || accept.src == null || own == null || accept.srcInfo == null || accept.srcInfo.guid != accept.src)
        {
            Log.Warning("Friend acceptance from " + accept.src + " ignored: no request of this player to it, or a card of someone else");
            return;
        }
        if (!Friends.ContainsKey(accept.src))
        {
            var card = accept.srcInfo.Copy();
            Friends[accept.src] = card;
            OnFriendAdded?.Invoke(card);
        }
        FriendRequests.Remove(own);
        OnFriendRequestAccepted?.Invoke(accept);
    }

    private void RemoveFirstRequestTo(string? id)
    {
        int i = FriendRequests.FindIndex(r => r != null && r.dst == id);
        if (i >= 0) FriendRequests.RemoveAt(i);
    }

    private void OnGameCreate(ChatGameCreateMsg game)
    {
        var me = Profile.Id;
        if (game.src == me) CreatedGames.Add(game);
        else if (game.dst == me) InvitedGames.Add(game);
        OnGameCreatedMsg?.Invoke(game);
        if (game.dst == me) OnGameInviteMsg?.Invoke(game);
    }

    private void OnGameJoin(ChatGameJoinMsg join)
    {
        foreach (var g in CreatedGames) if (g != null && g.gameId == join.gameId && g.dst == join.src) g.dstStarted = true;
        foreach (var g in InvitedGames) if (g != null && g.gameId == join.gameId && g.src == join.src) g.srcStarted = true;
        var other = lastGameWelcomeMsg?.gameId == join.gameId ? lastGameWelcomeMsg?.otherInfo : null;
        if (other != null && other.guid == join.src) other.status = true;
        RaiseGameJoin(join);
    }

    private void OnInboxMessage(IMInboxMessage message)
    {
        message.FetchIcon();
        if (!AllInboxMessages.Any(m => m != null && m.createTime == message.createTime)) AllInboxMessages.Add(message);
        OnNotification?.Invoke();
        OnReceiveInboxMessage?.Invoke(message);
    }

    private void OnWelcome(ChatGameWelcomeMsg welcome)
    {
        var me = Profile.Id;
        if (welcome.src != me && welcome.dst != me)
        {
            Log.Warning("Game welcome " + welcome.gameId + " dropped: it names neither player as this one");
            return;
        }
        var created = CreatedGames.FirstOrDefault(g => g != null && g.gameId == welcome.gameId && g.src == welcome.src);
        if (created != null) created.srcStarted = true;
        // The invitee's own game shows "continue" once entered, as the owner's does.
        var invited = InvitedGames.FirstOrDefault(g => g != null && g.gameId == welcome.gameId && g.dst == me && welcome.dst == me);
        if (invited != null) invited.dstStarted = true;
        lastGameWelcomeMsg = welcome;

        var game = MultiPlayerGameController.Instance;
        if (GameController.Instance != null && game != null && game._CurrentWelcomeMsgGame?.gameId == welcome.gameId)
        {
            // A join of the game on the board: reloading its scene would play its last step again.
            Log.Info("Game welcome " + welcome.gameId + " for the running game: no scene load");
            game._CurrentWelcomeMsgGame = welcome;
            RunningGameWelcome?.Invoke(welcome);
            return;
        }

        if (!CanStartGame)
        {
            KeepWelcome(welcome);
            return;
        }
        PauseMessageQueue();
        var start = OnSocialGameStart;
        if (start == null)
        {
            // A finished game's board: the new game replaces it with no waiting screen between.
            OnGameWelcomeMsg?.Invoke(welcome);
            return;
        }
        var task = start(() => OnGameWelcomeMsg?.Invoke(welcome));
        if (task != null) StartTask(task);
    }
}
