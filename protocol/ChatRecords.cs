namespace Kinfold;

// The chat records as they travel, as plain data: public fields only, JSON members in declaration
// order, written the same by the game's writer and the server's. What the screens derive from a
// record (pictures, owner checks, selection marks) is the game's, as extensions beside its chat client.
// Records of one shape share a base that holds every member, so a kind adds no member of its own.
#pragma warning disable IDE1006 // the wire names are lower case

/// <summary>
/// A record a player sends as themselves: its src names the sender. (The game's finish is not one:
/// both devices name the game's owner there.) Not a wire member: neither writer writes it.
/// </summary>
public interface ISentRecord
{
    string? Sender { get; }
}

/// <summary>The card of a player.</summary>
public class ChatUserInfo
{
    public string? guid;
    public string? name;
    public int level;
    /// <summary>Last time online, Unix milliseconds (UTC).</summary>
    public long lastOnline;
    /// <summary>Online now.</summary>
    public bool status;
    public double progress;
    public int gems;
    public int stars;
    public int gamePlayed;
    public int gameWon;
    public string? relationship;
    /// <summary>An avatar key.</summary>
    public string? avatar;
    public List<string>? products;

    /// <summary>A copy of every member but <see cref="products"/>, which the copy leaves null.</summary>
    public ChatUserInfo Copy() => new()
    {
        guid = guid, name = name, level = level, lastOnline = lastOnline, status = status, progress = progress,
        gems = gems, stars = stars, gamePlayed = gamePlayed, gameWon = gameWon, relationship = relationship, avatar = avatar,
    };
}

public class ChatFriendInviteMsg : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? src;
    public string? dst;
    public string? msg;
    public ChatUserInfo? srcInfo;
}

public class ChatReportPlayerMsg : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? src;
    public string? dst;
    public string? report;
}

/// <summary>A record about another player <c>dst</c>, with that player's card.</summary>
public class ChatDstInfoMsg : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? src;
    public string? dst;
    public ChatUserInfo? dstInfo;
}

/// <summary>A block, and an entry of the block list (<c>dst</c> is the blocked player).</summary>
public sealed class ChatBlockMsg : ChatDstInfoMsg;

/// <summary>A mute, and an entry of the mute list (<c>dst</c> is the muted player).</summary>
public sealed class ChatMuteMsg : ChatDstInfoMsg;

public class ChatPrivateTextMsg : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? src;
    public string? dst;
    public string? msg;
    public bool readed;
    public string? payload;
    public ChatUserInfo? srcInfo;
}

/// <summary>One message of the player's inbox; <see cref="createTime"/> is its identity.</summary>
public class IMInboxMessage
{
    public long createTime;
    public string? subject;
    public string? description;
    public string? detail;
    public string? iconUrl;
    public bool readed;
}

/// <summary>An online game and its invitation; one record type fills both game lists.</summary>
public class ChatGameCreateMsg : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? src;
    public string? dst;
    public string? gameId;
    public ChatUserInfo? srcInfo;
    public ChatUserInfo? dstInfo;
    public bool accepted;
    public bool srcStarted;
    public bool dstStarted;
    public bool finished;
    public long finishedTime;
    public int srcScore;
    public int dstScore;
}

/// <summary>One record of a running game's history: a game action as text.</summary>
public class ChatGameTextMsg : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? src;
    public string? gameId;
    public string? msg;
    public ChatUserInfo? srcInfo;
}

/// <summary>The start of an online game for this player, with the game's history in order.</summary>
public class ChatGameWelcomeMsg
{
    public long time;
    public string? src;
    public string? dst;
    public string? gameId;
    public List<ChatGameTextMsg>? messages;
    public ChatUserInfo? srcInfo;
    public ChatUserInfo? dstInfo;
}

/// <summary>
/// The end of a game with both final scores. Unlike every other record, <c>src</c> is the game's
/// owner and <c>dst</c> the invitee, whichever device sends it.
/// </summary>
public class ChatGameFinishMsg
{
    public long time;
    public string? src;
    public string? dst;
    public string? gameId;
    public int srcScore;
    public int dstScore;
    public ChatUserInfo? srcInfo;
    public ChatUserInfo? dstInfo;
}

/// <summary>The snapshot the server sends first on every connection: the player's whole social state.</summary>
public class ChatWelcomeMsg
{
    public long time;
    public string? src;
    public List<ChatUserInfo>? friends;
    public List<ChatUserInfo>? socialFriends;
    public List<ChatPrivateTextMsg>? messages;
    public List<string>? channels;
    public List<ChatFriendInviteMsg>? friendsInvites;
    public List<ChatBlockMsg>? blocks;
    public List<IMInboxMessage>? inboxMessages;
    public List<ChatMuteMsg>? mutes;
    public List<ChatGameCreateMsg>? createdGames;
    public List<ChatGameCreateMsg>? invitedGames;
}

