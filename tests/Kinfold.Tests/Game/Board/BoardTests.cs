/*
 * Pins down how printed square numbers relate to tile indices, how a tile finds its text, and when
 * a tile plays its clips. The board has 34 tiles but 31 squares, 0 to 30, because three tiles
 * carry no number; code that mixes the two counts goes wrong from square 11 on. Text tests use the
 * scene and catalogue of the base class, while the clip tests build a bare tile with ClipTile and
 * read the list its clips write to.
 */
using Kinfold.Engine;
using Kinfold.Tests.Game.Controller;

namespace Kinfold.Tests.Game.Board;

/// <summary>Square numbers and tiles, the tiles' texts, their clips and props.</summary>
public class BoardTests : ControllerTest
{
    /// <summary>
    /// The offset rises by one after each unnumbered tile: square 10 is tile 10, square 11 is tile
    /// 12, square 16 is tile 18 and square 26 is tile 29. Squares off the board, -1 and 31, give 0
    /// instead of an error.
    /// </summary>
    [Theory]
    // square → offset (tiles without a number before it)
    [InlineData(0, 0)]
    [InlineData(10, 0)]
    [InlineData(11, 1)]
    [InlineData(15, 1)]
    [InlineData(16, 2)]
    [InlineData(25, 2)]
    [InlineData(26, 3)]
    [InlineData(30, 3)]
    [InlineData(-1, 0)]
    [InlineData(31, 0)]
    public void AddOffset_counts_the_unnumbered_tiles_before_a_square(int square, int offset)
        => Assert.Equal(offset, GameTileManager.AddOffset(square));

    [Fact]
    public void Every_square_maps_to_the_tile_that_prints_it_and_back()
    {
        Assert.Equal(BoardLayout.TileCount, GameTileManager.SquarePositions.Length);
        // The three tiles without a number hold -1, which leaves 31 tiles for the squares 0 to 30.
        Assert.Equal(new[] { 11, 17, 28 }, Enumerable.Range(0, 34).Where(t => GameTileManager.SquarePositions[t] == -1));
        for (int square = 0; square <= 30; square++)
        {
            // For example, square 25 has offset 2 and so lies on tile 27, and both lookups must
            // agree on that.
            int tile = square + GameTileManager.AddOffset(square);
            Assert.Equal(square, GameTileManager.SquarePositions[tile]);
            Assert.Equal(tile, GameTileManager.TileForSquare(square));
        }
        // A square that is not on the board gives -1, so callers must check the result before
        // using it as an index.
        Assert.Equal(-1, GameTileManager.TileForSquare(31));
        Assert.Equal(-1, GameTileManager.TileForSquare(-1));
    }

    [Fact]
    public void A_tile_finds_its_text_by_id_and_zero_means_no_text_even_beside_an_entry_with_id_zero()
    {
        // An entry with id 0 is added on purpose: without it the lookup would fail anyway, and the
        // test could not show that 0 itself means no text.
        Catalogue.items.Add(new InGameMsgs.GameMsg { message = "Zero", msgId = 0, MsgType = InGameMsgs.GameMsgType.Slogan });
        var gc = Scene();
        var none = Put(gc, 1, null);
        Assert.False(none.HaveIndex);

        var move = Put(gc, 2, InGameMsgs.GameMsgType.Moveto);
        Assert.True(move.HaveIndex);
        Assert.Equal(TextOf(InGameMsgs.GameMsgType.Moveto), move.message);
        Assert.Equal(InGameMsgs.GameMsgType.Moveto, move.GameMsgType);
        // Square 20 is printed on tile 22.
        Assert.Equal(22, move.MoveToLocation);
        Assert.Equal(2, Put(gc, 3, InGameMsgs.GameMsgType.Options).Options.Count);
    }

    [Fact]
    public void An_id_without_entry_is_a_tile_without_text_until_the_entry_exists()
    {
        var gc = Scene();
        var info = gc.tileManager!.tiles[4].info;
        info.tileIndex = 99;
        Assert.False(info.HaveIndex);
        // The same TileInfo is asked again after the entry is added, so an earlier miss must not
        // be remembered.
        Catalogue.items.Add(new InGameMsgs.GameMsg { message = "Late", msgId = 99, MsgType = InGameMsgs.GameMsgType.Slogan });
        Assert.True(info.HaveIndex);
        Assert.Equal("Late", info.message);
    }

