using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;
using System.Buffers;
using System.Text;
using System.Text.Json;

namespace Kinfold.Server;

/// <summary>Ways the chat relay misbehaves on purpose, in every frame it sends while set.</summary>
[Flags]
public enum ChatFault
{
    None = 0,
    /// <summary>The connection snapshot names <see cref="ChatRelay.ForeignSrc"/> as its player.</summary>
    ForeignWelcomeSrc = 1,
    /// <summary>The type name and the JSON text run together, without the ":".</summary>
    NoColon = 2,
    /// <summary>The type name goes out in lower case.</summary>
    OtherCase = 4,
    /// <summary>The frame is padded with blanks past 16 MiB.</summary>
    Oversized = 8,
}

/// <summary>One record of a game's history as the relay keeps it.</summary>
public sealed record RelayGameText(string Src, string Msg, long Time);

/// <summary>A "SendGift" the relay recorded.</summary>
public sealed record RelayGift(string Src, string Dst, string? Gift, string[] Extra);

/// <summary>What the relay knows of one online game, copied out.</summary>
public sealed record RelayGame(
    string Id, string Owner, string Invitee, bool Accepted, bool OwnerStarted, bool InviteeStarted,
    bool Finished, long FinishedTime, int OwnerScore, int InviteeScore,
    IReadOnlyList<RelayGameText> History, IReadOnlyList<string> Finishes, IReadOnlyList<RelayGift> Gifts);

/// <summary>
/// The chat server's side of the Kinfold server: one store of players' social state (friends, requests,
/// blocks, mutes, private texts, channels, games with their histories, inboxes) under one lock,
/// and the rules by which each frame a client sends changes it and reaches other players.
/// Frames are queued to the connections after the commit of the change that made them, by one
/// runner in the order of the commits and out of the store's lock, so every player sees changes in
/// the order the store made them and no page waits on a send.
/// </summary>
public sealed partial class ChatRelay : IRelayView
{
    public const string General = "General";
    /// <summary>Texts a channel keeps, newest last.</summary>
    public const int ChannelTexts = 50;
    /// <summary>Longest private or channel text taken (the client's rows show at most 1,000).</summary>
    public const int MaxTextChars = 4000;
    /// <summary>Newest private texts kept per conversation.</summary>
    public const int ConversationTexts = 200;
    /// <summary>Most characters of unread private texts kept for one player; the oldest go first.</summary>
    public const long MaxUnreadChars = 1 << 20;
    private const int KeptLogLines = 500;
    private const int OversizedBytes = (16 << 20) + 1;

    private readonly object gate;
    private readonly ServerServices server;
    private readonly Dictionary<ChatConnection, Presence> presences = new(ReferenceEqualityComparer.Instance);
    // Changed under the store's lock; the cards' reads (presence, levels, results) take no lock, so
    // a page that shows a card never waits behind a commit.
    private readonly ConcurrentDictionary<string, Presence> present = new(StringComparer.Ordinal);
    private readonly HashSet<(string, string)> friendships = [];
    private readonly List<ChatFriendInviteMsg> requests = [];
    private readonly List<ChatDstInfoMsg> blocks = [];
    private readonly List<ChatDstInfoMsg> mutes = [];
    private readonly List<ChatReportPlayerMsg> reports = [];
    private readonly Dictionary<string, Channel> channels = new(StringComparer.Ordinal) { [General] = new() };
    private readonly Dictionary<string, GameState> games = new(StringComparer.Ordinal);
    // The end of every online game as its history showed it, kept after a delete: what a game end credits.
    private readonly Dictionary<string, GameEnd> ends = new(StringComparer.Ordinal);
    // The scores of every finished game, kept after a delete, for the cards' counters.
    private readonly ConcurrentDictionary<string, (string src, string dst, int srcScore, int dstScore)> results = new(StringComparer.Ordinal);
    private readonly Dictionary<string, List<IMInboxMessage>> inboxes = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, int> levels = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, long> lastOnline = new(StringComparer.Ordinal);
    private readonly Queue<string> log = new();
    private int gameCount;
    private long lastInboxTime;

