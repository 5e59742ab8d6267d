using System.Collections;
using System.Globalization;
using Kinfold.Engine;

namespace Kinfold;

// The steps of a multiplayer game, one record per step, as the other device replays them and the
// chat server keeps them in the game's history. Type names, field names and their order are the
// wire format; "losserRolls" is spelled so on the wire.
//
// Who acts on a received record follows one rule on both devices: gems, gifts, answers and offered
// rewards are meant for the side on turn; the verdict on an answer and the chosen reward for the
// side not on turn.

/// <summary>One published step of a multiplayer game.</summary>
public interface BaseAction
{
    /// <summary>The step as a live step; the caller runs it to its end before the next record's.</summary>
    IEnumerator Play(GameController gc);

    /// <summary>
    /// The step done at once and silently while catching up on a history; <paramref name="decI"/>
    /// is the record's distance from the history's end (1 for the one before the last).
    /// </summary>
    void Apply(GameController gc, int decI);

    /// <summary>The record's text form: its type name, a colon and its JSON.</summary>
    string Serialize();
}

/// <summary>The log lines and the text form that every record shares.</summary>
internal static class GameActions
{
    public static string TextOf(BaseAction action) => action.GetType().Name + ":" + Json.Serialize(action);

    public static void LogApply(BaseAction action, GameController gc, int decI)
        => Logged("actions:" + action.GetType().Name + ":Apply decI=" + decI.ToString(CultureInfo.InvariantCulture) + " gc.IsMyTurn=" + gc.IsMyTurn, action);

    public static void LogPlay(BaseAction action, GameController gc)
        => Logged("actions:" + action.GetType().Name + ":Play gc.IsMyTurn=" + gc.IsMyTurn, action);

    // The action's JSON goes to the log file only: the terminal reads the line without it.
    private static void Logged(string line, BaseAction action) => Log.InfoInFile(line + " json:" + Json.Serialize(action), line);
}

/// <summary>The turn changed.</summary>
public class NextTurnAction : BaseAction
{
    /// <summary>The side on turn from now on.</summary>
    public int turn;

    public IEnumerator Play(GameController gc)
    {
        GameActions.LogPlay(this, gc);
        gc.SetTurn(turn);
        yield return null;
    }

    public void Apply(GameController gc, int decI)
    {
        GameActions.LogApply(this, gc, decI);
        gc.SetTurn(turn);
    }

    public string Serialize() => GameActions.TextOf(this);
}

/// <summary>A pawn moved to a tile.</summary>
public class SetPlayerToLocationAction : BaseAction
{
    /// <summary>The tile index the pawn goes to.</summary>
    public int loc;
    /// <summary>The side whose pawn moves; -1 is the side on turn.</summary>
    public int turn = -1;
    /// <summary>No tile effect after the move.</summary>
    public bool noValidate;

    /// <summary>The walk and, unless <see cref="noValidate"/>, the tile's effect.</summary>
    public IEnumerator Play(GameController gc)
    {
        GameActions.LogPlay(this, gc);
        yield return gc.MovePlayerToLocation(loc, turn, noValidate);
    }

    /// <summary>The pawn is put on the tile at once, with no tile effect.</summary>
    public void Apply(GameController gc, int decI)
    {
        GameActions.LogApply(this, gc, decI);
        gc.SetPlayerToLocation(loc, turn);
    }

    public string Serialize() => GameActions.TextOf(this);
}

/// <summary>A throw of the die.</summary>
public class ThrowDiceAction : BaseAction
{
    public int turn;
    /// <summary>The value the die shows, 1 to 6.</summary>
    public int value;
    /// <summary>The recorded throw of that side that the die replays, -1 when there was none.</summary>
    public int path;

    /// <summary>The die replays the recorded throw; ends once the throw's end step has ended.</summary>
    public IEnumerator Play(GameController gc)
    {
        GameActions.LogPlay(this, gc);
        yield return gc.PlayRollDice(turn, value, path);
    }

    /// <summary>The side's throws chosen in advance keep in step; the die does not move.</summary>
    public void Apply(GameController gc, int decI)
    {
        GameActions.LogApply(this, gc, decI);
        gc.ApplyRollDice(turn, value, path);
    }

    public string Serialize() => GameActions.TextOf(this);
}

/// <summary>The favoured side and both sides' throws chosen in advance.</summary>
public class SetWinnerAction : BaseAction
{
    public int winner;
    public int[]? winnerRolls;
    public int[]? losserRolls;

    public IEnumerator Play(GameController gc)
    {
        GameActions.LogPlay(this, gc);
        gc.SetWinnerAndRolls(winner, winnerRolls, losserRolls);
        yield return null;
    }

    public void Apply(GameController gc, int decI)
    {
        GameActions.LogApply(this, gc, decI);
        gc.SetWinnerAndRolls(winner, winnerRolls, losserRolls);
    }

    public string Serialize() => GameActions.TextOf(this);
}

