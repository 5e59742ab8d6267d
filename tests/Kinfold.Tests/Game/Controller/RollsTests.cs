/*
 * Checks how GameController prepares dice throws before a game and uses them up during play.
 * UpdateRolls draws pairs of lists through GenerateRolls until the favoured pawn's list is the
 * shorter one. PollRoll and RemoveDiceRoll then consume what was stored in each pawn's rolls. Walk
 * replays a list with NextLocation, so a generated list is judged by where it takes the pawn. The
 * random tests seed GameRandom right before the draw they check, because earlier draws would shift
 * the sequence.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Game.Controller;

/// <summary>The throws drawn in advance: the favoured side, the drawing loop, the simulated way and the lists in play.</summary>
public class RollsTests : ControllerTest
{
    /// <summary>
    /// Hands out scripted lists in pairs (favoured pawn first): pair k gives the favoured pawn a
    /// shorter list exactly when k is <see cref="ShorterAt"/>; every list is stamped with its pair.
    /// </summary>
    public class ScriptedDraws : GameController
    {
        /// <summary>
        /// Pair numbers start at 1, so the default of -1 matches no pair and the favoured list is
        /// never the shorter one.
        /// </summary>
        public int ShorterAt = -1;
        public int Calls;

        /// <summary>
        /// The pair number comes from the call count alone and the turn argument is ignored: calls
        /// 0 and 1 form pair 1, calls 2 and 3 form pair 2. The other side gets three throws, so a
        /// favoured list of 2 wins and one of 4 loses. Filling each list with its pair number lets
        /// a test read from the stored throws which pair was accepted.
        /// </summary>
        public override List<int> GenerateRolls(int turn)
        {
            int pair = Calls / 2 + 1;
            bool favoured = Calls % 2 == 0;
            Calls++;
            int length = favoured ? (pair == ShorterAt ? 2 : 4) : 3;
            return Enumerable.Repeat(pair, length).ToList();
        }
    }

    /// <summary>
    /// Each tested pair costs two calls, so acceptance at pair 50 stops after 100 calls, while a
    /// run without success goes on to 200.
    /// </summary>
    [Theory]
    [InlineData(1, 1, 2)]
    [InlineData(50, 50, 100)]
    [InlineData(98, 98, 196)]
    // The 99th pair is tested only in the last pass, which never accepts; the 100th is never tested.
    [InlineData(99, 0, 198)]
    [InlineData(100, 0, 200)]
    [InlineData(-1, 0, 200)]
    public void Only_the_first_98_pairs_can_be_accepted_and_without_success_both_lists_are_empty(int shorterAt, int acceptedPair, int calls)
    {
        var gc = Scene<ScriptedDraws>();
        gc.ShorterAt = shorterAt;
        // A leftover throw shows that old content is replaced on success and cleared on failure,
        // not added to.
        gc.players[0].rolls.Add(6);
        gc.UpdateRolls(1);
        Assert.Equal(calls, gc.Calls);
        if (acceptedPair == 0)
        {
            Assert.Empty(gc.players[0].rolls);
            Assert.Empty(gc.players[1].rolls);
            return;
        }
        // Pawn 1 is the favoured side here, so it holds the list of two and pawn 0 the list of
        // three, both from the same pair.
        Assert.Equal(Enumerable.Repeat(acceptedPair, 2), gc.players[1].rolls);
        Assert.Equal(Enumerable.Repeat(acceptedPair, 3), gc.players[0].rolls);
    }

    /// <summary>Plays a list as the game would: a throw past the last tile moves nothing, a landing follows one jump.</summary>
    private static List<int> Walk(GameController gc, int from, List<int> rolls)
    {
        var way = new List<int>();
        int loc = from;
        foreach (var r in rolls)
        {
            // An overshooting throw still adds the unchanged location, so the result has one entry
            // per throw and its last entry is where the whole list ends.
            if (loc + r <= LastTile) loc = gc.NextLocation(loc + r);
            way.Add(loc);
        }
        return way;
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    public void Seeded_draws_favour_the_chosen_side_and_each_list_ends_exactly_on_the_last_tile(int seed)
    {
        var gc = Scene();
        // Jump tiles on the way make the lists depend on them: a generator that ignored the jumps
        // would end somewhere other than where Walk does.
        Put(gc, 9, InGameMsgs.GameMsgType.GotoStart);
        Put(gc, 5, InGameMsgs.GameMsgType.Moveto);
        GameRandom.InitState(seed);
        gc.UpdateRolls(0);
        var w = gc.players[0].rolls;
        var l = gc.players[1].rolls;
        Assert.NotEmpty(w);
        Assert.True(w.Count < l.Count);
        foreach (var list in new[] { w, l })
        {
            var way = Walk(gc, 0, list);
            Assert.All(list, r => Assert.InRange(r, 1, 6));
            Assert.Equal(LastTile, way[^1]);
            // The last tile may appear only at the end, otherwise throws would be left over after
            // the pawn had finished.
            Assert.DoesNotContain(LastTile, way.Take(way.Count - 1));
        }
    }

    [Theory]
    [InlineData(32)]
    [InlineData(31)]
    [InlineData(28)]
    public void Throws_that_would_pass_the_last_tile_stay_in_the_list_and_move_nothing(int from)
    {
        var gc = Scene();
        // GenerateRolls starts from the pawn's current location, so the walk below has to start
        // from the same tile. From 31, for example, throws of 5, 1, 1 give 31, 32, 33: the 5 would
        // pass tile 33 and moves nothing.
        gc.players[1].playerLocation = from;
        for (int seed = 0; seed < 20; seed++)
        {
            GameRandom.InitState(seed);
            var rolls = gc.GenerateRolls(1);
            var way = Walk(gc, from, rolls);
            Assert.Equal(LastTile, way[^1]);
            Assert.DoesNotContain(LastTile, way.Take(way.Count - 1));
            // One step before the end only a 1 finishes, so every throw ahead of the last one must
            // be larger.
            if (from == 32) Assert.All(rolls.Take(rolls.Count - 1), r => Assert.True(r > 1));
        }
    }

    [Theory]
    [InlineData(null, 7, 7)]
    [InlineData(InGameMsgs.GameMsgType.GotoStart, 7, 0)]
    [InlineData(InGameMsgs.GameMsgType.Moveto, 7, 22)]
    [InlineData(InGameMsgs.GameMsgType.PlayAgain, 7, 7)]
    [InlineData(InGameMsgs.GameMsgType.Gift, 7, 7)]
    [InlineData(InGameMsgs.GameMsgType.Slogan, 7, 7)]
    public void A_landing_follows_the_tile_jump(InGameMsgs.GameMsgType? type, int landing, int expected)
    {
        var gc = Scene();
        Put(gc, landing, type);
        Assert.Equal(expected, gc.NextLocation(landing));
    }

    /// <summary>
    /// Tile 7 leads to 22, and the pawn stays there although 22 itself sends a pawn to the start.
    /// Following both jumps would give 0.
    /// </summary>
    [Fact]
    public void Only_one_jump_is_followed_even_when_the_target_jumps_again()
    {
        var gc = Scene();
        Put(gc, 7, InGameMsgs.GameMsgType.Moveto);
        Put(gc, 22, InGameMsgs.GameMsgType.GotoStart);
        Assert.Equal(22, gc.NextLocation(7));
    }

    /// <summary>
    /// The expected number is the index of the pawn whose relationship is Child, whichever seat it
    /// has.
    /// </summary>
    [Theory]
    [InlineData("Parent", "Child", 1)]
    [InlineData("Child", "Parent", 0)]
    [InlineData("Grandmother", "Child", 1)]
    public void A_started_game_favours_the_child_pawn_with_the_shorter_list(string pawn0, string pawn1, int favoured)
    {
        var gc = Scene();
        gc.players[0].relationship = pawn0;
        gc.players[1].relationship = pawn1;
        gc.StartGame();
        Assert.Equal(favoured, gc.winnerSide);
        Assert.True(gc.players[favoured].rolls.Count < gc.players[1 - favoured].rolls.Count);
    }

    [Fact]
    public void Without_a_relation_the_favoured_side_is_drawn_from_the_seeded_source()
    {
        var seen = new HashSet<int>();
        for (int seed = 0; seed < 12; seed++)
        {
            var gc = Scene("Scene " + seed);
            GameRandom.InitState(seed);
            gc.StartGame();
            int first = gc.winnerSide;
            // StartGame uses up random numbers, so the seed is set again before the second start
            // to make the two comparable.
            GameRandom.InitState(seed);
            gc.StartGame();
            Assert.Equal(first, gc.winnerSide);
            seen.Add(first);
        }
        // Both sides must turn up within the twelve seeds, which rules out a fixed choice. Sorting
        // is needed because a set promises no order.
        Assert.Equal(new[] { 0, 1 }, seen.Order());
    }

    [Fact]
    public void Throws_come_from_the_list_then_at_random_and_a_received_throw_keeps_the_list_in_step()
    {
        var gc = Scene();
        gc.players[0].rolls.AddRange([4, 2]);
        Assert.Equal(4, gc.PollRoll(0));
        Assert.Equal(2, gc.PollRoll(0));
        Assert.All(Enumerable.Range(0, 30), _ => Assert.InRange(gc.PollRoll(0), 1, 6));

        gc.players[1].rolls.AddRange([3, 5]);
        // The received 3 equals the head of [3, 5], so it is removed without an error and 5 is
        // next. The 6 that follows does not match the 5: an error is logged and the list ends up
        // empty. A further throw on the empty list leaves it empty.
        gc.RemoveDiceRoll(1, 3);
        Assert.Empty(Errors());
        gc.RemoveDiceRoll(1, 6);
        Assert.Contains("Player 1 rolls are not syncronized!", Errors());
        Assert.Empty(gc.players[1].rolls);
        gc.RemoveDiceRoll(1, 2);
        Assert.Empty(gc.players[1].rolls);
    }

    [Fact]
    public void Received_lists_are_copied_to_the_favoured_and_the_other_pawn()
    {
        var gc = Scene();
        int[] winner = [1, 2], loser = [3, 4, 5];
        gc.SetWinnerAndRolls(1, winner, loser);
        // Changing the caller's array after the call must not reach the pawn's list, which still
        // starts with 1.
        winner[0] = 6;
        Assert.Equal(1, gc.winnerSide);
        Assert.Equal([1, 2], gc.players[1].rolls);
        Assert.Equal([3, 4, 5], gc.players[0].rolls);
        gc.SetWinnerAndRolls(0, null, null);
        Assert.Empty(gc.players[0].rolls);
        Assert.Empty(gc.players[1].rolls);
    }
}
