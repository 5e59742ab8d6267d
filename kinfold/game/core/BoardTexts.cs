namespace Kinfold;

/// <summary>
/// Which tile carries which board text: a tile with a text refers to the catalogue entry whose
/// msgId is the tile's own index; the start, the three bridges and one quiet tile carry none. The types
/// are the board's plan, which the shipped catalogue follows (its test holds it to it).
/// </summary>
public static class BoardTexts
{
    /// <summary>The shared plan (<see cref="BoardPlan"/>) in the catalogue's own kinds, which have the same names and values.</summary>
    public static readonly InGameMsgs.GameMsgType?[] Plan = BoardPlan.Tiles.Select(t => (InGameMsgs.GameMsgType?)t).ToArray();

    /// <summary>Each tile's <see cref="TileInfo.tileIndex"/>: its own index, or 0 for a tile without text.</summary>
    public static readonly int[] TileIds = Plan.Select((type, tile) => type == null ? 0 : tile).ToArray();
}
