/*
 * Checks how a leaderboard page turns a server reply into rows, and how a single row fills itself
 * from a PlayerScore. The row tests build a row straight from LeaderboardTemplates and call Setup
 * on it. The page tests set a reply or a fault on the test server first, open the page, then step
 * the host until the rows or the loader reach the wanted state. Enabling the board starts a fetch,
 * so switching its GameObject off and on is how a test asks for a second one. Rows move between
 * the board's list and its pool, and clone counts show whether they were reused.
 */
using System.Text.Json;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Server;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Social.Screens;

/// <summary>The leaderboard page against the server's "Leaderboard.jsp", on the host's fixed clock of 1/50 s.</summary>
public class LeaderboardTests : FriendsScreenTest
{
    // 0.1 s between rows at 50 frames a second.
    private const int RowFrames = 5;

    /// <summary>
    /// Builds a reply body with count entries numbered from 1, in ranking order: entry 3 is "Player
    /// 3" with score 997, 3 stars and 6 gems. An entry function replaces that default object, and a
    /// null from it falls back to the default. A count of 0 gives an empty "global" array, which is
    /// not the same as a reply without one.
    /// </summary>
    private static string Reply(int count, Func<int, object>? entry = null)
        => JsonSerializer.Serialize(new
        {
            globalRank = 1,
            global = Enumerable.Range(1, count).Select(i => entry?.Invoke(i) ?? new { guid = "p-" + i, name = "Player " + i, avatar = "Panda_01", score = 1000L - i, stars = i, gems = 2 * i, progress = 0.5 }).ToArray(),
            player = new { guid = Me, name = "Me", score = 1 },
        });

    /// <summary>
    /// The body is fixed at the call, so a test that wants a different second ranking must call
    /// this again before it enables the board anew.
    /// </summary>
    private void Serve(string body) => Server.Controls.SetPage(UILeaderboard.LeaderboardPage, _ => PageReply.Json(body));

    private UILeaderboard OpenBoard() => Open(SocialTemplates.Leaderboard).GetComponent<UILeaderboard>()!;

    /// <summary>
    /// Both halves are needed: the loader stays up while rows are still being added, and Request
    /// alone also turns null when the board is disabled in mid-fetch.
    /// </summary>
    private bool Done(UILeaderboard board) => board.Request == null && board.loading != null && !board.loading.ActiveSelf;

    /// <summary>
    /// Reads the names in the container's child order, not the list's, and skips inactive rows. A
    /// pooled row that was left visible, or a row in the wrong sibling place, therefore shows up in
    /// the string.
    /// </summary>
    private static string Names(UILeaderboard board)
        => string.Join(",", Children(board).Select(t => t.GetComponent<UILeaderboardItem>()).Where(r => r != null && r.GameObject.ActiveSelf).Select(r => r!.playerName!.Value));

    private static IEnumerable<Transform> Children(UILeaderboard board)
        => Enumerable.Range(0, board.container!.ChildCount).Select(board.container.GetChild);

    /// <summary>
    /// Passing true counts inactive rows too, so the number covers shown and pooled rows together
    /// and grows only when a new row is made.
    /// </summary>
    private static int Clones(UILeaderboard board) => board.container!.GameObject.GetComponentsInChildren<UILeaderboardItem>(true).Length;

