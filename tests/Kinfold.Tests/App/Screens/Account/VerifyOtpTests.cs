/*
 * Tests the one-time code box: its two countdowns, its reading of poll replies, the polling
 * itself, the confirmation of a code and the resend. The constructor replaces the box's static
 * clock with a fixed time, so that expiry texts can be checked exactly, and Dispose undoes the
 * static changes. Box starts the game and opens the box by name. Tests then call Tick, TakeStatus,
 * CheckVerify, Verify or Resend themselves and step the host until the server's answer has come
 * through, with server faults set for the failing cases.
 */
using Kinfold.Engine;
using Kinfold.Server;
using Kinfold.Tests.App.Account;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.Screens.Account;

/// <summary>The one-time code box on the fixed clock, against the server.</summary>
public class VerifyOtpTests : AccountTest
{
    private static readonly DateTime Now = new(2026, 3, 4, 10, 0, 0, DateTimeKind.Local);

    /// <summary>
    /// The clock is static and stays replaced until Dispose runs. Because it stands still, ticks
    /// move the resend countdown but not the time left until expiry.
    /// </summary>
    public VerifyOtpTests() => UIVerifyOTP.Clock = () => Now;

    /// <summary>
    /// Clock, reachability and language are static, so they would leak into later tests. They are
    /// put back before the base class does its own clean-up.
    /// </summary>
    public override void Dispose()
    {
        Network.SimulatedReachability = null;
        UIVerifyOTP.Clock = static () => DateTime.Now;
        Localization.CurrentLanguage = LanguageCode.EN;
        base.Dispose();
    }

    private UIVerifyOTP Box()
    {
        Game();
        // Sets the reachability by hand so that the box does not depend on the network of the
        // machine running the tests.
        Network.SimulatedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        AccountTemplates.EnsureRegistered();
        var box = GuiManager.Show(UIVerifyOTP.BoxName)!.GetComponent<UIVerifyOTP>()!;
        Host.Step();
        return box;
    }

    [Fact]
    public void The_resend_countdown_frees_the_button_after_sixty_ticks_and_the_expiry_drops_the_hour()
    {
        var box = Box();
        // One hour, two minutes and five seconds are shown as "02:05": the label has minutes and
        // seconds only. It still reads so after 59 ticks because the clock is fixed.
        box.expiry = Now + new TimeSpan(1, 2, 5);
        // The countdown starts at 60, so 59 ticks leave one second with the button off. The
        // sixtieth empties the label and enables the button.
        for (int i = 0; i < 59; i++) box.Tick();
        Assert.Equal("1 sec", box.resendLabel!.Value);
        Assert.False(box.resendBtn!.Interactable);
        Assert.Equal("02:05", box.expiryTimeLabel!.Value);
        box.Tick();
        Assert.Equal("", box.resendLabel.Value);
        Assert.True(box.resendBtn.Interactable);
    }

    [Theory]
    [InlineData(LanguageCode.AR, "59 ث")]
    [InlineData(LanguageCode.UR, "59 سیکنڈ")]
    [InlineData(LanguageCode.HI, "59 सेकंड")]
    [InlineData(LanguageCode.FIL, "59 seg")]
    public void The_resend_countdown_reads_in_the_ui_language(LanguageCode language, string shown)
    {
        var box = Box();
        // The language changes after the box has opened, so the tick must look up the unit for the
        // current language. One tick from 60 gives 59.
        Localization.CurrentLanguage = language;
        box.Tick();
        Assert.Equal(shown, box.resendLabel!.Value);
    }

    [Theory]
    [InlineData(LanguageCode.EN)]
    [InlineData(LanguageCode.AR)]
    [InlineData(LanguageCode.UR)]
    [InlineData(LanguageCode.HI)]
    [InlineData(LanguageCode.FIL)]
    public void The_boxes_title_keeps_all_its_lines_inside_its_box_in_every_language(LanguageCode language)
    {
        var box = Box();
        Localization.CurrentLanguage = language;
        var title = UTILES.findChildByName<Engine.UI.Text>(box.GameObject, "Title")!;
        // The face the game's font table gives each script's bold labels.
        title.Font = Engine.UI.Font.Load(language switch
        {
            LanguageCode.AR or LanguageCode.UR => "fonts/NotoSansArabic-Bold",
            LanguageCode.HI => "fonts/NotoSansDevanagari-Bold",
            _ => "fonts/NotoSans-Bold",
        });
        Host.Step(3);
        var rect = ((Engine.UI.RectTransform)title.Transform).Rect;
        // Measures the height of the title when wrapped at its real width, which shows whether a
        // line would fall outside the box.
        Assert.InRange(title.PreferredHeightAt(rect.Width), 0, rect.Height);
        // Fitting by shrinking is allowed only down to 22 pixels.
        Assert.True(title.FontSize >= 22, $"{title.FontSize} px");
        // The expiry's caption keeps its last word on its one line.
        var caption = UTILES.findChildByName<Engine.UI.Text>(box.GameObject, "ExpiryCaption")!;
        // PreferredWidth does not include the label's own scale, so it is multiplied in before the
        // comparison. Half a pixel is left for rounding.
        Assert.InRange(caption.PreferredWidth * caption.Transform.LocalScale.X, 0, ((Engine.UI.RectTransform)caption.Transform).Rect.Width + 0.5f);
    }

