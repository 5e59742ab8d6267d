/*
 * Compares what the UI's caches give with what the current state calls for. The draw list tests
 * make a change or let frames pass, then compare UISystem.LastDrawList, turned into text by
 * Snapshot, with Fresh, which builds a new list from the live layers. The button and pointer tests
 * look at results instead: the tint on a button's graphic, and the events a Probe has recorded.
 * Changes take effect when Host.Step runs, so the checks come after a step, and a change is given
 * a single frame to show.
 */
using Kinfold.Engine.UI;

namespace Kinfold.Engine.Tests.UI;

/// <summary>
/// The frame keeps the draw list while nothing changed and copies unchanged graphics into a
/// rebuild: every kind of change must still show in the very next frame, exactly as a list built
/// from nothing would show it.
/// </summary>
public class DrawListCacheTests : UiTest
{
    /// <summary>
    /// Handles to the parts that the entries of Cases alter. They are null until Build fills them,
    /// so an entry can only run on a scene that Build returned.
    /// </summary>
    private sealed class Scene
    {
        public RectTransform Panel = null!, Other = null!, ClipBox = null!;
        public Image A = null!, B = null!, Clipped = null!, MaskImage = null!;
        public Text Label = null!;
        public CanvasGroup Group = null!;
        public RectMask2D Clip = null!;
        public Mask Mask = null!;
        public Canvas Overlay = null!;
        public Sprite Sprite = null!;
        public RawImage Photo = null!;
        public Material Shaded = null!;
        public RenderTexture Screen = null!;
        public Image UnderPlain = null!;
    }

    /// <summary>
    /// The name matters: Snapshot tells textures apart by name alone, so swapping "first" for
    /// "second" shows in the text only because the names differ.
    /// </summary>
    private static Texture2D Tex(string name) => new(8, 8) { Name = name };

    /// <summary>
    /// Lays out one scene that every entry of Cases can visibly alter, so parts overlap or stick
    /// out of their clips on purpose. The two frames at the end put the scene into LastDrawList
    /// before a test takes its first snapshot.
    /// </summary>
    private Scene Build()
    {
        var s = new Scene();
        s.Panel = Rect("panel", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(400, 300));
        Add<Image>(s.Panel).Color = new Color(0.9f, 0.9f, 0.9f);
        s.Group = Add<CanvasGroup>(s.Panel);
        s.A = Add<Image>(Rect("a", s.Panel, new(0.5f, 0.5f), new(0.5f, 0.5f), new(-40, 0), new(60, 60)));
        s.A.Color = Color.Red;
        // Overlaps the first image: that one spans x -70 to -10 and this one -50 to 10, so their
        // order among the siblings decides which colour is on top.
        s.B = Add<Image>(Rect("b", s.Panel, new(0.5f, 0.5f), new(0.5f, 0.5f), new(-20, 10), new(60, 60)));
        s.B.Color = Color.Blue;
        s.Label = Add<Text>(Rect("label", s.Panel, new(0, 1), new(1, 1), new(0, -20), new(0, 40)));
        s.Label.Value = "Hello there";
        s.ClipBox = Rect("clip", s.Panel, new(0.5f, 0), new(0.5f, 0), new(0, 40), new(120, 40));
        s.Clip = Add<RectMask2D>(s.ClipBox);
        // Larger than its 120x40 clip box on all sides (x -70 to 130 against -60 to 60), so
        // padding the clip or turning it off changes what is drawn.
        s.Clipped = Add<Image>(Rect("clipped", s.ClipBox, new(0.5f, 0.5f), new(0.5f, 0.5f), new(30, 0), new(200, 200)));
        var maskBox = Rect("mask", s.Panel, new(1, 0), new(1, 0), new(-60, 60), new(80, 80));
        s.MaskImage = Add<Image>(maskBox);
        s.Mask = Add<Mask>(maskBox);
        Add<Image>(Rect("masked", maskBox, new(0.5f, 0.5f), new(0.5f, 0.5f), new(20, 20), new(120, 120))).Color = Color.Green;
        s.Other = Rect("other", CanvasRect, new(0, 0), new(0, 0), new(200, 150), new(200, 200));
        Add<Image>(s.Other).Color = Color.Yellow;
        // A second canvas outside the first one's tree, so its sorting order and scale can change
        // on their own. Its image sits off centre, so scaling moves it as well as resizing it.
        var overlay = new GameObject("Overlay", typeof(RectTransform), typeof(Canvas));
        s.Overlay = overlay.GetComponent<Canvas>()!;
        Add<Image>(Rect("top", overlay.Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(-30, 0), new(50, 50))).Color = Color.Magenta;
        // Pictures the UI only refers to: destroying one, or swapping a material's, must still show.
        s.Sprite = Sprite.Create(Tex("atlas"), new Rect(2, 2, 4, 4), new Vector2(0.5f, 0.5f), 100, new Vector4(1, 1, 1, 1));
        var icon = Add<Image>(Rect("icon", s.Panel, new(0, 0), new(0, 0), new(120, 60), new(60, 40)));
        icon.Sprite = s.Sprite;
        icon.Type = ImageType.Sliced;
        s.Photo = Add<RawImage>(Rect("photo", s.Panel, new(0, 0), new(0, 0), new(200, 60), new(40, 40)));
        s.Photo.Texture = Tex("photo");
        // The RawImage below gets no texture of its own, so its picture comes from this material;
        // only then can swapping the material's texture or destroying the material show.
        s.Shaded = new Material((Shader?)null) { MainTexture = Tex("first") };
        Add<RawImage>(Rect("shaded", s.Panel, new(0, 0), new(0, 0), new(260, 60), new(40, 40))).Material = s.Shaded;
        // A rendered picture with a material to fall back to once the render texture is gone.
        var screen = Add<RawImage>(Rect("screen", s.Panel, new(0, 0), new(0, 0), new(320, 60), new(40, 40)));
        s.Screen = new RenderTexture(8, 8) { Name = "screen" };
        screen.Texture = s.Screen;
        screen.Material = new Material((Shader?)null) { MainTexture = Tex("fallback") };
        // Two overlapping images under a node that is no rectangle.
        var plain = new GameObject("plain").Transform;
        plain.SetParent(s.Panel, false);
        s.UnderPlain = Add<Image>(Rect("first", plain, new(0.5f, 0.5f), new(0.5f, 0.5f), new(60, -60), new(50, 50)));
        s.UnderPlain.Color = Color.Cyan;
        Add<Image>(Rect("second", plain, new(0.5f, 0.5f), new(0.5f, 0.5f), new(80, -70), new(50, 50))).Color = Color.Black;
        Host.Step(2);
        return s;
    }

