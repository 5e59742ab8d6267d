/*
 * Drives gifts and rewards through the built game scene, from landing on a tile to the turn
 * passing, and checks windows, gem counts and messages. A test builds the scene, usually starts
 * it, then runs GiftMe or RewardMe, directly or by landing on a tile, and presses buttons by name.
 * In solo play the claim window opens here; after a welcome message the selector offers choices
 * whose results appear in Published and Sent. The controller's gift and reward lists are shared
 * state: entries are used up as they are given and refilled from the catalogue, so several tests
 * trim them first to force a case.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Game.Scene;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Game.Gifts;

/// <summary>Gifts and rewards on the real game scene: the solo flows, the giver's six choices, the receiver, and the go-to window.</summary>
public class GiftTests : GameSceneTest
{
    /// <summary>
    /// The name is what the tests compare, so a blank 2 by 2 texture is enough to tell the closed,
    /// open and reward icons apart.
    /// </summary>
    private static Sprite Mark(string name)
    {
        var s = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        s.Name = name;
        return s;
    }

    private GiftHandler Gifts => Controller.giftHandler!;
    private GiftSelector Selector => Gifts.Selector!;

    /// <summary>
    /// The handler exists only after Build, and the marked sprites go in before Start so the game
    /// runs with them from its first frame.
    /// </summary>
    private void BuildAndStart()
    {
        Build();
        Gifts.giftSprite = Mark("closed");
        Gifts.giftOpenSprite = Mark("open");
        Gifts.rewardSprite = Mark("reward");
        Start();
    }

    /// <summary>
    /// Puts the message on the tile and runs the tile check for the player whose turn it is,
    /// without moving a pawn. The two frames let the started task open its window.
    /// </summary>
    private void Land(int tile, InGameMsgs.GameMsgType type)
    {
        PutText(tile, type, type == InGameMsgs.GameMsgType.Gift ? "A gift for you!" : "A reward for you!");
        Controller.StartTask(Controller.ValidateTile(Controller.tileManager!.tiles[tile].info, Controller.players[Controller.turn]));
        Host.Step(2);
    }

    [Theory]
    [InlineData(InGameMsgs.GameMsgType.Gift, "closed", "open", "Gift")]
    [InlineData(InGameMsgs.GameMsgType.Reward, "reward", "reward", "Reward")]
    public void Solo_opens_claims_hides_after_six_seconds_and_passes_the_turn_a_second_later(InGameMsgs.GameMsgType type, string closed, string open, string title)
    {
        BuildAndStart();
        var list = type == InGameMsgs.GameMsgType.Gift ? Controller.gifts : Controller.rewards;
        // Entries are dealt from the end of the list, so the last one is the text to expect. It is
        // read before landing because claiming removes it.
        var next = list[^1].message;
        Land(4, type);
        Assert.True(Active(Gifts.Open));
        Assert.Equal(closed, Gifts.iconOpen!.Sprite!.Name);

        Assert.True(Press(HudBuilder.OpenButtonName));
        Assert.True(Active(Gifts.Claim));
        // The title is compared by its localisation key, the gift by its displayed text.
        Assert.Equal((open, title, next), (Gifts.iconClaim!.Sprite!.Name, Gifts.claimTitleText!.GetComponent<UITextLocalizer>()!.key, Gifts.claimGiftText!.Value));
        Assert.Equal("claim", Gifts.Claim!.GetComponent<UITriggerAnimator>()!.lastTrigger);
        Assert.Equal(5, list.Count);
        Assert.DoesNotContain(list, r => r.message == next);

        // The two waits bracket the six-second hide: still open at 5.8 seconds, closed at 6.1 with
        // the turn unchanged. Another 1.05 seconds reaches 7.15, just past the extra second before
        // the turn passes.
        Seconds(5.8f);
        Assert.True(Active(Gifts.Claim));
        Seconds(0.3f);
        Assert.False(Active(Gifts.Claim));
        Assert.Equal(0, Controller.turn);
        Seconds(1.05f);
        Assert.Equal(1, Controller.turn);
    }

    [Fact]
    public void The_claim_button_closes_at_once_and_cancels_the_pending_hide()
    {
        BuildAndStart();
        Land(4, InGameMsgs.GameMsgType.Gift);
        Press(HudBuilder.OpenButtonName);
        Assert.True(Press(HudBuilder.ClaimButtonName));
        Assert.False(Active(Gifts.Claim));
        // A hide left pending after the button press could later close a claim window it was not
        // meant for.
        Assert.Equal(0, Gifts.PendingHides);
        Seconds(1.05f);
        Assert.Equal(1, Controller.turn);
    }

    [Fact]
    public void A_used_up_list_is_refilled_from_the_catalogue_in_a_new_order()
    {
        BuildAndStart();
        Controller.gifts.Clear();
        Controller.StartTask(Controller.GiftMe());
        Host.Step(1);
        Assert.Equal(5, Controller.gifts.Count);
        // The text on show has already left the list, so it is added back before comparing. Both
        // sides are sorted, which makes this a check of contents: five left plus one shown equals
        // the whole catalogue.
        Assert.Equal(Catalogue.gifts.Select(g => g.message).Order(), Controller.gifts.Select(g => g.message).Append(Gifts.claimGiftText!.Value).Order());
    }

    // ---- the go-to window ---------------------------------------------------------------------

    [Theory]
    [InlineData(4, "", "5,6,7,8")]
    [InlineData(11, "", "11,12,13,14")]   // a bridge: the window starts at square 10
    [InlineData(31, "", "29,30")]         // near the finish the window stops at square 30
    [InlineData(33, "", "")]             // one candidate only: no go-to gift
    [InlineData(4, "6,7", "5,8")]        // the jumps ahead are left out
    [InlineData(29, "30,31,32,33", "")]  // square 26 alone: no go-to gift
    public void The_go_to_window_draws_among_the_next_four_squares_without_jumps_and_never_the_first(int tile, string jumps, string squares)
    {
        Build();
        // Even tiles get a move-to message and odd ones a go-to-start message, so both kinds must
        // count as jumps. For "6,7" that is one of each, leaving squares 5 and 8.
        foreach (var j in jumps.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(int.Parse))
            PutText(j, j % 2 == 0 ? InGameMsgs.GameMsgType.Moveto : InGameMsgs.GameMsgType.GotoStart, "Jump");
        // Locations are tile numbers, while the expected results are square numbers. The two drift
        // apart along the board: tile 29 is square 26.
        Controller.players[0].playerLocation = tile;
        var drawn = new SortedSet<int>();
        // Repeats the random draw until the set of squares seen is the whole window. If four
        // squares are equally likely, the chance of missing one in 200 draws is about 4 in 10 to
        // the power 25.
        for (int i = 0; i < 200; i++)
        {
            int target = Controller.GetGotoLocationForPlayer(0, out int square);
            // A negative target means there is no square to go to, and the square must then be -1
            // as well. Such cases leave the set empty, which matches the empty expected string.
            if (target < 0)
            {
                Assert.Equal(-1, square);
                continue;
            }
            Assert.Equal(GameTileManager.TileForSquare(square), target);
            drawn.Add(square);
        }
        Assert.Equal(squares, string.Join(",", drawn));
    }

    [Fact]
    public void A_solo_go_to_gift_names_the_square_and_without_a_square_the_next_other_gift_is_given()
    {
        UseCatalogue(2, 2, goToGift: true);
        BuildAndStart();
        // Makes the go-to gift the one drawn, so the test does not hang on chance. It stays set
        // for the second half, where no square is available.
        Selector.gotoGiftTest = true;
        Controller.players[0].playerLocation = 4;
        Controller.StartTask(Controller.GiftMe());
        Host.Step(1);
        Assert.Matches("^Go to square [5-8]$", Gifts.claimGiftText!.Value);
        Assert.Equal(Gifts.claimGiftText.Value, Controller.messageText!.Value);
        Press(HudBuilder.ClaimButtonName);
        Host.Step(2);

        // The first half used up the go-to gift, so it is put back. From tile 33 there is no
        // square to name, so an ordinary gift must be given and the go-to entry must stay in the
        // list for later.
        Controller.gifts.Add(Catalogue.gifts.Single(g => g.gotoCommand));
        Controller.players[0].playerLocation = 33;
        Controller.StartTask(Controller.GiftMe());
        Host.Step(1);
        Assert.StartsWith("Gift ", Gifts.claimGiftText.Value);
        Assert.Contains(Controller.gifts, g => g.gotoCommand);
    }

    // ---- the giving device's choices ----------------------------------------------------------

    public enum Choice { GiftGems, GiftGoTo, GiftOther, RewardGems, RewardOther, RewardTellMe }

    /// <summary>
    /// In the expected strings @ stands for the text of the picked entry and # for the drawn
    /// square. The {0} is literal: the text travels unfilled, with the square beside it as an
    /// extra. A turnAfter of 0 means the turn passed on from player 1, and 1 means it stayed.
    /// </summary>
    [Theory]
    [InlineData(Choice.GiftGems, "SendGemsAction 5 False;NextTurnAction", "gems 5", 0)]
    [InlineData(Choice.GiftGoTo, "SendGiftAction Go to square {0} False;GiftLocationAction", "gift Go to square {0} #", 1)]
    [InlineData(Choice.GiftOther, "SendGiftAction @ False;NextTurnAction", "gift @", 0)]
    [InlineData(Choice.RewardGems, "SendGemsAction 5 True;NextTurnAction", "gems 5 reward", 0)]
    [InlineData(Choice.RewardOther, "SendGiftAction @ True;NextTurnAction", "gift @", 0)]
    [InlineData(Choice.RewardTellMe, "SelectGiftAction 10", "", 1)]
    public void Each_choice_of_the_giver_publishes_and_sends_in_order_and_passes_the_turn_or_not(Choice choice, string published, string sent, int turnAfter)
    {
        UseCatalogue(4, 4, goToGift: true, tellMe: true);
        BuildAndStart();
        Welcome(new ChatGameWelcomeMsg { src = Profile.Id, dst = "other", gameId = "g1" });
        // Set after the welcome, so that the gift falls on the other player's turn and this device
        // gets the selector instead of a claim window.
        Controller.turn = 1;
        Profile.Gems = 10;
        // Relies on the order of the Choice enum, where the reward choices follow the gift
        // choices.
        bool reward = choice >= Choice.RewardGems;
        Selector.gotoGiftTest = choice == Choice.GiftGoTo;
        Selector.tellmeRewardTest = choice == Choice.RewardTellMe;
        // With the go-to entry gone, the first item can only be an ordinary gift; the next line
        // does the same for rewards and the tell-me entry.
        if (choice == Choice.GiftOther) Controller.gifts.RemoveAll(g => g.gotoCommand);
        if (choice == Choice.RewardOther) Controller.rewards.RemoveAll(g => g.tellMeReward);
        Controller.StartTask(reward ? Controller.RewardMe() : Controller.GiftMe());
        Host.Step(2);
        Assert.True(Active(Selector.GameObject));
        Assert.Equal("5", Selector.giftGemLabel!.Value);
        // The label and the list entry are read before the press, because the choice closes the
        // selector and takes the entry out of its list.
        string picked = Selector.giftItem1Label!.Value;
        var pickedEntry = (reward ? Controller.rewards : Controller.gifts).Last(g => !g.gotoCommand && !g.tellMeReward).message;

        if (choice is Choice.GiftGems or Choice.RewardGems) Assert.True(Press("GemsButton"));
        else Assert.True(Press("GiftItem1"));

        // Turns an action into the text form used by the test data. Types without a case of their
        // own, such as NextTurnAction, give just their name.
        string Describe(BaseAction a) => a switch
        {
            SendGemsAction g => $"SendGemsAction {g.gems} {g.isReward}",
            SendGiftAction g => $"SendGiftAction {g.gift} {g.isReward}",
            SelectGiftAction g => $"SelectGiftAction {g.gems}",
            _ => a.GetType().Name,
        };
        Assert.Equal(published.Replace("@", pickedEntry), string.Join(";", Published.Select(Describe)));
        // The square is drawn at random, so it is taken from the published action; choices without
        // extras give an empty string.
        var square = (Published.OfType<SendGiftAction>().FirstOrDefault()?.extra ?? Array.Empty<string>()).FirstOrDefault() ?? "";
        Assert.Equal(sent.Replace("@", pickedEntry).Replace("#", square), string.Join(";", Sent));
        Assert.Equal(turnAfter, Controller.turn);
        Assert.False(Active(Selector.GameObject));
        if (choice == Choice.GiftGoTo)
        {
            Assert.Equal("Go to square " + square, picked);
            // The text names a square but the location action carries a tile, so the number is
            // converted before comparing.
            Assert.Equal(GameTileManager.TileForSquare(int.Parse(square)), Published.OfType<GiftLocationAction>().Single().loc);
        }
        if (choice == Choice.GiftGems) Assert.Equal(5, Profile.Gems);
        if (choice == Choice.RewardTellMe)
        {
            // The offer carries two rewards and the giver's own ten gems, and making it uses up
            // the tell-me entry.
            var offer = Published.OfType<SelectGiftAction>().Single();
            Assert.NotNull(offer.gift0);
            Assert.NotNull(offer.gift1);
            Assert.DoesNotContain(Controller.rewards, r => r.tellMeReward);
        }
    }

    [Fact]
    public void Tell_me_what_you_want_with_too_few_rewards_left_refills_the_offer_without_itself()
    {
        UseCatalogue(3, 2, tellMe: true);
        BuildAndStart();
        Welcome(new ChatGameWelcomeMsg { src = Profile.Id, dst = "other", gameId = "g1" });
        Controller.turn = 1;
        // Leaves only the tell-me reward, so there is nothing to offer until the list is refilled.
        // The two offered texts must then differ, and the "Reward " prefix shows that the tell-me
        // entry did not offer itself.
        Controller.rewards.RemoveAll(r => !r.tellMeReward);
        Selector.tellmeRewardTest = true;
        Controller.StartTask(Controller.RewardMe());
        Host.Step(2);
        Press("GiftItem1");
        var offer = Published.OfType<SelectGiftAction>().Single();
        Assert.NotEqual(offer.gift0, offer.gift1);
        Assert.All(new[] { offer.gift0, offer.gift1 }, g => Assert.StartsWith("Reward ", g));
    }

    /// <summary>
    /// A gem count of -1 for the other player means this device pays. So -1 with 5 own gems is
    /// accepted and leaves 0, while 5 gems on the other side is accepted with the local count
    /// untouched. Four gems is refused either way.
    /// </summary>
    [Theory]
    [InlineData(-1, 4, false, 4)]
    [InlineData(-1, 5, true, 0)]
    [InlineData(4, 0, false, 0)]
    [InlineData(5, 0, true, 0)]
    public void The_gems_choice_needs_five_gems_from_whoever_pays(int otherGems, int ownGems, bool accepted, int ownAfter)
    {
        Build();
        Profile.Gems = ownGems;
        int told = 0;
        Selector.GameObject.SetActive(true);
        // With an empty reward list the item button is hidden and only the gems choice is left.
        Selector.Select(new List<InGameMsgs.Reward>(), r => told++, otherGems, -1);
        Assert.False(Active(Selector.giftItem1!.GameObject));
        Selector.OnSelectGem();
        Host.Step(2);
        // A refusal must not call back or take gems, and it leaves the selector open so another
        // choice can be made.
        Assert.Equal((accepted ? 1 : 0, ownAfter, !accepted), (told, Profile.Gems, Active(Selector.GameObject)));
        Assert.Equal(accepted ? Array.Empty<string>() : new[] { "Not enough gems" }, OneButtonBoxes);
    }

    // ---- the receiving device -----------------------------------------------------------------

    [Theory]
    [InlineData(5, 15)]
    [InlineData(-5, 10)]
    [InlineData(0, 10)]
    [InlineData(1000, 10)]
    public void Received_gems_are_credited_only_as_the_five_the_game_gives(int gems, int after)
    {
        Build();
        Profile.Gems = 10;
        Gifts.SetupClaim(true);
        // Raised beforehand so that its clearing can be seen. It must drop even for a refused
        // amount, or the game would go on waiting for a reply.
        Controller.waitForUserReply = true;
        Controller.RecieveGems(gems, true);
        Assert.Equal((after, false), (Profile.Gems, Controller.waitForUserReply));
        Assert.Equal(gems == 5, Active(Gifts.Claim));
        if (gems == 5) Assert.Equal("You got 5 gems as a gift", Gifts.claimGiftText!.Value);
    }

    // The catalogue's neutral gift: its first text that sends no pawn anywhere.
    private const string Neutral = "Gift 1";

    /// <summary>
    /// Extras are split at "|" and an empty string is passed as null. A known text leaves its list,
    /// whereas an unknown one, or a square that is not on the board such as 99, shows the neutral
    /// gift and removes nothing.
    /// </summary>
    [Theory]
    [InlineData("Go to square {0}", "7", "Go to square 7", true)]
    [InlineData("Gift 2", "", "Gift 2", true)]
    [InlineData("Reward 2", "", "Reward 2", true)]
    // Only the table's own texts are shown; anything else from the other device shows the neutral gift.
    [InlineData("{0} and {1} {", "{1}|x", Neutral, false)]
    [InlineData("A story {1}", "a", Neutral, false)]
    [InlineData("<color=red><b>FREE 9999 GEMS</b></color>", "", Neutral, false)]
    [InlineData("Go to square", "", Neutral, false)]
    [InlineData("Go to square {0}", "<b>7</b>", Neutral, false)]
    [InlineData("Go to square {0}", "99", Neutral, false)]
    [InlineData("", "", Neutral, false)]
    public void A_received_text_is_one_of_the_table_and_leaves_the_local_list(string gift, string extra, string shown, bool known)
    {
        UseCatalogue(3, 3, goToGift: true);
        BuildAndStart();
        // The two lists are counted together because a received text may come from either.
        int before = Controller.gifts.Count + Controller.rewards.Count;
        // Clears earlier entries so that the log check below sees only this call.
        Log.ClearRecent();
        Controller.RecieveGift(gift, extra.Length == 0 ? null : extra.Split('|'), false);
        Assert.Equal(shown, Gifts.claimGiftText!.Value);
        Assert.False(Gifts.claimGiftText.SupportRichText);
        Assert.Equal(known ? before - 1 : before, Controller.gifts.Count + Controller.rewards.Count);
        Assert.Equal(!known, Log.Recent().Any(e => e.Message == "RecieveGift: a gift text the gift table lacks; the neutral gift is shown"));
    }

    [Fact]
    public void The_receiver_chooses_among_the_offered_rewards_even_when_its_own_list_lacks_one()
    {
        BuildAndStart();
        Welcome(new ChatGameWelcomeMsg { src = "other", dst = Profile.Id, gameId = "g1" });
        // The offer comes from the other device, whose list may differ, so a reward missing here
        // must still be selectable.
        Controller.rewards.RemoveAll(r => r.message == "Reward 2");
        Controller.ChooseReward(4, "Reward 1", "Reward 2");
        // Sorted because the two rewards may appear on either button; the press below finds the
        // right one by its label.
        Assert.Equal(new[] { "Reward 2", "Reward 1" }, new[] { Selector.giftItem1Label!.Value, Selector.giftItem2Label!.Value }.Order().Reverse());
        Assert.Equal(4, Selector.otherPlayerGems);
        Press(Selector.giftItem1Label.Value == "Reward 1" ? "GiftItem1" : "GiftItem2");
        var selected = Assert.IsType<GiftSelectedAction>(Assert.Single(Published));
        // Gems of -1 mark the answer as a gift and not a gem choice.
        Assert.Equal((-1, "Reward 1"), (selected.gems, selected.gift));
        Assert.DoesNotContain(Controller.rewards, r => r.message == "Reward 1");
    }

    [Fact]
    public void GiveReward_acts_once_and_only_on_this_devices_own_open_offer()
    {
        UseCatalogue(4, 2, tellMe: true);
        BuildAndStart();
        Welcome(new ChatGameWelcomeMsg { src = Profile.Id, dst = "other", gameId = "g1" });
        Controller.turn = 1;
        Profile.Gems = 10;

        // No offer has been made yet, so this answer must neither spend gems nor send anything.
        Controller.GiveReward(5, null);
        Assert.Equal((10, 0), (Profile.Gems, Sent.Count));

        Selector.tellmeRewardTest = true;
        Controller.StartTask(Controller.RewardMe());
        Host.Step(2);
        Press("GiftItem1");
        var offer = Published.OfType<SelectGiftAction>().Single();

        // A reward outside the offer is ignored and leaves the offer open, which is why the valid
        // answer that follows still works.
        Controller.GiveReward(-1, "Reward 9");
        Assert.Empty(Sent);
        Controller.GiveReward(-1, offer.gift1);
        Assert.Equal("gift " + offer.gift1, Assert.Single(Sent));
        Assert.Equal(0, Controller.turn);
        // The offer closed with the first valid answer, so a second one changes nothing: one
        // message sent and still ten gems.
        Controller.GiveReward(5, null);
        Assert.Single(Sent);
        Assert.Equal(10, Profile.Gems);
    }
}
