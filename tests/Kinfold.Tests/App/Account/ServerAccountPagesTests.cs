/*
 * Posts the account pages to a running game server and checks each answer: sign-up, code
 * confirmation, sign-in, linking, password reset, deletion and the player record. Test calls go
 * through small wrappers to Post, which builds a form, sends it, asserts that the transport
 * succeeded and returns the reply text, so a refusal is read from the reply's Error. Three pieces
 * of state carry over between calls: the clock the account book reads, the ticket of the last code
 * request, and the player last named in a form. A sign-up therefore has to precede its
 * confirmation, and a confirmed code its reset.
 */
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App.Account;

/// <summary>The server's account pages answer as the game server does, refusals included.</summary>
public class ServerAccountPagesTests : ServerAppTest
{
    private const string Email = "omar@example.com";
    private const string Password = "Garden4Tea";
    /// <summary>
    /// The account book reads this field through a lambda, so assigning it moves the server's
    /// account clock at once and no test has to sleep until a code expires.
    /// </summary>
    private DateTime now = new(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc);

    public override async Task InitializeAsync()
    {
        // The base set-up comes first because the next line needs a Server to install the clock
        // on.
        await base.InitializeAsync();
        Server.Services.AccountBook.UtcNow = () => now;
        Host.Start("Empty");
    }

    // The secret the latest code request handed this device: its code's pages show it, as the game does.
    private string? ticket;

    /// <summary>
    /// Returns the raw reply text, because not all pages answer in JSON. The ticket is handled
    /// here, so callers never pass it: a code request stores it and the pages that use a code send
    /// it back.
    /// </summary>
    private string Post(string page, params (string name, string value)[] fields)
    {
        // The three page names form one pattern, and the ticket test applies to all of them.
        // Without a ticket the fields go unchanged, so the server sees a code page with no ticket
        // field.
        if (page is "CheckUserVerify.jsp" or "ConfirmPinCode.jsp" or "ResetPassword.jsp" && ticket != null) fields = [.. fields, ("ticket", ticket)];
        using var request = Run(RequestManager.Post(ConfigFile.SERVER_URL + page, Form(fields)));
        Assert.True(RequestManager.Succeeded(request, out var error), error);
        // TryDeserialize lets a plain-text reply pass. A reply with no ticket, or an empty one,
        // leaves the earlier ticket in place, so it survives the status checks made between a
        // sign-up and its confirmation.
        if (Json.TryDeserialize<ServerReply>(request.Text!, out var reply) && reply?.ticket is { Length: > 0 } handed) ticket = handed;
        return request.Text!;
    }

    /// <summary>
    /// An absent Error is read as "", so tests compare with "" for success and with anything else
    /// for a refusal.
    /// </summary>
    private string Error(string page, params (string, string)[] fields) => Json.Deserialize<ServerReply>(Post(page, fields))!.Error ?? "";

    private string SignUp(string guid = "p-1", string email = Email, string password = Password)
        => Error("SignUp.jsp", ("guid", guid), ("email", email), ("password", password), ("bundle", "b"));

    private string Confirm(string code, string email = Email) => Error("ConfirmPinCode.jsp", ("email", email), ("pinCode", code), ("bundle", "b"));

    private CheckVerifyReply Status(string email = Email) => Json.Deserialize<CheckVerifyReply>(Post("CheckUserVerify.jsp", ("email", email), ("bundle", "b")))!;

    /// <summary>
    /// A null password leaves the field out altogether, which is how the device and platform
    /// sign-ins are posted.
    /// </summary>
    private LoginReply Login(string kind, string id, string? password = null)
    {
        var fields = new List<(string, string)>();
        if (password != null) fields.Add(("password", password));
        fields.AddRange([("id", id), ("using", kind), ("bundle", "b"), ("version", "1")]);
        return Json.Deserialize<LoginReply>(Post("Login.jsp", fields.ToArray()))!;
    }

