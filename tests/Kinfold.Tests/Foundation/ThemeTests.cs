/*
 * Checks how asset links find images by theme and language, and how theme changes reach components
 * and the ThemeController. A link looks in places built from GraphicTheme.Current and
 * Localization.CurrentLanguage, so tests install a table with UseTable and set these two before
 * loading. Both are static, as are the registered resources and the theme event. Component and
 * controller tests call Host.Start first, and those that depend on time move the clock with
 * Host.AdvanceRealTime followed by Host.Step.
 */
using Kinfold.Engine;
using OrvaStandardExt.Localize;
using OrvaStandardExt.Theme;
using OrvaStandardExt.Theme.Links;

namespace Kinfold.Tests.Foundation;

/// <summary>Counts its loads; stands for the image and button themes.</summary>
public sealed class CountingTheme : GraphicTheme
{
    public int Loads, Cleans;
    public override void doLoad() => Loads++;
    public override void doClean() => Cleans++;
}

public sealed class ThemeTests : FoundationTest
{
    /// <summary>
    /// The places a link tries for theme Fancy and language AR, best first. The test below uses the
    /// index as the rank, so the order here is the rule being checked.
    /// </summary>
    private static readonly string[] Places = { "Fancy/AR/ui/x", "Fancy/ui/x", "Default/AR/ui/x", "Default/EN/ui/x", "Default/ui/x" };

    private static Sprite SpriteAt(string location)
    {
        var sprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        // The name must match the link's, because a sprite found in the right place under another
        // name is refused.
        sprite.Name = "x";
        Resources.Register(location, sprite);
        return sprite;
    }

    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void ALinkTriesThemeAndLanguageThenFallsBackInOrder(int firstPresent)
    {
        UseTable();
        Localization.CurrentLanguage = LanguageCode.AR;
        GraphicTheme.Current = "Fancy";
        Sprite? expected = null;
        // Registers from the last place up to firstPresent, so expected ends as the best one
        // present. With 2, places 4, 3 and 2 are filled and the link must give the sprite at
        // Default/AR/ui/x.
        for (int i = Places.Length - 1; i >= firstPresent; i--) expected = SpriteAt(Places[i]);

        Assert.Same(expected, new SpriteLink("x", "ui/x").Load());
    }

    [Fact]
    public void NothingFoundAnywhereGivesNothingAndNoLog()
    {
        UseTable();
        GraphicTheme.Current = "Fancy";
        // Drops entries logged during setup, so a warning found below must come from the two
        // loads.
        Log.ClearRecent();
        Assert.Null(new SpriteLink("x", "ui/none").Load());
        Assert.Null(new TextureLink("x", "ui/none").Load());
        Assert.DoesNotContain(Log.Recent(), e => e.Level >= LogLevel.Warning);
    }

    [Fact]
    public void AskingForTheDefaultThemeStopsBeforeTheDefaultLanguage()
    {
        UseTable();
        SpriteAt("Default/EN/ui/x");
        // The sprite lies under the default language. Asked for Default, the search gives up
        // before reaching it; asked for Fancy, it falls back that far; with the third argument
        // false it does not fall back at all.
        Assert.Null(AssetLink.GetAsset<Sprite>("x", "ui/x", true, "Default", "AR"));
        Assert.NotNull(AssetLink.GetAsset<Sprite>("x", "ui/x", true, "Fancy", "AR"));
        Assert.Null(AssetLink.GetAsset<Sprite>("x", "ui/x", false, "Fancy", "AR"));
    }

    [Fact]
    public void ASpriteMustCarryTheLinksName()
    {
        UseTable();
        SpriteAt("Default/ui/x");
        Assert.Null(new SpriteLink("y", "ui/x").Load());
    }

    [Fact]
    public void UnhandledKindsAreLogged()
    {
        UseTable();
        Assert.Null(AssetLink.GetAsset<TextAsset>("x", "ui/x", false, "", ""));
        Assert.Contains("Unhandled type : TextAsset", Errors());
    }

    [Fact]
    public void TheShippedThemesFindTheirImages()
    {
        UseTable();
        // One link is loaded three times below: it holds no result, and each Load follows the
        // theme and language current at that moment.
        var arrow = new TextureLink("arrow_next", "ui/arrow_next");
        var defaultButton = new SpriteLink("button", "ui/button").Load();
        Assert.NotNull(defaultButton);

        GraphicTheme.Current = "Fancy";
        Assert.NotSame(defaultButton, new SpriteLink("button", "ui/button").Load());
        Assert.NotNull(new SpriteLink("badge", "ui/badge").Load()); // only the default theme has it
        var english = arrow.Load();
        Localization.CurrentLanguage = LanguageCode.UR;
        var urdu = arrow.Load();
        Localization.CurrentLanguage = LanguageCode.HI; // no Hindi arrow: the default language's
        Assert.NotNull(english);
        Assert.NotSame(english, urdu);
        Assert.Same(english, arrow.Load());
    }

