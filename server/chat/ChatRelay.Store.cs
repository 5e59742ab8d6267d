/*
 * Carries the relay's in-memory state to the store's rows and back. The small Keep and Drop
 * helpers turn one record into a store call; seeding calls them inside Change, beside its edit of
 * the matching collection, so memory and rows move together. Load goes the other way: the
 * constructor runs it once and registers it with OnReload, so it must empty the collections before
 * filling them. Connections are not stored, and Load leaves them alone.
 */
using System.Text.Json;

namespace Kinfold.Server;

// How the relay's state is kept in the store and read back from it.
public sealed partial class ChatRelay
{
    private readonly ServerStore store;

    /// <summary>
    /// Hands back what the work returns, such as a new game's id. Frames queued during the work
    /// wait for the commit through AfterCommit.
    /// </summary>
    private T Change<T>(Func<T> work) => store.Change(work);
    private void Change(Action work) => store.Change(work);

    /// <summary>
    /// A missing card stays null in the row and comes back null through CardOf.
    /// </summary>
    private static string? CardText(ChatUserInfo? card) => card == null ? null : JsonSerializer.Serialize(card, Wire.Options);
    private static ChatUserInfo? CardOf(string? json) => json == null ? null : Wire.Read<ChatUserInfo>(json);

    private void KeepCounter(string name, long value) => store.KeepCounter(name, value);

    /// <summary>
    /// Touches the row only; the friendships set is the caller's to change.
    /// </summary>
    private void KeepFriendship((string a, string b) pair, bool friends)
    {
        if (friends) store.KeepFriendship(pair.a, pair.b);
        else store.DropFriendship(pair.a, pair.b);
    }

    private void KeepRequest(ChatFriendInviteMsg r) => store.KeepFriendRequest(r.src!, r.dst!, r.time, r.msg, CardText(r.srcInfo));

    private void DropRequest(string src, string dst) => store.DropFriendRequest(src, dst);

    /// <summary>
    /// The kind is told by which list object is passed, not by its contents, so callers must pass
    /// the field itself: a copy of blocks would be stored as "mute".
    /// </summary>
    private string MarkKind(List<ChatDstInfoMsg> list) => ReferenceEquals(list, blocks) ? "block" : "mute";

    private void KeepMark(List<ChatDstInfoMsg> list, ChatDstInfoMsg m) => store.KeepMark(MarkKind(list), m.src!, m.dst!, m.time, CardText(m.dstInfo));

    // The card as written for the text's frame, when there is one, else written here.
    private static Utf8Text? CardJson(ChatUserInfo? card, ReadOnlyMemory<byte>? json)
        => json is { } written ? new Utf8Text(written) : card == null ? null : new Utf8Text(JsonSerializer.SerializeToUtf8Bytes(card, Wire.Options));

    // The text's row: its place and flags as kept, its words and card as said.
    private void KeepText(int slot, ChatPrivateTextMsg said, ReadOnlyMemory<byte>? card = null)
    {
        // A reference into the array, not a copy. It must be taken after AddText has returned,
        // since a new slot can resize the array.
        ref readonly var t = ref texts[slot];
        // The words come from the message because the slot's Words is null when the store keeps
        // texts; Seq is the number AddText gave, by which SnapshotTexts finds the row again.
        store.KeepPrivateText(new StoredPrivateText(t.Seq, t.Src, t.Dst, t.Time, said.msg!, t.Readed, said.payload, t.HiddenFromDst), CardJson(said.srcInfo, card));
    }

    private void KeepChannelText(ChatChannelTextMsg t, ReadOnlyMemory<byte>? card = null)
        => store.KeepChannelText(t.channelId!, t.src!, t.time, t.msg!, CardJson(t.srcInfo, card), ChannelTexts);

    /// <summary>
    /// Writes the record's own fields only. History, gem moves, finishes and gifts have rows of
    /// their own, which Load reads separately.
    /// </summary>
    private void KeepGame(GameState g)
    {
        var r = g.Record;
        store.KeepGame(new StoredGame(r.gameId!, r.src!, r.dst!, r.time, r.accepted, r.srcStarted, r.dstStarted, r.finished, r.finishedTime, r.srcScore, r.dstScore));
    }

    private void DropGame(string id) => store.DropGame(id);

    // The game's history has a pawn on the last tile: the end a game end of either player credits.
    private void KeepEnd(GameState g, int winner)
    {
        var end = new GameEnd(g.Record.gameId!, g.Owner, g.Invitee, winner);
        // Keyed by game, so a second end for the same game replaces the first.
        ends[end.GameId] = end;
        store.KeepGameEnd(end, Now());
        ChatLog.GameEnded(Logger, end.GameId, winner);
    }

    /// <summary>The ends of the online games <paramref name="player"/> played, in the order the games were made.</summary>
    public IEnumerable<GameEnd> EndsOf(string player)
        => ends.Values.Where(e => e.Owner == player || e.Invitee == player).OrderBy(e => GameNumber(e.GameId)).ThenBy(e => e.GameId, StringComparer.Ordinal);

    /// <summary>
    /// Reads the digits after the last dash, so "game-10" sorts after "game-9", which plain text
    /// order would reverse. An id without a dash is parsed whole, and one without a number there
    /// sorts last.
    /// </summary>
    private static long GameNumber(string id) => long.TryParse(id.AsSpan(id.LastIndexOf('-') + 1), out var n) ? n : long.MaxValue;

    /// <summary>
    /// Writes the row only; SetResult changes the cached scores and makes the tallies stale.
    /// </summary>
    private void KeepResult(string id, (string src, string dst, int srcScore, int dstScore) r) => store.KeepGameResult(id, r.src, r.dst, r.srcScore, r.dstScore);

