namespace Kinfold.Server;

// The kept private texts, indexed by conversation and by each player's unread ones, so a new text
// costs the same however many the server keeps.
public sealed partial class ChatRelay
{
    // A kept private text: a slot of one array of all the kept texts, so the many texts the relay
    // keeps are no objects for the collector to copy as they age. Its words stay with it only in a
    // relay without a database; one that keeps its texts in the store reads a text's words (and its
    // card) back from its row when a snapshot shows it. The ids are the strings the relay already holds.
    private struct KeptText
    {
        public string Src, Dst;
        public long Time;
        // Its row in the store, and so its place among all texts.
        public long Seq;
        public int Chars;
        public bool Readed, HiddenFromDst;
        public TextWords? Words;
        // Its neighbours' slots (None: none) in its conversation and among its reader's unread texts.
        // A text not yet read is in its reader's unread list, and only such a text.
        public int PrevSaid, NextSaid, PrevUnread, NextUnread;
    }

    // What a text says and its sender's card as it was sent.
    private sealed record TextWords(string Msg, string? Payload, ChatUserInfo? Card);

    private const int None = -1;
    // Every kept text; a slot let go goes on the free chain (through NextSaid) for the next text.
    private KeptText[] texts = new KeptText[64];
    private int slotsUsed;
    private int freeSlot = None;

    private static int CharsOf(string msg, string? payload) => msg.Length + (payload?.Length ?? 0);

    private int NewSlot()
    {
        if (freeSlot != None)
        {
            int slot = freeSlot;
            freeSlot = texts[slot].NextSaid;
            return slot;
        }
        if (slotsUsed == texts.Length) Array.Resize(ref texts, texts.Length * 2);
        return slotsUsed++;
    }

    private void FreeSlot(int slot)
    {
        // It lets go of its ids and words.
        texts[slot] = default;
        texts[slot].NextSaid = freeSlot;
        freeSlot = slot;
    }

    // Texts oldest first, linked through their slots.
    private sealed class TextList(bool unread)
    {
        public readonly bool Unread = unread;
        public int First = None, Last = None, Count;
    }

    private ref int PrevIn(TextList list, int slot) => ref list.Unread ? ref texts[slot].PrevUnread : ref texts[slot].PrevSaid;
    private ref int NextIn(TextList list, int slot) => ref list.Unread ? ref texts[slot].NextUnread : ref texts[slot].NextSaid;

    private void AddLast(TextList list, int slot)
    {
        PrevIn(list, slot) = list.Last;
        NextIn(list, slot) = None;
        if (list.Last == None) list.First = slot;
        else NextIn(list, list.Last) = slot;
        list.Last = slot;
        list.Count++;
    }

    private void Remove(TextList list, int slot)
    {
        int prev = PrevIn(list, slot), next = NextIn(list, slot);
        if (prev == None) list.First = next;
        else NextIn(list, prev) = next;
        if (next == None) list.Last = prev;
        else PrevIn(list, next) = prev;
        PrevIn(list, slot) = NextIn(list, slot) = None;
        list.Count--;
    }

    private IEnumerable<int> SlotsOf(TextList list)
    {
        for (int t = list.First; t != None; t = NextIn(list, t)) yield return t;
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
        Array.Clear(texts, 0, slotsUsed);
        slotsUsed = 0;
        freeSlot = None;
    }

    // The time of a conversation's newest text, if it has one.
    private long? LastTime(string a, string b)
        => conversations.TryGetValue(Pair(a, b), out var said) ? texts[said.Last].Time : null;

    // A new text as said (given the next seq), its words kept with it only when no store keeps them; its slot.
    private int AddText(ChatPrivateTextMsg t, bool hiddenFromDst)
        => AddText(t.src!, t.dst!, t.time, CharsOf(t.msg!, t.payload), t.readed, hiddenFromDst, 0,
            store.Kept ? null : new TextWords(t.msg!, t.payload, t.srcInfo));

