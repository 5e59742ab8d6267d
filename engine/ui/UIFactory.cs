/*
 * Creates game objects, adds the components of each widget and links them, returning the main
 * component for the caller to adjust. Rect makes every child rectangle, with At and Stretch as its
 * fixed-size and fill-the-parent forms; the widget methods build on these and on Image and Text.
 * Images given no sprite share one rounded sprite, which is drawn in code on first use and kept,
 * as is the disc used for slider handles.
 */
namespace Kinfold.Engine.UI;

/// <summary>Builds the standard widgets in code, wired and ready, for screens made without an editor.</summary>
public static class UIFactory
{
    /// <summary>A root canvas scaled from a reference resolution (match 0 = width, 1 = height).</summary>
    public static Canvas Canvas(string name = "Canvas", float refWidth = 1280, float refHeight = 720, float match = 0.5f)
    {
        var go = new GameObject(name, typeof(RectTransform), typeof(Canvas), typeof(CanvasScaler));
        var scaler = go.GetComponent<CanvasScaler>()!;
        scaler.ReferenceResolution = new Vector2(refWidth, refHeight);
        scaler.MatchWidthOrHeight = match;
        return go.GetComponent<Canvas>()!;
    }

    /// <summary>A child rectangle: anchors, anchored position, size delta and pivot as given.</summary>
    public static RectTransform Rect(string name, Transform parent, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = new GameObject(name, typeof(RectTransform)).GetComponent<RectTransform>()!;
        rt.SetParent(parent, false);
        rt.Set(anchorMin, anchorMax, pivot ?? new Vector2(0.5f, 0.5f), position, size);
        return rt;
    }

    /// <summary>A rectangle at a point of the parent (its top-left corner by default), of a fixed size.</summary>
    public static RectTransform At(string name, Transform parent, float x, float y, float width, float height, Vector2? anchor = null)
    {
        // One vector serves as both anchors and the pivot, so the same corner of parent and child
        // is matched and the size delta is the true size. Y grows upward: from the default
        // top-left corner, (10, -10) lies inside the parent and (10, 10) above it.
        var a = anchor ?? new Vector2(0, 1);
        return Rect(name, parent, a, a, new Vector2(x, y), new Vector2(width, height), a);
    }

