/*
 * Checks that logged lines reach a file whole, in the expected format, and in the file that was
 * open at the time. The tests open files in a temporary directory, log through the static Log and
 * read back with Lines, which also works while the log holds the file open. Log's state outlives a
 * test, so Dispose closes it even after a failed assertion.
 */
using System.Text.RegularExpressions;
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

public sealed class LogFileTests : EngineTest
{
    private readonly string dir = Directory.CreateTempSubdirectory("kinfold-log-").FullName;

    private string[] Lines(string file)
    {
        // The log may still have the file open for writing, so the reader has to share both
        // reading and writing.
        using var fs = new FileStream(file, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        return new StreamReader(fs).ReadToEnd().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
    }

    [Fact]
    public void Lines_from_many_threads_reach_the_file_whole_in_the_console_format_at_close()
    {
        var file = Path.Combine(dir, "game.log");
        Log.OpenFile(file);
        var board = new GameObject("Board");
        Log.Error("first", board);
        Parallel.For(0, 2000, i => Log.Info("line " + i));
        Log.Warning("last");
        Log.CloseFile();

        var lines = Lines(file);
        Assert.Equal(2002, lines.Length);
        Assert.Matches(@"^\d{4}-\d\d-\d\d \d\d:\d\d:\d\d\.\d{3} \[Error\] first \(on Board\)$", lines[0]);
        Assert.EndsWith(" [Warning] last", lines[^1]);
        // Threads finish in no fixed order, so both sides are sorted; a torn line would fail the
        // match and give an empty string.
        Assert.Equal(Enumerable.Range(0, 2000).Select(i => "line " + i).Order(),
            lines[1..^1].Select(l => Regex.Match(l, @"\[Info\] (.*)$").Groups[1].Value).Order());
        Log.Info("after close");
        Assert.Equal(2002, Lines(file).Length);
    }

    [Fact]
    public void The_background_writer_writes_lines_without_being_asked()
    {
        var file = Path.Combine(dir, "game.log");
        Log.OpenFile(file);
        try
        {
            Log.Info("unasked");
            // Well within the writer's interval; the limit only keeps a broken writer from hanging the run.
            Assert.True(SpinWait.SpinUntil(() => Lines(file).Any(l => l.EndsWith("[Info] unasked")), 10_000));
        }
        finally { Log.CloseFile(); }
    }

    [Fact]
    public void A_line_goes_to_the_file_open_when_it_was_logged()
    {
        string a = Path.Combine(dir, "a.log"), b = Path.Combine(dir, "b.log");
        Log.OpenFile(a);
        Log.Info("to a");
        Log.OpenFile(b);
        Log.Info("to b");
        Log.Flush();
        // The time stamp takes 23 characters and a space follows, so the level starts at index 24.
        Assert.Equal(["[Info] to a"], Lines(a).Select(l => l[24..]));
        Assert.Equal(["[Info] to b"], Lines(b).Select(l => l[24..]));
        Log.CloseFile();
        Assert.Null(Log.FilePath);
    }

    public override void Dispose()
    {
        // Closing comes first, since Windows may refuse to delete a file that is still open.
        Log.CloseFile();
        Directory.Delete(dir, true);
        base.Dispose();
    }
}
