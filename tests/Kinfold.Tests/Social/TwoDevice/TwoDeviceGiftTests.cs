using System.Text.RegularExpressions;

namespace Kinfold.Tests.Social.TwoDevice;

/// <summary>
/// The gifts and rewards one player gives the other over the wire, on a board of gift and reward
/// tiles: each of the six choices once, in order, seen the same way by both devices.
/// </summary>
public class TwoDeviceGiftTests : TwoDeviceTest
{
    protected override bool GiftBoard => true;

    // Per kind, the giver's choices in the order they are made.
    private readonly Dictionary<string, Queue<string>> plan = new()
    {
        ["gift"] = new(["gems", "goto", "other"]),
        ["reward"] = new(["gems", "other", "tellme"]),
    };
    private readonly List<string> made = new();

    private void Plan(Device d)
    {
        if (d.Call<string>("get_NextChoice").Length > 0) return;
        var kind = d.Call<string>("get_OpenKind");
        if (kind.Length == 0 || !plan[kind].TryDequeue(out var choice)) return;
        made.Add(d.Id + " " + kind + " " + choice);
        d.Call(nameof(DeviceDriver.Choose), choice);
    }

    // The records of one choice, as the giver publishes them and the receiver's claim reads it.
    private static readonly Dictionary<string, (string records, string claim)> Expected = new()
    {
        ["gift gems"] = ("SendGemsAction:{\"gems\":5,\"isReward\":false}", "You got 5 gems as a gift"),
        ["gift goto"] = ("SendGiftAction:{\"gift\":\"Go to square {0}\",\"extra\":[\"N\"],\"isReward\":false} GiftLocationAction", "Go to square N"),
        ["gift other"] = ("SendGiftAction:{\"gift\":\"T\",\"extra\":[],\"isReward\":false}", "T"),
        ["reward gems"] = ("SendGemsAction:{\"gems\":5,\"isReward\":true}", "You got 5 gems as a gift"),
        ["reward other"] = ("SendGiftAction:{\"gift\":\"T\",\"extra\":[],\"isReward\":true}", "T"),
        ["reward tellme"] = ("SelectGiftAction GiftSelectedAction SendGiftAction:{\"gift\":\"T\",\"extra\":[],\"isReward\":true}", "T"),
    };

    [Fact]
    public void The_six_choices_of_gifts_and_rewards_reach_the_other_device_in_order()
    {
        StartGame();
        Settled("start");
        bool Done() => plan.Values.All(q => q.Count == 0) && !Busy(A) && !Busy(B) && History[^1].Msg.StartsWith(nameof(NextTurnAction) + ":");
        That(Run(Done, 120, press: true, beforePress: Plan), "every choice made: " + string.Join(", ", made));
        Settled("the six choices");

        // The gift records of the history, numbers and texts written as N and T, one line per choice.
        var gifts = History.Select(h => Shape(h.Msg)).Where(r => r.Length > 0).ToList();
        var seen = new List<string>();
        for (int i = 0; i < gifts.Count; i++)
        {
            // A "Tell me" offer's choice and the gift it brings belong to the same choice.
            if (gifts[i] == "SelectGiftAction") { seen.Add(string.Join(" ", gifts.Skip(i).Take(3))); i += 2; }
            else if (gifts[i].EndsWith("\"isReward\":false}") && i + 1 < gifts.Count && gifts[i + 1] == "GiftLocationAction") { seen.Add(gifts[i] + " " + gifts[i + 1]); i++; }
            else seen.Add(gifts[i]);
        }
        Assert.Equal(made.Select(m => Expected[m[(m.IndexOf(' ') + 1)..]].records), seen.Take(made.Count));
        // Each receiver's claim panels, in the order of the choices made for it.
        foreach (var receiver in new[] { A, B })
        {
            var expected = made.Where(m => !m.StartsWith(receiver.Id)).Select(m => Expected[m[(m.IndexOf(' ') + 1)..]].claim);
            var claims = receiver.Call<string[]>(nameof(DeviceDriver.Claims)).Select(c => Regex.Replace(c, "\\d+", "N")).ToList();
            var shaped = claims.Select(c => c.StartsWith("You got") || c.StartsWith("Go to square") ? c : "T").Take(expected.Count());
            Assert.Equal(expected.Select(e => e.Replace("5", "N")), shaped);
        }
        // A go-to's text reaches the server before the go-to: the other pawn's walk there ends the gift.
        foreach (var giver in made.Where(m => m.EndsWith(" gift goto", StringComparison.Ordinal)).Select(m => m[..m.IndexOf(' ')]).Distinct())
        {
            var frames = Server.Chats.Chat(giver)!.Received.ToList();
            int text = frames.FindIndex(f => f.StartsWith("SendGift:", StringComparison.Ordinal) && f.Contains("Go to square", StringComparison.Ordinal));
            int goTo = frames.FindIndex(f => f.StartsWith(nameof(ChatGameTextMsg) + ":", StringComparison.Ordinal) && f.Contains(nameof(GiftLocationAction), StringComparison.Ordinal));
            Assert.True(text >= 0 && goTo > text, $"the go-to's text at {text}, the go-to at {goTo}");
        }
        // The chat records the server kept: one per gift, one more per gems choice through the game.
        var relay = Server.Relay.Game(GameId)!;
        Assert.True(gifts.Count(g => g.StartsWith(nameof(SendGiftAction))) == relay.Gifts.Count,
            string.Join("\n", Server.Relay.Refusals.Select(r => $"{r.Type} {r.Player} {r.Reason} {r.Detail}")));
    }

    // A gift record with its numbers as N and its text as T; "" for any other record.
    private static string Shape(string record)
    {
        int colon = record.IndexOf(':');
        var type = record[..colon];
        switch (type)
        {
            case nameof(SendGemsAction): return record;
            case nameof(SendGiftAction):
                var gift = Kinfold.Engine.Json.Deserialize<SendGiftAction>(record[(colon + 1)..])!;
                bool goTo = gift.gift == GameController.GoToGiftMessage;
                return type + ":{\"gift\":\"" + (goTo ? gift.gift : "T") + "\",\"extra\":[" + string.Join(",", (gift.extra ?? []).Select(_ => "\"N\"")) + "],\"isReward\":" + (gift.isReward ? "true" : "false") + "}";
            case nameof(GiftLocationAction) or nameof(SelectGiftAction) or nameof(GiftSelectedAction): return type;
            default: return "";
        }
    }
}
