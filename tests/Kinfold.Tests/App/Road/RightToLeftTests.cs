/*
 * Checks two components that adapt the interface to a language: UILocalizeByFlip mirrors a tree of
 * elements, and LanguageLayout applies a stored layout for each language. Tree and Laid build
 * small hierarchies with known offsets. The tests then change Profile.CurrentLanguageCode or call
 * SwitchLanguage, and read the rectangles straight afterwards without a step, so the components
 * must react within that call. The game is started before anything is built, and one test starts
 * it without a profile to see the layout wait.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.Road;

public class RightToLeftTests : RoadTest
{
    /// <summary>
    /// Shows only the horizontal values, as mirroring leaves the vertical ones out. Rounding to two
    /// decimals hides float noise such as 1 - 0.3, and the invariant culture keeps the decimal
    /// point whatever the machine's locale.
    /// </summary>
    private static string Layout(RectTransform rt) => FormattableString.Invariant(
        $"p{rt.Pivot.X:0.##} x{rt.AnchoredPosition.X:0.##} a{rt.AnchorMin.X:0.##}-{rt.AnchorMax.X:0.##}");

    // A root with a child and a grandchild, each placed off centre.
    private static (UILocalizeByFlip flip, RectTransform root, RectTransform child, RectTransform grand) Tree(bool enabled = true)
    {
        var root = UIFactory.Rect("Root", new GameObject("Canvas", typeof(RectTransform)).Transform, new(0, 0), new(1, 1), new(40, 0), new(0, 0), new(0.2f, 0.5f));
        var child = UIFactory.Rect("Child", root, new(0.1f, 0), new(0.3f, 1), new(25, 0), new(0, 0), new(0, 0.5f));
        var grand = UIFactory.Rect("Grand", child, new(0.6f, 0.5f), new(0.6f, 0.5f), new(-12, 0), new(50, 50), new(1, 0.5f));
        // The state is set before the flip is added, so with enabled false the component joins an
        // inactive object and first wakes when a test activates the root.
        root.GameObject.SetActive(enabled);
        var flip = root.GameObject.AddComponent<UILocalizeByFlip>();
        return (flip, root, child, grand);
    }

    /// <summary>
    /// Below the root, a pivot p becomes 1 - p, the offset x becomes -x, and the anchors min-max
    /// become (1 - max)-(1 - min). For the child, pivot 0 gives 1, 25 gives -25 and 0.1-0.3 gives
    /// 0.7-0.9.
    /// </summary>
    [Theory]
    [InlineData("Root", "p0.2 x40 a0-1", "p0.8 x40 a0-1")]          // the root turns on its pivot and stays put
    [InlineData("Child", "p0 x25 a0.1-0.3", "p1 x-25 a0.7-0.9")]
    [InlineData("Grand", "p1 x-12 a0.6-0.6", "p0 x12 a0.4-0.4")]
    public void A_change_of_direction_mirrors_each_element_and_a_change_back_restores_it(string element, string before, string mirrored)
    {
        Start();
        var (_, root, child, grand) = Tree();
        var rt = element switch { "Root" => root, "Child" => child, _ => grand };
        Assert.Equal(before, Layout(rt));
        Profile.CurrentLanguageCode = LanguageCode.AR;
        Assert.Equal(mirrored, Layout(rt));
        Profile.CurrentLanguageCode = LanguageCode.UR;  // still right to left: no second mirror
        Assert.Equal(mirrored, Layout(rt));
        Profile.CurrentLanguageCode = LanguageCode.HI;
        Assert.Equal(before, Layout(rt));
    }

    [Fact]
    public void A_flip_enabled_later_starts_from_the_UI_language_and_a_disabled_one_misses_changes()
    {
        Start();
        Profile.CurrentLanguageCode = LanguageCode.AR;   // the game language alone
        var (flip, root, child, _) = Tree(enabled: false);
        root.GameObject.SetActive(true);
        // The profile already says AR, yet the flip starts left to right, so enabling must not
        // take its direction from the game language.
        Assert.Equal(LanguageDir.LeftToRight, flip.currentDir);
        Assert.Equal("p0 x25 a0.1-0.3", Layout(child));

        root.GameObject.SetActive(false);
        Profile.CurrentLanguageCode = LanguageCode.UR;
        Assert.Equal("p0 x25 a0.1-0.3", Layout(child));
    }

    [Fact]
    public void Without_mirrored_children_only_the_root_turns()
    {
        Start();
        var (flip, root, child, _) = Tree();
        // Cleared after the component was added, which is early enough because the mirroring
        // happens at the language change.
        flip.flipChildren = false;
        Profile.CurrentLanguageCode = LanguageCode.AR;
        Assert.Equal(("p0.8 x40 a0-1", "p0 x25 a0.1-0.3"), (Layout(root), Layout(child)));
    }

    /// <summary>
    /// Anchors, size, scale and rotation are the same in each entry, so a test can tell entries
    /// apart by x, font and font size.
    /// </summary>
    private static LanguageInfo Entry(LanguageCode code, float x, Font? font = null, int size = 20)
        => new() { languageCode = code, localScale = Vector3.One, localRotation = Quaternion.Identity, anchoredPosition = new(x, 0),
                   anchorMin = new(0.5f, 0.5f), anchorMax = new(0.5f, 0.5f), sizeDelta = new(100, 40), font = font, fontSize = size };

    /// <summary>
    /// The label starts at x 7, a value no entry uses, so a test can see whether an entry has been
    /// applied.
    /// </summary>
    private static (LanguageLayout layout, RectTransform rt, Text text) Laid(params LanguageInfo[] entries)
    {
        var rt = UIFactory.Rect("Label", new GameObject("Canvas", typeof(RectTransform)).Transform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(7, 0), new(100, 40));
        var text = rt.GameObject.AddComponent<Text>();
        // The text gets its font before the layout is added, so there is a font of its own to
        // return to when an entry has none.
        text.Font = Font.Load("fonts/NotoSans-Regular");
        var layout = rt.GameObject.AddComponent<LanguageLayout>();
        layout.languagesInfo = entries.ToList();
        return (layout, rt, text);
    }

    [Fact]
    public void A_layout_waits_for_the_profile_then_follows_the_game_language_even_while_disabled()
    {
        // Calls Host.Start directly, because the base class's Start also installs the game's
        // startup and this test needs the time before a profile exists.
        Host.Start("Empty");
        var (layout, rt, text) = Laid(Entry(LanguageCode.EN, 10), Entry(LanguageCode.AR, -10, Font.Load("fonts/NotoSansArabic-Bold"), 26));
        Host.Step(3);
        Assert.Equal(7, rt.AnchoredPosition.X);     // no profile yet: the template stands

        LoadProfile();
        Host.Step(2);
        Assert.Equal(10, rt.AnchoredPosition.X);
        // Unlike the flip on an inactive root, a disabled layout must go on following the
        // language.
        layout.Enabled = false;
        Profile.CurrentLanguageCode = LanguageCode.AR;
        Assert.Equal((-10f, 26f, "fonts/NotoSansArabic-Bold"), (rt.AnchoredPosition.X, text.FontSize, text.Font!.ResourceName));

        // An entry without a font gives back the text's own font.
        Profile.CurrentLanguageCode = LanguageCode.EN;
        Assert.Equal((10f, "fonts/NotoSans-Regular"), (rt.AnchoredPosition.X, text.Font!.ResourceName));
    }

    [Fact]
    public void A_language_without_an_entry_falls_back_to_English_and_without_English_nothing_changes()
    {
        Start();
        var (layout, rt, _) = Laid(Entry(LanguageCode.EN, 10), Entry(LanguageCode.AR, -10));
        Host.Step(2);
        layout.SwitchLanguage(LanguageCode.FIL);
        Assert.Equal(10, rt.AnchoredPosition.X);
        Assert.Contains("Language FIL Not found on Label", WholeLog);

        // Now both lookups miss, first FIL and then EN. The position 3 is neither entry's value,
        // so finding it unchanged shows that nothing was applied.
        layout.languagesInfo = new() { Entry(LanguageCode.AR, -10) };
        rt.AnchoredPosition = new(3, 0);
        layout.SwitchLanguage(LanguageCode.FIL);
        Assert.Equal(3, rt.AnchoredPosition.X);
        Assert.Contains("Language EN Not found on Label", WholeLog);
    }

    [Fact]
    public void Save_keeps_the_present_layout_as_the_game_languages_entry()
    {
        Start();
        var (layout, rt, _) = Laid(Entry(LanguageCode.EN, 10));
        Host.Step(2);
        Profile.CurrentLanguageCode = LanguageCode.UR;   // falls back to the English entry
        rt.AnchoredPosition = new(-33, 4);
        layout.Save();
        // Two entries mean that Save added one for UR and did not overwrite the English entry it
        // had fallen back to.
        Assert.Equal(2, layout.languagesInfo!.Count);
        // Going to English and back moves the label away first, so (-33, 4) must come from the
        // saved entry and not from the earlier assignment.
        Profile.CurrentLanguageCode = LanguageCode.EN;
        Profile.CurrentLanguageCode = LanguageCode.UR;
        Assert.Equal(new Vector2(-33, 4), rt.AnchoredPosition);
    }
}
