/*
 * Drives the HUD through its public methods, its buttons and the chat events, then reads back what
 * the widgets show and what was sent. The usual path is Build, then Welcome to put an online game
 * in place, then an action, then Host.Step or Seconds so that per-frame updates and timers run.
 * Which player is the partner follows from the src and dst of the welcome message, one of which is
 * Profile.Id. Answers end up in Published, while turn, startGame and mutliplayerSite on the
 * Controller decide whether the line about the partner is visible.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Game.Scene;
using OrvaStandardExt;
using OrvaStandardExt.HUD;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Game.Hud;

/// <summary>The in-game HUD on the real game scene: roles, layouts, answer panels, popups and the opponent's status.</summary>
public class HudTests : GameSceneTest
{
    /// <summary>
    /// Joins the two roles in player order, so "Parent/Child" means that player 0 is the parent.
    /// </summary>
    private string Roles() => Controller.players[0].relationship + "/" + Controller.players[1].relationship;

    /// <summary>
    /// Page 0 goes with Parent/Child and page 1 with Child/Parent. An empty relationship opens on
    /// page 1, the same as "Son".
    /// </summary>
    [Theory]
    [InlineData("Mother", 0, "Parent/Child")]
    [InlineData("Grandfather", 0, "Parent/Child")]
    [InlineData("Son", 1, "Child/Parent")]
    [InlineData("", 1, "Child/Parent")]
    public void The_relation_toggle_opens_on_the_profiles_relationship_and_two_presses_return_to_it(string relationship, int page, string roles)
    {
        // Set before Build, because the toggle takes its opening page from the profile while the
        // scene comes up.
        Profile.Relationship = relationship;
        Build();
        Assert.Equal((page, roles), (Hud.relationToggle!.Index, Roles()));

        Assert.True(Press(HudBuilder.RelationButtonName));
        Assert.Equal(1 - page, Hud.relationToggle.Index);
        // One press must swap the roles as well as the page: "Parent/Child" split at the slash and
        // reversed gives "Child/Parent".
        Assert.Equal(string.Join("/", roles.Split('/').Reverse()), Roles());
        Assert.True(Press(HudBuilder.RelationButtonName));
        Assert.Equal((page, roles), (Hud.relationToggle.Index, Roles()));
    }

    [Theory]
    [InlineData(LanguageCode.EN)]
    [InlineData(LanguageCode.AR)]
    [InlineData(LanguageCode.UR)]
    public void A_long_name_on_a_player_card_keeps_every_line_inside_the_card(LanguageCode language)
    {
        Localization.CurrentLanguage = language;
        Build();
        var label = Hud.otherName!;
        PlayerInfo.ShowPlain(label, "Grandma Rosalind Featherstone");
        Host.Step(2);
        var box = ((RectTransform)label.Transform).Rect;
        // Asks how tall the text becomes when wrapped at the box's width and requires that to fit
        // the box's height, so no line spills out above or below.
        Assert.InRange(label.PreferredHeightAt(box.Width), 0, box.Height);
        PlayerInfo.ShowPlain(label, "Sam");
        Host.Step(2);
        // A short name after the long one must be back at size 28, so a size fitted to one name
        // may not carry over to the next.
        Assert.Equal(28, label.FontSize);
    }

    /// <summary>
    /// On one device the profile's setting is the page index. In multiplayer page 2 is used
    /// whatever the setting says, which is why both 0 and 1 are tried.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(false, 1, 1)]
    [InlineData(true, 0, 2)]
    [InlineData(true, 1, 2)]
    public void SetLayout_picks_the_page_and_installs_its_two_roll_buttons_once(bool multiplayer, int setting, int page)
    {
        Profile.InGameLayout = setting;
        Build();
        // The mode changes only after Build, so SetLayout has to run again to pick the page for
        // it.
        if (multiplayer) AppManager.Instance.currentMode = AppManager.GameMode.Multiplayer;
        Hud.SetLayout();
        // The listener counts are noted after one install and compared after another, so the test
        // does not depend on how many listeners a button should have.
        var heard = Controller.rollButtons.Select(b => b!.OnClick.ListenerCount).ToArray();
        Hud.SetLayout();
        var current = Hud.inGameLayouts!.CurrentPage!;
        Assert.Equal(page, Hud.inGameLayouts.Index);
        Assert.Same(current.GetComponent<TabPagesGroup>(), Controller.rollButtonsGroup);
        Assert.Equal(2, Controller.rollButtons.Length);
        for (int i = 0; i < 2; i++)
        {
            // Derives both panel names from one constant: i = 0 leaves the "1" as it is, i = 1
            // turns it into "2". The constant must therefore keep its "1".
            var panel = UTILES.findChildByName(current.GameObject, UIController.Player1Name.Replace("1", (i + 1).ToString()))!;
            Assert.Same(panel.GetComponentInChildren<Button>(true), Controller.rollButtons[i]);
            // Installed again, heard once: a second install adds no second call to the controller.
            Assert.Equal(heard[i], Controller.rollButtons[i]!.OnClick.ListenerCount);
        }
        // Takes the first Text under the page as player 1's name and the first Text beside the
        // second roll button as player 2's. A new Text placed earlier in either hierarchy would
        // break this check.
        Assert.Equal((Controller.p1Name, Controller.p2Name), (current.GetComponentsInChildren<Text>(true)[0].Value, Controller.rollButtons[1]!.Transform.Parent!.GetComponentsInChildren<Text>(true)[0].Value));
    }

    [Theory]
    [InlineData(false, LanguageCode.EN, "Guest 64")]
    [InlineData(false, LanguageCode.UR, "مہمان 64")]
    [InlineData(true, LanguageCode.HI, "अतिथि 64")]
    public void A_guest_name_reads_alike_on_the_card_and_the_roll_panel(bool multiplayer, LanguageCode language, string shown)
    {
        Localization.CurrentLanguage = language;
        // The stored name is the plain "guest 64"; the shown form, with its capital or in another
        // language, is made on display. In the one-device cases it belongs to this player, so the
        // first card and panel are read.
        Profile.SetName("guest 64");
        Build();
        if (multiplayer)
        {
            AppManager.Instance.currentMode = AppManager.GameMode.Multiplayer;
            // The opponent is the guest here: the other card and the other roll panel.
            Welcome(new ChatGameWelcomeMsg { src = Profile.Id, dst = "other", gameId = "g1", srcInfo = new ChatUserInfo { guid = Profile.Id, name = "Maya" },
                dstInfo = new ChatUserInfo { guid = "other", name = "guest 64" } });
        }
        Hud.UpdateProfiles();
        Hud.SetLayout();
        var page = Hud.inGameLayouts!.CurrentPage!.GameObject;
        var panel = UTILES.findChildByName(page, multiplayer ? UIController.Player2Name : UIController.Player1Name)!;
        var card = multiplayer ? Hud.otherName : Hud.myName;
        Assert.Equal((shown, shown), (Shown(card), panel.GetComponentInChildren<Text>(true)!.Value));
    }

    /// <summary>
    /// Follows a choice question from the tile to the sent answer. SetupInGameMessage fills the
    /// buttons and keeps the callback, and pressing a button publishes the answer, runs the
    /// callback, clears the wait and closes the panel.
    /// </summary>
    [Fact]
    public void The_option_panel_shows_as_many_buttons_as_options_written_as_they_stand_and_sends_the_pressed_one()
    {
        Build();
        Localization.CurrentLanguage = LanguageCode.AR;
        var question = PutText(3, InGameMsgs.GameMsgType.Options, "How many legs has a spider?", ("8", true), ("\u0633\u062a\u0629", false));
        Welcome(new ChatGameWelcomeMsg { src = "other", dst = Profile.Id, gameId = "g1" });
        int calls = 0;
        Controller.waitForUserReply = true;
        Hud.SetupInGameMessage(Controller.tileManager!.tiles[3].info, () => calls++);

        Assert.True(Active(Hud.OptionsLayout));
        Assert.False(Active(Hud.FreeTextLayout));
        // There are four buttons for at most four options; with two options the last two must be
        // switched off.
        Assert.Equal(new[] { true, true, false, false }, Hud.optionButtons.Select(b => b.GameObject.ActiveSelf));
        // A number and an Arabic text are no keys: each button shows its own option, not an earlier question's.
        Assert.Equal(new[] { "8", "\u0633\u062a\u0629" }, Hud.optionButtons.Take(2).Select(b => b.GetComponentInChildren<Text>()!.Value));

        Hud.optionButtons[0].OnClick.Invoke();
        // Assert.Single also proves that one press sends one message and no more.
        var answer = Assert.IsType<UserAnswerAction>(Assert.Single(Published));
        // The option was stored with its own verdict, so the answer goes out as correct and needs
        // no confirmation from the partner.
        Assert.Equal((question.message, "8", true, false), (answer.question, answer.answer, answer.correct, answer.requireConfirmation));
        Assert.Equal((1, false), (calls, Controller.waitForUserReply));
        Assert.False(Active(Hud.OptionsLayout));
    }

    /// <summary>
    /// A free answer has no stored verdict. It is therefore sent with correct false and
    /// requireConfirmation true, which leaves the judgement to the other player.
    /// </summary>
    [Fact]
    public void A_typed_answer_of_spaces_cannot_be_sent_and_a_real_one_goes_with_a_request_for_confirmation()
    {
        Build();
        PutText(6, InGameMsgs.GameMsgType.FreeText, "What made you laugh today?");
        Welcome(new ChatGameWelcomeMsg { src = "other", dst = Profile.Id, gameId = "g1" });
        int calls = 0;
        Hud.SetupInGameMessage(Controller.tileManager!.tiles[6].info, () => calls++);
        Assert.True(Active(Hud.FreeTextLayout));
        Assert.False(Hud.submitFreeText!.Interactable);

        // Three spaces count as no answer, so the send button must stay disabled just as it is for
        // the untouched field.
        Hud.freeText!.Value = "   ";
        Assert.False(Hud.submitFreeText.Interactable);
        Hud.freeText.Value = " The cat ";
        Assert.True(Hud.submitFreeText.Interactable);
        Hud.submitFreeText.OnClick.Invoke();

        var answer = Assert.IsType<UserAnswerAction>(Assert.Single(Published));
        // Blank text is refused, but the text itself is not trimmed: " The cat " keeps its outer
        // spaces when sent.
        Assert.Equal((" The cat ", false, true), (answer.answer, answer.correct, answer.requireConfirmation));
        Assert.Equal(1, calls);
        Assert.False(Active(Hud.FreeTextLayout));
    }

    /// <summary>
    /// A slogan asks for nothing, so SetupInGameMessage must run the callback at once, without a
    /// press. If it did not, waitForUserReply would stay true and hold up the turn.
    /// </summary>
    [Fact]
    public void A_text_without_a_question_closes_both_panels_and_releases_the_turn()
    {
        Build();
        PutText(2, InGameMsgs.GameMsgType.Slogan, "You are kind.");
        int calls = 0;
        Controller.waitForUserReply = true;
        Hud.SetupInGameMessage(Controller.tileManager!.tiles[2].info, () => calls++);
        Assert.Equal((false, false, false, 1), (Active(Hud.OptionsLayout), Active(Hud.FreeTextLayout), Controller.waitForUserReply, calls));
    }

    [Fact]
    public void A_typed_answer_is_shown_as_typed_and_the_verdict_is_sent_and_passes_the_turn()
    {
        Build();
        Start();
        Welcome(new ChatGameWelcomeMsg { src = Profile.Id, dst = "other", gameId = "g1" });
        // Noted after Start and before the verdict, so the last assertion can tell that the turn
        // has moved on without fixing whose turn it becomes.
        int turn = Controller.turn;
        Controller.waitForUserReply = true;
        // The last two arguments are correct = false and a request for confirmation = true; the
        // request is what opens the accept popup in place of the plain message.
        Hud.SetupAnswer("What made you laugh today?", "Gift", false, true);
        Assert.True(Active(Hud.MessageAcceptPopup));
        Assert.Equal("Gift", Shown(Hud.msgAcceptText));

        Hud.msgReject!.OnClick.Invoke();
        // Looks at the first published message only, so anything sent afterwards, when the turn
        // passes, does not disturb the check.
        var reply = Assert.IsType<UserAnswerReplyAction>(Published[0]);
        Assert.Equal(("Gift", false), (reply.answer, reply.accept));
        Assert.False(Active(Hud.MessageAcceptPopup));
        Assert.False(Controller.waitForUserReply);
        Assert.NotEqual(turn, Controller.turn);
    }

    [Fact]
    public void The_message_popup_hides_itself_after_five_seconds_each_showing_on_its_own_clock()
    {
        Build();
        Hud.ShowReply("Answer accepted");
        Seconds(3);
        Hud.SetupAnswer("q", "Yes", true, false);
        Assert.Equal("Yes", Shown(Hud.text));
        // Now 5.2 seconds have passed since the first showing but only 2.2 since the second. The
        // popup is closed by the first showing's five-second hide; with a restarted clock it would
        // still be open.
        Seconds(2.2f);
        // The first showing's hide is not cancelled by the second.
        Assert.False(Active(Hud.MessagePopup));
    }

    [Fact]
    public void The_solo_popup_writes_the_winners_name_as_it_stands_in_every_language()
    {
        Build();
        Localization.CurrentLanguage = LanguageCode.AR;
        Hud.ShowSplitGameOver("Play again");
        Assert.True(Active(Hud.SplitModeGameOverPopup));
        Host.Step(2);
        Assert.Equal("Play again", Hud.winLabel!.Value);
        // Without a localization key on the label, a language change has nothing to look up, so a
        // name that happens to match a phrase of the game stays as it is.
        Assert.False(Hud.winLabel.GetComponent<UITextLocalizer>()!.HasKey);
    }

    [Fact]
    public void The_multiplayer_popups_show_the_prizes_and_the_winners_name()
    {
        Build();
        Welcome(new ChatGameWelcomeMsg { src = Profile.Id, dst = "other", gameId = "g1", dstInfo = new ChatUserInfo { guid = "other", name = "Nana" } });
        // Has to follow Welcome, since the name shown on the losing side comes from the partner's
        // details in that message.
        Hud.UpdateProfiles();
        Hud.ShowMPWinPopup();
        // The expected pair is stars, then gems: the winner gets 1 and 5, while the loser below
        // gets 0 and 5.
        Assert.Equal(("1", "5"), (Shown(Hud.winStarLabel), Shown(Hud.winGemsLabel)));
        Hud.ShowMPLosePopup();
        Assert.Equal(("Nana", "0", "5"), (Shown(Hud.loseTextLabel), Shown(Hud.loseStarLabel), Shown(Hud.loseGemsLabel)));
    }

    /// <summary>
    /// The columns are the sender, whether the sender joins or leaves, and the expected mark, where
    /// 1 means present.
    /// </summary>
    [Theory]
    [InlineData("other", true, 1)]
    [InlineData("stranger", true, 0)]
    [InlineData("other", false, 0)]
    public void Only_the_opponent_joining_or_leaving_changes_the_status(string src, bool join, int expected)
    {
        Build();
        var other = new ChatUserInfo { guid = "other", name = "Nana", status = false };
        Welcome(new ChatGameWelcomeMsg { src = Profile.Id, dst = "other", gameId = "g1", dstInfo = other });
        Hud.UpdateProfiles();
        if (!join)
        {
            // The partner joins first, so the mark is at 1 and the leave that follows has
            // something to undo. Without this the expected 0 would pass even if leaving were
            // ignored.
            SocialController.RaiseGameJoin(new ChatGameJoinMsg { src = "other", gameId = "g1" });
            SocialController.RaiseGameLeave(new ChatGameLeaveMsg { src = src, gameId = "g1" });
        }
        else SocialController.RaiseGameJoin(new ChatGameJoinMsg { src = src, gameId = "g1" });
        // The ChatUserInfo handed to Welcome is checked as well as the mark, because the status is
        // written into that same object.
        Assert.Equal((expected, expected == 1), (Hud.otherPlayerStatus!.Index, other.status));
        // The welcome names this profile as src, so the owner's sign belongs on this player's card
        // and not on the partner's.
        Assert.True(Active(Hud.meOwner));
        Assert.False(Active(Hud.OtherPlayerOwner));
    }
    [Theory]
    // The game's leave and join of the opponent, a friend status of the opponent going offline, and what leaves the mark alone.
    [InlineData("leave g1 other", 0)]
    [InlineData("leave g2 other", 1)]
    [InlineData("offline other", 0)]
    [InlineData("offline stranger", 1)]
    [InlineData("online other", 1)]
    [InlineData("offline other,join g1 other", 1)]
    [InlineData("offline other,online other", 0)]
    [InlineData("leave g1 other,join g2 other", 0)]
    public void The_opponents_mark_follows_the_games_leave_and_join_and_goes_out_when_the_opponent_drops(string events, int expected)
    {
        // The partner is brought to mark 1 before the listed events run. An offline status puts
        // the mark out, but an online status does not light it again: "offline other,online other"
        // ends at 0, while "offline other,join g1 other" ends at 1. Joins and leaves count only
        // for game g1.
        Build();
        var other = new ChatUserInfo { guid = "other", name = "Nana" };
        Welcome(new ChatGameWelcomeMsg { src = Profile.Id, dst = "other", gameId = "g1", dstInfo = other });
        SocialController.RaiseGameJoin(new ChatGameJoinMsg { src = "other", gameId = "g1" });
        Host.Step();
        Assert.Equal(1, Hud.otherPlayerStatus!.Index);
        foreach (var e in events.Split(','))
        {
            // Events are separated by commas and their words by spaces. For leave and join the
            // second word is the game and the third the player; for online and offline the second
            // word is the player.
            var w = e.Split(' ');
            if (w[0] == "leave") SocialController.RaiseGameLeave(new ChatGameLeaveMsg { gameId = w[1], src = w[2] });
            else if (w[0] == "join") SocialController.RaiseGameJoin(new ChatGameJoinMsg { gameId = w[1], src = w[2] });
            else SocialController.Instance!.Dispatch("ChatFriendStatusMsg:{\"src\":\"" + w[1] + "\",\"online\":" + (w[0] == "online" ? "true" : "false") + "}");
            // A frame passes after each event, so the events take effect one by one and not as a
            // batch.
            Host.Step();
        }
        Assert.Equal(expected, Hud.otherPlayerStatus.Index);
    }

    [Theory]
    [InlineData(LanguageCode.EN, "Nana is throwing…")]
    [InlineData(LanguageCode.AR, "دور Nana في رمي النرد…")]
    [InlineData(LanguageCode.UR, "Nana کی باری: پانسہ پھینکا جا رہا ہے…")]
    [InlineData(LanguageCode.HI, "Nana की बारी: पासा फेंका जा रहा है…")]
    [InlineData(LanguageCode.FIL, "Naghahagis si Nana…")]
    public void Online_the_device_not_on_turn_says_who_is_throwing_and_the_device_on_turn_does_not(LanguageCode language, string words)
    {
        Localization.SetInstance(null);
        Localization.CurrentLanguage = language;
        Build();
        Welcome(new ChatGameWelcomeMsg { src = Profile.Id, dst = "other", gameId = "g1", srcInfo = new ChatUserInfo { name = "Me" }, dstInfo = new ChatUserInfo { guid = "other", name = "Nana" } });
        Controller.startGame = true;
        // This device plays site 0, so turn 1 belongs to the partner and the line must show; turn
        // 0 below is this device's own and hides it.
        Controller.mutliplayerSite = 0;
        Controller.turn = 1;
        Host.Step();
        Assert.True(Active(Hud.throwingLine));
        Assert.Equal(words, Shown(Hud.throwingText));

        Controller.turn = 0;
        Host.Step();
        Assert.False(Active(Hud.throwingLine));
        // After the end nobody throws.
        Controller.turn = 1;
        // The turn is put back to the partner's first, so the recorded winner is the only thing
        // left that can hide the line.
        Controller.lastWinner = 1;
        Host.Step();
        Assert.False(Active(Hud.throwingLine));
    }

    [Fact]
    public void The_throwing_line_shows_a_name_with_tags_as_typed_and_hides_while_this_device_answers()
    {
        Build();
        // Here the partner is the src and this device plays site 1, the reverse of the test
        // before, so the name must come from srcInfo.
        Welcome(new ChatGameWelcomeMsg { src = "other", dst = Profile.Id, gameId = "g1", srcInfo = new ChatUserInfo { guid = "other", name = "<b>Nana</b>" }, dstInfo = new ChatUserInfo { name = "Me" } });
        Controller.startGame = true;
        Controller.mutliplayerSite = 1;
        Controller.turn = 0;
        Host.Step();
        Assert.Equal("<b>Nana</b> is throwing…", Shown(Hud.throwingText));
        Assert.False(Hud.throwingText!.SupportRichText);
        // The turn is still the partner's, so it is the open answer panel alone that hides the
        // line.
        Hud.OptionsLayout!.SetActive(true);
        Host.Step();
        Assert.False(Active(Hud.throwingLine));
    }
    [Theory]
    [InlineData(LanguageCode.EN, "Nana left the game, waiting…")]
    [InlineData(LanguageCode.AR, "انقطع اتصال Nana باللعبة، في انتظار العودة…")]
    [InlineData(LanguageCode.UR, "Nana کا رابطہ کھیل سے ٹوٹ گیا، واپسی کا انتظار ہے…")]
    [InlineData(LanguageCode.HI, "खेल से Nana का संपर्क टूट गया, वापसी का इंतज़ार है…")]
    [InlineData(LanguageCode.FIL, "Umalis si Nana sa laro, naghihintay…")]
    public void A_partner_who_leaves_mid_game_is_waited_for_by_name_until_the_partner_joins_again(LanguageCode language, string words)
    {
        Localization.SetInstance(null);
        Localization.CurrentLanguage = language;
        Build();
        Welcome(new ChatGameWelcomeMsg { src = Profile.Id, dst = "other", gameId = "g1", srcInfo = new ChatUserInfo { name = "Me" }, dstInfo = new ChatUserInfo { guid = "other", name = "Nana", status = true } });
        Controller.startGame = true;
        Controller.mutliplayerSite = 0;
        // On this device's own turn no line shows, until the partner goes.
        Controller.turn = 0;
        Host.Step();
        Assert.False(Active(Hud.throwingLine));

        Hud.OnGameLeave(new ChatGameLeaveMsg { gameId = "g1", src = "other" });
        Host.Step();
        Assert.True(Active(Hud.throwingLine));
        Assert.Equal(words, Shown(Hud.throwingText));
        // Another game's leave or another player's is not this partner's.
        Hud.OnGameJoined(new ChatGameJoinMsg { gameId = "g2", src = "other" });
        Host.Step();
        Assert.Equal(words, Shown(Hud.throwingText));

        Hud.OnGameJoined(new ChatGameJoinMsg { gameId = "g1", src = "other" });
        Host.Step();
        Assert.False(Active(Hud.throwingLine));
    }

    /// <summary>
    /// Edges that merely touch do not count as an overlap, so the line may sit flush against a
    /// panel.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    // The partner-left line over each panel the HUD opens during a game: clear of the panels a
    // player answers or throws in, drawn above the big veiled ones, in every language, on both
    // screens, a long name in two lines at a readable size.
    [Theory]
    [InlineData("OptionsLayout", true, LanguageCode.AR, 1280, 800)]
    [InlineData("FreeTextLayout", true, LanguageCode.UR, 1024, 768)]
    [InlineData("MessagePopup", true, LanguageCode.HI, 1280, 800)]
    [InlineData("MessageAcceptPopup", true, LanguageCode.EN, 1024, 768)]
    [InlineData("Layouts/Online/" + UIController.Player1Name, true, LanguageCode.FIL, 1024, 768)]
    [InlineData("MyCard", true, LanguageCode.AR, 1024, 768)]
    [InlineData("OtherCard", true, LanguageCode.UR, 1280, 800)]
    [InlineData("MenuButton", true, LanguageCode.HI, 1024, 768)]
    [InlineData("GiftOpen", false, LanguageCode.EN, 1280, 800)]
    [InlineData("GiftSelector", false, LanguageCode.AR, 1024, 768)]
    [InlineData("GiftClaim", false, LanguageCode.FIL, 1280, 800)]
    public void The_partner_left_line_is_never_under_a_panel(string panel, bool clear, LanguageCode language, int width, int height)
    {
        Localization.CurrentLanguage = language;
        Screen.SetResolution(width, height, false);
        Build();
        // Long enough that the sentence cannot fit in two lines, which forces the name to be
        // shortened.
        const string longName = "Grandmother Rosalinda Maria Concepcion of the Hills";
        Welcome(new ChatGameWelcomeMsg { src = Profile.Id, dst = "other", gameId = "g1", srcInfo = new ChatUserInfo { name = "Me" }, dstInfo = new ChatUserInfo { guid = "other", name = longName, status = true } });
        Controller.startGame = true;
        Controller.mutliplayerSite = 0;
        Controller.turn = 0;
        // A name with a slash is followed as a path from the HUD's root, since each layout page
        // has a panel called Player1Name and a search by name could return one from another page.
        var piece = (panel.Contains('/') ? Hud.Transform.Find(panel)!.GameObject : UTILES.findChildByName(Hud.GameObject, panel))!;
        // Switches on the piece and its parents up to, but not including, the HUD itself, because
        // a piece under an inactive parent would stay hidden. The piece must sit below the HUD, or
        // the climb runs out of parents.
        for (var t = piece.Transform; t != Hud.Transform; t = t.Parent!) t.GameObject.SetActive(true);
        Hud.OnGameLeave(new ChatGameLeaveMsg { gameId = "g1", src = "other" });
        Host.Step(3);
        Assert.True(Active(Hud.throwingLine));
        // A roll panel's page is the layout's to show; its place is what counts here.
        Assert.True(Active(piece) || panel.StartsWith("Layouts/"), panel);
        // For a popup the inner "Panel" is measured, as its root also holds the veil; a piece
        // without such a child is measured whole.
        var covering = (RectTransform)(piece.Transform.Find("Panel") ?? piece.Transform);
        Rect line = World(Hud.throwingLine!.Transform), under = World(covering);
        // The gift popups pass clear as false: the line may lie across them, and only the drawing
        // order below is required.
        if (clear) Assert.False(Overlap(line, under), $"the line {line} lies on {panel} {under}");
        // Whatever it overlaps, it is drawn later.
        var root = Hud.Transform;
        // Climbs to the ancestor directly under the HUD. Sibling indexes can be compared only
        // between children of one parent, and the higher one is drawn later.
        Transform Top(Transform t) { while (t.Parent != root) t = t.Parent!; return t; }
        Assert.True(Top(Hud.throwingLine.Transform).GetSiblingIndex() > Top(piece.Transform).GetSiblingIndex());
        // Two lines at most, at its own size, the sentence's end kept and the name cut with "…".
        var text = Hud.throwingText!;
        Assert.InRange(text.Layout.TotalLines, 1, UIController.MaxLineLines);
        Assert.True(text.FittedSize >= 24, $"{text.FittedSize}");
        var words = Localization.GetString(UIController.PartnerLeftKey, "Messages");
        // Skips the three characters of "{0}" and requires the rest of the sentence at the end.
        // For English that is " left the game, waiting…", so the cut falls in the name and not in
        // the message.
        Assert.EndsWith(words[(words.IndexOf("{0}") + 3)..], text.Value);
        // The first twelve characters, "Grandmother " with its space, must survive, so the partner
        // can still be recognised, while the full name must be absent to prove that it was cut.
        Assert.Contains(longName[..12], text.Value);
        Assert.DoesNotContain(longName, text.Value);
        var box = ((RectTransform)text.Transform).Rect;
        // The half unit allows for rounding in the layout; beyond it the lines would run out of
        // the box.
        Assert.True(text.PreferredHeightAt(box.Width) <= box.Height + 0.5f, $"{text.PreferredHeightAt(box.Width)} in {box}");
    }

    [Fact]
    public void A_snapshot_without_the_game_on_the_board_ends_it_with_one_box_that_leads_to_the_menu()
    {
        var loaded = new List<string>();
        // Registers an empty scene under the menu's name, so the load can complete without
        // building the real menu.
        SceneManager.Register("MainMenu", _ => { });
        void OnLoaded(Kinfold.Engine.Scene scene, LoadSceneMode mode) => loaded.Add(scene.Name);
        SceneManager.SceneLoaded += OnLoaded;
        try
        {
            Build();
            Welcome(new ChatGameWelcomeMsg { src = Profile.Id, dst = "other", gameId = "g1", dstInfo = new ChatUserInfo { guid = "other", name = "Nana" } });
            Controller.startGame = true;
            // The board holds g1 while the snapshot lists only g2, and that absence is what ends
            // the game.
            var snapshot = "ChatWelcomeMsg:{\"time\":9,\"src\":\"" + Profile.Id + "\",\"createdGames\":[{\"gameId\":\"g2\",\"accepted\":true}]}";
            SocialController.Instance!.Dispatch(snapshot);
            // The same snapshot arrives twice before a frame runs, and the second one must not put
            // up another box.
            SocialController.Instance.Dispatch(snapshot);
            Host.Step();
            // Destroyed boxes are filtered out with IsAlive, so the count covers only what still
            // stands in the scene.
            var boxes = SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.Name == "AlertWithOneButton" && g.IsAlive).ToArray();
            var box = Assert.Single(boxes);
            Assert.Equal(Kinfold.Tests.App.Account.TableText.Shown(UIController.GameGoneAlert), UTILES.findChildByName<Text>(box, "msg")!.Value);
            Assert.False(Controller.startGame);
            UTILES.findChildByName<Button>(box, "Accept")!.OnClick.Invoke();
            Host.Step(2);
            // Comparing the whole list shows that accepting loads the menu once and loads nothing
            // else.
            Assert.Equal(["MainMenu"], loaded);
        }
        finally { SceneManager.SceneLoaded -= OnLoaded; }
    }
}
