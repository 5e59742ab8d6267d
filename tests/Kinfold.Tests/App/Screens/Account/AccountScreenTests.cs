/*
 * Tests the rules for typed passwords and addresses, and the sign-in screen that applies them, up
 * to a whole sign-up against the server. AccountRulesTests calls the rules directly.
 * SignInScreenTests builds the screen with Screen(), fills its fields with Type, calls a handler
 * and steps until a box, a request or another effect appears. Static state such as the simulated
 * reachability and the server's variables would reach into later tests, so it is put back in
 * Dispose or in a finally block.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Server;
using Kinfold.Tests.App.Account;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.Screens.Account;

/// <summary>The rules for what a player types, as the checklist and the colours read them.</summary>
public class AccountRulesTests
{
    /// <summary>
    /// A password must have 8 to 20 characters, a capital, a number and no white space. Each
    /// refused row breaks just one of these, so a failing row points at its rule: "Abcd efg1" has
    /// nine characters, a capital and a digit, and fails by the blank alone.
    /// </summary>
    [Theory]
    [InlineData("Abcdefg1", true)]              // 8 characters, the shortest
    [InlineData("Abcdefghijklmnopqrs1", true)]  // 20, the longest
    [InlineData("Abcdefghijklmnopqrst1", false)] // 21
    [InlineData("Abcdef1", false)]              // 7
    [InlineData("Abcdefg\u0663", true)]         // an Arabic-Indic digit is a number
    [InlineData("Abcdefg\u0967", true)]         // a Devanagari digit too
    [InlineData("abcdefg1", false)]             // no capital
    [InlineData("Abcdefgh", false)]             // no number
    [InlineData("Abcd efg1", false)]            // an inner blank
    [InlineData("Abcd\u00A0efg1", false)]       // a non-breaking space is white space
    public void The_password_rule(string password, bool valid)
        => Assert.Equal(valid, AccountRules.IsValidPassword(password));

    /// <summary>
    /// Blanks around an address are refused, not trimmed, and an empty text gives false instead of
    /// an exception.
    /// </summary>
    [Theory]
    [InlineData("ann@example.com", true)]
    [InlineData("Ann <ann@example.com>", false)] // the parser takes it, but it is no bare address
    [InlineData(" ann@example.com", false)]
    [InlineData("ann@example.com ", false)]
    [InlineData("ann", false)]
    [InlineData("", false)]
    public void The_email_rule(string email, bool valid) => Assert.Equal(valid, AccountRules.IsValidEmail(email));
}

/// <summary>The sign-in screen, its checklist and its eye, built from the template the game uses.</summary>
public class SignInScreenTests : AccountTest
{
    private UICustomSignIn Screen()
    {
        Game();
        // Fixes the network state so that the results do not depend on the machine running the
        // tests.
        Network.SimulatedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        // The template has to be registered before Create asks for it by name.
        AccountTemplates.EnsureRegistered();
        var screen = UTILES.Create(AccountTemplates.SignInTemplate)!.GetComponent<UICustomSignIn>()!;
        Host.Step();
        return screen;
    }

    /// <summary>
    /// Assigning Value is enough to make the screen react, which the checklist and colour tests
    /// rely on. A field left unwired in the template is null here and fails the test at once.
    /// </summary>
    private static void Type(InputField? field, string text) => field!.Value = text;

    public override void Dispose()
    {
        Network.SimulatedReachability = null;
        base.Dispose();
    }

    // What the screen says, in the order it tests: a box, a checklist title, or the request it sends.
    [Theory]
    [InlineData("", "Kinfold7Pass", "Kinfold7Pass", true, "box:Please fill all fields")]
    [InlineData("ann@example.com", "  ", "Kinfold7Pass", true, "box:Please fill all fields")]
    [InlineData("ann@", "Kinfold7Pass", "Kinfold7Pass", false, "box:Invalid email format")]
    [InlineData("ann@example.com", "Kinfold7Pass", "Kinfold7Pasz", false, "title:Please makesure your passwords match")]
    [InlineData("ann@example.com", "kinfold7pass", "kinfold7pass", false, "title:Invalid Password")]
    [InlineData("ann@example.com", "Kinfold7Pass", "Kinfold7Pass", false, "box:Please check your internet connection and try again")]
    [InlineData("ann@example.com", "Kinfold7Pass", "Kinfold7Pass", true, "sent:SignUp.jsp")]
    public void Sign_up_tests_the_fields_in_order_and_sends_only_when_all_pass(string email, string password, string confirm, bool online, string expected)
    {
        // Screen() sets the network to reachable itself, so the row's own state can only be
        // applied after it.
        var screen = Screen();
        screen.ShowSignUp();
        Type(screen.signUpEmail, email);
        Type(screen.signUpPassword, password);
        Type(screen.signUpConfirmPassword, confirm);
        Network.SimulatedReachability = online ? NetworkReachability.ReachableViaLocalAreaNetwork : NetworkReachability.NotReachable;
        screen.SignUpWithEmail();
        // The result is not asserted, because the rows expecting a title produce neither a box nor
        // a request and wait out the whole limit.
        StepUntil(() => Sent("SignUp.jsp") > 0 || Boxes.Length > 0, 2);
        var title = screen.signUpPasswordConditions!.title!.GetComponent<UITextLocalizer>()!.key;
        // A box is looked at first, then a request, and the checklist title only when neither
        // came. The rows with several faults show the order of the tests: "ann@" while offline
        // must report the address, not the connection.
        string seen = Boxes.Length > 0 ? "box:" + Boxes[0] : Sent("SignUp.jsp") > 0 ? "sent:SignUp.jsp" : "title:" + title;
        Assert.Equal(expected, seen);
        if (!expected.StartsWith("sent:")) Assert.Equal(0, Sent("SignUp.jsp"));
    }

    /// <summary>
    /// The first row leaves only the address blank, so one empty field is enough for the box. The
    /// second shows the format being tested before anything is sent.
    /// </summary>
    [Theory]
    [InlineData("", "x", "box:Please fill all fields")]
    [InlineData("ann@", "x", "box:Invalid email format")]
    [InlineData("ann@example.com", "Kinfold7Pass", "sent:Login.jsp")]
    public void Sign_in_tests_blank_then_format(string email, string password, string expected)
    {
        var screen = Screen();
        Type(screen.signInEmail, email);
        Type(screen.signInPassword, password);
        screen.SignInWithEmail();
        StepUntil(() => Sent("Login.jsp") > 0 || Boxes.Length > 0, 2);
        Assert.Equal(expected, Boxes.Length > 0 ? "box:" + Boxes[0] : "sent:Login.jsp");
    }

    [Fact]
    public void The_checklist_and_the_colours_follow_the_typed_password()
    {
        var screen = Screen();
        screen.ShowSignUp();
        var list = screen.signUpPasswordConditions!;
        Type(screen.signUpPassword, "Kinf");
        // "Kinf" has four characters, a capital, no digit and no blank, so the length and number
        // items are off and the other two on. The list counts as validated only later, with a
        // password that meets all four.
        Assert.Equal((false, true, false, true), (list.requiredLenth!.IsOn, list.oneCapLetter!.IsOn, list.oneNumber!.IsOn, list.noSpace!.IsOn));
        Assert.False(list.isValidated);
        Assert.Equal(screen.inValidPassword, screen.signUpPassword!.TextComponent!.Color);

        // The confirmation is invalid while the password itself is, even when both are the same.
        Type(screen.signUpConfirmPassword, "Kinf");
        Assert.Equal(screen.inValidPassword, screen.signUpConfirmPassword!.TextComponent!.Color);
        // The password is retyped before its confirmation, so the confirmation is judged against a
        // password that is already valid.
        Type(screen.signUpPassword, "Kinfold7Pass");
        Type(screen.signUpConfirmPassword, "Kinfold7Pass");
        Assert.True(list.isValidated);
        Assert.Equal(screen.validPassword, screen.signUpPassword.TextComponent.Color);
        Assert.Equal(screen.validPassword, screen.signUpConfirmPassword.TextComponent.Color);

        // The new password's confirmation only compares.
        Type(screen.resetNewPassword, "short");
        Type(screen.resetConfirmPassword, "short");
        Assert.Equal(screen.inValidPassword, screen.resetNewPassword!.TextComponent!.Color);
        Assert.Equal(screen.validPassword, screen.resetConfirmPassword!.TextComponent!.Color);
    }

    // The server's contact must be one bare address; anything else falls back to the support address.
    [Theory]
    [InlineData("help@kinfold.example", "help@kinfold.example")]
    [InlineData("Help <help@kinfold.example>", "support")]
    [InlineData("help@kinfold.example,eve@evil.example", "support")]
    [InlineData("", "support")]
    [InlineData(null, "support")]
    public void The_recovery_mail_goes_to_the_servers_contact_only_when_it_is_one_address(string? contact, string expected)
    {
        var screen = Screen();
        var launched = new List<(string program, string[] args)>();
        // Records each launch as a program with its arguments, and stays in place until the method
        // ends.
        using var launcher = new FakeLauncher(launched);
        // A null contact removes the whole reply, while an empty one keeps the variable without a
        // value. The two rows therefore cover different ways of having no contact.
        ServerConfig.GVariable.reply = contact == null ? null : Variables(("ForgetEmailContact", contact));
        try
        {
            screen.ForgotEmail();
            Host.Step(2);
        }
        finally { ServerConfig.GVariable.reply = null; }

        // Single also fails when nothing or more than one program was launched.
        var (program, args) = Assert.Single(launched);
        Assert.Equal("xdg-email", program);
        string to = expected == "support" ? ConfigFile.SupportEmail : expected;
        string mailto = Assert.Single(args);
        // Address and subject are compared in escaped form, where "@" reads %40 and the subject
        // starts Account%20recovery%20%3A. The body is left open except for the player's id,
        // checked next.
        Assert.StartsWith("mailto:" + Uri.EscapeDataString(to) + "?subject=" + Uri.EscapeDataString("Account recovery : Kinfold") + "&body=", mailto);
        Assert.Contains(Uri.EscapeDataString(Profile.Id), mailto);
        Assert.Contains(WholeLog, l => l == nameof(MailResult.Saved));
    }

    // Terms and privacy open through the URL opener only: a remote address it refuses opens nothing.
    [Theory]
    [InlineData("https://kinfold.example/tos", "https://kinfold.example/tos")]
    [InlineData("", "build")]
    [InlineData("file:///etc/passwd", null)]
    public void Terms_and_privacy_open_the_servers_address_or_the_builds(string remote, string? expected)
    {
        var screen = Screen();
        var launched = new List<(string program, string[] args)>();
        using var launcher = new FakeLauncher(launched);
        // Both variables get the same address, so one row tests the terms and the privacy policy
        // together.
        ServerConfig.GVariable.reply = Variables(("TOSUrl", remote), ("PrivacyPolicyUrl", remote));
        try
        {
            screen.OpenTOS();
            screen.OpenPrivacyPolicy();
        }
        finally { ServerConfig.GVariable.reply = null; }

        string[] opened = launched.Select(l => Assert.Single(l.args)).ToArray();
        // The terms come first, as they were opened first. An empty address gives the build's two,
        // but a refused one gives an empty list: it must not fall back to the build's.
        string[] wanted = expected == null ? [] : expected == "build" ? [ConfigFile.TOSURL, ConfigFile.PrivacyPolicyURL] : [expected, expected];
        Assert.Equal(wanted, opened);
    }

    private static ConfigVariableReply Variables(params (string key, string value)[] pairs)
        => new() { Variables = pairs.Select(p => (ConfigVariable?)new ConfigVariable { key = p.key, value = p.value }).ToList() };

    [Fact]
    public void The_eye_shows_five_characters_while_held_and_five_stars_after()
    {
        var screen = Screen();
        // More than one field can have an eye, so the right one is found by the field it serves.
        var eye = screen.signInPassword!.Transform.Parent!.GetComponentsInChildren<PasswordRevealer>(true).First(r => r.inputField == screen.signInPassword);
        Type(screen.signInPassword, "Ab3de");
        Assert.Equal("*****", screen.signInPassword.TextComponent!.Value);
        // Pointer data needs an event system, and one is created if the scene has none. The press
        // is then handed straight to the button, with no hit test on the screen.
        var press = new PointerEventData(EventSystem.Current ?? new GameObject("Events").AddComponent<EventSystem>());
        eye.button!.OnPointerDown(press);
        Assert.Equal("Ab3de", screen.signInPassword.TextComponent.Value);
        Assert.Equal(eye.eyeReveal, eye.eye!.Color);
        eye.button.OnPointerUp(press);
        Assert.Equal("*****", screen.signInPassword.TextComponent.Value);
        Assert.Equal(eye.eyeNormal, eye.eye.Color);
    }

    [Fact]
    public void Signing_up_is_possible_exactly_while_the_agreement_is_on_and_a_reset_turns_it_off()
    {
        var screen = Screen();
        Assert.False(screen.signUpBtn!.Interactable);
        screen.signUpAgreement!.IsOn = true;
        Assert.True(screen.signUpBtn.Interactable);
        screen.signUpAgreement.IsOn = false;
        Assert.False(screen.signUpBtn.Interactable);
        // Agreement and address are set once more to give the reset something to undo.
        screen.signUpAgreement.IsOn = true;
        Type(screen.signUpEmail, "ann@example.com");
        screen.ResetScreen();
        Assert.False(screen.signUpAgreement.IsOn);
        Assert.False(screen.signUpBtn.Interactable);
        Assert.Equal("", screen.signUpEmail!.Value);
    }

    [Fact]
    public void A_new_player_signs_up_confirms_the_code_and_the_success_box_signs_in_with_the_stored_account()
    {
        var screen = Screen();
        int signedIn = 0;
        screen.OnSignedIn.AddListener(() => signedIn++);
        // Kept to show at the end that signing up ties the account to the same player instead of
        // making a new one.
        string player = Profile.Id;
        screen.ShowSignUp();
        Type(screen.signUpEmail, Email);
        Type(screen.signUpPassword, Password);
        Type(screen.signUpConfirmPassword, Password);
        screen.SignUpWithEmail();
        UIVerifyOTP? box = null;
        // The box opens only after the server has answered. The condition stores it in the
        // variable, so the steps below can use it.
        Assert.True(StepUntil(() => (box = EngineObject.FindObjectOfType<UIVerifyOTP>()) != null));
        Assert.Equal((Email, UIVerifyOTP.SignupEvent), (box!.id, box.resendEvent));
        // Before the code is confirmed, the profile must hold neither the address nor the
        // password.
        Assert.Equal(("", ""), (Profile.EmailId, Profile.Password));

        // Takes the code from the server's own book, in place of reading a mail.
        box.OTPInput!.Value = Server.Services.AccountBook.LastCodeFor(Email)!;
        box.Verify();
        Assert.True(StepUntil(() => Boxes.Contains(UICustomSignIn.SignedUp)));
        Assert.Equal((Email, Password), (Profile.EmailId, Profile.Password));
        // Nothing assigns the variable again, so this turns true through the engine's equality,
        // which counts a destroyed object as null.
        Assert.True(StepUntil(() => box == null));

        // Signing in hangs on this button: the listener's count is awaited only after the click.
        // First throws if the box is not among the scene's root objects.
        OrvaStandardExt.UTILES.findChildByName<Button>(SceneManager.GetActiveScene().GetRootGameObjects().First(g => g.Name == "AlertWithOneButton"), "Accept")!.OnClick.Invoke();
        Assert.True(StepUntil(() => signedIn == 1));
        Assert.True(Profile.IsLoggedIn);
        Assert.False(screen.GameObject.ActiveSelf);
        Assert.Equal(player, Profile.Id);
        // No line logged during the whole run may contain the password.
        Assert.DoesNotContain(WholeLog, l => l.Contains(Password, StringComparison.Ordinal));
    }

    // The code box says where the code went and never claims a mail that was not sent.
    [Theory]
    [InlineData("device")]
    [InlineData("console")]
    public void The_code_box_says_where_the_code_went_and_fills_in_a_code_handed_back(string road)
    {
        // The mailer is chosen before signing up, because the server sends the code while it
        // handles that request.
        Server.Services.Mailer = road == "device" ? Mailer.ToDevice : Mailer.OnConsole;
        SignUp(Screen());
        UIVerifyOTP? box = null;
        Assert.True(StepUntil(() => (box = EngineObject.FindObjectOfType<UIVerifyOTP>()) != null));
        string code = Server.Services.AccountBook.LastCodeFor(Email)!;
        if (road == "device")
        {
            Assert.Equal(UIVerifyOTP.HandedBackTitle, box!.title!.Value);
            Assert.Equal(code, box.OTPInput!.Value);
        }
        else
        {
            Assert.Equal(UIVerifyOTP.ConsoleTitle, box!.title!.Value);
            // With the code gone to the console, the player has to type it, so the field must stay
            // empty.
            Assert.Equal("", box.OTPInput!.Value);
        }
        // Holds for both rows, even though one of them hands the code back to the game.
        Assert.DoesNotContain(WholeLog, l => l.Contains(code, StringComparison.Ordinal));
    }

    [Fact]
    public void A_mail_server_that_is_down_is_said_in_a_box_and_the_code_is_sent_again_when_it_is_back()
    {
        int closed;
        // Port 0 lets the system pick a free port. Leaving the block closes the listener, so the
        // number stays known while nobody answers there.
        using (var nobody = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0))
        {
            nobody.Start();
            closed = ((System.Net.IPEndPoint)nobody.LocalEndpoint).Port;
        }
        Server.Services.Mailer = Mailer.Through(new SmtpSettings("127.0.0.1", closed, "game@example.org"));
        var screen = Screen();
        SignUp(screen);
        Assert.True(StepUntil(() => Boxes.Contains(Profile.MailNotSent)));
        // Without a mail there is no code to type, so the code box must not open.
        Assert.Null(EngineObject.FindObjectOfType<UIVerifyOTP>());

        Server.Services.Mailer = Mailer.ToDevice;
        // The fields still hold what SignUp typed, so calling the handler again is enough. It also
        // shows that the failed attempt does not block the address.
        screen.SignUpWithEmail();
        UIVerifyOTP? box = null;
        Assert.True(StepUntil(() => (box = EngineObject.FindObjectOfType<UIVerifyOTP>()) != null));
        // The field must hold the latest code for the address, the one from the second attempt.
        Assert.Equal(Server.Services.AccountBook.LastCodeFor(Email), box!.OTPInput!.Value);
    }

    /// <summary>
    /// Only sends the request; callers step until its effect shows. The handler is called directly,
    /// so the agreement that enables the button plays no part here.
    /// </summary>
    private static void SignUp(UICustomSignIn screen)
    {
        screen.ShowSignUp();
        Type(screen.signUpEmail, Email);
        Type(screen.signUpPassword, Password);
        Type(screen.signUpConfirmPassword, Password);
        screen.SignUpWithEmail();
    }
}
