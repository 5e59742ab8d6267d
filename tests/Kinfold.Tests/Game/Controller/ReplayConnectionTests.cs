using System.Collections;
using Kinfold.Engine;

namespace Kinfold.Tests.Game.Controller;

/// <summary>
/// The running game and the chat connection on one device: records dropped while the present
/// connection has not joined, one join per new connection, own records sent again after a join,
/// and batches stopped when their scene goes away.
/// </summary>
public class ReplayConnectionTests : ControllerTest
{
    private const string Other = "other";
    private static MultiPlayerGameController Mp => MultiPlayerGameController.Instance!;
    private static SocialController Chat => SocialController.Instance!;

    private static ChatGameTextMsg From(string src, BaseAction action, string gameId = "g-1") => new() { gameId = gameId, src = src, msg = action.Serialize() };

    // A step of the opponent on turn that it may make again and again: a verdict on an answer, shown at once.
    private static UserAnswerReplyAction Verdict(int n) => new() { question = "Q" + n, answer = "a", accept = true };

    // The opponent's walk after a throw of 6 from the start: it takes a few seconds.
    private static SetPlayerToLocationAction Walk => new() { loc = 6, turn = 1 };

    private static void Thrown(GameController gc) => gc.Track(new ThrowDiceAction { turn = 1, value = 6, path = -1 }, fromOpponent: true);

    private static string[] Plays => Log.Recent().Where(e => e.Message.StartsWith("actions:") && e.Message.Contains(":Play "))
        .Select(e => e.Message[(e.Message.IndexOf(" json:", StringComparison.Ordinal) + 6)..]).ToArray();

    private string[] Joins => Posted.Where(p => p.StartsWith("ChatGameJoinMsg:")).ToArray();

    private int Lines(string line) => Log.Recent().Count(e => e.Message == line);

    /// <summary>A new connection's snapshot, as the chat client dispatches it.</summary>
    private void Snapshot()
    {
        Chat.Dispatch("ChatWelcomeMsg:{\"time\":1,\"src\":\"" + Profile.Id + "\"}");
        Host.Step();
    }

    /// <summary>The server's answer to a join of the game on the board, with its history.</summary>
    private void JoinWelcome(params ChatGameTextMsg[] history)
    {
        var welcome = new ChatGameWelcomeMsg { time = 2, gameId = "g-1", src = Profile.Id, dst = Other, messages = history.ToList() };
        Chat.Dispatch("ChatGameWelcomeMsg:" + Json.Serialize(welcome));
    }

    private GameController OnlineBoard()
    {
        Online(0);
        var gc = Scene();
        Playing(gc, 1, 0);
        return gc;
    }

    [Fact]
    public void Records_between_a_disconnect_and_the_join_welcome_are_dropped_and_the_welcome_plays_them_once()
    {
        var gc = OnlineBoard();
        Mp.OnGameTextMsg(From(Other, Verdict(1)));
        Assert.True(Host.RunUntil(() => Mp.playActionCoroutine == null, 200));

        Host.Pause(true);
        Mp.OnGameTextMsg(From(Other, Verdict(2)));
        Host.Pause(false);
        Host.Step(3);
        Assert.Empty(Joins);
        Snapshot();
        Mp.OnGameTextMsg(From(Other, Verdict(3)));
        Host.Step(3);
        Assert.Equal(2, Lines("Game record of game g-1 dropped: this connection has not joined the game yet, its welcome brings it"));
        Assert.Equal(["True", "False"], Log.Recent().Where(e => e.Message is "True" or "False").Select(e => e.Message));
        // The resume and the new connection ask once between them.
        Assert.Single(Joins);
        Assert.Equal(1, Lines("Rejoin g-1"));
        Assert.Equal("Q1", Shown(gc.otherMessageText));

        JoinWelcome(From(Other, Verdict(1)), From(Other, Verdict(2)), From(Other, Verdict(3)));
        Assert.True(Host.RunUntil(() => Mp.playActionCoroutine == null, 400));
        Mp.OnGameTextMsg(From(Other, Verdict(4)));
        Assert.True(Host.RunUntil(() => Mp.playActionCoroutine == null, 200));
        Assert.Equal(Enumerable.Range(1, 4).Select(i => Json.Serialize(Verdict(i))), Plays);
        Assert.Equal("Q4", Shown(gc.otherMessageText));
        Assert.Equal(4, Mp.Taken("g-1", Other));

        // Every further connection joins once more.
        Host.Pause(true);
        Host.Pause(false);
        Snapshot();
        Host.Step(3);
        Assert.Equal(2, Joins.Length);
        Assert.All(Joins, j => Assert.Contains("\"gameId\":\"g-1\"", j));
    }

    [Fact]
    public void A_join_is_sent_only_once_connected_and_not_at_all_on_one_device()
    {
        var gc = OnlineBoard();
        Host.Pause(true);
        Host.Pause(false);
        Host.Step(20);
        Assert.Empty(Joins);
        Snapshot();
        Assert.Single(Joins);

        AppManager.Instance.currentMode = AppManager.GameMode.Solo;
        Run(gc, gc.ReJoin(), 5);
        Assert.Single(Joins);
        Assert.Equal(1, Lines("Rejoin g-1"));
    }

