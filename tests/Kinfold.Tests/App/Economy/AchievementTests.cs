/*
 * Checks achievements and events on the device, then achievement claims on the server. The device
 * tests call Profile operations and read the resulting records from the shared Profile.Actions
 * queue, along with analytics, log lines and the games service's progress. The server tests bypass
 * the device logic and upload hand-made records, comparing the gems before and after. Much of the
 * state is static or process-wide, so the tests clear or restore what they touch.
 */
using System.Globalization;
using Kinfold.Engine;

namespace Kinfold.Tests.App.Economy;

public class AchievementTests : ServerAppTest
{
    /// <summary>
    /// Kept from before the constructor body changes it, because field initialisers run first;
    /// Dispose puts this value back.
    /// </summary>
    private readonly string? configHome = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");

    public AchievementTests()
    {
        // The games-service stand-in keeps its progress in the configuration folder.
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", Path.Combine(Root, "config"));
    }

    public override void Dispose()
    {
        // Environment variables belong to the whole process, so the old value must return even
        // when it was null, which removes the variable.
        Environment.SetEnvironmentVariable("XDG_CONFIG_HOME", configHome);
        base.Dispose();
    }

    private static List<ProfileAction> Queued()
    {
        // Copies the queue under its own lock, so a test can enumerate the result while other code
        // adds to or drains the queue.
        lock (Profile.Actions) return Profile.Actions.ToList();
    }

    /// <summary>
    /// Turns a record into the short text used in the theory rows. Invariant formatting keeps the
    /// text the same under every system culture, and an unexpected record shows up by its type name
    /// instead of vanishing.
    /// </summary>
    private static string Describe(ProfileAction a) => a switch
    {
        ReportAchievmentProgressAction r => "report " + r.Id + " " + r.Progress.ToString(CultureInfo.InvariantCulture),
        ClaimAchievementAction c => "claim " + c.id + " " + c.reward,
        _ => a.GetType().Name,
    };

    /// <summary>
    /// Operations run in order, parted by a bar. Any progress unlocks: a report of 40 is journalled
    /// as 40 and sends AchievementUnlocked. A second report for the same row adds nothing, nor does
    /// a report for a row already claimed. An unknown id logs an error when reported, yet a claim
    /// for it is journalled and sent each time, since the device does not check claims against its
    /// table. The last column is filled only when signed in.
    /// </summary>
    [Theory]
    [InlineData(false, "report WinMarsRace 40", "report WinMarsRace 40", "AchievementUnlocked id=WinMarsRace", "")]
    [InlineData(true, "report WinMarsRace 40", "report WinMarsRace 40", "AchievementUnlocked id=WinMarsRace", "True")]
    [InlineData(true, "report FindAllGlyphs 100|report FindAllGlyphs 100", "report FindAllGlyphs 100", "AchievementUnlocked id=FindAllGlyphs", "True")]
    [InlineData(true, "claimed ExplorePavilion10|report ExplorePavilion10 100", "", "", "")]
    [InlineData(true, "report Nothing 100", "", "", "")]
    [InlineData(false, "claim WinSpaceRace 200", "claim WinSpaceRace 200", "AchievementClaimed id=WinSpaceRace reward=200", "")]
    [InlineData(false, "claim Nothing 5|claim Nothing 5", "claim Nothing 5|claim Nothing 5", "AchievementClaimed id=Nothing reward=5|AchievementClaimed id=Nothing reward=5", "")]
    public void Operations_journal_report_and_send_events(bool signedIn, string operations, string records, string analytics, string reports)
    {
        StartGame();
        if (signedIn) GamesService.Authenticate(null);
        Host.Step(2);
        // The records are read from the queue, so the writer must not take them to the journal.
        Profile.StopWriting();
        // Starting the game may leave records and log lines behind, so both are cleared here, and
        // the analytics count is remembered because that list is only skipped over.
        lock (Profile.Actions) Profile.Actions.Clear();
        Log.ClearRecent();
        int analyticsBefore = Analytics.Events.Length;

        foreach (var op in operations.Split('|'))
        {
            var p = op.Split(' ');
            switch (p[0])
            {
                case "report": Profile.ReportAchievmentProgress(p[1], float.Parse(p[2], CultureInfo.InvariantCulture)); break;
                case "claim": Profile.ClaimAchievement(p[1], int.Parse(p[2], CultureInfo.InvariantCulture)); break;
                // Sets the flag on the row directly, so no claim record or claim event enters the
                // expected output.
                case "claimed": Profile.Achievements.First(a => a.id == p[1]).claimed = true; break;
            }
        }
        Host.Step(3);

        Assert.Equal(records, string.Join("|", Queued().Select(Describe)));
        var sent = Analytics.Events.Skip(analyticsBefore).Where(e => e.Name.StartsWith("Achievement", StringComparison.Ordinal))
            .Select(e => e.Name + " " + string.Join(" ", e.Data.Select(d => d.Key + "=" + Convert.ToString(d.Value, CultureInfo.InvariantCulture))));
        Assert.Equal(analytics, string.Join("|", sent));
        // The last four characters hold the whole word True, while False would come out as "alse"
        // and fail the comparison.
        var statuses = LogLines().Where(l => l.StartsWith("Achievement Unlocked -- Status : ", StringComparison.Ordinal)).Select(l => l[^4..].Trim());
        Assert.Equal(reports, string.Join("|", statuses));
        // The service hears the progress as given, though the row is now done.
        if (reports == "True")
            Assert.Equal(double.Parse(operations.Split('|')[0].Split(' ')[2], CultureInfo.InvariantCulture), GamesService.GetProgress("kinfold.android." + operations.Split(' ')[1]), 3);
        if (operations.Contains("Nothing") && operations.StartsWith("report")) Assert.Contains("Unable to find achievment Nothing", LogLines(LogLevel.Error));
    }

