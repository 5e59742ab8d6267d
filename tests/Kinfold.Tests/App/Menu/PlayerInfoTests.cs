/*
 * Opens the avatar panel as a page for the player's own role, or on the game scene for the second
 * player, and works it through its carousel, buttons and bar. Each test first sets the catalogue
 * and whatever the panel reads on opening (owned avatars, stored choice, name, language), then
 * opens it and lets frames pass until the carousel rests. Results are read from the panel, from
 * Profile and its queue of actions, from Preferences and from the boxes shown.
 */
using System.Reflection;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Scene3D.Avatars;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.Menu;

/// <summary>The avatar panel on the real carousel, in its two roles: the player's own and the second player's.</summary>
public class PlayerInfoTests : MenuTest
{
    public override void Dispose()
    {
        // These callbacks are static and would otherwise carry a handler over into the next test.
        GenericCallBack.OnBuyProductSuccess = GenericCallBack.OnBuyAvatarSuccess = GenericCallBack.OnBuyBuildingSuccess = null;
        base.Dispose();
    }

    /// <summary>
    /// Counts the avatar changes waiting in Profile's queue, under the lock that guards it. Tests
    /// compare the count with one taken earlier, so entries already there do no harm.
    /// </summary>
    private static int AvatarChanges()
    {
        lock (Profile.Actions) return Profile.Actions.OfType<SetAvatarAction>().Count();
    }

    private PlayerInfo OpenOwn()
    {
        // Push puts the new page at the end of Pages, which is why the last one is searched. The
        // search includes inactive children.
        GuiManager.Instance!.Push(MenuScenes.OwnPanelTemplate);
        return Opened(GuiManager.Pages[^1].GetComponentInChildren<PlayerInfo>(true)!);
    }

    private PlayerInfo OpenSecond()
    {
        // The second player's panel stands open on the game scene's start panel.
        var hud = GameScene.Build();
        return Opened(hud.P2Info!);
    }

    private PlayerInfo Opened(PlayerInfo panel)
    {
        // Opening ends in one of two ways: the carousel is there, or the panel has hidden its root
        // because there is nothing to show. Without the second condition an empty catalogue would
        // use up the whole wait. The 40 further frames let the carousel settle.
        Host.RunUntil(() => panel.Carousel != null || !panel.rootGo!.ActiveSelf, 20);
        Host.Step(40);
        return panel;
    }

    private void MoveTo(PlayerInfo panel, int index)
    {
        // Setting the index only starts the slide. The frames let it finish, and the check for
        // rest makes sure that callers read the panel's final state.
        panel.Carousel!.CurrentIndex = index;
        Host.Step(60);
        Assert.False(panel.Carousel.isMoving);
    }

    // The catalogue as given, each avatar at that price.
    private static void Catalogue(params (string id, int cost)[] avatars)
    {
        var list = avatars.Select(a => new Product { Id = a.id, Cost = a.cost, productType = ProductType.avatar }).ToList();
        // The list is put into the loader's static property by reflection, so a rename is noticed
        // only when the test runs. Call this before opening the panel; with no arguments it sets
        // an empty list, not null.
        typeof(ProductsLoader).GetProperty(nameof(ProductsLoader.AvatarsProducts), BindingFlags.Public | BindingFlags.Static)!.SetValue(null, list);
    }

    /// <summary>
    /// Folds the panel's state into one line, such as "Fox_01 30 Buy back:True next:True". Select
    /// and Buy are written side by side, so both showing at once would read "SelectBuy" and fail
    /// the comparison.
    /// </summary>
    private static string Shown(PlayerInfo p)
        => $"{p.PreviewCharacter} {p.GemsAmount!.Value} {(p.selectBtn!.GameObject.ActiveSelf ? "Select" : "")}{(p.buyBtn!.GameObject.ActiveSelf ? "Buy" : "")}"
           + $" back:{p.backBtn!.Interactable} next:{p.nextBtn!.Interactable}";

    /// <summary>
    /// There are eight avatars, 0 to 7: Back is off at 0 and Next at 7. The two rows for index 2
    /// differ only in ownership, which turns Buy into Select and leaves the price amount as it was.
    /// </summary>
    [Theory]
    [InlineData(0, "", "Alpaca_01 0 Select back:False next:True")]
    [InlineData(2, "", "Fox_01 30 Buy back:True next:True")]
    [InlineData(2, "Fox_01", "Fox_01 30 Select back:True next:True")]
    [InlineData(7, "", "Elephant_01 120 Buy back:True next:False")]
    public void The_buttons_follow_the_avatar_in_front_owned_or_not_first_or_last(int index, string owned, string expected)
    {
        UseStoredCatalogue();
        if (owned.Length > 0) Profile.OwnedProducts = [owned];
        var panel = OpenOwn();
        MoveTo(panel, index);
        Assert.Equal(expected, Shown(panel));
        Assert.Equal((8, (float)index), (panel.tickProgressBar!.count, panel.tickProgressBar.Index));
        Assert.Same(panel.Carousel!.TargetTexture, panel.characterImage!.Texture);
        Assert.Equal((512, 512), (panel.Carousel.TargetTexture!.Width, panel.Carousel.TargetTexture.Height));
    }

