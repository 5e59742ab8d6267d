using System.Net.NetworkInformation;

namespace Kinfold.Engine;

public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }

/// <summary>
/// Whether the device has a network: any interface that is up and not loopback counts. Tests set
/// <see cref="SimulateOffline"/> (or <see cref="SimulatedReachability"/>) to play without one.
/// </summary>
public static class Network
{
    private static readonly object gate = new();
    private static NetworkReachability cached;
    private static long cachedAt = long.MinValue;
    private const long CacheMilliseconds = 1000;

    static Network() => World.Resetting += () => SimulatedReachability = null;

    /// <summary>When set, <see cref="Reachability"/> answers this instead of asking the system. Cleared when the world resets.</summary>
    public static NetworkReachability? SimulatedReachability { get; set; }

    public static bool SimulateOffline
    {
        get => SimulatedReachability == NetworkReachability.NotReachable;
        set => SimulatedReachability = value ? NetworkReachability.NotReachable : null;
    }

    public static bool IsReachable => Reachability != NetworkReachability.NotReachable;

    /// <summary>
    /// Awaited on a request's or a WebSocket's worker before it connects to an address: a host that
    /// starts a server in its own process holds the connections to it until it listens, without
    /// holding a frame. Null: nothing waits. The connection's own time-out runs meanwhile.
    /// </summary>
    public static Func<Uri, CancellationToken, Task>? BeforeConnect { get; set; }

    internal static Task WaitBeforeConnect(Uri uri, CancellationToken cancel) => BeforeConnect?.Invoke(uri, cancel) ?? Task.CompletedTask;

    /// <summary>
    /// Host names whose connections go to a Unix domain socket instead of the network: a server of
    /// this user's own, reached through a file only this user may open. Set before the first request.
    /// </summary>
    public static System.Collections.Concurrent.ConcurrentDictionary<string, string> LocalSockets { get; } = new(StringComparer.OrdinalIgnoreCase);

    /// <summary>The connection of every request and WebSocket: a local socket for its host, else TCP.</summary>
    internal static async ValueTask<Stream> Connect(System.Net.Http.SocketsHttpConnectionContext context, CancellationToken cancel)
    {
        var endPoint = LocalSockets.TryGetValue(context.DnsEndPoint.Host, out var path)
            ? (System.Net.EndPoint)new System.Net.Sockets.UnixDomainSocketEndPoint(path) : context.DnsEndPoint;
        var socket = endPoint is System.Net.Sockets.UnixDomainSocketEndPoint
            ? new System.Net.Sockets.Socket(System.Net.Sockets.AddressFamily.Unix, System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Unspecified)
            : new System.Net.Sockets.Socket(System.Net.Sockets.SocketType.Stream, System.Net.Sockets.ProtocolType.Tcp) { NoDelay = true };
        try
        {
            await socket.ConnectAsync(endPoint, cancel).ConfigureAwait(false);
            return new System.Net.Sockets.NetworkStream(socket, ownsSocket: true);
        }
        catch
        {
            socket.Dispose();
            throw;
        }
    }

    public static NetworkReachability Reachability
    {
        get
        {
            if (SimulatedReachability is { } s) return s;
            lock (gate)
            {
                long now = Environment.TickCount64;
                // Before the first probe there is nothing cached (the subtraction from MinValue would wrap).
                if (cachedAt != long.MinValue && now - cachedAt < CacheMilliseconds) return cached;
                cached = Probe();
                cachedAt = now;
                return cached;
            }
        }
    }

    private static NetworkReachability Probe()
    {
        try
        {
            foreach (var ni in NetworkInterface.GetAllNetworkInterfaces())
            {
                if (ni.OperationalStatus != OperationalStatus.Up) continue;
                if (ni.NetworkInterfaceType is NetworkInterfaceType.Loopback or NetworkInterfaceType.Tunnel) continue;
                return ni.NetworkInterfaceType is NetworkInterfaceType.Wwanpp or NetworkInterfaceType.Wwanpp2
                    ? NetworkReachability.ReachableViaCarrierDataNetwork
                    : NetworkReachability.ReachableViaLocalAreaNetwork;
            }
        }
        catch (NetworkInformationException e)
        {
            Log.Warning("Network state could not be read: " + e.Message);
        }
        return NetworkReachability.NotReachable;
    }
}
