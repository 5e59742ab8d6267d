/*
 * Exercises player search, the leaderboard, player cards and console commands against a live
 * server. The page tests put players straight into the server's own state, then read them back
 * over HTTP as raw JSON, so both values and exact text can be compared. Requests go through one
 * form-posting helper, which adds a session token whenever a guid is sent. The console tests call
 * the command runner in process, and once type into a server started as a separate process.
 */
using System.Diagnostics;
using System.Text.Json;
using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>The player search and the leaderboard of the server, and its console commands.</summary>
public class SocialPagesTests : ServerTest
{
    /// <summary>
    /// Returns the body without looking at the HTTP status, so a refusal comes back as plain text
    /// that a test can compare like any other answer.
    /// </summary>
    private async Task<string> Post(string page, params (string key, string value)[] fields)
    {
        using var client = new HttpClient();
        // The player asking signs in with its session.
        var guid = fields.FirstOrDefault(f => f.key == "guid").value;
        // With no guid field, FirstOrDefault yields a default tuple whose value is null, and the
        // form goes out without a token.
        if (guid != null) fields = [.. fields, ("token", server.Services.Tokens.Mint(guid))];
        using var form = new FormUrlEncodedContent(fields.Select(f => new KeyValuePair<string, string>(f.key, f.value)));
        using var reply = await client.PostAsync(server.BaseUrl + page, form);
        return await reply.Content.ReadAsStringAsync();
    }

    private Task<string> Search(string text, string self = "me")
        => Post("PlayerSearch.jsp", ("guid", self), ("bundle", "org.kinfold"), ("version", "1"), ("search", text));

    /// <summary>
    /// Keeps the order of the answer, so comparing the result checks the sorting as well as the
    /// matches.
    /// </summary>
    private static string[] Guids(string json) => JsonDocument.Parse(json).RootElement.EnumerateArray().Select(c => c.GetProperty("guid").GetString()!).ToArray();

    [Theory]
    [InlineData("mam", new[] { "p2", "p1" })] // ignoring case, by name
    [InlineData("p3", new[] { "p3" })] // an exact id
    [InlineData("MAMA", new[] { "p2", "p1" })]
    [InlineData("me", new string[0])] // the searcher is left out
    [InlineData("zzz", new string[0])]
    [InlineData("  ", new string[0])]
    public async Task The_search_finds_players_by_name_or_exact_id(string text, string[] expected)
    {
        // Three names contain "mama", but the searcher's own is dropped. "Big MAMA" sorts before
        // "Mama Zed", which gives p2, then p1.
        server.Relay.AddPlayer("me", "Mama Me");
        server.Relay.AddPlayer("p1", "Mama Zed");
        server.Relay.AddPlayer("p2", "Big MAMA");
        server.Relay.AddPlayer("p3", "Papa");
        var json = await Search(text);
        Assert.Equal(expected, Guids(json));
        // Pins the exact text of an empty result, which the parsed comparison alone would not.
        if (expected.Length == 0) Assert.Equal("[]", json);
    }

    [Fact]
    public async Task The_search_answers_whole_cards_at_most_twenty_and_refuses_a_form_without_a_field()
    {
        // Two-digit numbers make name order equal number order. Of the 25 matches, k20 to k24 fall
        // past the limit of twenty.
        for (int i = 0; i < 25; i++) server.Relay.AddPlayer($"k{i:00}", $"Kid {i:00}", "Owl_01", "Son");
        // The clock is fixed before the peer connects, so the card's lastOnline is a known 5.
        server.Relay.Now = () => 5;
        // The connection stays open until the test ends, and the card of k00 is expected to show
        // status true.
        using var peer = await ChatPeer.Connect(server, "k00");
        var json = await Search("kid");
        Assert.Equal(Enumerable.Range(0, 20).Select(i => $"k{i:00}"), Guids(json));
        // Compares raw text, so property order counts too. Running on into the second card proves
        // that nothing follows products in the first.
        Assert.StartsWith("[{\"guid\":\"k00\",\"name\":\"Kid 00\",\"level\":0,\"lastOnline\":5,\"status\":true,\"progress\":0,\"gems\":10,\"stars\":0,"
            + "\"gamePlayed\":0,\"gameWon\":0,\"relationship\":\"Son\",\"avatar\":\"Owl_01\",\"products\":[]},{\"guid\":\"k01\",", json);
        Assert.Equal("{\"Error\":\"Missing field search\"}", await Post("PlayerSearch.jsp", ("guid", "me"), ("bundle", "b"), ("version", "1")));
        // Every field is present here, so only the version can cause the refusal.
        Assert.Equal("{\"Error\":\"Unsupported version 2\"}", await Post("PlayerSearch.jsp", ("guid", "me"), ("bundle", "b"), ("version", "2"), ("search", "kid")));
    }

