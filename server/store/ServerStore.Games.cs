namespace Kinfold.Server;

/// <summary>An online game's row: its players (the owner made it), when, and its state and scores.</summary>
internal readonly record struct StoredGame(string Id, string Owner, string Invitee, long Time, bool Accepted, bool OwnerStarted, bool InviteeStarted,
    bool Finished, long FinishedTime, int OwnerScore, int InviteeScore);

// The online games with their histories, the ends and results kept after a game is deleted, and the game ends credited.
public sealed partial class ServerStore
{
    /// <summary>Keeps the game's row, in place of its row kept before.</summary>
    internal void KeepGame(StoredGame g)
        => Exec("INSERT INTO game (id, owner, invitee, time, accepted, owner_started, invitee_started, finished, finished_time, owner_score, invitee_score) "
            + "VALUES ($1, $2, $3, $4, $5, $6, $7, $8, $9, $10, $11) ON CONFLICT (id) DO UPDATE SET time = excluded.time, accepted = excluded.accepted, "
            + "owner_started = excluded.owner_started, invitee_started = excluded.invitee_started, finished = excluded.finished, "
            + "finished_time = excluded.finished_time, owner_score = excluded.owner_score, invitee_score = excluded.invitee_score",
            g.Id, g.Owner, g.Invitee, g.Time, g.Accepted, g.OwnerStarted, g.InviteeStarted, g.Finished, g.FinishedTime, g.OwnerScore, g.InviteeScore);

    /// <summary>Deletes the game with its history; its end and result stay.</summary>
    internal void DropGame(string id)
    {
        Exec("DELETE FROM game_record WHERE game_id = $1", id);
        Exec("DELETE FROM game_record_sent WHERE game_id = $1", id);
        Exec("DELETE FROM game_finish WHERE game_id = $1", id);
        Exec("DELETE FROM game_gift WHERE game_id = $1", id);
        Exec("DELETE FROM game_gems WHERE game_id = $1", id);
        Exec("DELETE FROM game WHERE id = $1", id);
    }

    /// <summary>Every game's row.</summary>
    internal List<StoredGame> ReadGames()
        => Query("SELECT id, owner, invitee, time, accepted, owner_started, invitee_started, finished, finished_time, owner_score, invitee_score FROM game",
            r => new StoredGame(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt64(3), r.GetInt64(4) != 0, r.GetInt64(5) != 0, r.GetInt64(6) != 0,
                r.GetInt64(7) != 0, r.GetInt64(8), r.GetInt32(9), r.GetInt32(10)));

    /// <summary>Keeps a record of the game's history at its place, with the device's stamp when it sent one (0: none).</summary>
    internal void KeepGameRecord(string gameId, int seq, string src, long time, string msg, long sent)
    {
        Exec("INSERT INTO game_record (game_id, seq, src, time, msg) VALUES ($1, $2, $3, $4, $5)", gameId, seq, src, time, msg);
        if (sent != 0) Exec("INSERT INTO game_record_sent (game_id, seq, sent) VALUES ($1, $2, $3)", gameId, seq, sent);
    }

    /// <summary>Every game's history, game by game in order, each record with the device's stamp (0: none).</summary>
    internal List<(string GameId, string Src, long Time, string Msg, long Sent)> ReadGameRecords()
        => Query("SELECT r.game_id, r.src, r.time, r.msg, s.sent FROM game_record r LEFT JOIN game_record_sent s ON s.game_id = r.game_id AND s.seq = r.seq ORDER BY r.game_id, r.seq",
            r => (r.GetString(0), r.GetString(1), r.GetInt64(2), r.GetString(3), r.IsDBNull(4) ? 0 : r.GetInt64(4)));

    /// <summary>Keeps that <paramref name="src"/> finished the game, at its place among the game's finishes.</summary>
    internal void KeepGameFinish(string gameId, int seq, string src) => Exec("INSERT INTO game_finish (game_id, seq, src) VALUES ($1, $2, $3)", gameId, seq, src);

