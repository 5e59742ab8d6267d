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
[JsonSerializable(typeof(MessageReply))]
[JsonSerializable(typeof(MailedReply))]
[JsonSerializable(typeof(CodeStatusReply))]
[JsonSerializable(typeof(List<ProductEntry>))]
[JsonSerializable(typeof(List<VariableEntry>))]
[JsonSerializable(typeof(PlayerCard))]
[JsonSerializable(typeof(TooFastNote))]
internal sealed partial class ServerJson : JsonSerializerContext;

/// <summary>The reply of a page that did what it was asked.</summary>
internal sealed record MessageReply(string Message, string Error);

/// <summary>
/// A one-time code is under way: which road it took, the code when it is shown on this device, and
/// the secret that binds the code to the device that asked ("ticket"), which it shows to confirm.
/// </summary>
internal sealed record MailedReply(string Message, string Error, string mail,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? code = null,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? ticket = null);

/// <summary>A code's state, with when it expires when a code is pending.</summary>
internal sealed record CodeStatusReply(string status,
    [property: JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)] string? expireTime, int retryDuration);

/// <summary>One product of the catalogue reply.</summary>
internal sealed record ProductEntry(string Id, int Cost, int productType);

/// <summary>One variable of the configuration reply.</summary>
internal sealed record VariableEntry(string key, string value);

/// <summary>The player's card the player-info page answers.</summary>
internal sealed record PlayerCard(
    string guid, string name, int level, long lastOnline, bool status, double progress, int gems, int stars,
    int gamePlayed, int gameWon, string relationship, string avatar, List<string> products);

/// <summary>What a chat connection that sends too fast is told.</summary>
internal sealed record TooFastNote(long time, double framesPerSecond, double burst);
