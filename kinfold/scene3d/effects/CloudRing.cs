using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// A ring of soft cloud puffs around the island, open over the board: overlapping flat quads in
/// one mesh with a generated puff picture, drawn see-through and sorted back to front each frame.
/// Its material's "_Color" is the veil that <see cref="CloudLayersController"/> tints.
/// </summary>
public static class CloudRing
{
    public const int Puffs = 110;
    public const float InnerRadius = 27f;
    public const float OuterRadius = 62f;
    public const float LowHeight = 8f;
    public const float HighHeight = 13f;

    public static MeshRenderer Build(Vector3 center, Transform parent, RandomSource random)
    {
        var go = new GameObject(IslandScenery.CloudRingName);
        go.Transform.SetParent(parent, false);
        go.Transform.Position = center;
        var mesh = BuildMesh(random);
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        var renderer = go.AddComponent<MeshRenderer>();
        renderer.SharedMaterial = new Material(Shader.Find("shaders/transparent"))
        {
            Name = "Clouds",
            MainTexture = PuffTexture(),
            // Softly see-through until a rig's veil tints it.
            Color = new Color(1, 1, 1, 0.85f),
            Transparent = true,
        };
        go.AddComponent<SortTriangles>();
        return renderer;
    }

    /// <summary>The puffs, in the ring's own space: flat quads facing up, each with a slight tint from below.</summary>
    public static Mesh BuildMesh(RandomSource random)
    {
        var v = new List<Vector3>(); var n = new List<Vector3>(); var uv = new List<Vector2>(); var col = new List<Color32>(); var tris = new List<int>();
        for (int i = 0; i < Puffs; i++)
        {
            float a = (i + random.Value * 0.8f) * MathF.Tau / Puffs;
            // Most puffs crowd the island's edge; fewer drift out over the sea.
            float t = random.Value;
            float d = InnerRadius + (OuterRadius - InnerRadius) * t * t;
            float size = random.Range(7f, 13f) * (0.8f + 0.5f * t);
            var c = new Vector3(MathF.Cos(a) * d, random.Range(LowHeight, HighHeight), MathF.Sin(a) * d);
            float turn = random.Value * MathF.Tau;
            var right = new Vector3(MathF.Cos(turn), 0, MathF.Sin(turn)) * size / 2;
            var forward = new Vector3(-MathF.Sin(turn), 0, MathF.Cos(turn)) * size / 2 * random.Range(0.6f, 0.85f);
            float shade = random.Range(0.9f, 1f);
            Color32 tint = new Color(shade, shade, Math.Min(1f, shade + 0.04f), 1f);
            int b = v.Count;
            v.Add(c - right - forward); v.Add(c - right + forward); v.Add(c + right + forward); v.Add(c + right - forward);
            uv.Add(new Vector2(0, 0)); uv.Add(new Vector2(0, 1)); uv.Add(new Vector2(1, 1)); uv.Add(new Vector2(1, 0));
            for (int k = 0; k < 4; k++) { n.Add(Vector3.UnitY); col.Add(tint); }
            // Clockwise seen from above.
            var face = Vector3.Cross(v[b + 1] - v[b], v[b + 2] - v[b]);
            if (face.Y >= 0) tris.AddRange(new[] { b, b + 1, b + 2, b, b + 2, b + 3 });
            else tris.AddRange(new[] { b, b + 2, b + 1, b, b + 3, b + 2 });
        }
        var mesh = new Mesh("Cloud Ring") { Vertices = v.ToArray() };
        mesh.Normals = n.ToArray();
        mesh.UV = uv.ToArray();
        mesh.Colors32 = col.ToArray();
        mesh.Triangles = tris.ToArray();
        mesh.RecalculateBounds();
        return mesh;
    }

    /// <summary>A soft white puff: a few overlapping round blobs fading at their edges, clear around.</summary>
    public static Texture2D PuffTexture()
    {
        const int size = 128;
        var tex = new Texture2D(size, size) { Name = "Cloud Puff", FilterMode = FilterMode.Bilinear, WrapMode = TextureWrapMode.Clamp };
        var blobs = new (float x, float y, float r)[] { (0.5f, 0.5f, 0.3f), (0.32f, 0.45f, 0.2f), (0.68f, 0.44f, 0.22f), (0.45f, 0.63f, 0.2f), (0.62f, 0.62f, 0.17f), (0.25f, 0.56f, 0.13f), (0.78f, 0.55f, 0.13f) };
        var pixels = new Color32[size * size];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float px = (x + 0.5f) / size, py = (y + 0.5f) / size, a = 0;
                foreach (var (bx, by, r) in blobs)
                {
                    float d = MathF.Sqrt((px - bx) * (px - bx) + (py - by) * (py - by)) / r;
                    a = MathF.Max(a, MathEx.Clamp01(1 - d * d));
                }
                // Smooth edges, a fuller middle; a touch of grey-blue low in each puff for shape.
                a = MathEx.SmoothStep(0, 1, a);
                float shade = 0.9f + 0.1f * MathEx.Clamp01(py * 1.4f);
                pixels[y * size + x] = new Color(shade, shade, Math.Min(1f, shade + 0.03f), a);
            }
        tex.SetPixels32(pixels);
        tex.Apply();
        return tex;
    }
}
