/*
 * Tests how sign-up and reset codes reach a player: by mail, on the server's console, or in the
 * reply to the asking device. A small SMTP server on a loopback port plays the mail server; its
 * background loop takes connections and queues the mails and sign-ins that the tests then read.
 * Each test starts a game server with one kind of mailer, posts account pages as the player
 * "maya", and compares the reply, the sink's queues and the console lines with the code in the
 * account book. A last test covers how a mail server's address is parsed.
 */
using System.Collections.Concurrent;
using System.Net;
using System.Net.Security;
using System.Net.Sockets;
using System.Security.Cryptography;
using System.Security.Cryptography.X509Certificates;
using System.Text;
using System.Text.Json;
using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>
/// A mail server of the tests' own: it speaks enough SMTP for one client at a time (EHLO,
/// STARTTLS, AUTH PLAIN, MAIL, RCPT, DATA, QUIT) and keeps each mail's text and the account it
/// was sent as. It can refuse every recipient, as a mail server that does not take the address does.
/// </summary>
public sealed class SmtpSink : IDisposable
{
    /// <summary>
    /// Port 0 lets the system pick a free port, which Port reads back once the constructor has
    /// started the listener.
    /// </summary>
    private readonly TcpListener listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource stop = new();
    private readonly X509Certificate2 certificate;

    public SmtpSink()
    {
        certificate = TestCertificates.SelfSigned("CN=localhost", dns: "localhost");
        listener.Start();
        // Serving runs in the background, as the test's own thread goes on to drive the client.
        _ = Task.Run(Serve);
    }

    public int Port => ((IPEndPoint)listener.LocalEndpoint).Port;
    public bool RefuseRecipients { get; set; }
    public ConcurrentQueue<string> Mails { get; } = new();
    /// <summary>The "user:password" of each sign-in, and whether it came over TLS.</summary>
    public ConcurrentQueue<(string account, bool tls)> SignIns { get; } = new();

    /// <summary>The mailer's check of this sink's certificate: this one alone.</summary>
    public bool Trusts(object sender, X509Certificate? c, X509Chain? chain, SslPolicyErrors errors) => c?.GetCertHashString() == certificate.Thumbprint;

    /// <summary>
    /// Takes clients one after another: the next is accepted when the session before it has ended.
    /// </summary>
    private async Task Serve()
    {
        while (!stop.IsCancellationRequested)
        {
            TcpClient client;
            // Dispose cancels the token and stops the listener; either one surfaces here as an
            // exception and ends the loop.
            try { client = await listener.AcceptTcpClientAsync(stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            using (client)
            {
                // A client that drops the line or rejects the certificate ends its own session,
                // and the sink goes on to accept the next.
                try { await Session(client.GetStream()); }
                catch (Exception e) when (e is IOException or SocketException or System.Security.Authentication.AuthenticationException or ObjectDisposedException) { }
            }
        }
    }

    /// <summary>
    /// Answers one command a line until QUIT or the end of the stream. The stream, reader and
    /// writer are replaced midway when the client turns to TLS, so each step must use the current
    /// ones.
    /// </summary>
    private async Task Session(Stream stream)
    {
        bool tls = false;
        var reader = new StreamReader(stream, Encoding.ASCII);
        var writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
        await writer.WriteLineAsync("220 sink ESMTP");
        while (await reader.ReadLineAsync() is { } line)
        {
            var verb = line.Split(' ')[0].ToUpperInvariant();
            switch (verb)
            {
                case "EHLO":
                    // Sign-in is offered after TLS has begun and STARTTLS before it, so a client
                    // that follows the offers doesn't send its password in the clear.
                    await writer.WriteLineAsync(tls ? "250-sink\r\n250 AUTH PLAIN" : "250-sink\r\n250 STARTTLS");
                    break;
                case "STARTTLS":
                    // The go-ahead must leave in plain text before the handshake, since the client
                    // starts TLS on reading it.
                    await writer.WriteLineAsync("220 go ahead");
                    var secure = new SslStream(stream);
                    await secure.AuthenticateAsServerAsync(certificate);
                    stream = secure;
                    tls = true;
                    // The old reader and writer are bound to the plain stream, so new ones are
                    // made over the encrypted one.
                    reader = new StreamReader(stream, Encoding.ASCII);
                    writer = new StreamWriter(stream, Encoding.ASCII) { NewLine = "\r\n", AutoFlush = true };
                    break;
                case "AUTH":
                    // The third word of "AUTH PLAIN ..." is base64 of three parts split by NUL.
                    // For "\0family\0mail-pass" they are "", "family" and "mail-pass", so the
                    // account is at index 1 and the password at index 2.
                    var parts = Encoding.UTF8.GetString(Convert.FromBase64String(line.Split(' ')[2])).Split('\0');
                    SignIns.Enqueue((parts[1] + ":" + parts[2], tls));
                    await writer.WriteLineAsync("235 ok");
                    break;
                case "RCPT":
                    await writer.WriteLineAsync(RefuseRecipients ? "550 no such mailbox" : "250 ok");
                    break;
                case "DATA":
                    await writer.WriteLineAsync("354 go on");
                    // The mail runs to a line that is a single dot, or to the end of the stream.
                    var mail = new StringBuilder();
                    while (await reader.ReadLineAsync() is { } body && body != ".") mail.AppendLine(body);
                    // Queued before the reply goes out, so a client that has seen "250 queued" can
                    // count on the mail being in Mails.
                    Mails.Enqueue(mail.ToString());
                    await writer.WriteLineAsync("250 queued");
                    break;
                case "QUIT":
                    await writer.WriteLineAsync("221 bye");
                    return;
                default:
                    // MAIL lands here too: the sender is accepted unchecked.
                    await writer.WriteLineAsync("250 ok");
                    break;
            }
        }
    }

    public void Dispose()
    {
        stop.Cancel();
        listener.Stop();
        certificate.Dispose();
    }
}

/// <summary>
/// Each test asks for a code through the account pages and follows where it goes; the code itself
/// is read from the server's account book, as the reply may not carry it.
/// </summary>
public class MailTests : PlatformTest
{
    private const string Password = "Secret7Pass";
    /// <summary>
    /// Every line the server logs, kept so that a test can check both what was said and what must
    /// not be.
    /// </summary>
    private readonly ConcurrentQueue<string> console = new();

    private Task<KinfoldServer> Start(Mailer mailer) => KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, Log = console.Enqueue, Mail = mailer });

