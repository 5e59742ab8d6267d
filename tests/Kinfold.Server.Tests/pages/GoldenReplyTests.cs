using System.Net;
using System.Text.RegularExpressions;
using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>
/// One reply per page and per kind of refusal, byte for byte as the server writes it: a member
/// renamed, moved, dropped, retyped or escaped otherwise shows here. What differs from run to run
/// (tokens, codes, times, the port, the day) is put in a fixed form first.
/// </summary>
public class GoldenReplyTests
{
    private const string Password = "Golden8Pass";

    public static TheoryData<string, int, string> Replies => new()
    {
        { "Session", 200,
            "{\"Message\":\"\",\"Error\":\"\",\"token\":\"TOKEN\"}" },
        { "Session refused", 401,
            "{\"Message\":\"\",\"Error\":\"This device\\u0027s key is not this guest\\u0027s\"}" },
        { "Missing field", 200,
            "{\"Message\":\"\",\"Error\":\"Missing field guid\"}" },
        { "Not signed in", 401,
            "{\"Message\":\"\",\"Error\":\"Not signed in on this device\"}" },
        { "SignUp", 200,
            "{\"Message\":\"Ask the person who runs the game server for your code\",\"Error\":\"\",\"mail\":\"console\",\"ticket\":\"SECRET\"}" },
        { "SignUp, the desktop's own server", 200,
            "{\"Message\":\"No mail server is set up\",\"Error\":\"\",\"mail\":\"device\",\"code\":\"SECRET\",\"ticket\":\"SECRET\"}" },
        { "CheckUserVerify none", 200,
            "{\"status\":\"none\",\"retryDuration\":5}" },
        { "CheckUserVerify pending", 200,
            "{\"status\":\"pending\",\"expireTime\":\"TIME\",\"retryDuration\":5}" },
        { "ConfirmPinCode wrong", 200,
            "{\"Message\":\"\",\"Error\":\"Invalid or expired code\"}" },
        { "ForgetPassword", 200,
            "{\"Message\":\"\",\"Error\":\"No account with this email\"}" },
        { "Login device", 200,
            "{\"Profile\":{\"PlayerId\":\"NEW\",\"PlayerName\":\"\",\"PlayerImageUrl\":\"\",\"RelationShip\":\"\",\"JoinedDate\":\"DAY\",\"ConsecutiveDayes\":0,\"LastClaimedDay\":0,\"Language\":\"EN\",\"PushNotification\":true,\"Achievements\":[],\"PlayerEmailId\":\"\",\"JoinedEvents\":[],\"OwnedProducts\":[],\"Gems\":10,\"Stars\":0,\"Avatar\":\"\",\"Progress\":0},\"GameEvents\":[],\"Error\":\"\",\"token\":\"TOKEN\"}" },
        { "Login wrong version", 200,
            "{\"Message\":\"\",\"Error\":\"Unsupported version 2\"}" },
        { "LinkSocialUser", 200,
            "success" },
        { "DeleteProfile", 200,
            "{\"Message\":\"\",\"Error\":\"Unknown player\"}" },
        { "GetPlayerInfo", 200,
            "{\"guid\":\"gold\",\"name\":\"\\u0639\\u0627\\u0626\\u0634\\u0629 \\u003Cb\\u003E \\u0022Nana\\u0022\",\"level\":0,\"lastOnline\":TIME,\"status\":false,\"progress\":0,\"gems\":10,\"stars\":0,\"gamePlayed\":0,\"gameWon\":0,\"relationship\":\"\",\"avatar\":\"\",\"products\":[]}" },
        { "GetPlayerInfo unknown", 404,
            "Not Found" },
        { "UploadGameData", 200,
            "{\"Profile\":{\"PlayerId\":\"gold\",\"PlayerName\":\"\\u0639\\u0627\\u0626\\u0634\\u0629 \\u003Cb\\u003E \\u0022Nana\\u0022\",\"PlayerImageUrl\":\"\",\"RelationShip\":\"\",\"JoinedDate\":\"DAY\",\"ConsecutiveDayes\":0,\"LastClaimedDay\":0,\"Language\":\"EN\",\"PushNotification\":true,\"Achievements\":[],\"PlayerEmailId\":\"\",\"JoinedEvents\":[],\"OwnedProducts\":[],\"Gems\":10,\"Stars\":0,\"Avatar\":\"\",\"Progress\":0},\"GameEvents\":[],\"Error\":\"\"}" },
        { "NewRun", 200,
            "{\"Message\":\"\",\"Error\":\"\"}" },
        { "NewRun refused", 200,
            "{\"Message\":\"\",\"Error\":\"Bad isLimitedAdTrackingEnabled maybe\"}" },
        { "GetConfig", 200,
            "{\"MultiVersion\":1.0,\"Variables\":[{\"key\":\"AndroidVersion\",\"value\":\"1.0\"},{\"key\":\"HelpUrl\",\"value\":\"https://kinfold.example.com/help\"},{\"key\":\"ContactUsEmail\",\"value\":\"support@kinfold.example.com\"},{\"key\":\"ForgetEmailContact\",\"value\":\"accounts@kinfold.example.com\"},{\"key\":\"TOSUrl\",\"value\":\"https://kinfold.example.com/terms\"},{\"key\":\"PrivacyPolicyUrl\",\"value\":\"https://kinfold.example.com/privacy\"}],\"DailyRewards\":[],\"Error\":\"\"}" },
        { "GetConfig missing", 200,
            "{\"Variables\":[],\"Error\":\"Missing field platform\"}" },
        { "GetProducts", 200,
            "{\"Products\":[{\"Id\":\"Alpaca_01\",\"Cost\":0,\"productType\":1},{\"Id\":\"Panda_01\",\"Cost\":0,\"productType\":1},{\"Id\":\"Fox_01\",\"Cost\":30,\"productType\":1},{\"Id\":\"Owl_01\",\"Cost\":30,\"productType\":1},{\"Id\":\"Rabbit_01\",\"Cost\":50,\"productType\":1},{\"Id\":\"Penguin_01\",\"Cost\":50,\"productType\":1},{\"Id\":\"Lion_01\",\"Cost\":80,\"productType\":1},{\"Id\":\"Elephant_01\",\"Cost\":120,\"productType\":1},{\"Id\":\"House_01\",\"Cost\":10,\"productType\":2},{\"Id\":\"Bakery_01\",\"Cost\":20,\"productType\":2},{\"Id\":\"Garden_01\",\"Cost\":30,\"productType\":2},{\"Id\":\"School_01\",\"Cost\":40,\"productType\":2},{\"Id\":\"Library_01\",\"Cost\":60,\"productType\":2},{\"Id\":\"Fountain_01\",\"Cost\":80,\"productType\":2},{\"Id\":\"Market_01\",\"Cost\":100,\"productType\":2},{\"Id\":\"Tower_01\",\"Cost\":150,\"productType\":2}],\"Owned\":[],\"Error\":\"\"}" },
        { "GetListOfImages", 200,
            "{\"ImageUrls\":[\"ORIGIN/images/demo_island.png\",\"ORIGIN/images/demo_street.png\",\"ORIGIN/images/demo_night.png\"],\"Error\":\"\"}" },
        { "GetListOfImages unknown", 200,
            "{\"ImageUrls\":[],\"Error\":\"Unknown image list a\\u003C\\u0022b\\u003E\\u0026\\u00E9\"}" },
        { "HappinessVote", 200,
            "{\"Message\":\"Thank you\",\"Error\":\"\"}" },
        { "HappinessVote refused", 400,
            "{\"Message\":\"\",\"Error\":\"overallAppVote must be selected\"}" },
        { "PlayerSearch", 200,
            "[{\"guid\":\"kin\",\"name\":\"عائشة <b> \\\"Nana\\\"\",\"level\":0,\"lastOnline\":TIME,\"status\":false,\"progress\":0,\"gems\":10,\"stars\":0,\"gamePlayed\":0,\"gameWon\":0,\"relationship\":\"\",\"avatar\":\"\",\"products\":[]}]" },
        { "PlayerSearch missing", 200,
            "{\"Error\":\"Missing field search\"}" },
        { "Leaderboard", 200,
            "{\"globalRank\":2,\"global\":[{\"guid\":\"kin\",\"name\":\"عائشة <b> \\\"Nana\\\"\",\"avatar\":\"\",\"countryCode\":\"\",\"score\":10,\"stars\":0,\"gems\":10,\"progress\":0},{\"guid\":\"gold\",\"name\":\"\",\"avatar\":\"\",\"countryCode\":\"\",\"score\":0,\"stars\":0,\"gems\":0,\"progress\":0}],\"player\":{\"guid\":\"gold\",\"name\":\"\",\"avatar\":\"\",\"countryCode\":\"\",\"score\":0,\"stars\":0,\"gems\":0,\"progress\":0}}" },
        { "Leaderboard bad limit", 200,
            "{\"Error\":\"Bad limit 0\"}" },
    };

