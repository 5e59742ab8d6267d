using System.Collections;
using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// The box in which the player enters the one-time code mailed after a sign-up or a password-reset
/// request. It asks the server for the code's state until it is confirmed, counts down until a new
/// code may be asked for and until this one expires, sends the typed code, and tells its handler
/// whether the code was confirmed. The typed code never goes to the log.
/// </summary>
public class UIVerifyOTP : GameBehaviour
{
    /// <summary>The box's name under "Messages/".</summary>
    public const string BoxName = "VerifyOTP";
    public const string SignupEvent = "Signup";
    public const string ForgotPasswordEvent = "ForgotPassword";
    public const string WrongCode = "The OTP you've entered is incorrect. Please try again";

    /// <summary>Seconds before asking again after a failed status request, or when the server names no usable wait.</summary>
    internal const float FailedPollSeconds = 3f;
    /// <summary>Seconds until "resend" becomes possible.</summary>
    internal const float ResendSeconds = 60f;

    /// <summary>Local "now" of the expiry countdown; tests fix it.</summary>
    internal static Func<DateTime> Clock = static () => DateTime.Now;

    public Text? title;
    public InputField? OTPInput;
    public Button? resendBtn;
    public Text? resendLabel;
    public Text? expiryTimeLabel;

    /// <summary>The e-mail address the code was sent to.</summary>
    public string id = "";
    /// <summary>Which request "resend" repeats: <see cref="SignupEvent"/> or <see cref="ForgotPasswordEvent"/>.</summary>
    public string resendEvent = "";
    /// <summary>The answer handler: true when the code is confirmed.</summary>
    public Action<bool>? OTPVerificationReply;

    public TaskHandle? checkUserVerify;
    /// <summary>When the code expires; the smallest date-time until a status reply names it.</summary>
    public DateTime expiry = DateTime.MinValue;
    public float elapsed;
    /// <summary>The resend countdown, in seconds.</summary>
    public float expireTime = ResendSeconds;
    /// <summary>The countdowns run while it is true; once the code has expired they stay still.</summary>
    public bool codeSent = true;

    protected override void OnEnable()
    {
        if (OTPInput != null) OTPInput.Value = "";
        SetLabel(resendLabel, "");
        SetLabel(expiryTimeLabel, "");
        expiry = DateTime.MinValue;
        if (resendBtn != null) resendBtn.Interactable = false;
    }

    private static void SetLabel(Text? label, string value)
    {
        if (label != null) UIUtil.SetText(label, value);
    }

    // ---- where the code went ------------------------------------------------------------------

    public const string MailedTitle = "Enter the code we sent to your email";
    public const string ConsoleTitle = "Ask the person who runs the game server for your code";
    public const string HandedBackTitle = "No mail server is set up, so your code is filled in below";

    /// <summary>
    /// Says where the code went, as the server's reply named it: mailed (also when it named
    /// nothing), on the server's console, or handed back here, where it is filled in. The box never
    /// claims a mail the server did not send.
    /// </summary>
    public void ShowDelivery(string? road, string? code)
    {
        bool here = road == "device" && !string.IsNullOrEmpty(code);
        SetLabel(title, here ? HandedBackTitle : road == "console" ? ConsoleTitle : MailedTitle);
        if (here && OTPInput != null) OTPInput.Value = code!;
    }

    // ---- status polling -------------------------------------------------------------------

    /// <summary>Starts asking the server for the state of the code sent to <see cref="id"/>; one pass at a time.</summary>
    public void CheckVerify()
    {
        StopTask(checkUserVerify);
        checkUserVerify = StartTask(Poll());
    }

    private IEnumerator Poll()
    {
        while (true)
        {
            Log.Info("Trying to CheckUserVerify  id " + id);
            float wait;
            using (var request = Profile.CheckUserVerifyRequest(id))
            {
                yield return request.Send();
                if (!Profile.AccountRequestSucceeded(request, out var error))
                {
                    Log.Error("CheckUserVerify " + error + ": " + RequestManager.ReplyForLog(request));
                    wait = FailedPollSeconds;
                }
                else
                {
                    Log.Info("CheckUserVerify: " + RequestManager.ReplyForLog(request));
                    var reply = ReadStatus(request.Text);
                    if (reply?.status == "success")
                    {
                        OTPVerificationReply?.Invoke(true);
                        yield break;
                    }
                    wait = TakeStatus(reply);
                }
            }
            yield return new WaitForSeconds(wait);
        }
    }

