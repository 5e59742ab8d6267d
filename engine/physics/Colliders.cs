using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Kinfold.Engine;

/// <summary>Friction and bounciness of a collider's surface.</summary>
public sealed class PhysicMaterial : EngineObject
{
    public float DynamicFriction { get; set; } = 0.6f;
    public float StaticFriction { get; set; } = 0.6f;
    /// <summary>0 (no bounce) to 1.</summary>
    public float Bounciness { get; set; }
    public PhysicMaterial(string name = "PhysicMaterial") => Name = name;
}

/// <summary>
/// A collision shape. On an object (or under one) with a <see cref="Rigidbody"/> it moves with
/// that body; otherwise it is static. A trigger reports overlaps and pushes nothing.
/// </summary>
public abstract class Collider : GameBehaviour
{
    private bool isTrigger;
    private Vector3 center;
    private PhysicMaterial? material;

    internal RigidBodyShape? shape;
    // Every shape of a collider made of several (a mesh collider's triangles); null for one shape.
    internal RigidBodyShape[]? parts;
    internal Jitter2.Dynamics.RigidBody? owner;
    internal Rigidbody? attached;
    internal bool ownsStaticBody;
    internal Vector3 builtScale;
    internal (Vector3 pos, Quaternion rot) builtLocalPose;
    internal (Vector3 pos, Quaternion rot) staticPose;

    public bool IsTrigger { get => isTrigger; set { isTrigger = value; PhysicsWorld.MarkDirty(this); } }
    /// <summary>Centre of the shape in the object's local space.</summary>
    public Vector3 Center { get => center; set { center = value; PhysicsWorld.MarkDirty(this); } }
    public PhysicMaterial? Material { get => material; set { material = value; PhysicsWorld.MarkDirty(this); } }
    public PhysicMaterial? SharedMaterial { get => Material; set => Material = value; }

    /// <summary>The body this collider moves with, or null when static.</summary>
    public Rigidbody? AttachedRigidbody { get { PhysicsWorld.Sync(); return attached; } }

    /// <summary>World-space box around the shape.</summary>
    public Bounds Bounds
    {
        get
        {
            PhysicsWorld.Sync();
            if (shape == null) return new Bounds(Transform.TransformPoint(center), Vector3.Zero);
            var box = shape.WorldBoundingBox;
            var min = new Vector3(box.Min.X, box.Min.Y, box.Min.Z);
            var max = new Vector3(box.Max.X, box.Max.Y, box.Max.Z);
            if (parts != null)
                foreach (var p in parts)
                {
                    var pb = p.WorldBoundingBox;
                    min = Vector3.Min(min, new Vector3(pb.Min.X, pb.Min.Y, pb.Min.Z));
                    max = Vector3.Max(max, new Vector3(pb.Max.X, pb.Max.Y, pb.Max.Z));
                }
            var b = new Bounds(); b.SetMinMax(min, max);
            return b;
        }
    }

    /// <summary>The Jitter shape in the collider's own frame, sizes already scaled.</summary>
    internal abstract RigidBodyShape BuildShape(Vector3 scale);

    protected override void OnEnable() => PhysicsWorld.MarkDirty(this);
    protected override void OnDisable() => PhysicsWorld.Detach(this);

    internal override void OnClonedInternal()
    {
        base.OnClonedInternal();
        shape = null; parts = null; owner = null; attached = null; ownsStaticBody = false;
    }

    /// <summary>The closest point of this collider's box to <paramref name="point"/>.</summary>
    public Vector3 ClosestPointOnBounds(Vector3 point) => Bounds.ClosestPoint(point);

    /// <summary>Casts a ray against this collider alone.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance)
    {
        PhysicsWorld.Sync();
        hit = default;
        if (shape == null) return false;
        var o = new JVector(ray.Origin.X, ray.Origin.Y, ray.Origin.Z);
        var d = new JVector(ray.Direction.X, ray.Direction.Y, ray.Direction.Z);
        bool found = false;
        float best = maxDistance;
        JVector bestNormal = default;
        foreach (var s in parts ?? new[] { shape })
            if (s.RayCast(o, d, out var n, out var lambda) && lambda <= best) { found = true; best = lambda; bestNormal = n; }
        if (!found) return false;
        hit = new RaycastHit(ray.GetPoint(best), new Vector3(bestNormal.X, bestNormal.Y, bestNormal.Z), best, this);
        return true;
    }
}

