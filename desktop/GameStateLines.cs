using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Desktop;

/// <summary>
/// The game's course as "state" lines of the control map, so window tests wait on the game and
/// compare two devices' boards: "game-id" (the online game on the board, or none), "game-side"
/// (this device's pawn online), "game-turn", "game-pawns" (both pawns' tiles, "A,B"), "game-busy"
/// (yes while a throw, a walk or a replay runs) and "game-over" (win, lose or no: online from this
/// device's side, on one device from the first pawn's, the profile's player). Outside a game scene
/// every value is "none".
/// </summary>
public static class GameStateLines
{
    public const string Id = "game-id", Side = "game-side", Turn = "game-turn", Pawns = "game-pawns", Busy = "game-busy", Over = "game-over";

    internal static void Install()
    {
        ControlMap.States[Id] = () => Read(gc => AppManager.IsMultiplayer ? MultiPlayerGameController.Instance?._CurrentWelcomeMsgGame?.gameId ?? "none" : "none");
        ControlMap.States[Side] = () => Read(gc => Num(gc.mutliplayerSite));
        ControlMap.States[Turn] = () => Read(gc => Num(gc.turn));
        ControlMap.States[Pawns] = () => Read(gc => string.Join(",", gc.players.Select(p => p == null ? "-" : Num(p.playerLocation))));
        ControlMap.States[Busy] = () => Read(gc => IsBusy(gc) ? "yes" : "no");
        ControlMap.States[Over] = () => Read(gc => UIController.Instance switch
        {
            { WinnerPopupMP.ActiveInHierarchy: true } => "win",
            { LoserPopupMP.ActiveInHierarchy: true } => "lose",
            { SplitModeGameOverPopup.ActiveInHierarchy: true } => gc.lastWinner == 0 ? "win" : "lose",
            _ => "no",
        });
    }

    private static string Read(Func<GameController, string> value)
        => GameController.Instance is { } gc && gc.IsAlive ? value(gc) : "none";

    private static bool IsBusy(GameController gc)
        => gc.rollDiceInProgress || gc.playActions || gc.applyActions || gc.lastActionCoroutine != null || gc.delayActionCoroutine != null
           || gc.players.Any(p => p != null && p.isMoving)
           || MultiPlayerGameController.Instance?.playActionCoroutine != null;

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
