/*
 * Covers the desktop services: openers, mail, device id, push, games, analytics, reachability,
 * digests and main-thread work. Most of them are static, so the constructor points their files
 * into the test's folder and swaps the launcher for a recorder, and Dispose undoes this. Work that
 * is posted for the main thread, such as the mail result and the push token, arrives only when
 * Host.Step runs a frame, so tests check before and after stepping. Calling UseFile again with the
 * same path stands for a restart: what is still there afterwards was kept on disk.
 */
using Kinfold.Engine;

namespace Kinfold.Platform.Tests;

public class ServicesTests : PlatformTest
{
    private readonly List<(string program, string[] args)> launched = new();

    public ServicesTests()
    {
        CredentialStore.UseFile(Path.Combine(Dir, "cred", "store"));
        GamesService.UseFile(Path.Combine(Dir, "achievements.json"));
        // Records the program and its arguments and reports success, so no real program starts
        // while a test runs.
        DesktopLauncher.Override = (p, a) => { launched.Add((p, a.ToArray())); return true; };
    }

    /// <summary>
    /// These settings are static and would outlive this test, so each is cleared before the base
    /// class cleans up.
    /// </summary>
    public override void Dispose()
    {
        DesktopLauncher.Override = null;
        CredentialStore.UseFile(null);
        GamesService.UseFile(null);
        base.Dispose();
    }

    [Fact]
    public void Folder_opener_hands_an_existing_folder_over_whole_and_refuses_a_missing_one()
    {
        // The folder name has a dash, a semicolon and a space, which a shell would split or
        // interpret; it must arrive as one unchanged argument.
        var folder = Directory.CreateDirectory(Path.Combine(Dir, "-x; y")).FullName;
        Assert.True(FolderOpener.Open(folder));
        var (program, args) = Assert.Single(launched);
        Assert.Equal(("xdg-open", folder), (program, Assert.Single(args)));
        Assert.False(FolderOpener.Open(Path.Combine(Dir, "missing")));
        Assert.False(FolderOpener.Open(null));
        // Still one launch after the two refusals, so neither the missing folder nor null reached
        // the launcher.
        Assert.Single(launched);
        Assert.Contains("Refused to open a folder that does not exist", Errors());
    }

