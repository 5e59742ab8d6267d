namespace Kinfold;

/// <summary>The chat client's part in a running game: the game events and the gifts between the players.</summary>
public partial class SocialController
{
    /// <summary>A player entered a running game.</summary>
    public static event Action<ChatGameJoinMsg>? OnGameJoinMsg;
    /// <summary>A player left a running game.</summary>
    public static event Action<ChatGameLeaveMsg>? OnGameLeaveMsg;
    /// <summary>A game was deleted.</summary>
    public static event Action<ChatGameDeleteMsg>? OnGameDeleteMsg;

    // Tests of the game watch the gift calls here.
    internal static Action<string?, string?, string?, string[]?>? GiftSent;
    internal static Action<string?, string?, int, bool>? GemsSent;

    /// <summary>Gives the other player of game <paramref name="gameId"/> a gift or reward text; nothing to the player's own id.</summary>
    public void SendGift(string? gameId, string? userId, string? gift, string[]? extra)
    {
        if (userId == Profile.Id) return;
        GiftSent?.Invoke(gameId, userId, gift, extra);
        Send(new SendGift { time = Now, gameId = gameId, src = Profile.Id, dst = userId, gift = gift, extra = extra ?? Array.Empty<string>() }, nameof(Kinfold.SendGift));
    }

    /// <summary>
    /// Gives the other player of game <paramref name="gameId"/> gems, and publishes the gift to the
    /// game so that the receiver's claim panel shows it; nothing to the player's own id.
    /// </summary>
    public void SendGems(string? gameId, string? userId, int gems, bool reward)
    {
        if (userId == Profile.Id) return;
        GemsSent?.Invoke(gameId, userId, gems, reward);
        Send(new SendGems { time = Now, gameId = gameId, src = Profile.Id, dst = userId, gems = gems }, nameof(Kinfold.SendGems));
        GameController.SubmitAction(new SendGemsAction { gems = gems, isReward = reward });
    }

    internal static void RaiseGameJoin(ChatGameJoinMsg msg) => OnGameJoinMsg?.Invoke(msg);
    internal static void RaiseGameLeave(ChatGameLeaveMsg msg) => OnGameLeaveMsg?.Invoke(msg);
    internal static void RaiseGameDelete(ChatGameDeleteMsg msg) => OnGameDeleteMsg?.Invoke(msg);
}
