using Kinfold.Engine.UI;
using System.Diagnostics;
using System.Globalization;
using System.Text.RegularExpressions;

namespace Kinfold.Bench;

/// <summary>
/// `Kinfold.Bench memory-map [SCENE] [ROUNDS] [FRAMES]`: after one run that writes the start-up cache, ROUNDS
/// (1 unless given) back-to-back pairs of the game's SCENE ("game-rest" unless named) and the bare
/// program drawing what that run's frame drew (with FRAMES, both run that many frames, the bare
/// program as a bare window, as the start-up benchmark pairs them): each pair's peak ratio, and the last pair's resident
/// memory at its highest, grouped by what
/// holds it: the collector's regions, the C allocator's thread arenas, other anonymous memory, the
/// JIT's code and the loader's heaps, and each mapped file (libraries, .dll images). Needs an X
/// server (Xvfb will do) and a Release build of the solution. With `--timeline` anywhere among the
/// arguments, the last pair's game run is also mapped every 100 ms: its resident memory by coarse
/// holder over time, and the top of each of its two rises (the load with its first frame, until the
/// collection after it; the rest after).
/// </summary>
internal static partial class MemoryMap
{
    public static bool Run(string[] args)
    {
        if (args is not ["memory-map", ..]) return false;
        bool timeline = args.Contains("--timeline");
        args = [.. args.Where(a => a != "--timeline")];
        var scene = args.Length > 1 ? args[1] : "game-rest";
        int rounds = args.Length > 2 && int.TryParse(args[2], CultureInfo.InvariantCulture, out var r) ? Math.Max(1, r) : 1;
        // A frame count runs that many frames against a bare window's as many, as the start-up benchmark pairs them.
        int? frames = args.Length > 3 && int.TryParse(args[3], CultureInfo.InvariantCulture, out var f) ? Math.Max(1, f) : null;
        var frameArg = (frames ?? WindowFrameBenchmarks.Frames).ToString(CultureInfo.InvariantCulture);
        var programs = new WindowPrograms { KeepMaps = true };
        try
        {
            // "road": the program as a player opens it, the menu's Play, then the game's Start, pressed through the X test extension.
            bool road = scene == Road.Name;
            if (road && frames == null) frameArg = Road.Frames.ToString(CultureInfo.InvariantCulture);
            var map = Path.Combine(programs.DataDir, "..", "control-map.txt");
            string[] gameArgs = road
                ? ["--control-map", map, "--frames", frameArg, "--data-dir", programs.DataDir]
                : ["--scene", scene, "--frames", frameArg, "--data-dir", programs.DataDir];
            var driver = road ? new Road(map) : null;
            if (driver != null) programs.Drive = driver.Step;
            // A first run writes the start-up cache the measured ones read, as a player's second start does.
            programs.Run(scene, programs.Desktop, frames == null, gameArgs);
            Dictionary<string, long> game = [], bare = [];
            var ratios = new List<double>();
            Console.WriteLine($"load average {File.ReadAllText("/proc/loadavg").Trim()}");
            var samples = new List<(long Ms, Dictionary<string, long> Kb, long HighKb)>();
            for (int round = 0; round < rounds; round++)
            {
                if (timeline && round == rounds - 1) programs.SampleMaps = (ms, maps, high) => samples.Add((ms, Coarse(Group(maps)), high));
                var figures = programs.Run(scene, programs.Desktop, frames == null, gameArgs);
                programs.SampleMaps = null;
                game = Group(programs.PeakMaps ?? "");
                var drive = programs.Drive;
                programs.Drive = null;
                var anchor = programs.Run("bare", programs.Bare, false, frames == null ? WindowPrograms.GameLike(figures, WindowFrameBenchmarks.Frames) : ["--frames", frameArg]);
                bare = Group(programs.PeakMaps ?? "");
                programs.Drive = drive;
                double g = figures[FigureColumn.PeakMemory], b = anchor[FigureColumn.PeakMemory];
                ratios.Add(g / b);
                Console.WriteLine($"peak {g:F1} MiB against {b:F1} MiB: {g / b:F2}" + (driver != null ? $" (pressed {driver.Pressed})" : ""));
            }
            ratios.Sort();
            Console.WriteLine($"peak ratio, median of {rounds}: {ratios[rounds / 2]:F2} ({ratios[0]:F2}-{ratios[^1]:F2}); load average {File.ReadAllText("/proc/loadavg").Trim()}");
            Console.WriteLine($"{"resident MiB at the peak, last pair",-56}{"bare",9}{scene,12}");
            foreach (var key in bare.Keys.Union(game.Keys).OrderByDescending(k => Math.Max(bare.GetValueOrDefault(k), game.GetValueOrDefault(k))))
            {
                long b = bare.GetValueOrDefault(key), g = game.GetValueOrDefault(key);
                if (Math.Max(b, g) >= 200) Console.WriteLine($"{key,-56}{b / 1024.0,9:F1}{g / 1024.0,12:F1}");
            }
            Console.WriteLine($"{"all",-56}{bare.Values.Sum() / 1024.0,9:F1}{game.Values.Sum() / 1024.0,12:F1}");
            if (timeline) WriteTimeline(samples, Coarse(bare));
        }
        finally { programs.Delete(); }
        return true;
    }

