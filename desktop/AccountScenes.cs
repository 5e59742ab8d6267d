using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// The sign-in scene "LoginScene" (not the first scene: the settings page's "Sign in" leads to the
/// same screen) and the account screens in one state each: "account-login" the sign-in scene,
/// "account-signup" the sign-up panel with a half-typed password, "account-otp" the code box
/// mid-countdown, "account-settings" the settings page of a signed-in player on the relationship
/// picker, "account-player-card" the card of an online player. Each opens in the UI language, or in
/// a given one with "-en", "-ar", "-ur", "-hi" or "-fil". "account-login-refusalN" and
/// "account-otp-refusalN" add the box of the server's Nth refusal (1 to 4) over that screen;
/// "account-otp-device" and "account-otp-console" show the box as a server without mail fills it,
/// and "account-login-certificate" and "account-login-mail" the boxes of a refused certificate and
/// of a mail server that did not take the code.
/// </summary>
[SceneRegistrar]
public static class AccountScenes
{
    public const string LoginSceneState = "account-login";
    public const string SignUpScene = "account-signup";
    public const string OtpScene = "account-otp";
    public const string SettingsScene = "account-settings";
    public const string PlayerCardScene = "account-player-card";

    /// <summary>What the sign-up scene shows typed: the capital and the spacing rules met, length and number not.</summary>
    public const string HalfTypedPassword = "Kinf";

    private static readonly (string suffix, LanguageCode? language)[] languages =
    {
        ("", null), ("-en", LanguageCode.EN), ("-ar", LanguageCode.AR), ("-ur", LanguageCode.UR), ("-hi", LanguageCode.HI), ("-fil", LanguageCode.FIL),
    };

    public static void Register()
    {
        GameStartup.RegisterScene(LoginScene.Name, _ => LoginScene.Build());
        foreach (var (suffix, language) in languages)
        {
            GameStartup.RegisterScene(LoginSceneState + suffix, _ => In(language, () => LoginScene.Build()));
            GameStartup.RegisterScene(SignUpScene + suffix, _ => In(language, BuildSignUp));
            GameStartup.RegisterScene(OtpScene + suffix, _ => In(language, BuildOtp));
            for (int k = 0; k < Profile.RefusalKeys.Count; k++)
            {
                string key = Profile.RefusalKeys[k];
                GameStartup.RegisterScene(LoginSceneState + "-refusal" + (k + 1) + suffix, _ => In(language, () => BuildLoginRefusal(key)));
                GameStartup.RegisterScene(OtpScene + "-refusal" + (k + 1) + suffix, _ => In(language, () => BuildOtp(key)));
            }
            GameStartup.RegisterScene(OtpScene + "-device" + suffix, _ => In(language, () => BuildOtp(null, "device")));
            GameStartup.RegisterScene(OtpScene + "-console" + suffix, _ => In(language, () => BuildOtp(null, "console")));
            GameStartup.RegisterScene(LoginSceneState + "-certificate" + suffix, _ => In(language, () => BuildLoginRefusal(RequestTrouble.CertificateNotTrusted)));
            GameStartup.RegisterScene(LoginSceneState + "-mail" + suffix, _ => In(language, () => BuildLoginRefusal(Profile.MailNotSent)));
            GameStartup.RegisterScene(SettingsScene + suffix, _ => In(language, BuildSettings));
            GameStartup.RegisterScene(PlayerCardScene + suffix, _ => In(language, BuildPlayerCard));
        }
    }

    private static void In(LanguageCode? language, Action build)
    {
        if (language is { } l) Localization.CurrentLanguage = l;
        build();
    }

    private static void Town()
    {
        var canvas = UIFactory.Canvas("Town");
        canvas.SortingOrder = -10;
        var town = UIFactory.Stretch("Picture", canvas.RectTransform).GameObject.AddComponent<Image>();
        town.Type = ImageType.Simple;
        town.Sprite = Resources.Exists("images/demo_street") ? Resources.Load<Sprite>("images/demo_street") : null;
    }

    private static void BuildSignUp()
    {
        var screen = LoginScene.Build();
        new GameObject("Opener").AddComponent<BoxOpener>().open = () =>
        {
            if (screen == null) return;
            screen.ShowSignUp();
            screen.signUpEmail!.Value = "ann@example.com";
            screen.signUpPassword!.Value = HalfTypedPassword;
            screen.signUpConfirmPassword!.Value = HalfTypedPassword;
            screen.signUpAgreement!.IsOn = true;
        };
    }

    // A code sent a little while ago: 23 s until a new one may be asked for, 7:35 until it expires.
    private static void BuildOtp() => BuildOtp(null);

    private static void BuildOtp(string? refusal, string? road = null)
    {
        var screen = LoginScene.Build();
        new GameObject("Opener").AddComponent<BoxOpener>().open = () =>
        {
            screen?.ShowSignUp();
            var box = GuiManager.Show(UIVerifyOTP.BoxName)?.GetComponent<UIVerifyOTP>();
            if (box == null) return;
            box.id = "ann@example.com";
            box.resendEvent = UIVerifyOTP.SignupEvent;
            box.expireTime = 24;
            box.expiry = DateTime.Now.AddMinutes(7).AddSeconds(36);
            box.elapsed = 1;
            if (road != null) box.ShowDelivery(road, "482913");
            if (refusal != null) GuiManager.ShowAlert(refusal, "OK");
        };
    }

    private static void BuildLoginRefusal(string key)
    {
        LoginScene.Build();
        new GameObject("Opener").AddComponent<BoxOpener>().open = () => GuiManager.ShowAlert(key, "OK");
    }

    private static void BuildSettings()
    {
        Town();
        new GameObject("Opener").AddComponent<BoxOpener>().open = () =>
        {
            Profile.IsLoggedIn = true;
            Profile.EmailId = "rosa.family@example.com";
            Profile.Relationship = "Grandmother";
            GuiManager.Instance?.Push(UTILES.Create(AccountTemplates.SettingsTemplate));
        };
        AccountTemplates.EnsureRegistered();
    }

    private static void BuildPlayerCard()
    {
        Town();
        AccountTemplates.EnsureRegistered();
        new GameObject("Opener").AddComponent<BoxOpener>().open = () =>
        {
            var card = UTILES.Create(AccountTemplates.UserInfoTemplate)?.GetComponent<UIUserInfo>();
            if (card == null) return;
            card.profileInfo = CannedPlayer();
            card.Fill();
        };
    }

    /// <summary>An online grandmother who has played a good many games.</summary>
    public static ChatUserInfo CannedPlayer() => new()
    {
        guid = "player-grandma-rosa",
        name = "Grandma Rosa",
        status = true,
        lastOnline = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(),
        progress = 0.62,
        gems = 1250,
        stars = 86,
        gamePlayed = 42,
        gameWon = 27,
        avatar = "Owl_01",
    };
}
