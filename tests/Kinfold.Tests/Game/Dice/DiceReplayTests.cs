/*
 * Checks throws replayed from keyframes instead of physics. Tests fill Throws with made-up
 * recordings, call Roll with a side, a wanted value and a path index, then step the host until the
 * replay ends. The die has to finish on the wanted face whatever face was recorded, and a side
 * with no recordings gets a generated drop. The later tests cover the parts this rests on: choice
 * of list and path, blending of keyframes, and reading the face on top.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Game.Dice;

public class DiceReplayTests : DiceTest
{
    public static TheoryData<int> Faces => new() { 1, 2, 3, 4, 5, 6 };

    /// <summary>
    /// Gives all 36 pairs, including those where the recorded face already is the wanted one.
    /// </summary>
    public static TheoryData<int, int> RecordedAndTarget()
    {
        var data = new TheoryData<int, int>();
        for (int recorded = 1; recorded <= 6; recorded++)
            for (int target = 1; target <= 6; target++) data.Add(recorded, target);
        return data;
    }

    [Theory]
    [MemberData(nameof(RecordedAndTarget))]
    public void A_replay_ends_flat_on_the_target_face_whatever_face_was_recorded(int recorded, int target)
    {
        var die = NewDie();
        Throws.Add(Recorded(recorded), 0);
        die.Roll(0, target, 0);
        // Followed from the first pose through each step, since a look at the final pose alone
        // would miss a corner that dips under the board on the way.
        float lowest = LowestCorner(die.Transform);
        while (die.IsReplaying)
        {
            Host.Step();
            lowest = MathF.Min(lowest, LowestCorner(die.Transform));
        }

        Assert.Equal(target, DiceModel.TopFace(die.Transform.Rotation));
        // The right face on top isn't enough: a die leaning on an edge can have the same top face.
        Assert.True(DiceModel.Uprightness(die.Transform.Rotation) > 0.9999f, "the die does not rest flat");
        Assert.True(lowest > -1e-4f, $"a corner went {lowest} below the board");
        Assert.Equal(target, die.GetValue());
        // Read again: the face that is up, which is the same face.
        Assert.Equal(target, die.GetValue());
    }

    [Fact]
    public void The_forced_value_is_reported_once_then_the_face_on_top()
    {
        var die = NewDie();
        Throws.Add(Recorded(2), 0);
        die.Roll(0, 5, 0);
        RunThrow(die);
        // The die is turned by hand after the throw: the second read sees it.
        die.Transform.Rotation = MathEx.FromToRotation(DiceModel.FaceAxes[2], Vector3.UnitY);
        // The thrown value comes first, although the die has been turned since. Reading it uses it
        // up, so the next read looks at the die: FaceAxes[2] is face 3.
        Assert.Equal(5, die.GetValue());
        Assert.Equal(3, die.GetValue());
    }

    [Fact]
    public void A_throw_of_40_keyframes_ends_in_the_41st_step_with_a_bounce_only_where_one_was_recorded()
    {
        var die = NewDie();
        Throws.Add(Recorded(4, frames: 40, bounces: new[] { 12, 25 }), 0);
        var log = new EventLog(die);
        die.Roll(0, 4, 0);
        Assert.Equal(1, log.Starts);
        Assert.True(die.RollFromData);

        // The first step shows keyframe 0 again, so 40 keyframes take 40 steps and the next one
        // ends the throw.
        Assert.Equal(41, RunThrow(die));
        Assert.Equal(1, log.Ends);
        // Two events for the two keyframes marked, 12 and 25; the other 38 raise none.
        Assert.Equal(new[] { 1.5f, 1.5f }, log.Bounces);
        Assert.False(die.RollFromData);
        Assert.False(die.IsReplaying);
    }

    [Fact]
    public void The_die_shows_each_keyframe_in_turn_and_sleeps_without_its_collider()
    {
        var die = NewDie();
        var t = Recorded(6, frames: 5);
        Throws.Add(t, 0);
        die.Roll(0, 6, 0);
        var collider = die.GetComponent<BoxCollider>()!;
        // The collider is off during the replay, so physics can't push the die away from its
        // recorded poses.
        Assert.False(collider.Enabled);
        // The first step shows keyframe 0 again, then one keyframe per step.
        foreach (int k in new[] { 0, 1, 2, 3, 4 })
        {
            Host.Step();
            Assert.Equal(t.keyframes[k].pos, die.Transform.Position);
        }
        Host.Step();
        // It comes back only in the step after the last keyframe, when the throw ends.
        Assert.True(collider.Enabled);
    }

    [Theory]
    [InlineData(57)]
    [InlineData(20)]
    [InlineData(-5)]
    public void A_path_this_device_lacks_replays_another_throw_of_the_side_on_the_same_value(int path)
    {
        var die = NewDie();
        // Each recording starts at its own x, which makes the chosen one recognisable. The indexes
        // run from 0 to 19, so 57, -5 and 20, the first past the end, are all missing.
        for (int i = 0; i < 20; i++) Throws.Add(Recorded(1 + i % 6, start: new Vector3(i, 3, 0)), 0);
        Throws.Add(Recorded(1, start: new Vector3(99, 3, 0)), 1);
        die.Roll(0, 3, path);
        // The single recording of side 1 must not be borrowed, so the index has to lie within side
        // 0's twenty.
        Assert.InRange(die.rollWithData, 0, 19);
        Assert.Equal(Throws.diceThrowDataTurn1[die.rollWithData].keyframes[0].pos, die.Transform.Position);
        RunThrow(die);
        // The value asked for still holds, although the replacement may have been recorded on any
        // face.
        Assert.Equal(3, DiceModel.TopFace(die.Transform.Rotation));
    }

    /// <summary>
    /// Sides outside 0 and 1 raise no error here: -1 and 2 both get the second list.
    /// </summary>
    [Theory]
    [InlineData(0, 1)]
    [InlineData(1, 2)]
    [InlineData(2, 2)]
    [InlineData(-1, 2)]
    public void GetThrows_gives_the_first_list_for_side_0_and_the_second_for_any_other(int side, int list)
    {
        var asset = new DiceThrowDataAsset();
        Assert.Same(list == 1 ? asset.diceThrowDataTurn1 : asset.diceThrowDataTurn2, asset.GetThrows(side));
        // Add has to choose its list by the same rule as GetThrows, or a stored throw would not be
        // found again.
        asset.Add(new DiceThrowData { value = 1 }, side);
        Assert.Single(list == 1 ? asset.diceThrowDataTurn1 : asset.diceThrowDataTurn2);
    }

    [Fact]
    public void GetRandomPath_draws_within_the_side_and_gives_minus_one_for_an_empty_side()
    {
        var die = NewDie();
        for (int i = 0; i < 3; i++) Throws.Add(Recorded(1), 0);
        // With 200 draws from three indexes, missing one of them by chance is practically
        // impossible.
        var drawn = Enumerable.Range(0, 200).Select(_ => die.GetRandomPath(0)).ToHashSet();
        Assert.Equal(new HashSet<int> { 0, 1, 2 }, drawn);
        // -1 is a valid answer to pass on to Roll, which then makes up a drop.
        Assert.Equal(-1, die.GetRandomPath(1));
    }

    [Theory]
    [MemberData(nameof(Faces))]
    public void A_side_without_recorded_throws_gets_a_drop_from_its_launch_point_onto_the_value(int value)
    {
        var die = NewDie();
        // Only side 0 has a recording, so the drop for side 1 has to be generated and not taken
        // from the other side.
        Throws.Add(Recorded(2), 0);
        var log = new EventLog(die);
        die.Roll(1, value, die.GetRandomPath(1));

        Assert.Equal(1, log.Starts);
        Assert.Equal(BoardLayout.LaunchPoint(1), die.Transform.Position);
        float plane = BoardLayout.PlaneHeight, lowest = float.MaxValue;
        int steps = 0;
        // The step limit keeps a drop that never ends from hanging the test run.
        while (die.IsReplaying && steps++ < 500)
        {
            Host.Step();
            lowest = MathF.Min(lowest, LowestCorner(die.Transform));
        }
        Assert.Equal(1, log.Ends);
        Assert.InRange(steps * Step, 0.8f, 3f);
        Assert.NotEmpty(log.Bounces);
        Assert.True(lowest > plane - 1e-4f, $"a corner went {plane - lowest} below the board");
        Assert.Equal(value, DiceModel.TopFace(die.Transform.Rotation));
        Assert.True(DiceModel.Uprightness(die.Transform.Rotation) > 0.9999f);
        // At rest, the centre of the die lies half an edge above the board.
        Assert.Equal(plane + Half, die.Transform.Position.Y, 3);
        // The die's own height is replaced by that of the board, so that resting above it doesn't
        // add to the distance.
        Assert.True(Vector3.Distance(BoardLayout.Center, die.Transform.Position with { Y = plane }) < 1.2f, "the drop lands far from the centre");
        Assert.Equal(value, die.GetValue());
    }

    [Fact]
    public void A_value_that_is_no_face_is_logged_and_the_throw_still_runs()
    {
        var die = NewDie();
        Throws.Add(Recorded(2), 0);
        var log = new EventLog(die);
        die.Roll(0, 9, 0);
        RunThrow(die);
        Assert.Contains(Errors(), e => e.Contains("value 9"));
        // Start and end are still raised once each, so code that waits for the end of a throw is
        // not left hanging.
        Assert.Equal((1, 1), (log.Starts, log.Ends));
        // The 9 is not reported as a result; the value is that of a real face.
        Assert.InRange(die.GetValue(), 1, 6);
    }

    [Theory]
    [InlineData(-0.01f, 0f)]
    [InlineData(0f, 0f)]
    [InlineData(0.01f, 5f)]
    [InlineData(0.015f, 7.5f)]
    [InlineData(0.02f, 10f)]
    [InlineData(0.03f, 15f)]
    [InlineData(0.035f, 17.5f)]
    [InlineData(0.04f, 20f)]
    [InlineData(0.09f, 20f)]
    public void Evalue_blends_forward_from_the_keyframe_at_or_below_the_time(float time, float x)
    {
        var t = new DiceThrowData { value = 1 };
        foreach (float k in new[] { 0f, 10f, 20f }) t.keyframes.Add(new DiceThrowKeyFrame(new Vector3(k, 0, 0), Quaternion.Identity));
        // Keyframes lie 0.02 apart: 0.015 is three quarters of the way from 0 to 10, so 7.5. Times
        // before the first or after the last keyframe give that keyframe.
        Assert.Equal(x, t.Evalue(time).pos.X, 3);
        // Each keyframe counts for one whole step, the last one included, so three give 3 * Step.
        Assert.Equal(3 * Step, t.Duration, 5);
    }

    [Fact]
    public void Keyframe_blends_limit_t_and_move_the_bounce_by_at_most_t()
    {
        var a = new DiceThrowKeyFrame(Vector3.Zero, Quaternion.Identity, 0);
        var b = new DiceThrowKeyFrame(new Vector3(4, 0, 0), MathEx.Euler(0, 90, 0), 2);
        var lerp = DiceThrowKeyFrame.Lerp(a, b, 0.25f);
        Assert.Equal(new Vector3(1, 0, 0), lerp.pos);
        // The bounce isn't blended in proportion, which would give 0.5 here; it moves from 0
        // towards 2 by at most t, so 0.25.
        Assert.Equal(0.25f, lerp.bounce);
        Assert.Equal(22.5f, MathEx.Angle(Quaternion.Identity, lerp.rot), 0);
        // A t of 3 counts as 1 and gives the second pose, not one beyond it.
        Assert.Equal(b.pos, DiceThrowKeyFrame.Lerp(a, b, 3).pos);
        var slerp = DiceThrowKeyFrame.Slerp(new DiceThrowKeyFrame(new Vector3(2, 0, 0), Quaternion.Identity), new DiceThrowKeyFrame(new Vector3(0, 0, 2), Quaternion.Identity), 0.5f);
        // Halfway along a straight line the length would be about 1.41; Slerp swings round the
        // origin and keeps it at 2.
        Assert.Equal(2f, slerp.pos.Length(), 3);
    }

    [Theory]
    [MemberData(nameof(Faces))]
    public void The_model_has_six_faces_on_its_axes_opposite_faces_adding_up_to_seven(int value)
    {
        var die = NewDie();
        var t = die.Transform;
        Assert.Equal(6, t.ChildCount);
        var dir = Vector3.Normalize(t.GetChild(value - 1).LocalPosition);
        // A unit direction whose largest part is 1 has nothing left for the other two, so the face
        // lies exactly on an axis.
        Assert.Equal(1f, MathF.Max(MathF.Abs(dir.X), MathF.Max(MathF.Abs(dir.Y), MathF.Abs(dir.Z))), 5);
        // Face n is child n - 1, so the opposite face, 7 - n, is child 6 - n: for 2 that is child
        // 4, face 5.
        Assert.Equal(-dir, Vector3.Normalize(t.GetChild(6 - value).LocalPosition));
        // Turned with that face up, the die reads it.
        t.Rotation = MathEx.Euler(0, 25, 0) * MathEx.FromToRotation(dir, Vector3.UnitY);
        // The extra 25 degrees about the vertical show that the heading of the die doesn't affect
        // the reading.
        Assert.Equal(value, die.GetValue());
        Assert.NotNull(die.GetComponent<BoxCollider>());
        Assert.NotNull(die.GetComponent<Rigidbody>());
    }

    [Fact]
    public void A_die_without_faces_reads_zero()
    {
        var die = new GameObject("Bare").AddComponent<DiceScript>();
        Assert.Equal(0, die.GetValue());
        die.SetValue(4);
        Assert.Equal(4, die.GetValue());
        // The set value was used up by the read before, so the faceless die is back to 0.
        Assert.Equal(0, die.GetValue());
    }
}
