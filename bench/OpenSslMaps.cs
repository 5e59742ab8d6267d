using System.Net.Sockets;
using Kinfold.Server;

namespace Kinfold.Bench;

/// <summary>
/// `Kinfold.Bench openssl-maps`: hosts the server in this process as the desktop does (its own
/// socket, a scratch database), claims a session, uploads a journal and opens a chat through it,
/// and prints which OpenSSL images (libssl, libcrypto, .NET's shim) the process has mapped after
/// each step. A server that needs no TLS and no password maps none.
/// </summary>
internal static class OpenSslMaps
{
    public static bool Run(string[] args)
    {
        if (args is not ["openssl-maps"]) return false;
        var scratch = Directory.CreateTempSubdirectory("kinfold-openssl-");
        try { Task.Run(() => Probe(scratch.FullName)).GetAwaiter().GetResult(); }
        finally { scratch.Delete(true); }
        return true;
    }

    /// <summary>The OpenSSL images the process has mapped now, by file name.</summary>
    public static string[] Mapped() => [.. File.ReadLines("/proc/self/maps")
        .Select(l => l.Split(' ', StringSplitOptions.RemoveEmptyEntries).LastOrDefault() ?? "")
        .Where(p => p.Contains("libssl", StringComparison.Ordinal) || p.Contains("libcrypto", StringComparison.Ordinal) || p.Contains("Cryptography.Native.OpenSsl", StringComparison.Ordinal))
        .Select(Path.GetFileName).Distinct()!];

    private static void Say(string step) => Console.WriteLine($"{step}: {(Mapped() is { Length: > 0 } m ? string.Join(", ", m) : "none")}");

    private static async Task Probe(string dir)
    {
        Say("before the server");
        string socket = Path.Combine(dir, "s");
        await using var server = await KinfoldServer.StartAsync(new ServerOptions { UnixSocket = socket, DatabasePath = Path.Combine(dir, "kinfold.db") }).ConfigureAwait(false);
        Say("server started");
        using var http = new HttpClient(new SocketsHttpHandler
        {
            ConnectCallback = async (_, ct) =>
            {
                var s = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
                await s.ConnectAsync(new UnixDomainSocketEndPoint(socket), ct).ConfigureAwait(false);
                return new NetworkStream(s, ownsSocket: true);
            },
        });
        var key = TokenStore.NewKey();
        Say("a device key made");
        using var session = await http.PostAsync("http://localhost/Kinfold/Session.jsp", new FormUrlEncodedContent([new("bundle", "b"), new("guid", "probe"), new("key", key)])).ConfigureAwait(false);
        var token = System.Text.Json.JsonDocument.Parse(await session.Content.ReadAsStringAsync().ConfigureAwait(false)).RootElement.GetProperty("token").GetString()!;
        Say("a session claimed");
        var journal = new MemoryStream();
        using (var w = new BinaryWriter(journal)) new Kinfold.SetNameAction { ClientDate = 1, NewName = "Probe" }.Write(w);
        using var form = new MultipartFormDataContent
        {
            { new StringContent("b"), "bundle" }, { new StringContent("probe"), "user" }, { new StringContent("1"), "version" },
            { new StringContent(token), "token" }, { new ByteArrayContent(journal.ToArray()), "actions", "actions.dat" },
        };
        using var upload = await http.PostAsync("http://localhost/Kinfold/UploadGameData.jsp", form).ConfigureAwait(false);
        Say("a journal uploaded");
    }
}
