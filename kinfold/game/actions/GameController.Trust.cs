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

    // Who may send which record when, and the giver's pass: the table the relay holds the game to
    // too. This device adds what it alone sees: the walk's tile and the favoured side.
    private readonly TurnTable turnTable = new();

    // Turn changes seen, so a gift is taken at most once per turn.
    private int turnChanges;

    private int OpponentSide => 1 - mutliplayerSite;

    /// <summary>
    /// Why a record of the other device may not be played now, or null when it may. Only the other
    /// side's own steps, made in its turn, pass.
    /// </summary>
    internal string? Refusal(BaseAction action)
    {
        var read = Read(action);
        if (turnTable.Break(OpponentSide, read.Kind, read.Named, turn) is { } why) return why;
        switch (action)
        {
            case SetPlayerToLocationAction a:
                if (a.noValidate) return "a move without its tile's effect";
                if (opponentWalkTo is not { } to) return "a walk to tile " + Num(a.loc) + " that follows no throw";
                return a.loc == to ? null : "a walk to tile " + Num(a.loc) + " where the throw leads to tile " + Num(to);
            case SetWinnerAction a:
                return RelatedFavourite() is { } child && a.winner != child ? "the parent's side favoured over the child's" : null;
            default:
                return null;
        }
    }

    // What the table reads of a record, read by the relay's own reader from the record as this
    // device will play it, so both ends judge one reading.
    private static TurnRecord Read(BaseAction action) => TurnRecord.Read(action.Serialize());

    /// <summary>
    /// Plays the part of a record that this device keeps in mind for the next ones; runs for every
    /// record applied, played or published, of either side, before the record acts.
    /// </summary>
    internal void Track(BaseAction action, bool fromOpponent)
    {
        var read = Read(action);
        turnTable.Played(read.Kind, read.Named);
        switch (action)
        {
            case NextTurnAction:
                turnChanges++;
                opponentWalkTo = null;
                break;
            case ThrowDiceAction a:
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
                if (!fromOpponent) opponentWalkTo = a.loc;
                break;
        }
    }

    // The walk of the pawn on turn: a landing with its tile's effect on a gift or reward tile calls for a gift.
    private void Landed(SetPlayerToLocationAction a)
    {
        var info = a.loc >= 0 && a.loc < TileCount ? tileManager?.GetTileForLocation(a.loc)?.info : null;
        turnTable.Landed(info is { HaveIndex: true } ? (TileText)(int)info.GameMsgType : null, !a.noValidate);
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
