using JWorld = Jitter2.World;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Kinfold.Engine;

public enum QueryTriggerInteraction { UseGlobal, Ignore, Collide }

/// <summary>Scene queries and settings of the physics world.</summary>
public static class Physics
{
    public const int IgnoreRaycastLayer = 2;
    public const int DefaultRaycastLayers = ~(1 << IgnoreRaycastLayer);
    public const int AllLayers = ~0;

    public static Vector3 Gravity { get; set; } = new(0, -9.81f, 0);
    public static bool QueriesHitTriggers { get; set; } = true;
    /// <summary>Off: the fixed step does not move the world; call <see cref="Simulate"/>.</summary>
    public static bool AutoSimulation { get; set; } = true;

    /// <summary>The nearest collider hit within <paramref name="maxDistance"/>.</summary>
    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => PhysicsWorld.Raycast(ray, out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, out RaycastHit hit, float maxDistance = float.PositiveInfinity,
        int layerMask = DefaultRaycastLayers, QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => Raycast(new Ray(origin, direction), out hit, maxDistance, layerMask, triggers);

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers)
        => Raycast(new Ray(origin, direction), out _, maxDistance, layerMask);

    /// <summary>Every collider the ray meets, nearest first.</summary>
    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance = float.PositiveInfinity, int layerMask = DefaultRaycastLayers,
        QueryTriggerInteraction triggers = QueryTriggerInteraction.UseGlobal)
        => PhysicsWorld.RaycastAll(ray, maxDistance, layerMask, triggers);

    /// <summary>Advances the physics world by <paramref name="step"/> seconds now.</summary>
    public static void Simulate(float step) => PhysicsWorld.Step(step);

    public static void SyncTransforms() => PhysicsWorld.Sync();
}

/// <summary>
/// The Jitter2 world, stepped single-threaded in the engine's fixed step so that every event is
/// raised on the main thread. Jitter has no triggers of its own: a narrow-phase filter records
/// overlaps that involve a trigger and drops their contacts. Impulses are only known once the
/// step has solved, so collision events are raised after it.
/// </summary>
internal static class PhysicsWorld
{
    public const int Substeps = 2;
    private static JWorld? world;
    private static bool installed;
    private static readonly HashSet<Collider> dirtyColliders = new();
    private static readonly HashSet<Rigidbody> dirtyBodies = new();
    private static readonly List<Collider> statics = new();
    private static readonly List<Rigidbody> bodies = new();
    private static readonly Dictionary<RigidBodyShape, Collider> shapeOwners = new();
    private static readonly Dictionary<ulong, Collider> shapeIds = new();
    private static readonly List<Arbiter> begun = new();
    private static readonly List<(Collider a, Collider b)> ended = new();
    private static HashSet<(Collider, Collider)> overlaps = new();
    private static HashSet<(Collider, Collider)> overlapsNow = new();
    private static readonly Dictionary<Arbiter, Vector3> relativeVelocities = new();
    private static readonly Dictionary<Arbiter, float> impulses = new();

    private static JWorld W
    {
        get
        {
            if (world != null) return world;
            Install();
            world = new JWorld { SubstepCount = Substeps, NarrowPhaseFilter = new TriggerFilter() };
            world.PostSubStep += _ => AccumulateImpulses();
            world.AllowDeactivation = true;
            return world;
        }
    }

    private static void Install()
    {
        if (installed) return;
        installed = true;
        EngineLoop.FixedStepped += () => { if (Physics.AutoSimulation && world != null) Step(Time.FixedDeltaTime); };
        World.Resetting += Reset;
    }

    private static void Reset()
    {
        world?.Dispose();
        world = null;
        dirtyColliders.Clear(); dirtyBodies.Clear(); statics.Clear(); bodies.Clear();
        shapeOwners.Clear(); shapeIds.Clear(); begun.Clear(); ended.Clear(); overlaps.Clear(); overlapsNow.Clear(); relativeVelocities.Clear(); impulses.Clear();
        Physics.Gravity = new Vector3(0, -9.81f, 0);
        Physics.QueriesHitTriggers = true;
        Physics.AutoSimulation = true;
    }

