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
}