    // The sink's own certificate is the one trusted, as a family trusts its mail server's.
    private static Mailer Trusting(SmtpSink sink, int? port = null)
        => Mailer.Through(new SmtpSettings("localhost", port ?? sink.Port, "game@example.org", "family", "mail-pass"), sink.Trusts);

    // This device's session for the player "maya", renewed by any reply that carries one.
    private string? token;

    /// <summary>
    /// Posts a page as maya and returns its JSON. The session is opened at the first call and
    /// reused, and a reply with a non-empty token replaces the one held, so later calls must go
    /// through here too.
    /// </summary>
    private async Task<JsonElement> Page(KinfoldServer server, string page, params (string, string)[] fields)
    {
        token ??= await Client.Session(server.BaseUrl, "maya");
        var (status, text) = await Client.Post(server.BaseUrl, page, [.. fields, ("bundle", "b"), ("token", token!)]);
        Assert.Equal(HttpStatusCode.OK, status);
        var reply = JsonDocument.Parse(text).RootElement;
        if (reply.TryGetProperty("token", out var fresh) && fresh.GetString() is { Length: > 0 } t) token = t;
        return reply;
    }

    private Task<JsonElement> SignUp(KinfoldServer server)
        => Page(server, "SignUp.jsp", ("guid", "maya"), ("email", "maya@example.com"), ("password", Password));