    // Indexes a text read from the store (with its seq) or a new one (seq 0: given the next); its slot.
    private int AddText(string src, string dst, long time, int chars, bool readed, bool hiddenFromDst, long seq, TextWords? words)
    {
        if (seq == 0) seq = ++lastTextSeq;
        else lastTextSeq = Math.Max(lastTextSeq, seq);
        int slot = NewSlot();
        texts[slot] = new KeptText
        {
            Src = src, Dst = dst, Time = time, Seq = seq, Chars = chars, Readed = readed, HiddenFromDst = hiddenFromDst, Words = words,
            PrevSaid = None, NextSaid = None, PrevUnread = None, NextUnread = None,
        };
        var pair = Pair(src, dst);
        if (!conversations.TryGetValue(pair, out var conversation)) conversations[pair] = conversation = new(unread: false);
        AddLast(conversation, slot);
        if (!readed) MarkUnread(slot);
        return slot;
    }

    private void MarkUnread(int slot)
    {
        var dst = texts[slot].Dst;
        if (!unread.TryGetValue(dst, out var u)) unread[dst] = u = new();
        AddLast(u.Texts, slot);
        u.Chars += texts[slot].Chars;
    }

    private void MarkRead(int slot)
    {
        if (texts[slot].Readed) return;
        texts[slot].Readed = true;
        var u = unread[texts[slot].Dst];
        Remove(u.Texts, slot);
        u.Chars -= texts[slot].Chars;
    }

    private void RemoveText(int slot)
    {
        MarkRead(slot);
        var pair = Pair(texts[slot].Src, texts[slot].Dst);
        var conversation = conversations[pair];
        Remove(conversation, slot);
        if (conversation.Count == 0) conversations.Remove(pair);
        store.DropPrivateText(texts[slot].Seq);
        FreeSlot(slot);
    }

    // The newest texts of a conversation, and no more unread text for a player than the bound.
    private void TrimTexts(string a, string b)
    {
        if (conversations.TryGetValue(Pair(a, b), out var conversation))
            while (conversation.Count > ConversationTexts) RemoveText(conversation.First);
        if (!unread.TryGetValue(b, out var u) || u.Chars <= MaxUnreadChars) return;
        int drop = 0;
        for (; u.Chars > MaxUnreadChars; drop++) RemoveText(u.Texts.First);
        ChatLog.UnreadLetGo(Logger, drop, b, MaxUnreadChars);
    }

    // Every text src sent dst is read.
    private void ReadAll(string src, string dst)
    {
        if (!conversations.TryGetValue(Pair(src, dst), out var conversation)) return;
        for (int t = conversation.First; t != None; t = texts[t].NextSaid)
            if (texts[t].Src == src && texts[t].Dst == dst) MarkRead(t);
    }

    // The texts the player sent, and those sent to it that it may see, in the order they came.
    private List<int> TextsOf(string id)
    {
        var mine = conversations.Where(c => c.Key.Item1 == id || c.Key.Item2 == id).SelectMany(c => SlotsOf(c.Value))
            .Where(t => texts[t].Src == id || !texts[t].HiddenFromDst).ToList();
        mine.Sort((x, y) => texts[x].Seq.CompareTo(texts[y].Seq));
        return mine;
    }

    // The player's texts for its snapshot, each with its sender's present card (the card it was
    // sent with for a sender the server has since forgotten).
    private List<ChatPrivateTextMsg> SnapshotTexts(string id)
    {
        var mine = TextsOf(id);
        var rows = store.Kept ? store.ReadPrivateTextWords(mine.Select(t => texts[t].Seq)) : null;
        var shown = new List<ChatPrivateTextMsg>(mine.Count);
        foreach (var slot in mine)
        {
            ref readonly var t = ref texts[slot];
            string msg;
            string? payload;
            ChatUserInfo? card;
            bool known = Known(t.Src);
            if (t.Words is { } w) (msg, payload, card) = (w.Msg, w.Payload, known ? null : w.Card);
            else if (rows!.TryGetValue(t.Seq, out var row)) (msg, payload, card) = (row.Msg, row.Payload, known ? null : CardOf(row.SrcCard));
            else continue;
            shown.Add(new() { time = t.Time, src = t.Src, dst = t.Dst, msg = msg, readed = t.Readed, payload = payload, srcInfo = known ? Card(t.Src) : card });
        }
        return shown;
    }
}
