using System.Text.Json;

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
    public List<ServerAssets.Product> Products { get; } = new();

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

    // Per player, under the accounts' lock: the days claimed and the last claim.
    private readonly Dictionary<string, DailyClaims> daily = new(StringComparer.Ordinal);

    internal DailyClaims Daily(string player)
    {
        if (!daily.TryGetValue(player, out var d)) daily[player] = d = new DailyClaims();
        return d;
    }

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

/// <summary>The economy's pages and how the economy's journal records are applied.</summary>
internal static class EconomyPages
{
    private static readonly string[] DemoPictures = ["demo_island", "demo_street", "demo_night"];

    public static void Add(KinfoldServer server)
    {
        var economy = server.Economy;
        if (economy.Products.Count == 0) LoadCatalogue(server);
        if (!economy.ImageLists.ContainsKey(Economy.DemoImageList)) AddDemoPictures(server);
        // The catalogue is for every device, with what the player owns when it proves whose it is; the variables and image lists are for every device.
        server.AddPageIfSignedIn("GetProducts.jsp", Acting.IfSignedIn("guid"), (r, player) => GetProducts(server, r, player));
        server.AddPage("GetConfig.jsp", Acting.Nobody, r => GetConfig(server, r));
        server.AddPage("GetListOfImages.jsp", Acting.Nobody, r => GetListOfImages(server, r));
    }

    private static readonly PageErrors Products = PageErrors.Listed("Products"), Variables = PageErrors.Listed("Variables"), ImageUrls = PageErrors.Listed("ImageUrls");


    private static void LoadCatalogue(KinfoldServer server)
    {
        var products = ServerAssets.Catalogue(out var why);
        if (why.Length > 0) server.Note("economy: " + why + "; the catalogue is empty");
        foreach (var p in products)
        {
            server.Economy.Products.Add(p);
            server.Profiles.Prices.TryAdd(p.Id, p.Cost);
        }
    }

    private static void AddDemoPictures(KinfoldServer server)
    {
        var root = ServerAssets.Root;
        var list = new List<string>();
        foreach (var name in DemoPictures)
        {
            var file = root == null ? null : Path.Combine(root, "images", name + ".png");
            if (file == null || !File.Exists(file))
            {
                server.Note("economy: demo picture " + name + " not found");
                continue;
            }
            var path = "/images/" + name + ".png";
            server.AddFile(path, File.ReadAllBytes(file), "image/png");
            list.Add(path);
        }
        server.Economy.ImageLists[Economy.DemoImageList] = list;
    }

    private static PageReply GetProducts(KinfoldServer server, PageRequest r, Player? player)
    {
        Products.Require(r, "bundle");
        var products = server.Economy.Products.Select(p => new ProductEntry(p.Id, p.Cost, p.productType)).ToList();
        var owned = player is { } known ? server.Profiles.With(known.Id, p => p.OwnedProducts.ToList()) : [];
        return PageReply.Json("{\"Products\":" + JsonSerializer.Serialize(products, ServerJson.Default.ListProductEntry) + ",\"Owned\":" + JsonSerializer.Serialize(owned, ServerJson.Default.ListString) + ",\"Error\":\"\"}");
    }

    private static PageReply GetConfig(KinfoldServer server, PageRequest r)
    {
        Variables.Require(r, "bundle", "platform", "bundle_version", "version");
        List<KeyValuePair<string, string>> variables;
        lock (server.Economy.Variables) variables = server.Economy.Variables.ToList();
        var list = variables.Select(v => new VariableEntry(v.Key, v.Value)).ToList();
        return PageReply.Json("{\"MultiVersion\":1.0,\"Variables\":" + JsonSerializer.Serialize(list, ServerJson.Default.ListVariableEntry) + ",\"DailyRewards\":[],\"Error\":\"\"}");
    }

