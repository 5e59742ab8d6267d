/*
 * Runs WebUTILES.WWWGet as a task on a game object and records what it reports. A server is
 * started before a test and disposed after it, and SetFault chooses how the server answers for the
 * file. Get then steps the host until a final callback arrives and checks the rules common to
 * these cases, leaving the tests to look at the recorded Outcome.
 */
using System.Text;
using Kinfold.Engine;
using Kinfold.Server;
using OrvaStandardExt;

namespace Kinfold.Tests.Foundation.Utiles;

/// <summary>The GET task against the test server over loopback.</summary>
public sealed class WWWGetTests : FoundationTest, IAsyncLifetime
{
    private const string FilePath = "/sheets/table.csv";
    /// <summary>
    /// The Arabic word makes the comparison of the reply's text fail if the bytes are decoded with
    /// the wrong encoding.
    /// </summary>
    private static readonly string Body = "key,EN,AR\nPlay,Play,العب\n";
    private KinfoldServer server = null!;

    public async Task InitializeAsync()
    {
        server = await KinfoldServer.StartAsync();
        server.Services.Files.AddFile(FilePath, Encoding.UTF8.GetBytes(Body), "text/csv");
        // Long enough to span several frames, so that progress calls can be counted.
        server.Controls.Delay = TimeSpan.FromMilliseconds(300);
    }

    public async Task DisposeAsync() => await server.DisposeAsync();

    private sealed class Runner : GameBehaviour { }

    private sealed record Outcome(List<float> Progress, List<HttpRequest> Successes, List<HttpRequest> Failures);

    /// <summary>
    /// Checks for any address that exactly one final callback comes, success or failure, and that
    /// progress stops with it. The five extra frames give a late or second call the chance to show
    /// up.
    /// </summary>
    private Outcome Get(string url, Action<float>? extraProgress = null)
    {
        var o = new Outcome(new(), new(), new());
        new GameObject("runner").AddComponent<Runner>().StartTask(WebUTILES.WWWGet(url,
            p => { o.Progress.Add(p); extraProgress?.Invoke(p); }, o.Successes.Add, o.Failures.Add));
        Assert.True(Host.RunUntil(() => o.Successes.Count + o.Failures.Count > 0, TimeSpan.FromSeconds(10)));
        int progressAtEnd = o.Progress.Count;
        Host.Step(5);
        Assert.Equal(progressAtEnd, o.Progress.Count); // nothing after the final call
        Assert.Equal(1, o.Successes.Count + o.Failures.Count);
        return o;
    }

    /// <summary>
    /// A late reply is still a success. A body cut short must count as a failure, not as a success
    /// with partial text.
    /// </summary>
    [Theory]
    [InlineData(Fault.None, true)]
    [InlineData(Fault.Delay, true)]
    [InlineData(Fault.ServerError, false)]
    [InlineData(Fault.Refuse, false)]
    [InlineData(Fault.TruncatedBody, false)]
    public void Ends_once_in_success_or_failure(Fault fault, bool succeeds)
    {
        server.Controls.SetFault(FilePath, fault);
        var o = Get(server.Services.Files.FileUrl(FilePath));
        Assert.Equal(succeeds, o.Successes.Count == 1);
        if (succeeds) Assert.Equal(Body, o.Successes[0].Text);
        else Assert.NotEqual("", o.Failures[0].Error);
        Assert.All(o.Progress, p => Assert.InRange(p, 0f, 1f));
    }

    [Fact]
    public void A_slow_reply_reports_progress_once_a_frame_until_it_ends()
    {
        server.Controls.SetFault(FilePath, Fault.Delay);
        var frames = new List<int>();
        var o = Get(server.Services.Files.FileUrl(FilePath), _ => frames.Add(Time.FrameCount));
        Assert.True(frames.Count >= 5, $"{frames.Count} progress calls");
        // The frame numbers must be consecutive: a skipped frame or two calls in one frame would
        // break the sequence.
        Assert.Equal(Enumerable.Range(frames[0], frames.Count), frames);
        Assert.Single(o.Successes);
    }

    /// <summary>
    /// Null and malformed addresses must arrive at the failure callback like a missing page, not
    /// throw out of the task.
    /// </summary>
    [Theory]
    [InlineData("/missing.csv")]
    [InlineData("not an address")]
    [InlineData(null)]
    public void A_missing_page_or_a_malformed_address_fails(string? path)
    {
        var url = path == null ? null! : path.StartsWith('/') ? server.Services.Files.FileUrl(path) : path;
        var o = Get(url);
        Assert.Single(o.Failures);
        Assert.Empty(o.Successes);
    }

    [Fact]
    public void A_throwing_callback_does_not_stop_the_final_call()
    {
        server.Controls.SetFault(FilePath, Fault.Delay);
        // The listener throws on each progress call, yet the download must still end in its one
        // success, with a trace in the log.
        var o = Get(server.Services.Files.FileUrl(FilePath), _ => throw new InvalidOperationException("listener fault"));
        Assert.Single(o.Successes);
        Assert.Contains(Log.Recent(), e => e.Message.Contains("listener fault") || e.Message.Contains("WWWGet"));
    }
}
