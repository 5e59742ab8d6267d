/*
 * Keeps the settings of a physics object in fields and mirrors them onto a Jitter body that exists
 * only part of the time. Enabling marks the object dirty in PhysicsWorld, and disabling detaches
 * it. ConfigureBody loads the stored settings into a body, and KeepState saves the velocities back
 * into the fields. Property setters write the field or transform first and the body only if there
 * is one, while forces, torques and sleep calls run PhysicsWorld.Sync first and then still check
 * for a missing body.
 */
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kinfold.Engine;

public enum ForceMode { Force, Acceleration, Impulse, VelocityChange }
public enum CollisionDetectionMode { Discrete, Continuous }

/// <summary>
/// Moves its object by physics: mass, drag, velocities, gravity, forces and torques, sleep.
/// The colliders on the object and its children move with it. Kinematic bodies follow their
/// transform and push others.
/// </summary>
public sealed class Rigidbody : GameBehaviour
{
    private float mass = 1f, drag, angularDrag = 0.05f;
    private bool useGravity = true, isKinematic;
    private Vector3 velocity, angularVelocity;
    private CollisionDetectionMode detection;
    internal RigidBody? body;
    /// <summary>
    /// The pose that the Position and Rotation setters last gave to both transform and body; code
    /// that moves both must keep it in step.
    /// </summary>
    internal (Vector3 pos, Quaternion rot) written;
    internal List<Collider> colliders = new();

    public float Mass
    {
        get => mass;
        // The floor turns zero or negative masses into 0.0001, so the division by mass in AddForce
        // stays finite.
        set { mass = Math.Max(1e-4f, value); if (body != null) PhysicsWorld.UpdateMass(this); }
    }

    /// <summary>Linear drag per second (0: none).</summary>
    public float Drag { get => drag; set { drag = Math.Max(0, value); ApplyDamping(); } }
    public float AngularDrag { get => angularDrag; set { angularDrag = Math.Max(0, value); ApplyDamping(); } }