    [Fact]
    public async Task A_code_is_mailed_over_starttls_as_the_account_given_and_then_confirms_the_sign_up()
    {
        using var sink = new SmtpSink();
        await using var server = await Start(Trusting(sink));

        var reply = await SignUp(server);
        Assert.Equal("", reply.GetProperty("Error").GetString());
        Assert.Equal(AccountPages.SentByMail, reply.GetProperty("mail").GetString());
        Assert.False(reply.TryGetProperty("code", out _));

        // The account book gives the code the server expects, to be looked for in the mail and
        // then sent back as the player would.
        var code = server.Services.AccountBook.LastCodeFor("maya@example.com")!;
        var mail = Assert.Single(sink.Mails);
        Assert.Contains("To: maya@example.com", mail);
        Assert.Contains("From: game@example.org", mail);
        Assert.Contains(code, mail);
        // The flag shows that the sign-in came after STARTTLS, and Single that there was one.
        Assert.Equal(("family:mail-pass", true), Assert.Single(sink.SignIns));
        // A mailed code stays off the console; the password never reaches it.
        Assert.DoesNotContain(console, l => l.Contains(code) || l.Contains("mail-pass"));
        Assert.Contains("mail to maya@example.com sent", console);

        var confirmed = await Page(server, "ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", code));
        Assert.Equal("", confirmed.GetProperty("Error").GetString());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task A_mail_server_that_refuses_or_is_down_is_said_to_the_player_and_the_code_can_be_sent_again(bool down)
    {
        // Two failures share one test: with down false the sink answers RCPT with 550; with down
        // true the mailer is pointed at a port where nobody listens.
        using var sink = new SmtpSink { RefuseRecipients = !down };
        int closed;
        // Binding a listener and closing it again yields a port number that was free a moment ago,
        // so a connection to it should be refused.
        using (var nobody = new TcpListener(IPAddress.Loopback, 0))
        {
            nobody.Start();
            closed = ((IPEndPoint)nobody.LocalEndpoint).Port;
        }
        await using var server = await Start(Trusting(sink, down ? closed : null));

        var failed = await SignUp(server);
        Assert.Equal(AccountPages.MailNotSent, failed.GetProperty("Error").GetString());
        Assert.Contains(console, l => l.StartsWith("warn: mail to maya@example.com not sent: ", StringComparison.Ordinal));
        Assert.Empty(sink.Mails);

        // The mail server is back: asking again mails a code that confirms.
        sink.RefuseRecipients = false;
        // The mailer is swapped on the running server, so the account left by the failed sign-up
        // is still there when maya asks again.
        server.Services.Mailer = Trusting(sink);
        Assert.Equal("", (await SignUp(server)).GetProperty("Error").GetString());
        var code = server.Services.AccountBook.LastCodeFor("maya@example.com")!;
        // Single also shows that the failed attempt left no mail behind.
        Assert.Contains(code, Assert.Single(sink.Mails));
        Assert.Equal("", (await Page(server, "ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", code))).GetProperty("Error").GetString());
    }

    [Fact]
    public async Task A_mail_server_whose_certificate_is_not_trusted_gets_no_mail()
    {
        using var sink = new SmtpSink();
        // No certificate check is passed, so the sink's self-signed certificate faces the default
        // one and fails it.
        await using var server = await Start(Mailer.Through(new SmtpSettings("localhost", sink.Port, "game@example.org", "family", "mail-pass")));
        Assert.Equal(AccountPages.MailNotSent, (await SignUp(server)).GetProperty("Error").GetString());
        // The handshake breaks before AUTH, so the account's password was never sent.
        Assert.Empty(sink.SignIns);
    }

    [Fact]
    public async Task Without_mail_the_code_waits_on_the_console_and_the_reply_says_so()
    {
        await using var server = await Start(Mailer.OnConsole);
        var reply = await SignUp(server);
        Assert.Equal(AccountPages.OnTheConsole, reply.GetProperty("mail").GetString());
        Assert.Equal("Ask the person who runs the game server for your code", reply.GetProperty("Message").GetString());
        // The reply says where the code waits but doesn't carry it, so asking for a code isn't
        // enough to confirm an address.
        Assert.False(reply.TryGetProperty("code", out _));
        var code = server.Services.AccountBook.LastCodeFor("maya@example.com")!;
        Assert.Contains(console, l => l.Contains("maya@example.com") && l.EndsWith(code, StringComparison.Ordinal));
    }

    [Fact]
    public async Task The_desktops_own_server_hands_the_code_back_to_the_window_that_asked_and_prints_none()
    {
        // With this mailer the reply itself carries the code, and the console must stay without
        // it.
        await using var server = await Start(Mailer.ToDevice);
        var reply = await SignUp(server);
        var code = server.Services.AccountBook.LastCodeFor("maya@example.com")!;
        Assert.Equal(AccountPages.ToThisDevice, reply.GetProperty("mail").GetString());
        Assert.Equal(code, reply.GetProperty("code").GetString());
        Assert.DoesNotContain(console, l => l.Contains(code));

        // A reset's code comes back the same way.
        Assert.Equal("", (await Page(server, "ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", code))).GetProperty("Error").GetString());
        // The reset comes after the sign-up is confirmed, and its code is read afresh from the
        // account book.
        var reset = await Page(server, "ForgetPassword.jsp", ("email", "maya@example.com"));
        Assert.Equal(server.Services.AccountBook.LastCodeFor("maya@example.com"), reset.GetProperty("code").GetString());
    }

    [Theory]
    [InlineData("mail.example.org:587", "mail.example.org", 587)]
    [InlineData("[::1]:25", "::1", 25)]
    [InlineData("127.0.0.1:465", "127.0.0.1", 465)]
    [InlineData("mail.example.org", null, 0)]
    [InlineData("mail.example.org:0", null, 0)]
    [InlineData(":25", null, 0)]
    [InlineData("bad host:25", null, 0)]
    public void A_mail_server_is_named_as_host_and_port(string text, string? host, int port)
    {
        // A null host in the data marks text that must be refused: no port, port 0, an empty host,
        // or a space in the host. In "[::1]:25" the brackets keep the address's colons apart from
        // the port's and are dropped from the host.
        Assert.Equal(host != null, SmtpSettings.TryParseAddress(text, out var h, out var p));
        if (host != null) Assert.Equal((host, port), (h, p));
    }
}
