/*
 * Declares the host's log messages as partial methods, whose bodies the logging source generator
 * writes from each attribute's level and template, matching parameters to placeholders by name.
 */
using Microsoft.Extensions.Logging;

namespace Kinfold.Server;

// The host's lines: one template for each kind.
internal static partial class HostLog
{
    /// <summary>
    /// The whole text is passed as a value, so braces in it are not read as placeholders.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Information, Message = "{Note}")]
    public static partial void StoreOpened(ILogger log, string note);

    [LoggerMessage(Level = LogLevel.Warning, Message = "{Line}")]
    public static partial void StoreFileLost(ILogger log, string line);

    [LoggerMessage(Level = LogLevel.Information, Message = "Demo world seeded: sign in as {Player}.")]
    public static partial void DemoSeeded(ILogger log, string player);

    [LoggerMessage(Level = LogLevel.Warning, Message = "Demo world not seeded: the database already holds players.")]
    public static partial void DemoNotSeeded(ILogger log);

    /// <summary>
    /// Logged by the timer's sweep in place of the caught exception, so the next tick tries again.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "claimed ids not swept: {Why}")]
    public static partial void SweepFailed(ILogger log, string why);

    /// <summary>
    /// Seeding goes on after this: the inbox message gets an empty icon address.
    /// </summary>
    [LoggerMessage(Level = LogLevel.Warning, Message = "demo: inbox icon {Asset} not found")]
    public static partial void DemoIconMissing(ILogger log, string asset);
}
