namespace Kinfold.Server;

/// <summary>A file part of a multipart form, as it arrived.</summary>
public sealed record FilePart(string Field, string FileName, string ContentType, byte[] Data);

/// <summary>One request the server received: its fields in the order they came, and its file parts.</summary>
public sealed class PageRequest
{
    public required string Method { get; init; }
    /// <summary>The last path segment under "/Kinfold/", e.g. "Login.jsp".</summary>
    public required string Page { get; init; }
    /// <summary>The request target exactly as sent (escapes and their case kept).</summary>
    public required string RawTarget { get; init; }
    public string ContentType { get; init; } = "";
    /// <summary>The client's network address, as the connection shows it ("" when unknown).</summary>
    public string ClientAddress { get; init; } = "";
    public IReadOnlyList<KeyValuePair<string, string>> Fields { get; init; } = [];
    public IReadOnlyList<FilePart> Files { get; init; } = [];
    public byte[] Body { get; init; } = [];
    /// <summary>True once the server has let go of the body and file data, and cut long field values to 4 KiB.</summary>
    public bool Trimmed { get; init; }

    internal const int TrimmedFieldChars = 4096;

    /// <summary>What the record holds of the request, roughly in bytes.</summary>
    internal long Weight => Body.Length + Files.Sum(f => (long)f.Data.Length) + Fields.Sum(f => 2L * f.Value.Length);

    /// <summary>The path of a request target, without its query.</summary>
    internal static string PathOf(string raw) => raw.IndexOf('?') is var q and >= 0 ? raw[..q] : raw;

    internal PageRequest Trim() => new()
    {
        Method = Method,
        Page = Page,
        RawTarget = RawTarget,
        ContentType = ContentType,
        ClientAddress = ClientAddress,
        Fields = Fields.Select(f => f.Value.Length > TrimmedFieldChars ? new KeyValuePair<string, string>(f.Key, f.Value[..TrimmedFieldChars]) : f).ToArray(),
        Files = Files.Select(f => f with { Data = [] }).ToArray(),
        Trimmed = true,
    };

    /// <summary>The first field of that name, or null.</summary>
    public string? Field(string name) => Fields.FirstOrDefault(f => f.Key == name) is { Key: not null } f ? f.Value : null;
}

/// <summary>What a page answers.</summary>
public sealed record PageReply(int Status, byte[] Body, string ContentType = "application/json; charset=utf-8")
{
    /// <summary>The "Retry-After" header, in whole seconds, of a reply that tells the client to wait.</summary>
    public int? RetryAfterSeconds { get; init; }

    public static PageReply Json(string json, int status = 200) => new(status, System.Text.Encoding.UTF8.GetBytes(json));
    /// <summary>The reply record as JSON, written from the metadata made when the server is built.</summary>
    public static PageReply Json<T>(T reply, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type, int status = 200)
        => new(status, System.Text.Json.JsonSerializer.SerializeToUtf8Bytes(reply, type));
    public static PageReply Bytes(byte[] data, string contentType) => new(200, data, contentType);
    /// <summary>This JSON object reply with one more member "token", the session token it hands out.</summary>
    public PageReply WithToken(string token)
    {
        var json = System.Text.Json.Nodes.JsonNode.Parse(Body)!.AsObject();
        json["token"] = token;
        return this with { Body = System.Text.Encoding.UTF8.GetBytes(json.ToJsonString()) };
    }

    public static PageReply Text(string text) => new(200, System.Text.Encoding.UTF8.GetBytes(text), "text/plain; charset=utf-8");
}

/// <summary>Ways the server misbehaves on purpose.</summary>
public enum Fault
{
    None,
    /// <summary>The connection is reset before any answer.</summary>
    Refuse,
    /// <summary>The answer waits <see cref="ServerControls.Delay"/> first.</summary>
    Delay,
    /// <summary>HTTP 500.</summary>
    ServerError,
    /// <summary>HTTP 200 with a body that is neither JSON nor text.</summary>
    UnreadableBody,
    /// <summary>The body is cut off: a longer length is announced and the connection dropped.</summary>
    TruncatedBody,
}
