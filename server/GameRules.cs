using System.Text.Json;

namespace Kinfold.Server;

/// <summary>
/// The rules of one online game as the relay keeps them, from the records it has kept so far:
/// which side is on turn (side 0 is the owner, who starts; side 1 the invitee), and each side's
/// records in order. A throw, a walk and the verdict on an answer come only from the side on turn
/// and only for its own pawn; the answer to a question from the side not on turn; the turn passes
/// from the side on turn, or from the other side once it has given the gift or reward of the
/// landing (its device passes the turn after giving); the throws drawn in advance only from the owner.
/// Gifts and rewards themselves cross the turn and are not held to it.
/// </summary>
public sealed class GameRules
{
    private readonly List<string>[] records = [[], []];
    // The side not on turn has given the landing's gift or gems since the turn last passed.
    private bool gave;

    /// <summary>The side on turn.</summary>
    public int Turn { get; private set; }

    /// <summary>How many records of the side have been kept.</summary>
    public int Count(int side) => records[side].Count;

    /// <summary>Why <paramref name="record"/> from <paramref name="side"/> breaks the rules, or null when it keeps to them.</summary>
    public string? Break(int side, string record)
    {
        var (kind, json) = Split(record);
        bool onTurn = side == Turn;
        try
        {
            switch (kind)
            {
                case nameof(SetWinnerAction):
                    return side == 0 ? null : "only the owner draws the throws";
                case nameof(ThrowDiceAction):
                    if (!onTurn) return "a throw out of turn";
                    return Int(json, "turn") == side ? null : "a throw for the other side";
                case nameof(SetPlayerToLocationAction):
                    if (!onTurn) return "a walk out of turn";
                    return Int(json, "turn", -1) is var walker && (walker == -1 || walker == side) ? null : "a walk for the other side";
                case nameof(NextTurnAction):
                    if (Int(json, "turn") is not (0 or 1)) return "a turn for no side";
                    return onTurn || gave ? null : "a turn change out of turn";
                case nameof(UserAnswerAction):
                    return onTurn ? "an answer from the side on turn" : null;
                case nameof(UserAnswerReplyAction):
                    return onTurn ? null : "a verdict out of turn";
                default:
                    return null;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            return "an unreadable " + kind;
        }
    }

    /// <summary>The record from <paramref name="side"/> is kept: the turn and the side's order move on.</summary>
    public void Kept(int side, string record)
    {
        records[side].Add(record);
        var (kind, json) = Split(record);
        try
        {
            switch (kind)
            {
                case nameof(NextTurnAction) when Int(json, "turn") is var turn and (0 or 1):
                    Turn = turn;
                    gave = false;
                    break;
                case nameof(SendGiftAction) when side != Turn:
                    gave = true;
                    break;
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException)
        {
            // A record taken before it was held to the rules (an older history): it changes nothing.
        }
    }

    /// <summary>The side not on turn gave gems or a gift of the game outside its records.</summary>
    public void Gave(int side)
    {
        if (side != Turn) gave = true;
    }

    /// <summary>
    /// Whether <paramref name="record"/>, the side's record number <paramref name="place"/> as its
    /// connection counts them, is one already kept at that place: the same record sent again after
    /// a reconnect. A record equal to an earlier one at a new place (the same throw twice) is not.
    /// </summary>
    public bool IsResend(int side, int place, string record)
        => place >= 0 && place < records[side].Count && records[side][place] == record;

    private static (string kind, string json) Split(string record)
    {
        int colon = record.IndexOf(':');
        return colon > 0 ? (record[..colon], record[(colon + 1)..]) : ("", "");
    }

    // An integer member of the record's JSON; a missing one is the default.
    private static int Int(string json, string name, int missing = 0)
    {
        using var doc = JsonDocument.Parse(json);
        if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new JsonException("not an object");
        return doc.RootElement.TryGetProperty(name, out var v) ? v.GetInt32() : missing;
    }
}
