/*
 * Drives the anchored-position, local transform, anchor and canvas-alpha tweens the way HUD code
 * does, through their static Begin methods. Begin adds or reuses the tween component on the
 * object, and Host.Step then advances frames so the result can be read from the RectTransform or
 * CanvasGroup. A duration of zero has to take effect inside Begin, so those tests read the result
 * without stepping first. Curves and easing are set on the returned component, after Begin and
 * before the next step.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold.Tests.Foundation.Hud;

public sealed class UITweenTests : HudTest
{
    [Fact]
    public void Zero_duration_places_the_element_at_once_and_never_calls_back()
    {
        var go = Ui("El");
        var tw = TweenAnchoredPosition.Begin(go, 0f, new Vector2(12, -7));
        Assert.Equal(new Vector2(12, -7), Rt(go).AnchoredPosition);
        Assert.False(tw.Enabled);
        bool called = false;
        tw.OnFinished = () => called = true;
        // Begin is already done when the callback is attached, so these frames are needed to catch
        // one that fires late.
        Host.Step(10);
        Assert.False(called);
    }

    [Fact]
    public void A_second_begin_restarts_one_component_from_where_the_first_got_to_keeping_its_easing()
    {
        var go = Ui("El");
        var first = TweenLocalARS.Begin(go, 1f, new Vector3(100, 0, 50), Quaternion.Identity, Vector3.One, true, false, false);
        first.method = EasingMethod.EaseOut;
        Host.Step(30);
        var reached = Rt(go).AnchoredPosition;
        // Both ends are excluded so that the value reached differs from the start and the target;
        // otherwise the fromP check below could pass by accident.
        Assert.InRange(reached.X, 1f, 99f);

        var second = TweenLocalARS.Begin(go, 1f, new Vector3(-100, 0, 0), Quaternion.Identity, Vector3.One, true, false, false);
        Assert.Same(first, second);
        Assert.Single(go.GetComponents<TweenLocalARS>());
        Assert.Equal(EasingMethod.EaseOut, second.method);
        // The first target had a depth of 50, yet the restart value has Z 0: the start is taken
        // from the anchored position alone.
        Assert.Equal(new Vector3(reached, 0), second.fromP);
        Host.Step(70);
        Near(new Vector2(-100, 0), Rt(go).AnchoredPosition);
        Assert.Equal(0f, Rt(go).LocalPosition.Z);
    }

    [Fact]
    public void Parts_switched_off_are_left_alone()
    {
        var go = Ui("El");
        // The last three flags switch position, rotation and scale in that order, so just the
        // scale may change here.
        var tw = TweenLocalARS.Begin(go, 0f, new Vector3(5, 6, 0), MathEx.Euler(new Vector3(0, 0, 90)), new Vector3(2, 2, 2), false, false, true);
        Assert.Equal(Vector2.Zero, Rt(go).AnchoredPosition);
        Assert.Equal(Quaternion.Identity, Rt(go).LocalRotation);
        Assert.Equal(new Vector3(2, 2, 2), Rt(go).LocalScale);
        Assert.False(tw.Enabled);
    }

    [Fact]
    public void An_overshooting_curve_overshoots_anchors_but_not_alpha()
    {
        var go = Ui("El", typeof(CanvasGroup));
        go.GetComponent<CanvasGroup>()!.Alpha = 0f;
        var overshoot = new AnimationCurve(new Keyframe(0, 0), new Keyframe(0.5f, 1.5f), new Keyframe(1, 1));

        var anchors = TweenAnchorMaxMin.Begin(go, 1f, new Vector2(0.2f, 0.2f), new Vector2(1, 1));
        anchors.animationCurve = overshoot;
        var alpha = TweenCanvasAlpha.Begin(go, 1f, 1f);
        alpha.animationCurve = overshoot;
        // About half of the one-second tween, where the curve peaks at 1.5. An anchor going from a
        // to b then stands near a + 1.5 * (b - a), beyond b.
        Host.Step(30);

        Assert.True(Rt(go).AnchorMax.X > 1.05f, $"anchor max {Rt(go).AnchorMax}");
        Assert.True(Rt(go).AnchorMin.X < 0.2f, $"anchor min {Rt(go).AnchorMin}");
        // From 0 to 1 the same peak would give about 1.5, so an exact 1 shows that alpha is held
        // at its upper limit.
        Assert.Equal(1f, go.GetComponent<CanvasGroup>()!.Alpha);
        Host.Step(40);
        Near(new Vector2(0.2f, 0.2f), Rt(go).AnchorMin);
        Near(Vector2.One, Rt(go).AnchorMax);
    }

    [Fact]
    public void An_object_without_the_target_component_reads_zero_and_is_not_written()
    {
        var plain = new GameObject("Plain");
        var pos = TweenAnchoredPosition.Begin(plain, 0f, new Vector2(3, 3));
        Assert.Equal(Vector2.Zero, pos.anchoredPosition);
        // The plain Transform must not serve as a substitute target when there is no
        // RectTransform.
        Assert.Equal(Vector3.Zero, plain.Transform.LocalPosition);
        Assert.Null(plain.GetComponent<RectTransform>());

        var noGroup = Ui("NoGroup");
        var alpha = TweenCanvasAlpha.Begin(noGroup, 0f, 0.5f);
        Assert.Equal(0f, alpha.from);
        Assert.Null(noGroup.GetComponent<CanvasGroup>());
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_transform_replaced_by_a_rectangle_is_looked_up_again()
    {
        var go = new GameObject("Late");
        var tw = TweenAnchoredPosition.Begin(go, 0f, new Vector2(1, 1));
        // The failed lookup leaves null here. The second Begin has to look again instead of
        // treating that null as the answer, or (4, 2) would never reach the new rectangle.
        Assert.Null(tw.cachedTransform);
        go.AddComponent<RectTransform>();
        TweenAnchoredPosition.Begin(go, 0f, new Vector2(4, 2));
        Assert.Equal(new Vector2(4, 2), Rt(go).AnchoredPosition);
    }
}
