/*
 * Checks the localisers that change layout and pictures with the language: UIAlignLocalizer, which
 * mirrors horizontal anchors, and UIImageLocalizer, which swaps sprites. Each test builds its
 * elements on the shared canvas, assigns Localization.CurrentLanguage and reads the result at
 * once, without stepping the host. Mirroring turns a span from min to max into one from 1 - max to
 * 1 - min, so 0 to 0.3 becomes 0.7 to 1.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Foundation.Localisers;

public sealed class LayoutLocalizerTests : LocaliserTest
{
    /// <summary>
    /// The vertical anchors are fixed at 0.2 and 0.8, values a horizontal mirror must leave as they
    /// are.
    /// </summary>
    private RectTransform Anchored(string name, float minX, float maxX, Transform? parent = null)
    {
        var rt = Rect(name, new Vector2(10, 10), parent);
        rt.AnchorMin = new Vector2(minX, 0.2f);
        rt.AnchorMax = new Vector2(maxX, 0.8f);
        return rt;
    }

    // The panel's anchors run from x to x + 0.3; a mirror moves x between 0 and 0.7.
    [Theory]
    [InlineData(UIAlignLocalizer.Alignment.LeftToRight, 0f, 0.7f)]
    [InlineData(UIAlignLocalizer.Alignment.None, 0f, 0f)]
    [InlineData(UIAlignLocalizer.Alignment.RightToLeft, 0.7f, 0f)] // laid out for the other side: mirrored when enabled
    public void AnAlignLocalizerMirrorsOncePerDirectionChange(UIAlignLocalizer.Alignment start, float ltrMin, float rtlMin)
    {
        var rt = Anchored("Panel", 0f, 0.3f);
        // Kept inactive until alignment is set, because enabling compares that value with the
        // current direction and may mirror straight away.
        rt.GameObject.SetActive(false);
        rt.GameObject.AddComponent<UIAlignLocalizer>().alignment = start;
        rt.GameObject.SetActive(true);
        Assert.Equal(ltrMin, rt.AnchorMin.X, 4);

        // From LTR to RTL the first and third cases flip, while None stays at 0 throughout.
        Localization.CurrentLanguage = LanguageCode.AR;
        Assert.Equal(rtlMin, rt.AnchorMin.X, 4);
        Assert.Equal(rtlMin + 0.3f, rt.AnchorMax.X, 4);
        Assert.Equal((0.2f, 0.8f), (rt.AnchorMin.Y, rt.AnchorMax.Y));
        Localization.CurrentLanguage = LanguageCode.UR; // same direction: no second mirror
        Assert.Equal(rtlMin, rt.AnchorMin.X, 4);

        Localization.CurrentLanguage = LanguageCode.EN;
        Assert.Equal(ltrMin, rt.AnchorMin.X, 4);
    }

    [Fact]
    public void WithChildRectsOnlyThoseAreMirrored()
    {
        var panel = Anchored("Panel", 0f, 0.5f);
        var a = Anchored("A", 0.1f, 0.2f, panel);
        var b = Anchored("B", 0.6f, 0.9f, panel);
        var loc = panel.GameObject.AddComponent<UIAlignLocalizer>();
        loc.alignment = UIAlignLocalizer.Alignment.LeftToRight;
        loc.childRects = new List<RectTransform> { a };
        // Only A is listed, so its 0.1 to 0.2 becomes 0.8 to 0.9; the panel that carries the
        // localiser and the unlisted B keep their anchors.
        Localization.CurrentLanguage = LanguageCode.AR;
        Assert.Equal((0f, 0.5f), (panel.AnchorMin.X, panel.AnchorMax.X));
        Assert.Equal(0.8f, a.AnchorMin.X, 4);
        Assert.Equal(0.9f, a.AnchorMax.X, 4);
        Assert.Equal((0.6f, 0.9f), (b.AnchorMin.X, b.AnchorMax.X));
    }

    [Fact]
    public void AnImageLocalizerShowsTheSpriteNamedByTheTranslation()
    {
        // The strings stand in language order, EN, AR, UR, HI, FIL. The FIL entry names a sprite
        // that is not registered.
        Table.Items.Add(new LocalizationItem { Key = "flag", Strings = new() { "flags/en", "flags/ar", "flags/ur", "", "flags/missing" } });
        var en = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        var ar = Sprite.Create(new Texture2D(2, 2), new Rect(0, 0, 2, 2), new Vector2(0.5f, 0.5f));
        Resources.Register("flags/en", en);
        Resources.Register("flags/ar", ar);
        var rt = Rect("Flag", new Vector2(20, 20));
        var img = rt.GameObject.AddComponent<Image>();
        rt.GameObject.AddComponent<UIImageLocalizer>().key_ = "flag";
        // Turning the object off and on enables the localiser again, now that key_ is set.
        rt.GameObject.SetActive(false);
        rt.GameObject.SetActive(true);
        Assert.Same(en, img.Sprite);

        Localization.CurrentLanguage = LanguageCode.AR;
        Assert.Same(ar, img.Sprite);
        // Clears earlier log entries so the check below covers the switch to FIL: a sprite that
        // cannot be found empties the image without logging an error.
        Log.ClearRecent();
        Localization.CurrentLanguage = LanguageCode.FIL;
        Assert.Null(img.Sprite);
        Assert.Empty(Errors());
    }
}