    /// <summary>
    /// The limit is text so that a test can also send a bad value such as -1.
    /// </summary>
    private Task<string> Board(string self, string limit) => Post("Leaderboard.jsp", ("bundle", "b"), ("guid", self), ("limit", limit), ("version", "1"));

    [Fact]
    public async Task Every_demo_players_card_stands_its_stars_on_won_games_and_shows_the_leaderboards_figures()
    {
        DemoWorld.Seed(server);
        // The limit of 100 has to cover all the demo players, because a player missing from this
        // dictionary makes the lookup below throw.
        var board = JsonDocument.Parse(await Board(DemoWorld.PlayerId, "100")).RootElement.GetProperty("global").EnumerateArray()
            .ToDictionary(s => s.GetProperty("guid").GetString()!, s => (stars: s.GetProperty("stars").GetInt32(), gems: s.GetProperty("gems").GetInt32()));
        foreach (var p in DemoWorld.Players)
        {
            var card = JsonDocument.Parse(await Post("GetPlayerInfo.jsp", ("bundle", "b"), ("version", "1"), ("guid", p.Id))).RootElement;
            int stars = card.GetProperty("stars").GetInt32(), played = card.GetProperty("gamePlayed").GetInt32(), won = card.GetProperty("gameWon").GetInt32();
            // Played must exceed won, so even a player with no stars needs at least one game that
            // was not won.
            Assert.True(played > won && won == stars && stars == p.Stars, $"{p.Name}: {stars} stars, {won} won of {played}");
            Assert.Equal(board[p.Id], (stars, card.GetProperty("gems").GetInt32()));
        }
    }

    [Fact]
    public async Task The_leaderboard_ranks_by_stars_then_gems_and_places_the_player()
    {
        (string id, int stars, int gems)[] players = [("low", 0, 3), ("top", 4, 0), ("mid", 1, 50), ("tie", 1, 50), ("me", 0, 90)];
        // One star outranks 90 gems, so "me" comes after "mid" and "tie", but its gems put it
        // ahead of "low": rank 4 of 5.
        foreach (var (id, stars, gems) in players)
        {
            server.Relay.AddPlayer(id, id.ToUpperInvariant(), "Owl_01");
            server.Services.Profiles.With(id, p => { p.Stars = stars; p.Gems = gems; });
        }
        // A limit of 3 cuts the list just before "me", showing that the rank and the player's own
        // entry do not depend on being listed.
        var reply = JsonDocument.Parse(await Board("me", "3")).RootElement;
        Assert.Equal(["top", "mid", "tie"], reply.GetProperty("global").EnumerateArray().Select(s => s.GetProperty("guid").GetString()));
        Assert.Equal(4, reply.GetProperty("globalRank").GetInt32());
        Assert.Equal("{\"guid\":\"me\",\"name\":\"ME\",\"avatar\":\"Owl_01\",\"countryCode\":\"\",\"score\":90,\"stars\":0,\"gems\":90,\"progress\":0}", reply.GetProperty("player").GetRawText());
        // Four stars and no gems score 400, while "me" above scores 90 from 90 gems alone.
        Assert.Equal(400, reply.GetProperty("global")[0].GetProperty("score").GetInt64());
        Assert.Equal(["globalRank", "global", "player"], reply.EnumerateObject().Select(p => p.Name));

        Assert.Equal("{\"Error\":\"Missing field limit\"}", await Post("Leaderboard.jsp", ("bundle", "b"), ("guid", "me"), ("version", "1")));
        Assert.Equal("{\"Error\":\"Bad limit -1\"}", await Board("me", "-1"));
    }

