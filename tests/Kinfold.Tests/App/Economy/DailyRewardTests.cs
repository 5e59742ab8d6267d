/*
 * Tests the daily reward from both ends. On the device, a replaceable clock and simulated restarts
 * show how the count of consecutive days, the last claimed day and the server's snapshot values
 * are kept. On the server, uploaded claims are judged by the server's own day, and each step
 * compares gems and the returned slot. Days are whole numbers counted from 1 January of year 1, in
 * UTC.
 */
namespace Kinfold.Tests.App.Economy;

public class DailyRewardTests : AppTest
{
    private static DateTime OnDay(long day, int hour = 9) => new(day * TimeSpan.TicksPerDay + hour * TimeSpan.TicksPerHour, DateTimeKind.Utc);

    private static void At(DateTime utc) => Profile.UtcClock = () => utc;

    /// <summary>A new process: the file read again, the clock set.</summary>
    private static void Restart(DateTime utc)
    {
        // The reset comes first so that nothing survives in memory, and the clock is set before
        // loading so that the load already sees the new time.
        Profile.ResetProcessState();
        At(utc);
        LoadProfile();
    }

    /// <summary>
    /// A start on the next day adds one, and one on the same day keeps the count. The gap from 102
    /// to 104 restarts at 0, and after 7 the count wraps to 0. When the clock goes back from 101 to
    /// 99 the count stays 1, but 99 becomes the last start, so day 100 then counts as the next day
    /// and gives 2.
    /// </summary>
    [Theory]
    [InlineData("100 101 102", "0 1 2")]
    [InlineData("100 101 102 104", "0 1 2 0")]
    [InlineData("100 101 101 102", "0 1 1 2")]
    [InlineData("100 101 102 103 104 105 106 107 108 109", "0 1 2 3 4 5 6 7 0 1")]
    [InlineData("100 101 99 100", "0 1 1 2")]
    public void Each_start_counts_the_days_in_a_row_and_the_count_survives_restarts(string startDays, string expected)
    {
        var counts = new List<int>();
        foreach (var day in startDays.Split(' ').Select(long.Parse))
        {
            Restart(OnDay(day));
            Profile.CheckDailyReward();
            counts.Add(Profile.ConsecutiveDayes);
        }
        Assert.Equal(expected, string.Join(" ", counts));
        // What the last start counted is what the next process reads.
        Restart(OnDay(1));
        Assert.Equal(counts[^1], Profile.ConsecutiveDayes);
    }

    [Fact]
    public void A_claim_journals_today_and_the_next_UTC_day_offers_the_reward_again()
    {
        LoadProfile();
        // The last second of day 739,251; one second more reaches 739,252, which shows that the
        // day turns at UTC midnight and not 24 hours after the claim.
        var lastSecond = new DateTime(2025, 1, 1, 23, 59, 59, DateTimeKind.Utc);
        At(lastSecond);
        Assert.False(Profile.IsDailyRewardClaimed);
        Profile.ClaimDailyReward();

        List<ProfileAction> queued;
        lock (Profile.Actions) queued = Profile.Actions.ToList();
        Assert.Equal(739_251, Assert.IsType<ClaimDailyRewardAction>(Assert.Single(queued)).day);
        Assert.Equal(739_251, Profile.LastClaimedDay);
        Assert.True(Profile.IsDailyRewardClaimed);

        At(lastSecond.AddSeconds(1));
        Assert.Equal(739_252, Profile.Today);
        Assert.False(Profile.IsDailyRewardClaimed);
    }

    [Fact]
    public void The_servers_values_replace_the_local_ones_and_absent_ones_are_kept()
    {
        LoadProfile();
        At(OnDay(500));
        Profile.CheckDailyReward();
        Profile.ConsecutiveDayes = 1;
        Profile.LastClaimedDay = 480;

        Profile.SetReply(new Profile.UploadActionsReply { Profile = new Profile.Snapshot { ConsecutiveDayes = 3, LastClaimedDay = 500 }, Error = "" });
        Assert.Equal((3, 500L), (Profile.ConsecutiveDayes, Profile.LastClaimedDay));

        // A snapshot that lacks the two values keeps 3 and 500, whereas the explicit 0 in the next
        // reply does replace the count.
        Profile.SetReply(new Profile.UploadActionsReply { Profile = new Profile.Snapshot { PlayerName = "Nour" }, Error = "" });
        Assert.Equal((3, 500L), (Profile.ConsecutiveDayes, Profile.LastClaimedDay));

        Profile.SetReply(new Profile.UploadActionsReply { Profile = new Profile.Snapshot { ConsecutiveDayes = 0 }, Error = "" });
        Assert.Equal((0, 500L), (Profile.ConsecutiveDayes, Profile.LastClaimedDay));
        // Reading the file again shows that the server's values were saved and not just held in
        // memory.
        Restart(OnDay(500));
        Assert.Equal((0, 500L), (Profile.ConsecutiveDayes, Profile.LastClaimedDay));
    }

