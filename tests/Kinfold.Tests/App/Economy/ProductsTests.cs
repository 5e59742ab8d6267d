/*
 * Tests how the product catalogue is loaded, how a purchase runs and how the list of owned ids is
 * kept, on the client and on the test server. The tests of the first class set pages, faults or
 * profile data on Server, start the game and step the host until
 * ProductsLoader.isProductsListReady, because the catalogue arrives over several frames. The
 * server tests there upload purchase records and read the snapshot that comes back. Two further
 * classes check which first scene makes the game ask the server, and the stored catalogue's
 * prices, names and portraits.
 */
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App.Economy;

public class ProductsTests : EconomyServerTest
{
    public override void Dispose()
    {
        // These callbacks are static, so a handler left in place would run in later tests and
        // write to this test's lists.
        GenericCallBack.OnBuyProductSuccess = GenericCallBack.OnBuyAvatarSuccess = GenericCallBack.OnBuyBuildingSuccess = null;
        base.Dispose();
    }

    /// <summary>
    /// Catalogue order matters here: the first eight ids are avatars and the last eight are
    /// buildings, and the slices [..8] and [8..] below rely on that split.
    /// </summary>
    private static readonly string[] StoredIds =
    [
        "Alpaca_01", "Panda_01", "Fox_01", "Owl_01", "Rabbit_01", "Penguin_01", "Lion_01", "Elephant_01",
        "House_01", "Bakery_01", "Garden_01", "School_01", "Library_01", "Fountain_01", "Market_01", "Tower_01",
    ];

    /// <summary>
    /// Holds one product of each type number 0, 1 and 2, and a null entry that must be dropped.
    /// Fox_01 costs 25 here but 30 in the stored catalogue, so a test can tell which list was
    /// loaded.
    /// </summary>
    private const string ServerCatalogue =
        "{\"Products\":[{\"Id\":\"Kite_01\",\"Cost\":5,\"productType\":0},{\"Id\":\"Fox_01\",\"Cost\":25,\"productType\":1}," +
        "{\"Id\":\"Mill_01\",\"Cost\":40,\"productType\":2},null],\"Owned\":[\"Mill_01\"],\"Error\":\"\"}";

    /// <summary>
    /// A refusal, a 500 and an error text each fall back to the stored catalogue and show one box.
    /// An unreadable body falls back as well, but without a box.
    /// </summary>
    [Theory]
    [InlineData("refused", true, 1)]
    [InlineData("500", true, 1)]
    [InlineData("error", true, 1)]
    [InlineData("accepted", false, 0)]
    [InlineData("unreadable", true, 0)]
    public void The_catalogue_becomes_ready_from_the_server_or_the_stored_one(string answer, bool stored, int expectedBoxes)
    {
        switch (answer)
        {
            case "refused": Server.Controls.SetFault("GetProducts.jsp", Fault.Refuse); break;
            case "500": Server.Controls.SetFault("GetProducts.jsp", Fault.ServerError); break;
            case "error": Server.Controls.SetPage("GetProducts.jsp", "{\"Products\":[],\"Error\":\"Shop closed\"}"); break;
            case "accepted": Server.Controls.SetPage("GetProducts.jsp", ServerCatalogue); break;
            case "unreadable": Server.Controls.SetFault("GetProducts.jsp", Fault.UnreadableBody); break;
        }
        StartGame();
        Assert.True(StepUntil(() => ProductsLoader.isProductsListReady));
        // Steps on past readiness, so that a box shown a few frames later is still counted.
        Host.Step(5);

        var request = Assert.Single(Server.Controls.RequestsFor("GetProducts.jsp"));
        // Comparing the sequence fixes the order of the fields as well as their names.
        Assert.Equal(["guid", "bundle", "token"], request.Fields.Select(f => f.Key));
        Assert.Equal(Profile.Id, request.Field("guid"));
        var boxes = OneButtonBoxes;
        Assert.Equal(expectedBoxes, boxes.Length);
        if (answer == "error") Assert.Equal("Shop closed", boxes[0]);
        if (answer == "500") Assert.Equal(Profile.SomethingWentWrong, boxes[0]);
        if (answer == "refused") Assert.Equal(UICustomSignIn.CheckInternet, boxes[0]);
        if (answer is "500" or "refused") Assert.Contains(LogLines(LogLevel.Error), l => l.StartsWith("Get Products ", StringComparison.Ordinal));
        var ids = ProductsLoader.Instance!.Products.Select(p => p.Id).ToArray();
        if (stored)
        {
            Assert.Equal(StoredIds, ids);
            Assert.Equal(StoredIds[..8], ProductsLoader.AvatarsProducts.Select(p => p.Id));
            Assert.Equal(StoredIds[8..], ProductsLoader.BuildingsProducts.Select(p => p.Id));
            Assert.Equal(120, ProductsLoader.Get("Elephant_01")!.Cost);
        }
        else
        {
            // A product of unknown type stays in the catalogue only; the reply's owned list is not used.
            Assert.Equal(["Kite_01", "Fox_01", "Mill_01"], ids);
            Assert.Equal(["Fox_01"], ProductsLoader.AvatarsProducts.Select(p => p.Id));
            Assert.Equal(["Mill_01"], ProductsLoader.BuildingsProducts.Select(p => p.Id));
            Assert.Equal(25, ProductsLoader.Get("Fox_01")!.Cost);
            Assert.False(ProductsLoader.Get("Mill_01")!.Owned);
        }
        Assert.Equal("ProductsLoader", ProductsLoader.Instance.GameObject.Name);
    }

