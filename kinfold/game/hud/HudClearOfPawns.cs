using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// Keeps both pawns in sight under the HUD: the camera follows the pawn that walks, so the other
/// one may stand anywhere on the screen. A shown speech bubble stays where it is while neither
/// pawn nor another piece of the HUD is under it; otherwise it goes to the free place nearest its
/// usual one (the one least in the way when none is free), and each showing starts from the usual
/// place. The pieces that keep their places (the cards, the top bar, the city button, the roll
/// panels) turn see-through while a pawn stands under them, and can still be pressed.
/// </summary>
public sealed class HudClearOfPawns : GameBehaviour
{
    /// <summary>How opaque a see-through piece is over a pawn.</summary>
    public const float SeeThroughAlpha = 0.45f;
    /// <summary>The part of a pawn's box a piece must cover to turn see-through.</summary>
    public const float Covering = 0.08f;
    /// <summary>Alpha a second on the way between opaque and see-through.</summary>
    public const float FadeSpeed = 4f;

    /// <summary>Room kept between a bubble and what it keeps clear of, and from the screen's edge, in screen pixels at 720 high.</summary>
    public const float Gap = 8;
    /// <summary>The grid candidate places are tried on, as parts of the bubble's own size.</summary>
    public const int Steps = 4;

    public RectTransform[] bubbles = Array.Empty<RectTransform>();
    /// <summary>The HUD's other pieces a bubble keeps off while they are shown.</summary>
    public RectTransform[] pieces = Array.Empty<RectTransform>();
    /// <summary>Pieces that fade while a pawn stands under them.</summary>
    public CanvasGroup[] seeThrough = Array.Empty<CanvasGroup>();

    private (Vector2 min, Vector2 max)[] home = Array.Empty<(Vector2, Vector2)>();
    private bool[] wasShown = Array.Empty<bool>();
    private readonly Rect[] pawns = new Rect[2];
    // Each pawn's renderers, found again when its model changes.
    private readonly Renderer[][] renderers = { Array.Empty<Renderer>(), Array.Empty<Renderer>() };
    private readonly Transform?[] models = new Transform?[2];
    private readonly Vector3[] corners = new Vector3[8];

    protected override void LateUpdate() => Place();

    /// <summary>Moves each shown bubble off the pawns and the HUD where it must and fades the pieces over a pawn; public for tests.</summary>
    public void Place()
    {
        if (home.Length != bubbles.Length)
        {
            home = bubbles.Select(b => (b.AnchorMin, b.AnchorMax)).ToArray();
            wasShown = new bool[bubbles.Length];
        }
        int pawnCount = FindPawns();
        for (int i = 0; i < bubbles.Length; i++)
        {
            var bubble = bubbles[i];
            if (bubble == null) continue;
            bool shown = bubble.GameObject.ActiveInHierarchy;
            // A hidden bubble goes back to its usual place, which it keeps as a change of language
            // mirrors it.
            if (!shown)
            {
                if (wasShown[i])
                {
                    bubble.AnchorMin = home[i].min;
                    bubble.AnchorMax = home[i].max;
                }
                else home[i] = (bubble.AnchorMin, bubble.AnchorMax);
            }
            wasShown[i] = shown;
            if (shown && bubble.Parent is RectTransform root) Keep(bubble, root, home[i], pawnCount);
        }
        foreach (var group in seeThrough)
        {
            if (group == null || group.Transform is not RectTransform rt || !group.GameObject.ActiveInHierarchy) continue;
            float target = Covers(rt.WorldRect, pawnCount) ? SeeThroughAlpha : 1f;
            float step = FadeSpeed * Time.UnscaledDeltaTime;
            group.Alpha = MathF.Abs(target - group.Alpha) <= step ? target : group.Alpha + MathF.Sign(target - group.Alpha) * step;
        }
    }

    /// <summary>Whether <paramref name="piece"/> covers a fair part of a pawn's box.</summary>
    private bool Covers(Rect piece, int pawnCount)
    {
        for (int p = 0; p < pawnCount; p++)
            if (Overlap(piece, pawns[p]) > Covering * pawns[p].Width * pawns[p].Height) return true;
        return false;
    }

