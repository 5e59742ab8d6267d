/*
 * Drives the language screen in a real window against a server started for each test. Both tests
 * take a grab first, send the input, then wait until the heading strip differs from that grab, so
 * the picture itself proves the turn. The first also compares button positions to tell the reading
 * direction.
 */
using Kinfold.Engine.UI;
using Kinfold.Server;

namespace Kinfold.Desktop.Tests;

/// <summary>The first-run language screen in its window: each press turns the screen into that language.</summary>
public class LanguageScreenWindowTests
{
    [Fact]
    public async Task Each_language_press_turns_the_screen_and_Arabic_and_Urdu_stand_mirrored()
    {
        // Declared before the window, so it is disposed after it and outlives the app's requests.
        await using var server = await KinfoldServer.StartAsync();
        await using var app = await DesktopWindow.Open("SelectLanguage", server.BaseUrl);
        var english = await app.WaitFor("Language_EN");
        var filipino = await app.WaitFor("Language_FIL");
        var heading = new ControlRect("heading", 0, 150, 1280, 120, 0, 0);
        Assert.True(english.X < filipino.X, "English stands first, on the left");
        var shot = app.Grab("en");

        // English comes last because the screen already opens in it: pressed first, it would leave
        // the heading unchanged and the wait below unmet.
        foreach (var (code, mirrored) in new[] { ("AR", true), ("UR", true), ("HI", false), ("FIL", false), ("EN", false) })
        {
            await app.Click("Language_" + code);
            shot = await app.WaitForChange(shot, heading, code.ToLowerInvariant());
            await Task.Delay(300);
            // The settled picture becomes the next round's baseline, so late frames of this turn
            // don't count as the next change.
            shot = app.Grab(code.ToLowerInvariant() + "-settled");
            // Looked up afresh, since mirroring moves the buttons: after "AR", English must lie
            // right of Filipino.
            english = await app.WaitFor("Language_EN");
            filipino = await app.WaitFor("Language_FIL");
            Assert.Equal(mirrored, english.X > filipino.X);
        }
        Assert.Equal(0, await app.Close());
    }

    // raylib sees a button only as it stands at each poll; a tap is down and up again by then.
    [Fact]
    public async Task A_tap_whose_press_and_release_come_together_still_picks_the_language()
    {
        await using var server = await KinfoldServer.StartAsync();
        await using var app = await DesktopWindow.Open("SelectLanguage", server.BaseUrl);
        var hindi = await app.WaitFor("Language_HI");
        var heading = new ControlRect("heading", 0, 150, 1280, 120, 0, 0);
        var shot = app.Grab("en");
        await app.TapAt(hindi.ClickX, hindi.ClickY);
        await app.WaitForChange(shot, heading, "hi");
        Assert.Equal(0, await app.Close());
    }
}
