/*
 * Checks how anchors, pivot, anchored position and size delta turn into rectangles, and which
 * events those changes raise. The tests build rects under CanvasRect through the Rect helper, in
 * the order anchor min, anchor max, anchored position, size delta, with the pivot last where one
 * is given. They then compare Rect, measured from the pivot, or WorldRect, in screen pixels from
 * the bottom left. Expected numbers rest on a 1280x720 screen, whose centre is (640, 360).
 */
using Kinfold.Engine.UI;

namespace Kinfold.Engine.Tests.UI;

public class RectTransformTests : UiTest
{
    // Parent 400x200 at the canvas centre; expected child rect in screen pixels (x, y, w, h).
    [Theory]
    [InlineData("stretched", 0f, 0f, 1f, 1f, 0f, 0f, -20f, -10f, 0.5f, 0.5f, 1f, 450f, 265f, 380f, 190f)]
    [InlineData("centre point", 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 50f, 30f, 0.5f, 0.5f, 1f, 625f, 365f, 50f, 30f)]
    [InlineData("top right, pivot top right", 1f, 1f, 1f, 1f, -5f, -5f, 40f, 20f, 1f, 1f, 1f, 795f, 435f, 40f, 20f)]
    [InlineData("left column", 0f, 0f, 0f, 1f, 0f, 0f, 100f, 0f, 0f, 0.5f, 1f, 440f, 260f, 100f, 200f)]
    [InlineData("stretched, canvas scaled 2x", 0f, 0f, 1f, 1f, 0f, 0f, -20f, -10f, 0.5f, 0.5f, 2f, 260f, 170f, 760f, 380f)]
    [InlineData("point, canvas scaled 0.5x", 0.5f, 0.5f, 0.5f, 0.5f, 10f, 20f, 50f, 30f, 0.5f, 0.5f, 0.5f, 632.5f, 362.5f, 25f, 15f)]
    public void Anchors_pivot_and_size_delta_give_the_rect(string _, float minX, float minY, float maxX, float maxY, float posX, float posY,
        float sizeX, float sizeY, float pivotX, float pivotY, float scale, float x, float y, float w, float h)
    {
        // The scale is set and a late frame run before any rect is built, so the expected pixels
        // already include it. At 2x the parent spans 800x400 pixels from (240, 160), and the
        // stretched child, 20 and 10 units smaller, is 760x380 at (260, 170).
        Canvas.ScaleFactor = scale;
        UISystem.LateFrame();
        var parent = Rect("parent", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        var child = Rect("child", parent, new(minX, minY), new(maxX, maxY), new(posX, posY), new(sizeX, sizeY), new(pivotX, pivotY));
        Near(new Rect(x, y, w, h), child.WorldRect);
    }

    [Fact]
    public void Nested_stretch_follows_parent_resizes_and_notifies()
    {
        var parent = Rect("parent", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 200));
        var mid = Rect("mid", parent, Vector2.Zero, Vector2.One, Vector2.Zero, new(-40, -40));
        var leaf = Rect("leaf", mid, new(1, 0), new(1, 0), new(-10, 10), new(20, 20));
        int changes = 0;
        // Subscribed after the layout is built, so only the parent's resize below is counted.
        mid.SizeChanged += _ => changes++;

        parent.SizeDelta = new Vector2(600, 300);

        Near(new Rect(-280, -130, 560, 260), mid.Rect);
        // The leaf hangs on mid's bottom right corner, (920, 230) on screen. Its offset (-10, 10)
        // puts its centre at (910, 240), so its 20x20 box starts at (900, 230).
        Near(new Rect(640 + 280 - 20, 360 - 130, 20, 20), leaf.WorldRect);
        Assert.Equal(1, changes);
    }

    [Fact]
    public void Setting_local_position_moves_the_anchored_position_and_mirroring_anchors_moves_the_rect()
    {
        var rt = Rect("r", CanvasRect, new(0, 1), new(0, 1), new(50, -50), new(100, 40));
        // The anchors stay put, so a local move of 5 units shows up unchanged in the anchored
        // position, 50 becoming 55.
        rt.LocalPosition = rt.LocalPosition + new Vector3(5, 0, 0);
        Assert.Equal(new Vector2(55, -50), rt.AnchoredPosition);

        // Right-to-left layout mirrors anchors, pivot and position.
        rt.Set(new(1, 1), new(1, 1), new(0.5f, 0.5f), new(-55, -50), new(100, 40));
        Near(new Rect(1280 - 55 - 50, 720 - 50 - 20, 100, 40), rt.WorldRect);
    }

    [Fact]
    public void Every_placement_change_is_announced_once()
    {
        var rt = Rect("r", CanvasRect, new(0, 0), new(0, 0), new(10, 10), new(50, 50));
        int changes = 0;
        rt.Changed += _ => changes++;
        rt.AnchorMin = new Vector2(0.1f, 0);
        rt.AnchorMax = new Vector2(0.1f, 0);
        rt.Pivot = new Vector2(0, 0);
        rt.AnchoredPosition = new Vector2(1, 2);
        rt.SizeDelta = new Vector2(5, 5);
        // Repeats the value already set, which must stay silent: six assignments, five
        // notifications.
        rt.SizeDelta = new Vector2(5, 5);
        Assert.Equal(5, changes);
    }

    [Fact]
    public void Adding_a_rect_transform_swaps_the_transform_in_place()
    {
        var parent = new GameObject("p").Transform;
        var go = new GameObject("g");
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = new Vector3(3, 4, 0);
        // The parent and the local position must survive the swap, and go.Transform must now
        // return the new component.
        var rt = go.AddComponent<RectTransform>();
        Assert.Same(rt, go.Transform);
        Assert.Same(parent, rt.Parent);
        Assert.Equal(new Vector2(3, 4), rt.AnchoredPosition);
        Assert.Equal(new Vector3(3, 4, 0), rt.LocalPosition);
    }

    [Fact]
    public void Screen_points_map_to_local_space_and_clones_keep_their_layout()
    {
        var rt = Rect("r", CanvasRect, new(0, 0), new(0, 0), new(100, 100), new(50, 50));
        Assert.True(rt.ScreenPointToLocal(new Vector2(110, 90), out var local));
        // With a centred pivot and bottom left anchors the local origin is at screen (100, 100),
        // so (110, 90) maps to (10, -10). The 50 unit box covers 75 to 125 on both axes.
        Assert.Equal(new Vector2(10, -10), local);
        Assert.True(rt.ContainsScreenPoint(new Vector2(120, 120)));
        Assert.False(rt.ContainsScreenPoint(new Vector2(130, 100)));

        int templateHeard = 0;
        rt.SizeChanged += _ => templateHeard++;
        var copy = EngineObject.Instantiate(rt.GameObject, CanvasRect).GetComponent<RectTransform>()!;
        Assert.Equal(rt.WorldRect, copy.WorldRect);
        // Resizing the clone must not reach the handler subscribed on the template.
        copy.SizeDelta = new Vector2(10, 10);
        Assert.Equal(0, templateHeard);
    }
}
