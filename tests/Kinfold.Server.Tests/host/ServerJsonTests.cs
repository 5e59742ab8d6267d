/*
 * Compares the JSON that System.Text.Json writes through build-time metadata with what the
 * reflection serializer writes for equal values, so a change in member order, spelling, null
 * handling or escaping shows as a string difference. The page tests build each value twice: an
 * anonymous object, whose member order and names set the expected text, and the typed reply.
 * Profiles and events use one object for both writers, and a profile's text is also read back. The
 * catalogue tests compare readers instead, for texts both accept and texts that must be refused.
 * The second class checks Sha256 against the platform's hash and one fixed digest.
 */
using System.Text.Json;
using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>
/// The replies and stored texts written from metadata made at build time are the very bytes the
/// reflection serializer writes for the same members (anonymous objects as the pages once had them),
/// and what it wrote reads back the same.
/// </summary>
public class ServerJsonTests
{
    // Quotes, escapes, controls, scripts beyond Latin, HTML-sensitive characters, a line separator.
    public static TheoryData<string> Texts => new()
    {
        "",
        "plain",
        "quote \" back\\slash \n new line \t tab \u0001",
        "عائشة 👵 नानी <script>&amp;</script> \u2028 'single'",
    };

    /// <summary>
    /// Default options keep names as declared, write nulls, skip fields, and escape non-ASCII and
    /// HTML-sensitive characters. Sharing one instance lets the serializer reuse the type metadata
    /// it caches per options object.
    /// </summary>
    private static readonly JsonSerializerOptions Reflection = new();

    [Theory]
    [MemberData(nameof(Texts))]
    public void Page_replies_match_the_anonymous_objects_they_replace(string text)
    {
        var d = ServerJson.Default;
        Assert.Equal(JsonSerializer.Serialize(text, Reflection), JsonSerializer.Serialize(text, d.String));
        var r = ReplyJson.Default;
        // Here mail and code are unset and must vanish, not appear as null: for "plain" both sides
        // are {"Message":"plain","Error":""}. The next two checks add mail, then mail and code,
        // which must follow Error in that order.
        Assert.Equal(JsonSerializer.Serialize(new { Message = text, Error = "" }, Reflection), JsonSerializer.Serialize(new ServerReply { Message = text, Error = "" }, r.ServerReply));
        Assert.Equal(JsonSerializer.Serialize(new { Message = text, Error = "", mail = text }, Reflection), JsonSerializer.Serialize(new ServerReply { Message = text, Error = "", mail = text }, r.ServerReply));
        Assert.Equal(JsonSerializer.Serialize(new { Message = text, Error = "", mail = "device", code = text }, Reflection), JsonSerializer.Serialize(new ServerReply { Message = text, Error = "", mail = "device", code = text }, r.ServerReply));
        Assert.Equal(JsonSerializer.Serialize(new { status = text, expireTime = "1700000000000", retryDuration = 5 }, Reflection), JsonSerializer.Serialize(new CheckVerifyReply { status = text, expireTime = "1700000000000", retryDuration = 5 }, r.CheckVerifyReply));
        // With expireTime unset, the member must disappear from between status and retryDuration.
        Assert.Equal(JsonSerializer.Serialize(new { status = text, retryDuration = 5 }, Reflection), JsonSerializer.Serialize(new CheckVerifyReply { status = text, retryDuration = 5 }, r.CheckVerifyReply));
        // The second product sets only Cost, so this also pins the defaults: Id is written as an
        // empty string and productType as 0. The enum goes out as its number, building as 2, not
        // as its name.
        Assert.Equal(
            JsonSerializer.Serialize(new { Products = new[] { new { Id = text, Cost = int.MaxValue, productType = 2 }, new { Id = "", Cost = -1, productType = 0 } }, Owned = new[] { text }, Error = text }, Reflection),
            JsonSerializer.Serialize(new ServerProductReply { Products = [new() { Id = text, Cost = int.MaxValue, productType = ProductType.building }, new() { Cost = -1 }], Owned = [text], Error = text }, r.ServerProductReply));
        // The version keeps the point the game's writer gives it.
        var variables = JsonSerializer.Serialize(new { Variables = new[] { new { key = text, value = text } }, DailyRewards = Array.Empty<int>(), Error = "" }, Reflection);
        // The serializer writes a double of 1 as 1, so the anonymous object cannot give this text.
        // Instead [1..] drops its opening brace and the version is put in front, giving
        // {"MultiVersion":1.0,"Variables":[...],"DailyRewards":[],"Error":""}.
        Assert.Equal("{\"MultiVersion\":1.0," + variables[1..],
            JsonSerializer.Serialize(new ConfigVariableReply { MultiVersion = 1, Variables = [new() { key = text, value = text }], DailyRewards = [], Error = "" }, r.ConfigVariableReply));
        Assert.Equal(JsonSerializer.Serialize(new { ImageUrls = new[] { text, "/images/a b.png" }, Error = "" }, Reflection), JsonSerializer.Serialize(new ImageListReply { ImageUrls = [text, "/images/a b.png"], Error = "" }, r.ImageListReply));
        // The left side is a lazy sequence and the right a list; both must come out as the same
        // plain array.
        Assert.Equal(JsonSerializer.Serialize(new[] { text, "/images/a b.png" }.Select(u => u), Reflection), JsonSerializer.Serialize([text, "/images/a b.png"], d.ListString));
        Assert.Equal(JsonSerializer.Serialize(new[] { text, "" }, Reflection), JsonSerializer.Serialize([text, ""], d.StringArray));
        // No point is kept here: the reflection serializer writes 20.0 and 100.0 as 20 and 100,
        // and the typed message must do the same.
        Assert.Equal(JsonSerializer.Serialize(new { time = 1_700_000_000_123L, framesPerSecond = 20.0, burst = 100.0 }, Reflection), JsonSerializer.Serialize(new ChatRateLimitMsg { time = 1_700_000_000_123L, framesPerSecond = 20, burst = 100 }, r.ChatRateLimitMsg));
    }

