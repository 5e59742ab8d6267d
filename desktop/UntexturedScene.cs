using Kinfold.Engine;

namespace Kinfold.Desktop;

/// <summary>
/// "engine-3d-untextured": two rows of three squares, lit above and unlit below, in one colour:
/// on the left without a main texture (the shaders' form that reads none), in the middle with
/// the white texture set, on the right with a grey one. The left and middle squares must match.
/// </summary>
[SceneRegistrar]
public static class UntexturedScene
{
    public const string Name = "engine-3d-untextured";
    public static readonly Color Tint = new(0.9f, 0.5f, 0.25f, 1f);

    public static void Register() => SceneManager.Register(Name, _ => Build());

    private static void Build()
    {
        ResortScene.FrontCamera();
        RenderSettings.AmbientLight = new Color(0.8f, 0.8f, 0.8f, 1f);

        var grey = new Texture2D(4, 4) { Name = "Grey" };
        grey.SetPixels32(Enumerable.Repeat(new Color32(128, 128, 128, 255), 16).ToArray());
        grey.Apply();
        var mesh = Square();
        Texture?[] textures = { null, Texture2D.WhiteTexture, grey };
        for (int row = 0; row < 2; row++)
            for (int i = 0; i < 3; i++)
            {
                var shader = Shader.Find(row == 0 ? "lit" : "unlit");
                var material = new Material(shader) { Name = $"Square {row} {i}", Color = Tint, MainTexture = textures[i] };
                var go = new GameObject(material.Name);
                go.Transform.Position = new Vector3((i - 1) * 2.4f, row == 0 ? 1f : -1f, 0);
                go.Transform.LocalScale = new Vector3(0.9f, 0.9f, 1);
                go.AddComponent<MeshFilter>().SharedMesh = mesh;
                go.AddComponent<MeshRenderer>().SharedMaterial = material;
            }
    }

    private static Mesh Square()
    {
        var corners = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) };
        var mesh = new Mesh("Square")
        {
            Vertices = corners,
            Normals = Enumerable.Repeat(new Vector3(0, 0, -1), 4).ToArray(),
            UV = new[] { Vector2.Zero, Vector2.UnitY, Vector2.One, Vector2.UnitX },
            Colors32 = Enumerable.Repeat(new Color32(255, 255, 255, 255), 4).ToArray(),
        };
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3 }, 0);
        mesh.RecalculateBounds();
        return mesh;
    }
}
