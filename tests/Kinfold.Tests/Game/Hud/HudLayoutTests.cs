/*
 * Builds the game scene, brings up a bubble, popup or roll panel, and measures where it lands with
 * the World helper. A test sets up its language or profile, calls Build, acts through Hud or
 * Controller, and runs Host.Step before measuring, because texts and positions settle only as
 * frames pass. The measured rectangles are then compared with each other, with the HUD's own
 * rectangle or with points projected by the game camera. Two tests at the end check displayed
 * names instead of places, following the second player's name from the card to the roll panel and
 * the controller.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Game.Scene;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Game.Hud;

/// <summary>Where the HUD's pieces stand on the screen: the end popups beside the last words, frames, sides in right-to-left, the face-to-face panels.</summary>
public class HudLayoutTests : GameSceneTest
{
    /// <summary>
    /// Strict comparisons, so two rectangles that only share an edge do not overlap: spans 0 to 10
    /// and 10 to 20 pass as apart.
    /// </summary>
    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;

    /// <summary>
    /// The HUD's root rectangle stands for the screen, so it is in the same units as the pieces
    /// measured with World.
    /// </summary>
    private Rect ScreenRect => World(Hud.Transform);

    /// <summary>
    /// Measures the child named "Panel" and not the popup's root, since the root also carries the
    /// veil. A popup without that child makes the test throw.
    /// </summary>
    private static RectTransform Panel(GameObject popup) => (RectTransform)popup.Transform.Find("Panel")!;

    [Theory]
    [InlineData(LanguageCode.EN, true, "solo")]
    [InlineData(LanguageCode.EN, false, "solo")]
    [InlineData(LanguageCode.AR, true, "solo")]
    [InlineData(LanguageCode.AR, false, "solo")]
    [InlineData(LanguageCode.AR, true, "win")]
    [InlineData(LanguageCode.EN, false, "lose")]
    public void An_end_popup_leaves_the_last_words_bubble_in_front_and_in_view(LanguageCode language, bool mine, string popup)
    {
        Localization.CurrentLanguage = language;
        Build();
        // The bubble is shown before the popup opens, so the popup has last words to make room for
        // when it is placed.
        Controller.ShowLocalizedMessage("What a great game! Playing together is the best part.", mine);
        var bubble = (mine ? Controller.messageText : Controller.otherMessageText)!.Transform.Parent!;
        switch (popup)
        {
            case "solo": Hud.ShowSplitGameOver("Sam"); break;
            case "win": Hud.ShowMPWinPopup(); break;
            default: Hud.ShowMPLosePopup(); break;
        }
        Host.Step(2);
        var shown = popup == "solo" ? Hud.SplitModeGameOverPopup! : popup == "win" ? Hud.WinnerPopupMP! : Hud.LoserPopupMP!;
        Rect b = World(bubble), p = World(Panel(shown)), screen = ScreenRect;
        Assert.False(Overlap(b, p), $"the bubble {b} lies under the popup {p}");
        foreach (var r in new[] { b, p })
            Assert.True(r.XMin >= screen.XMin && r.XMax <= screen.XMax, $"{r} leaves the screen {screen}");
        // Drawn after the popup's veil, so nothing dims it.
        Assert.True(bubble.GetSiblingIndex() > shown.Transform.GetSiblingIndex());
    }

    /// <summary>
    /// Arguments are the bubble's left and right edges, the popup's width, the screen's width and
    /// the expected shift. A 640 popup centred on 1280 spans 320 to 960. A bubble ending at 444
    /// pushes it by 136 to start at 456, a gap of 12; one starting at 836 pushes it back to end at
    /// 824, again 12. A 1200 popup has 40 free on either side and moves only 32, which leaves 8
    /// before the edge.
    /// </summary>
    [Theory]
    [InlineData(24, 300, 640, 1280, 0)]       // clear of the popup: it stays centred
    [InlineData(24, 444, 640, 1280, 136)]     // on the left: the popup moves right, a gap between
    [InlineData(836, 1256, 640, 1280, -136)]  // on the right: it moves left
    [InlineData(24, 444, 1200, 1280, 32)]     // no room: it stops at the screen's edge
    public void The_popup_moves_away_from_the_bubbles_side_and_never_past_the_edge(float min, float max, float panel, float width, float shift)
        => Assert.Equal(shift, UIController.Aside(min, max, panel, width), 3);

    [Theory]
    [InlineData("SplitModeGameOverPopup")]
    [InlineData("WinnerPopupMP")]
    [InlineData("LoserPopupMP")]
    [InlineData("GiftOpen")]
    [InlineData("GiftSelector")]
    [InlineData("GiftClaim")]
    [InlineData("MessageAcceptPopup")]
    public void A_popups_buttons_stand_inside_its_sliced_frame(string name)
    {
        Build();
        var popup = UTILES.findChildByName(Hud.GameObject, name)!;
        // The popup is switched on directly, without its own Show method, so only its built layout
        // is tested and no game state is needed.
        popup.SetActive(true);
        Host.Step(2);
        var panel = Panel(popup);
        var frame = panel.GetComponent<Image>()!;
        // Stretched whole, the frame's corners and its inner line would grow with the panel.
        Assert.NotEqual(default, frame.Sprite!.Border);
        // The frame's inner line runs 15 units inside its edge.
        var inner = World(panel);
        // Converts the 15 units from the panel's local size to its measured size. A panel 600
        // units wide that measures 900 gives a line at 22.5.
        float line = 15 * inner.Width / panel.Rect.Width;
        // Passing true takes in inactive buttons too, so one that is hidden at first must also fit
        // inside the frame.
        foreach (var button in popup.GetComponentsInChildren<Button>(true))
        {
            var r = World(button.Transform);
            Assert.True(r.XMin >= inner.XMin + line && r.XMax <= inner.XMax - line && r.YMin >= inner.YMin + line && r.YMax <= inner.YMax - line,
                $"{button.GameObject.Name} {r} reaches over the frame's line in {inner}");
        }
    }

    [Fact]
    public void In_right_to_left_the_city_button_and_the_bubbles_keep_their_side_by_the_board_and_the_cards_swap()
    {
        // Shows both bubbles again before measuring, so the two calls compare like with like. The
        // order of the names matters: the first three must stay put and the fourth, the player's
        // card, must change sides.
        Rect[] Places()
        {
            Controller.ShowLocalizedMessage("Hello", true);
            Controller.ShowLocalizedMessage("Hello", false);
            Host.Step(2);
            var names = new[] { HudBuilder.BuildButtonName, "MyBubble", "OtherBubble", "MyCard" };
            return names.Select(n => World(UTILES.findChildByName(Hud.GameObject, n)!.Transform)).ToArray();
        }
        Build();
        var ltr = Places();
        Localization.CurrentLanguage = LanguageCode.AR;
        Host.Step(2);
        var rtl = Places();
        for (int i = 0; i < 3; i++) Assert.Equal(ltr[i], rtl[i]);
        // Each card must lie wholly in its half, not merely lean towards it. Half the width serves
        // as the middle, which relies on the HUD's rectangle starting at x = 0.
        Assert.True(ltr[3].XMax < ScreenRect.Width / 2 && rtl[3].XMin > ScreenRect.Width / 2, "the player's own card does not change sides");
    }

    [Fact]
    public void The_face_to_face_panels_leave_the_start_square_and_its_pawns_in_view_from_both_camera_views()
    {
        Profile.InGameLayout = 1;
        Build();
        Assert.True(Press(HudBuilder.StartButtonName));
        Host.Step(60);
        var camera = Controller.cameraController!.camera!;
        var page = Hud.inGameLayouts!.CurrentPage!;
        Assert.Equal(HudBuilder.LayoutPageNames[1], page.GameObject.Name);
        // The order counts: the starting view is checked first, because ToNavigation then changes
        // the camera for the second round, with 120 frames for it to arrive.
        foreach (var navigation in new[] { false, true })
        {
            if (navigation)
            {
                CityBuilder.ToNavigation(Controller.cameraController);
                Host.Step(120);
            }
            var spots = new List<Vector3> { Controller.tileManager!.GetLocationForTile(0) };
            // Raises each pawn's point 0.6 above its position, so the check concerns the body of
            // the pawn and not only the spot it stands on.
            spots.AddRange(Controller.players.Select(p => p.Transform.Position + Vector3.UnitY * 0.6f));
            foreach (var name in new[] { UIController.Player1Name, UIController.Player2Name })
            {
                var panel = (RectTransform)UTILES.findChildByName(page.GameObject, name)!.Transform;
                foreach (var spot in spots)
                {
                    // The spot is projected to the screen through the current camera, so the same
                    // world point is tested at a new place in the second view.
                    var s = camera.WorldToScreenPoint(spot);
                    Assert.False(panel.ContainsScreenPoint(new Vector2(s.X, s.Y)), $"{name} {World(panel)} covers {spot} at {s} (navigation view: {navigation})");
                }
            }
        }
    }

    [Fact]
    public void The_second_players_default_name_is_the_current_languages_on_the_card_and_the_roll_panel()
    {
        Build();
        Assert.Equal("Player 2", Shown(Hud.otherName));
        Localization.CurrentLanguage = LanguageCode.HI;
        Host.Step(2);
        Assert.Equal("खिलाड़ी 2", Shown(Hud.otherName));
        Assert.True(Press(HudBuilder.StartButtonName));
        Host.Step(30);
        Assert.Equal("खिलाड़ी 2", Controller.p2Name);
        // The language changes once more after the start, which shows that the default name is
        // looked up again and not frozen at the Hindi text that p2Name held.
        Localization.CurrentLanguage = LanguageCode.FIL;
        Host.Step(2);
        var panel = UTILES.findChildByName(Hud.inGameLayouts!.CurrentPage!.GameObject, UIController.Player2Name)!;
        Assert.Equal(("Manlalaro 2", "Manlalaro 2"), (Shown(Hud.otherName), Shown(panel.GetComponentInChildren<Text>(true))));
    }

    [Fact]
    public void A_typed_second_name_stays_as_typed_in_every_language()
    {
        Build();
        // The name has to be in the field before Start is pressed, since the press is what carries
        // it to p2Name and the card.
        Hud.P2Info!.nameField!.Value = "Nana Rosa";
        Assert.True(Press(HudBuilder.StartButtonName));
        Host.Step(30);
        Localization.CurrentLanguage = LanguageCode.UR;
        Host.Step(2);
        Assert.Equal(("Nana Rosa", "Nana Rosa"), (Shown(Hud.otherName), Controller.p2Name));
    }
}