    /// <summary>
    /// Passes only the names, so each change is its own test case under a readable name; the test
    /// looks the action up again in Cases. A new entry there is picked up without further wiring.
    /// </summary>
    public static TheoryData<string> Changes() => new(Cases.Keys);

    /// <summary>
    /// Each action must alter the snapshot of Build's scene, since the test also fails when nothing
    /// changed. It must also be complete after one frame, which is why the tint fade has a duration
    /// of 0. Some entries touch no graphic directly but something it depends on, such as a parent,
    /// a group, a clip, a sprite's texture or a material.
    /// </summary>
    private static readonly Dictionary<string, Action<Scene>> Cases = new()
    {
        ["text"] = s => s.Label.Value = "Something else",
        ["text colour"] = s => s.Label.Color = Color.Green,
        ["colour"] = s => s.A.Color = Color.Green,
        ["transition tint"] = s => s.A.CrossFadeColor(new Color(0.5f, 0.5f, 0.5f), 0, true, true),
        ["sprite"] = s => s.A.Sprite = UIFactory.CircleSprite,
        ["size"] = s => s.A.RectTransform.SizeDelta = new Vector2(90, 20),
        ["anchor"] = s => { s.A.RectTransform.AnchorMin = Vector2.Zero; s.A.RectTransform.AnchorMax = Vector2.Zero; },
        ["parent move"] = s => s.Panel.AnchoredPosition += new Vector2(37, -12),
        ["parent size"] = s => s.Panel.SizeDelta = new Vector2(500, 200),
        ["parent scale"] = s => s.Panel.LocalScale = new Vector3(1.5f, 1.5f, 1),
        ["rotation"] = s => s.A.Transform.LocalRotation = MathEx.Euler(0, 0, 30),
        ["local position"] = s => s.B.Transform.LocalPosition += new Vector3(5, 5, 0),
        ["reparent"] = s => s.A.Transform.SetParent(s.Other, false),
        ["active flag"] = s => s.A.GameObject.SetActive(false),
        ["parent active flag"] = s => s.ClipBox.GameObject.SetActive(false),
        ["enabled flag"] = s => s.B.Enabled = false,
        ["new graphic"] = s => Add<Image>(Rect("new", s.Panel, new(0, 0), new(0, 0), new(50, 50), new(30, 30))),
        ["destroyed"] = s => EngineObject.DestroyImmediate(s.B.GameObject),
        ["mask padding"] = s => s.Clip.Padding = new Vector4(10, 0, 30, 0),
        ["mask off"] = s => s.Clip.Enabled = false,
        ["mask graphic hidden"] = s => s.Mask.ShowMaskGraphic = false,
        ["sibling order"] = s => s.A.Transform.SetAsLastSibling(),
        ["canvas group alpha"] = s => s.Group.Alpha = 0.5f,
        ["canvas group hides"] = s => s.Group.Alpha = 0,
        ["canvas order"] = s => s.Overlay.SortingOrder = -1,
        ["canvas scale"] = s => s.Overlay.ScaleFactor = 2,
        ["sprite destroyed"] = s => EngineObject.DestroyImmediate(s.Sprite),
        ["sprite texture destroyed"] = s => EngineObject.DestroyImmediate(s.Sprite.Texture),
        ["raw texture destroyed"] = s => EngineObject.DestroyImmediate(s.Photo.Texture),
        ["material texture swapped"] = s => s.Shaded.MainTexture = Tex("second"),
        ["material destroyed"] = s => EngineObject.DestroyImmediate(s.Shaded),
        ["render texture destroyed"] = s => EngineObject.DestroyImmediate(s.Screen),
        ["sibling order under a plain node"] = s => s.UnderPlain.Transform.SetAsLastSibling(),
    };

