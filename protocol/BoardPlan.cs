namespace Kinfold;

/// <summary>What a board text asks of the player on its tile; the game's catalogue names its entries' kinds so.</summary>
public enum TileText
{
    Options = 0,
    Reward = 1,
    Gift = 2,
    PlayAgain = 3,
    GotoStart = 4,
    Slogan = 5,
    Moveto = 6,
    FreeText = 7,
}

/// <summary>
/// Which kind of board text each of the 34 tiles carries (null: none; the start, the three bridges
/// and one quiet tile). The game lays its board by it and the relay knows a landing's tile by it.
/// </summary>
public static class BoardPlan
{
    public static readonly IReadOnlyList<TileText?> Tiles = Build();

    private static TileText?[] Build()
    {
        const TileText O = TileText.Options, R = TileText.Reward, G = TileText.Gift, P = TileText.PlayAgain,
            B = TileText.GotoStart, S = TileText.Slogan, M = TileText.Moveto, F = TileText.FreeText;
        return
        [
            null, O, S, O, G, P, F, M, R, O, F,
            null, O, S, G, O, M, null, R, O, P,
            F, null, M, O, G, O, S, null, R, B,
            F, O, S,
        ];
    }
}
