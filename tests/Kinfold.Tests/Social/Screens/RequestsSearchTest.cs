using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold.Tests.Social.Screens;

/// <summary>The chat client started and signed in, with the requests or search page pushed as the menu pushes it.</summary>
public abstract class RequestsSearchTest : ChatTest
{
    protected GameObject Page = null!;

    protected GameObject Open(string template, Action? fill = null)
    {
        StartChat();
        SignedInOnline();
        fill?.Invoke();
        RequestsSearchTemplates.EnsureRegistered();
        GuiManager.Instance!.Push(template);
        Page = GuiManager.LastPushed!;
        // The list waits for its view's first layout, then fills the rows in view.
        Host.Step(5);
        return Page;
    }

    protected static ChatUserInfo Card(string guid, string? name = null, bool online = false)
        => new() { guid = guid, name = name ?? "Name of " + guid, level = 3, status = online, lastOnline = 1_700_000_000_000 };

    protected static GameObject[] Boxes(string name)
        => SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.Name == name && g.IsAlive).ToArray();

    /// <summary>The one two-button box open: its text, and a press on "Yes" or "No".</summary>
    protected (string text, Action yes, Action no) Question()
    {
        var box = Assert.Single(Boxes("AlertWithTwoButton"));
        var text = UTILES.findChildByName<Text>(box, "msg")!.GetComponent<OrvaStandardExt.Localize.UITextLocalizer>()!.key;
        return (text,
            () => { UTILES.findChildByName<Button>(box, "Accept")!.OnClick.Invoke(); Host.Step(); },
            () => { UTILES.findChildByName<Button>(box, "Reject")!.OnClick.Invoke(); Host.Step(); });
    }

    public override void Dispose()
    {
        // The chat client's events are static: a page left enabled would hear the next test's world.
        if (Page != null && Page.IsAlive) Page.SetActive(false);
        base.Dispose();
    }

    protected string[] PostedOf(string record) => Posted.Where(p => p.StartsWith(record + ":", StringComparison.Ordinal)).ToArray();
}
