using Kinfold;
using Kinfold.Engine;

namespace Kinfold.Tools.DiceThrowRecorder;

/// <summary>What a kept throw must be: it starts at its side's launch point, lasts 1 to 4 seconds,
/// bounces at least once, holds no NaN and ends at rest, flat on the board, inside the dice view.</summary>
public static class ThrowCheck
{
    public const float MinSeconds = 1f, MaxSeconds = 4f;
    /// <summary>A contact is a bounce only when the die came at the board at least this fast (m/s); resting contacts are not.</summary>
    public const float BounceSpeed = 1.2f;
    public const float Flat = 0.995f;
    /// <summary>The die's picture keeps this share of the frame clear on every side, for the HUD.</summary>
    public const float FrameMargin = 0.12f;
    /// <summary>Kept after the die stops moving, so the rest shows before the throw ends.</summary>
    public const float RestSeconds = 0.3f;
    private const float Still = 2e-4f;
    /// <summary>Tiles whose bridge, arch or flag stands above the plane: a die must not come to rest in them.</summary>
    public static readonly int[] TallTiles = BoardLayout.BridgeTiles.Concat(new[] { 0, BoardLayout.TileCount - 1 }).ToArray();

    /// <summary>A camera at the board camera's dice view over a landscape screen.</summary>
    public static Camera DiceViewCamera()
    {
        var place = BoardCameraRig.Compute(BoardLayout.Board).DiceLandscape;
        var go = new GameObject("Framing");
        go.Transform.SetPositionAndRotation(place.position, place.rotation);
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = BoardCameraRig.FieldOfView;
        cam.Aspect = BoardCameraRig.LandscapeAspect;
        cam.Enabled = false;
        return cam;
    }

    /// <summary>Cuts the still tail the physics engine waits through before the die sleeps, keeping <see cref="RestSeconds"/> of it.</summary>
    public static void TrimRest(DiceThrowData t)
    {
        var k = t.keyframes;
        int last = k.Count - 1;
        while (last > 0 && Vector3.Distance(k[last].pos, k[last - 1].pos) < Still && MathEx.Angle(k[last].rot, k[last - 1].rot) < 0.05f) last--;
        int keep = Math.Min(k.Count, last + 1 + (int)(RestSeconds / Time.DefaultFixedDeltaTime));
        k.RemoveRange(keep, k.Count - keep);
    }

    public static string? Refusal(DiceThrowData t, int side, Camera framing)
    {
        var k = t.keyframes;
        if (k.Count < 3) return "too short";
        foreach (var f in k)
            if (!float.IsFinite(f.pos.X + f.pos.Y + f.pos.Z + f.rot.X + f.rot.Y + f.rot.Z + f.rot.W + f.bounce)) return "NaN";
        if (Vector3.Distance(k[0].pos, BoardLayout.LaunchPoint(side)) > 1e-3f) return "start";
        float seconds = k.Count * Time.DefaultFixedDeltaTime;
        if (seconds < MinSeconds || seconds > MaxSeconds) return "duration";
        if (Bounces(t) == 0) return "no bounce";
        var end = k[^1];
        if (DiceModel.Uprightness(end.rot) < Flat) return "not flat";
        if (DiceModel.TopFace(end.rot) != t.value) return "value";
        float half = DiceModel.Size / 2;
        if (MathF.Abs(end.pos.Y - (BoardLayout.PlaneHeight + half)) > 0.03f) return "not on the plane";
        var inner = BoardLayout.Inner;
        if (end.pos.X - half < inner.Min.X || end.pos.X + half > inner.Max.X || end.pos.Z - half < inner.Min.Z || end.pos.Z + half > inner.Max.Z) return "off the board";
        if (Vector3.Distance(k[^1].pos, k[^2].pos) > 1e-3f) return "not at rest";
        foreach (int tile in TallTiles)
        {
            var p = BoardLayout.TilePosition(tile);
            if (Vector2.Distance(new Vector2(p.X, p.Z), new Vector2(end.pos.X, end.pos.Z)) < BoardLayout.TileSize * 0.75f + half) return "on a bridge, the arch or the flag";
        }
        for (int i = 0; i < 8; i++)
        {
            var corner = end.pos + Vector3.Transform(new Vector3((i & 1) == 0 ? -half : half, (i & 2) == 0 ? -half : half, (i & 4) == 0 ? -half : half), end.rot);
            var v = framing.WorldToViewportPoint(corner);
            if (v.Z <= 0 || v.X < FrameMargin || v.X > 1 - FrameMargin || v.Y < FrameMargin || v.Y > 1 - FrameMargin) return "out of frame";
        }
        return null;
    }

    /// <summary>Contacts met at <see cref="BounceSpeed"/> or faster towards the board.</summary>
    public static int Bounces(DiceThrowData t)
    {
        int n = 0;
        var k = t.keyframes;
        for (int i = 2; i < k.Count; i++)
        {
            if (k[i].bounce <= 0) continue;
            float down = (k[i - 2].pos.Y - k[i - 1].pos.Y) / Time.DefaultFixedDeltaTime;
            if (down >= BounceSpeed) n++;
        }
        return n;
    }
}
