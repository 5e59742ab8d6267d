using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace OrvaStandardExt;

/// <summary>A keyboard shortcut for the button on the same object; it presses only what a click could.</summary>
public class KeyButton : GameBehaviour
{
    public Key key = Key.None;
    public Button? button;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void Update()
    {
        if (key == Key.None || !Input.GetKeyDown(key)) return;
        if (button != null && button.IsInteractable()) button.OnClick.Invoke();
    }
}

/// <summary>A wait indicator: turns its object about its forward axis in game time.</summary>
public class Spinner : GameBehaviour
{
    /// <summary>Degrees per second of game time.</summary>
    public float stepSize = 5f;

    protected override void Update() => Transform.Rotate(new Vector3(0, 0, stepSize * Time.DeltaTime));
}

/// <summary>A horizontal layout that places its children from right to left: the first child ends at the right.</summary>
public class RightHorizontalLayoutGroup : HorizontalOrVerticalLayoutGroup
{
    public override void CalculateLayoutInputHorizontal() { base.CalculateLayoutInputHorizontal(); CalcAlongAxis(0, false); }
    public override void CalculateLayoutInputVertical() => CalcAlongAxis(1, false);

    public override void SetLayoutHorizontal()
    {
        // The horizontal group's placing, walking the children last to first.
        RectChildren.Reverse();
        try { SetChildrenAlongAxis(0, false); }
        finally { RectChildren.Reverse(); }
    }

    public override void SetLayoutVertical() => SetChildrenAlongAxis(1, false);
}

/// <summary>
/// A hidden double tap (two taps within a second of game time) that opens the scene "launcher"
/// and then removes itself. No scene of the game carries it.
/// </summary>
public class LauncherLaunch : GameBehaviour, IPointerClickHandler
{
    public const string SceneName = "launcher";

    /// <summary>Seconds of game time of the previous tap.</summary>
    public float lastClickTime;
    private bool tapped;

    public void OnPointerClick(PointerEventData e) => Tap();

    public void Tap()
    {
        float now = Time.Elapsed;
        // The first tap only starts the count: with no earlier tap there is no double tap.
        if (tapped && now - lastClickTime < 1f)
        {
            Destroy(this);
            SceneManager.LoadScene(SceneName);
        }
        tapped = true;
        lastClickTime = now;
    }
}

/// <summary>Draws a two-ended range in editing tools; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class MinMaxAttribute : Attribute
{
    public float MinLimit;
    public float MaxLimit;
    public bool ShowEditRange;
    public bool ShowDebugValues = true;

    public MinMaxAttribute(float min, float max)
    {
        MinLimit = min;
        MaxLimit = max;
    }
}

/// <summary>Draws a compile-symbol switch in editing tools; nothing reads it at run time.</summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property)]
public sealed class DefineToggleAttribute : Attribute { }
