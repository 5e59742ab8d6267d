using System.Collections;

namespace Kinfold;

/// <summary>Replaying the other device's steps: the catch-up on a game's history and the live batches.</summary>
public partial class GameController
{
    /// <summary>
    /// Catches up on a history: every record but the last is applied at once and silently; the
    /// last is played as a live step one frame later, as if this device had just made it.
    /// </summary>
    public void ApplyActions(List<BaseAction> history)
    {
        applyActions = true;
        try
        {
            for (int i = 0; i < history.Count; i++)
            {
                int decI = history.Count - 1 - i;
                if (decI >= 1) history[i].Apply(this, decI);
                else lastActionCoroutine = StartTask(LastActionCoroutine(history[i]));
            }
        }
        finally { applyActions = false; }
    }

    public IEnumerator LastActionCoroutine(BaseAction action)
    {
        yield return null;
        yield return action.Play(this);
        lastActionCoroutine = null;
    }

    /// <summary>Plays one batch of received records in order, once a held-back record and a catch-up's last record are done.</summary>
    public IEnumerator PlayActions(List<BaseAction> batch)
    {
        while (delayActionCoroutine != null) yield return null;
        while (lastActionCoroutine != null) yield return null;
        playActions = true;
        try
        {
            foreach (var action in batch) yield return action.Play(this);
        }
        finally { playActions = false; }
    }
}
