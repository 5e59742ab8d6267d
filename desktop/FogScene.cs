using System.Collections;
using Kinfold.Engine;

namespace Kinfold.Desktop;

/// <summary>
/// The city's fog over the island, seen from the navigation view: the board kept clear, a few
/// round and square clearings on the land around it, one growing in after the scene opens.
/// </summary>
[SceneRegistrar]
public static class FogScene
{
    public const string Name = "fog";
    /// <summary>Written once every clearing has grown to its full size.</summary>
    public const string ReadyLine = "Fog scene ready";

    private static int CullingMask => ~CameraAvatarRendererBase.AvatarLayerMask & ~DiceAssets.DiceLayerMask;

    public static void Register() => GameStartup.RegisterScene(Name, _ => Build());

    private static void Build()
    {
        BoardCameraScene.Common();
        var island = IslandScenery.Build(BoardLayout.Board);
        BoardBuilder.Build();
        var cloud = island.Transform.Find(IslandScenery.CloudRingName)?.GetComponent<MeshRenderer>();
        var rig = BoardCameraRig.Build(BoardLayout.Board, CullingMask, cloud);

        var land = IslandScenery.CityLand(BoardLayout.Board);
        var plane = FogOfWar.Build(land, keepClear: BoardLayout.Board);
        var c = land.Center;
        // Offsets from the board's centre: two round clearings, a square one and a late one that grows in.
        Sphere(plane, c + new Vector3(-14, 0, 13), 22, 4);
        Sphere(plane, c + new Vector3(13, 0, -14), 14, 4);
        Box(plane, c + new Vector3(-14, 0, -13), new Vector3(6, 1, 5));
        var late = Sphere(plane, c + new Vector3(14, 0, 12), 26, 1f);
        late.GameObject.SetActive(false);

        var demo = new GameObject("Fog Demo").AddComponent<FogDemo>();
        demo.rig = rig;
        demo.late = late;
    }

    private static MeshFOWChildSphere Sphere(MeshFOWPlane plane, Vector3 at, float radius, float speed)
    {
        var go = new GameObject("Clearing", false);
        go.Transform.SetParent(plane.Transform, false);
        go.Transform.Position = new Vector3(at.X, plane.Transform.Position.Y, at.Z);
        var s = go.AddComponent<MeshFOWChildSphere>();
        s.radius = radius;
        s.revealingSpeed = speed;
        go.SetActive(true);
        return s;
    }

    private static void Box(MeshFOWPlane plane, Vector3 at, Vector3 size)
    {
        var go = new GameObject("Square Clearing", false);
        go.Transform.SetParent(plane.Transform, false);
        go.Transform.Position = new Vector3(at.X, plane.Transform.Position.Y, at.Z);
        var b = go.AddComponent<MeshFOWChildBox>();
        b.bounds = new Bounds(Vector3.Zero, size);
        b.revealingSpeed = 4;
        go.SetActive(true);
    }
}

/// <summary>Glides to the navigation view, then lets the last clearing grow in.</summary>
internal sealed class FogDemo : GameBehaviour
{
    public CameraController? rig;
    public MeshFOWChildSphere? late;

    protected override void Start() => StartTask(Play());

    private IEnumerator Play()
    {
        if (rig != null)
        {
            rig.moveToNavigation = true;
            rig.MoveTo(rig.NavePosition, rig.NaveRotation);
            yield return new WaitWhile(() => rig.cMoveTo != null);
        }
        if (late != null)
        {
            late.GameObject.SetActive(true);
            yield return new WaitWhile(() => late.revealingPointScale < late.localPointScale);
        }
        Log.Info(FogScene.ReadyLine);
    }
}
