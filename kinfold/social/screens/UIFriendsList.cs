using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// The player's friends as friend rows of a recycling list, in name order, blocked players left
/// out. It reloads from the chat client each time it is enabled and follows the client's friend,
/// presence and block events while enabled; rows added later go at the end.
/// </summary>
public class UIFriendsList : UIInfiniteScroller<ChatUserInfo>
{
    /// <summary>Which of the client's friends the list shows.</summary>
    public enum FriendsType
    {
        InGame = 0,
        Social = 1,
        All = 2,
    }

    /// <summary>Shown while the list has no friend.</summary>
    public GameObject? noFriends;
    public FriendsType type = FriendsType.InGame;
    /// <summary>Online friends, "/", all friends.</summary>
    public Text? friendsCount;
    /// <summary>Its object shows only while the list has a friend.</summary>
    public Button? inviteButton;

    /// <summary>The users of the rows, in row order.</summary>
    public IReadOnlyList<ChatUserInfo> Users => localList;

    private static SocialController? Chat => SocialController.Instance;

    protected override void OnEnable()
    {
        base.OnEnable();
        SocialController.OnFriendAdded += OnFriendAdded;
        SocialController.OnRemoveFriend += OnRemoveFriend;
        SocialController.OnReceiveFriendStatus += OnReceiveFriendStatus;
        SocialController.OnReceivePrivateMessages += OnReceivePrivateMessages;
        SocialController.OnBlockUser += OnBlockUser;
        SocialController.OnUnblockUser += OnUnblockUser;
        Load();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SocialController.OnFriendAdded -= OnFriendAdded;
        SocialController.OnRemoveFriend -= OnRemoveFriend;
        SocialController.OnReceiveFriendStatus -= OnReceiveFriendStatus;
        SocialController.OnReceivePrivateMessages -= OnReceivePrivateMessages;
        SocialController.OnBlockUser -= OnBlockUser;
        SocialController.OnUnblockUser -= OnUnblockUser;
        onInitDone -= FirstFill;
    }

    /// <summary>A new list of the friends of the list's type, each collection in its own order, blocked players dropped.</summary>
    public List<ChatUserInfo> GetFriendsList()
    {
        var list = new List<ChatUserInfo>();
        var chat = Chat;
        if (chat == null) return list;
        if (type is FriendsType.InGame or FriendsType.All) list.AddRange(chat.Friends.Values);
        if (type is FriendsType.Social or FriendsType.All) list.AddRange(chat.SocialFriends.Values);
        list.RemoveAll(u => u == null || u.IsBlocked);
        return list;
    }

    /// <summary>Refills the list: the friends in name order (equal names as gathered), the count, the empty note and the invite button.</summary>
    public void Load()
    {
        var friends = GetFriendsList();
        if (noFriends != null) noFriends.SetActive(friends.Count == 0);
        if (inviteButton != null) inviteButton.GameObject.SetActive(friends.Count > 0);
        // A stable sort: players of the same name keep the order they were gathered in.
        var ordered = friends.OrderBy(u => u.name, StringComparer.CurrentCulture).ToList();
        onInitDone -= FirstFill;
        onInitDone += FirstFill;
        Initialize(ordered);
        SetCount(ordered);
    }

    private void SetCount(List<ChatUserInfo> users)
    {
        if (friendsCount == null) return;
        int online = users.Count(u => u.status);
        SocialPage.ShowPlain(friendsCount, SocialPage.Number(online) + "/" + SocialPage.Number(users.Count), int.MaxValue);
    }

    // Once per load: a private-chat screen around the list that shows nobody yet opens the first friend shown.
    private void FirstFill()
    {
        onInitDone -= FirstFill;
        if (localList.Count == 0) return;
        var chat = GetComponentInParent<UIFriendsChat>(true);
        if (chat == null || chat.currentUser != null) return;
        var row = GameObject.GetComponentsInChildren<UIFriendItem>(false).FirstOrDefault(r => r.friend != null);
        if (row?.friend != null) chat.LoadChat(row.friend);
    }

    /// <summary>
    /// Friends read from the top in name order: the list stays where the player left it (the top
    /// after a load), so the first friend, whose conversation opens first, stays in view.
    /// </summary>
    protected override void ScrollDirection() { }

    protected override void OnFillItem(int index, GameObject row)
    {
        if (row.GetComponent<UIFriendItem>() is not { } item || index < 0 || index >= localList.Count) return;
        item.Setup(localList[index]);
        if (type == FriendsType.Social && UTILES.findChildByName(row, UIFriendItem.DeleteButtonName) is { } delete) delete.SetActive(false);
    }

    private void ShowEmptyNote()
    {
        if (noFriends != null) noFriends.SetActive(GetFriendsList().Count == 0);
    }

    private bool Shows(string? guid) => guid != null && localList.Any(u => u.guid == guid);

    /// <summary>A new friend goes at the end, whatever the list's type.</summary>
    public void OnFriendAdded(ChatUserInfo user)
    {
        // One row per player: a friend already shown is not listed twice.
        if (user != null && !Shows(user.guid)) Add(user, ListEnd.Bottom);
        ShowEmptyNote();
    }

    public void OnRemoveFriend(ChatFriendRemoveMsg msg)
    {
        if (msg == null) return;
        var row = localList.FirstOrDefault(u => u.guid == msg.src || u.guid == msg.dst);
        if (row != null) Remove(row, ListEnd.Bottom);
        ShowEmptyNote();
    }

    public void OnReceiveFriendStatus(ChatFriendStatusMsg msg) => SetCount(GetFriendsList());

    /// <summary>Nothing: the rows recount their unread texts on the client's notification.</summary>
    public void OnReceivePrivateMessages(ChatPrivateTextMsg msg) { }

    public void OnBlockUser(ChatBlockMsg msg)
    {
        var row = localList.FirstOrDefault(u => u.IsBlocked);
        if (row != null) Remove(row, ListEnd.Bottom);
        ShowEmptyNote();
    }

    /// <summary>An unblocked friend comes back at the end of the list.</summary>
    public void OnUnblockUser(ChatUnblockMsg msg)
    {
        var friends = GetFriendsList();
        var user = msg == null ? null : friends.FirstOrDefault(u => u.guid == msg.dst);
        if (user != null && !Shows(user.guid)) Add(user, ListEnd.Bottom);
        if (noFriends != null) noFriends.SetActive(friends.Count == 0);
    }
}
