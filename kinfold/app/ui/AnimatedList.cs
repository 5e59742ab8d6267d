using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using static Kinfold.AnimatedPanel;

namespace Kinfold;

/// <summary>
/// Brings in the rows of a list one after the other when it is enabled, and the rows added while
/// it is shown. Rows return to anchored position (0, 0), no rotation and scale 1; rows that a
/// layout group places sit elsewhere, so such a list animates their scale or rotation only
/// (<see cref="startPosition"/> of type <see cref="ValueType.None"/>).
/// </summary>
public class AnimatedList : GameBehaviour, IChildrenChangedListener
{
    public TweenValue startPosition = new();
    public TweenValue startRotation = new();
    public TweenValue startScale = new();
    public float AnimDelay;
    public float AnimStepDuration = 0.2f;
    public List<RectTransform> children = new();
    public EasingMethod entryMethod;
    public UIEvent BeforeAnimation = new();
    public UIEvent AfterAnimation = new();
    private TaskHandle? childFetch;
    private TaskHandle? entryAnimation;
    public bool _EnabledAlready;

    public bool IsAnimating => entryAnimation is { IsRunning: true };

    protected override void OnEnable()
    {
        _EnabledAlready = true;
        StopEntry();
        if (children.Count > 0) entryAnimation = StartTask(Entry(0));
    }

    protected override void OnDisable() => StopEntry();

    private void StopEntry()
    {
        if (entryAnimation != null) StopTask(entryAnimation);
        entryAnimation = null;
    }

    public void OnTransformChildrenChanged()
    {
        if (!GameObject.ActiveInHierarchy)
        {
            RefreshChildren();
            return;
        }
        if (childFetch != null) StopTask(childFetch);
        childFetch = StartTask(FetchNextFrame());
    }

    private IEnumerator FetchNextFrame()
    {
        yield return null;
        childFetch = null;
        RefreshChildren();
    }

    // A change made during the frame's updates is taken in at the end of that frame.
    protected override void LateUpdate()
    {
        if (childFetch == null) return;
        StopTask(childFetch);
        childFetch = null;
        RefreshChildren();
    }

    /// <summary>Rebuilds <see cref="children"/> from the direct UI children (authoring).</summary>
    public void Reset() => children = DirectUiChildren(Transform);

    private void RefreshChildren()
    {
        var now = DirectUiChildren(Transform);
        if (!GameObject.ActiveInHierarchy)
        {
            children = now;
            foreach (var c in now) PutInStartState(c, startPosition, startRotation, startScale);
            return;
        }
        int first = -1;
        for (int i = 0; i < now.Count; i++)
        {
            if (children.Contains(now[i])) continue;
            PutInStartState(now[i], startPosition, startRotation, startScale);
            if (first < 0) first = i;
        }
        children = now;
        if (first >= 0 && _EnabledAlready && !IsAnimating) entryAnimation = StartTask(Entry(first));
    }

    private IEnumerator Entry(int s)
    {
        BeforeAnimation.Invoke();
        bool pos = startPosition.Enabled, rot = startRotation.Enabled, scale = startScale.Enabled;
        if (!pos && !rot && !scale)
        {
            AfterAnimation.Invoke();
            yield break;
        }
        var revealed = new List<RectTransform>();
        for (int i = s; i < children.Count; i++) PutInStartState(children[i], startPosition, startRotation, startScale);
        if (AnimDelay > 0) yield return new WaitForSeconds(AnimDelay);
        while (true)
        {
            // The list is read afresh at every step, so rows added meanwhile are included.
            for (int i = s; i < children.Count; i++)
            {
                var row = children[i];
                if (row == null) continue;
                revealed.Add(row);
                BeginEntryTween(row, AnimStepDuration, entryMethod, pos, rot, scale);
                yield return new WaitForSeconds(AnimStepDuration * 0.2f);
            }
            int next = FirstUnrevealed(s, revealed);
            if (next < 0)
            {
                yield return new WaitForSeconds(AnimStepDuration * 0.8f);
                next = FirstUnrevealed(s, revealed);
            }
            if (next < 0) break;
            s = next;
        }
        revealed.Clear();
        AfterAnimation.Invoke();
    }

    private int FirstUnrevealed(int s, List<RectTransform> revealed)
    {
        for (int i = s; i < children.Count; i++)
            if (children[i] != null && !revealed.Contains(children[i])) return i;
        return -1;
    }
}
