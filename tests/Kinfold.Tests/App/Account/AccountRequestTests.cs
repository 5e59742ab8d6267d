/*
 * Drives the account operations of Profile against the test's own server and checks both the form
 * fields that arrive there and what the device shows, stores and reports. A test calls Game()
 * first, which starts the game and hooks up the answer lists and sign-in counter of AccountTest,
 * then starts an operation and steps the host until a request or an answer is seen. Server replies
 * are shaped through Server.Controls (faults, fixed pages) or Server.Services (accounts,
 * profiles), and that has to happen before the request they concern. The extra Host.Step calls
 * after an answer give a surplus request or box time to appear before anything is counted.
 */
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App.Account;

public class AccountRequestTests : AccountTest
{
    /// <summary>
    /// In a row, "name=value" checks the field's name, place and value, while a bare name checks
    /// only name and place. The &lt;device&gt;, &lt;player&gt; and &lt;platform&gt; marks stand for
    /// ids known only at run time, which an attribute cannot hold.
    /// </summary>
    [Theory]
    [InlineData("Login.jsp email", "password=" + Password, "id=" + Email, "using=email", "bundle", "version=1")]
    [InlineData("Login.jsp device", "id=<device>", "using=device", "bundle", "version=1")]
    [InlineData("LinkSocialUser.jsp", "guid=<player>", "id=<platform>", "using=google", "bundle")]
    [InlineData("verify_id.jsp", "token=tok-1", "userID=<platform>")]
    [InlineData("SignUp.jsp", "guid=<player>", "email=" + Email, "password=" + Password, "bundle")]
    [InlineData("ForgetPassword.jsp", "email=" + Email, "bundle")]
    [InlineData("ResetPassword.jsp", "email=" + Email, "password=" + Password, "bundle")]
    [InlineData("DeleteProfile.jsp", "guid=<player>", "bundle")]
    [InlineData("CheckUserVerify.jsp", "email=" + Email, "bundle")]
    [InlineData("ConfirmPinCode.jsp", "email=" + Email, "pinCode=123456", "bundle")]
    [InlineData("GetPlayerInfo.jsp", "guid=other-7", "bundle", "version=1")]
    public void Each_page_gets_its_fields_in_order(string what, params string[] expected)
    {
        var profile = Game();
        // The word after the space only tells the two login rows apart: "Login.jsp email" gives
        // the page "Login.jsp".
        string page = what.Split(' ')[0];
        // Read before the operation, because a sign-in or a verification may change Profile.Id.
        string player = Profile.Id;
        switch (what)
        {
            case "Login.jsp email": profile.LoginWithEmail(Email, Password); break;
            case "Login.jsp device": profile.LoginAsGuest(); break;
            case "LinkSocialUser.jsp": profile.LinkWithGoogleOrGameCenter(); break;
            case "verify_id.jsp":
                profile.StartVerifyId();
                Host.Step(3);
                Assert.Equal(0, Sent(page)); // waits for the token
                profile.onGameCenterAuthDone("tok-1");
                break;
            case "SignUp.jsp": profile.SignUpWithEmail(Email, Password); break;
            case "ForgetPassword.jsp": profile.ForgotPassword(Email); break;
            case "ResetPassword.jsp": profile.ResetPassword(Email, Password); break;
            case "DeleteProfile.jsp": profile.DeleteAccount(); break;
            // The last three requests are run directly, and their replies are not needed here, so
            // each is disposed at once.
            case "CheckUserVerify.jsp": Run(Profile.CheckUserVerifyRequest(Email)).Dispose(); break;
            case "ConfirmPinCode.jsp": Run(Profile.ConfirmPinCodeRequest(Email, "123456")).Dispose(); break;
            case "GetPlayerInfo.jsp": Run(Profile.GetPlayerInfoRequest("other-7")).Dispose(); break;
        }
        // The request may leave some steps after the call; without this wait the [0] below could
        // index an empty list.
        Assert.True(StepUntil(() => Sent(page) > 0));
        IReadOnlyList<KeyValuePair<string, string>> fields = Server.Controls.RequestsFor(page)[0].Fields;
        string bundle = DeviceInfo.PackageIdentifier;
        var want = expected.Select(e => e
            .Replace("<device>", Profile.deviceUniqueIdentifier)
            .Replace("<player>", player)
            .Replace("<platform>", GamesService.LocalUserId)).ToArray();
        // The device's session goes last on a page that acts for its player ("session" on the verification page); the
        // code pages and another player's card carry none.
        string session = page == "verify_id.jsp" ? "session" : "token";
        if (expected.Contains("guid=<player>")) Assert.Equal(session, fields[^1].Key);
        if (page is "CheckUserVerify.jsp" or "ConfirmPinCode.jsp" or "ForgetPassword.jsp" or "ResetPassword.jsp" or "GetPlayerInfo.jsp")
            Assert.DoesNotContain(fields, f => f.Key == session);
        // The session's value is not in the rows, so a trailing session field is dropped before
        // names are compared. For verify_id.jsp the fields token, userID, session become token,
        // userID; its "token" stays, being the platform's token there. A row that ends with the
        // session field itself keeps it.
        if (fields[^1].Key == session && !expected[^1].StartsWith(session + "=", StringComparison.Ordinal)) fields = fields.SkipLast(1).ToList();
        // Compared as sequences, so a missing, extra or swapped field fails.
        Assert.Equal(want.Select(w => w.Split('=')[0]), fields.Select(f => f.Key));
        // The limit of 2 splits only at the first "=", so a value may contain that sign.
        foreach (var w in want.Where(w => w.Contains('=')))
            Assert.Equal(w.Split('=', 2)[1], fields.First(f => f.Key == w.Split('=')[0]).Value);
        Assert.All(fields.Where(f => f.Key == "bundle"), f => Assert.Equal(bundle, f.Value));
    }

