using System.Collections;
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// What the screens and the game ask of the chat client: each operation builds one record, posts
/// it, and changes the local state only where the client does not wait for the server.
/// </summary>
public partial class SocialController
{
    public const string PlayerSearchPage = "PlayerSearch.jsp";

    public static event Action<ChatBlockMsg>? OnBlockUser;
    public static event Action<ChatUnblockMsg>? OnUnblockUser;
    /// <summary>The cards a player search found; no list when the search failed.</summary>
    public static event Action<List<ChatUserInfo>?>? OnPlayerSearch;

    private TaskHandle? searchTask;
    private HttpRequest? searchRequest;

    // The record is written now: members set on it later do not reach the wire.
    private T Send<T>(T record, string type) where T : class
    {
        PostToSocket(type + ":" + Json.Serialize(record));
        return record;
    }

    private static long Now => TIMEUTILES.UnixTimeNow;

    // Private messages.

    /// <summary>Sends a private text, trimmed and on one line; a blank text sends nothing. It comes back through the server.</summary>
    public void SendPrivateMessage(string userId, string message)
    {
        var text = (message ?? "").Trim().Replace('\n', ' ');
        if (text.Length == 0) return;
        Send(new ChatPrivateTextMsg { time = Now, src = Profile.Id, dst = userId, msg = text }, nameof(ChatPrivateTextMsg));
    }

    /// <summary>Marks the texts from <paramref name="destId"/> read, here and at the server.</summary>
    public void ReadPrivateMessage(string destId)
    {
        Send(new ChatPrivateTextReadedMsg { time = Now, src = Profile.Id, dst = destId }, nameof(ChatPrivateTextReadedMsg));
        foreach (var m in AllPrivateMessages)
            if (m != null && m.src == destId && !m.readed) m.readed = true;
        OnNotification?.Invoke();
    }

    // Online games: the records the server returns change the lists.

    /// <summary>Invites a friend to a new game; the game is listed when the server returns it with its id.</summary>
    public void SendCreateGame(string friendId, string message)
        => Send(new OwnGameInvitation { time = Now, src = Profile.Id, dst = friendId }, nameof(ChatGameCreateMsg));

    public void SendAcceptGame(string gameId)
        => Send(new ChatGameAcceptMsg { time = Now, src = Profile.Id, gameId = gameId }, nameof(ChatGameAcceptMsg));

    /// <summary>Enters a game; also the game's join again after a reconnect.</summary>
    public void SendJoinGame(string gameId)
        => Send(new ChatGameJoinMsg { time = Now, src = Profile.Id, gameId = gameId }, nameof(ChatGameJoinMsg));

    /// <summary>
    /// Tells the other player this one leaves <paramref name="gameId"/>. The post runs on this
    /// persistent object, so a scene change right after does not stop it.
    /// </summary>
    public void SendLeaveGame(string gameId)
        => Send(new ChatGameLeaveMsg { time = Now, src = Profile.Id, gameId = gameId }, nameof(ChatGameLeaveMsg));

    public void SendRejectGame(string gameId)
        => Send(new ChatGameRejectMsg { time = Now, src = Profile.Id, gameId = gameId }, nameof(ChatGameRejectMsg));

    public void SendDeleteGame(string gameId)
        => Send(new ChatGameDeleteMsg { time = Now, src = Profile.Id, gameId = gameId }, nameof(ChatGameDeleteMsg));

    // Friends.

    /// <summary>Sends a friend request and keeps it as the player's one outgoing request to that player.</summary>
    public void SendFriendRequest(string userId, string message)
    {
        var invite = Send(new ChatFriendInviteMsg { time = Now, src = Profile.Id, dst = userId, msg = message }, nameof(ChatFriendInviteMsg));
        if (!FriendRequests.Any(r => r != null && r.dst == userId)) FriendRequests.Add(invite);
    }

