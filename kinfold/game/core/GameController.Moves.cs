using System.Collections;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>The pawns' moves over the board: the walk (or jump) with its tile effect, and the silent placement.</summary>
public partial class GameController
{
    /// <summary>Seconds a pawn takes from one tile to the next.</summary>
    public const float StepDuration = 0.5f;
    /// <summary>Seconds the pawn already on a tile takes to make room.</summary>
    public const float MakeRoomDuration = 0.15f;
    /// <summary>Seconds after a jump's landing before the tile's effect.</summary>
    public const float AfterJump = 1.5f;

    // Shared waits: a walk allocates nothing per step.
    private static readonly WaitForSeconds StepWait = new(StepDuration);
    private static readonly WaitForSeconds AfterJumpWait = new(AfterJump);

    /// <summary>
    /// Moves pawn <paramref name="_turn"/> (-1: the pawn on turn) to tile <paramref name="loc"/>:
    /// forward tile by tile, backward in one jump; then, unless <paramref name="noValidate"/>, shows
    /// the tile's props and runs its effect. A target past the last tile wastes the throw.
    /// </summary>
    public IEnumerator MovePlayerToLocation(int loc, int _turn, bool noValidate)
    {
        int mover = _turn == -1 ? turn : _turn;
        if (mover is not (0 or 1) || tileManager == null) yield break;
        var p = players[mover];
        var o = players[1 - mover];
        if (!applyActions && !playActions)
            SubmitAction(new SetPlayerToLocationAction { loc = loc, turn = _turn, noValidate = noValidate });
        if (loc >= tileManager.tiles.Count || loc < 0)
        {
            // Past the finish the throw is wasted; a target before the start cannot come from a checked board.
            if (loc < 0) Log.Error("Not a valid index " + loc);
            NextTurn();
            yield break;
        }

        cameraController?.StartPlayerFocus(p.Transform);
        int from = p.playerLocation;
        if (loc < from)
        {
            tileManager.GetTileForLocation(from)?.TakeOff(mover);
            p.Transform.SetPositionAndRotation(Centre(loc), Facing(loc));
            if (o != null && o.playerLocation == loc)
            {
                o.DOMove(Side(loc, -1), MakeRoomDuration);
                p.DOMove(Side(loc, 1), StepDuration);
            }
            yield return StepWait;
            tileManager.GetTileForLocation(loc)?.Land(mover);
            yield return AfterJumpWait;
        }
        else
        {
            for (int next = from + 1; next <= loc; next++)
            {
                tileManager.GetTileForLocation(next - 1)?.TakeOff(mover);
                var target = Centre(next);
                if (o != null && o.playerLocation == next)
                {
                    o.DOMove(Side(next, -1), MakeRoomDuration);
                    target = Side(next, 1);
                }
                p.DOMove(target, Facing(next), StepDuration);
                yield return StepWait;
                tileManager.GetTileForLocation(next)?.Land(mover);
            }
        }
        cameraController?.StopPlayerFocus();
        p.playerLocation = loc;

        if (noValidate) yield break;
        var tile = tileManager.GetTileForLocation(loc);
        if (tile == null) yield break;
        if (tile.info.props != null) tile.info.props.SetActive(true);
        if (tile.info.HaveIndex) UIController.Instance?.UpdateHistory(mover, tile.info.message);
        yield return ValidateTile(tile.info, p);
    }

    /// <summary>
    /// Puts pawn <paramref name="_turn"/> (-1: the pawn on turn) on tile <paramref name="playerNewLocation"/>
    /// at once, as the animated move would leave it, without camera or tile effect.
    /// </summary>
    public void SetPlayerToLocation(int playerNewLocation, int _turn)
    {
        if (tileManager == null || playerNewLocation >= tileManager.tiles.Count || playerNewLocation < 0) return;
        int mover = _turn == -1 ? turn : _turn;
        if (mover is not (0 or 1)) return;
        var p = players[mover];
        var o = players[1 - mover];
        int from = p.playerLocation;
        if (playerNewLocation < from)
        {
            tileManager.GetTileForLocation(from)?.TakeOff(mover);
            Place(p, o, playerNewLocation);
            tileManager.GetTileForLocation(playerNewLocation)?.Land(mover);
        }
        else
        {
            for (int next = from + 1; next <= playerNewLocation; next++)
            {
                tileManager.GetTileForLocation(next - 1)?.TakeOff(mover);
                Place(p, o, next);
                tileManager.GetTileForLocation(next)?.Land(mover);
            }
        }
        var tile = tileManager.GetTileForLocation(playerNewLocation);
        if (tile?.info.props != null) tile.info.props.SetActive(true);
        p.playerLocation = playerNewLocation;
        p.Transform.Rotation = Facing(playerNewLocation);
    }

    // The pawn on the tile's centre, or both pawns side by side when the other stands there.
    private void Place(PlayerController p, PlayerController? o, int tile)
    {
        if (o != null && o.playerLocation == tile)
        {
            o.Teleport(Side(tile, -1));
            p.Teleport(Side(tile, 1));
        }
        else p.Teleport(Centre(tile));
    }

    private Vector3 Centre(int tile) => tileManager!.GetLocationForTile(tile) + Vector3.UnitY * tileStep;

    private Vector3 Side(int tile, int sign) => Centre(tile) + tileManager!.GetSideLocationForTile(tile) * (sideStep * sign);

    // Facing the way the path runs on the tile: its right-hand direction.
    private Quaternion Facing(int tile) => MathEx.LookRotation(tileManager!.tiles[tile].Transform.Right, Vector3.UnitY);
}
