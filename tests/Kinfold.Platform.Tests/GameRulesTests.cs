using Kinfold.Server;

namespace Kinfold.Platform.Tests;

/// <summary>The relay keeps to the game's rules: the owner's draw from the owner only, and no frame of a superseded connection.</summary>
public class GameRulesTests : ServerTest
{
    private ChatRelay Relay => server.Relay;

    private bool Logged(string part) => ChatPeer.Wait(() => Relay.Log.Any(l => l.Contains(part, StringComparison.Ordinal)));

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

    [Theory]
    [InlineData("b", Winner, "only the owner draws the throws")]
    public async Task A_record_against_the_rules_is_refused_logged_and_not_kept(string sender, string record, string why)
    {
        var (a, b, id) = await Game();
        using (a)
        using (b)
        {
            var (from, to) = sender == "a" ? (a, b) : (b, a);
            await from.Send("ChatGameTextMsg", Frame(sender, id, record));
            Assert.True(Logged($"refused ChatGameTextMsg from {sender}: {why} in {id}"), string.Join("\n", Relay.Log));
            // A later record goes through, so the refused one would have arrived before it.
            await a.Send("ChatGameTextMsg", Frame("a", id, Winner));
            Assert.Contains("SetWinnerAction", b.Next("ChatGameTextMsg"));
            Assert.Equal([Winner], Relay.Game(id)!.History.Select(h => h.Msg));
            Assert.Empty(a.Of("ChatGameTextMsg"));
        }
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