    public static void MarkDirty(Collider c)
    {
        _ = W;
        if (c.IsActiveAndEnabled) dirtyColliders.Add(c);
    }

    public static void MarkDirty(Rigidbody r)
    {
        _ = W;
        dirtyBodies.Add(r);
        // Colliders that were static under this object now move with it.
        foreach (var c in r.GetComponentsInChildren<Collider>()) if (c.IsActiveAndEnabled) dirtyColliders.Add(c);
    }

    public static void Detach(Collider c)
    {
        dirtyColliders.Remove(c);
        RemoveShape(c);
    }

    public static void Detach(Rigidbody r)
    {
        dirtyBodies.Remove(r);
        if (r.body == null) return;
        r.KeepState();
        foreach (var c in r.colliders.ToArray())
        {
            RemoveShape(c);
            if (c.IsActiveAndEnabled && !c.destroyed) dirtyColliders.Add(c);
        }
        r.colliders.Clear();
        foreach (var a in r.body.Contacts.ToArray()) ForgetContact(a);
        world?.Remove(r.body);
        r.body = null;
        bodies.Remove(r);
    }

    /// <summary>Takes the collider's shape out of the world; <paramref name="rebuilding"/> keeps its trigger overlaps, which the next step checks again.</summary>
    private static void RemoveShape(Collider c, bool rebuilding = false)
    {
        if (c.shape != null && c.owner != null) EndContactsOf(c);
        if (c.shape != null) { shapeOwners.Remove(c.shape); shapeIds.Remove(c.shape.ShapeId); }
        if (c.parts != null) foreach (var s in c.parts) { shapeOwners.Remove(s); shapeIds.Remove(s.ShapeId); }
        if (c.owner != null && world != null)
        {
            if (c.ownsStaticBody) { world.Remove(c.owner); statics.Remove(c); }
            else if (c.shape != null && c.owner.Shapes.Contains(c.shape))
            {
                c.owner.RemoveShape(c.shape, MassInertiaUpdateMode.Preserve);
                if (c.attached != null) { c.attached.colliders.Remove(c); UpdateMass(c.attached); }
            }
        }
        if (!rebuilding)
        {
            // Removed while this step's triggers are being raised: its pairs must not enter or exit again.
            overlapsNow.RemoveWhere(p => p.Item1 == c || p.Item2 == c);
            foreach (var pair in overlaps.Where(p => p.Item1 == c || p.Item2 == c).ToArray())
            {
                overlaps.Remove(pair);
                RaiseTrigger(pair.Item1, pair.Item2, false);
            }
        }
        c.shape = null; c.parts = null; c.owner = null; c.attached = null; c.ownsStaticBody = false;
    }

    // Jitter drops a removed shape's contacts without ending them: the other side still hears the
    // exit of a contact it was told began (one that has not been reported is just forgotten).
    private static void EndContactsOf(Collider c)
    {
        foreach (var a in c.owner!.Contacts.ToArray())
        {
            var (ca, cb) = CollidersOf(a);
            if (ca == null || cb == null || (ca != c && cb != c)) continue;
            if (begun.Contains(a)) { ForgetContact(a); continue; }
            if (!ended.Contains((ca, cb))) ended.Add((ca, cb));
        }
    }

    private static void ForgetContact(Arbiter a) { begun.Remove(a); relativeVelocities.Remove(a); impulses.Remove(a); }

    // The solver's impulses are those of the last substep only: new contacts sum theirs over the step.
    private static void AccumulateImpulses()
    {
        foreach (var a in begun)
        {
            if (a.Handle.IsZero) continue;
            ref var cd = ref a.Handle.Data;
            float sum = 0;
            if ((cd.UsageMask & ContactData.MaskContact0) != 0) sum += cd.Contact0.Impulse;
            if ((cd.UsageMask & ContactData.MaskContact1) != 0) sum += cd.Contact1.Impulse;
            if ((cd.UsageMask & ContactData.MaskContact2) != 0) sum += cd.Contact2.Impulse;
            if ((cd.UsageMask & ContactData.MaskContact3) != 0) sum += cd.Contact3.Impulse;
            impulses[a] = impulses.GetValueOrDefault(a) + sum;
        }
    }

