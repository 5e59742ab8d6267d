/*
 * Checks that recorded dice throws survive being written to bytes and read back, that unusable
 * data is dropped with a logged reason, and that the throws shipped with the game fit the board.
 * The first class builds small assets in memory and passes them through Write and Read. The second
 * loads the shipped asset, examines its keyframes, then replays them on a real die. Both depend on
 * DiceThrowDataAsset.Instance, which the base constructor fills with an empty asset and which
 * loads from the assets once it is set to null.
 */
using System.Text;
using Kinfold.Engine;

namespace Kinfold.Tests.Game.Dice;

public class DiceThrowFileTests : DiceTest
{
    /// <summary>
    /// Gives the sides unequal contents, values 3 and 6 on side 0 and value 1 on side 1, with
    /// differing keyframe counts, so swapped sides or mixed-up throws would show.
    /// </summary>
    private static DiceThrowDataAsset Sample()
    {
        var asset = new DiceThrowDataAsset();
        asset.Add(Recorded(3, frames: 5, bounces: new[] { 2 }), 0);
        asset.Add(Recorded(6, frames: 7), 0);
        asset.Add(Recorded(1, frames: 4, yaw: 70), 1);
        return asset;
    }

    [Fact]
    public void The_file_keeps_both_sides_values_poses_and_bounces()
    {
        var asset = Sample();
        var bytes = asset.Write(Step);
        Assert.Equal("KFDT", Encoding.ASCII.GetString(bytes, 0, 4));
        var read = DiceThrowDataAsset.Read(bytes);

        Assert.Equal(new[] { 3, 6 }, read.diceThrowDataTurn1.Select(t => t.value));
        Assert.Equal(new[] { 1 }, read.diceThrowDataTurn2.Select(t => t.value));
        for (int side = 0; side < 2; side++)
            foreach (var (a, b) in asset.GetThrows(side).Zip(read.GetThrows(side)))
            {
                // Zip stops at the shorter sequence, so the counts must match first or lost
                // keyframes would go unnoticed.
                Assert.Equal(a.keyframes.Count, b.keyframes.Count);
                foreach (var (ka, kb) in a.keyframes.Zip(b.keyframes))
                {
                    Assert.Equal(ka.pos, kb.pos);
                    Assert.Equal(ka.bounce, kb.bounce);
                    // Positions and bounces must come back exactly, while a rotation may differ by
                    // a small angle.
                    Assert.True(MathEx.Angle(ka.rot, kb.rot) < 0.01f, "rotation changed");
                }
            }
        Assert.Empty(Errors());
    }

    [Fact]
    public void A_file_recorded_at_another_step_is_refused()
    {
        var read = DiceThrowDataAsset.Read(Sample().Write(1f / 60f));
        Assert.Empty(read.diceThrowDataTurn1);
        Assert.Empty(read.diceThrowDataTurn2);
        Assert.Contains(Errors(), e => e.Contains("step"));
    }

    public static TheoryData<string, byte[]> BadFiles()
    {
        var good = Sample().Write(Step);
        var otherVersion = (byte[])good.Clone();
        // Byte 4 is the first after the four-letter KFDT tag, and changing it alone must be
        // reported as a version problem.
        otherVersion[4] = 9;
        return new TheoryData<string, byte[]>
        {
            { "not a file", Encoding.ASCII.GetBytes("{\"json\": true}") },
            { "version", otherVersion },
            { "ends early", good[..(good.Length - 10)] },
            { "ends early", good[..6] },
        };
    }

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void An_unreadable_file_gives_no_throws_and_a_log_line(string message, byte[] bytes)
    {
        var read = DiceThrowDataAsset.Read(bytes);
        Assert.Empty(read.diceThrowDataTurn1);
        Assert.Empty(read.diceThrowDataTurn2);
        Assert.Contains(Errors(), e => e.Contains(message));
    }

    [Fact]
    public void Throws_that_cannot_be_replayed_are_left_out_and_the_rest_kept()
    {
        var asset = Sample();
        asset.Add(new DiceThrowData { value = 4 }, 1);
        var seven = Recorded(1, frames: 3);
        // Set afterwards because Recorded uses the value to index the die's face axes.
        seven.value = 7;
        asset.Add(seven, 1);
        var nan = Recorded(2, frames: 3);
        nan.keyframes[1] = nan.keyframes[1] with { pos = new Vector3(float.NaN, 0, 0) };
        asset.Add(nan, 0);

        var read = DiceThrowDataAsset.Read(asset.Write(Step));
        // Side 0 held three throws and loses the NaN one; side 1 held three and loses the one
        // without keyframes and the one of value 7. The log line counts both sides together, 1 + 2
        // = 3.
        Assert.Equal(2, read.diceThrowDataTurn1.Count);
        Assert.Single(read.diceThrowDataTurn2);
        Assert.Contains(Errors(), e => e.Contains("3 recorded throws"));
    }

