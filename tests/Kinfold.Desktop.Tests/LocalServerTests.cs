using System.Net.Sockets;
using Kinfold.Engine;

namespace Kinfold.Desktop.Tests;

/// <summary>
/// Finding and hosting the desktop's own server, in this process: two of them on one socket stand
/// for two windows of one user, two runtime folders for two users of one machine. The connection
/// gate they keep is the engine's, so they run alone.
/// </summary>
[Collection(SeededProfiles.Name)]
[System.Runtime.Versioning.SupportedOSPlatform("linux")]
public class LocalServerTests
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(20);

    private static HttpClient Through(string socket) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (_, cancel) =>
        {
            var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
            await s.ConnectAsync(new UnixDomainSocketEndPoint(socket), cancel);
            return new NetworkStream(s, ownsSocket: true);
        },
    }) { Timeout = TimeSpan.FromSeconds(5) };

    private static async Task<bool> Answers(string socket)
    {
        using var http = Through(socket);
        try { return (await http.GetStringAsync($"http://{LocalServer.Host}/Kinfold/GetConfig.jsp")).Contains("\"Variables\""); }
        catch (Exception e) when (e is HttpRequestException or TaskCanceledException) { return false; }
    }

    // What a request of the game does before it connects: waits at the gate.
    private static Task Connecting()
        => Network.BeforeConnect!(new Uri($"http://{LocalServer.Host}/Kinfold/GetConfig.jsp"), CancellationToken.None).WaitAsync(Limit);

    private static string SocketIn(string runtime)
    {
        var saved = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", runtime);
        try { return LocalServer.SocketFromEnvironment(); }
        finally { Environment.SetEnvironmentVariable("XDG_RUNTIME_DIR", saved); }
    }

    [Fact]
    public async Task The_first_hosts_the_second_finds_it_and_takes_the_socket_over_at_its_next_connection_once_the_first_has_gone()
    {
        var dir = DesktopRun.NewFolder();
        string socket = SocketIn(DesktopRun.NewRuntimeFolder());
        var database = Path.Combine(dir.FullName, "server", "kinfold.db");
        var first = LocalServer.Start(socket, database);
        try
        {
            await first.Ready.WaitAsync(Limit);
            Assert.True(first.IsHosting);
            Assert.True(await Answers(socket));

            await using var second = LocalServer.Start(socket, database);
            await second.Ready.WaitAsync(Limit);
            Assert.False(second.IsHosting);
            await Connecting();
            Assert.False(second.IsHosting);

            await first.DisposeAsync();
            Assert.False(await Answers(socket));
            // Within a second of its last look it trusts what it saw; after that it looks again.
            await Task.Delay(1100);
            await Connecting();
            Assert.True(second.IsHosting);
            Assert.True(await Answers(socket));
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
    public async Task Two_users_each_get_a_server_of_their_own_in_a_folder_only_they_may_enter_and_no_port_is_opened()
    {
        var dir = DesktopRun.NewFolder();
        string rosa = SocketIn(DesktopRun.NewRuntimeFolder()), omar = SocketIn(DesktopRun.NewRuntimeFolder());
        var listening = TcpPorts();
        await using var first = LocalServer.Start(rosa, Path.Combine(dir.FullName, "rosa", "kinfold.db"));
        await first.Ready.WaitAsync(Limit);
        await using var second = LocalServer.Start(omar, Path.Combine(dir.FullName, "omar", "kinfold.db"));
        await second.Ready.WaitAsync(Limit);
        // Neither found the other's: each serves its own database.
        Assert.True(first.IsHosting && second.IsHosting);
        foreach (var socket in new[] { rosa, omar })
        {
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(Path.GetDirectoryName(socket)!));
            Assert.True(await Answers(socket));
        }
        // Nothing listens on a port another user could reach.
        Assert.Empty(TcpPorts().Except(listening));
        dir.Delete(true);
    }

    // The TCP ports this process listens on (Linux's table of its sockets).
    private static HashSet<string> TcpPorts()
    {
        var mine = Directory.EnumerateFiles("/proc/self/fd").Select(f => new FileInfo(f).LinkTarget).Where(t => t?.StartsWith("socket:[", StringComparison.Ordinal) == true)
            .Select(t => t![8..^1]).ToHashSet();
        var ports = new HashSet<string>();
        foreach (var table in new[] { "/proc/net/tcp", "/proc/net/tcp6" })
        {
            if (!File.Exists(table)) continue;
            foreach (var line in File.ReadLines(table).Skip(1))
            {
                var cols = line.Split(' ', StringSplitOptions.RemoveEmptyEntries);
                // State 0A is LISTEN; column 9 is the socket's inode.
                if (cols.Length > 9 && cols[3] == "0A" && mine.Contains(cols[9])) ports.Add(cols[1]);
            }
        }
        return ports;
    }

    [Fact]
    public async Task Another_user_of_the_machine_cannot_enter_the_folder_of_the_socket()
    {
        // Only root can act as another user here; elsewhere the folder's mode above is what stands.
        if (Environment.UserName != "root" || !File.Exists("/usr/bin/setpriv")) return;
        var dir = DesktopRun.NewFolder();
        string socket = SocketIn(DesktopRun.NewRuntimeFolder());
        await using var local = LocalServer.Start(socket, Path.Combine(dir.FullName, "kinfold.db"));
        await local.Ready.WaitAsync(Limit);
        Assert.True(local.IsHosting);
        int AsNobody(string folder)
        {
            using var p = System.Diagnostics.Process.Start("/usr/bin/setpriv", ["--reuid=65534", "--regid=65534", "--clear-groups", "--", "/bin/sh", "-c", "cd \"$0\"", folder]);
            p.WaitForExit();
            return p.ExitCode;
        }
        // The runtime folder stands open as a user's own is made; the socket's folder in it does not.
        File.SetUnixFileMode(Path.GetDirectoryName(Path.GetDirectoryName(socket))!, (UnixFileMode)0b111_101_101);
        Assert.Equal(0, AsNobody(Path.GetDirectoryName(Path.GetDirectoryName(socket))!));
        Assert.NotEqual(0, AsNobody(Path.GetDirectoryName(socket)!));
        dir.Delete(true);
    }

    [Fact]
    public async Task A_damaged_database_is_said_once_and_not_tried_again_at_every_connection()
    {
        var dir = DesktopRun.NewFolder();
        var database = Path.Combine(dir.FullName, "kinfold.db");
        File.WriteAllBytes(database, [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0x5A, 4096)]);
        string socket = SocketIn(DesktopRun.NewRuntimeFolder());
        var told = new List<string>();
        await using var local = LocalServer.Start(socket, database);
        local.DatabaseRefused += told.Add;
        await local.Ready.WaitAsync(Limit);
        Assert.False(local.IsHosting);
        Assert.NotNull(local.Refused);
        var ready = local.Ready;
        await Task.Delay(1100);
        for (int i = 0; i < 3; i++) await Connecting();
        Assert.Same(ready, local.Ready);
        Assert.False(local.IsHosting);
        Assert.Contains("cannot be read", local.Refused, StringComparison.Ordinal);
        Assert.True(told.Count <= 1);
        dir.Delete(true);
    }

    [Fact]
    public async Task Connections_elsewhere_do_not_wait_and_a_window_closed_while_its_server_starts_leaves_the_socket_free()
    {
        string socket = SocketIn(DesktopRun.NewRuntimeFolder());
        var dir = DesktopRun.NewFolder();
        var local = LocalServer.Start(socket, Path.Combine(dir.FullName, "kinfold.db"));
        Assert.True(Network.BeforeConnect!(new Uri("http://127.0.0.1:47340/"), CancellationToken.None).IsCompleted);
        Assert.True(Network.BeforeConnect!(new Uri("https://example.com/"), CancellationToken.None).IsCompleted);
        await local.DisposeAsync();
        await local.Ready.WaitAsync(Limit);
        Assert.False(local.IsHosting);
        Assert.False(await Answers(socket));
        Assert.Null(Network.BeforeConnect);
        dir.Delete(true);
    }
}