    // Each case: the posts that set it up and, last, the post whose reply is held.
    private static readonly Dictionary<string, Func<KinfoldServer, Task<(HttpStatusCode, string)>>> Steps = new()
    {
        ["Session"] = s => Client.Post(s.BaseUrl, "Session.jsp", ("bundle", "b"), ("guid", "gold"), ("key", TokenStore.NewKey())),
        ["Session refused"] = s => Client.Post(s.BaseUrl, "Session.jsp", ("bundle", "b"), ("guid", "gold"), ("key", "not a key")),
        ["Missing field"] = s => Client.Post(s.BaseUrl, "Session.jsp", ("bundle", "b"), ("key", "k")),
        ["Not signed in"] = s => Client.Post(s.BaseUrl, "DeleteProfile.jsp", ("bundle", "b"), ("guid", "gold"), ("token", "bm90LWEtdG9rZW4")),
        ["SignUp"] = async s => await Client_SignUp(s, await Token(s)),
        ["SignUp, the desktop's own server"] = async s => await Client_SignUp(s, await Token(s)),
        ["CheckUserVerify none"] = s => Client.Post(s.BaseUrl, "CheckUserVerify.jsp", ("bundle", "b"), ("email", "gold@example.com")),
        ["CheckUserVerify pending"] = async s =>
        {
            var token = await Token(s);
            await Client_SignUp(s, token);
            return await Client.Post(s.BaseUrl, "CheckUserVerify.jsp", ("bundle", "b"), ("email", "gold@example.com"), ("token", token));
        },
        ["ConfirmPinCode wrong"] = async s =>
        {
            var token = await Token(s);
            await Client_SignUp(s, token);
            return await Client.Post(s.BaseUrl, "ConfirmPinCode.jsp", ("bundle", "b"), ("email", "gold@example.com"), ("pinCode", "000000x"), ("token", token));
        },
        ["ForgetPassword"] = async s =>
        {
            var token = await Token(s);
            await Client_SignUp(s, token);
            return await Client.Post(s.BaseUrl, "ForgetPassword.jsp", ("bundle", "b"), ("email", "gold@example.com"), ("token", token));
        },
        ["Login device"] = s => Client.Post(s.BaseUrl, "Login.jsp", ("bundle", "b"), ("version", "1"), ("using", "device"), ("id", "device-1")),
        ["Login wrong version"] = s => Client.Post(s.BaseUrl, "Login.jsp", ("bundle", "b"), ("version", "2"), ("using", "device"), ("id", "device-1")),
        ["LinkSocialUser"] = async s => await Client.Post(s.BaseUrl, "LinkSocialUser.jsp", ("bundle", "b"), ("guid", "gold"), ("using", "google"), ("id", "g-1"), ("token", await Token(s))),
        ["DeleteProfile"] = async s => await Client.Post(s.BaseUrl, "DeleteProfile.jsp", ("bundle", "b"), ("guid", "gold"), ("token", await Token(s))),
        ["GetPlayerInfo"] = async s =>
        {
            await Named(s, "gold");
            return await Client.Post(s.BaseUrl, "GetPlayerInfo.jsp", ("bundle", "b"), ("version", "1"), ("guid", "gold"));
        },
        ["GetPlayerInfo unknown"] = s => Client.Post(s.BaseUrl, "GetPlayerInfo.jsp", ("bundle", "b"), ("version", "1"), ("guid", "nobody")),
        ["UploadGameData"] = async s => await Client.UploadAs(s.BaseUrl, "gold", await Token(s), new SetNameAction { NewName = Name }),
        ["NewRun"] = s => Client.Post(s.BaseUrl, "NewRun.jsp", ("bundle", "b"), ("platform", "p"), ("deviceId", "d"), ("isLimitedAdTrackingEnabled", "False")),
        ["NewRun refused"] = s => Client.Post(s.BaseUrl, "NewRun.jsp", ("bundle", "b"), ("platform", "p"), ("deviceId", "d"), ("isLimitedAdTrackingEnabled", "maybe")),
        ["GetConfig"] = s => Client.Post(s.BaseUrl, "GetConfig.jsp", ("bundle", "b"), ("platform", "p"), ("bundle_version", "1"), ("version", "1")),
        ["GetConfig missing"] = s => Client.Post(s.BaseUrl, "GetConfig.jsp", ("bundle", "b")),
        ["GetProducts"] = async s => await Client.Post(s.BaseUrl, "GetProducts.jsp", ("bundle", "b"), ("guid", "gold"), ("token", await Token(s))),
        ["GetListOfImages"] = s => Client.Post(s.BaseUrl, "GetListOfImages.jsp", ("bundle", "b"), ("key", "demo")),
        ["GetListOfImages unknown"] = s => Client.Post(s.BaseUrl, "GetListOfImages.jsp", ("bundle", "b"), ("key", "a<\"b>&é")),
        ["HappinessVote"] = async s => await Client.Post(s.BaseUrl, "HappinessVote.jsp", [.. Client.Vote("gold", "good"), ("token", await Token(s))]),
        ["HappinessVote refused"] = async s => await Client.Post(s.BaseUrl, "HappinessVote.jsp", [.. Client.Vote("gold", "good").Select(f => f.name == "overallAppVote" ? (f.name, "0") : f), ("token", await Token(s))]),
        ["PlayerSearch"] = async s =>
        {
            await Named(s, "kin");
            return await Client.Post(s.BaseUrl, "PlayerSearch.jsp", ("bundle", "b"), ("version", "1"), ("guid", "gold"), ("search", "nana"), ("token", await Token(s)));
        },
        ["PlayerSearch missing"] = async s => await Client.Post(s.BaseUrl, "PlayerSearch.jsp", ("bundle", "b"), ("version", "1"), ("guid", "gold"), ("token", await Token(s))),
        ["Leaderboard"] = async s =>
        {
            await Named(s, "kin");
            return await Client.Post(s.BaseUrl, "Leaderboard.jsp", ("bundle", "b"), ("version", "1"), ("guid", "gold"), ("limit", "5"), ("token", await Token(s)));
        },
        ["Leaderboard bad limit"] = async s => await Client.Post(s.BaseUrl, "Leaderboard.jsp", ("bundle", "b"), ("version", "1"), ("guid", "gold"), ("limit", "0"), ("token", await Token(s))),
    };

