using System.Text.Json;
using BenchmarkDotNet.Attributes;
using Kinfold.Engine;

namespace Kinfold.Bench;

/// <summary>
/// A server snapshot (20 achievements, 60 products) written and read back, by the game's JSON
/// form and by the runtime's serializer on the same fields, so the ratio reads from one run.
/// </summary>
[MemoryDiagnoser]
public class JsonSnapshotBenchmarks
{
    private static readonly JsonSerializerOptions runtime = new() { IncludeFields = true };
    private Profile.Snapshot snapshot = null!;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        snapshot = new Profile.Snapshot
        {
            PlayerId = "5f0c9a2e-61b7-4d3e-9a8f-2c1d7e4b9a60", PlayerName = "Hala", PlayerImageUrl = "https://example.org/avatars/hala.png",
            RelationShip = "Mother", JoinedDate = "2026-03-14", ConsecutiveDayes = 12, LastClaimedDay = 20_437, Language = "AR",
            PushNotification = true, PlayerEmailId = "hala@example.org", JoinedEvents = [1, 4, 9], Gems = 1_250, Stars = 37,
            Avatar = "Fox_02", Progress = 0.625,
            Achievements = Enumerable.Range(0, 20).Select(i => new Profile.AchievementData { id = "achievement_" + i, progress = i * 5.5, claimed = i % 3 == 0 }).ToList(),
            OwnedProducts = Enumerable.Range(0, 60).Select(i => (string?)("Product_" + i)).ToList(),
        };
    }

    [Benchmark(Baseline = true)]
    public Profile.Snapshot? SystemTextJson()
        => JsonSerializer.Deserialize<Profile.Snapshot>(JsonSerializer.Serialize(snapshot, runtime), runtime);

    [Benchmark]
    public Profile.Snapshot? Kinfold() => Json.Deserialize<Profile.Snapshot>(Json.Serialize(snapshot));
}
