/*
 * Runs the controller's pawn moves step by step and reads positions, occupied tiles, published
 * actions and the turn. A test builds a scene, uses Playing and Stand to set whose move it is and
 * where the pawns are, then either starts the move as a task to look at it midway or runs it to
 * its end. In a move, pawn -1 stands for the one whose turn it is, and a last argument of true
 * keeps the tile reached from acting. The placement tests hold the instant SetPlayerToLocation to
 * the same end state as the animated move.
 */
using Kinfold.Engine;
using Kinfold.Tests.Game.Controller;

namespace Kinfold.Tests.Game.Board;

/// <summary>The controller's pawn moves on the fixed clock: walks, jumps, side steps, placements.</summary>
public class MoveTests : ControllerTest
{
    private const float Up = 1.5f, SideStep = 0.25f;

    // Tiles of the test board lie along x, two apart, facing +z: their side axis is z.
    private static Vector3 Centre(int tile) => new(tile * 2f, Up, 0);
    /// <summary>
    /// Two pawns on one tile stand a quarter unit either side of its centre: here pawn 0 takes sign
    /// 1 and pawn 1 takes -1. Side(5, -1) is (10, 1.5, -0.25).
    /// </summary>
    private static Vector3 Side(int tile, int sign) => Centre(tile) + new Vector3(0, 0, SideStep * sign);

    /// <summary>
    /// A pawn's place is recorded three times: in its location, its transform and the tile's
    /// occupancy. All three are set together, since a move frees the old tile and starts from the
    /// old position.
    /// </summary>
    private static void Stand(GameController gc, int pawn, int tile)
    {
        gc.players[pawn].playerLocation = tile;
        gc.players[pawn].Transform.Position = Centre(tile);
        gc.tileManager!.tiles[tile].Land(pawn);
    }

    /// <summary>Runs a move and notes when each tile's landing clip played for it.</summary>
    private (List<(int tile, float at)> landed, float ended) Timeline(GameController gc, int loc)
    {
        var landed = new List<(int, float)>();
        float start = Time.Elapsed;
        for (int t = 0; t < gc.tileManager!.tiles.Count; t++)
        {
            // The loop variable is shared by all the lambdas, so without this copy each clip would
            // report the final value of t.
            int tile = t;
            var g = gc.tileManager.tiles[t];
            // The clips are attached after Stand has landed the pawns, so the list holds just the
            // landings of the move itself.
            g.GameObject.AddComponent<Animation>();
            g.on = new AnimationClip("on").AddEvent(0, () => landed.Add((tile, Time.Elapsed - start)));
        }
        var task = gc.StartTask(gc.MovePlayerToLocation(loc, -1, true));
        // The limit of 600 steps is ten seconds, so a move that never finishes fails the test
        // instead of blocking it.
        Assert.True(Host.RunUntil(() => !task.IsRunning, 600));
        return (landed, Time.Elapsed - start);
    }

    [Fact]
    public void A_walk_from_3_to_7_lands_on_each_tile_in_turn_half_a_second_apart()
    {
        var gc = Scene();
        Playing(gc, 0, 3);
        Stand(gc, 0, 3);
        var (landed, ended) = Timeline(gc, 7);
        Assert.Equal(new[] { 4, 5, 6, 7 }, landed.Select(l => l.tile));
        // The landings are due at 0.5, 1.0, 1.5 and 2.0 seconds. The margin allows about one step
        // early and two late.
        for (int i = 0; i < 4; i++) Assert.InRange(landed[i].at, (i + 1) * 0.5f - 0.02f, (i + 1) * 0.5f + 0.04f);
        // Four tiles at half a second each make two seconds, so a walk adds no pause after its
        // last landing.
        Assert.InRange(ended, 1.98f, 2.06f);
        Assert.Equal(7, gc.players[0].playerLocation);
        Assert.False(gc.tileManager!.tiles[3].IsOccupiedBy(0));
        Assert.Equal(Centre(7), gc.players[0].Transform.Position);
    }

    [Fact]
    public void A_move_back_from_20_to_0_is_a_jump_then_the_landing_and_a_pause()
    {
        var gc = Scene();
        Playing(gc, 0, 20);
        Stand(gc, 0, 20);
        Stand(gc, 1, 25);
        var task = gc.StartTask(gc.MovePlayerToLocation(0, -1, true));
        Host.Step();
        Assert.Equal(Centre(0), gc.players[0].Transform.Position);
        Assert.False(gc.tileManager!.tiles[20].IsOccupiedBy(0));
        // The transform jumps and the old tile is freed at once, but the location is written
        // later; in between, the two disagree.
        Assert.Equal(20, gc.players[0].playerLocation);
        // That makes 28 steps, just under half a second, and the pawn has not landed yet. Four
        // more pass the half second, and the landing must have happened.
        Host.Step(27);
        Assert.False(gc.tileManager.tiles[0].IsOccupiedBy(0));
        Host.Step(4);
        Assert.True(gc.tileManager.tiles[0].IsOccupiedBy(0));
        // The move goes on after the landing, so whoever waits for the task also waits for the
        // pause.
        Assert.True(task.IsRunning);
        Assert.True(Host.RunUntil(() => !task.IsRunning, 100));
        Assert.Equal(0, gc.players[0].playerLocation);
    }

