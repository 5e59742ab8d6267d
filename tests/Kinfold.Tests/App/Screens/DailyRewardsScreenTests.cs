/*
 * Tests the daily-reward page: which slot it lights, when it offers the claim button, what a claim
 * sends, and how the page closes or mirrors. One field holds the time for both the client's and
 * the server's clock, so moving it carries both across midnight together. Open pushes the page on
 * the stack and returns its component, Slots turns the overlays into a short text to compare, and
 * Click presses at a point on the screen as a player would. The claim test follows one press from
 * the button through the upload to the gems on the server.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Server;
using OrvaStandardExt;

namespace Kinfold.Tests.App.Screens;

/// <summary>The daily-reward page over the game's start-up, its claim against the server.</summary>
public class DailyRewardsScreenTests : ServerAppTest
{
    /// <summary>
    /// Days are counted from 0001-01-01 as day 0, so Day times the ticks in a day is midnight UTC.
    /// The tests start at ten o'clock that morning.
    /// </summary>
    private const long Day = 739_251; // 2025-01-01
    private DateTime now = new(Day * TimeSpan.TicksPerDay + 10 * TimeSpan.TicksPerHour, DateTimeKind.Utc);

    public DailyRewardsScreenTests()
    {
        // The lambda reads the field on each call, so assigning to now moves the clock even while
        // a page is open.
        Profile.UtcClock = () => now;
    }

    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        // The server is reached only after the base class has finished its own start, and it must
        // share the client's clock for both to agree on the day.
        Server.Services.Economy.UtcNow = () => now;
    }

    public override void Dispose()
    {
        OrvaStandardExt.Localize.Localization.CurrentLanguage = OrvaStandardExt.Localize.LanguageCode.EN;
        base.Dispose();
    }

    private DailyRewards Open()
    {
        GuiManager.Instance!.Push(ScreenTemplates.DailyRewardsTemplate);
        Host.Step();
        // The page just pushed is the last in the list. A page without a DailyRewards component
        // gives null here and fails in the test that uses it.
        return GuiManager.Pages[^1].GetComponent<DailyRewards>()!;
    }

    // Each slot as the player sees it: "*" the lit current slot, "d" dimmed, "t" ticked.
    private static string Slots(DailyRewards screen) => string.Join(" ", screen.Dayes.Select(d =>
        d == null ? "?" : (d.glow!.ActiveSelf ? "*" : "") + (d.dark!.ActiveSelf ? "d" : "") + (d.tick!.ActiveSelf ? "t" : "")));

    /// <summary>
    /// Throws with the name that was looked for, which says more than a null reference later on.
    /// </summary>
    private static GameObject Child(DailyRewards screen, string name)
        => UTILES.findChildByName<Transform>(screen.GameObject, name)?.GameObject ?? throw new Xunit.Sdk.XunitException("no " + name);

    /// <summary>
    /// Presses at the centre of the object's rectangle through the host's input, and so does not
    /// call the button's handler directly.
    /// </summary>
    private void Click(GameObject go) => Host.Click(((RectTransform)go.Transform).WorldRect.Center);

    /// <summary>
    /// Slots count from 0, so day 3 lights the fourth: three before it are dark and ticked, four
    /// after it only dark. A claim made today adds the tick to the lit slot. Out of range, 12
    /// lights the last slot and -3 the first.
    /// </summary>
    [Theory]
    [InlineData(3, false, "dt dt dt * d d d d")]
    [InlineData(3, true, "dt dt dt *t d d d d")]
    [InlineData(0, false, "* d d d d d d d")]
    [InlineData(7, true, "dt dt dt dt dt dt dt *t")]
    [InlineData(12, false, "dt dt dt dt dt dt dt *")]
    [InlineData(-3, true, "*t d d d d d d d")]
    public void SetDay_lights_the_day_ticks_those_before_and_clamps_to_the_slots(int day, bool claimedToday, string expected)
    {
        StartGame();
        // Whether today is claimed is found by comparing this day number with the clock's, so
        // yesterday's number means unclaimed.
        Profile.LastClaimedDay = claimedToday ? Day : Day - 1;
        var screen = Open();
        Assert.Equal(8, screen.Dayes.Count);
        screen.SetDay(day);
        Assert.Equal(expected, Slots(screen));
    }

    [Fact]
    public void A_missing_slot_or_overlay_is_logged_and_the_other_slots_are_still_laid_out()
    {
        StartGame();
        var screen = Open();
        // One slot is missing altogether and another lacks only its dark overlay; each must log
        // one error without stopping the loop.
        screen.Dayes[2] = null;
        screen.Dayes[5]!.dark = null;
        // Drops earlier lines so that the exact list below comes from SetDay alone.
        Log.ClearRecent();
        screen.SetDay(4);
        Assert.Equal(["day is null at object DailyRewards", "dark is null at object DailyRewards"], LogLines(LogLevel.Error));
        var laidOut = screen.Dayes.Where((d, i) => i is not (2 or 5)).Select(d => (d!.dark!.ActiveSelf, d.tick!.ActiveSelf));
        // The six whole slots are 0, 1, 3, 4, 6 and 7. With day 4, the first three are dark and
        // ticked, slot 4 is neither, and the last two are dark only.
        Assert.Equal([(true, true), (true, true), (true, true), (false, false), (true, false), (true, false)], laidOut);
    }

    [Fact]
    public void The_screen_opens_on_the_profiles_day_with_the_button_while_today_is_unclaimed()
    {
        StartGame();
        Profile.ConsecutiveDayes = 3;
        Profile.LastClaimedDay = Day - 1;
        var screen = Open();
        Assert.Equal("dt dt dt * d d d d", Slots(screen));
        Assert.True(screen.ClaimButton!.ActiveSelf);
        Assert.False(screen.ComeBack!.ActiveSelf);
        Assert.Equal(["5 gems", "10 gems", "15 gems", "20 gems", "25 gems", "30 gems", "40 gems", "50 gems"],
            screen.Dayes.Select(d => d!.price!.Value));
        // The texts promise what the server credits for each slot.
        Assert.Equal(Kinfold.Server.Economy.DailyRewardGems.Select(g => g + " gems"), screen.Dayes.Select(d => d!.price!.Value));
    }

    [Fact]
    public void Claiming_by_a_press_across_UTC_midnight_journals_the_new_day_and_the_stand_in_credits_its_slot()
    {
        // One second before midnight, so that the page opens on one day and the press falls on the
        // next.
        now = new DateTime(2025, 1, 1, 23, 59, 59, DateTimeKind.Utc);
        StartGame();
        Profile.ConsecutiveDayes = 2;
        Profile.LastClaimedDay = Day - 1;
        var screen = Open();
        Assert.True(screen.ClaimButton!.ActiveSelf);
        int gemsBefore = Server.Services.Profiles.With(Profile.Id, p => p.Gems);

        // The page was opened on the last second of the day; the press comes on the next.
        now = now.AddSeconds(1);
        Click(screen.ClaimButton);
        Host.Step();
        Assert.False(screen.ClaimButton.ActiveSelf);
        Assert.True(screen.ComeBack!.ActiveSelf);
        // Two consecutive days light slot 2, and the claim ticks it at once, before the test waits
        // for the server.
        Assert.Equal("dt dt *t d d d d d", Slots(screen));

        Assert.True(StepUntil(() => Server.Services.Profiles.Applied(Profile.Id).OfType<ClaimDailyRewardAction>().Any()));
        // The action must carry the day of the press, not the day the page was opened.
        Assert.Equal(Day + 1, Server.Services.Profiles.Applied(Profile.Id).OfType<ClaimDailyRewardAction>().Single().day);
        // The server counts by its own claims: the first it sees is its first slot.
        Assert.True(StepUntil(() => Server.Services.Profiles.With(Profile.Id, p => p.Gems) == gemsBefore + Kinfold.Server.Economy.DailyRewardGems[0]));
        // Lets the upload end before the page is closed and opened again.
        Assert.True(StepUntil(() => !Profile.isUploading));

        // The same UTC day keeps the button hidden; the next day offers the reward again.
        Click(Child(screen, "Close"));
        Host.Step();
        Assert.Empty(GuiManager.Pages);
        Assert.False(Open().ClaimButton!.ActiveSelf);
        GuiManager.Instance!.Pop();
        now = now.AddDays(1);
        Assert.True(Open().ClaimButton!.ActiveSelf);
    }

    [Fact]
    public void The_close_button_and_the_back_key_pop_the_page_and_the_screen_goes()
    {
        StartGame();
        var first = Open();
        Click(Child(first, "Close"));
        Host.Step();
        Assert.Empty(GuiManager.Pages);
        // Popping destroys the page and does not just hide it, so a later Open builds a new one.
        Assert.False(first.IsAlive);

        var second = Open();
        // Key down and key up get a frame each, so the host sees a full press and release.
        Host.Input.KeyDown(Key.Escape);
        Host.Step();
        Host.Input.KeyUp(Key.Escape);
        Host.Step();
        Assert.Empty(GuiManager.Pages);
        Assert.False(second.IsAlive);
        Assert.DoesNotContain(LogLines(LogLevel.Error), e => e.Contains("ShowUI") || e.Contains("HideUI"));
    }

    [Fact]
    public void The_slots_run_from_the_right_in_right_to_left_languages()
    {
        // Set before the game starts, so the page is built in a right-to-left language from the
        // outset.
        OrvaStandardExt.Localize.Localization.CurrentLanguage = OrvaStandardExt.Localize.LanguageCode.AR;
        StartGame();
        var screen = Open();
        Host.Step();
        // Measures the parent of the dark overlay, which stands for the slot's own place on the
        // screen.
        float X(int i) => ((RectTransform)screen.Dayes[i]!.dark!.Transform.Parent!).WorldRect.Center.X;
        // Only the first four slots are compared, each of which must lie to the left of the one
        // before.
        Assert.True(X(0) > X(1) && X(1) > X(2) && X(2) > X(3), "day 1 is not on the right");
        var close = ((RectTransform)Child(screen, "Close").Transform).WorldRect.Center.X;
        Assert.True(close < X(3), "the close button is not on the left");
    }
}
