using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.HUD;

namespace Kinfold;

/// <summary>
/// Brings the children of a panel in one after the other each time the panel is enabled: each
/// child is put into a start state (off screen, scaled or turned) and tweened back to its
/// laid-out state, anchored position (0, 0), no rotation and scale 1, with a fixed stagger.
/// A child that does not rest there when the panel wakes is given a wrapper that carries its
/// place (<see cref="Wrap"/>), so the tween brings it back to where it was laid out.
/// </summary>
public class AnimatedPanel : GameBehaviour
{
    public enum ValueType { None = 0, ScreenOuter = 1, RelativeScale = 2, FixedValue = 3 }

    public enum EntryPosition { Up = 0, Right = 1, Down = 2, Left = 3, RelativeUpDown = 4, RelativeLeftRight = 5, Relative = 6 }

    /// <summary>How one part of a child's pose (position, rotation angles or scale) starts.</summary>
    [Serializable]
    public sealed class TweenValue
    {
        public ValueType valueType;
        public EntryPosition entryPosition;
        public Vector3 value;

        public bool Enabled => valueType != ValueType.None;

        /// <summary>The start value for a child whose laid-out value is <paramref name="current"/>.</summary>
        public Vector3 GetValue(Vector3 current, RectTransform? rect)
        {
            switch (valueType)
            {
                case ValueType.None: return current;
                case ValueType.ScreenOuter: return GetScreenRelatedValue(rect);
                case ValueType.RelativeScale: return value * current;
                case ValueType.FixedValue: return value;
                default:
                    Log.Error("unsuported value :" + valueType + "!");
                    return Vector3.Zero;
            }
        }

        public Vector3 GetScreenRelatedValue(RectTransform? rect)
        {
            int w = Screen.Width, h = Screen.Height;
            switch (entryPosition)
            {
                case EntryPosition.Up:
                case EntryPosition.Right:
                case EntryPosition.Down:
                case EntryPosition.Left:
                    return new Vector3(SlidingHUDController.OutOffset((HUDEntryPosition)(int)entryPosition), 0);
                case EntryPosition.RelativeUpDown:
                case EntryPosition.RelativeLeftRight:
                case EntryPosition.Relative:
                    var c = UTILES.GetBounds(rect).Center;
                    float dx = (c.X - w / 2) / w, dy = (c.Y - h / 2) / h;
                    var d = entryPosition switch
                    {
                        EntryPosition.RelativeUpDown => new Vector2(0, dy),
                        EntryPosition.RelativeLeftRight => new Vector2(dx, 0),
                        _ => new Vector2(dx, dy),
                    };
                    float len = d.Length();
                    if (len > 0) d /= len;
                    return new Vector3(d.X * w, d.Y * h, 0);
                default:
                    Log.Error("unsuported value :" + entryPosition + "!");
                    return Vector3.Zero;
            }
        }
    }

    public TweenValue startPosition = new();
    public TweenValue startRotation = new();
    public TweenValue startScale = new();
    public List<RectTransform> children = new();
    public float animStepDuration = 0.2f;
    public EasingMethod entryMethod;
    public UIEvent BeforeAnimation = new();
    public UIEvent AfterAnimation = new();
    private TaskHandle? entryAnimation;

    public bool IsAnimating => entryAnimation is { IsRunning: true };

    protected override void Awake()
    {
        for (int i = 0; i < children.Count; i++)
            if (children[i] != null && !AtRest(children[i])) Wrap(children[i]);
    }

    protected override void OnEnable()
    {
        if (entryAnimation != null) StopTask(entryAnimation);
        entryAnimation = StartTask(Entry());
    }

    protected override void OnDisable()
    {
        if (entryAnimation != null) StopTask(entryAnimation);
        entryAnimation = null;
    }

    /// <summary>Fills <see cref="children"/> with the panel's direct UI children, in order (authoring).</summary>
    public void GetMainChildren()
    {
        children.Clear();
        children.AddRange(DirectUiChildren(Transform));
    }