    public static void UpdateMass(Rigidbody r)
    {
        if (r.body == null) return;
        if (r.body.Shapes.Count == 0 || r.IsKinematic) return;
        try { r.body.SetMassInertia(r.Mass); }
        catch (Exception e) { Log.Exception(e, r, "rigid body mass"); }
    }

    /// <summary>Brings the Jitter world up to date with the scene: new parts, moved statics, user-moved bodies.</summary>
    public static void Sync()
    {
        if (world == null) return;
        foreach (var r in dirtyBodies.ToArray())
        {
            if (r.destroyed || !r.IsActiveAndEnabled || r.body != null) continue;
            r.body = world.CreateRigidBody();
            r.body.Tag = r;
            r.body.Position = Rigidbody.ToJ(r.Transform.Position);
            r.body.Orientation = Rigidbody.ToJ(r.Transform.Rotation);
            r.written = (r.Transform.Position, r.Transform.Rotation);
            r.ConfigureBody();
            r.body.BeginCollide += OnBegin;
            r.body.EndCollide += OnEnd;
            bodies.Add(r);
        }
        dirtyBodies.Clear();
        if (dirtyColliders.Count > 0)
        {
            foreach (var c in dirtyColliders.ToArray()) if (!c.destroyed && c.IsActiveAndEnabled) Attach(c);
            dirtyColliders.Clear();
        }
        foreach (var c in statics)
        {
            var t = c.Transform;
            if (t.LossyScale != c.builtScale || (c is MeshCollider mc && mc.MeshChanged)) { dirtyColliders.Add(c); continue; }
            var pose = (t.Position, t.Rotation);
            if (pose != c.staticPose) PlaceStatic(c);
        }
        // A body's collider scaled or moved against the body by code (a clip, say) is rebuilt.
        foreach (var r in bodies)
            foreach (var c in r.colliders)
                if (ShapeMoved(c, r)) dirtyColliders.Add(c);
        if (dirtyColliders.Count > 0)
        {
            foreach (var c in dirtyColliders.ToArray()) if (!c.destroyed && c.IsActiveAndEnabled) Attach(c);
            dirtyColliders.Clear();
        }
        foreach (var r in bodies)
        {
            var b = r.body!;
            var t = r.Transform;
            if (r.IsKinematic || t.Position != r.written.pos || t.Rotation != r.written.rot)
            {
                // Moved by code (or kinematic): the body follows the transform.
                if (Rigidbody.ToV(b.Position) != t.Position) b.Position = Rigidbody.ToJ(t.Position);
                if (Rigidbody.ToQ(b.Orientation) != t.Rotation) b.Orientation = Rigidbody.ToJ(t.Rotation);
                r.written = (t.Position, t.Rotation);
            }
        }
    }

