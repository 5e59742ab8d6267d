/*
 * Covers what GameController sets up when its scene starts, the seeded shuffle it offers, and how
 * SocialController passes on gems and gifts. The scene test wires a controller by hand and lets
 * one host step run its start, so mode and fields must be set before that step. The gift test
 * listens through static hooks on SocialController and compares them with the actions recorded in
 * Published.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.HUD;

namespace Kinfold.Tests.Game.Controller;

/// <summary>What the scene looks like before the first game, and the chat client's part in gifts.</summary>
public class SceneStartTests : ControllerTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_scene_shows_the_solo_controls_only_on_one_device_and_shuffles_the_catalogue(bool online)
    {
        if (online) Online(0);
        var selector = new GameObject("P2Info");
        var build = new GameObject("BuildButton");
        var initial = UIFactory.Stretch("InitialPanels", UIFactory.Canvas().RectTransform).GameObject.AddComponent<TabPagesGroup>();
        var gc = new GameObject("GameController").AddComponent<GameController>();
        gc.character2Selector = selector;
        gc.buildBtn = build;
        gc.rollButtonsGroup = initial;
        gc.players = [new GameObject("P0").AddComponent<PlayerController>(), new GameObject("P1").AddComponent<PlayerController>()];
        // A location other than 0 makes the reset visible: after the start the pawn must stand on
        // tile 0.
        gc.players[0].playerLocation = 9;
        Host.Step();

        Assert.Equal(!online, selector.ActiveSelf);
        Assert.Equal(!online, build.ActiveSelf);
        Assert.False(initial.GameObject.ActiveSelf);
        Assert.Equal(0, gc.players[0].playerLocation);
        Assert.Equal(online, gc.startGame);
        // Both sides are sorted first, so this proves that no entry is lost or doubled by the
        // shuffle, but says nothing about the order.
        Assert.Equal(Catalogue.rewards.Select(r => r.message).Order(), gc.rewards.Select(r => r.message).Order());
        Assert.Equal(Catalogue.gifts.Select(r => r.message).Order(), gc.gifts.Select(r => r.message).Order());
    }

    [Fact]
    public void The_shuffle_follows_the_seed_and_reaches_every_order()
    {
        // Three items have 3 × 2 × 1 = 6 orders, and the sixty seeds together must produce all of
        // them. Each seed is used twice to show that it alone decides the order.
        int[] items = [1, 2, 3];
        var orders = new HashSet<string>();
        for (int seed = 0; seed < 60; seed++)
        {
            GameRandom.InitState(seed);
            var first = string.Join(",", GameController.Shuffled(items));
            GameRandom.InitState(seed);
            Assert.Equal(first, string.Join(",", GameController.Shuffled(items)));
            orders.Add(first);
        }
        Assert.Equal(6, orders.Count);
        Assert.Empty(GameController.Shuffled<int>(null));
    }

    [Theory]
    [InlineData(false, 0)]
    [InlineData(true, 1)]
    public void Gems_sent_to_the_other_player_are_published_to_the_game_and_nothing_goes_to_the_own_id(bool online, int published)
    {
        if (online) Online(0);
        // StartUp has to run before Instance is read on the next line.
        SocialController.StartUp();
        var chat = SocialController.Instance!;
        var gems = new List<(string?, int, bool)>();
        var gifts = new List<(string?, string?, string[]?)>();
        SocialController.GemsSent = (game, user, count, reward) => gems.Add((user, count, reward));
        SocialController.GiftSent = (game, user, gift, extra) => gifts.Add((user, gift, extra));
        try
        {
            // Sending to the own id must stop before both the hooks and the publishing, so all
            // three lists are still empty afterwards. That also makes the gems action below the
            // first entry in Published.
            chat.SendGems("g-1", Profile.Id, 5, true);
            chat.SendGift("g-1", Profile.Id, "A hug", []);
            Assert.Empty(gems);
            Assert.Empty(gifts);
            Assert.Empty(Published);

            chat.SendGems("g-1", "other", 5, true);
            chat.SendGift("g-1", "other", "Go to square {0}", ["12"]);
            Assert.Equal([("other", 5, true)], gems);
            // The gift text arrives with its {0} still in place, as the value for it travels
            // separately in the extra array.
            Assert.Equal("Go to square {0}", Assert.Single(gifts).Item2);
            // Only the gems travel as a game step; the caller publishes its own gift record.
            Assert.Equal(published, Published.Count);
            if (online)
            {
                var sent = Assert.IsType<SendGemsAction>(Published[0]);
                Assert.Equal((5, true), (sent.gems, sent.isReward));
            }
        }
        finally
        {
            // The hooks are static and would stay set for later tests, so they are cleared even
            // when an assertion fails.
            SocialController.GemsSent = null;
            SocialController.GiftSent = null;
        }
    }
}
