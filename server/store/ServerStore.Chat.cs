using SQLitePCL;

namespace Kinfold.Server;

/// <summary>A private text as kept: its place, sender, addressee, time, text, whether read, payload, and whether the addressee may not see it.</summary>
internal readonly record struct StoredPrivateText(long Seq, string Src, string Dst, long Time, string Msg, bool Readed, string? Payload, bool HiddenFromDst);

// The texts: private ones, the channels' newest, the players' inbox messages; and the relay's counters.
public sealed partial class ServerStore
{
    /// <summary>Keeps a private text at its place, with its sender's card (JSON, null: none).</summary>
    internal void KeepPrivateText(StoredPrivateText t, Utf8Text? srcCard)
        => Exec("INSERT INTO private_text (seq, src, dst, time, msg, readed, payload, src_card, hidden_from_dst) VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9)",
            t.Seq, t.Src, t.Dst, t.Time, t.Msg, t.Readed, t.Payload, srcCard, t.HiddenFromDst);

    /// <summary>Marks every text <paramref name="src"/> sent <paramref name="dst"/> read.</summary>
    internal void KeepTextsRead(string src, string dst) => Exec("UPDATE private_text SET readed = 1 WHERE src = $1 AND dst = $2", src, dst);

    /// <summary>Deletes the private text at its place.</summary>
    internal void DropPrivateText(long seq) => Exec("DELETE FROM private_text WHERE seq = $1", seq);

    /// <summary>Every private text's place, ids, time, length (of its text and payload) and flags, in the order they came; not its words.</summary>
    internal List<(long Seq, string Src, string Dst, long Time, int Chars, bool Readed, bool HiddenFromDst)> ReadPrivateTextPlaces()
        => Query("SELECT seq, src, dst, time, msg, payload, readed, hidden_from_dst FROM private_text ORDER BY seq",
            r => (r.GetInt64(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetString(4).Length + (TextOr(r, 5)?.Length ?? 0), r.GetInt64(6) != 0, r.GetInt64(7) != 0));

    /// <summary>The text, payload and sender's card (JSON, null: none) of the private texts at these places; a place with no row is left out.</summary>
    internal Dictionary<long, (string Msg, string? Payload, string? SrcCard)> ReadPrivateTextWords(IEnumerable<long> seqs)
    {
        var words = new Dictionary<long, (string, string?, string?)>();
        if (db == null) return words;
        const string sql = "SELECT msg, payload, src_card FROM private_text WHERE seq = $1";
        lock (Sync)
        {
            using var statement = SqliteCalls.Prepare(db, sql);
            var slot = Slots(statement, sql, 1)[0];
            foreach (var seq in seqs)
            {
                try
                {
                    Bind(statement, slot, seq);
                    if (SqliteCalls.Step(db, statement))
                    {
                        var r = new Row(statement);
                        words[seq] = (r.GetString(0), TextOr(r, 1), TextOr(r, 2));
                    }
                }
                finally { raw.sqlite3_reset(statement); }
            }
        }
        return words;
    }

    /// <summary>Keeps a channel's text with its sender's card (JSON), and of that channel's texts only the newest <paramref name="kept"/>.</summary>
    internal void KeepChannelText(string channel, string src, long time, string msg, Utf8Text? srcCard, int kept)
    {
        Exec("INSERT INTO channel_text (channel, src, time, msg, src_card) VALUES ($1, $2, $3, $4, $5)", channel, src, time, msg, srcCard);
        Exec("DELETE FROM channel_text WHERE channel = $1 AND seq NOT IN (SELECT seq FROM channel_text WHERE channel = $1 ORDER BY seq DESC LIMIT $2)", channel, kept);
    }

    /// <summary>Every channel text with its sender's card (JSON), in the order they came.</summary>
    internal List<(string Channel, string Src, long Time, string Msg, string? SrcCard)> ReadChannelTexts()
        => Query("SELECT channel, src, time, msg, src_card FROM channel_text ORDER BY seq",
            r => (r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), TextOr(r, 4)));

    /// <summary>Keeps an inbox message of the player, keyed by its creation time.</summary>
    internal void KeepInboxMessage(string playerId, long createTime, string? subject, string? description, string? detail, string? iconUrl, bool readed)
        => Exec("INSERT INTO inbox_message (player_id, create_time, subject, description, detail, icon_url, readed) VALUES ($1, $2, $3, $4, $5, $6, $7)",
            playerId, createTime, subject, description, detail, iconUrl, readed);

    /// <summary>Marks the player's inbox message read.</summary>
    internal void KeepInboxRead(string playerId, long createTime)
        => Exec("UPDATE inbox_message SET readed = 1 WHERE player_id = $1 AND create_time = $2", playerId, createTime);

    /// <summary>Deletes the player's inbox message.</summary>
    internal void DropInboxMessage(string playerId, long createTime)
        => Exec("DELETE FROM inbox_message WHERE player_id = $1 AND create_time = $2", playerId, createTime);

    /// <summary>Every inbox message with its player, oldest first.</summary>
    internal List<(string PlayerId, long CreateTime, string? Subject, string? Description, string? Detail, string? IconUrl, bool Readed)> ReadInboxMessages()
        => Query("SELECT player_id, create_time, subject, description, detail, icon_url, readed FROM inbox_message ORDER BY create_time",
            r => (r.GetString(0), r.GetInt64(1), TextOr(r, 2), TextOr(r, 3), TextOr(r, 4), TextOr(r, 5), r.GetInt64(6) != 0));

    /// <summary>Writes the counter (one that must not go back after a restart).</summary>
    internal void KeepCounter(string name, long value)
        => Exec("INSERT INTO counter (name, value) VALUES ($1, $2) ON CONFLICT (name) DO UPDATE SET value = excluded.value", name, value);

    /// <summary>Every counter with its value.</summary>
    internal List<(string Name, long Value)> ReadCounters() => Query("SELECT name, value FROM counter", r => (r.GetString(0), r.GetInt64(1)));
}