public sealed class BoxCollider : Collider
{
    private Vector3 size = Vector3.One;
    public Vector3 Size { get => size; set { size = value; PhysicsWorld.MarkDirty(this); } }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var s = Vector3.Abs(size * scale);
        return new BoxShape(Math.Max(1e-4f, s.X), Math.Max(1e-4f, s.Y), Math.Max(1e-4f, s.Z));
    }
}

public sealed class SphereCollider : Collider
{
    private float radius = 0.5f;
    public float Radius { get => radius; set { radius = value; PhysicsWorld.MarkDirty(this); } }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return new SphereShape(Math.Max(1e-4f, radius * MathF.Max(a.X, MathF.Max(a.Y, a.Z))));
    }
}

/// <summary>
/// A flat surface through the object's origin facing its local +Y, <see cref="Size"/> wide (the
/// generated plane mesh's 10 x 10 by default). Built as a thin box under the surface.
/// </summary>
public sealed class PlaneCollider : Collider
{
    public const float Thickness = 1f;
    private Vector2 size = new(10f, 10f);
    public Vector2 Size { get => size; set { size = value; PhysicsWorld.MarkDirty(this); } }

    internal override RigidBodyShape BuildShape(Vector3 scale)
    {
        var a = Vector3.Abs(scale);
        return new BoxShape(Math.Max(1e-4f, size.X * a.X), Thickness, Math.Max(1e-4f, size.Y * a.Z));
    }

    // The box hangs below the surface, so its centre sits half its thickness down.
    internal Vector3 SurfaceOffset => new(0, -Thickness / 2f, 0);
}

public readonly struct RaycastHit
{
    public RaycastHit(Vector3 point, Vector3 normal, float distance, Collider collider)
    {
        Point = point; Normal = normal; Distance = distance; Collider = collider;
    }

    public Vector3 Point { get; }
    public Vector3 Normal { get; }
    public float Distance { get; }
    public Collider Collider { get; }
    public Rigidbody? Rigidbody => Collider?.AttachedRigidbody;
    public Transform? Transform => Collider?.Transform;
}

public struct ContactPoint
{
    public Vector3 Point;
    public Vector3 Normal;
    public float Separation;
    public Collider ThisCollider;
    public Collider OtherCollider;
}

/// <summary>What an object is told when it starts touching another.</summary>
public sealed class Collision
{
    internal Collision(Collider other, Collider self, Vector3 impulse, Vector3 relativeVelocity, ContactPoint[] contacts)
    {
        Collider = other; ThisCollider = self; Impulse = impulse; RelativeVelocity = relativeVelocity; Contacts = contacts;
    }

    /// <summary>The other collider.</summary>
    public Collider Collider { get; }
    public Collider ThisCollider { get; }
    public Rigidbody? Rigidbody => Collider.AttachedRigidbody;
    public GameObject GameObject => Collider.GameObject;
    public Transform Transform => Collider.Transform;
    /// <summary>The total impulse the contact applied in the step it began (N s), along the contact normal.</summary>
    public Vector3 Impulse { get; }
    public Vector3 RelativeVelocity { get; }
    public ContactPoint[] Contacts { get; }
    public int ContactCount => Contacts.Length;
    public ContactPoint GetContact(int index) => Contacts[index];
}

public abstract partial class GameBehaviour
{
    /// <summary>This object's collider began touching another (raised after the physics step, with its impulse).</summary>
    protected virtual void OnCollisionEnter(Collision collision) { }
    protected virtual void OnCollisionExit(Collision collision) { }
    /// <summary>A trigger and another collider began to overlap.</summary>
    protected virtual void OnTriggerEnter(Collider other) { }
    protected virtual void OnTriggerExit(Collider other) { }

    internal void CallCollision(Collision c, bool enter)
    {
        try { if (enter) OnCollisionEnter(c); else OnCollisionExit(c); }
        catch (Exception e) { Log.Exception(e, this, enter ? "OnCollisionEnter" : "OnCollisionExit"); }
    }

    internal void CallTrigger(Collider other, bool enter)
    {
        try { if (enter) OnTriggerEnter(other); else OnTriggerExit(other); }
        catch (Exception e) { Log.Exception(e, this, enter ? "OnTriggerEnter" : "OnTriggerExit"); }
    }
}
