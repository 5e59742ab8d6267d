using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kinfold.Server;

// The chat records as they travel: one compact JSON object per record, members in the order the
// client declares them. The server keeps its own copies of the shapes rather than the client's
// classes, so a change on one side shows up as a difference on the wire.
#pragma warning disable IDE1006 // the wire names are lower case
#pragma warning disable CS0649 // records read from clients are filled by the JSON reader
internal static class Wire
{
    public static readonly JsonSerializerOptions Options = new()
    {
        IncludeFields = true,
        PropertyNamingPolicy = null,
        DefaultIgnoreCondition = JsonIgnoreCondition.Never,
        // Names and texts in any script go out as they are, as the client writes them.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };

    public static string Frame<T>(string type, T record) => type + ":" + JsonSerializer.Serialize(record, Options);

    public static T? Read<T>(string json) where T : class => JsonSerializer.Deserialize<T>(json, Options);
    public static T? Read<T>(ReadOnlySpan<byte> json) where T : class => JsonSerializer.Deserialize<T>(json, Options);

    // The records every text carries, written by hand: the same bytes as the serializer's (a
    // test holds them to it), without its per-member work, and the card written once for both
    // the frame and the store.

    /// <summary>The card as JSON, as <see cref="Options"/> writes it.</summary>
    public static void Write(Utf8JsonWriter w, ChatUserInfo c)
    {
        w.WriteStartObject();
        w.WriteString("guid"u8, c.guid);
        w.WriteString("name"u8, c.name);
        w.WriteNumber("level"u8, c.level);
        w.WriteNumber("lastOnline"u8, c.lastOnline);
        w.WriteBoolean("status"u8, c.status);
        w.WriteNumber("progress"u8, c.progress);
        w.WriteNumber("gems"u8, c.gems);
        w.WriteNumber("stars"u8, c.stars);
        w.WriteNumber("gamePlayed"u8, c.gamePlayed);
        w.WriteNumber("gameWon"u8, c.gameWon);
        w.WriteString("relationship"u8, c.relationship);
        w.WriteString("avatar"u8, c.avatar);
        w.WritePropertyName("products"u8);
        if (c.products == null) w.WriteNullValue();
        else
        {
            w.WriteStartArray();
            foreach (var p in c.products) w.WriteStringValue(p);
            w.WriteEndArray();
        }
        w.WriteEndObject();
    }

    /// <summary>The private text as JSON, its srcInfo the card already written as <paramref name="card"/> (null: none).</summary>
    public static void Write(Utf8JsonWriter w, ChatPrivateTextMsg t, ReadOnlySpan<byte> card)
    {
        w.WriteStartObject();
        w.WriteNumber("time"u8, t.time);
        w.WriteString("src"u8, t.src);
        w.WriteString("dst"u8, t.dst);
        w.WriteString("msg"u8, t.msg);
        w.WriteBoolean("readed"u8, t.readed);
        w.WriteString("payload"u8, t.payload);
        WriteCard(w, card);
        w.WriteEndObject();
    }

    /// <summary>The channel text as JSON, its srcInfo the card already written as <paramref name="card"/> (null: none).</summary>
    public static void Write(Utf8JsonWriter w, ChatChannelTextMsg t, ReadOnlySpan<byte> card)
    {
        w.WriteStartObject();
        w.WriteNumber("time"u8, t.time);
        w.WriteString("src"u8, t.src);
        w.WriteString("channelId"u8, t.channelId);
        w.WriteString("msg"u8, t.msg);
        WriteCard(w, card);
        w.WriteEndObject();
    }

    private static void WriteCard(Utf8JsonWriter w, ReadOnlySpan<byte> card)
    {
        w.WritePropertyName("srcInfo"u8);
        if (card.IsEmpty) w.WriteNullValue();
        else w.WriteRawValue(card, skipInputValidation: true);
    }

    public sealed class ChatUserInfo
    {
        public string? guid;
        public string? name;
        public int level;
        public long lastOnline;
        public bool status;
        public double progress;
        public int gems;
        public int stars;
        public int gamePlayed;
        public int gameWon;
        public string? relationship;
        public string? avatar;
        public List<string>? products;
    }

    public sealed class ChatWelcomeMsg
    {
        public long time;
        public string? src;
        public List<ChatUserInfo>? friends;
        public List<ChatUserInfo>? socialFriends;
        public List<ChatPrivateTextMsg>? messages;
        public List<string>? channels;
        public List<ChatFriendInviteMsg>? friendsInvites;
        public List<ChatDstInfoMsg>? blocks;
        public List<IMInboxMessage>? inboxMessages;
        public List<ChatDstInfoMsg>? mutes;
        public List<ChatGameCreateMsg>? createdGames;
        public List<ChatGameCreateMsg>? invitedGames;
    }

    public sealed class ChatGameCreateMsg
    {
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

    public sealed class ChatGameWelcomeMsg
    {
        public long time;
        public string? src;
        public string? dst;
        public string? gameId;
        public List<ChatGameTextMsg>? messages;
        public ChatUserInfo? srcInfo;
        public ChatUserInfo? dstInfo;
    }

    public sealed class IMInboxMessage
    {
        public long createTime;
        public string? subject;
        public string? description;
        public string? detail;
        public string? iconUrl;
        public bool readed;
    }

    public sealed class ChatChannelWelcomeMsg
    {
        public long time;
        public string? src;
        public string? channelId;
        public List<ChatUserInfo>? clients;
        public List<ChatChannelTextMsg>? messages;
    }

    public sealed class ChatPrivateTextMsg
    {
        public long time;
        public string? src;
        public string? dst;
        public string? msg;
        public bool readed;
        public string? payload;
        public ChatUserInfo? srcInfo;
    }

    public sealed class ChatPrivateTextReadedMsg
    {
        public long time;
        public string? src;
        public string? dst;
    }

    public sealed class ChatFriendInviteMsg
    {
        public long time;
        public string? src;
        public string? dst;
        public string? msg;
        public ChatUserInfo? srcInfo;
    }

    /// <summary>Accept and refuse have one shape.</summary>
    public sealed class ChatFriendAnswerMsg
    {
        public long time;
        public string? src;
        public string? dst;
        public ChatUserInfo? srcInfo;
    }

    /// <summary>Remove, unblock, unmute: just the other player.</summary>
    public sealed class ChatDstMsg
    {
        public long time;
        public string? src;
        public string? dst;
    }

    public sealed class ChatFriendStatusMsg
    {
        public long time;
        public string? src;
        public bool online;
    }

    /// <summary>Block and mute, and the entries of their lists.</summary>
    public sealed class ChatDstInfoMsg
    {
        public long time;
        public string? src;
        public string? dst;
        public ChatUserInfo? dstInfo;
    }

    public sealed class ChatReportPlayerMsg
    {
        public long time;
        public string? src;
        public string? dst;
        public string? report;
    }

    public sealed class ChatSocialFriendsMsg
    {
        public long time;
        public string? src;
        public string? type;
        public List<string>? ids;
        public List<ChatUserInfo>? infos;
    }

    /// <summary>Channel join and leave.</summary>
    public sealed class ChatChannelMsg
    {
        public long time;
        public string? src;
        public string? channelId;
        public ChatUserInfo? srcInfo;
    }

    public sealed class ChatChannelTextMsg
    {
        public long time;
        public string? src;
        public string? channelId;
        public string? msg;
        public ChatUserInfo? srcInfo;
    }

    /// <summary>Game accept, join, leave, reject and delete.</summary>
    public sealed class ChatGameMsg
    {
        public long time;
        public string? src;
        public string? gameId;
        public ChatUserInfo? srcInfo;
    }

    public sealed class ChatGameTextMsg
    {
        public long time;
        public string? src;
        public string? gameId;
        public string? msg;
        public ChatUserInfo? srcInfo;
    }

    public sealed class ChatGameFinishMsg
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

    public sealed class IMInboxMessageRead
    {
        public long time;
        public string? src;
        public long id;
    }

    public sealed class IMInboxMessageDelete
    {
        public long time;
        public string? src;
        public List<long>? ids;
    }

    public sealed class SendGems
    {
        public long time;
        public string? gameId;
        public string? src;
        public string? dst;
        public int gems;
    }

    public sealed class SendGift
    {
        public long time;
        public string? gameId;
        public string? src;
        public string? dst;
        public string? gift;
        public string[]? extra;
    }

    public sealed class PlayerScore
    {
        public string? guid;
        public string? name;
        public string? avatar;
        public string? countryCode;
        public long score;
        public int stars;
        public int gems;
        public double progress;
    }
}
#pragma warning restore CS0649
#pragma warning restore IDE1006