    [Fact]
    public void An_expired_code_freezes_both_countdowns_with_resend_still_off()
    {
        var box = Box();
        // One second past expiry has to show as "00:00" and not as a negative time. The tick also
        // clears codeSent.
        box.expiry = Now.AddSeconds(-1);
        box.Tick();
        Assert.Equal("00:00", box.expiryTimeLabel!.Value);
        Assert.False(box.codeSent);
        string resend = box.resendLabel!.Value;
        // Over two hundred frames the resend label must not move. Its countdown never reaches
        // zero, so the button is never freed.
        Host.Step(200);
        Assert.Equal(resend, box.resendLabel.Value);
        Assert.False(box.resendBtn!.Interactable);
    }

    /// <summary>
    /// Below one second the wait becomes 3, which keeps a zero or negative value from causing polls
    /// without a pause. A usable value such as 7 is returned unchanged.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"pending\",\"expireTime\":\"1772618400000\"}", 3f)] // missing: read as 0
    [InlineData("{\"status\":\"pending\",\"expireTime\":\"1772618400000\",\"retryDuration\":0}", 3f)]
    [InlineData("{\"status\":\"pending\",\"expireTime\":\"1772618400000\",\"retryDuration\":-2}", 3f)]
    [InlineData("{\"status\":\"pending\",\"expireTime\":\"1772618400000\",\"retryDuration\":7}", 7f)]
    public void A_wait_below_one_second_becomes_the_failed_polls_three(string body, float wait)
    {
        var box = Box();
        Assert.Equal(wait, box.TakeStatus(Json.Deserialize<CheckVerifyReply>(body)));
        // expireTime arrives as text holding a Unix time, and must convert to the same DateTime
        // that the journal's helper gives.
        Assert.Equal(ProfileAction.FromUnixTime(1772618400000), box.expiry);
    }

    /// <summary>
    /// Missing, not a number and not a whole number are treated alike. A bad expiry does not spoil
    /// the rest of the reply: the wait of 5 is still returned.
    /// </summary>
    [Theory]
    [InlineData("{\"status\":\"pending\",\"retryDuration\":5}")]
    [InlineData("{\"status\":\"pending\",\"expireTime\":\"soon\",\"retryDuration\":5}")]
    [InlineData("{\"status\":\"pending\",\"expireTime\":\"17.5\",\"retryDuration\":5}")]
    public void An_unreadable_expiry_leaves_the_one_there_and_logs(string body)
    {
        var box = Box();
        // A known expiry is set first, so that keeping it can be told from resetting it.
        box.expiry = Now.AddMinutes(4);
        Assert.Equal(5f, box.TakeStatus(Json.Deserialize<CheckVerifyReply>(body)));
        Assert.Equal(Now.AddMinutes(4), box.expiry);
        Assert.Contains(WholeLog, l => l.Contains("expireTime"));
    }