    /// <summary>
    /// An empty fault lets the server answer by itself, and an empty expected text means success.
    /// The text in brackets on the "500" row is never compared.
    /// </summary>
    [Theory]
    [InlineData("signup", "", "")]
    [InlineData("signup", "error", "An account with this email already exists")]
    [InlineData("signup", "500", "(the transport's text)")]
    [InlineData("signup", "unreadable", "Oops! Something went wrong! Please try later")]
    [InlineData("forgot", "", "")]
    [InlineData("forgot", "error", "No account with this email")]
    [InlineData("reset", "error", "Confirm the code sent to your email first")]
    public void Sign_up_and_password_requests_show_the_error_and_report_it(string operation, string fault, string expected)
    {
        var profile = Game();
        // The same account serves opposite ends: a forgotten password needs one to succeed, a
        // sign-up needs one to be refused. The reset row needs no set-up, since no code was
        // confirmed.
        if (operation == "forgot" && fault == "") VerifiedAccount("someone");
        if (operation == "signup" && fault == "error") VerifiedAccount("someone");
        string page = operation switch { "signup" => "SignUp.jsp", "forgot" => "ForgetPassword.jsp", _ => "ResetPassword.jsp" };
        if (fault == "500") Server.Controls.SetFault(page, Fault.ServerError);
        if (fault == "unreadable") Server.Controls.SetFault(page, Fault.UnreadableBody);
        var answers = operation switch { "signup" => SignUpAnswers, "forgot" => ForgotAnswers, _ => ResetAnswers };

        switch (operation)
        {
            case "signup": profile.SignUpWithEmail(Email, Password); break;
            case "forgot": profile.ForgotPassword(Email); break;
            default: profile.ResetPassword(Email, "Newpass123"); break;
        }
        // Checked before any step of the host, so the overlay has to be up by the time the call
        // returns.
        Assert.True(OverlayShown);
        Assert.True(StepUntil(() => answers.Count > 0));
        Host.Step(3);
        Assert.False(OverlayShown);
        string answer = Assert.Single(answers);
        // The wording of a transport error is not fixed here; it only has to be something the
        // player can read.
        if (fault == "500") Assert.NotEqual("", answer);
        else Assert.Equal(expected, answer);
        // Success shows no box; a failure shows exactly one, with the same text the callback
        // received.
        Assert.Equal(answer == "" ? [] : [answer], Boxes);
        // None of them signs in or stores anything.
        Assert.Equal(0, SignIns);
        Assert.Equal(("", ""), (Profile.EmailId, Profile.Password));
        Assert.False(Profile.IsLoggedIn);
    }

