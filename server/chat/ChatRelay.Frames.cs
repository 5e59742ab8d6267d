using System.Text;
using System.Text.Json;

namespace Kinfold.Server;

// What each frame a client sends does to the store and who hears of it.
public sealed partial class ChatRelay
{
    // Types the server sends but never takes from a client.
    private static readonly HashSet<string> ServerOnly = new(StringComparer.Ordinal)
    {
        nameof(ChatWelcomeMsg), nameof(ChatFriendStatusMsg), nameof(ChatChannelWelcomeMsg), nameof(ChatGameWelcomeMsg), nameof(IMInboxMessage),
        // A reply the game expects from a server that tells the time; it has no record of its own.
        "IMGetServerTimeReply",
    };

    /// <summary>
    /// A frame as its connection's own thread reads it, before it waits for the applier: its type
    /// name and record, or why it is refused (said when its turn comes, in its place among the
    /// connection's frames). Reading it there keeps the JSON out of the one applier's work.
    /// </summary>
    private sealed class ReadFrame
    {
        public string? Type;
        public object? Record;
        public FrameRefusal? Reason;
        public string? Detail;
    }

    // alone: no earlier frame of the connection waits, so what its record reads of the relay's
    // shared state (the sender's card) is as the connection's own frames left it.
    private ReadFrame ReadOf(string sender, ReadOnlySpan<byte> text, bool alone)
    {
        var frame = new ReadFrame { Type = TypeOf(text) };
        if (frame.Type is not { } type)
        {
            (frame.Reason, frame.Detail) = (FrameRefusal.NoTypeName, $"{Encoding.UTF8.GetCharCount(text)} chars");
            return frame;
        }
        try
        {
            if (Kinds.TryGetValue(type, out var kind)) frame.Record = kind.Read(text[(type.Length + 1)..], sender);
            else if (ServerOnly.Contains(type)) (frame.Reason, frame.Detail) = (FrameRefusal.ServerOnly, "only the server sends it");
            else (frame.Reason, frame.Detail) = (FrameRefusal.UnknownType, "no such frame");
            if (alone && frame.Record is ChatPrivateTextMsg r) frame.Record = PrepareText(sender, type, r);
        }
        catch (FrameRefusedException e) { (frame.Reason, frame.Detail) = (e.Reason, e.Message); }
        catch (JsonException e) { (frame.Reason, frame.Detail) = (FrameRefusal.Unreadable, e.Message); }
        return frame;
    }

    // One frame: checked, applied to the store and its frames queued for after the commit of the
    // change it runs in (its own, or the batch's).
    private void HandleNow(ChatConnection from, ReadFrame frame)
    {
        server.Profiles.Seen(from.Id, frame: true);
        if (frame.Type is not { } type)
        {
            Refuse("(none)", from.Id, frame.Reason!.Value, frame.Detail!);
            return;
        }
        if (!presences.TryGetValue(from, out var session)) return;
        // A newer connection of the player has had its welcome: this one speaks for nobody now.
        if (session.Superseded)
        {
            Refuse(type, from.Id, FrameRefusal.Superseded, "a newer connection has taken over");
            return;
        }
        if (frame.Reason is { } reason)
        {
            Refuse(type, from.Id, reason, frame.Detail!);
            return;
        }
        try { Kinds[type].Apply(this, session, type, frame.Record!); }
        catch (FrameRefusedException e) { Refuse(type, from.Id, e.Reason, e.Message); }
        catch (JsonException e) { Refuse(type, from.Id, FrameRefusal.Unreadable, e.Message); }
    }

    private readonly Queue<RefusedFrame> refusals = new();

    /// <summary>The relay's newest refusals of frames, oldest first: what a rule's test reads.</summary>
    public RefusedFrame[] Refusals
    {
        get { lock (refusals) return refusals.ToArray(); }
    }

    // Every refusal of a frame is kept and logged once, here.
    internal void Refuse(string type, string player, FrameRefusal reason, string detail)
    {
        lock (refusals)
        {
            refusals.Enqueue(new RefusedFrame(type, player, reason, detail));
            while (refusals.Count > KeptLogLines) refusals.Dequeue();
        }
        ChatLog.Refused(Logger, type, player, detail, reason);
    }

