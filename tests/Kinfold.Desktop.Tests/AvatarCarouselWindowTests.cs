using System.Text.RegularExpressions;
using Kinfold.Engine.UI;

namespace Kinfold.Desktop.Tests;

/// <summary>The avatar panel as its log lines tell it: which avatar it stopped on, where the bar stands, the price and the button offered.</summary>
internal static class PanelLines
{
    private static readonly Regex Line = new(Regex.Escape(PlayerInfo.ShownPrefix) + @"(\S+) at (\d+) bar ([\d.]+) price (\d+) (Buy|Select)");

    public sealed record Shown(string Id, int Index, float Bar, int Price, string Button);

    public static List<Shown> All(DesktopWindow app)
        => Line.Matches(app.Output).Select(m => new Shown(m.Groups[1].Value, int.Parse(m.Groups[2].Value),
            float.Parse(m.Groups[3].Value, System.Globalization.CultureInfo.InvariantCulture), int.Parse(m.Groups[4].Value), m.Groups[5].Value)).ToList();

    public static async Task<Shown> WaitShown(DesktopWindow app, int count)
    {
        await app.Until(() => All(app).Count >= count, $"the panel's line number {count}");
        return All(app)[count - 1];
    }

    /// <summary>Waits until no further line comes within a second, and gives the lines after the first <paramref name="skip"/>.</summary>
    public static async Task<List<Shown>> Settled(DesktopWindow app, int skip)
    {
        int count;
        do { count = All(app).Count; await Task.Delay(1000); } while (All(app).Count != count);
        return All(app).Skip(skip).ToList();
    }

    /// <summary>Carousel, bar, price and the button the map offers agree on avatar <paramref name="id"/> at <paramref name="index"/>.</summary>
    public static void AssertAgrees(DesktopWindow app, Shown s, string id, int index)
    {
        Assert.Equal((id, index, (float)index), (s.Id, s.Index, s.Bar));
        // A free avatar is owned.
        Assert.Equal(s.Price == 0 ? "Select" : "Buy", s.Button);
        Assert.Equal(s.Button == "Buy", app.Find("BuyButton") != null);
        Assert.Equal(s.Button == "Select", app.Find("SelectButton") != null);
    }

    /// <summary>
    /// The window point of the bar's tile <paramref name="places"/> on from the one shown: positions run
    /// from the marker as the next button moves, left to right with the marker half a (square) tile
    /// right of the bar's centre, or in a right-to-left language mirrored.
    /// </summary>
    public static (int X, int Y) TileOn(ControlRect bar, int places, bool rightToLeft = false)
        => (bar.X + bar.Width / 2 + (rightToLeft ? -1 : 1) * (bar.Height / 2 + bar.Height * places), bar.Y + bar.Height / 2);
}

/// <summary>The avatar carousel played through its window: the buttons, the position bar, the price and Buy or Select.</summary>
public class AvatarCarouselWindowTests
{
    private static readonly string[] Ids = { "Alpaca_01", "Panda_01", "Fox_01", "Owl_01", "Rabbit_01", "Penguin_01", "Lion_01", "Elephant_01" };

    private static Task<PanelLines.Shown> WaitShown(DesktopWindow app, int count) => PanelLines.WaitShown(app, count);

    private static void AssertAgrees(DesktopWindow app, PanelLines.Shown s, string id, int index) => PanelLines.AssertAgrees(app, s, id, index);

    // The panel slides in once its avatar shows: its controls are where they stay when the slide is
    // over, however long a busy machine takes over its frames.
    private static Task<ControlRect> Settled(DesktopWindow app, string control) => app.WaitStill(control);

    // The picture lies between the two arrows.
    private static ControlRect Picture(ControlRect back, ControlRect next)
        => new("Picture", back.X + back.Width, back.Y - back.Height * 2, next.X - back.X - back.Width, back.Height * 5, 0, 0);

    [Fact]
    public async Task Next_through_all_eight_and_back_once()
    {
        await using var app = await DesktopWindow.Open(AvatarCarouselScene.Name);
        var first = await WaitShown(app, 1);
        var next = await Settled(app, "NextButton");
        await app.Until(() => app.Find("BackButton") == null, "back not offered on the first avatar");
        AssertAgrees(app, first, Ids[0], 0);
        var back = new ControlRect("BackButton", next.X - 500 * next.Width / 84, next.Y, next.Width, next.Height, 0, 0);
        var picture = Picture(back, next);
        var before = app.Grab("alpaca");

        for (int i = 1; i < Ids.Length; i++)
        {
            await app.Click(next);
            var shown = await WaitShown(app, i + 1);
            await app.Until(() => app.Find(shown.Button + "Button") != null, "the button of " + Ids[i]);
            AssertAgrees(app, shown, Ids[i], i);
            before = await app.WaitForChange(before, picture, Ids[i]);
            if (i < Ids.Length - 1) next = await app.WaitFor("NextButton");
        }
        // The last avatar offers no next.
        await app.Until(() => app.Find("NextButton") == null, "next not offered on the last avatar");
        await app.Click("BackButton");
        var backAgain = await WaitShown(app, Ids.Length + 1);
        AssertAgrees(app, backAgain, Ids[^2], Ids.Length - 2);
        await app.WaitForChange(before, picture, "back");
        Assert.Equal(0, await app.Close());
    }

    [Fact]
    public async Task Next_then_at_once_a_tap_on_the_bar_three_places_on_ends_on_the_bars_place()
    {
        await using var app = await DesktopWindow.Open(AvatarCarouselScene.Name);
        await WaitShown(app, 1);
        var next = await Settled(app, "NextButton");
        var bar = await Settled(app, "PositionBar");
        var before = app.Grab("start");

        await app.Click(next);
        var (x, y) = PanelLines.TileOn(bar, 3);
        await app.ClickAt(x, y);
        await app.Until(() => PanelLines.All(app).Count >= 2, "the carousel to stop");
        var shown = await PanelLines.Settled(app, 1);
        var last = shown[^1];
        Assert.True(last.Index >= 3, $"the tap three places on moved the carousel only to {last.Index}");
        Assert.Single(shown, s => s.Index == last.Index);
        Assert.DoesNotContain(shown, s => s.Index > last.Index);
        AssertAgrees(app, last, Ids[last.Index], last.Index);
        await app.WaitForChange(before, bar, "bar");
        Assert.Equal(0, await app.Close());
    }
}

/// <summary>A snapshot taken from a live rig, read back in a real window.</summary>
public class AvatarSnapshotWindowTests
{
    [Fact]
    public async Task A_snapshot_holds_the_models_colours_and_the_rig_still_draws_afterwards()
    {
        await using var app = await DesktopWindow.Open(AvatarCarouselScene.SnapshotName);
        await app.WaitForOutput(SnapshotDemo.Prefix + "orange");
        var m = Regex.Match(app.Output, Regex.Escape(SnapshotDemo.Prefix) + @"orange (\d+) opaque (\d+) rig drawn since (\d+)");
        Assert.True(m.Success, app.Output);
        int orange = int.Parse(m.Groups[1].Value), opaque = int.Parse(m.Groups[2].Value), drawn = int.Parse(m.Groups[3].Value);
        // The fox is mostly orange on a transparent ground, and the rig's own texture kept being drawn.
        Assert.InRange(opaque, 2000, 256 * 256 / 2);
        Assert.True(orange > opaque / 5, $"{orange} orange of {opaque}");
        Assert.True(drawn > 0);
        app.Grab("snapshot");
        Assert.Equal(0, await app.Close());
    }
}