    [Fact]
    public void A_player_card_for_an_id_with_a_lone_surrogate_asks_for_nobody()
    {
        Game();
        // Sent as it is, "p\uD800" would arrive as "p\uFFFD": another player's record.
        Server.Services.Profiles.With("p\uFFFD", p => p.PlayerName = "Someone else");
        Run(Profile.GetPlayerInfoRequest("p\uD800")).Dispose();
        // The request still goes out, but with an empty guid instead of a changed one that could
        // match a stored player.
        Assert.Equal("", Assert.Single(Server.Controls.RequestsFor("GetPlayerInfo.jsp")).Field("guid"));
        Assert.Contains(LogLines(LogLevel.Error), l => l.StartsWith("Player info asked for an unusable id"));
    }

    [Theory]
    [InlineData("signup", "SignUp.jsp")]
    [InlineData("forgot", "ForgetPassword.jsp")]
    [InlineData("reset", "ResetPassword.jsp")]
    public void Sign_up_and_password_requests_never_log_the_address(string operation, string page)
    {
        var profile = Game();
        // Drops the lines logged during start, so the checks below see only this operation.
        Log.ClearRecent();
        switch (operation)
        {
            case "signup": profile.SignUpWithEmail(Email, Password); break;
            case "forgot": profile.ForgotPassword(Email); break;
            default: profile.ResetPassword(Email, Password); break;
        }
        Assert.True(StepUntil(() => Sent(page) > 0));
        Host.Step(3);
        // The masked address must be present; otherwise the next check would also pass if nothing
        // were logged.
        Assert.Contains(Log.Recent(), e => e.Message.StartsWith("Trying to ") && e.Message.Contains("***@***"));
        // "ann@" also catches an address of which only the domain was masked.
        Assert.DoesNotContain(Log.Recent(), e => e.Message.Contains(Email) || e.Message.Contains("ann@"));
    }