    internal ChatRelay(ServerServices server)
    {
        this.server = server;
        store = server.Store;
        gate = store.Sync;
        Load();
        store.OnReload(Load);
    }

    /// <summary>The board's plan the games' rules follow: each tile's kind of text (the game's own plan unless a test sets another before its games).</summary>
    public IReadOnlyList<TileText?> Board { get; set; } = BoardPlan.Tiles;

    /// <summary>Faults applied to every frame the relay sends from now on.</summary>
    public ChatFault Faults { get; set; }
    /// <summary>The player the snapshot names under <see cref="ChatFault.ForeignWelcomeSrc"/>.</summary>
    public string ForeignSrc { get; set; } = "someone-else";
    /// <summary>The server's clock in Unix ms; tests may fix it.</summary>
    public Func<long> Now { get; set; } = static () => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    // A player present on the relay through one connection: what it joined and what waits for its welcome.
    private sealed class Presence(ChatConnection connection)
    {
        public readonly ChatConnection Connection = connection;
        public string Id => Connection.Id;
        // Until the snapshot has gone out, frames for the player wait here, so none overtakes it
        // (read and changed by the frames' runner, after the commits; Opened under the store's lock).
        public bool Live, Opened;
        public readonly List<byte[]> Pending = [];
        public readonly HashSet<string> Joined = new(StringComparer.Ordinal);
        // A newer connection of the player has had its welcome: this one speaks for nobody now.
        public bool Superseded;
        // Per game: the number, in the player's own order, of the next record this connection sends.
        public readonly Dictionary<string, int> Places = new(StringComparer.Ordinal);
    }

    private sealed class Channel
    {
        public readonly List<Presence> Members = [];
        public readonly List<ChatChannelTextMsg> Texts = [];
    }

    private sealed class GameState(ChatGameCreateMsg record, IReadOnlyList<TileText?> board)
    {
        public readonly ChatGameCreateMsg Record = record;
        public readonly List<ChatGameTextMsg> History = [];
        public readonly List<string> Finishes = [];
        public readonly List<RelayGift> Gifts = [];
        public readonly GameRules Rules = new(board);
        // Gem gifts the relay moved in this game.
        public int GemsMoved;
        public string Owner => Record.src!;
        public string Invitee => Record.dst!;
        public bool Has(string id) => id == Owner || id == Invitee;
        public string Other(string id) => id == Owner ? Invitee : Owner;
        // The owner's side is 0, the invitee's 1.
        public int Side(string id) => id == Owner ? 0 : 1;

        public void Keep(ChatGameTextMsg record, long sent)
        {
            History.Add(record);
            if (Has(record.src!)) Rules.Kept(Side(record.src!), record.msg!, sent);
        }
    }

    /// <summary>The relay's own log lines, oldest first (the newest few hundred).</summary>
    public string[] Log
    {
        get { lock (log) return log.ToArray(); }
    }

    // The relay's lines go to the server's log and are kept (the newest few hundred) for a test to read.
    private ILogger Logger => logger ??= new KeptLines(server.Logs.CreateLogger("Kinfold.Server.Relay"), log, KeptLogLines);
    private ILogger? logger;

    // ---- connections ----

    /// <summary>
    /// A connection opened: the player is known from now on. Returns the snapshot frame to send
    /// first (null with <paramref name="welcome"/> false); frames for the player wait until <see cref="Opened"/>.
    /// </summary>
    internal string? Open(ChatConnection connection, bool welcome) => Change(() =>
    {
        {
            if (!server.Profiles.WasRemoved(connection.Id)) server.Profiles.With(connection.Id, _ => { });
            var session = new Presence(connection) { Live = !welcome, Opened = !welcome };
            presences[connection] = session;
            present[connection.Id] = session;
            if (!welcome)
            {
                TellFriendsStatus(connection.Id, true);
                return null;
            }
            var snapshot = Snapshot(connection.Id);
            if (Faults.HasFlag(ChatFault.ForeignWelcomeSrc)) snapshot.src = ForeignSrc;
            return OutText(nameof(ChatWelcomeMsg), snapshot);
        }
    });