    /// <summary>Takes every UI rectangle of the object's hierarchy, its own included (authoring).</summary>
    public void Reset()
    {
        children.Clear();
        children.AddRange(GameObject.GetComponentsInChildren<RectTransform>(true));
    }

    private IEnumerator Entry()
    {
        BeforeAnimation.Invoke();
        bool pos = startPosition.Enabled, rot = startRotation.Enabled, scale = startScale.Enabled;
        if (!pos && !rot && !scale)
        {
            AfterAnimation.Invoke();
            yield break;
        }
        foreach (var child in children) PutInStartState(child, startPosition, startRotation, startScale);
        foreach (var child in children)
        {
            if (child == null) continue;
            BeginEntryTween(child, animStepDuration, entryMethod, pos, rot, scale);
            yield return new WaitForSeconds(animStepDuration * 0.2f);
        }
        yield return new WaitForSeconds(animStepDuration * 0.8f);
        AfterAnimation.Invoke();
    }

    /// <summary>Puts a child at the start values of position, then rotation angles, then scale; a missing child is skipped.</summary>
    internal static void PutInStartState(RectTransform? child, TweenValue position, TweenValue rotation, TweenValue scale)
    {
        if (child == null) return;
        child.LocalPosition = position.GetValue(child.LocalPosition, child);
        child.LocalEulerAngles = rotation.GetValue(child.LocalEulerAngles, child);
        child.LocalScale = scale.GetValue(child.LocalScale, child);
    }

    /// <summary>Tweens a child back to its laid-out state: anchored (0, 0), no rotation, scale 1.</summary>
    internal static void BeginEntryTween(RectTransform child, float duration, EasingMethod method, bool pos, bool rot, bool scale)
    {
        var tween = TweenLocalARS.Begin(child.GameObject, duration, Vector3.Zero, Quaternion.Identity, Vector3.One, pos, rot, scale);
        tween.method = method;
    }

    internal static List<RectTransform> DirectUiChildren(Transform parent)
    {
        var list = new List<RectTransform>();
        foreach (var c in parent.Children)
            if (c is RectTransform rt) list.Add(rt);
        return list;
    }

    private static bool AtRest(RectTransform rt)
        => rt.AnchoredPosition == Vector2.Zero && rt.LocalRotation == Quaternion.Identity && rt.LocalScale == Vector3.One;

    /// <summary>
    /// Puts <paramref name="child"/> inside a new rectangle that takes over its place (anchors, pivot,
    /// position, size, rotation and scale) at the same sibling index; the child then fills it at rest.
    /// Returns the wrapper.
    /// </summary>
    public static RectTransform Wrap(RectTransform child)
    {
        var parent = child.Parent;
        var wrapper = new GameObject(child.Name + "_place", typeof(RectTransform)).GetComponent<RectTransform>()!;
        wrapper.SetParent(parent, false);
        wrapper.SetSiblingIndex(child.GetSiblingIndex());
        wrapper.Set(child.AnchorMin, child.AnchorMax, child.Pivot, child.AnchoredPosition, child.SizeDelta);
        wrapper.LocalRotation = child.LocalRotation;
        wrapper.LocalScale = child.LocalScale;
        child.SetParent(wrapper, false);
        child.Set(Vector2.Zero, Vector2.One, child.Pivot, Vector2.Zero, Vector2.Zero);
        child.LocalRotation = Quaternion.Identity;
        child.LocalScale = Vector3.One;
        return wrapper;
    }
}

/// <summary>
/// Slides its object to the local position <see cref="To"/>: when enabled (with <see cref="runOnEnable"/>)
/// or when a screen calls <see cref="DoTween"/> once its content is ready.
/// </summary>
public class AnimateGUIPosition : GameBehaviour
{
    public Vector3 To;
    public float duration = 1f;
    public float delay;
    public EasingMethod method;
    public bool runOnEnable = true;

    protected override void OnEnable()
    {
        if (runOnEnable) DoTween();
    }

    /// <summary>Starts the slide from wherever the object stands; a slide already running restarts from there.</summary>
    public void DoTween()
    {
        var tween = TweenPosition.Begin(GameObject, duration, To);
        tween.delay = delay;
        tween.method = method;
    }
}
