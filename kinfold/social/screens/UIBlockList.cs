using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// The players the player has blocked, one friend row each, so they can be unblocked. A copy of
/// the chat client's block list taken when enabled; while enabled an unblock removes its row, and
/// a block made meanwhile shows at the next load.
/// </summary>
public class UIBlockList : UIInfiniteScroller<ChatBlockMsg>
{
    /// <summary>Shown while the list is empty.</summary>
    public GameObject? noFriends;

    /// <summary>The entries of the rows, in row order.</summary>
    public IReadOnlyList<ChatBlockMsg> Entries => localList;

    protected override void OnEnable()
    {
        base.OnEnable();
        SocialController.OnBlockUser += OnBlockUser;
        SocialController.OnUnblockUser += OnUnblockUser;
        Load();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SocialController.OnBlockUser -= OnBlockUser;
        SocialController.OnUnblockUser -= OnUnblockUser;
    }

    public void Load()
    {
        var blocks = SocialController.Instance?.ChatBlockList.Where(b => b != null).ToList() ?? new List<ChatBlockMsg>();
        if (noFriends != null) noFriends.SetActive(blocks.Count == 0);
        Initialize(blocks);
    }

    protected override void OnFillItem(int index, GameObject row)
    {
        if (row.GetComponent<UIFriendItem>() is not { } item || index < 0 || index >= localList.Count) return;
        var entry = localList[index];
        // A pooled row keeps its last player's look: an entry without a card gets a stand-in
        // ("Player", level 0, the default avatar), so the row neither shows another player nor
        // loses its unblock.
        item.Setup(entry.dstInfo ?? StandInCard(entry.dst));
    }

    /// <summary>The card shown for a player whose own card is absent.</summary>
    public static ChatUserInfo StandInCard(string? guid)
        => new() { guid = guid ?? "", name = Localization.GetString(UIChatItem.UnknownPlayerKey, "") };


    /// <summary>Nothing: a block made while the list is open shows at its next load.</summary>
    public void OnBlockUser(ChatBlockMsg msg) { }

    public void OnUnblockUser(ChatUnblockMsg msg)
    {
        if (msg == null) return;
        var entry = localList.FirstOrDefault(b => b.dst == msg.dst);
        if (entry != null) Remove(entry, ListEnd.Bottom);
        if (noFriends != null) noFriends.SetActive(localList.Count == 0);
    }
}