    /// <summary>
    /// The cases 0 and -3 show that dashes stand for anything below 1, not just for zero. The score
    /// 3000000000 is above int.MaxValue (2147483647), so narrowing it to an int on the way to the
    /// text would fail here.
    /// </summary>
    [Theory]
    [InlineData(1, 1500L, "1", "1500")]
    [InlineData(0, 0L, "--", "--")]
    [InlineData(-3, -20L, "--", "--")]
    [InlineData(100, 3_000_000_000L, "100", "3000000000")]
    [InlineData(7, long.MaxValue, "7", "9223372036854775807")]
    public void A_row_shows_rank_and_score_with_dashes_for_none_and_a_score_past_32_bits_in_full(int rank, long score, string rankText, string scoreText)
    {
        var row = LeaderboardTemplates.BuildRow(UIFactory.Rect("holder", new GameObject("h", typeof(RectTransform)).Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero));
        row.Setup(rank, new PlayerScore { guid = "p-2", name = "Ann", avatar = "Owl_01", score = score, stars = 12, gems = 340, progress = 0.25 });
        Assert.Equal((rankText, scoreText, "12", "340", "Ann"), (row.rank!.Value, row.score!.Value, row.stars!.Value, row.gems!.Value, row.playerName!.Value));
        Assert.Equal(0.25f, row.progress!.Value);
        Assert.Same(Resources.Load<Sprite>("images/Owl_01"), row.avatar!.Sprite);
    }