    /// <summary>The snapshot has gone out: what waited for it follows, and the player's friends hear it is online.</summary>
    internal void Opened(ChatConnection connection) => Change(() =>
    {
        {
            if (!presences.TryGetValue(connection, out var session) || session.Opened) return;
            session.Opened = true;
            foreach (var other in presences.Values)
                if (other != session && other.Id == session.Id) other.Superseded = true;
            // The frames' runner alone reads Live and Pending: what waited goes out in its place among the commits' frames.
            store.AfterCommit(() =>
            {
                session.Live = true;
                foreach (var text in session.Pending) QueueNow(session, text);
                session.Pending.Clear();
            });
            TellFriendsStatus(connection.Id, true);
        }
    });

    private void Closed(ChatConnection connection) => Change(() =>
    {
        {
            if (!presences.Remove(connection, out var session)) return;
            foreach (var (id, channel) in channels)
                if (channel.Members.Remove(session))
                {
                    var left = Out(nameof(ChatChannelLeaveMsg), new ChatChannelMsg { time = Now(), src = session.Id, channelId = id, srcInfo = Card(session.Id) });
                    foreach (var member in channel.Members) Queue(member, left);
                }
            // A newer connection of the same player keeps it online.
            if (present.TryGetValue(session.Id, out var p) && ReferenceEquals(p, session))
            {
                present.TryRemove(session.Id, out _);
                SetLastOnline(session.Id, Now());
                TellFriendsStatus(session.Id, false);
            }
        }
    });

    private void SetLastOnline(string id, long time)
    {
        lastOnline[id] = time;
        store.KeepLastOnline(id, time);
    }

    private void TellFriendsStatus(string id, bool online)
    {
        byte[]? status = null;
        foreach (var friend in FriendIds(id))
            if (present.ContainsKey(friend)) Deliver(friend, status ??= Out(nameof(ChatFriendStatusMsg), new ChatFriendStatusMsg { time = Now(), src = id, online = online }));
    }

    private long LastOnlineOf(string id, bool online) => online ? Now() : lastOnline.TryGetValue(id, out var t) ? t : server.Profiles.LastSeen(id);

    private bool Online(string id) => residents.ContainsKey(id) || present.TryGetValue(id, out var s) && s.Connection.IsOpen;

    // ---- sending ----

    // The frame as text, for the snapshot that goes out on its own.
    private string OutText<T>(string type, T record)
    {
        var faults = Faults;
        if (faults.HasFlag(ChatFault.OtherCase)) type = type.ToLowerInvariant();
        var json = JsonSerializer.Serialize(record, Wire.Options);
        var text = faults.HasFlag(ChatFault.NoColon) ? type + json : type + ":" + json;
        return faults.HasFlag(ChatFault.Oversized) ? text + new string(' ', OversizedBytes) : text;
    }

    [ThreadStatic] private static ArrayBufferWriter<byte>? outBuffer, cardBuffer;
    [ThreadStatic] private static Utf8JsonWriter? outWriter, cardWriter;
    private static readonly JsonWriterOptions WriterOptions = new() { Encoder = Wire.Options.Encoder, SkipValidation = true };

    // The frame as the UTF-8 bytes the sockets send, made once however many players it goes to.
    private byte[] Out<T>(string type, T record) => Out(type, record, static (w, r) => JsonSerializer.Serialize(w, r, Wire.Options));

    // The same, its JSON written by write.
    private byte[] Out<T>(string type, T record, Action<Utf8JsonWriter, T> write)
        => Faults != ChatFault.None ? Encoding.UTF8.GetBytes(OutText(type, record)) : Written(type, record, write).ToArray();

    // The frame as it goes out without faults, in the thread's own buffer: good until the thread writes the next.
    private static ReadOnlySpan<byte> Written<T>(string type, T record, Action<Utf8JsonWriter, T> write)
    {
        var buffer = outBuffer ??= new ArrayBufferWriter<byte>(1024);
        buffer.ResetWrittenCount();
        buffer.Advance(Encoding.UTF8.GetBytes(type, buffer.GetSpan(Encoding.UTF8.GetMaxByteCount(type.Length) + 1)));
        buffer.GetSpan(1)[0] = (byte)':';
        buffer.Advance(1);
        var writer = outWriter ??= new Utf8JsonWriter(buffer, WriterOptions);
        writer.Reset(buffer);
        write(writer, record);
        writer.Flush();
        return buffer.WrittenSpan;
    }

