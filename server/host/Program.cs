using System.Net;
using System.Runtime.InteropServices;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using Kinfold.Server;
using Microsoft.Extensions.Logging;

// The Kinfold server: `dotnet run --project server -- --port N` serves the pages and the chat
// server for every connected game window, keeping what it learns in its database; commands typed
// on its input steer it ("help" lists them).
const string Usage = """
    Kinfold.Server [--port N] [--db FILE | --memory] [--demo] [--listen ADDRESS --cert FILE.pfx] [--smtp HOST:PORT --mail-from ADDRESS] [--log-level LEVEL]
      --port N          the port (8080; 0 takes a free one)
      --db FILE         the database (default: $XDG_DATA_HOME/Kinfold/server/kinfold.db)
      --memory          keep nothing: a blank server for this run
      --demo            seed the demo world into an empty database
      --listen ADDRESS  serve that address (0.0.0.0 for every one) over https instead of the loopback
      --cert FILE.pfx   the certificate for --listen; its password, if any, in KINFOLD_CERT_PASSWORD
      --smtp HOST:PORT  mail the one-time codes through this mail server (STARTTLS; TLS on 465), as
                        KINFOLD_SMTP_USER with KINFOLD_SMTP_PASSWORD when set; without it they are printed here
      --mail-from ADDR  the mails' sender (default: KINFOLD_SMTP_USER when it is an address)
      --log-level LEVEL the least level of line shown: trace, debug, info (default), warning, error or none
    """;
// Socket reads complete on the threads that wait for them rather than through the thread pool:
// with the transport's inline scheduling (KinfoldServer) a chat frame reaches the relay and its
// copies go out without a hop. Read once, at the first socket, so it is set before anything
// else; a value the operator gave is kept.
if (Environment.GetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS") == null)
    Environment.SetEnvironmentVariable("DOTNET_SYSTEM_NET_SOCKETS_INLINE_COMPLETIONS", "1");
int port = 8080;
bool demo = false, memory = false;
string? db = null, cert = null, smtp = null, mailFrom = null;
IPAddress? listen = null;
var level = LogLevel.Information;
for (int i = 0; i < args.Length; i++)
{
    string? next = i + 1 < args.Length ? args[i + 1] : null;
    if (args[i] == "--port" && int.TryParse(next, out var p) && p is >= 0 and <= 65535) { port = p; i++; }
    else if (args[i] == "--db" && !string.IsNullOrEmpty(next)) { db = next; i++; }
    else if (args[i] == "--memory") memory = true;
    else if (args[i] == "--demo") demo = true;
    else if (args[i] == "--listen" && IPAddress.TryParse(next, out var address)) { listen = address; i++; }
    else if (args[i] == "--cert" && !string.IsNullOrEmpty(next)) { cert = next; i++; }
    else if (args[i] == "--smtp" && SmtpSettings.TryParseAddress(next, out _, out _)) { smtp = next; i++; }
    else if (args[i] == "--mail-from" && !string.IsNullOrEmpty(next)) { mailFrom = next; i++; }
    else if (args[i] == "--log-level" && ServerLog.ParseLevel(next) is { } l) { level = l; i++; }
    else if (args[i] is "--help" or "-h") { Console.WriteLine(Usage); return 0; }
    else { Console.Error.WriteLine("Unknown or incomplete argument: " + args[i] + "\n" + Usage); return 2; }
}
if (memory && db != null) { Console.Error.WriteLine("--db and --memory exclude each other."); return 2; }
// The game takes plain http only from the loopback, so another address is served over TLS alone.
if ((listen == null) != (cert == null)) { Console.Error.WriteLine("--listen needs --cert FILE.pfx, and --cert needs --listen."); return 2; }
X509Certificate2? certificate = null;
if (cert != null)
{
    try { certificate = X509CertificateLoader.LoadPkcs12FromFile(cert, Environment.GetEnvironmentVariable("KINFOLD_CERT_PASSWORD")); }
    catch (Exception e) when (e is CryptographicException or IOException or UnauthorizedAccessException)
    {
        Console.Error.WriteLine($"Kinfold server not started: the certificate {cert} cannot be read ({e.Message}).");
        return 1;
    }
}
var mailer = Mailer.OnConsole;
if (smtp != null)
{
    SmtpSettings.TryParseAddress(smtp, out var smtpHost, out var smtpPort);
    string? user = Environment.GetEnvironmentVariable(SmtpSettings.UserVariable) is { Length: > 0 } u ? u : null;
    string? from = mailFrom ?? (user != null && AccountPages.IsBareAddress(user) ? user : null);
    if (from == null || !AccountPages.IsBareAddress(from))
    {
        Console.Error.WriteLine("--smtp needs --mail-from ADDRESS (one bare address), unless " + SmtpSettings.UserVariable + " is one.");
        return 2;
    }
    mailer = Mailer.Through(new SmtpSettings(smtpHost, smtpPort, from, user, Environment.GetEnvironmentVariable(SmtpSettings.PasswordVariable)));
}
else if (mailFrom != null) { Console.Error.WriteLine("--mail-from needs --smtp HOST:PORT."); return 2; }
using var console = new ConsoleLog();
var options = new ServerOptions
{
    Port = port,
    Log = console.Line,
    LogLevel = level,
    DatabasePath = memory ? null : db ?? ServerOptions.DefaultDatabasePath,
    Listen = listen,
    Certificate = certificate,
    Mail = mailer,
};
KinfoldServer server;
try { server = await KinfoldServer.StartAsync(options); }
catch (IOException e)
{
    // A held or damaged database, a full disk, a port in use: the line says which; nothing kept is touched.
    Console.Error.WriteLine("Kinfold server not started: " + e.Message);
    return 1;
}
await using var running = server;
// The program's own lines go to the same log as the server's.
using var logs = ServerLog.Lines(console.Line, level);
var log = logs.CreateLogger("Kinfold.Server");
if (demo)
{
    if (!server.Services.Store.Empty) HostLog.DemoNotSeeded(log);
    else
    {
        // One change: a server killed while seeding has no half-seeded world.
        server.Services.Store.Change(() => DemoWorld.Seed(server));
        HostLog.DemoSeeded(log, DemoWorld.PlayerId);
    }
}
var stop = new TaskCompletionSource();
// `kill PID` stops it as Ctrl+C does: both end here, and the server is disposed on the way out.
using var onInterrupt = PosixSignalRegistration.Create(PosixSignal.SIGINT, Stop);
using var onTerminate = PosixSignalRegistration.Create(PosixSignal.SIGTERM, Stop);
// The banner comes last: whoever waits for it may signal at once. It, the last line and the answers
// to commands are the console's own, shown whatever the log's level.
console.Line($"Kinfold server: pages at {server.BaseUrl}, chat at {server.ChatUrl}, data {server.Services.Store.Path ?? "in memory"}; {mailer.StartLine} Ctrl+C or SIGTERM stops it.");
_ = Task.Run(ReadCommands);
await stop.Task;
console.Line("Kinfold server stopped.");
return 0;

// Commands until the input ends; an input that is closed from the start (a service) just ends this.
async Task ReadCommands()
{
    string? line;
    while ((line = await Console.In.ReadLineAsync()) != null)
    {
        string reply;
        try { reply = await ConsoleCommands.Run(server, line); }
        catch (StoreFailedException e) { reply = "not done: " + e.Message; }
        if (reply.Length > 0) console.Line(reply);
    }
}

void Stop(PosixSignalContext context)
{
    context.Cancel = true;
    stop.TrySetResult();
}
