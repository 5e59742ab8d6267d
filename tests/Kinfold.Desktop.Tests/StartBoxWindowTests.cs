using Kinfold.Desktop;
using Kinfold.Server;
using OrvaStandardExt.Localize;
using Xunit.Abstractions;

namespace Kinfold.Desktop.Tests;

/// <summary>
/// The boxes at start when something is wrong, with the desktop's own server: the one box that is
/// true shows, alone, and nothing generic goes over it.
/// </summary>
[Collection(SeededProfiles.Name)]
public class StartBoxWindowTests(ITestOutputHelper output)
{
    private const string Kim = "kin-kim";
    private static readonly TimeSpan Long = SocialSteps.Long;

    private static string Database(DirectoryInfo folder) => Path.Combine(folder.FullName, "xdg-data", "Kinfold", "server", "kinfold.db");

    // The state of the home before the start: a database the server cannot read, or one in which
    // another device's key holds this guest's id.
    private static async Task Prepare(DirectoryInfo folder, string trouble)
    {
        var database = Database(folder);
        Directory.CreateDirectory(Path.GetDirectoryName(database)!);
        if (trouble == "data")
        {
            File.WriteAllBytes(database, [.. "SQLite format 3\0"u8, .. Enumerable.Repeat((byte)0x5A, 4096)]);
            return;
        }
        await using (var other = await KinfoldServer.StartAsync(new ServerOptions { DatabasePath = database }))
        {
            using var http = new HttpClient();
            using var form = new FormUrlEncodedContent([new("bundle", "b"), new("guid", Kim), new("key", TokenStore.NewKey())]);
            Assert.True((await http.PostAsync(other.BaseUrl + "Session.jsp", form)).IsSuccessStatusCode);
        }
    }

    [Theory]
    [InlineData("data", "EN")]
    [InlineData("data", "AR")]
    [InlineData("key", "EN")]
    [InlineData("key", "AR")]
    public async Task At_start_the_truest_box_shows_alone(string trouble, string language)
    {
        var folder = DesktopRun.NewFolder();
        await Prepare(folder, trouble);
        PlayerSeed.Write(folder, Kim, "Kim", "Fox_01", Enum.Parse<LanguageCode>(language));
        await using var app = await DesktopWindow.Open("MainMenu", server: null, folder);
        await app.Until(() => app.State(AppStateLines.Boxes) is { } b && b != "none", "a box at start", Long);
        // Long enough for the start's other requests (configuration, products, the first upload) to have failed or answered.
        await Task.Delay(4000);
        // The control map writes a state's spaces as "_".
        var boxes = app.State(AppStateLines.Boxes)!.Split("_|_");
        output.WriteLine(string.Join(" / ", boxes));
        var shown = Assert.Single(boxes);
        if (trouble == "data") Assert.Contains("kinfold.db", shown);
        else Assert.Equal(Profile.ProgressNotProved.Replace(' ', '_'), shown);
        Assert.Equal(0, await app.Close());
        if (trouble == "data")
        {
            // The configuration asked before the refusal was known is not asked again, and no banner kept trying meanwhile.
            var log = app.LogText();
            Assert.True(log.Split("/GetConfig.jsp -- >").Length <= 2, "the configuration was asked again");
            Assert.DoesNotContain("Chat connection lost", log);
        }
        folder.Delete(true);
    }

    [Theory]
    [InlineData("EN")]
    [InlineData("AR")]
    public async Task Signed_out_the_friends_button_offers_the_sign_in_and_opens_no_page(string language)
    {
        var folder = DesktopRun.NewFolder();
        PlayerSeed.Write(folder, Kim, "Kim", "Fox_01", Enum.Parse<LanguageCode>(language), signedIn: false);
        await using var app = await DesktopWindow.Open("MainMenu", server: null, folder);
        await app.Click(await app.WaitFor("FriendsButton", Long));
        await app.Until(() => app.State(AppStateLines.Boxes) is { } b && b != "none", "a box", Long);
        Assert.Equal(Profile.OnlinePlayNeedsSignIn.Replace(' ', '_'), app.State(AppStateLines.Boxes));
        output.WriteLine(app.Grab("signed-out-friends-" + language.ToLowerInvariant()).File);
        Assert.Equal("none", app.State(SocialStateLines.Page));
        Assert.Equal(0, await app.Close());
        folder.Delete(true);
    }
}