    [Fact]
    public void The_other_pawn_steps_aside_where_the_walker_passes_and_where_it_stops()
    {
        var gc = Scene();
        Playing(gc, 0, 3);
        Stand(gc, 0, 3);
        Stand(gc, 1, 5);
        var task = gc.StartTask(gc.MovePlayerToLocation(6, -1, true));
        // Half-way into the step onto tile 5 the other pawn has already made room (0.15 s).
        Host.Step(30 + 12);
        // The first 30 steps take the walker to tile 4 and the other 12 are 0.2 s of the way to
        // tile 5, longer than the side step needs.
        Assert.Equal(Side(5, -1), gc.players[1].Transform.Position);
        // At 60 steps the walker reaches tile 5 and takes the opposite side, not the centre,
        // because the tile is shared.
        Host.Step(18);
        Assert.Equal(Side(5, 1), gc.players[0].Transform.Position);
        Assert.True(Host.RunUntil(() => !task.IsRunning, 100));
        Assert.Equal(Centre(6), gc.players[0].Transform.Position);
        // The other pawn stays at the side after the walker has moved on; nothing brings it back
        // to the centre.
        Assert.Equal(Side(5, -1), gc.players[1].Transform.Position);

        // Pawn 1 is moved by hand without landing on tile 8, so making room must depend on where
        // the pawn is, not on the tile's occupancy.
        gc.players[1].playerLocation = 8;
        gc.players[1].Transform.Position = Centre(8);
        Run(gc, gc.MovePlayerToLocation(8, -1, true));
        Assert.Equal(Side(8, 1), gc.players[0].Transform.Position);
        Assert.Equal(Side(8, -1), gc.players[1].Transform.Position);
    }

    [Fact]
    public void A_throw_past_the_last_tile_is_published_passes_the_turn_and_moves_nothing()
    {
        Online(0);
        var gc = Scene();
        Playing(gc, 0, 30);
        Stand(gc, 0, 30);
        // Anything published while the scene was set up is dropped, so that index 0 is the move
        // itself.
        Published.Clear();
        // The last tile is 33, so 35 is off the board. The move is published all the same, before
        // the change of turn, and the pawn keeps its place.
        Run(gc, gc.MovePlayerToLocation(35, -1, false));
        var move = Assert.IsType<SetPlayerToLocationAction>(Published[0]);
        // The action carries the arguments as they were given, with -1 not yet turned into a pawn
        // number.
        Assert.Equal((35, -1, false), (move.loc, move.turn, move.noValidate));
        Assert.Equal(1, Assert.IsType<NextTurnAction>(Published[1]).turn);
        Assert.Equal(1, gc.turn);
        Assert.Equal(30, gc.players[0].playerLocation);
        Assert.Equal(Centre(30), gc.players[0].Transform.Position);
    }

    [Fact]
    public void A_replayed_move_is_not_published_again_and_a_named_pawn_moves_off_turn()
    {
        Online(0);
        var gc = Scene();
        Playing(gc, 0, 0);
        Stand(gc, 1, 2);
        // With playActions set the controller is replaying, and publishing the move again would
        // send it out a second time.
        gc.playActions = true;
        Published.Clear();
        // It is pawn 0's turn, so naming pawn 1 shows that the argument wins over the turn.
        Run(gc, gc.MovePlayerToLocation(4, 1, true));
        Assert.Empty(Published);
        Assert.Equal(4, gc.players[1].playerLocation);
        Assert.Equal(0, gc.players[0].playerLocation);
    }

    [Fact]
    public void The_camera_follows_the_walker_until_it_arrives()
    {
        var gc = Scene();
        gc.cameraController = new GameObject("Camera").AddComponent<CameraController>();
        Playing(gc, 1, 2);
        Stand(gc, 1, 2);
        var task = gc.StartTask(gc.MovePlayerToLocation(3, -1, true));
        // Five steps are well inside the half second that one tile takes, so the pawn is still
        // walking when the focus is checked.
        Host.Step(5);
        Assert.True(gc.cameraController.PlayerFocus);
        Assert.Same(gc.players[1].Transform, gc.cameraController.player);
        Assert.True(Host.RunUntil(() => !task.IsRunning, 100));
        Assert.False(gc.cameraController.PlayerFocus);
    }

