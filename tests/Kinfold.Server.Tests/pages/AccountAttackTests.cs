/*
 * Sets several devices, each with its own session token, against one account and checks that what
 * one of them starts another cannot follow, finish or take over. The calls under test go through
 * the pages, while setup often reaches into AccountBook directly: SignUp then Confirm makes an
 * account, FixNextCode chooses a code, and UtcNow replaces the clock. A reset runs in a fixed
 * order of request, confirmation and new password. The chat tests count frames and closes on live
 * connections. The last test starts a server on a database file of its own and searches the bytes
 * on disk.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Kinfold.Server;
using Microsoft.Data.Sqlite;

namespace Kinfold.Server.Tests;

/// <summary>
/// A real, signed-in player with a session of its own against another's account: a sign-up waiting
/// for its code, a reset, chat connections after a revocation, the frame limit, the password wait,
/// and what a deleted account leaves in the file.
/// </summary>
public class AccountAttackTests : ServerTest
{
    private const string Password = "Secret7Pass", Email = "maya@example.com";

    /// <summary>
    /// A missing or null Error reads as an empty string, so comparing with "" asks that no refusal
    /// text was given.
    /// </summary>
    private static string ErrorOf(string json) => JsonDocument.Parse(json).RootElement.TryGetProperty("Error", out var e) ? e.GetString() ?? "" : "";
    private static string? TokenOf(string json) => JsonDocument.Parse(json).RootElement.TryGetProperty("token", out var t) ? t.GetString() : null;
    /// <summary>
    /// Unlike the two helpers above, this throws when the member is missing, so a reply without a
    /// status fails the test.
    /// </summary>
    private static string StatusOf(string json) => JsonDocument.Parse(json).RootElement.GetProperty("status").GetString()!;

    /// <summary>
    /// Adds the bundle and the caller's token after the given fields. The token decides which
    /// device is speaking, whatever guid the fields name.
    /// </summary>
    private Task<(HttpStatusCode status, string text)> Post(string page, string token, params (string, string)[] fields)
        => Client.Post(server.BaseUrl, page, [.. fields, ("bundle", "b"), ("token", token)]);

    [Fact]
    public async Task A_sign_up_waiting_for_its_code_is_not_replaced_by_anothers_until_its_code_expires()
    {
        // The lambda below captures this variable, not its value, so adding to now later moves the
        // book's clock as well.
        var now = new DateTime(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);
        server.Services.AccountBook.UtcNow = () => now;
        string maya = (await Client.Session(server.BaseUrl, "maya"))!, thief = (await Client.Session(server.BaseUrl, "thief"))!;
        // Has to come before the request that issues the code, as it applies to the next one.
        server.Services.AccountBook.FixNextCode("111111");
        Assert.Equal("", ErrorOf((await Post("SignUp.jsp", maya, ("guid", "maya"), ("email", Email), ("password", Password))).text));
        Assert.Equal(AccountBook.SignUpWaiting, ErrorOf((await Post("SignUp.jsp", thief, ("guid", "thief"), ("email", Email), ("password", "Thief9Pass"))).text));
        // The thief hears nothing of the code, and cannot confirm it.
        Assert.Equal("none", StatusOf((await Post("CheckUserVerify.jsp", thief, ("email", Email))).text));
        // The thief sends the right code, so only its session can be the reason for the refusal.
        // The text speaks of an invalid or expired code and does not reveal that this one was
        // correct.
        Assert.Equal("Invalid or expired code", ErrorOf((await Post("ConfirmPinCode.jsp", thief, ("email", Email), ("pinCode", "111111"))).text));
        // The same device may ask again; the owner confirms its own code and account.
        server.Services.AccountBook.FixNextCode("222222");
        Assert.Equal("", ErrorOf((await Post("SignUp.jsp", maya, ("guid", "maya"), ("email", Email), ("password", Password))).text));
        Assert.Equal("pending", StatusOf((await Post("CheckUserVerify.jsp", maya, ("email", Email))).text));
        Assert.Equal("", ErrorOf((await Post("ConfirmPinCode.jsp", maya, ("email", Email), ("pinCode", "222222"))).text));
        // Confirming binds the address to maya, and the login that follows shows that the stored
        // password is the owner's, not the thief's.
        Assert.Equal("maya", server.Services.AccountBook.PlayerOf(Email));
        var login = await Client.Post(server.BaseUrl, "Login.jsp", ("id", Email), ("using", "email"), ("password", Password), ("bundle", "b"), ("version", "1"));
        Assert.Equal("", ErrorOf(login.text));

        // Once a waiting code has expired, another sign-up may take the address.
        server.Services.AccountBook.FixNextCode("333333");
        Assert.Equal("", ErrorOf((await Post("SignUp.jsp", thief, ("guid", "thief"), ("email", "rosa@example.com"), ("password", "Thief9Pass"))).text));
        // One second past the validity, so the thief's unconfirmed sign-up no longer holds the
        // address and rosa's can succeed without waiting in real time.
        now += AccountBook.CodeValidity + TimeSpan.FromSeconds(1);
        string rosa = (await Client.Session(server.BaseUrl, "rosa"))!;
        Assert.Equal("", ErrorOf((await Post("SignUp.jsp", rosa, ("guid", "rosa"), ("email", "rosa@example.com"), ("password", Password))).text));
    }

    [Fact]
    public async Task A_reset_is_heard_of_confirmed_and_finished_only_by_the_device_that_asked()
    {
        // This session belongs to the account's player and takes no part in the reset; it is kept
        // to show at the end that the new password revoked it.
        string owner = (await Client.Session(server.BaseUrl, "maya"))!;
        // These calls return null on success and the refusal text otherwise. SignUp must run
        // first, since it issues the code that LastCodeFor hands to Confirm.
        Assert.Null(server.Services.AccountBook.SignUp("maya", Email, Password));
        Assert.Null(server.Services.AccountBook.Confirm(Email, server.Services.AccountBook.LastCodeFor(Email)!));
        // Both devices have sessions under other player names, so neither is signed in to maya's
        // account. What sets them apart is only that one of them asked for the reset.
        string device = (await Client.Session(server.BaseUrl, "new-phone"))!, thief = (await Client.Session(server.BaseUrl, "thief"))!;
        server.Services.AccountBook.FixNextCode("123456");
        Assert.Equal("", ErrorOf((await Post("ForgetPassword.jsp", device, ("email", Email))).text));
        // The thief polls for the confirmation and would be first to set a password: it hears nothing and sets none.
        Assert.Equal("none", StatusOf((await Post("CheckUserVerify.jsp", thief, ("email", Email))).text));
        Assert.Equal("Invalid or expired code", ErrorOf((await Post("ConfirmPinCode.jsp", thief, ("email", Email), ("pinCode", "123456"))).text));
        Assert.Equal("", ErrorOf((await Post("ConfirmPinCode.jsp", device, ("email", Email), ("pinCode", "123456"))).text));
        // Asked again because the state has changed: the reset is now confirmed, and its success
        // must show to the asking device but not to the thief.
        Assert.Equal("none", StatusOf((await Post("CheckUserVerify.jsp", thief, ("email", Email))).text));
        Assert.Equal("success", StatusOf((await Post("CheckUserVerify.jsp", device, ("email", Email))).text));
        // The code has been confirmed by now, so this checks that the confirmation counts only for
        // the device that made it.
        var stolen = await Post("ResetPassword.jsp", thief, ("email", Email), ("password", "Thief9Pass"));
        Assert.Equal("Confirm the code sent to your email first", ErrorOf(stolen.text));
        Assert.Null(TokenOf(stolen.text));

        // The new password signs out every device of the account and hands out no session: the sign-in with it does.
        var reset = await Post("ResetPassword.jsp", device, ("email", Email), ("password", "Other8Pass"));
        Assert.Equal("", ErrorOf(reset.text));
        Assert.Null(TokenOf(reset.text));
        Assert.False(server.Services.Tokens.Holds("maya", owner));
        // Zero sessions for the player also means that the device which did the reset was not
        // signed in along the way.
        Assert.Equal(0, server.Services.Tokens.Count("maya"));
    }

    /// <summary>
    /// The ways a session can be revoked; the test runs once for each and expects the same result.
    /// </summary>
    public enum Ending { SignOut, Reset, Deletion }

    [Theory]
    [InlineData(Ending.SignOut)]
    [InlineData(Ending.Reset)]
    [InlineData(Ending.Deletion)]
    public async Task Revoking_a_session_closes_every_chat_connection_opened_with_it(Ending ending)
    {
        string token = (await Client.Session(server.BaseUrl, "maya"))!;
        Assert.Null(server.Services.AccountBook.SignUp("maya", Email, Password));
        Assert.Null(server.Services.AccountBook.Confirm(Email, server.Services.AccountBook.LastCodeFor(Email)!));
        // Two connections share one token, so closing only the first or the latest would fail the
        // test.
        using var first = await ChatPeer.Connect(server, "maya", token);
        using var second = await ChatPeer.Connect(server, "maya", token);
        switch (ending)
        {
            case Ending.SignOut:
                await Client.UploadAs(server.BaseUrl, "maya", token, new LogoutAction { ClientDate = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() + 1000 });
                break;
            case Ending.Reset:
                // The reset comes from a device with a token of its own, so maya's token is
                // revoked without having been used in the request.
                string device = (await Client.Session(server.BaseUrl, "new-phone"))!;
                server.Services.AccountBook.FixNextCode("123456");
                await Post("ForgetPassword.jsp", device, ("email", Email));
                await Post("ConfirmPinCode.jsp", device, ("email", Email), ("pinCode", "123456"));
                Assert.Equal("", ErrorOf((await Post("ResetPassword.jsp", device, ("email", Email), ("password", "Other8Pass"))).text));
                break;
            case Ending.Deletion:
                await Post("DeleteProfile.jsp", token, ("guid", "maya"));
                break;
        }
        // The token must be gone as soon as the page has replied, while the closes reach the peers
        // over their sockets in their own time and are therefore waited for.
        Assert.False(server.Services.Tokens.Holds("maya", token));
        Assert.True(ChatPeer.Wait(() => !first.Closes.IsEmpty && !second.Closes.IsEmpty, 10), "a connection of the revoked session stayed open");
        // What is sent to the player now reaches none of them.
        Assert.All(server.Chats.ChatConnections.Where(c => c.Id == "maya"), c => Assert.False(c.IsOpen));
    }

    [Fact]
    public async Task All_connections_of_one_player_draw_on_one_frame_allowance()
    {
        // No refill: a player has its burst, however many connections it opens.
        server.Chats.ChatFramesPerSecond = 0;
        int taken = 0;
        // Counts the frames the server lets through for this player. Frames of several connections
        // may be handled at the same time, hence the interlocked increment.
        server.Controls.ChatFrame += (c, _) => { if (c.Id == "flood") Interlocked.Increment(ref taken); };
        var peers = new List<ChatPeer>();
        try
        {
            // Five connections with 60 frames each offer 300 in all. Were the allowance kept per
            // connection, each would start with a full burst and the total would pass a single
            // one.
            for (int i = 0; i < 5; i++) peers.Add(await ChatPeer.Connect(server, "flood"));
            foreach (var peer in peers)
            {
                for (int i = 0; i < 60; i++) await peer.Send("ChatPingMsg", "{}");
                await peer.Socket.CloseAsync();
            }
            // A connection closes only after every frame before its close was handled.
            Assert.True(ChatPeer.Wait(() => server.Chats.ChatConnections.Where(c => c.Id == "flood").All(c => !c.IsOpen), 20));
            // Read only after the connections have closed, when no further frame can raise the
            // count, so an exact comparison is possible.
            Assert.Equal((int)ChatConnection.FrameBurst, taken);
        }
        finally
        {
            foreach (var p in peers) p.Dispose();
        }
    }

    [Fact]
    public async Task Two_hundred_wrong_passwords_at_once_are_judged_no_more_than_the_free_tries()
    {
        Assert.Null(server.Services.AccountBook.SignUp("maya", Email, Password));
        Assert.Null(server.Services.AccountBook.Confirm(Email, server.Services.AccountBook.LastCodeFor(Email)!));
        // The book's clock stands still: on a slow machine the first wait could end while the tries still arrive.
        var now = DateTime.UtcNow;
        server.Services.AccountBook.UtcNow = () => now;
        // WhenAll runs through the sequence and so starts all 200 logins before any is awaited;
        // awaiting them one by one would not test tries that overlap.
        var replies = await Task.WhenAll(Enumerable.Range(0, 200).Select(_ =>
            Client.Post(server.BaseUrl, "Login.jsp", ("id", Email), ("using", "email"), ("password", "Wrong1Pass"), ("bundle", "b"), ("version", "1"))));
        // Tries that were judged get the password error and the rest status 429. The two expected
        // counts add up to 200, which leaves no room for another kind of reply, such as a server
        // error.
        Assert.Equal(TryLimits.FreeTries, replies.Count(r => ErrorOf(r.text) == "Incorrect email or password"));
        Assert.Equal(200 - TryLimits.FreeTries, replies.Count(r => r.status == HttpStatusCode.TooManyRequests));
    }

    [Fact]
    public async Task A_deleted_account_leaves_none_of_its_email_in_the_database_files()
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-deleted-").FullName;
        const string address = "rosa.hidden@example.org";
        try
        {
            // The inner block ends the server's life before the second search, so the files are
            // examined both in use and after shutdown.
            await using (var kept = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, DatabasePath = Path.Combine(dir, "kinfold.db") }))
            {
                string token = (await Client.Session(kept.BaseUrl, "rosa"))!;
                Assert.Equal("", ErrorOf((await Client.Post(kept.BaseUrl, "SignUp.jsp", ("guid", "rosa"), ("email", address), ("password", Password), ("bundle", "b"), ("token", token))).text));
                Assert.Null(kept.Services.AccountBook.Confirm(address, kept.Services.AccountBook.LastCodeFor(address)!));
                // Five renames with rising client dates make the server handle repeated changes to
                // the player before the deletion, rather than deleting a profile that was never
                // touched.
                for (int i = 0; i < 5; i++)
                    Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(kept.BaseUrl, "rosa", token, new SetNameAction { ClientDate = i + 1, NewName = "Rosa " + i })).status);
                Assert.Equal(HttpStatusCode.OK, (await Client.Post(kept.BaseUrl, "DeleteProfile.jsp", ("guid", "rosa"), ("bundle", "b"), ("token", token))).status);
                Assert.Null(kept.Services.AccountBook.PlayerOf(address));
                // Looks at each file beside the database too, since SQLite may keep journal or
                // write-ahead files there. Latin-1 turns each byte into one character, so the
                // ASCII address can be found in binary content. The .lock files are left out.
                Assert.All(Directory.EnumerateFiles(dir).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)), f => Assert.False(Encoding.Latin1.GetString(File.ReadAllBytes(f)).Contains(address, StringComparison.OrdinalIgnoreCase), f));
            }
            // Pooled connections keep the database open after the server is gone. Clearing them
            // lets SQLite close its files, so the second search sees what remains at rest.
            SqliteConnection.ClearAllPools();
            Assert.All(Directory.EnumerateFiles(dir).Where(f => !f.EndsWith(".lock", StringComparison.Ordinal)), f => Assert.DoesNotContain(address, Encoding.Latin1.GetString(File.ReadAllBytes(f)), StringComparison.OrdinalIgnoreCase));
        }
        finally
        {
            // Repeated because a failed assertion skips the call above, and files still open can
            // keep the directory from being deleted. A failure to delete is ignored so that it
            // does not hide the test's own result.
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
