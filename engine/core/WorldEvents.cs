namespace Kinfold.Engine;

/// <summary>Notifications about the world as a whole, for process-wide holders of objects.</summary>
public static class WorldEvents
{
    /// <summary>
    /// Raised when a host resets the world (a new or disposed host), before the old objects are
    /// dropped; afterwards they compare equal to null. Static holders can forget them here.
    /// </summary>
    public static event Action? Resetting
    {
        add => World.Resetting += value;
        remove => World.Resetting -= value;
    }
}
