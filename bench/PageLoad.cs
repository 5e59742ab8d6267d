/*
 * Measures upload throughput by running a server process and one looping client task for each
 * player. Run prepares the scratch folder and server, then Drive claims the session tokens, starts
 * the loops, lets them warm up and opens a measuring window. Two flags shared with the loops steer
 * them: one decides whether a finished upload is counted, the other when to stop. Figures are read
 * as the window closes, and percentiles only after every loop has ended.
 */
using System.Diagnostics;
using System.Globalization;
using System.Net;
using Kinfold.Engine;

namespace Kinfold.Bench;

/// <summary>
/// `Kinfold.Bench pages-load PLAYERS [SECONDS]`: the built server as a process of its own, with a
/// database of its own, and PLAYERS closed-loop clients on loopback, each posting a 20-record
/// journal with its session token and reading its snapshot back, again and again. Prints the
/// uploads a second, the latencies, the server's CPU, and every 35 s the database's size (file and
/// log) and the server's resident memory. No BenchmarkDotNet: one run, its figures printed.
/// </summary>
internal static class PageLoad
{
    private const int Records = 20;
    private static readonly TimeSpan Warmup = TimeSpan.FromSeconds(5);
    private static readonly TimeSpan Every = TimeSpan.FromSeconds(35);

    public static bool Run(string[] args)
    {
        if (args is not ["pages-load", var n, .. var rest]) return false;
        int players = int.Parse(n, CultureInfo.InvariantCulture);
        // Exactly one extra argument sets the length of the window; none, or more than one, gives
        // 10 seconds.
        double seconds = rest is [var s] ? double.Parse(s, CultureInfo.InvariantCulture) : 10;
        var scratch = Directory.CreateTempSubdirectory("kinfold-pages-bench-");
        try
        {
            var database = Path.Combine(scratch.FullName, "kinfold.db");
            // Declared inside the try, so the server is disposed before the finally block deletes
            // the folder holding its database.
            using var server = RelayProcess.Kinfold(database);
            Task.Run(() => Drive(server, database, players, seconds)).GetAwaiter().GetResult();
        }
        finally { scratch.Delete(true); }
        return true;
    }

    private static string Id(int i) => "page-" + i.ToString("D3", CultureInfo.InvariantCulture);

