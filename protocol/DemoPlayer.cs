namespace Kinfold;

/// <summary>The player of the demo world: the server seeds it, the game's demo scenes sign in as it.</summary>
public static class DemoPlayer
{
    public const string Id = "demo-player";
    public const string Name = "Maya";
    public const int Stars = 64, Gems = 420;
    public const double Progress = 0.58;
}
