using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kinfold.Server;

// The chat records as they travel (the shared records, in the game's own member order): one
// compact JSON object per record.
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
}