    // Scripts, an HTML-sensitive character and a quote, so each writer's escaping shows.
    private const string Name = "عائشة <b> \"Nana\"";

    private static async Task<string> Token(KinfoldServer s, string id = "gold") => (await Client.Session(s.BaseUrl, id))!;

    private static async Task Named(KinfoldServer s, string id)
        => await Client.UploadAs(s.BaseUrl, id, await Token(s, id), new SetNameAction { NewName = Name });

    private static Task<(HttpStatusCode, string)> Client_SignUp(KinfoldServer s, string token)
        => Client.Post(s.BaseUrl, "SignUp.jsp", ("bundle", "b"), ("guid", "gold"), ("email", "gold@example.com"), ("password", Password), ("token", token));

    // What changes between runs, in a fixed form.
    private static string Fixed(KinfoldServer s, string text)
    {
        text = text.Replace(s.BaseUrl.Replace("/Kinfold/", ""), "ORIGIN");
        text = Regex.Replace(text, "\"(code|ticket)\":\"[^\"]*\"", "\"$1\":\"SECRET\"");
        text = Regex.Replace(text, "\"token\":\"[^\"]*\"", "\"token\":\"TOKEN\"");
        text = Regex.Replace(text, "\"(expireTime|lastOnline)\":(\"?)[0-9]+", "\"$1\":$2TIME");
        text = Regex.Replace(text, "\"PlayerId\":\"[0-9a-f-]{36}\"", "\"PlayerId\":\"NEW\"");
        text = Regex.Replace(text, "\"JoinedDate\":\"[0-9-]+\"", "\"JoinedDate\":\"DAY\"");
        return text;
    }

    [Theory]
    [MemberData(nameof(Replies))]
    public async Task Each_page_answers_its_golden_bytes(string name, int status, string golden)
    {
        await using var server = await KinfoldServer.StartAsync(new ServerOptions { Mail = name.Contains("desktop") ? Mailer.ToDevice : Mailer.OnConsole });
        var (answered, text) = await Steps[name](server);
        Assert.Equal((status, golden), ((int)answered, Fixed(server, text)));
    }
}
