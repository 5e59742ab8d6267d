using Kinfold;
using Kinfold.Engine;

namespace Kinfold.Tools.DiceThrowRecorder;

/// <summary>
/// Throws the game's die by physics from each side's launch point, headless at the game's 50 Hz
/// step, records each throw with the die's own recorder and keeps those a player should see:
/// see <see cref="ThrowCheck"/>. Physics is not bit-for-bit the same on every machine, so the
/// output is committed and the game only replays it.
/// Usage: dotnet run --project tools/DiceThrowRecorder -c Release -- [--per-side 24] [--seed 1] [--tries 400] [--out FILE] [--verbose]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        int perSide = 24, seed = 1, maxTries = 400;
        string? output = null;
        verbose = args.Contains("--verbose");
        args = args.Where(a => a != "--verbose").ToArray();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            switch (args[i])
            {
                case "--per-side": perSide = int.Parse(args[i + 1]); break;
                case "--seed": seed = int.Parse(args[i + 1]); break;
                case "--tries": maxTries = int.Parse(args[i + 1]); break;
                case "--out": output = args[i + 1]; break;
                default: Console.Error.WriteLine($"unknown option {args[i]}"); return 2;
            }
        }
        Log.ToConsole = false;
        var asset = new DiceThrowDataAsset();
        var random = new RandomSource(seed);
        for (int side = 0; side < 2; side++)
        {
            var kept = asset.GetThrows(side);
            var values = new int[7];
            var reasons = new Dictionary<string, int>();
            int tries = 0;
            while (kept.Count < perSide && tries < maxTries)
            {
                tries++;
                var (recorded, reason) = Throw(side, random);
                if (recorded == null) { reasons[reason] = reasons.GetValueOrDefault(reason) + 1; continue; }
                // Keep the faces mixed, so the correcting turn is not always the same one.
                if (values[recorded.value] >= (perSide + 5) / 6 + 1) { reasons["face quota"] = reasons.GetValueOrDefault("face quota") + 1; continue; }
                values[recorded.value]++;
                kept.Add(recorded);
            }
            Console.WriteLine($"side {side}: kept {kept.Count} of {tries} throws; faces {string.Join(" ", values.Skip(1))}; refused: " +
                string.Join(", ", reasons.Select(kv => $"{kv.Key} {kv.Value}")));
            if (kept.Count == 0) { Console.Error.WriteLine("no throw kept; nothing written"); return 1; }
        }
        var path = output ?? DiceThrowDataAsset.AssetFilePath;
        var bytes = asset.Write(Time.DefaultFixedDeltaTime);
        File.WriteAllBytes(path, bytes);
        Console.WriteLine($"wrote {path} ({bytes.Length} bytes)");
        return 0;
    }

    private static bool verbose;

    /// <summary>One physics throw from <paramref name="side"/>, trimmed; none with the reason when it is refused.</summary>
    private static (DiceThrowData?, string) Throw(int side, RandomSource random)
    {
        using var host = new HeadlessHost(Time.DefaultFixedDeltaTime);
        host.Start();
        // The engine's random source turns the die; seeded here, each throw repeats on this machine.
        GameRandom.InitState(random.Range(0, int.MaxValue));
        DiceBoard.BuildColliders();
        var die = DiceBoard.CreateDie(sounds: false);
        die.NoPaths = true;
        // Aimed about the centre, with some force spread: the seeded jitter of the launch.
        die.throwForce = random.Range(0.95f, 1.35f);
        die.boardCenter!.Position += new Vector3(random.Range(-1.6f, 1.2f), 0, random.Range(-1.4f, 1.4f));
        var recorder = die.GameObject.AddComponent<DicePosition>();
        DiceThrowData? done = null;
        recorder.Recorded += (t, _) => done = t;
        var framing = ThrowCheck.DiceViewCamera();
        host.Step();
        die.Roll(side);
        host.RunUntil(() => done != null, (int)(ThrowCheck.MaxSeconds / Time.DefaultFixedDeltaTime) + 120);
        if (done == null) return (null, "still moving");
        ThrowCheck.TrimRest(done);
        var reason = ThrowCheck.Refusal(done, side, framing);
        if (verbose)
        {
            var contacts = done.keyframes.Select((f, i) => (f, i)).Where(x => x.f.bounce > 0)
                .Select(x => $"{x.i}:{x.f.bounce:F2}/{(x.i >= 2 ? (done.keyframes[x.i - 2].pos.Y - done.keyframes[x.i - 1].pos.Y) / Time.DefaultFixedDeltaTime : 0):F1}");
            Console.WriteLine($"  {reason ?? "kept"}: {done.keyframes.Count} frames, end {done.keyframes[^1].pos}, contacts {string.Join(" ", contacts)}");
        }
        return reason == null ? (done, "") : (null, reason);
    }
}