    /// <summary>
    /// The inset is taken from every side, since the size delta shrinks the rectangle evenly about
    /// its centre pivot: an inset of 6 in a 28-unit box leaves 16.
    /// </summary>
    public static RectTransform Stretch(string name, Transform parent, float inset = 0)
        => Rect(name, parent, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-2 * inset, -2 * inset));

    public static Image Image(RectTransform rt, Color color, Sprite? sprite = null, ImageType type = ImageType.Sliced)
    {
        var img = rt.GameObject.AddComponent<Image>();
        img.Color = color;
        // A null sprite means the shared rounded one, not a plain rectangle.
        img.Sprite = sprite ?? RoundedSprite;
        // Slicing needs a border; other types work on any sprite.
        img.Type = type == ImageType.Sliced && (img.Sprite == null || img.Sprite.Border == default) ? ImageType.Simple : type;
        return img;
    }

    /// <summary>
    /// A null font leaves the element on Font.Default, which it looks up when it is laid out.
    /// </summary>
    public static Text Text(RectTransform rt, string value, float size = 20, Color? color = null, TextAnchor align = TextAnchor.MiddleLeft, Font? font = null)
    {
        var t = rt.GameObject.AddComponent<Text>();
        t.Font = font;
        t.FontSize = size;
        t.Color = color ?? new Color(0.12f, 0.12f, 0.16f);
        t.Alignment = align;
        t.Value = value;
        // Labels lie over their widget, so they must not take the pointer hits meant for it.
        t.RaycastTarget = false;
        return t;
    }

    public static Button Button(Transform parent, string name, string label, float x, float y, float width = 160, float height = 44)
    {
        var rt = At(name, parent, x, y, width, height);
        Image(rt, new Color(0.26f, 0.52f, 0.96f));
        var b = rt.GameObject.AddComponent<Button>();
        Text(Stretch("Text", rt, 6), label, 20, Color.White, TextAnchor.MiddleCenter);
        return b;
    }

    public static Toggle Toggle(Transform parent, string name, string label, float x, float y, ToggleGroup? group = null, float width = 200)
    {
        var rt = At(name, parent, x, y, width, 32);
        var t = rt.GameObject.AddComponent<Toggle>();
        // Anchored at the middle of the left edge, so the 28-unit box keeps 2 units free above and
        // below in the 32-unit row.
        var box = At("Background", rt, 0, 0, 28, 28, new Vector2(0, 0.5f));
        var bg = Image(box, Color.White);
        var mark = Image(Stretch("Checkmark", box, 6), new Color(0.26f, 0.52f, 0.96f));
        t.TargetGraphic = bg;
        t.Graphic = mark;
        // Shrinking by 40 and shifting by 20 moves only the left edge: in a 200-unit toggle the
        // label runs from 40 to 200, clear of the box.
        Text(Rect("Label", rt, Vector2.Zero, Vector2.One, new Vector2(20, 0), new Vector2(-40, 0)), label, 18);
        t.Group = group;
        return t;
    }

    public static Slider Slider(Transform parent, string name, float x, float y, float width = 240)
    {
        var rt = At(name, parent, x, y, width, 24);
        var s = rt.GameObject.AddComponent<Slider>();
        Image(Rect("Background", rt, new Vector2(0, 0.3f), new Vector2(1, 0.7f), Vector2.Zero, Vector2.Zero), new Color(0.8f, 0.82f, 0.86f));
        var fillArea = Rect("Fill Area", rt, new Vector2(0, 0.3f), new Vector2(1, 0.7f), Vector2.Zero, Vector2.Zero);
        var fill = Rect("Fill", fillArea, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Image(fill, new Color(0.26f, 0.52f, 0.96f));
        // Narrower than the slider by one handle width, so the handle never sticks out. At a width
        // of 240 its centre travels from 12 to 228, while the fill's edge travels from 0 to 240;
        // the two are at most 12 apart, so the edge stays under the handle. This area is also the
        // track that pointer positions are measured on.
        var handleArea = Rect("Handle Area", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-24, 0));
        var handle = Rect("Handle", handleArea, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(24, 0));
        s.TargetGraphic = Image(handle, Color.White, CircleSprite, ImageType.Simple);
        s.FillRect = fill;
        // Assigning the rectangles makes the slider rewrite their anchors at once. The handle's
        // collapse to a point along X, which turns its size delta of 24 into its width and leaves
        // it as high as the slider.
        s.HandleRect = handle;
        return s;
    }

    public static InputField InputField(Transform parent, string name, string placeholder, float x, float y, float width = 280, float height = 44)
    {
        var rt = At(name, parent, x, y, width, height);
        var f = rt.GameObject.AddComponent<InputField>();
        f.TargetGraphic = Image(rt, Color.White);
        // Leaves 10 units free at the left and right and 4 at the top and bottom. The mask on this
        // area, not on the whole field, cuts the text before it reaches the frame.
        var area = Rect("Text Area", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new Vector2(-20, -8));
        area.GameObject.AddComponent<RectMask2D>();
        var ph = Text(Stretch("Placeholder", area), placeholder, 18, new Color(0.5f, 0.5f, 0.55f));
        ph.FontStyle = FontStyle.Italic;
        var text = Text(Stretch("Text", area), "", 18);
        // Typed text stays on one line and may run past the area, where the mask hides the rest.
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        f.TextComponent = text;
        f.Placeholder = ph;
        return f;
    }

    /// <summary>A masked vertical scroll view; add rows under <see cref="ScrollRect.Content"/>.</summary>
    public static ScrollRect ScrollView(Transform parent, string name, float x, float y, float width, float height)
    {
        var rt = At(name, parent, x, y, width, height);
        Image(rt, new Color(0.93f, 0.94f, 0.96f));
        rt.GameObject.AddComponent<RectMask2D>();
        var s = rt.GameObject.AddComponent<ScrollRect>();
        s.Horizontal = false;
        // Anchored along the top edge with its pivot there, so the content follows the view's
        // width and extends downward when given height. It starts with a height of zero.
        var content = Rect("Content", rt, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, Vector2.Zero, new Vector2(0.5f, 1));
        s.Content = content;
        return s;
    }

    /// <summary>
    /// Shared by all widgets that use them, so a change to either sprite's texture shows in each of
    /// those.
    /// </summary>
    private static Sprite? rounded, circle;

    /// <summary>A white rounded rectangle with a 12-pixel nine-slice border.</summary>
    public static Sprite RoundedSprite => rounded ??= MakeShape(32, 32, 10, new Vector4(12, 12, 12, 12), "ui/rounded");

    /// <summary>A white disc.</summary>
    public static Sprite CircleSprite => circle ??= MakeShape(64, 64, 32, default, "ui/circle");

    /// <summary>
    /// The radius must not exceed half the shorter side, or Math.Clamp gets crossed bounds and
    /// throws. At exactly half, as for the 64-pixel disc with radius 32, the inner rectangle
    /// shrinks to a point and the shape is a circle. A nine-slice border should be at least the
    /// radius, as 12 is to 10, to keep the curves out of the stretched parts.
    /// </summary>
    private static Sprite MakeShape(int w, int h, float radius, Vector4 border, string name)
    {
        var tex = new Texture2D(w, h) { Name = name };
        var px = new Color32[w * h];
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Distance outside the rounded rectangle, antialiased over one pixel.
                float cx = Math.Clamp(x + 0.5f, radius, w - radius), cy = Math.Clamp(y + 0.5f, radius, h - radius);
                // Measured from the pixel's centre to the nearest point of the inner rectangle, so
                // only corners curve. In the rounded sprite, pixel (0, 0) is about 13.4 from (10,
                // 10), giving d = 3.4 and alpha 0; pixel (0, 16) is 9.5 away, giving d = -0.5 and
                // alpha 255.
                float d = MathF.Sqrt((x + 0.5f - cx) * (x + 0.5f - cx) + (y + 0.5f - cy) * (y + 0.5f - cy)) - radius;
                byte a = (byte)(MathEx.Clamp01(0.5f - d) * 255);
                px[y * w + x] = new Color32(255, 255, 255, a);
            }
        tex.SetPixels32(px);
        tex.Apply();
        return Sprite.Create(tex, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f), 100, border);
    }
}