    /// <summary>Uploads the records as the player's journal; the reply's snapshot.</summary>
    private Profile.Snapshot Upload(string player, ProfileAction[] records, params (string name, string value)[] extra)
    {
        var journal = new MemoryStream();
        // Disposing the writer flushes it and closes the stream too; ToArray still works on a
        // closed MemoryStream, so the bytes taken below are complete.
        using (var w = new BinaryWriter(journal)) foreach (var r in records) r.Write(w);
        // The user field also tells Form whose session token to add, so the upload goes out in
        // that player's name.
        var form = Form([("bundle", "b"), ("user", player), .. extra, ("version", "1")]);
        form.AddBinaryData("actions", journal.ToArray(), "actions.dat");
        using var upload = Run(RequestManager.Post(ConfigFile.SERVER_URL + "UploadGameData.jsp", form));
        return Json.Deserialize<Profile.UploadActionsReply>(upload.Text)!.Profile!;
    }

    /// <summary>
    /// Reads the code straight from the account book in place of the mail. It is still returned
    /// after the code was used, which lets a test try the same code twice.
    /// </summary>
    private string Code(string email = Email) => Server.Services.AccountBook.LastCodeFor(email)!;

    /// <summary>
    /// Leaves a verified account for the default address and password, the starting point of tests
    /// that are about something later than sign-up.
    /// </summary>
    private void Account(string guid = "p-1")
    {
        Assert.Equal("", SignUp(guid));
        Assert.Equal("", Confirm(Code()));
    }

    [Theory]
    [InlineData("SignUp.jsp", "guid,email,password,bundle", "")]
    [InlineData("CheckUserVerify.jsp", "email,bundle", "")]
    [InlineData("ConfirmPinCode.jsp", "email,pinCode,bundle", "")]
    [InlineData("Login.jsp", "id,using,bundle,version", "version")]
    [InlineData("ForgetPassword.jsp", "email,bundle", "")]
    [InlineData("ResetPassword.jsp", "email,password,bundle", "")]
    [InlineData("DeleteProfile.jsp", "guid,bundle", "")]
    [InlineData("LinkSocialUser.jsp", "guid,using,bundle", "")]
    [InlineData("GetPlayerInfo.jsp", "guid,bundle,version", "version")]
    public void Every_page_refuses_a_missing_field_and_a_wrong_version(string page, string needed, string versioned)
    {
        var names = needed.Split(',');
        foreach (var left in names)
        {
            // The values are mere filler, so the check for missing fields has to come before any
            // check of content. For ConfirmPinCode.jsp with pinCode left out, email=x and bundle=x
            // are posted and "Missing field pinCode" is expected.
            var fields = names.Where(n => n != left).Select(n => (n, n == "version" ? "1" : "x")).ToArray();
            Assert.Equal("Missing field " + left, Error(page, fields));
        }
        if (versioned == "") return;
        // All fields are present this time and just the version is off, so the refusal can come
        // from nothing but the version.
        var wrong = names.Select(n => (n, n == "version" ? "2" : "x")).ToArray();
        Assert.Equal("Unsupported version 2", Error(page, wrong));
    }

    /// <summary>
    /// The rows pin the edges of the rule: six characters are too few, 20 are accepted and 21
    /// refused, a capital is needed, and both a plain and a no-break space are refused. The digit
    /// may be a non-ASCII one, here U+0664.
    /// </summary>
    [Theory]
    [InlineData("omar@example.com", "Garden4Tea", "")]
    [InlineData("Omar <omar@example.com>", "Garden4Tea", "Invalid email address")]
    [InlineData(" omar@example.com", "Garden4Tea", "Invalid email address")]
    [InlineData("omar@example.com, ann@example.com", "Garden4Tea", "Invalid email address")]
    [InlineData("omar@example.com", "Short4", "The password does not meet the rules")]
    [InlineData("omar@example.com", "garden4tea", "The password does not meet the rules")]
    [InlineData("omar@example.com", "Garden tea4", "The password does not meet the rules")]
    [InlineData("omar@example.com", "Garden\u00A0tea4", "The password does not meet the rules")]
    [InlineData("omar@example.com", "Gardenfourteatime\u0664", "")]
    [InlineData("omar@example.com", "Gardenfourteatimes4a", "")]
    [InlineData("omar@example.com", "Gardenfourteatimes4ab", "The password does not meet the rules")]
    public void A_sign_up_needs_one_bare_address_and_a_password_that_obeys_the_rule(string email, string password, string error)
    {
        Assert.Equal(error, SignUp("p-1", email, password));
        // A refused sign-up must send no mail; an accepted one sends exactly one.
        Assert.Equal(error == "" ? 1 : 0, Server.Services.AccountBook.Outbox.Length);
    }

