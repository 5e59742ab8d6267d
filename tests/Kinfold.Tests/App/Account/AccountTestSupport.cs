using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App.Account;

/// <summary>
/// A started game against its own server, with the account callbacks counted, the message
/// boxes readable and every log line of the test kept.
/// </summary>
public static class TableText
{
    /// <summary>What the shipped table shows for <paramref name="key"/> in the current language; a text it has no row for, as it is.</summary>
    public static string Shown(string key)
        => OrvaStandardExt.Localize.Localization.Instance?.Items.Any(i => i.Key == key) == true
            ? OrvaStandardExt.Localize.Localization.GetString(key, "test", OrvaStandardExt.Localize.Localization.CurrentLanguage, addIfNotExists: false)
            : key;
}

public abstract class AccountTest : ServerAppTest
{
    protected const string Email = "ann@example.com";
    protected const string Password = "Kinfold7Pass";

    protected int SignIns;
    protected readonly List<string> SignUpAnswers = [];
    protected readonly List<string> ForgotAnswers = [];
    protected readonly List<string> ResetAnswers = [];
    private readonly List<string> wholeLog = [];

    protected AccountTest()
    {
        Log.Logged += Keep;
    }

    private void Keep(LogEntry e)
    {
        lock (wholeLog) wholeLog.Add(e.Message);
    }

    /// <summary>Every line logged since the test began.</summary>
    protected string[] WholeLog
    {
        get { lock (wholeLog) return wholeLog.ToArray(); }
    }

    /// <summary>The game started, as at launch, with the callbacks counted.</summary>
    protected Profile Game()
    {
        StartGame();
        Profile.SignInCallBack += () => SignIns++;
        Profile.SignUpCallBack += SignUpAnswers.Add;
        Profile.ForgotPasswordCallBack += ForgotAnswers.Add;
        Profile.ResetPasswordCallBack += ResetAnswers.Add;
        return Profile.Instance!;
    }

    /// <summary>What the shipped table shows for <paramref name="key"/> in the current language (a text it has no row for, as it is): a box's text is read from it.</summary>
    protected static string Shown(string key) => TableText.Shown(key);

    /// <summary>The texts of the one-button boxes now shown, oldest first.</summary>
    protected static string[] Boxes => SceneManager.GetActiveScene().GetRootGameObjects()
        .Where(g => g.Name == "AlertWithOneButton" && g.IsAlive)
        .Select(g => OrvaStandardExt.UTILES.findChildByName<Kinfold.Engine.UI.Text>(g, "msg")!.Value).ToArray();

    protected static bool OverlayShown => GuiManager.Progress != null;

    protected int Sent(string page) => Server.Controls.RequestsFor(page).Length;

    /// <summary>A verified e-mail account of <paramref name="player"/>, made through the server's own book.</summary>
    protected void VerifiedAccount(string player, string email = Email, string password = Password)
    {
        Assert.Null(Server.Services.AccountBook.SignUp(player, email, password));
        Assert.Null(Server.Services.AccountBook.Confirm(email, Server.Services.AccountBook.LastCodeFor(email)!));
    }

    /// <summary>The field names of the last request to <paramref name="page"/>, in order.</summary>
    protected string[] FieldsOf(string page) => Server.Controls.RequestsFor(page).Last().Fields.Select(f => f.Key).ToArray();

    public override void Dispose()
    {
        Log.Logged -= Keep;
        SocialController.OnNotification = null;
        base.Dispose();
    }
}
