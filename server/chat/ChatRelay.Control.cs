namespace Kinfold.Server;

// What tests and the console do to the relay from outside.
public sealed partial class ChatRelay
{
    /// <summary>Adds a player (or renames one the server knows) with its card's name, avatar and relationship.</summary>
    public void AddPlayer(string id, string name, string avatar = "", string relationship = "")
    {
        ArgumentException.ThrowIfNullOrEmpty(id);
        server.Profiles.With(id, p =>
            {
                p.PlayerName = name;
                p.Avatar = avatar;
                p.RelationShip = relationship;
            });
    }

    /// <summary>The level on the player's card (0 until set).</summary>
    public void SetLevel(string id, int level)
    {
        Change(() =>
        {
            levels[id] = level;
            store.KeepLevel(id, level);
        });
    }

    /// <summary>The level on the player's card, for every page that shows one.</summary>
    public int LevelOf(string id)
    {
        return levels.GetValueOrDefault(id);
    }

    /// <summary>Makes two known players friends; an open request between them is settled.</summary>
    public void MakeFriends(string a, string b) => Change(() =>
    {
        if (a == b || !Known(a) || !Known(b)) throw new ArgumentException($"{a} and {b} must be two players the server knows");
        friendships.Add(Pair(a, b));
        KeepFriendship(Pair(a, b), true);
        requests.RemoveAll(r => (r.src == a && r.dst == b) || (r.src == b && r.dst == a));
        DropRequest(a, b);
        DropRequest(b, a);
    });

    /// <summary>
    /// Creates an accepted game of <paramref name="owner"/> against <paramref name="invitee"/> and
    /// returns its id. Both hear of the game; each connected player then gets its welcome, as after a join.
    /// </summary>
    public string StartGame(string owner, string invitee) => Change(() =>
    {
        {
            if (owner == invitee || !Known(owner) || !Known(invitee)) throw new ArgumentException($"{owner} and {invitee} must be two players the server knows");
            var g = NewGame(owner, invitee, accepted: true);
            g.Record.srcStarted = present.ContainsKey(owner);
            g.Record.dstStarted = present.ContainsKey(invitee);
            KeepGame(g);
            ToBoth(g, nameof(ChatGameCreateMsg), GameRecord(g));
            foreach (var id in new[] { owner, invitee })
                if (present.TryGetValue(id, out var s)) Enter(s, g);
            ChatLog.GameStarted(Logger, g.Record.gameId, owner, invitee);
            return g.Record.gameId!;
        }
    });

    /// <summary>Puts a message in the player's inbox and sends it when connected; returns its createTime, unique on this server.</summary>
    public long PushInbox(string id, string subject, string description = "", string detail = "", string iconUrl = "") => Change(() =>
    {
        {
            if (!Known(id)) throw new ArgumentException($"unknown player {id}");
            long time = Math.Max(Now(), lastInboxTime + 1);
            lastInboxTime = time;
            var message = new IMInboxMessage { createTime = time, subject = subject, description = description, detail = detail, iconUrl = iconUrl };
            if (!inboxes.TryGetValue(id, out var inbox)) inboxes[id] = inbox = [];
            inbox.Add(message);
            KeepCounter("inbox", lastInboxTime);
            KeepInbox(id, message);
            Deliver(id, "IMInboxMessage", Copy(message));
            return time;
        }
    });

    private ChatConnection? PresentConnection(string id)
    {
        return present.TryGetValue(id, out var s) && s.Connection.IsOpen ? s.Connection : null;
    }

    /// <summary>Sends the text as it stands, as one text frame, to the player's present connection; false without one.</summary>
    public async Task<bool> SendFrameAsync(string id, string text)
    {
        if (PresentConnection(id) is not { } c) return false;
        await c.SendTextAsync(text).ConfigureAwait(false);
        return true;
    }

    /// <summary>Sends one binary frame to the player's present connection; false without one.</summary>
    public async Task<bool> SendBinaryAsync(string id, byte[] data)
    {
        if (PresentConnection(id) is not { } c) return false;
        await c.SendBinaryAsync(data).ConfigureAwait(false);
        return true;
    }

    /// <summary>Drops the player's present connection without a close handshake; false without one.</summary>
    public bool DropSocket(string id)
    {
        if (PresentConnection(id) is not { } c) return false;
        c.Drop();
        ChatLog.PlayerDropped(Logger, id);
        return true;
    }

    /// <summary>A copy of what the relay holds of the game, or null for none (or a removed one).</summary>
    public RelayGame? Game(string gameId)
    {
        lock (gate) return games.TryGetValue(gameId, out var g) ? View(g) : null;
    }

    public string[] GameIds
    {
        get { lock (gate) return games.Keys.ToArray(); }
    }

    public string[] FriendsOf(string id)
    {
        lock (gate) return FriendIds(id).ToArray();
    }

    /// <summary>Whether the player has an open present connection.</summary>
    public bool IsOnline(string id)
    {
        return Online(id);
    }

    /// <summary>When the player was last online, as the player's card says it (now while online).</summary>
    public long LastOnline(string id)
    {
        return LastOnlineOf(id, Online(id));
    }

    /// <summary>Whether the player's present connection has joined the game (and so takes its records live).</summary>
    public bool HasJoined(string id, string gameId)
    {
        lock (gate) return present.TryGetValue(id, out var s) && s.Joined.Contains(gameId);
    }

    /// <summary>The (player, reported player, text) of every report, oldest first.</summary>
    public (string src, string dst, string? report)[] Reports
    {
        get { lock (gate) return reports.Select(r => (r.src!, r.dst!, r.report)).ToArray(); }
    }

    /// <summary>The players <paramref name="id"/> has blocked, and those it has muted.</summary>
    public (string[] blocked, string[] muted) MarksOf(string id)
    {
        lock (gate) return (blocks.Where(b => b.src == id).Select(b => b.dst!).ToArray(), mutes.Where(m => m.src == id).Select(m => m.dst!).ToArray());
    }

    /// <summary>The card the relay would send for the player now, as JSON.</summary>
    public string CardJson(string id)
    {
        return System.Text.Json.JsonSerializer.Serialize(Card(id), Wire.Options);
    }

    /// <summary>The cards of the players for the search and leaderboard pages.</summary>
    public ChatUserInfo[] Cards(IEnumerable<string> ids)
    {
        return ids.Select(Card).ToArray();
    }
}
