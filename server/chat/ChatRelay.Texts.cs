namespace Kinfold.Server;

// The kept private texts, indexed by conversation and by each player's unread ones, so a new text
// costs the same however many the server keeps.
public sealed partial class ChatRelay
{
    private sealed class StoredText(ChatPrivateTextMsg text, bool hiddenFromDst)
    {
        public readonly ChatPrivateTextMsg Text = text;
        public readonly bool HiddenFromDst = hiddenFromDst;
        // Its row in the store, and so its place among all texts.
        public long Seq;
        // Its neighbours in its conversation and among its reader's unread texts.
        // A text not yet read is in its reader's unread list, and only such a text.
        public StoredText? PrevSaid, NextSaid, PrevUnread, NextUnread;
        public long Chars => Text.msg!.Length + (Text.payload?.Length ?? 0);
    }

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
        var pair = Pair(t.Text.src!, t.Text.dst!);
        if (!conversations.TryGetValue(pair, out var conversation)) conversations[pair] = conversation = new(unread: false);
        conversation.AddLast(t);
        if (!t.Text.readed) MarkUnread(t);
    }

    private void MarkUnread(StoredText t)
    {
        if (!unread.TryGetValue(t.Text.dst!, out var u)) unread[t.Text.dst!] = u = new();
        u.Texts.AddLast(t);
        u.Chars += t.Chars;
    }

    private void MarkRead(StoredText t)
    {
        if (t.Text.readed) return;
        t.Text.readed = true;
        var u = unread[t.Text.dst!];
        u.Texts.Remove(t);
        u.Chars -= t.Chars;
    }

    private void RemoveText(StoredText t)
    {
        MarkRead(t);
        var pair = Pair(t.Text.src!, t.Text.dst!);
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
            if (t.Text.src == src && t.Text.dst == dst) MarkRead(t);
    }

    // A kept text's card stays in its row, where it is read back only for a sender the server has
    // since forgotten (the rest show their present card), so the many kept texts do not each hold
    // a card in memory; a relay without a database keeps it with the text.
    private void LetGoOfCard(StoredText t)
    {
        if (store.Kept) t.Text.srcInfo = null;
    }

    private ChatUserInfo? KeptCard(StoredText t)
        => t.Text.srcInfo ?? (store.Kept ? CardOf(store.ReadPrivateTextCard(t.Seq)) : null);

    // The texts the player sent, and those sent to it that it may see, in the order they came.
    private IEnumerable<StoredText> TextsOf(string id)
        => conversations.Where(c => c.Key.Item1 == id || c.Key.Item2 == id).SelectMany(c => c.Value)
            .Where(t => t.Text.src == id || !t.HiddenFromDst).OrderBy(t => t.Seq);
}
