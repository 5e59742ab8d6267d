using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Builds one avatar model: a root whose only child "Rig" holds every part (so a hop lifts the
/// whole animal while the game moves the root), pivots for the parts that move, and the clips
/// "Walk", "Cheer" and "Sad" written against those pivots. Feet stand at the root's origin and
/// the animal faces +z.
/// </summary>
internal sealed class AvatarKit
{
    public readonly GameObject Root;
    public readonly Transform Rig;
    private readonly Dictionary<Color, Material> materials = new();
    private readonly Dictionary<Transform, Vector3> baseEuler = new();
    private readonly Dictionary<Transform, Vector3> basePosition = new();

    public AvatarKit(string id)
    {
        Root = new GameObject(id);
        Rig = Pivot("Rig", Root.Transform, Vector3.Zero);
    }

    public Transform Pivot(string name, Transform parent, Vector3 position, Vector3 euler = default)
    {
        var t = new GameObject(name).Transform;
        t.SetParent(parent, false);
        t.LocalPosition = position;
        t.LocalRotation = MathEx.Euler(euler);
        baseEuler[t] = euler;
        basePosition[t] = position;
        return t;
    }

    public GameObject Part(string name, Transform parent, Mesh mesh, Color color, Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        var go = new GameObject(name);
        var t = go.Transform;
        t.SetParent(parent, false);
        t.LocalPosition = position;
        t.LocalScale = scale;
        t.LocalRotation = MathEx.Euler(euler);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = MaterialFor(color);
        return go;
    }

    /// <summary>A part and its mirror image across the x = 0 plane.</summary>
    public void Pair(string name, Transform parent, Mesh mesh, Color color, Vector3 position, Vector3 scale, Vector3 euler = default)
    {
        Part(name + "L", parent, mesh, color, new Vector3(-position.X, position.Y, position.Z), scale, new Vector3(euler.X, -euler.Y, -euler.Z));
        Part(name + "R", parent, mesh, color, position, scale, euler);
    }

    /// <summary>Two mirrored pivots (left first).</summary>
    public (Transform left, Transform right) PivotPair(string name, Transform parent, Vector3 position, Vector3 euler = default)
        => (Pivot(name + "L", parent, new Vector3(-position.X, position.Y, position.Z), new Vector3(euler.X, -euler.Y, -euler.Z)),
            Pivot(name + "R", parent, position, euler));

    private Material MaterialFor(Color c)
    {
        if (!materials.TryGetValue(c, out var m))
            materials[c] = m = new Material(Material.DefaultLit) { Color = c, Name = Root.Name + " paint" };
        return m;
    }

    // ---- faces ---------------------------------------------------------------------------------

    /// <summary>A shiny black eye with a white highlight, looking along +z.</summary>
    public void Eyes(Transform head, Vector3 right, float size)
    {
        foreach (var side in new[] { -1f, 1f })
        {
            var p = new Vector3(right.X * side, right.Y, right.Z);
            Part("Eye" + (side < 0 ? "L" : "R"), head, Primitives.SharedMesh(PrimitiveType.Sphere), Palette.Ink, p, new Vector3(size, size * 1.1f, size * 0.6f));
            Part("Shine" + (side < 0 ? "L" : "R"), head, Primitives.SharedMesh(PrimitiveType.Sphere), Color.White,
                p + new Vector3(size * 0.2f * side, size * 0.25f, size * 0.28f), new Vector3(size * 0.38f));
        }
    }

    /// <summary>Pink cheeks, as the drawn portraits have.</summary>
    public void Blush(Transform head, Vector3 right, float size)
        => Pair("Blush", head, AvatarMeshes.Ball, Palette.Blush, right, new Vector3(size, size * 0.6f, size * 0.3f));

    // ---- clips ---------------------------------------------------------------------------------

    // Rolling about z by a positive angle tips an ear towards -x: the left ear's outward side.
    private float OutwardRoll(Transform ear) => basePosition[ear].X > 0 ? -1f : 1f;

    private string PathOf(Transform t)
    {
        var names = new List<string>();
        for (var x = t; x != null && x != Root.Transform; x = x.Parent) names.Add(x.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    private static AnimationCurve Keys(params (float t, float v)[] keys) => ClipCurves.Smooth(keys);

    private void Turn(AnimationClip clip, Transform t, ClipProperty axis, params (float time, float delta)[] keys)
    {
        var b = baseEuler[t];
        float baseValue = axis switch { ClipProperty.RotationX => b.X, ClipProperty.RotationY => b.Y, _ => b.Z };
        clip.SetCurve(PathOf(t), axis, Keys(keys.Select(k => (k.time, baseValue + k.delta)).ToArray()));
    }

    private void Lift(AnimationClip clip, Transform t, params (float time, float delta)[] keys)
        => clip.SetCurve(PathOf(t), ClipProperty.PositionY, Keys(keys.Select(k => (k.time, basePosition[t].Y + k.delta)).ToArray()));

    /// <summary>
    /// The three clips. <paramref name="legs"/> swing about x, four in two diagonal pairs (first
    /// and last together) or two in turn; <paramref name="ears"/> are mirrored pairs that droop
    /// outwards about z when sad and stand up when cheering.
    /// </summary>
    public void AddClips(Transform body, Transform head, Transform[] legs, Transform[] ears, Transform? tail, float earDroop = 45f, float walkSwing = 24f)
    {
        var anim = Root.AddComponent<Animation>();
        anim.PlayAutomatically = false;

        var walk = new AnimationClip("Walk") { WrapMode = WrapMode.Loop };
        const float w = 0.6f;
        for (int i = 0; i < legs.Length; i++)
        {
            float s = (i % 2 == 0) == (i < 2) ? 1f : -1f;
            Turn(walk, legs[i], ClipProperty.RotationX, (0, 0), (w / 4, walkSwing * s), (w / 2, 0), (3 * w / 4, -walkSwing * s), (w, 0));
        }
        Lift(walk, body, (0, 0), (w / 4, 0.035f), (w / 2, 0), (3 * w / 4, 0.035f), (w, 0));
        Turn(walk, head, ClipProperty.RotationZ, (0, 0), (w / 4, 3), (w / 2, 0), (3 * w / 4, -3), (w, 0));
        if (tail != null) Turn(walk, tail, ClipProperty.RotationY, (0, 0), (w / 4, 15), (w / 2, 0), (3 * w / 4, -15), (w, 0));
        walk.Length = w;
        anim.AddClip(walk, "Walk");

        var cheer = new AnimationClip("Cheer") { WrapMode = WrapMode.Once };
        Lift(cheer, Rig, (0, 0), (0.12f, -0.04f), (0.35f, 0.32f), (0.6f, 0), (0.7f, -0.02f), (0.8f, 0));
        foreach (var ear in ears)
        {
            float side = OutwardRoll(ear);
            Turn(cheer, ear, ClipProperty.RotationZ, (0, 0), (0.2f, -12 * side), (0.6f, -12 * side), (0.8f, 0));
        }
        Turn(cheer, head, ClipProperty.RotationX, (0, 0), (0.3f, -12), (0.6f, -8), (0.8f, 0));
        cheer.Length = 0.8f;
        anim.AddClip(cheer, "Cheer");

        var sad = new AnimationClip("Sad") { WrapMode = WrapMode.Once };
        Turn(sad, head, ClipProperty.RotationX, (0, 0), (0.5f, 24), (1.2f, 24));
        Lift(sad, body, (0, 0), (0.5f, -0.03f), (1.2f, -0.03f));
        foreach (var ear in ears)
        {
            float side = OutwardRoll(ear);
            Turn(sad, ear, ClipProperty.RotationZ, (0, 0), (0.5f, earDroop * side), (1.2f, earDroop * side));
        }
        sad.Length = 1.2f;
        anim.AddClip(sad, "Sad");
    }
}

/// <summary>The avatars' flat colours.</summary>
internal static class Palette
{
    public static readonly Color Ink = new(0.13f, 0.11f, 0.12f);
    public static readonly Color Blush = new(0.98f, 0.62f, 0.66f);
    public static readonly Color Pink = new(0.96f, 0.66f, 0.72f);
    public static readonly Color White = new(0.98f, 0.97f, 0.95f);
    public static Color Hex(uint rgb) => new(((rgb >> 16) & 255) / 255f, ((rgb >> 8) & 255) / 255f, (rgb & 255) / 255f);
}
