namespace Kinfold.Desktop.Tests;

/// <summary>Steps of the social pages that several window tests take, pressed and typed as a player would.</summary>
internal static class SocialSteps
{
    public static readonly TimeSpan Long = TimeSpan.FromSeconds(90);

    /// <summary>Presses a menu or page button and waits for its page on top.</summary>
    public static async Task Page(DesktopWindow w, string button, string page)
    {
        await w.Click(await w.WaitFor(button, Long));
        await w.WaitForState(SocialStateLines.Page, page, Long);
    }

    /// <summary>
    /// <paramref name="from"/> searches <paramref name="search"/> from its friends page and adds the
    /// player found; <paramref name="to"/> sees the request's badge and opens its requests page.
    /// Returns the request's accept button there.
    /// </summary>
    public static async Task<Engine.UI.ControlRect> SendFriendRequest(DesktopWindow from, DesktopWindow to, string search)
    {
        await Page(from, "FriendsButton", "FriendsPage");
        await from.Click("FindPlayers");
        await from.Click(await from.WaitFor("searchInput"));
        await from.Type(search);
        await from.Click("SearchButton");
        await from.Click(await from.WaitFor("add_Button", Long));
        await from.Click(await from.WaitFor("Buttons/Accept"));
        await to.WaitForState(SocialStateLines.Badges[0].state, "1", Long);
        await Page(to, "FriendsButton", "FriendsPage");
        await to.Click("RequestsButton");
        return await to.WaitFor("accept_Button", Long);
    }
}
