using System.Collections;
using Kinfold.Engine;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// The game scene in a given state and language, for screenshots: "game-start-LANG" on the start
/// panel, "game-play-LANG" just after the first throw has landed, "game-claim-LANG" with an open claim
/// panel, "game-over-LANG" at the solo game-over popup with the last tile's words in their bubble,
/// "game-facing-LANG" just after the start in the face-to-face layout (which it keeps in the
/// preferences, as the settings would), and the online game's page
/// ("game-online-LANG") with its win and lose popups ("game-onlinewin-LANG", "game-onlinelose-LANG"),
/// LANG one of en, ar, ur, hi, fil. KINFOLD_SEED seeds every game scene, so a
/// played game repeats.
/// </summary>
[SceneRegistrar]
public static class GameSceneStates
{
    public const string SeedVariable = "KINFOLD_SEED";
    public const string ReadyLine = "Game scene state ready";

    private static readonly (string suffix, LanguageCode language)[] languages =
    {
        ("en", LanguageCode.EN), ("ar", LanguageCode.AR), ("ur", LanguageCode.UR), ("hi", LanguageCode.HI), ("fil", LanguageCode.FIL),
    };

    public static void Register()
    {
        if (int.TryParse(Environment.GetEnvironmentVariable(SeedVariable), out int seed)) GameScene.Seed = seed;
        foreach (var (suffix, language) in languages)
            foreach (var state in Enum.GetValues<GameSceneDirector.State>())
                GameStartup.RegisterScene("game-" + state.ToString().ToLowerInvariant() + "-" + suffix, _ =>
                {
                    Localization.CurrentLanguage = language;
                    GameScene.Seed ??= 11;
                    GameScene.Build();
                    new GameObject("Director").AddComponent<GameSceneDirector>().state = state;
                });
    }
}

/// <summary>Brings the game scene to one state by the game's own operations, as a player's presses would.</summary>
public class GameSceneDirector : GameBehaviour
{
    public enum State { Start, Play, Claim, Over, Facing, Online, OnlineWin, OnlineLose }

    /// <summary>The other player of the online states, with a long name that must fit its card.</summary>
    public const string OnlineFriend = "Grandma Rosalind";

    public State state;

    protected override void Start() => StartTask(Run());

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(0.5f);
        var hud = UIController.Instance!;
        var controller = GameController.Instance!;
        if (state == State.Start)
        {
            Log.Info(GameSceneStates.ReadyLine);
            yield break;
        }
        if (state == State.Facing) Profile.InGameLayout = 1;
        var start = UTILES.findChildByName<Kinfold.Engine.UI.Button>(hud.GameObject, HudBuilder.StartButtonName)!;
        start.OnClick.Invoke();
        yield return new WaitForSeconds(1f);
        switch (state)
        {
            case State.Play:
                controller.RollDice();
                yield return new WaitUntil(() => controller.players[0].playerLocation > 0 && !controller.players[0].isMoving);
                break;
            case State.Claim:
                int tile = controller.tileManager!.tiles.FindIndex(t => t.info.HaveIndex && t.info.GameMsgType == InGameMsgs.GameMsgType.Gift);
                controller.SetPlayerToLocation(tile, 0);
                yield return null;
                StartTask(controller.ValidateTile(controller.tileManager.tiles[tile].info, controller.players[0]));
                yield return new WaitForSeconds(0.6f);
                controller.giftHandler!.openGiftButton!.OnClick.Invoke();
                break;
            case State.Over:
                // The second player on the finish, on turn: the game's own end test hides the roll
                // panels and opens the popup after its pause.
                controller.SetPlayerToLocation(24, 0);
                controller.SetPlayerToLocation(33, 1);
                controller.SetTurn(1);
                yield return null;
                controller.ShowMessage(controller.tileManager!.tiles[33].info.message);
                yield return controller.CheckGameOver();
                break;
            case State.Online:
            case State.OnlineWin:
            case State.OnlineLose:
                GoOnline(hud, controller);
                yield return new WaitForSeconds(0.3f);
                if (state != State.Online && controller.rollButtonsGroup != null) controller.rollButtonsGroup.Index = -1;
                if (state == State.OnlineWin) hud.ShowMPWinPopup();
                if (state == State.OnlineLose) hud.ShowMPLosePopup();
                break;
        }
        // Held still once the state has settled, so a slow machine's screenshot still finds it.
        yield return new WaitForSeconds(0.8f);
        Time.TimeScale = 0;
        Log.Info(GameSceneStates.ReadyLine);
    }

    // The HUD of an online game this device owns, with the friend on line, as a welcome would set it;
    // nothing is sent and nothing is recorded in the profile.
    private static void GoOnline(UIController hud, GameController controller)
    {
        if (MultiPlayerGameController.Instance is not { } online)
        {
            Log.Error("No online game controller to show the online page with");
            return;
        }
        var welcome = new ChatGameWelcomeMsg
        {
            src = Profile.Id, dst = "friend", gameId = "preview",
            srcInfo = new ChatUserInfo { guid = Profile.Id, name = Profile.PlayerName, avatar = Profile.PlayerAvatar },
            dstInfo = new ChatUserInfo { guid = "friend", name = OnlineFriend, avatar = "Owl_01", status = true },
        };
        typeof(MultiPlayerGameController).GetProperty(nameof(MultiPlayerGameController._CurrentWelcomeMsgGame))!
            .GetSetMethod(true)!.Invoke(online, new object?[] { welcome });
        AppManager.Instance.currentMode = AppManager.GameMode.Multiplayer;
        controller.mutliplayerSite = 0;
        // As the start of an online game leaves them: no second-player panel, no shop, the friend's pawn.
        controller.character2Selector?.SetActive(false);
        controller.buildBtn?.SetActive(false);
        controller.players[1].LoadCharacter(welcome.dstInfo.avatar);
        hud.UpdateProfiles();
        hud.SetLayout();
        controller.UpdateDiceButtons();
    }
}
