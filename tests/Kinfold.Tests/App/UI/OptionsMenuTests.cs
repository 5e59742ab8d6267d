/*
 * Tests the options menu that GuiManager opens: how option strings become coloured rows, which
 * callback a press leads to, and how the dialog sizes itself. Most tests go through Open, which
 * records callbacks as text in calls, so one comparison shows both what ran and how often. The
 * sizing theory bypasses the manager and calls SetupVisual on a dialog from Fixture, where the
 * dimensions can be chosen freely. The tallest list goes back through Open to check the limits of
 * the screen and scrolling.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App.UI;

public class OptionsMenuTests : GuiTest
{
    private readonly List<string> calls = new();

    private GameObject Open(string? title, params string?[]? options)
    {
        // Passes options on as they are, null included. Since Open insists on exactly one dialog,
        // a list that opens none has to call ShowOptionsMenu directly.
        GuiManager.ShowOptionsMenu(title, o => calls.Add("option " + o), () => calls.Add("abort"), options);
        Host.Step();
        return Assert.Single(Roots("OptionsMenuDlg"));
    }

    /// <summary>
    /// Rows come in the order of the options, so an index here is an index into the list that was
    /// passed.
    /// </summary>
    private static OptionsMenuItem[] Rows(GameObject dlg) => dlg.GetComponent<OptionsMenuDlg>()!.content!.GetComponentsInChildren<OptionsMenuItem>();

    // Each row as its template's colour and the text it shows.
    private static string Describe(GameObject dlg)
        => string.Join(" | ", Rows(dlg).Select(r => r.GameObject.Name.Replace("Option", "").ToLowerInvariant() + " " + r.text!.Value));

    /// <summary>
    /// A prefix is one letter and # with something after it, in either case. R# alone has nothing
    /// after it and #ab has no letter before it, so both stay plain text in a green row. An unknown
    /// letter as in x#Foo is logged, yet the prefix is still removed and the row turns green. The
    /// call carries the text without the prefix.
    /// </summary>
    [Theory]
    [InlineData(new[] { "r#Block", "Y#Mute", "Report" }, "red Block | yellow Mute | green Report", 1, "option Mute", "")]
    [InlineData(new[] { "R#" }, "green R#", 0, "option R#", "")]
    [InlineData(new[] { "x#Foo", "g#Stay" }, "green Foo | green Stay", 0, "option Foo", "unknown option type :(x)!")]
    [InlineData(new[] { "", "Y#" }, "green  | green Y#", 0, "option ", "")]
    [InlineData(new[] { "#ab", "ab" }, "green #ab | green ab", 1, "option ab", "")]
    public void Option_prefixes_pick_the_row_colour_and_the_row_passes_its_text_without_the_prefix(
        string[] options, string expectedRows, int press, string expectedCall, string expectedError)
    {
        var dlg = Open("Choose", options);
        Assert.Equal(expectedRows, Describe(dlg));
        Assert.Equal(expectedError, Errors().FirstOrDefault(e => e.StartsWith("unknown option type")) ?? "");

        Click(Rows(dlg)[press]);
        Assert.Equal(new[] { expectedCall }, calls);
        Assert.Empty(Roots("OptionsMenuDlg"));
    }

    [Fact]
    public void A_missing_option_makes_an_empty_green_row()
    {
        // A null option gives the same row as an empty string, and the list stays as long as the
        // one passed in.
        var dlg = Open("Choose", "Y#Mute", null);
        Assert.Equal("yellow Mute | green ", Describe(dlg));
    }

    [Theory]
    [InlineData("Choose one", true)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void The_title_panel_shows_only_with_a_title(string? title, bool shown)
    {
        var dlg = Open(title, "Report");
        var d = dlg.GetComponent<OptionsMenuDlg>()!;
        Assert.Equal(shown, d.TitlePanel!.ActiveSelf);
        if (shown) Assert.Equal(title, d.Title!.Value);
        // Without a title the rows sit where the title would be, inside the dialog.
        Assert.True(d.viewportRect!.WorldRect.YMax <= d.msgAnchorRect!.WorldRect.YMax);
        // With the title hidden the gap above the rows has to close to under 40 units, or an empty
        // band would stay where the title was.
        Assert.True(d.TitlePanel.ActiveSelf || d.msgAnchorRect.WorldRect.YMax - d.viewportRect.WorldRect.YMax < 40);
    }

    /// <summary>
    /// Here 0 gives an empty array and -1 a null one; both must end the same way.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(-1)]
    public void An_empty_list_aborts_and_says_so_in_a_one_button_box(int count)
    {
        GuiManager.ShowOptionsMenu("Choose", o => calls.Add("option " + o), () => calls.Add("abort"), count < 0 ? null : new string[count]);
        Host.Step();
        Assert.Equal(new[] { "abort" }, calls);
        Assert.Empty(Roots("OptionsMenuDlg"));
        var box = Assert.Single(Roots("AlertWithOneButton"));
        Assert.Equal("Menu List is Empty", Child<Text>(box, "msg").Value);
        Assert.Equal("OK", Child<Button>(box, "Accept").GetComponentInChildren<Text>()!.Value);
        Click(Child<Button>(box, "Accept"));
        // Abort was called when the menu was refused, so closing the notice must not call it a
        // second time.
        Assert.Equal(new[] { "abort" }, calls);
    }

    [Fact]
    public void A_press_outside_the_rows_aborts_without_an_option()
    {
        Open("Choose", "R#Block", "Y#Mute");
        // A point near the corner of the screen, away from the rows. The press closes the menu,
        // unlike one on the backdrop of an alert.
        Click(new Vector2(40, 40));
        Assert.Equal(new[] { "abort" }, calls);
        Assert.Empty(Roots("OptionsMenuDlg"));
    }

    [Theory]
    [InlineData(LanguageCode.EN, TextAnchor.MiddleLeft, "Mute")]
    [InlineData(LanguageCode.AR, TextAnchor.MiddleRight, "كتم")]
    [InlineData(LanguageCode.UR, TextAnchor.MiddleRight, "خاموش کریں")]
    public void Row_texts_are_translated_and_right_aligned_in_right_to_left_languages(LanguageCode language, TextAnchor align, string shown)
    {
        Localization.CurrentLanguage = language;
        var row = Rows(Open("Choose", "Y#Mute"))[0];
        Assert.Equal(shown, row.text!.Value);
        Assert.Equal(align, row.text.Alignment);
        Click(row);
        // The callback gets the untranslated key in every one of these languages, so callers can
        // compare it with the option they passed.
        Assert.Equal(new[] { "option Mute" }, calls);
    }

    /// <summary>A dialog made by hand: the content inside a viewport inside the panel, and a yellow row template.</summary>
    private OptionsMenuDlg Fixture(Vector2 content, Vector2 row, float viewport, float panel, int rows)
    {
        var canvas = UIFactory.Canvas("Fixture");
        var dlg = canvas.GameObject.AddComponent<OptionsMenuDlg>();
        // The panel hangs from the top edge with its pivot at the top, so the test can see
        // SetupVisual move it to the centre.
        var msg = UIFactory.Rect("Panel", canvas.RectTransform, new(0.5f, 1), new(0.5f, 1), new(0, -50), new(content.X + 40, panel), new(0.5f, 1));
        var view = UIFactory.Rect("Viewport", msg, new(0.5f, 1), new(0.5f, 1), new(0, -20), new(content.X, viewport), new(0.5f, 1));
        var cont = UIFactory.Rect("Content", view, new(0.5f, 1), new(0.5f, 1), Vector2.Zero, content, new(0.5f, 1));
        var holder = UIFactory.Rect("Templates", canvas.RectTransform, Vector2.Zero, Vector2.Zero, Vector2.Zero, Vector2.Zero);
        // The holder is inactive so that the template in it is not shown as a row, and it lies
        // outside the content so that it is not counted as one.
        holder.GameObject.SetActive(false);
        var yellow = UIFactory.Rect("Yellow", holder, Vector2.Zero, Vector2.Zero, Vector2.Zero, row).GameObject.AddComponent<OptionsMenuItem>();
        for (int i = 0; i < rows; i++) UIFactory.Rect("Row", cont, Vector2.Zero, Vector2.Zero, Vector2.Zero, row).GameObject.AddComponent<OptionsMenuItem>();
        dlg.content = cont;
        dlg.itemPrefabYellow = yellow;
        dlg.contentRect = cont;
        dlg.viewportRect = view;
        dlg.msgAnchorRect = msg;
        // One frame runs before the dialog is handed over, so a test starts from settled
        // rectangles.
        Host.Step();
        return dlg;
    }

    /// <summary>
    /// Row height is the content width times the template's h / w, and the panel keeps its own
    /// surplus over the viewport. Second case: 250 * 80 / 500 = 40, two rows make 80, and the panel
    /// gets 200 - 100 + 80 = 180. The start height of the content plays no part, and with no rows
    /// only the surplus of 100 is left.
    /// </summary>
    [Theory]
    // content W x H, row w x h, viewport and panel heights, rows -> content, viewport, panel heights
    [InlineData(500, 0, 500, 80, 0, 120, 3, 240, 240, 360)]
    [InlineData(250, 100, 500, 80, 100, 200, 2, 80, 80, 180)]
    [InlineData(600, 160, 400, 50, 160, 260, 4, 300, 300, 400)]
    [InlineData(500, 100, 500, 80, 100, 200, 0, 0, 0, 100)]
    public void SetupVisual_fits_the_rows_at_the_template_aspect_and_centres_the_dialog(
        float cw, float ch, float rw, float rh, float vh, float ph, int rows, float content, float viewport, float panel)
    {
        var dlg = Fixture(new(cw, ch), new(rw, rh), vh, ph, rows);
        dlg.SetupVisual();
        Assert.Equal(content, dlg.contentRect!.Rect.Height, 3);
        Assert.Equal(viewport, dlg.viewportRect!.Rect.Height, 3);
        Assert.Equal(panel, dlg.msgAnchorRect!.Rect.Height, 3);
        // Only heights may change: the width is what the row height is worked out from.
        Assert.Equal(cw, dlg.contentRect.Rect.Width, 3);
        Assert.Equal(new Vector2(0.5f, 0.5f), dlg.msgAnchorRect.Pivot);
        Assert.Equal(Vector2.Zero, dlg.msgAnchorRect.AnchoredPosition);
    }

    [Fact]
    public void A_list_taller_than_the_screen_keeps_the_dialog_on_it_and_its_rows_scroll()
    {
        var options = Enumerable.Range(1, 20).Select(i => "Y#Option " + i).ToArray();
        var dlg = Open("Choose", options).GetComponent<OptionsMenuDlg>()!;
        var screen = dlg.msgAnchorRect!.ParentRect!.Rect;
        // The content keeps its full height of 20 rows at 76 each; only the viewport and the panel
        // are cut to the screen, which leaves something to scroll.
        Assert.Equal(20 * 76f, dlg.contentRect!.Rect.Height, 2);
        Assert.True(dlg.msgAnchorRect.Rect.Height <= screen.Height - 2 * dlg.screenMargin + 0.01f);
        Assert.True(dlg.viewportRect!.Rect.Height < dlg.contentRect.Rect.Height);

        // The last row is reached by scrolling, and pressing it gives its option.
        var scroll = dlg.viewportRect.GetComponent<ScrollRect>()!;
        // 0 is the bottom of the list and 1 the top. The frame after it lets the rows move before
        // the last one's position is read for the click.
        scroll.VerticalNormalizedPosition = 0;
        Host.Step();
        Click(Rows(dlg.GameObject)[^1]);
        Assert.Equal(new[] { "option Option 20" }, calls);
    }
}
