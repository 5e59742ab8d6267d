/*
 * Puts MenuController into a game that runs against a test server and checks what comes out: login
 * requests, the scene built, log lines, the mail's text and the layout. Host.Step moves game time
 * on by frames, and StepUntil does so until a condition holds or its time is up, so coroutines and
 * requests advance only through them. Much of what the menu reads is static (the waiting-screen
 * event, reachability, the server's variables, the language), so tests set it before the menu acts
 * and Dispose puts it back.
 */
using System.Collections;
using Kinfold.Engine;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.Menu;

/// <summary>The main menu: its automatic sign-in against the server, the solo start, the contact mail and the title.</summary>
public class MenuControllerTests : ServerAppTest
{
    /// <summary>
    /// One entry for each build of the game scene, holding the mode at that very moment. A mode set
    /// only after the load would therefore show up as the wrong one.
    /// </summary>
    private readonly List<string> built = new();

    public MenuControllerTests()
    {
        // The event is static, so a handler left over from elsewhere would act as a waiting screen
        // here. It is cleared before and after each test.
        MenuController.OnSplitScreenStart = null;
        SceneManager.Register(MenuController.GameSceneName, _ => built.Add("GameScene as " + AppManager.Instance.currentMode));
    }

    public override void Dispose()
    {
        MenuController.OnSplitScreenStart = null;
        Network.SimulatedReachability = null;
        ServerConfig.GVariable.reply = null;
        Localization.CurrentLanguage = LanguageCode.EN;
        base.Dispose();
    }

    /// <summary>
    /// New objects start active, so both titles show until the menu changes them; without titles
    /// the fields stay unset.
    /// </summary>
    private static MenuController Menu(bool titles = false)
    {
        var menu = new GameObject("Menu").AddComponent<MenuController>();
        if (titles)
        {
            menu.Title_En = new GameObject("Title_En");
            menu.Title_Ar = new GameObject("Title_Ar");
        }
        return menu;
    }

    /// <summary>
    /// Replaces the whole reply of the server's variables, so a second call drops those of the
    /// first.
    /// </summary>
    private static void Variables(params (string key, string value)[] vars)
        => ServerConfig.GVariable.reply = new ConfigVariableReply
        {
            Variables = vars.Select(v => (ConfigVariable?)new ConfigVariable { key = v.key, value = v.value }).ToList(),
        };

    /// <summary>
    /// The first row meets all four conditions; each of the others takes one away, so a failing row
    /// names the condition that is not checked.
    /// </summary>
    [Theory]
    [InlineData(true, true, "ann@kinfold.example.org", "Brighter9Day", true)]
    [InlineData(false, true, "ann@kinfold.example.org", "Brighter9Day", false)]
    [InlineData(true, false, "ann@kinfold.example.org", "Brighter9Day", false)]
    [InlineData(true, true, "", "Brighter9Day", false)]
    [InlineData(true, true, "ann@kinfold.example.org", "", false)]
    public void The_menu_signs_in_again_only_when_signed_in_online_and_with_both_credentials(bool loggedIn, bool online, string email, string password, bool expected)
    {
        StartGame();
        // Lets the start-up's own traffic go by first, so that a sign-in made by it falls into the
        // count before and is not taken for the menu's.
        StepUntil(() => Server.Controls.RequestsFor("UploadGameData.jsp").Count() > 0, 2);
        int before = Server.Controls.RequestsFor("Login.jsp").Count();
        Profile.IsLoggedIn = loggedIn;
        Profile.EmailId = email;
        Profile.Password = password;
        // Reachability and credentials are set before the menu exists, because the menu signs in
        // by itself without a further call.
        if (online) Network.SimulatedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        else Network.SimulateOffline = true;

        Menu();
        // A request that should come ends the wait as soon as it arrives. One that should not come
        // has nothing to wait for, so 40 frames (0.8 s at 50 a second) are given it to appear.
        if (expected) Assert.True(StepUntil(() => Server.Controls.RequestsFor("Login.jsp").Count() > before, 5));
        else Host.Step(40);

        var logins = Server.Controls.RequestsFor("Login.jsp").Skip(before).ToList();
        Assert.Equal(expected ? 1 : 0, logins.Count);
        if (expected) Assert.Equal("email", logins[0].Field("using"));
    }

    // A waiting screen as the game's has one: shows, waits its second of game time, then runs the start.
    private static IEnumerator Wait(List<string> seen, string name, Action after)
    {
        // The body of an iterator does not run until it is first stepped, so "shows" is recorded
        // only for a screen that is really run and not for one that is merely created.
        seen.Add(name + " shows");
        yield return new WaitForSeconds(1f);
        after();
    }