    [Fact]
    public void An_index_off_the_board_gives_no_tile_and_a_log_line()
    {
        var gc = Scene();
        // Valid indices run from 0 to 33, so 34 is the first one past the end. Both misses return
        // null and log an error instead of throwing.
        Assert.Null(gc.tileManager!.GetTileForLocation(34));
        Assert.Null(gc.tileManager.GetTileForLocation(-1));
        Assert.Contains("Not a valid index 34", Errors());
        Assert.Contains("Not a valid index -1", Errors());
    }

    // A tile whose clips write what they play into a list.
    private static (GameTile tile, List<string> played, GameObject props) ClipTile(bool withAnimation)
    {
        var played = new List<string>();
        var go = new GameObject("Tile");
        // The tile plays its clips through this component, so without it nothing is written to the
        // list.
        if (withAnimation) go.AddComponent<Animation>();
        var tile = go.AddComponent<GameTile>();
        // An event at time 0 fires as the clip starts, so the list shows the order of starts
        // without waiting for a clip to end.
        tile.on = new AnimationClip("on").AddEvent(0, () => played.Add("on"));
        tile.off = new AnimationClip("off").AddEvent(0, () => played.Add("off"));
        var props = new GameObject("Props");
        props.Transform.SetParent(go.Transform, false);
        tile.info.props = props;
        return (tile, played, props);
    }

    [Fact]
    public void Each_landing_presses_the_tile_and_only_the_last_departure_lets_it_up()
    {
        var (tile, played, _) = ClipTile(true);
        tile.Land(0);
        tile.Land(1);
        // Pawn 1 is still on the tile, so this departure must not play the off clip.
        tile.TakeOff(0);
        Assert.Equal(new[] { "on", "on" }, played);
        Assert.True(tile.IsOccupiedBy(1));
        tile.TakeOff(1);
        Assert.Equal(new[] { "on", "on", "off" }, played);
        // Pawns are numbered 0 and 1. Neither 2 nor -1 is a pawn, so these calls play nothing and
        // the count stays at three.
        tile.Land(2);
        tile.TakeOff(-1);
        Assert.Equal(3, played.Count);
    }

    [Fact]
    public void A_reset_frees_the_tile_and_hides_its_props_only_when_it_has_an_animation()
    {
        var (tile, played, props) = ClipTile(true);
        tile.Land(0);
        // The pawn never took off, so the reset itself has to free the tile and play the off clip.
        tile.Reset();
        Assert.False(tile.IsOccupiedBy(0));
        Assert.False(props.ActiveSelf);
        Assert.Equal(new[] { "on", "off" }, played);

        // Without an animation the tile still keeps track of its pawns, but a reset leaves the
        // props showing.
        var (plain, plainPlayed, plainProps) = ClipTile(false);
        plain.Land(0);
        plain.TakeOff(0);
        plain.Land(1);
        plain.Reset();
        Assert.Empty(plainPlayed);
        Assert.False(plain.IsOccupiedBy(1));
        Assert.True(plainProps.ActiveSelf);
    }

    [Fact]
    public void FillChildren_takes_the_tiles_in_child_order_and_each_knows_its_place()
    {
        var board = new GameObject("Board").AddComponent<GameTileManager>();
        for (int i = 0; i < 3; i++)
        {
            var child = new GameObject("Child " + i);
            child.Transform.SetParent(board.Transform, false);
            // The middle child is not a tile: it is left out of the list but still counts as a
            // child. The second tile is therefore at list position 1 with index 2.
            if (i != 1) child.AddComponent<GameTile>();
        }
        board.FillChildren();
        Assert.Equal(new[] { "Child 0", "Child 2" }, board.tiles.Select(t => t.Name));
        Assert.Equal(new sbyte[] { 0, 2 }, board.tiles.Select(t => t.IndexInParent));
    }
}