    [Fact]
    public void Polling_runs_one_pass_at_a_time_and_a_wrong_code_stops_it_while_the_right_one_still_confirms()
    {
        var box = Box();
        VerifiedAccount("server-ann");
        // The code is this device's: it holds the secret its request was handed.
        var ticket = TokenStore.NewKey();
        // The same ticket goes to the server, as the asker of this sign-up, and to the profile.
        // Without the pair the right code would not count as this device's own.
        Server.Services.AccountBook.SignUp(Profile.Id, "new@example.com", Password, AccountBook.AskerOf(ticket));
        Profile.KeepCodeTicket("new@example.com", ticket);
        var answers = new List<bool>();
        box.id = "new@example.com";
        // Started twice on purpose: the second call has to replace the first pass and not run
        // beside it.
        box.CheckVerify();
        box.CheckVerify();
        box.OTPVerificationReply = answers.Add;
        // The second start stopped the first pass: its one request, the second's, then one every 5 s.
        Assert.True(StepUntil(() => Sent("CheckUserVerify.jsp") >= 3));
        // A pass left over from the first start would show up here as a fourth request.
        Host.Step(100);
        Assert.Equal(3, Sent("CheckUserVerify.jsp"));

        // With no code typed, Verify shows the fill-in message and gives no answer; the count of
        // answers is still to reach 1 with the wrong code.
        box.Verify();
        Assert.Equal([UICustomSignIn.FillAllFields], Boxes);
        string code = Server.Services.AccountBook.LastCodeFor("new@example.com")!;
        // Picks a code that is certain to be wrong: "000000", or "000001" should the real one be
        // "000000".
        box.OTPInput!.Value = code == "000000" ? "000001" : "000000";
        box.Verify();
        Assert.True(StepUntil(() => answers.Count == 1));
        Assert.False(answers[0]);
        Assert.Contains(UIVerifyOTP.WrongCode, Boxes);
        int polls = Sent("CheckUserVerify.jsp");
        // Runs past the five-second polling wait, so polling that had not stopped would raise the
        // count.
        Host.Step(50 * 8);
        Assert.Equal(polls, Sent("CheckUserVerify.jsp"));

        // The box stays usable after a wrong code: the same instance confirms the right one and
        // answers a second time.
        box.OTPInput.Value = code;
        box.Verify();
        Assert.True(StepUntil(() => answers.Count == 2));
        Assert.True(answers[1]);
        // The code is a secret, so no log line may contain it.
        Assert.DoesNotContain(WholeLog, l => l.Contains(code, StringComparison.Ordinal));
    }

    [Theory]
    // The platform's own text (an HTTP status line, a socket's error) goes to the log, never into the box.
    [InlineData(Kinfold.Server.Fault.ServerError, "Oops! Something went wrong! Please try later")]
    [InlineData(Kinfold.Server.Fault.Refuse, null)]
    [InlineData(Kinfold.Server.Fault.UnreadableBody, "Oops! Something went wrong! Please try later")]
    public void A_confirmation_that_fails_or_cannot_be_read_answers_false_with_a_box(Kinfold.Server.Fault fault, string? text)
    {
        var box = Box();
        var answers = new List<bool>();
        box.OTPVerificationReply = answers.Add;
        box.id = Email;
        // The fault is set on the confirmation page alone, after the game and the box are already
        // up.
        Server.Controls.SetFault("ConfirmPinCode.jsp", fault);
        box.OTPInput!.Value = "123456";
        box.Verify();
        Assert.True(StepUntil(() => answers.Count == 1));
        Assert.False(answers[0]);
        // One failure gives one box. For the refused connection the wording is left open, and only
        // an empty text is ruled out.
        var shown = Assert.Single(Boxes);
        if (text != null) Assert.Equal(text, shown);
        Assert.NotEqual("", shown);
    }

    [Theory]
    [InlineData(UIVerifyOTP.SignupEvent, "SignUp.jsp")]
    [InlineData(UIVerifyOTP.ForgotPasswordEvent, "ForgetPassword.jsp")]
    public void Resend_sends_the_request_again_through_the_sign_in_screen_and_closes_the_box(string resendEvent, string page)
    {
        var box = Box();
        VerifiedAccount("server-ann");
        // Resend works through the sign-in screen, so one must exist with its fields filled. Both
        // the sign-up and the forgotten-password fields are set, and the event decides which are
        // used.
        var screen = UTILES.Create(AccountTemplates.SignInTemplate)!.GetComponent<UICustomSignIn>()!;
        Host.Step();
        screen.signUpEmail!.Value = "new@example.com";
        screen.signUpPassword!.Value = screen.signUpConfirmPassword!.Value = Password;
        screen.forgotPasswordEmail!.Value = Email;
        box.resendEvent = resendEvent;
        box.Resend();
        // The variable is never reassigned, so it can equal null only because the engine's objects
        // compare equal to null once destroyed.
        Assert.True(StepUntil(() => Sent(page) == 1 && box == null));
        Assert.True(StepUntil(() => EngineObject.FindObjectOfType<UIVerifyOTP>() != null), "a new box opens once the request succeeded");
    }
}
