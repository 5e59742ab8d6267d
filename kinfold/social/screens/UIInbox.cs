using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// The inbox: the chat client's inbox messages newest first, each row numbered; a row opens its
/// message in the detail panel and marks it read; selected rows are deleted together.
/// </summary>
public class UIInbox : UIInfiniteScroller<IMInboxMessage>
{
    public const string DeleteQuestion = "Are you sure you want to Delete?";

    /// <summary>The detail panel, shown when a message is opened.</summary>
    public UIInboxItemDetail? inboxItemDetail;
    /// <summary>Deletes the selected messages; usable once a selection change leaves one selected.</summary>
    public Button? deleteBtn;
    /// <summary>Shown while the list is empty.</summary>
    public GameObject? noMessage;

    // The one listener of every row toggle, made once rather than per fill.
    private Action<bool>? onToggleChanged;

    protected override void OnEnable()
    {
        base.OnEnable();
        SocialController.OnReceiveInboxMessage += OnReceiveInboxMessage;
        if (deleteBtn != null) deleteBtn.Interactable = false;
        Load();
    }

    protected override void OnDisable()
    {
        base.OnDisable();
        SocialController.OnReceiveInboxMessage -= OnReceiveInboxMessage;
    }

    /// <summary>Re-reads the chat client's inbox, sorted newest first (the client's own list is reordered).</summary>
    public void Load()
    {
        var all = SocialController.Instance?.AllInboxMessages;
        if (all == null)
        {
            ShowNoMessage(true);
            Initialize(new List<IMInboxMessage>());
            return;
        }
        all.RemoveAll(m => m == null);
        // A stable sort, so messages of the same time keep the order the client holds them in.
        var sorted = all.OrderByDescending(m => m.createTime).ToList();
        all.Clear();
        all.AddRange(sorted);
        ShowNoMessage(all.Count == 0);
        Initialize(all);
    }

    private void ShowNoMessage(bool empty)
    {
        if (noMessage != null) noMessage.SetActive(empty);
    }

    /// <summary>The list moves to its top at once, so the newest message is in view.</summary>
    protected override void ScrollDirection()
    {
        if (Scroll != null) Scroll.MoveTo(ListEnd.Top);
    }

    protected override void OnFillItem(int index, GameObject row)
    {
        if (row.GetComponent<UIInboxItem>() is not { } item || index < 0 || index >= localList.Count) return;
        var msg = localList[index];
        if (item.toggle != null)
        {
            item.toggle.OnValueChanged.RemoveAllListeners();
            item.toggle.OnValueChanged.AddListener(item.OnToggleSelect);
            item.toggle.OnValueChanged.AddListener(onToggleChanged ??= OnToggleValueChanged);
        }
        item.Setup(index + 1, msg);
        item.toggle?.SetIsOnWithoutNotify(msg.selected);
        item.inboxPage = this;
    }

    /// <summary>A selection changed: the delete button is usable exactly when a shown message is selected.</summary>
    public void OnToggleValueChanged(bool value)
    {
        if (deleteBtn != null) deleteBtn.Interactable = localList.Any(m => m != null && m.selected);
    }

    /// <summary>Shows the message in the detail panel and marks it read (once).</summary>
    public void OpenMessage(IMInboxMessage msg)
    {
        if (msg == null) return;
        if (inboxItemDetail != null)
        {
            inboxItemDetail.Setup(msg);
            inboxItemDetail.GameObject.SetActive(true);
        }
        SocialController.Instance?.MarkInboxMessageAsRead(msg);
    }

    /// <summary>Asks, then deletes every selected message and tells the server in one record.</summary>
    public void Delete()
    {
        GuiManager.ShowAlert(DeleteQuestion, "Yes", DeleteSelected, "No", null);
    }

    private void DeleteSelected()
    {
        if (deleteBtn != null) deleteBtn.Interactable = false;
        var ids = localList.Where(m => m != null && m.selected).Select(m => m.createTime).ToList();
        if (ids.Count == 0) return;
        var social = SocialController.Instance;
        var all = social?.AllInboxMessages;
        foreach (var id in ids)
        {
            // An id whose message the client no longer holds is still sent.
            var msg = all?.FirstOrDefault(m => m != null && m.createTime == id);
            if (msg == null) continue;
            Remove(msg, ListEnd.Bottom);
            all!.Remove(msg);
        }
        ShowNoMessage(localList.Count == 0);
        social?.MarkInboxMessageAsDeleted(ids);
    }

    /// <summary>A message arrived (the client has stored it): it becomes row 1 and the rows below renumber.</summary>
    public void OnReceiveInboxMessage(IMInboxMessage msg)
    {
        if (msg == null) return;
        localList.Insert(0, msg);
        int count = localList.Count;
        if (Scroll != null) Scroll.ApplyCountChange(count, count - itemCount, ListEnd.Top);
        itemCount = count;
        ScrollDirection();
        ShowNoMessage(localList.Count == 0);
    }
}