    /// <summary>
    /// Two checks work together. The first proves that the change reached the list at all, so a
    /// case without any visible effect cannot pass unnoticed. The second proves that nothing stale
    /// was carried over from the frame before. Only one frame is stepped, so a change that shows a
    /// frame late fails.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_shows_in_the_next_frame_as_a_fresh_build_would_draw_it(string change)
    {
        var s = Build();
        // Kept as text, so it stays as it was whatever the next frame does with the list.
        var before = Snapshot(UISystem.LastDrawList);
        Cases[change](s);
        Host.Step();
        var after = Snapshot(UISystem.LastDrawList);
        Assert.NotEqual(before, after);
        Assert.Equal(Fresh(), after);
    }

    /// <summary>
    /// An unchanged Version shows that the list was kept and not rebuilt into an equal one; the
    /// comparison with Fresh then shows that the kept list is still right. Both are needed, as a
    /// list that is never updated would pass the first check.
    /// </summary>
    [Fact]
    public void A_resting_screen_of_widgets_keeps_its_draw_list_while_the_pointer_moves_over_nothing()
    {
        var root = CanvasRect;
        UIFactory.Button(root, "Play", "Play", 20, -20);
        UIFactory.Toggle(root, "Sound", "Sound", 20, -80);
        UIFactory.Slider(root, "Volume", 20, -140);
        UIFactory.InputField(root, "Name", "Your name", 20, -200);
        var scroll = UIFactory.ScrollView(root, "List", 400, -20, 300, 300);
        for (int i = 0; i < 20; i++)
            UIFactory.Text(UIFactory.At("row" + i, scroll.Content!, 0, -30 * i, 280, 28), "Row " + i, 16);
        // The pointer goes to its empty spot before the five settling frames, so any change that
        // its arrival causes is over when the version is read.
        Host.Input.MoveMouse(new Vector2(1200, 100));
        Host.Step(5);
        int version = UISystem.LastDrawList.Version;
        for (int i = 0; i < 5; i++)
        {
            Host.Input.MoveMouse(new Vector2(1200, 100 + i));
            Host.Step();
        }
        Assert.Equal(version, UISystem.LastDrawList.Version);
        Assert.Equal(Fresh(), Snapshot(UISystem.LastDrawList));
    }

