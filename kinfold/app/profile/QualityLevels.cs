using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The four graphics quality levels (0 lowest to 3 highest) the game switches between. Each level
/// reaches the engine's <see cref="QualitySettings"/> (anti-aliasing, the share of particles, the
/// render scale); the 3D appliers follow <see cref="LevelChanged"/>. The level lives for the process.
/// </summary>
public static class QualityLevels
{
    public const int Count = 4;
    public const int DefaultLevel = 2;

    public static int Level { get; private set; } = DefaultLevel;

    /// <summary>Raised with the new level and whether expensive changes (anti-aliasing and the like) apply now.</summary>
    public static event System.Action<int, bool>? LevelChanged;

    public static void SetQualityLevel(int level, bool applyExpensiveChanges)
    {
        if (level < 0 || level >= Count)
        {
            Log.Error("No quality level " + level);
            return;
        }
        Level = level;
        QualitySettings.SetQualityLevel(level, applyExpensiveChanges);
        LevelChanged?.Invoke(level, applyExpensiveChanges);
    }

    internal static void Reset()
    {
        Level = DefaultLevel;
        QualitySettings.SetQualityLevel(DefaultLevel);
        LevelChanged = null;
    }
}
