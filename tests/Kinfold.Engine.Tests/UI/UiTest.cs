/*
 * Gives UI tests a started host and a canvas, along with short ways to build and check a scene.
 * xUnit makes a new instance for each test, so the constructor runs before each one.
 */
using Kinfold.Engine.UI;

namespace Kinfold.Engine.Tests.UI;

/// <summary>A headless world with one 1280x720 canvas; helpers to make rectangles and click.</summary>
public abstract class UiTest : EngineTest
{
    protected Canvas Canvas = null!;

    protected UiTest()
    {
        Host.Start();
        Canvas = new GameObject("Canvas", typeof(RectTransform), typeof(Canvas)).GetComponent<Canvas>()!;
        Host.Step();
    }

    /// <summary>
    /// Anchors are fractions of the parent. Where they are equal, size is the full size; where they
    /// differ, it is added to the stretch between them: anchors (0, 1) to (1, 1) with size (0, 40)
    /// give the parent's width and a height of 40.
    /// </summary>
    protected static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 pos, Vector2 size, Vector2? pivot = null)
    {
        var rt = new GameObject(name, typeof(RectTransform)).GetComponent<RectTransform>()!;
        rt.SetParent(parent, false);
        rt.Set(anchorMin, anchorMax, pivot ?? new Vector2(0.5f, 0.5f), pos, size);
        return rt;
    }

    protected static T Add<T>(RectTransform rt) where T : Component => rt.GameObject.AddComponent<T>();

    protected RectTransform CanvasRect => Canvas.RectTransform;

    /// <summary>Moves the mouse to a screen point and clicks there over two frames.</summary>
    protected void Click(Vector2 at) => Host.Click(at);

    protected static void Near(float expected, float actual, float eps = 0.01f)
        => Assert.True(MathF.Abs(expected - actual) <= eps, $"expected {expected}, got {actual}");

    /// <summary>
    /// All four numbers must lie within eps, the limit included.
    /// </summary>
    protected static void Near(Rect expected, Rect actual, float eps = 0.01f)
        => Assert.True(MathF.Abs(expected.X - actual.X) <= eps && MathF.Abs(expected.Y - actual.Y) <= eps
            && MathF.Abs(expected.Width - actual.Width) <= eps && MathF.Abs(expected.Height - actual.Height) <= eps,
            $"expected {expected}, got {actual}");
}