    /// <summary>
    /// A frame's type name: the text before its first colon, when that is a name (letters, digits
    /// and "_", at most 64); else null. What a player wrote never passes for one in a log line.
    /// </summary>
    public static string? TypeOf(ReadOnlySpan<byte> frame)
    {
        int colon = frame.IndexOf((byte)':');
        if (colon is < 1 or > 64) return null;
        Span<char> name = stackalloc char[colon];
        for (int i = 0; i < colon; i++)
        {
            if (!(char.IsAsciiLetterOrDigit((char)frame[i]) || frame[i] == '_')) return null;
            name[i] = (char)frame[i];
        }
        if (TypeNameLookup.TryGetValue(name, out var known)) return known;
        var made = new string(name);
        // The names a client uses are few; one that floods made-up ones gets no more kept.
        if (keptTypeNames.Count < KeptTypeNames) keptTypeNames.TryAdd(made, made);
        return made;
    }

    // Each frame's type name as one string, rather than a new one a frame.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string> keptTypeNames = new(StringComparer.Ordinal);
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<string, string>.AlternateLookup<ReadOnlySpan<char>> TypeNameLookup = keptTypeNames.GetAlternateLookup<ReadOnlySpan<char>>();
    private const int KeptTypeNames = 256;

    private static T Read<T>(ReadOnlySpan<byte> json) where T : class
        => Wire.Read<T>(json) ?? throw new JsonException("null instead of a record");

    // The acting player of a frame is the connection's, read once here as the frame enters: a
    // record whose src names anyone else (or nobody) goes no further, so no handler reads src again.
    private static T Sent<T>(string sender, ReadOnlySpan<byte> json) where T : class, ISentRecord
    {
        var r = Read<T>(json);
        return r.Sender == sender ? r : throw Refused(FrameRefusal.NotTheSender, $"src is {r.Sender ?? "missing"}");
    }

    private static FrameRefusedException Refused(FrameRefusal reason, string detail) => new(reason, detail);

    private delegate object RecordReader(ReadOnlySpan<byte> json, string sender);

    // A frame type a client sends: how its record is read (on the connection's thread) and applied (by the applier).
    private sealed record FrameKind(RecordReader Read, Action<ChatRelay, Presence, string, object> Apply);

    private static FrameKind Kind<T>(Action<ChatRelay, Presence, string, T> apply) where T : class, ISentRecord
        => new(static (json, sender) => Sent<T>(sender, json), (relay, s, type, r) => apply(relay, s, type, (T)r));

