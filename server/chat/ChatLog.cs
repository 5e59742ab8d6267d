/*
 * Gives the chat and its relay their log lines, and a logger that holds recent lines in memory.
 * The logging source generator writes the body of the partial methods from their attributes: it
 * matches parameters to placeholders by name, so the two must be renamed together, and asks the
 * logger whether the level is on before it writes. Callers pass their own logger, which may be a
 * KeptLines: that one stores the formatted text in a bounded queue, then hands the entry to the
 * logger it wraps.
 */
using Microsoft.Extensions.Logging;

namespace Kinfold.Server;

// The chat's lines: one template for each kind. A frame is named by its type and size, never by
// what a player wrote in it.
internal static partial class ChatLog
{
    // ---- the relay ----

    [LoggerMessage(Level = LogLevel.Information, Message = "relay: refused {Type} from {Player}: {Detail} ({Reason})")]
    public static partial void Refused(ILogger log, string type, string player, string detail, FrameRefusal reason);

    /// <summary>
    /// A null recipient is written as "(null)".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "relay: private text from {Player} not delivered to {To}, who blocked the sender")]
    public static partial void TextWithheld(ILogger log, string player, string? to);

    [LoggerMessage(Level = LogLevel.Information, Message = "relay: friend request from {Player} kept from {To}, who blocked the sender")]
    public static partial void RequestWithheld(ILogger log, string player, string? to);

    [LoggerMessage(Level = LogLevel.Information, Message = "relay: {Player} reported {Other}")]
    public static partial void Reported(ILogger log, string player, string? other);

    [LoggerMessage(Level = LogLevel.Debug, Message = "relay: {Player} sent {Count} social friend ids; the server keeps none")]
    public static partial void SocialFriends(ILogger log, string player, int count);

    [LoggerMessage(Level = LogLevel.Debug, Message = "relay: {Type} from {Player} in {Game} kept once: a record sent again")]
    public static partial void SentAgain(ILogger log, string type, string player, string? game);

    [LoggerMessage(Level = LogLevel.Information, Message = "relay: {Player} gave {Gems} gems to {To}")]
    public static partial void GemsGiven(ILogger log, string player, int gems, string? to);

    [LoggerMessage(Level = LogLevel.Information, Message = "relay: started {Game}: {Owner} against {Invitee}")]
    public static partial void GameStarted(ILogger log, string? game, string owner, string invitee);

    [LoggerMessage(Level = LogLevel.Information, Message = "relay: {Game} ended: side {Side} reached the last tile")]
    public static partial void GameEnded(ILogger log, string game, int side);

    /// <summary>
    /// DropSocket writes this only after it found an open present connection and dropped it.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "relay: dropped {Player}")]
    public static partial void PlayerDropped(ILogger log, string player);

    [LoggerMessage(Level = LogLevel.Information, Message = "relay: {Count} unread texts to {Player} let go: over {Most} chars unread")]
    public static partial void UnreadLetGo(ILogger log, int count, string player, long most);

    [LoggerMessage(Level = LogLevel.Warning, Message = "relay: {Player} dropped: it does not read what is sent to it")]
    public static partial void NotReading(ILogger log, string player);

    /// <summary>
    /// Error is the exception's type name only. The batch was rolled back, so a frame that fails
    /// again alone gets its own line after this one.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "relay: a batch of {Count} frames was not kept ({Error}); applying them one by one")]
    public static partial void BatchNotKept(ILogger log, int count, string error);

    /// <summary>
    /// The exception has no placeholder: the generator passes it to the logger as the entry's
    /// exception. A store failure does not come here; ApplyOne turns it into a refusal. For a
    /// connection's close, the type reads "the close".
    /// </summary>
    [LoggerMessage(Level = LogLevel.Error, Message = "relay: failed on {Type} from {Player}")]
    public static partial void FrameFailed(ILogger log, string type, string player, Exception error);

    // ---- the connections ----

    [LoggerMessage(Level = LogLevel.Warning, Message = "chat {Player} dropped: {Bytes} bytes wait for it while the server holds {Total}")]
    public static partial void OverBudget(ILogger log, string player, long bytes, long total);

    /// <summary>
    /// The caller cuts the path at "?", so no query text reaches the log.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "chat refused {Path}: not signed in")]
    public static partial void NotSignedIn(ILogger log, string path);

    [LoggerMessage(Level = LogLevel.Information, Message = "chat open {Path}")]
    public static partial void Opened(ILogger log, string path);

    [LoggerMessage(Level = LogLevel.Information, Message = "chat closed {Player}")]
    public static partial void Closed(ILogger log, string player);

    /// <summary>
    /// One line for each connection whose token hash was revoked, so a player with two may get two.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "chat {Player} closed: its session was revoked")]
    public static partial void Revoked(ILogger log, string player);

    /// <summary>
    /// Written only when Admit asks for the sender to be told; other dropped frames leave no line.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "chat {Player}: frames past {PerSecond} a second are dropped")]
    public static partial void TooFast(ILogger log, string player, double perSecond);

    /// <summary>
    /// Written by a frame that comes at least 60,000 ms after the last count, so a silent chat
    /// writes none.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "chat: {Count} frames taken in the last minute")]
    public static partial void FramesCounted(ILogger log, long count);

    /// <summary>
    /// Chars counts UTF-16 units, not bytes: a two-byte "é" counts as 1.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Debug, Message = "chat {Player}: {Type}, {Chars} chars")]
    public static partial void Frame(ILogger log, string player, string type, int chars);

    [LoggerMessage(Level = LogLevel.Warning, Message = "chat {Player} dropped: it does not read what is relayed to it")]
    public static partial void NotReadingRelayed(ILogger log, string player);
}

/// <summary>A logger that keeps the newest of its lines, whatever their level, for a test to read, and passes each on.</summary>
internal sealed class KeptLines(ILogger next, Queue<string> kept, int most) : ILogger
{
    /// <summary>
    /// True even for levels the wrapped logger turns off, or callers that ask first would skip the
    /// line and it would not be kept.
    /// </summary>
    public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        var line = formatter(state, exception);
        // The queue is its own lock, so whoever reads it while lines are written must lock the
        // same object.
        lock (kept)
        {
            // Added first, then trimmed from the oldest: with most at 3 and three lines held, a
            // fourth makes four and the first goes. Zero keeps none.
            kept.Enqueue(line);
            while (kept.Count > most) kept.Dequeue();
        }
        // The wrapped logger's level is asked here, since IsEnabled above does not consult it.
        if (next.IsEnabled(logLevel)) next.Log(logLevel, eventId, state, exception, formatter);
    }

    /// <summary>
    /// Scopes are not passed on, so the wrapped logger's lines carry none opened through this one.
    /// </summary>
    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
}
