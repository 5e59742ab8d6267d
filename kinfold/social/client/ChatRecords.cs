using Kinfold.Engine;

namespace Kinfold;

// The chat records the player card and the social lists use, as plain data; JSON members in
// declaration order.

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

    /// <summary>The player's own avatar for the own id, else the picture of <see cref="avatar"/> (the default for an unknown one).</summary>
    [JsonExclude]
    public Sprite? avatarTexture => Profile.AvatarSpriteOf(guid, avatar);

    /// <summary>True when the player has blocked this player.</summary>
    public bool IsBlocked => SocialController.Instance is { } chat && chat.ChatBlockList.Any(b => b != null && b.dst == guid);

    public bool IsChatbot => false;

    /// <summary>A copy of every member but <see cref="products"/>, which the copy leaves null.</summary>
    public ChatUserInfo Copy() => new()
    {
        guid = guid, name = name, level = level, lastOnline = lastOnline, status = status, progress = progress,
        gems = gems, stars = stars, gamePlayed = gamePlayed, gameWon = gameWon, relationship = relationship, avatar = avatar,
    };
}

public class ChatFriendInviteMsg
{
    public long time;
    public string? src;
    public string? dst;
    public string? msg;
    public ChatUserInfo? srcInfo;
}

public class ChatReportPlayerMsg
{
    public long time;
    public string? src;
    public string? dst;
    public string? report;
}

/// <summary>A block, and an entry of the block list (<c>dst</c> is the blocked player).</summary>
public class ChatBlockMsg
{
    public long time;
    public string? src;
    public string? dst;
    public ChatUserInfo? dstInfo;
}

/// <summary>A mute, and an entry of the mute list (<c>dst</c> is the muted player).</summary>
public class ChatMuteMsg
{
    public long time;
    public string? src;
    public string? dst;
    public ChatUserInfo? dstInfo;
}

public class ChatPrivateTextMsg
{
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
    public string? iconUrl { get; set; }
    public long id => createTime;

    public long createTime;
    public string? subject;
    public string? description;
    public string? detail;
    public bool readed;
    /// <summary>A selection mark of the inbox screen only.</summary>
    public bool selected;
}

/// <summary>An online game and its invitation; one record type fills both game lists.</summary>
public class ChatGameCreateMsg
{
    /// <summary>True when the player created the game.</summary>
    public bool iamtheowner => Profile.Id == src;
    /// <summary>The player's score beats the other's; equal scores are no win.</summary>
    public bool iamthewinner => iamtheowner ? srcScore > dstScore : dstScore > srcScore;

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
public class ChatGameTextMsg
{
    public long time;
    public string? src;
    public string? gameId;
    public string? msg;
    public ChatUserInfo? srcInfo;
}

/// <summary>This player leaves a running game.</summary>
public class ChatGameLeaveMsg
{
    public long time;
    public string? src;
    public string? gameId;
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

    /// <summary>True when the player owns the game.</summary>
    [JsonExclude]
    public bool iamtheowner => Profile.Id == src;
    [JsonExclude]
    public ChatUserInfo? myInfo => iamtheowner ? srcInfo : dstInfo;
    [JsonExclude]
    public ChatUserInfo? otherInfo => iamtheowner ? dstInfo : srcInfo;
}

/// <summary>A player entered a running game.</summary>
public class ChatGameJoinMsg
{
    public long time;
    public string? src;
    public string? gameId;
    public ChatUserInfo? srcInfo;
}

/// <summary>A game was deleted.</summary>
public class ChatGameDeleteMsg
{
    public long time;
    public string? src;
    public string? gameId;
    public ChatUserInfo? srcInfo;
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
