-- The Kinfold server's data: one table per kind of state. Plain SQL (no engine's own types), so a
-- second store on another engine can take the same tables. The stored schema version is the
-- store's SchemaVersion; a database of a newer version is refused, never rewritten.

-- Players: the server profile as JSON, the card's level, when last seen and last online.
CREATE TABLE player (
    id TEXT PRIMARY KEY,
    profile TEXT NOT NULL,
    level INTEGER NOT NULL DEFAULT 0,
    last_seen INTEGER NOT NULL DEFAULT 0,
    last_online INTEGER,
    resident INTEGER NOT NULL DEFAULT 0
);
-- Ids of deleted players, which a chat connection under the old id must not bring back.
CREATE TABLE removed_player (id TEXT PRIMARY KEY);
-- What was applied of each device's journal, so a journal sent again counts once: the stamps
-- (type, client date) of its newest records, and a floor at or below which every record counts
-- as applied. One row a device, bounded however many records it ever sent.
CREATE TABLE applied_window (
    player_id TEXT NOT NULL,
    device TEXT NOT NULL,
    floor INTEGER NOT NULL,
    stamps BLOB NOT NULL,
    PRIMARY KEY (player_id, device)
);

CREATE TABLE daily_claim (
    player_id TEXT NOT NULL,
    day INTEGER NOT NULL,
    slot INTEGER NOT NULL,
    seq INTEGER NOT NULL,
    PRIMARY KEY (player_id, day)
);
-- Files the server serves that players uploaded (profile pictures).
CREATE TABLE served_file (path TEXT PRIMARY KEY, data BLOB NOT NULL, content_type TEXT NOT NULL);
CREATE TABLE run (
    seq INTEGER PRIMARY KEY,
    bundle TEXT NOT NULL, platform TEXT NOT NULL, ifa TEXT, tracking_enabled INTEGER NOT NULL, device_id TEXT NOT NULL
);
CREATE TABLE happiness_vote (
    seq INTEGER PRIMARY KEY,
    bundle TEXT NOT NULL, guid TEXT NOT NULL,
    overall_app INTEGER NOT NULL, user_friendly INTEGER NOT NULL, look_feel INTEGER NOT NULL, menus_navigation INTEGER NOT NULL,
    feedback TEXT NOT NULL
);