    /// <summary>
    /// The blinking caret changes the number of quads, so at least two different counts over 90
    /// frames prove that it came and went with no input. Every seventh frame, 13 in all, is also
    /// compared with a fresh build, so a kept list may not hold on to an old caret state.
    /// </summary>
    [Fact]
    public void A_focused_fields_caret_blinks_in_the_draw_list_and_a_typed_letter_shows_at_once()
    {
        var field = UIFactory.InputField(CanvasRect, "Name", "Your name", 20, -20);
        Host.Step();
        field.ActivateInputField();
        var seen = new HashSet<int>();
        for (int i = 0; i < 90; i++)
        {
            Host.Step();
            seen.Add(UISystem.LastDrawList.QuadCount);
            if (i % 7 == 0) Assert.Equal(Fresh(), Snapshot(UISystem.LastDrawList));
        }
        Assert.True(seen.Count >= 2, "the caret never blinked");
        Host.Input.TypeText("Q");
        Host.Step();
        Assert.Equal("Q", field.Value);
        Assert.Equal(Fresh(), Snapshot(UISystem.LastDrawList));
    }

    /// <summary>
    /// Two snapshots five frames apart must differ, which shows that the indicator keeps the list
    /// changing though the scene below rests. Fresh runs with no step in between, so it draws the
    /// same moment. Hide sits in a finally block because Show is a static call, and an indicator
    /// left on by a failed check could reach into other tests.
    /// </summary>
    [Fact]
    public void The_activity_indicator_turns_over_a_resting_screen_and_leaves_with_its_quads()
    {
        Build();
        var resting = Snapshot(UISystem.LastDrawList);
        try
        {
            ActivityIndicator.Show();
            Host.Step();
            var first = Snapshot(UISystem.LastDrawList);
            Host.Step(5);
            var later = Snapshot(UISystem.LastDrawList);
            Assert.NotEqual(resting, first);
            Assert.NotEqual(first, later);
            Assert.Equal(Fresh(), later);
        }
        finally { ActivityIndicator.Hide(); }
        // The quads leave with the next frame, and the text must then match the one taken before
        // Show exactly.
        Host.Step();
        Assert.Equal(resting, Snapshot(UISystem.LastDrawList));
    }

    /// <summary>
    /// Starts from an empty DrawList, so there are no earlier graphics to copy from. It reads the
    /// layers as they are now, so call it before the next Host.Step when comparing with
    /// LastDrawList.
    /// </summary>
    internal static string Fresh()
    {
        var list = new DrawList();
        UIRenderer.Build(UISystem.Layers(), list);
        return Snapshot(list);
    }

    // Vertices and batches as text, so a failure shows where the lists part.
    internal static string Snapshot(DrawList list)
    {
        var sb = new System.Text.StringBuilder();
        // A batch without a texture prints "-". Where a batch starts and how many vertices it has
        // are part of the text, so a different split into batches counts as a difference even when
        // the vertices agree.
        foreach (var b in list.Batches)
            sb.Append($"batch {b.Texture?.Name ?? "-"} {b.FirstVertex}+{b.VertexCount} {b.Clip}\n");
        // Rounding hides tiny float differences: positions of 12.341 and 12.344 both print as
        // 12.34. Vertices keep their list order, so a changed drawing order shows too.
        foreach (var v in list.Vertices)
            sb.Append($"{v.Position.X:F2},{v.Position.Y:F2} {v.UV.X:F3},{v.UV.Y:F3} {v.Color.R},{v.Color.G},{v.Color.B},{v.Color.A}\n");
        return sb.ToString();
    }
}

/// <summary>Selectables look at their canvas groups again only after groups or the tree changed; both must still reach them.</summary>
public class SelectableGroupTests : UiTest
{
    /// <summary>
    /// The first case changes a flag on the group above the button. The second changes no flag at
    /// all, only the button's parent, so noticing changed groups is not enough to pass it.
    /// </summary>
    [Theory]
    [InlineData("group closed")]
    [InlineData("moved under a closed group")]
    public void A_button_shows_disabled_the_frame_its_canvas_group_stops_it(string change)
    {
        var open = Rect("open", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 300));
        var openGroup = Add<CanvasGroup>(open);
        var closed = Rect("closed", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(300, 300));
        Add<CanvasGroup>(closed).Interactable = false;
        var button = UIFactory.Button(open, "b", "B", 0, 0);
        Host.Step(2);
        var cb = button.Colors;
        // Makes sure the button starts out enabled; without this, one that was always drawn
        // disabled would pass.
        Assert.Equal(cb.NormalColor * cb.ColorMultiplier, button.TargetGraphic!.CanvasTint);