    [Theory]
    [InlineData("https://example.com/help?a=1&b=two words", true)]
    [InlineData("http://127.0.0.1:8080/Kinfold/", true)]
    [InlineData("file:///etc/passwd", false)]
    [InlineData("javascript:alert(1)", false)]
    [InlineData("mailto:a@b.c", false)]
    [InlineData("--help", false)]
    [InlineData("/relative/path", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Url_opener_takes_http_and_https_only(string? url, bool opens)
    {
        Assert.Equal(opens, UrlOpener.Open(url));
        if (opens)
        {
            var (program, args) = Assert.Single(launched);
            Assert.Equal("xdg-open", program);
            // What is passed on is the normalised address, not the typed text: the space in "two
            // words" becomes %20.
            Assert.Equal(new Uri(url!).AbsoluteUri, Assert.Single(args));
        }
        else
        {
            Assert.Empty(launched);
            // Each refusal leaves exactly one error, for null and empty input as well.
            Assert.Single(Errors());
        }
    }

    /// <summary>
    /// The forms with a display name or angle brackets are usual in mail headers but refused here,
    /// as is a leading space: the text must be the address and nothing else.
    /// </summary>
    [Theory]
    [InlineData("player@example.com", true)]
    [InlineData("first.last+tag@sub.example.org", true)]
    [InlineData("Name <player@example.com>", false)]
    [InlineData("<player@example.com>", false)]
    [InlineData(" player@example.com", false)]
    [InlineData("player@", false)]
    [InlineData("no-at-sign", false)]
    [InlineData("a@b@c", false)]
    [InlineData("", false)]
    public void Email_addresses_must_be_exactly_one_bare_address(string text, bool valid)
        => Assert.Equal(valid, EmailAddress.IsValid(text));

    [Fact]
    public void Mail_goes_to_the_mail_program_as_one_mailto_argument()
    {
        var mail = new MailComposer { Subject = "Account recovery : Kinfold", Body = "Hi\nid & more ?=" };
        Assert.True(mail.AddRecipient("support@example.com"));
        // The refused recipient must leave no trace; the argument checked below names only the
        // first one.
        Assert.False(mail.AddRecipient("-x <evil@example.com>"));
        MailResult? result = null;
        mail.Show(r => result = r);
        Assert.Null(result); // reported on the main thread, next frame
        Host.Step();
        Assert.Equal(MailResult.Saved, result);
        var (program, args) = Assert.Single(launched);
        Assert.Equal("xdg-email", program);
        // Everything is percent-encoded, so the & and ? of the body cannot begin a new mailto
        // field. The line break \n is sent as %0D%0A, and a space as %20, not as a plus sign.
        Assert.Equal("mailto:support%40example.com?subject=Account%20recovery%20%3A%20Kinfold&body=Hi%0D%0Aid%20%26%20more%20%3F%3D", Assert.Single(args));
        Assert.True(MailComposer.CanSendMail);

        // With a launcher that fails, the result must change. It still holds Saved from the first
        // mail, so Failed proves that the second callback ran.
        DesktopLauncher.Override = (_, _) => false;
        new MailComposer().Show(r => result = r);
        Host.Step();
        Assert.Equal(MailResult.Failed, result);
    }

    [Fact]
    public void Device_id_is_random_per_install_and_kept()
    {
        var id = DeviceInfo.UniqueIdentifier;
        Assert.Matches("^[0-9a-f]{32}$", id);
        CredentialStore.UseFile(Path.Combine(Dir, "cred", "store"));
        Assert.Equal(id, DeviceInfo.UniqueIdentifier);
        // The request is turned down by its return value alone; the callback fails the test if it
        // is ever run.
        Assert.False(DeviceInfo.RequestAdvertisingIdentifier((_, _, _) => Assert.Fail("never called")));
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.Model));
        Assert.False(string.IsNullOrWhiteSpace(DeviceInfo.OperatingSystem));
        Assert.Equal(Application.Identifier, DeviceInfo.PackageIdentifier);
        Assert.DoesNotContain(Log.Recent(), e => e.Message.Contains(id));

        // A store that cannot be written still gives this process one id.
        var blocker = Path.Combine(Dir, "not-a-folder");
        // A plain file now stands where the store would need a folder, so no file can be created
        // below it.
        File.WriteAllText(blocker, "");
        CredentialStore.UseFile(Path.Combine(blocker, "store"));
        var unstored = DeviceInfo.UniqueIdentifier;
        // Two reads must agree although nothing could be saved, so the id has to be kept in memory
        // for the process.
        Assert.Equal(unstored, DeviceInfo.UniqueIdentifier);
        Assert.Contains(Errors(), e => e.StartsWith("Credential store could not be written"));
    }

    [Fact]
    public async Task Push_token_reaches_each_handler_once_on_the_main_thread_and_is_never_logged()
    {
        var got = new List<string>();
        PushService.TokenReceived += got.Add;
        Assert.Empty(got);
        // Three frames, not one: a handler called again on each frame would collect more than the
        // single token.
        Host.Step(3);
        var token = Assert.Single(got);
        Assert.Equal(token, PushService.Token);
        Assert.Equal(PushDependencyStatus.Available, await PushService.CheckDependenciesAsync());
        await PushService.SubscribeAsync("general");
        Assert.True(PushService.IsSubscribed("general"));
        await PushService.UnsubscribeAsync("general");
        Assert.False(PushService.IsSubscribed("general"));
        CredentialStore.UseFile(Path.Combine(Dir, "cred", "store"));
        Assert.Equal(token, PushService.Token);
        Assert.DoesNotContain(Log.Recent(), e => e.Message.Contains(token));
    }