    [Fact]
    public void The_stand_in_serves_the_stored_catalogue_and_the_players_owned_ids()
    {
        Server.Services.Profiles.With(Profile.Id, p => p.OwnedProducts.Add("Fox_01"));
        Server.Services.Tokens.AllowFirstKey(Profile.Id);
        StartGame();
        Assert.True(StepUntil(() => ProductsLoader.isProductsListReady));
        Host.Step(2);
        // The stored fallback holds the same ids as the server's list, so the ids alone cannot
        // show where they came from. Having no box rules out a refusal, a 500 and an error text.
        Assert.Empty(OneButtonBoxes);
        Assert.Equal(StoredIds, ProductsLoader.Instance!.Products.Select(p => p.Id));
        Assert.Equal(30, Server.Services.Profiles.Prices["Fox_01"]);
        // The client does not take over the reply's owned list, so the page is asked directly and
        // its own JSON is checked.
        var reply = Json.Deserialize<ServerProductReply>(PostProducts(Profile.Id))!;
        Assert.Equal(["Fox_01"], reply.Owned!);
    }

    /// <summary>
    /// Posts outside ProductsLoader and returns the body as text, read before the using declaration
    /// disposes of the request.
    /// </summary>
    private string PostProducts(string guid)
    {
        var form = new WebForm();
        form.AddField("guid", guid);
        form.AddField("bundle", "b");
        using var r = Run(RequestManager.Post(ConfigFile.SERVER_URL + "GetProducts.jsp", form));
        return r.Text!;
    }

    /// <summary>
    /// Tests that look up a price or a default avatar need a filled catalogue, so they wait here
    /// before touching ProductsLoader.
    /// </summary>
    private void StartWithCatalogue()
    {
        StartGame();
        Assert.True(StepUntil(() => ProductsLoader.isProductsListReady));
    }