    /// <summary>
    /// The extremes and the small fraction matter because the text is compared, not the value:
    /// 1e-9, for one, is written with an exponent.
    /// </summary>
    public static TheoryData<double, long> Numbers => new()
    {
        { 0, 0 },
        { 0.1, long.MaxValue },
        { 1e-9, -1 },
        { double.MaxValue, long.MinValue },
        { 12.5, 1_700_000_000_000 },
    };

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Cards_match_the_anonymous_object_they_replace(double progress, long lastOnline)
    {
        // Each row gives two cards: the empty list makes status false, the three names make it
        // true and put quotes and non-Latin text inside the array.
        foreach (var products in new List<string>[] { [], ["Owl_01", "Hat \"red\"", "نانی"] })
        {
            // The order of members here is the order the card must be written in, so moving one
            // changes the expected text.
            var old = new
            {
                guid = "g\"1", name = "عائشة <b>", level = 0, lastOnline, status = products.Count > 0, progress, gems = int.MinValue, stars = 3,
                gamePlayed = 7, gameWon = 2, relationship = "Grandma", avatar = "", products,
            };
            var card = new ChatUserInfo
            {
                guid = "g\"1", name = "عائشة <b>", level = 0, lastOnline = lastOnline, status = products.Count > 0, progress = progress, gems = int.MinValue, stars = 3,
                gamePlayed = 7, gameWon = 2, relationship = "Grandma", avatar = "", products = products,
            };
            Assert.Equal(JsonSerializer.Serialize(old, Reflection), JsonSerializer.Serialize(card, ReplyJson.Default.ChatUserInfo));
        }
    }

