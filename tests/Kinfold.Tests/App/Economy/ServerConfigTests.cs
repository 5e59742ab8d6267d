/*
 * Tests how the game fetches its server variables: the wait for a network, the growing pauses
 * between failed attempts, and the box that announces a newer version. The constructor subscribes
 * OnLogged to the log, which notes the game time of each attempt and each refusal, and the timing
 * tests compare those two lists. Most tests prepare the server's page, fault or variables, call
 * StartGame and step until ServerConfig.Fetched. Reachability, application version and culture are
 * process-wide, so Dispose puts the last two back and removes the log handler.
 */
using System.Globalization;
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App.Economy;

public class ServerConfigTests : ServerAppTest
{
    /// <summary>
    /// Times are seconds of the game clock. The two lists pair by index: refusals[i] is when the
    /// failure of attempts[i] was logged.
    /// </summary>
    private readonly List<float> attempts = new();
    private readonly List<float> refusals = new();
    private readonly string originalVersion = Application.Version;
    private readonly CultureInfo originalCulture = CultureInfo.CurrentCulture;

    public ServerConfigTests()
    {
        Network.SimulatedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // Registers an empty object only where no template exists, so that the game's own template
        // is used when it is there.
        if (!Resources.Exists("Messages/UpdateGame")) Resources.RegisterTemplate("Messages/UpdateGame", () => new GameObject("UpdateGame"));
        Log.Logged += OnLogged;
    }

    private void OnLogged(LogEntry e)
    {
        // Relies on the exact text of the game's log lines, so changing that wording leaves the
        // lists empty and breaks the timing tests.
        if (e.Message == "GetConfigVariables") attempts.Add(Time.Elapsed);
        else if (e.Level == LogLevel.Error && e.Message.StartsWith(ConfigFile.InformationServer + "GetConfig.jsp -- > ", StringComparison.Ordinal)) refusals.Add(Time.Elapsed);
    }

    public override void Dispose()
    {
        // Log.Logged is static and would otherwise keep this instance alive and go on filling its
        // lists during other tests.
        Log.Logged -= OnLogged;
        Application.Version = originalVersion;
        CultureInfo.CurrentCulture = originalCulture;
        base.Dispose();
    }

    // By the box's name, so the game's own template counts as well as this test's stand-in.
    private static int Boxes => EngineObject.FindObjectsOfType<Transform>().Count(t => t.Parent == null && t.GameObject.Name == "UpdateGame");

    private int Requests => Server.Controls.RequestsFor("GetConfig.jsp").Length;

    /// <summary>Steps with the game clock no faster than the wall clock, for replies that take real seconds.</summary>
    private bool StepInRealTime(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (DateTime.UtcNow < end)
        {
            if (condition()) return true;
            Host.Step();
            // Sleeping for one frame's length after each step keeps the game clock from running
            // ahead. Without it the ten-second budget would pass in a moment of real time, long
            // before a three-second reply could arrive.
            Thread.Sleep((int)(Host.FrameStep * 1000));
        }
        // Checks once more, as the last step before the deadline may have met the condition.
        return condition();
    }

    /// <summary>
    /// Takes out the present entry first, so that the key stays single. A null version leaves
    /// AndroidVersion unpublished.
    /// </summary>
    private void Publish(string? version)
    {
        Server.Services.Economy.Variables.RemoveAll(v => v.Key == "AndroidVersion");
        if (version != null) Server.Services.Economy.Variables.Insert(0, new("AndroidVersion", version));
    }

    [Fact]
    public void Without_a_network_nothing_is_sent_and_the_test_repeats_every_two_seconds()
    {
        Network.SimulateOffline = true;
        StartGame();
        Host.Step(250);
        Assert.Equal(0, Requests);
        Assert.Empty(attempts);
        // The network test runs at 0, 2, 4 and 6 seconds. The network comes back after the one at
        // 4, so the first attempt is expected at 6.
        Network.SimulatedReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(StepUntil(() => attempts.Count == 1));
        Assert.InRange(attempts[0], 5.99f, 6.1f);
        Assert.True(StepUntil(() => ServerConfig.Fetched));
        var go = GameObject.Find("ServerConfig");
        Assert.NotNull(go?.GetComponent<ServerConfig>());
    }

