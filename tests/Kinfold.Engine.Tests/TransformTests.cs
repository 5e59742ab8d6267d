/*
 * Checks the transform hierarchy and the maths beneath it: how poses and scales compose through
 * parents, what reparenting keeps or refuses, how children are ordered and found, and how
 * rotations, approximate equality and seeded random numbers behave. Hierarchy tests call
 * Host.Start before creating objects, while the pure maths tests need no such call. Most vectors
 * are compared through Near, and exact equality is kept for the results that must carry no
 * rounding.
 */
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

public class TransformTests : EngineTest
{
    /// <summary>
    /// Compares by distance, with a fixed tolerance of 1e-4 whatever the size of the vectors, since
    /// composed rotations leave small rounding errors.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");

    [Fact]
    public void World_pose_composes_through_parents()
    {
        Host.Start();
        var parent = new GameObject("p").Transform;
        parent.Position = new Vector3(10, 0, 0);
        parent.Rotation = MathEx.Euler(0, 90, 0);
        parent.LocalScale = new Vector3(2, 2, 2);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalPosition = new Vector3(0, 0, 1);

        // Turning 90° about Y takes +Z to +X; the scale doubles the offset.
        Near(new Vector3(12, 0, 0), child.Position);
        Near(Vector3.UnitX, child.Forward);
        // A transform's own position is the origin of its local space, so the inverse gives zero
        // and only the added (0, 0, 1) is left.
        Near(new Vector3(0, 0, 1), child.InverseTransformPoint(child.Position) + new Vector3(0, 0, 1));
        Near(child.Position, parent.TransformPoint(child.LocalPosition));
        Near(Vector3.UnitX, parent.TransformDirection(Vector3.UnitZ));
        // A vector takes the parent's scale and comes out 2 long, whereas the direction above is
        // only turned and keeps length 1.
        Near(new Vector3(2, 0, 0), parent.TransformVector(Vector3.UnitZ));
        Near(new Vector3(0, 0, 1), parent.InverseTransformDirection(Vector3.UnitX));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Reparenting_keeps_world_or_local_pose(bool worldStays)
    {
        Host.Start();
        var a = new GameObject("a").Transform;
        a.Position = new Vector3(0, 5, 0);
        var t = new GameObject("t").Transform;
        t.Position = new Vector3(1, 1, 1);
        t.SetParent(a, worldStays);
        // Keeping the local pose leaves (1, 1, 1) as an offset from the parent at (0, 5, 0), which
        // puts the object at (1, 6, 1) in the world.
        Near(worldStays ? new Vector3(1, 1, 1) : new Vector3(1, 6, 1), t.Position);
    }

    [Fact]
    public void Children_are_ordered_and_found_by_path()
    {
        Host.Start();
        var root = new GameObject("Root").Transform;
        var names = new[] { "A", "B", "C" };
        foreach (var n in names) new GameObject(n).Transform.SetParent(root);
        // Moving the last child to index 0 shifts the others back by one, so A, B, C becomes C, A,
        // B.
        root.GetChild(2).SetSiblingIndex(0);
        Assert.Equal(new[] { "C", "A", "B" }, root.Children.Select(c => c.Name));
        new GameObject("Deep").Transform.SetParent(root.Find("A")!);
        Assert.Equal("Deep", root.Find("A/Deep")!.Name);
        // Find takes a path relative to the transform it is called on and leaves out that
        // transform's name, while GetPath starts at the topmost parent.
        Assert.Equal("Root/A/Deep", root.Find("A/Deep")!.GetPath());
        Assert.Same(root.Find("A/Deep")!.GameObject, GameObject.Find("Root/A/Deep"));
        Assert.Null(root.Find("A/Missing"));
    }

    [Fact]
    public void Parenting_under_own_descendant_is_refused()
    {
        Host.Start();
        var a = new GameObject("a").Transform;
        var b = new GameObject("b").Transform;
        b.SetParent(a);
        // This would close a loop in which a and b are each other's parent, and any walk up the
        // parents would never end. The call logs an error and changes nothing instead of throwing.
        a.SetParent(b);
        Assert.Null(a.Parent);
        Assert.Contains(Errors(), e => e.Contains("descendant"));
    }

    [Fact]
    public void Parenting_under_a_destroyed_object_is_refused_and_the_object_stays_in_its_scene()
    {
        Host.Start();
        var home = new GameObject("home").Transform;
        var gone = new GameObject("gone").Transform;
        var t = new GameObject("t", typeof(Recorder)).Transform;
        t.SetParent(home);
        EngineObject.Destroy(gone.GameObject);
        // The step lets the destruction take effect, so the next call meets a parent that is
        // really gone.
        Host.Step();

        t.SetParent(gone);   // a stale reference to a panel closed last frame
        Assert.Same(home, t.Parent);
        Assert.NotNull(t.GameObject.Scene);
        Assert.Contains(Errors(), e => e.Contains("destroyed"));
    }

    [Fact]
    public void Changed_flag_is_set_by_moves_of_self_or_parent_and_can_be_cleared()
    {
        Host.Start();
        var p = new GameObject("p").Transform;
        var c = new GameObject("c").Transform;
        c.SetParent(p);
        // Clears whatever the set-up left behind, so a true flag on the child below can only come
        // from the parent's move.
        p.HasChanged = c.HasChanged = false;
        p.LocalPosition = Vector3.One;
        Assert.True(c.HasChanged);
        c.HasChanged = false;
        Assert.False(c.HasChanged);
    }

    /// <summary>
    /// Three of the pairs are exact opposites. Their cross product is zero and gives no axis to
    /// turn about, so the half turn needs an axis chosen some other way.
    /// </summary>
    public static TheoryData<Vector3, Vector3> Directions => new()
    {
        { Vector3.UnitX, Vector3.UnitY },
        { Vector3.UnitZ, -Vector3.UnitZ },
        { Vector3.UnitY, -Vector3.UnitY },
        { new Vector3(1, 2, 3), new Vector3(-1, -2, -3) },
        { new Vector3(0.3f, -1, 0.2f), new Vector3(2, 0.1f, -1) },
    };

    [Theory]
    [MemberData(nameof(Directions))]
    public void From_to_rotation_turns_one_direction_onto_the_other_even_when_opposite(Vector3 from, Vector3 to)
    {
        var q = MathEx.FromToRotation(from, to);
        Near(Vector3.Normalize(to), Vector3.Transform(Vector3.Normalize(from), q));
    }

    /// <summary>
    /// The direction (0, 1, 0.001) is almost parallel to the up vector, where the cross product
    /// that gives the sideways axis nearly vanishes and rounding weighs most.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 1)]
    [InlineData(1, 0, 0)]
    [InlineData(0, 1, 0.001f)]
    [InlineData(-3, 2, -5)]
    public void Look_rotation_points_forward_with_up_kept_upward(float x, float y, float z)
    {
        var f = Vector3.Normalize(new Vector3(x, y, z));
        var q = MathEx.LookRotation(f, Vector3.UnitY);
        Near(f, Vector3.Transform(Vector3.UnitZ, q));
        // The turned up axis must not point below the horizon. The small negative allowance is for
        // a nearly vertical look, where its height comes close to zero.
        Assert.True(Vector3.Transform(Vector3.UnitY, q).Y >= -1e-4f);
    }

    [Theory]
    [InlineData(10, 20, 30)]
    [InlineData(80, 200, 350)]
    [InlineData(0, 90, 0)]
    public void Euler_angles_round_trip(float x, float y, float z)
    {
        var q = MathEx.Euler(x, y, z);
        var back = MathEx.Euler(MathEx.ToEuler(q));
        Assert.True(MathEx.Angle(q, back) < 0.01f);
        // The angles themselves must come back, not just an equal rotation, so 350 has to return
        // as 350 and not as -10.
        Near(new Vector3(x, y, z), MathEx.ToEuler(q));
    }

    [Fact]
    public void Approximate_vector_equality_uses_squared_distance()
    {
        // The two offsets bracket the tolerance: 5e-6 (squared 2.5e-11) counts as equal and 2e-5
        // (squared 4e-10) does not.
        Assert.True(MathEx.Approximately(Vector3.One, Vector3.One + new Vector3(5e-6f, 0, 0)));
        Assert.False(MathEx.Approximately(Vector3.One, Vector3.One + new Vector3(2e-5f, 0, 0)));
    }

    [Fact]
    public void Seeded_random_repeats_and_keeps_its_ranges()
    {
        var a = new RandomSource(42);
        var b = new RandomSource(42);
        for (int i = 0; i < 1000; i++)
        {
            Assert.Equal(a.Range(0, 6), b.Range(0, 6));
            var f = a.Range(-2f, 2f);
            Assert.InRange(f, -2f, 2f);
            // Both sources must make the same draws in the same order. If b skipped one, its
            // sequence would shift and the integer comparison on the next pass would fail.
            b.Range(-2f, 2f);
            Assert.InRange(a.InsideUnitSphere.Length(), 0, 1.0001f);
            // C# does not allow a bare property read as a statement, so ToString is called just to
            // make b draw its point.
            b.InsideUnitSphere.ToString();
        }
        // An empty range gives back its lower bound instead of failing.
        Assert.Equal(3, a.Range(3, 3));
    }
    [Fact]
    public void World_scale_follows_the_axes_of_a_child_turned_under_a_stretched_parent()
    {
        Host.Start();
        var parent = new GameObject("p").Transform;
        parent.LocalScale = new Vector3(2, 1, 1);
        var child = new GameObject("c").Transform;
        child.SetParent(parent, false);
        child.LocalRotation = MathEx.Euler(0, 0, 90);

        // The child's own X runs along the parent's Y, which is not stretched.
        Near(new Vector3(1, 2, 1), child.LossyScale);

        // A turned object keeps its world size when it moves under the stretched parent.
        var loose = new GameObject("loose").Transform;
        loose.Rotation = MathEx.Euler(0, 0, 90);
        loose.SetParent(parent, true);
        // After the quarter turn the object's Y lies along the parent's X, which is stretched by
        // 2, so a local Y scale of 0.5 restores the world size of 1.
        Near(new Vector3(1, 0.5f, 1), loose.LocalScale);
        Near(Vector3.One, loose.LossyScale);
        Near(Vector3.UnitY, loose.TransformVector(Vector3.UnitX));

        // Unturned under a scaled canvas the numbers stay exact: code compares them to one.
        var canvas = new GameObject("canvas").Transform;
        canvas.LocalScale = new Vector3(1.5f, 1.5f, 1);
        var panel = new GameObject("panel").Transform;
        panel.SetParent(canvas, false);
        var popup = new GameObject("popup").Transform;
        popup.SetParent(panel, false);
        // Assert.Equal is used here in place of Near: even an error in the last digit would fail.
        Assert.Equal(new Vector3(1.5f, 1.5f, 1), popup.LossyScale);
        popup.SetParent(null, true);
        // Leaving the panel with the world pose kept moves the 1.5 into the popup's own scale, and
        // coming back must divide it out to exactly one.
        popup.SetParent(panel, true);
        Assert.Equal(Vector3.One, popup.LocalScale);
    }

    [Fact]
    public void A_parent_shrunk_to_nothing_leaves_its_children_finite()
    {
        Host.Start();
        // A panel that pops in from zero size: its children are placed before it grows.
        var panel = new GameObject("panel").Transform;
        panel.Position = new Vector3(5, 0, 0);
        panel.LocalScale = Vector3.Zero;
        var child = new GameObject("c").Transform;
        child.SetParent(panel, true);
        // Turning this world position into a local one divides by the panel's scale, and dividing
        // by zero would store infinity or NaN that no later growth could undo.
        child.Position = new Vector3(7, 1, 0);
        var placed = new GameObject("placed").Transform;
        placed.LocalScale = new Vector3(3, 3, 3);
        placed.SetParent(panel, true);

        foreach (var t in new[] { child, placed })
        {
            Assert.True(float.IsFinite(t.LocalPosition.X) && float.IsFinite(t.LocalPosition.Y), $"{t.Name} at {t.LocalPosition}");
            Assert.True(float.IsFinite(t.InverseTransformPoint(Vector3.One).X));
        }
        // No local scale can give a world size of 3 under a parent of scale zero, so the object
        // keeps the local scale it had.
        Near(new Vector3(3, 3, 3), placed.LocalScale);
        panel.LocalScale = Vector3.One;
        // The child sits at the panel's own position, not at the requested (7, 1, 0): the offset
        // could not be expressed at zero scale and is not recovered when the panel grows.
        Near(new Vector3(5, 0, 0), child.Position);
    }
}
