using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Server;

namespace Kinfold.Desktop.Tests;

/// <summary>The account flows played in their window from the sign-in scene, against an in-process server.</summary>
public class AccountWindowTests
{
    private const string Email = "ann@example.com";
    private const string Password = "Kinfold7Pass";
    private const string NewPassword = "Brighter9Day";

    private static async Task TypeInto(DesktopWindow app, string field, string text)
    {
        await app.Click(field);
        await app.Type(text);
    }

    private static async Task EnterCode(DesktopWindow app, KinfoldServer server, string email)
    {
        await app.WaitFor("OTPInput");
        string? code = null;
        await app.Until(() => (code = server.Services.AccountBook.LastCodeFor(email)) != null, "the mailed code");
        await TypeInto(app, "OTPInput", code!);
        await app.Click("Verify");
    }

    // A completed sign-in goes on to the main menu, with no sign-in field left.
    private static async Task EndsSignedIn(DesktopWindow app, string label)
    {
        await app.WaitFor("PlayButton", TimeSpan.FromSeconds(30));
        await app.WaitFor("PlayerButton");
        Assert.Null(app.Find("SignInEmail"));
        app.Grab(label);
        Assert.DoesNotContain(Password, app.Output);
        Assert.DoesNotContain(NewPassword, app.Output);
    }

    [Fact]
    public async Task A_new_player_signs_up_enters_the_mailed_code_and_ends_signed_in()
    {
        await using var server = await KinfoldServer.StartAsync();
        await using var app = await DesktopWindow.Open("LoginScene", server.BaseUrl);
        await app.Click("CreateAccount");
        await TypeInto(app, "SignUpEmail", Email);
        await TypeInto(app, "SignUpPassword", Password);
        await TypeInto(app, "SignUpConfirmPassword", Password);
        await app.Click("Agreement");
        await app.Click("SignUpButton");

        await EnterCode(app, server, Email);
        // "You have signed up successfully": its OK signs in with the account just stored.
        await app.WaitGone("OTPInput");
        await app.Click("Accept");
        await EndsSignedIn(app, "signed-up");
        // The sign-in with the new account, then the menu's own with the stored credentials.
        Assert.Equal(2, server.Controls.RequestsFor("Login.jsp").Length);

        // The player card straight after: a name typed about 1.5 s after it opened reaches the server.
        // The card slides in, and on a busy machine it may still be sliding then: the field is
        // pressed where it comes to rest, or the press misses it and the name goes nowhere.
        await app.Click("PlayerButton");
        await Task.Delay(500);
        await app.Click(await app.WaitStill("nameField"));
        await app.Type("Ann Lee");
        await app.Click("DoneButton");
        await app.Until(() => server.Services.AccountBook.PlayerOf(Email) is { } id && server.Services.Profiles.Has(id) && server.Services.Profiles.With(id, p => p.PlayerName) == "Ann Lee",
            "the name at the server", TimeSpan.FromSeconds(30));
        Assert.Equal(0, await app.Close());
    }

    // The desktop's own server has no mail: it hands the code to the window, whose box holds it.
    [Fact]
    public async Task With_its_own_server_the_window_is_handed_its_code_in_the_box_and_signs_up_with_it()
    {
        await using var app = await DesktopWindow.Open("LoginScene", null);
        await app.Click("CreateAccount");
        await TypeInto(app, "SignUpEmail", Email);
        await TypeInto(app, "SignUpPassword", Password);
        await TypeInto(app, "SignUpConfirmPassword", Password);
        await app.Click("Agreement");
        await app.Click("SignUpButton");

        await app.WaitStill("OTPInput");
        app.Grab("code-handed-back");
        await app.Click("Verify");
        await app.WaitGone("OTPInput");
        await app.Click("Accept");
        await EndsSignedIn(app, "signed-up-locally");
        Assert.DoesNotContain("nothing was mailed", app.Output);
        Assert.Equal(0, await app.Close());
    }

    [Fact]
    public async Task A_code_copied_from_the_mail_is_pasted_into_the_code_box_and_confirms_the_account()
    {
        await using var server = await KinfoldServer.StartAsync();
        // A sign-up the server made itself: its code is any device's to confirm (a device's own is bound to the secret it was handed).
        Assert.Null(server.Services.AccountBook.SignUp("server-ann", Email, Password));
        var code = server.Services.AccountBook.LastCodeFor(Email)!;
        var folder = DesktopRun.NewFolder();
        PlayerSeed.Write(folder, "server-ann", "Ann", "Panda_01");
        await using var app = await DesktopWindow.Open(Desktop.AccountScenes.OtpScene + "-en", server.BaseUrl, folder);
        var field = await app.WaitFor("OTPInput");
        // Copied from a mail with its line end, as a reader selecting the line copies it.
        app.SetClipboard(code + "\n");
        await app.Click(field);
        await app.Press("ctrl+v");
        app.Grab("pasted");
        // The field's own copy goes back out to the desktop's clipboard.
        // A chord pressed and let go within one slow frame is not seen as a chord (the window reads the
        // modifiers as they are at its poll): on a busy machine the pair is pressed again.
        for (var until = DateTime.UtcNow.AddSeconds(20); app.ReadClipboard() != code && DateTime.UtcNow < until;)
        {
            await app.Press("ctrl+a");
            await Task.Delay(300);
            await app.Press("ctrl+c");
            await Task.Delay(700);
        }
        await app.Until(() => app.ReadClipboard() == code, "the field's copy on the clipboard");
        await app.Click("Verify");
        await app.Until(() => server.Controls.RequestsFor("ConfirmPinCode.jsp").Length == 1, "the code at the server");
        Assert.Contains(new KeyValuePair<string, string>("pinCode", code), server.Controls.RequestsFor("ConfirmPinCode.jsp")[0].Fields);
        await app.Until(() => server.Services.AccountBook.HasAccount(Email), "the account confirmed");
        Assert.Equal(0, await app.Close());
    }

    [Fact]
    public async Task A_player_who_forgot_the_password_gets_a_code_sets_a_new_one_and_signs_in_with_it()
    {
        await using var server = await KinfoldServer.StartAsync();
        Assert.Null(server.Services.AccountBook.SignUp("server-ann", Email, Password));
        Assert.Null(server.Services.AccountBook.Confirm(Email, server.Services.AccountBook.LastCodeFor(Email)!));
        await using var app = await DesktopWindow.Open("LoginScene", server.BaseUrl);
        await app.Click("ForgotPassword");
        await TypeInto(app, "ForgotPasswordEmail", Email);
        await app.Click("SendCode");
        await app.Until(() => server.Controls.RequestsFor("ForgetPassword.jsp").Length == 1, "the reset request");

        await EnterCode(app, server, Email);
        await app.WaitGone("OTPInput");
        await app.Click("Accept"); // "OTP verified successfully"
        await TypeInto(app, "ResetNewPassword", NewPassword);
        await TypeInto(app, "ResetConfirmPassword", NewPassword);
        await app.Click("SavePassword");
        await app.WaitFor("Accept");
        await app.Click("Accept"); // "Your password has been changed successfully"

        await TypeInto(app, "SignInEmail", Email);
        await TypeInto(app, "SignInPassword", NewPassword);
        await app.Click("SignInButton");
        await EndsSignedIn(app, "new-password");
        Assert.Single(server.Controls.RequestsFor("ResetPassword.jsp"));
        Assert.Equal(0, await app.Close());
    }
}
