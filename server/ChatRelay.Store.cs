/*
 * Keeps the relay's state as SQLite rows and rebuilds the in-memory copy from them. The Keep and
 * Drop methods each turn one change of state into statements run through the store; they open no
 * transaction themselves, so what is kept or lost together is decided by the Change call around
 * them. Load goes the other way: under the gate it empties the collections and refills them table
 * by table, games before the rows that belong to a game. A column added to a writer therefore
 * needs its counterpart in Load, or the value is gone after a reload.
 */
using System.Text.Json;
using Microsoft.Data.Sqlite;

namespace Kinfold.Server;

// How the relay's state is kept in the store and read back from it.
public sealed partial class ChatRelay
{
    private readonly ServerStore store;

    /// <summary>
    /// An exception thrown by the work has to come out of here: Apply relies on it to learn that a
    /// batch was rolled back and to try its frames one by one.
    /// </summary>
    private T Change<T>(Func<T> work) => store.Change(work);
    private void Change(Action work) => store.Change(work);

    /// <summary>
    /// No card gives null, not the JSON text "null", which matches CardOf: it takes a NULL column
    /// as no card and parses anything else.
    /// </summary>
    private static string? CardText(ChatUserInfo? card) => card == null ? null : JsonSerializer.Serialize(card, Wire.Options);
    private static ChatUserInfo? CardOf(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : Wire.Read<ChatUserInfo>(r.GetString(i));
    /// <summary>
    /// SqliteDataReader.GetString throws on NULL, so columns that may be empty are read through
    /// this. A column Load reads with plain GetString must hold a value.
    /// </summary>
    private static string? TextOr(SqliteDataReader r, int i) => r.IsDBNull(i) ? null : r.GetString(i);

    // A new row's place after every row of the table.
    private static string NextSeq(string table) => $"(SELECT COALESCE(MAX(seq), 0) + 1 FROM {table})";

    /// <summary>
    /// The first call for a name inserts its row and later ones overwrite the value. Load restores
    /// only the names "game" and "inbox".
    /// </summary>
    private void KeepCounter(string name, long value)
        => store.Exec("INSERT INTO counter (name, value) VALUES ($1, $2) ON CONFLICT (name) DO UPDATE SET value = excluded.value", name, value);

    /// <summary>
    /// The pair is stored as given: (x, y) and (y, x) would be two different rows, so adding and
    /// removing must name the players in the same order. Adding a pair twice or removing one that
    /// is absent changes nothing.
    /// </summary>
    private void KeepFriendship((string a, string b) pair, bool friends)
    {
        if (friends) store.Exec("INSERT INTO friendship (a, b) VALUES ($1, $2) ON CONFLICT (a, b) DO NOTHING", pair.a, pair.b);
        else store.Exec("DELETE FROM friendship WHERE a = $1 AND b = $2", pair.a, pair.b);
    }

    /// <summary>
    /// The row's seq is worked out inside the INSERT: 1 in an empty table, 8 when the highest is 7.
    /// Load sorts by it, so requests come back in the order they were kept.
    /// </summary>
    private void KeepRequest(ChatFriendInviteMsg r)
        => store.Exec($"INSERT INTO friend_request (src, dst, time, msg, src_card, seq) VALUES ($1, $2, $3, $4, $5, {NextSeq("friend_request")})",
            r.src, r.dst, r.time, r.msg, CardText(r.srcInfo));

    private void DropRequest(string src, string dst) => store.Exec("DELETE FROM friend_request WHERE src = $1 AND dst = $2", src, dst);

    /// <summary>
    /// Decided by which list object is passed, not by what it holds: only the blocks list itself
    /// gives "block", and a copy of it would be filed as "mute".
    /// </summary>
    private string MarkKind(List<ChatDstInfoMsg> list) => ReferenceEquals(list, blocks) ? "block" : "mute";

    private void KeepMark(List<ChatDstInfoMsg> list, ChatDstInfoMsg m)
        => store.Exec($"INSERT INTO player_mark (kind, src, dst, time, dst_card, seq) VALUES ($1, $2, $3, $4, $5, {NextSeq("player_mark")})",
            MarkKind(list), m.src, m.dst, m.time, CardText(m.dstInfo));

    // The card as written for the text's frame, when there is one, else written here.
    private static object? CardText(ChatUserInfo? card, ReadOnlyMemory<byte>? json) => json is { } written ? new Utf8Text(written) : CardText(card);

    /// <summary>
    /// The seq comes from the caller here, not from the table, and Load puts it back on the text.
    /// The sender's card is written to the row, but Load leaves it there.
    /// </summary>
    private void KeepText(StoredText t, ReadOnlyMemory<byte>? card = null)
        => store.Exec("INSERT INTO private_text (seq, src, dst, time, msg, readed, payload, src_card, hidden_from_dst) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9)",
            t.Seq, t.Text.src, t.Text.dst, t.Text.time, t.Text.msg, t.Text.readed, t.Text.payload, CardText(t.Text.srcInfo, card), t.HiddenFromDst);

    /// <summary>
    /// The insert comes first so that the new row counts among the newest ChannelTexts rows of its
    /// channel; the delete then removes the older ones. Other channels' rows are untouched.
    /// </summary>
    private void KeepChannelText(ChatChannelTextMsg t, ReadOnlyMemory<byte>? card = null)
    {
        store.Exec("INSERT INTO channel_text (channel, src, time, msg, src_card) VALUES ($1, $2, $3, $4, $5)", t.channelId, t.src, t.time, t.msg, CardText(t.srcInfo, card));
        store.Exec($"DELETE FROM channel_text WHERE channel = $1 AND seq NOT IN (SELECT seq FROM channel_text WHERE channel = $1 ORDER BY seq DESC LIMIT {ChannelTexts})", t.channelId);
    }

    /// <summary>
    /// Called for a new game and again for each change to it. On an existing id only the time,
    /// flags and scores are replaced; owner and invitee stay as first written.
    /// </summary>
    private void KeepGame(GameState g)
    {
        var r = g.Record;
        store.Exec("INSERT INTO game (id, owner, invitee, time, accepted, owner_started, invitee_started, finished, finished_time, owner_score, invitee_score) "
            + "VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11) ON CONFLICT (id) DO UPDATE SET time = excluded.time, accepted = excluded.accepted, "
            + "owner_started = excluded.owner_started, invitee_started = excluded.invitee_started, finished = excluded.finished, "
            + "finished_time = excluded.finished_time, owner_score = excluded.owner_score, invitee_score = excluded.invitee_score",
            r.gameId, r.src, r.dst, r.time, r.accepted, r.srcStarted, r.dstStarted, r.finished, r.finishedTime, r.srcScore, r.dstScore);
    }

    /// <summary>
    /// Removes the game and the rows of its history, but not those in game_end and game_result: a
    /// game's end and result outlast the game.
    /// </summary>
    private void DropGame(string id)
    {
        foreach (var table in new[] { "game_record", "game_record_sent", "game_finish", "game_gift", "game_gems" }) store.Exec($"DELETE FROM {table} WHERE game_id = $1", id);
        store.Exec("DELETE FROM game WHERE id = $1", id);
    }

    // The game's history has a pawn on the last tile: the end a game end of either player credits.
    private void KeepEnd(GameState g, int winner)
    {
        var end = new GameEnd(g.Record.gameId!, g.Owner, g.Invitee, winner);
        // Set in memory before the surrounding change is kept. Load clears and refills ends from
        // the table, which takes back an entry whose row was rolled back.
        ends[end.GameId] = end;
        store.Exec("INSERT INTO game_end (game_id, owner, invitee, winner, time) VALUES ($1, $2, $3, $4, $5) ON CONFLICT (game_id) DO NOTHING",
            end.GameId, end.Owner, end.Invitee, winner, Now());
        Note($"{end.GameId} ended: side {winner} reached the last tile");
    }

    /// <summary>The ends of the online games <paramref name="player"/> played, in the order the games were made.</summary>
    internal IEnumerable<GameEnd> EndsOf(string player)
        => ends.Values.Where(e => e.Owner == player || e.Invitee == player).OrderBy(e => GameNumber(e.GameId)).ThenBy(e => e.GameId, StringComparer.Ordinal);

    /// <summary>
    /// The number after the last hyphen, so that "g-9" sorts before "g-10", which a text comparison
    /// would reverse. An id without a hyphen is parsed whole, and one that yields no number sorts
    /// last.
    /// </summary>
    private static long GameNumber(string id) => long.TryParse(id.AsSpan(id.LastIndexOf('-') + 1), out var n) ? n : long.MaxValue;

    private void KeepResult(string id, (string src, string dst, int srcScore, int dstScore) r)
        => store.Exec("INSERT INTO game_result (game_id, owner, invitee, owner_score, invitee_score) VALUES ($1, $2, $3, $4, $5) "
            + "ON CONFLICT (game_id) DO UPDATE SET owner_score = excluded.owner_score, invitee_score = excluded.invitee_score", id, r.src, r.dst, r.srcScore, r.dstScore);

    /// <summary>
    /// The row has no seq: the order in which a player's messages are loaded rests on createTime
    /// alone.
    /// </summary>
    private void KeepInbox(string id, IMInboxMessage m)
        => store.Exec("INSERT INTO inbox_message (player_id, create_time, subject, description, detail, icon_url, readed) VALUES ($1, $2, $3, $4, $5, $6, $7)",
            id, m.createTime, m.subject, m.description, m.detail, m.iconUrl, m.readed);

    // The cache as the database holds it; who is connected stays as it is.
    private void Load()
    {
        // Without a database the collections are the only copy, and clearing them would lose
        // everything.
        if (!store.Kept) return;
        // Held for the whole reload, so that no other holder of the gate sees collections that are
        // emptied or half filled.
        lock (gate)
        {
            friendships.Clear(); requests.Clear(); blocks.Clear(); mutes.Clear(); reports.Clear(); ClearTexts();
            games.Clear(); ends.Clear(); results.Clear(); tallies = null; inboxes.Clear(); levels.Clear(); lastOnline.Clear(); residents.Clear();
            // The channel objects stay and only their texts go, since who is in a channel is live
            // state with no table to restore it from.
            foreach (var channel in channels.Values) channel.Texts.Clear();
            // Zero stands when the counter table has no row for the name.
            gameCount = 0;
            lastInboxTime = 0;
            foreach (var (name, value) in store.Query("SELECT name, value FROM counter", r => (r.GetString(0), r.GetInt64(1))))
            {
                if (name == "game") gameCount = (int)value;
                else if (name == "inbox") lastInboxTime = value;
            }
            foreach (var (id, level, online, resident) in store.Query("SELECT id, level, last_online, resident FROM player",
                         r => (r.GetString(0), r.GetInt32(1), r.IsDBNull(2) ? (long?)null : r.GetInt64(2), r.GetInt64(3) != 0)))
            {
                // Level 0 gets no entry, just as a NULL last_online gets none below.
                if (level != 0) levels[id] = level;
                if (online is long t) lastOnline[id] = t;
                if (resident) residents.Add(id);
            }
            foreach (var pair in store.Query("SELECT a, b FROM friendship", r => (r.GetString(0), r.GetString(1)))) friendships.Add(pair);
            requests.AddRange(store.Query("SELECT src, dst, time, msg, src_card FROM friend_request ORDER BY seq", r => new ChatFriendInviteMsg
            { src = r.GetString(0), dst = r.GetString(1), time = r.GetInt64(2), msg = TextOr(r, 3), srcInfo = CardOf(r, 4) }));
            foreach (var (kind, mark) in store.Query("SELECT kind, src, dst, time, dst_card FROM player_mark ORDER BY seq", r => (r.GetString(0), new ChatDstInfoMsg
                     { src = r.GetString(1), dst = r.GetString(2), time = r.GetInt64(3), dstInfo = CardOf(r, 4) })))
                (kind == "block" ? blocks : mutes).Add(mark);
            reports.AddRange(store.Query("SELECT src, dst, time, report FROM report ORDER BY seq", r => new ChatReportPlayerMsg
            { src = r.GetString(0), dst = r.GetString(1), time = r.GetInt64(2), report = TextOr(r, 3) }));
            // The cards stay in the rows (see KeptCard).
            foreach (var t in store.Query("SELECT src, dst, time, msg, readed, payload, hidden_from_dst, seq FROM private_text ORDER BY seq", r => new StoredText(
                new ChatPrivateTextMsg { src = r.GetString(0), dst = r.GetString(1), time = r.GetInt64(2), msg = r.GetString(3), readed = r.GetInt64(4) != 0, payload = TextOr(r, 5) },
                r.GetInt64(6) != 0) { Seq = r.GetInt64(7) }))
                AddText(t);
            foreach (var t in store.Query("SELECT channel, src, time, msg, src_card FROM channel_text ORDER BY seq", r => new ChatChannelTextMsg
                     { channelId = r.GetString(0), src = r.GetString(1), time = r.GetInt64(2), msg = r.GetString(3), srcInfo = CardOf(r, 4) }))
            {
                // A channel with stored texts is created if it is not there yet; one that exists
                // keeps its object.
                if (!channels.TryGetValue(t.channelId!, out var channel)) channels[t.channelId!] = channel = new Channel();
                channel.Texts.Add(t);
            }
            // Games must be in the dictionary before the record, gem, finish and gift rows are
            // read: those look their game up and are skipped when it is missing.
            foreach (var g in store.Query("SELECT id, owner, invitee, time, accepted, owner_started, invitee_started, finished, finished_time, owner_score, invitee_score FROM game",
                         r => new GameState(new ChatGameCreateMsg
                         {
                             gameId = r.GetString(0), src = r.GetString(1), dst = r.GetString(2), time = r.GetInt64(3), accepted = r.GetInt64(4) != 0,
                             srcStarted = r.GetInt64(5) != 0, dstStarted = r.GetInt64(6) != 0, finished = r.GetInt64(7) != 0, finishedTime = r.GetInt64(8),
                             srcScore = r.GetInt32(9), dstScore = r.GetInt32(10),
                         }, Board)))
                games[g.Record.gameId!] = g;
            // The left join keeps records that have no game_record_sent row and gives them 0 as
            // sent. Sorting by seq hands each game its records in the order they were kept.
            foreach (var (id, t, sent) in store.Query("SELECT r.game_id, r.src, r.time, r.msg, s.sent FROM game_record r LEFT JOIN game_record_sent s ON s.game_id = r.game_id AND s.seq = r.seq ORDER BY r.game_id, r.seq",
                         r => (r.GetString(0), new ChatGameTextMsg { gameId = r.GetString(0), src = r.GetString(1), time = r.GetInt64(2), msg = r.GetString(3) }, r.IsDBNull(4) ? 0 : r.GetInt64(4))))
                if (games.TryGetValue(id, out var g)) g.Keep(t, sent);
            foreach (var (id, src) in store.Query("SELECT game_id, src FROM game_gems ORDER BY game_id, seq", r => (r.GetString(0), r.GetString(1))))
                if (games.TryGetValue(id, out var g) && g.Has(src))
                {
                    // Counted again from zero on the new GameState, one step per row, after Keep
                    // has gone through the records. Has is checked first, so Side is asked only
                    // about a player of the game.
                    g.GemsMoved++;
                    g.Rules.GemsMoved(g.Side(src));
                }
            // Loaded without looking for the game, because an end remains after DropGame; the
            // results below are treated alike.
            foreach (var end in store.Query("SELECT game_id, owner, invitee, winner FROM game_end", r => new GameEnd(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3))))
                ends[end.GameId] = end;
            foreach (var (id, src) in store.Query("SELECT game_id, src FROM game_finish ORDER BY game_id, seq", r => (r.GetString(0), r.GetString(1))))
                if (games.TryGetValue(id, out var g)) g.Finishes.Add(src);
            // The extra column holds a JSON array of strings; the JSON value null becomes an empty
            // array.
            foreach (var (id, gift) in store.Query("SELECT game_id, src, dst, gift, extra FROM game_gift ORDER BY game_id, seq", r => (r.GetString(0),
                         new RelayGift(r.GetString(1), r.GetString(2), TextOr(r, 3), JsonSerializer.Deserialize<string[]>(r.GetString(4)) ?? []))))
                if (games.TryGetValue(id, out var g)) g.Gifts.Add(gift);
            foreach (var (id, result) in store.Query("SELECT game_id, owner, invitee, owner_score, invitee_score FROM game_result",
                         r => (r.GetString(0), (r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4)))))
                SetResult(id, result);
            // Sorted over all players at once, which leaves each player's own list in time order
            // too.
            foreach (var (id, m) in store.Query("SELECT player_id, create_time, subject, description, detail, icon_url, readed FROM inbox_message ORDER BY create_time",
                         r => (r.GetString(0), new IMInboxMessage
                         { createTime = r.GetInt64(1), subject = TextOr(r, 2), description = TextOr(r, 3), detail = TextOr(r, 4), iconUrl = TextOr(r, 5), readed = r.GetInt64(6) != 0 })))
            {
                if (!inboxes.TryGetValue(id, out var inbox)) inboxes[id] = inbox = [];
                inbox.Add(m);
            }
            // Joined games of connections that outlived a failed change: only the games still there.
            foreach (var session in sessions.Values) session.Joined.RemoveWhere(id => !games.ContainsKey(id));
        }
    }
}