    private static readonly Dictionary<string, FrameKind> Kinds = new(StringComparer.Ordinal)
    {
        [nameof(ChatPrivateTextMsg)] = new(static (json, sender) => Sent<ChatPrivateTextMsg>(sender, json), static (relay, s, type, r) =>
        {
            if (r is PreparedText text) relay.PrivateText(s, type, text);
            else relay.PrivateText(s, type, (ChatPrivateTextMsg)r);
        }),
        [nameof(ChatPrivateTextReadedMsg)] = Kind<ChatPrivateTextReadedMsg>(static (relay, s, type, r) => relay.TextsRead(s, type, r)),
        [nameof(ChatFriendInviteMsg)] = Kind<ChatFriendInviteMsg>(static (relay, s, type, r) => relay.Invite(s, type, r)),
        [nameof(ChatFriendAcceptMsg)] = Kind<ChatFriendAnswerMsg>(static (relay, s, type, r) => relay.Answer(s, type, r, accept: true)),
        [nameof(ChatFriendRefuseMsg)] = Kind<ChatFriendAnswerMsg>(static (relay, s, type, r) => relay.Answer(s, type, r, accept: false)),
        [nameof(ChatFriendRemoveMsg)] = Kind<ChatDstMsg>(static (relay, s, type, r) => relay.RemoveFriend(s, type, r)),
        [nameof(ChatBlockMsg)] = Kind<ChatDstInfoMsg>(static (relay, s, _, r) => relay.Mark(s, r, relay.blocks)),
        [nameof(ChatMuteMsg)] = Kind<ChatDstInfoMsg>(static (relay, s, _, r) => relay.Mark(s, r, relay.mutes)),
        [nameof(ChatUnblockMsg)] = Kind<ChatDstMsg>(static (relay, s, _, r) => relay.Unmark(s, r, relay.blocks)),
        [nameof(ChatUnmuteMsg)] = Kind<ChatDstMsg>(static (relay, s, _, r) => relay.Unmark(s, r, relay.mutes)),
        [nameof(ChatReportPlayerMsg)] = Kind<ChatReportPlayerMsg>(static (relay, s, _, r) => relay.Report(s, r)),
        [nameof(ChatSocialFriendsMsg)] = Kind<ChatSocialFriendsMsg>(static (relay, s, _, r) => relay.SocialFriends(s, r)),
        [nameof(ChatChannelJoinMsg)] = Kind<ChatChannelMsg>(static (relay, s, type, r) => relay.JoinChannel(s, type, r)),
        [nameof(ChatChannelLeaveMsg)] = Kind<ChatChannelMsg>(static (relay, s, type, r) => relay.LeaveChannel(s, type, r)),
        [nameof(ChatChannelTextMsg)] = Kind<ChatChannelTextMsg>(static (relay, s, type, r) => relay.ChannelText(s, type, r)),
        [nameof(ChatGameCreateMsg)] = Kind<ChatGameCreateMsg>(static (relay, s, type, r) => relay.CreateGame(s, type, r)),
        [nameof(ChatGameAcceptMsg)] = Kind<ChatGameMsg>(static (relay, s, type, r) => relay.AcceptGame(s, type, r)),
        [nameof(ChatGameJoinMsg)] = Kind<ChatGameMsg>(static (relay, s, type, r) => relay.JoinGame(s, type, r)),
        [nameof(ChatGameLeaveMsg)] = Kind<ChatGameMsg>(static (relay, s, type, r) => relay.EndGame(s, type, r, remove: false)),
        [nameof(ChatGameRejectMsg)] = Kind<ChatGameMsg>(static (relay, s, type, r) => relay.EndGame(s, type, r, remove: true)),
        [nameof(ChatGameDeleteMsg)] = Kind<ChatGameMsg>(static (relay, s, type, r) => relay.EndGame(s, type, r, remove: true)),
        [nameof(ChatGameTextMsg)] = Kind<ChatGameTextMsg>(static (relay, s, type, r) => relay.GameText(s, type, r)),
        // The one frame whose src is not its sender: both devices name the game's owner there. Its handler checks it.
        [nameof(ChatGameFinishMsg)] = new(static (json, _) => Read<ChatGameFinishMsg>(json), static (relay, s, type, r) => relay.Finish(s, type, (ChatGameFinishMsg)r)),
        [nameof(SendGems)] = Kind<SendGems>(static (relay, s, type, r) => relay.Gems(s, type, r)),
        [nameof(SendGift)] = Kind<SendGift>(static (relay, s, _, r) => relay.Gift(s, r)),
        [nameof(IMInboxMessageRead)] = Kind<IMInboxMessageRead>(static (relay, s, _, r) => relay.InboxRead(s, r)),
        [nameof(IMInboxMessageDelete)] = Kind<IMInboxMessageDelete>(static (relay, s, _, r) => relay.InboxDelete(s, r)),
    };

    // Checks that dst is another player the server knows.
    private void ToOther(Presence s, string? dst) => ToOther(s.Id, dst);

    private void ToOther(string sender, string? dst)
    {
        if (dst == sender) throw Refused(FrameRefusal.ToTheSender, "addressed to the sender");
        if (!Known(dst)) throw Refused(FrameRefusal.UnknownPlayer, $"unknown player {dst ?? "(none)"}");
    }

    private bool Blocked(string by, string who) => blocks.Any(b => b.src == by && b.dst == who);
    private bool Muted(string by, string who) => mutes.Any(m => m.src == by && m.dst == who);

    // ---- private texts ----

    // A private text with what of it needs none of the state under the relay's lock: checked,
    // given its time and its sender's card, and its frame made (the card written once, for the
    // frame and for its row).
    // Its frame's bytes are the pool's, given back once both ends' queues have sent it.
    private sealed class PreparedText(ChatPrivateTextMsg text) : PooledFrame
    {
        public readonly ChatPrivateTextMsg Text = text;
        public ReadOnlyMemory<byte> Card;
    }