    /// <summary>
    /// The general callback comes first, then the one for the product's type. Gift_99 is in no
    /// catalogue, so it has no type and only the general callback runs, yet the id still becomes
    /// owned.
    /// </summary>
    [Theory]
    [InlineData("House_01", "product House_01,building House_01")]
    [InlineData("Fox_01", "product Fox_01,avatar Fox_01")]
    [InlineData("Gift_99", "product Gift_99")]
    public void A_purchase_spends_journals_owns_and_announces_by_type(string id, string expected)
    {
        StartWithCatalogue();
        // The record is read from the queue, so the writer must not take it to the journal.
        Profile.StopWriting();
        var events = new List<string>();
        GenericCallBack.OnBuyProductSuccess = p => events.Add("product " + p);
        GenericCallBack.OnBuyAvatarSuccess = p => events.Add("avatar " + p);
        GenericCallBack.OnBuyBuildingSuccess = p => events.Add("building " + p);
        int gemsEvents = 0;
        GenericCallBack.OnGemsChanged = () => gemsEvents++;
        Profile.Gems = 30;
        // From 30 gems, House_01 at 10 leaves 20 and Fox_01 at 30 leaves 0. Get returns null for
        // Gift_99, so the test passes a cost of 30 itself.
        int cost = ProductsLoader.Get(id)?.Cost ?? 30;
        // Drops records queued during start-up, so that the Assert.Single at the end sees the
        // purchase alone. The lock is needed because the writer uses the same queue.
        lock (Profile.Actions) Profile.Actions.Clear();

        Profile.BuyProduct(id, cost);
        // Dispose above does not name this callback, so it is detached here, before the
        // assertions.
        GenericCallBack.OnGemsChanged = null;

        Assert.Equal(expected.Split(','), events);
        Assert.Equal(30 - cost, Profile.Gems);
        // The handler was attached before Gems was set to 30, so that assignment counts as well as
        // the spending.
        Assert.Equal(2, gemsEvents);
        Assert.Contains(id, Profile.OwnedProducts);
        List<ProfileAction> queued;
        lock (Profile.Actions) queued = Profile.Actions.ToList();
        Assert.Equal(id, Assert.IsType<BuyProductAction>(Assert.Single(queued)).id);
    }

    [Fact]
    public void Owned_ids_show_at_once_survive_a_restart_and_go_with_a_change_of_player()
    {
        StartWithCatalogue();
        // The same product object is held across the purchase, so Owned has to follow the profile
        // and cannot be fixed when the catalogue loads.
        var fox = ProductsLoader.Get("Fox_01")!;
        Profile.Gems = 30;
        Assert.False(fox.Owned);
        Profile.BuyProduct("Fox_01", fox.Cost);
        Assert.Equal(0, Profile.Gems);
        Assert.True(fox.Owned);
        Profile.Save();
        // Remembered because SetPath below changes Profile.Id, and the test has to come back to
        // this player.
        string first = Profile.Id;

        // A new process offline: the purchase is still there, so it cannot be bought twice.
        Profile.ResetProcessState();
        LoadProfile();
        Assert.Equal(["Fox_01"], Profile.OwnedProducts);
        Assert.Equal(0, Profile.Gems);

        // The list belongs to its player.
        Assert.True(Profile.SetPath("player-2"));
        Assert.Empty(Profile.OwnedProducts);
        Profile.OwnedProducts = ["Owl_01"];
        Profile.Save();
        // Returning to the first player brings back Fox_01 and not Owl_01, which shows that each
        // list is stored with its own player.
        Assert.True(Profile.SetPath(first));
        Assert.Equal(["Fox_01"], Profile.OwnedProducts);
    }

    [Fact]
    public void A_damaged_owned_list_reads_as_empty()
    {
        LoadProfile();
        Profile.OwnedProducts = ["Fox_01", "Owl_01"];
        // Writes the raw value past the OwnedProducts setter. The list is then refused as a whole:
        // even Fox_01 and Owl_01, which the setter did store, are no longer returned.
        Profile.prefs[Profile.OwnedProductsKey] = new List<string?> { "Fox_01", "Owl_01", "Lion_01" };
        Assert.Empty(Profile.OwnedProducts);
    }

    [Fact]
    public void The_snapshot_replaces_the_owned_list_whole_and_it_is_saved()
    {
        LoadProfile();
        Profile.OwnedProducts = ["Fox_01"];
        // Of the three entries only Owl_01 is kept, since the null and the empty id are dropped.
        // Fox_01 goes because the snapshot replaces the list instead of merging into it.
        Profile.SetReply(new Profile.UploadActionsReply { Profile = new Profile.Snapshot { OwnedProducts = ["Owl_01", null, ""] }, Error = "" });
        Assert.Equal(["Owl_01"], Profile.OwnedProducts);
        // There is no Save call before this reset, so the reload finds Owl_01 only if SetReply
        // wrote the file itself.
        Profile.ResetProcessState();
        LoadProfile();
        Assert.Equal(["Owl_01"], Profile.OwnedProducts);
    }