    [Theory]
    [InlineData("accepted")]
    [InlineData("refused")]
    [InlineData("500")]
    public void A_deletion_signs_out_at_once_and_wipes_the_device_only_when_accepted(string answer)
    {
        var profile = Game();
        // The catalogue asked for at start must have its answer first: once the account is gone,
        // its refusal would be a box of its own.
        Assert.True(StepUntil(() => ProductsLoader.isProductsListReady));
        string player = Profile.Id;
        // Gives the wiped device a known new id in place of a generated one.
        Profile.NewPlayerId = () => "after-wipe";
        // Makes the player's profile on the server, so that its removal can be seen at the end.
        Server.Services.Profiles.With(player, _ => { });
        if (answer == "refused") Server.Controls.SetPage("DeleteProfile.jsp", "{\"Message\":\"\",\"Error\":\"Not now\"}");
        // The delay keeps the reply away while the checks made right after the call run; the "500"
        // row sets the error in its place.
        Server.Controls.SetFault("DeleteProfile.jsp", answer == "500" ? Fault.ServerError : Fault.Delay);
        Server.Controls.Delay = TimeSpan.FromMilliseconds(300);
        Profile.IsLoggedIn = true;
        Profile.EmailId = Email;
        Profile.Password = Password;
        Profile.SetInt("gems", 5, true);
        // Writes the profile file whose presence or absence is checked below.
        Profile.Save();
        var chat = SocialController.Instance!;
        chat.Friends["f1"] = new ChatUserInfo { guid = "f1" };
        chat.FriendRequests.Add(new ChatFriendInviteMsg { src = "f2", dst = player });
        int notified = 0;
        SocialController.OnNotification = () => notified++;

        profile.DeleteAccount();

        // At once: the overlay, and signed out before any reply.
        Assert.True(OverlayShown);
        Assert.Equal(1, SignIns);
        Assert.False(Profile.IsLoggedIn);
        Assert.Equal(("", ""), (Profile.EmailId, Profile.Password));
        Assert.True(StepUntil(() => Sent("DeleteProfile.jsp") == 1));
        // The server has the request, yet file and friends are still there: the wipe waits for the
        // reply, unlike the sign-out.
        Assert.True(File.Exists(Profile.ProfilePath(player)));
        Assert.Single(chat.Friends);

        // A second deletion while the first waits sends nothing.
        profile.DeleteAccount();
        Assert.True(StepUntil(() => !OverlayShown));
        Host.Step(5);
        Assert.Equal(1, Sent("DeleteProfile.jsp"));

        bool accepted = answer == "accepted";
        // Each check compares with accepted, so one line covers both outcomes: wiped when true,
        // untouched when false.
        Assert.Equal(accepted, !File.Exists(Profile.ProfilePath(player)));
        Assert.Equal(accepted, Profile.Id != player);
        Assert.Equal(accepted ? 0 : 1, chat.Friends.Count);
        Assert.Equal(accepted ? 0 : 1, chat.FriendRequests.Count);
        Assert.Equal(accepted ? 1 : 0, notified);
        // HasKey is asked first so that a missing key reads as null and not as some number: null
        // after a wipe, 5 otherwise.
        Assert.Equal(accepted ? (int?)null : 5, Profile.HasKey("gems") ? Profile.GetInt("gems") : null);
        // Tests only the accepted row; with accepted false the condition is false whatever the
        // server holds.
        Assert.False(Server.Services.Profiles.Has(player) && accepted);
        // A single box also shows that the second DeleteAccount call brought up none of its own.
        string box = Assert.Single(Boxes);
        if (accepted) Assert.Equal("Account deleted successfully", box);
        else if (answer == "refused") Assert.Equal("Not now", box);
        else Assert.NotEqual("", box);
    }

    /// <summary>
    /// An empty googleIdStart means the platform id must be given up. A server error is no proof
    /// that another player holds it, so that row keeps the id.
    /// </summary>
    [Theory]
    [InlineData("success", "", "local-")]
    [InlineData("already linked", "", "")]
    [InlineData("HTTP 500", "500", "local-")]
    public void A_link_reports_the_reply_and_gives_up_an_id_held_by_another_player(string expected, string fault, string googleIdStart)
    {
        var profile = Game();
        var answers = new List<string>();
        Profile.LinkAccountCallBack += answers.Add;
        // Binds this device's platform id, "local-" and the first 12 characters of the device
        // identifier, to another player before the link is tried.
        if (expected == "already linked") Server.Services.AccountBook.Link("google", "local-" + DeviceInfo.UniqueIdentifier[..12], "another");
        if (fault == "500") Server.Controls.SetFault("LinkSocialUser.jsp", Fault.ServerError);

        profile.LinkWithGoogleOrGameCenter();
        Assert.True(StepUntil(() => answers.Count > 0));
        string answer = Assert.Single(answers);
        if (fault == "") Assert.Equal(expected, answer);
        else Assert.NotEqual("", answer);
        Assert.StartsWith(googleIdStart, Profile.GoogleId);
        // Every string starts with "", so the check above proves nothing for the linked row and
        // emptiness is tested here.
        if (googleIdStart == "") Assert.Equal("", Profile.GoogleId);
        Assert.Empty(Boxes);
        Assert.Equal(0, SignIns);

        // Already authenticated: linking again does nothing.
        profile.LinkWithGoogleOrGameCenter();
        Host.Step(10);
        Assert.Equal(1, Sent("LinkSocialUser.jsp"));
    }

