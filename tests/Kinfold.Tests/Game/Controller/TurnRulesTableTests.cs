using Kinfold.Server;

namespace Kinfold.Tests.Game.Controller;

/// <summary>
/// The turn and gift rules both ends hold a game to: the relay's rules and the receiving device's
/// checks, fed the same records, take and refuse the same steps. One table serves both.
/// </summary>
public class TurnRulesTableTests : ControllerTest
{
    // Side 0 is the owner, who starts on tile 2; tile 3 carries a question, tile 4 a gift, tile 8 a reward.
    private const string To0 = "NextTurnAction:{\"turn\":0}", To1 = "NextTurnAction:{\"turn\":1}";
    private const string ToQuestion = "0|ThrowDiceAction:{\"turn\":0,\"value\":1,\"path\":0};0|SetPlayerToLocationAction:{\"loc\":3,\"turn\":-1,\"noValidate\":false}";
    private const string ToGift = "0|ThrowDiceAction:{\"turn\":0,\"value\":2,\"path\":0};0|SetPlayerToLocationAction:{\"loc\":4,\"turn\":-1,\"noValidate\":false}";
    private const string ToReward = "0|ThrowDiceAction:{\"turn\":0,\"value\":6,\"path\":0};0|SetPlayerToLocationAction:{\"loc\":8,\"turn\":-1,\"noValidate\":false}";
    private const string Gift = "SendGiftAction:{\"gift\":\"Gift 1\",\"extra\":[],\"isReward\":false}";
    private const string GoTo = "SendGiftAction:{\"gift\":\"Go to square {0}\",\"extra\":[\"5\"],\"isReward\":false}";
    private const string GoToTile = "GiftLocationAction:{\"loc\":5}";
    private const string Gems = "SendGemsAction:{\"gems\":5,\"isReward\":false}";
    private const string Offer = "SelectGiftAction:{\"gems\":10,\"gift0\":\"Reward 1\",\"gift1\":\"Reward 2\"}";
    private const string Chosen = "GiftSelectedAction:{\"gems\":-1,\"gift\":\"Reward 1\"}";
    private const string Reward = "SendGiftAction:{\"gift\":\"Reward 1\",\"extra\":[],\"isReward\":true}";
    private const string Winner = "SetWinnerAction:{\"winner\":0,\"winnerRolls\":[6,6],\"losserRolls\":[1,2]}";
    private const string Answer = "UserAnswerAction:{\"question\":\"q\",\"answer\":\"x\",\"correct\":true,\"requireConfirmation\":false}";
    private const string Verdict = "UserAnswerReplyAction:{\"question\":\"q\",\"answer\":\"x\",\"accept\":true}";
    // The relay moved the giver's gems: the server's own step, which the receiving device hears of.
    private const string Moved = "1|$gems";

    public static TheoryData<string, int, string, bool> Cases => new()
    {
        // steps before ("side|record;…"), the side that sends the record, the record, taken by both ends.
        { "", 1, To1, false },
        { "", 0, To0, false },
        { "", 1, "ThrowDiceAction:{\"turn\":1,\"value\":3,\"path\":0}", false },
        { "", 1, Answer, true },
        { "", 0, Answer, false },
        { "", 0, Verdict, true },
        { "", 1, Verdict, false },
        { "", 0, Winner, true },
        { "", 1, Winner, false },
        { "0|" + Winner, 0, Winner, false },
        { ToQuestion, 0, Winner, false },
        // A gift, and the turn it passes, only where a landing calls for one.
        { "", 1, Gift, false },
        { ToQuestion, 1, Gift, false },
        { ToQuestion, 1, To1, false },
        { ToGift, 1, Gift, true },
        { ToGift, 1, To1, true },
        { ToGift + ";1|" + Gift, 1, To1, true },
        { ToGift + ";1|" + Gift, 1, Reward, false },
        { ToGift + ";" + Moved, 1, Gems, true },
        { ToGift + ";1|" + GoTo, 1, GoToTile, true },
        { ToGift, 1, GoToTile, false },
        { ToGift, 1, Offer, false },
        { ToGift + ";1|" + Gift + ";1|" + To1 + ";1|ThrowDiceAction:{\"turn\":1,\"value\":1,\"path\":0};1|SetPlayerToLocationAction:{\"loc\":1,\"turn\":-1,\"noValidate\":false};1|" + To0, 1, To1, false },
        // A reward tile's "Tell me what you want".
        { ToReward, 1, Offer, true },
        { ToReward, 0, Chosen, false },
        { ToReward + ";1|" + Offer, 0, Chosen, true },
        { ToReward + ";1|" + Offer, 1, Reward, false },
        { ToReward + ";1|" + Offer + ";0|" + Chosen, 1, Reward, true },
        { ToReward + ";1|" + Reward, 1, GoToTile, false },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_relay_and_the_receiving_device_take_and_refuse_the_same_steps(string before, int sender, string record, bool taken)
    {
        // The device that judges the record is the other side's.
        int me = 1 - sender;
        Online(me);
        var gc = Scene();
        for (int tile = 0; tile <= LastTile; tile++) Put(gc, tile, BoardTexts.Plan[tile]);
        Playing(gc, 0, 2);
        var rules = new GameRules();
        rules.Kept(0, "SetPlayerToLocationAction:{\"loc\":2,\"turn\":0,\"noValidate\":true}");

        foreach (var step in before.Length == 0 ? [] : before.Split(';'))
        {
            int side = step[0] - '0';
            var text = step[2..];
            if (text == "$gems")
            {
                rules.GemsMoved(side);
                ServerMovedGems();
                continue;
            }
            Assert.Null(rules.Break(side, text));
            rules.Kept(side, text);
            var action = GameController.RestoreAction(text)!;
            if (side == me) gc.Track(action, fromOpponent: false);
            else Assert.True(gc.Admit(action), step);
            // As playing the step does.
            if (action is NextTurnAction next) gc.turn = next.turn;
            if (action is SetPlayerToLocationAction walk) gc.players[walk.turn == -1 ? gc.turn : walk.turn].playerLocation = walk.loc;
        }

        Assert.Equal(taken, rules.Break(sender, record) == null);
        Assert.Equal(taken, gc.Refusal(GameController.RestoreAction(record)!) == null);
    }
}
