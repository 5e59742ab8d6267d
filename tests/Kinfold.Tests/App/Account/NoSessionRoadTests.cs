using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App.Account;

/// <summary>
/// A device that holds no session of its player, against the server's own pages: signed out, its
/// account's key refused, its credential file cut inside the key's line, or its file gone. Every
/// road the player may take ends where the player would expect, and none hands out the session
/// of the account the device was signed out of.
/// </summary>
public class NoSessionRoadTests : AccountTest
{
    private const string Ann = "server-ann", KidEmail = "kid@example.com";

    public enum State { SignedOut, KeyRefused, FileCut, FileGone }

    public enum Road { SignUp, ForgotPassword, Reset, SignIn, Upload, Chat }

    public static TheoryData<State, Road> Roads()
    {
        var data = new TheoryData<State, Road>();
        foreach (var state in Enum.GetValues<State>())
            foreach (var road in Enum.GetValues<Road>())
                data.Add(state, road);
        return data;
    }

    private static string[] TwoButtonBoxes => SceneManager.GetActiveScene().GetRootGameObjects()
        .Where(g => g.Name == "AlertWithTwoButton" && g.IsAlive)
        .Select(g => OrvaStandardExt.UTILES.findChildByName<Kinfold.Engine.UI.Text>(g, "msg")!.Value).ToArray();

    private void Settled() => Assert.True(StepUntil(() => !Profile.isUploading && !Profile.LoginInProgress), "the device did not settle");

    private void SignedInAsAnn(Profile profile)
    {
        profile.LoginWithEmail(Email, Password);
        Assert.True(StepUntil(() => Profile.Id == Ann && Profile.SessionTokenFor(Ann) != null && !Profile.LoginInProgress), "the sign-in did not end");
        Assert.True(StepUntil(() => Server.Services.Tokens.HoldsKey(Ann, CredentialStore.Get(Profile.DeviceKeyKey(Ann)) ?? "")), "the key was not bound");
        Settled();
    }

    // A new process on the same folder: the credential store and the sessions are read afresh.
    private static void StartedAgain()
    {
        CredentialStore.UseFile(CredentialStore.FilePath);
        DeviceSession.ResetProcessState();
    }

    // The state made, and the device's first request after it sent: the guest's id, or the account's.
    private string Make(State state, Profile profile)
    {
        VerifiedAccount(Ann);
        string guest = Profile.Id;
        Assert.True(StepUntil(() => Server.Services.Tokens.IsClaimed(guest) && Profile.SessionTokenFor(guest) != null), "the guest's id was not claimed");
        Settled();
        switch (state)
        {
            case State.SignedOut:
                SignedInAsAnn(profile);
                profile.SignOut();
                Assert.True(StepUntil(() => Profile.SessionTokenFor(Ann) == null && Profile.AwaitsSignIn && !Profile.isUploading), "the sign-out did not end");
                return Ann;
            case State.KeyRefused:
                // Another device's key in the keyring, as a profile copied from elsewhere brings.
                SignedInAsAnn(profile);
                CredentialStore.Set(Profile.DeviceKeyKey(Ann), TokenStore.NewKey());
                Profile.ForgetSessionToken(Ann);
                StartedAgain();
                break;
            case State.FileCut:
                var file = CredentialStore.FilePath;
                var text = File.ReadAllText(file);
                int line = text.IndexOf(Uri.EscapeDataString(Profile.DeviceKeyKey(guest)) + "\t", StringComparison.Ordinal);
                Assert.True(line >= 0);
                int value = text.IndexOf('\t', line) + 1;
                using (var stream = new FileStream(file, FileMode.Open)) stream.SetLength(System.Text.Encoding.UTF8.GetByteCount(text[..(value + 20)]));
                StartedAgain();
                break;
            case State.FileGone:
                File.Delete(CredentialStore.FilePath);
                StartedAgain();
                break;
        }
        Profile.Upload();
        Settled();
        return state == State.KeyRefused ? Ann : guest;
    }

