using Kinfold.Engine.UI;

namespace Kinfold.Desktop.Tests;

/// <summary>The app-ui gallery played through its window: boxes, the option dialog, the page stack and the waiting overlay.</summary>
public class AppUiWindowTests
{
    private const string Said = AppUiScene.LogPrefix;

    [Fact]
    public async Task Boxes_the_option_dialog_the_page_and_the_overlay_answer_real_presses_and_keys()
    {
        await using var app = await DesktopWindow.Open(AppUiScene.Name);
        var message = await app.WaitFor("OneButtonBox");
        var clean = app.Grab("start");

        // The two-button box covers the gallery (its buttons leave the map) and "Reject" closes it.
        await app.Click("TwoButtonBox");
        var reject = await app.WaitFor("Reject");
        Assert.Null(app.Find("OneButtonBox"));
        // The box fades in over the dimmed gallery.
        await app.WaitForChange(clean, message, "dimmed");
        await app.WaitForChange(clean, reject, "question");
        await app.Click(reject);
        await app.WaitForOutput(Said + "OnReject");
        await app.WaitGone("Reject");
        await app.WaitFor("OneButtonBox");
        await app.WaitForSame(clean, message, "rejected");

        // The yellow row answers with its option.
        await app.Click("OptionDialog");
        var yellow = await app.WaitFor("OptionYellow");
        // Boxes fade in: wait for the row to show where the map puts it.
        await app.WaitForChange(clean, yellow, "options");
        await app.Click(yellow);
        await app.WaitForOutput(Said + "OnOptionClick Mute");
        await app.WaitGone("OptionYellow");

        // A press on the dialog outside its rows aborts it.
        await app.Click("OptionDialog");
        await app.WaitFor("OptionYellow");
        var dialog = await app.WaitFor("OptionsMenuDlg");
        var (x, y) = (dialog.X + 8, dialog.Y + 8);
        Assert.DoesNotContain(app.Controls(), c => c.Path != dialog.Path && c.Contains(x, y));
        await app.ClickAt(x, y);
        await app.WaitForOutput(Said + "OnAbort");
        await app.WaitGone("OptionYellow");
        Assert.DoesNotContain("OnOptionClick Report", app.Output);

        // A pushed page is popped by Escape.
        await app.Click("PushPage");
        var back = await app.WaitFor("Back");
        await app.WaitForOutput(Said + "ShowUI");
        await app.WaitForChange(clean, back, "page");
        await app.Press("Escape");
        await app.WaitForOutput(Said + "HideUI");
        await app.WaitGone("Back");
        await app.WaitFor("PushPage");

        // The waiting overlay takes the screen and ends by itself after its MaxTime.
        await app.Click("WaitingOverlay");
        await app.WaitGone("OneButtonBox");
        await app.WaitForChange(clean, message, "overlay");
        await app.WaitForOutput(Said + "ProgressGUI ended after MaxTime", TimeSpan.FromSeconds(AppUiScene.OverlayMaxTime + 15));
        await app.WaitFor("OneButtonBox");
        await app.WaitForSame(clean, message, "overlay-ended");

        // Keys 1 to 5 switch the language: the buttons' words change, and change back.
        await app.Press("2");
        await app.WaitForChange(clean, message, "arabic");
        await app.Press("1");
        await app.WaitForSame(clean, message, "english");

        Assert.Equal(0, await app.Close());
    }
}