    [Fact]
    public void An_unlock_marks_the_row_done_adds_its_xp_and_is_read_back()
    {
        // A known xp makes the gain visible: the report of 40 raises progress to the full 100 and
        // XP from 0 to 7.
        Profile.Achievements[0].xp = 7;
        Profile.ReportAchievmentProgress("WinMarsRace", 40);
        Assert.Equal(100f, Profile.Achievements[0].progress);
        Assert.Equal(7f, Profile.XP);
        Assert.True(Profile.IsAchievementDone("WinMarsRace"));
        Assert.False(Profile.IsAchievementDone("WinSpaceRace"));
        Assert.False(Profile.IsAchievementDone("Moon"));
        Assert.Contains("Unable to find achievment Moon", LogLines(LogLevel.Error));
        float rewarded = 0;
        // The callback is static, so it is set back to null after the claim to keep it from firing
        // into later tests.
        GenericCallBack.OnElectronsRewarded = r => rewarded = r;
        Profile.ClaimAchievement("WinMarsRace", 20);
        GenericCallBack.OnElectronsRewarded = null;
        Assert.Equal(20f, rewarded);
        // The server's next snapshot marks it claimed, not the claim itself.
        Assert.False(Profile.Achievements[0].claimed);
    }

    /// <summary>
    /// The available event is the first published one not joined. With 5 and 6 published, joining 5
    /// offers 6, and joining both offers none. Joining 6 and leaving it offers 5 again, and the
    /// second leave writes no record. Joining the unpublished 7 or leaving the unjoined 5 changes
    /// nothing.
    /// </summary>
    [Theory]
    [InlineData("", "", "none", "")]
    [InlineData("5 6", "join 5", "6", "JoinEventAction 5")]
    [InlineData("5 6", "join 5|join 5", "6", "JoinEventAction 5")]
    [InlineData("5 6", "join 5|join 6", "none", "JoinEventAction 5|JoinEventAction 6")]
    [InlineData("5 6", "join 7|leave 5", "5", "")]
    [InlineData("5 6", "join 6|leave 6|leave 6", "5", "JoinEventAction 6|LeaveEventAction 6")]
    [InlineData("-", "join 5", "none", "")]
    public void Joining_and_leaving_events(string published, string operations, string available, string records)
    {
        // A dash leaves Profile.Events as it was after construction, which differs from an empty
        // string, which publishes an empty list.
        if (published != "-") Profile.Events = published.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(i => new Profile.ServerEvent { id = int.Parse(i) }).ToList();
        foreach (var op in operations.Split('|', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = op.Split(' ');
            if (p[0] == "join") Profile.JoinEvent(int.Parse(p[1]));
            else Profile.LeaveEvent(int.Parse(p[1]));
        }
        Assert.Equal(available, Profile.GetAvailableEvent()?.id.ToString(CultureInfo.InvariantCulture) ?? "none");
        var journal = Queued().Select(a => a switch
        {
            JoinEventAction j => "JoinEventAction " + j.eventId,
            LeaveEventAction l => "LeaveEventAction " + l.eventId,
            _ => a.GetType().Name,
        });
        Assert.Equal(records, string.Join("|", journal));
        // Event 5 counts as joined only in the rows that journal a join of 5 and no leave.
        Assert.Equal(records.Contains("JoinEventAction 5") && !records.Contains("Leave"), Profile.HasJoinedEvent(5));
        Assert.False(Profile.isUploading);
    }
}

/// <summary>The server credits its own table for a claim, never the record's amount.</summary>
public class ServerAchievementTests : EconomyServerTest
{
    /// <summary>
    /// Each record gets a fresh client date, so a repeated claim is a new record and not the same
    /// one sent twice.
    /// </summary>
    private ProfileAction Report(string id) => new ReportAchievmentProgressAction { ClientDate = NextDate(), Id = id, Progress = 100 };
    private ProfileAction Claim(string id, int reward) => new ClaimAchievementAction { ClientDate = NextDate(), id = id, reward = reward };

    /// <summary>
    /// Every claim asks for 10,000, but the credit is 20 or 200 according to the id. A claim
    /// without an earlier unlock, or for the unknown id Moon, credits 0 and is not marked claimed.
    /// </summary>
    [Theory]
    [InlineData("WinMarsRace", true, 20)]
    [InlineData("WinSpaceRace", true, 200)]
    [InlineData("WinMarsRace", false, 0)]
    [InlineData("Moon", true, 0)]
    public void A_forged_claim_credits_the_tables_amount_once_or_nothing(string id, bool unlocked, int credited)
    {
        if (unlocked) UploadRecords(Report(id));
        int before = ServerGems;
        var snapshot = UploadRecords(Claim(id, 10_000));
        Assert.Equal(before + credited, snapshot.Gems);
        Assert.Equal(credited > 0, snapshot.Achievements!.Any(a => a.id == id && a.claimed));

        // The second claim must leave the balance at the first result, whether or not the first
        // was credited.
        snapshot = UploadRecords(Claim(id, 10_000));
        Assert.Equal(before + credited, snapshot.Gems);
    }
}
