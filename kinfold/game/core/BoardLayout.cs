using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The one table of the board's geometry, read by the board builder, the game scene and the die
/// recorder alike: the 34 tile poses along a winding path, the plane the die rests on, the rim that
/// keeps it on the board, the board's box, the two launch points and the centre.
/// The path snakes in four rows across the board, seen from the near side (+x, where the board
/// camera stands): tile 0 at the near left, the finish at the far left. Each tile's right-hand
/// direction points along the path (the way a pawn walks), its forward across it (the axis on which
/// two pawns on one tile stand apart). Pure numbers: nothing here makes an object.
/// </summary>
public static class BoardLayout
{
    public const int TileCount = 34;

    /// <summary>Height of the tiles' tops: the plane the pawns stand on and the die comes to rest on.</summary>
    public const float PlaneHeight = 0.34f;
    /// <summary>Height of the wooden base's top, a little under the tiles.</summary>
    public const float BaseHeight = 0.28f;
    /// <summary>Height of the rim's top.</summary>
    public const float RimHeight = 0.62f;
    /// <summary>Thickness of the rim's walls.</summary>
    public const float RimThickness = 0.35f;
    /// <summary>Side of a tile's slab.</summary>
    public const float TileSize = 1.42f;
    /// <summary>Distance between the centres of neighbouring rows.</summary>
    public const float RowGap = 2.5f;
    /// <summary>Length of a row's straight stretch along z.</summary>
    public const float RowLength = 11.2f;
    public const int Rows = 4;

    /// <summary>A pawn's feet above its tile's position (tiles sit at the plane): for the controller's <c>tileStep</c>.</summary>
    public const float TileStep = 0f;
    /// <summary>Each pawn's distance from the tile's centre when two share it: for the controller's <c>sideStep</c>.</summary>
    public const float SideStep = 0.36f;
    /// <summary>Scale of a pawn's model on the board.</summary>
    public const float PawnScale = 1.2f;

    /// <summary>The tiles without a number, which the board makes bridges over a creek.</summary>
    public static readonly int[] BridgeTiles = { 11, 17, 28 };

    private const float Wobble = 0.22f;
    private const float Margin = 0.6f;

    /// <summary>The box of the board: base, tiles and rim, its bottom on the ground (y 0).</summary>
    public static readonly Bounds Board;
    /// <summary>The inside of the rim at the plane: where a die may come to rest.</summary>
    public static readonly Bounds Inner;
    /// <summary>The four walls of the rim as boxes (near, far, left, right).</summary>
    public static readonly Bounds[] RimWalls;
    /// <summary>The centre of the board at the plane.</summary>
    public static readonly Vector3 Center;

    private static readonly Vector3[] positions = new Vector3[TileCount];
    private static readonly Quaternion[] rotations = new Quaternion[TileCount];
    private static readonly Vector3[] directions = new Vector3[TileCount];

