namespace Kinfold;

#pragma warning disable IDE1006 // the wire names are lower case

/// <summary>One leaderboard row as the server sends it.</summary>
public class PlayerScore
{
    public string? guid;
    public string? name;
    /// <summary>The avatar's product id.</summary>
    public string? avatar;
    public string? countryCode;
    /// <summary>0 or less shows as "--".</summary>
    public long score;
    public int stars;
    public int gems;
    public double progress;
}

/// <summary>The reply of the leaderboard request: the best players and the player's own row.</summary>
public class LeaderboardReply
{
    public int globalRank;
    /// <summary>Best first.</summary>
    public List<PlayerScore>? global;
    public PlayerScore? player;
}
#pragma warning restore IDE1006