    private PreparedText PrepareText(string sender, string type, ChatPrivateTextMsg r)
    {
        ToOther(sender, r.dst);
        if (string.IsNullOrEmpty(r.msg)) throw Refused(FrameRefusal.NoText, "no text");
        if ((TooLong(r.msg) ?? TooLong(r.payload)) is { } length) throw Refused(FrameRefusal.TooLong, length);
        // The record read from the frame is not kept elsewhere, so it becomes the kept one.
        r.time = Now();
        r.src = sender;
        // The id as the relay already holds it, so a kept text holds no string of its own for it.
        if (present.TryGetValue(r.dst!, out var to)) r.dst = to.Id;
        r.readed = false;
        r.srcInfo = Card(sender);
        var text = new PreparedText(r);
        Frame(type, text);
        return text;
    }

    // The text's frame, its card's JSON within it where the frame is as the wire has it.
    private void Frame(string type, PreparedText text)
    {
        var card = CardJson(text.Text.srcInfo!);
        if (Faults != ChatFault.None)
        {
            text.Set(Out(type, text.Text));
            text.Card = card.ToArray();
            return;
        }
        text.Set(Written(type, (text.Text, card), static (w, t) => Wire.Write(w, t.Item1, t.card.Span)));
        text.Card = text.Bytes.AsMemory(text.Length - 1 - card.Length, card.Length);
    }

    private void PrivateText(Presence s, string type, ChatPrivateTextMsg r) => PrivateText(s, type, PrepareText(s.Id, type, r));

    private void PrivateText(Presence s, string type, PreparedText text)
    {
        var kept = text.Text;
        // A conversation's texts keep their order in time though each took its time as it was read.
        if (LastTime(s.Id, kept.dst!) is long last && last > kept.time)
        {
            kept.time = last;
            Frame(type, text);
        }
        bool hidden = Blocked(kept.dst!, s.Id);
        KeepText(AddText(kept, hidden), kept, text.Card);
        TrimTexts(s.Id, kept.dst!);
        if (hidden) ChatLog.TextWithheld(Logger, s.Id, kept.dst);
        // Both ends in one action after the commit: the addressee first, then the sender's echo.
        present.TryGetValue(kept.dst!, out var to);
        present.TryGetValue(s.Id, out var from);
        store.AfterCommit(() =>
        {
            if (!hidden && to != null) QueueNow(to, text);
            if (from != null) QueueNow(from, text);
            text.Release();
        });
    }

    private static string? TooLong(string? text)
        => text != null && text.Length > MaxTextChars ? $"a text of {text.Length} chars, over {MaxTextChars}" : null;

    private void TextsRead(Presence s, string type, ChatPrivateTextReadedMsg r)
    {
        ToOther(s, r.dst);
        ReadAll(r.dst!, s.Id);
        store.KeepTextsRead(r.dst!, s.Id);
        Deliver(r.dst!, type, new ChatPrivateTextReadedMsg { time = Now(), src = s.Id, dst = r.dst });
    }

    // ---- friends ----

    private void Invite(Presence s, string type, ChatFriendInviteMsg r)
    {
        ToOther(s, r.dst);
        if (friendships.Contains(Pair(s.Id, r.dst!))) throw Refused(FrameRefusal.AlreadyFriends, $"already friends with {r.dst}");
        if (requests.Any(q => q.src == s.Id && q.dst == r.dst)) throw Refused(FrameRefusal.RequestOpen, $"a request to {r.dst} is already open");
        var kept = new ChatFriendInviteMsg { time = Now(), src = s.Id, dst = r.dst, msg = r.msg, srcInfo = Card(s.Id) };
        requests.Add(kept);
        KeepRequest(kept);
        if (Blocked(r.dst!, s.Id)) ChatLog.RequestWithheld(Logger, s.Id, r.dst);
        else Deliver(r.dst!, type, kept);
    }

    // The player answers the request dst sent them.
    private void Answer(Presence s, string type, ChatFriendAnswerMsg r, bool accept)
    {
        ToOther(s, r.dst);
        int i = requests.FindIndex(q => q.src == r.dst && q.dst == s.Id);
        if (i < 0) throw Refused(FrameRefusal.NoRequest, $"no request from {r.dst}");
        requests.RemoveAt(i);
        DropRequest(r.dst!, s.Id);
        if (accept)
        {
            friendships.Add(Pair(s.Id, r.dst!));
            KeepFriendship(Pair(s.Id, r.dst!), true);
        }
        Deliver(r.dst!, type, new ChatFriendAnswerMsg { time = Now(), src = s.Id, dst = r.dst, srcInfo = Card(s.Id) });
    }