-- Sign-in: e-mail accounts and sign-ups waiting for their code keep salted PBKDF2 hashes only.
CREATE TABLE email_account (
    email TEXT NOT NULL,
    email_key TEXT PRIMARY KEY,
    player_id TEXT NOT NULL,
    password_salt BLOB NOT NULL,
    password_hash BLOB NOT NULL
);
CREATE TABLE pending_signup (
    email TEXT NOT NULL,
    email_key TEXT PRIMARY KEY,
    player_id TEXT NOT NULL,
    password_salt BLOB NOT NULL,
    password_hash BLOB NOT NULL
);
-- One code per address, kept as a hash; expires is Unix ms.
CREATE TABLE one_time_code (
    email_key TEXT PRIMARY KEY,
    code_hash BLOB NOT NULL,
    purpose TEXT NOT NULL,
    expires INTEGER NOT NULL,
    confirmed INTEGER NOT NULL DEFAULT 0,
    used INTEGER NOT NULL DEFAULT 0,
    -- The player whose device asked for the code: only it may confirm and use it.
    asker TEXT
);
-- Session tokens, kept as their SHA-256 hash (hex) with when they were handed out (Unix ms) and the
-- device key they were handed out for (null: a sign-in's); the devices' keys, kept as their hash;
-- and the player ids a key or token has claimed, which only their own keys and tokens act for.
CREATE TABLE session_token (token_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL, issued INTEGER NOT NULL, key_hash TEXT);
CREATE TABLE claimed_player (id TEXT PRIMARY KEY);
CREATE TABLE device_key (key_hash TEXT PRIMARY KEY, player_id TEXT NOT NULL, added INTEGER NOT NULL);
-- The players of a database made before keys that no key or token had claimed: the first key shown claims one.
CREATE TABLE prekey_player (id TEXT PRIMARY KEY);
-- Device and platform ids bound to players.
CREATE TABLE binding (kind TEXT NOT NULL, external_id TEXT NOT NULL, player_id TEXT NOT NULL, PRIMARY KEY (kind, external_id));

-- The social side. Cards kept with a record (as JSON) stand for players the server has since forgotten.
CREATE TABLE friendship (a TEXT NOT NULL, b TEXT NOT NULL, PRIMARY KEY (a, b));
CREATE TABLE friend_request (
    src TEXT NOT NULL, dst TEXT NOT NULL, time INTEGER NOT NULL, msg TEXT, src_card TEXT, seq INTEGER NOT NULL,
    PRIMARY KEY (src, dst)
);
-- Blocks (kind 'block') and mutes (kind 'mute').
CREATE TABLE player_mark (
    kind TEXT NOT NULL, src TEXT NOT NULL, dst TEXT NOT NULL, time INTEGER NOT NULL, dst_card TEXT, seq INTEGER NOT NULL,
    PRIMARY KEY (kind, src, dst)
);
CREATE TABLE report (seq INTEGER PRIMARY KEY, src TEXT NOT NULL, dst TEXT NOT NULL, time INTEGER NOT NULL, report TEXT);
CREATE TABLE private_text (
    seq INTEGER PRIMARY KEY,
    src TEXT NOT NULL, dst TEXT NOT NULL, time INTEGER NOT NULL, msg TEXT NOT NULL, readed INTEGER NOT NULL,
    payload TEXT, src_card TEXT, hidden_from_dst INTEGER NOT NULL
);
CREATE TABLE channel_text (
    seq INTEGER PRIMARY KEY,
    channel TEXT NOT NULL, src TEXT NOT NULL, time INTEGER NOT NULL, msg TEXT NOT NULL, src_card TEXT
);
CREATE TABLE game (
    id TEXT PRIMARY KEY,
    owner TEXT NOT NULL, invitee TEXT NOT NULL, time INTEGER NOT NULL,
    accepted INTEGER NOT NULL, owner_started INTEGER NOT NULL, invitee_started INTEGER NOT NULL,
    finished INTEGER NOT NULL, finished_time INTEGER NOT NULL, owner_score INTEGER NOT NULL, invitee_score INTEGER NOT NULL
);
-- A game's history: its records in the order the relay kept them.
CREATE TABLE game_record (game_id TEXT NOT NULL, seq INTEGER NOT NULL, src TEXT NOT NULL, time INTEGER NOT NULL, msg TEXT NOT NULL, PRIMARY KEY (game_id, seq));
CREATE TABLE game_finish (game_id TEXT NOT NULL, seq INTEGER NOT NULL, src TEXT NOT NULL, PRIMARY KEY (game_id, seq));
CREATE TABLE game_gift (game_id TEXT NOT NULL, seq INTEGER NOT NULL, src TEXT NOT NULL, dst TEXT NOT NULL, gift TEXT, extra TEXT NOT NULL, PRIMARY KEY (game_id, seq));
-- Scores of every finished game, kept after the game is deleted, for the cards' counters.
CREATE TABLE game_result (game_id TEXT PRIMARY KEY, owner TEXT NOT NULL, invitee TEXT NOT NULL, owner_score INTEGER NOT NULL, invitee_score INTEGER NOT NULL);
CREATE TABLE inbox_message (
    player_id TEXT NOT NULL, create_time INTEGER NOT NULL,
    subject TEXT, description TEXT, detail TEXT, icon_url TEXT, readed INTEGER NOT NULL,
    PRIMARY KEY (player_id, create_time)
);
-- Counters that must not go back after a restart: the last game number, the last inbox time.
CREATE TABLE counter (name TEXT PRIMARY KEY, value INTEGER NOT NULL);

-- Online games as the relay holds their rules, and what the journals' game ends credited.
-- The device's stamp of each game record, by which the same record sent again is known.
CREATE TABLE game_record_sent (game_id TEXT NOT NULL, seq INTEGER NOT NULL, sent INTEGER NOT NULL, PRIMARY KEY (game_id, seq));
-- Gem gifts the relay moved between the two players of a game.
CREATE TABLE game_gems (game_id TEXT NOT NULL, seq INTEGER NOT NULL, src TEXT NOT NULL, dst TEXT NOT NULL, gems INTEGER NOT NULL, time INTEGER NOT NULL, PRIMARY KEY (game_id, seq));
-- The end of each online game as its history showed it (winner 0: the owner, 1: the invitee), kept after the game is deleted.
CREATE TABLE game_end (game_id TEXT PRIMARY KEY, owner TEXT NOT NULL, invitee TEXT NOT NULL, winner INTEGER NOT NULL, time INTEGER NOT NULL);
-- Game ends credited, each naming its journal record (its client date) and, for an online game, the game.
CREATE TABLE game_end_credit (player_id TEXT NOT NULL, client_date INTEGER NOT NULL, game_id TEXT, won INTEGER NOT NULL, PRIMARY KEY (player_id, client_date));