    [Fact]
    public void The_own_panel_opens_on_the_stored_avatar_and_journals_one_change_per_new_choice()
    {
        UseStoredCatalogue();
        Profile.PlayerAvatar = "Owl_01";
        Profile.OwnedProducts = ["Owl_01"];
        var panel = OpenOwn();
        Assert.Equal(("Owl_01", "Owl_01"), (panel.PreviewCharacter, panel.Carousel!.CurrentCharacter));

        // Counted after opening, so a change made by the opening itself would not hide among the
        // two calls below.
        int before = AvatarChanges();
        MoveTo(panel, 1);
        panel.SetAvatar();
        // The second call chooses the avatar that is already stored, so it must add no record: the
        // count rises by 1, not 2.
        panel.SetAvatar();
        Assert.Equal("Panda_01", Profile.PlayerAvatar);
        Assert.Equal(before + 1, AvatarChanges());
        // The key under which a second player's panel keeps its choice must stay unused here, as
        // this panel's choice belongs to the profile.
        Assert.False(Preferences.HasKey(panel.GameObject.Name + PlayerInfo.CharacterKeySuffix));
    }

    [Fact]
    public void The_second_players_panel_keeps_its_choice_under_its_name_and_never_touches_the_profile()
    {
        UseStoredCatalogue();
        var panel = OpenSecond();
        Assert.Equal("P2Info", panel.GameObject.Name);
        int before = AvatarChanges();
        MoveTo(panel, 1);
        panel.OnDone(true);
        // The key is the object's name followed by CharacterKeySuffix, so renaming the panel's
        // object would lose the choices already stored.
        Assert.Equal("Panda_01", Preferences.GetString("P2Info- character"));
        Assert.Equal(Profile.DefaultPlayerAvatar, Profile.PlayerAvatar);
        Assert.Equal(before, AvatarChanges());
        Assert.Equal("Player 2", panel.playerName);
        // The card of the second player shows the choice.
        Assert.Equal("Player 2", UIController.Instance!.otherName!.Value);
    }

    /// <summary>
    /// With nothing stored, the second player gets Alpaca_01 unless the first has it, and then
    /// Panda_01. A stored choice wins, as Fox_01 does in the last row, except when it is the first
    /// player's own animal.
    /// </summary>
    [Theory]
    [InlineData("Alpaca_01", "", "Panda_01")]
    [InlineData("Panda_01", "", "Alpaca_01")]
    // The first player has since taken the second's animal: the panel steers away from it.
    [InlineData("Panda_01", "Panda_01", "Alpaca_01")]
    [InlineData("Alpaca_01", "Fox_01", "Fox_01")]
    public void The_second_player_opens_on_an_animal_other_than_the_first_players(string first, string stored, string expected)
    {
        UseStoredCatalogue();
        // Both choices are set before the panel opens, since it picks its animal while opening.
        Profile.PlayerAvatar = first;
        if (stored.Length > 0) Preferences.SetString("P2Info- character", stored);
        var panel = OpenSecond();
        Assert.Equal(expected, panel.PreviewCharacter);
        // Done without any move selects the animal that the panel opened on, not the stored one it
        // steered away from.
        panel.OnDone(true);
        Assert.Equal(expected, panel.SelectedCharacter);
    }

    [Fact]
    public void An_owned_avatar_shows_no_price_and_one_to_buy_shows_its_price()
    {
        UseStoredCatalogue();
        var panel = OpenOwn();
        Assert.False(panel.priceRow!.ActiveSelf);
        // Index 2 is Fox_01, which costs 30 and is not owned here.
        MoveTo(panel, 2);
        Assert.True(panel.priceRow.ActiveSelf);
        Assert.Equal("30", panel.GemsAmount!.Value);
    }

