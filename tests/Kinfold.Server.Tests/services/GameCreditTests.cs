using System.Net;
using System.Text.Json;
using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>
/// What the journals' game ends credit: an online game only as the relay saw it end, once per
/// player; games on one device at most at a real game's pace.
/// </summary>
public class GameCreditTests : ServerTest
{
    private static readonly long Floor = (long)GameCredits.SoloFloor.TotalMilliseconds;
    private readonly long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    private (int gems, int stars) Balance(string id) => server.Services.Profiles.With(id, p => (p.Gems, p.Stars));

    // A first upload of an id claims it with a new device key first.
    private async Task<string> Upload(string id, string? token, params ProfileAction[] records)
    {
        token ??= await Client.Session(server.BaseUrl, id);
        Assert.NotNull(token);
        var (status, _) = await Client.UploadAs(server.BaseUrl, id, token, records);
        Assert.Equal(HttpStatusCode.OK, status);
        return token;
    }

    private static GameEndAction End(long date, bool won, string name = GameCredits.OnlineName) => new() { ClientDate = date, Name = name, won = won };

    private static string Frame(string src, string game, long time, string record)
        => "{\"time\":" + time + ",\"src\":\"" + src + "\",\"gameId\":\"" + game + "\",\"msg\":" + JsonSerializer.Serialize(record) + "}";

    [Fact]
    public async Task A_thousand_online_game_ends_no_game_saw_credit_nothing()
    {
        var records = Enumerable.Range(0, 1000).Select(i => (ProfileAction)End(now + i, won: true)).ToArray();
        await Upload("cheat", null, records);
        Assert.Equal((10, 0), Balance("cheat"));
        Assert.Empty(server.Services.Credits.Of("cheat"));
        // Each is still a record applied once, and says why it credited nothing.
        Assert.Equal(1000, server.Services.Profiles.Applied("cheat").Length);
    }

    [Fact]
    public async Task The_public_card_counts_only_the_credited_ends()
    {
        // A thousand solo wins a millisecond apart: one is credited, so the card shows one played and won.
        var records = Enumerable.Range(0, 1000).Select(i => (ProfileAction)End(now + i, won: true, name: "Solo")).ToArray();
        await Upload("forger", null, records);
        var (_, text) = await Client.Post(server.BaseUrl, "GetPlayerInfo.jsp", ("bundle", "b"), ("version", "1"), ("guid", "forger"));
        var card = JsonDocument.Parse(text).RootElement;
        Assert.Equal((1, 1), (card.GetProperty("gamePlayed").GetInt32(), card.GetProperty("gameWon").GetInt32()));
    }

    [Theory]
    // A thousand games a millisecond apart: one.
    [InlineData(1L, 1000, 1)]
    // Games a real game's time apart, a day of them: the day's cap.
    [InlineData(0L, 720, GameCredits.SoloPerDay)]
    // Games dated before the player was known, or days ahead of the server's clock: none.
    [InlineData(-3 * 86_400_000L, 10, 0)]
    [InlineData(3 * 86_400_000L, 10, 0)]
    public async Task Games_on_one_device_are_credited_at_most_at_a_real_games_pace(long step, int count, int credited)
    {
        long first = step is > 1 or < 0 ? now + step : now;
        long gap = step == 0 ? Floor : step is > 1 or < 0 ? Floor : step;
        // The player is known from today (UTC) on.
        var day = DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime.Date;
        if (step == 0) first = new DateTimeOffset(day, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // The device's key claims the id before the server knows the player.
        var token = await Client.Session(server.BaseUrl, "solo");
        server.Services.Profiles.With("solo", p => { p.JoinedDate = day.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture); });
        var records = Enumerable.Range(0, count).Select(i => (ProfileAction)End(first + i * gap, won: i % 2 == 0, name: "Solo")).ToArray();
        await Upload("solo", token, records);
        Assert.Equal(credited, server.Services.Credits.Of("solo").Length);
        Assert.Equal(10 + 5 * credited, Balance("solo").gems);
    }

    [Fact]
    public async Task Ids_uploading_from_one_address_share_its_days_games_and_another_address_keeps_its_own()
    {
        var today = DateTimeOffset.FromUnixTimeMilliseconds(now).UtcDateTime.Date;
        var clock = DateTime.UtcNow;
        server.Services.Economy.UtcNow = () => clock;
        long first = new DateTimeOffset(today, TimeSpan.Zero).ToUnixTimeMilliseconds();
        // Each id a full day of games at a real game's pace: past the address's share they credit nothing.
        var ids = Enumerable.Range(0, RateLimits.HouseholdShare + 1).Select(i => "self-" + i).Append("far").ToArray();
        foreach (var id in ids)
        {
            using var http = ClaimTests.From(id == "far" ? "127.0.0.3" : "127.0.0.2");
            // The device's key claims the id before the server knows the player.
            var token = await Client.SessionFrom(http, server.BaseUrl, id);
            server.Services.Profiles.With(id, p => { p.JoinedDate = today.ToString("yyyy-MM-dd", System.Globalization.CultureInfo.InvariantCulture); });
            var records = Enumerable.Range(0, GameCredits.SoloPerDay).Select(i => (ProfileAction)End(first + i * Floor, won: false, name: "Solo")).ToArray();
            Assert.Equal(HttpStatusCode.OK, (await Client.UploadFrom(http, server.BaseUrl, id, token, records)).status);
        }
        Assert.Equal((GameCredits.SoloPerAddressDay, GameCredits.SoloPerDay),
            (ids.SkipLast(1).Sum(id => server.Services.Credits.Of(id).Length), server.Services.Credits.Of("far").Length));
    }

