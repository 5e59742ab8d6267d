/*
 * Runs the physics engine through small scenes and checks contacts, triggers, ray casts, sleeping,
 * forces and bodies posed by code. The helpers Floor, TriggerZone and Cube build the objects, and
 * the Host from the base class advances time in steps of 0.02 s, so 50 steps make one second.
 * Behaviours on the objects record the engine's callbacks in lists and counters, which the tests
 * compare after stepping. Their exact contents matter: a repeated, missing or late call fails a
 * test just as a wrong position does.
 */
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

/// <summary>
/// Records the collision and trigger callbacks its object receives. Trigger calls go into one list
/// as text, so a test can check their order as well as their number.
/// </summary>
public sealed class ContactLog : GameBehaviour
{
    public readonly List<Collision> Enters = new();
    public readonly List<string> Triggers = new();
    public int Exits;
    /// <summary>
    /// Stays at -1 until the first collision, so a body that touched nothing fails a check on the
    /// time range.
    /// </summary>
    public float FirstEnterTime = -1;
    protected override void OnCollisionEnter(Collision c)
    {
        // Must run before the add, as an empty list is what marks the first contact.
        if (Enters.Count == 0) FirstEnterTime = Time.FixedElapsed;
        Enters.Add(c);
    }
    protected override void OnCollisionExit(Collision c) => Exits++;
    protected override void OnTriggerEnter(Collider other) => Triggers.Add("enter " + other.Name);
    protected override void OnTriggerExit(Collider other) => Triggers.Add("exit " + other.Name);
}

/// <summary>Switches the given objects off on the first trigger enter, and logs every trigger call.</summary>
public sealed class ZoneShutter : GameBehaviour
{
    public readonly List<string> Calls = new();
    public GameObject[] Close = Array.Empty<GameObject>();
    protected override void OnTriggerEnter(Collider other)
    {
        Calls.Add("enter " + other.Name);
        // The objects go inactive in the middle of the engine's own round of trigger calls, which
        // is the case the test with two balls needs.
        foreach (var g in Close) g.SetActive(false);
    }
    protected override void OnTriggerExit(Collider other) => Calls.Add("exit " + other.Name);
}

public class PhysicsTests : EngineTest
{
    /// <summary>
    /// The floor has no Rigidbody, so it stays put, and its top is at height 0. It shares the
    /// cubes' bounciness of 0.4.
    /// </summary>
    private static GameObject Floor()
    {
        var floor = new GameObject("Floor");
        floor.AddComponent<PlaneCollider>().Material = new PhysicMaterial { Bounciness = 0.4f };
        return floor;
    }

    /// <summary>
    /// Builds a trigger box centred on the origin, without a Rigidbody. The returned log hears what
    /// enters and leaves.
    /// </summary>
    private static ContactLog TriggerZone(Vector3 size)
    {
        var zone = new GameObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = size;
        return zone.AddComponent<ContactLog>();
    }

    /// <summary>
    /// The collider keeps its default size of 1, so a cube lying flat on the floor has its centre
    /// at 0.5.
    /// </summary>
    private static (GameObject go, Rigidbody body, ContactLog log) Cube(Vector3 at, Quaternion rotation)
    {
        var go = new GameObject("Cube");
        go.Transform.Position = at;
        go.Transform.Rotation = rotation;
        go.AddComponent<BoxCollider>().Material = new PhysicMaterial { Bounciness = 0.4f };
        var body = go.AddComponent<Rigidbody>();
        return (go, body, go.AddComponent<ContactLog>());
    }

    [Fact]
    public void A_dropped_cube_bounces_then_rests_flat_on_the_floor()
    {
        Floor();
        var (go, body, log) = Cube(new Vector3(0, 3, 0), MathEx.Euler(30, 20, 45));
        body.AngularVelocity = new Vector3(1, 2, 0);
        // && binds tighter than ||: a sleeping body ends the wait at once, while a merely slow one
        // counts only after the first second. The 250 steps are the five seconds in the message.
        Assert.True(Host.RunUntil(() => body.IsSleeping() || body.Velocity.Length() + body.AngularVelocity.Length() < 0.01f && Time.Elapsed > 1f, 250),
            "the cube did not come to rest within five seconds");
        var p = go.Transform.Position;
        Assert.InRange(p.Y, 0.45f, 0.55f);
        // Resting flat: some face axis points straight up.
        var up = new[] { go.Transform.Up, go.Transform.Right, go.Transform.Forward }.Max(a => MathF.Abs(a.Y));
        // The largest absolute Y of the three axes is taken, so any of the six faces may be the
        // one on top.
        Assert.True(up > 0.999f, $"not flat: {up}");
        Assert.NotEmpty(log.Enters);
        var first = log.Enters[0];
        Assert.Equal("Floor", first.Collider.Name);
        // A corner strikes first: part of the blow turns the cube, so the impulse is below m v (1 + e).
        Assert.True(first.Impulse.Length() > 1f, $"impulse {first.Impulse}");
        Assert.True(log.Enters.Count >= 2, "the cube should bounce");
        // A corner of the turned cube is about 0.85 above its centre: it falls some 2.15 m, 0.66 s at 9.81 m/s².
        Assert.InRange(log.FirstEnterTime, 0.55f, 0.75f);
        // The impulse is the one given to the object that hears the callback, so for the cube it
        // points away from the floor.
        Assert.True(first.Impulse.Y > 0, "the impulse pushes the cube up");
        Assert.True(first.ContactCount > 0);
        // A fall of 2.15 m ends at about 6.5 m/s, so this bound only rules out an empty or nearly
        // empty value.
        Assert.True(first.RelativeVelocity.Length() > 1f);
    }

