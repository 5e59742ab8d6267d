using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// The die on the board. A throw replays a recorded throw pose by pose, one pose per physics step,
/// each pose turned by one correcting rotation so that the die comes to rest on the value the game
/// chose; the published index of the recorded throw lets both devices show the same flight. In
/// physics mode (<see cref="NoPaths"/>) the die is thrown by the physics engine instead.
/// The events are listener lists, so a scene's own objects connect to them as code does, and a
/// cloned die gets listeners rebound to its own copies.
/// </summary>
public class DiceScript : GameBehaviour
{
    /// <summary>A bounce, with the collision impulse.</summary>
    public sealed class DiceBounceEvent : UIEvent<float> { }

    private Rigidbody? rb;
    private BoxCollider? boxCollider;

    /// <summary>Throw by physics instead of replaying recorded throws.</summary>
    public bool NoPaths;
    /// <summary>Velocity factor of a physics throw.</summary>
    public float throwForce = 1.2f;
    /// <summary>Lower and upper bound of each torque component of a physics throw.</summary>
    public Vector2 rollingForceRange = new(10, 100);

    /// <summary>A throw starts.</summary>
    public UIEvent RollDiceStart = new();
    /// <summary>A physics throw entered the volume over the board.</summary>
    public UIEvent DiceEnteredBoardBox = new();
    /// <summary>The die hit something, or a replayed step carries a bounce.</summary>
    public DiceBounceEvent DiceBounce = new();
    /// <summary>The throw is over.</summary>
    public UIEvent RollDiceEnd = new();

    /// <summary>Launch points of the throws, index = side.</summary>
    public Transform[] throwLocations = Array.Empty<Transform>();
    /// <summary>The point a physics throw is aimed at, on the board's top.</summary>
    public Transform? boardCenter;
    /// <summary>The trigger volume over the board that slows a physics throw.</summary>
    public Transform? boardBox;

    public int rollWithData = -1;
    private DiceThrowData? data;
    private int keyframe = -1;
    public Quaternion diceRot = Quaternion.Identity;
    // Seeded from the game's random source, so a seeded game picks the same flights.
    private readonly RandomSource random = new(GameRandom.Range(int.MinValue, int.MaxValue));

    public int Turn { get; private set; }
    public bool IsRolling { get; private set; }
    /// <summary>Direction of each face in the die's own space; index = value - 1.</summary>
    public Vector3[] valueDirs = Array.Empty<Vector3>();
    public bool overrideDiceValue;
    private int value;
    // The trigger may report the die entering more than once in a throw; it slows the die once.
    private bool slowed;

    /// <summary>A recorded throw is being replayed.</summary>
    public bool RollFromData => rollWithData != -1;

    /// <summary>A replay (recorded or the drop made for a side without recordings) is under way.</summary>
    public bool IsReplaying => data != null;

    protected override void Awake()
    {
        rb = GetComponent<Rigidbody>();
        boxCollider = GetComponent<BoxCollider>();
        int n = Transform.ChildCount;
        valueDirs = new Vector3[n];
        for (int i = 0; i < n; i++) valueDirs[i] = MathEx.SafeNormalize(Transform.GetChild(i).LocalPosition);
    }

    /// <summary>A random index into side <paramref name="turn"/>'s recorded throws; -1 when it has none.</summary>
    public int GetRandomPath(int turn)
    {
        int n = DiceThrowDataAsset.Instance.GetThrows(turn).Count;
        return n == 0 ? -1 : random.Range(0, n);
    }

    /// <summary>
    /// Replays recorded throw <paramref name="path"/> of side <paramref name="turn"/> so that it ends
    /// showing <paramref name="value"/>. A path this device lacks falls back to a random throw of
    /// the side; a side without recordings gets a short drop made here, so the turn goes on.
    /// </summary>
    public void Roll(int turn, int value, int path)
    {
        keyframe = -1;
        Turn = turn;
        if (path == -1 && NoPaths)
        {
            Roll(turn);
            return;
        }
        var throws = DiceThrowDataAsset.Instance.GetThrows(turn);
        if (path < 0 || path >= throws.Count) path = GetRandomPath(turn);
        if (value is < 1 or > 6)
        {
            Log.Error($"DiceScript: value {value} is not a face of the die; showing a random one", this);
            value = random.Range(1, 7);
        }
        rollWithData = path;
        // A recording added while the game runs may hold no pose yet: the made drop stands in.
        data = path >= 0 && throws[path].keyframes.Count > 0 ? throws[path] : DiceDrop.Make(this, turn, value, random);

        rb?.Sleep();
        if (boxCollider != null) boxCollider.Enabled = false;
        var first = data.keyframes[0];
        Transform.SetPositionAndRotation(first.pos, first.rot);

        diceRot = Quaternion.Identity;
        if (valueDirs.Length >= 6 && data.value is >= 1 and <= 6)
            diceRot = MathEx.FromToRotation(valueDirs[value - 1], valueDirs[data.value - 1]);
        Transform.LocalRotation = Transform.LocalRotation * diceRot;

        this.value = value;
        overrideDiceValue = true;
        RollDiceStart.Invoke();
    }

