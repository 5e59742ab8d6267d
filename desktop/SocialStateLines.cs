using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Desktop;

/// <summary>
/// What a player sees of the social screens, as "state" lines of the control map, so window tests
/// wait on it: "social-page" (the top page), "social-badge-friends", "-chat" and "-inbox" (the
/// counts the main menu's badges show, 0 while hidden), "social-online" (the players the friend
/// rows show online), "social-texts" (private texts received), "social-invite" (shown or hidden),
/// "social-input" (the text in the open conversation's field), "social-invite-text" (the popup's sentence), "social-game-loads" (how often the game scene loaded),
/// "social-friends" (the friends the chat client knows, on any page), "social-socket" (open or closed),
/// "social-banner" (the lost-connection banner, shown or hidden) and "social-throwing" (the game's "NAME is throwing…" line, or none).
/// </summary>
public static class SocialStateLines
{
    public const string Page = "social-page", Online = "social-online", Texts = "social-texts";
    public const string Input = "social-input";
    public const string Invite = "social-invite", InviteText = "social-invite-text", GameLoads = "social-game-loads";
    public const string Friends = "social-friends", Socket = "social-socket";
    public const string Banner = "social-banner", Throwing = "social-throwing";
    public static readonly (string state, UINotificationCounter.NotificationType type)[] Badges =
    {
        ("social-badge-friends", UINotificationCounter.NotificationType.FriendRequest),
        ("social-badge-chat", UINotificationCounter.NotificationType.PrivateMessage),
        ("social-badge-inbox", UINotificationCounter.NotificationType.Inbox),
    };

    private static int gameLoads;

    internal static void Install()
    {
        SceneManager.SceneLoaded += (scene, _) =>
        {
            if (scene.Name == MenuController.GameSceneName) gameLoads++;
        };
        ControlMap.States[Page] = () => GuiManager.Pages.Count > 0 && GuiManager.Pages[^1] is { } p && p != null ? p.Name : "none";
        foreach (var (state, type) in Badges) ControlMap.States[state] = () => Badge(type);
        ControlMap.States[Online] = () => List(Roots().SelectMany(g => g.GetComponentsInChildren<UIFriendItem>(false))
            .Where(r => r is not UIFriendRequestItem && r.statusON_Off?.isOn == true).Select(r => r.friend?.guid));
        ControlMap.States[Texts] = () => Num(SocialController.Instance?.AllPrivateMessages.Count(m => m.dst == Profile.Id && m.src != Profile.Id) ?? 0);
        ControlMap.States[Input] = () => Roots().SelectMany(g => g.GetComponentsInChildren<UIPrivateChatView>(false)).FirstOrDefault()?.input?.Value ?? "none";
        ControlMap.States[Invite] = () => Popup() is { rootUI.ActiveSelf: true } ? "shown" : "hidden";
        ControlMap.States[InviteText] = () => Popup() is { rootUI.ActiveSelf: true } p ? (p.inviteLabel?.Value ?? "").Replace("\n", " ") : "none";
        ControlMap.States[GameLoads] = () => Num(gameLoads);
        ControlMap.States[Friends] = () => List(SocialController.Instance?.Friends.Keys ?? Enumerable.Empty<string>());
        ControlMap.States[Socket] = () => SocialController.Instance?.IsAlive == true ? "open" : "closed";
        ControlMap.States[Banner] = () => SocialController.Instance?.GameObject.GetComponentInChildren<ConnectionBanner>(true) is { Shown: true } ? "shown" : "hidden";
        ControlMap.States[Throwing] = () => UIController.Instance is { throwingLine.ActiveInHierarchy: true } hud ? hud.ThrowingWords() : "none";
    }

    private static IEnumerable<GameObject> Roots() => SceneManager.GetActiveScene().GetRootGameObjects().Where(g => g.IsAlive && g.ActiveInHierarchy);

    private static UIGameInvite? Popup() => Roots().Select(g => g.GetComponent<UIGameInvite>()).FirstOrDefault(p => p != null);

    private static string Badge(UINotificationCounter.NotificationType type)
    {
        var badge = Roots().Where(g => g.GetComponent<MenuController>() != null)
            .SelectMany(g => g.GetComponentsInChildren<UINotificationCounter>(true)).FirstOrDefault(b => b.type == type);
        if (badge == null) return "none";
        return badge.counter != null && badge.counter.ActiveInHierarchy ? badge.counterText?.Value ?? "0" : "0";
    }

    private static string List(IEnumerable<string?> ids)
    {
        var all = ids.Where(i => !string.IsNullOrEmpty(i)).Order(StringComparer.Ordinal).ToArray();
        return all.Length == 0 ? "none" : string.Join(",", all);
    }

    private static string Num(int n) => n.ToString(CultureInfo.InvariantCulture);
}