    [Fact]
    public void Ray_casts_return_point_normal_distance_and_collider()
    {
        Floor();
        var (box, _, _) = Cube(new Vector3(2, 0.5f, 0), Quaternion.Identity);
        var ball = new GameObject("Ball");
        ball.Transform.Position = new Vector3(-2, 1, 0);
        ball.AddComponent<SphereCollider>().Radius = 0.5f;
        Host.Step();

        // The cube's top is at 0.5 + 0.5 = 1, so a ray from height 5 travels 4.
        Assert.True(Physics.Raycast(new Ray(new Vector3(2, 5, 0), Vector3.UnitY * -1), out var hit));
        Assert.Same(box.GetComponent<BoxCollider>(), hit.Collider);
        Assert.Equal(1f, hit.Point.Y, 2);
        Assert.Equal(4f, hit.Distance, 2);
        Assert.Equal(1f, hit.Normal.Y, 3);
        Assert.NotNull(hit.Rigidbody);

        Assert.True(Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out hit));
        Assert.Equal("Ball", hit.Collider.Name);
        // The ball's near side lies at -2 - 0.5 = -2.5. Having no Rigidbody, the ball gives a hit
        // whose body is null.
        Assert.Equal(-2.5f, hit.Point.X, 2);
        Assert.Equal(-1f, hit.Normal.X, 3);
        Assert.Null(hit.Rigidbody);

        Assert.True(Physics.Raycast(new Vector3(0, 5, 0), -Vector3.UnitY, out hit));
        Assert.Equal("Floor", hit.Collider.Name);
        Assert.Equal(0f, hit.Point.Y, 2);

