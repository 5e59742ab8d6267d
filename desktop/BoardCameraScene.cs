using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Desktop;

/// <summary>
/// The board camera over the island: a plain slab of the board's planned size, the rig made from
/// its box, a demo die on a canned fall that raises the die's four events, a pawn that walks
/// across the slab while the camera follows it, and one interface button over the board.
/// "board-camera" glides to the navigation view and holds it (Space throws the die);
/// "board-camera-throw" throws at once and ends in the dice view on the pawn.
/// "island-orbit" turns round the island with the left button and zooms with the wheel.
/// </summary>
[SceneRegistrar]
public static class BoardCameraScene
{
    public const string Name = "board-camera";
    public const string ThrowName = "board-camera-throw";
    public const string OrbitName = "island-orbit";
    /// <summary>Written once the scene has reached the state it holds.</summary>
    public const string ReadyLine = "Board camera demo ready";

    /// <summary>The board's planned size: its box, the slab's top at height 0.4.</summary>
    public static readonly Bounds Board = new(new Vector3(0, 0.2f, 0), new Vector3(12, 0.4f, 12));

    public static void Register()
    {
        GameStartup.RegisterScene(Name, _ => Build(throwAtStart: false));
        GameStartup.RegisterScene(ThrowName, _ => Build(throwAtStart: true));
        GameStartup.RegisterScene(OrbitName, _ => BuildOrbit());
    }

    private static int CullingMask => ~CameraAvatarRendererBase.AvatarLayerMask;

    /// <summary>The stage of a board scene: the avatar rigs' holder, the sun, the ambient light and an event system.</summary>
    internal static void Common()
    {
        new GameObject("PlayerCameras");
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathEx.Euler(52, -120, 0);
        sun.Color = new Color(1f, 0.96f, 0.88f);
        sun.Intensity = 0.9f;
        RenderSettings.AmbientLight = new Color(0.42f, 0.45f, 0.52f);
        new GameObject("EventSystem").AddComponent<EventSystem>();
    }

    private static void Build(bool throwAtStart)
    {
        Common();
        var island = IslandScenery.Build(Board);
        Slab();
        var die = Die();
        var clouds = island.Transform.Find(IslandScenery.CloudRingName)!.GetComponent<MeshRenderer>();
        var rig = BoardCameraRig.Build(Board, CullingMask, clouds, die, die.GetComponent<AudioSource>());
        var pawn = Pawn();
        MenuButton();

        var director = new GameObject("Demo").AddComponent<BoardCameraDemo>();
        director.rig = rig;
        director.die = die.GetComponent<DemoDiceFall>()!;
        director.pawn = pawn;
        director.throwAtStart = throwAtStart;
    }

    private static void BuildOrbit()
    {
        Common();
        IslandScenery.Build(Board);
        Slab();
        var target = new GameObject("Orbit Target");
        target.Transform.Position = Board.Center;
        var camGo = new GameObject("Orbit Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.FieldOfView = 45f;
        cam.FarClipPlane = 600f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = IslandScenery.SkyColor;
        cam.CullingMask = CullingMask;
        camGo.Transform.Position = Board.Center + new Vector3(46, 34, 22);
        camGo.Transform.LookAt(Board.Center);
        var orbit = camGo.AddComponent<CameraOrbitZoomMovableTarget>();
        orbit.worldBox = target.Transform;
        orbit.camera = cam;
        camGo.AddComponent<CameraSafeArea>();
        Log.Info(ReadyLine);
    }

    // A plain board of the planned size: a warm wooden slab with a lighter top.
    private static void Slab()
    {
        var mesh = new FacetedMesh();
        var top = new Color(0.93f, 0.8f, 0.6f);
        var side = new Color(0.78f, 0.58f, 0.4f);
        mesh.Add(Primitives.Cube(), Matrix4x4.CreateScale(Board.Size) * Matrix4x4.CreateTranslation(Board.Center), side);
        mesh.Add(Primitives.Cube(), Matrix4x4.CreateScale(Board.Size.X - 0.6f, 0.02f, Board.Size.Z - 0.6f) * Matrix4x4.CreateTranslation(Board.Center + new Vector3(0, Board.Extents.Y + 0.01f, 0)), top);
        mesh.BuildObject("Board Slab", null);
    }

    private static DiceScript Die()
    {
        var go = Primitives.CreateObject(PrimitiveType.Cube, "Die");
        go.Transform.LocalScale = new Vector3(DemoDiceFall.Size);
        go.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Material.DefaultLit) { Color = new Color(0.98f, 0.97f, 0.94f), Name = "Die" };
        // Pips on the top face, so the die reads as one from above.
        var pip = new Material(Material.DefaultLit) { Color = new Color(0.9f, 0.3f, 0.32f), Name = "Pip" };
        foreach (var p in new[] { new Vector2(-0.25f, -0.25f), Vector2.Zero, new Vector2(0.25f, 0.25f) })
        {
            var dot = Primitives.CreateObject(PrimitiveType.Sphere, "Pip");
            dot.Transform.SetParent(go.Transform, false);
            dot.Transform.LocalPosition = new Vector3(p.X, 0.47f, p.Y);
            dot.Transform.LocalScale = new Vector3(0.2f, 0.1f, 0.2f);
            dot.GetComponent<MeshRenderer>()!.SharedMaterial = pip;
        }
        go.AddComponent<AudioSource>().PlayOnAwake = false;
        var die = go.AddComponent<DiceScript>();
        var fall = go.AddComponent<DemoDiceFall>();
        fall.board = Board;
        go.Transform.Position = fall.RestPosition;
        return die;
    }

