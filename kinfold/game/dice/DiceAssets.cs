using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The die pictures' templates "DiceButtonRenderer" and "LoadingDiceRenderer", built in code: the
/// die model on a layer of its own, a camera filming only that layer, and the die's clips. They
/// stand far below the world, apart from each other, so no other camera ever sees them.
/// </summary>
public static class DiceAssets
{
    /// <summary>The die pictures' layer; scene cameras leave it out.</summary>
    public const int DiceLayer = 13;
    public const int DiceLayerMask = 1 << DiceLayer;
    public const string DieName = "Dice";

    public static readonly Vector3 ButtonPosition = new(0, -800, 0);
    public static readonly Vector3 LoadingPosition = new(40, -800, 0);
    /// <summary>The resting pose of the pictured die: three faces towards the camera.</summary>
    public static readonly Vector3 RestEuler = new(0, 38, 0);
    private const float PictureDieSize = 0.62f;
    private const float CameraPitch = 28f;

    public static void EnsureRegistered()
    {
        if (!Resources.Exists(DiceButtonRenderer.TemplateName)) Resources.RegisterTemplate(DiceButtonRenderer.TemplateName, BuildButton);
        if (!Resources.Exists(LoadingDiceRenderer.TemplateName)) Resources.RegisterTemplate(LoadingDiceRenderer.TemplateName, BuildLoading);
    }

    private static GameObject BuildButton()
    {
        var root = new GameObject(DiceButtonRenderer.TemplateName) { Layer = DiceLayer };
        root.Transform.Position = ButtonPosition;
        var die = PictureDie(root);
        var anim = die.AddComponent<Animation>();
        anim.AddClip(IdleClip(""), DiceButtonRenderer.IdleClip);
        anim.AddClip(ThrowClip(""), DiceButtonRenderer.ThrowClip);
        anim.Clip = anim[DiceButtonRenderer.IdleClip]!.Clip;
        var renderer = root.AddComponent<DiceButtonRenderer>();
        renderer.targetCamera = PictureCamera(root);
        return root;
    }

    private static GameObject BuildLoading()
    {
        var root = new GameObject(LoadingDiceRenderer.TemplateName) { Layer = DiceLayer };
        root.Transform.Position = LoadingPosition;
        PictureDie(root);
        // On the root, so that the end event reaches the renderer there.
        var anim = root.AddComponent<Animation>();
        anim.PlayAutomatically = false;
        var start = DropInClip(DieName);
        start.AddEvent(start.Length, nameof(LoadingDiceRenderer.LoadingStartFinished));
        anim.AddClip(start, LoadingDiceRenderer.StartClip);
        anim.AddClip(LoopClip(DieName), LoadingDiceRenderer.LoopClip);
        var renderer = root.AddComponent<LoadingDiceRenderer>();
        renderer.targetCamera = PictureCamera(root);
        return root;
    }

    private static GameObject PictureDie(GameObject root)
    {
        var die = DiceModel.Build(DieName, PictureDieSize, physics: false, layer: DiceLayer);
        die.Transform.SetParent(root.Transform, false);
        die.Transform.LocalEulerAngles = RestEuler;
        return die;
    }

