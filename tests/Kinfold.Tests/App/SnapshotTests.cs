/*
 * Checks how a player snapshot read from JSON is merged into the static Profile. The constructor
 * makes a first run, loads the profile and gives its members known values, so a test can tell a
 * value that was replaced from one that was kept. Merge then sends JSON through Json.Deserialize
 * into Profile.SaveSnapshot, and the tests read the result back from Profile. Because Profile,
 * SocialController and GenericCallBack hold static state, Dispose clears the two callbacks before
 * the base class cleans up.
 */
using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App;

public class SnapshotTests : AppTest
{
    /// <summary>
    /// Has one achievement id the client does not know between two it does, so the test also shows
    /// that the unknown one does not stop the merge of those after it. The empty PlayerEmailId is
    /// deliberate too, since an empty string that is present must overwrite.
    /// </summary>
    private const string Full = """
        {"PlayerId":"p","PlayerName":"Hala","PlayerImageUrl":"","RelationShip":"Mother","JoinedDate":"2024-01-01",
         "ConsecutiveDayes":3,"LastClaimedDay":739000,"Language":"UR","PushNotification":false,
         "Achievements":[{"id":"WinMarsRace","progress":100,"claimed":true},{"id":"NoSuchOne","progress":5,"claimed":false},
                         {"id":"FindAllGlyphs","progress":40,"claimed":false}],
         "PlayerEmailId":"","JoinedEvents":[1],"OwnedProducts":["Fox_02","House_01"],"Gems":77,"Stars":4,"Avatar":"Fox_02","Progress":0.5}
        """;

    public SnapshotTests()
    {
        // The profile has to be loaded before it is filled, and these values differ from those in
        // Full, so a member the merge skipped would fail the comparison.
        FirstRunAs("device-1");
        LoadProfile();
        Profile.PlayerName = "Before";
        Profile.Relationship = "Son";
        Profile.EmailId = "p@example.org";
        Profile.Gems = 20;
        Profile.Stars = 2;
        Profile.Progress = 0.25;
        Profile.SetString("PlayerAvatar", "Alpaca_01", true);
        Profile.OwnedProducts = ["Old"];
        Profile.CurrentLanguageCode = LanguageCode.HI;
        Profile.PushNotification = true;
    }

    public override void Dispose()
    {
        // These delegates are static and capture locals of the test that set them, so a later test
        // would otherwise still call them.
        SocialController.OnNotification = null;
        GenericCallBack.OnGemsChanged = null;
        base.Dispose();
    }

    private static void Merge(string json) => Profile.SaveSnapshot(Json.Deserialize<Profile.Snapshot>(json)!);

    [Fact]
    public void Every_member_present_is_merged()
    {
        int notified = 0, gemsEvents = 0;
        SocialController.OnNotification = () => notified++;
        GenericCallBack.OnGemsChanged = () => gemsEvents++;
        Merge(Full);
        // The stored address is replaced by the empty string: empty counts as a value here, and
        // only a member that is left out keeps the old one.
        Assert.Equal(("Hala", "Mother", "", 77, 4), (Profile.PlayerName, Profile.Relationship, Profile.EmailId, Profile.Gems, Profile.Stars));
        Assert.Equal((0.5, "Fox_02", LanguageCode.UR, false), (Profile.Progress, Profile.PlayerAvatar, Profile.CurrentLanguageCode, Profile.PushNotification));
        Assert.Equal(["Fox_02", "House_01"], Profile.OwnedProducts);
        var mars = Profile.Achievements.Single(a => a.id == "WinMarsRace");
        var glyphs = Profile.Achievements.Single(a => a.id == "FindAllGlyphs");
        Assert.Equal((100f, true), (mars.progress, mars.claimed));
        Assert.Equal((40f, false), (glyphs.progress, glyphs.Done));
        Assert.Contains("Server has an achievement which is not found on client NoSuchOne", LogLines(LogLevel.Error));
        // A merge of many members still raises each callback once: one notification, and one gems
        // event for the step from 20 to 77.
        Assert.Equal((1, 1), (notified, gemsEvents));
        // The avatar has to pass the encryption check with its new value, so a merge that changed
        // the value without its check data would fail here.
        Assert.True(Profile.CheckEncryption("PlayerAvatar", "string", "Fox_02"));
    }

    [Fact]
    public void Members_left_out_keep_their_values()
    {
        int notified = 0;
        SocialController.OnNotification = () => notified++;
        // An empty object deserializes to a snapshot with nothing set, so this merge must change
        // none of the values from the constructor and must not notify.
        Merge("{}");
        Assert.Equal(("Before", "Son", "p@example.org", 20, 2), (Profile.PlayerName, Profile.Relationship, Profile.EmailId, Profile.Gems, Profile.Stars));
        Assert.Equal((0.25, "Alpaca_01", LanguageCode.HI, true), (Profile.Progress, Profile.PlayerAvatar, Profile.CurrentLanguageCode, Profile.PushNotification));
        Assert.Equal(["Old"], Profile.OwnedProducts);
        Assert.Equal(0, notified);
    }

    /// <summary>
    /// The cases cover different ways to be wrong: a number in quotes, which .NET enum parsing
    /// would accept by itself, a lower-case name, an empty string, JSON null, and names such as FR
    /// that have no column in the table.
    /// </summary>
    [Theory]
    [InlineData("\"XX\"")]
    [InlineData("\"5\"")]
    [InlineData("\"\"")]
    [InlineData("\"N\"")]
    [InlineData("\"en\"")]
    [InlineData("null")]
    [InlineData("\"FR\"")]
    [InlineData("\"AR_SA\"")]
    public void A_language_that_is_no_code_name_or_not_in_the_table_leaves_the_language(string language)
    {
        int raised = 0;
        void Count(LanguageCode _) => raised++;
        GenericCallBack.OnLanguageChanged.AddListener(Count);
        // The language is pasted in as raw JSON, which is why the cases carry their own quotes.
        // The null product list rides along to show that null, unlike an empty list, leaves the
        // owned products alone.
        Merge("{\"Language\":" + language + ",\"OwnedProducts\":null}");
        GenericCallBack.OnLanguageChanged.RemoveListener(Count);
        Assert.Equal(LanguageCode.HI, Profile.CurrentLanguageCode);
        Assert.Equal(0, raised);
        Assert.Equal(["Old"], Profile.OwnedProducts);
    }

    [Fact]
    public void Empty_product_ids_are_dropped_and_an_empty_list_empties()
    {
        // Empty and null ids are dropped while duplicates stay, so four entries become A, A.
        Merge("{\"OwnedProducts\":[\"A\",\"\",null,\"A\"]}");
        Assert.Equal(["A", "A"], Profile.OwnedProducts);
        Merge("{\"OwnedProducts\":[]}");
        Assert.Empty(Profile.OwnedProducts);
    }
}