    [Fact]
    public void A_missing_file_gives_an_empty_asset()
    {
        var empty = Directory.CreateTempSubdirectory("kinfold-no-assets-").FullName;
        Resources.SetAssetsRoot(empty);
        try
        {
            // Drops the empty asset from the base constructor, so that the next read really looks
            // in the empty folder.
            DiceThrowDataAsset.Instance = null!;
            Assert.Empty(DiceThrowDataAsset.Instance.diceThrowDataTurn1);
            // The empty result is kept as the instance, so a missing file is not looked up on each
            // access.
            Assert.Same(DiceThrowDataAsset.Instance, DiceThrowDataAsset.Instance);
        }
        finally
        {
            // The assets root is shared by later tests and has to be put back even when an
            // assertion fails.
            Resources.SetAssetsRoot(null);
            Directory.Delete(empty);
        }
    }
}

/// <summary>The recorded throws the game ships.</summary>
public class ShippedDiceThrowsTests : DiceTest
{
    /// <summary>
    /// Runs after the base constructor, whose empty asset would otherwise hide the shipped throws.
    /// </summary>
    public ShippedDiceThrowsTests() => DiceThrowDataAsset.Instance = null!;

    public static TheoryData<int> Sides => new() { 0, 1 };

    [Theory]
    [MemberData(nameof(Sides))]
    public void Every_shipped_throw_starts_at_its_launch_point_and_rests_flat_on_the_board_showing_its_value(int side)
    {
        var throws = DiceThrowDataAsset.Instance.GetThrows(side);
        Assert.InRange(throws.Count, 12, 60);
        var inner = BoardLayout.Inner;
        foreach (var t in throws)
        {
            Assert.InRange(t.value, 1, 6);
            Assert.InRange(t.keyframes.Count * Step, 1f, 4f);
            Assert.All(t.keyframes, k => Assert.Equal(1f, k.rot.Length(), 3));
            Assert.True(Vector3.Distance(BoardLayout.LaunchPoint(side), t.keyframes[0].pos) < 1e-3f, "does not start at the launch point");
            Assert.Contains(t.keyframes, k => k.bounce > 0);
            var end = t.keyframes[^1];
            Assert.Equal(t.value, DiceModel.TopFace(end.rot));
            Assert.True(DiceModel.Uprightness(end.rot) >= 0.995f, "does not rest flat");
            Assert.Equal(BoardLayout.PlaneHeight + Half, end.pos.Y, 1);
            Assert.InRange(end.pos.X, inner.Min.X + Half, inner.Max.X - Half);
            Assert.InRange(end.pos.Z, inner.Min.Z + Half, inner.Max.Z - Half);
            Assert.True(Vector3.Distance(end.pos, t.keyframes[^2].pos) < 1e-3f, "not at rest at its end");
            foreach (int tile in BoardLayout.BridgeTiles)
            {
                var bridge = BoardLayout.TilePosition(tile);
                // Measured in the horizontal plane only; half a tile plus half a die is the least
                // distance allowed between the two centres.
                Assert.True(Vector2.Distance(new(bridge.X, bridge.Z), new(end.pos.X, end.pos.Z)) > BoardLayout.TileSize / 2 + Half, $"rests on the bridge of tile {tile}");
            }
        }
        Assert.Empty(Errors());
    }

    [Theory]
    [MemberData(nameof(Sides))]
    public void Every_shipped_throw_replayed_onto_each_value_lands_flat_on_it(int side)
    {
        var die = NewDie();
        var throws = DiceThrowDataAsset.Instance.GetThrows(side);
        for (int path = 0; path < throws.Count; path++)
            for (int value = 1; value <= 6; value++)
            {
                // The path picks the recorded motion and the value picks the face it must end on,
                // so twelve throws already mean 72 replays for a side.
                die.Roll(side, value, path);
                while (die.IsReplaying) Host.Step();
                Assert.Equal(value, DiceModel.TopFace(die.Transform.Rotation));
                Assert.True(DiceModel.Uprightness(die.Transform.Rotation) >= 0.995f);
                // Allows a corner to dip at most 0.02 below the board plane.
                Assert.True(LowestCorner(die.Transform) > BoardLayout.PlaneHeight - 0.02f, $"throw {path} onto {value} sinks into the board");
                Assert.Equal(value, die.GetValue());
            }
    }
}
