using System.Buffers.Text;
using System.Diagnostics;
using System.Globalization;
using System.Net.WebSockets;
using System.Text;

namespace Kinfold.Bench;

/// <summary>
/// A chat load on a relay running as a process of its own: 200 clients (or as many as asked) in pairs, each sending its
/// partner 10 private texts a second. Each text carries its send time, so the partner's copy gives
/// the latency; the relay's CPU is read from the process over the measured seconds only.
/// </summary>
internal sealed class RelayLoad
{
    public const int DefaultClients = 200;
    public const double TextsPerSecond = 10;
    // Long enough for the relay's code to be compiled at its last tier: the figures are of a relay that has been running.
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(5);
    private static readonly byte[] MsgKey = "\"msg\":\"k"u8.ToArray();

    public sealed record Figures(double LatencyP50Ms, double LatencyP99Ms, double ServerCpuSeconds, int Delivered, int Sent, long ConsoleBytes);

    /// <summary>Clients per run: KINFOLD_RELAY_CLIENTS, else 200.</summary>
    public static int ClientsAsked => int.TryParse(Environment.GetEnvironmentVariable("KINFOLD_RELAY_CLIENTS"), NumberStyles.Integer, CultureInfo.InvariantCulture, out var n) && n > 1 ? n & ~1 : DefaultClients;

    /// <summary>Seconds measured per run: KINFOLD_RELAY_SECONDS, else 10.</summary>
    public static double Seconds => double.TryParse(Environment.GetEnvironmentVariable("KINFOLD_RELAY_SECONDS"), NumberStyles.Float, CultureInfo.InvariantCulture, out var s) && s > 0 ? s : 10;

    /// <summary>The relays the benchmark drives: the built server, the anchor that keeps nothing, and the anchor that keeps each text.</summary>
    public enum Relay { Kinfold, Anchor, KeepingAnchor }

    /// <summary>`Kinfold.Bench relay-load kinfold|anchor|keeping-anchor [CLIENTS]`: one run, its figures printed, no BenchmarkDotNet.</summary>
    public static bool Run(string[] args)
    {
        if (args is not ["relay-load", ("kinfold" or "anchor" or "keeping-anchor") and var which, .. var rest]) return false;
        int clients = rest is [var n] ? int.Parse(n, CultureInfo.InvariantCulture) & ~1 : ClientsAsked;
        var f = Measure(which switch { "kinfold" => Relay.Kinfold, "anchor" => Relay.Anchor, _ => Relay.KeepingAnchor }, clients);
        Console.WriteLine($"{which}, {clients} clients: latency p50 {f.LatencyP50Ms:F2} ms, p99 {f.LatencyP99Ms:F2} ms, server CPU {f.ServerCpuSeconds:F2} s over {Seconds} s, "
            + $"{f.Delivered} of {f.Sent} texts delivered, {f.ConsoleBytes / 1024} KiB on the console");
        return true;
    }

    /// <summary>One run against a fresh relay: the built Kinfold server or an anchor (a database of its own in a scratch folder when it keeps).</summary>
    public static Figures Measure(Relay which, int clients = DefaultClients)
    {
        var scratch = Directory.CreateTempSubdirectory("kinfold-relay-bench-");
        try
        {
            var database = Path.Combine(scratch.FullName, "kinfold.db");
            using var relay = which switch
            {
                Relay.Kinfold => RelayProcess.Kinfold(database),
                Relay.Anchor => RelayProcess.Anchor(),
                _ => RelayProcess.Anchor(database),
            };
            return Task.Run(() => new RelayLoad(clients).Drive(relay)).GetAwaiter().GetResult();
        }
        finally { scratch.Delete(true); }
    }

    private static string Id(int i) => "bench-" + i.ToString("D4", CultureInfo.InvariantCulture);

    private readonly int Clients;
    private readonly List<double>[] latencies;

    private RelayLoad(int clients)
    {
        Clients = clients;
        latencies = Enumerable.Range(0, clients).Select(_ => new List<double>(1024)).ToArray();
    }
    private volatile bool measuring, sending = true;
    private int sent;

