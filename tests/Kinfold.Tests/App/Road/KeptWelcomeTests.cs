using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold.Tests.App.Road;

/// <summary>A game welcome that cannot start its game when it comes: kept, the queue going on, and taken once it can.</summary>
public class KeptWelcomeTests : RoadTest
{
    private const string Welcome = "ChatGameWelcomeMsg:{\"time\":5,\"src\":\"p-2\",\"dst\":\"device-1\",\"gameId\":\"g-8\",\"messages\":[]}";

    private static SocialController Chat => SocialController.Instance!;

    private static void Queue(string text) => Chat.EnqueueMessage(new WebSocketFrame(true, text, Array.Empty<byte>()));

    private int Dispatched => WholeLog.Count(l => l.StartsWith("WS OnMessage: "));

    private static UILoadingScreen WaitingScreen()
    {
        var overlay = new GameObject("overlay");
        overlay.SetActive(false);
        var screen = new GameObject("Loading").AddComponent<UILoadingScreen>();
        screen.waitUI = overlay;
        return screen;
    }

    private static GameObject Box() => SceneManager.GetActiveScene().GetRootGameObjects().Single(g => g.Name == "AlertWithOneButton" && g.IsAlive);

    // The welcome went through and nothing started: the next frame was dispatched as well.
    private void AssertKept(string why)
    {
        Assert.Equal("g-8", Chat.KeptWelcome?.gameId);
        Assert.False(Chat.pauseMessageQueue);
        Assert.Equal(2, Dispatched);
        Assert.DoesNotContain("GameScene", Loaded);
        Assert.Contains(WholeLog, l => l.StartsWith("Game welcome g-8 kept: " + why));
    }

    [Fact]
    public void A_welcome_that_comes_while_a_box_is_open_waits_and_starts_its_game_when_the_box_closes()
    {
        Start();
        WaitingScreen();
        GuiManager.ShowAlert("Your friend has left the game", "OK");
        Host.Step();
        Queue(Welcome);
        Queue("IMGetServerTimeReply:");
        Host.Step(80);
        AssertKept("a message box is open");

        UTILES.findChildByName<Button>(Box(), "Accept")!.OnClick.Invoke();
        Assert.True(Host.RunUntil(() => Loaded.Contains("GameScene"), 200));
        Assert.Null(Chat.KeptWelcome);
        Assert.Equal("g-8", MultiPlayerGameController.Instance!._CurrentWelcomeMsgGame?.gameId);
        Assert.Contains("Kept game welcome g-8 taken", WholeLog);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void On_the_board_of_a_finished_game_a_welcome_starts_its_game_at_once_and_mid_game_it_waits_for_the_menu(bool over)
    {
        Start();
        Host.Step();
        var board = new GameObject("GameController").AddComponent<GameController>();
        if (over) board.lastWinner = 0;
        Host.Step();
        Queue(Welcome);
        Queue("IMGetServerTimeReply:");
        if (over)
        {
            Assert.True(Host.RunUntil(() => Loaded.Contains("GameScene"), 20));
            Assert.Equal("g-8", MultiPlayerGameController.Instance!._CurrentWelcomeMsgGame?.gameId);
            return;
        }
        Host.Step(80);
        AssertKept("no waiting screen, no game starts");

        // Back in the menu: its waiting screen takes the welcome.
        GameObject.Destroy(board.GameObject);
        WaitingScreen();
        Assert.True(Host.RunUntil(() => Loaded.Contains("GameScene"), 200));
        Assert.Equal("g-8", MultiPlayerGameController.Instance!._CurrentWelcomeMsgGame?.gameId);
    }

    // A reset world marks its objects destroyed without running their OnDestroy: its finished board is no board to start on.
    [Fact]
    public void A_finished_board_left_by_a_reset_world_starts_nothing()
    {
        using (var old = new HeadlessHost(1f / 50f))
        {
            old.Start("Empty");
            new GameObject("GameController").AddComponent<GameController>().lastWinner = 0;
            old.Step();
        }
        Start();
        Queue(Welcome);
        Queue("IMGetServerTimeReply:");
        Host.Step(80);
        AssertKept("no waiting screen, no game starts");
    }

    [Theory]
    [InlineData("ChatGameDeleteMsg:{\"src\":\"p-2\",\"gameId\":\"g-8\"}", "deleted")]
    [InlineData("ChatGameRejectMsg:{\"src\":\"p-2\",\"gameId\":\"g-8\"}", "rejected")]
    public void A_kept_welcome_of_a_game_deleted_or_rejected_meanwhile_starts_nothing(string frame, string word)
    {
        Start();
        Queue(Welcome);
        Queue(frame);
        Host.Step(3);
        Assert.Null(Chat.KeptWelcome);
        Assert.Contains("Kept game welcome g-8 dropped: the game was " + word, WholeLog);
        WaitingScreen();
        Host.Step(120);
        Assert.DoesNotContain("GameScene", Loaded);
    }
}
