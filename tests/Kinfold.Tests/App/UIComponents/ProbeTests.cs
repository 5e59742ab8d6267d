/*
 * Runs IPv6Checker against a local test server that can refuse requests and keeps a record of
 * them. The recorded requests show which pages were asked, and the logged warnings, stored with
 * their engine time, mark the end of each failed round. The checker keeps its hosts and flags in
 * statics, so Dispose has to put them back for later tests.
 */
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App.UIComponents;

public sealed class ProbeTests : ServerAppTest
{
    private const string V4 = "/Vantrel/ip4_test.jsp", V6 = "/Vantrel/ip6_test.jsp";
    private readonly List<(float time, string message)> warnings = new();

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // Both hosts lead to the same server, so the two page paths are what tells an IPv4 request
        // from an IPv6 one.
        IPv6Checker.IPv4Host = IPv6Checker.IPv6Host = "127.0.0.1:" + Server.Port;
        Log.Logged += OnLogged;
    }

    private void OnLogged(LogEntry e)
    {
        if (e.Level == LogLevel.Warning && e.Message.StartsWith("Connectivity probe")) warnings.Add((Time.Elapsed, e.Message));
    }

    private void StartProbe()
    {
        Host.Start("Empty");
        new GameObject("Probe").AddComponent<IPv6Checker>();
    }

    /// <summary>
    /// When the IPv4 page answers, the IPv6 page is not asked at all; it gets its one request when
    /// the IPv4 page is refused.
    /// </summary>
    [Theory]
    [InlineData(false, false, "Is not IPv6 only", 0)]
    [InlineData(true, true, "Is IPv6 only", 1)]
    public void The_first_page_that_answers_sets_the_flags(bool refuseV4, bool ip6Only, string line, int v6Requests)
    {
        if (refuseV4) Server.Controls.SetFault(V4, Fault.Refuse);
        StartProbe();
        Assert.True(StepUntil(() => IPv6Checker.IsOnline), "the probe never got an answer");
        Assert.Equal(ip6Only, IPv6Checker.IsIP6Only);
        Assert.Contains(line, LogLines(LogLevel.Info));
        Assert.Single(Server.Controls.RequestsFor(V4));
        Assert.Equal(v6Requests, Server.Controls.RequestsFor(V6).Length);
        // Runs well past the answer to show that success ends the asking.
        Host.Step(200);
        Assert.Single(Server.Controls.RequestsFor(V4));
    }

    [Fact]
    public void With_no_page_answering_it_asks_again_3_seconds_after_each_round_and_stays_offline()
    {
        Server.Controls.Fault = Fault.Refuse;
        StartProbe();
        for (int round = 1; round <= 2; round++)
        {
            Assert.True(StepUntil(() => warnings.Count == round), "round " + round + " did not end");
            Assert.Equal(round, Server.Controls.RequestsFor(V6).Length);
            float failedAt = warnings[^1].time;
            // Nothing is sent during the wait, however fast the frames go.
            Host.RunUntil(() => Time.Elapsed >= failedAt + 2.9f);
            Assert.Equal(round, Server.Controls.RequestsFor(V4).Length);
            // One frame at a time, giving the server the time to see what that frame sent.
            float sentAt = float.NaN;
            while (Time.Elapsed < failedAt + 4f)
            {
                Host.Step();
                // Frames run on simulated time but the request travels in real time, so each frame
                // waits up to 300 ms for it to arrive. If nothing comes, sentAt stays NaN and the
                // range check fails.
                if (SpinWait.SpinUntil(() => Server.Controls.RequestsFor(V4).Length == round + 1, 300)) { sentAt = Time.Elapsed; break; }
            }
            Assert.InRange(sentAt - failedAt, 2.99f, 3.03f);
            Assert.False(IPv6Checker.IsOnline);
            Assert.False(IPv6Checker.IsIP6Only);
        }
        Assert.Contains("IPv4:", warnings[0].message);
    }

    public override void Dispose()
    {
        Log.Logged -= OnLogged;
        IPv6Checker.IsOnline = IPv6Checker.IsIP6Only = false;
        IPv6Checker.IPv4Host = BuildSettings.IPv4TestHost;
        IPv6Checker.IPv6Host = BuildSettings.IPv6TestHost;
        base.Dispose();
    }
}