    [Fact]
    public void Games_service_keeps_progress_only_when_authenticated()
    {
        var results = new List<bool>();
        // Reported before Authenticate, so its callback gets false and nothing is kept.
        GamesService.ReportProgress("ach1", 50, results.Add);
        GamesService.Authenticate(results.Add);
        Assert.True(GamesService.IsAuthenticated);
        Assert.StartsWith("local-", GamesService.LocalUserId);
        Assert.False(string.IsNullOrEmpty(GamesService.LocalUserName));
        GamesService.ReportProgress("ach1", 100, results.Add);
        // A lower report after 100 still succeeds but does not take progress back; the value read
        // at the end is 100.
        GamesService.ReportProgress("ach1", 20, results.Add);
        Host.Step();
        Assert.Equal([false, true, true, true], results);
        GamesService.UseFile(Path.Combine(Dir, "achievements.json"));
        Assert.Equal(100, GamesService.GetProgress("ach1"));
    }

    [Fact]
    public void Analytics_events_are_kept_and_logged()
    {
        Analytics.LogEvent("AchievementClaimed", ("id", "a1"), ("reward", 25));
        var e = Assert.Single(Analytics.Events);
        Assert.Equal("AchievementClaimed", e.Name);
        // The parameters keep the order in which they were passed, and the log line below lists
        // them in that order too.
        Assert.Equal(["id", "reward"], e.Data.Select(d => d.Key));
        Assert.Contains(Log.Recent(), l => l.Message == "Analytics: AchievementClaimed id=a1, reward=25");
    }

    [Fact]
    public void Activity_indicator_spins_in_real_time_while_shown()
    {
        var changes = new List<bool>();
        ActivityIndicator.Changed += changes.Add;
        try
        {
            ActivityIndicator.Show();
            // A second Show while visible changes the style but raises no second Changed event,
            // and a repeated Hide is just as quiet; that is why the list ends as true, false.
            ActivityIndicator.Show(ActivityIndicatorStyle.Small);
            // Game time stands still at scale 0, so an angle that has moved after ten frames must
            // come from real time.
            Time.TimeScale = 0;
            Host.Step(10);
            Assert.True(ActivityIndicator.IsShowing);
            Assert.Equal(ActivityIndicatorStyle.Small, ActivityIndicator.Style);
            Assert.InRange(ActivityIndicator.Angle, 1f, 359f);
            ActivityIndicator.Hide();
            ActivityIndicator.Hide();
            Assert.Equal([true, false], changes);
        }
        finally { ActivityIndicator.Changed -= changes.Add; }
    }

    [Fact]
    public void Reachability_can_be_simulated_offline_until_the_world_resets()
    {
        Network.SimulateOffline = true;
        Assert.Equal(NetworkReachability.NotReachable, Network.Reachability);
        Assert.False(Network.IsReachable);
        // Setting a reachability replaces the simulated offline state: a carrier network counts as
        // reachable.
        Network.SimulatedReachability = NetworkReachability.ReachableViaCarrierDataNetwork;
        Assert.True(Network.IsReachable);
        // Creating a host resets the world, and the simulation with it; nothing needs to run on
        // the host for that.
        using (new HeadlessHost()) { }
        Assert.Null(Network.SimulatedReachability);
    }

    [Fact]
    public void Reachability_asks_the_system_on_its_first_read()
    {
        // Nothing cached yet: the first read must probe, not answer the empty cache forever.
        var type = typeof(Network);
        // Reflection finds these private members by name, so renaming cached, cachedAt or Probe
        // still compiles but fails here when the test runs.
        const System.Reflection.BindingFlags Static = System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static;
        var cached = type.GetField("cached", Static)!;
        var cachedAt = type.GetField("cachedAt", Static)!;
        var probed = (NetworkReachability)type.GetMethod("Probe", Static)!.Invoke(null, null)!;
        // Picks a value that differs from the real probe, whichever that is, so an answer taken
        // from the cache cannot pass by chance.
        var stale = probed == NetworkReachability.ReachableViaCarrierDataNetwork
            ? NetworkReachability.NotReachable
            : NetworkReachability.ReachableViaCarrierDataNetwork;
        Network.SimulatedReachability = null;
        cached.SetValue(null, stale);
        // long.MinValue marks a cache never filled. It is a trap for age checks: now minus
        // long.MinValue overflows to a negative number, which looks younger than any time limit.
        cachedAt.SetValue(null, long.MinValue);
        Assert.Equal(probed, Network.Reachability);
        // The first read must also store its time, or the cache would never count as filled.
        Assert.NotEqual(long.MinValue, (long)cachedAt.GetValue(null)!);
    }

