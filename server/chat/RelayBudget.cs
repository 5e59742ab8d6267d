namespace Kinfold.Server;

/// <summary>
/// The bytes of relayed frames waiting in all the chat connections' queues together. Each queue
/// has its own bound; this one holds the whole server, so many peers that never read cannot
/// together fill memory: past it the peer holding the most waiting bytes is let go.
/// </summary>
internal sealed class RelayBudget(Func<long> max, Func<ChatConnection, bool>? relieve = null)
{
    private long total;

    public long Total => Volatile.Read(ref total);

    /// <summary>Whether <paramref name="bytes"/> more would go past the whole server's bound.</summary>
    public bool Over(long bytes) => Volatile.Read(ref total) + bytes > max();

    public void Add(long bytes) => Interlocked.Add(ref total, bytes);

    /// <summary>The whole server is past its bound as <paramref name="asking"/> queues a frame: whether it is the peer to let go (else another has been).</summary>
    public bool Relieve(ChatConnection asking) => relieve?.Invoke(asking) ?? asking.QueuedBytes > 0;

    /// <summary>Bytes a peer that reads may well hold waiting; only one holding more is taken for one that does not read.</summary>
    public const long ReaderHolds = 1 << 20;

    /// <summary>
    /// Who goes as <paramref name="asking"/> queues a frame past the whole server's bound: the open
    /// peer holding the most, when it holds more than the asking one and more than a reader would
    /// (null for none); and whether the asking one is itself the one to let go.
    /// </summary>
    public (ChatConnection? letGo, bool asking) Relief(IEnumerable<ChatConnection> peers, ChatConnection asking)
    {
        ChatConnection? worst = null;
        long lettingGo = 0;
        foreach (var c in peers)
        {
            if (!c.IsOpen) lettingGo += c.QueuedBytes;
            else if (worst == null || c.QueuedBytes > worst.QueuedBytes) worst = c;
        }
        // A peer that reads holds little: none goes for the bytes of peers already let go, which
        // leave as their sockets end, and a reader behind by a few frames is not taken for one
        // that never reads when those are what pass the bound.
        if (worst != null && !ReferenceEquals(worst, asking) && worst.QueuedBytes > asking.QueuedBytes && worst.QueuedBytes >= ReaderHolds)
            return (worst, false);
        return (null, asking.QueuedBytes >= ReaderHolds && Total - lettingGo > max());
    }
}