    private static void Attach(Collider c)
    {
        RemoveShape(c, rebuilding: true);
        if (c is MeshCollider mesh) { AttachMesh(mesh); return; }
        var rb = c.GetComponentInParent<Rigidbody>();
        if (rb != null && (!rb.IsActiveAndEnabled || rb.body == null)) rb = rb.IsActiveAndEnabled ? rb : null;
        if (rb != null && rb.body == null) { dirtyBodies.Add(rb); SyncBodiesOnly(); }
        var t = c.Transform;
        var scale = t.LossyScale;
        RigidBodyShape shape;
        try { shape = c.BuildShape(scale); }
        catch (Exception e) { Log.Exception(e, c, "collider shape"); return; }
        var centre = c.Center * scale + (c is PlaneCollider p ? p.SurfaceOffset : Vector3.Zero);
        c.builtScale = scale;
        if (rb?.body is { } body)
        {
            var (relPos, relRot) = RelativePose(c, rb);
            c.builtLocalPose = (relPos, relRot);
            var offset = relPos + Vector3.Transform(centre, relRot);
            if (offset.LengthSquared() > 1e-12f || !MathEx.Approximately(MathEx.Angle(relRot, Quaternion.Identity), 0))
            {
                var m = JMatrix.CreateFromQuaternion(Rigidbody.ToJ(relRot));
                shape = new TransformedShape(shape, Rigidbody.ToJ(offset), m);
            }
            body.AddShape(shape, MassInertiaUpdateMode.Preserve);
            c.owner = body;
            c.attached = rb;
            rb.colliders.Add(c);
            ApplyMaterial(body, c);
            UpdateMass(rb);
        }
        else
        {
            if (centre != Vector3.Zero) shape = new TransformedShape(shape, Rigidbody.ToJ(centre));
            var sb = W.CreateRigidBody();
            // Jitter never pairs a kinematic body with a static one, so a static trigger is a
            // dynamic body that nothing moves (the trigger filter drops its contacts) and that
            // sleeps: a kinematic body moved by code still enters it.
            if (c.IsTrigger) sb.AffectedByGravity = false;
            else sb.MotionType = MotionType.Static;
            sb.AddShape(shape, MassInertiaUpdateMode.Preserve);
            OwnStatic(c, sb);
        }
        c.shape = shape;
        shapeOwners[shape] = c;
        shapeIds[shape.ShapeId] = c;
    }

    // A static body of its own holding one triangle shape per triangle, also under a rigid body.
    private static void AttachMesh(MeshCollider c)
    {
        var scale = c.Transform.LossyScale;
        c.builtScale = scale;
        TriangleShape[] triangles;
        try { triangles = c.BuildTriangles(scale); }
        catch (Exception e) { Log.Exception(e, c, "mesh collider triangles"); return; }
        if (!c.warnedBody && c.GetComponentInParent<Rigidbody>() is { IsActiveAndEnabled: true })
        {
            c.warnedBody = true;
            Log.Warning($"Mesh collider {c.Name} is under a rigid body; mesh colliders stay where they are placed", c);
        }
        var sb = W.CreateRigidBody();
        sb.MotionType = MotionType.Static;
        if (triangles.Length > 0) sb.AddShapes(triangles, MassInertiaUpdateMode.Preserve);
        OwnStatic(c, sb);
        c.parts = triangles;
        c.shape = triangles.Length > 0 ? triangles[0] : null;
        foreach (var s in triangles) { shapeOwners[s] = c; shapeIds[s.ShapeId] = c; }
    }

    // The collider's own static body, placed where its object is.
    private static void OwnStatic(Collider c, RigidBody sb)
    {
        c.owner = sb;
        c.ownsStaticBody = true;
        ApplyMaterial(sb, c);
        statics.Add(c);
        PlaceStatic(c);
    }