    [Fact]
    public void Damaged_values_read_as_their_defaults()
    {
        LoadProfile();
        At(OnDay(300));
        Profile.LastAppStartTime = OnDay(299).Ticks;
        Profile.ConsecutiveDayes = 4;
        Profile.LastClaimedDay = 300;
        // Plausible plain numbers are written past the properties straight into prefs. They must
        // read as 0 rather than as 6 and 299, so a number put there by hand is not accepted.
        foreach (var key in new[] { "LastAppStartTime", "ConsecutiveDayes", "LastClaimedDay" })
            Profile.prefs[key] = key == "ConsecutiveDayes" ? 6 : (object)299L;
        Profile.Save();
        Restart(OnDay(300));
        Assert.Equal((0, 0L), (Profile.ConsecutiveDayes, Profile.LastClaimedDay));
        // A damaged start time reads as now: no change of the count.
        Profile.CheckDailyReward();
        Assert.Equal(0, Profile.ConsecutiveDayes);
        Assert.False(Profile.IsDailyRewardClaimed);
    }
}

/// <summary>The server grants daily rewards by its own clock and table.</summary>
public class ServerDailyRewardTests : EconomyServerTest
{
    private long serverDay;

    public ServerDailyRewardTests() => serverDay = 1000;

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // The lambda reads the field at each call, so assigning serverDay moves the server's clock
        // without setting it up again.
        Server.Services.Economy.UtcNow = () => new DateTime(serverDay * TimeSpan.TicksPerDay + TimeSpan.TicksPerHour, DateTimeKind.Utc);
    }

    private Profile.Snapshot Claim(int day) => UploadRecords(new ClaimDailyRewardAction { ClientDate = NextDate(), day = day });

    /// <summary>
    /// Credits run 5, 10, 15, 20, 25, 30, 40, 50 for slots 0 to 7, then start over at 5. A second
    /// claim on one day gives 0, and a missed day returns to slot 0. Claiming day 1001 on day 1000
    /// gives nothing and does not use up the day's real claim. A dash uploads no records: the slot
    /// still moves to 1 the day after a claim, then to 0.
    /// </summary>
    [Theory]
    // server day: claimed day -> gems credited, snapshot slot
    [InlineData("1000:1000 1000:1000 1001:1001 1002:1002", "5/0 0/0 10/1 15/2")]
    [InlineData("1000:1000 1002:1002", "5/0 5/0")]
    [InlineData("1000:1001 1000:1000", "0/0 5/0")]
    [InlineData("1000:1000 1001:- 1002:-", "5/0 0/1 0/0")]
    [InlineData("1000:1000 1001:1001 1002:1002 1003:1003 1004:1004 1005:1005 1006:1006 1007:1007 1008:1008", "5/0 10/1 15/2 20/3 25/4 30/5 40/6 50/7 5/0")]
    public void One_claim_a_day_credits_its_slots_gems_and_the_snapshot_holds_todays_slot(string steps, string expected)
    {
        var results = new List<string>();
        foreach (var step in steps.Split(' '))
        {
            var parts = step.Split(':');
            serverDay = long.Parse(parts[0]);
            int before = ServerGems;
            var snapshot = parts[1] == "-" ? UploadRecords() : Claim(int.Parse(parts[1]));
            results.Add((snapshot.Gems - before) + "/" + snapshot.ConsecutiveDayes);
        }
        Assert.Equal(expected, string.Join(" ", results));
    }

    [Fact]
    public void A_claim_on_the_device_is_credited_and_its_count_comes_back()
    {
        // The device runs an hour ahead of the server but on the same day number, so the claimed
        // day matches the server's.
        Profile.UtcClock = () => new DateTime(serverDay * TimeSpan.TicksPerDay + 2 * TimeSpan.TicksPerHour, DateTimeKind.Utc);
        StartGame();
        Assert.Equal(0, Profile.ConsecutiveDayes);
        Profile.ClaimDailyReward();
        Profile.Upload();
        // The record's arrival at the server is awaited first, then the end of the upload, so that
        // the reply has been applied before gems and days are compared.
        Assert.True(StepUntil(() => !Profile.isUploading && Server.Services.Profiles.Received(Profile.Id).OfType<ClaimDailyRewardAction>().Any()));
        Assert.True(StepUntil(() => !Profile.isUploading));
        Assert.Equal(Profile.DEFAULT_GEMS + 5, Profile.Gems);
        Assert.Equal((0, serverDay), (Profile.ConsecutiveDayes, Profile.LastClaimedDay));
        Assert.True(Profile.IsDailyRewardClaimed);
    }
}