    [Fact]
    public void Records_of_anyone_but_the_opponent_are_dropped_with_a_log_line()
    {
        var gc = OnlineBoard();
        Mp.OnGameTextMsg(From("stranger", new NextTurnAction { turn = 0 }));
        Mp.OnGameTextMsg(From(Profile.Id, new NextTurnAction { turn = 0 }));
        Mp.OnGameTextMsg(new ChatGameTextMsg { gameId = "g-1", msg = new NextTurnAction { turn = 0 }.Serialize() });
        Host.Step(3);
        Assert.Equal(1, gc.turn);
        Assert.Empty(Mp.actions);
        Assert.Equal(1, Lines("Game record of game g-1 from stranger dropped: not the opponent"));
        Assert.Equal(1, Lines("Game record of game g-1 from " + Profile.Id + " dropped: not the opponent"));
        Assert.Equal(1, Lines("Game record of game g-1 from  dropped: not the opponent"));

        // The invitee's opponent is the owner.
        Online(1);
        var invited = Scene("Invited");
        Mp.OnGameTextMsg(From(Other, new NextTurnAction { turn = 1 }));
        Host.Step(2);
        Assert.Equal(1, invited.turn);
    }

    private static string Gift(int loc) => "GiftLocationAction:{\\\"loc\\\":" + loc + "}";

    private int Sent(int loc) => Posted.Count(p => p.StartsWith("ChatGameTextMsg:") && p.Contains(Gift(loc)));

    [Fact]
    public void Own_records_the_server_lacks_go_out_again_after_each_join_and_a_fresh_entry_drops_them()
    {
        var gc = OnlineBoard();
        GameController.PublishAction = null;
        GameController.SubmitAction(new GiftLocationAction { loc = 11 });
        Assert.Equal(1, Sent(11));

        Host.Pause(true);
        GameController.SubmitAction(new GiftLocationAction { loc = 12 });
        Assert.Equal(0, Sent(12));
        Host.Pause(false);
        Snapshot();
        GameController.SubmitAction(new GiftLocationAction { loc = 13 });
        Assert.Equal(0, Sent(13));

        var own11 = From(Profile.Id, new GiftLocationAction { loc = 11 });
        JoinWelcome(own11);
        Assert.Equal((1, 1, 1), (Sent(11), Sent(12), Sent(13)));
        Assert.True(Posted.FindIndex(p => p.Contains(Gift(12))) < Posted.FindIndex(p => p.Contains(Gift(13))));
        Assert.Contains(Log.Recent(), e => e.Message == "2 own game records of game g-1 sent again");

        // The next join's history still lacks the last one (its frame was lost with the socket).
        JoinWelcome(own11, From(Profile.Id, new GiftLocationAction { loc = 12 }));
        Assert.Equal((1, 1, 2), (Sent(11), Sent(12), Sent(13)));
        JoinWelcome(own11, From(Profile.Id, new GiftLocationAction { loc = 12 }), From(Profile.Id, new GiftLocationAction { loc = 13 }));
        Assert.Equal((1, 1, 2), (Sent(11), Sent(12), Sent(13)));
        // Joined: the next record goes out at once.
        GameController.SubmitAction(new GiftLocationAction { loc = 14 });
        Assert.Equal(1, Sent(14));

        // A fresh entry starts from the history alone.
        Mp._CurrentWelcomeMsgGame!.messages = [own11];
        gc.Init();
        Assert.Contains(Log.Recent(), e => e.Message == "3 own game records the history of game g-1 lacks dropped");
        Assert.Single(Mp.OwnRecords);
        Assert.Contains(Gift(11), Mp.OwnRecords[0]);
    }

    private static IEnumerator StartAtOnce(Action start)
    {
        start();
        yield break;
    }

    [Fact]
    public void A_welcome_for_another_game_stops_the_batch_and_the_new_game_records_play()
    {
        var gc = OnlineBoard();
        SceneManager.Register(MultiPlayerGameController.GameSceneName, _ => { });
        SocialController.OnSocialGameStart = StartAtOnce;
        Thrown(gc);
        Mp.OnGameTextMsg(From(Other, Walk));
        Mp.OnGameTextMsg(From(Other, new NextTurnAction { turn = 0 }));
        Host.Step(5);
        Assert.True(gc.playActions);

        // The running game's own welcome adds to the queue and stops nothing.
        JoinWelcome(From(Other, Walk), From(Other, new NextTurnAction { turn = 0 }), From(Other, Verdict(1)));
        Assert.Equal(2, Mp.actions.Count);
        Assert.NotNull(Mp.playActionCoroutine);

        var next = new ChatGameWelcomeMsg { gameId = "g-2", src = Profile.Id, dst = "friend", messages = [] };
        Chat.Dispatch("ChatGameWelcomeMsg:" + Json.Serialize(next));
        Assert.Null(Mp.playActionCoroutine);
        Assert.Empty(Mp.actions);
        Assert.True(Host.RunUntil(() => GameController.Instance == null && !Chat.pauseMessageQueue, 20));

        var second = Scene("Second");
        // The invitee answers the owner's question: the turn passes.
        Mp.OnGameTextMsg(From("friend", new UserAnswerAction { question = "Q", answer = "a", correct = true }, "g-2"));
        Assert.True(Host.RunUntil(() => Mp.playActionCoroutine == null, 10));
        Assert.Equal(1, second.turn);
    }

    [Fact]
    public void A_batch_whose_scene_unloads_is_stopped_and_the_next_scene_plays_again()
    {
        var gc = OnlineBoard();
        Thrown(gc);
        Mp.OnGameTextMsg(From(Other, Walk));
        Mp.OnGameTextMsg(From(Other, new NextTurnAction { turn = 0 }));
        Host.Step(5);
        GameObject.Destroy(gc.GameObject);
        Host.Step();
        Assert.Null(Mp.playActionCoroutine);
        Assert.Empty(Mp.actions);
        // Only the record that had started counts as taken.
        Assert.Equal(1, Mp.Taken("g-1", Other));

        var again = Scene("Again");
        Mp.OnGameTextMsg(From(Other, new UserAnswerAction { question = "Q", answer = "a", correct = true }));
        Assert.True(Host.RunUntil(() => Mp.playActionCoroutine == null, 10));
        Assert.Equal(1, again.turn);
    }
}