    private static CheckVerifyReply? ReadStatus(string? body)
    {
        try
        {
            if (!string.IsNullOrWhiteSpace(body) && Json.TryDeserialize<CheckVerifyReply>(body, out var reply) && reply != null) return reply;
        }
        catch (Exception e) when (e is InvalidOperationException or InvalidCastException or FormatException or OverflowException or ArgumentException) { }
        Log.Error("CheckUserVerify reply could not be read; asking again in " + FailedPollSeconds + " s");
        return null;
    }

    /// <summary>Takes the expiry from a status that is not "success" and answers the seconds to wait.</summary>
    internal float TakeStatus(CheckVerifyReply? reply)
    {
        if (reply == null) return FailedPollSeconds;
        if (reply.TryGetExpireDateTime(out var at)) expiry = at;
        else Log.Error("CheckUserVerify expireTime is not a whole number of milliseconds; the expiry stays as it was");
        if (reply.retryDuration >= 1) return reply.retryDuration;
        // A wait of nothing would ask again as soon as each reply arrives.
        Log.Warning("CheckUserVerify retryDuration " + reply.retryDuration.ToString(CultureInfo.InvariantCulture) + " is below 1 s; asking again in " + FailedPollSeconds + " s");
        return FailedPollSeconds;
    }

    // ---- countdowns -----------------------------------------------------------------------

    protected override void Update()
    {
        if (!codeSent) return;
        elapsed += Time.DeltaTime;
        if (elapsed <= 1f) return;
        Tick();
    }

    /// <summary>One second of both countdowns.</summary>
    internal void Tick()
    {
        elapsed = 0;
        expireTime -= 1;
        SetLabel(resendLabel, SecondsText((int)expireTime));
        if (expireTime < 1)
        {
            SetLabel(resendLabel, "");
            if (resendBtn != null) resendBtn.Interactable = true;
        }
        if (expiry == DateTime.MinValue) return;
        var now = Clock();
        if (now >= expiry)
        {
            SetLabel(expiryTimeLabel, "00:00");
            codeSent = false;
            return;
        }
        var left = expiry - now;
        SetLabel(expiryTimeLabel, string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}", left.Minutes, left.Seconds));
    }

    public const string SecondsKey = "{0} sec";

    /// <summary>The resend countdown's seconds in the UI language's words.</summary>
    internal static string SecondsText(int seconds)
        => Localization.GetString(SecondsKey, "Account screens").Replace("{0}", seconds.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    // ---- buttons --------------------------------------------------------------------------

    public void Verify()
    {
        string code = OTPInput == null ? "" : OTPInput.Value ?? "";
        if (code.Length == 0)
        {
            GuiManager.ShowAlert(UICustomSignIn.FillAllFields, "OK");
            return;
        }
        StopAllTasks();
        checkUserVerify = null;
        StartTask(Confirm(code));
    }

    private IEnumerator Confirm(string code)
    {
        Log.Info("Trying to verifyOTP  id " + id);
        bool verified;
        using (var request = Profile.ConfirmPinCodeRequest(id, code))
        {
            yield return request.Send();
            verified = ReadConfirmation(request);
        }
        OTPVerificationReply?.Invoke(verified);
    }

    private static bool ReadConfirmation(HttpRequest request)
    {
        if (!Profile.AccountRequestSucceeded(request, out var error, out bool refused))
        {
            Log.Error("verifyOTP " + error);
            GuiManager.ShowAlert(refused ? error : RequestTrouble.For(request), "OK");
            return false;
        }
        Log.Info("verifyOTP: " + RequestManager.ReplyForLog(request));
        if (!RequestManager.TryReadReply<ServerReply>(request, out var reply, out var why))
        {
            // A reply nobody can read confirms nothing.
            Log.Error("verifyOTP reply could not be used (" + why + ")");
            GuiManager.ShowAlert(Profile.SomethingWentWrong, "OK");
            return false;
        }
        if (!string.IsNullOrEmpty(reply.Error))
        {
            GuiManager.ShowAlert(Profile.IsRefusal(reply.Error) ? reply.Error : WrongCode, "OK");
            return false;
        }
        Profile.KeepSessionToken(Profile.Id, reply.token);
        return true;
    }

    public void Resend()
    {
        if (string.IsNullOrEmpty(resendEvent)) return;
        var screen = FindObjectOfType<UICustomSignIn>();
        if (screen != null)
        {
            if (resendEvent == SignupEvent) screen.SignUpWithEmail();
            else if (resendEvent == ForgotPasswordEvent) screen.ForgotPassword();
        }
        else Log.Error("VerifyOTP: no sign-in screen to send the request again");
        Destroy(GameObject);
    }

    public void Close() => Destroy(GameObject);
}
