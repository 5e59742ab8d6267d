using BenchmarkDotNet.Attributes;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Bench;

/// <summary>
/// One headless UI frame (events, layout, draw-list build): a canvas of 500 widgets at rest and
/// with one text counting up, and the 1,000-row recycling list while it scrolls a little every frame.
/// </summary>
[MemoryDiagnoser]
public class UiBenchmarks
{
    private HeadlessHost host = null!;
    private RecyclingListView list = null!;
    private float direction = 1;
    private Text counter = null!;
    private int count;

    [GlobalSetup(Targets = new[] { nameof(FrameWith500Widgets), nameof(FrameWith500WidgetsOneChanging) })]
    public void SetupWidgets()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        host.Start();
        var canvas = UIFactory.Canvas();
        var grid = UIFactory.Stretch("Grid", canvas.RectTransform, 8);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        g.CellSize = new Vector2(120, 26);
        g.Spacing = new Vector2(4, 4);
        for (int i = 0; i < 125; i++)
        {
            var cell = UIFactory.At("Cell" + i, grid, 0, 0, 10, 10);
            UIFactory.Image(cell, new Color(0.9f, 0.9f, 0.95f));
            UIFactory.Button(cell, "B" + i, "Item " + i, 0, 0, 60, 26);
            counter = UIFactory.Text(UIFactory.At("T" + i, cell, 60, 0, 60, 26), "#" + i, 14);
        }
        host.Input.MoveMouse(new Vector2(300, 300));
        host.Step(3);
    }

    [GlobalSetup(Target = nameof(FrameOfScrollingList))]
    public void SetupList()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        host.Start();
        var canvas = UIFactory.Canvas();
        var scroll = UIFactory.ScrollView(canvas.RectTransform, "List", 40, -40, 400, 600);
        list = scroll.GameObject.AddComponent<RecyclingListView>();
        var template = new GameObject("Row", false, typeof(RectTransform));
        ((RectTransform)template.Transform).SizeDelta = new Vector2(0, 44);
        UIFactory.Image((RectTransform)template.Transform, Color.White);
        UIFactory.Text(UIFactory.Stretch("Label", template.Transform, 6), "", 18);
        list.RowTemplate = template;
        list.OnHeight = i => i % 5 == 0 ? 60 : 44;
        list.OnFill = (i, row) => row.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value = "Row " + i;
        host.Step(2);
        list.Initialize(1000);
        host.Step(2);
    }

    /// <summary>500 widgets (125 cells, each an image, a button with its label and a text), pointer resting over them.</summary>
    [Benchmark]
    public void FrameWith500Widgets() => host.Step();

    /// <summary>The same canvas while the last cell's text counts up, one change a frame.</summary>
    [Benchmark]
    public void FrameWith500WidgetsOneChanging()
    {
        counter.Value = Counts[count++ & 1023];
        host.Step();
    }

    // Made up front, so the figure is the frame's and not the string's.
    private static readonly string[] Counts = Enumerable.Range(0, 1024).Select(i => "#" + i).ToArray();

    /// <summary>The list moves 37 units a frame, turning at either end, so rows are recycled and refilled.</summary>
    [Benchmark]
    public void FrameOfScrollingList()
    {
        var c = list.Content!;
        float y = c.AnchoredPosition.Y + 37 * direction;
        float max = list.TotalHeight - 600;
        if (y > max || y < 0) { direction = -direction; y = Math.Clamp(y, 0, max); }
        c.AnchoredPosition = new Vector2(0, y);
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
