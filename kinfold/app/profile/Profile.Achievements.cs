using Kinfold.Engine;

namespace Kinfold;

// The achievements table and the server's events: unlocks, claims, joins and leaves are journalled
// for the server, which keeps the real state and sends it back in its snapshot.
public partial class Profile
{
    public enum GameAchievements
    {
        WinMarsRace = 0,
        ActivateFountains = 1,
        FindAllGlyphs = 2,
        DiscoverAllConstellations = 3,
        AtomicCharges12 = 4,
        WinSpaceRace = 5,
        ExplorePavilion10 = 6,
        ExplorePavilion25 = 7,
        ExplorePavilion50 = 8,
    }

    public class Achievement
    {
        /// <summary>The name of a <see cref="GameAchievements"/> value.</summary>
        public string id = "";
        public string iosID = "";
        public string androidID = "";
        /// <summary>0 to 100.</summary>
        public float progress;
        public int xp;
        /// <summary>The amount a claim credits.</summary>
        public int reward;
        public bool claimed;

        /// <summary>Progress of 100 or more; setting it, whatever the value, makes the progress 100.</summary>
        public bool Done
        {
            get => progress >= 100f;
            set => progress = 100f;
        }

        public string MobileID => androidID;
    }

    /// <summary>The nine achievements, in table order; progress and claims come from the server.</summary>
    public static List<Achievement> Achievements { get; private set; } = NewAchievementsTable();

    /// <summary>The sum of the xp of the achievements unlocked in this run.</summary>
    public static float XP;

    /// <summary>The server's events from the last accepted reply; null until one arrives.</summary>
    public static List<ServerEvent>? Events;

    // A property, not a field: static fields of a partial class initialise in no fixed order across files.
    private static (GameAchievements id, int reward)[] AchievementRewards =>
    [
        (GameAchievements.WinMarsRace, 20),
        (GameAchievements.ActivateFountains, 30),
        (GameAchievements.FindAllGlyphs, 75),
        (GameAchievements.DiscoverAllConstellations, 75),
        (GameAchievements.AtomicCharges12, 100),
        (GameAchievements.WinSpaceRace, 200),
        (GameAchievements.ExplorePavilion10, 45),
        (GameAchievements.ExplorePavilion25, 100),
        (GameAchievements.ExplorePavilion50, 150),
    ];

    private static List<Achievement> NewAchievementsTable()
        => AchievementRewards.Select(a => new Achievement
        {
            id = a.id.ToString(),
            iosID = BuildSettings.AchievementId(a.id.ToString(), "ios"),
            androidID = BuildSettings.AchievementId(a.id.ToString(), "android"),
            reward = a.reward,
        }).ToList();

    private static Achievement? FindAchievement(string? id)
        => id == null ? null : Achievements.FirstOrDefault(a => a.id == id);

    /// <summary>The ids of the events joined in this run; null until the first join.</summary>
    public static List<int>? JoinedEvents;

    /// <summary>Whether the achievement is done; an unknown id is logged and reads as not done.</summary>
    public static bool IsAchievementDone(string id)
    {
        var row = FindAchievement(id);
        if (row != null) return row.Done;
        Log.Error("Unable to find achievment " + id);
        return false;
    }

    /// <summary>
    /// Unlocks an achievement once: marks it done, adds its xp, reports it to the games service
    /// when signed in there, journals it and sends the analytics event. A done or claimed one is left alone.
    /// </summary>
    public static void ReportAchievmentProgress(string id, float progress)
    {
        Log.Info("Unlock Achievement " + id);
        var row = FindAchievement(id);
        if (row == null)
        {
            Log.Error("Unable to find achievment " + id);
            return;
        }
        if (row.Done || row.claimed) return;
        row.Done = true;
        XP += row.xp;
        if (GamesService.IsAuthenticated)
            GamesService.ReportProgress(row.androidID, progress, ok => Log.Info("Achievement Unlocked -- Status : " + (ok ? "True" : "False")));
        Add(new ReportAchievmentProgressAction { ClientDate = ProfileAction.UnixTimeNow, Id = id, Progress = progress });
        Analytics.LogEvent("AchievementUnlocked", ("id", id));
    }

    /// <summary>
    /// Journals a claim. The amount is the caller's; the server credits its own table's reward
    /// and marks the row claimed in its next snapshot.
    /// </summary>
    public static void ClaimAchievement(string id, int reward)
    {
        GenericCallBack.OnElectronsRewarded?.Invoke(reward);
        Add(new ClaimAchievementAction { ClientDate = ProfileAction.UnixTimeNow, id = id, reward = reward });
        Analytics.LogEvent("AchievementClaimed", ("id", id), ("reward", reward));
    }

    public static bool HasJoinedEvent(int eventId) => JoinedEvents is { Count: > 0 } joined && joined.Contains(eventId);

    private static bool IsPublishedEvent(int eventId) => Events != null && Events.Any(e => e != null && e.id == eventId);

    /// <summary>Joins an event the server published; journalled once. An unknown event is ignored.</summary>
    public static void JoinEvent(int eventId)
    {
        if (!IsPublishedEvent(eventId)) return;
        JoinedEvents ??= new List<int>();
        if (JoinedEvents.Contains(eventId)) return;
        JoinedEvents.Add(eventId);
        Add(new JoinEventAction { ClientDate = ProfileAction.UnixTimeNow, eventId = eventId });
    }

    /// <summary>Leaves a joined event the server published; anything else is ignored.</summary>
    public static void LeaveEvent(int eventId)
    {
        if (!IsPublishedEvent(eventId) || JoinedEvents == null || !JoinedEvents.Remove(eventId)) return;
        Add(new LeaveEventAction { ClientDate = ProfileAction.UnixTimeNow, eventId = eventId });
    }

    /// <summary>The first published event not joined yet, or null.</summary>
    public static ServerEvent? GetAvailableEvent()
        => Events?.FirstOrDefault(e => e != null && !HasJoinedEvent(e.id));
}
