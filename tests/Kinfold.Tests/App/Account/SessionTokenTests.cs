/*
 * Runs the game client against a test server and checks the life of a session token: which replies
 * store it, which requests carry it, and what makes it disappear. Tests set canned answers for
 * chosen pages, start the game with Game, trigger an action and then step frames with StepUntil
 * until the requests have been counted. Upload counts are taken before an action, since the game
 * sends uploads of its own at start. AssertNoSecretLeft searches files and log for leaks, and two
 * tests use a raw TCP listener to read exactly what goes over the wire.
 */
using System.Net;
using System.Net.Sockets;
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App.Account;

/// <summary>
/// The session token: kept per player in the credential store, presented on every page and the chat
/// upgrade, forgotten on sign-out and deletion. The server's pages that are set up here hand out
/// tokens it minted, as a sign-in would.
/// </summary>
public class SessionTokenTests : AccountTest
{
    // Tokens of device-1 ("TOKEN", "OTHER" in a reply) and of the account server-ann.
    private string Token = "", Other = "", AnnToken = "";
    // A token no server ever gave.
    private const string Stale = "St4le_t0kEn_AAAAAAAAAA";

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // The device's key has claimed its id before the tokens below make it a claimed one.
        using (var http = new HttpClient())
        using (var form = new FormUrlEncodedContent([new("bundle", "b"), new("guid", "device-1"), new("key", Profile.DeviceKeyFor("device-1")!)]))
            Assert.Equal(HttpStatusCode.OK, (await http.PostAsync(Server.BaseUrl + DeviceSession.Page, form)).StatusCode);
        // Two different tokens of one player let a test tell a token that was replaced from one
        // that stayed.
        Token = Server.Services.Tokens.Mint("device-1");
        Other = Server.Services.Tokens.Mint("device-1");
        AnnToken = Server.Services.Tokens.Mint("server-ann");
    }

    /// <summary>
    /// Fills in the upper-case placeholders of a canned reply. The match is case-sensitive, so the
    /// member name "token" is left alone. ANN goes first, so it is not searched for inside tokens
    /// already inserted.
    /// </summary>
    private string Reply(string json) => json.Replace("ANN", AnnToken).Replace("TOKEN", Token).Replace("OTHER", Other);

    private string Owners(string owner) => owner == "server-ann" ? AnnToken : Token;

    private void Finish(string page, int count = 1) => Assert.True(StepUntil(() => Sent(page) >= count), page + " not sent");

    /// <summary>
    /// Waits for any running upload before counting; otherwise that one could be taken for the
    /// upload asked for here. The wait ends once a new request was seen and the client has finished
    /// with its reply.
    /// </summary>
    private void UploadAndWait()
    {
        Assert.True(StepUntil(() => !Profile.isUploading), "an earlier upload did not end");
        int before = Sent(Profile.UploadPage);
        Profile.Upload();
        Assert.True(StepUntil(() => Sent(Profile.UploadPage) > before && !Profile.isUploading), "upload did not end");
    }

    /// <summary>
    /// Makes the page hand out a token through the client's normal path for it, and returns when
    /// the reply has been handled. Login.jsp also changes the player, to server-ann.
    /// </summary>
    private void Issue(string page, Profile profile)
    {
        switch (page)
        {
            case "Login.jsp":
                Server.Controls.SetPage(page, Reply("{\"Profile\":{\"PlayerId\":\"server-ann\"},\"GameEvents\":[],\"Error\":\"\",\"token\":\"ANN\"}"));
                profile.LoginWithEmail(Email, Password);
                Assert.True(StepUntil(() => !Profile.LoginInProgress && Sent(page) == 1));
                break;
            case "SignUp.jsp":
            case "ResetPassword.jsp":
                Server.Controls.SetPage(page, Reply("{\"Error\":\"\",\"token\":\"TOKEN\"}"));
                if (page == "SignUp.jsp") profile.SignUpWithEmail(Email, Password);
                else profile.ResetPassword(Email, Password);
                // Only one of the two lists can grow in a given run, so their sum reaching 1 means
                // that the request just made was answered.
                Assert.True(StepUntil(() => SignUpAnswers.Count + ResetAnswers.Count == 1));
                break;
            case "UploadGameData.jsp":
                Server.Controls.SetPage(page, Reply("{\"Profile\":{\"PlayerId\":\"device-1\"},\"GameEvents\":[],\"Error\":\"\",\"token\":\"TOKEN\"}"));
                UploadAndWait();
                // Takes the canned answer away, so the upload that follows is not handed the token
                // a second time by it.
                Server.Controls.RemovePage(page);
                break;
        }
    }

    /// <summary>Every file under the test's folder but the credential store, and every log line, free of the secrets.</summary>
    private void AssertNoSecretLeft(params string[] secrets)
    {
        // Saving first puts what the profile holds in memory on disk, where the search below can
        // see it.
        Profile.Save();
        var credentials = Path.GetFullPath(CredentialStore.FilePath);
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            if (Path.GetFullPath(file) == credentials) continue;
            // Latin-1 turns each byte into one character and cannot fail, so binary files can be
            // searched for these secrets as well as text files.
            var text = System.Text.Encoding.Latin1.GetString(File.ReadAllBytes(file));
            foreach (var secret in secrets) Assert.False(text.Contains(secret, StringComparison.Ordinal), secret + " in " + file);
        }
        foreach (var line in WholeLog)
            foreach (var secret in secrets) Assert.DoesNotContain(secret, line, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("Login.jsp", "server-ann")]
    [InlineData("SignUp.jsp", "device-1")]
    [InlineData("UploadGameData.jsp", "device-1")]
    public void A_token_a_reply_issues_is_kept_for_its_player_and_goes_last_on_the_next_pages(string page, string owner)
    {
        var profile = Game();
        // This answer has no token, so the first upload shows the token held before the page under
        // test issues one.
        Server.Controls.SetPage(Profile.UploadPage, "{\"Error\":\"\"}");
        UploadAndWait();
        // The first upload goes with the token the device's key got.
        Assert.True(Server.Services.Tokens.Holds("device-1", Server.Controls.RequestsFor(Profile.UploadPage)[0].Field("token")));

        Issue(page, profile);
        Assert.Equal(owner, Profile.Id);
        Assert.Equal(Owners(owner), Profile.SessionTokenFor(owner));
        // Checks the store itself besides the profile, since a token held just in memory would be
        // lost at the next start.
        Assert.Equal(Owners(owner), CredentialStore.Get(Profile.SessionTokenKey(owner)));

        UploadAndWait();
        var fields = Server.Controls.RequestsFor(Profile.UploadPage).Last().Fields;
        // Checks the position as well as the value: the token is the last field of the form.
        Assert.Equal(("token", Owners(owner)), (fields[^1].Key, fields[^1].Value));
        // Looking up a player sends no token although one is held now; the exact field list would
        // show an extra one.
        using (var info = Run(Profile.GetPlayerInfoRequest("p-9")))
            Assert.Equal("guid,bundle,version", string.Join(",", FieldsOf(Profile.PlayerInfoPage)));
        // Nor the device's key, which only the credential store keeps.
        AssertNoSecretLeft(Owners(owner), Password, CredentialStore.Get(Profile.DeviceKeyKey("device-1"))!);
    }

    [Fact]
    public void Without_a_token_a_page_that_needs_none_carries_none_and_the_verification_page_gets_it_as_session()
    {
        // Only requests made here, once the state is set, are looked at: the game's own start-up pages may still be on their way.
        Game();
        Assert.True(StepUntil(() => !Profile.isUploading), "the start-up upload did not end");
        // Forgetting comes after the start-up upload, which might otherwise bring a new token in.
        Profile.ForgetSessionToken(Profile.Id);
        var bare = new WebForm();
        bare.AddField("bundle", "b");
        using (Run(RequestManager.Post(ConfigFile.SERVER_URL + "Nothing.jsp", bare))) { }
        Assert.Null(Server.Controls.RequestsFor("Nothing.jsp").Single().Field("token"));

        Profile.KeepSessionToken(Profile.Id, Token, fromKey: true);
        var form = new WebForm();
        // The form has a "token" field of its own, the platform's proof. The session token must
        // not overwrite or double it, so it goes under the name "session".
        form.AddField("token", "platform-proof");
        form.AddField("userID", "g-1");
        using (Run(RequestManager.Post(ConfigFile.SERVER_URL + Profile.VerifyIdPage, form))) { }
        var verify = Server.Controls.RequestsFor(Profile.VerifyIdPage).Single();
        Assert.Equal("token,userID,session", string.Join(",", verify.Fields.Select(f => f.Key)));
        Assert.Equal("platform-proof", verify.Field("token"));
        Assert.Equal(Token, verify.Field("session"));
    }

    /// <summary>
    /// The second argument is a placeholder too, translated by Reply: TOKEN means the held token
    /// survived, OTHER that the reply's token took its place.
    /// </summary>
    [Theory]
    [InlineData("{\"Error\":\"\"}", "TOKEN")]                         // no member: the held token stays
    [InlineData("{\"Error\":\"\",\"token\":\"OTHER\"}", "OTHER")]      // a new one replaces it
    [InlineData("{\"Error\":\"\",\"token\":\"a b;c\"}", "TOKEN")]      // not base64url: refused
    [InlineData("{\"Error\":\"\",\"token\":\"\"}", "TOKEN")]
    [InlineData("{\"Error\":\"Email already exists\",\"token\":\"OTHER\"}", "TOKEN")] // a refusal issues nothing
    public void A_reply_replaces_the_token_only_with_a_usable_one(string reply, string held)
    {
        var profile = Game();
        Profile.KeepSessionToken(Profile.Id, Token);
        Server.Controls.SetPage(Profile.SignUpPage, Reply(reply));
        profile.SignUpWithEmail(Email, Password);
        Assert.True(StepUntil(() => SignUpAnswers.Count == 1));
        // SessionToken reads the current player's token, and the sign-up did not change who that
        // is.
        Assert.Equal(Reply(held), Profile.SessionToken);
    }

    [Fact]
    public void Sign_out_goes_up_with_the_token_then_forgets_it_and_the_key_and_play_goes_on_with_the_journal_kept_for_the_next_sign_in()
    {
        var profile = Game();
        Profile.KeepSessionToken(Profile.Id, Token);
        Server.Controls.SetPage(Profile.UploadPage, "{\"Error\":\"\"}");
        Assert.True(StepUntil(() => !Profile.isUploading), "an earlier upload did not end");
        // Counted before SignOut, because signing out starts an upload itself and that request is
        // the one to examine.
        int before = Sent(Profile.UploadPage);
        profile.SignOut();
        Assert.True(StepUntil(() => Sent(Profile.UploadPage) > before && !Profile.isUploading), "sign-out not uploaded");
        Assert.Equal(Token, Server.Controls.RequestsFor(Profile.UploadPage).Last().Field("token"));
        // The token has to outlive the last upload, which still needs it, so its disappearance is
        // awaited separately after that.
        Assert.True(StepUntil(() => Profile.SessionToken == null));
        Assert.Null(CredentialStore.Get(Profile.SessionTokenKey("device-1")));
        Assert.Null(CredentialStore.Get(Profile.DeviceKeyKey("device-1")));

        // Playing on: records made and uploads asked for, none sent, no box, nothing lost.
        int sessions = Sent(DeviceSession.Page), uploads = Sent(Profile.UploadPage);
        // Each round adds a record, asks for an upload and runs ten frames, giving a wrongly
        // started request time to appear. The last record is named Ann2 and is looked for later.
        for (int i = 0; i < 3; i++)
        {
            Profile.Add(new SetNameAction { ClientDate = 5000 + i, NewName = "Ann" + i });
            Profile.Upload();
            Host.Step(10);
        }
        Assert.Equal(uploads, Sent(Profile.UploadPage));
        // With the device's key gone as well, there is nothing to ask a new token with, so the
        // session page stays untouched.
        Assert.Equal(sessions, Sent(DeviceSession.Page));
        Assert.Empty(Boxes);
        Assert.Empty(TwoButtonBoxes);
        Assert.Equal("device-1", Profile.Id);

        // The next sign-in sends what waited.
        Profile.KeepSessionToken("device-1", Other);
        // No Upload call is made here: keeping a token is enough to send the waiting journal.
        Assert.True(StepUntil(() => Sent(Profile.UploadPage) > uploads && !Profile.isUploading), "the kept journal did not go");
        var sent = Server.Controls.RequestsFor(Profile.UploadPage)[uploads..];
        Assert.Equal(Other, sent[0].Field("token"));
        // Single demands exactly one "actions" file among the new uploads, so the journal went
        // once. Ann2 was the last record made while signed out, so its presence shows that
        // recording went on to the end.
        Assert.Contains("Ann2", System.Text.Encoding.UTF8.GetString(sent.SelectMany(r => r.Files).Single(f => f.Field == "actions").Data));
        AssertNoSecretLeft(Token, Other);
    }

    [Fact]
    public async Task A_token_the_key_asked_for_before_a_sign_out_is_not_kept_after_it()
    {
        Game();
        // Whatever the start asked for is in; the ask below goes to the server afresh.
        var key = Profile.DeviceKeyFor("device-1");
        var first = DeviceSession.Fresh("device-1", key, null, null, CancellationToken.None);
        // The task finishes only while frames are stepped, so it is awaited after StepUntil has
        // seen it complete.
        Assert.True(StepUntil(() => first.IsCompleted), "the start's ask did not end");
        Assert.NotNull(await first);
        // Clears what the first ask left behind, so the next Fresh makes a request of its own
        // rather than reusing that result.
        DeviceSession.Forget("device-1");
        // Two gates fix the order of events: "arrived" tells the test that the request is at the
        // server, "answer" holds the reply back until the sign-out is done.
        using var arrived = new ManualResetEventSlim();
        using var answer = new ManualResetEventSlim();
        Server.Controls.SetPage(DeviceSession.Page, _ =>
        {
            arrived.Set();
            // The wait is bounded, so a test that fails before opening the gate does not hold the
            // server's handler for good.
            answer.Wait(TimeSpan.FromMinutes(1));
            return PageReply.Json(Reply("{\"Error\":\"\",\"token\":\"OTHER\"}"));
        });
        var asked = DeviceSession.Fresh("device-1", key, null, null, CancellationToken.None);
        Assert.True(arrived.Wait(TimeSpan.FromMinutes(1)), "the key's request did not reach the server");
        // The sign-out falls between the request and its reply, the very gap in which a late token
        // could slip back in.
        Profile.SignedOutHere("device-1");
        answer.Set();
        Assert.True(StepUntil(() => asked.IsCompleted), "the key's request did not end");
        Host.Step(10);
        // The reply did bring a usable token, yet the ask yields null and nothing is stored.
        Assert.Null(await asked);
        Assert.Null(Profile.SessionTokenFor("device-1"));
        // Without a key, and with no token held, there is nothing to get a token with, so the
        // result is null.
        Assert.Null(await DeviceSession.Fresh("device-1", null, null, null, CancellationToken.None));
    }

    [Fact]
    public void Deletion_sends_the_token_once_then_forgets_it()
    {
        var profile = Game();
        Profile.KeepSessionToken("device-1", Token);
        Server.Controls.SetPage(Profile.DeleteProfilePage, "{\"Error\":\"\"}");
        profile.DeleteAccount();
        Finish(Profile.DeleteProfilePage);
        // The request is seen before its reply is handled, so the forgetting needs a wait of its
        // own.
        Assert.True(StepUntil(() => Profile.SessionTokenFor("device-1") == null));
        Assert.Equal("guid,bundle,token", string.Join(",", FieldsOf(Profile.DeleteProfilePage)));
        Assert.Equal(Token, Server.Controls.RequestsFor(Profile.DeleteProfilePage)[0].Field("token"));
        AssertNoSecretLeft(Token, Password);
    }

    [Fact]
    public async Task Pages_of_another_host_never_see_the_token()
    {
        Game();
        Profile.KeepSessionToken(Profile.Id, Token);
        // Port 0 lets the system pick a free port, so this listener's address differs from the
        // game server's at least in the port.
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            var form = new WebForm();
            form.AddField("bundle", "b");
            var request = RequestManager.Post("http://127.0.0.1:" + ((IPEndPoint)listener.LocalEndpoint).Port + "/Kinfold/Page.jsp", form);
            // Sent without waiting for completion, because the listener never answers; the request
            // is aborted once its text has been read.
            request.Send();
            using var client = await listener.AcceptTcpClientAsync().WaitAsync(TimeSpan.FromSeconds(10));
            // Reading goes on to the form field, so the searched text covers the headers as well
            // as the body.
            var text = await ReadUntil(client.GetStream(), "bundle=b");
            Assert.DoesNotContain("token", text, StringComparison.OrdinalIgnoreCase);
            request.Abort();
            request.Dispose();
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// The messages of the two-button alerts now alive in the scene, so the length tells how many
    /// are shown.
    /// </summary>
    private static string[] TwoButtonBoxes => SceneManager.GetActiveScene().GetRootGameObjects()
        .Where(g => g.Name == "AlertWithTwoButton" && g.IsAlive)
        .Select(g => OrvaStandardExt.UTILES.findChildByName<Kinfold.Engine.UI.Text>(g, "msg")!.Value).ToArray();

    private static PageReply NotSignedIn(PageRequest _) => PageReply.Json("{\"Error\":\"Not signed in on this device\"}", 401);

    /// <summary>
    /// Uses the server's own constant, so the client is given the same text a real refusal of the
    /// key has.
    /// </summary>
    private static PageReply KeyRefused(PageRequest _) => PageReply.Json("{\"Error\":\"" + TokenStore.KeyRefused + "\"}", 401);

    [Fact]
    public void A_refused_key_is_told_once_keeps_its_journal_and_uploads_again_after_a_sign_in()
    {
        Game();
        Assert.True(StepUntil(() => !Profile.isUploading), "the start-up upload did not end");
        // With no token held, the upload depends on the device's key, and the session page set
        // below refuses that key. Both refusals are in place before the record is added.
        Profile.ForgetSessionToken("device-1");
        Server.Controls.SetPage(DeviceSession.Page, KeyRefused);
        Server.Controls.SetPage(Profile.UploadPage, NotSignedIn);
        Profile.Add(new SetNameAction { ClientDate = 1000, NewName = "Mira" });
        Profile.Upload();
        Assert.True(StepUntil(() => TwoButtonBoxes.Length == 1));
        Assert.Equal(["Not signed in on this device"], TwoButtonBoxes);
        Assert.True(StepUntil(() => !Profile.isUploading && Profile.AwaitsSignIn));
        // The records wait in the sending file, and that file is what a later sign-in sends.
        Assert.True(File.Exists(Profile.SendingPath("device-1")), "the refused journal is kept");

        // Play goes on: more records, more upload calls, nothing sent and no second box.
        int sent = Sent(Profile.UploadPage);
        for (int i = 0; i < 5; i++)
        {
            Profile.Add(new SetNameAction { ClientDate = 2000 + i, NewName = "Mira" + i });
            Profile.Upload();
            Host.Step(5);
        }
        // While a sign-in is awaited, Upload calls send nothing, so five rounds leave the count as
        // it was.
        Assert.Equal(sent, Sent(Profile.UploadPage));
        Assert.Single(TwoButtonBoxes);

        // A sign-in that gives this device a token sends the waiting journal at once.
        Server.Controls.SetPage(Profile.UploadPage, "{\"Error\":\"\"}");
        Server.Controls.RestorePages();
        // Set once more after RestorePages, so the upload is answered with plain success and no
        // token whatever that call puts back.
        Server.Controls.SetPage(Profile.UploadPage, "{\"Error\":\"\"}");
        Profile.KeepSessionToken("device-1", Token);
        Assert.True(StepUntil(() => Sent(Profile.UploadPage) > sent && !Profile.isUploading));
        // Takes just the requests made since the refusal, so the earlier ones without this token
        // are not judged.
        var after = Server.Controls.RequestsFor(Profile.UploadPage)[sent..];
        Assert.All(after, r => Assert.Equal(Token, r.Field("token")));
        Assert.NotEmpty(after[0].Files.Single(f => f.Field == "actions").Data);
        // The sending file is removed only after the server accepted it, which the earlier check
        // that it was kept relies on.
        Assert.False(File.Exists(Profile.SendingPath("device-1")));
        Assert.False(Profile.AwaitsSignIn);
    }

    [Fact]
    public void A_refused_token_is_answered_once_with_a_fresh_one_from_the_key_and_the_page_goes_again()
    {
        Game();
        Assert.True(StepUntil(() => !Profile.isUploading), "the start-up upload did not end");
        // Plants a token the server does not know, while the session page still works and the key
        // can get a good one.
        Profile.KeepSessionToken("device-1", Stale, fromKey: true);
        int before = Sent(Profile.UploadPage);
        UploadAndWait();
        var sent = Server.Controls.RequestsFor(Profile.UploadPage)[before..];
        // One call to Upload makes two requests: the first carries the stale token and is refused,
        // the second goes with the fresh one.
        Assert.Equal(2, sent.Length);
        Assert.Equal(Stale, sent[0].Field("token"));
        var fresh = sent[1].Field("token");
        Assert.True(Server.Services.Tokens.Holds("device-1", fresh));
        Assert.True(StepUntil(() => Profile.SessionTokenFor("device-1") == fresh));
        Assert.False(Profile.AwaitsSignIn);
        Assert.Empty(TwoButtonBoxes);

        // Refused again with the fresh one too: the page is not asked a third time, and play goes on.
        Server.Controls.SetPage(Profile.UploadPage, NotSignedIn);
        before = Sent(Profile.UploadPage);
        UploadAndWait();
        // The server now refuses every try, so 2 is the first request plus its one repeat; an
        // endless retry would show as a higher count.
        Assert.Equal(2, Sent(Profile.UploadPage) - before);
        Assert.Empty(TwoButtonBoxes);
        // The key itself still gets tokens, so the client does not stop to wait for a sign-in as
        // it does when the key is refused.
        Assert.False(Profile.AwaitsSignIn);
    }

    /// <summary>
    /// The two sign-in rows differ in the status alone, 429 and 200, and expect the same box: the
    /// client goes by the explanation in the reply.
    /// </summary>
    [Theory]
    [InlineData("Login.jsp", 429, "Too many wrong tries. Please wait a few minutes and try again")]
    [InlineData("ResetPassword.jsp", 429, "Too many wrong tries. Please wait a few minutes and try again")]
    [InlineData("ForgetPassword.jsp", 429, "Too many codes sent. Please try again in an hour")]
    [InlineData("SignUp.jsp", 429, "Too many codes sent. Please try again in an hour")]
    [InlineData("Login.jsp", 200, "Too many wrong tries. Please wait a few minutes and try again")]
    public void A_refusal_the_server_explains_is_shown_by_its_key_once_and_not_asked_again(string page, int status, string key)
    {
        var profile = Game();
        Server.Controls.SetPage(page, _ => PageReply.Json("{\"Error\":\"" + key + "\"}", status));
        switch (page)
        {
            case "Login.jsp": profile.LoginWithEmail(Email, Password); break;
            case "ResetPassword.jsp": profile.ResetPassword(Email, Password); break;
            case "ForgetPassword.jsp": profile.ForgotPassword(Email); break;
            case "SignUp.jsp": profile.SignUpWithEmail(Email, Password); break;
        }
        Assert.True(StepUntil(() => Boxes.Length == 1));
        Host.Step(200); // past the sign-in's retry delay
        // Compares the whole list, so a second box that appeared during the 200 frames would fail
        // here too.
        Assert.Equal([key], Boxes);
        Assert.Equal(1, Sent(page));
        Assert.False(Profile.LoginInProgress);
    }

    [Fact]
    public void After_sign_up_code_sign_in_sign_out_and_deletion_no_secret_is_left_outside_the_credential_store()
    {
        const string Code = "482913";
        // Each step hands out its own token, so the checks below can tell which reply the held one
        // came from.
        string[] tokens = [Server.Services.Tokens.Mint("device-1"), Server.Services.Tokens.Mint("device-1"), Server.Services.Tokens.Mint("server-ann")];
        var profile = Game();
        // This is a static setting shared with other tests, hence the reset to null in the finally
        // block.
        Network.SimulatedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Server.Controls.SetPage(Profile.SignUpPage, "{\"Error\":\"\",\"token\":\"" + tokens[0] + "\"}");
        Server.Controls.SetPage(Profile.ConfirmPinCodePage, "{\"Error\":\"\",\"token\":\"" + tokens[1] + "\"}");
        Server.Controls.SetPage(Profile.LoginPage, "{\"Profile\":{\"PlayerId\":\"server-ann\"},\"GameEvents\":[],\"Error\":\"\",\"token\":\"" + tokens[2] + "\"}");
        Server.Controls.SetPage(Profile.UploadPage, "{\"Error\":\"\"}");
        Server.Controls.SetPage(Profile.DeleteProfilePage, "{\"Error\":\"\"}");
        string[] secrets = [.. tokens, Password, Code];
        try
        {
            profile.SignUpWithEmail(Email, Password);
            Assert.True(StepUntil(() => SignUpAnswers.Count == 1));
            AssertNoSecretLeft(secrets);

            // The box can be shown only once its template is registered, and the step after Show
            // gives it a frame to set itself up before its fields are filled.
            AccountTemplates.EnsureRegistered();
            var box = GuiManager.Show(UIVerifyOTP.BoxName)!.GetComponent<UIVerifyOTP>()!;
            Host.Step();
            box.id = Email;
            box.OTPInput!.Value = Code;
            // Null means no answer yet, which keeps a refusal (false) apart from a reply still on
            // its way.
            bool? verified = null;
            box.OTPVerificationReply = v => verified = v;
            box.Verify();
            Assert.True(StepUntil(() => verified != null));
            Assert.True(verified);
            // The confirmation's token has replaced the one the sign-up gave to the same player.
            Assert.Equal(tokens[1], Profile.SessionToken);
            Assert.Equal(Code, Server.Controls.RequestsFor(Profile.ConfirmPinCodePage).Single().Field("pinCode"));
            AssertNoSecretLeft(secrets);

            profile.LoginWithEmail(Email, Password);
            Assert.True(StepUntil(() => !Profile.LoginInProgress && Profile.Id == "server-ann"));
            Assert.Equal(tokens[2], Profile.SessionToken);
            UploadAndWait();
            AssertNoSecretLeft(secrets);

            profile.SignOut();
            // Signing out uploads first, so the search for secrets waits for both the upload's end
            // and the token's removal.
            Assert.True(StepUntil(() => Profile.SessionToken == null && !Profile.isUploading), "sign-out not uploaded");
            AssertNoSecretLeft(secrets);

            // Signs in again because the sign-out took the token that the deletion has to present.
            profile.LoginWithEmail(Email, Password);
            Assert.True(StepUntil(() => !Profile.LoginInProgress && Profile.SessionToken != null));
            profile.DeleteAccount();
            Assert.True(StepUntil(() => Sent(Profile.DeleteProfilePage) == 1 && Profile.SessionTokenFor("server-ann") == null));
            Assert.Equal(tokens[2], Server.Controls.RequestsFor(Profile.DeleteProfilePage)[0].Field("token"));
            AssertNoSecretLeft(secrets);
            // The credential store keeps neither the deleted account's token nor its password.
            var store = File.Exists(CredentialStore.FilePath) ? File.ReadAllText(CredentialStore.FilePath) : "";
            // The store is left out by AssertNoSecretLeft, so it is read here by itself; a store
            // file that does not exist counts as empty.
            Assert.DoesNotContain(tokens[2], store);
            Assert.DoesNotContain(Password, store);
        }
        finally
        {
            Network.SimulatedReachability = null;
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public async Task The_chat_upgrade_carries_the_bearer_header_of_the_token_held_or_of_one_the_key_got_first(bool held)
    {
        var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        try
        {
            int port = ((IPEndPoint)listener.LocalEndpoint).Port;
            // The server address is changed before the game starts, so the start-up requests go to
            // the listener as well.
            ConfigFile.UseServer("http://127.0.0.1:" + port);
            Game();
            Profile.IsLoggedIn = true;
            if (held) Profile.KeepSessionToken(Profile.Id, Token, fromKey: true);
            else Profile.ForgetSessionToken(Profile.Id);
            // Starts taking connections before the socket connects. Those the game opened earlier
            // wait in the listener's queue and are dealt with in turn by the same loop.
            var upgrade = ChatUpgrade(listener);
            SocialController.Instance!.ConnectSocket();
            Assert.True(StepUntil(() => upgrade.IsCompleted), "no chat upgrade");
            var head = await upgrade;
            // The path names the player, device-1, followed by 2.
            Assert.StartsWith("GET /Kinfold/im/device-1/2 ", head);
            var auth = head.Split("\r\n").Where(l => l.StartsWith("Authorization:", StringComparison.OrdinalIgnoreCase)).ToArray();
            // Without one, the device's key got one first.
            Assert.Equal(["Authorization: Bearer " + (held ? Token : ListenerToken)], auth);
            AssertNoSecretLeft(Token);
        }
        finally
        {
            listener.Stop();
        }
    }

    /// <summary>
    /// Different from the tokens minted by the server, so a match shows that it was fetched from
    /// this listener.
    /// </summary>
    private const string ListenerToken = "L1stEnEr_t0kEn_AAAAAAA";

    // The game's pages reach the same port (the session page is answered with a fresh token); the first request for the chat path is the upgrade.
    private static async Task<string> ChatUpgrade(TcpListener listener)
    {
        while (true)
        {
            using var client = await listener.AcceptTcpClientAsync();
            var head = await ReadHead(client.GetStream());
            if (head.StartsWith("GET /Kinfold/im/", StringComparison.Ordinal)) return head;
            // Other start-up pages get no answer: their connection is closed at the end of the
            // round and the loop takes the next one.
            if (!head.StartsWith("POST /Kinfold/" + DeviceSession.Page, StringComparison.Ordinal)) continue;
            var body = "{\"Error\":\"\",\"token\":\"" + ListenerToken + "\"}";
            // The character count serves as Content-Length because the body is pure ASCII, one
            // byte per character.
            await client.GetStream().WriteAsync(System.Text.Encoding.ASCII.GetBytes(
                "HTTP/1.1 200 OK\r\nContent-Type: application/json\r\nConnection: close\r\nContent-Length: " + body.Length + "\r\n\r\n" + body));
        }
    }

    private static Task<string> ReadHead(NetworkStream stream) => ReadUntil(stream, "\r\n\r\n");

    /// <summary>
    /// Collects what arrives until the end mark has been seen and returns everything read so far,
    /// which may run past the mark. If the peer closes first, it returns the part that came.
    /// </summary>
    private static async Task<string> ReadUntil(NetworkStream stream, string end)
    {
        var bytes = new List<byte>();
        var buffer = new byte[1024];
        // One limit covers the whole read, not each piece: after ten seconds the pending read is
        // cancelled and throws.
        using var limit = new CancellationTokenSource(TimeSpan.FromSeconds(10));
        while (true)
        {
            int n = await stream.ReadAsync(buffer, limit.Token);
            if (n == 0) break;
            bytes.AddRange(buffer.AsSpan(0, n).ToArray());
            // All bytes are decoded again each time, because the mark may be split between two
            // reads, such as one "\r\n" at the end of the first and the other at the start of the
            // next.
            var text = System.Text.Encoding.ASCII.GetString(bytes.ToArray());
            if (text.Contains(end, StringComparison.Ordinal)) return text;
        }
        return System.Text.Encoding.ASCII.GetString(bytes.ToArray());
    }
}