    private static PageReply GetListOfImages(KinfoldServer server, PageRequest r)
    {
        ImageUrls.Require(r, "key", "bundle");
        var key = r.Field("key")!;
        List<string>? list;
        lock (server.Economy.ImageLists) list = server.Economy.ImageLists.TryGetValue(key, out var l) ? l.ToList() : null;
        if (list == null) throw ImageUrls.Refusal("Unknown image list " + key);
        var urls = list.Select(u => u.StartsWith('/') ? server.FileUrl(u) : u).ToList();
        return PageReply.Json("{\"ImageUrls\":" + JsonSerializer.Serialize(urls, ServerJson.Default.ListString) + ",\"Error\":\"\"}");
    }

    /// <summary>
    /// Applies one of the economy's records to the player's profile (under the accounts' lock);
    /// false for a record of another kind.
    /// </summary>
    public static bool Apply(KinfoldServer server, ServerProfile p, ProfileAction record)
    {
        switch (record)
        {
            case BuyProductAction a: Buy(server, p, a.id); return true;
            case PurchaseAction a:
                // No receipt can be checked here: a store purchase grants nothing.
                server.Note("economy: store purchase of " + a.ProductId + " by " + p.PlayerId + " not granted (receipt not checked)");
                return true;
            case ClaimAchievementAction a: ClaimAchievement(server, p, a.id); return true;
            case ClaimDailyRewardAction a: ClaimDaily(server, p, a.day); return true;
            default: return false;
        }
    }

    private static void Buy(KinfoldServer server, ServerProfile p, string? id)
    {
        if (id == null || !server.Profiles.Prices.TryGetValue(id, out var price))
        {
            server.Note("economy: purchase of unknown product " + id + " by " + p.PlayerId + " refused");
            return;
        }
        if (p.OwnedProducts.Contains(id))
        {
            server.Note("economy: purchase of " + id + " by " + p.PlayerId + " refused: already owned");
            return;
        }
        if (p.Gems < price)
        {
            server.Note("economy: purchase of " + id + " by " + p.PlayerId + " refused: " + p.Gems + " gems, price " + price);
            return;
        }
        p.Gems -= price;
        p.OwnedProducts.Add(id);
    }

    private static void ClaimAchievement(KinfoldServer server, ServerProfile p, string? id)
    {
        var row = p.Achievements.FirstOrDefault(x => x.Id == id);
        if (id == null || !Economy.AchievementRewards.TryGetValue(id, out var reward) || row == null || row.Progress < 100 || row.Claimed)
        {
            server.Note("economy: achievement claim " + id + " by " + p.PlayerId + " refused (unknown, not done or already claimed)");
            return;
        }
        row.Claimed = true;
        p.Gems += reward;
    }

    private static void ClaimDaily(KinfoldServer server, ServerProfile p, int day)
    {
        var economy = server.Economy;
        var claims = economy.Daily(p.PlayerId);
        if (claims.Claimed(day) || day > economy.Today)
        {
            server.Note("economy: daily reward of day " + day + " by " + p.PlayerId + " refused (claimed already or in the future)");
            return;
        }
        int slot = claims.LastDay >= 0 && claims.LastDay == day - 1 ? Next(claims.LastSlot) : 0;
        economy.Claim(p.PlayerId, day, slot);
        p.Gems += Economy.DailyRewardGems[slot];
    }

    private static int Next(int slot) => slot + 1 >= Economy.DailyRewardGems.Count ? 0 : slot + 1;

    /// <summary>The daily-reward values of the snapshot as of the server's today.</summary>
    public static void BeforeSnapshot(KinfoldServer server, ServerProfile p)
    {
        var claims = server.Economy.Daily(p.PlayerId);
        if (claims.LastDay < 0) return;
        long today = server.Economy.Today;
        p.LastClaimedDay = claims.LastDay;
        p.ConsecutiveDayes = claims.LastDay == today ? claims.LastSlot : claims.LastDay == today - 1 ? Next(claims.LastSlot) : 0;
    }
}
