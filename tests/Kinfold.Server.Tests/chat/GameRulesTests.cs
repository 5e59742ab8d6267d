using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>The relay keeps to the game's rules: turn order, each side's own pawn, the owner's draw, one copy of a record sent again, and no frame of a superseded connection.</summary>
public class GameRulesTests : ServerTest
{
    private ChatRelay Relay => server.Relay;

    private bool Refused(string type, string player, FrameRefusal reason, string? detail = null) => Relay.Refused(type, player, reason, detail, 20);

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
    // Tile 4 is a gift tile, tile 8 a reward tile.
    private const string ToGift = "SetPlayerToLocationAction:{\"loc\":4,\"turn\":-1,\"noValidate\":false}";
    private const string ToReward = "SetPlayerToLocationAction:{\"loc\":8,\"turn\":-1,\"noValidate\":false}";
    private const string OntoGift = "SetPlayerToLocationAction:{\"loc\":4,\"turn\":-1,\"noValidate\":true}";
    private const string To1 = "NextTurnAction:{\"turn\":1}";
    private const string To0 = "NextTurnAction:{\"turn\":0}";
    private const string Answer = "UserAnswerAction:{\"question\":\"q\",\"answer\":\"x\",\"correct\":true,\"requireConfirmation\":false}";
    private const string Verdict = "UserAnswerReplyAction:{\"question\":\"q\",\"answer\":\"x\",\"accept\":true}";
    private const string Gift = "SendGiftAction:{\"gift\":\"A hug\",\"extra\":null,\"isReward\":false}";
    private const string GoTo = "SendGiftAction:{\"gift\":\"Go to square {0}\",\"extra\":[\"7\"],\"isReward\":false}";
    private const string GoToTile = "GiftLocationAction:{\"loc\":7}";
    private const string Gems = "SendGemsAction:{\"gems\":5,\"isReward\":false}";
    private const string Offer = "SelectGiftAction:{\"gems\":10,\"gift0\":\"A hug\",\"gift1\":\"A song\"}";
    private const string Chosen = "GiftSelectedAction:{\"gems\":-1,\"gift\":\"A song\"}";
    private const string Reward = "SendGiftAction:{\"gift\":\"A song\",\"extra\":null,\"isReward\":true}";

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

    private Task GiveGems(ChatPeer giver, string id, int gems = 5)
        => giver.Send("SendGems", "{\"src\":\"" + giver.Id + "\",\"dst\":\"" + (giver.Id == "a" ? "b" : "a") + "\",\"gameId\":\"" + id + "\",\"gems\":" + gems + "}");