    /// <summary>Every game's finishes, game by game in order.</summary>
    internal List<(string GameId, string Src)> ReadGameFinishes()
        => Query("SELECT game_id, src FROM game_finish ORDER BY game_id, seq", r => (r.GetString(0), r.GetString(1)));

    /// <summary>Keeps a gem gift the relay moved in the game, at its place.</summary>
    internal void KeepGameGems(string gameId, int seq, string src, string dst, int gems, long time)
        => Exec("INSERT INTO game_gems (game_id, seq, src, dst, gems, time) VALUES ($1, $2, $3, $4, $5, $6)", gameId, seq, src, dst, gems, time);

    /// <summary>Every gem gift's game and giver, game by game in order.</summary>
    internal List<(string GameId, string Src)> ReadGameGems()
        => Query("SELECT game_id, src FROM game_gems ORDER BY game_id, seq", r => (r.GetString(0), r.GetString(1)));

    /// <summary>Keeps a gift sent in the game, at its place, with its extras (a JSON array).</summary>
    internal void KeepGameGift(string gameId, int seq, string src, string dst, string? gift, string extra)
        => Exec("INSERT INTO game_gift (game_id, seq, src, dst, gift, extra) VALUES ($1, $2, $3, $4, $5, $6)", gameId, seq, src, dst, gift, extra);

    /// <summary>Every game's gifts (extras as a JSON array), game by game in order.</summary>
    internal List<(string GameId, string Src, string Dst, string? Gift, string Extra)> ReadGameGifts()
        => Query("SELECT game_id, src, dst, gift, extra FROM game_gift ORDER BY game_id, seq",
            r => (r.GetString(0), r.GetString(1), r.GetString(2), TextOr(r, 3), r.GetString(4)));

    /// <summary>Keeps the end the game's history showed (the first one kept stays).</summary>
    internal void KeepGameEnd(GameEnd end, long time)
        => Exec("INSERT INTO game_end (game_id, owner, invitee, winner, time) VALUES ($1, $2, $3, $4, $5) ON CONFLICT (game_id) DO NOTHING",
            end.GameId, end.Owner, end.Invitee, end.Winner, time);

    /// <summary>Every game end kept.</summary>
    internal List<GameEnd> ReadGameEnds()
        => Query("SELECT game_id, owner, invitee, winner FROM game_end", r => new GameEnd(r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3)));

    /// <summary>Keeps the scores of a finished game, in place of those kept before.</summary>
    internal void KeepGameResult(string gameId, string owner, string invitee, int ownerScore, int inviteeScore)
        => Exec("INSERT INTO game_result (game_id, owner, invitee, owner_score, invitee_score) VALUES ($1, $2, $3, $4, $5) "
            + "ON CONFLICT (game_id) DO UPDATE SET owner_score = excluded.owner_score, invitee_score = excluded.invitee_score", gameId, owner, invitee, ownerScore, inviteeScore);

    /// <summary>Every finished game's scores.</summary>
    internal List<(string GameId, string Owner, string Invitee, int OwnerScore, int InviteeScore)> ReadGameResults()
        => Query("SELECT game_id, owner, invitee, owner_score, invitee_score FROM game_result",
            r => (r.GetString(0), r.GetString(1), r.GetString(2), r.GetInt32(3), r.GetInt32(4)));

    /// <summary>Keeps a game end credited to the player: its journal record's client date and, for an online game, the game.</summary>
    internal void KeepGameEndCredit(string playerId, long clientDate, string? gameId, bool won)
        => Exec("INSERT INTO game_end_credit (player_id, client_date, game_id, won) VALUES ($1, $2, $3, $4)", playerId, clientDate, gameId, won);

    /// <summary>Every game end credited: the player, the client date, the online game (null: one on one device) and whether it was won.</summary>
    internal List<(string PlayerId, long ClientDate, string? GameId, bool Won)> ReadGameEndCredits()
        => Query("SELECT player_id, client_date, game_id, won FROM game_end_credit", r => (r.GetString(0), r.GetInt64(1), TextOr(r, 2), r.GetInt64(3) != 0));
}