/// <summary>The answer to a question, from the device not on turn.</summary>
public class UserAnswerAction : BaseAction
{
    /// <summary>The tile's message key.</summary>
    public string? question;
    public string? answer;
    /// <summary>An option answer was the right one.</summary>
    public bool correct;
    /// <summary>A typed answer that the player on turn accepts or rejects.</summary>
    public bool requireConfirmation;

    public IEnumerator Play(GameController gc)
    {
        GameActions.LogPlay(this, gc);
        if (gc.IsMyTurn) gc.OnUserAnswer(question, answer, correct, requireConfirmation);
        yield return null;
    }

    // A question of the history is over: the records after it carry its outcome.
    public void Apply(GameController gc, int decI) => GameActions.LogApply(this, gc, decI);

    public string Serialize() => GameActions.TextOf(this);
}

/// <summary>The verdict on a typed answer.</summary>
public class UserAnswerReplyAction : BaseAction
{
    public string? question;
    public string? answer;
    public bool accept;

    public IEnumerator Play(GameController gc)
    {
        GameActions.LogPlay(this, gc);
        if (!gc.IsMyTurn) gc.OnUserAnswerReply(question, answer, accept);
        yield return null;
    }

    /// <summary>Shown only when it is the history's last step but one: older verdicts are long past.</summary>
    public void Apply(GameController gc, int decI)
    {
        GameActions.LogApply(this, gc, decI);
        if (gc.ActsOnApply(decI) && !gc.IsMyTurn) gc.OnUserAnswerReply(question, answer, accept);
    }

    public string Serialize() => GameActions.TextOf(this);
}

/// <summary>A go-to gift sends the receiving pawn to a tile.</summary>
public class GiftLocationAction : BaseAction
{
    public int loc;

    /// <summary>The pawn on turn walks to the tile once the replay that carried the gift is over.</summary>
    public IEnumerator Play(GameController gc)
    {
        GameActions.LogPlay(this, gc);
        gc.DelayAction(new SetPlayerToLocationAction { loc = loc, turn = -1, noValidate = false });
        yield return null;
    }

    public void Apply(GameController gc, int decI)
    {
        GameActions.LogApply(this, gc, decI);
        gc.SetPlayerToLocation(loc, -1);
    }

    public string Serialize() => GameActions.TextOf(this);
}

/// <summary>The receiver picked one of the offered rewards or the gems.</summary>
public class GiftSelectedAction : BaseAction
{
    /// <summary>5 for the gems, -1 for a reward.</summary>
    public int gems;
    /// <summary>The chosen reward's text; absent with gems.</summary>
    public string? gift;

    public IEnumerator Play(GameController gc)
    {
        GameActions.LogPlay(this, gc);
        if (!gc.IsMyTurn) gc.GiveReward(gems, gift);
        yield return null;
    }

    public void Apply(GameController gc, int decI) => GameActions.LogApply(this, gc, decI);

    public string Serialize() => GameActions.TextOf(this);
}

/// <summary>The giver offers two rewards to choose from.</summary>
public class SelectGiftAction : BaseAction
{
    /// <summary>The giver's gem count when the offer was made.</summary>
    public int gems;
    public string? gift0;
    public string? gift1;

    public IEnumerator Play(GameController gc)
    {
        GameActions.LogPlay(this, gc);
        if (gc.IsMyTurn) gc.ChooseReward(gems, gift0 ?? "", gift1 ?? "");
        yield return null;
    }

    public void Apply(GameController gc, int decI) => GameActions.LogApply(this, gc, decI);

    public string Serialize() => GameActions.TextOf(this);
}

/// <summary>A gift or reward text handed to the other player.</summary>
public class SendGiftAction : BaseAction
{
    /// <summary>A localisation key that may hold the placeholder "{0}".</summary>
    public string? gift;
    /// <summary>The values for the placeholders.</summary>
    public string[]? extra;
    public bool isReward;

    public IEnumerator Play(GameController gc)
    {
        GameActions.LogPlay(this, gc);
        if (gc.IsMyTurn) gc.RecieveGift(gift ?? "", extra, isReward);
        yield return null;
    }

    /// <summary>Only the history's last gift but one is still waiting to be claimed.</summary>
    public void Apply(GameController gc, int decI)
    {
        GameActions.LogApply(this, gc, decI);
        if (gc.ActsOnApply(decI) && gc.IsMyTurn) gc.RecieveGift(gift ?? "", extra, isReward);
    }

    public string Serialize() => GameActions.TextOf(this);
}

/// <summary>Gems given to the other player.</summary>
public class SendGemsAction : BaseAction
{
    public int gems;
    public bool isReward;

    public IEnumerator Play(GameController gc)
    {
        GameActions.LogPlay(this, gc);
        if (gc.IsMyTurn) gc.RecieveGems(this);
        yield return null;
    }

    /// <summary>Only the history's last gems but one are still waiting to be claimed.</summary>
    public void Apply(GameController gc, int decI)
    {
        GameActions.LogApply(this, gc, decI);
        if (gc.ActsOnApply(decI) && gc.IsMyTurn) gc.RecieveGems(this);
    }

    public string Serialize() => GameActions.TextOf(this);
}