    // Owner a is side 0 and starts; invitee b is side 1.
    public static TheoryData<string, string, string, string> Hostile => new()
    {
        { "", "b", Winner, "only the owner draws the throws" },
        { "a|" + Winner, "a", Winner, "the throws were drawn already" },
        { "a|" + Throw0, "a", Winner, "the throws drawn after the first throw" },
        { "", "b", Throw1, "a throw out of turn" },
        { "", "a", Throw1, "a throw for the other side" },
        { "", "b", Walk, "a walk out of turn" },
        { "", "a", WalkOf1, "a walk for the other side" },
        { "", "b", To1, "a turn change out of turn" },
        { "", "a", "NextTurnAction:{\"turn\":2}", "a turn for no side" },
        { "", "a", Answer, "an answer from the side on turn" },
        { "", "b", Verdict, "a verdict out of turn" },
        { "", "a", "ThrowDiceAction:[0]", "an unreadable ThrowDiceAction" },
        { "a|" + Throw0 + ";a|" + To1, "a", Throw0, "a throw out of turn" },
        { "a|" + Throw0 + ";a|" + To1, "a", To0, "a turn change out of turn" },
        // A gift of the previous turn does not let the side take the next one.
        { "a|" + Throw0 + ";a|" + ToGift + ";b|" + Gift + ";b|" + To1 + ";b|" + Throw1 + ";b|" + To0, "b", To1, "a turn change out of turn" },
        // Gifts only where a landing on a gift or reward tile calls for one, from the side not on turn, once.
        { "", "b", Gift, "a gift no landing calls for" },
        { "a|" + Throw0 + ";a|" + Walk, "b", Gift, "a gift no landing calls for" },
        { "a|" + Throw0 + ";a|" + OntoGift, "b", Gift, "a gift no landing calls for" },
        { "a|" + Throw0 + ";a|" + ToGift, "a", Gift, "a gift from the side on turn" },
        { "a|" + Throw0 + ";a|" + ToGift + ";b|" + Gift, "b", Reward, "a gift no landing calls for" },
        { "a|" + Throw0 + ";a|" + ToGift + ";a|" + Throw0, "b", Gift, "a gift no landing calls for" },
        { "a|" + Throw0 + ";a|" + ToGift, "b", Gems, "gems the server did not move" },
        { "a|" + Throw0 + ";a|" + ToGift, "b", "SendGemsAction:{\"gems\":50,\"isReward\":false}", "a gift of 50 gems" },
        { "a|" + Throw0 + ";a|" + ToGift, "b", Offer, "an offer no reward calls for" },
        { "a|" + Throw0 + ";a|" + ToReward, "a", Chosen, "a choice no offer asked for" },
        { "a|" + Throw0 + ";a|" + ToReward + ";b|" + Offer, "b", Chosen, "a reward chosen out of turn" },
        { "a|" + Throw0 + ";a|" + ToGift, "b", GoToTile, "a go-to no gift calls for" },
        { "a|" + Throw0 + ";a|" + ToReward + ";b|" + Reward, "b", GoToTile, "a go-to no gift calls for" },
        // Kinds the game does not have, and records longer than any real one.
        { "", "a", "BuyGemsAction:{\"gems\":500}", "a record of a kind the game does not have" },
        { "", "a", "no kind at all", "a record of a kind the game does not have" },
        { "", "b", LongAnswer(GameRules.MaxRecordChars + 1), $"a record of {GameRules.MaxRecordChars + 1} chars, over {GameRules.MaxRecordChars}" },
    };

    // An answer of the side not on turn, padded to exactly <paramref name="length"/> characters.
    private static string LongAnswer(int length)
    {
        const string head = "UserAnswerAction:{\"question\":\"q\",\"answer\":\"", tail = "\",\"correct\":false,\"requireConfirmation\":true}";
        return head + new string('x', length - head.Length - tail.Length) + tail;
    }

    [Theory]
    [MemberData(nameof(Hostile))]
    public async Task A_record_against_the_rules_is_refused_logged_and_not_kept(string before, string sender, string record, string why)
    {
        var (a, b, id) = await Game();
        using (a)
        using (b)
        {
            var steps = before.Length == 0 ? [] : before.Split(';');
            await Play(a, b, id, steps);
            await (sender == "a" ? a : b).Send("ChatGameTextMsg", Frame(sender, id, record));
            Assert.True(Refused("ChatGameTextMsg", sender, FrameRefusal.AgainstTheRules, $"{why} in {id}"), Relay.Said());
            // A later answer of the side not on turn goes through, so the refused record would have arrived before it.
            bool invitee = steps.LastOrDefault(s => s.Contains(GameRecords.NextTurnAction, StringComparison.Ordinal)) is not { } turn || turn.EndsWith(To0, StringComparison.Ordinal);
            var (answerer, hearer) = invitee ? (b, a) : (a, b);
            await answerer.Send("ChatGameTextMsg", Frame(answerer.Id, id, Answer));
            Assert.True(ChatPeer.Wait(() => hearer.Of("ChatGameTextMsg").Length == steps.Count(s => s[0] == answerer.Id[0]) + 1));
            Assert.Contains(GameRecords.UserAnswerAction, hearer.Of("ChatGameTextMsg")[^1]);
            Assert.Equal([.. steps.Select(s => s[2..]), Answer], Relay.Game(id)!.History.Select(h => h.Msg));
        }
    }