    private static async Task Drive(RelayProcess server, string database, int players, double seconds)
    {
        var ids = Enumerable.Range(0, players).Select(Id).ToArray();
        var tokens = await server.Tokens(ids).ConfigureAwait(false);
        // Each player from an address of its own, as players are.
        var clients = Enumerable.Range(0, players).Select(i => new HttpClient(LoopbackSource.Handler(i)) { Timeout = TimeSpan.FromSeconds(60) }).ToArray();
        string url = $"http://127.0.0.1:{server.Port}/Kinfold/UploadGameData.jsp";
        // One list per player, appended to only by that player's loop, so adding a latency needs
        // no lock.
        var latencies = Enumerable.Range(0, players).Select(_ => new List<double>(1 << 16)).ToArray();
        bool measuring = false, running = true;
        long uploads = 0, failed = 0;
        var loops = Enumerable.Range(0, players).Select(i => Task.Run(async () =>
        {
            // Carries on across uploads, so a player's records have rising dates without repeats:
            // 1 to 20 in the first journal, 21 to 40 in the second.
            long date = 1;
            while (Volatile.Read(ref running))
            {
                var journal = new MemoryStream();
                // Even records set a name and odd ones the settings, ten of each. Disposing the
                // writer flushes it, and ToArray still works on the closed stream.
                using (var w = new BinaryWriter(journal))
                    for (int r = 0; r < Records; r++, date++)
                        (r % 2 == 0 ? (ProfileAction)new SetNameAction { ClientDate = date, NewName = "Player " + date } : new SettingsAction { ClientDate = date, language = "EN", pushNotification = date % 3 == 0 }).Write(w);
                using var form = new MultipartFormDataContent
                {
                    { new StringContent("b"), "bundle" },
                    { new StringContent(ids[i]), "user" },
                    { new StringContent("1"), "version" },
                    { new StringContent(tokens[ids[i]]), "token" },
                    { new ByteArrayContent(journal.ToArray()), "actions", "actions.dat" },
                };
                // Started once the journal and form are built, so the latency covers sending the
                // request and reading the whole snapshot, not preparing them.
                long start = Stopwatch.GetTimestamp();
                using var reply = await clients[i].PostAsync(url, form).ConfigureAwait(false);
                var snapshot = await reply.Content.ReadAsByteArrayAsync().ConfigureAwait(false);
                // Read after the reply, so an upload begun in the warm-up but finished inside the
                // window counts, with its full latency, while one finishing after the window does
                // not.
                bool counted = Volatile.Read(ref measuring);
                // Failures are counted at any time, warm-up included; an empty snapshot is a
                // failure even with status OK.
                if (reply.StatusCode != HttpStatusCode.OK || snapshot.Length == 0) Interlocked.Increment(ref failed);
                else if (counted)
                {
                    latencies[i].Add(Stopwatch.GetElapsedTime(start).TotalMilliseconds);
                    Interlocked.Increment(ref uploads);
                }
            }
        })).ToArray();
        await Task.Delay(Warmup).ConfigureAwait(false);
        // Taken after the warm-up, so the CPU spent on start-up and the first uploads is left out
        // of the result.
        var cpu0 = server.Cpu();
        var clock = Stopwatch.StartNew();
        Volatile.Write(ref measuring, true);
        var end = TimeSpan.FromSeconds(seconds);
        // Waits are worked out from the clock, so time spent printing doesn't accumulate as drift.
        // With 100 seconds it reports at 35 and 70, then waits until 100 and leaves; with 10 it
        // leaves without an interim report.
        for (var next = Every; ; next += Every)
        {
            var wait = (next < end ? next : end) - clock.Elapsed;
            if (wait > TimeSpan.Zero) await Task.Delay(wait).ConfigureAwait(false);
            if (next >= end) break;
            Console.WriteLine($"after {clock.Elapsed.TotalSeconds:F0} s: database {Mib(Size(database)):F1} MiB, server RSS {Mib(server.Resident()):F1} MiB, {Interlocked.Read(ref uploads)} uploads");
        }
        Volatile.Write(ref measuring, false);
        double elapsed = clock.Elapsed.TotalSeconds;
        var cpu = server.Cpu() - cpu0;
        long done = Interlocked.Read(ref uploads);
        Console.WriteLine($"after {elapsed:F0} s: database {Mib(Size(database)):F1} MiB, server RSS {Mib(server.Resident()):F1} MiB");
        Volatile.Write(ref running, false);
        // Must come before the clients are disposed and the lists read, because a loop may still
        // be finishing its last upload. It also rethrows an exception that ended a loop.
        await Task.WhenAll(loops).ConfigureAwait(false);
        foreach (var c in clients) c.Dispose();
        var all = latencies.SelectMany(l => l).Order().ToArray();
        // Picks the sorted sample at index q times the count: of 1,000 samples, p99 is index 990.
        // The Min keeps q = 1 in range, and no samples give NaN.
        double P(double q) => all.Length == 0 ? double.NaN : all[Math.Min(all.Length - 1, (int)(q * all.Length))];
        // CPU seconds over elapsed seconds gives the average cores in use: 15 over 10 is 1.5. The
        // load is the first field of /proc/loadavg, the one-minute average.
        Console.WriteLine($"{players} players: {done / elapsed:F0} uploads/s, p50 {P(0.5):F2} ms, p99 {P(0.99):F2} ms, "
            + $"server CPU {cpu.TotalSeconds / elapsed:F2} cores, {Interlocked.Read(ref failed)} failed, load {File.ReadAllText("/proc/loadavg").Split(' ')[0]}");
    }

    /// <summary>
    /// Adds SQLite's write-ahead log, where recent commits sit until a checkpoint; a file that
    /// doesn't exist counts as nothing.
    /// </summary>
    private static long Size(string database)
        => new[] { database, database + "-wal" }.Where(File.Exists).Sum(f => new FileInfo(f).Length);

    private static double Mib(long bytes) => bytes / 1048576.0;
}
