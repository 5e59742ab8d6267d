using System.Runtime.InteropServices;
using Kinfold.StandIn;

// Local play: `dotnet run --project server -- --port N` serves the pages and relays chat frames
// between every connected game window.
int port = 8080;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535) { port = p; i++; }
    else if (args[i] is "--help" or "-h") { Console.WriteLine("Kinfold.StandIn [--port N]"); return 0; }
    else { Console.Error.WriteLine("Unknown argument: " + args[i]); return 2; }
}
await using var server = await StandInServer.StartAsync(port, line => Console.WriteLine(line));
server.RelayFrames = true;
Console.WriteLine($"Kinfold stand-in: pages at {server.BaseUrl}, chat at {server.ChatUrl}; Ctrl+C or SIGTERM stops it.");
var stop = new TaskCompletionSource();
// `kill PID` stops it as Ctrl+C does: both end here, and the server is disposed on the way out.
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
await stop.Task;
Console.WriteLine("Kinfold stand-in stopped.");
return 0;

void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}
