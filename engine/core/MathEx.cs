/*
 * Pure arithmetic for game code: easing and wrapping of scalars, conversion between Euler angles
 * and quaternions, stepping towards a target, and tests of rays against planes. Nothing is stored
 * between calls; the velocity of SmoothDamp is carried by the caller through a ref parameter. The
 * angle code builds on Repeat and DeltaAngle, RotateTowards on the quaternion Angle, and the
 * vector and quaternion blends on Clamp01. Ray normalizes its direction through SafeNormalize,
 * which lets Raycast return a true distance along it. Degenerate input such as zero-length vectors
 * mostly gets a fixed answer instead of a division by zero.
 */
namespace Kinfold.Engine;

/// <summary>Scalar, vector and rotation helpers over System.Numerics. Angles are in degrees unless named otherwise.</summary>
public static class MathEx
{
    public const float Deg2Rad = MathF.PI / 180f;
    public const float Rad2Deg = 180f / MathF.PI;
    /// <summary>
    /// The smallest positive float. Approximately uses eight times it as a floor, so that its
    /// strict comparison still holds for 0 and 0, where the relative tolerance is zero.
    /// </summary>
    public const float Epsilon = 1.401298E-45f;

    public static float Clamp(float v, float min, float max) => v < min ? min : v > max ? max : v;
    public static int Clamp(int v, int min, int max) => v < min ? min : v > max ? max : v;
    public static float Clamp01(float v) => v < 0 ? 0 : v > 1 ? 1 : v;
    public static float Lerp(float a, float b, float t) => a + (b - a) * Clamp01(t);
    public static float LerpUnclamped(float a, float b, float t) => a + (b - a) * t;
    public static float InverseLerp(float a, float b, float v) => a == b ? 0f : Clamp01((v - a) / (b - a));
    public static float MoveTowards(float current, float target, float maxDelta)
        => MathF.Abs(target - current) <= maxDelta ? target : current + MathF.Sign(target - current) * maxDelta;
    /// <summary>
    /// Floor, unlike a remainder, wraps negatives upwards: Repeat(-30, 360) is -30 + 360 = 330. The
    /// clamp catches rounding just outside the range; length must not be zero.
    /// </summary>
    public static float Repeat(float t, float length) => Clamp(t - MathF.Floor(t / length) * length, 0f, length);
    /// <summary>
    /// A triangle wave over a period of twice the length: PingPong(5, 3) wraps 5 within 6, then
    /// gives 3 - |5 - 3| = 1.
    /// </summary>
    public static float PingPong(float t, float length) { t = Repeat(t, length * 2f); return length - MathF.Abs(t - length); }
    /// <summary>
    /// The signed short way round, in (-180, 180]: from 350 to 10 the difference -340 wraps to 20,
    /// while from 10 to 350 it wraps to 340 and becomes -20.
    /// </summary>
    public static float DeltaAngle(float current, float target) { float d = Repeat(target - current, 360f); return d > 180f ? d - 360f : d; }
    public static float LerpAngle(float a, float b, float t) => a + DeltaAngle(a, b) * Clamp01(t);
    public static bool Approximately(float a, float b)
        => MathF.Abs(b - a) < MathF.Max(1E-06f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), Epsilon * 8f);
    public static float SmoothStep(float from, float to, float t) { t = Clamp01(t); t = -2f * t * t * t + 3f * t * t; return to * t + from * (1f - t); }
    /// <summary>Rounds halves to the even neighbour, as the game's rounding of floats does.</summary>
    public static int RoundToInt(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
    public static int FloorToInt(float v) => (int)MathF.Floor(v);
    public static int CeilToInt(float v) => (int)MathF.Ceiling(v);

    /// <summary>
    /// Follows the target as a critically damped spring. The caller must keep velocity and pass the
    /// same variable on each step, since it is both read and rewritten here.
    /// </summary>
    public static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float deltaTime, float maxSpeed = float.PositiveInfinity)
    {
        smoothTime = MathF.Max(0.0001f, smoothTime);
        float omega = 2f / smoothTime, x = omega * deltaTime;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target, original = target, maxChange = maxSpeed * smoothTime;
        // Limiting the distance limits the speed. The target is then moved to match the shortened
        // distance, which is why the real one is kept in original.
        change = Clamp(change, -maxChange, maxChange);
        target = current - change;
        float temp = (velocity + omega * change) * deltaTime;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // True when the result has passed the real target, seen from current. It then lands
        // exactly there, and with a positive deltaTime the velocity drops to zero so the next step
        // does not swing on.
        if (original - current > 0f == result > original) { result = original; velocity = (result - original) / deltaTime; }
        return result;
    }

    /// <summary>Rotation by Euler angles in degrees: Z first, then X, then Y.</summary>
    public static Quaternion Euler(Vector3 degrees)
        => Quaternion.CreateFromYawPitchRoll(degrees.Y * Deg2Rad, degrees.X * Deg2Rad, degrees.Z * Deg2Rad);

    public static Quaternion Euler(float x, float y, float z) => Euler(new Vector3(x, y, z));

    /// <summary>Euler angles in degrees in [0, 360), the inverse of <see cref="Euler(Vector3)"/>.</summary>
    public static Vector3 ToEuler(Quaternion q)
    {
        q = Quaternion.Normalize(q);
        // Rotation matrix entries of q (row-vector convention) give pitch from the forward axis' Y.
        float sinX = 2f * (q.W * q.X - q.Y * q.Z);
        float x, y, z;
        // Within about a quarter degree of straight up or down, yaw and roll turn about the same
        // axis and can't be told apart. Roll is set to 0 and yaw takes the whole turn; this also
        // keeps Asin within its domain.
        if (MathF.Abs(sinX) >= 0.99999f)
        {
            x = MathF.CopySign(MathF.PI / 2f, sinX);
            y = MathF.Atan2(-2f * (q.X * q.Z - q.W * q.Y), 1f - 2f * (q.Y * q.Y + q.Z * q.Z));
            z = 0f;
        }
        else
        {
            x = MathF.Asin(sinX);
            y = MathF.Atan2(2f * (q.X * q.Z + q.W * q.Y), 1f - 2f * (q.X * q.X + q.Y * q.Y));
            z = MathF.Atan2(2f * (q.X * q.Y + q.W * q.Z), 1f - 2f * (q.X * q.X + q.Z * q.Z));
        }
        return new Vector3(Wrap360(x * Rad2Deg), Wrap360(y * Rad2Deg), Wrap360(z * Rad2Deg));
    }

    private static float Wrap360(float a)
    {
        a %= 360f;
        if (a < 0) a += 360f;
        // A tiny negative such as -0.00001 rounds to 360 when 360 is added; returning 0 keeps the
        // result below 360 and stops noise from showing as a full turn.
        return a >= 359.9999f ? 0f : a;
    }

    /// <summary>The rotation that turns +Z to <paramref name="forward"/> with +Y as close to <paramref name="up"/> as it can be.</summary>
    public static Quaternion LookRotation(Vector3 forward, Vector3 up)
    {
        if (forward.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var z = Vector3.Normalize(forward);
        var x = Vector3.Cross(up, z);
        // The cross product vanishes when up is zero or parallel to forward. Another axis is used
        // then, X when forward itself is nearly vertical, so that x can be normalized.
        if (x.LengthSquared() < 1e-12f)
            x = Vector3.Cross(MathF.Abs(z.Y) < 0.9f ? Vector3.UnitY : Vector3.UnitX, z);
        x = Vector3.Normalize(x);
        var y = Vector3.Cross(z, x);
        // The rows are the images of the X, Y and Z axes, as the row-vector convention of
        // System.Numerics requires; columns would give the inverse rotation.
        var m = new Matrix4x4(x.X, x.Y, x.Z, 0, y.X, y.Y, y.Z, 0, z.X, z.Y, z.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Quaternion LookRotation(Vector3 forward) => LookRotation(forward, Vector3.UnitY);

    /// <summary>The shortest rotation from one direction to another; a half turn about a perpendicular axis for opposite ones.</summary>
    public static Quaternion FromToRotation(Vector3 from, Vector3 to)
    {
        if (from.LengthSquared() < 1e-12f || to.LengthSquared() < 1e-12f) return Quaternion.Identity;
        var f = Vector3.Normalize(from);
        var t = Vector3.Normalize(to);
        float d = Vector3.Dot(f, t);
        if (d >= 1f - 1e-6f) return Quaternion.Identity;
        // For opposite directions the cross product and 1 + d both approach zero, leaving nothing
        // to normalize below. Any perpendicular axis serves; Y replaces X when f lies along X.
        if (d <= -1f + 1e-6f)
        {
            var axis = Vector3.Cross(Vector3.UnitX, f);
            if (axis.LengthSquared() < 1e-6f) axis = Vector3.Cross(Vector3.UnitY, f);
            return Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), MathF.PI);
        }
        var c = Vector3.Cross(f, t);
        // The parts are sin and 1 + cos of the full angle, which normalize to sin and cos of half
        // of it. At 90 degrees W is 1 / sqrt(2) = 0.707, the cosine of 45.
        return Quaternion.Normalize(new Quaternion(c.X, c.Y, c.Z, 1f + d));
    }

    public static float Angle(Quaternion a, Quaternion b)
    {
        // q and -q are the same rotation, so the sign of the dot product is dropped; Min keeps
        // rounding from pushing Acos out of its domain.
        float dot = MathF.Min(MathF.Abs(Quaternion.Dot(Quaternion.Normalize(a), Quaternion.Normalize(b))), 1f);
        // Rotations closer than about 0.16 degrees count as equal and give exactly 0, which
        // RotateTowards tests for before dividing.
        return dot > 1f - 1e-6f ? 0f : MathF.Acos(dot) * 2f * Rad2Deg;
    }

    public static float Angle(Vector3 from, Vector3 to)
    {
        float denom = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        if (denom < 1e-15f) return 0f;
        return MathF.Acos(Clamp(Vector3.Dot(from, to) / denom, -1f, 1f)) * Rad2Deg;
    }

    public static Quaternion RotateTowards(Quaternion from, Quaternion to, float maxDegrees)
    {
        float angle = Angle(from, to);
        // The fraction of the arc to cover: with 90 degrees to go and a limit of 30, Slerp gets
        // 1/3.
        return angle == 0f ? to : Quaternion.Slerp(from, to, MathF.Min(1f, maxDegrees / angle));
    }

    public static Vector3 Lerp(Vector3 a, Vector3 b, float t) => Vector3.Lerp(a, b, Clamp01(t));
    public static Vector2 Lerp(Vector2 a, Vector2 b, float t) => Vector2.Lerp(a, b, Clamp01(t));
    public static Quaternion Slerp(Quaternion a, Quaternion b, float t) => Quaternion.Slerp(a, b, Clamp01(t));
    public static Quaternion Lerp(Quaternion a, Quaternion b, float t) => Quaternion.Normalize(Quaternion.Lerp(a, b, Clamp01(t)));

    public static Vector3 MoveTowards(Vector3 current, Vector3 target, float maxDistance)
    {
        var d = target - current;
        float len = d.Length();
        return len <= maxDistance || len == 0f ? target : current + d / len * maxDistance;
    }

    /// <summary>Whether two vectors lie within a squared distance of 1e-10, the engine's vector equality.</summary>
    public static bool Approximately(Vector3 a, Vector3 b) => Vector3.DistanceSquared(a, b) < 1e-10f;
    public static bool Approximately(Vector2 a, Vector2 b) => Vector2.DistanceSquared(a, b) < 1e-10f;

    public static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        float sq = normal.LengthSquared();
        // Dividing by the squared length means the normal need not be a unit vector.
        return sq < 1e-15f ? v : v - normal * (Vector3.Dot(v, normal) / sq);
    }

    public static Vector3 ClampMagnitude(Vector3 v, float max) => v.LengthSquared() > max * max ? Vector3.Normalize(v) * max : v;

    public static Vector3 SafeNormalize(Vector3 v) => v.LengthSquared() > 1e-10f ? Vector3.Normalize(v) : Vector3.Zero;
}

