using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>The account screens' rules for what a player types.</summary>
public static class AccountRules
{
    public const int MinPasswordLength = 8;
    public const int MaxPasswordLength = 20;

    public static bool HasRequiredLength(string? text) => text != null && text.Length is >= MinPasswordLength and <= MaxPasswordLength;
    public static bool HasCapital(string? text) => text != null && text.Any(char.IsUpper);
    /// <summary>Any character of the Unicode number categories, whatever its script.</summary>
    public static bool HasNumber(string? text) => text != null && text.Any(char.IsNumber);
    /// <summary>No white space of any kind, the non-breaking space included.</summary>
    public static bool HasNoSpace(string? text) => text != null && !text.Any(char.IsWhiteSpace);

    /// <summary>8 to 20 characters, an upper-case letter, a numeric character and no white space.</summary>
    public static bool IsValidPassword(string? text)
        => HasRequiredLength(text) && HasCapital(text) && HasNumber(text) && HasNoSpace(text);

    /// <summary>Exactly one bare address, as the platform's parser yields it: no display name, nothing around it.</summary>
    public static bool IsValidEmail(string? text) => EmailAddress.IsValid(text);

    /// <summary>Empty after removing surrounding white space.</summary>
    public static bool IsBlank(string? text) => string.IsNullOrWhiteSpace(text);
}

/// <summary>
/// The e-mail account screen: sign in, sign up, a forgotten password (e-mail, code, new password)
/// and a forgotten e-mail (a recovery mail to the support team). It checks what was typed on the
/// device, hands the requests to the profile's account operations and follows their callbacks
/// while it is shown, opening the one-time code box between a request and its completion.
/// </summary>
public class UICustomSignIn : GameBehaviour
{
    public const string FillAllFields = "Please fill all fields";
    public const string InvalidEmailFormat = "Invalid email format";
    public const string CheckInternet = "Please check your internet connection and try again";
    public const string PasswordsDiffer = "Please make sure your passwords match";
    public const string InvalidPassword = "Invalid Password";
    public const string SignedUp = "You have signed up successfully";
    public const string OtpVerified = "OTP verified successfully";
    public const string PasswordChanged = "Your password has been changed successfully";
    public const string NoMailPrefix = "Email not setup on this device. Please email us at ";
    public const string RecoverySubject = "Account recovery : Kinfold";

    public GameObject? signInEmailPanel;
    public InputField? signInEmail;
    public InputField? signInPassword;

    public GameObject? signUpEmailPanel;
    public InputField? signUpEmail;
    public InputField? signUpPassword;
    public InputField? signUpConfirmPassword;
    public Toggle? signUpAgreement;
    public Button? signUpBtn;
    public UIPasswordConditions? signUpPasswordConditions;

    public GameObject? forgotPasswordPanel;
    public InputField? forgotPasswordEmail;

    public GameObject? resetPasswordPanel;
    public InputField? resetNewPassword;
    public InputField? resetConfirmPassword;
    public UIPasswordConditions? resetPasswordConditions;

    public Color validPassword = new(0.18f, 0.55f, 0.36f);
    public Color inValidPassword = new(0.84f, 0.27f, 0.25f);

    /// <summary>Raised when the screen closes after a completed sign-in; bound in the scene.</summary>
    public UIEvent OnSignedIn = new();

    protected override void OnEnable()
    {
        Profile.SignInCallBack += OnSignInReply;
        Profile.SignUpCallBack += OnSignUpReply;
        Profile.ForgotPasswordCallBack += OnForgotPasswordReply;
        Profile.ResetPasswordCallBack += OnResetPasswordReply;
        ResetScreen();
    }

    protected override void OnDisable()
    {
        Profile.SignInCallBack -= OnSignInReply;
        Profile.SignUpCallBack -= OnSignUpReply;
        Profile.ForgotPasswordCallBack -= OnForgotPasswordReply;
        Profile.ResetPasswordCallBack -= OnResetPasswordReply;
    }

    private static string TextOf(InputField? field) => field == null ? "" : field.Value ?? "";

    private static void Say(string key) => GuiManager.ShowAlert(key, "OK");

    // ---- operations bound to the controls --------------------------------------------------

