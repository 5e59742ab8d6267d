using System.Runtime.CompilerServices;
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Desktop;

/// <summary>
/// The game's own server, started once the first frame is on the screen: the window's opening and
/// the first scene's build have the machine to themselves, and neither needs the server. Until it
/// has started, connections to it wait on their workers (never the frame), then wait on the
/// server's own gate as every later one does. The start-up JIT profile is stopped first, so the
/// server's code never enters the profile a later start compiles ahead (which would load the
/// server's assemblies into a start that hosts none).
/// </summary>
internal sealed class ServerAfterFirstFrame
{
    private readonly string socket;
    private readonly TaskCompletionSource<IAsyncDisposable> started = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private readonly Func<Uri, CancellationToken, Task> gate;
    private Task? starting;

    private ServerAfterFirstFrame(string socket)
    {
        this.socket = socket;
        gate = WaitForStart;
    }

    /// <summary>Points the game at the local server's socket and holds its connections until the server starts after the first frame.</summary>
    public static ServerAfterFirstFrame Install(string socket)
    {
        var server = new ServerAfterFirstFrame(socket);
        ConfigFile.UseLocalServer(LocalServer.Host);
        Network.BeforeConnect = server.gate;
        StartupCache.AfterFirstFrame += server.Start;
        return server;
    }

    private async Task WaitForStart(Uri uri, CancellationToken cancel)
    {
        if (!string.Equals(uri.Host, LocalServer.Host, StringComparison.OrdinalIgnoreCase)) return;
        await started.Task.WaitAsync(cancel).ConfigureAwait(false);
        // Now the started server's own gate (it holds connections until someone listens).
        var next = Network.BeforeConnect;
        if (next != null && next != gate) await next(uri, cancel).ConfigureAwait(false);
    }

    // Called once, on a worker, after the profile has stopped.
    private void Start()
    {
        lock (started)
        {
            if (started.Task.IsCompleted) return;
            starting = Task.Run(() =>
            {
                try { started.TrySetResult(StartLocal(socket)); }
                catch (Exception e)
                {
                    Log.Error($"The local server could not be started: {e.Message}");
                    started.TrySetException(e);
                }
            });
        }
    }

    // Apart, so the server's assembly loads only here.
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static IAsyncDisposable StartLocal(string socket)
    {
        var server = LocalServer.Start(socket, ServerOptions.DefaultDatabasePath);
        // Said first, as it happens: the requests waiting for the server fail after it and say nothing more.
        server.DatabaseRefused += _ => RequestTrouble.ServerOutOfReach();
        server.DatabaseRefused += LocalServerBoxes.DataUnreadable;
        return server;
    }

    /// <summary>Stops the server when it was started; a run that ended before (one frame) never starts it, and its waiting connections give up.</summary>
    public async Task StopAsync()
    {
        Task? running;
        lock (started)
        {
            running = starting;
            if (running == null) started.TrySetCanceled();
        }
        if (running == null) return;
        await running.ConfigureAwait(false);
        if (started.Task.IsCompletedSuccessfully) await started.Task.Result.DisposeAsync().ConfigureAwait(false);
    }
}
