/*
 * Registers two scenes by name, each built from nothing when its builder runs. The first sets up
 * two cameras, one for the screen and one for a render texture, which layers keep apart, and then
 * leaves the motion to components: physics moves the die and BounceEffects answers its collisions,
 * Spinner turns the model, and an animation clip moves the pawn. The second draws known colours
 * into render textures and hands them to ReadbackProbe, which waits some frames before saving them
 * as PNG files. The builders fill the components' public fields right after adding them, and the
 * components use those fields only in later callbacks.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Desktop;

/// <summary>
/// The engine's 3D parts together: a lit board, a die that falls and bounces under physics
/// with smoke and a thud at each bounce, a model turning inside a render texture shown in a
/// UI raw image, and a pawn hopping by a clip. "engine-3d-readback" checks a render texture read back.
/// </summary>
[SceneRegistrar]
public static class Engine3DScene
{
    public const string Name = "engine-3d";
    public const string ReadbackName = "engine-3d-readback";
    /// <summary>
    /// Used as a bit index in the culling masks: the main camera clears bit 8 and the model camera
    /// sets only that bit. Anything meant for the render texture needs this layer on each object
    /// that draws.
    /// </summary>
    public const int ModelLayer = 8;

    public static void Register()
    {
        SceneManager.Register(Name, _ => Build());
        SceneManager.Register(ReadbackName, _ => BuildReadback());
    }

    private static void Build()
    {
        var camGo = new GameObject("Main Camera") { Tag = "MainCamera" };
        var cam = camGo.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.55f, 0.75f, 0.92f);
        cam.FieldOfView = 50f;
        cam.CullingMask = ~(1 << ModelLayer);
        camGo.Transform.Position = new Vector3(0, 5.5f, -8.5f);
        camGo.Transform.LookAt(new Vector3(0, 0.6f, 0));

        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathEx.Euler(50, -30, 0);
        sun.Intensity = 1.1f;
        sun.Color = new Color(1f, 0.96f, 0.88f);
        RenderSettings.AmbientLight = new Color(0.38f, 0.4f, 0.48f);

        var board = Primitives.CreateObject(PrimitiveType.Plane, "Board");
        board.Transform.LocalScale = new Vector3(0.8f, 1, 0.8f);
        var boardMat = new Material(Material.DefaultLit) { MainTexture = BoardTexture(), Name = "Board" };
        board.GetComponent<MeshRenderer>()!.SharedMaterial = boardMat;
        board.AddComponent<PlaneCollider>().Material = new PhysicMaterial("Board") { Bounciness = 0.3f };

        // With looping off and a rate of zero the system gives off nothing by itself; particles
        // come only from the Emit call in BounceEffects.
        var smoke = new GameObject("Smoke").AddComponent<ParticleSystem>();
        smoke.PlayOnAwake = false;
        smoke.Loop = false;
        smoke.RateOverTime = 0;
        smoke.StartLifetime = 0.9f;
        smoke.StartSpeed = 1.6f;
        smoke.StartSize = 0.45f;
        smoke.ConeAngle = 70f;
        smoke.GravityModifier = -0.05f;
        smoke.EndSizeFactor = 2.2f;
        smoke.StartColor = new Color(0.62f, 0.56f, 0.5f, 0.9f);
        smoke.EndColor = new Color(0.8f, 0.78f, 0.75f, 0f);

        // The game's own die, with its pips, rather than a bare coloured cube.
        var cube = DiceModel.Build("Die", 0.8f, physics: false);
        // Starts high and tilted, with a spin set below, so the die tumbles onto the board instead
        // of landing flat. The collider fetched here must already be on the built die even though
        // physics is off; the rigid body is added by hand afterwards.
        cube.Transform.Position = new Vector3(0.4f, 3.2f, 0.3f);
        cube.Transform.Rotation = MathEx.Euler(25, 40, 10);
        cube.GetComponent<BoxCollider>()!.Material = new PhysicMaterial("Die") { Bounciness = 0.45f };
        var body = cube.AddComponent<Rigidbody>();
        body.Mass = 0.2f;
        body.AngularVelocity = new Vector3(2f, 1f, -1.5f);
        var bouncer = cube.AddComponent<BounceEffects>();
        bouncer.Smoke = smoke;
        bouncer.Thud = Thud();
        cube.AddComponent<AudioSource>().PlayOnAwake = false;

        // The model in the render texture lives on its own layer, seen only by its own camera.
        var target = new RenderTexture(256, 256, 16) { Name = "ModelView" };
        // Camera and model both stand around x = 50, far from the board, so moving one means
        // moving the other.
        var modelCamGo = new GameObject("Model Camera");
        modelCamGo.Transform.Position = new Vector3(50, 1.2f, -3.2f);
        modelCamGo.Transform.LookAt(new Vector3(50, 0.6f, 0));
        var modelCam = modelCamGo.AddComponent<Camera>();
        modelCam.TargetTexture = target;
        modelCam.CullingMask = 1 << ModelLayer;
        modelCam.ClearFlags = CameraClearFlags.SolidColor;
        modelCam.BackgroundColor = new Color(0.18f, 0.2f, 0.3f);
        modelCam.FieldOfView = 40f;
        var model = Pawn("Model", new Color(0.3f, 0.7f, 0.95f), ModelLayer);
        model.Transform.Position = new Vector3(50, 0, 0);
        model.AddComponent<Spinner>();
        ShowInCorner("Model View", target);

        var pawn = Pawn("Pawn", new Color(0.95f, 0.8f, 0.2f), 0);
        // The same point as the first key of the hop clip, which writes whole positions and not
        // offsets. To move the pawn, change the clip's keys too.
        pawn.Transform.Position = new Vector3(-2.2f, 0, 0.5f);
        var anim = pawn.AddComponent<Animation>();
        anim.AddClip(HopClip(), "hop");
        anim.Clip = anim["hop"]!.Clip;
    }

    /// <summary>A white-framed UI raw image in the top-right corner showing <paramref name="texture"/>.</summary>
    private static void ShowInCorner(string name, Texture texture)
    {
        var canvas = UIFactory.Canvas(name);
        var corner = new Vector2(1, 1);
        // The frame is 228 wide and the picture 220, set in by 4 from the same corner, which
        // leaves a border of 4 on all four sides.
        var frame = UIFactory.At("Frame", canvas.RectTransform, -12, -12, 228, 228, corner);
        UIFactory.Image(frame, Color.White, null, ImageType.Simple).Sprite = null;
        var view = UIFactory.At("Picture", frame, -4, -4, 220, 220, corner);
        view.GameObject.AddComponent<RawImage>().Texture = texture;
    }

    /// <summary>
    /// Stacks three primitives under an empty root, sharing one material. The layer is set on each
    /// part as well as on the root, since the parts are what the cameras draw. Each part is named
    /// after its primitive type, and the hop clip finds the head by the name "Sphere".
    /// </summary>
    private static GameObject Pawn(string name, Color color, int layer)
    {
        var root = new GameObject(name) { Layer = layer };
        var mat = new Material(Material.DefaultLit) { Color = color, Name = name };
        var parts = new (PrimitiveType type, Vector3 pos, Vector3 scale)[]
        {
            (PrimitiveType.Cylinder, new Vector3(0, 0.1f, 0), new Vector3(0.7f, 0.1f, 0.7f)),
            (PrimitiveType.Cone, new Vector3(0, 0.6f, 0), new Vector3(0.55f, 0.9f, 0.55f)),
            (PrimitiveType.Sphere, new Vector3(0, 1.2f, 0), new Vector3(0.45f, 0.45f, 0.45f)),
        };
        foreach (var (type, pos, scale) in parts)
        {
            var part = Primitives.CreateObject(type, type.ToString());
            part.Layer = layer;
            part.Transform.SetParent(root.Transform, false);
            part.Transform.LocalPosition = pos;
            part.Transform.LocalScale = scale;
            part.GetComponent<MeshRenderer>()!.SharedMaterial = mat;
        }
        return root;
    }

    /// <summary>
    /// A loop of 1.6 seconds: up 0.8 by 0.4 s, down again at 0.8 s, then at rest to the end. The
    /// head squashes to 0.3 on landing, stretches to 0.5 at 1.0 s and returns to 0.45, its height
    /// in Pawn. Position and scale end as they began and the turn is a full 360 degrees, so the
    /// loop shows no jump.
    /// </summary>
    private static AnimationClip HopClip()
    {
        var clip = new AnimationClip("hop") { WrapMode = WrapMode.Loop };
        clip.SetVectorCurves("", ClipProperty.PositionX,
            (0f, new Vector3(-2.2f, 0, 0.5f)), (0.4f, new Vector3(-2.2f, 0.8f, 0.5f)), (0.8f, new Vector3(-2.2f, 0, 0.5f)), (1.6f, new Vector3(-2.2f, 0, 0.5f)));
        clip.SetCurve("", ClipProperty.RotationY, AnimationCurve.Linear(0, 0, 1.6f, 360));
        clip.SetCurve("Sphere", ClipProperty.ScaleY, ClipCurves.Smooth((0, 0.45f), (0.8f, 0.3f), (1.0f, 0.5f), (1.6f, 0.45f)));
        return clip;
    }

    private static Texture2D BoardTexture()
    {
        const int n = 256, cells = 8;
        var t = new Texture2D(n, n) { Name = "BoardTiles", FilterMode = FilterMode.Point };
        var a = new Color(0.93f, 0.86f, 0.7f); var b = new Color(0.45f, 0.68f, 0.42f); var edge = new Color(0.3f, 0.25f, 0.2f);
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Each cell is 256 / 8 = 32 pixels, and its first row and column are drawn as the
                // edge line. Pixel (40, 10) lies in cell (1, 0) off any line; the sum 1 is odd, so
                // it takes colour b.
                int cx = x * cells / n, cy = y * cells / n;
                bool line = x % (n / cells) == 0 || y % (n / cells) == 0;
                t.SetPixel(x, y, line ? edge : (cx + cy) % 2 == 0 ? a : b);
            }
        t.Apply();
        return t;
    }

    /// <summary>A short low thud: a falling sine with a quick decay.</summary>
    private static AudioClip Thud()
    {
        const int rate = 22050;
        // A fifth of a second: 22050 / 5 = 4410 samples.
        int len = rate / 5;
        var clip = AudioClip.Create("thud", len, 1, rate);
        var data = new float[len];
        for (int i = 0; i < len; i++)
        {
            float t = i / (float)rate;
            // The phase (110 - 200t)t gives a pitch of 110 - 400t, falling from 110 Hz to 30 Hz at
            // 0.2 s. The decay is then down to exp(-4.4), about 0.012, so the clip ends nearly
            // silent and without a click.
            data[i] = MathF.Sin(2 * MathF.PI * (110 - 200 * t) * t) * MathF.Exp(-t * 22) * 0.8f;
        }
        clip.SetData(data, 0);
        return clip;
    }

    // ---- the readback check ------------------------------------------------------------------

    /// <summary>
    /// An orthographic camera draws red above, blue below and green to the right into a render
    /// texture; the picture read back is written as "readback.png" in the data folder.
    /// </summary>
    private static void BuildReadback()
    {
        var target = new RenderTexture(64, 64, 16) { Name = "Readback" };
        var camGo = new GameObject("Probe Camera");
        camGo.Transform.Position = new Vector3(0, 0, -10);
        var cam = camGo.AddComponent<Camera>();
        cam.Orthographic = true;
        cam.OrthographicSize = 2;
        cam.TargetTexture = target;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = Color.Black;
        void Block(string name, Vector3 pos, Color c)
        {
            var go = Primitives.CreateObject(PrimitiveType.Cube, name);
            go.Transform.Position = pos;
            go.Transform.LocalScale = new Vector3(1.2f, 1.2f, 1.2f);
            go.GetComponent<MeshRenderer>()!.SharedMaterial = new Material(Material.DefaultUnlit) { Color = c };
        }
        // The layout is lopsided on purpose of the check: a picture flipped upside down swaps red
        // and blue, and a mirrored one puts green on the left. The unlit material keeps the
        // colours free of shading, as this scene adds no light.
        Block("Top", new Vector3(0, 1.2f, 0), Color.Red);
        Block("Bottom", new Vector3(0, -1.2f, 0), Color.Blue);
        Block("Right", new Vector3(1.3f, 0, 0), Color.Green);
        // A second camera whose picture is replaced, as a video overlay does: it must read back yellow.
        var overlay = new RenderTexture(16, 16, 16) { Name = "Overlay" };
        var overlayCam = new GameObject("Overlay Camera").AddComponent<Camera>();
        overlayCam.TargetTexture = overlay;
        var yellow = new Texture2D(4, 4);
        yellow.SetPixels32(Enumerable.Repeat((Color32)Color.Yellow, 16).ToArray());
        yellow.Apply();
        overlayCam.ImageOverride = _ => yellow;
        var probe = new GameObject("Probe").AddComponent<ReadbackProbe>();
        probe.Targets = new[] { ("readback.png", target), ("overlay.png", overlay) };
        probe.SnapshotCamera = cam;
        ShowInCorner("View", target);
    }
}

/// <summary>
/// Turns each collision of its object into smoke and sound scaled by the impulse. The audio source
/// is looked up at the time of the hit, so it may be added after this component; without one, or
/// without smoke, that effect is skipped.
/// </summary>
internal sealed class BounceEffects : GameBehaviour
{
    public ParticleSystem? Smoke;
    public AudioClip? Thud;
    public int Bounces;

    protected override void OnCollisionEnter(Collision collision)
    {
        float strength = collision.Impulse.Length();
        // Leaves out the faint contacts of a die that is settling, which would otherwise puff and
        // thud too.
        if (strength < 0.05f) return;
        Bounces++;
        if (Smoke != null)
        {
            Smoke.Transform.Position = collision.ContactCount > 0 ? collision.GetContact(0).Point : Transform.Position;
            // An impulse of 0.5 gives 20 particles; below 0.25 the count stays at 10 and from 1
            // upwards at 40.
            Smoke.Emit(Math.Clamp((int)(strength * 40), 10, 40));
        }
        GetComponent<AudioSource>()?.PlayOneShot(Thud, Math.Clamp(strength, 0.2f, 1f));
    }
}

internal sealed class Spinner : GameBehaviour
{
    public float DegreesPerSecond = 90f;
    /// <summary>
    /// Scaled by the frame time, so the speed does not depend on the frame rate: 90 degrees a
    /// second is a full turn in 4 seconds.
    /// </summary>
    protected override void Update() => Transform.Rotate(new Vector3(0, DegreesPerSecond * Time.DeltaTime, 0));
}

internal sealed class ReadbackProbe : GameBehaviour
{
    public (string file, RenderTexture texture)[] Targets = Array.Empty<(string, RenderTexture)>();
    /// <summary>Drawn once, outside the frame's pass, into a temporary texture read back as "snapshot.png".</summary>
    public Camera? SnapshotCamera;
    private int frames;

    protected override void LateUpdate()
    {
        // The work is done once, on the fifth call; the frames before it give the cameras time to
        // draw into their targets.
        if (++frames != 5) return;
        foreach (var (file, target) in Targets) Save(file, target);
        if (SnapshotCamera == null) return;
        // The camera's own target is put back even if drawing or saving throws, and before the
        // temporary texture is released, so the camera is not left pointing at a released texture.
        var keep = SnapshotCamera.TargetTexture;
        var temp = RenderTexture.GetTemporary(64, 64, 16);
        try
        {
            SnapshotCamera.TargetTexture = temp;
            SnapshotCamera.Render();
            Save("snapshot.png", temp);
        }
        finally
        {
            SnapshotCamera.TargetTexture = keep;
            RenderTexture.ReleaseTemporary(temp);
        }
    }

    private static void Save(string file, RenderTexture target)
    {
        // The pixels are read from the active render texture, which is shared state: it is
        // switched to the target for the read and restored before the result is checked, so the
        // early return on failure leaves it as it was.
        var previous = RenderTexture.Active;
        var tex = new Texture2D(target.Width, target.Height);
        RenderTexture.Active = target;
        bool ok = tex.ReadPixels(new Rect(0, 0, target.Width, target.Height), 0, 0);
        RenderTexture.Active = previous;
        tex.Apply();
        // On failure only the log line appears and nothing is written, so a file of that name from
        // an earlier run stays in place.
        if (!ok) { Log.Error($"Render texture {target.Name} could not be read back"); return; }
        var path = Path.Combine(Application.PersistentDataPath, file);
        AtomicFile.WriteAllBytes(path, tex.EncodeToPNG());
        Log.Info("Render texture read back to " + path);
    }
}
