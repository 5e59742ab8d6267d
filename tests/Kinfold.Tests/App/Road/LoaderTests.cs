/*
 * Exercises the scene loader, its tips and its pixel-reveal emblem. Tests that need the game call
 * Start() from the base class, begin a load or instantiate the loader's template, and then step
 * Host by hand. Results are read from the loader itself, from WholeLog and, in the first test,
 * from a list of events in the order they came. The tests of GetRandomKey start no game, since
 * they build a Tips asset in memory.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.Road;

public class LoaderTests : RoadTest
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_loader_passes_through_the_empty_scene_announces_the_target_and_ends_after_its_clips(bool async)
    {
        Start();
        var events = new List<string>();
        // Delegates run in the order they were added, so this listener records the announcement
        // before the next one throws. The test then expects the exception's text in the log and
        // "done" still to arrive.
        GenericCallBack.OnSceneLoaded = s => events.Add("announced " + s);
        GenericCallBack.OnSceneLoaded += _ => throw new InvalidOperationException("listener fails");
        SceneManager.SceneLoaded += (s, _) => events.Add("loaded " + s.Name);
        var loader = ProgressLoading.Load("Target", () => events.Add("done"))!;
        // Set before the first step, because the log line checked below must show the mode this
        // load ran with.
        loader.Async = async;
        Host.Step();
        Assert.True(ProgressLoading.IsLoading);
        var tip = loader.tipsTxt!.Value;
        // The tip is picked at random, so the test can only ask that it is one of the stored keys.
        Assert.Contains(tip, Tips.Load()!.keys!);

        Assert.True(Host.RunUntil(() => events.Contains("done"), 1000));
        // Comparing the whole list fixes the order and also proves that no event came twice.
        Assert.Equal(new[] { "loaded EmptyScene", "loaded Target", "announced Target", "done" }, events);
        Assert.Contains(WholeLog, l => l.Contains("listener fails"));
        Assert.Contains(WholeLog, l => l.StartsWith("========================== loading async is " + (async ? "True" : "False") + " - > tooks "));
        Host.Step();
        Assert.False(loader.IsAlive);
        Assert.False(ProgressLoading.IsLoading);
        Assert.Contains("hideNativeLoading", WholeLog);
        Assert.Equal("Target", ActiveScene);
    }

    [Fact]
    public void A_failing_end_action_is_logged_and_the_loader_still_goes()
    {
        Start();
        var loader = ProgressLoading.Load("Target", () => throw new InvalidOperationException("done fails"))!;
        Assert.True(Host.RunUntil(() => !loader.IsAlive, 1000));
        Assert.Contains(WholeLog, l => l.Contains("done fails"));
        Assert.False(ProgressLoading.IsLoading);
    }

    [Fact]
    public void The_tip_is_shown_in_the_UI_language()
    {
        Start();
        // The language has to be set before Load, as the tip is read right after it without a
        // step.
        Localization.CurrentLanguage = LanguageCode.FIL;
        var translations = Tips.Load()!.keys!.Select(k => Localization.GetString(k, "Tips")).ToArray();
        // Guards the check below: if the lookup gave back English, the tip would match without
        // having been translated.
        Assert.DoesNotContain("Come back every day to collect your daily reward of gems.", translations);
        var loader = ProgressLoading.Load("Target", () => { })!;
        Assert.Contains(loader.tipsTxt!.Value, translations);
    }

    [Fact]
    public void A_progressive_image_drives_its_own_copy_of_the_material_every_frame()
    {
        Start();
        var shared = new Material(Shader.Find("shaders/pixel_reveal")) { Name = "reveal" };
        var go = new GameObject("Emblem", typeof(RectTransform));
        var image = go.AddComponent<Image>();
        image.Material = shared;
        var progressive = go.AddComponent<ProgressiveImage>();
        progressive.PixelIndex = 0.25f;
        Host.Step();
        Assert.NotSame(shared, image.Material);
        Assert.Same(image.Material, progressive.material);
        Assert.Equal(0.25f, image.Material!.GetFloat(ProgressiveImage.PixelIndexProperty));
        progressive.PixelIndex = 0.75f;
        Host.Step();
        Assert.Equal(0.75f, image.Material.GetFloat(ProgressiveImage.PixelIndexProperty));
        // The shared material still reads 0, so another image using it would not be pixelated
        // along with this one.
        Assert.Equal(0f, shared.GetFloat(ProgressiveImage.PixelIndexProperty));
    }

    [Fact]
    public void The_loaders_show_clip_reveals_its_emblem_from_blocks_to_the_whole_picture()
    {
        Start();
        // Instantiating the template without calling Load lets the clip play with no scene change
        // behind it.
        var loader = EngineObject.Instantiate(Resources.LoadTemplate(ProgressLoading.TemplateName)!);
        var emblem = loader.GetComponentInChildren<ProgressiveImage>()!;
        loader.GetComponent<Animation>()!.Play("Show");
        Host.Step(2);
        Assert.NotNull(emblem.material);
        Host.Step(20);
        // A wide range is enough in mid-clip, where only the two ends are ruled out; after 60 more
        // steps the value must be exactly 1.
        Assert.InRange(emblem.material!.GetFloat(ProgressiveImage.PixelIndexProperty), 0.05f, 0.95f);
        Host.Step(60);
        Assert.Equal(1f, emblem.material.GetFloat(ProgressiveImage.PixelIndexProperty));
    }

    /// <summary>
    /// The count -1 stands for a null array, 0 for an empty one. Both must give null instead of
    /// failing.
    /// </summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(0)]
    [InlineData(1)]
    public void A_random_tip_is_none_without_keys_and_the_key_with_one(int count)
    {
        var keys = count < 0 ? null : Enumerable.Repeat("only", count).ToArray();
        var tips = DataAsset.Create<Tips>();
        tips.keys = keys;
        Assert.Equal(keys is { Length: 1 } ? "only" : null, tips.GetRandomKey());
    }

    [Fact]
    public void A_random_tip_draws_every_key_of_many()
    {
        var tips = DataAsset.Create<Tips>();
        tips.keys = new[] { "a", "b", "c", "d" };
        // With four equally likely keys, the chance that 400 draws miss one is about 4 × 0.75^400,
        // far too small to fail by accident.
        var seen = Enumerable.Range(0, 400).Select(_ => tips.GetRandomKey()).ToHashSet();
        Assert.Equal(new HashSet<string?> { "a", "b", "c", "d" }, seen);
    }

    [Fact]
    public void The_stored_tips_are_about_twelve_keys_each_in_the_table_with_the_tips_description()
    {
        Start();
        var tips = Tips.Load()!;
        Assert.InRange(tips.keys!.Length, 10, 14);
        foreach (var key in tips.keys)
        {
            // Single throws on a missing key and on a duplicate one, so each key must stand in the
            // table exactly once.
            var item = Localization.Instance!.Items.Single(i => i.Key == key);
            Assert.Equal("Tips", item.Description);
            // Stored in logical order; the text element shapes Arabic and Urdu when it draws.
            Assert.DoesNotContain(item.Strings[1] + item.Strings[2], c => c >= '\uFB50');
            foreach (var language in new[] { LanguageCode.AR, LanguageCode.UR, LanguageCode.HI, LanguageCode.FIL })
            {
                // This changes a static; RoadTest.Dispose sets it back to English for the tests
                // that follow.
                Localization.CurrentLanguage = language;
                Assert.NotEqual(key, Localization.GetString(key, "Tips"));
            }
        }
    }
}