    [Fact]
    public void A_code_is_six_digits_valid_ten_minutes_and_replaced_by_a_new_request()
    {
        // An address nobody has signed up with is "none" and has no expiry, rather than being an
        // error.
        Assert.Equal("none", Status().status);
        Assert.Null(Status().expireTime);

        Assert.Equal("", SignUp());
        string first = Code();
        Assert.Matches("^[0-9]{6}$", first);
        var pending = Status();
        Assert.Equal(("pending", 5), (pending.status, pending.retryDuration));
        // The expiry travels as a string of Unix milliseconds. With the clock at 12:00 it stands
        // for 12:10.
        Assert.Equal(new DateTimeOffset(now.AddMinutes(10)).ToUnixTimeMilliseconds().ToString(), pending.expireTime);

        // "Resend": the sign-up again, a new code; the first no longer confirms.
        Server.Services.AccountBook.FixNextCode(first == "111111" ? "222222" : "111111");
        // The next code was pinned to a value different from the first, since two codes that
        // happened to be equal would break the comparison below.
        Assert.Equal("", SignUp());
        string second = Code();
        Assert.NotEqual(first, second);
        Assert.NotEqual("", Confirm(first));

        // The clock lands exactly on the expiry, so this pins the boundary: at ten minutes the
        // code is already expired, not still valid.
        now = now.AddMinutes(10);
        Assert.Equal("expired", Status().status);
        Assert.NotNull(Status().expireTime);
        Assert.NotEqual("", Confirm(second));
        // A sign-up that was never confirmed does not count as an account.
        Assert.False(Server.Services.AccountBook.HasAccount(Email));
    }

    [Fact]
    public void A_confirmed_sign_up_verifies_the_account_under_the_player_id_it_came_with()
    {
        Assert.Equal("", SignUp("p-1"));
        Assert.NotEqual("", Login("email", Email, Password).Error); // not verified yet
        Assert.Equal("", Confirm(Code()));
        Assert.Equal("success", Status().status);
        // Confirming spends the code, so the same one is refused the second time even though it
        // has not expired.
        Assert.NotEqual("", Confirm(Code()));

        var reply = Login("email", Email, Password);
        Assert.Equal("", reply.Error);
        Assert.Equal(("p-1", Email), (reply.Profile!.PlayerId, reply.Profile.PlayerEmailId));
        Assert.NotNull(reply.GameEvents);

        // The same address, or the same player, cannot sign up again.
        Assert.NotEqual("", SignUp("p-2"));
        Assert.NotEqual("", SignUp("p-1", "other@example.com"));
    }

    /// <summary>
    /// Equal texts keep a caller from learning through the sign-in page whether an address has an
    /// account.
    /// </summary>
    [Fact]
    public void A_wrong_password_and_an_unknown_address_get_the_same_refusal()
    {
        Account();
        string wrong = Login("email", Email, "Garden4Coffee").Error!;
        string unknown = Login("email", "nobody@example.com", Password).Error!;
        Assert.NotEqual("", wrong);
        Assert.Equal(wrong, unknown);
    }

    [Fact]
    public void A_device_sign_in_finds_the_first_uploader_of_the_device_else_a_fresh_random_player()
    {
        // The order matters: both players report device dev-a, and the sign-in below must return
        // "first", who uploaded it before "second" did.
        foreach (var player in new[] { "first", "second" })
        {
            var snapshot = Upload(player, [new DeviceInfoActionV2 { ClientDate = 1, deviceUniqueIdentifier = "dev-a" }], ("emailId", "claimed@example.com"));
            // The upload's e-mail field names no account.
            Assert.Equal("", snapshot.PlayerEmailId);
        }
        Assert.Equal("first", Login("device", "dev-a").Profile!.PlayerId);

        // No upload ever named dev-b, so the server makes up a player id. The repeated sign-ins
        // show that it remembers the id instead of making a new one each time.
        string fresh = Login("device", "dev-b").Profile!.PlayerId!;
        Assert.Matches("^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$", fresh);
        Assert.Equal(fresh, Login("device", "dev-b").Profile!.PlayerId);
        Assert.Equal("", Login("device", "dev-b").Profile!.PlayerEmailId);

        // One account per platform kind and id.
        string google = Login("google", "g-1").Profile!.PlayerId!;
        Assert.Equal(google, Login("google", "g-1").Profile!.PlayerId);
        // The kind is part of the key: g-1 under apple is another player than g-1 under google. A
        // kind the server does not know is refused.
        Assert.NotEqual(google, Login("apple", "g-1").Profile!.PlayerId);
        Assert.NotEqual("", Login("twitter", "g-1").Error);
    }