    static BoardLayout()
    {
        var path = DensePath();
        var lengths = new float[path.Count];
        for (int i = 1; i < path.Count; i++) lengths[i] = lengths[i - 1] + Vector3.Distance(path[i - 1], path[i]);
        float total = lengths[^1];
        int k = 1;
        for (int t = 0; t < TileCount; t++)
        {
            float want = total * t / (TileCount - 1);
            while (k < path.Count - 1 && lengths[k] < want) k++;
            float span = lengths[k] - lengths[k - 1];
            float u = span > 0 ? (want - lengths[k - 1]) / span : 0;
            var p = Vector3.Lerp(path[k - 1], path[k], MathEx.Clamp01(u));
            var along = Vector3.Normalize(path[k] - path[k - 1]);
            positions[t] = new Vector3(p.X, PlaneHeight, p.Z);
            directions[t] = along;
            // Right-hand direction along the path: forward = along × up.
            rotations[t] = MathEx.LookRotation(Vector3.Cross(along, Vector3.UnitY), Vector3.UnitY);
        }

        var min = new Vector3(float.MaxValue, 0, float.MaxValue);
        var max = new Vector3(float.MinValue, RimHeight, float.MinValue);
        foreach (var p in positions)
        {
            min = new Vector3(MathF.Min(min.X, p.X), 0, MathF.Min(min.Z, p.Z));
            max = new Vector3(MathF.Max(max.X, p.X), RimHeight, MathF.Max(max.Z, p.Z));
        }
        float reach = TileSize * 0.75f + Margin;
        var inner = new Bounds();
        inner.SetMinMax(new Vector3(min.X - reach, PlaneHeight, min.Z - reach), new Vector3(max.X + reach, RimHeight, max.Z + reach));
        Inner = inner;
        var board = new Bounds();
        board.SetMinMax(new Vector3(inner.Min.X - RimThickness, 0, inner.Min.Z - RimThickness),
            new Vector3(inner.Max.X + RimThickness, RimHeight, inner.Max.Z + RimThickness));
        Board = board;
        Center = new Vector3(board.Center.X, PlaneHeight, board.Center.Z);

        float wallY = RimHeight / 2, wallH = RimHeight;
        RimWalls = new[]
        {
            Box(new Vector3(inner.Max.X + RimThickness / 2, wallY, board.Center.Z), new Vector3(RimThickness, wallH, board.Size.Z)),
            Box(new Vector3(inner.Min.X - RimThickness / 2, wallY, board.Center.Z), new Vector3(RimThickness, wallH, board.Size.Z)),
            Box(new Vector3(board.Center.X, wallY, inner.Min.Z - RimThickness / 2), new Vector3(inner.Size.X, wallH, RimThickness)),
            Box(new Vector3(board.Center.X, wallY, inner.Max.Z + RimThickness / 2), new Vector3(inner.Size.X, wallH, RimThickness)),
        };
    }

    private static Bounds Box(Vector3 center, Vector3 size) => new(center, size);

    // Four rows joined by half-circle turns, each row bowing gently so the path winds.
    private static List<Vector3> DensePath()
    {
        var points = new List<Vector3>();
        float half = RowLength / 2, r = RowGap / 2;
        float x0 = (Rows - 1) * RowGap / 2;
        const int stepsRow = 400, stepsTurn = 160;
        for (int row = 0; row < Rows; row++)
        {
            float x = x0 - row * RowGap;
            int dir = row % 2 == 0 ? 1 : -1;
            for (int s = 0; s <= stepsRow; s++)
            {
                float u = s / (float)stepsRow;
                float z = dir * (-half + u * RowLength);
                float bow = Wobble * MathF.Sin(u * MathF.PI * 2f) * (row % 2 == 0 ? 1 : -1);
                points.Add(new Vector3(x + bow, 0, z));
            }
            if (row == Rows - 1) break;
            // Turn towards the next row, away from the camera, round the row's end.
            float cx = x - r, cz = dir * half;
            for (int s = 1; s < stepsTurn; s++)
            {
                float a = MathF.PI * s / stepsTurn;
                points.Add(new Vector3(cx + r * MathF.Cos(a), 0, cz + dir * r * MathF.Sin(a)));
            }
        }
        return points;
    }

    /// <summary>World position of tile <paramref name="tile"/>: its top's centre, on the plane.</summary>
    public static Vector3 TilePosition(int tile) => positions[tile];

    /// <summary>World rotation of tile <paramref name="tile"/>: right along the path, forward across it.</summary>
    public static Quaternion TileRotation(int tile) => rotations[tile];

    /// <summary>The way the path runs at tile <paramref name="tile"/> (the tile's right-hand direction).</summary>
    public static Vector3 PathDirection(int tile) => directions[tile];

    /// <summary>Where the die of side <paramref name="side"/> (pawn 0 or 1) is launched from: over the near corners of its own half.</summary>
    public static Vector3 LaunchPoint(int side)
    {
        float z = (side == 0 ? -1 : 1) * (Inner.Extents.Z - 1.6f);
        return new Vector3(Inner.Max.X - 1.2f, PlaneHeight + 3.2f, Inner.Center.Z + z);
    }

    /// <summary>The way a throw of side <paramref name="side"/> heads: towards the centre and a little away from the camera.</summary>
    public static Vector3 LaunchDirection(int side)
        => Vector3.Normalize(Center + new Vector3(-1.5f, 0, 0) - LaunchPoint(side));
}
