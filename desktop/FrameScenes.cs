using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold.Desktop;

/// <summary>
/// Scenes the window-frame benchmarks run: "game-rest" a solo game started and left still,
/// "game-walk" the same game with the pawn walking eight tiles over and over.
/// </summary>
[SceneRegistrar]
public static class FrameScenes
{
    public const int Seed = 11;

    public static void Register()
    {
        GameStartup.RegisterScene("game-rest", _ => Build(walk: false));
        GameStartup.RegisterScene("game-walk", _ => Build(walk: true));
    }

    private static void Build(bool walk)
    {
        AppManager.Instance.currentMode = AppManager.GameMode.Solo;
        GameScene.Seed = Seed;
        var hud = GameScene.Build();
        new GameObject("FrameDriver").AddComponent<SoloGameDriver>().Setup(hud.GameObject, walk);
    }

    /// <summary>Presses the start panel's button, then (walking) keeps the first pawn going round.</summary>
    private sealed class SoloGameDriver : GameBehaviour
    {
        private GameObject? hud;
        private bool walk;

        public void Setup(GameObject hudRoot, bool walking) { hud = hudRoot; walk = walking; }

        protected override void Start() => StartTask(Drive());

        private IEnumerator Drive()
        {
            yield return null;
            UTILES.findChildByName<Button>(hud, HudBuilder.StartButtonName)?.OnClick.Invoke();
            if (!walk) yield break;
            while (GameController.Instance == null) yield return null;
            var controller = GameController.Instance;
            for (int i = 0; i < 30; i++) yield return null;
            while (true)
            {
                controller.SetPlayerToLocation(0, 0);
                yield return controller.StartTask(controller.MovePlayerToLocation(8, 0, true));
            }
        }
    }
}