    [Theory]
    [MemberData(nameof(Numbers))]
    public void Profiles_and_events_are_written_and_read_as_the_reflection_serializer_does(double progress, long day)
    {
        var p = new ServerProfile
        {
            PlayerId = "k\"00", PlayerName = "नानी 👵 <i>", RelationShip = "Grandpa", JoinedDate = "2026-12-20", ConsecutiveDayes = 3, LastClaimedDay = day,
            Language = "AR", PushNotification = false, Achievements = [new ServerAchievement { Id = "a\\1", Progress = progress, Claimed = true }],
            PlayerEmailId = "a@b.example", JoinedEvents = [1, -2], OwnedProducts = ["Owl_01", ""], Gems = int.MaxValue, Stars = -1, Avatar = "Hat", Progress = progress,
        };
        // Serves as the expected text twice: for the generated writer, then after a generated read
        // and a reflection rewrite. A member the reader dropped would come back at its default and
        // show as a difference.
        string old = JsonSerializer.Serialize(p, Reflection);
        Assert.Equal(old, JsonSerializer.Serialize(p, ServerJson.Default.ServerProfile));
        // A profile the earlier server stored reads back to the same profile.
        Assert.Equal(old, JsonSerializer.Serialize(JsonSerializer.Deserialize(old, ServerJson.Default.ServerProfile)!, Reflection));
        // The second event is left as constructed, so what its unset members are written as is
        // compared too.
        List<ServerGameEvent> events = [new() { Id = 1, Name = "Winter <fair>", Desc = "\"snow\"", StartTime = "2026-12-01", EndTime = "" }, new()];
        Assert.Equal(JsonSerializer.Serialize(events, Reflection), JsonSerializer.Serialize(events, ServerJson.Default.ListServerGameEvent));
    }

    [Theory]
    // Members missing, null, or unknown; comments and trailing commas.
    [InlineData("{ \"Products\": [ { \"Id\": \"a\", \"Cost\": 5, \"productType\": \"avatar\" }, // one\n null, { \"Cost\": 1 }, { \"Id\": \"b\", \"More\": [1], }, ], }")]
    [InlineData("/* none */ { \"Products\": null }")]
    [InlineData("{ }")]
    public void The_catalogue_reads_as_the_reflection_reader_read_it(string text)
    {
        // Comments and trailing commas throw under default options, so they are allowed here for
        // the reflection side to read the same texts. Without IncludeFields, fields would be left
        // out of both reading and writing, and a difference in them would go unseen.
        var reflection = new JsonSerializerOptions { IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true };
        var file = JsonSerializer.Deserialize(text, CatalogueJson.Default.CatalogueFile);
        // Both results are written with the same options, so a difference can only come from the
        // reading. It also compares null entries and nested lists without needing equality on
        // CatalogueFile.
        Assert.Equal(JsonSerializer.Serialize(JsonSerializer.Deserialize<CatalogueFile>(text, reflection), reflection), JsonSerializer.Serialize(file, reflection));
    }

    /// <summary>
    /// A wrong value type, an object where the list belongs, and a text that ends early. ThrowsAny
    /// is needed because malformed text raises a type derived from JsonException, which Throws
    /// would not accept.
    /// </summary>
    [Theory]
    [InlineData("{ \"Products\": [ { \"Id\": \"a\", \"Cost\": \"five\" } ] }")]
    [InlineData("{ \"Products\": { } }")]
    [InlineData("{ \"Products\": [ ")]
    public void A_catalogue_the_reflection_reader_refused_is_refused(string text)
        => Assert.ThrowsAny<JsonException>(() => JsonSerializer.Deserialize(text, CatalogueJson.Default.CatalogueFile));
}

/// <summary>The server's own SHA-256 gives the system's digest, across the block and padding boundaries.</summary>
public class Sha256Tests
{
    [Fact]
    public void Digests_match_the_systems_for_every_length_around_the_blocks()
    {
        var random = new Random(7);
        // SHA-256 works in 64-byte blocks, and padding adds at least one byte plus an 8-byte
        // length. So 55 bytes still fit one block while 56 need two, and the same step recurs at
        // 119 and 120. Going up to 300 crosses it several times.
        for (int length = 0; length <= 300; length++)
        {
            var data = new byte[length];
            random.NextBytes(data);
            Assert.Equal(System.Security.Cryptography.SHA256.HashData(data), Sha256.Hash(data));
        }
    }

    /// <summary>
    /// A fixed digest keeps one check independent of the platform's own implementation.
    /// </summary>
    [Fact]
    public void The_standards_example_gives_its_digest()
        => Assert.Equal("BA7816BF8F01CFEA414140DE5DAE2223B00361A396177A9CB410FF61F20015AD", Convert.ToHexString(Sha256.Hash("abc"u8)));
}
