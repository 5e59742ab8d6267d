using Kinfold.Engine;

namespace Kinfold;

/// <summary>Marks the field that names a tile's text; it carries no behaviour.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class TileIndexAttribute : Attribute { }

/// <summary>
/// What a tile carries: the id of its text in the catalogue (0 for none), the effect of its jump or
/// extra throw, and the props that pop up when a pawn lands. The catalogue entry is looked up on
/// first use and kept once found; a failed look-up is tried again next time.
/// </summary>
public sealed class TileInfo
{
    [TileIndex] public int tileIndex;
    /// <summary>A template (or object) played when the tile's jump or extra throw acts.</summary>
    public GameObject? effect;
    /// <summary>Decoration shown on landing and hidden when the board is reset.</summary>
    public GameObject? props;

    private InGameMsgs.GameMsg? entry;

    private InGameMsgs.GameMsg? Entry
    {
        get
        {
            if (tileIndex == 0) return null;
            if (entry != null && entry.msgId == tileIndex) return entry;
            entry = InGameMsgs.Instance?.Find(tileIndex);
            return entry;
        }
    }

    public bool HaveIndex => Entry != null;
    public string message => Entry?.message ?? "";
    public InGameMsgs.GameMsgType GameMsgType => Entry?.MsgType ?? InGameMsgs.GameMsgType.Options;
    public List<InGameMsgs.Option> Options => Entry?.options ?? new List<InGameMsgs.Option>();

    /// <summary>The tile index of the entry's target square.</summary>
    public int MoveToLocation
    {
        get
        {
            int square = Entry?.moveToLocation ?? -1;
            return square + GameTileManager.AddOffset(square);
        }
    }

    /// <summary>Drops the kept entry, so a changed catalogue is read again.</summary>
    internal void Forget() => entry = null;
}

/// <summary>
/// One square of the board. Pawns land on it and take off from it: the first landing presses it
/// (the <see cref="on"/> clip), the last pawn leaving lets it up again (<see cref="off"/>).
/// </summary>
public class GameTile : GameBehaviour
{
    public TileInfo info = new();
    public AnimationClip? on;
    public AnimationClip? off;

    public sbyte IndexInParent { get; private set; } = -1;

    private readonly bool[] occupied = new bool[2];
    private Animation? anim;

    public bool IsOccupiedBy(int playerIndex) => playerIndex is 0 or 1 && occupied[playerIndex];

    public Vector3 Position => Transform.Position;

    protected override void Awake()
    {
        int index = Transform.GetSiblingIndex();
        IndexInParent = index is >= sbyte.MinValue and <= sbyte.MaxValue ? (sbyte)index : (sbyte)-1;
    }

    protected override void Start()
    {
        anim = GetComponent<Animation>();
        // Added now, as the board starts, so that a pawn's first landing during a walk allocates nothing.
        Add(on);
        Add(off);
    }

    private void Add(AnimationClip? clip)
    {
        if (anim != null && clip != null && anim[clip.Name] == null) anim.AddClip(clip, clip.Name);
    }

    // Landings may come before the tile's first frame (a placement as the scene starts).
    private Animation? Anim => anim ??= GetComponent<Animation>();

    public void Land(int playerIndex)
    {
        if (playerIndex is not (0 or 1)) return;
        occupied[playerIndex] = true;
        Play(on);
    }

    public void TakeOff(int playerIndex)
    {
        if (playerIndex is not (0 or 1)) return;
        occupied[playerIndex] = false;
        if (!occupied[0] && !occupied[1]) Play(off);
    }

    public void Reset()
    {
        occupied[0] = occupied[1] = false;
        if (Anim == null) return;
        Play(off);
        if (info.props != null) info.props.SetActive(false);
    }

    private void Play(AnimationClip? clip)
    {
        var a = Anim;
        if (a == null || clip == null) return;
        if (a[clip.Name] == null) a.AddClip(clip, clip.Name);
        a.Play(clip.Name);
    }
}

/// <summary>
/// The board: its tiles in board order and the numbering of the squares printed on them. Three
/// tiles carry no number; the texts name squares, the game logic uses tile indices.
/// </summary>
public class GameTileManager : GameBehaviour
{
    /// <summary>Tile index to printed square, -1 for a tile without a number.</summary>
    public static readonly int[] SquarePositions = BuildSquares();

    public List<GameTile> tiles = new();

    private static int[] BuildSquares()
    {
        var squares = new int[BoardLayout.TileCount];
        int next = 0;
        for (int t = 0; t < squares.Length; t++)
            squares[t] = Array.IndexOf(BoardLayout.BridgeTiles, t) >= 0 ? -1 : next++;
        return squares;
    }

    /// <summary>How many tiles without a number come before <paramref name="location"/>'s square; 0 for a number not on the board.</summary>
    public static int AddOffset(int location)
    {
        int p = Array.IndexOf(SquarePositions, location);
        if (p < 0) return 0;
        int count = 0;
        for (int i = 0; i < p; i++)
            if (SquarePositions[i] == -1) count++;
        return count;
    }

    /// <summary>The tile showing <paramref name="square"/>, or -1 for a square not on the board.</summary>
    public static int TileForSquare(int square)
        => square < 0 || Array.IndexOf(SquarePositions, square) < 0 ? -1 : square + AddOffset(square);

    public GameTile? GetTileForLocation(int tId)
    {
        if (tId < 0 || tId >= tiles.Count || tiles[tId] == null)
        {
            Log.Error("Not a valid index " + tId);
            return null;
        }
        return tiles[tId];
    }

    public Vector3 GetLocationForTile(int tId) => tiles[tId].Position;

    /// <summary>The axis along which two pawns on the tile stand apart: the tile's forward.</summary>
    public Vector3 GetSideLocationForTile(int tId) => tiles[tId].Transform.Forward;

    public Vector2 GetStartPosition()
    {
        var p = GetLocationForTile(0);
        return new Vector2(p.X, p.Y);
    }

    public void Reset()
    {
        foreach (var tile in tiles)
            if (tile != null) tile.Reset();
    }

    /// <summary>Rebuilds <see cref="tiles"/> from the board object's direct children, in order.</summary>
    public void FillChildren()
    {
        tiles.Clear();
        foreach (var child in Transform.Children)
        {
            var tile = child.GetComponent<GameTile>();
            if (tile != null) tiles.Add(tile);
        }
    }
}

/// <summary>An editing aid with no behaviour in the running game (the scene editor draws it).</summary>
public sealed class FrontArrowHelper : GameBehaviour { }

/// <summary>A stored list of tile settings; nothing reads it.</summary>
public sealed class CardDeck : DataAsset
{
    public List<TileInfo> items = new();
}
