using System.Text.Json;

namespace Kinfold;

/// <summary>
/// The rules of one online game as the relay keeps them, from the records it has kept so far:
/// which side is on turn (side 0 is the owner, who starts; side 1 the invitee), which pawn
/// reached the last tile first, and each side's records in order. A throw, a walk and the verdict on an answer come
/// only from the side on turn and only for its own pawn; the answer to a question from the side
/// not on turn; the throws drawn in advance only from the owner, once, before the first throw.
/// A gift or reward comes from the side not on turn, once, and only after the pawn on turn has
/// landed on a gift or reward tile; gems only as the relay itself moved them. The turn passes from
/// the side on turn, or from the giver after such a landing (its device passes the turn after giving).
/// The relay holds the board's plan, so it knows a landing's tile, but not whether a walk's tile
/// is where the throw leads: the other device checks that.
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

    // Where a landing stands with its gift: none called for, called for by a gift or reward tile,
    // a choice offered ("Tell me what you want"), the choice made, the gift given.
    private enum Gift { None, Called, Offered, Chosen, Given }

    private readonly IReadOnlyList<TileText?> board;
    private readonly List<string>[] records = [[], []];
    // Each side's records by the time its device stamped them: the same record sent again carries the same.
    private readonly HashSet<(long sent, string record)>[] stamped = [[], []];
    // Gems the relay moved from each side, and the side's gem records that name them.
    private readonly int[] gemsMoved = [0, 0], gemRecords = [0, 0];
    private Gift gift;
    private bool rewardTile, giftTextOwed, drawn, thrown;
    private int chars;

    /// <summary>The rules of a game on the board whose tiles carry <paramref name="board"/>'s kinds of text (the game's own plan by default).</summary>
    public GameRules(IReadOnlyList<TileText?>? board = null) => this.board = board ?? BoardPlan.Tiles;

    /// <summary>The side on turn.</summary>
    public int Turn { get; private set; }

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
        var (kind, json) = Split(record);
        if (!Kinds.Contains(kind)) return "a record of a kind the game does not have";
        bool onTurn = side == Turn;
        try
        {
            switch (kind)
            {
                case GameRecords.SetWinnerAction:
                    if (side != 0) return "only the owner draws the throws";
                    return drawn ? "the throws were drawn already" : thrown ? "the throws drawn after the first throw" : null;
                case GameRecords.ThrowDiceAction:
                    if (!onTurn) return "a throw out of turn";
                    return Int(json, "turn") == side ? null : "a throw for the other side";
                case GameRecords.SetPlayerToLocationAction:
                    if (!onTurn) return "a walk out of turn";
                    return Int(json, "turn", -1) is var walker && (walker == -1 || walker == side) ? null : "a walk for the other side";
                case GameRecords.NextTurnAction:
                    int to = Int(json, "turn");
                    if (to is not (0 or 1)) return "a turn for no side";
                    if (to == Turn) return "the turn is already that side's";
                    // The giver takes the turn after a landing that called for a gift, given or (lost on the way) not.
                    return onTurn || gift != Gift.None ? null : "a turn change out of turn";
                case GameRecords.UserAnswerAction:
                    return onTurn ? "an answer from the side on turn" : null;
                case GameRecords.UserAnswerReplyAction:
                    return onTurn ? null : "a verdict out of turn";
                case GameRecords.SendGiftAction:
                    return Giving(side);
                case GameRecords.SendGemsAction:
                    if (Giving(side) is { } why) return why;
                    if (Int(json, "gems") != GiftGems) return $"a gift of {Int(json, "gems")} gems";
                    return gemsMoved[side] > gemRecords[side] ? null : "gems the server did not move";
                case GameRecords.SelectGiftAction:
                    if (onTurn) return "an offer from the side on turn";
                    return gift == Gift.Called && rewardTile ? null : "an offer no reward calls for";
                case GameRecords.GiftSelectedAction:
                    if (!onTurn) return "a reward chosen out of turn";
                    return gift == Gift.Offered ? null : "a choice no offer asked for";
                case GameRecords.GiftLocationAction:
                    if (onTurn) return "a go-to gift from the side on turn";
                    return gift == Gift.Given && !rewardTile ? null : "a go-to no gift calls for";
                default:
                    return null;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return "an unreadable " + kind;
        }
    }

    // A gift or reward: from the side not on turn, on a landing that calls for one (or the choice it offered), once.
    private string? Giving(int side)
    {
        if (side == Turn) return "a gift from the side on turn";
        return gift is Gift.Called or Gift.Chosen ? null : "a gift no landing calls for";
    }

    /// <summary>Why the relay may not move gems of <paramref name="side"/> now, or null when the game calls for them.</summary>
    public string? GemsBreak(int side, int gems)
    {
        if (gems != GiftGems) return $"a gift of {gems} gems";
        if (Giving(side) is { } why) return why;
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
        var (kind, json) = Split(record);
        try
        {
            switch (kind)
            {
                case GameRecords.NextTurnAction when Int(json, "turn") is var turn and (0 or 1):
                    Turn = turn;
                    gift = Gift.None;
                    giftTextOwed = false;
                    break;
                case GameRecords.SetWinnerAction:
                    drawn = true;
                    break;
                case GameRecords.ThrowDiceAction:
                    thrown = true;
                    gift = Gift.None;
                    giftTextOwed = false;
                    break;
                case GameRecords.SetPlayerToLocationAction:
                    int walker = Int(json, "turn", -1);
                    Landed(walker is 0 or 1 ? walker : side, Int(json, "loc"), !Bool(json, "noValidate"));
                    break;
                case GameRecords.GiftLocationAction:
                    // The pawn on turn is put on the gift's square; its device walks there next.
                    gift = Gift.None;
                    break;
                case GameRecords.SendGiftAction:
                    gift = Gift.Given;
                    giftTextOwed = true;
                    break;
                case GameRecords.SendGemsAction:
                    gift = Gift.Given;
                    gemRecords[side]++;
                    break;
                case GameRecords.SelectGiftAction:
                    gift = Gift.Offered;
                    break;
                case GameRecords.GiftSelectedAction:
                    gift = Gift.Chosen;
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
        gift = Gift.None;
        giftTextOwed = false;
        if (loc < 0 || loc >= board.Count) return;
        if (loc == board.Count - 1) Winner ??= walker;
        if (effect && board[loc] is TileText.Gift or TileText.Reward)
        {
            gift = Gift.Called;
            rewardTile = board[loc] == TileText.Reward;
        }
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

    private static (string kind, string json) Split(string record)
    {
        int colon = record.IndexOf(':');
        return colon > 0 ? (record[..colon], record[(colon + 1)..]) : ("", "");
    }

    // An integer member of the record's JSON; a missing one is the default.
    private static int Int(string json, string name, int missing = 0)
    {
        using var doc = Object(json);
        return doc.RootElement.TryGetProperty(name, out var v) ? v.GetInt32() : missing;
    }

    private static bool Bool(string json, string name)
    {
        using var doc = Object(json);
        return doc.RootElement.TryGetProperty(name, out var v) && v.GetBoolean();
    }

    private static JsonDocument Object(string json)
    {
        var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind == JsonValueKind.Object) return doc;
        doc.Dispose();
        throw new JsonException("not an object");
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
