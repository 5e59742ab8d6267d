using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// A short throw made in code, for a side of the board without recorded throws: the die falls
/// from the side's launch point onto the board near its centre, hops three times lower each time,
/// slides a little and rests flat with the chosen face up. It is replayed like a recorded throw.
/// </summary>
public static class DiceDrop
{
    private static readonly (float share, float time, float height, float impulse)[] Hops =
    {
        (0.62f, 0.5f, 0f, 3.2f),
        (0.84f, 0.34f, 0.55f, 1.7f),
        (0.95f, 0.24f, 0.22f, 0.8f),
        (0.99f, 0.14f, 0.07f, 0.3f),
    };
    private const float SlideTime = 0.2f, HoldTime = 0.1f;

    /// <summary>The drop of <paramref name="die"/> from side <paramref name="turn"/> ending on <paramref name="value"/>.</summary>
    public static DiceThrowData Make(DiceScript die, int turn, int value, RandomSource random)
    {
        float half = die.HalfSize;
        var from = die.LaunchPoint(turn)?.Position ?? die.Transform.Position + new Vector3(0, 3, 0);
        var centre = die.boardCenter != null ? die.boardCenter.Position : new Vector3(from.X, from.Y - 3, from.Z);
        float surface = centre.Y;
        var rest = new Vector3(centre.X + random.Range(-0.6f, 0.6f), surface + half, centre.Z + random.Range(-0.6f, 0.6f));

        var up = Vector3.UnitY;
        var yaw = Quaternion.CreateFromAxisAngle(up, random.Range(0f, MathF.Tau));
        var dirs = die.valueDirs;
        var final = dirs.Length >= 6 ? yaw * MathEx.FromToRotation(dirs[value - 1], up) : yaw;
        var axis = random.OnUnitSphere;
        float turns = random.Range(2.5f, 3.5f) * MathF.Tau;
        float tumbleTime = Hops.Sum(h => h.time);

        var result = new DiceThrowData { value = value };
        float step = Time.FixedDeltaTime, t = 0;
        var start = from;
        foreach (var (share, time, height, impulse) in Hops)
        {
            var land = Vector3.Lerp(from, rest, share) with { Y = rest.Y };
            int steps = Math.Max(1, (int)MathF.Round(time / step));
            for (int s = 0; s < steps; s++, t += step)
            {
                float u = (float)s / steps;
                // The first segment falls from the launch point; the others are hops off the board.
                var p = Vector3.Lerp(start, land, u);
                p.Y = height == 0 ? MathEx.LerpUnclamped(start.Y, land.Y, u * u) : land.Y + 4 * height * u * (1 - u);
                Add(result, p, Spin(final, axis, turns, t / tumbleTime), 0, surface, half);
            }
            start = land;
            Add(result, land, Spin(final, axis, turns, t / tumbleTime), impulse, surface, half);
            t += step;
        }
        int slide = (int)MathF.Round(SlideTime / step);
        for (int s = 1; s <= slide; s++)
            Add(result, Vector3.Lerp(start, rest, MathEx.SmoothStep(0, 1, (float)s / slide)), final, 0, surface, half);
        for (int s = 0; s < (int)MathF.Round(HoldTime / step); s++) Add(result, rest, final, 0, surface, half);
        return result;
    }

    // The tumble slows to a stop on the final pose as the hops end.
    private static Quaternion Spin(Quaternion final, Vector3 axis, float turns, float share)
    {
        float left = 1 - MathEx.Clamp01(share);
        return Quaternion.Normalize(final * Quaternion.CreateFromAxisAngle(axis, turns * left * left));
    }

    // A tilted die is lifted so that no corner dips below the board.
    private static void Add(DiceThrowData data, Vector3 pos, Quaternion rot, float bounce, float surface, float half)
    {
        var m = Matrix4x4.CreateFromQuaternion(rot);
        float below = half * (MathF.Abs(m.M12) + MathF.Abs(m.M22) + MathF.Abs(m.M32));
        if (pos.Y < surface + below) pos.Y = surface + below;
        data.keyframes.Add(new DiceThrowKeyFrame(pos, rot, bounce));
    }
}
