using System.Net.WebSockets;
using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>
/// Who is let go when the relayed frames of all peers together pass the server's bound, with
/// peers whose sockets take no bytes, so what each holds stays put while the test looks.
/// </summary>
public class RelayBudgetTests
{
    // A socket's stream whose writes never end, and which its end does not undo: a peer let go
    // keeps its bytes counted, as one does until its send gives up.
    private sealed class StuckStream : Stream
    {
        public override bool CanRead => true;
        public override bool CanWrite => true;
        public override bool CanSeek => false;
        public override long Length => 0;
        public override long Position { get => 0; set { } }
        public override void Flush() { }
        public override int Read(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken cancellationToken = default)
        {
            await Task.Delay(Timeout.Infinite, CancellationToken.None);
            return 0;
        }
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
        public override ValueTask WriteAsync(ReadOnlyMemory<byte> buffer, CancellationToken cancellationToken = default)
            => new(Task.Delay(Timeout.Infinite, CancellationToken.None));
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        protected override void Dispose(bool disposing) { }
    }

    private const long Max = 2 << 20;

    // The budget lets no peer go by itself here, so queues take every frame: the test asks who would go.
    private static ChatConnection Peer(string id, RelayBudget budget)
        => new(id, "/Kinfold/im/" + id + "/2", WebSocket.CreateFromStream(new StuckStream(), true, null, TimeSpan.Zero), 1 << 20, 64L << 20, TimeSpan.FromSeconds(5), budget);

    private static void Hold(ChatConnection peer, params int[] frames)
    {
        foreach (var size in frames) Assert.True(peer.Queue(new byte[size]), peer.Id + " refused a frame");
    }

    [Theory]
    // A reader a few frames behind stays when the bytes past the bound are a let-go peer's.
    [InlineData(2 << 10, false)]
    // One holding more than a reader would is the one to go.
    [InlineData(1200 << 10, true)]
    public void The_peer_let_go_for_the_bound_is_one_holding_more_than_a_reader_would(int behind, bool goes)
    {
        var peers = new List<ChatConnection>();
        var budget = new RelayBudget(() => Max, static _ => false);
        var gone = Peer("gone", budget);
        var reader = Peer("reader", budget);
        var asking = Peer("asking", budget);
        peers.AddRange([gone, reader, asking]);
        Hold(gone, 900 << 10, 900 << 10);
        gone.Drop();
        Hold(reader, behind);
        // Past the bound with the let-go peer's bytes still counted.
        Assert.True(budget.Total + (300 << 10) > Max);

        var (letGo, self) = budget.Relief(peers, asking);
        Assert.Equal(goes ? reader : null, letGo);
        Assert.False(self);
    }

    [Fact]
    public void The_asking_peer_goes_only_for_bytes_of_its_own_past_the_bound_of_open_peers()
    {
        var peers = new List<ChatConnection>();
        var budget = new RelayBudget(() => Max, static _ => false);
        var gone = Peer("gone", budget);
        var asking = Peer("asking", budget);
        peers.AddRange([gone, asking]);
        Hold(gone, 1500 << 10);
        gone.Drop();
        Hold(asking, 1200 << 10);
        // Open peers alone are under the bound: the let-go peer's bytes will leave.
        Assert.False(budget.Relief(peers, asking).asking);
        Hold(asking, 900 << 10);
        Assert.Equal((null, true), budget.Relief(peers, asking));
    }
}