    [Fact]
    public void Failed_attempts_wait_six_nine_and_twelve_seconds()
    {
        Server.Controls.SetFault("GetConfig.jsp", Fault.Refuse);
        StartGame();
        // A fourth attempt is needed to measure the third wait, because each wait is taken from a
        // refusal to the attempt after it.
        Assert.True(StepUntil(() => attempts.Count == 4, 30));
        // The wait runs from the poll that saw the refusal; how many one-second polls that took
        // depends on how soon the reply came, which a loaded machine stretches.
        Assert.Equal(3, refusals.Count);
        float[] waits = [6f, 9f, 12f];
        for (int i = 0; i < 3; i++)
        {
            // A refusal is noticed at a one-second poll, so the gap must be close to a whole
            // number. A gap of 2.02 rounds to 2 and passes, while 1.5 is 0.5 away from a whole
            // number and fails.
            float polled = refusals[i] - attempts[i];
            Assert.True(polled >= 0.99f && Math.Abs(polled - MathF.Round(polled)) < 0.1f, $"attempt {i + 1} saw its refusal after {polled} s, not at a whole poll");
            Assert.InRange(attempts[i + 1] - refusals[i], waits[i] - 0.01f, waits[i] + 0.1f);
        }
        Assert.Equal(12f, EngineObject.FindObjectOfType<ServerConfig>()!.wait);
        Assert.Equal(3, LogLines(LogLevel.Error).Count(l => l.StartsWith(ConfigFile.InformationServer + "GetConfig.jsp -- > ", StringComparison.Ordinal)));
        Assert.False(ServerConfig.Fetched);
    }

    [Fact]
    public void After_a_time_out_a_server_that_answers_in_three_seconds_is_heard_on_the_next_attempt()
    {
        // The first attempt spends its whole ten-second budget; the next one still gets ten.
        Server.Controls.Delay = TimeSpan.FromSeconds(60);
        Server.Controls.SetFault("GetConfig.jsp", Fault.Delay);
        StartGame();
        // Compares the whole line: after a time-out nothing follows the arrow.
        Assert.True(StepUntil(() => LogLines(LogLevel.Error).Contains(ConfigFile.InformationServer + "GetConfig.jsp -- > ")));
        Assert.InRange(attempts[0], 0f, 0.1f);
        // The delay fault stays set, so the second attempt is still slowed, but by three seconds,
        // which fits its budget.
        Server.Controls.Delay = TimeSpan.FromSeconds(3);
        Assert.True(StepUntil(() => Requests == 2));
        Assert.True(StepInRealTime(() => ServerConfig.Fetched, 12), "the slow reply was abandoned");
        Assert.Equal(2, Requests);
        Assert.Equal("1.0", ServerConfig.GVariable.Get("AndroidVersion"));
    }

    /// <summary>
    /// Versions compare as decimal numbers, not part by part: 1.9 is newer than 1.10, which equals
    /// 1.1, and 1.25 is older than 1.3. An expected value of -1 marks text that is not such a
    /// number, and null means nothing is published.
    /// </summary>
    [Theory]
    [InlineData("2", "1.5", 1)]
    [InlineData("1.5", "1.5", 0)]
    [InlineData(null, "1.5", 0)]
    [InlineData("1.9", "1.10", 1)]
    [InlineData("1.25", "1.3", 0)]
    [InlineData("1,5", "1.0", -1)]
    [InlineData("1.2.3", "1.0", -1)]
    public void A_newer_published_version_shows_the_update_box_once_in_any_culture(string? published, string installed, int expected)
    {
        // German writes the decimal separator as a comma, so a parse by the current culture would
        // read 1.5 or 1,5 differently from the invariant one.
        foreach (var culture in new[] { CultureInfo.InvariantCulture, new CultureInfo("de-DE") })
        {
            CultureInfo.CurrentCulture = culture;
            RunVersionCase(published, installed, expected, culture.Name);
        }
    }

