using Kinfold.Server;

namespace Kinfold.Platform.Tests;

/// <summary>The relay keeps to the game's rules: turn order, each side's own pawn, the owner's draw, one copy of a record sent again, and no frame of a superseded connection.</summary>
public class GameRulesTests : ServerTest
{
    private ChatRelay Relay => server.Relay;

    private bool Logged(string part) => ChatPeer.Wait(() => Relay.Log.Any(l => l.Contains(part, StringComparison.Ordinal)), 20);

    private static string Frame(string src, string game, string record)
        => "{\"src\":\"" + src + "\",\"gameId\":\"" + game + "\",\"msg\":" + System.Text.Json.JsonSerializer.Serialize(record) + "}";

    // An accepted game of owner a and invitee b, both connected and joined.
    private async Task<(ChatPeer a, ChatPeer b, string id)> Game()
    {
        Relay.AddPlayer("a", "A");
        Relay.AddPlayer("b", "B");
        var a = await ChatPeer.Connect(server, "a");
        var b = await ChatPeer.Connect(server, "b");
        var id = Relay.StartGame("a", "b");
        a.Next("ChatGameWelcomeMsg");
        b.Next("ChatGameWelcomeMsg");
        return (a, b, id);
    }

    private const string Winner = "SetWinnerAction:{\"winner\":1,\"winnerRolls\":[6,6],\"losserRolls\":[1,2]}";

    private const string Throw0 = "ThrowDiceAction:{\"turn\":0,\"value\":3,\"path\":0}";
    private const string Throw1 = "ThrowDiceAction:{\"turn\":1,\"value\":4,\"path\":1}";
    private const string Walk = "SetPlayerToLocationAction:{\"loc\":3,\"turn\":-1,\"noValidate\":false}";
    private const string WalkOf1 = "SetPlayerToLocationAction:{\"loc\":3,\"turn\":1,\"noValidate\":false}";
    private const string To1 = "NextTurnAction:{\"turn\":1}";
    private const string To0 = "NextTurnAction:{\"turn\":0}";
    private const string Answer = "UserAnswerAction:{\"question\":\"q\",\"answer\":\"x\",\"correct\":true,\"requireConfirmation\":false}";
    private const string Verdict = "UserAnswerReplyAction:{\"question\":\"q\",\"answer\":\"x\",\"accept\":true}";
    private const string Gift = "SendGiftAction:{\"gift\":\"A hug\",\"extra\":null,\"isReward\":false}";

    // Records sent in order as "sender|record"; each is kept before the next goes.
    private async Task Play(ChatPeer a, ChatPeer b, string id, params string[] steps)
    {
        foreach (var step in steps)
        {
            var (sender, record) = (step[..1], step[2..]);
            int before = Relay.Game(id)!.History.Count;
            await (sender == "a" ? a : b).Send("ChatGameTextMsg", Frame(sender, id, record));
            Assert.True(ChatPeer.Wait(() => Relay.Game(id)!.History.Count == before + 1), $"{step} not kept:\n{string.Join("\n", Relay.Log)}");
        }
    }

    // Owner a is side 0 and starts; invitee b is side 1.
    [Theory]
    [InlineData("", "b", Winner, "only the owner draws the throws")]
    [InlineData("", "b", Throw1, "a throw out of turn")]
    [InlineData("", "a", Throw1, "a throw for the other side")]
    [InlineData("", "b", Walk, "a walk out of turn")]
    [InlineData("", "a", WalkOf1, "a walk for the other side")]
    [InlineData("", "b", To1, "a turn change out of turn")]
    [InlineData("", "a", "NextTurnAction:{\"turn\":2}", "a turn for no side")]
    [InlineData("", "a", Answer, "an answer from the side on turn")]
    [InlineData("", "b", Verdict, "a verdict out of turn")]
    [InlineData("", "a", "ThrowDiceAction:[0]", "an unreadable ThrowDiceAction")]
    [InlineData("a|" + Throw0 + ";a|" + To1, "a", Throw0, "a throw out of turn")]
    [InlineData("a|" + Throw0 + ";a|" + To1, "a", To0, "a turn change out of turn")]
    // A gift of the previous turn does not let the side take the next one.
    [InlineData("a|" + Walk + ";b|" + Gift + ";b|" + To1 + ";b|" + Throw1 + ";b|" + To0, "b", To1, "a turn change out of turn")]
    public async Task A_record_against_the_rules_is_refused_logged_and_not_kept(string before, string sender, string record, string why)
    {
        var (a, b, id) = await Game();
        using (a)
        using (b)
        {
            var steps = before.Length == 0 ? [] : before.Split(';');
            await Play(a, b, id, steps);
            await (sender == "a" ? a : b).Send("ChatGameTextMsg", Frame(sender, id, record));
            Assert.True(Logged($"refused ChatGameTextMsg from {sender}: {why} in {id}"), string.Join("\n", Relay.Log));
            // A later record goes through, so the refused one would have arrived before it.
            await a.Send("ChatGameTextMsg", Frame("a", id, Winner));
            Assert.True(ChatPeer.Wait(() => b.Of("ChatGameTextMsg").Length == steps.Count(s => s[0] == 'a') + 1));
            Assert.Contains("SetWinnerAction", b.Of("ChatGameTextMsg")[^1]);
            Assert.Equal([.. steps.Select(s => s[2..]), Winner], Relay.Game(id)!.History.Select(h => h.Msg));
        }
    }