    private static Transform Pawn()
    {
        var template = Resources.LoadTemplate(AvatarModels.Folder + "/" + Profile.DefaultPlayerAvatar);
        var pawn = template != null ? EngineObject.Instantiate(template) : new GameObject("Pawn");
        pawn.Name = "Pawn";
        pawn.Transform.Position = BoardCameraDemo.WalkFrom;
        pawn.Transform.Rotation = MathEx.Euler(0, 90, 0);
        pawn.Transform.LocalScale = new Vector3(1.4f);
        return pawn.Transform;
    }

    // A round menu button in the corner, over the board: pressing it must not move the camera.
    private static void MenuButton()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var rt = UIFactory.Rect("MenuButton", canvas.RectTransform, new(1, 1), new(1, 1), new(-28, -28), new(84, 84), new(1, 1));
        var img = UIFactory.Image(rt, new Color(1f, 0.72f, 0.4f), UIFactory.CircleSprite, ImageType.Simple);
        var button = rt.GameObject.AddComponent<Button>();
        button.TargetGraphic = img;
        button.OnClick.AddListener(() => Log.Info("Menu button pressed"));
        for (int i = 0; i < 3; i++)
        {
            var bar = UIFactory.Rect("Bar" + i, rt, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, 12 - 12 * i), new(38, 7));
            UIFactory.Image(bar, Color.White, UIFactory.RoundedSprite).RaycastTarget = false;
        }
    }
}

/// <summary>
/// Moves the die along a canned fall onto the board: in from the side, three bounces that
/// shrink, a short slide to rest, raising the die's four events as a real throw would.
/// </summary>
internal sealed class DemoDiceFall : GameBehaviour
{
    public const float Size = 0.8f;
    public Bounds board;
    public bool Rolling { get; private set; }

    private static readonly (Vector3 at, float time, float height, float impulse)[] Hops =
    {
        (new Vector3(-0.5f, 0, 2.6f), 0.55f, 0f, 4.2f),
        (new Vector3(0.6f, 0, 1.0f), 0.42f, 1.1f, 2.3f),
        (new Vector3(1.2f, 0, 0.1f), 0.28f, 0.45f, 1.0f),
        (new Vector3(1.5f, 0, -0.35f), 0.18f, 0.12f, 0.4f),
    };
    private static readonly Vector3 Launch = new(-3.5f, 6.5f, 7.5f);
    private const float Slide = 0.35f;

    public Vector3 RestPosition => Top(new Vector3(1.65f, 0, -0.55f));

    private Vector3 Top(Vector3 local) => new(board.Center.X + local.X, board.Max.Y + Size / 2, board.Center.Z + local.Z);

    public void Throw(DiceScript die)
    {
        if (Rolling) return;
        StartTask(Fall(die));
    }

