using Kinfold.Engine;

namespace Kinfold.Desktop.Tests;

public class UiGalleryWindowTests
{
    /// <summary>Opens the widget gallery in the real window (under Xvfb in CI) and checks the picture holds the gallery's colours.</summary>
    [Fact]
    public async Task Gallery_screenshot_shows_the_widgets()
    {
        var dir = await DesktopRun.RunScene("ui-gallery", 60, "gallery.png");
        var tex = DesktopRun.Png(Path.Combine(dir.FullName, "gallery.png"));
        var px = tex.GetPixels32();
        Assert.True(px.Distinct().Count() > 200, "the gallery looks flat");
        // The backdrop fills the screen and the accent blue of the buttons is drawn.
        Color32 backdrop = new(247, 245, 237, 255);
        Assert.True(px.Count(c => Close(c, backdrop)) > px.Length / 4, "backdrop missing");
        Assert.True(px.Count(c => Close(c, new Color32(66, 133, 245, 255))) > 2000, "no accent-coloured widgets");
        // Dark ink of text sits in the text column (around x 440..860, y from the top 100..620).
        int ink = 0;
        for (int y = tex.Height - 620; y < tex.Height - 100; y++)
            for (int x = 440; x < 860; x++)
                if (tex.GetPixel32(x, y) is var c && c.R < 80 && c.G < 80 && c.B < 90) ink++;
        Assert.True(ink > 1500, $"only {ink} ink pixels in the text column");
        dir.Delete(true);
    }

    /// <summary>
    /// Plays the gallery with real pointer and key events: a toggle pressed on its word switches on
    /// and its group's other toggle off, text typed into a field shows, and closing the window ends the app.
    /// </summary>
    [Fact]
    public async Task Pressing_a_toggle_and_typing_into_a_field_change_the_picture_where_they_should()
    {
        await using var app = await DesktopWindow.Open("ui-gallery");
        var son = await app.WaitFor("ToggleGroup/Son");
        var mother = await app.WaitFor("Mother");
        var play = await app.WaitFor("Play");
        // A switched-off button is no control; a toggle takes the pointer on its word, the middle of its row.
        Assert.Null(app.Find("Disabled"));
        Assert.True(Math.Abs(son.ClickX - (son.X + son.Width / 2)) <= 1, $"{son} is not pressed in its middle");

        var before = app.Grab("before");
        await app.Click(son);
        // Both change in one frame: the pressed toggle's mark shows, the group's other one goes.
        Shot? after = null;
        await app.Until(() => (after = app.Grab("son")).Differs(before, son) && after.Differs(before, mother),
            "the toggle on and the other toggle of its group off");
        Assert.False(after!.Differs(before, play), "a button nobody pressed changed");

        var email = await app.WaitFor("Email");
        await app.Click(email);
        await app.Press("End");
        await app.Type("!?");
        await app.WaitForChange(after, email, "typed");

        Assert.Equal(0, await app.Close());
    }

    private static bool Close(Color32 a, Color32 b) => Math.Abs(a.R - b.R) <= 6 && Math.Abs(a.G - b.G) <= 6 && Math.Abs(a.B - b.B) <= 6;
}
