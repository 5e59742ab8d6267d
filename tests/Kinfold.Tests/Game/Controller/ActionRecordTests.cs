using Kinfold.Engine;

namespace Kinfold.Tests.Game.Controller;

/// <summary>The game step records as the other device and the server's history read them: field names, order and first values.</summary>
public class ActionRecordTests
{
    public static TheoryData<BaseAction, string> Records => new()
    {
        { new NextTurnAction(), "{\"turn\":0}" },
        { new SetPlayerToLocationAction(), "{\"loc\":0,\"turn\":-1,\"noValidate\":false}" },
        { new ThrowDiceAction { turn = 1, value = 4, path = 17 }, "{\"turn\":1,\"value\":4,\"path\":17}" },
        { new SetWinnerAction { winner = 1, winnerRolls = [2], losserRolls = [3, 4] }, "{\"winner\":1,\"winnerRolls\":[2],\"losserRolls\":[3,4]}" },
        { new UserAnswerAction(), "{\"question\":null,\"answer\":null,\"correct\":false,\"requireConfirmation\":false}" },
        { new UserAnswerReplyAction { question = "q", answer = "a:b", accept = true }, "{\"question\":\"q\",\"answer\":\"a:b\",\"accept\":true}" },
        { new GiftLocationAction { loc = 12 }, "{\"loc\":12}" },
        { new GiftSelectedAction { gems = -1, gift = "A hug" }, "{\"gems\":-1,\"gift\":\"A hug\"}" },
        { new SelectGiftAction { gems = 9, gift0 = "x" }, "{\"gems\":9,\"gift0\":\"x\",\"gift1\":null}" },
        { new SendGiftAction { gift = "Go to square {0}", extra = ["7"] }, "{\"gift\":\"Go to square {0}\",\"extra\":[\"7\"],\"isReward\":false}" },
        { new SendGemsAction { gems = 5, isReward = true }, "{\"gems\":5,\"isReward\":true}" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_writes_its_fields_in_wire_order(BaseAction record, string json)
        => Assert.Equal(json, Json.Serialize(record));
}