    // A card's JSON, written once for a text's frame and its row: the thread's own buffer, good
    // until the thread writes the next card.
    private static ReadOnlyMemory<byte> CardJson(ChatUserInfo card)
    {
        var buffer = cardBuffer ??= new ArrayBufferWriter<byte>(512);
        buffer.ResetWrittenCount();
        var writer = cardWriter ??= new Utf8JsonWriter(buffer, WriterOptions);
        writer.Reset(buffer);
        Wire.Write(writer, card);
        writer.Flush();
        return buffer.WrittenMemory;
    }

    /// <summary>Sends to the player's present connection, if it has one.</summary>
    private void Deliver<T>(string id, string type, T record)
    {
        if (present.TryGetValue(id, out var session)) Send(session, type, record);
    }

    private void Deliver(string id, byte[] frame)
    {
        if (present.TryGetValue(id, out var session)) Queue(session, frame);
    }

    private void Send<T>(Presence session, string type, T record) => Queue(session, Out(type, record));

    // A frame goes out once the change that made it is kept.
    private void Queue(Presence session, byte[] frame) => store.AfterCommit(() => QueueNow(session, frame));

    private void QueueNow(Presence session, byte[] frame) => QueueNow(session, new OutFrame(frame, frame.Length, null));

    private void QueueNow(Presence session, PooledFrame frame) => QueueNow(session, new OutFrame(frame.Bytes, frame.Length, frame));

    private void QueueNow(Presence session, OutFrame frame)
    {
        // What waits for the welcome keeps bytes of its own: the pool's go back once the queues that took them are done.
        if (!session.Live) session.Pending.Add(frame.Owner == null ? frame.Bytes : frame.Bytes.AsSpan(0, frame.Length).ToArray());
        else if (session.Connection.IsOpen && !session.Connection.Queue(frame))
            ChatLog.NotReading(Logger, session.Id);
    }

    // ---- cards and the snapshot ----

    private static (string, string) Pair(string a, string b) => string.CompareOrdinal(a, b) < 0 ? (a, b) : (b, a);

    private IEnumerable<string> FriendIds(string id)
        => friendships.Where(f => f.Item1 == id || f.Item2 == id).Select(f => f.Item1 == id ? f.Item2 : f.Item1).OrderBy(f => f, StringComparer.Ordinal);

    private bool Known(string? id) => !string.IsNullOrEmpty(id) && server.Profiles.Has(id);

    private ChatUserInfo Card(string id)
    {
        // A player whose account is gone keeps only its id; the card does not bring the profile back.
        if (!Known(id)) return new ChatUserInfo { guid = id, name = "", relationship = "", avatar = "", products = [] };
        var card = server.Profiles.Peek(id, p => new ChatUserInfo
        {
            guid = id,
            name = p.PlayerName,
            progress = p.Progress,
            gems = p.Gems,
            stars = p.Stars,
            relationship = p.RelationShip,
            avatar = p.Avatar,
            products = p.OwnedProducts.ToList(),
        });
        card.level = levels.GetValueOrDefault(id);
        card.status = Online(id);
        card.lastOnline = LastOnlineOf(id, card.status);
        (card.gamePlayed, card.gameWon) = Tallies().GetValueOrDefault(id);
        return card;
    }

    // Games played and won per player, counted again only after a result changed. A count made
    // from results that changed meanwhile is not kept: it is marked with the version it began from.
    private sealed record TallyCount(long Version, Dictionary<string, (int played, int won)> Counts);
    private TallyCount? tallies;
    private long resultsVersion;

