using System.Runtime.InteropServices;
using Kinfold.Server;

// Local play: `dotnet run --project server -- --port N` serves the pages and the chat server for
// every connected game window; commands typed on its input steer it ("help" lists them).
// --demo seeds the demo world (the social screens' players, texts, games and inbox).
int port = 8080;
bool demo = false;
for (int i = 0; i < args.Length; i++)
{
    if (args[i] == "--port" && i + 1 < args.Length && int.TryParse(args[i + 1], out var p) && p is >= 0 and <= 65535) { port = p; i++; }
    else if (args[i] == "--demo") demo = true;
    else if (args[i] is "--help" or "-h") { Console.WriteLine("Kinfold.Server [--port N] [--demo]"); return 0; }
    else { Console.Error.WriteLine("Unknown argument: " + args[i]); return 2; }
}
await using var server = await KinfoldServer.StartAsync(port, line => Console.WriteLine(line));
if (demo)
{
    DemoWorld.Seed(server);
    Console.WriteLine($"Demo world seeded: sign in as {DemoWorld.PlayerId}.");
}
var stop = new TaskCompletionSource();
// `kill PID` stops it as Ctrl+C does: both end here, and the server is disposed on the way out.
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
// The banner comes last: whoever waits for it may signal at once.
Console.WriteLine($"Kinfold server: pages at {server.BaseUrl}, chat at {server.ChatUrl}; Ctrl+C or SIGTERM stops it.");
_ = Task.Run(ReadCommands);
await stop.Task;
Console.WriteLine("Kinfold server stopped.");
return 0;

// Commands until the input ends; an input that is closed from the start (a service) just ends this.
async Task ReadCommands()
{
    string? line;
    while ((line = await Console.In.ReadLineAsync()) != null)
    {
        var reply = await ConsoleCommands.Run(server, line);
        if (reply.Length > 0) Console.WriteLine(reply);
    }
}

void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}