    private void RemoveFriend(Presence s, string type, ChatDstMsg r)
    {
        ToOther(s, r.dst);
        if (!friendships.Remove(Pair(s.Id, r.dst!))) throw Refused(FrameRefusal.NotFriends, $"not friends with {r.dst}");
        KeepFriendship(Pair(s.Id, r.dst!), false);
        Deliver(r.dst!, type, new ChatDstMsg { time = Now(), src = s.Id, dst = r.dst });
    }

    // ---- blocks, mutes, reports: kept, nothing sent ----

    private void Mark(Presence s, ChatDstInfoMsg r, List<ChatDstInfoMsg> list)
    {
        ToOther(s, r.dst);
        if (list.Any(m => m.src == s.Id && m.dst == r.dst)) return;
        var mark = new ChatDstInfoMsg { time = Now(), src = s.Id, dst = r.dst, dstInfo = Card(r.dst!) };
        list.Add(mark);
        KeepMark(list, mark);
    }

    private void Unmark(Presence s, ChatDstMsg r, List<ChatDstInfoMsg> list)
    {
        if (list.RemoveAll(m => m.src == s.Id && m.dst == r.dst) > 0)
            store.DropMark(MarkKind(list), s.Id, r.dst!);
    }

    private void Report(Presence s, ChatReportPlayerMsg r)
    {
        ToOther(s, r.dst);
        var report = new ChatReportPlayerMsg { time = Now(), src = s.Id, dst = r.dst, report = r.report };
        reports.Add(report);
        store.KeepReport(report.src!, report.dst!, report.time, report.report);
        ChatLog.Reported(Logger, s.Id, r.dst);
    }

    private void SocialFriends(Presence s, ChatSocialFriendsMsg r)
        => ChatLog.SocialFriends(Logger, s.Id, r.ids?.Count ?? 0);

    // ---- channels ----

    private Channel ChannelOf(string? id)
        => id != null && channels.TryGetValue(id, out var c) ? c : throw Refused(FrameRefusal.NoChannel, $"no channel {id ?? "(none)"}");

    // Channel texts skip members who blocked or muted the sender.
    private bool Hears(Presence member, string sender) => !Blocked(member.Id, sender) && !Muted(member.Id, sender);

    private void JoinChannel(Presence s, string type, ChatChannelMsg r)
    {
        var channel = ChannelOf(r.channelId);
        if (!channel.Members.Contains(s))
        {
            var joined = Out(type, new ChatChannelMsg { time = Now(), src = s.Id, channelId = r.channelId, srcInfo = Card(s.Id) });
            foreach (var member in channel.Members) Queue(member, joined);
            channel.Members.Add(s);
        }
        Send(s, nameof(ChatChannelWelcomeMsg), new ChatChannelWelcomeMsg
        {
            time = Now(),
            src = s.Id,
            channelId = r.channelId,
            clients = channel.Members.Select(m => m.Id).Distinct().Select(Card).ToList(),
            messages = channel.Texts.Where(t => Hears(s, t.src!)).ToList(),
        });
    }

    private void LeaveChannel(Presence s, string type, ChatChannelMsg r)
    {
        var channel = ChannelOf(r.channelId);
        if (!channel.Members.Remove(s)) throw Refused(FrameRefusal.NotInTheChannel, "not in the channel");
        var left = Out(type, new ChatChannelMsg { time = Now(), src = s.Id, channelId = r.channelId, srcInfo = Card(s.Id) });
        foreach (var member in channel.Members) Queue(member, left);
    }