        if (change == "group closed") openGroup.Interactable = false;
        else button.Transform.SetParent(closed, false);
        Host.Step();

        Assert.Equal(cb.DisabledColor * cb.ColorMultiplier, button.TargetGraphic!.CanvasTint);
    }
}

/// <summary>The pointer's hits are kept while it rests; the UI moving under it must still move enter, exit and clicks.</summary>
public class RaycastCacheTests : UiTest
{
    /// <summary>
    /// Records the pointer events its object receives in order of arrival, so a test can check both
    /// their sequence and that none came twice.
    /// </summary>
    private sealed class Probe : GameBehaviour, IPointerEnterHandler, IPointerExitHandler, IPointerClickHandler
    {
        public readonly List<string> Seen = new();
        public void OnPointerEnter(PointerEventData e) => Seen.Add("enter");
        public void OnPointerExit(PointerEventData e) => Seen.Add("exit");
        public void OnPointerClick(PointerEventData e) => Seen.Add("click");
    }

    /// <summary>
    /// Here a is the image under the pointer and b the one that should take over. Each action puts
    /// b at the pointer, and each removes a as the top-most target in another way: moved itself,
    /// moved by its parent (300 up, so a spans 250 to 350 above the centre), covered, switched off,
    /// or made to let the pointer through.
    /// </summary>
    private static readonly Dictionary<string, Action<Image, Image>> Cases = new()
    {
        ["target moves away"] = (a, b) => { a.RectTransform.AnchoredPosition = new Vector2(400, 0); b.RectTransform.AnchoredPosition = Vector2.Zero; },
        ["parent moves"] = (a, b) => { b.RectTransform.AnchoredPosition = Vector2.Zero; a.Transform.Parent!.GetComponent<RectTransform>()!.AnchoredPosition = new Vector2(0, 300); },
        ["other brought to front"] = (a, b) => { b.RectTransform.AnchoredPosition = Vector2.Zero; b.Transform.SetAsLastSibling(); },
        ["target graphic off"] = (a, b) => { b.RectTransform.AnchoredPosition = Vector2.Zero; a.Enabled = false; },
        ["target stops catching"] = (a, b) => { b.RectTransform.AnchoredPosition = Vector2.Zero; a.RaycastTarget = false; },
        ["group lets through"] = (a, b) => { b.RectTransform.AnchoredPosition = Vector2.Zero; a.GameObject.AddComponent<CanvasGroup>().BlocksRaycasts = false; },
    };

    public static TheoryData<string> Changes() => new(Cases.Keys);

    /// <summary>
    /// The mouse is moved once, before the change, and never again, so the exit and enter can only
    /// come from the UI having moved. Press and release get a frame each. Image a must see no
    /// click, and b must see its enter before the click.
    /// </summary>
    [Theory]
    [MemberData(nameof(Changes))]
    public void Ui_moving_under_a_resting_pointer_moves_hover_and_clicks_to_the_new_top_most_target(string change)
    {
        var holder = Rect("holder", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(600, 600));
        // b starts beside the pointer, below a in drawing order.
        var b = Add<Image>(Rect("b", CanvasRect, new(0.5f, 0.5f), new(0.5f, 0.5f), new(-300, 0), new(100, 100)));
        // The holder was made first, so without this b would be drawn over it. Once moved to the
        // pointer, b would then win whatever happened to a.
        b.Transform.SetAsFirstSibling();
        var a = Add<Image>(Rect("a", holder, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100)));
        var pa = a.GameObject.AddComponent<Probe>();
        var pb = b.GameObject.AddComponent<Probe>();
        Host.Input.MoveMouse(new Vector2(640, 360));
        Host.Step(2);
        Assert.Equal(new[] { "enter" }, pa.Seen);

        Cases[change](a, b);
        Host.Step();
        Host.Input.MouseDown();
        Host.Step();
        Host.Input.MouseUp();
        Host.Step();

        Assert.Equal(new[] { "enter", "exit" }, pa.Seen);
        Assert.Equal(new[] { "enter", "click" }, pb.Seen);
    }
}
