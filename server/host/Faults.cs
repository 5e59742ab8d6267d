namespace Kinfold.Server;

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