    // RFC 1321's test suite.
    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("a", "0cc175b9c0f1b6a831c399e269772661")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("message digest", "f96b697d7cb7938d525a2f31aaf161d0")]
    [InlineData("abcdefghijklmnopqrstuvwxyz", "c3fcd3d76192e4007dfb496cca67e13b")]
    [InlineData("ABCDEFGHIJKLMNOPQRSTUVWXYZabcdefghijklmnopqrstuvwxyz0123456789", "d16d604df7ca152656fd5eb070dd5976")]
    [InlineData("12345678901234567890123456789012345678901234567890123456789012345678901234567890", "57edf4a22be3c955ac49da2e2107b67a")]
    public void Md5_matches_the_rfc_vectors(string text, string expected)
    {
        Assert.Equal(expected, Digest.Md5Hex(text));
        Assert.Equal(expected, Convert.ToHexStringLower(Digest.Md5(text)));
    }

    [Fact]
    public void Md5_agrees_with_the_system_library_across_the_padding_boundaries()
    {
        // Every length up to three blocks: the tail's 55/56 and 63/64 edges, and whole blocks.
        var random = new Random(1321);
        // MD5 adds one byte and an 8-byte length to the message and fills up to 64-byte blocks. 55
        // bytes give 55 + 1 + 8 = 64, exactly one block, while 56 need a second; 200 goes past
        // three whole blocks, which are 192.
        for (int length = 0; length <= 200; length++)
        {
            var data = new byte[length];
            random.NextBytes(data);
            Assert.Equal(System.Security.Cryptography.MD5.HashData(data), Digest.Md5(data));
        }
        var large = new byte[1 << 20];
        random.NextBytes(large);
        Assert.Equal(Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(large)), Digest.Md5Hex(large));
    }

    [Fact]
    public void Secret_bytes_fill_the_whole_count_and_never_repeat()
    {
        // A read that stopped short, or a fallback that kept zeros, shows as a run of equal draws or a zero tail.
        var draws = Enumerable.Range(0, 64).Select(_ => Convert.ToHexString(SecretBytes.Get(32))).ToList();
        // 32 bytes make 64 hex digits.
        Assert.All(draws, d => Assert.Equal(64, d.Length));
        Assert.Equal(draws.Count, draws.Distinct().Count());
        // Eight zeros are four zero bytes. A fair draw ends so once in about 4.3 billion, so with
        // 64 draws a false alarm is very unlikely.
        Assert.DoesNotContain(draws, d => d.EndsWith("00000000", StringComparison.Ordinal));
    }

    [Fact]
    public void Main_thread_work_runs_next_frame_in_order_and_requeued_work_waits_a_frame()
    {
        var ran = new List<string>();
        // The copy n is needed because the lambda runs later: all three would share i and add
        // "bg3".
        var t = new Thread(() => { for (int i = 0; i < 3; i++) { var n = i; MainThread.Post(() => ran.Add("bg" + n)); } });
        t.Start();
        // Joining first makes sure that the three background posts are queued ahead of those made
        // below, which fixes the expected order.
        t.Join();
        MainThread.Post(() => { ran.Add("first"); MainThread.Post(() => ran.Add("requeued")); });
        MainThread.Post(() => throw new InvalidOperationException("boom"));
        Assert.Empty(ran);
        Host.Step();
        Assert.Equal(["bg0", "bg1", "bg2", "first"], ran);
        // The exception from the posted action is logged as an error and does not escape from
        // Step.
        Assert.Single(Errors());
        Host.Step();
        // Work posted from inside a running action waits for the next frame, so an action that
        // keeps posting itself cannot hold up one frame forever.
        Assert.Equal("requeued", ran[^1]);
    }
}
