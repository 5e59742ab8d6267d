/*
 * Checks that a leaderboard reply in JSON maps onto its classes and back, and that a row picks the
 * right portrait. The portrait depends on whether the row's guid equals Profile.Id, so that test
 * loads a profile first.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.App.Economy;

public class LeaderboardTests : AppTest
{
    /// <summary>
    /// The first row carries an unknown member, "extra", which reading must ignore, and the
    /// player's score is -1, which must survive as a negative number.
    /// </summary>
    private const string Golden =
        "{\"globalRank\":12,\"global\":[" +
        "{\"guid\":\"p-1\",\"name\":\"Layla\",\"avatar\":\"Owl_01\",\"countryCode\":\"AE\",\"score\":980,\"stars\":14,\"gems\":55,\"progress\":0.75,\"extra\":1}," +
        "{\"guid\":\"p-2\",\"name\":\"Omar\",\"avatar\":\"\",\"countryCode\":\"PK\",\"score\":0,\"stars\":0,\"gems\":10,\"progress\":0.0}]," +
        "\"player\":{\"guid\":\"ME\",\"name\":\"Sam\",\"avatar\":\"Fox_01\",\"countryCode\":\"PH\",\"score\":-1,\"stars\":2,\"gems\":3,\"progress\":0.1}}";

    [Fact]
    public void A_golden_reply_is_read_member_by_member()
    {
        var reply = Json.Deserialize<LeaderboardReply>(Golden)!;
        Assert.Equal(12, reply.globalRank);
        Assert.Equal(2, reply.global!.Count);
        var first = reply.global[0];
        Assert.Equal(("p-1", "Layla", "Owl_01", "AE"), (first.guid, first.name, first.avatar, first.countryCode));
        Assert.Equal((980L, 14, 55, 0.75), (first.score, first.stars, first.gems, first.progress));
        Assert.Equal(("ME", -1L), (reply.player!.guid, reply.player.score));
        // Writing is compared as exact text, so member order, the empty avatar and the form 0.0
        // all matter.
        Assert.Equal(
            "{\"guid\":\"p-2\",\"name\":\"Omar\",\"avatar\":\"\",\"countryCode\":\"PK\",\"score\":0,\"stars\":0,\"gems\":10,\"progress\":0.0}",
            Json.Serialize(reply.global[1]));
    }

    /// <summary>
    /// An empty avatar name and an unknown one such as Dragon_99 both fall back to default_avatar.
    /// </summary>
    [Theory]
    [InlineData("own", "Penguin_01", "Penguin_01")]
    [InlineData("other", "Owl_01", "Owl_01")]
    [InlineData("other", "", "default_avatar")]
    [InlineData("other", "Dragon_99", "default_avatar")]
    public void A_rows_portrait(string whose, string avatar, string expected)
    {
        LoadProfile();
        Profile.PlayerAvatar = "Lion_01";
        var row = new PlayerScore { guid = whose == "own" ? Profile.Id : "someone-else", avatar = avatar };
        // The own row shows the avatar chosen on this device, not the server's older one.
        Assert.Equal(whose == "own" ? "Lion_01" : expected, row.avatarTexture?.Name);
    }
}
