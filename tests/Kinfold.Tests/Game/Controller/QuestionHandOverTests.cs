using T = Kinfold.InGameMsgs.GameMsgType;

namespace Kinfold.Tests.Game.Controller;

/// <summary>
/// A question across two devices: A is on turn (the owner), B answers (the invitee). What one
/// publishes is handed to the other as the received record's live step would: the answer to the
/// side on turn, the verdict to the side not on turn, the change of turn to both.
/// </summary>
public class QuestionHandOverTests : ControllerTest
{
    private readonly GameController a, b;

    public QuestionHandOverTests()
    {
        Online(0);
        a = Scene("A");
        a.mutliplayerSite = 0;
        b = Scene("B");
        b.mutliplayerSite = 1;
        foreach (var gc in new[] { a, b }) Playing(gc, 0, 7);
    }

    /// <summary>Hands every record published so far to <paramref name="to"/>, as played received steps.</summary>
    private void HandOver(GameController to)
    {
        var records = Published.ToList();
        Published.Clear();
        to.playActions = true;
        foreach (var record in records)
        {
            switch (record)
            {
                case UserAnswerAction x when to.IsMyTurn:
                    to.OnUserAnswer(x.question, x.answer, x.correct, x.requireConfirmation);
                    break;
                case UserAnswerReplyAction x when !to.IsMyTurn:
                    to.OnUserAnswerReply(x.question, x.answer, x.accept);
                    break;
                case NextTurnAction x:
                    to.SetTurn(x.turn);
                    break;
            }
        }
        to.playActions = false;
    }

    /// <summary>Both devices land pawn 0 on the question: A after its own move, B replaying it.</summary>
    private void BothLand(T type)
    {
        var tileA = Put(a, 7, type);
        Run(a, a.ValidateTile(tileA, a.players[0]));
        var tileB = Put(b, 7, type);
        b.playActions = true;
        Run(b, b.ValidateTile(tileB, b.players[0]));
        b.playActions = false;
        Assert.Empty(Published);
        Assert.True(a.waitForUserReply && b.waitForUserReply);
        Assert.Equal(TextOf(type), Shown(a.messageText));
        Assert.Equal(TextOf(type), Shown(b.otherMessageText));
    }

    [Fact]
    public void An_option_answer_passes_the_turn_on_the_device_on_turn_as_soon_as_it_arrives()
    {
        BothLand(T.Options);

        // B's answer panel publishes the option and stops waiting.
        GameController.SubmitAction(new UserAnswerAction { question = TextOf(T.Options), answer = "Yes", correct = true });
        b.waitForUserReply = false;
        HandOver(a);

        Assert.False(a.waitForUserReply);
        Assert.Equal(1, a.turn);
        Assert.Equal(new[] { false, false }, Interactable(a));
        Assert.Equal([1], PublishedOf<NextTurnAction>().Select(x => x.turn));

        HandOver(b);
        Assert.Equal(1, b.turn);
        Assert.Equal(new[] { false, true }, Interactable(b));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_typed_answer_waits_for_the_verdict_which_reaches_the_answering_device_before_the_turn(bool accept)
    {
        BothLand(T.FreeText);

        GameController.SubmitAction(new UserAnswerAction { question = TextOf(T.FreeText), answer = "A red kite", requireConfirmation = true });
        HandOver(a);
        Assert.True(a.waitForUserReply);
        Assert.Equal(0, a.turn);
        Assert.Empty(Published);

        // A's accept popup publishes the verdict, stops waiting and passes the turn.
        GameController.SubmitAction(new UserAnswerReplyAction { question = TextOf(T.FreeText), answer = "A red kite", accept = accept });
        a.waitForUserReply = false;
        a.NextTurn();
        Assert.Equal(new[] { typeof(UserAnswerReplyAction), typeof(NextTurnAction) }, Published.Select(x => x.GetType()));

        Assert.True(b.waitForUserReply);
        HandOver(b);
        Assert.False(b.waitForUserReply);
        Assert.Equal(TextOf(T.FreeText), Shown(b.otherMessageText));
        Assert.Equal((1, 1), (a.turn, b.turn));
        Assert.Empty(Published);
    }
}
