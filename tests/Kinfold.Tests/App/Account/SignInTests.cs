/*
 * Runs e-mail and guest sign-ins against a scripted server and checks what they leave in the
 * profile, its files, the message boxes and the server's request log. A sign-in test starts the
 * game with Game(), sets the server's answer for Login.jsp, starts the sign-in, then uses
 * StepUntil to wait for a callback, a request count or a log line. The answer has to be set before
 * the sign-in starts, or the first request could meet the server's normal reply.
 */
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App.Account;

public class SignInTests : AccountTest
{
    private const string StartId = "device-1";

    /// <summary>
    /// Pairs 8 answers with 2 kinds, which makes 16 cases. A new answer needs a branch in Script as
    /// well: the switch has no default, so an unknown name would run against the server's normal
    /// reply.
    /// </summary>
    public static TheoryData<string, string> Answers()
    {
        var data = new TheoryData<string, string>();
        foreach (var answer in new[] { "refused", "500", "404", "error", "accepted", "no profile", "bad id", "unreadable" })
            foreach (var kind in new[] { "email", "device" })
                data.Add(answer, kind);
        return data;
    }

    private void Script(string answer, string kind)
    {
        switch (answer)
        {
            case "refused": Server.Controls.SetFault("Login.jsp", Fault.Refuse); break;
            case "500": Server.Controls.SetFault("Login.jsp", Fault.ServerError); break;
            case "404": Server.Controls.RemovePage("Login.jsp"); break;
            case "error": Server.Controls.SetPage("Login.jsp", "{\"Profile\":null,\"GameEvents\":[],\"Error\":\"No such account\"}"); break;
            // A guest needs no preparation, because the server binds a player to the device
            // itself; an e-mail sign-in needs an account to exist first, here with the player id
            // server-ann.
            case "accepted": if (kind == "email") VerifiedAccount("server-ann"); break;
            case "no profile": Server.Controls.SetPage("Login.jsp", "{\"GameEvents\":[],\"Error\":\"\"}"); break;
            // The id is a path step: joined to the data folder, ../x.profile would land in Root,
            // one level up. The 999 gems mark the reply, so values taken over despite the bad id
            // would show.
            case "bad id": Server.Controls.SetPage("Login.jsp", "{\"Profile\":{\"PlayerId\":\"../x\",\"Gems\":999},\"Error\":\"\"}"); break;
            case "unreadable": Server.Controls.SetFault("Login.jsp", Fault.UnreadableBody); break;
        }
    }

    private static void Start(Profile profile, string kind)
    {
        if (kind == "email") profile.LoginWithEmail(Email, Password);
        else profile.LoginAsGuest();
    }

