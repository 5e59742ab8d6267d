using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold.Tests.Social.TwoDevice;

/// <summary>
/// A device for the social road, inside its own load context like <see cref="DeviceDriver"/> (which
/// boots it into the menu, signed in): it presses the social screens' own controls (menu buttons,
/// page buttons, a row's button for a given player, the boxes' answers, the invitation popup),
/// types into their fields and reads back what a player would see: badges, rows, the popup's
/// text, the frames it sent and the scenes it loaded. Only strings, numbers and flags cross.
/// </summary>
public sealed class SocialDeviceDriver
{
    private readonly DeviceDriver device = new();
    private readonly List<string> posted = new();
    private readonly List<string> loaded = new();

    private HeadlessHost Host => device.Host;

    public void Boot(string root, string id, string serverUrl, int seed)
    {
        SocialController.Posted = text => { lock (posted) posted.Add(text); };
        device.Boot(root, id, serverUrl, seed, false);
        // The host's world is made by the boot: its scene events count from here.
        SceneManager.SceneLoaded += (scene, _) => loaded.Add(scene.Name);
    }

    public void Step(int frames) => device.Step(frames);

    public bool Connected => device.Connected;

    public string Scene => device.Scene;

    public bool Playing => device.Playing;

    public string GameId => device.GameId;

    public int LogCount => device.LogCount;

    public string[] LogSince(int start) => device.LogSince(start);

    public void Shutdown()
    {
        SocialController.Posted = null;
        device.Shutdown();
    }

    /// <summary>The top page of the stack, by its root's name, or "".</summary>
    public string TopPage => GuiManager.Pages.Count > 0 && GuiManager.Pages[^1] is { } p && p != null ? p.Name : "";

    /// <summary>How often the scene <paramref name="name"/> was loaded.</summary>
    public int Loads(string name) => loaded.Count(n => n == name);

    /// <summary>The frames of type <paramref name="type"/> this device posted.</summary>
    public int Sent(string type)
    {
        lock (posted) return posted.Count(p => p.StartsWith(type + ":", StringComparison.Ordinal));
    }

    // ---- pressing ------------------------------------------------------------------------------

    private void Click(Component c)
    {
        Host.Click(((RectTransform)c.Transform).WorldRect.Center);
        device.Step(2);
    }

    /// <summary>Presses the last control named <paramref name="name"/> a player could press now; false when there is none.</summary>
    public bool Press(string name)
    {
        var c = ControlMap.Collect().LastOrDefault(x => x.Name == name);
        if (c.Path == null) return false;
        Host.Click(new Vector2(c.ClickX, Screen.Height - c.ClickY));
        device.Step(2);
        return true;
    }

    /// <summary>Answers the two-button box on screen with its accept button ("Yes").</summary>
    public bool Confirm()
    {
        var box = SceneManager.GetActiveScene().GetRootGameObjects().LastOrDefault(g => g.IsAlive && g.Name == "AlertWithTwoButton");
        if (box == null || UTILES.findChildByName<Button>(box, "Accept") is not { } yes) return false;
        Click(yes);
        return true;
    }

    /// <summary>Types into the search field and presses the search button.</summary>
    public bool Search(string text)
    {
        var page = Active<UISearchPage>().FirstOrDefault();
        if (page?.searchInput == null || page.searchBtn == null) return false;
        Click(page.searchInput);
        Host.Input.TypeText(text);
        device.Step(2);
        Click(page.searchBtn);
        return true;
    }

    /// <summary>The ids shown in the search page's rows.</summary>
    public string[] SearchResults => Active<UISearchFriendItem>().Select(r => r.user?.guid ?? "").Where(g => g.Length > 0).ToArray();

