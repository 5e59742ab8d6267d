using Microsoft.Extensions.Logging;

namespace Kinfold.Server;

/// <summary>
/// The server's log: Microsoft.Extensions.Logging, with its levels, written as plain lines to
/// where the server's lines go (its console, or the hosting desktop's standard output). A line of
/// information reads as it is; the other levels say theirs first ("warn: ", "error: "), so a
/// family's terminal shows what matters without a column of noise. The framework's own categories
/// (Kestrel) write warnings and worse only: below that they may quote what a client sent.
/// </summary>
public static class ServerLog
{
    /// <summary>The logger factory of a server whose lines go to <paramref name="write"/>, from <paramref name="least"/> up.</summary>
    public static ILoggerFactory Lines(Action<string>? write, LogLevel least)
        => write == null ? Microsoft.Extensions.Logging.Abstractions.NullLoggerFactory.Instance : new LineLoggers(write, least);

    /// <summary>The level named by a "--log-level" value ("debug", "info", "warning", ...), or null.</summary>
    public static LogLevel? ParseLevel(string? text) => text?.ToLowerInvariant() switch
    {
        "trace" => LogLevel.Trace,
        "debug" => LogLevel.Debug,
        "info" or "information" => LogLevel.Information,
        "warn" or "warning" => LogLevel.Warning,
        "error" => LogLevel.Error,
        "critical" => LogLevel.Critical,
        "none" => LogLevel.None,
        _ => null,
    };

    /// <summary>What a line of that level starts with.</summary>
    public static string Prefix(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace: ",
        LogLevel.Debug => "debug: ",
        LogLevel.Warning => "warn: ",
        LogLevel.Error => "error: ",
        LogLevel.Critical => "critical: ",
        _ => "",
    };

    private sealed class LineLoggers(Action<string> write, LogLevel least) : ILoggerFactory
    {
        public ILogger CreateLogger(string categoryName)
            => new LineLogger(write, categoryName.StartsWith("Microsoft.", StringComparison.Ordinal) && least < LogLevel.Warning ? LogLevel.Warning : least);

        // One sink, made with the server: nothing else is added to it.
        public void AddProvider(ILoggerProvider provider) => throw new NotSupportedException("the server's lines have one sink");

        public void Dispose() { }
    }

    private sealed class LineLogger(Action<string> write, LogLevel least) : ILogger
    {
        public bool IsEnabled(LogLevel logLevel) => logLevel >= least && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = Prefix(logLevel) + formatter(state, exception);
            write(exception == null ? text : text + ": " + exception);
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
    }
}
