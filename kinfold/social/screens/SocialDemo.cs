namespace Kinfold;

/// <summary>
/// The demo player of the server's demo world (<see cref="DemoPlayer"/>, which the server seeds),
/// as the social demo scenes sign in as it.
/// </summary>
public static class SocialDemo
{
    public const string PlayerId = DemoPlayer.Id;
    public const string PlayerName = DemoPlayer.Name;
    /// <summary>The demo player's stars, gems and progress as the server seeds them.</summary>
    public const int Stars = DemoPlayer.Stars, Gems = DemoPlayer.Gems;
    public const double Progress = DemoPlayer.Progress;

    /// <summary>
    /// Signs this device in as the demo player, as a sign-in with the server's id does: the
    /// player's file and journal move to the demo id and the signed-in flag is set. Run it in a
    /// scene's builder (the profile has started by then); the chat client connects after the scene loads.
    /// </summary>
    public static void SignIn()
    {
        Profile.SetPath(PlayerId);
        Profile.IsLoggedIn = true;
        // What the server knows, stored as a sign-in's snapshot would store it: a fresh file would
        // otherwise make up a guest name and upload it over the demo player's own, and show the
        // starting gems on the menu beside the server's figure on the leaderboard.
        Profile.SaveSnapshot(new Profile.Snapshot { PlayerName = PlayerName, Gems = Gems, Stars = Stars, Progress = Progress });
    }
}