    public bool UseGravity { get => useGravity; set { useGravity = value; if (body != null) body.AffectedByGravity = value; } }

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            isKinematic = value;
            if (body != null) body.MotionType = value ? MotionType.Kinematic : MotionType.Dynamic;
            // A body turned dynamic again gets its mass from the field once more, after the motion
            // type has changed.
            if (body != null && !value) PhysicsWorld.UpdateMass(this);
        }
    }

    public CollisionDetectionMode CollisionDetectionMode
    {
        get => detection;
        set { detection = value; if (body != null) body.EnableCcd = value == CollisionDetectionMode.Continuous; }
    }

    public Vector3 Velocity
    {
        get => body != null ? ToV(body.Velocity) : velocity;
        // Only a nonzero velocity asks for a wake-up, so zeroing a resting body does not request
        // one here.
        set { velocity = value; if (body != null) { body.Velocity = ToJ(value); if (value != Vector3.Zero) body.SetActivationState(true); } }
    }

    /// <summary>Radians per second about each world axis.</summary>
    public Vector3 AngularVelocity
    {
        get => body != null ? ToV(body.AngularVelocity) : angularVelocity;
        set { angularVelocity = value; if (body != null) { body.AngularVelocity = ToJ(value); if (value != Vector3.Zero) body.SetActivationState(true); } }
    }

    public Vector3 Position
    {
        get => body != null ? ToV(body.Position) : Transform.Position;
        set { Transform.Position = value; if (body != null) { body.Position = ToJ(value); written.pos = value; } }
    }

    public Quaternion Rotation
    {
        get => body != null ? ToQ(body.Orientation) : Transform.Rotation;
        // The record is read back from the transform, so it equals what the transform reports even
        // where that differs slightly from the value assigned.
        set { Transform.Rotation = value; if (body != null) { body.Orientation = ToJ(value); written.rot = Transform.Rotation; } }
    }

    /// <summary>Below this speed (m/s and rad/s) for a second the body may fall asleep.</summary>
    public float SleepThreshold { get; set; } = 0.05f;

    /// <summary>
    /// Places the body at once through the Position setter; no velocity is derived from the
    /// distance covered.
    /// </summary>
    public void MovePosition(Vector3 position) => Position = position;
    public void MoveRotation(Quaternion rotation) => Rotation = rotation;

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        PhysicsWorld.Sync();
        if (body == null || isKinematic) return;
        switch (mode)
        {
            // With mass 2 and a vector of length 10, Force adds 10 to the accumulated force and
            // Acceleration adds 20, while Impulse changes velocity at once by 5 and VelocityChange
            // by 10.
            case ForceMode.Force: body.Force += ToJ(force); break;
            case ForceMode.Acceleration: body.Force += ToJ(force * mass); break;
            case ForceMode.Impulse: body.Velocity += ToJ(force / mass); break;
            case ForceMode.VelocityChange: body.Velocity += ToJ(force); break;
        }
        body.SetActivationState(true);
    }

    public void AddForceAtPosition(Vector3 force, Vector3 position, ForceMode mode = ForceMode.Force)
    {
        var arm = position - Position;
        AddForce(force, mode);
        // The torque is arm cross force: an arm of (1,0,0) and a force of (0,10,0) give (0,0,10).
        // A force through Position gives none.
        AddTorque(Vector3.Cross(arm, force), mode);
    }

    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        PhysicsWorld.Sync();
        if (body == null || isKinematic) return;
        var t = ToJ(torque);
        switch (mode)
        {
            case ForceMode.Force: body.Torque += t; break;
            // Multiplying by the inertia cancels the inverse inertia applied when torque becomes
            // angular acceleration, so the turn rate does not depend on mass or shape.
            case ForceMode.Acceleration: body.Torque += JVector.Transform(t, InertiaOf(body)) ; break;
            case ForceMode.Impulse: body.AngularVelocity += JVector.Transform(t, body.InverseInertia); break;
            case ForceMode.VelocityChange: body.AngularVelocity += t; break;
        }
        body.SetActivationState(true);
    }

    private static JSymmetricMatrix InertiaOf(RigidBody b)
    {
        JSymmetricMatrix.Inverse(b.InverseInertia, out var inertia);
        return inertia;
    }

    public void Sleep()
    {
        PhysicsWorld.Sync();
        if (body == null) return;
        body.Velocity = JVector.Zero;
        body.AngularVelocity = JVector.Zero;
        body.SetActivationState(false);
        // Jitter changes activation at the next step; until then the request is the answer.
        requestedAwake = false;
    }

    /// <summary>
    /// Null means no request is pending, and IsSleeping then reads the body's own activity;
    /// otherwise this value overrides it.
    /// </summary>
    internal bool? requestedAwake;

    public void WakeUp()
    {
        PhysicsWorld.Sync();
        if (body != null) requestedAwake = true;
        body?.SetActivationState(true);
    }

    /// <summary>
    /// Without a body the answer is false, even for a disabled object.
    /// </summary>
    public bool IsSleeping() { PhysicsWorld.Sync(); return body != null && (requestedAwake.HasValue ? !requestedAwake.Value : !body.IsActive); }

    /// <summary>
    /// The factors depend on the fixed step length at the time of the call, so a changed step needs
    /// another call.
    /// </summary>
    internal void ApplyDamping()
    {
        if (body == null) return;
        float dt = Time.FixedDeltaTime;
        // Jitter damps once a step, v *= 1 - d; this d makes that v' = -drag v over the step.
        float lin = MathEx.Clamp(1f - 1f / (1f + drag * dt), 0f, 1f);
        // An angular drag of 5 with a step of 0.02 gives 1 - 1/1.1, about 0.091, so a spin of 11
        // drops to 10. Large drags approach 1 without reversing the spin.
        float ang = MathEx.Clamp(1f - 1f / (1f + angularDrag * dt), 0f, 1f);
        body.Damping = (lin, ang);
    }

    internal void ConfigureBody()
    {
        if (body == null) return;
        body.AffectedByGravity = useGravity;
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        body.EnableCcd = detection == CollisionDetectionMode.Continuous;
        body.Velocity = ToJ(velocity);
        body.AngularVelocity = ToJ(angularVelocity);
        body.DeactivationThreshold = (SleepThreshold, SleepThreshold);
        ApplyDamping();
    }

    // Velocities set before the body existed are kept for it; afterwards the body holds them.
    internal void KeepState()
    {
        // Forces and simulation change only the body's velocities, so this must run before a body
        // is given up, or ConfigureBody would restore old ones.
        if (body == null) return;
        velocity = ToV(body.Velocity);
        angularVelocity = ToV(body.AngularVelocity);
    }

    protected override void OnEnable() => PhysicsWorld.MarkDirty(this);
    protected override void OnDisable() => PhysicsWorld.Detach(this);

    internal override void OnClonedInternal()
    {
        base.OnClonedInternal();
        // A body or collider list still shared with the source would let changes to the clone act
        // on the source.
        body = null;
        colliders = new List<Collider>();
    }

    internal static JVector ToJ(Vector3 v) => new(v.X, v.Y, v.Z);
    internal static Vector3 ToV(JVector v) => new(v.X, v.Y, v.Z);
    internal static JQuaternion ToJ(Quaternion q) => new(q.X, q.Y, q.Z, q.W);
    internal static Quaternion ToQ(JQuaternion q) => new(q.X, q.Y, q.Z, q.W);
}