    private static IEnumerable<T> Active<T>() where T : Component
        => SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.IsAlive && g.ActiveInHierarchy)
            .SelectMany(g => g.GetComponentsInChildren<T>(false));

    private static string? Guid(Component row) => row switch
    {
        UISearchFriendItem s => s.user?.guid,
        UIFriendItem f => f.friend?.guid,
        UIOnlineGameItem o => o.friend?.guid,
        _ => null,
    };

    /// <summary>Presses the button <paramref name="button"/> of the shown row of <paramref name="kind"/> ("search", "request", "friend", "game") for <paramref name="guid"/>.</summary>
    public bool PressRow(string kind, string guid, string button)
    {
        var row = Rows(kind).FirstOrDefault(r => Guid(r) == guid);
        if (row == null) return false;
        var target = UTILES.findChildByName<Button>(row.GameObject, button);
        if (target == null || !target.GameObject.ActiveInHierarchy || !target.Interactable) return false;
        Click(target);
        return true;
    }

    private static IEnumerable<Component> Rows(string kind) => kind switch
    {
        "search" => Active<UISearchFriendItem>(),
        "request" => Active<UIFriendRequestItem>(),
        "friend" => Active<UIFriendItem>().Where(r => r is not UIFriendRequestItem),
        "game" => Active<UIOnlineGameItem>(),
        _ => throw new ArgumentException(kind),
    };

    /// <summary>Whether the shown row of <paramref name="kind"/> for <paramref name="guid"/> shows its button <paramref name="button"/>.</summary>
    public bool RowShows(string kind, string guid, string button)
        => Rows(kind).FirstOrDefault(r => Guid(r) == guid) is { } row && UTILES.findChildByName<Button>(row.GameObject, button)?.GameObject.ActiveInHierarchy == true;

    /// <summary>The ids of the shown rows of <paramref name="kind"/>.</summary>
    public string[] RowIds(string kind) => Rows(kind).Select(r => Guid(r) ?? "").ToArray();

    /// <summary>Whether the friend row of <paramref name="guid"/> shows its player online.</summary>
    public bool ShownOnline(string guid)
        => Active<UIFriendItem>().FirstOrDefault(r => r is not UIFriendRequestItem && r.friend?.guid == guid)?.statusON_Off?.isOn == true;

    /// <summary>The count the main menu's badge of <paramref name="kind"/> shows, "" while hidden.</summary>
    public string Badge(string kind)
    {
        var type = Enum.Parse<UINotificationCounter.NotificationType>(kind);
        var badge = Active<UINotificationCounter>().FirstOrDefault(b => b.type == type && b.GetComponentInParent<MenuController>() != null)
            ?? SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.IsAlive).SelectMany(g => g.GetComponentsInChildren<UINotificationCounter>(true))
                .FirstOrDefault(b => b.type == type && b.GetComponentInParent<MenuController>() != null);
        if (badge == null) return "none";
        return badge.counter != null && badge.counter.ActiveSelf ? badge.counterText?.Value ?? "" : "";
    }

    // ---- the invitation popup -----------------------------------------------------------------

    private static UIGameInvite? Popup => SceneManager.GetActiveScene().GetRootGameObjects()
        .Where(g => g.IsAlive).Select(g => g.GetComponent<UIGameInvite>()).FirstOrDefault(p => p != null);

    public bool InviteShown => Popup?.rootUI?.ActiveSelf == true;

    public string InviteText => (Popup?.inviteLabel?.Value ?? "").Replace("\n", " ");

    /// <summary>Presses the popup's "AcceptButton", "RejectButton" or "LaterButton".</summary>
    public bool PressInvite(string button)
    {
        var popup = Popup;
        if (popup == null || !InviteShown || UTILES.findChildByName<Button>(popup.GameObject, button) is not { } b) return false;
        Click(b);
        return true;
    }

    // ---- the chat client ----------------------------------------------------------------------

    public bool IsFriend(string guid) => SocialController.Instance?.IsFriend(guid) == true;

    /// <summary>The player the open conversation is with, or "".</summary>
    public string Conversation => Active<UIPrivateChatView>().FirstOrDefault()?.currentChatUser?.guid ?? "";

    /// <summary>Types <paramref name="text"/> into the open conversation's field and presses its send button.</summary>
    public bool Write(string text)
    {
        var view = Active<UIPrivateChatView>().FirstOrDefault();
        if (view?.input == null || view.sendBtn == null) return false;
        Click(view.input);
        Host.Input.TypeText(text);
        device.Step(2);
        Click(view.sendBtn);
        return true;
    }

    /// <summary>The private texts from <paramref name="guid"/> to this player, in arrival order.</summary>
    public string[] TextsFrom(string guid)
        => SocialController.Instance?.AllPrivateMessages.Where(m => m.src == guid && m.dst == Profile.Id).Select(m => m.msg ?? "").ToArray() ?? Array.Empty<string>();
}