    [Theory]
    [InlineData(LanguageCode.EN, "Guest 64")]
    [InlineData(LanguageCode.UR, "مہمان 64")]
    [InlineData(LanguageCode.HI, "अतिथि 64")]
    public void A_guest_name_reads_in_the_ui_language_and_done_keeps_it_stored_as_it_was(LanguageCode language, string shown)
    {
        UseStoredCatalogue();
        Localization.CurrentLanguage = language;
        Profile.SetName("guest 64");
        var panel = OpenOwn();
        // A made-up guest name is shown only as the placeholder and the field stays empty. Done
        // therefore finds nothing typed and keeps "guest 64", instead of storing the translated
        // text as the player's name.
        Assert.Equal(("", shown), (panel.nameField!.Value, ((Text)panel.nameField.Placeholder!).Value));
        panel.OnDone();
        Assert.Equal("guest 64", Profile.PlayerName);
        Assert.Equal(shown, Profile.ShownPlayerName);
        // Only a made-up guest name is turned: a name is otherwise shown as it is.
        Assert.Equal("guest star", Profile.ShownName("guest star"));
    }

    /// <summary>
    /// Fox_01 costs 30, so the rows stand on both sides of the limit: 29 is refused and stays 29,
    /// while 30 is just enough and leaves 0.
    /// </summary>
    [Theory]
    [InlineData(29, false)]
    [InlineData(30, true)]
    public void Buying_spends_the_gems_only_when_there_are_enough_and_does_not_select(int gems, bool bought)
    {
        UseStoredCatalogue();
        Profile.Gems = gems;
        var panel = OpenOwn();
        MoveTo(panel, 2);
        panel.Buy();
        Host.Step();
        Assert.Equal(bought ? 0 : gems, Profile.Gems);
        Assert.Equal(bought, Profile.OwnedProducts.Contains("Fox_01"));
        // A refusal shows exactly one box, and a purchase shows none.
        Assert.Equal(bought ? Array.Empty<string>() : new[] { PlayerInfo.NotEnoughGemsKey }, OneButtonBoxes);
        Assert.Equal(bought ? "Fox_01 30 Select back:True next:True" : "Fox_01 30 Buy back:True next:True", Shown(panel));
        // Buying only turns the button into Select; the avatar in use remains the default until it
        // is chosen.
        Assert.Equal(Profile.DefaultPlayerAvatar, Profile.PlayerAvatar);
    }

    [Fact]
    public void An_avatar_not_owned_is_never_chosen()
    {
        UseStoredCatalogue();
        var panel = OpenOwn();
        // Index 3 is Owl_01, not owned here. Both ways of choosing it, SetAvatar and Done, are
        // tried before the profile is checked.
        MoveTo(panel, 3);
        int before = AvatarChanges();
        panel.SetAvatar();
        panel.OnDone(true);
        Assert.Equal(Profile.DefaultPlayerAvatar, Profile.PlayerAvatar);
        Assert.Equal(before, AvatarChanges());
        Assert.Contains(Warnings(), m => m.Contains("Owl_01 is not owned"));
    }

    [Theory]
    [InlineData("", "guest name", "guest name")]
    [InlineData("Mira", "guest name", "Mira")]
    public void The_own_name_is_the_field_or_when_cleared_the_current_name(string typed, string current, string expected)
    {
        UseStoredCatalogue();
        Profile.SetName(current);
        var panel = OpenOwn();
        // Unlike a guest name with a number, this one stands in the field itself as well as in the
        // placeholder, so it has to be cleared to test the empty case.
        Assert.Equal(current, panel.nameField!.Value);
        Assert.Equal(current, ((Text)panel.nameField.Placeholder!).Value);
        panel.nameField.Value = typed;
        panel.OnDone();
        Assert.Equal((expected, expected), (panel.playerName, Profile.PlayerName));
    }

    [Fact]
    public void Done_on_an_opened_panel_keeps_its_typed_name_and_closes_its_page()
    {
        UseStoredCatalogue();
        Profile.SetName("guest name");
        var panel = OpenOwn();
        // Kept from before the click, because the closed page is no longer on the stack and could
        // not be found there.
        var page = GuiManager.Pages[^1];
        panel.nameField!.Value = "Mira";
        // Goes through the button's click and not through OnDone, so the wiring of the button is
        // tested along with the saving and closing.
        UTILES.findChildByName<Button>(page, "DoneButton")!.OnClick.Invoke();
        Host.Step(2);
        Assert.Equal("Mira", Profile.PlayerName);
        Assert.DoesNotContain(page, GuiManager.Pages);
        Assert.False(page.ActiveSelf);
    }

    /// <summary>
    /// Halves go to the even neighbour: 2.5 gives 2 and 3.5 gives 4. Rounding halves up would give
    /// 3 for the first, and cutting off the fraction would give 3 for the second and 0 for 0.6.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 2)]
    [InlineData(3.5f, 4)]
    [InlineData(1.4f, 1)]
    [InlineData(0.6f, 1)]
    public void The_bar_moves_the_carousel_to_its_index_rounded_half_to_even(float barIndex, int expected)
    {
        UseStoredCatalogue();
        var panel = OpenOwn();
        panel.tickProgressBar!.OnIndexChanged.Invoke(barIndex);
        Host.Step(80);
        Assert.Equal(expected, panel.Carousel!.CurrentIndex);
    }