    [Theory]
    [MemberData(nameof(Answers))]
    public void A_sign_in_ends_by_the_server_answer(string answer, string kind)
    {
        var profile = Game();
        Profile.IsLoggedIn = true; // signed in before: only a final answer changes it
        (string, string)? atCallBack = null;
        // The pair is read inside the callback, since the profile may have changed again by the
        // time the asserts run. It stays null if the callback never comes, which fails the
        // comparison.
        Profile.SignInCallBack += () => atCallBack = (Profile.EmailId, Profile.Password);
        Script(answer, kind);
        Start(profile, kind);

        if (answer is "refused" or "500")
        {
            // No final answer: asked again and again, nothing reported, nothing changed.
            Assert.True(StepUntil(() => Sent("Login.jsp") >= 3));
            Host.Step(5);
            Assert.Equal(0, SignIns);
            Assert.True(Profile.LoginInProgress);
            Assert.True(Profile.IsLoggedIn);
            Assert.Equal(StartId, Profile.Id);
            Assert.Empty(Boxes);
            Assert.Equal(0, Sent("UploadGameData.jsp"));
            if (kind == "email") Assert.Equal((Email, Password), (Profile.EmailId, Profile.Password));
            return;
        }

        // A final answer, even a failed one, is followed by an upload, so the wait covers both the
        // callback and that upload's end. The ten extra frames let a second callback or a repeated
        // request show up in the counts below.
        Assert.True(StepUntil(() => SignIns > 0 && Sent("UploadGameData.jsp") > 0 && !Profile.isUploading));
        Host.Step(10);
        Assert.Equal(1, SignIns);
        Assert.Equal(1, Sent("Login.jsp"));
        Assert.False(Profile.LoginInProgress);

        bool accepted = answer == "accepted";
        Assert.Equal(accepted, Profile.IsLoggedIn);
        // A guest sign-in shows no box whatever the answer. For e-mail, "error" gives the
        // wrong-password text, while "404", "no profile", "bad id" and "unreadable" share the
        // general one.
        string expectedBox = kind == "device" || accepted ? "" : answer == "error" ? "Incorrect username or password" : "Oops! Something went wrong! Please try later";
        Assert.Equal(expectedBox == "" ? [] : [Shown(expectedBox)], Boxes);

        // Only a refusal or a 404 clears the stored credentials: the others say nothing of them.
        bool cleared = kind == "email" && (answer is "404" or "error");
        // (The upload that follows then takes the e-mail of the server's snapshot, empty for a guest.)
        if (kind == "email")
            Assert.Equal(cleared ? ("", "") : (Email, Password), atCallBack);

        string files = string.Join(",", Directory.GetFiles(DataDir).Select(Path.GetFileName));
        Assert.False(File.Exists(Path.Combine(Root, "x.profile")), files);
        Assert.False(File.Exists(Path.Combine(DataDir, "x.profile")), files);
        if (!accepted)
        {
            Assert.Equal(StartId, Profile.Id);
            Assert.NotEqual(999, Profile.Gems);
            // File names here begin with the player id, so the prefix shows that no file was
            // renamed to, or created for, another player.
            Assert.All(Directory.GetFiles(DataDir), f => Assert.StartsWith(StartId, Path.GetFileName(f)));
            Assert.DoesNotContain(Server.Services.Profiles.Received(StartId), r => r is LoginAction);
            return;
        }

        string player = kind == "email" ? "server-ann" : Server.Services.AccountBook.BoundPlayer("device", Profile.deviceUniqueIdentifier)!;
        Assert.Equal(player, Profile.Id);
        Assert.True(File.Exists(Profile.ProfilePath(player)));
        Assert.Equal(Profile.Id, Server.Controls.RequestsFor("UploadGameData.jsp").Last().Field("user"));
        Assert.Equal(kind == "email" ? 1 : 0, Server.Services.Profiles.Received(player).Count(r => r is LoginAction));
        Assert.Equal(kind == "email" ? Email : "", Profile.EmailId);
    }

    /// <summary>
    /// Each round waits for the next failure line, checks that nothing goes out just short of two
    /// seconds, then steps past the mark: 99 + 2 = 101 frames, or 2.02 s at 50 frames a second.
    /// Round 1 thus ends with 2 requests and round 2 with 3.
    /// </summary>
    [Theory]
    [InlineData("email", Fault.Refuse)]
    [InlineData("device", Fault.ServerError)]
    public void A_failed_request_is_sent_again_after_two_seconds_of_game_time(string kind, Fault fault)
    {
        var profile = Game();
        Server.Controls.SetFault("Login.jsp", fault);
        Start(profile, kind);
        for (int round = 1; round <= 2; round++)
        {
            Assert.True(StepUntil(() => WholeLog.Count(l => l.StartsWith("Login failed, trying again")) == round));
            Assert.Equal(round, Sent("Login.jsp"));
            Host.Step(99); // 1.98 s at 50 frames a second
            // A request sent too early gets real time to reach the server before it is counted.
            Thread.Sleep(100);
            Assert.Equal(round, Sent("Login.jsp"));
            Host.Step(2);
            Assert.True(SpinWait.SpinUntil(() => Sent("Login.jsp") == round + 1, 5000));
        }
        Assert.Equal(0, SignIns);
    }

    /// <summary>
    /// The refused request holds the guest sign-in between two tries, and the e-mail start comes in
    /// that gap. One request and one "Trying to Login" line show that no second task began; once
    /// the fault is cleared, the waiting task must finish with its own "device" requests.
    /// </summary>
    [Fact]
    public void A_second_start_while_a_sign_in_waits_sends_nothing_and_raises_nothing()
    {
        var profile = Game();
        Server.Controls.SetFault("Login.jsp", Fault.Refuse);
        profile.LoginAsGuest();
        Assert.True(StepUntil(() => WholeLog.Any(l => l.StartsWith("Login failed, trying again"))));

        profile.LoginWithEmail(Email, Password);
        Thread.Sleep(100);
        Assert.Equal(1, Sent("Login.jsp"));
        // The e-mail is stored, but the running task goes on as it was.
        Assert.Equal((Email, Password), (Profile.EmailId, Profile.Password));
        Assert.Single(WholeLog, l => l.StartsWith("Trying to Login : "));

        Server.Controls.ClearFaults();
        Assert.True(StepUntil(() => SignIns > 0));
        Host.Step(10);
        Assert.Equal(1, SignIns);
        Assert.All(Server.Controls.RequestsFor("Login.jsp"), r => Assert.Equal("device", r.Field("using")));
    }