    [Theory]
    [InlineData("google", "g-1", "success")]
    [InlineData("google", "held", "already linked")]
    [InlineData("device", "d-1", "device accounts cannot be linked")]
    [InlineData("email", "a@example.com", "email accounts cannot be linked")]
    [InlineData("facebook", "", "no account id")]
    public void A_link_answers_in_plain_text(string kind, string id, string expected)
    {
        // Binds google/held to another player beforehand, which is what makes the second row
        // answer "already linked".
        Server.Services.AccountBook.Link("google", "held", "someone-else");
        // Uses Post and not Error, because this page's reply is compared as bare text.
        Assert.Equal(expected, Post("LinkSocialUser.jsp", ("guid", "p-1"), ("id", id), ("using", kind), ("bundle", "b")));
        // A successful link is proved by its effect: signing in with the platform id now leads to
        // p-1.
        if (expected == "success") Assert.Equal("p-1", Login(kind, id).Profile!.PlayerId);
    }

    [Fact]
    public void A_reset_takes_a_confirmed_code_once_and_a_password_that_obeys_the_rule()
    {
        // No account exists yet, so there is no password to reset and the request is refused.
        Assert.NotEqual("", Error("ForgetPassword.jsp", ("email", Email), ("bundle", "b")));
        Account();
        string Reset(string password) => Error("ResetPassword.jsp", ("email", Email), ("password", password), ("bundle", "b"));

        Assert.NotEqual("", Reset("Newer5Tea")); // the sign-up's confirmed code is no reset code
        Assert.Equal("", Error("ForgetPassword.jsp", ("email", Email), ("bundle", "b")));
        // A code that was requested but not yet confirmed does not permit a reset.
        Assert.NotEqual("", Reset("Newer5Tea"));
        Assert.Equal("", Confirm(Code()));
        // A password that breaks the rule is refused without spending the confirmed code, so the
        // next line can still succeed with it.
        Assert.NotEqual("", Reset("weak"));
        Assert.Equal("", Reset("Newer5Tea"));
        // The successful reset used the code up; another change needs a new request.
        Assert.NotEqual("", Reset("Newest6Tea"));
        Assert.Equal("", Login("email", Email, "Newer5Tea").Error);
        Assert.NotEqual("", Login("email", Email, Password).Error);

        // A confirmed code that has expired allows nothing.
        Assert.Equal("", Error("ForgetPassword.jsp", ("email", Email), ("bundle", "b")));
        Assert.Equal("", Confirm(Code()));
        // Eleven minutes puts the clock past the ten-minute life of the code, which was confirmed
        // in time but not used in time.
        now = now.AddMinutes(11);
        Assert.NotEqual("", Reset("Newest6Tea"));
    }

    [Fact]
    public void A_deletion_removes_the_account_its_bindings_and_its_server_profile()
    {
        Account("p-1");
        Server.Services.AccountBook.Link("google", "g-1", "p-1");
        // Gives p-1 a server profile, so that the Has check after the deletion has something to
        // lose.
        Server.Services.Profiles.With("p-1", p => { p.Gems = 50; });
        Assert.NotEqual("", Error("DeleteProfile.jsp", ("guid", "nobody"), ("bundle", "b")));
        Assert.Equal("", Error("DeleteProfile.jsp", ("guid", "p-1"), ("bundle", "b")));

        Assert.False(Server.Services.Profiles.Has("p-1") || Server.Services.AccountBook.HasAccount(Email));
        Assert.NotEqual("", Login("email", Email, Password).Error);
        // The binding is gone, so the platform sign-in still works but lands on some player other
        // than p-1.
        Assert.NotEqual("p-1", Login("google", "g-1").Profile!.PlayerId);
        Assert.Equal("", SignUp("p-1")); // the address is free again
    }