    private async Task<Figures> Drive(RelayProcess relay)
    {
        var tokens = await relay.Tokens(Enumerable.Range(0, Clients).Select(Id)).ConfigureAwait(false);
        var sockets = new ClientWebSocket[Clients];
        var invokers = new HttpMessageInvoker[Clients];
        for (int i = 0; i < Clients; i++)
        {
            var socket = new ClientWebSocket();
            if (tokens.TryGetValue(Id(i), out var token)) socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
            // Each from an address of its own, as players are; its handler lives as long as its socket.
            var invoker = invokers[i] = new HttpMessageInvoker(LoopbackSource.Handler(i));
            await socket.ConnectAsync(new Uri($"ws://127.0.0.1:{relay.Port}/Kinfold/im/{Id(i)}/2"), invoker, CancellationToken.None).ConfigureAwait(false);
            sockets[i] = socket;
        }
        var receivers = Enumerable.Range(0, Clients).Select(i => Receive(i, sockets[i])).ToArray();
        var senders = Enumerable.Range(0, Clients).Select(i => Send(i, sockets[i])).ToArray();
        await Task.Delay(Warmup).ConfigureAwait(false);
        var cpu0 = relay.Cpu();
        long console0 = relay.ConsoleBytes;
        int sent0 = Volatile.Read(ref sent);
        measuring = true;
        await Task.Delay(TimeSpan.FromSeconds(Seconds)).ConfigureAwait(false);
        measuring = false;
        var cpu = relay.Cpu() - cpu0;
        long console = relay.ConsoleBytes - console0;
        int sentMeasured = Volatile.Read(ref sent) - sent0;
        sending = false;
        await Task.WhenAll(senders).ConfigureAwait(false);
        // What was on its way when the measured seconds ended still counts; then the sockets close.
        await Task.Delay(500).ConfigureAwait(false);
        foreach (var s in sockets) s.Abort();
        await Task.WhenAll(receivers).ConfigureAwait(false);
        foreach (var invoker in invokers) invoker.Dispose();
        var all = latencies.SelectMany(l => l).Order().ToArray();
        double P(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        return new Figures(P(0.5), P(0.99), cpu.TotalSeconds, all.Length, sentMeasured, console);
    }

    private async Task Send(int i, ClientWebSocket socket)
    {
        // Spread over the period, so the load is even rather than 200 texts at one instant.
        var period = TimeSpan.FromSeconds(1 / TextsPerSecond);
        await Task.Delay(period * i / Clients).ConfigureAwait(false);
        using var timer = new PeriodicTimer(period);
        string head = $"ChatPrivateTextMsg:{{\"src\":\"{Id(i)}\",\"dst\":\"{Id(i ^ 1)}\",\"msg\":\"k{i}-";
        try
        {
            while (sending && await timer.WaitForNextTickAsync().ConfigureAwait(false))
            {
                bool counted = measuring;
                var frame = Encoding.UTF8.GetBytes(head + Stopwatch.GetTimestamp().ToString(CultureInfo.InvariantCulture) + " See you at the park at five, bring the ball\"}");
                await socket.SendAsync(frame, WebSocketMessageType.Text, true, CancellationToken.None).ConfigureAwait(false);
                if (counted) Interlocked.Increment(ref sent);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException) { }
    }

    private async Task Receive(int i, ClientWebSocket socket)
    {
        var buffer = new byte[1 << 16];
        var mine = latencies[i];
        try
        {
            while (true)
            {
                int length = 0;
                ValueWebSocketReceiveResult r;
                do
                {
                    if (length == buffer.Length) Array.Resize(ref buffer, buffer.Length * 2);
                    r = await socket.ReceiveAsync(buffer.AsMemory(length), CancellationToken.None).ConfigureAwait(false);
                    length += r.Count;
                } while (!r.EndOfMessage && r.MessageType != WebSocketMessageType.Close);
                if (r.MessageType == WebSocketMessageType.Close) return;
                long now = Stopwatch.GetTimestamp();
                if (measuring && SentAt(buffer.AsSpan(0, length), i) is long at) mine.Add(Stopwatch.GetElapsedTime(at, now).TotalMilliseconds);
            }
        }
        catch (Exception e) when (e is WebSocketException or ObjectDisposedException or OperationCanceledException) { }
    }

    // The send time of a partner's text ("k{sender}-{timestamp} ..."); null for the echo of one's own or another frame.
    private static long? SentAt(ReadOnlySpan<byte> frame, int self)
    {
        int at = frame.IndexOf(MsgKey);
        if (at < 0) return null;
        var rest = frame[(at + MsgKey.Length)..];
        if (!Utf8Parser.TryParse(rest, out int from, out int used) || from == self || used >= rest.Length || rest[used] != '-') return null;
        return Utf8Parser.TryParse(rest[(used + 1)..], out long stamp, out _) ? stamp : null;
    }
}

/// <summary>A relay under load as a process of its own: its port, its CPU so far and what it wrote to its console.</summary>
internal sealed class RelayProcess : IDisposable
{
    private readonly Process process;
    private readonly TaskCompletionSource<int> port = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Dictionary<string, TaskCompletionSource<string>> tokens = new(StringComparer.Ordinal);
    private readonly bool kinfold;
    private long consoleBytes;

    private RelayProcess(string dll, bool kinfold, params string[] args)
    {
        this.kinfold = kinfold;
        var psi = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardInput = true, RedirectStandardError = true };
        psi.ArgumentList.Add(dll);
        foreach (var a in args) psi.ArgumentList.Add(a);
        process = Process.Start(psi)!;
        _ = Task.Run(ReadOutput);
        _ = process.StandardError.ReadToEndAsync();
        if (!port.Task.Wait(TimeSpan.FromSeconds(60))) throw new InvalidOperationException(dll + " did not start");
    }

    /// <summary>The built server with a database of its own, its console drained as a terminal would.</summary>
    public static RelayProcess Kinfold(string database) => new(Built("server", "Kinfold.Server.dll"), true, "--port", "0", "--db", database);

    public static RelayProcess Anchor(string? database = null)
        => database == null
            ? new(typeof(RelayAnchor).Assembly.Location, false, "relay-anchor")
            : new(typeof(RelayAnchor).Assembly.Location, false, "relay-anchor", "--db", database);

    public int Port => port.Task.Result;
    public long ConsoleBytes => Interlocked.Read(ref consoleBytes);

    /// <summary>The process's resident memory in bytes (VmRSS).</summary>
    public long Resident()
    {
        foreach (var line in File.ReadLines($"/proc/{process.Id}/status"))
            if (line.StartsWith("VmRSS:", StringComparison.Ordinal))
                return long.Parse(line[6..].Trim().Split(' ')[0], CultureInfo.InvariantCulture) * 1024;
        return 0;
    }

    public TimeSpan Cpu()
    {
        process.Refresh();
        return process.TotalProcessorTime;
    }

    /// <summary>Each player made and given a session token through the server's console, so every connection is checked; none for the anchor.</summary>
    public async Task<Dictionary<string, string>> Tokens(IEnumerable<string> ids)
    {
        var result = new Dictionary<string, string>(StringComparer.Ordinal);
        if (!kinfold) return result;
        foreach (var id in ids)
        {
            var got = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (tokens) tokens[id] = got;
            await process.StandardInput.WriteLineAsync($"player {id} {id}").ConfigureAwait(false);
            await process.StandardInput.WriteLineAsync($"token {id}").ConfigureAwait(false);
            await process.StandardInput.FlushAsync().ConfigureAwait(false);
            result[id] = await got.Task.WaitAsync(TimeSpan.FromSeconds(30)).ConfigureAwait(false);
        }
        return result;
    }

    private async Task ReadOutput()
    {
        const string tokenOf = "token of ";
        string? line;
        while ((line = await process.StandardOutput.ReadLineAsync().ConfigureAwait(false)) != null)
        {
            Interlocked.Add(ref consoleBytes, line.Length + 1);
            if (!port.Task.IsCompleted && PortIn(line) is int p) port.TrySetResult(p);
            else if (line.StartsWith(tokenOf, StringComparison.Ordinal) && line.IndexOf(" is ", StringComparison.Ordinal) is > 0 and var at)
            {
                TaskCompletionSource<string>? got;
                lock (tokens) tokens.Remove(line[tokenOf.Length..at], out got);
                got?.TrySetResult(line[(at + 4)..]);
            }
        }
    }

    // "relay-anchor listening on PORT", or the server's banner "… pages at http://127.0.0.1:PORT/Kinfold/ …".
    private static int? PortIn(string line)
    {
        const string anchor = "relay-anchor listening on ", pages = "pages at http://127.0.0.1:";
        if (line.StartsWith(anchor, StringComparison.Ordinal)) return int.Parse(line[anchor.Length..], CultureInfo.InvariantCulture);
        int at = line.IndexOf(pages, StringComparison.Ordinal);
        if (at < 0) return null;
        var rest = line[(at + pages.Length)..];
        return int.Parse(rest[..rest.IndexOf('/')], CultureInfo.InvariantCulture);
    }

    private static string Built(string project, string dll)
    {
        for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            if (File.Exists(Path.Combine(d.FullName, "Kinfold.slnx")))
            {
                var path = Path.Combine(d.FullName, project, "bin", "Release", "net10.0", dll);
                if (!File.Exists(path)) throw new FileNotFoundException("Build the solution in Release first", path);
                return path;
            }
        throw new DirectoryNotFoundException("Kinfold.slnx not found above " + AppContext.BaseDirectory);
    }

    public void Dispose()
    {
        // The server stops on SIGTERM; the anchor when its input closes.
        try { process.StandardInput.Close(); } catch (IOException) { }
        if (kinfold && !process.HasExited) Process.Start("kill", ["-TERM", process.Id.ToString(CultureInfo.InvariantCulture)])?.WaitForExit();
        if (!process.WaitForExit(10_000)) process.Kill(true);
        process.Dispose();
    }
}
