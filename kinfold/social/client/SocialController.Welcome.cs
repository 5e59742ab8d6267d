using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The chat client and the start of a game: a welcome kept while it cannot start its game yet,
/// the game under way when the window closed, joined again at the next start, and a game on the
/// board that the server no longer has.
/// </summary>
public partial class SocialController
{
    /// <summary>The profile key naming the online game whose board was open, "" when none.</summary>
    public const string GameUnderWayKey = "OnlineGameUnderWay";

    /// <summary>
    /// The game on the board is not among the games of the player's snapshot: the server no
    /// longer has it, so its join is refused and it cannot go on. Raised with the game's id.
    /// </summary>
    internal static event Action<string>? OnRunningGameGone;

    private ChatGameWelcomeMsg? keptWelcome;
    private bool underWayTried;

    /// <summary>The welcome waiting for its game to start, if any.</summary>
    internal ChatGameWelcomeMsg? KeptWelcome => keptWelcome;

    /// <summary>
    /// A new game may start now: no message box is open (the player is reading it, and a scene
    /// load would take it away unread), and either a waiting screen stands or the board shows a
    /// finished game. Mid-game of another game a welcome waits until the player leaves the board.
    /// </summary>
    private static bool CanStartGame
        => !GuiManager.AnyBoxOpen && (OnSocialGameStart != null || GameController.Instance is { IsOver: true });

    private void KeepWelcome(ChatGameWelcomeMsg welcome)
    {
        keptWelcome = welcome;
        // The queue goes on, or no chat frame or opponent record would ever be dispatched again.
        Log.Warning("Game welcome " + welcome.gameId + " kept: "
                    + (GuiManager.AnyBoxOpen ? "a message box is open" : "no waiting screen, no game starts") + " until it can start");
    }

    // Each frame: the kept welcome starts its game once it can.
    private void TakeKeptWelcome()
    {
        if (keptWelcome == null || pauseMessageQueue || !CanStartGame) return;
        var welcome = keptWelcome;
        keptWelcome = null;
        if (welcome.src != Profile.Id && welcome.dst != Profile.Id)
        {
            Log.Info("Kept game welcome " + welcome.gameId + " dropped: another player is signed in");
            return;
        }
        Log.Info("Kept game welcome " + welcome.gameId + " taken");
        OnWelcome(welcome);
    }

    private void ForgetKeptWelcome(string? gameId, string why)
    {
        if (keptWelcome == null || keptWelcome.gameId != gameId || !ReferenceEquals(Instance, this)) return;
        Log.Info("Kept game welcome " + gameId + " dropped: " + why);
        keptWelcome = null;
    }

    private void OnKeptGameDeleted(ChatGameDeleteMsg msg) => ForgetKeptWelcome(msg?.gameId, "the game was deleted");

    private void OnKeptGameRejected(ChatGameRejectMsg msg) => ForgetKeptWelcome(msg?.gameId, "the game was rejected");

    private void SubscribeWelcomes()
    {
        OnConnected += OnSnapshotGames;
        OnGameDeleteMsg += OnKeptGameDeleted;
        OnGameRejectMsg += OnKeptGameRejected;
    }

    private void UnsubscribeWelcomes()
    {
        OnConnected -= OnSnapshotGames;
        OnGameDeleteMsg -= OnKeptGameDeleted;
        OnGameRejectMsg -= OnKeptGameRejected;
    }

    /// <summary>Notes the online game whose board opens, or with null or "" that none is under way; kept in the player's profile.</summary>
    public static void NoteGameUnderWay(string? gameId)
    {
        if (!Profile.IsLoggedIn) return;
        var value = gameId ?? "";
        if (Profile.GetString(GameUnderWayKey, "", false) == value) return;
        Profile.SetString(GameUnderWayKey, value, false);
        Profile.Save();
    }

    // A snapshot lists every game of the player the server has.
    private void OnSnapshotGames()
    {
        // The events are static: a client of a world that has gone hears them too.
        if (!ReferenceEquals(Instance, this)) return;
        var games = AllGames;
        var board = GameController.Instance;
        var onBoard = MultiPlayerGameController.Instance?._CurrentWelcomeMsgGame?.gameId;
        if (board != null && AppManager.IsMultiplayer)
        {
            if (board.IsOver || string.IsNullOrEmpty(onBoard) || games.Any(g => g.gameId == onBoard)) return;
            Log.Warning("Game " + onBoard + " is not among the server's games: it cannot be joined again");
            NoteGameUnderWay(null);
            OnRunningGameGone?.Invoke(onBoard);
            return;
        }
        // Once a run: the game whose board was open when the window closed opens again.
        if (underWayTried || board != null) return;
        underWayTried = true;
        var noted = Profile.GetString(GameUnderWayKey, "", false);
        if (noted.Length == 0) return;
        var game = games.FirstOrDefault(g => g.gameId == noted);
        if (game == null || !game.accepted || game.finished)
        {
            Log.Info("Game " + noted + " under way at the last run is " + (game == null ? "gone" : "over") + ": not joined again");
            NoteGameUnderWay(null);
            return;
        }
        Log.Info("Game " + noted + " was under way at the last run: joined again");
        SendJoinGame(noted);
    }
}