    [Fact]
    public void A_player_record_holds_only_the_public_members_and_an_unknown_id_is_404()
    {
        Account("p-1");
        // This local hides the clock field on purpose of the real time: lastOnline is compared
        // with the system clock below, not with the account book's fixed one.
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // One game won and one lost, SoloFloor apart, give the 2 played and 1 won expected below.
        // The snapshot does show the player's own address, unlike the public record.
        Assert.Equal(Email, Upload("p-1", [
            new GameEndAction { ClientDate = now, Name = "Solo", won = true },
            new GameEndAction { ClientDate = now + (long)Kinfold.Server.GameCredits.SoloFloor.TotalMilliseconds, Name = "Solo", won = false },
            new SetNameAction { ClientDate = 3, NewName = "Omar" },
        ]).PlayerEmailId);
        long before = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        // The level the friends list and the chat read from the relay's card.
        Server.Relay.SetLevel("p-1", 4);

        string body = Post("GetPlayerInfo.jsp", ("guid", "p-1"), ("bundle", "b"), ("version", "1"));
        Assert.DoesNotContain(Email, body);
        // Looks for the bare word in any casing, so a member such as an empty e-mail field would
        // be caught even without an address in it.
        Assert.DoesNotContain("mail", body, StringComparison.OrdinalIgnoreCase);
        var card = Json.Deserialize<ChatUserInfo>(body)!;
        Assert.Equal(("p-1", "Omar", 4, false, 2, 1, 20), (card.guid, card.name, card.level, card.status, card.gamePlayed, card.gameWon, card.gems));
        // The upload happened just before this moment, so the time may lie up to a minute earlier
        // but not later.
        Assert.InRange(card.lastOnline, before - 60_000, before);
        Assert.NotNull(card.products);

        // Sent without Post, which would fail the test on a request that did not succeed.
        using var unknown = Run(RequestManager.Post(ConfigFile.SERVER_URL + "GetPlayerInfo.jsp", Form(("guid", "nobody"), ("bundle", "b"), ("version", "1"))));
        Assert.Equal(404, unknown.ResponseCode);
    }

    // The player a form without one of its own is posted for: the one that asked last.
    private string asker = "p-1";

    // Posted in the name of the player it names (or the one that asked last), with that player's session first.
    private WebForm Form(params (string name, string value)[] fields)
    {
        var form = new WebForm();
        foreach (var (n, v) in fields) form.AddField(n, v);
        // A guid wins over a user field, and a form with neither keeps the last player. After
        // SignUp("p-1"), the confirmation, which names just an e-mail, thus goes out with p-1's
        // token.
        if ((form.FieldValue("guid") ?? form.FieldValue("user")) is { } named) asker = named;
        form.AddField("token", TokenOf(asker));
        return form;
    }

    [Fact]
    public async Task Codes_and_passwords_reach_the_console_only_in_the_mail_line()
    {
        // Starts a second server whose console lines are collected. The list is locked on both
        // sides because the server may write from another thread while the test copies it.
        var lines = new List<string>();
        var server = await KinfoldServer.StartAsync(0, l => { lock (lines) lines.Add(l); });
        // The helpers read Server, so it is swapped for the new one and put back in the finally
        // block, before the new one is disposed.
        var stand = Server;
        Server = server;
        try
        {
            ConfigFile.UseServer(server.BaseUrl);
            Assert.Equal("", SignUp());
            string code = server.Services.AccountBook.LastCodeFor(Email)!;
            Assert.Equal("", Confirm(code));
            Assert.Equal("", Login("email", Email, Password).Error);
            string[] all;
            lock (lines) all = lines.ToArray();
            // Together with the next check this shows that the single line holding the code is
            // also the one naming the address.
            Assert.Single(all, l => l.Contains(code));
            Assert.Contains(all, l => l.Contains(Email) && l.Contains(code));
            Assert.DoesNotContain(all, l => l.Contains(Password));
            // The code must not stand in a request's target either, where request logs would show
            // it.
            Assert.All(server.Controls.Requests, r => Assert.DoesNotContain(code, r.RawTarget));
        }
        finally
        {
            Server = stand;
            await server.DisposeAsync();
        }
    }
}