    private Dictionary<string, (int played, int won)> Tallies()
    {
        long version = Volatile.Read(ref resultsVersion);
        if (Volatile.Read(ref tallies) is { } kept && kept.Version == version) return kept.Counts;
        var counts = new Dictionary<string, (int played, int won)>(StringComparer.Ordinal);
        void Count(string id, bool won)
        {
            var (played, wins) = counts.GetValueOrDefault(id);
            counts[id] = (played + 1, wins + (won ? 1 : 0));
        }
        foreach (var r in results.Values)
        {
            Count(r.src, r.srcScore > r.dstScore);
            if (r.dst != r.src) Count(r.dst, r.dstScore > r.srcScore);
        }
        Volatile.Write(ref tallies, new TallyCount(version, counts));
        return counts;
    }

    private void SetResult(string gameId, (string src, string dst, int srcScore, int dstScore) result)
    {
        results[gameId] = result;
        Interlocked.Increment(ref resultsVersion);
    }

    // A kept card for a player the server has since forgotten; else the present one.
    private ChatUserInfo? CardOr(string? id, ChatUserInfo? kept) => Known(id) ? Card(id!) : kept;

    private ChatWelcomeMsg Snapshot(string id) => new()
    {
        time = Now(),
        src = id,
        friends = FriendIds(id).Where(Known).Select(Card).ToList(),
        socialFriends = [],
        messages = SnapshotTexts(id),
        channels = channels.Keys.ToList(),
        // A request from a player this one has blocked was never delivered, so it stays out here too.
        friendsInvites = requests.Where(r => r.src == id || (r.dst == id && !Blocked(id, r.src!))).Select(r => new ChatFriendInviteMsg
        { time = r.time, src = r.src, dst = r.dst, msg = r.msg, srcInfo = CardOr(r.src, r.srcInfo) }).ToList(),
        blocks = blocks.Where(b => b.src == id).Select(WithCard<ChatBlockMsg>).ToList(),
        inboxMessages = inboxes.TryGetValue(id, out var inbox) ? inbox.Select(Copy).ToList() : [],
        mutes = mutes.Where(m => m.src == id).Select(WithCard<ChatMuteMsg>).ToList(),
        createdGames = games.Values.Where(g => g.Owner == id).Select(g => GameRecord(g)).ToList(),
        invitedGames = games.Values.Where(g => g.Invitee == id).Select(g => GameRecord(g)).ToList(),
    };

    private T WithCard<T>(ChatDstInfoMsg b) where T : ChatDstInfoMsg, new() => new() { time = b.time, src = b.src, dst = b.dst, dstInfo = CardOr(b.dst, b.dstInfo) };

    private static IMInboxMessage Copy(IMInboxMessage m) => new()
    { createTime = m.createTime, subject = m.subject, description = m.description, detail = m.detail, iconUrl = m.iconUrl, readed = m.readed };

    private ChatGameCreateMsg GameRecord(GameState g)
    {
        var r = g.Record;
        return new()
        {
            time = r.time, src = r.src, dst = r.dst, gameId = r.gameId, srcInfo = Card(g.Owner), dstInfo = Card(g.Invitee),
            accepted = r.accepted, srcStarted = r.srcStarted, dstStarted = r.dstStarted, finished = r.finished,
            finishedTime = r.finishedTime, srcScore = r.srcScore, dstScore = r.dstScore,
        };
    }

    private ChatGameWelcomeMsg GameWelcome(GameState g) => new()
    {
        time = Now(),
        src = g.Owner,
        dst = g.Invitee,
        gameId = g.Record.gameId,
        messages = g.History.Select(t => new ChatGameTextMsg { time = t.time, src = t.src, gameId = t.gameId, msg = t.msg, srcInfo = CardOr(t.src, null) }).ToList(),
        srcInfo = Card(g.Owner),
        dstInfo = Card(g.Invitee),
    };

    private static RelayGame View(GameState g) => new(
        g.Record.gameId!, g.Owner, g.Invitee, g.Record.accepted, g.Record.srcStarted, g.Record.dstStarted,
        g.Record.finished, g.Record.finishedTime, g.Record.srcScore, g.Record.dstScore,
        g.History.Select(t => new RelayGameText(t.src!, t.msg!, t.time)).ToArray(), g.Finishes.ToArray(), g.Gifts.ToArray());
}
