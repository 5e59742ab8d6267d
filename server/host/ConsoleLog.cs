using System.Text;
using System.Threading.Channels;

namespace Kinfold.Server;

/// <summary>
/// The server's console: lines are queued and written by one background task, many at a time,
/// so a request or a chat frame never waits on the terminal. A console nobody reads holds at
/// most <see cref="MaxWaiting"/> lines; past that new lines are dropped and counted, and the
/// count is written once the console takes lines again.
/// </summary>
public sealed class ConsoleLog : IDisposable
{
    public const int MaxWaiting = 10_000;
    private static readonly TimeSpan Gather = TimeSpan.FromMilliseconds(20);

    private readonly Channel<string> lines = Channel.CreateBounded<string>(new BoundedChannelOptions(MaxWaiting)
    { SingleReader = true, FullMode = BoundedChannelFullMode.Wait });
    private readonly TextWriter output;
    private readonly Task writing;
    private long dropped;

    /// <summary>Lines go to <paramref name="output"/> (the process's standard output when null).</summary>
    public ConsoleLog(Stream? output = null)
    {
        this.output = new StreamWriter(output ?? Console.OpenStandardOutput(), new UTF8Encoding(false), 1 << 16) { AutoFlush = false };
        writing = Task.Run(Write);
    }

    // A full queue refuses the line at once (a writer that waits is never used), and it is counted.
    public void Line(string line)
    {
        if (!lines.Writer.TryWrite(line)) Interlocked.Increment(ref dropped);
    }

    private async Task Write()
    {
        var reader = lines.Reader;
        try
        {
            while (await reader.WaitToReadAsync().ConfigureAwait(false))
            {
                // The lines of the next moment go out together: a busy relay logs a line a frame,
                // and a write and a wake-up for each cost the server more than the frame's own work.
                await Task.Delay(Gather).ConfigureAwait(false);
                while (reader.TryRead(out var line)) output.WriteLine(line);
                if (Interlocked.Exchange(ref dropped, 0) is > 0 and var n) output.WriteLine($"({n} console lines dropped: the console did not take them)");
                output.Flush();
            }
        }
        // A console that went away takes nothing more; the server goes on.
        catch (IOException) { }
    }

    /// <summary>Writes what is queued and stops taking lines.</summary>
    public void Dispose()
    {
        lines.Writer.TryComplete();
        writing.Wait(TimeSpan.FromSeconds(5));
        try { output.Dispose(); } catch (IOException) { }
    }
}
