/*
 * Builds a demonstration scene that lays out the engine's UI widgets in three columns under a
 * title, all in code. SceneManager is given a callback that runs Build, which makes the canvas and
 * backdrop, then hands each column's rectangle to its own method; x and y offsets are written by
 * hand, with y going more negative down the screen. The list gets its template and callbacks
 * during the build but no rows. GalleryDriver, added last, waits in Update until the list reports
 * ready, then gives it its row count and focuses the e-mail field, once.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Desktop;

/// <summary>Every UI widget on one screen: controls, images, texts in each script, layout groups and a 1,000-row list.</summary>
[SceneRegistrar]
public static class UiGalleryScene
{
    public const string Name = "ui-gallery";

    /// <summary>
    /// Build sits inside the callback, so registering creates no objects. The callback's argument
    /// is ignored because the scene takes no options.
    /// </summary>
    public static void Register() => SceneManager.Register(Name, _ => Build());

    private static readonly Color Ink = new(0.12f, 0.12f, 0.16f);
    private static readonly Color Accent = new(0.26f, 0.52f, 0.96f);

    // "بسم الله" and "مرحبا سلام" shaped into presentation forms, in visual order.
    internal const string ArabicLine1 = "\uFDF2 \uFEE2\uFEB4\uFE91";
    /// <summary>
    /// These strings hold glyphs in the order they are drawn from left to right, so a phrase's last
    /// letters come first. Text typed in normal reading order would have to be shaped and reordered
    /// before it could replace one.
    /// </summary>
    internal const string ArabicLine2 = "\uFEE1\uFEFC\uFEB3 \uFE8E\uFE92\uFEA3\uFEAE\uFEE3";
    // "کتاب اردو" in Urdu, shaped the same way.
    internal const string UrduLine = "\uFEED\uFEA9\uFEAD\uFE8D \uFE8F\uFE8E\uFE98\uFB90";
    /// <summary>
    /// Unlike the lines above, this is ordinary Unicode in reading order, not presentation forms.
    /// </summary>
    internal const string DevanagariLine = "भारत एक महान देश है";

    private static void Build()
    {
        var canvas = UIFactory.Canvas("Gallery");
        var root = canvas.RectTransform;
        // Made first, so that the title and columns come after it among the root's children.
        // Clearing the sprite leaves a flat colour.
        UIFactory.Image(UIFactory.Stretch("Backdrop", root), new Color(0.97f, 0.96f, 0.93f), null, ImageType.Simple).Sprite = null;

        var title = UIFactory.Text(UIFactory.At("Title", root, 24, -14, 800, 44), "Kinfold UI gallery", 30, Ink, TextAnchor.MiddleLeft,
            Font.Load("fonts/NotoSans-Bold"));
        title.RaycastTarget = false;

        // The columns share a top of -70 and a height of 640, and span x 24 to 424, 440 to 860 and
        // 876 to 1256, leaving gaps of 16. Widening one means moving those to its right.
        BuildControls(UIFactory.At("Controls", root, 24, -70, 400, 640));
        BuildTexts(UIFactory.At("Texts", root, 440, -70, 420, 640));
        BuildList(UIFactory.At("ListColumn", root, 876, -70, 380, 640));

        new GameObject("Driver").AddComponent<GalleryDriver>();
    }

    /// <summary>
    /// The label serves as both the object's name and the text shown.
    /// </summary>
    private static void Section(Transform parent, string label, float y)
        => UIFactory.Text(UIFactory.At(label, parent, 0, y, 400, 24), label, 16, new Color(0.45f, 0.45f, 0.5f), TextAnchor.MiddleLeft,
            Font.Load("fonts/NotoSans-Bold"));

    private static void BuildControls(RectTransform col)
    {
        Section(col, "Buttons", 0);
        UIFactory.Button(col, "Play", "Play", 0, -28);
        var off = UIFactory.Button(col, "Disabled", "Disabled", 176, -28);
        off.Interactable = false;

        Section(col, "Toggles in a group", -84);
        // The group must exist before the toggles, which take it as an argument. Each x is the sum
        // of the widths before it: 0, 130, then 130 + 110 = 240.
        var groupRt = UIFactory.At("ToggleGroup", col, 0, -110, 400, 32);
        var group = groupRt.GameObject.AddComponent<ToggleGroup>();
        var mother = UIFactory.Toggle(groupRt, "Mother", "Mother", 0, 0, group, 130);
        UIFactory.Toggle(groupRt, "Son", "Son", 130, 0, group, 110);
        UIFactory.Toggle(groupRt, "Grandpa", "Grandpa", 240, 0, group, 150);
        // Switched on only after all three toggles have been created with the group.
        mother.IsOn = true;

        Section(col, "Slider", -150);
        var slider = UIFactory.Slider(col, "Volume", 0, -180, 300);
        slider.Value = 0.65f;

        Section(col, "Input fields", -214);
        // GalleryDriver finds this field by the object name "Email", so renaming it here alone
        // would leave the driver waiting and the list empty.
        var email = UIFactory.InputField(col, "Email", "E-mail", 0, -240, 300);
        email.ContentType = ContentType.EmailAddress;
        email.SetTextWithoutNotify("player@kinfold.example");
        email.CaretBlinkRate = 0;
        var pw = UIFactory.InputField(col, "Password", "Password", 0, -292, 300);
        pw.ContentType = ContentType.Password;
        pw.SetTextWithoutNotify("secret");

        Section(col, "Images: simple, sliced, radial, horizontal, raw", -348);
        var simple = UIFactory.At("Simple", col, 0, -376, 64, 64);
        UIFactory.Image(simple, new Color(0.95f, 0.55f, 0.3f), UIFactory.CircleSprite, ImageType.Simple);
        var sliced = UIFactory.At("Sliced", col, 76, -376, 110, 64);
        UIFactory.Image(sliced, new Color(0.4f, 0.75f, 0.5f));
        var radial = UIFactory.At("Radial", col, 198, -376, 64, 64);
        // A fill of 0.7 around the full circle shows 252 of 360 degrees.
        var r = UIFactory.Image(radial, Accent, UIFactory.CircleSprite, ImageType.Filled);
        r.FillMethod = FillMethod.Radial360;
        r.FillAmount = 0.7f;
        var bar = UIFactory.At("Bar", col, 274, -390, 120, 24);
        UIFactory.Image(bar, new Color(0.85f, 0.85f, 0.88f), null, ImageType.Simple).Sprite = null;
        // The fill stretches over the 120-wide bar, so an amount of 0.4 colours 48 units of it.
        var fill = UIFactory.Image(UIFactory.Stretch("Fill", bar), new Color(0.9f, 0.3f, 0.4f), null, ImageType.Filled);
        fill.Sprite = null;
        fill.FillMethod = FillMethod.Horizontal;
        fill.FillAmount = 0.4f;
        var raw = UIFactory.At("Raw", col, 0, -452, 400, 40).GameObject.AddComponent<RawImage>();
        raw.Texture = Gradient();
        raw.UVRect = new Rect(0, 0, 1, 1);

        Section(col, "Layout: horizontal group and grid, half-faded group", -504);
        var row = UIFactory.At("Row", col, 0, -530, 400, 36);
        var h = row.GameObject.AddComponent<HorizontalLayoutGroup>();
        h.Spacing = 8;
        // The layout group arranges the boxes, so their positions here are only placeholders.
        // Dividing by 4 makes the five colours run from exactly Accent at i = 0 to exactly the
        // orange at i = 4.
        for (int i = 0; i < 5; i++) UIFactory.Image(UIFactory.At("Box" + i, row, 0, 0, 10, 10), Color.Lerp(Accent, new Color(0.9f, 0.4f, 0.3f), i / 4f));
        var grid = UIFactory.At("Grid", col, 0, -574, 200, 64);
        var g = grid.GameObject.AddComponent<GridLayoutGroup>();
        // Six columns need 6 × 28 + 5 × 6 = 198 of the 200 width, and two rows need 62 of the 64
        // height, so the twelve cells just fit.
        g.CellSize = new Vector2(28, 28);
        g.Spacing = new Vector2(6, 6);
        for (int i = 0; i < 12; i++) UIFactory.Image(UIFactory.At("Cell" + i, grid, 0, 0, 10, 10), new Color(0.55f, 0.5f, 0.8f));
        var faded = UIFactory.At("Faded", col, 220, -574, 180, 64);
        // The alpha is set on the group, so it fades the background and the label beneath it
        // together.
        faded.GameObject.AddComponent<CanvasGroup>().Alpha = 0.5f;
        UIFactory.Image(faded, Ink);
        UIFactory.Text(UIFactory.Stretch("Label", faded), "alpha 0.5", 20, Color.White, TextAnchor.MiddleCenter);
    }

    private static void BuildTexts(RectTransform col)
    {
        Section(col, "Rich text, wrapping, alignment", 0);
        UIFactory.Text(UIFactory.At("Rich", col, 0, -28, 420, 60),
            "Text with <b>bold</b>, <i>italic</i> and <color=#D9482BFF>colour</color>; AVAWAY kerned.", 20, Ink, TextAnchor.UpperLeft);
        var para = UIFactory.Text(UIFactory.At("Paragraph", col, 0, -90, 420, 100),
            "A parent or grandparent races a child across the board to the finish flag, answering questions, sending gifts and gems, and building a small city.",
            17, Ink, TextAnchor.UpperLeft);
        para.LineSpacing = 1.1f;
        var box = UIFactory.At("Aligned", col, 0, -196, 420, 70);
        UIFactory.Image(box, new Color(0.9f, 0.91f, 0.94f));
        // Three texts fill the same box with the same inset of 8; only their anchors keep them
        // apart.
        UIFactory.Text(UIFactory.Stretch("Left", box, 8), "top left", 16, Ink, TextAnchor.UpperLeft);
        UIFactory.Text(UIFactory.Stretch("Centre", box, 8), "middle centre", 16, Ink, TextAnchor.MiddleCenter);
        UIFactory.Text(UIFactory.Stretch("Right", box, 8), "bottom right", 16, Ink, TextAnchor.LowerRight);

        Section(col, "Arabic (shaped, right to left)", -282);
        var arabic = Font.Load("fonts/NotoSansArabic-Regular");
        UIFactory.Text(UIFactory.At("Arabic1", col, 0, -308, 420, 44), ArabicLine1, 30, Ink, TextAnchor.MiddleRight, arabic);
        UIFactory.Text(UIFactory.At("Arabic2", col, 0, -354, 420, 44), ArabicLine2, 30, Ink, TextAnchor.MiddleRight, arabic);
        Section(col, "Urdu (Naskh)", -404);
        UIFactory.Text(UIFactory.At("Urdu", col, 0, -430, 420, 50), UrduLine, 30, Ink, TextAnchor.MiddleRight, Font.Load("fonts/NotoNaskhArabic-Regular"));
        Section(col, "Devanagari", -486);
        UIFactory.Text(UIFactory.At("Hindi", col, 0, -512, 420, 44), DevanagariLine, 26, Ink, TextAnchor.MiddleLeft, Font.Load("fonts/NotoSansDevanagari-Regular"));
    }

    private static void BuildList(RectTransform col)
    {
        Section(col, "Recycling list, 1,000 rows, masked", 0);
        var scroll = UIFactory.ScrollView(col, "List", 0, -28, 380, 612);
        var list = scroll.GameObject.AddComponent<RecyclingListView>();
        list.Spacing = 4;
        // The template's child must keep the name "Label", because OnFill looks it up by that name
        // in each row object.
        var template = new GameObject("Row", false, typeof(RectTransform));
        ((RectTransform)template.Transform).SizeDelta = new Vector2(0, 44);
        UIFactory.Image((RectTransform)template.Transform, Color.White);
        UIFactory.Text(UIFactory.Rect("Label", template.Transform, Vector2.Zero, Vector2.One, new Vector2(10, 0), new Vector2(-40, 0)), "", 18, Ink);
        list.RowTemplate = template;
        // Indices start at zero, so the tall rows are 0, 5, 10 and so on, shown as Row 1, Row 6
        // and Row 11. OnFill uses the same test for its bold text, so change both together.
        list.OnHeight = i => i % 5 == 0 ? 60 : 44;
        // Row objects are reused for different indices, so both colour and text are set on every
        // call, whichever case applies; setting only the special rows would leave old content on
        // the others.
        list.OnFill = (i, rowObj) =>
        {
            rowObj.GetComponent<Image>()!.Color = i % 2 == 0 ? Color.White : new Color(0.88f, 0.91f, 0.98f);
            rowObj.Transform.Find("Label")!.GameObject.GetComponent<Text>()!.Value = i % 5 == 0 ? $"<b>Row {i + 1}</b> of 1,000" : $"Row {i + 1}";
        };
    }

    private static Texture2D Gradient()
    {
        var t = new Texture2D(256, 4) { Name = "gradient" };
        var px = new Color32[256 * 4];
        for (int x = 0; x < 256; x++)
        {
            // Dividing by 255, the last column, makes both end colours exact. The colour depends
            // only on x, so it is worked out once per column and copied to all four rows.
            Color32 c = Color.Lerp(new Color(0.98f, 0.75f, 0.3f), new Color(0.35f, 0.3f, 0.85f), x / 255f);
            // Pixels are stored row by row: x = 10, y = 2 lands at 2 × 256 + 10 = 522.
            for (int y = 0; y < 4; y++) px[y * 256 + x] = c;
        }
        t.SetPixels32(px);
        t.Apply();
        return t;
    }
}

/// <summary>Fills the list once it is ready and focuses the e-mail field, so the screenshot shows a caret.</summary>
internal sealed class GalleryDriver : GameBehaviour
{
    /// <summary>
    /// Set once the setup begins, so later frames return before searching the scene again.
    /// </summary>
    private bool done;

    protected override void Update()
    {
        if (done) return;
        var list = FindObjectOfType<RecyclingListView>();
        var email = GameObject.Find("Email")?.GetComponent<InputField>();
        // Any missing piece means trying again next frame, with nothing changed yet.
        if (list == null || !list.IsReady || email == null) return;
        done = true;
        // This count must agree with the "of 1,000" written in OnFill and in the section heading.
        list.Initialize(1000);
        email.Select();
        // The text's length is the position after its last character, so the caret stands at the
        // end of the address.
        email.CaretPosition = email.Value.Length;
    }
}