    // The rounds of a game as the two devices play them, the same record twice included.
    [Theory]
    // A throw, the walk, the answer from the side not on turn, the verdict and the turn passed; the invitee's turn.
    [InlineData("a|" + Winner + ";a|" + Throw0 + ";a|" + Walk + ";b|" + Answer + ";a|" + Verdict + ";a|" + To1 + ";b|" + Throw1 + ";b|" + WalkOf1 + ";b|" + To0)]
    // An extra throw: the same throw and walk twice in one turn.
    [InlineData("a|" + Throw0 + ";a|" + Walk + ";a|" + Throw0 + ";a|" + Walk + ";a|" + To1)]
    // The side not on turn gives the landing's gift and passes the turn to itself, as its device does.
    [InlineData("a|" + Throw0 + ";a|" + Walk + ";b|" + Gift + ";b|" + To1 + ";b|" + Throw1)]
    public async Task Records_that_keep_to_the_rules_are_all_kept_and_relayed(string steps)
    {
        var (a, b, id) = await Game();
        using (a)
        using (b)
        {
            var list = steps.Split(';');
            await Play(a, b, id, list);
            Assert.Equal(list.Select(s => s[2..]), Relay.Game(id)!.History.Select(h => h.Msg));
            Assert.True(ChatPeer.Wait(() => b.Of("ChatGameTextMsg").Length == list.Count(s => s[0] == 'a')));
            Assert.DoesNotContain(Relay.Log, l => l.StartsWith("refused", StringComparison.Ordinal));
        }
    }

    [Fact]
    public async Task Gems_given_by_the_side_not_on_turn_let_it_pass_the_turn_to_itself()
    {
        var (a, b, id) = await Game();
        using (a)
        using (b)
        {
            server.Accounts.With("b", p => { p.Gems = 20; });
            await Play(a, b, id, "a|" + Throw0, "a|" + Walk);
            await b.Send("SendGems", "{\"src\":\"b\",\"dst\":\"a\",\"gameId\":\"" + id + "\",\"gems\":5,\"isReward\":false}");
            await Play(a, b, id, "b|" + To1, "b|" + Throw1);
        }
    }

    // Each side's records as kept, and which of them a connection sends again at the same place.
    [Theory]
    [InlineData(0, 1, Walk, true)]
    [InlineData(0, 0, Throw0, true)]
    // The same throw again at the next place is a new step.
    [InlineData(0, 2, Throw0, false)]
    [InlineData(0, 1, Throw0, false)]
    [InlineData(1, 0, Answer, true)]
    [InlineData(1, 1, Answer, false)]
    [InlineData(0, -1, Throw0, false)]
    public void A_record_sent_again_at_its_place_is_told_from_the_same_record_at_a_new_place(int side, int place, string record, bool resend)
    {
        var rules = new GameRules();
        foreach (var (s, r) in new[] { (0, Throw0), (0, Walk), (1, Answer), (0, To1) })
        {
            Assert.Null(rules.Break(s, r));
            rules.Kept(s, r);
        }
        Assert.Equal(1, rules.Turn);
        Assert.Equal(resend, rules.IsResend(side, place, record));
    }

    [Fact]
    public async Task The_old_connection_is_held_back_once_a_newer_one_has_had_its_welcome()
    {
        var (a, b, id) = await Game();
        using (a)
        using (b)
        {
            await a.Send("ChatGameTextMsg", Frame("a", id, Winner));
            b.Next("ChatGameTextMsg");
            // The same record again on the same connection is a new step of the game.
            const string walk = "SetPlayerToLocationAction:{\"loc\":1,\"turn\":-1,\"noValidate\":true}";
            await a.Send("ChatGameTextMsg", Frame("a", id, walk));
            await a.Send("ChatGameTextMsg", Frame("a", id, walk));
            Assert.True(ChatPeer.Wait(() => b.Of("ChatGameTextMsg").Length == 3));

            using var a2 = await ChatPeer.Connect(server, "a");
            await a2.Send("ChatGameJoinMsg", "{\"src\":\"a\",\"gameId\":\"" + id + "\"}");
            a2.Next("ChatGameWelcomeMsg");
            // The stalled path lets go of a frame of the old connection.
            await a.Send("ChatGameTextMsg", Frame("a", id, "ThrowDiceAction:{\"turn\":0,\"value\":3,\"path\":0}"));
            Assert.True(Logged("dropped ChatGameTextMsg from a: a newer connection has taken over"));
            // The new connection goes on.
            await a2.Send("ChatGameTextMsg", Frame("a", id, "ThrowDiceAction:{\"turn\":0,\"value\":5,\"path\":0}"));
            Assert.True(ChatPeer.Wait(() => b.Of("ChatGameTextMsg").Length == 4));
            Assert.Contains("\\\"value\\\":5", b.Of("ChatGameTextMsg")[^1]);
            Assert.Equal([Winner, walk, walk, "ThrowDiceAction:{\"turn\":0,\"value\":5,\"path\":0}"], Relay.Game(id)!.History.Select(h => h.Msg));
        }
    }
}
