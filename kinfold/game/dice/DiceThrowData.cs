using Kinfold.Engine;

namespace Kinfold;

/// <summary>One physics step of a recorded throw: the die's world pose and the impulse of a contact in that step.</summary>
public struct DiceThrowKeyFrame
{
    public Vector3 pos;
    public Quaternion rot;
    /// <summary>The collision impulse recorded in this step; 0 when there was none.</summary>
    public float bounce;

    public DiceThrowKeyFrame(Vector3 pos, Quaternion rot, float bounce = 0)
    {
        this.pos = pos;
        this.rot = rot;
        this.bounce = bounce;
    }

    /// <summary>Linear blend of position and rotation; the bounce moves towards b's by at most t.</summary>
    public static DiceThrowKeyFrame Lerp(DiceThrowKeyFrame a, DiceThrowKeyFrame b, float t)
        => new(MathEx.Lerp(a.pos, b.pos, t), MathEx.Lerp(a.rot, b.rot, t), MathEx.MoveTowards(a.bounce, b.bounce, t));

    /// <summary>Spherical blend of position and rotation; the bounce as in <see cref="Lerp"/>.</summary>
    public static DiceThrowKeyFrame Slerp(DiceThrowKeyFrame a, DiceThrowKeyFrame b, float t)
        => new(SlerpVector(a.pos, b.pos, MathEx.Clamp01(t)), MathEx.Slerp(a.rot, b.rot, t), MathEx.MoveTowards(a.bounce, b.bounce, t));

    // Turns the direction and blends the length, as a spherical blend of two points does.
    private static Vector3 SlerpVector(Vector3 a, Vector3 b, float t)
    {
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la;
        var db = b / lb;
        float dot = MathEx.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float angle = MathF.Acos(dot);
        if (angle < 1e-4f) return Vector3.Lerp(a, b, t);
        var axis = Vector3.Cross(da, db);
        if (axis.LengthSquared() < 1e-10f) return Vector3.Lerp(a, b, t);
        var turned = Vector3.Transform(da, Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), angle * t));
        return turned * (la + (lb - la) * t);
    }
}

/// <summary>One recorded throw: the face up at its end and one pose per physics step, the start first.</summary>
public sealed class DiceThrowData
{
    /// <summary>The face that is up when the recorded throw ends, 1 to 6.</summary>
    public int value;
    public List<DiceThrowKeyFrame> keyframes = new();

    /// <summary>Seconds: the number of keyframes times the physics step.</summary>
    public float Duration => keyframes.Count * Time.FixedDeltaTime;

    /// <summary>
    /// The pose at <paramref name="time"/> seconds: the keyframe at or below it blended forward
    /// towards the next one; before the start the first keyframe, past the end the last.
    /// </summary>
    public DiceThrowKeyFrame Evalue(float time)
    {
        if (keyframes.Count == 0) return new DiceThrowKeyFrame(Vector3.Zero, Quaternion.Identity);
        float f = time / Time.FixedDeltaTime;
        if (!(f > 0)) return keyframes[0];
        int i = MathEx.FloorToInt(f);
        if (i >= keyframes.Count - 1) return keyframes[^1];
        float t = f - i;
        return t == 0 ? keyframes[i] : DiceThrowKeyFrame.Lerp(keyframes[i], keyframes[i + 1], t);
    }
}

/// <summary>A throw described as curves. Kept with the recorded throws; nothing plays it.</summary>
public sealed class DiceThrowPath
{
    public int value;
    public AnimationCurve posX = new(), posY = new(), posZ = new();
    public AnimationCurve rotX = new(), rotY = new(), rotZ = new();
    public AnimationCurve bounce = new();
}