    /// <summary>
    /// The size of the jump counts and not its direction: 3 and -2 switch quick mode on, while 1
    /// and 0 leave it off.
    /// </summary>
    [Theory]
    [InlineData(3, true)]
    [InlineData(-2, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void A_jump_of_more_than_one_place_on_the_bar_switches_quick_mode_on(int shift, bool quick)
    {
        UseStoredCatalogue();
        var panel = OpenOwn();
        panel.tickProgressBar!.OnInternalMoveChanged.Invoke(shift);
        Assert.Equal(quick, panel.Carousel!.QuickMode);
    }

    [Fact]
    public void An_empty_catalogue_shows_its_box_and_hides_the_panel()
    {
        UseStoredCatalogue();
        // Replaces the catalogue just set with an empty one; this has to come before the panel
        // opens.
        Catalogue();
        var panel = OpenOwn();
        Assert.Equal(new[] { PlayerInfo.EmptyCatalogueKey }, OneButtonBoxes);
        Assert.False(panel.rootGo!.ActiveSelf);
        Assert.Null(panel.Carousel);
    }

    [Theory]
    [InlineData(true, "Panda_01 0 Select")]
    [InlineData(false, "Fox_01 30 Buy")]
    public void An_unknown_stored_avatar_shows_the_first_owned_or_with_none_owned_the_first_with_its_price(bool someOwned, string expected)
    {
        UseStoredCatalogue();
        // Panda_01 costs nothing and so counts as owned, and the panel goes to it although Fox_01
        // stands before it. Without it no avatar is owned, and the first in the list is shown with
        // its price of 30. Dragon_01 is in neither list.
        Catalogue(someOwned ? [("Fox_01", 30), ("Panda_01", 0), ("Owl_01", 30)] : [("Fox_01", 30), ("Owl_01", 30)]);
        Profile.PlayerAvatar = "Dragon_01";
        var panel = OpenOwn();
        // Only the start is compared, because the state of Back and Next depends on the avatar's
        // place in the list.
        Assert.StartsWith(expected, Shown(panel));
    }

    [Fact]
    public void Closing_the_panel_destroys_the_carousel_after_removing_its_handlers()
    {
        UseStoredCatalogue();
        var panel = OpenOwn();
        // The carousel and its listener counts are kept from before the close, since
        // panel.Carousel is null afterwards.
        var carousel = panel.Carousel!;
        int changing = carousel.WhileSelectionChanging.ListenerCount, stopped = carousel.OnSelectionChanged.ListenerCount;
        GuiManager.Instance!.Pop();
        Host.Step();
        Assert.Null(panel.Carousel);
        Assert.False(carousel.IsAlive);
        // Each event loses exactly one listener, the panel's own. A count that stayed the same
        // would mean that the destroyed carousel still held the panel.
        Assert.Equal((changing - 1, stopped - 1), (carousel.WhileSelectionChanging.ListenerCount, carousel.OnSelectionChanged.ListenerCount));
        Assert.Equal(0, panel.nextBtn!.OnClick.ListenerCount - 1); // the click sound stays
        Assert.Null(GenericCallBack.OnBuyAvatarSuccess);
    }

    // Right to left, both carousels run leftwards: Next stands on the left and brings the avatar
    // from there, the bar fills from the right; back in English they turn round again.
    [Theory]
    [InlineData(LanguageCode.AR, true)]
    [InlineData(LanguageCode.UR, false)]
    public void In_Arabic_and_Urdu_the_carousel_runs_from_the_right(LanguageCode language, bool own)
    {
        UseStoredCatalogue();
        Localization.CurrentLanguage = language;
        var panel = own ? OpenOwn() : OpenSecond();
        var carousel = panel.Carousel!;
        // The centre on the screen, so the comparison below holds whatever the buttons' anchors
        // and parents are.
        float X(Button b) => ((RectTransform)b.Transform).WorldRect.Center.X;
        Assert.True(X(panel.nextBtn!) < X(panel.backBtn!));
        Assert.True(panel.tickProgressBar!.rightToLeft);
        int before = carousel.CurrentIndex;
        panel.nextBtn!.OnClick.Invoke();
        Host.Step(60);
        // Only the direction on screen is mirrored: Next still raises the index by one.
        Assert.Equal(before + 1, carousel.CurrentIndex);
        // The row slides rightwards to bring the next avatar in from the left.
        Assert.True(carousel.PlaceFor(before + 1).X > carousel.PlaceFor(before).X);
    }
}
