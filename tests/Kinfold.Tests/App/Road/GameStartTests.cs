using System.Text.RegularExpressions;
using Kinfold.Engine;

namespace Kinfold.Tests.App.Road;

/// <summary>Every game start through the waiting screen, the chat queue around it, and the way back.</summary>
public class GameStartTests : RoadTest
{
    private const string Welcome = "ChatGameWelcomeMsg:{\"time\":5,\"src\":\"p-2\",\"dst\":\"device-1\",\"gameId\":\"g-7\",\"messages\":[]}";

    private static SocialController Chat => SocialController.Instance!;

    private static void Queue(string text) => Chat.EnqueueMessage(new WebSocketFrame(true, text, Array.Empty<byte>()));

    private static UILoadingScreen WaitingScreen(string name = "Loading")
    {
        var go = new GameObject(name);
        var overlay = new GameObject(name + " overlay");
        overlay.SetActive(false);
        var screen = go.AddComponent<UILoadingScreen>();
        screen.waitUI = overlay;
        return screen;
    }

    private int Dispatched => WholeLog.Count(l => l.StartsWith("WS OnMessage: "));

    [Fact]
    public void A_welcome_pauses_the_queue_waits_a_second_of_game_time_then_opens_the_game_and_resumes_a_frame_after()
    {
        Start();
        var screen = WaitingScreen();
        Host.Step();
        var order = new List<string>();
        SocialController.OnGameWelcomeMsg += w => order.Add("welcome " + w.gameId);
        SceneManager.SceneLoaded += (s, _) => order.Add("loaded " + s.Name);

        Queue(Welcome);
        Queue("ChatPrivateTextMsg:{}");
        Queue("ChatGameTextMsg:{\"gameId\":\"g-7\",\"msg\":\"a:b\"}");
        Host.Step();
        Assert.True(Chat.pauseMessageQueue);
        Assert.True(screen.waitUI!.ActiveSelf);
        Assert.Equal("g-7", Chat.lastGameWelcomeMsg!.gameId);
        Assert.Contains("Pause Message Queue", WholeLog);

        // Game time stopped: the wait does not end.
        Time.TimeScale = 0;
        Host.Step(100);
        Assert.Empty(order);
        Time.TimeScale = 1;
        Host.Step(45);
        Assert.Empty(order);
        Assert.True(Host.RunUntil(() => order.Count > 0, 20));
        Assert.Equal("welcome g-7", order[0]);
        var controller = MultiPlayerGameController.Instance!;
        Assert.Same(Chat.lastGameWelcomeMsg, controller._CurrentWelcomeMsgGame);
        Assert.True(AppManager.IsMultiplayer);
        Assert.Empty(controller.actions);
        Assert.Equal(1, Dispatched);

        Assert.True(Host.RunUntil(() => order.Contains("loaded GameScene"), 20));
        Assert.True(Chat.pauseMessageQueue);
        Assert.Contains("Scene has loaded: GameScene", WholeLog);
        Host.Step();
        Assert.False(Chat.pauseMessageQueue);
        Assert.Contains("Resume Message Queue", WholeLog);
        // The frames that waited go, at least one a frame.
        Assert.True(Host.RunUntil(() => Dispatched == 3, 2));
        Assert.Equal(0, Chat.QueuedMessages);
    }

    [Fact]
    public void Without_a_waiting_screen_the_welcome_is_kept_no_game_starts_and_the_queue_goes_on()
    {
        Start();
        Queue(Welcome);
        Queue("ChatGameTextMsg:{}");
        Host.Step();
        Assert.Equal("g-7", Chat.lastGameWelcomeMsg!.gameId);
        Assert.False(Chat.pauseMessageQueue);
        Assert.Contains(WholeLog, l => l.Contains("no game starts"));
        Host.Step(80);
        Assert.Equal(2, Dispatched);
        Assert.DoesNotContain("GameScene", Loaded);
        Assert.Null(MultiPlayerGameController.Instance!._CurrentWelcomeMsgGame);
    }