    private void Keep(RectTransform bubble, RectTransform root, (Vector2 min, Vector2 max) usual, int pawnCount)
    {
        var area = root.WorldRect;
        if (area.Width <= 0 || area.Height <= 0) return;
        var now = bubble.WorldRect;
        float gap = Gap * area.Height / 720f;
        if (Cost(now, area, gap, bubble, pawnCount) == 0) return;

        // The usual place in screen pixels, and the grid of places of the bubble's size around the screen.
        var start = Rect.MinMax(area.XMin + usual.min.X * area.Width, area.YMin + usual.min.Y * area.Height,
            area.XMin + usual.max.X * area.Width, area.YMin + usual.max.Y * area.Height);
        float w = start.Width, h = start.Height;
        float best = float.MaxValue;
        Rect chosen = start;
        float stepX = w / Steps, stepY = h / Steps;
        for (float y = area.YMin + gap; y + h <= area.YMax - gap + 0.5f; y += stepY)
            for (float x = area.XMin + gap; x + w <= area.XMax - gap + 0.5f; x += stepX)
            {
                var spot = new Rect(x, y, w, h);
                float cost = Cost(spot, area, gap, bubble, pawnCount);
                // Among equally clear places, the one nearest the usual place.
                float near = (spot.Center - start.Center).Length();
                float score = cost * 1e4f + near;
                if (score < best)
                {
                    best = score;
                    chosen = spot;
                }
            }
        if (Cost(start, area, gap, bubble, pawnCount) == 0) chosen = start;
        bubble.AnchorMin = new Vector2((chosen.XMin - area.XMin) / area.Width, (chosen.YMin - area.YMin) / area.Height);
        bubble.AnchorMax = new Vector2((chosen.XMax - area.XMin) / area.Width, (chosen.YMax - area.YMin) / area.Height);
    }

    // How much of a place is in the way, in square pixels: a pawn counts far more than a piece of the HUD.
    private float Cost(Rect spot, Rect area, float gap, RectTransform self, int pawnCount)
    {
        var grown = Rect.MinMax(spot.XMin - gap, spot.YMin - gap, spot.XMax + gap, spot.YMax + gap);
        float cost = 0;
        for (int p = 0; p < pawnCount; p++) cost += 100 * Overlap(grown, pawns[p]);
        foreach (var piece in pieces)
            if (piece != null && piece != self && piece.GameObject.ActiveInHierarchy) cost += Overlap(grown, piece.WorldRect);
        foreach (var other in bubbles)
            if (other != null && other != self && other.GameObject.ActiveInHierarchy) cost += Overlap(grown, other.WorldRect);
        // Off the screen counts as in the way.
        cost += spot.Width * spot.Height - Overlap(spot, area);
        return cost;
    }

    private static float Overlap(Rect a, Rect b)
    {
        float w = MathF.Min(a.XMax, b.XMax) - MathF.Max(a.XMin, b.XMin);
        float h = MathF.Min(a.YMax, b.YMax) - MathF.Max(a.YMin, b.YMin);
        return w > 0 && h > 0 ? w * h : 0;
    }

    /// <summary>Both pawns' boxes on the screen, in pixels from the lower left, as the board camera shows them.</summary>
    private int FindPawns()
    {
        var controller = GameController.Instance;
        var camera = controller?.cameraController?.camera ?? Camera.Main;
        if (controller == null || camera == null) return 0;
        int n = 0;
        for (int i = 0; i < controller.players.Length && i < pawns.Length; i++)
        {
            var pawn = controller.players[i];
            if (pawn == null || !pawn.GameObject.ActiveInHierarchy) continue;
            var model = pawn.Transform.ChildCount > 0 ? pawn.Transform.GetChild(0) : null;
            if (model != models[i] || HasDead(renderers[i]))
            {
                models[i] = model;
                renderers[i] = pawn.GetComponentsInChildren<Renderer>();
            }
            if (ScreenBox(renderers[i], camera, corners) is { } box) pawns[n++] = box;
        }
        return n;
    }

    private static bool HasDead(Renderer[] list)
    {
        foreach (var r in list)
            if (r == null) return true;
        return false;
    }

    /// <summary>The box on the screen of what <paramref name="renderers"/> draw, seen through <paramref name="camera"/>; null when all of it is behind the camera.</summary>
    public static Rect? ScreenBox(IReadOnlyList<Renderer> renderers, Camera camera, Vector3[] corners)
    {
        bool any = false;
        float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
        for (int k = 0; k < renderers.Count; k++)
        {
            var r = renderers[k];
            if (r == null || !r.Enabled || !r.GameObject.ActiveInHierarchy) continue;
            var b = r.WorldBounds;
            for (int i = 0; i < 8; i++)
                corners[i] = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            for (int i = 0; i < 8; i++)
            {
                var s = camera.WorldToScreenPoint(corners[i]);
                if (s.Z <= 0) continue;
                any = true;
                x0 = MathF.Min(x0, s.X); y0 = MathF.Min(y0, s.Y);
                x1 = MathF.Max(x1, s.X); y1 = MathF.Max(y1, s.Y);
            }
        }
        return any ? Rect.MinMax(x0, y0, x1, y1) : null;
    }
}
