using System.Net;
using System.Net.Sockets;

namespace Kinfold.Bench;

/// <summary>
/// Connections that leave from a loopback address of their own (Linux routes all of 127/8 to
/// this machine), as a crowd of players comes from many addresses: the server's limits per
/// address then count each client as one, not the whole load as a single address.
/// </summary>
internal static class LoopbackSource
{
    /// <summary>The source address of client <paramref name="i"/>: 127.0.a.b, never 127.0.0.1 itself.</summary>
    public static IPAddress Of(int i) => new([127, 0, (byte)(i / 250), (byte)(i % 250 + 2)]);

    /// <summary>A handler whose connections are bound to client <paramref name="i"/>'s address before they connect.</summary>
    public static SocketsHttpHandler Handler(int i, int connections = 2)
    {
        var local = Of(i);
        return new SocketsHttpHandler
        {
            MaxConnectionsPerServer = connections,
            ConnectCallback = async (context, cancel) =>
            {
                var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
                try
                {
                    socket.Bind(new IPEndPoint(local, 0));
                    await socket.ConnectAsync(context.DnsEndPoint, cancel).ConfigureAwait(false);
                    return new NetworkStream(socket, ownsSocket: true);
                }
                catch
                {
                    socket.Dispose();
                    throw;
                }
            },
        };
    }
}
