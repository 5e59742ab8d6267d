using Kinfold.Engine;

namespace Kinfold.Tests.Social.Screens;

/// <summary>The friends screens' fixture, signed in on a device with a network, with the requests or search page open.</summary>
public abstract class RequestsSearchTest : FriendsScreenTest
{
    protected GameObject Page = null!;

    /// <summary>Fills the chat client with <paramref name="fill"/> and opens <paramref name="template"/>.</summary>
    protected GameObject Open(string template, Action? fill)
    {
        SignedInOnline();
        fill?.Invoke();
        return Page = Open(template);
    }

    protected string[] PostedOf(string record) => Posted.Where(p => p.StartsWith(record + ":", StringComparison.Ordinal)).ToArray();

    public override void Dispose()
    {
        // The chat client's events are static: a page left enabled would hear the next test's world.
        foreach (var page in GuiManager.Pages.ToArray())
            if (page != null && page.IsAlive) page.SetActive(false);
        base.Dispose();
    }
}