    /// <summary>Accepts the request of <paramref name="userId"/>; the requester becomes a friend when its request holds its card.</summary>
    public void AcceptFriendRequest(string userId)
    {
        var accept = Send(new ChatFriendAcceptMsg { time = Now, src = Profile.Id, dst = userId }, nameof(ChatFriendAcceptMsg));
        var request = FriendRequests.FirstOrDefault(r => r != null && r.src == userId);
        if (userId != null && !Friends.ContainsKey(userId) && request?.srcInfo != null)
        {
            var card = request.srcInfo.Copy();
            Friends[userId] = card;
            OnFriendAdded?.Invoke(card);
        }
        if (request != null) FriendRequests.Remove(request);
        OnFriendRequestAccepted?.Invoke(accept);
        OnNotification?.Invoke();
    }

    public void RefuseFriendRequest(string userId)
    {
        var refuse = Send(new ChatFriendRefuseMsg { time = Now, src = Profile.Id, dst = userId }, nameof(ChatFriendRefuseMsg));
        int i = FriendRequests.FindIndex(r => r != null && r.src == userId);
        if (i >= 0) FriendRequests.RemoveAt(i);
        OnFriendRequestRefused?.Invoke(refuse);
        OnNotification?.Invoke();
    }

    public void RemoveFriend(string userId)
    {
        var remove = Send(new ChatFriendRemoveMsg { time = Now, src = Profile.Id, dst = userId }, nameof(ChatFriendRemoveMsg));
        if (userId != null) Friends.Remove(userId);
        OnRemoveFriend?.Invoke(remove);
    }

    // Blocking, muting and reporting.

    /// <summary>Blocks a player; the block is sent again for one already blocked, who keeps one entry.</summary>
    public void BlockUser(string userId, ChatUserInfo? user)
    {
        var block = Send(new ChatBlockMsg { time = Now, src = Profile.Id, dst = userId }, nameof(ChatBlockMsg));
        if (!ChatBlockList.Any(b => b != null && b.dst == userId))
        {
            block.dstInfo = user?.Copy();
            ChatBlockList.Add(block);
        }
        OnBlockUser?.Invoke(block);
    }

    public void UnBlockFriend(string userId)
    {
        var unblock = Send(new ChatUnblockMsg { time = Now, src = Profile.Id, dst = userId }, nameof(ChatUnblockMsg));
        int i = ChatBlockList.FindIndex(b => b != null && b.dst == userId);
        if (i >= 0) ChatBlockList.RemoveAt(i);
        OnUnblockUser?.Invoke(unblock);
    }

    public void MuteUser(string userId)
    {
        if (userId == Profile.Id || MuteList.Any(m => m != null && m.dst == userId)) return;
        MuteList.Add(Send(new ChatMuteMsg { time = Now, src = Profile.Id, dst = userId }, nameof(ChatMuteMsg)));
    }

    public void UnMuteUser(string userId)
    {
        if (userId == Profile.Id || !MuteList.Any(m => m != null && m.dst == userId)) return;
        Send(new ChatUnmuteMsg { time = Now, src = Profile.Id, dst = userId }, nameof(ChatUnmuteMsg));
        MuteList.RemoveAll(m => m == null || m.dst == userId);
    }

    /// <summary>Reports another player; the player's own id is never reported.</summary>
    public void ReportUser(string userId, string reportMsg)
    {
        if (userId == Profile.Id) return;
        Send(new ChatReportPlayerMsg { time = Now, src = Profile.Id, dst = userId, report = reportMsg }, nameof(ChatReportPlayerMsg));
    }

    // Inbox.

    public void MarkInboxMessageAsRead(IMInboxMessage msg)
    {
        if (msg == null || msg.readed) return;
        msg.readed = true;
        OnNotification?.Invoke();
        Send(new IMInboxMessageRead { time = Now, src = Profile.Id, id = msg.createTime }, nameof(IMInboxMessageRead));
    }

    /// <summary>Tells the server the messages are deleted; the inbox screen has already taken them off its list.</summary>
    public void MarkInboxMessageAsDeleted(List<long> ids)
    {
        OnNotification?.Invoke();
        Send(new IMInboxMessageDelete { time = Now, src = Profile.Id, ids = ids == null ? new() : new List<long>(ids) }, nameof(IMInboxMessageDelete));
    }

    // Channels: the server's answers change the channel.

