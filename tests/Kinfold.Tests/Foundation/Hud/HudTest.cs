using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Foundation.Utiles;

namespace Kinfold.Tests.Foundation.Hud;

/// <summary>A headless world with one screen-sized canvas (1280 by 720, world units are pixels).</summary>
public abstract class HudTest : FoundationTest
{
    protected readonly RectTransform Root;

    protected HudTest()
    {
        Root = (RectTransform)new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).Transform;
    }

    /// <summary>A UI object under <paramref name="parent"/> (the canvas when null) with the given components.</summary>
    protected static GameObject Ui(string name, Transform? parent, params Type[] components)
    {
        var go = new GameObject(name, new[] { typeof(RectTransform) }.Concat(components).ToArray());
        go.Transform.SetParent(parent, false);
        return go;
    }

    protected GameObject Ui(string name, params Type[] components) => Ui(name, Root, components);

    protected static RectTransform Rt(GameObject go) => (RectTransform)go.Transform;

    protected static void Near(Vector2 expected, Vector2 actual, float tolerance = 1e-3f)
        => Assert.True(Vector2.Distance(expected, actual) <= tolerance, $"expected {expected}, got {actual}");

    /// <summary>Moves the mouse to a screen point and clicks there over three frames.</summary>
    protected void Click(Vector2 at)
    {
        Host.Input.MoveMouse(at);
        Host.Step();
        Host.Input.MouseDown();
        Host.Step();
        Host.Input.MouseUp();
        Host.Step();
    }

    /// <summary>Steps until <paramref name="condition"/> holds; the real seconds it took.</summary>
    protected float SecondsUntil(Func<bool> condition, int maxFrames = 100_000)
    {
        float t0 = Time.RealtimeSinceStartup;
        Assert.True(Host.RunUntil(condition, maxFrames), "condition never held");
        return Time.RealtimeSinceStartup - t0;
    }
}
