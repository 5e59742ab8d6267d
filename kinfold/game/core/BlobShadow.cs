using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// A soft round shadow on the board under something that moves over it (a pawn, the die): the
/// engine draws no shadows. It lives on an object of its own, follows its target every frame,
/// and grows fainter and smaller as the target rises above the plane. A ring of a colour is drawn the
/// same way: two pawns of the same animal are told apart by their rings.
/// </summary>
public sealed class BlobShadow : GameBehaviour
{
    public Transform? target;
    public float radius = 0.4f;
    /// <summary>The ground the shadow lies on (and from which the target's rise is measured).</summary>
    public float ground = BoardLayout.PlaneHeight;
    /// <summary>Height over the plane at which the shadow has faded to its least.</summary>
    public float fadeHeight = 3f;
    public float opacity = 0.34f;
    /// <summary>The spot's colour; its alpha is <see cref="opacity"/>.</summary>
    public Color tint = new(0.16f, 0.12f, 0.2f, 1);

    private MeshRenderer? view;
    private static Texture2D? soft, ringTexture;
    private static Mesh? quad;

    /// <summary>A shadow object following <paramref name="target"/> over the ground at height <paramref name="ground"/>.</summary>
    public static BlobShadow Follow(Transform target, float radius, float ground = BoardLayout.PlaneHeight)
        => Make("Shadow of ", Soft, target, radius, ground);

    /// <summary>A ring of <paramref name="colour"/> on the ground around <paramref name="target"/>, over its shadow.</summary>
    public static BlobShadow Ring(Transform target, float radius, Color colour, float ground = BoardLayout.PlaneHeight)
    {
        var ring = Make("Ring of ", RingTexture, target, radius, ground);
        ring.tint = colour;
        ring.opacity = 0.95f;
        ring.lift = 0.016f;
        ring.Place();
        return ring;
    }

    // Above the ground, so the board does not hide it; a ring lies just over the shadow.
    private float lift = 0.012f;

    private static BlobShadow Make(string prefix, Texture2D texture, Transform target, float radius, float ground)
    {
        var go = new GameObject(prefix + target.Name);
        go.AddComponent<MeshFilter>().SharedMesh = Quad;
        var view = go.AddComponent<MeshRenderer>();
        view.SharedMaterial = new Material(Material.DefaultTransparent) { Name = "Blob Shadow", MainTexture = texture, Color = Color.White };
        var shadow = go.AddComponent<BlobShadow>();
        shadow.target = target;
        shadow.radius = radius;
        shadow.ground = ground;
        shadow.view = view;
        shadow.Place();
        return shadow;
    }

    protected override void LateUpdate() => Place();

    private void Place()
    {
        if (target == null)
        {
            if (view != null) view.Enabled = false;
            return;
        }
        var p = target.Position;
        float rise = MathEx.Clamp01((p.Y - ground) / fadeHeight);
        float size = radius * 2 * (1 - 0.45f * rise);
        Transform.Position = new Vector3(p.X, ground + lift, p.Z);
        Transform.LocalScale = new Vector3(size, 1, size);
        if (view != null)
        {
            view.Enabled = target.GameObject.ActiveInHierarchy;
            view.ColorOverride = new Color(tint.R, tint.G, tint.B, opacity * (1 - 0.7f * rise));
        }
    }

    private static Mesh Quad
    {
        get
        {
            if (quad is { IsAlive: true }) return quad;
            var m = new Mesh("Blob Shadow")
            {
                Vertices = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) },
            };
            m.UV = new[] { new Vector2(0, 0), new Vector2(1, 0), new Vector2(1, 1), new Vector2(0, 1) };
            m.Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY };
            // Front faces up: (b - a) × (c - a) points up for a, d, c.
            m.Triangles = Vector3.Cross(m.RawVertices[1] - m.RawVertices[0], m.RawVertices[2] - m.RawVertices[0]).Y > 0
                ? new[] { 0, 1, 2, 0, 2, 3 } : new[] { 0, 2, 1, 0, 3, 2 };
            m.RecalculateBounds();
            return quad = m;
        }
    }

    // A soft spot: dark in the middle, fading smoothly to nothing at the edge.
    private static Texture2D Soft
    {
        get
        {
            if (soft is { IsAlive: true }) return soft;
            const int n = 64;
            var t = new Texture2D(n, n) { Name = "Blob Shadow" };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float u = MathEx.Clamp01((d - 0.35f) / 0.65f);
                    float a = 1 - u * u * (3 - 2 * u);
                    t.SetPixel(x, y, new Color(1, 1, 1, a));
                }
            t.Apply();
            return soft = t;
        }
    }

    // A band near the edge, soft on both sides.
    private static Texture2D RingTexture
    {
        get
        {
            if (ringTexture is { IsAlive: true }) return ringTexture;
            const int n = 128;
            var t = new Texture2D(n, n) { Name = "Pawn Ring" };
            for (int y = 0; y < n; y++)
                for (int x = 0; x < n; x++)
                {
                    float dx = (x + 0.5f) / n * 2 - 1, dy = (y + 0.5f) / n * 2 - 1;
                    float d = MathF.Sqrt(dx * dx + dy * dy);
                    float a = MathEx.Clamp01(1 - MathF.Abs(d - 0.8f) / 0.17f);
                    t.SetPixel(x, y, new Color(1, 1, 1, a * a * (3 - 2 * a)));
                }
            t.Apply();
            return ringTexture = t;
        }
    }
}
