/*
 * Loads each listed sound through Resources and checks its samples, so that a bad asset fails here
 * and not in play. A clip must be mono, last 0.1 to 2.5 seconds, and peak between 0.3 and 0.95 of
 * full scale. Looping sounds get a stricter check on their tail.
 */
using Kinfold.Engine;
using Kinfold.Tests.Foundation;

namespace Kinfold.Tests.Game;

/// <summary>The board game's synthesised sounds, loaded the way the game loads them.</summary>
public sealed class GameSoundAssetTests : FoundationTest
{
    [Theory]
    [InlineData("sounds/footsteps", true)]
    [InlineData("sounds/cheer", false)]
    [InlineData("sounds/sad", false)]
    [InlineData("sounds/dice_knock_1", false)]
    [InlineData("sounds/dice_knock_2", false)]
    [InlineData("sounds/dice_knock_3", false)]
    [InlineData("sounds/dice_drop", false)]
    [InlineData("sounds/tile_land", false)]
    [InlineData("sounds/gift_open", false)]
    [InlineData("sounds/claim_chime", false)]
    [InlineData("sounds/jump_whoosh", false)]
    [InlineData("sounds/game_over", false)]
    [InlineData("sounds/gem_clink", false)]
    [InlineData("sounds/voices/elephant_cheer", false)]
    [InlineData("sounds/voices/elephant_sad", false)]
    [InlineData("sounds/voices/elephant_walk", true)]
    [InlineData("sounds/voices/owl_cheer", false)]
    [InlineData("sounds/voices/owl_sad", false)]
    [InlineData("sounds/voices/penguin_cheer", false)]
    [InlineData("sounds/voices/penguin_sad", false)]
    [InlineData("sounds/voices/penguin_walk", true)]
    public void EachSoundIsShortAudibleAndUnclipped(string name, bool loops)
    {
        var clip = Resources.Load<AudioClip>(name);
        Assert.NotNull(clip);
        Assert.Equal(1, clip.Channels);
        Assert.InRange(clip.Length, 0.1f, 2.5f);
        // One float per sample is enough because the clip was just found to have a single channel.
        var data = new float[clip.Samples];
        Assert.True(clip.GetData(data, 0));
        Assert.InRange(data.Max(MathF.Abs), 0.3f, 0.95f);
        // Both ends fall to silence, so a one-shot never pops and a loop joins without a click.
        Assert.InRange(MathF.Abs(data[0]), 0, 0.01f);
        Assert.InRange(MathF.Abs(data[^1]), 0, 0.01f);
        // Takes the last hundredth of a second, 441 samples at 44,100 Hz for example, as a loop
        // needs a quiet tail and not just a quiet final sample.
        if (loops) Assert.InRange(data.TakeLast(clip.Frequency / 100).Max(MathF.Abs), 0, 0.02f);
    }
}
