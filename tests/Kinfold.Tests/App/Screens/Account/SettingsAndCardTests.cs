/*
 * Runs the settings page, its relationship picker, the player card and the expiry row of the
 * one-time code box inside a started game with a test server behind it. Page and Card do the
 * shared set-up: start the game, register the templates, create one and step a frame, so a test
 * receives a live component. Tests then call the component's methods or fill its fields, step the
 * host where work is spread over frames, and read back labels, sprites and button states. The
 * interface language, the profile and its queue of actions are static state shared with the game,
 * so a test that changes the language sets it to EN again.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.App.Account;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.Screens.Account;

/// <summary>The settings page, its relationship picker, and the player card, built from their templates.</summary>
public class SettingsAndCardTests : AccountTest
{
    /// <summary>
    /// Takes a copy under the queue's own lock, because the profile's writer thread removes records
    /// from the same list. The caller can then count the copy without holding the lock.
    /// </summary>
    private static List<ProfileAction> Queued()
    {
        lock (Profile.Actions) return Profile.Actions.ToList();
    }

    /// <summary>
    /// The game has to run and the templates have to be registered before Create is asked for one.
    /// The step after it gives the new page a frame before a test touches it.
    /// </summary>
    private UISettings Page()
    {
        Game();
        AccountTemplates.EnsureRegistered();
        var page = UTILES.Create(AccountTemplates.SettingsTemplate)!.GetComponent<UISettings>()!;
        Host.Step();
        return page;
    }

    /// <summary>
    /// Only the exact name or the number is accepted: "AR" and "5" both give AR, while a wrong
    /// case, a display name, a list or a leading space changes nothing. The last two matter because
    /// Enum.TryParse by itself accepts comma lists and trims spaces.
    /// </summary>
    [Theory]
    [InlineData("AR", LanguageCode.AR)]
    [InlineData("5", LanguageCode.AR)]
    [InlineData("ar", LanguageCode.EN)]
    [InlineData("Arabic", LanguageCode.EN)]
    [InlineData("AR, UR", LanguageCode.EN)]
    [InlineData(" AR", LanguageCode.EN)]
    public void SetLanguage_takes_a_codes_exact_name_or_its_number(string lang, LanguageCode expected)
    {
        var page = Page();
        // Starting from EN makes a refused string visible: the language must still be EN after the
        // call.
        Localization.CurrentLanguage = LanguageCode.EN;
        page.SetLanguage(lang);
        Assert.Equal(expected, Localization.CurrentLanguage);
        Localization.CurrentLanguage = LanguageCode.EN;
    }

    /// <summary>
    /// Reads the sprite from the theme component, which is how these tests tell a chosen button
    /// from a plain one and a left arrow from a right one. A button without an ImageTheme fails
    /// here with a null reference.
    /// </summary>
    private static string Plate(Engine.UI.Button b) => b.GetComponent<OrvaStandardExt.Theme.ImageTheme>()!.sprite.name;

    [Theory]
    [InlineData(LanguageCode.EN, 0)]
    [InlineData(LanguageCode.UR, 1)]
    public void The_chosen_language_and_layout_look_chosen_not_dimmed_and_languages_show_their_own_names(LanguageCode language, int layout)
    {
        var page = Page();
        // Layout and language are both set on a page that already exists, so the buttons have to
        // restyle themselves during the two frames that follow.
        page.SetLayout(layout);
        Localization.CurrentLanguage = language;
        Host.Step(2);
        foreach (var code in AccountTemplates.Languages)
        {
            // Language buttons are found by name, "Language" plus the code, as in "LanguageUR".
            // Renaming them in the template breaks this lookup.
            var b = UTILES.findChildByName<Engine.UI.Button>(page.GameObject, "Language" + code)!;
            bool chosen = code == language.ToString();
            // Plate and mark must agree. With UR chosen, LanguageUR has to give ("button_accept",
            // true) and every other button ("button", false).
            Assert.Equal((chosen ? "button_accept" : "button", chosen), (Plate(b), UTILES.findChildByName<Engine.Transform>(b.GameObject, "Chosen")!.GameObject.ActiveSelf));
            // The expected label comes from the game's own language table, so a code that is
            // offered but has no entry there makes First throw.
            Assert.Equal(RoadScreens.Languages.First(l => l.code.ToString() == code).name, b.GetComponentInChildren<Engine.UI.Text>()!.Value);
        }
        // In typed order: the shaper draws the vowel sign before its consonant itself, and a name
        // turned for a renderer that draws in sequence shows the sign detached.
        Assert.Equal("\u0939\u093F\u0902\u0926\u0940", UTILES.findChildByName<Engine.UI.Button>(page.GameObject, "LanguageHI")!.GetComponentInChildren<Engine.UI.Text>()!.Value);
        for (int i = 0; i < 2; i++)
        {
            // With layout 1, "Layout1" carries the accept plate and "Layout0" the plain one.
            var tab = UTILES.findChildByName<Engine.UI.Button>(page.GameObject, "Layout" + i)!;
            Assert.Equal(i == layout ? "button_accept" : "button", Plate(tab));
            // Equal colours mean that a tab keeps its full brightness even while it is disabled.
            Assert.Equal(tab.Colors.NormalColor, tab.Colors.DisabledColor);
        }
        Localization.CurrentLanguage = LanguageCode.EN;
    }

    [Theory]
    [InlineData(LanguageCode.EN, "icon_arrow_left", "icon_arrow_right")]
    [InlineData(LanguageCode.AR, "icon_arrow_right", "icon_arrow_left")]
    [InlineData(LanguageCode.UR, "icon_arrow_right", "icon_arrow_left")]
    public void The_pickers_arrows_point_outward_in_both_reading_directions(LanguageCode language, string back, string next)
    {
        // The picker is taken from the page before the language changes, so the arrows must turn
        // on a live picker and not just when it is built.
        var picker = Page().GetComponentInChildren<UISelectRelation>(true)!;
        Localization.CurrentLanguage = language;
        Host.Step();
        Assert.Equal((back, next), (Plate(picker.BackButton!), Plate(picker.NextButton!)));
        // The back arrow stands on the side it points to.
        var backX = ((Engine.UI.RectTransform)picker.BackButton!.Transform).AnchorMin.X;
        // An anchor below 0.5 lies in the left half. The equality checks both directions: in AR
        // the back arrow is "icon_arrow_right", so its anchor must be 0.5 or more.
        Assert.Equal(back == "icon_arrow_left", backX < 0.5f);
        Localization.CurrentLanguage = LanguageCode.EN;
    }

    /// <summary>
    /// Caption and timer are aligned towards each other. In EN the caption ends at its right edge
    /// and the timer starts at its left edge; in AR and UR the two alignments swap.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.EN, Engine.UI.TextAnchor.MiddleRight, Engine.UI.TextAnchor.MiddleLeft)]
    [InlineData(LanguageCode.AR, Engine.UI.TextAnchor.MiddleLeft, Engine.UI.TextAnchor.MiddleRight)]
    [InlineData(LanguageCode.UR, Engine.UI.TextAnchor.MiddleLeft, Engine.UI.TextAnchor.MiddleRight)]
    public void The_codes_expiry_caption_and_its_timer_lean_on_each_other_in_both_directions(LanguageCode language, Engine.UI.TextAnchor caption, Engine.UI.TextAnchor timer)
    {
        Game();
        AccountTemplates.EnsureRegistered();
        // Here the language is set before the box is created, so the alignment has to be right
        // from the first layout, without a later language change to trigger it.
        Localization.CurrentLanguage = language;
        var box = UTILES.Create(AccountTemplates.VerifyOTPTemplate)!;
        Host.Step(2);
        var captionText = UTILES.findChildByName<Engine.UI.Text>(box, "ExpiryCaption")!;
        var timerText = box.GetComponent<UIVerifyOTP>()!.expiryTimeLabel!;
        Assert.Equal((caption, timer), (captionText.Alignment, timerText.Alignment));
        Localization.CurrentLanguage = LanguageCode.EN;
    }

    [Fact]
    public void The_picker_starts_on_the_first_entry_clamps_and_steps_with_next_and_back()
    {
        var picker = Page().GetComponentInChildren<UISelectRelation>(true)!;
        Assert.Equal(0, picker.CurrentIndex);
        Assert.False(picker.BackButton!.Interactable);
        // Ten steps are meant to overrun the list, so the index must stop at the last entry. The
        // check holds for a list of at most eleven entries; a longer one needs more steps.
        for (int i = 0; i < 10; i++) picker.Next();
        Assert.Equal(Profile.RelationShips.Count - 1, picker.CurrentIndex);
        Assert.False(picker.NextButton!.Interactable);
        Assert.True(picker.BackButton.Interactable);
        // The setter clamps as well as the buttons do: -4 becomes 0.
        picker.CurrentIndex = -4;
        Assert.Equal(0, picker.CurrentIndex);
        // From 0 the index goes to 1, to 2 and back to 1. SetRelationShip then writes that entry
        // to the profile, which ties this test to "Father" being second in the list.
        picker.Next();
        picker.Next();
        picker.Back();
        picker.SetRelationShip();
        Assert.Equal("Father", Profile.Relationship);
    }

    [Fact]
    public void Closing_the_page_journals_one_settings_record_and_the_account_page_follows_sign_in()
    {
        var page = Page();
        Assert.Equal(0, page.signInOut!.Index);
        // The callback carries no argument, so the flag has to be set before it is invoked for the
        // page to find the new state. Index 0 is the signed-out view and 1 the signed-in one.
        Profile.IsLoggedIn = true;
        Profile.SignInCallBack!.Invoke();
        Assert.Equal(1, page.signInOut.Index);
        // SignOut has to bring the page back by itself; the test invokes no callback here.
        Profile.Instance!.SignOut();
        Assert.Equal(0, page.signInOut.Index);

        // Opened and closed through the page stack, as the back key closes it. The writer thread
        // would take queued records away while they are counted.
        Profile.StopWriting();
        GuiManager.Instance!.Push(page.GameObject);
        // Counted after the push, so that only a record queued by the closing makes the
        // difference.
        int before = Queued().OfType<SettingsAction>().Count();
        GuiManager.Instance.Pop();
        Assert.False(page.GameObject.ActiveSelf);
        // Filtering by type keeps other queued actions out of the count. Exactly one more is
        // required, so closing must not journal twice.
        Assert.Equal(before + 1, Queued().OfType<SettingsAction>().Count());
    }

    /// <summary>
    /// The command is matched by its full text. An unknown text and null take the same path:
    /// nothing is deleted and a line is logged, whereas declining is a known command and logs no
    /// such line.
    /// </summary>
    [Theory]
    [InlineData("Yes, delete my account permanently", true, false)]
    [InlineData("No, Keep my account", false, false)]
    [InlineData("Maybe", false, true)]
    [InlineData(null, false, true)]
    public void The_deletion_menus_commands(string? command, bool deletes, bool logs)
    {
        var page = Page();
        // Remembers the log's length so that only lines written after the command are searched.
        int lines = WholeLog.Length;
        page.AskDeleteAccountCallback(command);
        Host.Step(2);
        // StepUntil reports whether the condition came true in time. A deletion gets up to ten
        // seconds to reach the server; the other commands are watched for half a second, in which
        // no request may appear.
        Assert.Equal(deletes, StepUntil(() => Sent("DeleteProfile.jsp") == 1, deletes ? 10 : 0.5));
        Assert.Equal(logs, WholeLog.Skip(lines).Any(l => l.StartsWith("unknown command : (")));
    }

    // ---- the player card -------------------------------------------------------------------

    private UIUserInfo Card()
    {
        // The card comes back empty: profileInfo stays null until a reply to LoadProfile fills it
        // or a test assigns it.
        Game();
        Host.Step();
        AccountTemplates.EnsureRegistered();
        var card = UTILES.Create(AccountTemplates.UserInfoTemplate)!.GetComponent<UIUserInfo>()!;
        Host.Step();
        return card;
    }

    /// <summary>
    /// Writes to the server's profile only. The card learns of the name and the 77 gems through
    /// LoadProfile, which makes them proof that the reply was used.
    /// </summary>
    private void Player(string id, string name) => Server.Services.Profiles.With(id, p => { p.PlayerName = name; p.Gems = 77; });

    [Fact]
    public void An_offline_player_fills_the_card_with_the_last_time_online_and_the_own_id_does_nothing()
    {
        var card = Card();
        Player("rosa", "Rosa");
        Server.Relay.SeenAt("rosa", 1_700_000_000_000);
        card.LoadProfile("rosa");
        Assert.True(StepUntil(() => card.profileInfo != null));
        Assert.Equal(("Rosa", "77"), (card.PlayerName!.Value, card.gems!.Value));
        Assert.False(card.statusON_Off!.isOn);
        // Only the presence of a time is checked, not its wording.
        Assert.NotEqual("", card.lastOnline!.Value);
        Assert.True(card.addButton!.Interactable);

        // Twenty frames leave room for a stray request to go out. The single one on record must
        // still be the one made for "rosa".
        card.LoadProfile(Profile.Id);
        Host.Step(20);
        Assert.Single(Server.Controls.RequestsFor("GetPlayerInfo.jsp"));
    }

    [Fact]
    public void An_online_player_shows_the_mark_on_and_no_time()
    {
        var card = Card();
        // The record carries a last time online as well, so the test shows that being online wins
        // and the label stays empty. Assigning it and calling Fill needs no server reply.
        card.profileInfo = new ChatUserInfo { guid = "rosa", name = "Rosa", status = true, lastOnline = 1 };
        card.Fill();
        Assert.True(card.statusON_Off!.isOn);
        Assert.Equal("", card.lastOnline!.Value);
    }

    [Theory]
    [InlineData("sent", false, "Request sent")]
    [InlineData("received", false, "Request sent")]
    // A friend's or a blocked player's card keeps the button beside Report, saying why it is off.
    [InlineData("friend", false, "Already friends")]
    [InlineData("blocked", false, "Blocked")]
    [InlineData("none", true, "Add friend")]
    public void Add_is_offered_only_without_a_request_or_a_friendship(string state, bool offered, string caption)
    {
        var card = Card();
        var chat = SocialController.Instance!;
        // The state goes into the social controller before Fill, which decides from it. "none"
        // matches no case and leaves the controller as it was.
        switch (state)
        {
            // The sender is src. A request in either direction switches the button off with the
            // same caption.
            case "sent": chat.FriendRequests.Add(new ChatFriendInviteMsg { src = Profile.Id, dst = "rosa" }); break;
            case "received": chat.FriendRequests.Add(new ChatFriendInviteMsg { src = "rosa", dst = Profile.Id }); break;
            case "friend": chat.Friends["rosa"] = new ChatUserInfo { guid = "rosa" }; break;
            case "blocked": chat.ChatBlockList.Add(new ChatBlockMsg { src = Profile.Id, dst = "rosa" }); break;
        }
        card.profileInfo = new ChatUserInfo { guid = "rosa", name = "Rosa" };
        card.Fill();
        // The button stays visible in all five states; only its Interactable flag tells them
        // apart.
        Assert.Equal((offered, true), (card.addButton!.Interactable, card.addButton.GameObject.ActiveSelf));
        // Compares the localizer's key and not the shown text, so the check does not depend on a
        // translation.
        Assert.Equal(caption, card.addButton.GetComponentInChildren<OrvaStandardExt.Localize.UITextLocalizer>(true)!.m_key);
    }

    [Theory]
    [InlineData("Mother")]
    [InlineData("Settings")]
    [InlineData("Continue")]
    public void A_name_that_is_also_a_text_key_shows_as_written(string name)
    {
        // In Arabic a translated key would differ from the name as written. In English the two
        // could read alike and hide the mistake.
        OrvaStandardExt.Localize.Localization.CurrentLanguage = OrvaStandardExt.Localize.LanguageCode.AR;
        try
        {
            var card = Card();
            card.profileInfo = new ChatUserInfo { guid = "rosa", name = name };
            card.Fill();
            // Gives a localizer on the label two frames in which it could overwrite the name.
            Host.Step(2);
            Assert.Equal(name, card.PlayerName!.Value);
        }
        finally { OrvaStandardExt.Localize.Localization.CurrentLanguage = OrvaStandardExt.Localize.LanguageCode.EN; }
    }

    [Fact]
    public void Yes_to_add_sends_the_request_and_the_button_says_it_went_out()
    {
        var card = Card();
        card.profileInfo = new ChatUserInfo { guid = "rosa", name = "Rosa" };
        card.Fill();
        // OnAdd only asks the question; the request follows from the Accept button of the box it
        // opens.
        card.OnAdd();
        Host.Step();
        // Single also proves that one press opened one box. IsAlive leaves out boxes that are
        // already destroyed.
        var box = SceneManager.GetActiveScene().GetRootGameObjects().Single(g => g.Name == "AlertWithTwoButton" && g.IsAlive);
        UTILES.findChildByName<Button>(box, "Accept")!.OnClick.Invoke();
        Host.Step();
        Assert.False(card.addButton!.Interactable);
        Assert.Equal(UIUserInfo.SentKey, card.addButton.GetComponentInChildren<OrvaStandardExt.Localize.UITextLocalizer>(true)!.m_key);
    }

    [Fact]
    public void Only_the_reply_to_the_latest_call_fills_the_card()
    {
        var card = Card();
        Player("slow", "Slow");
        Player("fast", "Fast");
        // Only the first request is to be delayed. The test waits until the server has received it
        // before clearing the fault, since otherwise "slow" might be answered at once and the
        // replies would arrive in order.
        Server.Controls.SetFault("GetPlayerInfo.jsp", Kinfold.Server.Fault.Delay);
        Server.Controls.Delay = TimeSpan.FromSeconds(1.5);
        card.LoadProfile("slow");
        Assert.True(StepUntil(() => Server.Controls.RequestsFor("GetPlayerInfo.jsp").Length == 1));
        Server.Controls.ClearFaults();
        card.LoadProfile("fast");
        Assert.True(StepUntil(() => card.profileInfo != null));
        Assert.Equal("fast", card.profileInfo!.guid);
        // The condition is never true, so this simply runs for 2.5 seconds, longer than the 1.5
        // second delay. The late reply has then arrived and must have changed nothing.
        StepUntil(() => false, 2.5);
        Assert.Equal("Fast", card.PlayerName!.Value);
        Assert.Equal("fast", card.profileInfo.guid);
    }

    [Fact]
    public void Without_a_record_report_and_add_only_log_and_send_stays_off()
    {
        var card = Card();
        // Text alone does not enable sending while there is no player record.
        card.reportText!.Value = "rude words";
        Assert.False(card.reportSubmitBtn!.Interactable);
        card.OnReportPlayer();
        card.OnAdd();
        Assert.Empty(Boxes);
        Assert.Contains(WholeLog, l => l.Contains("nothing to report"));

        // With a record present the text decides: blanks alone keep the button off, while " rude "
        // with its outer spaces turns it on.
        card.profileInfo = new ChatUserInfo { guid = "rosa" };
        card.OnReportTextChanged("   ");
        Assert.False(card.reportSubmitBtn.Interactable);
        card.OnReportTextChanged(" rude ");
        Assert.True(card.reportSubmitBtn.Interactable);
    }
}