    [Fact]
    public void LinksAreEqualByValueAndHashAlike()
    {
        var a = new SpriteLink("n", "p");
        var b = new SpriteLink("n", "p");
        Assert.True(a == b);
        Assert.Equal(a.GetHashCode(), b.GetHashCode());
        // A lookup with b finds the entry stored under a only if both equality and hash go by
        // value.
        var cache = new Dictionary<AssetLink, int> { [a] = 1 };
        Assert.True(cache.ContainsKey(b));
        Assert.False(a == new SpriteLink("n", "q"));
        Assert.False(a == null);
        // Null name and path must hash without throwing, and alike.
        Assert.Equal(new AssetLink { name = null!, path = null! }.GetHashCode(), new AssetLink { name = null!, path = null! }.GetHashCode());
    }

    [Fact]
    public void SettingTheSameThemeRaisesNothing()
    {
        int raised = 0;
        void Count() => raised++;
        // The event is static, so the finally block must remove the handler or it would go on
        // counting in other tests.
        GraphicTheme.OnThemeChanged += Count;
        try
        {
            Assert.Equal("Default", GraphicTheme.Current);
            GraphicTheme.Current = "Default";
            GraphicTheme.Current = "Fancy";
            GraphicTheme.Current = "Fancy";
            // Of the three writes, only the first one to Fancy changes the value, so one event is
            // raised.
            Assert.Equal(1, raised);
            Assert.Equal("Fancy", Preferences.GetString("CurrentTheme"));
        }
        finally { GraphicTheme.OnThemeChanged -= Count; }
    }

    [Fact]
    public void ThemedComponentsReloadOnlyWhileEnabled()
    {
        UseTable();
        Host.Start();
        var theme = new GameObject("Image").AddComponent<CountingTheme>();
        // The component loads once on being added, because the host is already running.
        Assert.Equal(1, theme.Loads);

        GraphicTheme.Current = "Fancy";
        Localization.CurrentLanguage = LanguageCode.AR;
        // One load when added, one for the theme and one for the language make three.
        Assert.Equal(3, theme.Loads);

        theme.Enabled = false;
        GraphicTheme.Current = "Default";
        Localization.CurrentLanguage = LanguageCode.EN;
        Assert.Equal(3, theme.Loads);
        theme.Enabled = true;
        // Enabling loads once to catch up, however many changes were missed while disabled.
        Assert.Equal(4, theme.Loads);

        theme.Enabled = false;
        GraphicTheme.doSwitchAll();
        // doSwitchAll reaches the component even though it is disabled, unlike the change events.
        Assert.Equal(5, theme.Loads);
    }

    [Fact]
    public void TheControllerSwitchesAtOnceInTheFirstSecondThenAtMostOnceASecond()
    {
        Host.Start();
        var controller = ThemeController.Instance;
        Assert.Same(controller, ThemeController.Instance);
        Assert.Equal("ThemeController", controller.Name);
        int pre = 0;
        controller.onPreThemeChanged.AddListener(() => pre++);

        controller.changeTheme("Fancy");
        controller.changeTheme("Default");
        // Within the first second both switches take effect at once, and onPreThemeChanged is not
        // raised.
        Assert.Equal(("Default", 0), (GraphicTheme.Current, pre));

        Host.AdvanceRealTime(1.5);
        Host.Step();
        controller.changeTheme("Fancy");
        controller.changeTheme("Default");
        // Past the first second, Fancy is accepted and announced; Default follows at the same
        // moment, less than a second later, and is dropped.
        Assert.Equal(("Fancy", 1), (GraphicTheme.Current, pre));

        // 1.1 seconds put the next request beyond the one-second limit counted from the switch to
        // Fancy.
        Host.AdvanceRealTime(1.1);
        Host.Step();
        controller.changeTheme("Default");
        Assert.Equal(("Default", 2), (GraphicTheme.Current, pre));
    }

    [Fact]
    public void TheControllerRelaysThePreLanguageEvent()
    {
        var table = UseTable();
        Host.Start();
        int relayed = 0;
        ThemeController.Instance.onPreLanguageChanged.AddListener(() => relayed++);
        // Raises the table's event directly, without a language change, so the count shows the
        // controller's relay alone. The controller was created by the line before and is already
        // listening.
        table.OnPreLanguageChanged.Invoke(LanguageCode.UR);
        Assert.Equal(1, relayed);
    }

    [Fact]
    public void ThePlaceholderSpritesAreSinglePixelsOfOneTexture()
    {
        var seen = new HashSet<Sprite>();
        // Repeated reads give different sprites; the set keeps one of each, and 200 reads are made
        // to meet all four.
        for (int i = 0; i < 200; i++) seen.Add(GraphicTheme.EmptySprite);
        Assert.Equal(4, seen.Count);
        Assert.All(seen, s => Assert.Equal(new Vector2(1, 1), s.Size));
        var texture = seen.First().Texture;
        Assert.Equal(FilterMode.Point, texture.FilterMode);
        // An alpha of 51 out of 255 is an opacity of one fifth.
        Assert.Equal(51, texture.GetPixel32(1, 1).A);
    }
}