    [Fact]
    public async Task Console_commands_steer_the_relay()
    {
        // Doubled spaces add no argument, but a quoted empty string does, and quotes hold a name
        // with a space together.
        Assert.Equal(["player", "ma", "Big Mama", "", "x"], ConsoleCommands.Split("player  ma \"Big Mama\" \"\" x"));
        // The commands build on one another: the players made here are used by the friends, game
        // and inbox commands below, so their order matters.
        Assert.Equal("player ma is Big Mama", await ConsoleCommands.Run(server, "player ma \"Big Mama\" Owl_01 Mother"));
        Assert.Equal("player kid is Kid", await ConsoleCommands.Run(server, "player kid Kid"));
        Assert.Equal("ma and kid are friends", await ConsoleCommands.Run(server, "friends ma kid"));
        Assert.Equal(["kid"], server.Relay.FriendsOf("ma"));
        Assert.Contains("\"name\":\"Big Mama\",", server.Relay.CardJson("ma"));
        Assert.Contains("\"relationship\":\"Mother\",\"avatar\":\"Owl_01\"", server.Relay.CardJson("ma"));

        // Only kid connects, before the game starts, so it can receive the welcome. Dropping ma
        // further down relies on ma having no connection.
        using var kid = await ChatPeer.Connect(server, "kid");
        Assert.Equal("started game-1", await ConsoleCommands.Run(server, "game ma kid"));
        kid.Next("ChatGameWelcomeMsg");
        // The message keeps its quotes and inner space, which splitting into arguments would lose.
        // Only the extra space before it disappears.
        Assert.Equal("sent", await ConsoleCommands.Run(server, "send kid  Odd:{\"a\": 1}"));
        Assert.Equal("Odd:{\"a\": 1}", kid.Next("Odd"));
        Assert.Equal("ma is not connected", await ConsoleCommands.Run(server, "drop ma"));
        // The name is typed in lower case with a hyphen and reported as OtherCase. It stays set
        // until "fault none" below.
        Assert.Equal("fault OtherCase", await ConsoleCommands.Run(server, "fault other-case"));
        Assert.StartsWith("inbox message ", await ConsoleCommands.Run(server, "inbox kid \"Hello there\""));
        Assert.Contains("\"subject\":\"Hello there\"", kid.Next("iminboxmessage"));
        Assert.Equal("fault None", await ConsoleCommands.Run(server, "fault none"));
        Assert.Equal("game-1: ma against kid, accepted, 0 records", await ConsoleCommands.Run(server, "games"));
        Assert.Equal("dropped kid", await ConsoleCommands.Run(server, "drop kid"));
        Assert.Equal("unknown or incomplete command; help lists them", await ConsoleCommands.Run(server, "friends ma"));
        // Unlike the command before, this one is complete, but nobody was never added as a player.
        Assert.Equal("ma and nobody must be two players the server knows", await ConsoleCommands.Run(server, "friends ma nobody"));
    }

    [Fact]
    public async Task The_program_reads_commands_from_its_input()
    {
        // Runs the server build lying beside the test assembly. Port 0 is the usual way to ask for
        // any free port, and redirecting the streams requires UseShellExecute to be false.
        var start = new ProcessStartInfo("dotnet", [Path.Combine(AppContext.BaseDirectory, "Kinfold.Server.dll"), "--port", "0", "--memory"])
        {
            RedirectStandardOutput = true,
            RedirectStandardInput = true,
            UseShellExecute = false,
        };
        using var process = Process.Start(start)!;
        try
        {
            // The command is written only after this first line shows the server is up. The time
            // limit turns a silent process into a failure instead of a hang.
            Assert.StartsWith("Kinfold server: pages at", await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)));
            await process.StandardInput.WriteLineAsync("player gran \"Gran Ma\" Owl_01 Grandmother");
            await process.StandardInput.FlushAsync();
            Assert.Equal("player gran is Gran Ma", await process.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(10)));
        }
        finally
        {
            // Disposing a Process does not end the program it started, so it is killed here even
            // when an assertion or a wait has thrown.
            process.Kill();
        }
    }
}
