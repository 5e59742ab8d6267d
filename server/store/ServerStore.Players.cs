namespace Kinfold.Server;

// The players: their profiles and cards, the deleted ids, the stamps of the journal records applied and the daily claims.
public sealed partial class ServerStore
{
    /// <summary>Writes the player's profile (JSON, as UTF-8) and when it was last seen (the later of the two times); a kept row keeps its card's columns.</summary>
    internal void KeepProfile(string id, ReadOnlyMemory<byte> profile, long lastSeen)
        => Exec("INSERT INTO player (id, profile, last_seen) VALUES ($1, $2, $3) ON CONFLICT (id) DO UPDATE SET profile = excluded.profile, last_seen = max(last_seen, excluded.last_seen)",
            id, new Utf8Text(profile), lastSeen);

    /// <summary>Writes when the player last made a request or sent a frame (Unix ms).</summary>
    internal void KeepLastSeen(string id, long time) => Exec("UPDATE player SET last_seen = $2 WHERE id = $1", id, time);

    /// <summary>Writes when the player's last chat connection ended (Unix ms).</summary>
    internal void KeepLastOnline(string id, long time) => Exec("UPDATE player SET last_online = $2 WHERE id = $1", id, time);

    /// <summary>Writes the level on the player's card.</summary>
    internal void KeepLevel(string id, int level) => Exec("UPDATE player SET level = $2 WHERE id = $1", id, level);

    /// <summary>Marks the player as one that counts as online without a connection.</summary>
    internal void KeepResident(string id) => Exec("UPDATE player SET resident = 1 WHERE id = $1", id);

    /// <summary>Deletes the player's row and keeps its id among the deleted.</summary>
    internal void DropPlayer(string id)
    {
        Exec("DELETE FROM player WHERE id = $1", id);
        Exec("INSERT INTO removed_player (id) VALUES ($1) ON CONFLICT (id) DO NOTHING", id);
    }

    /// <summary>Every player's id, profile (JSON) and last-seen time (0: none kept).</summary>
    internal List<(string Id, string Profile, long LastSeen)> ReadProfiles()
        => Query("SELECT id, profile, last_seen FROM player", r => (r.GetString(0), r.GetString(1), r.GetInt64(2)));

    /// <summary>Every player's card columns: the level (0 until set), when last online (null: never kept), and whether it counts as online without a connection.</summary>
    internal List<(string Id, int Level, long? LastOnline, bool Resident)> ReadCards()
        => Query("SELECT id, level, last_online, resident FROM player",
            r => (r.GetString(0), r.GetInt32(1), r.IsDBNull(2) ? (long?)null : r.GetInt64(2), r.GetInt64(3) != 0));

    /// <summary>The ids of deleted players.</summary>
    internal List<string> ReadRemovedPlayers() => Query("SELECT id FROM removed_player", r => r.GetString(0));

    /// <summary>Writes what was applied of the device's journal: its floor and its stamps (as <see cref="ServerProfiles"/> writes them).</summary>
    internal void KeepAppliedWindow(string id, string device, long floor, byte[] stamps)
        => Exec("INSERT INTO applied_window (player_id, device, floor, stamps) VALUES ($1, $2, $3, $4) ON CONFLICT (player_id, device) DO UPDATE SET floor = excluded.floor, stamps = excluded.stamps",
            id, device, floor, stamps);

    /// <summary>Deletes what was kept of the records applied to the player's profile.</summary>
    internal void DropApplied(string id) => Exec("DELETE FROM applied_window WHERE player_id = $1", id);

    /// <summary>The device's floor and stamps; null when it has applied nothing yet.</summary>
    internal (long Floor, byte[] Stamps)? ReadApplied(string id, string device)
    {
        var rows = Query("SELECT floor, stamps FROM applied_window WHERE player_id = $1 AND device = $2", r => (r.GetInt64(0), (byte[])r[1]), id, device);
        return rows.Count > 0 ? rows[0] : null;
    }

    /// <summary>Keeps the player's daily claim of <paramref name="day"/> in <paramref name="slot"/>, at place <paramref name="seq"/>.</summary>
    internal void KeepDailyClaim(string id, long day, int slot, long seq)
        => Exec("INSERT INTO daily_claim (player_id, day, slot, seq) VALUES ($1, $2, $3, $4)", id, day, slot, seq);

    /// <summary>Every daily claim, in the order claimed.</summary>
    internal List<(string PlayerId, long Day, int Slot, long Seq)> ReadDailyClaims()
        => Query("SELECT player_id, day, slot, seq FROM daily_claim ORDER BY seq", r => (r.GetString(0), r.GetInt64(1), r.GetInt32(2), r.GetInt64(3)));
}
