namespace Kinfold.Server;

// Seeding: records put in place as they would stand after a history of frames (the demo world, trials).
public sealed partial class ChatRelay
{
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, byte> residents = new(StringComparer.Ordinal);

    /// <summary>The player counts as online (cards and statuses) without a connection of its own.</summary>
    public void KeepOnline(string id)
    {
        Change(() =>
        {
            residents[id] = 0;
            store.KeepResident(id);
        });
    }

    /// <summary>When the player was last online, for its card.</summary>
    public void SeenAt(string id, long time)
    {
        Change(() => SetLastOnline(id, time));
    }

    /// <summary>An open friend request from <paramref name="src"/> to <paramref name="dst"/>.</summary>
    public void SeedRequest(string src, string dst, string msg, long time) => Change(() =>
    {
        RequireKnown(src, dst);
        var request = new ChatFriendInviteMsg { time = time, src = src, dst = dst, msg = msg, srcInfo = Card(src) };
        requests.Add(request);
        KeepRequest(request);
    });

    /// <summary>A block (or a mute) of <paramref name="dst"/> by <paramref name="src"/>.</summary>
    public void SeedMark(string src, string dst, bool blocked, long time) => Change(() =>
    {
        RequireKnown(src, dst);
        var mark = new ChatDstInfoMsg { time = time, src = src, dst = dst, dstInfo = Card(dst) };
        (blocked ? blocks : mutes).Add(mark);
        KeepMark(blocked ? blocks : mutes, mark);
    });

    /// <summary>A private text as if sent at <paramref name="time"/>.</summary>
    public void SeedText(string src, string dst, string msg, long time, bool read) => Change(() =>
    {
        RequireKnown(src, dst);
        var said = new ChatPrivateTextMsg { time = time, src = src, dst = dst, msg = msg, readed = read, srcInfo = Card(src) };
        KeepText(AddText(said, hiddenFromDst: false), said);
    });

    /// <summary>A text among the channel's last ones.</summary>
    public void SeedChannelText(string channelId, string src, string msg, long time) => Change(() =>
    {
        RequireKnown(src, src);
        if (!channels.TryGetValue(channelId, out var channel)) channels[channelId] = channel = new Channel();
        var text = new ChatChannelTextMsg { time = time, src = src, channelId = channelId, msg = msg, srcInfo = Card(src) };
        channel.Texts.Add(text);
        if (channel.Texts.Count > ChannelTexts) channel.Texts.RemoveRange(0, channel.Texts.Count - ChannelTexts);
        KeepChannelText(text);
    });

    /// <summary>A game of <paramref name="owner"/> against <paramref name="invitee"/> in the given state; returns its id.</summary>
    public string SeedGame(string owner, string invitee, long time, bool accepted = false, bool ownerStarted = false, bool inviteeStarted = false,
        (long time, int ownerScore, int inviteeScore)? finished = null) => Change(() =>
    {
        {
            RequireKnown(owner, invitee);
            var g = NewGame(owner, invitee, accepted);
            var r = g.Record;
            r.time = time;
            r.srcStarted = ownerStarted;
            r.dstStarted = inviteeStarted;
            if (finished is { } f)
            {
                r.finished = true;
                r.finishedTime = f.time;
                r.srcScore = f.ownerScore;
                r.dstScore = f.inviteeScore;
                SetResult(r.gameId!, (owner, invitee, f.ownerScore, f.inviteeScore));
                KeepResult(r.gameId!, results[r.gameId!]);
            }
            KeepGame(g);
            return r.gameId!;
        }
    });

    /// <summary>A message kept in the player's inbox (sent with the next snapshot); returns its createTime.</summary>
    public long SeedInbox(string id, string subject, string description, string detail, string iconUrl, long time, bool read) => Change(() =>
    {
        {
            RequireKnown(id, id);
            // createTime is the message's id: keep it unique.
            var all = inboxes.Values.SelectMany(l => l).Select(m => m.createTime).ToHashSet();
            while (all.Contains(time)) time++;
            lastInboxTime = Math.Max(lastInboxTime, time);
            if (!inboxes.TryGetValue(id, out var inbox)) inboxes[id] = inbox = [];
            var message = new IMInboxMessage { createTime = time, subject = subject, description = description, detail = detail, iconUrl = iconUrl, readed = read };
            inbox.Add(message);
            KeepCounter("inbox", lastInboxTime);
            KeepInbox(id, message);
            return time;
        }
    });

    private void RequireKnown(string a, string b)
    {
        if (!Known(a) || !Known(b)) throw new ArgumentException($"{a} and {b} must be players the server knows");
    }
}
