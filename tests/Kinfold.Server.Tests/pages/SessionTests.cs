/*
 * Drives a running Kinfold server over HTTP and WebSocket, and looks into its services in process,
 * to pin down who may act for a player id. A device shows a key to Session.jsp and gets a token,
 * and pages, uploads and chat upgrades then take that token as proof for the id. Tests usually
 * start with Claimed, which makes that exchange and names the player, then send requests with a
 * missing, foreign or revoked token and check both the refusal and the state left behind. Tests
 * about restarts or about what stays on disk start a server of their own on a temporary database,
 * and clear the SQLite pools before the file is reopened, read or deleted.
 */
using System.Net;
using System.Net.WebSockets;
using System.Text;
using System.Text.Json;
using Kinfold.Server;
using Microsoft.Data.Sqlite;

namespace Kinfold.Server.Tests;

/// <summary>Session tokens over the loopback: who gets one, what a page or a chat upgrade without it may still do, and revocation.</summary>
public class SessionTests : ServerTest
{
    /// <summary>
    /// The secrets test also searches the server's files and log lines for this string, so it must
    /// stay distinctive enough not to turn up there by chance.
    /// </summary>
    private const string Password = "Secret7Pass";

    /// <summary>
    /// Null means either that the reply has no token property or that the property is JSON null, so
    /// Assert.Null on the result accepts both. A reply that is not a JSON object throws instead of
    /// giving null.
    /// </summary>
    private static string? TokenOf(string json)
        => JsonDocument.Parse(json).RootElement.TryGetProperty("token", out var t) ? t.GetString() : null;

    /// <summary>
    /// Checks the status and the exact error text. Refusals of a key by Session.jsp carry other
    /// texts, KeyRefused or GuestKeyRefused, so the tests check those by hand and not through here.
    /// </summary>
    private static void AssertRefused((HttpStatusCode status, string text) reply)
    {
        Assert.Equal(HttpStatusCode.Unauthorized, reply.status);
        Assert.Equal(PageRouter.NotSignedIn, JsonDocument.Parse(reply.text).RootElement.GetProperty("Error").GetString());
    }

    /// <summary>
    /// Reads the profile in process, so a test compares what the server holds and not what a page
    /// chose to answer.
    /// </summary>
    private string NameOf(string id) => server.Services.Profiles.With(id, p => p.PlayerName);

    /// <summary>
    /// Posts to the page directly, so that the caller picks the key and sees the status and error
    /// text, where Client.Session gives only a token or null. With a null token the field is left
    /// out of the form altogether, not sent empty.
    /// </summary>
    private static async Task<(HttpStatusCode status, string text)> Session(string baseUrl, string id, string key, string? token = null)
        => await Client.Post(baseUrl, "Session.jsp", [("bundle", "b"), ("guid", id), ("key", key), .. token == null ? Array.Empty<(string, string)>() : [("token", token)]]);