    [Theory]
    [MemberData(nameof(Roads))]
    public void A_device_without_a_session_gets_where_the_player_expects_and_never_the_signed_out_accounts_session(State state, Road road)
    {
        var profile = Game();
        string before = Make(state, profile);
        bool account = state is State.SignedOut or State.KeyRefused;
        int annTokens = Server.Services.Tokens.Count(Ann);

        // Where the device stands before the road: an account's id waits for a sign-in, a guest's plays on as a new guest.
        if (account)
        {
            Assert.Equal(Ann, Profile.Id);
            Assert.True(Profile.AwaitsSignIn);
            Assert.False(Profile.IsLoggedIn);
            if (state == State.KeyRefused) Assert.Contains(Profile.NotSignedInHere, TwoButtonBoxes);
        }
        else
        {
            Assert.True(StepUntil(() => Profile.Id != before && Profile.SessionTokenFor(Profile.Id) != null && !Profile.isUploading), "no new guest");
            Assert.Single(Boxes, Profile.ProgressNotProved);
            Assert.False(Profile.AwaitsSignIn);
        }
        Assert.DoesNotContain(Profile.SomethingWentWrong, Boxes);
        Assert.DoesNotContain(UICustomSignIn.CheckInternet, Boxes);

        switch (road)
        {
            case Road.SignUp:
                Server.Services.AccountBook.FixNextCode("111111");
                profile.SignUpWithEmail(KidEmail, Password);
                Assert.True(StepUntil(() => SignUpAnswers.Count == 1));
                Assert.Equal("", SignUpAnswers[0]);
                using (var confirm = Run(Profile.ConfirmPinCodeRequest(KidEmail, "111111")))
                    Assert.Equal("", Json.Deserialize<ServerReply>(confirm.Text!)!.Error);
                // The account stands on an id this device proves: its own guest's, or a new one's.
                var kid = Server.Services.AccountBook.PlayerOf(KidEmail);
                Assert.NotNull(kid);
                Assert.NotEqual(Ann, kid);
                Assert.True(Server.Services.Tokens.Holds(kid!, Profile.SessionTokenFor(kid!)));
                break;
            case Road.ForgotPassword:
                profile.ForgotPassword(Email);
                Assert.True(StepUntil(() => ForgotAnswers.Count == 1));
                Assert.Equal("", ForgotAnswers[0]);
                Assert.NotNull(Server.Services.AccountBook.LastCodeFor(Email));
                break;
            case Road.Reset:
                Server.Services.AccountBook.FixNextCode("222222");
                profile.ForgotPassword(Email);
                Assert.True(StepUntil(() => ForgotAnswers.Count == 1));
                using (var confirm = Run(Profile.ConfirmPinCodeRequest(Email, "222222")))
                    Assert.Equal("", Json.Deserialize<ServerReply>(confirm.Text!)!.Error);
                profile.ResetPassword(Email, "Other8Pass");
                Assert.True(StepUntil(() => ResetAnswers.Count == 1));
                Assert.Equal("", ResetAnswers[0]);
                // Every session of the account has ended; the new password signs in.
                Assert.Equal(0, Server.Services.Tokens.Count(Ann));
                profile.LoginWithEmail(Email, "Other8Pass");
                Assert.True(StepUntil(() => Profile.Id == Ann && Profile.IsLoggedIn && !Profile.LoginInProgress), "the new password did not sign in");
                return;
            case Road.SignIn:
                profile.LoginWithEmail(Email, Password);
                Assert.True(StepUntil(() => Profile.Id == Ann && Profile.IsLoggedIn && !Profile.LoginInProgress));
                Assert.False(Profile.AwaitsSignIn);
                Settled();
                Profile.SetName("Ann K");
                Assert.True(StepUntil(() => Server.Services.Profiles.With(Ann, p => p.PlayerName) == "Ann K" && !Profile.isUploading), "the account's uploads did not flow");
                return;
            case Road.Upload:
                Profile.SetName("Mira");
                Settled();
                if (account)
                {
                    // Nothing leaves until a sign-in, which the device asks for: the journal waits.
                    Assert.NotEqual("Mira", Server.Services.Profiles.With(Ann, p => p.PlayerName));
                    Assert.True(Profile.AwaitsSignIn);
                }
                else Assert.True(StepUntil(() => Server.Services.Profiles.Has(Profile.Id) && Server.Services.Profiles.With(Profile.Id, p => p.PlayerName) == "Mira"), "the new guest's uploads did not flow");
                break;
            case Road.Chat:
                Assert.False(ChatSend.Online());
                Assert.Contains(Profile.OnlinePlayNeedsSignIn, TwoButtonBoxes);
                Assert.DoesNotContain(UIChatView.OfflineText, Boxes);
                break;
        }
        Assert.Equal(annTokens, Server.Services.Tokens.Count(Ann));
    }
}

/// <summary>How long the device waits when the server takes too many claims: its "Retry-After", bounded.</summary>
public class SessionRetryAfterTests
{
    [Theory]
    [InlineData(429, "30", 30)]
    [InlineData(429, " 7 ", 7)]
    [InlineData(429, "0", 1)]            // asked again at once it would only be refused again
    [InlineData(429, "86400", 600)]      // a wait past the bound is cut to it
    [InlineData(429, "Wed, 21 Oct 2026 07:28:00 GMT", 1)]
    [InlineData(429, "-5", 1)]
    [InlineData(429, null, 1)]
    [InlineData(401, "30", -1)]          // only a 429 asks for a wait
    [InlineData(200, null, -1)]
    public void A_429_waits_its_retry_after_in_whole_seconds_within_bounds(long status, string? header, int seconds)
    {
        var headers = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        if (header != null) headers["retry-after"] = header;
        var wait = DeviceSession.RetryAfter(status, headers);
        Assert.Equal(seconds < 0 ? null : TimeSpan.FromSeconds(seconds), wait);
    }
}
