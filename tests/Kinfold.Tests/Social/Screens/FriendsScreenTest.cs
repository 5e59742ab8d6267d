using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold.Tests.Social.Screens;

/// <summary>
/// The game started with its chat client filled through its own dispatch from a snapshot, and
/// the social pages opened on the page stack as the menu opens them.
/// </summary>
public abstract class FriendsScreenTest : ChatTest
{
    // Started once the server is the game server: started earlier, the start-up's own requests go elsewhere and fail with an alert.
    public override async Task InitializeAsync()
    {
        await base.InitializeAsync();
        StartChat();
        Posted.Clear();
    }

    protected static ChatUserInfo Card(string guid, string name, bool online = false, int level = 1, long lastOnline = 0)
        => new() { guid = guid, name = name, status = online, level = level, lastOnline = lastOnline, avatar = "Panda_01" };

    protected static ChatGameCreateMsg Game(string id, string src, string dst, bool accepted = false, bool srcStarted = false, bool dstStarted = false, bool finished = false)
        => new() { gameId = id, src = src, dst = dst, accepted = accepted, srcStarted = srcStarted, dstStarted = dstStarted, finished = finished };

    /// <summary>Dispatches a snapshot for this player, as the server sends it on connecting.</summary>
    protected void Welcome(ChatWelcomeMsg snapshot)
    {
        snapshot.src = Me;
        snapshot.time = 1;
        Queue("ChatWelcomeMsg:" + Json.Serialize(snapshot));
        Host.Step(2);
    }

    /// <summary>A received frame, dispatched.</summary>
    protected void Receive(string type, object record)
    {
        Queue(type + ":" + Json.Serialize(record));
        Host.Step(2);
    }

    /// <summary>Opens a page by name as the menu does and lets its list fill.</summary>
    protected GameObject Open(string template)
    {
        SocialPage.Open(template);
        Host.Step(12);
        return GuiManager.Pages[^1];
    }

    protected static UIFriendItem[] Rows(GameObject page)
        => page.GetComponentsInChildren<UIFriendItem>(false)
            .Where(r => r.friend != null)
            .OrderBy(r => -((RectTransform)r.Transform).AnchoredPosition.Y)
            .ToArray();

    protected static string Names(GameObject page) => string.Join(",", Rows(page).Select(r => r.friend!.name));

    protected static GameObject[] Roots(string name)
        => SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.Name == name && g.IsAlive).ToArray();

    /// <summary>Presses "Yes" or "No" on the one open two-button box.</summary>
    protected void Answer(bool yes)
    {
        var box = Assert.Single(Roots("AlertWithTwoButton"));
        UTILES.findChildByName<Button>(box, yes ? "Accept" : "Reject")!.OnClick.Invoke();
        Host.Step();
    }

    protected static string OpenQuestion()
    {
        var box = Assert.Single(Roots("AlertWithTwoButton"));
        return UTILES.findChildByName<OrvaStandardExt.Localize.UITextLocalizer>(box, "msg")!.m_key;
    }

    /// <summary>The frames sent since the last look, as their type names.</summary>
    protected string[] TakeSent()
    {
        var sent = Posted.Select(p => p[..p.IndexOf(':')] + (p.Contains("\"gameId\":\"") ? " " + p.Split("\"gameId\":\"")[1].Split('"')[0] : "")).ToArray();
        Posted.Clear();
        return sent;
    }

    protected static bool Shown(GameObject? go) => go != null && go.ActiveSelf;
}