    public void JoinChatChannel(string channelId)
        => Send(new ChatChannelJoinMsg { time = Now, src = Profile.Id, channelId = channelId }, nameof(ChatChannelJoinMsg));

    public void LeaveChatChannel(string channelId)
    {
        currentChatChannel = null;
        Send(new ChatChannelLeaveMsg { time = Now, src = Profile.Id, channelId = channelId }, nameof(ChatChannelLeaveMsg));
    }

    public void SendChatChannelMessage(string channelId, string text)
        => Send(new ChatChannelTextMsg { time = Now, src = Profile.Id, channelId = channelId, msg = text }, nameof(ChatChannelTextMsg));

    public void SendSocialFriends(IEnumerable<string> ids)
        => Send(new ChatSocialFriendsMsg { time = Now, src = Profile.Id, type = "facebook", ids = ids == null ? new() : ids.ToList() }, nameof(ChatSocialFriendsMsg));

    // Counters and queries.

    /// <summary>A new list: the created games, then the invited ones.</summary>
    public List<ChatGameCreateMsg> AllGames => CreatedGames.Concat(InvitedGames).Where(g => g != null).ToList();

    /// <summary>Incoming friend requests.</summary>
    public int TotalRequestsCount => FriendRequests.Count(r => r != null && r.src != Profile.Id);

    /// <summary>Unread texts from other players who are not muted.</summary>
    public int TotalUnreadPrivateMsgsCount
    {
        get
        {
            var me = Profile.Id;
            return AllPrivateMessages.Count(m => m != null && !m.readed && m.src != me && !MuteList.Any(x => x != null && x.dst == m.src));
        }
    }

    /// <summary>Unread texts from friends.</summary>
    public int TotalUnreadMsgsCount => AllPrivateMessages.Count(m => m != null && !m.readed && m.src != null && Friends.ContainsKey(m.src));

    public int TotalUnreadInboxMsgsCount => AllInboxMessages.Count(m => m != null && !m.readed);

    /// <summary>Unread texts from <paramref name="userId"/> to this player.</summary>
    public int UnreadMsgCount(string userId)
    {
        var me = Profile.Id;
        return AllPrivateMessages.Count(m => m != null && !m.readed && m.src == userId && m.dst == me);
    }

    /// <summary>True when a friend request from or to <paramref name="guid"/> is pending.</summary>
    public bool IsRequestPending(string guid) => FriendRequests.Any(r => r != null && (r.src == guid || r.dst == guid));

    public bool IsFriend(string guid) => guid != null && Friends.ContainsKey(guid);

    // Player search.

    /// <summary>Searches the game server's players; a newer search stops the one still running, which then raises nothing.</summary>
    public void SearchUser(string text)
    {
        if (searchTask != null) StopTask(searchTask);
        DisposeSearch();
        searchTask = StartTask(Search(text));
    }

    private void DisposeSearch()
    {
        searchRequest?.Dispose();
        searchRequest = null;
    }

    private IEnumerator Search(string text)
    {
        var form = new WebForm();
        form.AddField("guid", Profile.Id);
        form.AddField("bundle", Profile.BundleIdentifier);
        form.AddField("version", "1");
        form.AddField("search", text ?? "");
        var request = searchRequest = RequestManager.Post(ConfigFile.SERVER_URL + PlayerSearchPage, form);
        request.Send();
        while (!request.IsDone) yield return null;
        List<ChatUserInfo>? found = null;
        if (!RequestManager.Succeeded(request, out var error))
            Log.Error("SearchUser failed: " + error);
        else
        {
            Log.Info("SearchUser: " + RequestManager.ReplyForLog(request));
            if (Json.TryDeserialize<List<ChatUserInfo>>(request.Text, out var cards) && cards != null)
            {
                found = cards.Where(c => c != null).ToList();
                Log.Info("Unique SearchUser count : " + found.Count);
            }
            else Log.Error("SearchUser failed: the reply is not a list of players");
        }
        DisposeSearch();
        searchTask = null;
        // A failure still answers, so the search page stops waiting.
        OnPlayerSearch?.Invoke(found);
    }
}
