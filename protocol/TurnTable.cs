namespace Kinfold;

/// <summary>
/// Who may send which record of an online game when, as the relay and the receiving device both
/// hold a game to it: side 0 is the owner, who starts, side 1 the invitee. A throw, a walk and the
/// verdict on an answer come only from the side on turn and only for its own pawn; the answer to a
/// question from the side not on turn; the favoured side only from the owner, once, before the
/// first throw. A gift or reward comes from the side not on turn, once a landing of the pawn on
/// turn on a gift or reward tile calls for it; the turn passes from the side on turn, or from the
/// giver after such a landing (the giver's device passes the turn after giving). Each end adds
/// only what it alone can see: the relay the gems it moved, the device the walk's tile and the
/// favoured side.
/// </summary>
public sealed class TurnTable
{
    // Where a landing stands with its gift: none called for, called for by a gift or reward tile,
    // a choice offered ("Tell me what you want"), the choice made, the gift given.
    private enum Gift { None, Called, Offered, Chosen, Given }

    private Gift gift;
    private bool rewardTile;

    /// <summary>The side on turn, as the turn changes played so far have passed it.</summary>
    public int Turn { get; private set; }

    /// <summary>The favoured side and its throws have been drawn: once a game.</summary>
    public bool Drawn { get; private set; }

    /// <summary>A throw of the game has been played: the favoured side is settled.</summary>
    public bool Thrown { get; private set; }

    /// <summary>A landing has called for a gift that the giver may still give, or pass the turn after.</summary>
    public bool GiftCalled => gift != Gift.None;

    /// <summary>
    /// Why <paramref name="side"/> may not send a record of <paramref name="kind"/> (a name of
    /// <see cref="GameRecords"/>) now, or null when it may. <paramref name="named"/> is the side the
    /// record names: a throw's or a walk's pawn (-1: the pawn on turn), a turn change's new side.
    /// <paramref name="turn"/> is the side on turn (<see cref="Turn"/> unless the holder keeps its own).
    /// </summary>
    public string? Break(int side, string kind, int named = -1, int? turn = null)
    {
        int on = turn ?? Turn;
        bool onTurn = side == on;
        switch (kind)
        {
            case GameRecords.SetWinnerAction:
                if (side != 0) return "only the owner draws the throws";
                return Drawn ? "the throws were drawn already" : Thrown ? "the throws drawn after the first throw" : null;
            case GameRecords.ThrowDiceAction:
                if (!onTurn) return "a throw out of turn";
                return named == side ? null : "a throw for the other side";
            case GameRecords.SetPlayerToLocationAction:
                if (!onTurn) return "a walk out of turn";
                return named == -1 || named == side ? null : "a walk for the other side";
            case GameRecords.NextTurnAction:
                if (named is not (0 or 1)) return "a turn for no side";
                if (named == on) return "the turn is already that side's";
                // The giver takes the turn after a landing that called for a gift, given or (lost on the way) not.
                return onTurn || gift != Gift.None ? null : "a turn change out of turn";
            case GameRecords.UserAnswerAction:
                return onTurn ? "an answer from the side on turn" : null;
            case GameRecords.UserAnswerReplyAction:
                return onTurn ? null : "a verdict out of turn";
            case GameRecords.SendGiftAction:
            case GameRecords.SendGemsAction:
                return Giving(side, on);
            case GameRecords.SelectGiftAction:
                if (onTurn) return "an offer from the side on turn";
                return gift == Gift.Called && rewardTile ? null : "an offer no reward calls for";
            case GameRecords.GiftSelectedAction:
                if (!onTurn) return "a reward chosen out of turn";
                return gift == Gift.Offered ? null : "a choice no offer asked for";
            case GameRecords.GiftLocationAction:
                if (onTurn) return "a go-to gift from the side on turn";
                return gift == Gift.Given && !rewardTile ? null : "a go-to no gift calls for";
            default:
                return null;
        }
    }

    /// <summary>Why <paramref name="side"/> may not give a gift now: it must be the side not on turn, after a landing that calls for one.</summary>
    public string? Giving(int side, int? turn = null)
    {
        if (side == (turn ?? Turn)) return "a gift from the side on turn";
        return gift is Gift.Called or Gift.Chosen ? null : "a gift no landing calls for";
    }

    /// <summary>
    /// A record of <paramref name="kind"/> is played (by either side): the turn and the gift move on.
    /// A walk moves nothing here; its landing is <see cref="Landed"/>.
    /// </summary>
    public void Played(string kind, int named = -1)
    {
        switch (kind)
        {
            case GameRecords.NextTurnAction when named is 0 or 1:
                Turn = named;
                gift = Gift.None;
                break;
            case GameRecords.SetWinnerAction:
                Drawn = true;
                break;
            case GameRecords.ThrowDiceAction:
                Thrown = true;
                gift = Gift.None;
                break;
            case GameRecords.GiftLocationAction:
                // The pawn on turn is put on the gift's square; its device walks there next.
                gift = Gift.None;
                break;
            case GameRecords.SendGiftAction:
            case GameRecords.SendGemsAction:
                gift = Gift.Given;
                break;
            case GameRecords.SelectGiftAction:
                gift = Gift.Offered;
                break;
            case GameRecords.GiftSelectedAction:
                gift = Gift.Chosen;
                break;
        }
    }

    /// <summary>
    /// The pawn on turn landed on a tile carrying <paramref name="text"/> (null: none, or off the
    /// board); with its tile's effect, a gift or reward tile calls for a gift.
    /// </summary>
    public void Landed(TileText? text, bool effect)
    {
        gift = Gift.None;
        if (!effect || text is not (TileText.Gift or TileText.Reward)) return;
        gift = Gift.Called;
        rewardTile = text == TileText.Reward;
    }
}
