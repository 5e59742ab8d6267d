/*
 * Registers the pages that serve the product catalogue, the configuration variables and the image
 * lists, and applies purchase and reward records to a player's profile. At start-up, Add fills the
 * catalogue and the demo image list if they are absent, then registers the three read-only pages.
 * Journal records arrive separately: the upload page passes each one to Apply, which changes gems,
 * owned products or claims, or logs a refusal and leaves the profile alone. BeforeSnapshot runs
 * after those records, so the daily values sent back already include claims from the same upload.
 */
using System.Text.Json;

namespace Kinfold.Server;

/// <summary>The economy's pages and how the economy's journal records are applied.</summary>
internal static class EconomyPages
{
    private static readonly string[] DemoPictures = ["demo_island", "demo_street", "demo_night"];

    public static void Add(PageRouter router, ServerServices server)
    {
        var economy = server.Economy;
        // Prices are filled only together with the products, so a catalogue that is already
        // present leaves both untouched.
        if (economy.Products.Count == 0) LoadCatalogue(server);
        if (!economy.ImageLists.ContainsKey(Economy.DemoImageList)) AddDemoPictures(server);
        // The catalogue is for every device, with what the player owns when it proves whose it is; the variables and image lists are for every device.
        router.AddPageIfSignedIn("GetProducts.jsp", Acting.IfSignedIn("guid"), (r, player) => GetProducts(server, r, player));
        router.AddPage("GetConfig.jsp", Acting.Nobody, r => GetConfig(server, r));
        router.AddPage("GetListOfImages.jsp", Acting.Nobody, r => GetListOfImages(server, r));
    }

    /// <summary>
    /// Each page refuses in the shape of its own reply, with an empty list and the error text, so a
    /// client parses one type either way.
    /// </summary>
    private static readonly PageErrors
        Products = PageErrors.Listed(e => new ServerProductReply { Products = [], Error = e }, ReplyJson.Default.ServerProductReply),
        Variables = PageErrors.Listed(e => new ConfigVariableReply { Variables = [], Error = e }, ReplyJson.Default.ConfigVariableReply),
        ImageUrls = PageErrors.Listed(e => new ImageListReply { ImageUrls = [], Error = e }, ReplyJson.Default.ImageListReply);


    private static void LoadCatalogue(ServerServices server)
    {
        var products = ServerAssets.Catalogue(out var why);
        if (why.Length > 0) PageLog.CatalogueEmpty(server.Log, why);
        foreach (var p in products)
        {
            server.Economy.Products.Add(p);
            // Buy charges from this table, not from the product list. If an id occurs twice,
            // TryAdd keeps the first price.
            server.Profiles.Prices.TryAdd(p.Id, p.Cost);
        }
    }

    private static void AddDemoPictures(ServerServices server)
    {
        var root = ServerAssets.Root;
        var list = new List<string>();
        foreach (var name in DemoPictures)
        {
            // With no asset root every picture takes the missing branch: each is logged and
            // start-up goes on.
            var file = root == null ? null : Path.Combine(root, "images", name + ".png");
            if (file == null || !File.Exists(file))
            {
                PageLog.DemoPictureMissing(server.Log, name);
                continue;
            }
            var path = "/images/" + name + ".png";
            server.Files.AddFile(path, File.ReadAllBytes(file), "image/png");
            list.Add(path);
        }
        // Stored even when empty, so a request for this list gets an empty reply and not the
        // unknown-list refusal.
        server.Economy.ImageLists[Economy.DemoImageList] = list;
    }

    private static PageReply GetProducts(ServerServices server, PageRequest r, Player? player)
    {
        Products.Require(r, "bundle");
        // The owned ids are copied inside the callback, so the reply does not hold the profile's
        // own collection. Without a proven player the list is empty.
        var owned = player is { } known ? server.Profiles.With(known.Id, p => p.OwnedProducts.ToList<string?>()) : [];
        return PageReply.Json(new ServerProductReply { Products = [.. server.Economy.Products], Owned = owned, Error = "" }, ReplyJson.Default.ServerProductReply);
    }

    private static PageReply GetConfig(ServerServices server, PageRequest r)
    {
        Variables.Require(r, "bundle", "platform", "bundle_version", "version");
        List<KeyValuePair<string, string>> variables;
        // Copied under the lock so that the reply is built and serialised after it is released.
        lock (server.Economy.Variables) variables = server.Economy.Variables.ToList();
        return PageReply.Json(new ConfigVariableReply
        {
            MultiVersion = 1.0,
            Variables = variables.Select(v => (ConfigVariable?)new ConfigVariable { key = v.Key, value = v.Value }).ToList(),
            DailyRewards = [],
            Error = "",
        }, ReplyJson.Default.ConfigVariableReply);
    }