        Assert.False(Physics.Raycast(new Vector3(0, 5, 0), Vector3.UnitY, out _));
        // The ball is 2.5 away from the ray's start, beyond the limit of 2.
        Assert.False(Physics.Raycast(new Vector3(-5, 1, 0), Vector3.UnitX, out _, 2f));
        // At height 0.9 the ray passes below the cube's top at 1 instead of grazing it. Hits are
        // expected nearest first, and the floor, parallel to the ray, gives none.
        var all = Physics.RaycastAll(new Ray(new Vector3(-5, 0.9f, 0), Vector3.UnitX));
        Assert.Equal(new[] { "Ball", "Cube" }, all.Select(h => h.Collider.Name));
    }

    [Fact]
    public void Layers_triggers_and_disabled_colliders_are_left_out_of_ray_casts()
    {
        var wall = new GameObject("Wall") { Layer = 3 };
        wall.AddComponent<BoxCollider>();
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0, 0, -3);
        var trigger = zone.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        Host.Step();
        var ray = new Ray(new Vector3(0, 0, -10), Vector3.UnitZ);
        Assert.True(Physics.Raycast(ray, out var hit));
        // The zone stands in front of the wall, and a cast without further arguments reports
        // triggers too.
        Assert.Equal("Zone", hit.Collider.Name);
        Assert.True(Physics.Raycast(ray, out hit, 100, Physics.DefaultRaycastLayers, QueryTriggerInteraction.Ignore));
        Assert.Equal("Wall", hit.Collider.Name);
        // The mask has the bit of layer 3 cleared, which leaves out the wall; the zone is already
        // ignored as a trigger.
        Assert.False(Physics.Raycast(ray, out _, 100, ~(1 << 3), QueryTriggerInteraction.Ignore));
        // Disabling and enabling must show in the next cast without a step between.
        wall.GetComponent<BoxCollider>()!.Enabled = false;
        Assert.False(Physics.Raycast(ray, out _, 100, Physics.AllLayers, QueryTriggerInteraction.Ignore));
        wall.GetComponent<BoxCollider>()!.Enabled = true;
        Assert.True(Physics.Raycast(ray, out _, 100, Physics.AllLayers, QueryTriggerInteraction.Ignore));
    }

    [Fact]
    public void Triggers_report_enter_and_exit_and_push_nothing()
    {
        var zone = new GameObject("Zone");
        zone.Transform.Position = new Vector3(0, 2, 0);
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(4, 1, 4);
        var zoneLog = zone.AddComponent<ContactLog>();
        var (cube, body, cubeLog) = Cube(new Vector3(0, 4, 0), Quaternion.Identity);
        // The fall of 7 m takes about 1.2 s, or 60 steps, so 200 is only a limit. The result is
        // not checked here; a cube that never got through would lack its exit below.
        Host.RunUntil(() => cube.Transform.Position.Y < -3f, 200);
        Assert.Equal(new[] { "enter Cube", "exit Cube" }, zoneLog.Triggers);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, cubeLog.Triggers);
        Assert.Empty(cubeLog.Enters);
        // Free fall over 7 m gives nearly 12 m/s, so a speed below 5 would mean that the zone held
        // the cube back.
        Assert.True(body.Velocity.Y < -5f, "the trigger slowed the cube");
    }

    [Fact]
    public void Colliders_switched_off_while_triggers_are_raised_get_one_exit_and_no_late_enter()
    {
        var zone = new GameObject("Zone");
        var box = zone.AddComponent<BoxCollider>();
        box.IsTrigger = true;
        box.Size = new Vector3(6, 2, 6);
        var shutter = zone.AddComponent<ZoneShutter>();
        // The zone reaches from x = -3 to 3, so both balls start well inside it. They have no
        // gravity and would stay there if nothing switched them off.
        var balls = new[] { -1.5f, 1.5f }.Select((x, i) =>
        {
            var ball = new GameObject(i == 0 ? "A" : "B");
            ball.Transform.Position = new Vector3(x, 0, 0);
            ball.AddComponent<SphereCollider>();
            ball.AddComponent<Rigidbody>().UseGravity = false;
            return ball;
        }).ToArray();
        // Both balls begin overlapping the zone in the same step; the first enter switches both off.
        shutter.Close = balls;
        Host.Step(5);
        Assert.Equal(2, shutter.Calls.Count);
        // Which ball is reported first is not fixed, so its name is cut from the first call. The
        // other ball must leave no call at all.
        var name = shutter.Calls[0]["enter ".Length..];
        Assert.Equal(new[] { "enter " + name, "exit " + name }, shutter.Calls);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_floor_hears_the_exit_of_a_cube_switched_off_or_destroyed_on_it(bool destroy)
    {
        var floor = Floor();
        var floorLog = floor.AddComponent<ContactLog>();
        // The cube's bottom starts 0.1 above the floor, a drop short enough to settle quickly.
        var (cube, _, cubeLog) = Cube(new Vector3(0, 0.6f, 0), Quaternion.Identity);
        Assert.True(Host.RunUntil(() => floorLog.Enters.Count > 0, 100), "the cube never touched the floor");
        Host.Step(10);
        // The contact still holds at this point, so the exit counted below can only come from
        // removing the cube.
        Assert.Equal(0, floorLog.Exits);
        if (destroy) EngineObject.Destroy(cube); else cube.SetActive(false);
        Host.Step(3);
        Assert.Equal(1, floorLog.Exits);
        // The object that was removed is not told of the exit; only the one left behind is.
        Assert.Equal(0, cubeLog.Exits);
    }

    [Fact]
    public void A_kinematic_body_moved_by_code_enters_and_leaves_a_trigger()
    {
        var zoneLog = TriggerZone(Vector3.One);
        // A second static trigger overlapping the zone: two static colliders never report each other.
        var wall = new GameObject("Wall");
        wall.AddComponent<BoxCollider>().IsTrigger = true;
        var pawn = new GameObject("Pawn");
        pawn.Transform.Position = new Vector3(-5, 0, 0);
        pawn.AddComponent<SphereCollider>().Radius = 0.25f;
        pawn.AddComponent<Rigidbody>().IsKinematic = true;
        Host.Step(120);
        // The pawn is still far off at x = -5, so a call here could only come from the two static
        // triggers.
        Assert.Empty(zoneLog.Triggers);
        // The pawn goes from x = -5 to 5 in moves of 0.1. It overlaps the zone while x is within
        // 0.5 + 0.25 = 0.75 of the centre, so many steps in a row see it inside, yet one enter and
        // one exit are expected.
        for (int i = 0; i <= 100; i++)
        {
            pawn.Transform.Position = new Vector3(-5 + i * 0.1f, 0, 0);
            Host.Step();
        }
        Assert.Equal(new[] { "enter Pawn", "exit Pawn" }, zoneLog.Triggers);
    }

    [Fact]
    public void A_body_scaled_or_with_a_child_collider_moved_by_code_collides_with_its_new_shape()
    {
        var cube = new GameObject("Cube");
        cube.AddComponent<BoxCollider>();
        cube.AddComponent<Rigidbody>().UseGravity = false;
        // The arm has no Rigidbody of its own, so its sphere becomes part of the cube's body.
        var arm = new GameObject("Arm");
        arm.Transform.SetParent(cube.Transform, false);
        arm.Transform.LocalPosition = new Vector3(0, 0, 5);
        arm.AddComponent<SphereCollider>();
        var log = cube.AddComponent<ContactLog>();
        Host.Step(2);
        // Casts along x at the given z and returns where the first surface is met, or NaN for a
        // miss, so one number tells both where a shape is and how wide.
        float HitX(float z) => Physics.Raycast(new Ray(new Vector3(-10, 0, z), Vector3.UnitX), out var hit) ? hit.Point.X : float.NaN;
        Assert.Equal(-0.5f, HitX(0), 2);
        Assert.Equal(-0.5f, HitX(5), 2);

        cube.Transform.LocalScale = new Vector3(4, 4, 4);
        Host.Step();
        // The half-width of 0.5 is now 0.5 x 4 = 2.
        Assert.Equal(-2f, HitX(0), 2);
        // The arm is 20 out now, and twice as wide.
        Assert.Equal(-2f, HitX(20), 2);
        // The cube ends at z = 2 and the arm begins at 20 - 2 = 18, so nothing is left at 5.
        Assert.True(float.IsNaN(HitX(5)));

        arm.Transform.LocalPosition = new Vector3(0, 0, 1);
        Host.Step();
        // The local offset of 1 is scaled to 4, and the arm's old place at 20 must be empty.
        Assert.Equal(-2f, HitX(4), 2);
        Assert.True(float.IsNaN(HitX(20)));
        // A body left alone keeps its shapes: nothing begins or ends over and over.
        Host.Step(20);
        Assert.Empty(log.Enters);
        Assert.Equal(0, log.Exits);
    }

    [Fact]
    public void A_collider_rebuilt_inside_a_trigger_stays_inside_it()
    {
        var zoneLog = TriggerZone(new Vector3(10, 10, 10));
        var pawn = new GameObject("Pawn");
        pawn.AddComponent<Rigidbody>().UseGravity = false;
        var hand = new GameObject("Hand");
        hand.Transform.SetParent(pawn.Transform, false);
        var sphere = hand.AddComponent<SphereCollider>();
        // Each pass changes both the offset and the radius, so the shape has to be brought up to
        // date while it overlaps. The hand gets no further than 1.9 from the centre, well inside
        // the zone's half-width of 5, so a second enter or an exit would come from the update
        // alone.
        for (int i = 0; i < 20; i++)
        {
            hand.Transform.LocalPosition = new Vector3(0, 0, i * 0.1f);
            sphere.Radius = 0.3f + i * 0.01f;
            Host.Step();
        }
        Assert.Equal(new[] { "enter Hand" }, zoneLog.Triggers);
        // The exit is expected at once, inside the setter, with no step before the check.
        sphere.Enabled = false;
        Assert.Equal(new[] { "enter Hand", "exit Hand" }, zoneLog.Triggers);
    }

    [Fact]
    public void Bodies_sleep_wake_take_forces_and_follow_kinematic_moves()
    {
        var (go, body, _) = Cube(new Vector3(0, 10, 0), Quaternion.Identity);
        body.UseGravity = false;
        body.Mass = 2f;
        Host.Step();
        body.AddForce(new Vector3(4, 0, 0), ForceMode.Impulse);
        Host.Step(50);
        // An impulse of 4 on a mass of 2 gives 2 m/s, which over 50 steps carries the body 2 m.
        Assert.Equal(2f, body.Velocity.X, 2);
        Assert.Equal(2f, go.Transform.Position.X, 1);

        body.AddTorque(new Vector3(0, 3, 0), ForceMode.VelocityChange);
        // VelocityChange leaves mass out of the sum, and the new value can be read before any
        // step.
        Assert.Equal(3f, body.AngularVelocity.Y, 3);

        body.Sleep();
        Assert.True(body.IsSleeping());
        var at = go.Transform.Position;
        Host.Step(10);
        // The body was moving at 2 m/s when put to sleep, so an equal position shows that sleep
        // stops the motion.
        Assert.Equal(at, go.Transform.Position);
        body.WakeUp();
        Assert.False(body.IsSleeping());

        body.IsKinematic = true;
        go.Transform.Position = new Vector3(7, 7, 7);
        Host.Step(5);
        // A kinematic body takes its position from the Transform, and gravity or old velocity must
        // not shift it.
        Assert.Equal(new Vector3(7, 7, 7), body.Position);

        body.IsKinematic = false;
        body.UseGravity = true;
        // Cleared so that the drop below comes from gravity alone: about 4.9 m in one second, from
        // 7 to near 2.
        body.Velocity = Vector3.Zero;
        body.AngularVelocity = Vector3.Zero;
        Host.Step(50);
        Assert.True(go.Transform.Position.Y < 5f, "gravity did not pull the body");
    }

    [Fact]
    public void Drag_slows_a_body_and_a_moved_transform_teleports_it()
    {
        var (go, body, _) = Cube(Vector3.Zero, Quaternion.Identity);
        body.UseGravity = false;
        body.Drag = 2f;
        body.Velocity = new Vector3(0, 0, 10);
        Host.Step(50);
        // Drag of 2 for one second leaves about 10 x e^-2 = 1.35 of the speed; the wide range
        // allows for the way the steps add up.
        Assert.InRange(body.Velocity.Z, 0.5f, 3f);
        go.Transform.Position = new Vector3(0, 0, 100);
        Host.Step();
        Assert.True(body.Position.Z > 99f);
    }

    [Fact]
    public void Child_colliders_move_with_the_body_and_are_named_in_its_collisions()
    {
        Floor();
        var go = new GameObject("Pawn");
        go.Transform.Position = new Vector3(0, 2, 0);
        go.AddComponent<SphereCollider>().Radius = 0.3f;
        var foot = new GameObject("Foot");
        foot.Transform.SetParent(go.Transform, false);
        foot.Transform.LocalPosition = new Vector3(0, -0.8f, 0);
        // The foot's underside is 0.8 + 0.1 = 0.9 below the body and the sphere's only 0.3, so the
        // foot has to land first.
        foot.AddComponent<BoxCollider>().Size = new Vector3(1, 0.2f, 1);
        var body = go.AddComponent<Rigidbody>();
        var log = go.AddComponent<ContactLog>();
        Host.RunUntil(() => log.Enters.Count > 0, 200);
        // The log sits on the parent, yet the collision names the child collider that touched.
        Assert.Equal("Foot", log.Enters[0].ThisCollider.Name);
        Assert.Same(body, foot.GetComponent<BoxCollider>()!.AttachedRigidbody);
        Host.Step(150);
        // The foot's bottom rests on the floor: 0.8 below the body plus half its height.
        Assert.InRange(go.Transform.Position.Y, 0.85f, 0.95f);
    }

    [Fact]
    public void A_sleeping_body_posed_by_code_each_step_stays_where_it_is_put()
    {
        Floor();
        var (go, body, log) = Cube(new Vector3(0, 3, 0), Quaternion.Identity);
        var replay = go.AddComponent<PoseReplay>();
        Host.Step(50);
        // Exact equality: the physics step must add nothing to the pose set by code.
        Assert.Equal(replay.Last, go.Transform.Position);
        Assert.True(body.IsSleeping());
        Assert.Empty(log.Enters);
        // The replay leaves the collider off and the body asleep, so both are restored by hand.
        // The cube then drops from about 1.0 to its rest height of 0.5.
        replay.Enabled = false;
        go.GetComponent<BoxCollider>()!.Enabled = true;
        body.WakeUp();
        Host.Step(100);
        Assert.InRange(go.Transform.Position.Y, 0.45f, 0.55f);
    }
}

/// <summary>Poses its object each physics step with the body asleep and the collider off, as a recorded throw plays back.</summary>
public sealed class PoseReplay : GameBehaviour
{
    public Vector3 Last;
    private int step;

    /// <summary>
    /// The height swings between 1 and 3 while x grows by 0.01 a call. Sleep comes last, so the
    /// body ends the call asleep at its new pose.
    /// </summary>
    protected override void FixedUpdate()
    {
        GetComponent<BoxCollider>()!.Enabled = false;
        Last = new Vector3(step * 0.01f, 2f + MathF.Sin(step * 0.1f), 0);
        Transform.Position = Last;
        step++;
        GetComponent<Rigidbody>()!.Sleep();
    }
}