    private void ChannelText(Presence s, string type, ChatChannelTextMsg r)
    {
        var channel = ChannelOf(r.channelId);
        if (!channel.Members.Contains(s)) throw Refused(FrameRefusal.NotInTheChannel, "not in the channel");
        if (string.IsNullOrEmpty(r.msg)) throw Refused(FrameRefusal.NoText, "no text");
        if (TooLong(r.msg) is { } length) throw Refused(FrameRefusal.TooLong, length);
        var kept = new ChatChannelTextMsg { time = Now(), src = s.Id, channelId = r.channelId, msg = r.msg, srcInfo = Card(s.Id) };
        var card = CardJson(kept.srcInfo);
        channel.Texts.Add(kept);
        if (channel.Texts.Count > ChannelTexts) channel.Texts.RemoveRange(0, channel.Texts.Count - ChannelTexts);
        KeepChannelText(kept, card);
        // A fault mode bends the record as the serializer writes it, not the pair written by hand.
        var frame = Faults != ChatFault.None ? Out(type, kept) : Written(type, (kept, card), static (w, t) => Wire.Write(w, t.kept, t.card.Span)).ToArray();
        foreach (var member in channel.Members)
            if (member == s || Hears(member, s.Id)) Queue(member, frame);
    }

    // ---- games ----

    private GameState GameOf(Presence s, string? gameId)
    {
        if (gameId == null || !games.TryGetValue(gameId, out var g)) throw Refused(FrameRefusal.NoGame, $"no game {gameId ?? "(none)"}");
        return g.Has(s.Id) ? g : throw Refused(FrameRefusal.NotAPlayer, $"not a player of {gameId}");
    }

    private void ToBoth<T>(GameState g, string type, T record)
    {
        var frame = Out(type, record);
        Deliver(g.Owner, frame);
        Deliver(g.Invitee, frame);
    }

    private void CreateGame(Presence s, string type, ChatGameCreateMsg r)
    {
        ToOther(s, r.dst);
        if (!string.IsNullOrEmpty(r.gameId)) throw Refused(FrameRefusal.InvitationWithGameId, "an invitation carries no game id");
        var g = NewGame(s.Id, r.dst!, accepted: false);
        ToBoth(g, type, GameRecord(g));
    }

    private GameState NewGame(string owner, string invitee, bool accepted)
    {
        var id = "game-" + ++gameCount;
        var g = new GameState(new ChatGameCreateMsg { time = Now(), src = owner, dst = invitee, gameId = id, accepted = accepted }, Board);
        games[id] = g;
        KeepCounter("game", gameCount);
        KeepGame(g);
        return g;
    }

    private void AcceptGame(Presence s, string type, ChatGameMsg r)
    {
        var g = GameOf(s, r.gameId);
        if (s.Id != g.Invitee) throw Refused(FrameRefusal.NotTheInvitee, "only the invitee accepts");
        g.Record.accepted = true;
        KeepGame(g);
        ToBoth(g, type, new ChatGameMsg { time = Now(), src = s.Id, gameId = g.Record.gameId, srcInfo = Card(s.Id) });
    }

    private void JoinGame(Presence s, string type, ChatGameMsg r)
    {
        var g = GameOf(s, r.gameId);
        if (!g.Record.accepted) throw Refused(FrameRefusal.NotAccepted, $"{g.Record.gameId} is not accepted yet");
        Enter(s, g);
        Deliver(g.Other(s.Id), type, new ChatGameMsg { time = Now(), src = s.Id, gameId = g.Record.gameId, srcInfo = Card(s.Id) });
    }

    // The player's connection has joined the game: its started flag, and the welcome with the history.
    private void Enter(Presence s, GameState g)
    {
        if (s.Id == g.Owner) g.Record.srcStarted = true;
        else g.Record.dstStarted = true;
        KeepGame(g);
        s.Joined.Add(g.Record.gameId!);
        s.Places[g.Record.gameId!] = g.Rules.Count(g.Side(s.Id));
        Send(s, nameof(ChatGameWelcomeMsg), GameWelcome(g));
    }

    // Leave, reject and delete go to both players with the actor as src; reject and delete end the game.
    private void EndGame(Presence s, string type, ChatGameMsg r, bool remove)
    {
        var g = GameOf(s, r.gameId);
        s.Joined.Remove(g.Record.gameId!);
        if (remove)
        {
            games.Remove(g.Record.gameId!);
            DropGame(g.Record.gameId!);
            foreach (var session in presences.Values) session.Joined.Remove(g.Record.gameId!);
        }
        ToBoth(g, type, new ChatGameMsg { time = Now(), src = s.Id, gameId = g.Record.gameId, srcInfo = Card(s.Id) });
    }

