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
    private string? url;
    private Texture2D? downloaded;

    /// <summary>The icon's address; setting one that is not empty fetches the icon.</summary>
    public string? iconUrl
    {
        get => url;
        set
        {
            url = value;
            if (string.IsNullOrEmpty(value)) return;
            DownloadManager.Download(value, null, task =>
            {
                if (task.texture != null) downloaded = task.texture;
            });
        }
    }

    public long id => createTime;

    /// <summary>The downloaded icon, or the default message icon while there is none.</summary>
    [JsonExclude]
    public Texture2D? icon => downloaded ?? Profile.DefaultMessageIcon;

    public long createTime;
    public string? subject;
    public string? description;
    public string? detail;
    public bool readed;
    /// <summary>A selection mark of the inbox screen only.</summary>
    public bool selected;

    public string ToJson() => Json.Serialize(this);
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
public class ChatPrivateTextReadedMsg
{
    public long time;
    public string? src;
    public string? dst;
}

/// <summary>A friend request accepted; received, <c>srcInfo</c> is the accepting player's card.</summary>
public class ChatFriendAcceptMsg
{
    public long time;
    public string? src;
    public string? dst;
    public ChatUserInfo? srcInfo;
}

public class ChatFriendRefuseMsg
{
    public long time;
    public string? src;
    public string? dst;
    public ChatUserInfo? srcInfo;
}

public class ChatFriendRemoveMsg
{
    public long time;
    public string? src;
    public string? dst;
}

/// <summary>The friend <c>src</c> went online or offline.</summary>
public class ChatFriendStatusMsg
{
    public long time;
    public string? src;
    public bool online;
}

public class ChatUnblockMsg
{
    public long time;
    public string? src;
    public string? dst;
}

public class ChatUnmuteMsg
{
    public long time;
    public string? src;
    public string? dst;
}

public class ChatSocialFriendsMsg
{
    public long time;
    public string? src;
    public string? type;
    public List<string>? ids;
    public List<ChatUserInfo>? infos;
}

public class ChatChannelJoinMsg
{
    public long time;
    public string? src;
    public string? channelId;
    public ChatUserInfo? srcInfo;
}

public class ChatChannelLeaveMsg
{
    public long time;
    public string? src;
    public string? channelId;
    public ChatUserInfo? srcInfo;
}

public class ChatChannelTextMsg
{
    public long time;
    public string? src;
    public string? channelId;
    public string? msg;
    public ChatUserInfo? srcInfo;

    /// <summary>A copy with its own copy of the card, so the kept channel does not share the received one.</summary>
    public ChatChannelTextMsg Copy() => new() { time = time, src = src, channelId = channelId, msg = msg, srcInfo = srcInfo?.Copy() };
}

public class ChatGameAcceptMsg
{
    public long time;
    public string? src;
    public string? gameId;
    public ChatUserInfo? srcInfo;
}

public class ChatGameRejectMsg
{
    public long time;
    public string? src;
    public string? gameId;
    public ChatUserInfo? srcInfo;
}

public class IMInboxMessageRead
{
    public long time;
    public string? src;
    /// <summary>The message's <c>createTime</c>.</summary>
    public long id;
}

public class IMInboxMessageDelete
{
    public long time;
    public string? src;
    public List<long>? ids;
}

/// <summary>Gems given to the other player of a game; <c>gameId</c> comes second on the wire.</summary>
public class SendGems
{
    public long time;
    public string? gameId;
    public string? src;
    public string? dst;
    public int gems;
}

/// <summary>A gift or reward text given to the other player of a game; <c>gameId</c> comes second on the wire.</summary>
public class SendGift
{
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
