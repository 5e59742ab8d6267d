using System.Globalization;
using System.Text;

namespace Kinfold.Engine.UI;

/// <summary>
/// A control the pointer can reach now: its object's path from the root ("Canvas/Panel/Accept"),
/// its visible rectangle and the point a click should go to, in window pixels from the top left.
/// </summary>
public readonly record struct ControlRect(string Path, int X, int Y, int Width, int Height, int ClickX, int ClickY)
{
    /// <summary>The object's own name, the last part of its path.</summary>
    public string Name => Path[(Path.LastIndexOf('/') + 1)..];

    public bool Contains(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>The pointer as the app last read it: window pixels from the top left, and whether the left button is down.</summary>
public readonly record struct PointerState(int X, int Y, bool LeftDown);

/// <summary>
/// Lists the controls a player could press right now: selectables that are interactable and any
/// other pointer handler (list views, rows, dialogs), each visible on screen and not covered, so a
/// press at its click point reaches it. Window tests read this instead of typing pixel positions.
/// </summary>
public static class ControlMap
{
    public const string ScreenLine = "screen";
    public const string PointerLine = "pointer";
    /// <summary>A line "render-textures N" an app may add: how many render textures hold buffers (<see cref="RenderTexture.CreatedCount"/>).</summary>
    public const string RenderTexturesLine = "render-textures";
    /// <summary>Lines "state NAME VALUE" an app may add: a screen's own state (a camera's view), for tests to wait on.</summary>
    public const string StateLine = "state";

    /// <summary>The states a screen reports while it is open, by name; each value is one word.</summary>
    public static readonly Dictionary<string, Func<string>> States = new();

    /// <summary>The "state" lines of the <see cref="States"/> reported now.</summary>
    public static string FormatStates() => FormatStates(new StringBuilder()).ToString();

    /// <summary><see cref="FormatStates()"/>, appended to <paramref name="sb"/>.</summary>
    public static StringBuilder FormatStates(StringBuilder sb)
    {
        foreach (var (name, value) in States)
        {
            string v;
            try { v = value(); }
            catch (Exception e) { v = "error"; Log.Error("The state " + name + " could not be read: " + e.Message); }
            sb.Append(StateLine).Append(' ').Append(name).Append(' ').Append(v.Replace(' ', '_').ReplaceLineEndings("_")).Append('\n');
        }
        return sb;
    }

    /// <summary>The value of state <paramref name="name"/> in a map, if the map reports it.</summary>
    public static string? ParseState(string text, string name)
    {
        foreach (var line in text.Split('\n'))
        {
            var f = line.Split(' ');
            if (f.Length == 3 && f[0] == StateLine && f[1] == name) return f[2];
        }
        return null;
    }

    // The centre first; a control whose centre is hollow or covered by a sibling is tried on a grid.
    private static readonly float[] GridFractions = { 0.5f, 1f / 6, 5f / 6 };

    /// <summary>Every reachable control in drawing order (the top-most last).</summary>
    public static List<ControlRect> Collect()
    {
        var found = new List<ControlRect>();
        Collect(found, new List<RaycastResult>());
        return found;
    }

    /// <summary>
    /// <see cref="Collect()"/> into <paramref name="found"/> (cleared first), with <paramref name="hits"/>
    /// as its scratch: a caller that keeps both lists (and the paths, cached per object) allocates nothing
    /// while the screen stays as it is.
    /// </summary>
    public static void Collect(List<ControlRect> found, List<RaycastResult> hits)
    {
        found.Clear();
        foreach (var layer in UISystem.Layers())
        {
            if (layer.Transform.Parent != null && !CanvasGroup.Effective(layer.Transform.Parent).blocksRaycasts) continue;
            Visit(layer.Transform, layer, ClipRect.None, found, hits);
        }
    }

    private static void Visit(Transform t, Canvas layer, ClipRect clip, List<ControlRect> found, List<RaycastResult> hits)
    {
        var go = t.GameObject;
        if (!go.ActiveSelf) return;
        var comps = go.ComponentList;
        foreach (var c in comps)
        {
            if (c.destroyed) continue;
            if (c is Canvas cv && cv != layer && cv.Enabled && cv.OverrideSorting) return;
            if (c is CanvasGroup g && g.Enabled && !g.BlocksRaycasts) return;
        }
        var childClip = clip;
        bool listed = false;
        foreach (var c in comps)
        {
            if (c.destroyed) continue;
            if (!listed && t is RectTransform rt && IsControl(c))
            {
                listed = true;
                if (Reach(rt, clip, hits) is { } entry) found.Add(entry);
            }
            if (c is IClipper cl && ((Behaviour)c).Enabled && t is RectTransform crt) childClip = childClip.Intersect(cl.ClipArea(crt));
        }
        foreach (var child in t.ChildList) Visit(child, layer, childClip, found, hits);
    }

    private static bool IsControl(Component c) => c switch
    {
        Selectable s => s.IsInteractable(),
        IPointerClickHandler or IPointerDownHandler or IDragHandler or IScrollHandler => c is not Behaviour b || b.IsActiveAndEnabled,
        _ => false,
    };

    private static ControlRect? Reach(RectTransform rt, ClipRect clip, List<RaycastResult> hits)
    {
        int h = Screen.Height;
        var visible = clip.Intersect(rt.WorldRect).Intersect(new Rect(0, 0, Screen.Width, h)).Rect;
        int x0 = (int)MathF.Ceiling(visible.XMin), x1 = (int)MathF.Floor(visible.XMax);
        int top = (int)MathF.Ceiling(h - visible.YMax), bottom = (int)MathF.Floor(h - visible.YMin);
        if (x1 - x0 < 1 || bottom - top < 1) return null;
        foreach (var fy in GridFractions)
            foreach (var fx in GridFractions)
            {
                // Window pixel (x, y) is engine point (x, h - y); both sides use the same whole pixel.
                int x = Math.Clamp((int)(x0 + fx * (x1 - x0)), x0, x1 - 1);
                int y = Math.Clamp((int)(top + fy * (bottom - top)), top, bottom - 1);
                UIRenderer.RaycastAll(new Vector2(x, h - y), hits);
                if (hits.Count > 0 && IsSelfOrBelow(hits[0].GameObject.Transform, rt))
                    return new ControlRect(PathOf(rt), x0, top, x1 - x0, bottom - top, x, y);
            }
        return null;
    }

    private static bool IsSelfOrBelow(Transform? t, Transform control)
    {
        for (; t != null; t = t.Parent)
            if (ReferenceEquals(t, control)) return true;
        return false;
    }

    // A control's path, kept per object while its names and parents still spell it.
    private static readonly System.Runtime.CompilerServices.ConditionalWeakTable<Transform, string> paths = new();

    private static string PathOf(Transform t)
    {
        if (paths.TryGetValue(t, out var kept) && Spells(t, kept)) return kept;
        var parts = new List<string>();
        for (var cur = t; cur != null; cur = cur.Parent) parts.Add(cur.GameObject.Name);
        parts.Reverse();
        var path = string.Join('/', parts);
        paths.AddOrUpdate(t, path);
        return path;
    }

    // Whether the names from t up to its root, joined by '/', are exactly path.
    private static bool Spells(Transform t, string path)
    {
        int end = path.Length;
        for (var cur = t; cur != null; cur = cur.Parent)
        {
            var name = cur.GameObject.Name;
            int start = end - name.Length;
            if (start < 0 || !path.AsSpan(start, name.Length).SequenceEqual(name)) return false;
            if (cur.Parent == null) return start == 0;
            if (start == 0 || path[start - 1] != '/') return false;
            end = start - 1;
        }
        return false;
    }

    /// <summary>The pointer where the frame's input put it.</summary>
    public static PointerState CurrentPointer()
    {
        var p = Input.MousePosition;
        return new PointerState((int)MathF.Round(p.X), (int)MathF.Round(Screen.Height - p.Y), Input.GetMouseButton(0));
    }

    /// <summary>
    /// The map as text: a line "screen W H", a line "pointer X Y 0|1" when <paramref name="pointer"/> is given
    /// (so a test knows the app has seen its move, press or release), then one line per control:
    /// "x y width height clickX clickY path".
    /// </summary>
    public static string Format(IReadOnlyList<ControlRect> controls, int screenWidth, int screenHeight, PointerState? pointer = null)
        => Format(new StringBuilder(), controls, screenWidth, screenHeight, pointer).ToString();

    /// <summary><see cref="Format(IReadOnlyList{ControlRect}, int, int, PointerState?)"/>, appended to <paramref name="sb"/>.</summary>
    public static StringBuilder Format(StringBuilder sb, IReadOnlyList<ControlRect> controls, int screenWidth, int screenHeight, PointerState? pointer = null)
    {
        sb.Append(CultureInfo.InvariantCulture, $"{ScreenLine} {screenWidth} {screenHeight}\n");
        if (pointer is { } pt) sb.Append(CultureInfo.InvariantCulture, $"{PointerLine} {pt.X} {pt.Y} {(pt.LeftDown ? 1 : 0)}\n");
        for (int i = 0; i < controls.Count; i++)
        {
            var c = controls[i];
            sb.Append(CultureInfo.InvariantCulture, $"{c.X} {c.Y} {c.Width} {c.Height} {c.ClickX} {c.ClickY} {c.Path.ReplaceLineEndings(" ")}\n");
        }
        return sb;
    }

    /// <summary>The pointer line of a map written by <see cref="Format"/>, if it has one.</summary>
    public static PointerState? ParsePointer(string text)
    {
        foreach (var line in text.Split('\n'))
        {
            var f = line.Split(' ');
            if (f.Length == 4 && f[0] == PointerLine && int.TryParse(f[1], CultureInfo.InvariantCulture, out int x)
                && int.TryParse(f[2], CultureInfo.InvariantCulture, out int y))
                return new PointerState(x, y, f[3] == "1");
        }
        return null;
    }

    /// <summary>The count of a "render-textures N" line, if the map has one.</summary>
    public static int? ParseRenderTextures(string text)
    {
        foreach (var line in text.Split('\n'))
        {
            var f = line.Split(' ');
            if (f.Length == 2 && f[0] == RenderTexturesLine && int.TryParse(f[1], CultureInfo.InvariantCulture, out int n)) return n;
        }
        return null;
    }

    /// <summary>Reads a map written by <see cref="Format"/>; lines that do not parse are skipped.</summary>
    public static List<ControlRect> Parse(string text)
    {
        var list = new List<ControlRect>();
        foreach (var line in text.Split('\n'))
        {
            var f = line.Split(' ', 7);
            if (f.Length < 7 || f[0] == ScreenLine || f[0] == PointerLine) continue;
            var n = new int[6];
            bool ok = true;
            for (int i = 0; i < 6 && ok; i++) ok = int.TryParse(f[i], NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[i]);
            if (ok) list.Add(new ControlRect(f[6], n[0], n[1], n[2], n[3], n[4], n[5]));
        }
        return list;
    }
}