    public void SignInWithEmail()
    {
        string email = TextOf(signInEmail), password = TextOf(signInPassword);
        if (!CheckEmail(email, AccountRules.IsBlank(password))) return;
        Profile.Instance?.LoginWithEmail(email, password);
    }

    public void SignUpWithEmail()
    {
        string email = TextOf(signUpEmail), password = TextOf(signUpPassword), confirm = TextOf(signUpConfirmPassword);
        if (AccountRules.IsBlank(email) || AccountRules.IsBlank(password) || AccountRules.IsBlank(confirm))
        {
            Say(FillAllFields);
            return;
        }
        if (!AccountRules.IsValidEmail(email))
        {
            Say(InvalidEmailFormat);
            return;
        }
        if (!CheckNewPassword(signUpPasswordConditions, password, confirm)) return;
        if (!ConfigFile.CheckInternetConnection())
        {
            Say(CheckInternet);
            return;
        }
        Profile.Instance?.SignUpWithEmail(email, password);
    }

    public void ForgotPassword()
    {
        string email = TextOf(forgotPasswordEmail);
        if (!CheckEmail(email, false)) return;
        Profile.Instance?.ForgotPassword(email);
    }

    public void ResetPassword()
    {
        string password = TextOf(resetNewPassword), confirm = TextOf(resetConfirmPassword);
        if (AccountRules.IsBlank(password) || AccountRules.IsBlank(confirm))
        {
            Say(FillAllFields);
            return;
        }
        if (!CheckNewPassword(resetPasswordConditions, password, confirm)) return;
        if (!ConfigFile.CheckInternetConnection())
        {
            Say(CheckInternet);
            return;
        }
        Profile.Instance?.ResetPassword(TextOf(forgotPasswordEmail), password);
    }

    // Blank, then format, then the connection; a message box for the first that fails.
    private static bool CheckEmail(string email, bool otherBlank)
    {
        if (AccountRules.IsBlank(email) || otherBlank) Say(FillAllFields);
        else if (!AccountRules.IsValidEmail(email)) Say(InvalidEmailFormat);
        else if (!ConfigFile.CheckInternetConnection()) Say(CheckInternet);
        else return true;
        return false;
    }

    // A mismatch or a failed rule is said by the checklist's title, shown above the checklist.
    private static bool CheckNewPassword(UIPasswordConditions? conditions, string password, string confirm)
    {
        if (!string.Equals(password, confirm, StringComparison.Ordinal))
        {
            ShowConditions(conditions, PasswordsDiffer);
            return false;
        }
        if (conditions == null || !conditions.isValidated)
        {
            ShowConditions(conditions, InvalidPassword);
            return false;
        }
        return true;
    }

    private static void ShowConditions(UIPasswordConditions? conditions, string title)
    {
        if (conditions == null) return;
        conditions.SetTitle(title);
        conditions.GameObject.SetActive(true);
    }

    /// <summary>A recovery mail to the support team, naming this player and device.</summary>
    public void ForgotEmail()
    {
        string support = ConfigFile.SupportEmail;
        if (!MailComposer.CanSendMail)
        {
            GuiManager.ShowAlert(Localization.GetString(NoMailPrefix, "") + support, "OK");
            return;
        }
        var mail = new MailComposer { Subject = RecoverySubject, Body = RecoveryBody() };
        string contact = ServerConfig.GVariable.Get("ForgetEmailContact") ?? "";
        // The server's contact must be one bare address; the support address keeps the mail usable.
        if (contact.Length == 0 || !mail.AddRecipient(contact))
        {
            if (contact.Length > 0) Log.Warning("ForgetEmailContact is not one e-mail address; writing to the support address");
            mail.AddRecipient(support);
        }
        mail.Show(result => Log.Info(result.ToString()));
    }

    internal static string RecoveryBody()
        => "Hi Orvane\nI am an Kinfold player with user id " + Profile.Id + "\nand device id " + Profile.deviceUniqueIdentifier
           + "\nI forgot my Email. Please help me\nThank you.";

    public void OpenTOS() => UrlOpener.Open(RemoteOr("TOSUrl", ConfigFile.TOSURL));

    public void OpenPrivacyPolicy() => UrlOpener.Open(RemoteOr("PrivacyPolicyUrl", ConfigFile.PrivacyPolicyURL));

    private static string RemoteOr(string key, string fallback)
        => ServerConfig.GVariable.Get(key) is { Length: > 0 } remote ? remote : fallback;

