namespace Kinfold;

// The achievements table and the server's events, as far as the server's snapshot fills them.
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
}
