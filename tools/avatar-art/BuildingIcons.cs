using Kinfold;
using Kinfold.Engine;

namespace Kinfold.Tools.AvatarArt;

/// <summary>
/// The shop's building icons "images/&lt;id&gt;.png": each building template rendered alone on a
/// transparent background in a three-quarter view from above and in front, fitted to the picture.
/// </summary>
internal static class BuildingIcons
{
    public const int Size = 256, Oversample = 2;
    private const int Layer = 13;
    private const float FieldOfView = 28f;

    public static void Write(string outDir)
    {
        CityBuildings.EnsureRegistered();
        // The buildings face +x: the sun comes over the front, a little from the camera's side.
        var sun = EngineObject.FindObjectOfType<Light>();
        var turned = sun?.Transform.Rotation;
        if (sun != null) sun.Transform.Rotation = MathEx.LookRotation(Vector3.Normalize(new Vector3(-0.8f, -1f, -0.45f)), Vector3.UnitY);
        foreach (var id in CityBuildings.Ids)
        {
            var pixels = Render(id);
            ArtRun.Save(Path.Combine(outDir, "images", id + ".png"), Size, Size, pixels);
        }
        if (sun != null && turned is { } r) sun.Transform.Rotation = r;
    }

    private static Color32[] Render(string id)
    {
        var template = Resources.LoadTemplate(CityBuildings.TemplateName(id)) ?? throw new InvalidOperationException("no template for " + id);
        var building = EngineObject.Instantiate(template);
        // Far from the island the template stands on, alone in its own layer.
        building.Transform.Position = new Vector3(0, -500, 0);
        foreach (var t in building.GetComponentsInChildren<Transform>(true)) t.GameObject.Layer = Layer;
        if (building.GetComponent<BuildingPopupEffect>() is { } effect) effect.Enabled = false;
        building.Transform.LocalScale = Vector3.One;

        var box = new Bounds(building.Transform.Position, Vector3.Zero);
        foreach (var r in building.GetComponentsInChildren<Renderer>(true)) box.Encapsulate(r.WorldBounds);

        var go = new GameObject("Icon Camera");
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        cam.CullingMask = 1 << Layer;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 200f;
        var rt = new RenderTexture(Size * Oversample, Size * Oversample, 16, RenderTextureFormat.ARGB32) { Name = "icon " + id };
        cam.TargetTexture = rt;

        // The fronts face +x: look from the front, 35 degrees round and 28 down.
        float yaw = 35 * MathEx.Deg2Rad, pitch = 28 * MathEx.Deg2Rad;
        var from = new Vector3(MathF.Cos(pitch) * MathF.Cos(yaw), MathF.Sin(pitch), MathF.Cos(pitch) * MathF.Sin(yaw));
        float radius = box.Extents.Length();
        float distance = radius / MathF.Sin(FieldOfView * 0.5f * MathEx.Deg2Rad) * 0.92f;
        go.Transform.Position = box.Center + from * distance;
        go.Transform.Rotation = MathEx.LookRotation(-from, Vector3.UnitY);

        var big = ArtRun.Grab(cam, rt);
        EngineObject.DestroyImmediate(go);
        EngineObject.DestroyImmediate(rt);
        EngineObject.DestroyImmediate(building);
        return ArtRun.Downsample(big, Size * Oversample, Oversample);
    }
}
