using Kinfold.Engine;
using Kinfold.Server;

// One engine world per process: the frame loop, the log and the stores are static.
[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kinfold.TestSupport;

/// <summary>A fresh headless world and a scratch folder per test.</summary>
public abstract class PlatformTest : IDisposable
{
    protected readonly HeadlessHost Host;
    protected readonly string Dir = Directory.CreateTempSubdirectory("kinfold-platform-").FullName;

    protected PlatformTest()
    {
        Log.ToConsole = false;
        Host = new HeadlessHost(1f / 50f);
        Log.ClearRecent();
    }

    protected static string[] Errors() =>
        Log.Recent().Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToArray();

    /// <summary>Steps frames until the condition holds or the real-time limit passes.</summary>
    protected bool StepUntil(Func<bool> condition, double seconds = 10)
        => Host.RunUntil(condition, TimeSpan.FromSeconds(seconds));

    /// <summary>Waits, without stepping frames, until a condition set by another thread holds or the limit passes.</summary>
    protected static bool Within(Func<bool> condition, double seconds)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    public virtual void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Dir, true); } catch (IOException) { }
    }
}

/// <summary>A platform test with its own server on a free loopback port.</summary>
public abstract class ServerTest : PlatformTest, IAsyncLifetime
{
    protected KinfoldServer server = null!;

    public async Task InitializeAsync() => server = await KinfoldServer.StartAsync();
    public async Task DisposeAsync() => await server.DisposeAsync();
}

/// <summary>Chat connections sign in with a token minted for their player, as a device's session would.</summary>
internal static class SignedSockets
{
    public static WebSocketClient SignedAs(this WebSocketClient socket, KinfoldServer server, string id)
    {
        socket.SetRequestHeader("Authorization", "Bearer " + server.Services.Tokens.Mint(id));
        return socket;
    }

    public static System.Net.WebSockets.ClientWebSocket SignedAs(this System.Net.WebSockets.ClientWebSocket socket, KinfoldServer server, string id)
    {
        socket.Options.SetRequestHeader("Authorization", "Bearer " + server.Services.Tokens.Mint(id));
        return socket;
    }
}
