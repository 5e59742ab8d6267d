/*
 * Covers how sound links pick a clip by theme and language. ClipAt registers clips in Resources
 * under chosen paths, the current theme and language are set, and the link or the general asset
 * search is asked for the clip. AudioClipLink accepts only the exact theme and language pair and
 * otherwise returns a shared silent clip, while AssetLink.GetAsset can fall back further and
 * returns null on a miss.
 */
using Kinfold.Engine;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;
using OrvaStandardExt.Theme.Links;

namespace Kinfold.Tests.Foundation.Leftovers;

public sealed class AudioClipLinkTests : FoundationTest
{
    private static AudioClip ClipAt(string location)
    {
        var clip = AudioClip.Create("click", 100, 1, 8000);
        Resources.Register(location, clip);
        return clip;
    }

    [Fact]
    public void A_sound_link_looks_only_in_the_current_theme_and_language_and_else_gives_the_silent_clip()
    {
        UseTable();
        Localization.CurrentLanguage = LanguageCode.AR;
        GraphicTheme.Current = "Fancy";
        var link = new AudioClipLink("click", "sounds/click");
        // Three near misses: the right theme without a language, then the default theme with and
        // without the language. None may be picked.
        ClipAt("Fancy/sounds/click");
        ClipAt("Default/AR/sounds/click");
        ClipAt("Default/sounds/click");
        Assert.Same(AudioClipLink.EmptyAudioClip, link.Load());

        var own = ClipAt("Fancy/AR/sounds/click");
        // The same link finds the clip registered after its first miss, so the silent result was
        // not kept.
        Assert.Same(own, link.Load());
        Assert.Empty(Errors());
    }

    [Fact]
    public void Sounds_are_found_through_the_theme_search_with_fallback()
    {
        UseTable();
        Localization.CurrentLanguage = LanguageCode.UR;
        GraphicTheme.Current = "Fancy";
        // Both the theme and the language differ from the current ones, so only the fallback flag
        // can lead to this clip.
        var english = ClipAt("Default/EN/sounds/click");
        Assert.Same(english, AssetLink.GetAsset<AudioClip>("click", "sounds/click", true, "", ""));
        Assert.Null(AssetLink.GetAsset<AudioClip>("click", "sounds/click", false, "", ""));
        Assert.Empty(Errors());
    }

    [Fact]
    public void The_silent_clip_is_one_silent_sample_made_once_and_loadable_by_name()
    {
        var empty = AudioClipLink.EmptyAudioClip;
        Assert.Equal(("EmptyAudioClip", 1, 1, 1024), (empty.Name, empty.Samples, empty.Channels, empty.Frequency));
        // Starts at 1 so that the zero read below must have been written by GetData.
        var sample = new float[] { 1f };
        Assert.True(empty.GetData(sample, 0));
        Assert.Equal(0f, sample[0]);
        Assert.Same(empty, AudioClipLink.EmptyAudioClip);
        Assert.Same(empty, Resources.Load<AudioClip>("EmptyAudioClip"));
    }
}
