using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The private-chat screen: the friends list beside the conversation view. A friend row's tap,
/// or the list's first fill while nothing is open, opens that friend's conversation here.
/// </summary>
public class UIFriendsChat : GameBehaviour
{
    public UIPrivateChatView? chatView;
    /// <summary>A second conversation view of the screen; nothing fills or shows it.</summary>
    public UIPrivateChatView? chatbotChatView;
    /// <summary>The screen's friends list; this component does not drive it.</summary>
    public UIFriendsList? friendsList;
    /// <summary>The guid of the open conversation's partner; none at first, never cleared.</summary>
    public string? currentUser;

    public string? CurrentUser => currentUser;

    /// <summary>Opens the conversation with <paramref name="user"/>; the open one stays as it is.</summary>
    public void LoadChat(ChatUserInfo user)
    {
        if (user == null) return;
        if (currentUser == user.guid) return;
        currentUser = user.guid;
        // Hiding and showing the view runs its disable and enable steps: the previous partner's
        // conversation is refilled and read once more before the new one loads.
        chatView?.GameObject.SetActive(false);
        chatbotChatView?.GameObject.SetActive(false);
        chatView?.GameObject.SetActive(true);
        chatView?.Load(user);
    }
}
