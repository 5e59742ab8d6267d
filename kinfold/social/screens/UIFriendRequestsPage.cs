using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// The friend requests the player has received, as a scrolling list: reloaded from the chat client
/// each time it is shown, following new requests and the answers to them while it is.
/// The player's own sent requests, which the chat client keeps too, are never listed.
/// </summary>
public class UIFriendRequestsPage : UIInfiniteScroller<ChatFriendInviteMsg>
{
    /// <summary>Shown while no received request is left.</summary>
    public GameObject? noFriends;

    /// <summary>The requests shown, in order.</summary>
    public IReadOnlyList<ChatFriendInviteMsg> Shown => localList;

    protected override void OnEnable()
    {
        base.OnEnable();
        SocialController.OnReceiveFriendRequest += OnReceiveFriendRequest;
        SocialController.OnFriendRequestAccepted += OnReceiveFriendRequestAccepted;
        SocialController.OnFriendRequestRefused += OnReceiveFriendRequestRefused;
        Load();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SocialController.OnReceiveFriendRequest -= OnReceiveFriendRequest;
        SocialController.OnFriendRequestAccepted -= OnReceiveFriendRequestAccepted;
        SocialController.OnFriendRequestRefused -= OnReceiveFriendRequestRefused;
    }

    private static bool Received(ChatFriendInviteMsg? r) => r != null && r.src != Profile.Id;

    private static List<ChatFriendInviteMsg> ReceivedRequests()
        => SocialController.Instance?.FriendRequests.Where(Received).ToList() ?? new List<ChatFriendInviteMsg>();

    public void Load()
    {
        var requests = ReceivedRequests();
        if (noFriends != null) noFriends.SetActive(requests.Count == 0);
        Initialize(requests);
    }

    public void OnReceiveFriendRequest(ChatFriendInviteMsg request)
    {
        if (!Received(request)) return;
        Add(request, ListEnd.Bottom);
        // The first request ends the empty note.
        if (noFriends != null) noFriends.SetActive(false);
    }

    public void OnReceiveFriendRequestAccepted(ChatFriendAcceptMsg answer) => Answered(answer.dst);

    public void OnReceiveFriendRequestRefused(ChatFriendRefuseMsg answer) => Answered(answer.dst);

    // The player's own answer names the requester in dst; an answer to the player's request matches no row.
    private void Answered(string? requester)
    {
        var row = localList.FirstOrDefault(r => r.src == requester);
        if (row != null) Remove(row, ListEnd.Bottom);
        if (noFriends != null) noFriends.SetActive(!ReceivedRequests().Any());
    }

    protected override void OnFillItem(int index, GameObject row)
    {
        if (index < 0 || index >= localList.Count) return;
        row.GetComponent<UIFriendRequestItem>()?.Setup(localList[index]);
    }
}

/// <summary>
/// A received friend request as a friend row filled from the requester's card, with accept and
/// refuse; while shown it follows the friend row's events.
/// </summary>
public class UIFriendRequestItem : UIFriendItem
{
    public const string RefuseQuestion = "Are you sure you want to Refuse?";

    protected override void OnEnable() => base.OnEnable();

    protected override void OnDisable() => base.OnDisable();

    public void Setup(ChatFriendInviteMsg? request)
    {
        friend = request?.srcInfo;
        if (friend == null)
        {
            // A recycled row must not keep showing the last requester.
            Clear();
            return;
        }
        ChatText.SetPlain(name, ChatText.Name(friend.name));
        if (level != null) SocialPage.ShowPlain(level, SocialPage.LevelText(friend.level), int.MaxValue);
        // When the request came, on every row alike (the last-online time showed only for
        // players offline); a request of no known time shows the last-online time instead.
        if (lastOnline != null)
            SocialPage.ShowPlain(lastOnline, request!.time > 0 ? CultureUtil.FormatDateTime(TIMEUTILES.UnixTimeStampToDateTime(request.time))
                : CultureUtil.LastOnline(friend.status, friend.lastOnline), int.MaxValue);
        UpdateOnlineStatus();
        if (avatar != null) avatar.Sprite = friend.avatarTexture;
    }

    private void Clear()
    {
        SocialPage.ShowPlain(name, "");
        SocialPage.ShowPlain(level, "");
        SocialPage.ShowPlain(lastOnline, "");
        if (statusON_Off != null) statusON_Off.isOn = false;
        if (avatar != null) avatar.Sprite = Profile.DefaultAvatar;
    }

    /// <summary>Accepts at once: the requester becomes a friend and the row goes.</summary>
    public void OnAccept()
    {
        if (friend?.guid == null) return;
        Log.Info("OnAccept : " + friend.name);
        SocialController.Instance?.AcceptFriendRequest(friend.guid);
    }

    /// <summary>Asks first, then refuses the request.</summary>
    public void OnRefuse()
    {
        var requester = friend;
        if (requester?.guid == null) return;
        GuiManager.ShowAlert(RefuseQuestion, "Yes", () => SocialController.Instance?.RefuseFriendRequest(requester.guid), "No", null);
    }
}
