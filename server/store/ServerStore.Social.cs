namespace Kinfold.Server;

// The social side: friendships, friend requests, blocks and mutes, and reports. A card is kept as
// the JSON of the chat's player card, for a player the server has since forgotten.
public sealed partial class ServerStore
{
    /// <summary>Keeps the friendship of the pair (once).</summary>
    internal void KeepFriendship(string a, string b) => Exec("INSERT INTO friendship (a, b) VALUES ($1, $2) ON CONFLICT (a, b) DO NOTHING", a, b);

    /// <summary>Deletes the friendship of the pair.</summary>
    internal void DropFriendship(string a, string b) => Exec("DELETE FROM friendship WHERE a = $1 AND b = $2", a, b);

    /// <summary>Every friendship, as its pair.</summary>
    internal List<(string A, string B)> ReadFriendships() => Query("SELECT a, b FROM friendship", r => (r.GetString(0), r.GetString(1)));

    /// <summary>Keeps a friend request after every kept one.</summary>
    internal void KeepFriendRequest(string src, string dst, long time, string? msg, string? srcCard)
        => Exec("INSERT INTO friend_request (src, dst, time, msg, src_card, seq) VALUES ($1, $2, $3, $4, $5, (SELECT COALESCE(MAX(seq), 0) + 1 FROM friend_request))",
            src, dst, time, msg, srcCard);

    /// <summary>Deletes the request <paramref name="src"/> sent <paramref name="dst"/>.</summary>
    internal void DropFriendRequest(string src, string dst) => Exec("DELETE FROM friend_request WHERE src = $1 AND dst = $2", src, dst);

    /// <summary>Every friend request with its sender's card (JSON), in the order they came.</summary>
    internal List<(string Src, string Dst, long Time, string? Msg, string? SrcCard)> ReadFriendRequests()
        => Query("SELECT src, dst, time, msg, src_card FROM friend_request ORDER BY seq",
            r => (r.GetString(0), r.GetString(1), r.GetInt64(2), TextOr(r, 3), TextOr(r, 4)));

    /// <summary>Keeps a block (<paramref name="kind"/> "block") or a mute ("mute") after every kept one.</summary>
    internal void KeepMark(string kind, string src, string dst, long time, string? dstCard)
        => Exec("INSERT INTO player_mark (kind, src, dst, time, dst_card, seq) VALUES ($1, $2, $3, $4, $5, (SELECT COALESCE(MAX(seq), 0) + 1 FROM player_mark))",
            kind, src, dst, time, dstCard);

    /// <summary>Deletes the block or mute of <paramref name="kind"/> that <paramref name="src"/> put on <paramref name="dst"/>.</summary>
    internal void DropMark(string kind, string src, string dst) => Exec("DELETE FROM player_mark WHERE kind = $1 AND src = $2 AND dst = $3", kind, src, dst);

    /// <summary>Every block and mute with the marked player's card (JSON), in the order they came.</summary>
    internal List<(string Kind, string Src, string Dst, long Time, string? DstCard)> ReadMarks()
        => Query("SELECT kind, src, dst, time, dst_card FROM player_mark ORDER BY seq",
            r => (r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), TextOr(r, 4)));

    /// <summary>Keeps a player's report of another.</summary>
    internal void KeepReport(string src, string dst, long time, string? report)
        => Exec("INSERT INTO report (src, dst, time, report) VALUES ($1, $2, $3, $4)", src, dst, time, report);

    /// <summary>Every report, in the order they came.</summary>
    internal List<(string Src, string Dst, long Time, string? Report)> ReadReports()
        => Query("SELECT src, dst, time, report FROM report ORDER BY seq", r => (r.GetString(0), r.GetString(1), r.GetInt64(2), TextOr(r, 3)));

    private static string? TextOr(Row r, int i) => r.IsDBNull(i) ? null : r.GetString(i);
}
