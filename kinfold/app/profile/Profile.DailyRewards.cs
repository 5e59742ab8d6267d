namespace Kinfold;

// Daily rewards: the count of consecutive days of play and the claim of the day.
public partial class Profile
{
    /// <summary>The UTC clock the daily rewards count by; tests set a fixed one.</summary>
    internal static Func<DateTime> UtcClock = static () => DateTime.UtcNow;

    /// <summary>The number of day slots; the count runs from 0 to one less.</summary>
    public const int DailyRewardDays = 8;

    /// <summary>Whole days since 0001-01-01 of a UTC date-time, in ticks.</summary>
    public static long DayNumber(long ticks) => ticks / TimeSpan.TicksPerDay;

    /// <summary>Today's day number on the UTC clock.</summary>
    public static long Today => DayNumber(UtcClock().Ticks);

    /// <summary>True when today's reward has been claimed, so the claim button stays hidden.</summary>
    public static bool IsDailyRewardClaimed => LastClaimedDay == Today;

    /// <summary>
    /// Once per run, after the first scene: counts this start into the days in a row, stores the
    /// start's time and the file, and follows the server's count from then on.
    /// </summary>
    public static void CheckDailyReward()
    {
        long last = DayNumber(LastAppStartTime);
        long now = UtcClock().Ticks;
        long today = DayNumber(now);
        long gap = today - last;
        if (gap >= 2) ConsecutiveDayes = 0;
        else if (gap == 1)
        {
            int next = ConsecutiveDayes + 1;
            ConsecutiveDayes = next > DailyRewardDays - 1 ? 0 : next;
        }
        LastAppStartTime = now;
        Save();
        GenericCallBack.OnServerReply -= OnDailyRewardReply;
        GenericCallBack.OnServerReply += OnDailyRewardReply;
    }

    // The server grants the rewards: its count and last claimed day replace the local ones.
    private static void OnDailyRewardReply(UploadActionsReply reply)
    {
        var snapshot = reply?.Profile;
        if (snapshot == null) return;
        if (snapshot.ConsecutiveDayes is int days) ConsecutiveDayes = days;
        if (snapshot.LastClaimedDay is long day) LastClaimedDay = day;
    }

    /// <summary>Journals today's claim; the server credits the gems and reports them in the next snapshot.</summary>
    public static void ClaimDailyReward()
    {
        long today = Today;
        Add(new ClaimDailyRewardAction { ClientDate = ProfileAction.UnixTimeNow, day = (int)today });
        LastClaimedDay = today;
    }
}
