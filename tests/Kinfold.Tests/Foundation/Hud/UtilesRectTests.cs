/*
 * Checks the UTILES rectangle helpers against positions worked out by hand. Parent and Child build
 * a small layout of known size on a 1280 by 720 screen, and each test compares a helper's answer
 * with the world corners that layout must have. Some helpers only measure, while SetCustomAnchor
 * and CloneInPlace change or create objects, so their tests compare placement before and after.
 * Helpers that express a place as a fraction of the parent need a parent rectangle, and one test
 * covers its absence.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold.Tests.Foundation.Hud;

public sealed class UtilesRectTests : HudTest
{
    // A 400 by 200 parent centred on the 1280 by 720 screen, world corners (440, 260) and (840, 460).
    private RectTransform Parent()
    {
        // The Image gives the lookup test a graphic to find; the measuring tests only use the
        // rectangle.
        var p = Rt(Ui("Parent", typeof(Image)));
        p.SizeDelta = new Vector2(400, 200);
        return p;
    }

    private static RectTransform Child(RectTransform parent, Vector2 pos, Vector2 size)
    {
        var c = Rt(Ui("Child", parent));
        // The offset counts from the parent's centre at (640, 360), so (100, 50) puts the child's
        // centre at (740, 410).
        c.AnchoredPosition = pos;
        c.SizeDelta = size;
        return c;
    }

    [Fact]
    public void Measures_come_from_the_world_corners()
    {
        var parent = Parent();
        var c = Child(parent, new Vector2(100, 50), new Vector2(40, 20));
        // The child's corners are (720, 400) and (760, 420).
        Assert.Equal(new Vector2(40, 20), UTILES.GetAchoredSize(c));
        Assert.Equal(new Vector2(100, 50), UTILES.GetAchoredPosition(c));

        var frac = UTILES.GetScreenAchoredCenter(c, out var center);
        Assert.Equal(new Vector2(740, 410), center);
        Near(new Vector2(740f / 1280f, 410f / 720f), frac, 1e-5f);

        // The centre comes out in world units, while the result is a fraction of the parent: (740
        // - 440) / 400 = 0.75 and (410 - 260) / 200 = 0.75.
        var inParent = UTILES.GetAchoredCenter(c, out center);
        Assert.Equal(new Vector2(740, 410), center);
        Near(new Vector2(0.75f, 0.75f), inParent, 1e-5f);

        // The anchor is a fraction of the child measured from its bottom-left corner: 720 + 0.25 *
        // 40 = 730 and 400 + 0.75 * 20 = 415.
        Assert.Equal(new Vector3(730, 415, 0), UTILES.GetWorldAnchor(c, new Vector3(0.25f, 0.75f, 0)));
    }

    /// <summary>
    /// The two corners are the bottom-left and the top-right. Offset (-210, -110) with size 40 by
    /// 40 spans (410, 230) to (450, 270), and its top-right lies inside. The 600 by 300 child spans
    /// (340, 210) to (940, 510), so both corners lie outside and the answer is false although it
    /// covers the parent.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 40, 20, true)]
    [InlineData(-200, -100, 40, 20, true)]     // bottom-left on the parent's corner
    [InlineData(-210, -110, 40, 40, true)]     // only the top-right corner inside
    [InlineData(190, 90, 40, 40, true)]        // only the bottom-left corner inside
    [InlineData(0, 0, 600, 300, false)]        // larger than the parent on every side
    [InlineData(400, 0, 40, 20, false)]
    public void Visible_when_one_of_two_corners_lies_inside_the_parent(float x, float y, float w, float h, bool visible)
    {
        var parent = Parent();
        var c = Child(parent, new Vector2(x, y), new Vector2(w, h));
        Assert.Equal(visible, UTILES.IsVisible(c, parent));
    }

    [Fact]
    public void Custom_anchors_enclose_the_rectangle_where_it_stands()
    {
        var parent = Parent();
        var c = Child(parent, new Vector2(100, 50), new Vector2(40, 20));
        var before = c.GetWorldCorners();
        UTILES.SetCustomAnchor(c);
        // The anchors are the child's corners as fractions of the parent: (720 - 440) / 400 = 0.7
        // and (760 - 440) / 400 = 0.8, with the same fractions vertically.
        Near(new Vector2(0.7f, 0.7f), c.AnchorMin, 1e-5f);
        Near(new Vector2(0.8f, 0.8f), c.AnchorMax, 1e-5f);
        Assert.Equal(Vector2.Zero, c.AnchoredPosition);
        Assert.Equal(Vector2.Zero, c.SizeDelta);
        var after = c.GetWorldCorners();
        for (int i = 0; i < 4; i++) Assert.True(Vector3.Distance(before[i], after[i]) < 1e-3f);

        // Resizing the parent now carries the child along.
        parent.SizeDelta = new Vector2(800, 400);
        // With no size of its own left, the child spans a tenth of the parent each way: 0.1 * 800
        // = 80 and 0.1 * 400 = 40.
        Assert.Equal(new Vector2(80, 40), UTILES.GetAchoredSize(c));
    }

    [Fact]
    public void Without_a_parent_rectangle_the_normalised_members_log_and_change_nothing()
    {
        var loose = Rt(new GameObject("Loose", typeof(RectTransform)));
        loose.AnchorMin = new Vector2(0.3f, 0.3f);
        UTILES.SetCustomAnchor(loose);
        Assert.Equal(new Vector2(0.3f, 0.3f), loose.AnchorMin);
        Assert.Equal(Vector2.Zero, UTILES.GetAchoredCenter(loose, out _));
        // One error each from SetCustomAnchor and GetAchoredCenter. The IsVisible call comes after
        // this count, so only its result is checked.
        Assert.Equal(2, Errors().Length);
        Assert.False(UTILES.IsVisible(loose, null));
    }

    [Fact]
    public void Bounds_are_the_rectangle_in_its_own_space_however_it_is_turned()
    {
        var parent = Parent();
        var c = Child(parent, new Vector2(30, 10), new Vector2(40, 20));
        // With the pivot in the bottom-left corner the local origin is that corner, so the bounds
        // run from (0, 0) to (40, 20). World bounds would show the turn and the scale instead.
        c.Pivot = new Vector2(0, 0);
        c.LocalRotation = MathEx.Euler(new Vector3(0, 0, 30));
        c.LocalScale = new Vector3(2, 3, 1);
        var b = UTILES.GetBounds(c);
        Assert.True(Vector3.Distance(Vector3.Zero, b.Min) < 1e-3f, $"min {b.Min}");
        Assert.True(Vector3.Distance(new Vector3(40, 20, 0), b.Max) < 1e-3f, $"max {b.Max}");
    }

    [Fact]
    public void Lookups_and_a_copy_in_place_keep_the_placement_in_the_parent()
    {
        var parent = Parent();
        var src = Child(parent, new Vector2(11, 22), new Vector2(33, 44));
        // Uneven, stretched anchors make a copy that fell back to default anchors, or lost its
        // offsets, show up in the comparison.
        src.AnchorMin = new Vector2(0.1f, 0.2f);
        src.AnchorMax = new Vector2(0.6f, 0.7f);
        Assert.Same(parent, UTILES.GetRect(parent.GameObject));
        Assert.Same(parent, UTILES.GetRect(parent.GetComponent<Image>()));
        Assert.Same(parent.GetComponent<Image>(), UTILES.GetGraphic(parent));
        Assert.Null(UTILES.GetGraphic(src));
        Assert.Null(UTILES.GetRect(new GameObject("Plain")));

        var copy = Rt(UTILES.CloneInPlace(src.GameObject)!);
        Assert.Same(parent, copy.Parent);
        Assert.Equal((src.AnchoredPosition, src.SizeDelta, src.AnchorMin, src.AnchorMax),
            (copy.AnchoredPosition, copy.SizeDelta, copy.AnchorMin, copy.AnchorMax));
        // Measured through the world corners as well, so equal fields with a different actual
        // placement would still fail.
        Assert.Equal(UTILES.GetAchoredPosition(src), UTILES.GetAchoredPosition(copy));
    }
}
