using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kinfold.Server;

// What the pages and the store write and read as JSON, with the serializer's default options
// (member names as declared, the default escaping): its code is made when the server is built, so
// a game hosting the server loads none of the serializer's reflection, emitted accessors or
// per-type converters. The bytes are those the default options write (a test holds them to it).
[JsonSerializable(typeof(ServerProfile))]
[JsonSerializable(typeof(List<ServerGameEvent>))]
[JsonSerializable(typeof(string))]
[JsonSerializable(typeof(string[]))]
[JsonSerializable(typeof(List<string>))]
internal sealed partial class ServerJson : JsonSerializerContext;

// The page replies, as protocol/ defines them for both sides: fields, and a member left null is
// left out, so each page writes only what its reply says.
[JsonSourceGenerationOptions(IncludeFields = true, DefaultIgnoreCondition = JsonIgnoreCondition.WhenWritingNull)]
[JsonSerializable(typeof(ServerReply))]
[JsonSerializable(typeof(CheckVerifyReply))]
[JsonSerializable(typeof(ProfileReply<RawJson, ServerGameEvent>))]
[JsonSerializable(typeof(ServerProductReply))]
[JsonSerializable(typeof(ConfigVariableReply))]
[JsonSerializable(typeof(ImageListReply))]
[JsonSerializable(typeof(ChatUserInfo))]
[JsonSerializable(typeof(List<ChatUserInfo>))]
[JsonSerializable(typeof(ChatRateLimitMsg))]
internal sealed partial class ReplyJson : JsonSerializerContext;

/// <summary>JSON written already (the text the store keeps of a profile), put into a reply as it stands.</summary>
[JsonConverter(typeof(RawJsonConverter))]
internal readonly record struct RawJson(string Text);

internal sealed class RawJsonConverter : JsonConverter<RawJson>
{
    public override RawJson Read(ref Utf8JsonReader reader, Type typeToConvert, JsonSerializerOptions options)
    {
        using var document = JsonDocument.ParseValue(ref reader);
        return new RawJson(document.RootElement.GetRawText());
    }

    public override void Write(Utf8JsonWriter writer, RawJson value, JsonSerializerOptions options) => writer.WriteRawValue(value.Text, skipInputValidation: true);
}
