using System.Text.Json;

namespace Kinfold;

/// <summary>
/// The rules of one online game as the relay keeps them, from the records it has kept so far: the
/// turn table (<see cref="TurnTable"/>) both ends hold a game to, which pawn reached the last tile
/// first, each side's records in order, and what only the relay sees: the gems it moved for a gift
/// and the gift text that goes with a gift. The relay holds the board's plan, so it knows a
/// landing's tile, but not whether a walk's tile is where the throw leads: the other device checks that.
/// </summary>
public sealed class GameRules
{
    /// <summary>The record kinds of the game; any other is refused.</summary>
    public static readonly IReadOnlySet<string> Kinds = new HashSet<string>(StringComparer.Ordinal)
    {
        GameRecords.NextTurnAction, GameRecords.SetPlayerToLocationAction, GameRecords.ThrowDiceAction, GameRecords.UserAnswerAction,
        GameRecords.UserAnswerReplyAction, GameRecords.GiftLocationAction, GameRecords.GiftSelectedAction, GameRecords.SelectGiftAction,
        GameRecords.SendGiftAction, GameRecords.SendGemsAction, GameRecords.SetWinnerAction,
    };

    /// <summary>
    /// Longest record taken. The longest real ones (an answer typed in 80 characters, each one
    /// escaped, to the longest question; the throws drawn in advance) stay under a thousand.
    /// </summary>
    public const int MaxRecordChars = 2000;
    /// <summary>Most records a game's history holds; a whole game makes a few hundred.</summary>
    public const int MaxRecords = 2000;
    /// <summary>Most characters of records a game's history holds; a whole game makes some tens of thousands.</summary>
    public const int MaxHistoryChars = 256 * 1024;
    /// <summary>The gems of every gem gift and reward.</summary>
    public const int GiftGems = 5;

    private readonly IReadOnlyList<TileText?> board;
    private readonly List<string>[] records = [[], []];
    // Each side's records by the time its device stamped them: the same record sent again carries the same.
    private readonly HashSet<(long sent, string record)>[] stamped = [[], []];
    // Gems the relay moved from each side, and the side's gem records that name them.
    private readonly int[] gemsMoved = [0, 0], gemRecords = [0, 0];
    private readonly TurnTable table = new();
    private bool giftTextOwed;
    private int chars;

    /// <summary>The rules of a game on the board whose tiles carry <paramref name="board"/>'s kinds of text (the game's own plan by default).</summary>
    public GameRules(IReadOnlyList<TileText?>? board = null) => this.board = board ?? BoardPlan.Tiles;

    /// <summary>The side on turn.</summary>
    public int Turn => table.Turn;

    /// <summary>The side whose pawn reached the last tile first, or null while the game goes on.</summary>
    public int? Winner { get; private set; }

    /// <summary>How many records of the side have been kept.</summary>
    public int Count(int side) => records[side].Count;

    /// <summary>How many records, and how many characters of them, the history holds.</summary>
    public (int records, int chars) Size => (records[0].Count + records[1].Count, chars);

    /// <summary>Why <paramref name="record"/> from <paramref name="side"/> breaks the rules, or null when it keeps to them.</summary>
    public string? Break(int side, string record)
    {
        if (record.Length > MaxRecordChars) return $"a record of {record.Length} chars, over {MaxRecordChars}";
        if (Size.records >= MaxRecords || chars + record.Length > MaxHistoryChars) return "the game's history is full";
        var kind = KindOf(record);
        if (!Kinds.Contains(kind)) return "a record of a kind the game does not have";
        try
        {
            var read = ReadOnce(record);
            if (table.Break(side, kind, read.Named) is { } why) return why;
            if (kind != GameRecords.SendGemsAction) return null;
            if (read.Gems != GiftGems) return $"a gift of {read.Gems} gems";
            return gemsMoved[side] > gemRecords[side] ? null : "gems the server did not move";
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return "an unreadable " + kind;
        }
    }

    // The record last held to the rules, as read: keeping it next reads it no second time.
    private string? lastText;
    private TurnRecord lastRead;

    private TurnRecord ReadOnce(string record)
    {
        if (ReferenceEquals(record, lastText)) return lastRead;
        var read = TurnRecord.Read(record);
        (lastText, lastRead) = (record, read);
        return read;
    }

    /// <summary>Why the relay may not move gems of <paramref name="side"/> now, or null when the game calls for them.</summary>
    public string? GemsBreak(int side, int gems)
    {
        if (gems != GiftGems) return $"a gift of {gems} gems";
        if (table.Giving(side) is { } why) return why;
        return gemsMoved[side] > gemRecords[side] ? "gems moved already for this gift" : null;
    }

    /// <summary>The relay moved one gem gift of <paramref name="side"/>.</summary>
    public void GemsMoved(int side) => gemsMoved[side]++;

