using System.Collections;
using Kinfold.Engine;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// The game scene in a given state and language, for screenshots: "game-play-LANG" just after the
/// first throw has landed, "game-claim-LANG" with an open claim panel, "game-over-LANG" at the solo
/// game-over popup, LANG one of en, ar, ur, hi, fil. KINFOLD_SEED seeds every game scene, so a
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
    public enum State { Play, Claim, Over }

    public State state;

    protected override void Start() => StartTask(Run());

    private IEnumerator Run()
    {
        yield return new WaitForSeconds(0.5f);
        var hud = UIController.Instance!;
        var controller = GameController.Instance!;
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
                controller.SetPlayerToLocation(33, 1);
                controller.SetPlayerToLocation(24, 0);
                yield return null;
                hud.ShowSplitGameOver(controller.p2Name);
                break;
        }
        Log.Info(GameSceneStates.ReadyLine);
    }
}
