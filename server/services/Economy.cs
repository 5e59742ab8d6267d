namespace Kinfold.Server;

/// <summary>
/// The server's economy: its catalogue (read from the game's assets/ProductsCache.asset, so its
/// prices are the client's), the variables it publishes, its image lists, and the tables by
/// which it credits achievement claims and daily rewards. The server keeps the authority: a
/// record's own amounts are never credited.
/// </summary>
public sealed class Economy
{
    private readonly ServerStore store;
    private long claimSeq;

    internal Economy(ServerStore store)
    {
        this.store = store;
        Load();
        store.OnReload(Load);
    }

    public const string DemoImageList = "demo";

    /// <summary>The server's amounts for the achievements, by id.</summary>
    public static readonly IReadOnlyDictionary<string, int> AchievementRewards = new Dictionary<string, int>(StringComparer.Ordinal)
    {
        ["WinMarsRace"] = 20,
        ["ActivateFountains"] = 30,
        ["FindAllGlyphs"] = 75,
        ["DiscoverAllConstellations"] = 75,
        ["AtomicCharges12"] = 100,
        ["WinSpaceRace"] = 200,
        ["ExplorePavilion10"] = 45,
        ["ExplorePavilion25"] = 100,
        ["ExplorePavilion50"] = 150,
    };

    /// <summary>Gems of each daily reward slot, 0 to 7 (the amounts the reward screen shows).</summary>
    public static readonly IReadOnlyList<int> DailyRewardGems = [5, 10, 15, 20, 25, 30, 40, 50];

    /// <summary>The catalogue as "GetProducts.jsp" answers it, in file order.</summary>
    public List<Product> Products { get; } = new();

    /// <summary>The variables "GetConfig.jsp" publishes, in order; tests change them.</summary>
    public List<KeyValuePair<string, string>> Variables { get; } =
    [
        new("AndroidVersion", "1.0"),
        new("HelpUrl", "https://kinfold.example.com/help"),
        new("ContactUsEmail", "support@kinfold.example.com"),
        new("ForgetEmailContact", "accounts@kinfold.example.com"),
        new("TOSUrl", "https://kinfold.example.com/terms"),
        new("PrivacyPolicyUrl", "https://kinfold.example.com/privacy"),
    ];

    /// <summary>
    /// Image lists by key: each entry an address, or a path served by the server ("/images/a.png"),
    /// which is answered as this server's address of that file.
    /// </summary>
    public Dictionary<string, List<string>> ImageLists { get; } = new(StringComparer.Ordinal);

    /// <summary>The server's UTC clock, by which the daily rewards count days; tests set a fixed one.</summary>
    public Func<DateTime> UtcNow { get; set; } = static () => DateTime.UtcNow;

    internal long Today => UtcNow().Ticks / TimeSpan.TicksPerDay;

    // Per player: the days claimed and the last claim, claimed inside the store's changes; an
    // upload's snapshot reads the last claim beside the store's lock.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, DailyClaims> daily = new(StringComparer.Ordinal);

    internal DailyClaims Daily(string player) => daily.GetOrAdd(player, static _ => new DailyClaims());

    /// <summary>Counts the claim of <paramref name="day"/> in <paramref name="slot"/>, kept with the present change.</summary>
    internal void Claim(string player, long day, int slot)
    {
        store.KeepDailyClaim(player, day, slot, ++claimSeq);
        Daily(player).Add(day, slot);
    }

    private void Load()
    {
        if (!store.Kept) return;
        lock (store.Sync)
        {
            daily.Clear();
            claimSeq = 0;
            foreach (var (player, day, slot, seq) in store.ReadDailyClaims())
            {
                Daily(player).Add(day, slot);
                claimSeq = Math.Max(claimSeq, seq);
            }
        }
    }

    internal sealed class DailyClaims
    {
        private readonly HashSet<long> days = new();
        public long LastDay { get; private set; } = -1;
        public int LastSlot { get; private set; }
        public bool Claimed(long day) => days.Contains(day);
        public void Add(long day, int slot) { days.Add(day); LastDay = day; LastSlot = slot; }
    }
}