    // Pose of the collider relative to the body, in world units: Jitter's body has no scale.
    private static (Vector3 pos, Quaternion rot) RelativePose(Collider c, Rigidbody rb)
    {
        var b = rb.Transform;
        var rel = c.Transform.LocalToWorldMatrix * Matrix4x4.CreateTranslation(-b.Position) * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(b.Rotation));
        Matrix4x4.Decompose(rel, out _, out var rot, out var pos);
        return (pos, rot);
    }

    // With some slack: the body's own moves leave rounding noise in the relative pose.
    private static bool ShapeMoved(Collider c, Rigidbody rb)
    {
        var scale = c.Transform.LossyScale;
        if (Vector3.DistanceSquared(scale, c.builtScale) > 1e-10f * Math.Max(1f, scale.LengthSquared())) return true;
        var (pos, rot) = RelativePose(c, rb);
        float slack = 1e-4f * MathF.Max(1f, MathF.Max(pos.Length(), rb.Transform.Position.Length()));
        return Vector3.DistanceSquared(pos, c.builtLocalPose.pos) > slack * slack
            || MathEx.Angle(rot, c.builtLocalPose.rot) > 0.01f;
    }

    private static void SyncBodiesOnly()
    {
        var pending = dirtyColliders.ToArray();
        dirtyColliders.Clear();
        Sync();
        foreach (var c in pending) dirtyColliders.Add(c);
    }

    private static void ApplyMaterial(RigidBody b, Collider c)
    {
        if (c.Material is not { } m) return;
        b.Friction = MathEx.Clamp(m.DynamicFriction, 0, 10);
        b.Restitution = MathEx.Clamp01(m.Bounciness);
    }

    private static void PlaceStatic(Collider c)
    {
        var t = c.Transform;
        c.owner!.Position = Rigidbody.ToJ(t.Position);
        c.owner.Orientation = Rigidbody.ToJ(t.Rotation);
        c.staticPose = (t.Position, t.Rotation);
    }

    // ---- stepping ----------------------------------------------------------------------------

    public static void Step(float dt)
    {
        if (dt <= 0) return;
        var w = W;
        Sync();
        w.Gravity = Rigidbody.ToJ(Physics.Gravity);
        overlapsNow.Clear();
        try { w.Step(dt, false); }
        catch (Exception e) { Log.Exception(e, null, "physics step"); return; }

        foreach (var r in bodies)
        {
            var b = r.body!;
            if (r.requestedAwake == false)
            {
                // Put to sleep before this step (a replay posing it, say): it stays where it was put,
                // although moving it has woken it in Jitter for this one step.
                if (Rigidbody.ToV(b.Position) != r.Transform.Position) b.Position = Rigidbody.ToJ(r.Transform.Position);
                if (Rigidbody.ToQ(b.Orientation) != r.Transform.Rotation) b.Orientation = Rigidbody.ToJ(r.Transform.Rotation);
                b.Velocity = JVector.Zero;
                b.AngularVelocity = JVector.Zero;
                b.SetActivationState(false);
                r.written = (r.Transform.Position, r.Transform.Rotation);
                if (!b.IsActive) r.requestedAwake = null;
                continue;
            }
            r.requestedAwake = null;
            if (r.IsKinematic) continue;
            if (!b.IsActive && r.written.pos == r.Transform.Position) continue;
            var pos = Rigidbody.ToV(b.Position);
            var rot = Rigidbody.ToQ(b.Orientation);
            r.Transform.Position = pos;
            r.Transform.Rotation = rot;
            r.written = (r.Transform.Position, r.Transform.Rotation);
        }
        RaiseCollisions();
        RaiseTriggers();
    }

    private static void OnBegin(Arbiter a)
    {
        if (begun.Contains(a)) return;
        begun.Add(a);
        relativeVelocities[a] = Rigidbody.ToV(a.Body2.Velocity) - Rigidbody.ToV(a.Body1.Velocity);
    }

    private static void OnEnd(Arbiter a)
    {
        if (begun.Contains(a)) { ForgetContact(a); return; }
        var (ca, cb) = CollidersOf(a);
        if (ca != null && cb != null && !ended.Contains((ca, cb))) ended.Add((ca, cb));
    }

    // Jitter keeps one contact per pair of shapes; its key names the two shapes.
    private static (Collider? a, Collider? b) CollidersOf(Arbiter arbiter)
    {
        if (!arbiter.Handle.IsZero)
        {
            var key = arbiter.Handle.Data.Key;
            if (shapeIds.TryGetValue(key.Key1, out var k1) && shapeIds.TryGetValue(key.Key2, out var k2))
                return k1.owner == arbiter.Body1 ? (k1, k2) : (k2, k1);
        }
        return (FirstCollider(arbiter.Body1), FirstCollider(arbiter.Body2));
    }

    private static Collider? FirstCollider(RigidBody b)
    {
        foreach (var s in b.Shapes) if (shapeOwners.TryGetValue(s, out var c)) return c;
        return null;
    }

    // Jitter's contacts begin a little before the shapes meet (speculative contacts), so a contact
    // waits here until the solver has pushed with it: then its impulse is the impact's.
    private static void RaiseCollisions()
    {
        if (begun.Count > 0)
        {
            foreach (var a in begun.ToArray())
            {
                if (a.Handle.IsZero) { ForgetContact(a); continue; }
                var (ca, cb) = CollidersOf(a);
                if (ca == null || cb == null) { ForgetContact(a); continue; }
                impulses.Remove(a, out var total);
                if (total <= 1e-6f || !ReadContacts(a, ca, cb, out var normal, out var contacts)) continue;
                relativeVelocities.Remove(a, out var rel);
                begun.Remove(a);
                // Jitter's normal pushes body 2 away from body 1.
                Dispatch(ca, new Collision(cb, ca, -normal * total, -rel, contacts));
                Dispatch(cb, new Collision(ca, cb, normal * total, rel, contacts.Select(c => new ContactPoint
                    { Point = c.Point, Normal = -c.Normal, Separation = c.Separation, ThisCollider = cb, OtherCollider = ca }).ToArray()));
            }
        }
        if (ended.Count > 0)
        {
            var list = ended.ToArray();
            ended.Clear();
            // Each side that is still there hears it, also when the other has been destroyed.
            foreach (var (a, b) in list)
            {
                DispatchExit(a, new Collision(b, a, Vector3.Zero, Vector3.Zero, Array.Empty<ContactPoint>()));
                DispatchExit(b, new Collision(a, b, Vector3.Zero, Vector3.Zero, Array.Empty<ContactPoint>()));
            }
        }
    }

    /// <summary>The contact points of a pair, seen from body 1, and the contact normal; false when there are none.</summary>
    private static bool ReadContacts(Arbiter a, Collider ca, Collider cb, out Vector3 normal, out ContactPoint[] points)
    {
        ref var cd = ref a.Handle.Data;
        var list = new List<ContactPoint>(4);
        normal = Vector3.Zero;
        for (int i = 0; i < 4; i++)
        {
            uint mask = i switch { 0 => ContactData.MaskContact0, 1 => ContactData.MaskContact1, 2 => ContactData.MaskContact2, _ => ContactData.MaskContact3 };
            if ((cd.UsageMask & mask) == 0) continue;
            ref var c = ref (i == 0 ? ref cd.Contact0 : ref i == 1 ? ref cd.Contact1 : ref i == 2 ? ref cd.Contact2 : ref cd.Contact3);
            normal = Rigidbody.ToV(c.Normal);
            var point = Rigidbody.ToV(a.Body1.Position) + Rigidbody.ToV(c.RelativePosition1);
            list.Add(new ContactPoint { Point = point, Normal = normal, ThisCollider = ca, OtherCollider = cb });
        }
        points = list.ToArray();
        return list.Count > 0;
    }

    private static void Dispatch(Collider self, Collision c) => Send(self, b => b.CallCollision(c, true));
    private static void DispatchExit(Collider self, Collision c) => Send(self, b => b.CallCollision(c, false));

    // A physics message goes to the collider's object and, when different, to its body's object.
    private static void Send(Collider self, Action<GameBehaviour> call)
    {
        if (!self.IsAlive) return;
        var first = self.GameObject;
        var second = self.attached != null && self.attached.GameObject != first ? self.attached.GameObject : null;
        foreach (var go in second == null ? new[] { first } : new[] { first, second })
            foreach (var comp in go.ComponentList.ToArray())
                if (comp is GameBehaviour b && !b.destroyed && b.IsActiveAndEnabled) call(b);
    }

    private static void RaiseTrigger(Collider a, Collider b, bool enter)
    {
        Send(a, x => x.CallTrigger(b, enter));
        Send(b, x => x.CallTrigger(a, enter));
    }

    private static void RaiseTriggers()
    {
        foreach (var pair in overlaps.ToArray())
        {
            // A callback may have removed a collider, and its pairs with it, already.
            if (!overlaps.Contains(pair) || overlapsNow.Contains(pair)) continue;
            var (a, b) = pair;
            // Sleeping or static pairs are not tested again by the narrow phase: they still overlap.
            bool resting = a.owner != null && b.owner != null && !a.owner.IsActive && !b.owner.IsActive && a.IsAlive && b.IsAlive;
            if (resting) { overlapsNow.Add(pair); continue; }
            overlaps.Remove(pair);
            if (a.IsAlive && b.IsAlive) RaiseTrigger(a, b, false);
        }
        foreach (var pair in overlapsNow.ToArray())
        {
            if (!overlapsNow.Contains(pair) || overlaps.Contains(pair)) continue;
            overlaps.Add(pair);
            RaiseTrigger(pair.Item1, pair.Item2, true);
        }
        (overlaps, overlapsNow) = (overlapsNow, overlaps);
        overlapsNow.Clear();
    }

    private sealed class TriggerFilter : INarrowPhaseFilter
    {
        public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
        {
            if (!shapeOwners.TryGetValue(shapeA, out var a) || !shapeOwners.TryGetValue(shapeB, out var b)) return true;
            if (!a.IsTrigger && !b.IsTrigger) return true;
            // Static colliders do not touch each other, triggers included.
            if (a.attached == null && b.attached == null) return false;
            if (penetration >= 0) overlapsNow.Add(a.InstanceId < b.InstanceId ? (a, b) : (b, a));
            return false;
        }
    }

    // ---- queries -------------------------------------------------------------------------------

    public static bool Raycast(Ray ray, out RaycastHit hit, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        hit = default;
        if (world == null) return false;
        Sync();
        bool hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && Physics.QueriesHitTriggers);
        var origin = Rigidbody.ToJ(ray.Origin);
        var dir = Rigidbody.ToJ(ray.Direction);
        if (ray.Direction == Vector3.Zero) return false;
        bool Pre(IDynamicTreeProxy proxy) => proxy is RigidBodyShape s && shapeOwners.TryGetValue(s, out var c)
            && (hitTriggers || !c.IsTrigger) && (layerMask & (1 << (c.GameObject.Layer & 31))) != 0;
        float max = float.IsPositiveInfinity(maxDistance) ? float.MaxValue : maxDistance;
        if (!world.DynamicTree.RayCast(origin, dir, max, Pre, null, out var proxy, out var normal, out var lambda)) return false;
        if (proxy is not RigidBodyShape shape || !shapeOwners.TryGetValue(shape, out var col)) return false;
        hit = new RaycastHit(ray.GetPoint(lambda), Rigidbody.ToV(normal), lambda, col);
        return true;
    }

    public static RaycastHit[] RaycastAll(Ray ray, float maxDistance, int layerMask, QueryTriggerInteraction triggers)
    {
        if (world == null) return Array.Empty<RaycastHit>();
        Sync();
        bool hitTriggers = triggers == QueryTriggerInteraction.Collide || (triggers == QueryTriggerInteraction.UseGlobal && Physics.QueriesHitTriggers);
        // One hit per collider, its nearest: a mesh collider's triangles are one collider.
        var hits = new Dictionary<Collider, RaycastHit>();
        foreach (var (shape, c) in shapeOwners)
        {
            if (!hitTriggers && c.IsTrigger) continue;
            if ((layerMask & (1 << (c.GameObject.Layer & 31))) == 0) continue;
            if (shape.RayCast(Rigidbody.ToJ(ray.Origin), Rigidbody.ToJ(ray.Direction), out var n, out var lambda) && lambda <= maxDistance
                && (!hits.TryGetValue(c, out var old) || lambda < old.Distance))
                hits[c] = new RaycastHit(ray.GetPoint(lambda), Rigidbody.ToV(n), lambda, c);
        }
        var list = hits.Values.ToList();
        list.Sort((a, b) => a.Distance.CompareTo(b.Distance));
        return list.ToArray();
    }
}