    // ---- colour feedback ------------------------------------------------------------------

    public void OnSignupPasswordValueChanged(string text) => Colour(signUpPassword, AccountRules.IsValidPassword(text));

    public void OnSignupConfirmPasswordValueChanged(string text)
    {
        string password = TextOf(signUpPassword);
        Colour(signUpConfirmPassword, AccountRules.IsValidPassword(password) && string.Equals(password, text, StringComparison.Ordinal));
    }

    public void OnResetPasswordValueChanged(string text) => Colour(resetNewPassword, AccountRules.IsValidPassword(text));

    public void OnResetConfirmPasswordValueChanged(string text)
        => Colour(resetConfirmPassword, string.Equals(TextOf(resetNewPassword), text, StringComparison.Ordinal));

    private void Colour(InputField? field, bool valid)
    {
        if (field?.TextComponent is { } text) text.Color = valid ? validPassword : inValidPassword;
    }

    // ---- the agreement --------------------------------------------------------------------

    /// <summary>Bound to the agreement toggle: signing up is possible exactly while it is on.</summary>
    public void OnAgreementChanged(bool on)
    {
        if (signUpBtn != null) signUpBtn.Interactable = on;
    }

    // ---- callbacks ------------------------------------------------------------------------

    private void OnSignInReply()
    {
        if (!Profile.IsLoggedIn || string.IsNullOrEmpty(Profile.EmailId))
        {
            Show(signInEmailPanel, true);
            return;
        }
        GameObject.SetActive(false);
        OnSignedIn.Invoke();
    }

    private void OnSignUpReply(string error)
    {
        if (!string.IsNullOrEmpty(error)) return;
        string email = TextOf(signUpEmail), password = TextOf(signUpPassword);
        OpenCodeBox(email, UIVerifyOTP.SignupEvent, (box, verified) =>
        {
            if (!verified) return;
            // The button reads the credentials when it is pressed: those stored just below.
            GuiManager.ShowAlert(SignedUp, "OK", () => Profile.Instance?.LoginWithEmail(Profile.EmailId, Profile.Password));
            Profile.EmailId = email;
            Profile.Password = password;
            Show(signUpEmailPanel, false);
            Show(signInEmailPanel, false);
            Destroy(box.GameObject);
        });
    }

    private void OnForgotPasswordReply(string error)
    {
        if (!string.IsNullOrEmpty(error)) return;
        OpenCodeBox(TextOf(forgotPasswordEmail), UIVerifyOTP.ForgotPasswordEvent, (box, verified) =>
        {
            if (!verified) return;
            box.GameObject.SetActive(false);
            Say(OtpVerified);
            // The new password takes the place of the e-mail panel, whose field still holds the address.
            ShowPanel(resetPasswordPanel);
            Destroy(box.GameObject);
        });
    }

    private void OnResetPasswordReply(string error)
    {
        if (!string.IsNullOrEmpty(error)) return;
        Say(PasswordChanged);
        ResetScreen();
        Show(resetPasswordPanel, false);
        Show(forgotPasswordPanel, false);
        Show(signInEmailPanel, true);
    }

    private static void OpenCodeBox(string email, string resendEvent, Action<UIVerifyOTP, bool> answer)
    {
        var box = GuiManager.Show(UIVerifyOTP.BoxName)?.GetComponent<UIVerifyOTP>();
        if (box == null) return;
        box.id = email;
        box.resendEvent = resendEvent;
        box.ShowDelivery(Profile.LastCodeDelivery.road, Profile.LastCodeDelivery.code);
        box.CheckVerify();
        box.OTPVerificationReply = verified =>
        {
            if (box != null) answer(box, verified);
        };
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null) go.SetActive(on);
    }

    // ---- reset ----------------------------------------------------------------------------

    /// <summary>Empties every field and turns the agreement off, so signing up waits for it again.</summary>
    public void ResetScreen()
    {
        foreach (var field in new[] { signInEmail, signInPassword, signUpEmail, signUpPassword, signUpConfirmPassword, forgotPasswordEmail, resetNewPassword, resetConfirmPassword })
            if (field != null) field.Value = "";
        if (signUpAgreement != null) signUpAgreement.SetIsOnWithoutNotify(false);
        if (signUpBtn != null) signUpBtn.Interactable = false;
    }

    // ---- panel moves bound to the controls ------------------------------------------------

    /// <summary>Shows one panel of the screen and hides the others.</summary>
    public void ShowPanel(GameObject? panel)
    {
        foreach (var p in new[] { signInEmailPanel, signUpEmailPanel, forgotPasswordPanel, resetPasswordPanel })
            Show(p, p != null && ReferenceEquals(p, panel));
    }

    public void ShowSignIn() => ShowPanel(signInEmailPanel);
    public void ShowSignUp() => ShowPanel(signUpEmailPanel);
    public void ShowForgotPassword() => ShowPanel(forgotPasswordPanel);

    /// <summary>The sign-in panel's way back: the screen goes away; the scene decides what comes next.</summary>
    public void Close() => GameObject.SetActive(false);
}