    private void RunVersionCase(string? published, string installed, int expected, string culture)
    {
        Publish(published);
        Application.Version = installed;
        // Clears the exception logged in the previous culture's pass, which would otherwise end
        // the wait below at once.
        Log.ClearRecent();
        int before = Requests;
        ServerConfig.ResetState();
        foreach (var box in EngineObject.FindObjectsOfType<Transform>().Where(t => t.Parent == null && t.GameObject.Name == "UpdateGame").ToList())
            EngineObject.DestroyImmediate(box.GameObject);
        foreach (var old in EngineObject.FindObjectsOfType<ServerConfig>()) EngineObject.DestroyImmediate(old.GameObject);
        // The first pass starts the game. In the second the profile already exists, so only a new
        // ServerConfig is created, after the old one and its boxes were destroyed.
        if (Profile.Instance == null) StartGame(); else ServerConfig.Create();

        bool refused = expected < 0;
        // A version that cannot be read leaves Fetched false, so the wait also has to end on the
        // logged exception.
        Assert.True(StepUntil(() => ServerConfig.Fetched || LogLines(LogLevel.Exception).Any(l => l.Contains("Not a version number", StringComparison.Ordinal))), culture);
        Host.Step(20 * 50);
        Assert.Equal(Math.Max(expected, 0), Boxes);
        // A reply that cannot be judged is not asked for again.
        Assert.Equal(before + 1, Requests);
        Assert.Equal(!refused, ServerConfig.Fetched);
        if (expected == 1)
        {
            // The box must outlive a change of scene, and the change must not add a second one.
            SceneManager.LoadScene("Empty");
            Host.Step(2);
            Assert.Equal(1, Boxes);
        }
    }

    [Fact]
    public void Variables_read_the_first_match_and_fall_back_before_a_reply()
    {
        Assert.Null(ServerConfig.GVariable.Get("HelpUrl"));
        Assert.Equal(ConfigFile.TOSURL, ServerConfig.GVariable.Get("TOSUrl", ConfigFile.TOSURL));

        // HelpUrl appears twice and the first value wins. TOSUrl is present but empty, which
        // counts as a value, so the fallback is not used. The null entry must not break the
        // lookup.
        Server.Controls.SetPage("GetConfig.jsp", "{\"MultiVersion\":1.0,\"Variables\":[{\"key\":\"HelpUrl\",\"value\":\"https://a.example/help\"}," +
            "{\"key\":\"HelpUrl\",\"value\":\"https://b.example/help\"},{\"key\":\"TOSUrl\",\"value\":\"\"},null],\"DailyRewards\":[{\"rank\":1,\"gems\":5,\"electrons\":0}],\"Error\":\"\"}");
        StartGame();
        Assert.True(StepUntil(() => ServerConfig.Fetched));
        Assert.Equal("https://a.example/help", ServerConfig.GVariable.Get("HelpUrl"));
        // Keys are matched with regard to case.
        Assert.Null(ServerConfig.GVariable.Get("helpurl"));
        Assert.Equal("", ServerConfig.GVariable.Get("TOSUrl", ConfigFile.TOSURL));
        Assert.Equal("support@x", ServerConfig.GVariable.Get("ContactUsEmail", "support@x"));

        var request = Assert.Single(Server.Controls.RequestsFor("GetConfig.jsp"));
        // The token is left out of the comparison; the other fields must match in value and order.
        Assert.Equal([("bundle", Profile.BundleIdentifier), ("platform", "android"), ("bundle_version", "0.1f"), ("version", "1")],
            request.Fields.Where(f => f.Key != "token").Select(f => (f.Key, f.Value)));
    }

    [Fact]
    public void A_reply_with_an_error_counts_as_fetched_without_an_update_check()
    {
        Server.Controls.SetPage("GetConfig.jsp", "{\"Variables\":[{\"key\":\"AndroidVersion\",\"value\":\"9\"}],\"Error\":\"Maintenance\"}");
        StartGame();
        Assert.True(StepUntil(() => ServerConfig.Fetched));
        Host.Step(30 * 50);
        // The variables are taken over although the reply carries an error; only the version check
        // is skipped.
        Assert.Equal("9", ServerConfig.GVariable.Get("AndroidVersion"));
        Assert.Equal(0, Boxes);
        Assert.Equal(1, Requests);
    }

    [Fact]
    public void The_stand_in_publishes_its_variables_and_no_update()
    {
        StartGame();
        Assert.True(StepUntil(() => ServerConfig.Fetched));
        Host.Step(10);
        Assert.Equal(0, Boxes);
        foreach (var key in new[] { "HelpUrl", "ContactUsEmail", "ForgetEmailContact", "TOSUrl", "PrivacyPolicyUrl" })
            Assert.False(string.IsNullOrEmpty(ServerConfig.GVariable.Get(key)), key);
        Assert.Equal(1.0, ServerConfig.GVariable.reply!.MultiVersion);
        Assert.Equal("https://kinfold.example.com/download", ConfigFile.GooglePlayUrl);
    }
}