/// <summary>Ray casting helpers on System.Numerics planes.</summary>
public static class PlaneExt
{
    /// <summary>Plane through <paramref name="point"/> with <paramref name="normal"/>.</summary>
    public static Plane FromNormalAndPoint(Vector3 normal, Vector3 point)
    {
        var n = Vector3.Normalize(normal);
        // D is chosen so that Dot(n, p) + D is 0 for points on the plane and, n being a unit
        // vector, the signed distance elsewhere.
        return new Plane(n, -Vector3.Dot(n, point));
    }

    public static float GetDistanceToPoint(this Plane p, Vector3 point) => Vector3.Dot(p.Normal, point) + p.D;

    public static bool GetSide(this Plane p, Vector3 point) => p.GetDistanceToPoint(point) > 0f;

    public static Vector3 ClosestPointOnPlane(this Plane p, Vector3 point) => point - p.Normal * p.GetDistanceToPoint(point);

    /// <summary>Distance along the ray to the plane; false when parallel or behind the origin.</summary>
    public static bool Raycast(this Plane p, Ray ray, out float enter)
    {
        float vdot = Vector3.Dot(ray.Direction, p.Normal);
        float ndot = -Vector3.Dot(ray.Origin, p.Normal) - p.D;
        if (MathF.Abs(vdot) < 1e-6f) { enter = 0; return false; }
        // Solves for the point of the ray on the plane. From height 5 straight down to y = 0, vdot
        // is -1 and ndot is -5, so enter is 5. A plane behind the origin still sets a negative
        // enter, though the result is false.
        enter = ndot / vdot;
        return enter > 0f;
    }
}

/// <summary>A ray with a unit direction.</summary>
public readonly struct Ray
{
    public readonly Vector3 Origin;
    public readonly Vector3 Direction;
    /// <summary>
    /// A direction shorter than 1e-5 becomes zero, and Raycast then reports no hit, as for a
    /// parallel ray.
    /// </summary>
    public Ray(Vector3 origin, Vector3 direction) { Origin = origin; Direction = MathEx.SafeNormalize(direction); }
    public Vector3 GetPoint(float distance) => Origin + Direction * distance;
    public override string ToString() => $"Ray({Origin}, {Direction})";
}
