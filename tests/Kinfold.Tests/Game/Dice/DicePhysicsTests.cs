/*
 * Throws the die through the physics engine, with replay of recorded paths switched off by
 * NoPaths, and checks the events, the speed and the recording. EventLog gathers what DiceScript
 * raises, while DicePosition on the same object stores the poses in DiceThrowDataAsset. Probe,
 * recorder and log have to be attached before Roll, because the start of the throw is part of what
 * they check.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Game.Dice;

public class DicePhysicsTests : DiceTest
{
    /// <summary>Logs the die's own contacts, to compare with its bounce events.</summary>
    private sealed class ContactProbe : GameBehaviour
    {
        public int Contacts;
        protected override void OnCollisionEnter(Collision collision) => Contacts++;
    }

    [Fact]
    public void A_physics_throw_bounces_per_contact_ends_when_the_die_sleeps_and_records_every_step()
    {
        // The die needs a board to land on; without contacts there would be no bounces to compare.
        DiceBoard.BuildColliders();
        var die = NewDie();
        die.NoPaths = true;
        var probe = die.GameObject.AddComponent<ContactProbe>();
        var recorder = die.GameObject.AddComponent<DicePosition>();
        (DiceThrowData t, int side)? recorded = null;
        recorder.Recorded += (t, side) => recorded = (t, side);
        var log = new EventLog(die);
        Host.Step();
        // An entry raised during the set-up step is not part of the throw, so the count starts
        // again from 0.
        log.Entered = 0;
        // A fixed seed makes the random part of the throw the same on each run.
        GameRandom.InitState(5);

        die.Roll(1, 3, -1);
        Assert.True(die.IsRolling);
        Assert.Equal(1, log.Starts);
        int steps = RunThrow(die, 600);

        Assert.Equal(1, log.Ends);
        Assert.False(die.IsRolling);
        Assert.True(die.GetComponent<Rigidbody>()!.IsSleeping());
        Assert.Equal(1, log.Entered);
        Assert.NotEmpty(log.Bounces);
        Assert.Equal(probe.Contacts, log.Bounces.Count);
        // The start, then one pose per step of the throw; the value read at its end.
        Assert.NotNull(recorded);
        var (t, side) = recorded.Value;
        Assert.Equal(1, side);
        Assert.Equal(steps, t.keyframes.Count);
        Assert.Equal(BoardLayout.LaunchPoint(1), t.keyframes[0].pos);
        Assert.Equal(DiceModel.TopFace(die.Transform.Rotation), t.value);
        // The finished throw is stored under the side that threw, where later replays for side 1
        // can pick it.
        Assert.Contains(t, DiceThrowDataAsset.Instance.GetThrows(1));
        // Not forced: the die shows whatever face ended on top.
        Assert.Equal(t.value, die.GetValue());
        // Bounces are also kept in the keyframes, so a replay can raise as many events as the real
        // throw did.
        Assert.Equal(t.keyframes.Count(k => k.bounce > 0), log.Bounces.Count);
    }

    [Fact]
    public void Entering_the_board_box_slows_a_physics_throw_to_a_quarter_once()
    {
        // Without gravity or random spin the speed stays constant up to the box, so the drop to a
        // quarter can be measured.
        Physics.Gravity = Vector3.Zero;
        var die = NewDie();
        die.NoPaths = true;
        die.rollingForceRange = Vector2.Zero;
        // Straight down into the box from above it.
        die.throwLocations[0].Position = BoardLayout.Center + new Vector3(0, 3, 0);
        die.boardCenter!.Position = BoardLayout.Center;
        Host.Step();
        var log = new EventLog(die);
        Vector3? atEntry = null;
        var body = die.GetComponent<Rigidbody>()!;
        die.DiceEnteredBoardBox.AddListener(() => atEntry = body.Velocity);

        die.Roll(0);
        var thrown = body.Velocity;
        // The velocity is the way from launch point to centre times throwForce. The distance isn't
        // normalised: 3 units down gives -3 * throwForce.
        Assert.True(Vector3.Distance(new Vector3(0, -3 * die.throwForce, 0), thrown) < 1e-3f, $"thrown at {thrown}");
        Host.RunUntil(() => atEntry != null, 200);
        Assert.Equal(1, log.Entered);
        // The speed was read inside the event, so the slowing is already done when listeners are
        // called.
        Assert.True(Vector3.Distance(thrown * 0.25f, atEntry!.Value) < 0.05f, $"velocity {atEntry} at the entry");
    }

    [Fact]
    public void A_recorder_without_a_die_logs_and_records_nothing()
    {
        var go = new GameObject("Nothing");
        go.AddComponent<DicePosition>();
        // The error is logged as the component is added, before any step runs.
        Assert.Contains("Assign DiceScript please!", Errors());
        Host.Step();
        Assert.Empty(DiceThrowDataAsset.Instance.diceThrowDataTurn1);
    }
}