    private void GameText(Presence s, string type, ChatGameTextMsg r)
    {
        var g = GameOf(s, r.gameId);
        if (string.IsNullOrEmpty(r.msg)) throw Refused(FrameRefusal.NoText, "no record");
        int side = g.Side(s.Id);
        // What this connection sends follows on from the history its welcome carried; the device's
        // stamp tells a record sent again on a new connection.
        int place = s.Places.GetValueOrDefault(g.Record.gameId!, -1);
        if (g.Rules.IsResend(side, place, r.msg, r.time))
        {
            if (place >= 0) s.Places[g.Record.gameId!] = place + 1;
            ChatLog.SentAgain(Logger, type, s.Id, g.Record.gameId);
            return;
        }
        if (g.Rules.Break(side, r.msg) is { } why) throw Refused(FrameRefusal.AgainstTheRules, $"{why} in {g.Record.gameId}");
        var kept = new ChatGameTextMsg { time = Now(), src = s.Id, gameId = g.Record.gameId, msg = r.msg };
        g.Keep(kept, r.time);
        s.Places[g.Record.gameId!] = g.Rules.Count(side);
        store.KeepGameRecord(kept.gameId!, g.History.Count - 1, kept.src!, kept.time, kept.msg!, r.time);
        if (g.Rules.Winner is { } winner && !ends.ContainsKey(g.Record.gameId!)) KeepEnd(g, winner);
        // Only a connection that has joined the game takes its records live; the others find them in the next welcome.
        if (present.TryGetValue(g.Other(s.Id), out var other) && other.Joined.Contains(g.Record.gameId!))
            Send(other, type, new ChatGameTextMsg { time = kept.time, src = s.Id, gameId = kept.gameId, msg = kept.msg, srcInfo = Card(s.Id) });
    }

    // The finish names the owner as src on both devices, so it is taken from either player.
    private void Finish(Presence s, string type, ChatGameFinishMsg r)
    {
        var g = GameOf(s, r.gameId);
        if (r.src != g.Owner || r.dst != g.Invitee) throw Refused(FrameRefusal.NotTheGamesPlayers, $"src {r.src} and dst {r.dst} are not the game's owner and invitee");
        var game = g.Record;
        if (!game.finished) game.finishedTime = Now();
        game.finished = true;
        game.srcScore = r.srcScore;
        game.dstScore = r.dstScore;
        g.Finishes.Add(s.Id);
        SetResult(game.gameId!, (g.Owner, g.Invitee, r.srcScore, r.dstScore));
        KeepGame(g);
        store.KeepGameFinish(game.gameId!, g.Finishes.Count - 1, s.Id);
        KeepResult(game.gameId!, results[game.gameId!]);
        ToBoth(g, type, new ChatGameFinishMsg
        {
            time = Now(), src = g.Owner, dst = g.Invitee, gameId = game.gameId, srcScore = r.srcScore, dstScore = r.dstScore,
            srcInfo = Card(g.Owner), dstInfo = Card(g.Invitee),
        });
    }

    // The game of a gift from its actor to the other player of the game.
    private GameState GiftGame(Presence s, string? dst, string? gameId)
    {
        var game = GameOf(s, gameId);
        return dst == game.Other(s.Id) ? game : throw Refused(FrameRefusal.NotTheOtherPlayer, $"{dst} is not the other player of {gameId}");
    }

    // Moves the gems between the two server profiles, so the next snapshot agrees with both
    // devices, and tells the receiver: its device credits the gems on this record, not on the giver's.
    private void Gems(Presence s, string type, SendGems r)
    {
        var g = GiftGame(s, r.dst, r.gameId);
        // A count below one would take gems from the receiver; a sender cannot give what it lacks.
        if (r.gems <= 0) throw Refused(FrameRefusal.BadGemCount, $"gem count {r.gems}");
        if (g.Rules.GemsBreak(g.Side(s.Id), r.gems) is { } why) throw Refused(FrameRefusal.AgainstTheRules, $"{why} in {g.Record.gameId}");
        bool paid = server.Profiles.With(s.Id, p =>
        {
            if (p.Gems < r.gems) return false;
            p.Gems -= r.gems;
            return true;
        });
        if (!paid) throw Refused(FrameRefusal.TooFewGems, $"{r.gems} gems is more than the sender has");
        server.Profiles.With(r.dst!, p => { p.Gems += r.gems; });
        g.Rules.GemsMoved(g.Side(s.Id));
        var moved = new SendGems { time = Now(), gameId = g.Record.gameId, src = s.Id, dst = r.dst, gems = r.gems };
        g.GemsMoved++;
        store.KeepGameGems(moved.gameId!, g.GemsMoved - 1, moved.src, moved.dst!, moved.gems, moved.time);
        Deliver(r.dst!, type, moved);
        ChatLog.GemsGiven(Logger, s.Id, r.gems, r.dst);
    }