    // A player whose device's key claimed the id and whose first upload named it.
    private async Task<string> Claimed(string id, string name)
    {
        // No key is passed, and the same call for an id already claimed yields null, as the first
        // test shows. A test that must show the same key again makes one with TokenStore.NewKey
        // and keeps it.
        var token = await Client.Session(server.BaseUrl, id);
        Assert.NotNull(token);
        // Undoes the URL-safe alphabet and puts back one padding sign, which fits only a token of
        // 4n+3 characters: 43 characters and one "=" decode to 32 bytes. A token length that needs
        // no padding or two signs would throw here, before the size is compared.
        Assert.True(Convert.FromBase64String(token!.Replace('-', '+').Replace('_', '/') + "=").Length >= 16);
        Assert.True(server.Services.Tokens.IsClaimed(id));
        // The claim was asserted before this upload, so it comes from the key alone. What the
        // upload adds is the name, which NameOf can read afterwards.
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, id, token, new SetNameAction { ClientDate = 1, NewName = name })).status);
        return token;
    }

    [Fact]
    public async Task A_new_key_claims_the_id_and_only_its_tokens_act_for_it_afterwards()
    {
        var token = await Claimed("maya", "Maya");
        // An upload hands out no token: the key does.
        var again = await Client.UploadAs(server.BaseUrl, "maya", token, new SetNameAction { ClientDate = 2, NewName = "Maya K" });
        Assert.Null(TokenOf(again.text));
        Assert.Equal("Maya K", NameOf("maya"));

        // Each refused upload in this test tries to set the name "taken", so the one look at the
        // name at the end covers them all.
        AssertRefused(await Client.Upload(server.BaseUrl, "maya", new SetNameAction { ClientDate = 3, NewName = "taken" }));
        AssertRefused(await Client.UploadAs(server.BaseUrl, "maya", "bm90LWEtdG9rZW4", new SetNameAction { ClientDate = 4, NewName = "taken" }));
        // Another player's token does not act for this one, and another key gets none.
        var other = await Claimed("kid", "Kid");
        AssertRefused(await Client.UploadAs(server.BaseUrl, "maya", other, new SetNameAction { ClientDate = 5, NewName = "taken" }));
        Assert.Null(await Client.Session(server.BaseUrl, "maya"));
        Assert.Equal("Maya K", NameOf("maya"));
    }

    /// <summary>
    /// Runs two servers one after the other on the same database file. The key lives in a local
    /// outside both, as it would on the device, and is the only thing carried over from the first
    /// server to the second.
    /// </summary>
    [Fact]
    public async Task A_lost_reply_costs_nothing_the_key_asks_again_even_after_a_restart()
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-keys-").FullName;
        var db = Path.Combine(dir, "kinfold.db");
        try
        {
            var key = TokenStore.NewKey();
            // The block form disposes this server before the second opens the same file.
            await using (var first = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, DatabasePath = db }))
            {
                // The first reply never reached the device; it asks again with the same key.
                Assert.Equal(HttpStatusCode.OK, (await Session(first.BaseUrl, "maya", key)).status);
                var token = TokenOf((await Session(first.BaseUrl, "maya", key)).text);
                Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(first.BaseUrl, "maya", token, new SetNameAction { ClientDate = 1, NewName = "Maya" })).status);
            }
            // Microsoft.Data.Sqlite keeps closed connections in a pool, with their file handles
            // open. Clearing it makes the second server start from the file and not from a
            // leftover connection.
            SqliteConnection.ClearAllPools();
            await using var again = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, DatabasePath = db });
            // Long after, and on a server started again: the key still gets a session, and nobody else does.
            var later = TokenOf((await Session(again.BaseUrl, "maya", key)).text);
            Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(again.BaseUrl, "maya", later, new SetNameAction { ClientDate = 2, NewName = "Maya K" })).status);
            Assert.Equal(HttpStatusCode.OK, (await Client.Post(again.BaseUrl, "SignUp.jsp", ("guid", "maya"), ("email", "maya@example.com"), ("password", Password), ("bundle", "b"), ("token", later!))).status);
            // By now the id has a claim, a name and a sign-up, and the restarted server still
            // tells the stored key from a fresh one.
            Assert.Equal(HttpStatusCode.Unauthorized, (await Session(again.BaseUrl, "maya", TokenStore.NewKey())).status);
            Assert.Equal("Maya K", again.Services.Profiles.With("maya", p => p.PlayerName));
        }
        finally
        {
            // The second server's scope is the try block, so it is already disposed here. Pooled
            // connections could still hold the file, and on Windows that would stop the deletion.
            SqliteConnection.ClearAllPools();
            // A directory that cannot be removed is left behind, so that clean-up neither fails a
            // passing test nor hides the assertion that failed.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public async Task No_page_serves_an_id_without_its_token_so_none_makes_an_unclaimed_profile()
    {
        // The catalogue answers a device without a session, owning nothing, and makes nobody.
        var catalogue = await Client.Post(server.BaseUrl, "GetProducts.jsp", ("bundle", "b"), ("guid", "new"));
        Assert.Equal(HttpStatusCode.OK, catalogue.status);
        Assert.Equal(0, JsonDocument.Parse(catalogue.text).RootElement.GetProperty("Owned").GetArrayLength());
        AssertRefused(await Client.Upload(server.BaseUrl, "new", new SetNameAction { ClientDate = 1, NewName = "New" }));
        AssertRefused(await Client.Post(server.BaseUrl, "SignUp.jsp", ("guid", "new"), ("email", "new@example.com"), ("password", Password), ("bundle", "b")));
        // Looked at after the catalogue call, the refused upload and the refused sign-up, so none
        // of the three may have made a profile or a claim on the way to its answer.
        Assert.False(server.Services.Profiles.Has("new"));
        Assert.False(server.Services.Tokens.IsClaimed("new"));
        // The chat road is tried on the same unclaimed id: it ends in a policy close with no text
        // frame before it.
        var (socket, first, result) = await Chat("new", null);
        using (socket) Assert.Equal(WebSocketCloseStatus.PolicyViolation, result.CloseStatus);
        Assert.Null(first);

        // With the key's token the products page makes the profile, claimed.
        var token = await Client.Session(server.BaseUrl, "new");
        Assert.Equal(HttpStatusCode.OK, (await Client.Post(server.BaseUrl, "GetProducts.jsp", ("bundle", "b"), ("guid", "new"), ("token", token!))).status);
        Assert.True(server.Services.Profiles.Has("new"));
        Assert.True(server.Services.Tokens.IsClaimed("new"));
    }

    /// <summary>
    /// Takes ids through the ways a player can exist without a device's key: made by the console,
    /// by the relay or by the demo seed, opened to a first key, holding only a minted token, and
    /// deleted. Only the opened id and the one with a token accept a new key.
    /// </summary>
    [Fact]
    public async Task A_player_the_console_or_the_demo_made_is_taken_by_no_strangers_key_and_one_from_before_keys_by_the_first_key_once()
    {
        await ConsoleCommands.Run(server, "player known-1 Kenji");
        server.Relay.AddPlayer("made", "Made");
        foreach (var id in new[] { "known-1", "made", "demo-rosa" })
        {
            // Seeding waits for the last round, so the first two ids are tried on a server without
            // the demo world.
            if (id == "demo-rosa") DemoWorld.Seed(server);
            var refused = await Session(server.BaseUrl, id, TokenStore.NewKey());
            Assert.Equal(HttpStatusCode.Unauthorized, refused.status);
            // No account holds these ids, hence the guest wording. The check after it makes sure
            // that a refused key does not leave the id claimed all the same.
            Assert.Equal(TokenStore.GuestKeyRefused, JsonDocument.Parse(refused.text).RootElement.GetProperty("Error").GetString());
            Assert.False(server.Services.Tokens.IsClaimed(id));
        }
        Assert.Equal("Kenji", NameOf("known-1"));

        server.Relay.AddPlayer("old", "Old");
        // Opens the id to one key. The first key shown takes it, the next new key gets 401, and
        // the first goes on working, so the permission is used up by the key and not by the
        // request.
        server.Services.Tokens.AllowFirstKey("old");
        string key = TokenStore.NewKey();
        var token = TokenOf((await Session(server.BaseUrl, "old", key)).text);
        Assert.NotNull(token);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Session(server.BaseUrl, "old", TokenStore.NewKey())).status);
        Assert.Equal(HttpStatusCode.OK, (await Session(server.BaseUrl, "old", key)).status);
        // A token from before keys adds the device's key to its player.
        var minted = server.Services.Tokens.Mint("older");
        string second = TokenStore.NewKey();
        // The same key is sent twice, alone and then beside the minted token. Only the second try
        // succeeds, so it is the token that admits the key, and from then on the store holds it
        // for this player.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Session(server.BaseUrl, "older", second)).status);
        Assert.Equal(HttpStatusCode.OK, (await Session(server.BaseUrl, "older", second, minted)).status);
        Assert.True(server.Services.Tokens.HoldsKey("older", second));
        // A deleted player's id is claimed by nobody.
        var gone = await Claimed("gone", "Gone");
        Assert.Equal(HttpStatusCode.OK, (await Client.Post(server.BaseUrl, "DeleteProfile.jsp", ("guid", "gone"), ("bundle", "b"), ("token", gone))).status);
        Assert.Equal(HttpStatusCode.Unauthorized, (await Session(server.BaseUrl, "gone", TokenStore.NewKey())).status);
    }

    /// <summary>
    /// Each row is a page and its form fields, flattened to name, value, name, value. The fields
    /// must be complete apart from the token, since the same set has to succeed at the end of the
    /// test. A row for a new page needs an even number of strings and the guid maya.
    /// </summary>
    public static TheoryData<string, string[]> OtherPlayersPages => new()
    {
        { "DeleteProfile.jsp", ["guid", "maya", "bundle", "b"] },
        { "SignUp.jsp", ["guid", "maya", "email", "thief@example.com", "password", Password, "bundle", "b"] },
        { "LinkSocialUser.jsp", ["guid", "maya", "using", "google", "id", "g-thief", "bundle", "b"] },
        { "HappinessVote.jsp", ["bundle", "b", "guid", "maya", "overallAppVote", "3", "userFriendlyVote", "2", "overallLookFeelVote", "1", "menusNavigationVote", "0", "feedback", "x"] },
        { "PlayerSearch.jsp", ["guid", "maya", "bundle", "b", "version", "1", "search", "x"] },
        { "Leaderboard.jsp", ["bundle", "b", "guid", "maya", "limit", "5", "version", "1"] },
    };

    [Theory]
    [MemberData(nameof(OtherPlayersPages))]
    public async Task A_page_naming_a_claimed_id_without_its_token_is_refused_and_changes_nothing(string page, string[] pairs)
    {
        var token = await Claimed("maya", "Maya");
        // Folds the flat list back into pairs: the eight strings of the LinkSocialUser row become
        // four fields, and i = 1 gives ("using", "google").
        var fields = Enumerable.Range(0, pairs.Length / 2).Select(i => (pairs[2 * i], pairs[2 * i + 1])).ToArray();
        AssertRefused(await Client.Post(server.BaseUrl, page, fields));
        AssertRefused(await Client.Post(server.BaseUrl, page, [.. fields, ("token", "bm90LWEtdG9rZW4")]));
        // A real player who knows the id and not its key: its own token, and no session from a key of its own.
        var thief = await Claimed("thief", "Thief");
        AssertRefused(await Client.Post(server.BaseUrl, page, [.. fields, ("token", thief)]));
        Assert.Null(await Client.Session(server.BaseUrl, "maya"));
        // The state checks run for every row, though each matters to one page: the profile still
        // there for DeleteProfile, no code for SignUp, no binding for LinkSocialUser, no vote for
        // HappinessVote. For the search and the leaderboard the refusals themselves are the test.
        // A page that writes something else needs its own check here.
        Assert.True(server.Services.Profiles.Has("maya"));
        Assert.Equal("Maya", NameOf("maya"));
        Assert.Equal("none", server.Services.AccountBook.CodeStatus("thief@example.com").status);
        Assert.Null(server.Services.AccountBook.BoundPlayer("google", "g-thief"));
        Assert.Empty(server.Services.Happiness.All);

        // The same page with the right token goes through.
        var ok = await Client.Post(server.BaseUrl, page, [.. fields, ("token", token)]);
        Assert.Equal(HttpStatusCode.OK, ok.status);
        Assert.DoesNotContain(PageRouter.NotSignedIn, ok.text);
    }

    /// <summary>
    /// Opens a chat connection and reads only what the server sends first. A text frame comes back
    /// as first; for a close frame first is null and the result carries the status. The socket is
    /// returned undisposed, so the caller has to dispose it.
    /// </summary>
    private async Task<(WebSocket socket, string? first, WebSocketReceiveResult result)> Chat(string id, string? token)
    {
        var socket = new ClientWebSocket();
        if (token != null) socket.Options.SetRequestHeader("Authorization", "Bearer " + token);
        // Connecting succeeds even for a caller who will be refused: the refusal comes as a close
        // frame after the upgrade, so it has to be read from the socket and not caught here.
        await socket.ConnectAsync(new Uri(server.ChatUrl + id + "/2"), CancellationToken.None);
        var buffer = new byte[1 << 16];
        // Turns a server that sends nothing into a cancelled read after ten seconds, where the
        // test would otherwise hang.
        using var cts = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        // One read, which can return just a part of a message longer than the 65536-byte buffer.
        // The callers look only at the start of the text, so that is enough for them.
        var result = await socket.ReceiveAsync(buffer, cts.Token);
        return (socket, result.MessageType == WebSocketMessageType.Text ? Encoding.UTF8.GetString(buffer, 0, result.Count) : null, result);
    }

    /// <summary>
    /// The three cases are no header at all, a string no player was given, and a valid token of
    /// another player. A token exists only at run time and cannot stand in an attribute, so "other"
    /// is a marker the test swaps for the kid's token.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("bm90LWEtdG9rZW4")]
    [InlineData("other")]
    public async Task A_chat_upgrade_for_a_claimed_id_without_its_token_is_closed_with_1008(string? presented)
    {
        var token = await Claimed("maya", "Maya");
        var other = await Claimed("kid", "Kid");
        var (socket, first, result) = await Chat("maya", presented == "other" ? other : presented);
        using (socket)
        {
            Assert.Null(first);
            Assert.Equal(WebSocketMessageType.Close, result.MessageType);
            Assert.Equal(WebSocketCloseStatus.PolicyViolation, result.CloseStatus);
            Assert.Equal("not signed in", result.CloseStatusDescription);
        }
        // Checked before the real player connects, so a chat found here could only have come from
        // the refused upgrade.
        Assert.Null(server.Chats.Chat("maya"));

        var (mine, welcome, _) = await Chat("maya", token);
        using (mine) Assert.StartsWith("ChatWelcomeMsg:", welcome);
    }

    [Fact]
    public async Task Each_device_gets_its_own_token_a_reset_keeps_only_its_own_and_deletion_revokes_all()
    {
        var first = await Claimed("maya", "Maya");
        // Fixes the code that the following sign-up issues, so it has to come before that request.
        // The reset further down needs a call of its own.
        server.Services.AccountBook.FixNextCode("123456");
        // A device with a session of its own is handed no other by its sign-up or its code.
        var signUp = await Client.Post(server.BaseUrl, "SignUp.jsp", ("guid", "maya"), ("email", "maya@example.com"), ("password", Password), ("bundle", "b"), ("token", first));
        Assert.Null(TokenOf(signUp.text));
        var confirm = await Client.Post(server.BaseUrl, "ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", "123456"), ("bundle", "b"), ("token", first));
        Assert.Equal("", JsonDocument.Parse(confirm.text).RootElement.GetProperty("Error").GetString());
        Assert.Null(TokenOf(confirm.text));

        // Sends no token: address and password are the whole proof. Each call stands for another
        // device and must bring a token of its own.
        async Task<string> Login(string password = Password) => TokenOf((await Client.Post(server.BaseUrl, "Login.jsp", ("id", "maya@example.com"), ("using", "email"), ("password", password), ("bundle", "b"), ("version", "1"))).text)!;
        string second = await Login(), third = await Login();
        Assert.Distinct([first, second, third]);
        // An upload without actions changes no name and serves as a probe of the token. All three
        // must still work, so a later login does not push out an earlier one.
        foreach (var t in new[] { first, second, third })
            Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "maya", t)).status);

        // A reset signs out every device; the one that asked signs in with the new password.
        server.Services.AccountBook.FixNextCode("654321");
        // The three requests depend on their order: the first issues the fixed code, the second
        // confirms it, and the reset is accepted only after that. They all carry the token of the
        // device that asked.
        await Client.Post(server.BaseUrl, "ForgetPassword.jsp", ("email", "maya@example.com"), ("bundle", "b"), ("token", second));
        await Client.Post(server.BaseUrl, "ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", "654321"), ("bundle", "b"), ("token", second));
        Assert.Null(TokenOf((await Client.Post(server.BaseUrl, "ResetPassword.jsp", ("email", "maya@example.com"), ("password", "Other8Pass"), ("bundle", "b"), ("token", second))).text));
        // The asking device's own token is among the refused, and the count of zero shows that no
        // token of the player is left over, not just that these three stopped working.
        foreach (var t in new[] { first, second, third })
            AssertRefused(await Client.UploadAs(server.BaseUrl, "maya", t));
        Assert.Equal(0, server.Services.Tokens.Count("maya"));
        var reset = await Login("Other8Pass");
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "maya", reset)).status);

        Assert.Equal(HttpStatusCode.OK, (await Client.Post(server.BaseUrl, "DeleteProfile.jsp", ("guid", "maya"), ("bundle", "b"), ("token", reset!))).status);
        Assert.Equal(0, server.Services.Tokens.Count("maya"));
        // The refused upload comes after the deletion on purpose: the check below then shows that
        // a late upload from a device does not bring the profile back.
        AssertRefused(await Client.UploadAs(server.BaseUrl, "maya", reset, new SetNameAction { ClientDate = 9, NewName = "back" }));
        Assert.False(server.Services.Profiles.Has("maya"));
    }

    /// <summary>
    /// Shows how a sign-out's date decides. Dated after the token was made, it revokes the token it
    /// came with; dated before, it leaves it. A sign-out followed by a later sign-in in the same
    /// upload leaves the token too.
    /// </summary>
    [Fact]
    public async Task A_sign_out_in_the_journal_revokes_the_token_it_came_with_and_not_a_later_sign_ins()
    {
        var first = await Claimed("maya", "Maya");
        var other = server.Services.Tokens.Mint("maya");
        // Read after the first two tokens are made and before the third. So now + 1000 lies after
        // the making of first, and now - 1000 lies before the making of later, with a second's
        // margin either way.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "maya", first, new LogoutAction { ClientDate = now + 1000 })).status);
        AssertRefused(await Client.UploadAs(server.BaseUrl, "maya", first));
        // Another device of the player stays signed in.
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "maya", other)).status);

        // A sign-out that reaches the server only with the token of the next sign-in leaves that token.
        var later = server.Services.Tokens.Mint("maya");
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "maya", later, new LogoutAction { ClientDate = now - 1000 })).status);
        // This sign-out is dated after the token was made and would revoke it on its own. The
        // sign-in a second later in the same upload is what keeps it.
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "maya", later, new LogoutAction { ClientDate = now + 2000 }, new LoginAction { ClientDate = now + 3000 })).status);
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "maya", later)).status);
    }

    /// <summary>
    /// Takes one player through sign-up, login, reset, chat, sign-out and deletion, collecting each
    /// secret on the way, then searches all the files and log lines for them. A new kind of secret
    /// has to be added to the list to be covered.
    /// </summary>
    [Fact]
    public async Task No_token_password_or_code_is_left_in_the_servers_files_nor_a_text_in_its_lines_and_the_code_only_in_its_mail_line()
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-secrets-").FullName;
        // The server may log from several threads at once, hence a concurrent collection.
        var lines = new System.Collections.Concurrent.ConcurrentQueue<string>();
        // The same words are written out again in the chat message below. If the two differ, the
        // search through the lines no longer looks for what was sent.
        const string Text = "the door code is 4711";
        var secrets = new List<string> { Password, "Brighter9Day" };
        try
        {
            string code1, code2;
            // The lowest log level, so that the most talkative lines are searched as well.
            await using (var kept = await KinfoldServer.StartAsync(new ServerOptions { DatabasePath = Path.Combine(dir, "kinfold.db"), Log = lines.Enqueue, LogLevel = Microsoft.Extensions.Logging.LogLevel.Trace }))
            {
                string url = kept.BaseUrl;
                var first = (await Client.Session(url, "maya"))!;
                var signUp = Client.TicketOf((await Client.Post(url, "SignUp.jsp", ("guid", "maya"), ("email", "maya@example.com"), ("password", Password), ("bundle", "b"), ("token", first))).text)!;
                // The code is random here, not fixed, and must be fetched before the next one is
                // issued for the address. The second is fetched the same way after ForgetPassword.
                code1 = kept.Services.AccountBook.LastCodeFor("maya@example.com")!;
                await Client.Post(url, "ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", code1), ("bundle", "b"), ("token", first));
                // The password also goes into the query string, so a log line that repeats the
                // request's address would be caught.
                var login = TokenOf((await Client.Post(url, "Login.jsp?password=" + Password, ("id", "maya@example.com"), ("using", "email"), ("password", Password), ("bundle", "b"), ("version", "1"))).text)!;
                var forgot = Client.TicketOf((await Client.Post(url, "ForgetPassword.jsp", ("email", "maya@example.com"), ("bundle", "b"), ("token", login))).text)!;
                code2 = kept.Services.AccountBook.LastCodeFor("maya@example.com")!;
                await Client.Post(url, "ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", code2), ("bundle", "b"), ("token", login));
                await Client.Post(url, "ResetPassword.jsp", ("email", "maya@example.com"), ("password", "Brighter9Day"), ("bundle", "b"), ("token", login));
                var reset = TokenOf((await Client.Post(url, "Login.jsp", ("id", "maya@example.com"), ("using", "email"), ("password", "Brighter9Day"), ("bundle", "b"), ("version", "1"))).text)!;
                kept.Relay.AddPlayer("ben", "Ben");
                using (var maya = await ChatPeer.Connect(kept, "maya", reset))
                {
                    await maya.Send("ChatPrivateTextMsg", """{"src":"maya","dst":"ben","msg":"the door code is 4711"}""");
                    // Puts the private text where the message type belongs, so the refusal is also
                    // tested for repeating it in a log line.
                    await maya.Send(Text, "no type");
                    // The frame without a type came after the text: once it is refused, both were taken.
                    Assert.True(ChatPeer.Wait(() => kept.Relay.Refusals.Any(r => r.Reason == FrameRefusal.NoTypeName)));
                }
                Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(url, "maya", reset, new LogoutAction { ClientDate = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000 })).status);
                // The sign-out just before is dated after the reset token was made and revokes it,
                // so the deletion needs a fresh token.
                var last = kept.Services.Tokens.Mint("maya");
                Assert.Equal(HttpStatusCode.OK, (await Client.Post(url, "DeleteProfile.jsp", ("guid", "maya"), ("bundle", "b"), ("token", last))).status);
                secrets.AddRange([first, signUp, forgot, login, reset, last]);
            }
            SqliteConnection.ClearAllPools();
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                // Latin-1 turns every byte into exactly one character, so binary files can be
                // searched as text and an ASCII secret is found wherever it lies.
                var text = Encoding.Latin1.GetString(File.ReadAllBytes(file));
                foreach (var secret in secrets.Append(code1).Append(code2)) Assert.DoesNotContain(secret, text);
            }
            // The kept text is in the database, as it must be, but in no line.
            foreach (var line in lines)
            {
                // The codes are left out of this list because one kind of line may show them. The
                // test below allows a code only in a line that starts as the mail notice does.
                foreach (var secret in secrets.Append(Text)) Assert.DoesNotContain(secret, line);
                if (line.Contains(code1, StringComparison.Ordinal) || line.Contains(code2, StringComparison.Ordinal))
                    Assert.StartsWith("no mail server, so nothing was mailed: the code for maya@example.com is ", line);
            }
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    // A key as a device may find it: cut inside its line, torn by a stray character, or lost and made again.
    public static TheoryData<string, bool> BadKeys()
    {
        var data = new TheoryData<string, bool>();
        // Crosses the three kinds of damage with both account states, six cases in all, because
        // the wording of the refusal depends on the account and not on the damage.
        foreach (var account in new[] { false, true })
        {
            data.Add("cut", account);
            data.Add("torn", account);
            data.Add("lost", account);
        }
        return data;
    }

    [Theory]
    [MemberData(nameof(BadKeys))]
    public async Task A_cut_torn_or_lost_key_is_refused_as_a_refused_key_worded_by_whether_an_account_holds_the_id(string damage, bool account)
    {
        string key = TokenStore.NewKey();
        Assert.NotNull(await Client.Session(server.BaseUrl, "maya", key));
        if (account)
        {
            // Null from SignUp and Confirm means no error. Both are needed, since a sign-up alone
            // is still pending until its code is confirmed.
            Assert.Null(server.Services.AccountBook.SignUp("maya", "maya@example.com", Password));
            Assert.Null(server.Services.AccountBook.Confirm("maya@example.com", server.Services.AccountBook.LastCodeFor("maya@example.com")!));
        }
        // "cut" keeps the first 20 characters, "torn" keeps 42 and ends in a quotation mark, and
        // "lost" takes the default arm: a well-formed key the server has not seen.
        string shown = damage switch { "cut" => key[..20], "torn" => key[..42] + "\"", _ => TokenStore.NewKey() };
        var (status, text) = await Session(server.BaseUrl, "maya", shown);
        Assert.Equal(HttpStatusCode.Unauthorized, status);
        Assert.Equal(account ? TokenStore.KeyRefused : TokenStore.GuestKeyRefused, JsonDocument.Parse(text).RootElement.GetProperty("Error").GetString());
        // Still one key, the one from the start: a refused key is not added to the player.
        Assert.Equal(1, server.Services.Tokens.KeyCount("maya"));
    }

    // The roads of a device that holds no session of its player: signed out, or its key refused.
    [Theory]
    [InlineData("signed out")]
    [InlineData("key refused")]
    public async Task A_device_without_a_session_signs_up_on_an_id_it_proves_and_resets_a_password_and_gains_no_other_session(string state)
    {
        var owner = await Claimed("maya", "Maya");
        Assert.Null(server.Services.AccountBook.SignUp("maya", "maya@example.com", Password));
        Assert.Null(server.Services.AccountBook.Confirm("maya@example.com", server.Services.AccountBook.LastCodeFor("maya@example.com")!));
        // Stays null in the "key refused" case, so the session request below sends no token. In
        // the "signed out" case it holds a token already revoked, which must not vouch for a new
        // key.
        string? held = null;
        if (state == "signed out")
        {
            // Signed in on this device, then signed out: its token and key go.
            held = TokenOf((await Client.Post(server.BaseUrl, "Login.jsp", ("id", "maya@example.com"), ("using", "email"), ("password", Password), ("bundle", "b"), ("version", "1"))).text);
            Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "maya", held, new LogoutAction { ClientDate = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000 })).status);
        }
        Assert.Equal(HttpStatusCode.Unauthorized, (await Session(server.BaseUrl, "maya", TokenStore.NewKey(), held)).status);

        // A sign-up naming the signed-out account's id proves nothing and makes nothing.
        AssertRefused(await Client.Post(server.BaseUrl, "SignUp.jsp", ("guid", "maya"), ("email", "kid@example.com"), ("password", Password), ("bundle", "b")));
        // Adding a new key does not help either, since maya is already claimed. The same kind of
        // request succeeds below for kid, an id nobody holds yet.
        Assert.Equal(HttpStatusCode.Unauthorized, (await Client.Post(server.BaseUrl, "SignUp.jsp", ("guid", "maya"), ("key", TokenStore.NewKey()), ("email", "kid@example.com"), ("password", Password), ("bundle", "b"))).status);

        // A new id with a new key: the account is made there, and its token is that id's alone.
        string kidKey = TokenStore.NewKey();
        server.Services.AccountBook.FixNextCode("111111");
        var signUp = await Client.Post(server.BaseUrl, "SignUp.jsp", ("guid", "kid"), ("key", kidKey), ("email", "kid@example.com"), ("password", Password), ("bundle", "b"));
        Assert.Equal(HttpStatusCode.OK, signUp.status);
        var kidToken = TokenOf(signUp.text);
        var signUpTicket = Client.TicketOf(signUp.text);
        Assert.True(server.Services.Tokens.Holds("kid", kidToken));
        Assert.False(server.Services.Tokens.Holds("maya", kidToken));
        // The ticket from the sign-up is what lets a device see the state: with it the address is
        // "pending", without it the same address reads "none".
        Assert.Equal("pending", JsonDocument.Parse((await Client.Post(server.BaseUrl, "CheckUserVerify.jsp", ("email", "kid@example.com"), ("bundle", "b"), ("ticket", signUpTicket!))).text).RootElement.GetProperty("status").GetString());
        Assert.Equal("none", JsonDocument.Parse((await Client.Post(server.BaseUrl, "CheckUserVerify.jsp", ("email", "kid@example.com"), ("bundle", "b"))).text).RootElement.GetProperty("status").GetString());
        var confirmed = await Client.Post(server.BaseUrl, "ConfirmPinCode.jsp", ("email", "kid@example.com"), ("pinCode", "111111"), ("bundle", "b"), ("ticket", signUpTicket!));
        Assert.Equal("", JsonDocument.Parse(confirmed.text).RootElement.GetProperty("Error").GetString());
        Assert.Equal("kid", server.Services.AccountBook.PlayerOf("kid@example.com"));
        // The sign-up stored the key for the new id as well, so the device can ask for a session
        // in the ordinary way afterwards.
        Assert.Equal(HttpStatusCode.OK, (await Session(server.BaseUrl, "kid", kidKey)).status);

        // A reset asked for without a session: the code and the new password are the asking device's alone.
        server.Services.AccountBook.FixNextCode("222222");
        var forgot = await Client.Post(server.BaseUrl, "ForgetPassword.jsp", ("email", "maya@example.com"), ("bundle", "b"));
        Assert.Equal(HttpStatusCode.OK, forgot.status);
        var ticket = Client.TicketOf(forgot.text);
        Assert.Null(TokenOf(forgot.text));
        // The code is right and only the ticket is wrong, yet the answer is the one for a bad
        // code. The next line succeeds with the same code, so the failed try has not used it up.
        Assert.Equal("Invalid or expired code", JsonDocument.Parse((await Client.Post(server.BaseUrl, "ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", "222222"), ("bundle", "b"), ("ticket", TokenStore.NewKey()))).text).RootElement.GetProperty("Error").GetString());
        Assert.Equal("", JsonDocument.Parse((await Client.Post(server.BaseUrl, "ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", "222222"), ("bundle", "b"), ("ticket", ticket!))).text).RootElement.GetProperty("Error").GetString());
        // Sent after the code was confirmed but without the ticket: the confirmation counts only
        // for the device that holds it. The same request with the ticket goes through.
        Assert.Equal("Confirm the code sent to your email first", JsonDocument.Parse((await Client.Post(server.BaseUrl, "ResetPassword.jsp", ("email", "maya@example.com"), ("password", "Other8Pass"), ("bundle", "b"))).text).RootElement.GetProperty("Error").GetString());
        var reset = await Client.Post(server.BaseUrl, "ResetPassword.jsp", ("email", "maya@example.com"), ("password", "Other8Pass"), ("bundle", "b"), ("ticket", ticket!));
        Assert.Equal("", JsonDocument.Parse(reset.text).RootElement.GetProperty("Error").GetString());
        Assert.Null(TokenOf(reset.text));
        Assert.Equal(0, server.Services.Tokens.Count("maya"));
        AssertRefused(await Client.UploadAs(server.BaseUrl, "maya", owner));
        // The account's session comes back only by its new password.
        var back = TokenOf((await Client.Post(server.BaseUrl, "Login.jsp", ("id", "maya@example.com"), ("using", "email"), ("password", "Other8Pass"), ("bundle", "b"), ("version", "1"))).text);
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "maya", back)).status);
    }

    [Fact]
    public async Task A_minted_token_claims_at_once_and_the_database_keeps_only_hashes()
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-session-").FullName;
        var db = Path.Combine(dir, "kinfold.db");
        try
        {
            string token;
            await using (var kept = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, DatabasePath = db }))
            {
                // No key and no profile came first, so the minted token alone makes the claim.
                token = kept.Services.Tokens.Mint("ann");
                Assert.True(kept.Services.Tokens.IsClaimed("ann"));
                // Compares only the first 16 characters, the length of "token of bob is ", because
                // the token after them differs on each run.
                Assert.Equal("token of bob is ", (await ConsoleCommands.Run(kept, "token bob"))[..16]);
            }
            SqliteConnection.ClearAllPools();
            // In SQLite's write-ahead mode recent writes may still be in the -wal file beside the
            // database, so it is searched too when there is one.
            var bytes = File.ReadAllBytes(db).Concat(File.Exists(db + "-wal") ? File.ReadAllBytes(db + "-wal") : []).ToArray();
            Assert.DoesNotContain(token, Encoding.ASCII.GetString(bytes));
            await using var again = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, DatabasePath = db });
            Assert.True(again.Services.Tokens.IsClaimed("ann"));
            // The raw token is not in the file, yet the restarted server recognises it, so the
            // check has to work from what was stored in its place.
            Assert.True(again.Services.Tokens.Holds("ann", token));
            AssertRefused(await Client.Upload(again.BaseUrl, "ann"));
            Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(again.BaseUrl, "ann", token)).status);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
