namespace Kinfold.Server;

// The kept private texts, indexed by conversation and by each player's unread ones, so a new text
// costs the same however many the server keeps.
public sealed partial class ChatRelay
{
    // A kept private text: one small object of its own (what the collector copies as the texts age),
    // its words only in a relay without a database. A relay that keeps its texts in the store reads
    // a text's words (and its card) back from its row when a snapshot shows it, so the many kept
    // texts hold no strings of their own (the ids are the ones the relay already holds).
    private sealed class StoredText(string src, string dst, long time, int chars, bool readed, bool hiddenFromDst)
    {
        public readonly string Src = src, Dst = dst;
        public readonly long Time = time;
        public readonly int Chars = chars;
        public readonly bool HiddenFromDst = hiddenFromDst;
        public bool Readed = readed;
        // Its row in the store, and so its place among all texts.
        public long Seq;
        public TextWords? Words;
        // Its neighbours in its conversation and among its reader's unread texts.
        // A text not yet read is in its reader's unread list, and only such a text.
        public StoredText? PrevSaid, NextSaid, PrevUnread, NextUnread;
    }

    // What a text says and its sender's card as it was sent.
    private sealed record TextWords(string Msg, string? Payload, ChatUserInfo? Card);

    private static int CharsOf(string msg, string? payload) => msg.Length + (payload?.Length ?? 0);

    // The text as kept; its words stay with it only when there is no store to read them back from.
    private StoredText Kept(ChatPrivateTextMsg t, bool hiddenFromDst)
        => new(t.src!, t.dst!, t.time, CharsOf(t.msg!, t.payload), t.readed, hiddenFromDst)
        { Words = store.Kept ? null : new TextWords(t.msg!, t.payload, t.srcInfo) };

    // Texts oldest first, linked through the texts themselves: the server keeps many, and a node
    // object per list for each would be as many objects again for the collector to copy.
    private sealed class TextList(bool unread) : IEnumerable<StoredText>
    {
        public StoredText? First { get; private set; }
        public StoredText? Last { get; private set; }
        public int Count { get; private set; }

        private ref StoredText? Prev(StoredText t) => ref unread ? ref t.PrevUnread : ref t.PrevSaid;
        private ref StoredText? Next(StoredText t) => ref unread ? ref t.NextUnread : ref t.NextSaid;

        public void AddLast(StoredText t)
        {
            Prev(t) = Last;
            Next(t) = null;
            if (Last == null) First = t;
            else Next(Last) = t;
            Last = t;
            Count++;
        }

        public void Remove(StoredText t)
        {
            var prev = Prev(t);
            var next = Next(t);
            if (prev == null) First = next;
            else Next(prev) = next;
            if (next == null) Last = prev;
            else Prev(next) = prev;
            Prev(t) = Next(t) = null;
            Count--;
        }

        public IEnumerator<StoredText> GetEnumerator()
        {
            for (var t = First; t != null; t = Next(t)) yield return t;
        }

        System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
    }

    private sealed class UnreadTexts
    {
        public readonly TextList Texts = new(unread: true);
        public long Chars;
    }

    // Per pair of players (in ordinal order), oldest first.
    private readonly Dictionary<(string, string), TextList> conversations = [];
    // Per player, the unread texts sent to it, oldest first.
    private readonly Dictionary<string, UnreadTexts> unread = new(StringComparer.Ordinal);
    private long lastTextSeq;

    private void ClearTexts()
    {
        conversations.Clear();
        unread.Clear();
        lastTextSeq = 0;
    }

    // Indexes a text read from the store (with its seq) or a new one (given the next seq).
    private void AddText(StoredText t)
    {
        if (t.Seq == 0) t.Seq = ++lastTextSeq;
        else lastTextSeq = Math.Max(lastTextSeq, t.Seq);
        var pair = Pair(t.Src, t.Dst);
        if (!conversations.TryGetValue(pair, out var conversation)) conversations[pair] = conversation = new(unread: false);
        conversation.AddLast(t);
        if (!t.Readed) MarkUnread(t);
    }

    private void MarkUnread(StoredText t)
    {
        if (!unread.TryGetValue(t.Dst, out var u)) unread[t.Dst] = u = new();
        u.Texts.AddLast(t);
        u.Chars += t.Chars;
    }

    private void MarkRead(StoredText t)
    {
        if (t.Readed) return;
        t.Readed = true;
        var u = unread[t.Dst];
        u.Texts.Remove(t);
        u.Chars -= t.Chars;
    }

    private void RemoveText(StoredText t)
    {
        MarkRead(t);
        var pair = Pair(t.Src, t.Dst);
        var conversation = conversations[pair];
        conversation.Remove(t);
        if (conversation.Count == 0) conversations.Remove(pair);
        store.DropPrivateText(t.Seq);
    }

    // The newest texts of a conversation, and no more unread text for a player than the bound.
    private void TrimTexts(string a, string b)
    {
        if (conversations.TryGetValue(Pair(a, b), out var conversation))
            while (conversation.Count > ConversationTexts) RemoveText(conversation.First!);
        if (!unread.TryGetValue(b, out var u) || u.Chars <= MaxUnreadChars) return;
        int drop = 0;
        for (; u.Chars > MaxUnreadChars; drop++) RemoveText(u.Texts.First!);
        ChatLog.UnreadLetGo(Logger, drop, b, MaxUnreadChars);
    }

    // Every text src sent dst is read.
    private void ReadAll(string src, string dst)
    {
        if (!conversations.TryGetValue(Pair(src, dst), out var conversation)) return;
        foreach (var t in conversation)
            if (t.Src == src && t.Dst == dst) MarkRead(t);
    }

    // The texts the player sent, and those sent to it that it may see, in the order they came.
    private IEnumerable<StoredText> TextsOf(string id)
        => conversations.Where(c => c.Key.Item1 == id || c.Key.Item2 == id).SelectMany(c => c.Value)
            .Where(t => t.Src == id || !t.HiddenFromDst).OrderBy(t => t.Seq);

    // The player's texts for its snapshot, each with its sender's present card (the card it was
    // sent with for a sender the server has since forgotten).
    private List<ChatPrivateTextMsg> SnapshotTexts(string id)
    {
        var texts = TextsOf(id).ToList();
        var rows = store.Kept ? store.ReadPrivateTextWords(texts.Select(t => t.Seq)) : null;
        var shown = new List<ChatPrivateTextMsg>(texts.Count);
        foreach (var t in texts)
        {
            string msg;
            string? payload;
            ChatUserInfo? card;
            if (t.Words is { } w) (msg, payload, card) = (w.Msg, w.Payload, Known(t.Src) ? null : w.Card);
            else if (rows!.TryGetValue(t.Seq, out var row)) (msg, payload, card) = (row.Msg, row.Payload, Known(t.Src) ? null : CardOf(row.SrcCard));
            else continue;
            shown.Add(new() { time = t.Time, src = t.Src, dst = t.Dst, msg = msg, readed = t.Readed, payload = payload, srcInfo = Known(t.Src) ? Card(t.Src) : card });
        }
        return shown;
    }
}