    /// <summary>
    /// The first argument lists id:cost pairs, and owned:id marks a product the player has. In the
    /// third case Alpaca_01 costs 30 and is not owned, so the free Panda_01 is chosen. In the
    /// second nothing is free or owned, so DefaultAvatar is null and compares as an empty string.
    /// </summary>
    [Theory]
    [InlineData("", "Alpaca_01")]
    [InlineData("Alpaca_01:30,Panda_01:30", "")]
    [InlineData("Alpaca_01:30,Panda_01:0", "Panda_01")]
    [InlineData("Alpaca_01:30,Panda_01:30,owned:Panda_01", "Panda_01")]
    public void The_default_avatar_is_the_first_free_or_owned_one(string prices, string expected)
    {
        Server.Services.Profiles.Prices.Clear();
        if (prices.Length > 0)
        {
            var parts = prices.Split(',');
            // Each id:cost part becomes an avatar entry of type 1. The owned: parts are not
            // products, so they are kept out of the page and applied after loading.
            var products = parts.Where(p => !p.StartsWith("owned:")).Select(p => p.Split(':'))
                .Select(p => "{\"Id\":\"" + p[0] + "\",\"Cost\":" + p[1] + ",\"productType\":1}");
            Server.Controls.SetPage("GetProducts.jsp", "{\"Products\":[" + string.Join(",", products) + "],\"Error\":\"\"}");
        }
        StartWithCatalogue();
        // The prefix owned: is six characters long, so the slice leaves the id. It is set once the
        // catalogue is ready, so DefaultAvatar must look at ownership when it is read.
        foreach (var owned in prices.Split(',').Where(p => p.StartsWith("owned:"))) Profile.OwnedProducts = [owned[6..]];
        Assert.Equal(expected, ProductsLoader.DefaultAvatar?.Id ?? "");
    }

    // ---- at the server ----

    [Theory]
    [InlineData("Fox_01", 40, 10, true)]
    [InlineData("Elephant_01", 40, 40, false)]
    [InlineData("Dragon_99", 40, 40, false)]
    [InlineData("Fox_01", 30, 0, true)]
    public void The_stand_in_charges_its_own_price_once(string id, int gems, int expectedGems, bool owned)
    {
        // Fox_01 costs 30, so 40 gems leave 10 and exactly 30 leave 0. Elephant_01 at 120 is too
        // dear and Dragon_99 is unknown, so both leave the 40 gems alone. The record carries an id
        // and no price, so the server has to look the price up.
        SetServerGems(gems);
        var snapshot = UploadRecords(new BuyProductAction { ClientDate = NextDate(), id = id });
        Assert.Equal(expectedGems, snapshot.Gems);
        Assert.Equal(owned, snapshot.OwnedProducts!.Contains(id));

        // A repeat and a store purchase change nothing.
        snapshot = UploadRecords(new BuyProductAction { ClientDate = NextDate(), id = id },
            new PurchaseAction { ClientDate = NextDate(), ProductId = "Lion_01", UserId = "u", Reciept = "forged" });
        Assert.Equal(expectedGems, snapshot.Gems);
        // Comparing the whole list shows that the repeated id is not added twice and that Lion_01
        // from the store record is not added at all.
        Assert.Equal(owned ? [id] : [], snapshot.OwnedProducts!);
    }

