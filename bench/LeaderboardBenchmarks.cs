using BenchmarkDotNet.Attributes;
using Kinfold.Engine;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Bench;

/// <summary>
/// The leaderboard filling 100 rows from its pool, as a second fetch does: every row taken back
/// from the pool (no clone), filled, put in rank order, and the frame that lays them out.
/// </summary>
[MemoryDiagnoser]
public class LeaderboardBenchmarks
{
    private const int Rows = 100;

    private HeadlessHost host = null!;
    private UILeaderboard board = null!;
    private PlayerScore[] entries = null!;
    private int clones;

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        Application.SetPersistentDataPath(Directory.CreateTempSubdirectory("kinfold-bench-leaderboard-").FullName);
        // Nothing answers there: the page's own fetch fails at once and leaves the rows to the benchmark.
        ConfigFile.UseServer("http://127.0.0.1:9");
        host = new HeadlessHost();
        SceneManager.Register("BenchEmpty", _ => { });
        GameStartup.Install();
        host.Start("BenchEmpty");
        Localization.CurrentLanguage = LanguageCode.EN;
        SocialTemplates.EnsureRegistered();
        board = UTILES.Create(SocialTemplates.Leaderboard)!.GetComponent<UILeaderboard>()!;
        host.RunUntil(() => board.Request == null, TimeSpan.FromSeconds(30));
        host.Step();
        entries = Enumerable.Range(1, Rows).Select(i => new PlayerScore
        {
            guid = "p-" + i, name = "Player number " + i, avatar = i % 2 == 0 ? "Panda_01" : "Owl_01",
            score = 5_000_000_000L - i * 1000, stars = 400 - i, gems = 9000 - i * 7, progress = i / 100.0,
        }).ToArray();
        // The first fetch's clones, which every later fill takes back from the pool.
        FillFromPool();
        clones = Clones();
    }

    private int Clones() => board.container!.GameObject.GetComponentsInChildren<UILeaderboardItem>(true).Length;

    [GlobalCleanup]
    public void Cleanup()
    {
        if (Clones() != clones) throw new InvalidOperationException($"a fill from the pool cloned rows: {clones} became {Clones()}");
        host.Dispose();
    }

    [Benchmark]
    public void FillFromPool()
    {
        board.Clear();
        for (int i = 0; i < entries.Length; i++) board.Populate(i + 1, entries[i]);
        host.Step();
    }
}