    [Fact]
    public void A_platform_sign_in_sends_the_platform_id_and_an_authenticated_user_only_records_it()
    {
        var profile = Game();
        profile.LoginUsingGoogleOrGameCenter();
        Assert.True(StepUntil(() => SignIns > 0));
        Assert.Equal("google", Server.Controls.RequestsFor("Login.jsp")[0].Field("using"));
        Assert.Equal(GamesService.LocalUserId, Server.Controls.RequestsFor("Login.jsp")[0].Field("id"));
        Assert.True(Profile.IsLoggedIn);
        // The device must take over the player id that the server's book bound to the platform id.
        Assert.Equal(Server.Services.AccountBook.BoundPlayer("google", GamesService.LocalUserId), Profile.Id);
        Assert.Empty(Boxes);

        // Cleared so that the second call has a visible effect: the id is filled in again while
        // the count of logins stays at 1.
        Profile.GoogleId = "";
        profile.LoginUsingGoogleOrGameCenter();
        Host.Step(10);
        Assert.Equal(GamesService.LocalUserId, Profile.GoogleId);
        Assert.Equal(1, Sent("Login.jsp"));
    }

    /// <summary>
    /// An empty newId means the player keeps the id from the start. "../v" comes without an error
    /// but is not usable as an id.
    /// </summary>
    [Theory]
    [InlineData("{\"userID\":\"server-v\",\"error\":\"\"}", "server-v")]
    [InlineData("{\"userID\":\"\",\"error\":\"\"}", "")]
    [InlineData("{\"userID\":\"server-v\",\"error\":\"bad token\"}", "")]
    [InlineData("{\"userID\":\"../v\",\"error\":\"\"}", "")]
    [InlineData("not json", "")]
    public void A_verification_changes_the_player_id_only_to_a_verified_usable_id(string reply, string newId)
    {
        var profile = Game();
        string start = Profile.Id;
        Server.Controls.SetPage("verify_id.jsp", reply);
        // Here the token comes before StartVerifyId, the reverse of the order in the field test;
        // both orders have to work.
        profile.onGameCenterAuthDone("tok-secret");
        profile.StartVerifyId();
        // An unchanged id proves something only after the reply was handled, which this log line
        // marks.
        Assert.True(StepUntil(() => WholeLog.Any(l => l.StartsWith("Verify id: "))));
        Host.Step(5);
        Assert.Equal(newId == "" ? start : newId, Profile.Id);
        Assert.DoesNotContain(WholeLog, l => l.Contains("tok-secret"));
    }

    [Fact]
    public void A_verification_is_asked_again_every_five_seconds_until_answered()
    {
        var profile = Game();
        Server.Controls.SetFault("verify_id.jsp", Fault.ServerError);
        profile.onGameCenterAuthDone("tok");
        profile.StartVerifyId();
        // Waits for two failed attempts; the raised limit of 20 leaves room for the pauses between
        // them.
        Assert.True(StepUntil(() => WholeLog.Count(l => l.StartsWith("VerifyId ")) == 2, 20));
        Assert.Equal(2, Sent("verify_id.jsp"));
        Server.Controls.ClearFaults();
        // This reply has no "error" field at all, and it still counts as verified.
        Server.Controls.SetPage("verify_id.jsp", "{\"userID\":\"server-v\"}");
        Assert.True(StepUntil(() => Profile.Id == "server-v", 20));
        // Two failed requests and the answered one make three.
        Assert.Equal(3, Sent("verify_id.jsp"));
    }
}