    [Fact]
    public async Task A_whole_online_game_with_gifts_and_gems_credits_both_players_once()
    {
        // Each first upload claims its player and hands out its token.
        string annToken = await Upload("ann", null), benToken = await Upload("ben", null);
        using var ann = await ChatPeer.Connect(server, "ann", annToken);
        using var ben = await ChatPeer.Connect(server, "ben", benToken);
        var id = server.Relay.StartGame("ann", "ben");
        ann.Next("ChatGameWelcomeMsg");
        ben.Next("ChatGameWelcomeMsg");
        long t = 100;
        async Task Step(ChatPeer p, string record)
        {
            int before = server.Relay.Game(id)!.History.Count;
            await p.Send("ChatGameTextMsg", Frame(p.Id, id, t++, record));
            Assert.True(ChatPeer.Wait(() => server.Relay.Game(id)!.History.Count == before + 1), record + "\n" + server.Relay.Said());
        }
        Task Gems(ChatPeer giver, string to) => giver.Send("SendGems", "{\"src\":\"" + giver.Id + "\",\"dst\":\"" + to + "\",\"gameId\":\"" + id + "\",\"gems\":5}");

        // The game before its end has nothing to credit.
        await Upload("ann", annToken, End(now, won: true));
        Assert.Equal((10, 0), Balance("ann"));

        await Step(ann, "SetWinnerAction:{\"winner\":0,\"winnerRolls\":[4,4,6],\"losserRolls\":[2,6]}");
        // Ann lands on the gift tile: Ben gives 5 gems and takes the turn.
        await Step(ann, "ThrowDiceAction:{\"turn\":0,\"value\":4,\"path\":0}");
        await Step(ann, "SetPlayerToLocationAction:{\"loc\":4,\"turn\":-1,\"noValidate\":false}");
        await Gems(ben, "ann");
        Assert.Contains("\"gems\":5", ann.Next("SendGems"));
        await Step(ben, "SendGemsAction:{\"gems\":5,\"isReward\":false}");
        await Step(ben, "NextTurnAction:{\"turn\":1}");
        // Ben lands on the reward tile: Ann gives a reward text.
        await Step(ben, "ThrowDiceAction:{\"turn\":1,\"value\":2,\"path\":0}");
        await Step(ben, "SetPlayerToLocationAction:{\"loc\":8,\"turn\":-1,\"noValidate\":false}");
        await Step(ann, "SendGiftAction:{\"gift\":\"A song\",\"extra\":null,\"isReward\":true}");
        await ann.Send("SendGift", "{\"src\":\"ann\",\"dst\":\"ben\",\"gameId\":\"" + id + "\",\"gift\":\"A song\",\"extra\":[]}");
        await Step(ann, "NextTurnAction:{\"turn\":0}");
        // Ann walks on to the last tile.
        await Step(ann, "ThrowDiceAction:{\"turn\":0,\"value\":4,\"path\":0}");
        await Step(ann, "SetPlayerToLocationAction:{\"loc\":33,\"turn\":-1,\"noValidate\":false}");
        Assert.Single(server.Relay.Game(id)!.Gifts);
        Assert.Equal((15, 0), Balance("ann"));
        Assert.Equal((5, 0), Balance("ben"));

        // Each device journals its own end; each credits once, sent again or claimed twice.
        await Upload("ann", annToken, End(now + 1, won: true));
        await Upload("ben", benToken, End(now + 1, won: true), End(now + 2, won: false));
        await Upload("ann", annToken, End(now + 1, won: true), End(now + 3, won: true));
        Assert.Equal((20, 1), Balance("ann"));
        Assert.Equal((10, 0), Balance("ben"));
        Assert.Equal([(now + 1, (string?)id)], server.Services.Credits.Of("ann"));
        Assert.Equal([(now + 2, (string?)id)], server.Services.Credits.Of("ben"));
        // The game's end outlives the game; its credit does too.
        await ann.Send("ChatGameDeleteMsg", "{\"src\":\"ann\",\"gameId\":\"" + id + "\"}");
        Assert.True(ChatPeer.Wait(() => server.Relay.Game(id) == null));
        await Upload("ann", annToken, End(now + 4, won: true));
        Assert.Equal((20, 1), Balance("ann"));
    }
}