    // The timeline's columns: the anonymous holders as they are, the mapped files in two.
    private static readonly string[] CoarseHolders =
    [
        "anonymous: collector's regions", "anonymous: C allocator's thread arenas", "[heap] (C allocator's main arena)",
        "JIT code and loader heaps", "anonymous: other (buffers, stacks)", "System.Private.CoreLib.dll", "other files",
    ];

    private static readonly string[] CoarseTitles = ["collector", "arenas", "main", "JIT+load", "anon", "CoreLib", "files"];

    private static Dictionary<string, long> Coarse(Dictionary<string, long> groups)
    {
        var coarse = CoarseHolders.ToDictionary(h => h, _ => 0L, StringComparer.Ordinal);
        foreach (var (key, kb) in groups)
        {
            var holder = coarse.ContainsKey(key) ? key : "other files";
            coarse[holder] += kb;
        }
        return coarse;
    }

    /// <summary>
    /// The samples' totals and holders, and the top of each rise: the load's, up to the first fall
    /// of 4 MiB or more (the collection after the first frame), and the rest's after it.
    /// </summary>
    private static void WriteTimeline(List<(long Ms, Dictionary<string, long> Kb, long HighKb)> samples, Dictionary<string, long> bare)
    {
        // A sample read while the process was going has nothing mapped.
        samples.RemoveAll(s => s.Kb.Values.Sum() == 0);
        if (samples.Count == 0) return;
        string Row(string label, Dictionary<string, long> kb)
            => $"{label,-12}{kb.Values.Sum() / 1024.0,8:F1}" + string.Concat(CoarseHolders.Select(h => $"{kb[h] / 1024.0,10:F1}"));
        // The high-water mark beside each sample shows where the peak was reached, between samples too.
        Console.WriteLine($"{"MiB at (s)",-12}{"all",8}" + string.Concat(CoarseTitles.Select(t => $"{t,10}")) + $"{"highest",10}");
        foreach (var (ms, kb, high) in samples) Console.WriteLine(Row((ms / 1000.0).ToString("F1", CultureInfo.InvariantCulture), kb) + $"{high / 1024.0,10:F1}");
        long top = 0;
        int fall = samples.Count;
        for (int i = 0; i < samples.Count; i++)
        {
            long all = samples[i].Kb.Values.Sum();
            top = Math.Max(top, all);
            if (top - all >= 4 << 10) { fall = i; break; }
        }
        int Highest(int from, int to) => Enumerable.Range(from, to - from).MaxBy(i => samples[i].Kb.Values.Sum());
        Console.WriteLine(Row("bare peak", bare));
        int load = Highest(0, fall);
        Console.WriteLine(Row(FormattableString.Invariant($"load {samples[load].Ms / 1000.0:F1}"), samples[load].Kb));
        if (fall < samples.Count)
        {
            int rest = Highest(fall, samples.Count);
            Console.WriteLine(Row(FormattableString.Invariant($"rest {samples[rest].Ms / 1000.0:F1}"), samples[rest].Kb));
        }
    }

    [GeneratedRegex(@"^([0-9a-f]+)-([0-9a-f]+) (\S+) \S+ \S+ \S+\s*(.*)$")]
    private static partial Regex MapLine();

    private sealed record Area(ulong Start, ulong End, string Path, long RssKb);

