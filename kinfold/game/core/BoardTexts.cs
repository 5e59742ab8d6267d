namespace Kinfold;

/// <summary>
/// Which tile carries which board text: a tile with a text refers to the catalogue entry whose
/// msgId is the tile's own index; the start, the three bridges and one quiet tile carry none. The types
/// are the board's plan, which the shipped catalogue follows (its test holds it to it).
/// </summary>
public static class BoardTexts
{
    public static readonly InGameMsgs.GameMsgType?[] Plan = BuildPlan();

    /// <summary>Each tile's <see cref="TileInfo.tileIndex"/>: its own index, or 0 for a tile without text.</summary>
    public static readonly int[] TileIds = Plan.Select((type, tile) => type == null ? 0 : tile).ToArray();

    private static InGameMsgs.GameMsgType?[] BuildPlan()
    {
        const InGameMsgs.GameMsgType O = InGameMsgs.GameMsgType.Options, R = InGameMsgs.GameMsgType.Reward,
            G = InGameMsgs.GameMsgType.Gift, P = InGameMsgs.GameMsgType.PlayAgain, B = InGameMsgs.GameMsgType.GotoStart,
            S = InGameMsgs.GameMsgType.Slogan, M = InGameMsgs.GameMsgType.Moveto, F = InGameMsgs.GameMsgType.FreeText;
        return new InGameMsgs.GameMsgType?[]
        {
            null, O, S, O, G, P, F, M, R, O, F,
            null, O, S, G, O, M, null, R, O, P,
            F, null, M, O, G, O, S, null, R, B,
            F, O, S,
        };
    }
}