    // The rounds of a game as the two devices play them, the same record twice included.
    [Theory]
    // A throw, the walk, the answer from the side not on turn, the verdict and the turn passed; the invitee's turn.
    [InlineData("a|" + Winner + ";a|" + Throw0 + ";a|" + Walk + ";b|" + Answer + ";a|" + Verdict + ";a|" + To1 + ";b|" + Throw1 + ";b|" + WalkOf1 + ";b|" + To0)]
    // An extra throw: the same throw and walk twice in one turn.
    [InlineData("a|" + Throw0 + ";a|" + Walk + ";a|" + Throw0 + ";a|" + Walk + ";a|" + To1)]
    // The side not on turn gives the landing's gift and passes the turn to itself, as its device does.
    [InlineData("a|" + Throw0 + ";a|" + ToGift + ";b|" + Gift + ";b|" + To1 + ";b|" + Throw1)]
    // A reward tile's "Tell me what you want": the offer, the choice on turn, the reward, the giver's turn.
    [InlineData("a|" + Throw0 + ";a|" + ToReward + ";b|" + Offer + ";a|" + Chosen + ";b|" + Reward + ";b|" + To1)]
    // A go-to gift: the receiver walks to its square and the game goes on from there; the turn passes from it.
    [InlineData("a|" + Throw0 + ";a|" + ToGift + ";b|" + GoTo + ";b|" + GoToTile + ";a|" + "SetPlayerToLocationAction:{\"loc\":7,\"turn\":-1,\"noValidate\":false}" + ";a|" + To1)]
    // A landing whose gift got lost on the way: the giver still takes the turn.
    [InlineData("a|" + Throw0 + ";a|" + ToGift + ";b|" + To1 + ";b|" + Throw1)]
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
            Assert.Empty(Relay.Refusals);
        }
    }

    [Fact]
    public async Task Gems_move_once_per_landing_that_calls_for_them_and_their_record_follows_the_move()
    {
        var (a, b, id) = await Game();
        using (a)
        using (b)
        {
            server.Services.Profiles.With("b", p => { p.Gems = 20; });
            // No landing calls for gems yet: none move.
            await GiveGems(b, id);
            Assert.True(Refused("SendGems", "b", FrameRefusal.AgainstTheRules, $"a gift no landing calls for in {id}"));
            await Play(a, b, id, "a|" + Throw0, "a|" + ToGift);
            await GiveGems(b, id, 4);
            Assert.True(Refused("SendGems", "b", FrameRefusal.AgainstTheRules, $"a gift of 4 gems in {id}"));
            await GiveGems(b, id);
            // The receiver hears of the move from the server, before the giver's record.
            Assert.Contains("\"src\":\"b\",\"dst\":\"a\",\"gems\":5", a.Next("SendGems"));
            await GiveGems(b, id);
            Assert.True(Refused("SendGems", "b", FrameRefusal.AgainstTheRules, $"gems moved already for this gift in {id}"));
            await Play(a, b, id, "b|" + Gems, "b|" + To1, "b|" + Throw1);
            Assert.Equal((15, 15), (server.Services.Profiles.With("b", p => p.Gems), server.Services.Profiles.With("a", p => p.Gems)));
            Assert.Single(a.Of("SendGems"));
        }
    }

    [Fact]
    public async Task A_gift_no_landing_called_for_takes_neither_the_turn_nor_a_step_of_the_other_side()
    {
        var (a, b, id) = await Game();
        using (a)
        using (b)
        {
            foreach (var record in new[] { Gift, To1, Throw1, "SetPlayerToLocationAction:{\"loc\":6,\"turn\":1,\"noValidate\":false}" })
                await b.Send("ChatGameTextMsg", Frame("b", id, record));
            Assert.True(Refused("ChatGameTextMsg", "b", FrameRefusal.AgainstTheRules, $"a walk out of turn in {id}"), Relay.Said());
            Assert.Equal(4, Relay.Refusals.Count(r => r is { Type: "ChatGameTextMsg", Player: "b", Reason: FrameRefusal.AgainstTheRules }));
            Assert.Empty(Relay.Game(id)!.History);
            // The owner is still on turn and its device heard nothing.
            await Play(a, b, id, "a|" + Throw0);
            Assert.True(ChatPeer.Wait(() => b.Of("ChatGameTextMsg").Length == 1));
            Assert.Empty(a.Of("ChatGameTextMsg"));
        }
    }

    [Fact]
    public async Task A_record_sent_again_on_a_new_connection_is_kept_once()
    {
        var (a, b, id) = await Game();
        using (b)
        {
            const string stamped = "{\"time\":1234,\"src\":\"a\",\"gameId\":\"GAME\",\"msg\":\"ThrowDiceAction:{\\\"turn\\\":0,\\\"value\\\":3,\\\"path\\\":0}\"}";
            var frame = stamped.Replace("GAME", id, StringComparison.Ordinal);
            await a.Send("ChatGameTextMsg", frame);
            b.Next("ChatGameTextMsg");
            a.Dispose();
            // The new connection sends it again, before and after its join: neither is a new step.
            using var a2 = await ChatPeer.Connect(server, "a");
            await a2.Send("ChatGameTextMsg", frame);
            await a2.Send("ChatGameJoinMsg", "{\"src\":\"a\",\"gameId\":\"" + id + "\"}");
            a2.Next("ChatGameWelcomeMsg");
            await a2.Send("ChatGameTextMsg", frame);
            // Kept once, and not refused either: a device that sends again breaks no rule.
            // The same throw made again, with its own stamp, is a new step.
            await a2.Send("ChatGameTextMsg", frame.Replace("1234", "1300", StringComparison.Ordinal));
            Assert.True(ChatPeer.Wait(() => b.Of("ChatGameTextMsg").Length == 2));
            Assert.Equal([Throw0, Throw0], Relay.Game(id)!.History.Select(h => h.Msg));
            Assert.Empty(Relay.Refusals);
        }
    }

    [Theory]
    // Many short records, and few long ones: each bound stops the history.
    [InlineData(100, GameRules.MaxRecords)]
    [InlineData(GameRules.MaxRecordChars, GameRules.MaxHistoryChars / GameRules.MaxRecordChars)]
    public async Task A_history_is_bounded_in_records_and_characters_and_its_welcome_with_it(int length, int fit)
    {
        var (a, b, id) = await Game();
        using (a)
        using (b)
        {
            server.Chats.ChatFramesPerSecond = double.PositiveInfinity;
            var answer = LongAnswer(length);
            for (int i = 0; i <= fit; i++) await b.Send("ChatGameTextMsg", Frame("b", id, answer));
            Assert.True(Refused("ChatGameTextMsg", "b", FrameRefusal.AgainstTheRules, $"the game's history is full in {id}"), Relay.Said());
            Assert.Equal(fit, Relay.Game(id)!.History.Count);
            Assert.True(ChatPeer.Wait(() => a.Of("ChatGameTextMsg").Length == fit));
            await b.Send("ChatGameJoinMsg", "{\"src\":\"b\",\"gameId\":\"" + id + "\"}");
            var welcome = b.Next("ChatGameWelcomeMsg");
            Assert.InRange(System.Text.Encoding.UTF8.GetByteCount(welcome), 1, MaxWelcomeBytes);
        }
    }

    // The welcome of a full history: its records, and each one's envelope with the sender's card.
    private const int MaxWelcomeBytes = 2 << 20;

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
            Assert.True(Refused("ChatGameTextMsg", "a", FrameRefusal.Superseded));
            // The new connection goes on.
            await a2.Send("ChatGameTextMsg", Frame("a", id, "ThrowDiceAction:{\"turn\":0,\"value\":5,\"path\":0}"));
            Assert.True(ChatPeer.Wait(() => b.Of("ChatGameTextMsg").Length == 4));
            Assert.Contains("\\\"value\\\":5", b.Of("ChatGameTextMsg")[^1]);
            Assert.Equal([Winner, walk, walk, "ThrowDiceAction:{\"turn\":0,\"value\":5,\"path\":0}"], Relay.Game(id)!.History.Select(h => h.Msg));
        }
    }
}
