using System.Collections;
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>The running online game and the chat: the other player leaving, deleting or joining, and joining again.</summary>
public partial class GameController
{
    public const string DeletedAlert = "Game has been deleted by your friend";
    public const string LeftAlert = "Your friend has left the game";
    private const string MainMenuScene = "MainMenu";

    // The connection on which this scene asked to join again, -1 for none: one join per connection.
    private int rejoinSentOn = -1;

    // The chat client's events are static: a controller of a scene or world that has gone must not act on them.
    private bool IsLive => ReferenceEquals(Instance, this) && this != null;

    private void SubscribeGameMessages()
    {
        SocialController.OnGameLeaveMsg += OnGameLeave;
        SocialController.OnGameDeleteMsg += OnGameDelete;
        SocialController.OnGameJoinMsg += OnGameJoined;
        SocialController.OnConnected += OnChatConnected;
    }

    private void UnsubscribeGameMessages()
    {
        SocialController.OnGameLeaveMsg -= OnGameLeave;
        SocialController.OnGameDeleteMsg -= OnGameDelete;
        SocialController.OnGameJoinMsg -= OnGameJoined;
        SocialController.OnConnected -= OnChatConnected;
    }

    // Only a message of the game on the board, in an online game, concerns this scene, and only
    // while this is the scene's live controller.
    private bool IsCurrentGame(string? gameId)
        => IsLive && AppManager.IsMultiplayer && !UTILES.IsNullOrEmpty(gameId) && gameId == Welcome?.gameId;

    /// <summary>The other player deleted the game on the board: the player is told and goes back to the menu.</summary>
    public void OnGameDelete(ChatGameDeleteMsg msg)
    {
        if (msg == null || !IsCurrentGame(msg.gameId)) return;
        GuiManager.ShowAlert(DeletedAlert, "OK", () => SceneManager.LoadScene(MainMenuScene));
    }

    /// <summary>
    /// The other player left the game on the board: the player may leave too or play on (the
    /// other player may come back). A leave of another game, this player's own, or one after the
    /// game has ended shows nothing.
    /// </summary>
    public void OnGameLeave(ChatGameLeaveMsg msg)
    {
        if (msg == null || !IsCurrentGame(msg.gameId) || msg.src == Profile.Id || IsOver) return;
        if (gameLeaveMsgObj != null) Destroy(gameLeaveMsgObj);
        var gameId = msg.gameId!;
        // Playing on is the main choice; leaving, which ends the game for this player, takes the warning's place.
        gameLeaveMsgObj = GuiManager.ShowAlert(LeftAlert,
            "Play", null,
            "Leave", () =>
            {
                SocialController.Instance?.SendLeaveGame(gameId);
                SceneManager.LoadScene(MainMenuScene);
            }, BoxChoice.Reject);
    }

    /// <summary>A player came back into the game on the board: the leave alert goes, no button run.</summary>
    public void OnGameJoined(ChatGameJoinMsg msg)
    {
        if (msg == null || gameLeaveMsgObj == null || !IsCurrentGame(msg.gameId)) return;
        Destroy(gameLeaveMsgObj);
        gameLeaveMsgObj = null;
    }

    protected override void OnApplicationPause(bool paused)
    {
        Log.Info(paused ? "True" : "False");
        if (!paused) StartTask(ReJoin());
    }

    // A new connection of the chat client has not joined the game: the opponent's records would
    // stay in the server's history and the turn would never come back.
    private void OnChatConnected()
    {
        var mp = MultiPlayerGameController.Instance;
        if (IsLive && AppManager.IsMultiplayer && mp != null && !mp.JoinedPresentConnection) StartTask(ReJoin());
    }

    /// <summary>
    /// Joins the game on the board again once the chat client is connected: after a resume and
    /// after every new connection, once per connection. Its welcome brings what was missed.
    /// </summary>
    public IEnumerator ReJoin()
    {
        while (!SocialController.Connected) yield return null;
        if (!AppManager.IsMultiplayer) yield break;
        var mp = MultiPlayerGameController.Instance;
        int connection = MultiPlayerGameController.PresentConnection;
        if (rejoinSentOn == connection || mp?.joinedConnection == connection) yield break;
        var gameId = Welcome?.gameId;
        Log.Info("Rejoin " + gameId);
        if (mp == null || UTILES.IsNullOrEmpty(gameId)) yield break;
        rejoinSentOn = connection;
        SocialController.Instance?.SendJoinGame(gameId!);
    }
}