/// <summary>The checklist of the password rules, set from a password field as it is typed.</summary>
public class UIPasswordConditions : GameBehaviour
{
    public Text? title;
    public Toggle? requiredLenth;
    public Toggle? oneCapLetter;
    public Toggle? oneNumber;
    public Toggle? noSpace;

    /// <summary>All four rules met by the last text given to <see cref="OnValueChanged"/>.</summary>
    public bool isValidated => IsOn(requiredLenth) && IsOn(oneCapLetter) && IsOn(oneNumber) && IsOn(noSpace);

    private static bool IsOn(Toggle? t) => t != null && t.IsOn;

    public void OnValueChanged(string text)
    {
        Set(requiredLenth, AccountRules.HasRequiredLength(text));
        Set(oneCapLetter, AccountRules.HasCapital(text));
        Set(oneNumber, AccountRules.HasNumber(text));
        Set(noSpace, AccountRules.HasNoSpace(text));
    }

    private static void Set(Toggle? t, bool on)
    {
        if (t != null) t.IsOn = on;
    }

    /// <summary>The title above the checklist, through the localisation table.</summary>
    public void SetTitle(string key)
    {
        if (title == null) return;
        if (title.GetComponent<UITextLocalizer>() != null) UIUtil.SetText(title, key);
        else title.Value = Localization.GetString(key, "");
    }
}

/// <summary>An eye beside a password field that shows the password while it is held down.</summary>
public class PasswordRevealer : GameBehaviour
{
    public UIPointerReciever? button;
    public InputField? inputField;
    public Image? eye;
    public Color eyeNormal = new(1f, 1f, 1f, 0.7f);
    public Color eyeReveal = Color.White;
    /// <summary>The eye's pictures while the text is hidden and while it is shown; either may be absent.</summary>
    public Sprite? eyeClosedSprite;
    public Sprite? eyeOpenSprite;

    protected override void OnEnable()
    {
        if (button != null)
        {
            button.On_PointerDown += OnPress;
            button.On_PointerUp += OnRelease;
        }
        Mask();
    }

    protected override void OnDisable()
    {
        if (button != null)
        {
            button.On_PointerDown -= OnPress;
            button.On_PointerUp -= OnRelease;
        }
        Mask();
    }

    private void OnPress(UIPointerReciever _, Vector2 __) => Reveal();
    private void OnRelease(UIPointerReciever _, Vector2 __) => Mask();

    public void Reveal() => Apply(ContentType.Standard, eyeReveal, eyeOpenSprite);

    public void Mask() => Apply(ContentType.Password, eyeNormal, eyeClosedSprite);

    private void Apply(ContentType type, Color color, Sprite? sprite)
    {
        if (inputField != null)
        {
            inputField.ContentType = type;
            // Setting the caret where it is redraws the shown text in the new mode.
            inputField.CaretPosition = inputField.CaretPosition;
        }
        if (eye != null)
        {
            eye.Color = color;
            if (sprite != null) eye.Sprite = sprite;
        }
    }
}

/// <summary>Shows one of two objects by the signed-in state.</summary>
public class LoginCheck : GameBehaviour
{
    public GameObject? LoggedIn;
    public GameObject? NotLoggedIn;

    public void Activate()
    {
        bool on = Profile.IsLoggedIn;
        if (LoggedIn != null) LoggedIn.SetActive(on);
        if (NotLoggedIn != null) NotLoggedIn.SetActive(!on);
    }
}
