using System.Collections;
using Kinfold.Engine;
using Kinfold.Tests.Social;

namespace Kinfold.Tests.Game.Controller;

/// <summary>
/// The running game against the server over loopback: a dropped connection is followed by one
/// join on the new connection, whose welcome brings the opponent's records missed meanwhile and
/// takes this device's record made meanwhile.
/// </summary>
public class ReplayLoopbackTests : ChatTest
{
    private const string Opponent = "p-2";

    private static IEnumerator StartAtOnce(Action start)
    {
        start();
        yield break;
    }

    // The game scene as far as the replay needs it: the controller and its two pawns.
    private static void BuildGameScene(Kinfold.Engine.Scene scene)
    {
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.players = [new GameObject("Pawn 0").AddComponent<PlayerController>(), new GameObject("Pawn 1").AddComponent<PlayerController>()];
    }

    private static string Text(string gameId, BaseAction action)
        => "ChatGameTextMsg:" + Json.Serialize(new ChatGameTextMsg { time = 1, src = Opponent, gameId = gameId, msg = action.Serialize() });

    // One frame at a time: the socket takes one send at once.
    private void Send(WebSocketClient socket, string text)
    {
        var send = socket.Send(text);
        Assert.True(StepUntil(() => send.IsDone) && send.Success);
    }

    private int Played => WholeLog.Count(l => l.StartsWith("actions:UserAnswerReplyAction:Play "));

    // A step the opponent on turn may make again and again: a verdict on an answer.
    private static UserAnswerReplyAction Verdict(int n) => new() { question = "Q" + n, answer = "a", accept = true };

    [Fact]
    public void A_dropped_connection_joins_the_game_once_on_the_next_one_and_nothing_is_played_or_stored_twice()
    {
        SceneManager.Register(MultiPlayerGameController.GameSceneName, BuildGameScene);
        SocialController.OnSocialGameStart = StartAtOnce;
        StartChat();
        Server.Relay.AddPlayer(Me, "Sam");
        Server.Services.Tokens.AllowFirstKey(Me);
        Server.Relay.AddPlayer(Opponent, "Pat");
        SignedInOnline();
        Chat.OnSignIn();
        Assert.True(StepUntil(() => SocialController.Connected));

        using var other = new WebSocketClient(SocialController.ChatEndpoint(Opponent));
        other.SetRequestHeader("Authorization", "Bearer " + Server.Services.Tokens.Mint(Opponent));
        other.Connect();
        Assert.True(StepUntil(() => Server.Relay.IsOnline(Opponent)));
        // A controller of an earlier world may still stand in the static until the scene's own starts.
        var earlier = GameController.Instance;
        var gameId = Server.Relay.StartGame(Me, Opponent);
        Assert.True(StepUntil(() => GameController.Instance != earlier && Server.Relay.Game(gameId)!.History.Count == 1));
        var gc = GameController.Instance!;
        Assert.True(gc.iamtheowner);

        // The opponent is on turn: the relay takes the opponent's verdicts only then.
        gc.SetTurn(1);
        GameController.SubmitAction(new NextTurnAction { turn = 1 });
        Assert.True(StepUntil(() => Server.Relay.Game(gameId)!.History.Count == 2));
        Send(other, Text(gameId, Verdict(1)));
        Assert.True(StepUntil(() => Played == 1 && gc.turn == 1));

        Assert.True(Server.Relay.DropSocket(Me));
        Chat.elapsed = 0;
        Send(other, Text(gameId, Verdict(2)));
        Send(other, Text(gameId, Verdict(3)));
        Assert.True(StepUntil(() => Server.Relay.Game(gameId)!.History.Count == 5 && Chat.ws_iMsg!.ReadyState == WebSocketReadyState.Closed));
        // The socket is closed but the check has not yet noticed: a record made now belongs to the
        // dead connection and must not ride on to the next one ahead of the join (an earlier
        // record may have been lost with the socket).
        Assert.True(SocialController.Connected);
        var early = new UserAnswerAction { question = "Q7", answer = "a" };
        GameController.SubmitAction(early);
        // Noticed at the next check: from then until the join's welcome, own records wait.
        Assert.True(StepUntil(() => !SocialController.Connected, 30));
        var late = new UserAnswerAction { question = "Q8", answer = "a" };
        GameController.SubmitAction(late);

        Assert.True(StepUntil(() => MultiPlayerGameController.Instance!.Taken(gameId, Opponent) == 3 && Played == 3
                                    && Server.Relay.Game(gameId)!.History.Count == 7, 30));
        Host.Step(10);
        var history = Server.Relay.Game(gameId)!.History;
        Assert.Equal([Me, Me, Opponent, Opponent, Opponent, Me, Me], history.Select(h => h.Src));
        Assert.Equal([early.Serialize(), late.Serialize()], history.TakeLast(2).Select(h => h.Msg));
        Assert.Equal(1, WholeLog.Count(l => l.StartsWith("Chat post of an earlier connection dropped: ChatGameTextMsg")));
        Assert.Equal(3, Played);
        Assert.Equal(1, gc.turn);
        Assert.Same(gc, GameController.Instance);
        Assert.Equal(1, WholeLog.Count(l => l == "Rejoin " + gameId));

        var connections = Server.Chats.ChatConnections.Where(c => c.Id == Me).ToArray();
        Assert.Equal(2, connections.Length);
        Assert.Equal([0, 1], connections.Select(c => c.Received.Count(f => f.StartsWith("ChatGameJoinMsg:"))));
        var received = connections[1].Received.ToList();
        Assert.True(received.FindIndex(f => f.StartsWith("ChatGameJoinMsg:")) < received.FindIndex(f => f.Contains("UserAnswerAction")));
        Assert.True(Server.Relay.HasJoined(Me, gameId));
    }
}
