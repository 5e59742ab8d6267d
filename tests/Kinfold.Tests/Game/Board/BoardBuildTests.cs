/*
 * Checks the numbers of the layout table, the board that BoardBuilder makes from them, the sheet
 * of marks with the file it is kept in, and the shadow that follows a die. The layout tests read
 * BoardLayout alone, while the board tests build a fresh board and step the host before they look
 * at it. Time moves by host steps of a sixtieth of a second, so step counts below stand for
 * durations. The catalogue and the marks sheet outlive a single object, so Forget has to be called
 * before a fresh load can be seen.
 */
using Kinfold.Engine;
using Kinfold.Tests.Scene3D.Avatars;

namespace Kinfold.Tests.Game.Board;

/// <summary>The layout table and the board built from it.</summary>
public class BoardBuildTests : AvatarTest
{
    /// <summary>
    /// The catalogue is held statically, so it is dropped before the base teardown; otherwise the
    /// next test could read texts loaded by this one.
    /// </summary>
    public override void Dispose()
    {
        InGameMsgs.Forget();
        base.Dispose();
    }

    [Fact]
    public void The_path_is_evenly_spaced_inside_the_rim_and_its_tiles_never_overlap()
    {
        var inner = BoardLayout.Inner;
        // The gap between the first two tiles is the yardstick that the other gaps are measured
        // against.
        float spacing = Vector3.Distance(BoardLayout.TilePosition(0), BoardLayout.TilePosition(1));
        for (int t = 0; t < BoardLayout.TileCount; t++)
        {
            var p = BoardLayout.TilePosition(t);
            Assert.Equal(BoardLayout.PlaneHeight, p.Y);
            // Half the diagonal of a square is about 0.707 of its side, so 0.71 covers a tile's
            // corners however it is turned about the vertical.
            float reach = BoardLayout.TileSize * 0.71f;
            Assert.True(p.X - reach > inner.Min.X && p.X + reach < inner.Max.X && p.Z - reach > inner.Min.Z && p.Z + reach < inner.Max.Z, $"tile {t} leaves the rim");
            // This is the straight distance between neighbouring centres, which comes out shorter
            // where the path bends; hence the range gives 10% below the yardstick but just 2%
            // above it.
            if (t > 0) Assert.InRange(Vector3.Distance(BoardLayout.TilePosition(t - 1), p), spacing * 0.9f, spacing * 1.02f);
            // Comparing with the lower indices alone still covers each pair once.
            for (int u = 0; u < t; u++)
                Assert.True(Vector3.Distance(BoardLayout.TilePosition(u), p) > BoardLayout.TileSize, $"tiles {u} and {t} overlap");
            // Right runs along the path, forward across it, both level.
            var rot = BoardLayout.TileRotation(t);
            var right = Vector3.Transform(Vector3.UnitX, rot);
            // For unit vectors a dot product above 0.999 means the two directions differ by less
            // than about 2.6 degrees.
            Assert.True(Vector3.Dot(right, BoardLayout.PathDirection(t)) > 0.999f);
            Assert.True(MathF.Abs(Vector3.Transform(Vector3.UnitZ, rot).Y) < 1e-4f);
        }
        Assert.True(spacing > BoardLayout.TileSize);
        Assert.True(BoardLayout.Board.Contains(BoardLayout.Center));
        Assert.Equal(0f, BoardLayout.Board.Min.Y);
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    public void Each_side_throws_from_above_its_own_near_corner_towards_the_middle(int side)
    {
        var p = BoardLayout.LaunchPoint(side);
        // The height is replaced by one just above the playing plane, so that Contains tests the X
        // and Z of the launch point; its real height lies above the rim, as the next check
        // requires.
        Assert.True(BoardLayout.Inner.Contains(new Vector3(p.X, BoardLayout.PlaneHeight + 0.1f, p.Z)));
        Assert.True(p.Y > BoardLayout.RimHeight + 1);
        // Side 0 throws from the low-Z half and side 1 from the high-Z half, so the two launch
        // points lie on opposite sides of the middle.
        Assert.True(side == 0 ? p.Z < BoardLayout.Center.Z : p.Z > BoardLayout.Center.Z);
        // A positive dot product asks for less than 90 degrees between the throw and the line to
        // the middle, not for an exact aim.
        Assert.True(Vector3.Dot(BoardLayout.LaunchDirection(side), BoardLayout.Center - p) > 0);
        var walls = BoardLayout.RimWalls;
        Assert.Equal(4, walls.Length);
        // A launch point inside a rim wall would start the die in collision, so it must be outside
        // all four boxes.
        Assert.All(walls, w => Assert.False(w.Contains(p)));
    }

    [Fact]
    public void The_built_board_holds_the_tiles_in_order_with_their_texts_clips_props_and_effects()
    {
        var board = BoardBuilder.Build();
        Host.Step();
        Assert.Equal(BoardLayout.TileCount, board.tiles.Count);
        for (int t = 0; t < BoardLayout.TileCount; t++)
        {
            var tile = board.tiles[t];
            Assert.Equal(t, tile.IndexInParent);
            // List order, child order and path order have to agree, because a tile takes its index
            // from its place under the board.
            Assert.Same(board.Transform.GetChild(t).GameObject, tile.GameObject);
            Assert.True(Vector3.Distance(BoardLayout.TilePosition(t), board.GetLocationForTile(t)) < 1e-4f);
            Assert.Equal(BoardTexts.TileIds[t], tile.info.tileIndex);
            var type = BoardTexts.Plan[t];
            // A null in the plan means a tile without text, and its TileInfo must then report no
            // entry.
            Assert.Equal(type != null, tile.info.HaveIndex);
            Assert.NotNull(tile.on);
            Assert.NotNull(tile.off);
            Assert.Equal(BoardBuilder.HasProps(type), tile.info.props != null);
            Assert.Equal(BoardBuilder.HasEffect(type), tile.info.effect != null);
            // A negative square position marks a tile that prints no number, and such a tile must
            // have no Marks object under its face.
            bool bridge = GameTileManager.SquarePositions[t] < 0;
            Assert.Equal(!bridge, tile.Transform.Find("Face/Marks") != null);
        }
        // Props wait hidden for a landing and pop up when shown.
        var gift = board.tiles.First(t => t.info.props != null);
        Assert.False(gift.info.props!.ActiveSelf);
        // Pawn 0 is the sole occupant here, so its landing presses the tile and its departure
        // below is enough to let it up again. The face must be down after 6 steps (0.1 s) and back
        // at height 0, to three decimals, within 30 more (0.5 s).
        gift.Land(0);
        var face = gift.Transform.Find(BoardBuilder.FaceName)!;
        Host.Step(6);
        Assert.True(face.LocalPosition.Y < -0.02f);
        gift.TakeOff(0);
        Host.Step(30);
        Assert.Equal(0f, face.LocalPosition.Y, 3);
    }

    [Fact]
    public void Tiles_of_one_colour_share_their_slab_and_a_landing_lights_only_the_tile_landed_on()
    {
        var board = BoardBuilder.Build();
        Host.Step();
        MeshRenderer Slab(GameTile tile) => tile.Transform.Find(BoardBuilder.FaceName + "/" + BoardBuilder.SlabName)!.GetComponent<MeshRenderer>()!;
        var squares = board.tiles.Where(t => GameTileManager.SquarePositions[t.IndexInParent] >= 0).ToList();
        // Tiles are grouped by the colour of their text type, with null for no text, and two are
        // taken from the first colour that occurs more than once. First throws if no colour is
        // shared, so the test needs at least one such pair.
        var pair = squares.GroupBy(t => BoardBuilder.TypeColor(t.info.HaveIndex ? t.info.GameMsgType : null)).First(g => g.Count() > 1).Take(2).ToArray();
        var (landed, other) = (pair[0], pair[1]);
        var mesh = Slab(landed).GetComponent<MeshFilter>()!.SharedMesh;
        Assert.Same(mesh, Slab(other).GetComponent<MeshFilter>()!.SharedMesh);
        // Tiles of other colours draw their own slab.
        Assert.Contains(squares, t => Slab(t).GetComponent<MeshFilter>()!.SharedMesh != mesh);
        // The mesh is shared by both tiles, so its vertex colours must stay as they are; a landing
        // that wrote to them would light the other tile too.
        var before = mesh!.Colors32;

        landed.Land(0);
        Host.Step(6);
        // The light is set on the renderer, which belongs to one tile, as a colour whose red
        // exceeds 1.
        Assert.True(Slab(landed).ColorOverride is { R: > 1f });
        // The pattern is also false for a null override, so the other tile may have no override at
        // all or one that does not brighten it.
        Assert.False(Slab(other).ColorOverride is { R: > 1f });
        Assert.Equal(before, mesh.Colors32);
    }

    [Fact]
    public void A_tile_effect_plays_its_clip_to_the_end_and_then_stops()
    {
        var board = BoardBuilder.Build();
        var template = board.tiles.First(t => t.info.effect != null).info.effect!;
        // A copy is played instead of the board's own template. Nothing here calls Play: the clip
        // has to start by itself within the first step.
        var effect = EngineObject.Instantiate(template);
        Host.Step();
        var anim = effect.GetComponent<Animation>()!;
        Assert.True(anim.IsPlaying);
        Host.Step(30);
        Assert.True(effect.GetComponentInChildren<ParticleSystem>()!.ParticleCount > 0);
        // RunUntil gives up after 120 steps, so a clip that loops fails the test instead of
        // hanging it.
        Assert.True(Host.RunUntil(() => !anim.IsPlaying, 120));
    }

    [Fact]
    public void The_marks_sheet_holds_every_digit_from_the_font_and_an_icon_for_every_type()
    {
        var sheet = BoardMarks.Sheet;
        // Counts the pixels of one cell whose alpha is above 128. The cell's rectangle is in
        // fractions of the sheet, so its corner is scaled by the sheet's width and height to get
        // pixels.
        int Ink(int cell)
        {
            var r = BoardMarks.CellRect(cell);
            int x0 = (int)(r.X * sheet.Width), y0 = (int)(r.Y * sheet.Height), n = 0;
            for (int y = 0; y < BoardMarks.Cell; y++)
                for (int x = 0; x < BoardMarks.Cell; x++)
                    if (sheet.GetPixel32(x0 + x, y0 + y).A > 128) n++;
            return n;
        }
        for (int d = 0; d < 10; d++)
        {
            // The lower bound catches a cell that was left empty, the upper one a cell filled far
            // beyond a digit's strokes.
            Assert.InRange(Ink(BoardMarks.DigitCell(d)), 300, 9000);
            Assert.InRange(BoardMarks.DigitWidth(d), 0.1f, 0.9f);
        }
        foreach (var type in Enum.GetValues<InGameMsgs.GameMsgType>())
            Assert.InRange(Ink(BoardMarks.IconCell(type)), 400, 14000);
        // Different digits are different pictures.
        Assert.NotEqual(Ink(BoardMarks.DigitCell(1)), Ink(BoardMarks.DigitCell(8)));
    }

    /// <summary>
    /// The sheet a start draws is kept, and the next start takes exactly those pixels and widths
    /// from the file; a kept file cut short is drawn again and replaced whole.
    /// </summary>
    [Fact]
    public void The_marks_sheet_is_kept_and_read_back_as_drawn_and_a_cut_file_is_drawn_again()
    {
        var file = BoardMarks.CacheFile()!;
        // Both the file and the sheet in memory must go before the next read of Sheet, or it would
        // return an earlier sheet instead of drawing one.
        File.Delete(file);
        BoardMarks.Forget();
        var drawn = BoardMarks.Sheet.GetPixels32();
        var widths = Enumerable.Range(0, 10).Select(BoardMarks.DigitWidth).ToArray();
        var kept = File.ReadAllBytes(file);

        // A pixel changed in the file shows the next sheet comes from it.
        var marked = (byte[])kept.Clone();
        // The last byte of the file is the alpha of the last pixel, so this changes one value that
        // can be recognised after reading.
        marked[^1] = 77;
        File.WriteAllBytes(file, marked);
        BoardMarks.Forget();
        var read = BoardMarks.Sheet.GetPixels32();
        Assert.Equal(77, read[^1].A);
        // With the marked pixel put back, the comparison covers the whole sheet and shows that
        // nothing else changed on the way through the file.
        read[^1] = drawn[^1];
        Assert.Equal(drawn, read);
        Assert.Equal(widths, Enumerable.Range(0, 10).Select(BoardMarks.DigitWidth).ToArray());

        File.WriteAllBytes(file, kept[..(kept.Length / 2)]);
        BoardMarks.Forget();
        // Reading Sheet is what triggers the new drawing and the rewrite, so it has to come before
        // the file is compared. Equal bytes also show that drawing twice gives the same result.
        Assert.Equal(drawn, BoardMarks.Sheet.GetPixels32());
        Assert.Equal(kept, File.ReadAllBytes(file));
    }

    [Fact]
    public void A_shadow_lies_under_its_target_on_the_ground_and_fades_as_it_rises_and_goes_with_it()
    {
        var die = new GameObject("Die");
        die.Transform.Position = new Vector3(2, BoardLayout.PlaneHeight + 0.4f, -3);
        var shadow = BlobShadow.Follow(die.Transform, 0.5f);
        var view = shadow.GetComponent<MeshRenderer>()!;
        Host.Step();
        Assert.Equal(2f, shadow.Transform.Position.X, 4);
        Assert.Equal(-3f, shadow.Transform.Position.Z, 4);
        // The shadow sits slightly above the plane, not in it, and does not take over the die's
        // height of 0.4.
        Assert.InRange(shadow.Transform.Position.Y - BoardLayout.PlaneHeight, 0.001f, 0.05f);
        float near = view.ColorOverride!.Value.A, size = shadow.Transform.LocalScale.X;
        // The die goes from 0.4 to 2.9 above the plane; by then the shadow must have lost over 40%
        // of its alpha and some of its size.
        die.Transform.Position += new Vector3(0, 2.5f, 0);
        Host.Step();
        Assert.True(view.ColorOverride!.Value.A < near * 0.6f);
        Assert.True(shadow.Transform.LocalScale.X < size);
        die.SetActive(false);
        Host.Step();
        // An inactive target switches off the shadow's renderer, so no shadow is left on the board
        // for a hidden die.
        Assert.False(view.Enabled);
        EngineObject.Destroy(die);
        // The shadow still runs after its target is destroyed; these steps show that it neither
        // throws nor turns its renderer on again.
        Host.Step(2);
        Assert.False(view.Enabled);
    }
}