    private void Gift(Presence s, SendGift r)
    {
        var g = GiftGame(s, r.dst, r.gameId);
        if (g.Rules.GiftTextBreak(g.Side(s.Id)) is { } why) throw Refused(FrameRefusal.AgainstTheRules, $"{why} in {g.Record.gameId}");
        if (((r.gift?.Length ?? 0) + (r.extra ?? []).Sum(e => e?.Length ?? 0)) is var length && length > GameRules.MaxRecordChars)
            throw Refused(FrameRefusal.TooLong, $"a gift of {length} chars, over {GameRules.MaxRecordChars}");
        g.Rules.GiftTextKept();
        g.Gifts.Add(new RelayGift(s.Id, r.dst!, r.gift, r.extra ?? []));
        store.KeepGameGift(g.Record.gameId!, g.Gifts.Count - 1, s.Id, r.dst!, r.gift, JsonSerializer.Serialize(r.extra ?? [], ServerJson.Default.StringArray));
    }

    // ---- inbox ----

    private void InboxRead(Presence s, IMInboxMessageRead r)
    {
        if (inboxes.TryGetValue(s.Id, out var inbox) && inbox.Find(m => m.createTime == r.id) is { } m)
        {
            m.readed = true;
            store.KeepInboxRead(s.Id, m.createTime);
        }
        else throw Refused(FrameRefusal.NoInboxMessage, $"no inbox message {r.id}");
    }

    private void InboxDelete(Presence s, IMInboxMessageDelete r)
    {
        if (inboxes.TryGetValue(s.Id, out var inbox) && r.ids != null)
            foreach (var m in inbox.Where(m => r.ids.Contains(m.createTime)).ToList())
            {
                inbox.Remove(m);
                store.DropInboxMessage(s.Id, m.createTime);
            }
    }
}

/// <summary>Why the relay refused a frame: what its one log line names and what tests assert on.</summary>
public enum FrameRefusal
{
    /// <summary>The frame has no type name before its colon.</summary>
    NoTypeName,
    /// <summary>No frame of the game has that type name.</summary>
    UnknownType,
    /// <summary>A newer connection of the player has taken over from the one it came on.</summary>
    Superseded,
    /// <summary>The record is not JSON of its type.</summary>
    Unreadable,
    /// <summary>The record's src is missing or names another player than the connection's.</summary>
    NotTheSender,
    /// <summary>A type only the server sends.</summary>
    ServerOnly,
    ToTheSender,
    UnknownPlayer,
    NoText,
    TooLong,
    AlreadyFriends,
    RequestOpen,
    NoRequest,
    NotFriends,
    NoChannel,
    NotInTheChannel,
    NoGame,
    NotAPlayer,
    InvitationWithGameId,
    NotTheInvitee,
    NotAccepted,
    /// <summary>The game's turn rules do not allow the record now.</summary>
    AgainstTheRules,
    /// <summary>A finish whose src and dst are not the game's owner and invitee.</summary>
    NotTheGamesPlayers,
    NotTheOtherPlayer,
    BadGemCount,
    TooFewGems,
    NoInboxMessage,
    /// <summary>The store could not keep the change the frame made.</summary>
    NotKept,
}

/// <summary>A frame the relay refused: its type, its sender, why, and the particulars for the log.</summary>
public sealed record RefusedFrame(string Type, string Player, FrameRefusal Reason, string Detail);

/// <summary>
/// A frame the relay will not apply, thrown where the rule it breaks is checked, with the reason;
/// the frame's handling stops there and the refusal is logged once. Nothing is sent back.
/// </summary>
public sealed class FrameRefusedException(FrameRefusal reason, string detail) : Exception(detail)
{
    public FrameRefusal Reason { get; } = reason;
}