    [Fact]
    public void The_own_row_shows_the_current_avatar_and_an_unknown_or_odd_key_the_default()
    {
        // The profile says Fox_01 while the entry for the same guid says Owl_01. The sprite thus
        // tells which source was used: the player's own row takes the profile's avatar over the
        // one in the ranking.
        Profile.PlayerAvatar = "Fox_01";
        var holder = UIFactory.Rect("holder", new GameObject("h", typeof(RectTransform)).Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var own = LeaderboardTemplates.BuildRow(holder);
        own.Setup(4, new PlayerScore { guid = Profile.Id, name = "Me", avatar = "Owl_01", score = 5 });
        Assert.Same(Resources.Load<Sprite>("images/Fox_01"), own.avatar!.Sprite);
        // The player's own row stands out from the others.
        Assert.True(own.IsOwn);
        Assert.Equal(UILeaderboardItem.OwnRow, own.plate!.Color);
        foreach (var key in new[] { "../x", "Nobody_01", "" })
        {
            // A new row for each key keeps a sprite set by the previous key from passing as this
            // one's result.
            var other = LeaderboardTemplates.BuildRow(holder);
            other.Setup(5, new PlayerScore { guid = "p-9", name = "Odd", avatar = key, score = 5 });
            Assert.Same(Profile.DefaultAvatar, other.avatar!.Sprite);
            Assert.Equal((false, Color.White), (other.IsOwn, other.plate!.Color));
        }
    }

    [Fact]
    public void A_name_is_plain_text_cut_at_forty_characters_and_never_a_key()
    {
        var holder = UIFactory.Rect("holder", new GameObject("h", typeof(RectTransform)).Transform, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        var row = LeaderboardTemplates.BuildRow(holder);
        // The markup must come out as typed: the text is stored whole, rich text is off so the tag
        // cannot hide the name, and no localizer sits on the label to treat the name as a key.
        row.Setup(1, new PlayerScore { name = "<color=#00000000>Ann" });
        Assert.Equal("<color=#00000000>Ann", row.playerName!.Value);
        Assert.False(row.playerName.SupportRichText);
        Assert.Null(row.playerName.GetComponent<UITextLocalizer>());
        row.Setup(1, new PlayerScore { name = new string('n', 200_000) });
        // The cut name is MaxNameChars characters plus an ellipsis, so the label's text is one
        // character longer than the limit.
        Assert.Equal(new string('n', ChatText.MaxNameChars) + "…", row.playerName.Value);
    }

    [Fact]
    public void Enabling_posts_the_form_and_adds_one_row_per_entry_a_tenth_of_a_second_apart_in_rank_order()
    {
        Serve(Reply(4));
        SocialPage.Open(SocialTemplates.Leaderboard);
        var board = GuiManager.Pages[^1].GetComponent<UILeaderboard>()!;
        // Stepping stops on the first frame that has a row. That frame is the zero point for the
        // frame counts below, so nothing may step the host in between.
        Assert.True(StepUntil(() => board.list.Count > 0));
        Assert.Single(board.list);
        Assert.True(board.loading!.ActiveSelf);
        Assert.False(board.hide!.ActiveSelf);
        var request = Assert.Single(Server.Controls.RequestsFor(UILeaderboard.LeaderboardPage));
        // The comparison is of sequences, so the order of the form fields is checked as well as
        // their names.
        Assert.Equal(["bundle", "guid", "limit", "version", "token"], request.Fields.Select(f => f.Key));
        Assert.Equal((Me, "100", "1"), (request.Field("guid"), request.Field("limit"), request.Field("version")));

        // Each further row a tenth of a second after the previous one.
        for (int rows = 2; rows <= 4; rows++)
        {
            // Four frames must change nothing and the fifth must add the row. Counted from the
            // first row, rows 2, 3 and 4 come at frames 5, 10 and 15, and the loader goes at frame
            // 20.
            Host.Step(RowFrames - 1);
            Assert.Equal(rows - 1, board.list.Count);
            Host.Step();
            Assert.Equal(rows, board.list.Count);
        }
        // The loader goes once the last row's tenth has passed.
        Host.Step(RowFrames - 1);
        Assert.True(board.loading.ActiveSelf);
        Host.Step();
        Assert.True(Done(board));
        Assert.True(board.hide.ActiveSelf);
        Assert.Equal("Player 1,Player 2,Player 3,Player 4", Names(board));
        // The entries carry no rank field, so these numbers come from each entry's place in the
        // global array.
        Assert.Equal(["1", "2", "3", "4"], board.list.Select(r => r.rank!.Value));
    }

    [Fact]
    public void A_second_fetch_with_fewer_entries_reuses_pooled_rows_in_rank_order_and_clones_none()
    {
        Serve(Reply(5));
        var board = OpenBoard();
        Assert.True(StepUntil(() => Done(board), 20));
        Assert.Equal(5, Clones(board));

        // The new names differ from the first ranking's, so a reused row that kept its old text
        // would be noticed.
        Serve(Reply(3, i => new { guid = "q-" + i, name = "Second " + i, score = 10 - i }));
        // Off and on again starts the second fetch, and the rows of the first one go back to the
        // pool.
        board.GameObject.SetActive(false);
        board.GameObject.SetActive(true);
        Assert.True(StepUntil(() => Done(board), 20));
        // Still five clones: three are shown again and two wait in the pool, so the second fetch
        // made no row of its own.
        Assert.Equal(5, Clones(board));
        Assert.Equal("Second 1,Second 2,Second 3", Names(board));
        Assert.Equal(2, board.pool.Count);
        Assert.All(board.pool, r => Assert.False(r.GameObject.ActiveSelf));
        // The shown rows stand first among the container's children, in rank order.
        Assert.Equal(board.list.Select(r => r.Transform), Children(board).Take(3));
    }

    [Fact]
    public void More_than_the_asked_hundred_entries_are_all_shown()
    {
        // The form asks for 100, but the board goes by what the reply holds. At 5 frames a row,
        // 130 rows take about 650 frames, or 13 seconds of host time, which is why this wait is
        // given a larger limit.
        Serve(Reply(130));
        var board = OpenBoard();
        Assert.True(StepUntil(() => Done(board), 60));
        Assert.Equal(130, board.list.Count);
        Assert.Equal("130", board.list[^1].rank!.Value);
    }

    [Fact]
    public void An_empty_ranking_shows_no_row_and_hides_the_loader_once_read()
    {
        // An empty "global" array is a valid ranking, while a reply with no "global" at all is
        // logged as an error in the failure cases below.
        Serve(Reply(0));
        var board = OpenBoard();
        Assert.True(StepUntil(() => Done(board)));
        Assert.Empty(board.list);
        Assert.True(board.hide!.ActiveSelf);
    }

    /// <summary>
    /// Pairs a reply with the start of the log line it must cause. A reply that begins with
    /// "fault:" names a Fault for the server to act out, and any other text is sent as the body as
    /// it stands. The fault cases check only the common start of the line, while the bodies also
    /// pin the reason. The body "null" is valid JSON but yields no object, so it counts as
    /// unreadable.
    /// </summary>
    public static TheoryData<string, string> Failures => new()
    {
        { "fault:" + Fault.ServerError, "Leaderboard request error: " },
        { "fault:" + Fault.Refuse, "Leaderboard request error: " },
        { "fault:" + Fault.UnreadableBody, "Leaderboard request error: " },
        { "<html>busy</html>", "Leaderboard request error: unreadable reply" },
        { "{\"globalRank\":3}", "Leaderboard request error: the reply has no global ranking" },
        { "null", "Leaderboard request error: unreadable reply" },
        { "", "Leaderboard request error: empty reply" },
    };

    [Theory]
    [MemberData(nameof(Failures))]
    public void A_failed_or_unreadable_reply_is_logged_and_shows_no_rows_with_the_loader_hidden(string reply, string line)
    {
        // A first fetch's rows, so the failure is seen to clear them.
        Serve(Reply(2));
        var board = OpenBoard();
        Assert.True(StepUntil(() => Done(board)));
        // The slice drops the six characters of "fault:" and leaves the enum's name to parse.
        if (reply.StartsWith("fault:")) Server.Controls.SetFault(UILeaderboard.LeaderboardPage, Enum.Parse<Fault>(reply[6..]));
        else Server.Controls.SetPage(UILeaderboard.LeaderboardPage, _ => PageReply.Text(reply));
        board.GameObject.SetActive(false);
        board.GameObject.SetActive(true);
        Assert.True(StepUntil(() => Done(board)));
        Assert.Empty(board.list);
        // The list being empty is not enough: a row dropped from it but left active in the
        // container would still be seen, and Names would return it.
        Assert.Equal("", Names(board));
        Assert.True(board.hide!.ActiveSelf);
        Assert.Contains(WholeLog, l => l.StartsWith(line, StringComparison.Ordinal));
    }

    [Fact]
    public void Disabled_while_waiting_for_the_reply_the_request_is_let_go_and_enabling_fetches_anew()
    {
        // The delay keeps the reply away, so the board is still waiting when it is disabled.
        Server.Controls.SetFault(UILeaderboard.LeaderboardPage, Fault.Delay);
        Server.Controls.Delay = TimeSpan.FromSeconds(30);
        Serve(Reply(3));
        var board = OpenBoard();
        // Kept in a local because the board drops its own reference when disabled, and the
        // transfer's end is checked after that.
        var first = board.Request;
        Assert.NotNull(first);
        board.GameObject.SetActive(false);
        Assert.Null(board.Request);
        // Let go: the transfer is stopped, not left to run on.
        Assert.True(StepUntil(() => first!.IsDone));
        Assert.False(first!.IsSuccess);

        // The fault must be lifted before enabling, or the second fetch would be held back like
        // the first.
        Server.Controls.SetFault(UILeaderboard.LeaderboardPage, Fault.None);
        board.GameObject.SetActive(true);
        Assert.True(StepUntil(() => Done(board), 20));
        Assert.Equal("Player 1,Player 2,Player 3", Names(board));
    }

    [Fact]
    public void Disabled_while_adding_rows_the_next_enable_clears_them_and_fetches_the_whole_ranking_again()
    {
        Serve(Reply(6));
        var board = OpenBoard();
        Assert.True(StepUntil(() => board.list.Count == 3));
        board.GameObject.SetActive(false);
        // Twenty frames would be time enough for the three missing rows, so a count still at 3
        // shows that adding stopped with the disable.
        Host.Step(4 * RowFrames);
        Assert.Equal(3, board.list.Count);

        board.GameObject.SetActive(true);
        Assert.True(StepUntil(() => Done(board), 20));
        // Two requests, one for each enable: the board does not carry on from the rest of the
        // first reply.
        Assert.Equal(2, Server.Controls.RequestsFor(UILeaderboard.LeaderboardPage).Length);
        Assert.Equal("Player 1,Player 2,Player 3,Player 4,Player 5,Player 6", Names(board));
        // Six clones for six entries: the three rows made before the disable were used again and
        // only three were added.
        Assert.Equal(6, Clones(board));
    }
}
