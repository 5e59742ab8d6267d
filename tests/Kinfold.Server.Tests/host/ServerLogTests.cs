using System.Collections.Concurrent;
using System.Text.Json;
using Kinfold.Server;
using Microsoft.Extensions.Logging;

namespace Kinfold.Server.Tests;

/// <summary>The server's log, at every level, never holds a session token, a device key, a password or a one-time code.</summary>
public class ServerLogTests
{
    private const string Email = "nana@example.com", Password = "Secret8Pass", NewPassword = "Other9Pass";

    private static string? TokenOf(string json)
        => JsonDocument.Parse(json).RootElement.TryGetProperty("token", out var t) ? t.GetString() : null;

    // The desktop's own server hands the code back; a family's server without mail keeps it on its console.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task No_line_at_any_level_holds_a_secret(bool toDevice)
    {
        var lines = new ConcurrentQueue<string>();
        await using var server = await KinfoldServer.StartAsync(new ServerOptions
        {
            Log = lines.Enqueue, LogLevel = LogLevel.Trace, Mail = toDevice ? Mailer.ToDevice : Mailer.OnConsole, Controls = new() { KeepRequests = true },
        });
        string url = server.BaseUrl, key = TokenStore.NewKey();
        var secrets = new List<string> { key, Password, NewPassword };
        string Kept(string? secret)
        {
            Assert.False(string.IsNullOrEmpty(secret), "no secret handed out");
            secrets.Add(secret);
            return secret;
        }
        // Posts, keeping every token and code ticket the reply hands out among the secrets.
        async Task<string> Post(string page, params (string, string)[] fields)
        {
            var (_, text) = await Client.Post(url, page, fields);
            foreach (var handed in new[] { TokenOf(text), Client.TicketOf(text) })
                if (!string.IsNullOrEmpty(handed)) secrets.Add(handed);
            return text;
        }

        var token = Kept(TokenOf(await Post("Session.jsp", ("bundle", "b"), ("guid", "nana"), ("key", key))));
        await Post("SignUp.jsp", ("bundle", "b"), ("guid", "nana"), ("email", Email), ("password", Password), ("token", token));
        var code = Kept(server.Services.AccountBook.LastCodeFor(Email));
        await Post("CheckUserVerify.jsp", ("bundle", "b"), ("email", Email), ("token", token));
        await Post("ConfirmPinCode.jsp", ("bundle", "b"), ("email", Email), ("pinCode", code == "000000" ? "111111" : "000000"), ("token", token));
        await Post("ConfirmPinCode.jsp", ("bundle", "b"), ("email", Email), ("pinCode", code), ("token", token));
        var signedIn = Kept(TokenOf(await Post("Login.jsp", ("bundle", "b"), ("version", "1"), ("using", "email"), ("id", Email), ("password", Password))));
        await Post("Login.jsp", ("bundle", "b"), ("version", "1"), ("using", "email"), ("id", Email), ("password", Password + "x"));
        await Post("ForgetPassword.jsp", ("bundle", "b"), ("email", Email), ("token", signedIn));
        var second = Kept(server.Services.AccountBook.LastCodeFor(Email));
        await Post("ConfirmPinCode.jsp", ("bundle", "b"), ("email", Email), ("pinCode", second), ("token", signedIn));
        await Post("ResetPassword.jsp", ("bundle", "b"), ("email", Email), ("password", NewPassword), ("token", signedIn));
        // The new password signs out every other device: a sign-in with it gives the token the chat is opened with.
        var last = Kept(TokenOf(await Post("Login.jsp", ("bundle", "b"), ("version", "1"), ("using", "email"), ("id", Email), ("password", NewPassword))));
        // Refused proofs: another key for the player, a token that is no one's, a token on the chat.
        await Post("Session.jsp", ("bundle", "b"), ("guid", "nana"), ("key", Kept(TokenStore.NewKey())));
        await Post("DeleteProfile.jsp", ("bundle", "b"), ("guid", "nana"), ("token", Kept("bm90LWEtdG9rZW4")));
        await Client.UploadAs(url, "nana", last, new SetNameAction { NewName = "Nana" });
        using (var chat = await ChatPeer.Connect(server, "nana", last))
            await chat.Send("ChatPrivateTextMsg", "{\"src\":\"nana\",\"dst\":\"nobody\",\"msg\":\"x\"}");
        Assert.True(ChatPeer.Wait(() => server.Relay.Refusals.Length > 0));

        Assert.Contains(lines, l => l.StartsWith("debug: ", StringComparison.Ordinal));
        foreach (var secret in secrets)
        {
            // The outbox of a server without mail is the one line a code is on: its console is where the player's code waits.
            var holding = lines.Where(l => l.Contains(secret, StringComparison.Ordinal)).ToArray();
            if (!toDevice && (secret == code || secret == second)) Assert.Equal([$"no mail server, so nothing was mailed: the code for {Email} is {secret}"], holding);
            else Assert.Empty(holding);
        }
    }

    [Theory]
    [InlineData("warning", LogLevel.Warning)]
    [InlineData("INFO", LogLevel.Information)]
    [InlineData("none", LogLevel.None)]
    [InlineData("loud", null)]
    [InlineData(null, null)]
    public void A_log_level_is_read_by_its_name(string? text, LogLevel? level) => Assert.Equal(level, ServerLog.ParseLevel(text));

    [Fact]
    public async Task Lines_below_the_chosen_level_are_left_out_and_the_others_say_their_level()
    {
        var lines = new ConcurrentQueue<string>();
        await using (var server = await KinfoldServer.StartAsync(new ServerOptions { Log = lines.Enqueue, LogLevel = LogLevel.Warning, Controls = new() { KeepRequests = true } }))
        {
            server.Controls.SetPage("GetConfig.jsp", _ => throw new InvalidOperationException("broken"));
            await Client.Post(server.BaseUrl, "GetConfig.jsp", ("bundle", "b"));
            await Client.Post(server.BaseUrl, "Session.jsp", ("bundle", "b"));
        }
        Assert.Equal(["error: page GetConfig.jsp failed"], lines.Select(l => l.Split(": System.")[0]));
    }
}
