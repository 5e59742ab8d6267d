/*
 * Pins the text form of game steps: the action's type name, a colon, then its members as JSON in a
 * fixed order. Serialize writes that form and GameController.RestoreAction reads it back, and the
 * tests feed literal strings through the pair, so a renamed or reordered member fails here. Text
 * that cannot be read gives null, a value out of range gives null and a logged warning, and absent
 * members take their starting values.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Game.Controller;

/// <summary>The game step records as the other device and the server's history read them: type and field names, order, first values.</summary>
public class ActionRecordTests
{
    public ActionRecordTests() => Log.ToConsole = false;

    /// <summary>
    /// Cases without an initialiser pin starting values, such as turn -1 in a move, and null
    /// members are written, not left out. The colons in "Name: a bird" and "a:b" must survive, so
    /// only the first colon ends the type name.
    /// </summary>
    public static TheoryData<BaseAction, string> Records => new()
    {
        { new NextTurnAction(), "NextTurnAction:{\"turn\":0}" },
        { new SetPlayerToLocationAction(), "SetPlayerToLocationAction:{\"loc\":0,\"turn\":-1,\"noValidate\":false}" },
        { new ThrowDiceAction { turn = 1, value = 4, path = 17 }, "ThrowDiceAction:{\"turn\":1,\"value\":4,\"path\":17}" },
        { new SetWinnerAction { winner = 1, winnerRolls = [2], losserRolls = [3, 4] }, "SetWinnerAction:{\"winner\":1,\"winnerRolls\":[2],\"losserRolls\":[3,4]}" },
        { new UserAnswerAction(), "UserAnswerAction:{\"question\":null,\"answer\":null,\"correct\":false,\"requireConfirmation\":false}" },
        { new UserAnswerAction { question = "Name: a bird", answer = "Ja: \"so\" \u0646\u0639\u0645", requireConfirmation = true },
            "UserAnswerAction:{\"question\":\"Name: a bird\",\"answer\":\"Ja: \\\"so\\\" \\u0646\\u0639\\u0645\",\"correct\":false,\"requireConfirmation\":true}" },
        { new UserAnswerReplyAction { question = "q", answer = "a:b", accept = true }, "UserAnswerReplyAction:{\"question\":\"q\",\"answer\":\"a:b\",\"accept\":true}" },
        { new GiftLocationAction { loc = 12 }, "GiftLocationAction:{\"loc\":12}" },
        { new GiftSelectedAction { gems = -1, gift = "A hug" }, "GiftSelectedAction:{\"gems\":-1,\"gift\":\"A hug\"}" },
        { new SelectGiftAction { gems = 9, gift0 = "x" }, "SelectGiftAction:{\"gems\":9,\"gift0\":\"x\",\"gift1\":null}" },
        { new SendGiftAction { gift = "Go to square {0}", extra = ["7", "\u00E9"] }, "SendGiftAction:{\"gift\":\"Go to square {0}\",\"extra\":[\"7\",\"\\u00E9\"],\"isReward\":false}" },
        { new SendGemsAction { gems = 5, isReward = true }, "SendGemsAction:{\"gems\":5,\"isReward\":true}" },
    };

    [Theory]
    [MemberData(nameof(Records))]
    public void Each_record_writes_its_text_form_and_reads_it_back_unchanged(BaseAction record, string text)
    {
        // Comparing text again after the round trip covers each written member, arrays included,
        // without relying on equality between action objects.
        Assert.Equal(text, record.Serialize());
        var read = GameController.RestoreAction(text);
        Assert.IsType(record.GetType(), read);
        Assert.Equal(text, read!.Serialize());
    }

    [Fact]
    public void A_move_without_a_side_reads_as_the_side_on_turn_and_unknown_members_are_skipped()
    {
        // The text holds no turn, so -1 comes from the member's starting value; an unknown string
        // and an unknown nested object must not make the read fail.
        var move = Assert.IsType<SetPlayerToLocationAction>(GameController.RestoreAction("SetPlayerToLocationAction:{\"loc\":5,\"speed\":\"fast\",\"more\":{\"a\":[1]}}"));
        Assert.Equal((5, -1, false), (move.loc, move.turn, move.noValidate));
    }

    /// <summary>
    /// Names must match in full and by case, a number in quotes is not converted, and JSON that is
    /// null, an array or cut short is no record. Each case returns null instead of throwing.
    /// </summary>
    [Theory]
    [InlineData("nextturnaction:{\"turn\":1}")]
    [InlineData("NEXTTURNACTION:{\"turn\":1}")]
    [InlineData("NextTurnAction{\"turn\":1}")]
    [InlineData("NextTurn:{\"turn\":1}")]
    [InlineData(":{\"turn\":1}")]
    [InlineData("")]
    [InlineData(null)]
    [InlineData("NextTurnAction:")]
    [InlineData("NextTurnAction:null")]
    [InlineData("NextTurnAction:[1]")]
    [InlineData("NextTurnAction:{\"turn\":\"1\"}")]
    [InlineData("NextTurnAction:{\"turn\":1")]
    public void Text_that_is_no_record_gives_none(string? text)
        => Assert.Null(GameController.RestoreAction(text));

    // What a bad frame from the other device could index: pawns, tiles, die faces.
    [Theory]
    [InlineData("NextTurnAction:{\"turn\":1}", true)]
    [InlineData("NextTurnAction:{\"turn\":2}", false)]
    [InlineData("NextTurnAction:{\"turn\":-1}", false)]
    [InlineData("SetPlayerToLocationAction:{\"loc\":33,\"turn\":-1}", true)]
    [InlineData("SetPlayerToLocationAction:{\"loc\":40,\"turn\":0}", true)]
    [InlineData("SetPlayerToLocationAction:{\"loc\":-1,\"turn\":0}", false)]
    [InlineData("SetPlayerToLocationAction:{\"loc\":3,\"turn\":2}", false)]
    [InlineData("SetPlayerToLocationAction:{\"loc\":3,\"turn\":-2}", false)]
    [InlineData("ThrowDiceAction:{\"turn\":0,\"value\":1,\"path\":999}", true)]
    [InlineData("ThrowDiceAction:{\"turn\":1,\"value\":6,\"path\":-1}", true)]
    [InlineData("ThrowDiceAction:{\"turn\":0,\"value\":0,\"path\":1}", false)]
    [InlineData("ThrowDiceAction:{\"turn\":0,\"value\":7,\"path\":1}", false)]
    [InlineData("ThrowDiceAction:{\"turn\":-1,\"value\":3,\"path\":1}", false)]
    [InlineData("GiftLocationAction:{\"loc\":0}", true)]
    [InlineData("GiftLocationAction:{\"loc\":33}", true)]
    [InlineData("GiftLocationAction:{\"loc\":34}", false)]
    [InlineData("GiftLocationAction:{\"loc\":-3}", false)]
    [InlineData("SetWinnerAction:{\"winner\":0,\"winnerRolls\":[1,6],\"losserRolls\":[]}", true)]
    [InlineData("SetWinnerAction:{\"winner\":2,\"winnerRolls\":[1],\"losserRolls\":[2]}", false)]
    [InlineData("SetWinnerAction:{\"winner\":1,\"winnerRolls\":[1,0],\"losserRolls\":[2]}", false)]
    [InlineData("SetWinnerAction:{\"winner\":1,\"winnerRolls\":[1],\"losserRolls\":[7]}", false)]
    [InlineData("SendGemsAction:{\"gems\":500,\"isReward\":false}", true)]
    public void Records_are_checked_when_read_and_a_failing_one_is_dropped_with_a_log_line(string text, bool kept)
    {
        Log.ClearRecent();
        // Ranges depend on the type. A side is 0 or 1, though a move also takes -1; a die face is
        // 1 to 6, in the roll lists too. A gift's loc passes at 33 and fails at 34, while a move's
        // loc passes even at 40. A throw's path passes at 999 and at -1.
        var read = GameController.RestoreAction(text);
        Assert.Equal(kept, read != null);
        // Checked both ways: a dropped record must leave the warning, and a kept one must not.
        Assert.Equal(!kept, Log.Recent().Any(e => e.Level >= LogLevel.Warning && e.Message.Contains("dropped")));
    }

    [Fact]
    public void Absent_roll_lists_read_as_empty()
    {
        // One list is missing and the other is an explicit null; both arrive as arrays of length
        // 0.
        var w = Assert.IsType<SetWinnerAction>(GameController.RestoreAction("SetWinnerAction:{\"winner\":1,\"losserRolls\":null}"));
        Assert.Equal((1, 0, 0), (w.winner, w.winnerRolls!.Length, w.losserRolls!.Length));
    }
}