    /// <summary>Why the relay may not keep a gift text of <paramref name="side"/> now, or null when one was given.</summary>
    public string? GiftTextBreak(int side)
        => giftTextOwed && side != Turn ? null : "a gift text no gift of the game goes with";

    /// <summary>The relay kept the gift text of the gift just given.</summary>
    public void GiftTextKept() => giftTextOwed = false;

    /// <summary>
    /// The record from <paramref name="side"/>, stamped <paramref name="sent"/> by its device (0:
    /// unknown), is kept: the turn, the pawns and the side's order move on.
    /// </summary>
    public void Kept(int side, string record, long sent = 0)
    {
        records[side].Add(record);
        chars += record.Length;
        if (sent != 0) stamped[side].Add((sent, record));
        try
        {
            var read = ReadOnce(record);
            var kind = read.Kind;
            int named = read.Named;
            table.Played(kind, named);
            switch (kind)
            {
                case GameRecords.NextTurnAction or GameRecords.ThrowDiceAction:
                    giftTextOwed = false;
                    break;
                case GameRecords.SetPlayerToLocationAction:
                    Landed(named is 0 or 1 ? named : side, read.Loc, !read.NoValidate);
                    break;
                case GameRecords.SendGiftAction:
                    giftTextOwed = true;
                    break;
                case GameRecords.SendGemsAction:
                    gemRecords[side]++;
                    break;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // A record taken before it was held to the rules (an older history): it changes nothing.
        }
    }

    // A pawn's walk: past the last tile the throw is wasted; a landing with its tile's effect may call for a gift.
    private void Landed(int walker, int loc, bool effect)
    {
        giftTextOwed = false;
        bool onBoard = loc >= 0 && loc < board.Count;
        if (onBoard && loc == board.Count - 1) Winner ??= walker;
        table.Landed(onBoard ? board[loc] : null, effect);
    }

    /// <summary>
    /// Whether <paramref name="record"/>, the side's record number <paramref name="place"/> as its
    /// connection counts them and stamped <paramref name="sent"/> by its device, is one already
    /// kept: the same record sent again, at its place or after a reconnect (its stamp tells it from
    /// the same record made again, such as the same throw twice).
    /// </summary>
    public bool IsResend(int side, int place, string record, long sent = 0)
        => (place >= 0 && place < records[side].Count && records[side][place] == record)
           || (sent != 0 && stamped[side].Contains((sent, record)));

    private static string KindOf(string record)
    {
        int colon = record.IndexOf(':');
        return colon > 0 ? record[..colon] : "";
    }
}

/// <summary>
/// What the turn rules read of a game record ("Kind:{json}"), read from its text once: its kind,
/// the side it names (a throw's pawn or a turn change's side, 0 when missing; a walk's pawn, -1
/// when missing: the pawn on turn), a walk's tile and whether it skips the tile's effect, the gems
/// of a gem gift. Only the records whose members the rules read are parsed; an unreadable one throws.
/// </summary>
public readonly record struct TurnRecord(string Kind, int Named, int Loc, bool NoValidate, int Gems)
{
    public static TurnRecord Read(string record)
    {
        int colon = record.IndexOf(':');
        if (colon <= 0) return new("", -1, 0, false, 0);
        var kind = record[..colon];
        bool walk = kind == GameRecords.SetPlayerToLocationAction;
        if (!walk && kind is not (GameRecords.ThrowDiceAction or GameRecords.NextTurnAction or GameRecords.SendGemsAction))
            return new(kind, -1, 0, false, 0);
        using var doc = JsonDocument.Parse(record.AsMemory(colon + 1));
        var o = doc.RootElement;
        if (o.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
        int Int(string name, int missing) => o.TryGetProperty(name, out var v) ? v.GetInt32() : missing;
        return kind == GameRecords.SendGemsAction
            ? new(kind, -1, 0, false, Int("gems", 0))
            : new(kind, Int("turn", walk ? -1 : 0), walk ? Int("loc", 0) : 0, walk && o.TryGetProperty("noValidate", out var nv) && nv.GetBoolean(), 0);
    }
}

/// <summary>The names of the game's records as they travel, each the name of the game's own action class.</summary>
public static class GameRecords
{
    public const string NextTurnAction = "NextTurnAction";
    public const string SetPlayerToLocationAction = "SetPlayerToLocationAction";
    public const string ThrowDiceAction = "ThrowDiceAction";
    public const string UserAnswerAction = "UserAnswerAction";
    public const string UserAnswerReplyAction = "UserAnswerReplyAction";
    public const string GiftLocationAction = "GiftLocationAction";
    public const string GiftSelectedAction = "GiftSelectedAction";
    public const string SelectGiftAction = "SelectGiftAction";
    public const string SendGiftAction = "SendGiftAction";
    public const string SendGemsAction = "SendGemsAction";
    public const string SetWinnerAction = "SetWinnerAction";
}