    private IEnumerator Fall(DiceScript die)
    {
        Rolling = true;
        die.RollDiceStart.Invoke();
        bool entered = false;
        var from = board.Center + Launch;
        var spin = new Vector3(620, 380, 510);
        float total = Hops.Sum(h => h.time) + Slide, elapsed = 0;
        foreach (var (at, time, height, impulse) in Hops)
        {
            var to = Top(at);
            for (float t = 0; t < time; t += Time.DeltaTime)
            {
                float u = t / time;
                var p = Vector3.Lerp(from, to, u) + new Vector3(0, 4 * height * u * (1 - u), 0);
                Pose(p, spin, (elapsed + t) / total);
                if (!entered && board.Contains(new Vector3(p.X, board.Center.Y, p.Z)) && p.Y < board.Max.Y + 3)
                {
                    entered = true;
                    die.DiceEnteredBoardBox.Invoke();
                }
                yield return null;
            }
            elapsed += time;
            from = to;
            Pose(to, spin, elapsed / total);
            die.DiceBounce.Invoke(impulse);
        }
        for (float t = 0; t < Slide; t += Time.DeltaTime)
        {
            float u = MathEx.SmoothStep(0, 1, t / Slide);
            Pose(Vector3.Lerp(from, RestPosition, u), spin, (elapsed + t) / total);
            yield return null;
        }
        Pose(RestPosition, spin, 1);
        Rolling = false;
        die.RollDiceEnd.Invoke();
    }

    // The tumble slows to a stop flat on the board.
    private void Pose(Vector3 position, Vector3 spin, float share)
    {
        float left = 1 - MathEx.Clamp01(share);
        Transform.SetPositionAndRotation(position, MathEx.Euler(spin * left * left));
    }
}

/// <summary>
/// Plays the demo: "board-camera" takes the tap's way to the navigation view and holds it, Space
/// throws; a throw is followed by the pawn's walk across the slab with the camera on it.
/// </summary>
internal sealed class BoardCameraDemo : GameBehaviour
{
    public static readonly Vector3 WalkFrom = new(1.5f, 0.4f, 4.5f);
    public static readonly Vector3 WalkTo = new(1.5f, 0.4f, -4.5f);
    public const float WalkSpeed = 1.6f;

    public CameraController? rig;
    public DemoDiceFall? die;
    public Transform? pawn;
    public bool throwAtStart;
    private bool busy;

    protected override void Start()
    {
        if (rig == null) return;
        if (throwAtStart) StartTask(ThrowAndWalk());
        else StartTask(ToNavigation());
    }

    private IEnumerator ToNavigation()
    {
        yield return null;
        var r = rig!;
        r.moveToNavigation = true;
        r.MoveTo(r.NavePosition, r.NaveRotation, () => { if (r.cameraDrag != null) r.cameraDrag.Enabled = true; });
        yield return new WaitWhile(() => r.cMoveTo != null);
        Log.Info(BoardCameraScene.ReadyLine);
    }

    protected override void Update()
    {
        if (!busy && Input.GetKeyDown(Key.Space)) StartTask(ThrowAndWalk());
    }

    private IEnumerator ThrowAndWalk()
    {
        if (die == null || rig == null || pawn == null) yield break;
        busy = true;
        yield return new WaitForSeconds(0.4f);
        die.Throw(die.GetComponent<DiceScript>()!);
        yield return new WaitWhile(() => die.Rolling);
        yield return new WaitForSeconds(0.8f);

        var anim = pawn.GetComponentInChildren<Animation>();
        anim?.Play("Walk");
        bool forth = Vector3.Distance(pawn.Position, WalkFrom) < 0.5f;
        var from = forth ? WalkFrom : WalkTo;
        var to = forth ? WalkTo : WalkFrom;
        pawn.Rotation = MathEx.LookRotation(to - from);
        rig.StartPlayerFocus(pawn);
        float time = Vector3.Distance(from, to) / WalkSpeed;
        for (float t = 0; t < time; t += Time.DeltaTime)
        {
            pawn.Position = Vector3.Lerp(from, to, t / time);
            yield return null;
        }
        pawn.Position = to;
        anim?.Stop();
        // Turn to the camera once there.
        pawn.Rotation = MathEx.Euler(0, 90, 0);
        yield return new WaitForSeconds(0.6f);
        rig.StopPlayerFocus();
        busy = false;
        Log.Info(BoardCameraScene.ReadyLine);
    }
}
