/*
 * Follows a submitted action from GameController to the frames collected in Posted. The action is
 * written as its type name, a colon and its JSON, and that text becomes the msg of a
 * ChatGameTextMsg framed in the same way. The tests check the exact frame and that it can be read
 * back, and then the two cases in which nothing may be posted.
 */
using System.Text.RegularExpressions;
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold.Tests.Game.Controller;

/// <summary>A published step as the chat server receives it: its record's text inside a game text frame.</summary>
public class ActionPostTests : ControllerTest
{
    /// <summary>
    /// The base constructor has already run here, so this drops any delegate set before and lets
    /// SubmitAction post by itself.
    /// </summary>
    public ActionPostTests() => GameController.PublishAction = null;

    [Fact]
    public void A_step_goes_out_as_a_game_text_of_the_running_game_from_this_player()
    {
        Online(1);
        long before = TIMEUTILES.UnixTimeNow;
        GameController.SubmitAction(new UserAnswerAction { question = "Q", answer = "a: \"b\" \u00E9" });

        var frame = Assert.Single(Posted);
        // The action's JSON is escaped a second time inside the frame: a quote in the answer is \"
        // in the action and \\\" in the frame. The time varies, so it is replaced with T.
        Assert.Equal(
            "ChatGameTextMsg:{\"time\":T,\"src\":\"" + Profile.Id + "\",\"gameId\":\"g-1\"," +
            "\"msg\":\"UserAnswerAction:{\\\"question\\\":\\\"Q\\\",\\\"answer\\\":\\\"a: \\\\\\\"b\\\\\\\" \\\\u00E9\\\",\\\"correct\\\":false,\\\"requireConfirmation\\\":false}\"," +
            "\"srcInfo\":null}",
            Regex.Replace(frame, "\"time\":\\d+", "\"time\":T"));
        var msg = Json.Deserialize<ChatGameTextMsg>(frame["ChatGameTextMsg:".Length..])!;
        Assert.InRange(msg.time, before, TIMEUTILES.UnixTimeNow);
        var read = Assert.IsType<UserAnswerAction>(GameController.RestoreAction(msg.msg));
        Assert.Equal("a: \"b\" \u00E9", read.answer);
    }

    [Fact]
    public void A_game_on_one_device_posts_nothing()
    {
        SocialController.StartUp();
        GameController.SubmitAction(new NextTurnAction { turn = 1 });
        GameController.SubmitAction(new SendGemsAction { gems = 5 });
        Assert.Empty(Posted);
    }

    [Fact]
    public void Without_a_running_game_a_step_is_not_sent_and_says_so()
    {
        Online(0);
        // With no current game there is no id to address, so the step is dropped with one logged
        // error.
        MultiPlayerGameController.Instance!._CurrentWelcomeMsgGame = null;
        GameController.SubmitAction(new NextTurnAction { turn = 1 });
        Assert.Empty(Posted);
        Assert.Single(Errors());
    }
}
