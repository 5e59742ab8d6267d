using System.Collections;

namespace Kinfold;

/// <summary>Replaying the other device's steps: the catch-up on a game's history and the live batches.</summary>
public partial class GameController
{
    /// <summary>How the catch-up treats one record of a history.</summary>
    internal enum Replay
    {
        /// <summary>This device's own step: the last one is played as a live step and may publish.</summary>
        Own,
        /// <summary>The other device's step: the last one plays as a received record, publishing nothing.</summary>
        Opponent,
        /// <summary>This device's own step, applied or played earlier in this run.</summary>
        TakenOwn,
        /// <summary>The other device's step, applied or played earlier in this run.</summary>
        TakenOpponent,
    }

    /// <summary>
    /// Set while a record taken earlier in this run is applied again: the acts kept for the
    /// history's last record but one (a gift, gems, a verdict still to show) stay undone.
    /// </summary>
    internal bool quietApply;

    /// <summary>A record applied at distance <paramref name="decI"/> still acts: it is the last but one and not taken before.</summary>
    internal bool ActsOnApply(int decI) => decI == 1 && !quietApply;

    /// <summary>
    /// Catches up on a history: every record but the last is applied at once and silently; the
    /// last is played as a live step one frame later, as if this device had just made it.
    /// </summary>
    public void ApplyActions(List<BaseAction> history) => ApplyActions(history, null);

    /// <summary>
    /// The catch-up with each record marked: a device completes only its own interrupted step;
    /// the other device's last step plays as received; a record taken earlier in this run is not
    /// acted on again. Its scene has gone, though, and with it whatever the last record left
    /// waiting on this device (a question to answer, an offer to choose from): so a taken last
    /// record plays again as well, unless playing it credits gems or ends the game a second time.
    /// </summary>
    internal void ApplyActions(List<BaseAction> history, IReadOnlyList<Replay>? kinds)
    {
        applyActions = true;
        try
        {
            for (int i = 0; i < history.Count; i++)
            {
                int decI = history.Count - 1 - i;
                var action = history[i];
                var kind = kinds?[i] ?? Replay.Own;
                bool taken = kind is Replay.TakenOwn or Replay.TakenOpponent;
                bool own = kind is Replay.Own or Replay.TakenOwn;
                // The other device's steps pass the same rules in a history as live.
                if (!own && !Admit(action)) continue;
                if (own) Track(action, fromOpponent: false);
                if (decI >= 1 || (taken && !RepeatsSafely(action)))
                {
                    if (taken) ApplyQuietly(action, decI);
                    else action.Apply(this, decI);
                }
                // A go-to gift's move is the receiving device's step: it comes as that device's own record.
                else if (own && action is GiftLocationAction) action.Apply(this, decI);
                else lastActionCoroutine = StartTask(LastActionCoroutine(action, received: !own));
            }
        }
        finally { applyActions = false; }
    }

    // Playing it again credits nothing twice: no gems, no second end of the game.
    private bool RepeatsSafely(BaseAction action)
        => action is not SendGemsAction && !(action is SetPlayerToLocationAction move && move.loc >= TileCount - 1);

    private void ApplyQuietly(BaseAction action, int decI)
    {
        quietApply = true;
        try { action.Apply(this, decI); }
        finally { quietApply = false; }
    }

    public IEnumerator LastActionCoroutine(BaseAction action) => LastActionCoroutine(action, received: false);

    private IEnumerator LastActionCoroutine(BaseAction action, bool received)
    {
        yield return null;
        if (received)
        {
            // As in a batch: nothing is published, and a replayed throw waits for the other device's move.
            playActions = true;
            try { yield return action.Play(this); }
            finally { playActions = false; }
        }
        else
        {
            // This device's own step, interrupted: it is completed, but the step itself is in the
            // history already, so a move it replays is not published a second time.
            completingOwn = action as SetPlayerToLocationAction;
            try { yield return action.Play(this); }
            finally { completingOwn = null; }
        }
        lastActionCoroutine = null;
    }

    // The own move a catch-up is completing; its walk publishes nothing.
    private SetPlayerToLocationAction? completingOwn;

    /// <summary>The move about to be published is the own move the catch-up completes: it is in the history.</summary>
    internal bool IsCompletingOwn(BaseAction action)
    {
        if (completingOwn == null || action is not SetPlayerToLocationAction move) return false;
        if (move.loc != completingOwn.loc || move.turn != completingOwn.turn || move.noValidate != completingOwn.noValidate) return false;
        completingOwn = null;
        return true;
    }

    /// <summary>Plays one batch of received records in order, once a held-back record and a catch-up's last record are done.</summary>
    public IEnumerator PlayActions(List<BaseAction> batch)
    {
        while (delayActionCoroutine != null) yield return null;
        while (lastActionCoroutine != null) yield return null;
        playActions = true;
        try
        {
            foreach (var action in batch)
            {
                // A refused record keeps its place in the sender's order, as the history has it.
                MultiPlayerGameController.Instance?.Playing(action);
                if (!Admit(action)) continue;
                yield return action.Play(this);
            }
        }
        finally { playActions = false; }
    }

    /// <summary>The online game this board plays, null on one device.</summary>
    public string? PlayingGameId { get; private set; }

    /// <summary>
    /// Init's online step: the catch-up on the welcome's history, marked per sender; a new game's
    /// favoured side and throws are published by the owner alone, whose draw both devices then
    /// share (the invitee keeps its own until that record arrives, before its first throw).
    /// </summary>
    private void CatchUp()
    {
        var welcome = Welcome;
        PlayingGameId = welcome?.gameId;
        var mp = MultiPlayerGameController.Instance;
        var history = welcome != null && mp != null ? mp.EnterGame(welcome) : new();
        ApplyActions(history.Select(h => h.Action).ToList(),
            history.Select(h => h.Taken ? h.Own ? Replay.TakenOwn : Replay.TakenOpponent : h.Own ? Replay.Own : Replay.Opponent).ToList());
        if (history.Count == 0 && turn == 0 && iamtheowner)
        {
            SubmitAction(new SetWinnerAction
            {
                winner = winnerSide,
                winnerRolls = players[winnerSide].rolls.ToArray(),
                losserRolls = players[1 - winnerSide].rolls.ToArray(),
            });
        }
    }
}
