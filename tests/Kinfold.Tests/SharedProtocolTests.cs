/*
 * Compares the types and constants the game shares with its server against the game's own, so that
 * a change on one side alone fails here instead of on the wire.
 */
namespace Kinfold.Tests;

/// <summary>What the game shares with the server through the protocol agrees with the game's own names and numbers.</summary>
public class SharedProtocolTests
{
    [Fact]
    public void The_board_plan_and_its_kinds_are_the_catalogues_own()
    {
        Assert.Equal(Enum.GetNames<InGameMsgs.GameMsgType>(), Enum.GetNames<TileText>());
        // Both enums list their members in order of value, so the pairwise comparison catches a
        // renumbered member as well as a renamed one.
        Assert.Equal(Enum.GetValues<InGameMsgs.GameMsgType>().Select(v => (int)v), Enum.GetValues<TileText>().Select(v => (int)v));
        // The two plans hold different enum types and are compared by name; a tile without a kind
        // stays null and must be null in both.
        Assert.Equal(BoardPlan.Tiles.Select(t => t?.ToString()), BoardTexts.Plan.Select(t => t?.ToString()));
    }

    [Fact]
    public void Each_game_record_name_names_one_of_the_games_actions()
    {
        // The record names are static fields, so they are read without an instance.
        var names = typeof(GameRecords).GetFields().Select(f => (string)f.GetValue(null)!).ToArray();
        Assert.Equal(names.Length, GameRules.Kinds.Count);
        foreach (var name in names)
        {
            // GetType returns null for an unknown name, which lets the assertion below name the
            // record that failed.
            var type = typeof(BaseAction).Assembly.GetType("Kinfold." + name);
            Assert.True(type != null && typeof(BaseAction).IsAssignableFrom(type), name);
        }
    }

    [Fact]
    public void The_demo_player_the_server_seeds_is_the_one_the_demo_scenes_sign_in_as()
        => Assert.Equal((SocialDemo.PlayerId, SocialDemo.PlayerName, SocialDemo.Stars, SocialDemo.Gems, SocialDemo.Progress),
            (DemoPlayer.Id, DemoPlayer.Name, DemoPlayer.Stars, DemoPlayer.Gems, DemoPlayer.Progress));

    [Fact]
    public void The_id_byte_budget_leaves_room_for_every_file_the_game_names_after_an_id()
        => Assert.Equal(PlayerIds.MaxBytes, Profile.MaxIdBytes);
}
