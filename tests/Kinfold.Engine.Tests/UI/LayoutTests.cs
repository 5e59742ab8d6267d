/*
 * Checks where the row, column and grid groups put their children and how a content size fitter
 * resizes the group around them. Each test builds a padded 300 by 200 group with Group, adds
 * children, steps a frame so that layout runs, and then reads the rectangles. Describe turns these
 * into one string, measured from the group's top left corner, to compare with the expected one.
 */
using Kinfold.Engine.UI;

namespace Kinfold.Engine.Tests.UI;

public class LayoutTests : UiTest
{
    private RectTransform Group<T>(out T group) where T : LayoutGroup
    {
        // Padding leaves 280 by 190 for the children, the figures the expected strings are worked
        // from.
        var rt = Rect("group", CanvasRect, new(0, 1), new(0, 1), new(0, 0), new(300, 200), new(0, 1));
        group = Add<T>(rt);
        group.Padding = new RectOffset(10, 10, 5, 5);
        return rt;
    }

    /// <summary>
    /// The size is given both to the rectangle and as the preferred size, so a child measures the
    /// same whether or not the group controls it. A flexible width of -1 claims no share of the
    /// spare room.
    /// </summary>
    private static RectTransform Child(RectTransform parent, float w, float h, float flexible = -1)
    {
        var rt = Rect("c" + parent.ChildCount, parent, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(w, h));
        var le = Add<LayoutElement>(rt);
        le.PreferredWidth = w;
        le.PreferredHeight = h;
        le.FlexibleWidth = flexible;
        return rt;
    }

    // Children 50x20, 80x30, second flexible or not; rects in the group's space (x from left, y down from top).
    [Theory]
    [InlineData("row, controlled, no expand", true, false, false, TextAnchor.UpperLeft, "10,5,50,20|65,5,80,30")]
    [InlineData("row, centred, sizes kept", false, false, false, TextAnchor.MiddleCenter, "82.5,90,50,20|137.5,85,80,30")]
    [InlineData("row, expand width", true, true, false, TextAnchor.UpperLeft, "10,5,122.5,20|137.5,5,152.5,30")]
    [InlineData("row, flexible second child", true, false, true, TextAnchor.UpperLeft, "10,5,50,20|65,5,225,30")]
    public void Horizontal_group_places_children(string _, bool control, bool expand, bool flexible, TextAnchor align, string expected)
    {
        // The children and their gap take 50 + 5 + 80 = 135 of 280, leaving 145. Centring starts
        // them at 10 + 72.5 = 82.5, expanding adds 72.5 to each, and a single flexible child takes
        // all 145, so 80 becomes 225.
        var rt = Group<HorizontalLayoutGroup>(out var g);
        g.Spacing = 5;
        g.ChildControlWidth = g.ChildControlHeight = control;
        g.ChildForceExpandWidth = expand;
        g.ChildForceExpandHeight = false;
        g.ChildAlignment = align;
        Child(rt, 50, 20);
        Child(rt, 80, 30, flexible ? 1 : -1);
        Host.Step();
        Assert.Equal(expected, Describe(rt));
    }

    [Theory]
    [InlineData("column", "10,5,50,20|10,30,80,30")]
    public void Vertical_group_stacks_children(string _, string expected)
    {
        var rt = Group<VerticalLayoutGroup>(out var g);
        g.Spacing = 5;
        g.ChildForceExpandWidth = g.ChildForceExpandHeight = false;
        Child(rt, 50, 20);
        Child(rt, 80, 30);
        Host.Step();
        Assert.Equal(expected, Describe(rt));
    }

    [Fact]
    public void Grid_fills_rows_and_a_fitter_sizes_the_content()
    {
        var rt = Group<GridLayoutGroup>(out var g);
        g.CellSize = new Vector2(60, 40);
        g.Spacing = new Vector2(10, 10);
        var fitter = Add<ContentSizeFitter>(rt);
        fitter.VerticalFit = FitMode.PreferredSize;
        // The children ask for 1 by 1, so the 60 by 40 expected below can only come from the cell
        // size.
        for (int i = 0; i < 5; i++) Child(rt, 1, 1);
        Host.Step();
        // (300 - 20 + 10) / 70 = 4 columns; two rows.
        Assert.Equal("10,5,60,40|80,5,60,40|150,5,60,40|220,5,60,40|10,55,60,40", Describe(rt));
        Near(5 + 40 + 10 + 40 + 5, rt.Rect.Height);

        // Hiding a child re-lays out on the next frame.
        rt.GetChild(4).GameObject.SetActive(false);
        // Four children fill one row, so the height falls to 5 + 40 + 5 = 50.
        Host.Step();
        Near(50, rt.Rect.Height);
    }

    [Fact]
    public void Text_in_a_fitted_column_wraps_and_grows_the_column()
    {
        var rt = Group<VerticalLayoutGroup>(out var g);
        g.ChildControlHeight = true;
        g.ChildControlWidth = true;
        Add<ContentSizeFitter>(rt).VerticalFit = FitMode.PreferredSize;
        // Starts with no size of its own, so its width of 280 must come from the group, and the
        // wrapping follows from that width.
        var text = Add<Text>(Rect("t", rt, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero));
        text.Font = Font.Load("fonts/DejaVuSans");
        text.FontSize = 20;
        text.Value = "one";
        Host.Step();
        float one = rt.Rect.Height;
        text.Value = string.Join(" ", Enumerable.Repeat("word", 40));
        Host.Step();
        Assert.True(rt.Rect.Height > one * 3, $"{rt.Rect.Height} vs {one}");
        Assert.True(text.Lines.Count > 3);
        Near(280, text.RectTransform.Rect.Width);
    }

    private static string Describe(RectTransform group)
    {
        var parts = new List<string>();
        var top = group.Rect;
        foreach (var t in group.Children)
        {
            // Hidden children take no place in the layout, so they are left out of the string too.
            if (!t.GameObject.ActiveSelf) continue;
            var rt = (RectTransform)t;
            var r = rt.Rect;
            // The local position is that of the pivot, so the rectangle's own offset is added to
            // reach the edge. Heights grow upwards here, so y is taken down from the group's top.
            float x = rt.LocalPosition.X + r.X - top.X, y = top.YMax - (rt.LocalPosition.Y + r.YMax);
            // Invariant formatting keeps the decimal point a point; a comma from the machine's
            // culture would break the comparison.
            parts.Add(FormattableString.Invariant($"{x:0.##},{y:0.##},{r.Width:0.##},{r.Height:0.##}"));
        }
        return string.Join("|", parts);
    }
}