    private static PageReply GetListOfImages(ServerServices server, PageRequest r)
    {
        ImageUrls.Require(r, "key", "bundle");
        var key = r.Field("key")!;
        List<string>? list;
        lock (server.Economy.ImageLists) list = server.Economy.ImageLists.TryGetValue(key, out var l) ? l.ToList() : null;
        if (list == null) throw ImageUrls.Refusal("Unknown image list " + key);
        // A path starting with a slash is a file of this server and becomes a full URL; any other
        // entry goes out as stored.
        var urls = list.Select(u => (string?)(u.StartsWith('/') ? server.Files.FileUrl(u) : u)).ToList();
        return PageReply.Json(new ImageListReply { ImageUrls = urls, Error = "" }, ReplyJson.Default.ImageListReply);
    }

    /// <summary>
    /// Applies one of the economy's records to the player's profile (under the accounts' lock);
    /// false for a record of another kind.
    /// </summary>
    public static bool Apply(ServerServices server, ServerProfile p, ProfileAction record)
    {
        // True means the record's kind belongs here, not that it succeeded: a refused purchase
        // also returns true, and the caller then looks no further.
        switch (record)
        {
            case BuyProductAction a: Buy(server, p, a.id); return true;
            case PurchaseAction a:
                // No receipt can be checked here: a store purchase grants nothing.
                PageLog.StorePurchase(server.Log, a.ProductId, p.PlayerId);
                return true;
            case ClaimAchievementAction a: ClaimAchievement(server, p, a.id); return true;
            case ClaimDailyRewardAction a: ClaimDaily(server, p, a.day); return true;
            default: return false;
        }
    }

    private static void Buy(ServerServices server, ServerProfile p, string? id)
    {
        // The null test comes first because a dictionary lookup throws on a null key.
        if (id == null || !server.Profiles.Prices.TryGetValue(id, out var price))
        {
            PageLog.PurchaseRefused(server.Log, id, p.PlayerId, "no such product");
            return;
        }
        if (p.OwnedProducts.Contains(id))
        {
            PageLog.PurchaseRefused(server.Log, id, p.PlayerId, "already owned");
            return;
        }
        // A balance equal to the price is enough: 50 gems buy a product costing 50 and leave 0.
        if (p.Gems < price)
        {
            PageLog.PurchaseRefused(server.Log, id, p.PlayerId, $"{p.Gems} gems, price {price}");
            return;
        }
        p.Gems -= price;
        p.OwnedProducts.Add(id);
    }

    private static void ClaimAchievement(ServerServices server, ServerProfile p, string? id)
    {
        var row = p.Achievements.FirstOrDefault(x => x.Id == id);
        // The row must exist, have reached 100 and be unclaimed. Setting Claimed below makes a
        // repeated claim end here without a second reward.
        if (id == null || !Economy.AchievementRewards.TryGetValue(id, out var reward) || row == null || row.Progress < 100 || row.Claimed)
        {
            PageLog.ClaimRefused(server.Log, id, p.PlayerId);
            return;
        }
        row.Claimed = true;
        p.Gems += reward;
    }

    private static void ClaimDaily(ServerServices server, ServerProfile p, int day)
    {
        var economy = server.Economy;
        var claims = economy.Daily(p.PlayerId);
        // An earlier day that is still unclaimed passes; only a claimed day or one after the
        // server's today is refused.
        if (claims.Claimed(day) || day > economy.Today)
        {
            PageLog.DailyRefused(server.Log, day, p.PlayerId);
            return;
        }
        // The day after the last claim moves to the next reward, and any other day restarts at
        // slot 0. With LastDay 10 and LastSlot 2, day 11 gets Next(2) and day 13 gets 0. The test
        // for a negative LastDay, which means no claim yet, keeps day 0 from counting as the
        // successor of -1.
        int slot = claims.LastDay >= 0 && claims.LastDay == day - 1 ? Next(claims.LastSlot) : 0;
        economy.Claim(p.PlayerId, day, slot);
        p.Gems += Economy.DailyRewardGems[slot];
    }

    /// <summary>
    /// Wraps to the first reward after the last: with 7 rewards, slot 5 gives 6 and slot 6 gives 0.
    /// </summary>
    private static int Next(int slot) => slot + 1 >= Economy.DailyRewardGems.Count ? 0 : slot + 1;

    /// <summary>The daily-reward values of the snapshot as of the server's today.</summary>
    public static void BeforeSnapshot(ServerServices server, ServerProfile p)
    {
        var claims = server.Economy.Daily(p.PlayerId);
        if (claims.LastDay < 0) return;
        long today = server.Economy.Today;
        p.LastClaimedDay = claims.LastDay;
        // Holds a slot index, not a count of days: the slot claimed today, the one a claim today
        // would earn if the last was yesterday, or 0 once a day was missed. With LastDay 10 and
        // LastSlot 2 it is 2 on day 10, Next(2) on day 11 and 0 on day 12.
        p.ConsecutiveDayes = claims.LastDay == today ? claims.LastSlot : claims.LastDay == today - 1 ? Next(claims.LastSlot) : 0;
    }
}
