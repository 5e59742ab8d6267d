/*
 * Feeds invitation frames through the chat client's own dispatch and checks how the popup answers
 * them. A test calls StartWithPopup first, delivers frames with the inherited Deliver, clicks
 * buttons with Press, then compares Sent with expected frames and reads the popup's state. Posted
 * gathers what goes out and is shared by these steps, so a test that looks twice clears it in
 * between. The menu test differs: it builds the whole menu and looks for the popup placed there.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold.Tests.Social.Screens;

/// <summary>The invitation popup: what it shows, what its buttons send and which records close it.</summary>
public class GameInviteTests : GamesScreenTest
{
    /// <summary>
    /// Null until StartWithPopup has run, so Shown, Label and Press must not be used before it.
    /// xUnit makes a new instance per test, so no popup carries over through this field.
    /// </summary>
    private UIGameInvite popup = null!;

    /// <summary>
    /// The snapshot holds no games, so the popup begins without an invitation. Posted is cleared
    /// last, after the step, so that Sent holds only what the test itself provokes and not the
    /// start-up's frames.
    /// </summary>
    private void StartWithPopup()
    {
        StartChat();
        Snapshot();
        popup = OnlineGamesTemplates.PlaceInvitePopup()!;
        Host.Step();
        Posted.Clear();
    }

    /// <summary>
    /// The srcInfo text goes into the frame unquoted, so it must already be valid JSON; a C# null
    /// becomes the JSON word null. The dst is the player's own id, the same one that Frame expects
    /// as src in the answers.
    /// </summary>
    private static string Invite(string gameId, string? srcInfo = "{\"guid\":\"p-2\",\"name\":\"Omar\"}", string src = "p-2")
        => $"ChatGameCreateMsg:{{\"time\":100,\"src\":\"{src}\",\"dst\":\"device-1\",\"gameId\":\"{gameId}\",\"srcInfo\":{srcInfo ?? "null"}}}";

    /// <summary>
    /// Reads the root below the popup and not the popup's own object, since it is this root that
    /// opening and closing switch.
    /// </summary>
    private bool Shown => popup.rootUI!.ActiveSelf;

    // The sentence as one line: the popup may break it in two.
    private string Label => popup.inviteLabel!.Value.Replace("\n", " ");

    /// <summary>
    /// Clicks the centre of the button's rectangle through the host instead of invoking OnClick, so
    /// the layout takes part in the test. The step afterwards lets the click take effect before
    /// anything is asserted.
    /// </summary>
    private void Press(string button)
    {
        Host.Click(((RectTransform)UTILES.findChildByName<Button>(popup.GameObject, button)!.Transform).WorldRect.Center);
        Host.Step();
    }

    /// <summary>
    /// Other kinds of frames are left out, and Timeless makes the send time comparable: Frame
    /// writes a bare T in its place.
    /// </summary>
    private string[] Sent => Posted.Where(p => p.StartsWith("ChatGame")).Select(p => Timeless(p)).ToArray();

    private static string Frame(string type, string gameId) => $"{type}:{{\"time\":T,\"src\":\"device-1\",\"gameId\":\"{gameId}\",\"srcInfo\":null}}";

    [Theory]
    [InlineData(OrvaStandardExt.Localize.LanguageCode.EN, "fonts/NotoSans-Bold")]
    [InlineData(OrvaStandardExt.Localize.LanguageCode.UR, "fonts/NotoSansArabic-Bold")]
    [InlineData(OrvaStandardExt.Localize.LanguageCode.HI, "fonts/NotoSansDevanagari-Bold")]
    [InlineData(OrvaStandardExt.Localize.LanguageCode.FIL, "fonts/NotoSans-Bold")]
    public void Each_buttons_words_stay_on_one_line_in_every_language(OrvaStandardExt.Localize.LanguageCode language, string font)
    {
        StartWithPopup();
        Deliver(Invite("g-1"));
        OrvaStandardExt.Localize.Localization.CurrentLanguage = language;
        // The language is static state. Without the reset in the finally block, a failed assertion
        // here would leave later tests, which compare English sentences, in another language.
        try
        {
            Host.Step(2);
            foreach (var name in new[] { "RejectButton", "LaterButton", "AcceptButton" })
            {
                // Takes the first text longer than one character, so an empty or single-character
                // text under the button is not measured in place of its words.
                var label = UTILES.findChildByName<Button>(popup.GameObject, name)!.GameObject.GetComponentsInChildren<Text>().First(t => t.Value.Length > 1);
                var box = ((RectTransform)label.Transform).Rect;
                // The face the game's font table gives this script's bold labels.
                var (_, wrap) = ShrinkToFit.Fit(label.Value, Font.Load(font), label.FontStyle, label.LineSpacing, 24, 0.6f, new Vector2(box.Width, box.Height));
                Assert.False(wrap, $"{name} \"{label.Value}\" breaks into lines in {box.Width:0} px");
            }
        }
        finally { OrvaStandardExt.Localize.Localization.CurrentLanguage = OrvaStandardExt.Localize.LanguageCode.EN; }
    }

    /// <summary>
    /// Pressing Accept does not close the popup by itself. It closes when an acceptance carrying
    /// the shown game's id comes back through the dispatch, so the two sent frames and the closing
    /// are checked apart.
    /// </summary>
    [Fact]
    public void Accept_sends_the_acceptance_then_the_join_and_stays_open_until_that_games_acceptance()
    {
        StartWithPopup();
        Assert.False(Shown);
        Deliver(Invite("g-1"));
        Assert.True(Shown);
        Assert.Equal("g-1", popup.gameId);
        Assert.Equal("Omar has invited you to play a game", Label);

        Press("AcceptButton");
        Assert.Equal(new[] { Frame("ChatGameAcceptMsg", "g-1"), Frame("ChatGameJoinMsg", "g-1") }, Sent);
        Assert.True(Shown);

        // Records of other games leave it open; a welcome changes nothing.
        Deliver("ChatGameAcceptMsg:{\"src\":\"p-3\",\"gameId\":\"g-9\"}", "ChatGameDeleteMsg:{\"src\":\"p-3\",\"gameId\":\"g-8\"}");
        Assert.True(Shown);
        Deliver("ChatGameAcceptMsg:{\"src\":\"device-1\",\"gameId\":\"g-1\"}");
        Assert.False(Shown);
        Assert.Equal("", popup.gameId);
    }

    /// <summary>
    /// One record comes from the inviter and one from the player's own id; both close the popup by
    /// game id. Closing this way is no answer, so nothing may be sent.
    /// </summary>
    [Theory]
    [InlineData("ChatGameDeleteMsg:{\"src\":\"p-2\",\"gameId\":\"g-1\"}")]
    [InlineData("ChatGameRejectMsg:{\"src\":\"device-1\",\"gameId\":\"g-1\"}")]
    public void The_games_deletion_or_rejection_closes_it(string frame)
    {
        StartWithPopup();
        Deliver(Invite("g-1"));
        Deliver(frame);
        Assert.False(Shown);
        Assert.Empty(Sent);
    }

    /// <summary>
    /// Unlike Accept, Reject closes at once without waiting for a record to come back.
    /// </summary>
    [Fact]
    public void Reject_sends_the_rejection_and_closes_later_closes_and_sends_nothing()
    {
        StartWithPopup();
        Deliver(Invite("g-1"));
        Press("RejectButton");
        Assert.Equal(new[] { Frame("ChatGameRejectMsg", "g-1") }, Sent);
        Assert.False(Shown);

        // Drops the rejection of g-1, which would otherwise still be in Sent when Later is
        // checked.
        Posted.Clear();
        Deliver(Invite("g-2"));
        Press("LaterButton");
        Assert.Empty(Sent);
        Assert.False(Shown);
        // The game waits, unanswered, in the chat client's list.
        Assert.Contains(Chat.InvitedGames, g => g.gameId == "g-2");
        // A closed popup's accept, called anyway, sends nothing.
        popup.OnAcceptClick();
        popup.OnRejectClick();
        Assert.Empty(Sent);
    }

    [Fact]
    public void Before_any_invitation_its_answers_send_nothing()
    {
        StartWithPopup();
        Assert.Null(popup.gameId);
        popup.OnAcceptClick();
        popup.OnRejectClick();
        Assert.Empty(Sent);
    }

    [Fact]
    public void A_newer_invitation_replaces_the_shown_one_which_stays_listed()
    {
        StartWithPopup();
        // Deliver dispatches one frame at a time in the order given, so g-1 is handled first and
        // g-2 then takes its place.
        Deliver(Invite("g-1"), Invite("g-2", "{\"guid\":\"p-3\",\"name\":\"Lina\"}", "p-3"));
        Assert.Equal("g-2", popup.gameId);
        Assert.Equal("Lina has invited you to play a game", Label);
        Assert.Equal(new[] { "g-1", "g-2" }, Chat.InvitedGames.Select(g => g.gameId));

        // Only the shown game's records close it now.
        Deliver("ChatGameDeleteMsg:{\"src\":\"p-2\",\"gameId\":\"g-1\"}");
        Assert.True(Shown);
        Press("AcceptButton");
        Assert.Equal(new[] { Frame("ChatGameAcceptMsg", "g-2"), Frame("ChatGameJoinMsg", "g-2") }, Sent);
    }

    /// <summary>
    /// A missing card must not cost the player the invitation. The log is searched too, so a frame
    /// reported as dropped fails the test.
    /// </summary>
    [Fact]
    public void An_invitation_without_the_inviters_card_opens_naming_Player()
    {
        StartWithPopup();
        Deliver(Invite("g-1", srcInfo: null));
        Assert.True(Shown);
        Assert.Equal("Player has invited you to play a game", Label);
        Assert.DoesNotContain(WholeLog, l => l.Contains("dropped"));
    }

    [Theory]
    // The name is a value: tags stay characters, braces are no format, nothing is looked up.
    [InlineData("<color=#00000000>Ann", "<color=#00000000>Ann has invited you to play a game")]
    [InlineData("{1}{0} <b>x", "{1}{0} <b>x has invited you to play a game")]
    [InlineData("Play", "Play has invited you to play a game")]
    public void The_inviters_name_fills_the_sentence_as_written(string name, string label)
    {
        StartWithPopup();
        // Counted after the start-up, so that only a key added while showing the invitation could
        // change the number.
        var keys = OrvaStandardExt.Localize.Localization.Instance!.Items.Count;
        Deliver(Invite("g-1", Json.Serialize(new ChatUserInfo { guid = "p-2", name = name })));
        Assert.Equal(label, Label);
        Assert.False(popup.inviteLabel!.SupportRichText);
        Assert.Equal(keys, OrvaStandardExt.Localize.Localization.Instance.Items.Count);
    }

    // No word ends alone on a second line: a sentence in two lines is broken near its middle.
    [Theory]
    [InlineData(OrvaStandardExt.Localize.LanguageCode.HI, "Grandma Rosalind Fernandez")]
    [InlineData(OrvaStandardExt.Localize.LanguageCode.UR, "Grandma Rosalind Fernandez")]
    [InlineData(OrvaStandardExt.Localize.LanguageCode.EN, "Grandma Rosalind Fernandez of Quezon City")]
    public void A_sentence_in_two_lines_has_lines_of_about_the_same_width(OrvaStandardExt.Localize.LanguageCode language, string name)
    {
        // Set before the popup is placed, so the popup is built and filled in this language.
        OrvaStandardExt.Localize.Localization.CurrentLanguage = language;
        try
        {
            StartWithPopup();
            Deliver(Invite("g-1", Json.Serialize(new ChatUserInfo { guid = "p-2", name = name })));
            Host.Step(2);
            var lines = popup.inviteLabel!.Layout.Lines;
            // A sentence that fits on one line has no break to judge, so the case passes here;
            // three lines or more fail the next check.
            if (lines.Count < 2) return;
            Assert.Equal(2, lines.Count);
            float narrow = MathF.Min(lines[0].Width, lines[1].Width), wide = MathF.Max(lines[0].Width, lines[1].Width);
            // With a wide line of 300 the other must exceed 150: 160 passes, 140 fails.
            Assert.True(narrow > wide * 0.5f, $"{lines[0].Width} and {lines[1].Width}");
        }
        finally { OrvaStandardExt.Localize.Localization.CurrentLanguage = OrvaStandardExt.Localize.LanguageCode.EN; }
    }

    /// <summary>
    /// The cut applies to the name alone: the ellipsis follows the last kept character and the rest
    /// of the sentence stays whole.
    /// </summary>
    [Fact]
    public void A_huge_name_is_cut_in_the_sentence()
    {
        StartWithPopup();
        Deliver(Invite("g-1", Json.Serialize(new ChatUserInfo { guid = "p-2", name = new string('x', 200_000) })));
        Assert.Equal(new string('x', ChatText.MaxNameChars) + "\u2026 has invited you to play a game", Label);
    }

    /// <summary>
    /// Exactly one popup may stand among the scene's living roots, hidden at first. Its sorting
    /// order must lie strictly between that of the pages and that of the overlay, so that it covers
    /// the one and is covered by the other.
    /// </summary>
    [Fact]
    public void The_main_menu_holds_the_popup_above_its_pages()
    {
        StartChat();
        MenuScenes.BuildMainMenu();
        Host.Step();
        var placed = Assert.Single(SceneManager.GetActiveScene().GetRootGameObjects(), g => g.IsAlive && g.GetComponent<UIGameInvite>() != null);
        Assert.True(placed.GetComponent<Canvas>()!.SortingOrder > ScreenTemplates.PageSortingOrder);
        Assert.True(placed.GetComponent<Canvas>()!.SortingOrder < GuiManager.OverlaySortingOrder);
        Assert.False(placed.GetComponent<UIGameInvite>()!.rootUI!.ActiveSelf);
    }
}