    [Fact]
    public void A_purchase_on_the_device_reaches_the_stand_in_with_the_next_upload()
    {
        StartWithCatalogue();
        Profile.Gems = 40;
        // Device and server each work out the charge on their own balance, so both start at 40 and
        // both must end at 10.
        Server.Services.Profiles.With(Profile.Id, p => { p.Gems = 40; });
        Server.Services.Tokens.AllowFirstKey(Profile.Id);
        Profile.BuyProduct("Owl_01", 30);
        Profile.Upload();
        // A false isUploading could also mean that no upload has begun, so the arrival of a
        // request is required too.
        Assert.True(StepUntil(() => !Profile.isUploading && Server.Controls.RequestsFor("UploadGameData.jsp").Length > 0));
        Assert.Equal(10, Profile.Gems);
        Assert.Equal(["Owl_01"], Profile.OwnedProducts);
        Assert.Equal(10, Server.Services.Profiles.With(Profile.Id, p => p.Gems));
    }
}

public class EconomyStartUpTests : ServerAppTest
{
    /// <summary>
    /// MainMenu runs the flow that fetches both catalogue and configuration. Any other first scene,
    /// here a test screen, must get its products without a single request for either page.
    /// </summary>
    [Theory]
    [InlineData("MainMenu", true)]
    [InlineData("economy-test-screen", false)]
    public void A_screen_scene_takes_the_stored_catalogue_and_asks_the_server_nothing(string first, bool flow)
    {
        Network.SimulatedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The scene holds nothing but a plain object, so the loaders found later were created by
        // the start-up code and not by the scene.
        GameStartup.RegisterScene(first, _ => new GameObject("Thing"));
        GameStartup.Install();
        Host.Start(first);
        Assert.True(StepUntil(() => ProductsLoader.isProductsListReady && (!flow || ServerConfig.Fetched)));
        // Gives an unwanted request time to go out before the counts are read.
        Host.Step(20);
        Assert.Equal(flow ? 1 : 0, Server.Controls.RequestsFor("GetProducts.jsp").Length);
        Assert.Equal(flow ? 1 : 0, Server.Controls.RequestsFor("GetConfig.jsp").Length);
        Assert.Equal(16, ProductsLoader.Instance!.Products.Count);
        Assert.Equal(flow, GameObject.Find("ServerConfig") != null);
        Assert.NotNull(GameObject.Find("PushMessaging"));
        // Dividing ticks by TicksPerDay leaves whole days, so the time that passed between
        // start-up and this check does not matter.
        Assert.Equal(Profile.UtcClock().Ticks / TimeSpan.TicksPerDay, Profile.LastAppStartTime / TimeSpan.TicksPerDay);
    }
}

/// <summary>The catalogue the game ships, and what every screen needs to show each product.</summary>
public class StoredCatalogueTests : AppTest
{
    [Fact]
    public void Every_stored_product_has_its_price_a_name_in_every_language_and_an_avatar_its_portrait()
    {
        var products = ProductsCache.StoredProducts();
        // Joining id, cost and type into one string checks order, prices and types in a single
        // comparison.
        Assert.Equal(
            "Alpaca_01:0:avatar Panda_01:0:avatar Fox_01:30:avatar Owl_01:30:avatar Rabbit_01:50:avatar Penguin_01:50:avatar " +
            "Lion_01:80:avatar Elephant_01:120:avatar House_01:10:building Bakery_01:20:building Garden_01:30:building " +
            "School_01:40:building Library_01:60:building Fountain_01:80:building Market_01:100:building Tower_01:150:building",
            string.Join(" ", products.Select(p => p.Id + ":" + p.Cost + ":" + p.productType)));

        var rows = OrvaStandardExt.Localize.Localization.Instance!.Items;
        foreach (var p in products)
        {
            // Assert.Single fails on a missing row and on a duplicate key alike.
            var row = Assert.Single(rows, r => r.Key == p.Id);
            Assert.Equal("Products", row.Description);
            Assert.All(row.Strings, s => Assert.False(string.IsNullOrWhiteSpace(s), p.Id));
            if (p.productType == ProductType.avatar)
                Assert.Equal(p.Id, Profile.LoadAvatarSprite(p.Id)?.Name);
        }
        Assert.Equal("Alpaca_01", Profile.DefaultPlayerAvatar);
        Assert.Equal("default_avatar", Profile.DefaultAvatar?.Name);
        Assert.True(Profile.DefaultMessageIcon is { Width: > 2, Height: > 2 });
    }
}
