/*
 * Checks small standalone widgets: a key that presses a button, a reversed horizontal layout, a
 * double tap that opens a scene, and a spinner. Each test adds the widget to a fresh object and
 * moves time on with Host.Step, where 60 steps make one second.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold.Tests.Foundation.Localisers;

public sealed class SmallWidgetTests : LocaliserTest
{
    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void AKeyButtonPressesOnlyAnInteractableButton(bool interactable, int clicks)
    {
        var rt = Rect("Button", new Vector2(100, 40));
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        button.Interactable = interactable;
        rt.GameObject.AddComponent<KeyButton>().key = Key.Enter;
        int n = 0;
        button.OnClick.AddListener(() => n++);
        // Press and release fall in separate steps, so the widget sees the key go down and later
        // come up.
        Host.Input.KeyDown(Key.Enter);
        Host.Step();
        Host.Input.KeyUp(Key.Enter);
        Host.Step(3);
        Assert.Equal(clicks, n);
    }

    [Fact]
    public void ARightHorizontalLayoutPlacesTheFirstChildAtTheRight()
    {
        var group = Rect("Row", new Vector2(400, 50));
        var layout = group.GameObject.AddComponent<RightHorizontalLayoutGroup>();
        layout.Padding = new RectOffset(10, 10, 0, 0);
        layout.Spacing = 5;
        layout.ChildControlWidth = false;
        layout.ChildForceExpandWidth = false;
        layout.ChildAlignment = TextAnchor.UpperLeft;
        var kids = new[] { ("A", 50f), ("B", 60f), ("C", 70f) }.Select(k => Rect(k.Item1, new Vector2(k.Item2, 20), group)).ToArray();
        // Packing still starts at the left padding, but in reverse order: C at 10, B at 10 + 70 +
        // 5 = 85, A at 85 + 60 + 5 = 150. The first child is rightmost among its siblings, not
        // flush with the row's right edge.
        Host.Step(2);
        float Left(RectTransform r) => r.WorldRect.XMin - group.WorldRect.XMin;
        Assert.Equal(10, Left(kids[2]), 2);
        Assert.Equal(10 + 70 + 5, Left(kids[1]), 2);
        Assert.Equal(10 + 70 + 5 + 60 + 5, Left(kids[0]), 2);
    }

    [Theory]
    [InlineData(0.5f, true)]
    [InlineData(1.2f, false)]
    public void TwoTapsWithinASecondOpenTheLauncher(float gap, bool opens)
    {
        bool loaded = false;
        // The registered callback stands in for the scene, so loading it just sets the flag.
        SceneManager.Register(LauncherLaunch.SceneName, _ => loaded = true);
        var launcher = new GameObject("Hidden").AddComponent<LauncherLaunch>();
        Host.Step(90); // past the first second, where a first tap must not count as a double tap
        launcher.Tap();
        // A gap of 0.5 gives 30 steps, inside the one-second window; 1.2 gives 72 steps, outside
        // it.
        Host.Step((int)MathF.Round(gap * 60));
        launcher.Tap();
        Host.Step(2);
        Assert.Equal(opens, loaded);
    }

    [Fact]
    public void AFirstTapNeverOpensTheLauncher()
    {
        bool loaded = false;
        SceneManager.Register(LauncherLaunch.SceneName, _ => loaded = true);
        // Tapped at once, while the clock is still near zero, so an unset last-tap time must not
        // pass for a recent tap.
        new GameObject("Hidden").AddComponent<LauncherLaunch>().Tap();
        Host.Step(2);
        Assert.False(loaded);
    }

    [Fact]
    public void ASpinnerTurnsInGameTime()
    {
        var spinner = new GameObject("Spinner").AddComponent<Spinner>();
        // The step size works as degrees per second: 60 steps turn it by 90.
        spinner.stepSize = 90;
        Host.Step(60);
        Assert.Equal(90, spinner.Transform.LocalEulerAngles.Z, 0);
        // With the scale at zero, 30 more steps must add nothing. The scale is static, so it is
        // put back before the assertion can fail.
        Time.TimeScale = 0;
        Host.Step(30);
        Time.TimeScale = 1;
        Assert.Equal(90, spinner.Transform.LocalEulerAngles.Z, 0);
    }
}
