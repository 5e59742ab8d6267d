using System.Collections;
using System.Globalization;
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>The multiplayer action log: reading and publishing the step records, and the one held-back record.</summary>
public partial class GameController
{
    /// <summary>
    /// Tests of one device watch the published records here instead of the wire: while set, a
    /// record goes to it and no frame is posted.
    /// </summary>
    internal static Action<BaseAction>? PublishAction;

    // The record types by their wire names, matched exactly: another letter case is another name.
    private static readonly Dictionary<string, Type> ActionTypes = new[]
    {
        typeof(NextTurnAction), typeof(SetPlayerToLocationAction), typeof(ThrowDiceAction), typeof(UserAnswerAction),
        typeof(UserAnswerReplyAction), typeof(GiftLocationAction), typeof(GiftSelectedAction), typeof(SelectGiftAction),
        typeof(SendGiftAction), typeof(SendGemsAction), typeof(SetWinnerAction),
    }.ToDictionary(t => t.Name, StringComparer.Ordinal);

    /// <summary>
    /// Reads a record from its text form: the type name up to the first colon, the JSON after it
    /// (which may hold colons of its own). Text that is no record, or a record whose sides, tiles
    /// or die values no board has, gives none, with a log line.
    /// </summary>
    public static BaseAction? RestoreAction(string? text)
    {
        int colon = text?.IndexOf(':') ?? -1;
        if (colon < 0)
        {
            Log.Warning("Game record without a type name dropped");
            return null;
        }
        var name = text![..colon];
        if (!ActionTypes.TryGetValue(name, out var type))
        {
            Log.Warning("Game record of unknown type " + name + " dropped");
            return null;
        }
        if (!Json.TryDeserialize(text[(colon + 1)..], type, out var read) || read is not BaseAction action)
        {
            Log.Warning("Game record " + name + " could not be read; dropped");
            return null;
        }
        if (Invalid(action) is { } why)
        {
            Log.Warning("Game record " + name + " dropped: " + why);
            return null;
        }
        return action;
    }

    // A received side, tile or die value indexes pawns, tiles and faces: one out of range would
    // break the replay. A move past the last tile is a wasted throw and stays; a gift only ever
    // sends a pawn to a tile of the board.
    private static string? Invalid(BaseAction action)
    {
        switch (action)
        {
            case NextTurnAction a: return Side(a.turn);
            case SetPlayerToLocationAction a:
                if (a.turn != -1 && Side(a.turn) is { } side) return side;
                return a.loc < 0 ? "tile " + Num(a.loc) : null;
            case ThrowDiceAction a: return Side(a.turn) ?? Face(a.value);
            case GiftLocationAction a:
                return a.loc is < 0 or >= BoardLayout.TileCount ? "tile " + Num(a.loc) : null;
            case SetWinnerAction a:
                a.winnerRolls ??= Array.Empty<int>();
                a.losserRolls ??= Array.Empty<int>();
                return Side(a.winner) ?? a.winnerRolls.Concat(a.losserRolls).Select(Face).FirstOrDefault(f => f != null);
            default: return null;
        }

        static string? Side(int side) => side is 0 or 1 ? null : "side " + Num(side);
        static string? Face(int value) => value is >= 1 and <= 6 ? null : "die value " + Num(value);
        static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
    }

    /// <summary>
    /// Publishes one step of this device to the other device through the chat server, which also
    /// keeps it in the game's history. The step is not played here: this device has made it. A
    /// game on one device publishes nothing.
    /// </summary>
    public static void SubmitAction(BaseAction action)
    {
        if (action == null || !AppManager.IsMultiplayer) return;
        if (Instance != null && Instance.IsCompletingOwn(action)) return;
        Instance?.Track(action, fromOpponent: false);
        if (PublishAction != null)
        {
            PublishAction(action);
            return;
        }
        var gameId = MultiPlayerGameController.Instance?._CurrentWelcomeMsgGame?.gameId;
        var text = action.Serialize();
        if (string.IsNullOrEmpty(gameId))
        {
            Log.Error("Game record without a running game not sent: " + text);
            return;
        }
        var msg = new ChatGameTextMsg { time = TIMEUTILES.UnixTimeNow, src = Profile.Id, gameId = gameId, msg = text };
        // Kept until the server has it: a frame written as the socket dies is sent again after the next join.
        MultiPlayerGameController.Instance!.SendOwn(msg);
    }

    /// <summary>
    /// Holds one record back until the replay that handed it over has ended, then plays it as a
    /// step of this device. A second record while one is held back is dropped.
    /// </summary>
    public void DelayAction(BaseAction action)
    {
        if (delayActionCoroutine != null)
        {
            Log.Error("Only one action could be delayed by design!");
            return;
        }
        var task = StartTask(DelayActionCoroutine(action));
        delayActionCoroutine = task.IsRunning ? task : null;
    }

    public IEnumerator DelayActionCoroutine(BaseAction action)
    {
        // A catch-up's last record still playing.
        while (lastActionCoroutine != null && !playActions && !applyActions) yield return null;
        // The batch that handed the record over.
        yield return null;
        while (playActions) yield return null;
        yield return action.Play(this);
        delayActionCoroutine = null;
    }
}