    [Fact]
    public void A_move_to_the_own_tile_shows_its_props_and_runs_its_effect_again()
    {
        var gc = Scene();
        Playing(gc, 0, 7);
        Stand(gc, 0, 7);
        var props = new GameObject("Props");
        props.SetActive(false);
        gc.tileManager!.tiles[7].info.props = props;
        // The last argument is false, so the tile acts although the pawn does not leave it.
        Run(gc, gc.MovePlayerToLocation(7, -1, false));
        Assert.True(props.ActiveSelf);
        // A tile without text passes the turn.
        Assert.Equal(1, gc.turn);
        Assert.Equal(Centre(7), gc.players[0].Transform.Position);
    }

    /// <summary>
    /// The cases are a walk past the other pawn, a walk onto its tile, a jump back onto its tile,
    /// and a jump with it far away. In the first, the passed pawn ends up standing aside, and a
    /// placement has to reproduce that too.
    /// </summary>
    [Theory]
    // from, to, where the other pawn stands
    [InlineData(4, 12, 9)]
    [InlineData(4, 12, 12)]
    [InlineData(12, 2, 2)]
    [InlineData(12, 2, 30)]
    public void A_placement_ends_as_the_animated_move_does(int from, int to, int other)
    {
        var walked = Scene("Walked");
        var placed = Scene("Placed");
        foreach (var gc in new[] { walked, placed })
        {
            Playing(gc, 0, from);
            Stand(gc, 0, from);
            Stand(gc, 1, other);
            // An odd starting angle makes the comparison of facings count: if just one of the two
            // ways turned the pawn, the rotations would differ.
            gc.players[0].Transform.Rotation = MathEx.Euler(0, 33, 0);
        }
        Run(walked, walked.MovePlayerToLocation(to, 0, true));
        placed.SetPlayerToLocation(to, 0);

        for (int p = 0; p < 2; p++)
        {
            Assert.Equal(walked.players[p].playerLocation, placed.players[p].playerLocation);
            Assert.True(Vector3.Distance(walked.players[p].Transform.Position, placed.players[p].Transform.Position) < 1e-4f);
            // A quaternion and its negative describe the same rotation, so the sign of the dot
            // product is ignored.
            Assert.True(MathF.Abs(Quaternion.Dot(walked.players[p].Transform.Rotation, placed.players[p].Transform.Rotation)) > 0.9999f);
            for (int t = 0; t <= LastTile; t++)
                Assert.Equal(walked.tileManager!.tiles[t].IsOccupiedBy(p), placed.tileManager!.tiles[t].IsOccupiedBy(p));
        }
        // Without this check, two scenes in which nothing moved would pass as equal.
        Assert.Equal(to, placed.players[0].playerLocation);
    }

    [Fact]
    public void A_placement_past_the_last_tile_changes_nothing_and_one_on_the_own_tile_only_turns_and_shows_props()
    {
        var gc = Scene();
        Playing(gc, 0, 5);
        Stand(gc, 0, 5);
        gc.players[0].Transform.Rotation = MathEx.Euler(0, 33, 0);
        // 34 is the first index past the end, and the placement must leave even the odd angle of
        // the pawn alone.
        gc.SetPlayerToLocation(34, -1);
        Assert.Equal(5, gc.players[0].playerLocation);
        Assert.Equal(MathEx.Euler(0, 33, 0), gc.players[0].Transform.Rotation);

        var props = new GameObject("Props");
        props.SetActive(false);
        gc.tileManager!.tiles[5].info.props = props;
        gc.SetPlayerToLocation(5, -1);
        Assert.True(props.ActiveSelf);
        Assert.Equal(Centre(5), gc.players[0].Transform.Position);
        Assert.True(gc.tileManager.tiles[5].IsOccupiedBy(0));
        // Facing along the path: the tile's right-hand direction, +x on this board.
        Assert.True(Vector3.Distance(Vector3.UnitX, gc.players[0].Transform.Forward) < 1e-4f);
    }

    [Fact]
    public void A_jump_tile_effect_is_waited_for_to_the_end_of_its_clip_and_then_removed()
    {
        var gc = Scene();
        Resources.RegisterTemplate("board/effects/test", () => BoardBuilder.BuildEffect("Test Effect", Vector3.Zero, Color.White));
        var template = Resources.LoadTemplate("board/effects/test")!;
        float start = Time.Elapsed;
        Run(gc, gc.PlayEffect(template));
        // The time spent waiting has to match the length of the effect's clip; returning at once
        // or hanging on after the end would both fall outside this range.
        Assert.InRange(Time.Elapsed - start, 1.15f, 1.4f);
        // One more step is allowed for the removal to take effect before the scene is searched.
        Host.Step();
        Assert.DoesNotContain(ObjectQuery.All(false), o => o.Name == "Test Effect");
    }
}
