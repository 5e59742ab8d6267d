using System.Globalization;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// What this device takes from the other device: a received record is played only when the game's
/// rules let the other side make that step now. Anything else is refused with a log line and
/// moves nothing; the game goes on.
/// </summary>
public partial class GameController
{
    // The tile the other side's next walk must reach: after its throw, the throw's tile; after a
    // landing on a jump tile, the jump's target; after this device's go-to gift, the gift's square.
    private int? opponentWalkTo;

    // Where the landing of the pawn on turn stands with its gift: none called for, called for by a
    // gift or reward tile, a choice offered ("Tell me what you want"), the choice made, the gift
    // given. The giver may take the turn once a landing has called for a gift.
    private enum GiftStage { None, Called, Offered, Chosen, Given }
    private GiftStage giftStage;
    private bool giftOfReward;

    // A throw of the game has been played: the favoured side and its throws are settled.
    private bool throwSeen;

    // The favoured side and its throws have been drawn: once a game.
    private bool winnerSeen;

    // Turn changes seen, so a gift is taken at most once per turn.
    private int turnChanges;

    private int OpponentSide => 1 - mutliplayerSite;

    /// <summary>
    /// Why a record of the other device may not be played now, or null when it may. Only the other
    /// side's own steps, made in its turn, pass.
    /// </summary>
    internal string? Refusal(BaseAction action)
    {
        int me = mutliplayerSite, other = OpponentSide;
        switch (action)
        {
            case NextTurnAction a:
                if (a.turn == turn) return "the turn is already side " + Num(turn) + "'s";
                if (turn == other) return null;
                return giftStage != GiftStage.None ? null : "side " + Num(other) + " takes the turn out of turn";
            case ThrowDiceAction a:
                if (a.turn == me) return "a throw for this device's side";
                return turn == other ? null : "a throw out of turn";
            case SetPlayerToLocationAction a:
                int mover = a.turn == -1 ? turn : a.turn;
                if (mover == me) return "a move of this device's pawn";
                if (turn != other) return "a move out of turn";
                if (a.noValidate) return "a move without its tile's effect";
                if (opponentWalkTo is not { } to) return "a walk to tile " + Num(a.loc) + " that follows no throw";
                return a.loc == to ? null : "a walk to tile " + Num(a.loc) + " where the throw leads to tile " + Num(to);
            case SendGiftAction:
            case SendGemsAction:
                // The giver is the side not on turn; its gift goes to the pawn on turn, once a landing calls for it.
                if (turn != me) return "a gift while side " + Num(other) + " is on turn";
                return giftStage is GiftStage.Called or GiftStage.Chosen ? null : "a gift no landing calls for";
            case SelectGiftAction:
                if (turn != me) return "a gift while side " + Num(other) + " is on turn";
                return giftStage == GiftStage.Called && giftOfReward ? null : "an offer no reward calls for";
            case GiftLocationAction:
                if (turn != me) return "a gift while side " + Num(other) + " is on turn";
                return giftStage == GiftStage.Given && !giftOfReward ? null : "a go-to no gift calls for";
            case GiftSelectedAction:
                if (turn != other) return "a reward chosen out of turn";
                return giftStage == GiftStage.Offered ? null : "a choice no offer asked for";
            case UserAnswerAction:
                return turn == me ? null : "an answer while side " + Num(other) + " is on turn";
            case UserAnswerReplyAction:
                return turn == other ? null : "a verdict while side " + Num(me) + " is on turn";
            case SetWinnerAction a:
                if (iamtheowner) return "the favoured side from the side that does not own the game";
                if (winnerSeen) return "the favoured side drawn a second time";
                if (throwSeen) return "the favoured side once the game's throws have begun";
                if (RelatedFavourite() is { } child && a.winner != child) return "the parent's side favoured over the child's";
                return null;
            default:
                return null;
        }
    }

    /// <summary>
    /// Plays the part of a record that this device keeps in mind for the next ones; runs for every
    /// record applied, played or published, of either side, before the record acts.
    /// </summary>
    internal void Track(BaseAction action, bool fromOpponent)
    {
        switch (action)
        {
            case NextTurnAction:
                turnChanges++;
                giftStage = GiftStage.None;
                opponentWalkTo = null;
                break;
            case ThrowDiceAction a:
                throwSeen = true;
                giftStage = GiftStage.None;
                if (fromOpponent && a.turn is 0 or 1) opponentWalkTo = players[a.turn].playerLocation + a.value;
                break;
            case SetPlayerToLocationAction a:
                Landed(a);
                if (!fromOpponent) break;
                // A landing on a jump tile walks on to the jump's target.
                int next = a.loc >= 0 && a.loc < TileCount ? NextLocation(a.loc) : a.loc;
                opponentWalkTo = next != a.loc ? next : null;
                break;
            case GiftLocationAction a:
                giftStage = GiftStage.None;
                if (!fromOpponent) opponentWalkTo = a.loc;
                break;
            case SendGiftAction or SendGemsAction:
                giftStage = GiftStage.Given;
                break;
            case SelectGiftAction:
                giftStage = GiftStage.Offered;
                break;
            case GiftSelectedAction:
                giftStage = GiftStage.Chosen;
                break;
            case SetWinnerAction:
                winnerSeen = true;
                break;
        }
    }

    // The walk of the pawn on turn: a landing with its tile's effect on a gift or reward tile calls for a gift.
    private void Landed(SetPlayerToLocationAction a)
    {
        giftStage = GiftStage.None;
        if (a.noValidate || a.loc < 0 || a.loc >= TileCount) return;
        var info = tileManager?.GetTileForLocation(a.loc)?.info;
        if (info == null || !info.HaveIndex || info.GameMsgType is not (InGameMsgs.GameMsgType.Gift or InGameMsgs.GameMsgType.Reward)) return;
        giftStage = GiftStage.Called;
        giftOfReward = info.GameMsgType == InGameMsgs.GameMsgType.Reward;
    }

    /// <summary>Checks a record of the other device and keeps its part in mind; false when it is refused.</summary>
    internal bool Admit(BaseAction action)
    {
        if (Refusal(action) is { } why)
        {
            Log.Warning("Game record " + action.GetType().Name + " of the other device refused: " + why + "; " + action.Serialize());
            return false;
        }
        Track(action, fromOpponent: true);
        return true;
    }

    /// <summary>
    /// The side the relationship of the two players favours: the child's when one is the other's
    /// parent, else null and the side is drawn. Online the two cards of the game's welcome name the
    /// relationships, so both devices come to the same side.
    /// </summary>
    internal int? RelatedFavourite()
    {
        string? r0, r1;
        if (AppManager.IsMultiplayer)
        {
            r0 = Welcome?.srcInfo?.relationship;
            r1 = Welcome?.dstInfo?.relationship;
        }
        else
        {
            r0 = players[0]?.relationship;
            r1 = players[1]?.relationship;
        }
        if (PlayerController.IsParentOf(r0, r1)) return 1;
        if (PlayerController.IsParentOf(r1, r0)) return 0;
        return null;
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