    /// <summary>Resident KiB by holder.</summary>
    private static Dictionary<string, long> Group(string smaps)
    {
        var areas = new List<Area>();
        ulong start = 0, end = 0;
        string path = "";
        bool open = false;
        foreach (var line in smaps.Split('\n'))
        {
            var m = MapLine().Match(line);
            if (m.Success)
            {
                start = ulong.Parse(m.Groups[1].Value, NumberStyles.HexNumber);
                end = ulong.Parse(m.Groups[2].Value, NumberStyles.HexNumber);
                path = m.Groups[4].Value.Trim();
                open = true;
            }
            else if (open && line.StartsWith("Rss:", StringComparison.Ordinal))
            {
                areas.Add(new Area(start, end, path, long.Parse(line.AsSpan(4).Trim().TrimEnd("kB").Trim(), CultureInfo.InvariantCulture)));
                open = false;
            }
        }
        // The collector reserves one vast stretch and commits its regions inside it: the run of
        // adjoining anonymous areas around the largest one.
        int largest = -1;
        for (int i = 0; i < areas.Count; i++)
            if (areas[i].Path.Length == 0 && (largest < 0 || areas[i].End - areas[i].Start > areas[largest].End - areas[largest].Start)) largest = i;
        int lo = largest, hi = largest;
        while (lo > 0 && areas[lo - 1].Path.Length == 0 && areas[lo - 1].End == areas[lo].Start) lo--;
        while (hi >= 0 && hi < areas.Count - 1 && areas[hi + 1].Path.Length == 0 && areas[hi + 1].Start == areas[hi].End) hi++;
        var groups = new Dictionary<string, long>(StringComparer.Ordinal);
        for (int i = 0; i < areas.Count; i++)
        {
            var a = areas[i];
            string key;
            if (a.Path.Length == 0)
                key = i >= lo && i <= hi ? "anonymous: collector's regions"
                    // Thread arenas of the C allocator start on 64 MiB boundaries.
                    : a.Start % (64UL << 20) == 0 ? "anonymous: C allocator's thread arenas" : "anonymous: other (buffers, stacks)";
            else if (a.Path.StartsWith("/memfd:doublemapper", StringComparison.Ordinal)) key = "JIT code and loader heaps";
            else if (a.Path.StartsWith('[')) key = a.Path == "[heap]" ? "[heap] (C allocator's main arena)" : a.Path;
            else key = Path.GetFileName(a.Path);
            groups[key] = groups.GetValueOrDefault(key) + a.RssKb;
        }
        return groups;
    }

    // Presses each control of the road once, in order, as it appears in the program's control map:
    // the language page of a first start (English, then Continue), the menu's Play, the game's Start.
    private sealed class Road(string map)
    {
        public const string Name = "road";
        // Enough for the menu, the game scene's load and its start, on a loaded machine too.
        public const int Frames = 900;
        private static readonly string[] Steps = ["Language_EN", "Continue", "PlayButton", "StartButton"];
        private int pid = -1, next;
        private string? window;
        private readonly List<string> pressed = [];

        /// <summary>The controls pressed in the last run, in order.</summary>
        public string Pressed => pressed.Count == 0 ? "nothing" : string.Join(", ", pressed);

        public void Step(Process p)
        {
            if (p.Id != pid)
            {
                (pid, next, window) = (p.Id, 0, null);
                pressed.Clear();
                File.Delete(map);
            }
            if (next >= Steps.Length) return;
            string text;
            try { text = File.ReadAllText(map); }
            catch (IOException) { return; }
            var controls = ControlMap.Parse(text);
            // The first step showing of those left: a second start opens on the menu, past the language page.
            for (int i = next; i < Steps.Length; i++)
            {
                if (controls.FirstOrDefault(c => c.Name == Steps[i]) is not { Path: not null } c) continue;
                window ??= Xdo("search", "--onlyvisible", "--pid", pid.ToString(CultureInfo.InvariantCulture)).Split('\n', StringSplitOptions.RemoveEmptyEntries).FirstOrDefault();
                if (window == null) return;
                Xdo("mousemove", "--window", window, c.ClickX.ToString(CultureInfo.InvariantCulture), c.ClickY.ToString(CultureInfo.InvariantCulture), "click", "1");
                pressed.Add(Steps[i]);
                next = i + 1;
                return;
            }
        }

        private static string Xdo(params string[] args)
        {
            var psi = new ProcessStartInfo("xdotool") { RedirectStandardOutput = true, RedirectStandardError = true };
            foreach (var a in args) psi.ArgumentList.Add(a);
            using var x = Process.Start(psi)!;
            var output = x.StandardOutput.ReadToEnd();
            x.WaitForExit();
            return output.Trim();
        }
    }
}
