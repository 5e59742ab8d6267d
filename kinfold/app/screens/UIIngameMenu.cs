using Kinfold.Engine;

namespace Kinfold;

/// <summary>The game scene's own menu: back to the menu, or the same game again.</summary>
public class UIIngameMenu : GameBehaviour
{
    public const string MainMenuScene = "MainMenu";

    /// <summary>Back to the menu; in a multiplayer game the other player is told first.</summary>
    public void GoToMainMenu()
    {
        // A finished game has no leaving: the other player is not told "left" after the end.
        if (AppManager.IsMultiplayer && GameController.Instance is not { IsOver: true })
        {
            var gameId = MultiPlayerGameController.Instance?._CurrentWelcomeMsgGame?.gameId;
            if (gameId == null) Log.Error("GoToMainMenu: no multiplayer game is known; nothing to leave");
            else SocialController.Instance?.SendLeaveGame(gameId);
        }
        SceneManager.LoadScene(MainMenuScene);
    }

    /// <summary>Loads the active scene again.</summary>
    public void PlayAgain() => SceneManager.LoadScene(SceneManager.GetActiveScene().Name);
}