    [Fact]
    public void Of_two_waiting_screens_only_the_last_registered_shows_its_overlay_and_a_disabled_one_is_out()
    {
        Start();
        var first = WaitingScreen("First");
        var second = WaitingScreen("Second");
        Host.Step();
        int solo = 0;
        var runner = new GameObject("menu").AddComponent<UIIngameMenu>();
        runner.StartTask(MenuController.OnSplitScreenStart!(() => solo++));
        Host.Step();
        Assert.Equal((false, true), (first.waitUI!.ActiveSelf, second.waitUI!.ActiveSelf));
        Assert.True(Host.RunUntil(() => solo == 1, 80));

        first.GameObject.SetActive(false);
        second.GameObject.SetActive(false);
        Assert.Null(MenuController.OnSplitScreenStart);
        Assert.Null(SocialController.OnSocialGameStart);
    }

    [Theory]
    [InlineData("ChatGameWelcomeMsg", "Chat frame ChatGameWelcomeMsg dropped")]        // no ":" at all
    [InlineData("ChatGameWelcomeMsg:{not json", "Chat frame ChatGameWelcomeMsg dropped")]
    [InlineData("chatFriendStatusMsg:{}", "Unknown message chatFriendStatusMsg")]            // a name in other letter case
    [InlineData("ChatFriendStatusMsg:{\"online\":\"yes\"}", "Chat frame ChatFriendStatusMsg dropped")] // a member of the wrong type
    public void A_bad_or_unknown_frame_is_logged_dropped_and_the_queue_goes_on(string frame, string line)
    {
        Start();
        Queue(frame);
        Queue("IMGetServerTimeReply:{}");
        Host.Step(2);
        Assert.Contains(WholeLog, l => l.StartsWith(line));
        Assert.Equal(2, Dispatched);
        Assert.False(Chat.pauseMessageQueue);
    }

    [Fact]
    public void A_binary_frame_is_dropped_unread()
    {
        Start();
        Chat.EnqueueMessage(new WebSocketFrame(false, null, new byte[] { 1, 2 }));
        Host.Step();
        Assert.Equal((0, 0), (Dispatched, Chat.QueuedMessages));
    }

    private void InGameAfterWelcome()
    {
        Start();
        WaitingScreen();
        Host.Step();
        Queue(Welcome);
        Assert.True(Host.RunUntil(() => ActiveScene == "GameScene" && !Chat.pauseMessageQueue, 200));
    }

    [Fact]
    public void Main_menu_in_a_multiplayer_game_posts_the_leave_frame_first()
    {
        InGameAfterWelcome();
        var menu = new GameObject("InGameMenu").AddComponent<UIIngameMenu>();
        menu.GoToMainMenu();
        var frame = Assert.Single(Posted);
        Assert.Equal("ChatGameLeaveMsg:{\"time\":T,\"src\":\"device-1\",\"gameId\":\"g-7\",\"srcInfo\":null}",
            Regex.Replace(frame, "\"time\":\\d+", "\"time\":T"));
        Host.Step(2);
        Assert.Equal("MainMenu", ActiveScene);
        // The post ran on the chat client, which the load left standing: it logged the missing socket.
        Assert.Contains("_PostToSocket ws_iMmsg == null", WholeLog);
    }

    [Fact]
    public void Main_menu_in_a_solo_game_posts_nothing_and_play_again_reloads_in_either_mode()
    {
        Start("GameScene");
        var scene = SceneManager.GetActiveScene();
        new GameObject("InGameMenu").AddComponent<UIIngameMenu>().PlayAgain();
        Host.Step();
        Assert.Equal("GameScene", ActiveScene);
        Assert.NotEqual(scene.Handle, SceneManager.GetActiveScene().Handle);

        AppManager.Instance.currentMode = AppManager.GameMode.Multiplayer;
        new GameObject("InGameMenu").AddComponent<UIIngameMenu>().PlayAgain();
        Host.Step();
        Assert.Equal("GameScene", ActiveScene);
        Assert.Empty(Posted);

        AppManager.Instance.currentMode = AppManager.GameMode.Solo;
        new GameObject("InGameMenu").AddComponent<UIIngameMenu>().GoToMainMenu();
        Host.Step();
        Assert.Equal("MainMenu", ActiveScene);
        Assert.Empty(Posted);
    }
}
