/*
 * Builds one JSON reply by hand in Setup and times it twice: parsed alone, then parsed and handed
 * to Profile.SaveSnapshot. The difference between the two figures is about what the merge costs.
 */
using BenchmarkDotNet.Attributes;
using Kinfold.Engine;

namespace Kinfold.Bench;

/// <summary>Reading a journal upload's reply and merging its snapshot into the profile.</summary>
[MemoryDiagnoser]
public class SnapshotMergeBenchmarks
{
    private ScratchProfile scratch = null!;
    private string reply = "";

    [GlobalSetup]
    public void Setup()
    {
        // Made before the profile is used below and held until Cleanup.
        scratch = new ScratchProfile();
        var products = string.Join(",", Enumerable.Range(0, 60).Select(i => "\"Product_" + i + "\""));
        // One entry for each achievement the profile knows, all half done and unclaimed, so the
        // list grows with the game's own.
        var achievements = string.Join(",", Profile.Achievements.Select(a => "{\"id\":\"" + a.id + "\",\"progress\":50.0,\"claimed\":false}"));
        var events = string.Join(",", Enumerable.Range(0, 5).Select(i => "{\"id\":" + i + ",\"name\":\"Event " + i + "\",\"imgEn\":\"https://example.org/e" + i + ".png\"}"));
        reply = "{\"Profile\":{\"PlayerId\":\"p\",\"PlayerName\":\"Hala\",\"RelationShip\":\"Mother\",\"Language\":\"AR\",\"PushNotification\":true,"
            + "\"Achievements\":[" + achievements + "],\"PlayerEmailId\":\"\",\"OwnedProducts\":[" + products + "],\"Gems\":120,\"Stars\":9,"
            + "\"Avatar\":\"Fox_02\",\"Progress\":0.5},\"GameEvents\":[" + events + "],\"Error\":\"\"}";
    }

    [GlobalCleanup]
    public void Cleanup() => scratch.Dispose();

    [Benchmark]
    public Profile.UploadActionsReply? ReadReply() => Json.Deserialize<Profile.UploadActionsReply>(reply);

    /// <summary>
    /// Parsing again gives each merge a fresh object. Setup does not run between calls, so after
    /// the first one the snapshot meets a profile that has already taken it.
    /// </summary>
    [Benchmark]
    public void ReadAndMerge() => Profile.SaveSnapshot(Json.Deserialize<Profile.UploadActionsReply>(reply)!.Profile!);
}
