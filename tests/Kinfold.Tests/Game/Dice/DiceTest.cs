using Kinfold.Engine;

namespace Kinfold.Tests.Game.Dice;

/// <summary>
/// A headless world stepping one physics step per frame, a die of the game's model, and
/// recorded throws made to order. The recorded throws are restored afterwards.
/// </summary>
public abstract class DiceTest : Foundation.FoundationTest
{
    protected const float Step = Time.DefaultFixedDeltaTime;
    protected static readonly float Half = DiceModel.Size / 2;

    protected DiceTest()
    {
        Host.FrameStep = Step;
        Host.Start();
        DiceThrowDataAsset.Instance = new DiceThrowDataAsset();
    }

    public override void Dispose()
    {
        DiceThrowDataAsset.Instance = null!;
        base.Dispose();
    }

    protected static DiceThrowDataAsset Throws => DiceThrowDataAsset.Instance;

    /// <summary>A die on its own, with recorded-throw places of the board layout.</summary>
    protected static DiceScript NewDie()
    {
        var die = DiceBoard.CreateDie(sounds: false);
        return die;
    }

    /// <summary>
    /// A throw of <paramref name="frames"/> keyframes from high up, tumbling, down to rest on the
    /// plane y = 0 with face <paramref name="value"/> up, turned <paramref name="yaw"/> degrees.
    /// Keyframes whose index is in <paramref name="bounces"/> carry an impulse.
    /// </summary>
    protected static DiceThrowData Recorded(int value, int frames = 8, float yaw = 30, Vector3? start = null, params int[] bounces)
    {
        var rest = MathEx.Euler(0, yaw, 0) * MathEx.FromToRotation(DiceModel.FaceAxes[value - 1], Vector3.UnitY);
        var from = start ?? new Vector3(2, 3, -1);
        var to = new Vector3(0, Half, 0);
        var t = new DiceThrowData { value = value };
        for (int i = 0; i < frames; i++)
        {
            float u = Math.Min(1f, i / (frames * 0.6f));
            var rot = u >= 1 ? rest : Quaternion.Normalize(rest * Quaternion.CreateFromAxisAngle(Vector3.Normalize(new Vector3(1, 2, 3)), 4 * (1 - u)));
            // Lifted while it tumbles, as a real die is, so no corner dips below the plane.
            var pos = Vector3.Lerp(from, to, u) + new Vector3(0, u >= 1 ? 0 : Half, 0);
            t.keyframes.Add(new DiceThrowKeyFrame(pos, rot, bounces.Contains(i) ? 1.5f : 0));
        }
        return t;
    }

    /// <summary>Steps until the die's throw ends; the number of physics steps it took.</summary>
    protected int RunThrow(DiceScript die, int maxSteps = 1000)
    {
        bool ended = false;
        void End() => ended = true;
        die.RollDiceEnd.AddListener(End);
        int steps = 0;
        while (!ended && steps < maxSteps) { Host.Step(); steps++; }
        die.RollDiceEnd.RemoveListener(End);
        Assert.True(ended, "the throw did not end");
        return steps;
    }

    /// <summary>The lowest of the die's eight corners.</summary>
    protected static float LowestCorner(Transform die)
    {
        float low = float.MaxValue;
        for (int i = 0; i < 8; i++)
        {
            var c = new Vector3((i & 1) == 0 ? -Half : Half, (i & 2) == 0 ? -Half : Half, (i & 4) == 0 ? -Half : Half);
            low = MathF.Min(low, Vector3.Transform(c, die.Rotation).Y + die.Position.Y);
        }
        return low;
    }

    /// <summary>Counts the die's events.</summary>
    protected sealed class EventLog
    {
        public int Starts, Ends, Entered;
        public readonly List<float> Bounces = new();

        public EventLog(DiceScript die)
        {
            die.RollDiceStart.AddListener(() => Starts++);
            die.RollDiceEnd.AddListener(() => Ends++);
            die.DiceEnteredBoardBox.AddListener(() => Entered++);
            die.DiceBounce.AddListener(Bounces.Add);
        }
    }
}