    [Fact]
    public void A_sign_in_with_the_current_id_changes_no_file_and_still_applies_the_reply()
    {
        var profile = Game();
        Server.Controls.SetPage("Login.jsp", "{\"Profile\":{\"PlayerId\":\"" + StartId + "\",\"Gems\":42},\"GameEvents\":[{\"id\":7,\"name\":\"Spring\"}],\"Error\":\"\"}");
        profile.LoginAsGuest();
        Assert.True(StepUntil(() => SignIns > 0));
        Assert.Equal(StartId, Profile.Id);
        Assert.True(Profile.IsLoggedIn);
        Assert.Equal(42, Profile.Gems);
        Assert.Equal(7, Assert.Single(Profile.Events!).id);
        Assert.DoesNotContain(WholeLog, l => l.StartsWith("change file to"));
    }

    // A sign-in's snapshot predates the records the server has not had yet: a name typed while
    // they wait stays (no guest name takes its place) and reaches the server with the next upload.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_sign_in_keeps_a_name_the_server_has_not_had_yet(bool unsent)
    {
        var profile = Game();
        if (unsent) Server.Controls.SetFault(Profile.UploadPage, Fault.ServerError);
        Profile.SetName("Ann Lee");
        // In the unsent case it is enough that the upload attempt has ended. Otherwise the wait
        // also needs an empty queue and a missing or zero-length journal, so that no waiting
        // record of the name can outrank the server's snapshot.
        Assert.True(StepUntil(() => !Profile.isUploading && (unsent || Profile.Actions.Count == 0
                                                  && (!File.Exists(JournalFilePath) || new FileInfo(JournalFilePath).Length == 0))));
        // Has to come before the sign-in, or the upload after it would fail too and the name would
        // not arrive.
        Server.Controls.ClearFaults();
        Server.Controls.SetPage("Login.jsp", "{\"Profile\":{\"PlayerId\":\"" + StartId + "\",\"PlayerName\":\"" + (unsent ? "" : "Server Ann") + "\"},\"Error\":\"\"}");
        profile.LoginAsGuest();
        Assert.True(StepUntil(() => SignIns > 0));
        Assert.Equal(unsent ? "Ann Lee" : "Server Ann", Profile.PlayerName);
        if (!unsent) return;
        Assert.True(StepUntil(() => Server.Services.Profiles.Has(StartId) && Server.Services.Profiles.With(StartId, p => p.PlayerName) == "Ann Lee" && !Profile.isUploading));
        Assert.Equal("Ann Lee", Profile.PlayerName);
        Assert.DoesNotContain(WholeLog, l => l.Contains("guest "));
    }

    /// <summary>
    /// Signing out asks the server for neither a login nor a deletion, yet it raises the same
    /// callback as a sign-in.
    /// </summary>
    [Fact]
    public void Sign_out_journals_it_clears_the_credentials_and_keeps_the_player()
    {
        var profile = Game();
        Profile.IsLoggedIn = true;
        Profile.EmailId = Email;
        Profile.Password = Password;
        profile.SignOut();

        Assert.Equal(1, SignIns);
        Assert.False(Profile.IsLoggedIn);
        Assert.Equal(("", ""), (Profile.EmailId, Profile.Password));
        Assert.Equal(StartId, Profile.Id);
        Assert.Equal(0, Sent("Login.jsp") + Sent("DeleteProfile.jsp"));
        // The record goes up at once; a server that does not take it leaves it waiting to be sent.
        Assert.True(StepUntil(() => !Profile.isUploading), "sign-out upload did not end");
        Profile.StopWriting();
        Profile.Flush(Profile.writingFile);
        var sending = Profile.SendingPath(StartId);
        // The logout record may be in the journal, in the file set aside for sending or already in
        // an upload, depending on how far the send got, so all three are gathered before the
        // search.
        var kept = ReadJournal(JournalFilePath).Concat(File.Exists(sending) ? ReadJournal(sending) : []).ToList();
        foreach (var upload in Server.Controls.RequestsFor(Profile.UploadPage))
            foreach (var part in upload.Files.Where(f => f.Field == "actions"))
            {
                using var r = new BinaryReader(new MemoryStream(part.Data));
                while (r.BaseStream.Position < r.BaseStream.Length) kept.Add(ProfileAction.ReadRecord(r)!);
            }
        Assert.Contains(kept, r => r is LogoutAction);
    }
}
