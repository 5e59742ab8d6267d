using Kinfold.Engine;

namespace Kinfold.Desktop;

/// <summary>
/// "engine-3d-resort": a red and a blue square in the same place, one mesh, the red triangles
/// first; from the fourth frame on the same triangles are set in the other order (what a
/// back-to-front sort does), so the square's colour shows which order the GPU draws. A second
/// camera draws the squares into a texture, which it need draw again only when they change.
/// </summary>
[SceneRegistrar]
public static class ResortScene
{
    public const string Name = "engine-3d-resort";
    /// <summary>The frame (from 1) from which the blue triangles come first.</summary>
    public const int ReorderedFrom = 4;

    public static void Register() => SceneManager.Register(Name, _ => Build());

    private static void Build()
    {
        FrontCamera();

        var probe = new GameObject("Probe Camera");
        probe.Transform.Position = new Vector3(0, 0, -10);
        var probeCam = probe.AddComponent<Camera>();
        probeCam.Orthographic = true;
        probeCam.OrthographicSize = 2;
        probeCam.TargetTexture = new RenderTexture(32, 32, 16) { Name = "Probe" };

        var corners = new[] { new Vector3(-1, -1, 0), new Vector3(-1, 1, 0), new Vector3(1, 1, 0), new Vector3(1, -1, 0) };
        var mesh = new Mesh("Squares") { Vertices = corners.Concat(corners).ToArray() };
        var red = new Color32(255, 0, 0, 255);
        var blue = new Color32(0, 0, 255, 255);
        mesh.Colors32 = new[] { red, red, red, red, blue, blue, blue, blue };
        mesh.UV = new Vector2[8];
        mesh.SetTriangles(new[] { 0, 1, 2, 0, 2, 3, 4, 5, 6, 4, 6, 7 }, 0);
        mesh.RecalculateBounds();
        var go = new GameObject("Squares");
        go.AddComponent<MeshFilter>().SharedMesh = mesh;
        go.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultUnlit;
        go.AddComponent<Reorder>().mesh = mesh;
    }

    /// <summary>The main camera of the test scenes: 10 units in front of the origin, looking at it square on, 4 units high, on black.</summary>
    internal static Camera FrontCamera()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 2;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        return cam;
    }

    private sealed class Reorder : GameBehaviour
    {
        public Mesh? mesh;
        private int frame;

        protected override void Update()
        {
            if (++frame == ReorderedFrom) mesh?.SetTriangles(new[] { 4, 5, 6, 4, 6, 7, 0, 1, 2, 0, 2, 3 }, 0);
        }
    }
}
