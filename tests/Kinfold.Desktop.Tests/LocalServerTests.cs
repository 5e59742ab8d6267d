using Kinfold.Engine;

namespace Kinfold.Desktop.Tests;

/// <summary>
/// Finding and hosting the desktop's own server, in this process: two of them on one port stand
/// for two windows of one user. The connection gate they keep is the engine's, so they run alone.
/// </summary>
[Collection(SeededProfiles.Name)]
public class LocalServerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);
    private static readonly HttpClient http = new() { Timeout = TimeSpan.FromSeconds(5) };

    private static async Task<bool> Answers(int port)
    {
        try { return (await http.GetStringAsync($"http://127.0.0.1:{port}/Kinfold/GetConfig.jsp")).Contains("\"Variables\""); }
        catch (HttpRequestException) { return false; }
    }

    // What a request of the game does before it connects: waits at the gate.
    private static Task Connecting(int port)
        => Network.BeforeConnect!(new Uri($"http://127.0.0.1:{port}/Kinfold/GetConfig.jsp"), CancellationToken.None).WaitAsync(Limit);

    [Fact]
    public async Task The_first_hosts_the_second_finds_it_and_takes_the_port_over_at_its_next_connection_once_the_first_has_gone()
    {
        var dir = DesktopRun.NewFolder();
        int port = DesktopRun.FreePort();
        var database = Path.Combine(dir.FullName, "server", "kinfold.db");
        var first = LocalServer.Start(port, database);
        try
        {
            await first.Ready.WaitAsync(Limit);
            Assert.True(first.IsHosting);
            Assert.True(await Answers(port));

            await using var second = LocalServer.Start(port, database);
            await second.Ready.WaitAsync(Limit);
            Assert.False(second.IsHosting);
            await Connecting(port);
            Assert.False(second.IsHosting);

            await first.DisposeAsync();
            Assert.False(await Answers(port));
            // Within a second of its last look it trusts what it saw; after that it looks again.
            await Task.Delay(1100);
            await Connecting(port);
            Assert.True(second.IsHosting);
            Assert.True(await Answers(port));
            // Gone from the engine only with the one that set it last.
            Assert.NotNull(Network.BeforeConnect);
        }
        finally
        {
            await first.DisposeAsync();
        }
        Assert.Null(Network.BeforeConnect);
        dir.Delete(true);
    }

    [Fact]
    public async Task Connections_elsewhere_do_not_wait_and_a_window_closed_while_its_server_starts_leaves_the_port_free()
    {
        int port = DesktopRun.FreePort();
        var dir = DesktopRun.NewFolder();
        var local = LocalServer.Start(port, Path.Combine(dir.FullName, "kinfold.db"));
        Assert.True(Network.BeforeConnect!(new Uri($"http://127.0.0.1:{port + 1}/"), CancellationToken.None).IsCompleted);
        Assert.True(Network.BeforeConnect!(new Uri($"https://example.com:{port}/"), CancellationToken.None).IsCompleted);
        await local.DisposeAsync();
        await local.Ready.WaitAsync(Limit);
        Assert.False(local.IsHosting);
        Assert.False(await Answers(port));
        Assert.Null(Network.BeforeConnect);
        dir.Delete(true);
    }
}