    [Fact]
    public void The_solo_start_runs_the_last_screens_wait_and_sets_solo_before_the_game_scene_loads()
    {
        StartGame();
        var seen = new List<string>();
        // Both handlers are called when the event is raised, but a delegate with several handlers
        // returns only the last one's result. Only the last wait is therefore run, and the order
        // of these two lines decides which.
        MenuController.OnSplitScreenStart += after => Wait(seen, "first", after);
        MenuController.OnSplitScreenStart += after => Wait(seen, "last", after);
        // Starts from the other mode, so that the change to Solo can be seen, as can its absence
        // during the wait.
        AppManager.Instance.currentMode = AppManager.GameMode.Multiplayer;
        var menu = Menu();
        Host.Step();

        menu.OnSplitScreen();
        Host.Step(45); // 0.9 s at 50 frames a second
        Assert.Equal(new[] { "last shows" }, seen);
        Assert.Empty(built);
        Assert.Equal(AppManager.GameMode.Multiplayer, AppManager.Instance.currentMode);

        // The screen waits one second, which is 50 frames: at 45 nothing has changed yet, and the
        // rest passes within this wait.
        Assert.True(StepUntil(() => built.Count > 0, 3));
        Assert.Equal(new[] { "GameScene as Solo" }, built);
        Assert.Equal(new[] { "last shows" }, seen);
    }

    [Fact]
    public void Without_a_waiting_screen_the_solo_start_is_refused_and_nothing_changes()
    {
        StartGame();
        AppManager.Instance.currentMode = AppManager.GameMode.Multiplayer;
        var menu = Menu();
        Host.Step();
        Log.ClearRecent();
        menu.OnSplitScreen();
        // 80 frames are 1.6 s, longer than the one-second wait in the test above, so a start that
        // was merely delayed would have shown.
        Host.Step(80);
        Assert.Empty(built);
        Assert.Equal(AppManager.GameMode.Multiplayer, AppManager.Instance.currentMode);
        Assert.Contains(LogLines(LogLevel.Error), m => m.Contains("no waiting screen"));
    }

    [Fact]
    public void Online_and_settings_entries_only_log_and_change_nothing()
    {
        StartGame();
        var menu = Menu(titles: true);
        Host.Step();
        Log.ClearRecent();
        var scene = SceneManager.GetActiveScene().Name;
        menu.OnOnline();
        menu.OnSettings();
        Host.Step(5);
        // Both calls return normally and each leaves one logged exception. Each line is turned
        // into the name of its entry, so a missing, extra or swapped line breaks the equality.
        Assert.Equal(new[] { "OnOnline", "OnSettings" }, LogLines(LogLevel.Exception).Where(m => m.Contains(nameof(NotImplementedException))).Select(m => m.Contains("OnOnline") ? "OnOnline" : "OnSettings"));
        Assert.Equal(scene, SceneManager.GetActiveScene().Name);
        Assert.Empty(GuiManager.Pages);
        Assert.True(menu.Title_En!.ActiveSelf && menu.Title_Ar!.ActiveSelf);
    }

    /// <summary>
    /// Only a bare address is taken. One with a display name and one with a "?" that would add mail
    /// fields fall back to support, as do empty and malformed text.
    /// </summary>
    [Theory]
    [InlineData("team@kinfold.example.org", "team@kinfold.example.org")]
    [InlineData("", "support@kinfold.example.com")]
    [InlineData(null, "support@kinfold.example.com")]
    [InlineData("not an address", "support@kinfold.example.com")]
    [InlineData("Team <team@kinfold.example.org>", "support@kinfold.example.com")]
    [InlineData("a@b.org?cc=x@y.org", "support@kinfold.example.com")]
    public void The_contact_mail_goes_to_the_servers_address_when_the_composer_takes_it_else_to_support(string? remote, string expected)
    {
        // A null row sends no variable at all, while the empty row sends one without a value.
        if (remote != null) Variables(("ContactUsEmail", remote));
        var mail = MenuController.ContactMail();
        Assert.Equal(new[] { expected }, mail.Recipients);
    }