    private void KeepInbox(string id, IMInboxMessage m) => store.KeepInboxMessage(id, m.createTime, m.subject, m.description, m.detail, m.iconUrl, m.readed);

    // The cache as the database holds it; who is connected stays as it is.
    private void Load()
    {
        // Without a database, memory holds the only copy, and clearing it would lose everything.
        if (!store.Kept) return;
        lock (gate)
        {
            friendships.Clear(); requests.Clear(); blocks.Clear(); mutes.Clear(); reports.Clear(); ClearTexts();
            // The version is raised even if no result is read back, so Tallies drops counts made
            // from the old results.
            games.Clear(); ends.Clear(); results.Clear(); Interlocked.Increment(ref resultsVersion); inboxes.Clear(); levels.Clear(); lastOnline.Clear(); residents.Clear();
            // Only the texts go: the Channel objects hold their connected members and must survive
            // a reload.
            foreach (var channel in channels.Values) channel.Texts.Clear();
            gameCount = 0;
            lastInboxTime = 0;
            foreach (var (name, value) in store.ReadCounters())
            {
                if (name == "game") gameCount = (int)value;
                else if (name == "inbox") lastInboxTime = value;
            }
            foreach (var (id, level, online, resident) in store.ReadCards())
            {
                // Level 0 needs no entry, as Card falls back to 0. Without a last online time,
                // LastOnlineOf asks the profile instead.
                if (level != 0) levels[id] = level;
                if (online is long t) lastOnline[id] = t;
                if (resident) residents[id] = 0;
            }
            foreach (var pair in store.ReadFriendships()) friendships.Add(pair);
            foreach (var r in store.ReadFriendRequests())
                requests.Add(new ChatFriendInviteMsg { src = r.Src, dst = r.Dst, time = r.Time, msg = r.Msg, srcInfo = CardOf(r.SrcCard) });
            foreach (var m in store.ReadMarks())
                (m.Kind == "block" ? blocks : mutes).Add(new ChatDstInfoMsg { src = m.Src, dst = m.Dst, time = m.Time, dstInfo = CardOf(m.DstCard) });
            foreach (var r in store.ReadReports())
                reports.Add(new ChatReportPlayerMsg { src = r.Src, dst = r.Dst, time = r.Time, report = r.Report });
            // The words and the cards stay in the rows (see SnapshotTexts).
            foreach (var t in store.ReadPrivateTextPlaces())
                AddText(t.Src, t.Dst, t.Time, t.Chars, t.Readed, t.HiddenFromDst, t.Seq, null);
            foreach (var t in store.ReadChannelTexts())
            {
                // Channels are made again from their texts, so one other than General returns only
                // if it has a row.
                if (!channels.TryGetValue(t.Channel, out var channel)) channels[t.Channel] = channel = new Channel();
                channel.Texts.Add(new ChatChannelTextMsg { channelId = t.Channel, src = t.Src, time = t.Time, msg = t.Msg, srcInfo = CardOf(t.SrcCard) });
            }
            // Games come before their history, gems, finishes and gifts, whose rows are skipped
            // when their game is not found.
            foreach (var r in store.ReadGames())
                games[r.Id] = new GameState(new ChatGameCreateMsg
                {
                    gameId = r.Id, src = r.Owner, dst = r.Invitee, time = r.Time, accepted = r.Accepted, srcStarted = r.OwnerStarted, dstStarted = r.InviteeStarted,
                    finished = r.Finished, finishedTime = r.FinishedTime, srcScore = r.OwnerScore, dstScore = r.InviteeScore,
                }, Board);
            // Keep also replays the record through the game's rules, so their state is rebuilt
            // from the history.
            foreach (var r in store.ReadGameRecords())
                if (games.TryGetValue(r.GameId, out var g)) g.Keep(new ChatGameTextMsg { gameId = r.GameId, src = r.Src, time = r.Time, msg = r.Msg }, r.Sent);
            // Each row counts as one move. Has is checked first because Side answers 1 for anyone
            // but the owner, which would credit a stranger's row to the invitee.
            foreach (var (id, src) in store.ReadGameGems())
                if (games.TryGetValue(id, out var g) && g.Has(src))
                {
                    g.GemsMoved++;
                    g.Rules.GemsMoved(g.Side(src));
                }
            // No game is looked up here, since an end outlives its deleted game.
            foreach (var end in store.ReadGameEnds())
                ends[end.GameId] = end;
            foreach (var (id, src) in store.ReadGameFinishes())
                if (games.TryGetValue(id, out var g)) g.Finishes.Add(src);
            foreach (var r in store.ReadGameGifts())
                if (games.TryGetValue(r.GameId, out var g)) g.Gifts.Add(new RelayGift(r.Src, r.Dst, r.Gift, JsonSerializer.Deserialize(r.Extra, ServerJson.Default.StringArray) ?? []));
            // Goes through SetResult so that each score read also raises the version Tallies
            // checks.
            foreach (var r in store.ReadGameResults())
                SetResult(r.GameId, (r.Owner, r.Invitee, r.OwnerScore, r.InviteeScore));
            foreach (var m in store.ReadInboxMessages())
            {
                if (!inboxes.TryGetValue(m.PlayerId, out var inbox)) inboxes[m.PlayerId] = inbox = [];
                inbox.Add(new IMInboxMessage { createTime = m.CreateTime, subject = m.Subject, description = m.Description, detail = m.Detail, iconUrl = m.IconUrl, readed = m.Readed });
            }
            // Joined games of connections that outlived a failed change: only the games still there.
            foreach (var session in presences.Values) session.Joined.RemoveWhere(id => !games.ContainsKey(id));
        }
    }
}