    /// <summary>A physics throw from side <paramref name="turn"/>'s launch point towards the board centre.</summary>
    public void Roll(int turn)
    {
        Turn = turn;
        IsRolling = true;
        slowed = false;
        float a = GameRandom.Range(rollingForceRange.X, rollingForceRange.Y);
        float b = GameRandom.Range(rollingForceRange.X, rollingForceRange.Y);
        float c = GameRandom.Range(rollingForceRange.X, rollingForceRange.Y);
        var from = LaunchPoint(turn)?.Position ?? Transform.Position;
        if (boxCollider != null) boxCollider.Enabled = true;
        rb?.WakeUp();
        if (rb != null) rb.Position = from; else Transform.Position = from;
        Transform.LocalRotation = Quaternion.Identity;
        if (rb != null)
        {
            rb.Rotation = Transform.Rotation;
            rb.AngularVelocity = Vector3.Zero;
            var target = boardCenter != null ? boardCenter.Position : from;
            rb.Velocity = (target - from) * throwForce;
            rb.AddTorque(new Vector3(a, b, c));
        }
        RollDiceStart.Invoke();
    }

    /// <summary>The launch point of a side: side 0's for 0, side 1's for any other value; none when the scene gives none.</summary>
    public Transform? LaunchPoint(int turn)
    {
        int i = turn == 0 ? 0 : 1;
        if (i < throwLocations.Length && throwLocations[i] != null) return throwLocations[i];
        return throwLocations.Length > 0 ? throwLocations[0] : null;
    }

    /// <summary>Half the die's edge in world units, from its box collider.</summary>
    public float HalfSize
    {
        get
        {
            var size = boxCollider != null ? boxCollider.Size : Vector3.One;
            var scale = Vector3.Abs(Transform.LossyScale);
            return MathF.Max(size.X * scale.X, MathF.Max(size.Y * scale.Y, size.Z * scale.Z)) / 2f;
        }
    }

    protected override void FixedUpdate()
    {
        if (data != null)
        {
            StepReplay(data);
            return;
        }
        if (IsRolling && rb != null && rb.IsSleeping())
        {
            IsRolling = false;
            RollDiceEnd.Invoke();
        }
    }

    private void StepReplay(DiceThrowData throwData)
    {
        keyframe++;
        if (keyframe < throwData.keyframes.Count)
        {
            var k = throwData.keyframes[keyframe];
            Transform.SetPositionAndRotation(k.pos, k.rot);
            Transform.LocalRotation = Transform.LocalRotation * diceRot;
            if (k.bounce > 0) DiceBounce.Invoke(k.bounce);
            rb?.Sleep();
            return;
        }
        if (boxCollider != null) boxCollider.Enabled = true;
        rollWithData = -1;
        data = null;
        keyframe = -1;
        RollDiceEnd.Invoke();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        if (boardBox == null || other.Transform != boardBox || !IsRolling || slowed) return;
        slowed = true;
        if (rb != null) rb.Velocity *= 0.25f;
        DiceEnteredBoardBox.Invoke();
    }

    protected override void OnCollisionEnter(Collision collision) => DiceBounce.Invoke(collision.Impulse.Length());

    /// <summary>
    /// The forced value of the last replayed throw, once; otherwise the face whose child stands
    /// highest (the earlier child on equal heights), 0 for a die without children.
    /// </summary>
    public int GetValue()
    {
        if (overrideDiceValue)
        {
            overrideDiceValue = false;
            return value;
        }
        int best = -1;
        float height = float.NegativeInfinity;
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            float y = Transform.GetChild(i).Position.Y;
            if (y > height) { height = y; best = i; }
        }
        return best + 1;
    }

    /// <summary>Forces the value that <see cref="GetValue"/> reports next.</summary>
    public void SetValue(int v)
    {
        value = v;
        overrideDiceValue = true;
    }
}
