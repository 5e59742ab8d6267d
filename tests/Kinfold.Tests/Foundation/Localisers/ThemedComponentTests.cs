/*
 * Checks components that take their pictures from the current theme, and the screenshot fader used
 * for transitions. Theme tests register sprites or textures under paths such as Default/ui/x, set
 * a link while the object is inactive, then activate it and see what was loaded. Fader tests watch
 * Time.TimeScale, which ScreenShotFader sets to zero on creation and must give back after its
 * capture or when destroyed early. Theme, language and time scale are shared static state, so the
 * fader tests that change the scale set it to 1 at the end.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;
using OrvaStandardExt.ScreenTransitions;
using OrvaStandardExt.Theme;
using OrvaStandardExt.Theme.Links;

namespace Kinfold.Tests.Foundation.Localisers;

public sealed class ThemedComponentTests : LocaliserTest
{
    /// <summary>
    /// Registers the sprite under its full path, theme folder included, since that is the path the
    /// lookup will try.
    /// </summary>
    private static Sprite SpriteAt(string location, string name = "x")
    {
        var sprite = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        sprite.Name = name;
        Resources.Register(location, sprite);
        return sprite;
    }

    [Fact]
    public void AnImageThemeLoadsWhenEnabledAndFollowsThemeAndLanguage()
    {
        var plain = SpriteAt("Default/ui/x");
        var fancy = SpriteAt("Fancy/ui/x");
        var arabic = SpriteAt("Fancy/AR/ui/x");
        var rt = Rect("Image", new Vector2(20, 20));
        var img = rt.GameObject.AddComponent<Image>();
        // The link must be in place before activation, because the sprite is loaded on enabling.
        rt.GameObject.SetActive(false);
        var theme = rt.GameObject.AddComponent<ImageTheme>();
        theme.sprite = new SpriteLink("x", "ui/x");
        rt.GameObject.SetActive(true);
        Assert.Same(plain, img.Sprite);

        GraphicTheme.Current = "Fancy";
        Assert.Same(fancy, img.Sprite);
        // Under AR the more specific Fancy/AR/ui/x wins over Fancy/ui/x; before the switch the
        // path without a language was used.
        Localization.CurrentLanguage = LanguageCode.AR;
        Assert.Same(arabic, img.Sprite);

        // Cleaning puts in an empty sprite instead of null. Textures are compared because the
        // sprite need not be the same object.
        theme.doClean();
        Assert.Same(img.Sprite!.Texture, GraphicTheme.EmptySprite.Texture);
    }

    [Fact]
    public void ARawImageThemeLoadsItsTexture()
    {
        var tex = new Texture2D(2, 2);
        Resources.Register("Default/ui/backdrop", tex);
        var rt = Rect("Raw", new Vector2(20, 20));
        var raw = rt.GameObject.AddComponent<RawImage>();
        rt.GameObject.SetActive(false);
        rt.GameObject.AddComponent<RawImageTheme>().sprite = new TextureLink("backdrop", "ui/backdrop");
        rt.GameObject.SetActive(true);
        Assert.Same(tex, raw.Texture);
    }

    [Fact]
    public void ASelectableThemeReplacesOnlyTheSpritesItFinds()
    {
        var pressed = SpriteAt("Default/ui/pressed", "pressed");
        var keepHighlighted = SpriteAt("elsewhere/h", "h");
        var keepSelected = SpriteAt("elsewhere/s", "s");
        var rt = Rect("Button", new Vector2(100, 40));
        rt.GameObject.AddComponent<Image>();
        var button = rt.GameObject.AddComponent<Button>();
        // The pressed and disabled slots start empty, so a sprite found there later can only come
        // from the theme.
        button.SpriteState = new SpriteState { HighlightedSprite = keepHighlighted, SelectedSprite = keepSelected };
        rt.GameObject.SetActive(false);
        var theme = rt.GameObject.AddComponent<SelectableTheme>();
        // Nothing is registered at ui/none, so this link finds no sprite and the button's own
        // highlighted sprite must survive.
        theme.spriteState.highlightedSprite = new SpriteLink("none", "ui/none");
        theme.spriteState.pressedSprite = new SpriteLink("pressed", "ui/pressed");
        rt.GameObject.SetActive(true);

        var s = button.SpriteState;
        Assert.Same(keepHighlighted, s.HighlightedSprite);
        Assert.Same(pressed, s.PressedSprite);
        Assert.Same(keepSelected, s.SelectedSprite);
        Assert.Null(s.DisabledSprite);

        theme.doClean();
        s = button.SpriteState;
        // Cleaning leaves the highlighted slot alone although it has a link, because the theme
        // never filled it; the pressed slot, which it did fill, gets the empty sprite.
        Assert.Same(keepHighlighted, s.HighlightedSprite);
        Assert.NotSame(pressed, s.PressedSprite);
        Assert.Same(GraphicTheme.EmptySprite.Texture, s.PressedSprite!.Texture);
    }

    [Fact]
    public void AScreenShotFaderFreezesTimeUntilItsCaptureThenFadesAndGoesAway()
    {
        Time.TimeScale = 0.5f;
        var fader = ScreenShotFader.Create(0.25f, false);
        Texture2D? taken = null;
        fader.OnScreenShotTaken += t => taken = t;
        // Time stops inside Create itself, before any step has run.
        Assert.Equal(0f, Time.TimeScale);
        Host.Step();
        // A single step takes the capture and restores the earlier scale of 0.5, not a fixed 1.
        Assert.Equal(0.5f, Time.TimeScale);
        Assert.NotNull(taken);
        Assert.Equal((Screen.Width, Screen.Height), (taken!.Width, taken.Height));
        // The fade lasts 0.25 seconds, about 15 steps, so 120 steps are a generous limit for the
        // fader to remove itself.
        Assert.True(Host.RunUntil(() => !fader.IsAlive, 120));
        Time.TimeScale = 1f;
    }

    [Fact]
    public void AFaderDestroyedBeforeItsFirstPassLeavesTimeRunning()
    {
        var fader = ScreenShotFader.Create(1f, true);
        Assert.Equal(0f, Time.TimeScale);
        // Destroyed with no step in between, so the capture never happens and destruction has to
        // release the frozen time.
        EngineObject.DestroyImmediate(fader.GameObject);
        Assert.Equal(1f, Time.TimeScale);
    }

    [Fact]
    public void TwoFadersStartedInARowLeaveTimeRunningAtTheOriginalScale()
    {
        Time.TimeScale = 0.5f;
        var first = ScreenShotFader.Create(0.1f, false);
        // The second fader is created while the scale is already 0. If it took that 0 as the value
        // to restore, the game would stay frozen once both are gone.
        var second = ScreenShotFader.Create(0.1f, false);
        Assert.Equal(0f, Time.TimeScale);
        Assert.True(Host.RunUntil(() => !first.IsAlive && !second.IsAlive, 120));
        Assert.Equal(0.5f, Time.TimeScale);
        Time.TimeScale = 1f;
    }
}