/// <summary>A channel after joining it: the members present and the recent texts, oldest first.</summary>
public class ChatChannelWelcomeMsg
{
    public long time;
    public string? src;
    public string? channelId;
    public List<ChatUserInfo>? clients;
    public List<ChatChannelTextMsg>? messages;
}

/// <summary>The player has read the texts of the conversation partner <c>dst</c>.</summary>
public class ChatPrivateTextReadedMsg : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? src;
    public string? dst;
}

/// <summary>An answer to a friend request; received, <c>srcInfo</c> is the answering player's card.</summary>
public class ChatFriendAnswerMsg : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? src;
    public string? dst;
    public ChatUserInfo? srcInfo;
}

/// <summary>A friend request accepted; received, <c>srcInfo</c> is the accepting player's card.</summary>
public sealed class ChatFriendAcceptMsg : ChatFriendAnswerMsg;

public sealed class ChatFriendRefuseMsg : ChatFriendAnswerMsg;

/// <summary>A record about another player <c>dst</c> and nothing more: a friend removed, an unblock, an unmute.</summary>
public class ChatDstMsg : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? src;
    public string? dst;
}

public sealed class ChatFriendRemoveMsg : ChatDstMsg;

public sealed class ChatUnblockMsg : ChatDstMsg;

public sealed class ChatUnmuteMsg : ChatDstMsg;

/// <summary>The friend <c>src</c> went online or offline.</summary>
public class ChatFriendStatusMsg
{
    public long time;
    public string? src;
    public bool online;
}

public class ChatSocialFriendsMsg : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? src;
    public string? type;
    public List<string>? ids;
    public List<ChatUserInfo>? infos;
}

/// <summary>A player entering or leaving a channel.</summary>
public class ChatChannelMsg : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? src;
    public string? channelId;
    public ChatUserInfo? srcInfo;
}

public sealed class ChatChannelJoinMsg : ChatChannelMsg;

public sealed class ChatChannelLeaveMsg : ChatChannelMsg;

public class ChatChannelTextMsg : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? src;
    public string? channelId;
    public string? msg;
    public ChatUserInfo? srcInfo;

    /// <summary>A copy with its own copy of the card, so the kept channel does not share the received one.</summary>
    public ChatChannelTextMsg Copy() => new() { time = time, src = src, channelId = channelId, msg = msg, srcInfo = srcInfo?.Copy() };
}

public class IMInboxMessageRead : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? src;
    /// <summary>The message's <c>createTime</c>.</summary>
    public long id;
}

public class IMInboxMessageDelete : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? src;
    public List<long>? ids;
}

/// <summary>A step of a game by <c>src</c>: its accept, join, leave, reject or delete.</summary>
public class ChatGameMsg : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? src;
    public string? gameId;
    public ChatUserInfo? srcInfo;
}

public sealed class ChatGameAcceptMsg : ChatGameMsg;

/// <summary>A player entered a running game.</summary>
public sealed class ChatGameJoinMsg : ChatGameMsg;

/// <summary>This player leaves a running game.</summary>
public sealed class ChatGameLeaveMsg : ChatGameMsg;

public sealed class ChatGameRejectMsg : ChatGameMsg;

/// <summary>A game was deleted.</summary>
public sealed class ChatGameDeleteMsg : ChatGameMsg;

/// <summary>Gems given to the other player of a game; <c>gameId</c> comes second on the wire.</summary>
public class SendGems : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? gameId;
    public string? src;
    public string? dst;
    public int gems;
}

/// <summary>A gift or reward text given to the other player of a game; <c>gameId</c> comes second on the wire.</summary>
public class SendGift : ISentRecord
{
    string? ISentRecord.Sender => src;
    public long time;
    public string? gameId;
    public string? src;
    public string? dst;
    public string? gift;
    /// <summary>The values for the gift text's placeholders; empty when it has none.</summary>
    public string[]? extra;
}

/// <summary>Declared with the records; nothing builds, sends or reads it.</summary>
public class ChatGameInfo
{
    public long time;
    public string? guid;
    public ChatUserInfo? src;
    public ChatUserInfo? dst;
    public int mode;
}
/// <summary>What the server tells a connection that sends frames too fast: past this rate they are dropped.</summary>
public class ChatRateLimitMsg
{
    public long time;
    public double framesPerSecond;
    public double burst;
}

#pragma warning restore IDE1006