    // On an arm tilted over the die, so the camera looks down at three faces; the camera itself
    // stays at height 0 in its arm, so a picture that follows the camera's height stays put.
    private static Camera PictureCamera(GameObject root)
    {
        var arm = new GameObject("Arm") { Layer = DiceLayer };
        arm.Transform.SetParent(root.Transform, false);
        arm.Transform.LocalRotation = MathEx.Euler(-CameraPitch, 0, 0);
        var go = new GameObject("Camera") { Layer = DiceLayer };
        go.Transform.SetParent(arm.Transform, false);
        go.Transform.LocalPosition = new Vector3(0, 0, 2.9f);
        go.Transform.LookAt(root.Transform.Position);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = 30f;
        cam.NearClipPlane = 0.1f;
        cam.FarClipPlane = 6f;
        cam.CullingMask = DiceLayerMask;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0, 0, 0, 0);
        return cam;
    }

    // ---- clips -----------------------------------------------------------------------------

    private const float HopTime = 0.3f, HopHeight = 0.16f;

    /// <summary>A fast tumble with small hops, looping.</summary>
    public static AnimationClip ThrowClip(string path)
    {
        float length = HopTime * 2;
        var clip = new AnimationClip(DiceButtonRenderer.ThrowClip) { WrapMode = WrapMode.Loop, Length = length };
        clip.SetCurve(path, ClipProperty.PositionY, Hops(2, HopTime, HopHeight, 0));
        clip.SetCurve(path, ClipProperty.RotationX, Line(length, RestEuler.X, RestEuler.X + 360));
        clip.SetCurve(path, ClipProperty.RotationY, Line(length, RestEuler.Y, RestEuler.Y + 360));
        clip.SetCurve(path, ClipProperty.RotationZ, Line(length, RestEuler.Z, RestEuler.Z));
        return clip;
    }

    /// <summary>A slow sway about the resting pose, looping.</summary>
    public static AnimationClip IdleClip(string path)
    {
        const float length = 3.2f;
        var clip = new AnimationClip(DiceButtonRenderer.IdleClip) { WrapMode = WrapMode.Loop, Length = length };
        clip.SetCurve(path, ClipProperty.PositionY, Wave(length, 0, 0.025f));
        clip.SetCurve(path, ClipProperty.RotationX, Line(length, RestEuler.X, RestEuler.X));
        clip.SetCurve(path, ClipProperty.RotationY, Wave(length, RestEuler.Y, 14));
        clip.SetCurve(path, ClipProperty.RotationZ, Wave(length, RestEuler.Z, 5, quarter: true));
        return clip;
    }

    /// <summary>The die drops in from above, tumbling, bounces twice and settles on its resting pose.</summary>
    public static AnimationClip DropInClip(string path)
    {
        var clip = new AnimationClip(LoadingDiceRenderer.StartClip) { WrapMode = WrapMode.Once };
        // Falls 0.5 s from above the picture, then two bounces of 0.28 and 0.16 s.
        var fall = new Keyframe(0, 1.1f, 0, 0);
        var land1 = new Keyframe(0.5f, 0, -4.4f, 1.9f);
        var peak1 = new Keyframe(0.64f, 0.13f, 0, 0);
        var land2 = new Keyframe(0.78f, 0, -1.9f, 0.9f);
        var peak2 = new Keyframe(0.86f, 0.035f, 0, 0);
        var land3 = new Keyframe(0.94f, 0, -0.9f, 0);
        var rest = new Keyframe(1.1f, 0, 0, 0);
        clip.SetCurve(path, ClipProperty.PositionY, new AnimationCurve(fall, land1, peak1, land2, peak2, land3, rest));
        clip.SetCurve(path, ClipProperty.RotationX, Settle(RestEuler.X, -250));
        clip.SetCurve(path, ClipProperty.RotationY, Settle(RestEuler.Y, 160));
        clip.SetCurve(path, ClipProperty.RotationZ, Settle(RestEuler.Z, 90));
        return clip;
    }

    /// <summary>A steady turn about the upright with a small hop each half turn, looping.</summary>
    public static AnimationClip LoopClip(string path)
    {
        const float length = 2.4f;
        var clip = new AnimationClip(LoadingDiceRenderer.LoopClip) { WrapMode = WrapMode.Loop, Length = length };
        clip.SetCurve(path, ClipProperty.PositionY, Hops(2, length / 2, 0.08f, 0));
        clip.SetCurve(path, ClipProperty.RotationX, Line(length, RestEuler.X, RestEuler.X));
        clip.SetCurve(path, ClipProperty.RotationY, Line(length, RestEuler.Y, RestEuler.Y + 360));
        clip.SetCurve(path, ClipProperty.RotationZ, Line(length, RestEuler.Z, RestEuler.Z));
        return clip;
    }

    private static AnimationCurve Line(float length, float from, float to)
    {
        float slope = (to - from) / length;
        return new AnimationCurve(new Keyframe(0, from, slope, slope), new Keyframe(length, to, slope, slope));
    }

    // Parabolic hops: sharp at the ground, round at the top.
    private static AnimationCurve Hops(int count, float hopTime, float height, float ground)
    {
        float slope = 4 * height / hopTime;
        var keys = new List<Keyframe>();
        for (int i = 0; i < count; i++)
        {
            keys.Add(new Keyframe(i * hopTime, ground, -slope, slope));
            keys.Add(new Keyframe((i + 0.5f) * hopTime, ground + height, 0, 0));
        }
        keys.Add(new Keyframe(count * hopTime, ground, -slope, slope));
        return new AnimationCurve(keys.ToArray());
    }

    private static AnimationCurve Wave(float length, float centre, float amplitude, bool quarter = false)
    {
        float s = quarter ? 1 : 0;
        var p = new List<(float, float)>();
        for (int i = 0; i <= 8; i++) p.Add((length * i / 8, centre + amplitude * MathF.Sin((i / 8f + s * 0.25f) * MathF.Tau)));
        return ClipCurves.Smooth(p.ToArray());
    }

    // Turned by the given angle at the top of the fall, easing onto the resting angle by the second bounce.
    private static AnimationCurve Settle(float rest, float turn)
        => new(new Keyframe(0, rest + turn, 0, -turn * 1.6f), new Keyframe(0.5f, rest + turn * 0.18f, -turn * 0.9f, -turn * 0.9f),
            new Keyframe(0.86f, rest, 0, 0), new Keyframe(1.1f, rest, 0, 0));
}