    [Fact]
    public void The_contact_mail_carries_the_subject_and_the_ids_in_a_plain_body()
    {
        StartGame();
        var mail = MenuController.ContactMail();
        Assert.Equal("Contact Us: Kinfold", mail.Subject);
        Assert.Equal("Hi Orvane\nI am an Kinfold player with user id " + Profile.Id + "\nand device id " + Profile.deviceUniqueIdentifier
                     + "\n\nI want to contact you regarding: ", mail.Body);
        // The body's single "\n" becomes %0D%0A, the line break that mailto links use, and signs
        // such as "@" and ":" are escaped as %40 and %3A. The ids in the middle differ by run, so
        // only the two ends are compared.
        Assert.StartsWith("mailto:support%40kinfold.example.com?subject=Contact%20Us%3A%20Kinfold&body=Hi%20Orvane%0D%0AI%20am%20an%20Kinfold%20player%20with%20user%20id%20", mail.ToMailtoUri());
        Assert.EndsWith("%0D%0A%0D%0AI%20want%20to%20contact%20you%20regarding%3A%20", mail.ToMailtoUri());
    }

    [Fact]
    public void The_no_mail_alert_has_a_row_with_the_builds_address_in_every_language()
    {
        Assert.NotNull(Localization.Instance);
        var key = MenuController.NoMailKey + MenuController.SupportAddress;
        foreach (var language in Localization.Languages)
        {
            var text = Localization.GetString(key, "Messages", language, false);
            Assert.EndsWith(MenuController.SupportAddress, text);
            // The English text may be the key itself; in another language, getting the key back
            // means that the row is missing.
            if (language != LanguageCode.EN) Assert.NotEqual(key, text);
        }
    }

    [Theory]
    [InlineData(LanguageCode.EN, true, false)]
    [InlineData(LanguageCode.AR, false, true)]
    [InlineData(LanguageCode.UR, false, false)]
    [InlineData(LanguageCode.FIL, true, false)]
    public void The_title_follows_the_ui_language_on_its_change_only(LanguageCode language, bool english, bool arabic)
    {
        StartGame();
        // Hindi is in none of the rows, so setting the row's language below is a real change each
        // time, also for English.
        Localization.CurrentLanguage = LanguageCode.HI;
        var menu = Menu(titles: true);
        Host.Step(2);
        // Until a change, the template's state stands.
        Assert.True(menu.Title_En!.ActiveSelf && menu.Title_Ar!.ActiveSelf);

        Localization.CurrentLanguage = language;
        Assert.Equal((english, arabic), (menu.Title_En.ActiveSelf, menu.Title_Ar.ActiveSelf));

        // The game language alone leaves the title as it is.
        Profile.CurrentLanguageCode = language == LanguageCode.AR ? LanguageCode.EN : LanguageCode.AR;
        Host.Step();
        Assert.Equal((english, arabic), (menu.Title_En.ActiveSelf, menu.Title_Ar.ActiveSelf));

        // A disabled menu no longer listens.
        menu.Enabled = false;
        // Picks a language that differs from the row's: after English comes Arabic, which would
        // swap the two titles if the menu still listened.
        Localization.CurrentLanguage = language == LanguageCode.EN ? LanguageCode.AR : LanguageCode.EN;
        Assert.Equal((english, arabic), (menu.Title_En.ActiveSelf, menu.Title_Ar.ActiveSelf));
    }

    [Theory]
    [InlineData(LanguageCode.EN, 262f)]
    [InlineData(LanguageCode.AR, 262f)]
    [InlineData(LanguageCode.FIL, 262f)]
    [InlineData(LanguageCode.UR, 166f)]
    [InlineData(LanguageCode.HI, 166f)]
    public void A_language_without_a_title_picture_closes_up_its_band_and_the_buttons_follow(LanguageCode language, float headHeight)
    {
        StartGame();
        Localization.CurrentLanguage = language;
        var menu = MenuScenes.BuildMainMenu();
        Host.Step(2);
        Assert.Equal(headHeight, menu.head!.SizeDelta.Y);
        // The group shrinks by just what the band loses: for Urdu 262 - 166 = 96, so 676 - 96 =
        // 580. With a title picture nothing is lost and it stays at 676.
        Assert.Equal(676f - (262f - headHeight), menu.group!.SizeDelta.Y);
        // The title shown is a picture, never an empty one.
        foreach (var title in new[] { menu.Title_En!, menu.Title_Ar! }.Where(t => t.ActiveSelf))
            Assert.NotNull(title.GetComponent<Engine.UI.Image>()!.Sprite);
        // Back to a titled language, the band opens again.
        Localization.CurrentLanguage = LanguageCode.EN;
        Assert.Equal(262f, menu.head.SizeDelta.Y);
    }
}
