/*
 * Plays sign-up and password reset through the game's profile against a running server, up to the
 * signed-in player. Calls on the profile answer later, so each is followed by StepUntil, which
 * waits for a counter or answer list to reach its next value. Status and Confirm instead send
 * their request directly and unwrap the reply, standing in for the code box. Each flow ends by
 * searching the whole log for the passwords and codes it used.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.App.Account;

/// <summary>The account flows from the first request to the signed-in player, against the server.</summary>
public class AccountFlowTests : AccountTest
{
    private const string NewPassword = "Brighter9Day";

    private CheckVerifyReply Status(string email = Email)
    {
        using var request = Run(Profile.CheckUserVerifyRequest(email));
        Assert.True(Profile.AccountRequestSucceeded(request, out var error), error);
        return Json.Deserialize<CheckVerifyReply>(request.Text)!;
    }

    /// <summary>
    /// Returns the server's error text, or an empty string when the code was accepted. A refused
    /// code still counts as a successful request, so the refusal shows only in the returned text.
    /// </summary>
    private string Confirm(string code)
    {
        using var request = Run(Profile.ConfirmPinCodeRequest(Email, code));
        Assert.True(Profile.AccountRequestSucceeded(request, out var error), error);
        return Json.Deserialize<ServerReply>(request.Text)!.Error ?? "";
    }

    /// <summary>
    /// Gives a six-digit code sure to differ from the real one: "123456" yields "000000", and
    /// "000000" itself yields "000001".
    /// </summary>
    private static string Wrong(string code) => code == "000000" ? "000001" : "000000";

    private void AssertLogHoldsNoSecret(params string[] secrets)
    {
        var log = WholeLog;
        // An empty log would pass the loop below without proving anything.
        Assert.NotEmpty(log);
        foreach (var secret in secrets)
            Assert.DoesNotContain(log, l => l.Contains(secret, StringComparison.Ordinal));
    }

    [Fact]
    public void A_new_player_signs_up_confirms_the_mailed_code_and_signs_in_keeping_the_player_id()
    {
        var profile = Game();
        string player = Profile.Id;
        Assert.Equal("none", Status().status);

        profile.SignUpWithEmail(Email, Password);
        Assert.True(StepUntil(() => SignUpAnswers.Count == 1));
        Assert.Equal("", SignUpAnswers[0]);
        Assert.Empty(Boxes);
        // Signing up stores no credentials on the profile; they appear only after the login
        // further down.
        Assert.Equal(("", ""), (Profile.EmailId, Profile.Password));

        var pending = Status();
        Assert.Equal("pending", pending.status);
        Assert.Equal(5, pending.retryDuration);
        Assert.True(pending.TryGetExpireDateTime(out var expiry));
        // The code lasts about ten minutes: the lower bound leaves room for time spent in the
        // test, the upper one for six seconds of slack.
        Assert.InRange(expiry - DateTime.Now, TimeSpan.FromMinutes(9), TimeSpan.FromMinutes(10.1));

        string code = Server.Services.AccountBook.LastCodeFor(Email)!;
        Assert.Matches("^[0-9]{6}$", code);
        Assert.NotEqual("", Confirm(Wrong(code)));
        Assert.Equal("pending", Status().status);
        Assert.Equal("", Confirm(code));
        Assert.Equal("success", Status().status);
        Assert.NotEqual("", Confirm(code)); // used once

        // The code box's success: the screen stores the account's credentials and signs in.
        profile.LoginWithEmail(Email, Password);
        // Waits for the upload to finish as well as for the sign-in, so the checks below don't run
        // while it is still under way.
        Assert.True(StepUntil(() => SignIns == 1 && Sent("UploadGameData.jsp") == 1 && !Profile.isUploading));
        Assert.True(Profile.IsLoggedIn);
        Assert.Equal(player, Profile.Id);
        Assert.Equal((Email, Password), (Profile.EmailId, Profile.Password));
        Assert.Empty(Boxes);

        AssertLogHoldsNoSecret(Password, code, Wrong(code));
    }

    [Fact]
    public void A_player_who_forgot_the_password_confirms_a_code_sets_a_new_one_and_signs_in_with_it()
    {
        var profile = Game();
        VerifiedAccount("server-ann");
        // Read now, because once a reset code is mailed the same call returns that one instead.
        string signUpCode = Server.Services.AccountBook.LastCodeFor(Email)!;

        // No confirmed reset code: refused.
        profile.ResetPassword(Email, NewPassword);
        Assert.True(StepUntil(() => ResetAnswers.Count == 1));
        Assert.NotEqual("", ResetAnswers[0]);
        // The refusal is also shown to the player, as one box with the same text as the answer.
        Assert.Equal([ResetAnswers[0]], Boxes);

        profile.ForgotPassword(Email);
        Assert.True(StepUntil(() => ForgotAnswers.Count == 1));
        Assert.Equal("", ForgotAnswers[0]);
        string code = Server.Services.AccountBook.LastCodeFor(Email)!;
        Assert.Equal("pending", Status().status);

        // Mailed but not confirmed: still refused.
        profile.ResetPassword(Email, NewPassword);
        Assert.True(StepUntil(() => ResetAnswers.Count == 2));
        Assert.NotEqual("", ResetAnswers[1]);

        Assert.NotEqual("", Confirm(Wrong(code)));
        Assert.Equal("", Confirm(code));
        Assert.Equal("success", Status().status);

        // The same call was refused twice above; the confirmed code is what lets it through now.
        profile.ResetPassword(Email, NewPassword);
        Assert.True(StepUntil(() => ResetAnswers.Count == 3));
        Assert.Equal("", ResetAnswers[2]);
        // One reset per confirmed code.
        profile.ResetPassword(Email, "Another5Word");
        Assert.True(StepUntil(() => ResetAnswers.Count == 4));
        Assert.NotEqual("", ResetAnswers[3]);

        profile.LoginWithEmail(Email, NewPassword);
        Assert.True(StepUntil(() => SignIns == 1));
        Assert.True(Profile.IsLoggedIn);
        // The account belongs to "server-ann", so signing in takes on that id.
        Assert.Equal("server-ann", Profile.Id);

        profile.SignOut();
        profile.LoginWithEmail(Email, Password);
        // The counter stood at 1 and rises by two across the sign-out and the refused login, so
        // waiting for 2 could stop too early.
        Assert.True(StepUntil(() => SignIns == 3));
        Assert.False(Profile.IsLoggedIn);
        Assert.Contains("Incorrect username or password", Boxes);

        AssertLogHoldsNoSecret(Password, NewPassword, "Another5Word", code, signUpCode, Wrong(code));
    }
}
