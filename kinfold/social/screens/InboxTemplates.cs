using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// Builds the inbox page "Social/Inbox": the numbered message rows (selection toggle, number,
/// icon with its unread mark, subject, description, date) on the leading side with the delete
/// button below them, and the detail panel of the opened message on the trailing side.
/// </summary>
[SocialTemplates]
public static class InboxTemplates
{
    public const string Title = "Inbox";
    public const string NoMessagesNote = "You have no messages";
    public const string ChooseNote = "Choose a message to read it";
    public const float RowHeight = 96;

    /// <summary>A row's size; its parts are placed against it.</summary>
    public static readonly Vector2 RowSize = new(680, RowHeight);
    /// <summary>The detail panel's size.</summary>
    public static readonly Vector2 DetailSize = new(450, 540);

    private static readonly Vector2 Content = SocialPage.ContentSize;
    private const float ListX = 24, ListY = 22, ListW = 680, ListH = 462;
    private const float DetailX = 726, DetailY = 22;

    private static GameObject? marker;

    public static void EnsureRegistered()
    {
        if (marker != null) return;
        marker = GameObject.CreateHidden("InboxTemplates");
        SocialTemplates.EnsureRegistered();
        Resources.RegisterTemplate(SocialTemplates.Inbox, Build);
    }

    private static GameObject Build()
    {
        var page = SocialPage.Build("InboxPage", Title, typeof(UIInbox));
        var inbox = page.GetComponent<UIInbox>()!;
        var content = page.content!;
        inbox.itemHeight = (int)RowHeight;

        var row = BuildRow(SocialPage.TemplateHolder(page));
        inbox.Scroll = SocialPage.List("InboxList", content, Content, ListX, ListY, ListW, ListH, row.GameObject);
        inbox.noMessage = SocialPage.EmptyNote("noMessage", content, Content, ListX + 60, ListY + 160, ListW - 120, 120, NoMessagesNote);

        inbox.deleteBtn = SocialPage.IconButton("deleteBtn", content, Content, ListX, ListY + ListH + 16, 250, 66, "button_reject", SocialImages.Delete, "Delete", 24);
        inbox.deleteBtn.OnClick.AddListener(inbox.Delete);

        // Under the detail panel, seen while no message is open.
        var hint = SocialPage.Spot("ChooseHint", content, Content, DetailX, DetailY, DetailSize.X, DetailSize.Y);
        ScreenTemplates.Skin(hint, "panel");
        var hintSize = DetailSize;
        ScreenTemplates.Picture(SocialPage.Spot("Picture", hint, hintSize, (hintSize.X - 120) / 2, 150, 120, 120), "default_msg");
        SocialPage.Caption(SocialPage.Spot("Text", hint, hintSize, 30, 290, hintSize.X - 60, 90), ChooseNote, 26, false, SocialPage.Soft)
            .VerticalOverflow = VerticalWrapMode.Overflow;

        inbox.inboxItemDetail = BuildDetail(content);
        return SocialPage.Finish(page);
    }

    /// <summary>The row: toggle, number, icon with the unread mark, subject, date and description; pressing it opens the message.</summary>
    public static UIInboxItem BuildRow(RectTransform holder)
    {
        var size = RowSize;
        var rt = SocialPage.Row(holder, "InboxItem", size);
        var item = rt.GameObject.AddComponent<UIInboxItem>();
        rt.GameObject.GetComponent<Button>()!.OnClick.AddListener(item.View);

        item.toggle = SelectToggle(SocialPage.Spot("toggle", rt, size, 14, 26, 44, 44));
        item.index = SocialPage.PlayerLabel(SocialPage.Spot("index", rt, size, 62, 8, 44, 80), 24, true, SocialPage.Soft, TextAnchor.MiddleCenter);
        item.index.HorizontalOverflow = HorizontalWrapMode.Overflow;

        var frame = SocialPage.Spot("IconFrame", rt, size, 112, 10, 76, 76);
        ScreenTemplates.Skin(frame, "panel");
        item.icon = Icon(UIFactory.Stretch("icon", frame, 8));
        var unread = SocialPage.Spot("unreadIcon", rt, size, 172, 4, 24, 24);
        item.unreadIcon = ScreenTemplates.Skin(unread, SocialImages.Badge);

        item.subject = SocialPage.PlayerLabel(SocialPage.Spot("subject", rt, size, 204, 8, 290, 42), 24, true, SocialPage.Ink);
        // A long subject gets smaller on its line rather than reaching into the date.
        item.subject.GameObject.AddComponent<ShrinkToFit>().smallest = 0.6f;
        item.time = SocialPage.PlayerLabel(SocialPage.Spot("time", rt, size, 506, 10, 160, 38), 17, false, SocialPage.Soft, TextAnchor.MiddleRight);
        // A narrow list's row keeps the date inside its own box, clear of the subject.
        item.time.GameObject.AddComponent<ShrinkToFit>().smallest = 0.8f;
        item.description = SocialPage.PlayerLabel(SocialPage.Spot("description", rt, size, 204, 50, 460, 38), 19, false, SocialPage.Soft);
        return item;
    }

    /// <summary>The detail panel: icon, subject, date and body, with a close button.</summary>
    public static UIInboxItemDetail BuildDetail(RectTransform content)
    {
        var size = DetailSize;
        var rt = SocialPage.Spot("inboxItemDetail", content, Content, DetailX, DetailY, size.X, size.Y);
        ScreenTemplates.Skin(rt, "panel").RaycastTarget = true;
        var detail = rt.GameObject.AddComponent<UIInboxItemDetail>();

        var frame = SocialPage.Spot("IconFrame", rt, size, (size.X - 132) / 2, 24, 132, 132);
        ScreenTemplates.Skin(frame, "card");
        detail.icon = Icon(UIFactory.Stretch("icon", frame, 14));
        detail.subject = SocialPage.PlayerLabel(SocialPage.Spot("subject", rt, size, 28, 168, size.X - 56, 72), 28, true, SocialPage.Ink, TextAnchor.MiddleCenter);
        detail.time = SocialPage.PlayerLabel(SocialPage.Spot("time", rt, size, 28, 240, size.X - 56, 34), 19, false, SocialPage.Soft, TextAnchor.MiddleCenter);
        var bodyPlate = SocialPage.Spot("BodyPlate", rt, size, 24, 284, size.X - 48, size.Y - 308);
        ScreenTemplates.Skin(bodyPlate, SocialImages.Row);
        detail.body = SocialPage.PlayerLabel(SocialPage.Spot("body", bodyPlate, new(size.X - 48, size.Y - 308), 20, 16, size.X - 88, size.Y - 340), 22, false, SocialPage.Ink, TextAnchor.UpperLeft);

        var close = SocialPage.Spot("Close", rt, size, size.X - 70, 14, 56, 56);
        var closeImg = ScreenTemplates.Skin(close, SocialImages.Cancel, ImageType.Simple);
        closeImg.PreserveAspect = true;
        ScreenTemplates.Pressable(close, closeImg).OnClick.AddListener(detail.Close);
        rt.GameObject.SetActive(false);
        return detail;
    }

    private static RawImage Icon(RectTransform rt)
    {
        var icon = rt.GameObject.AddComponent<RawImage>();
        icon.RaycastTarget = false;
        icon.Texture = Profile.DefaultMessageIcon;
        return icon;
    }

    // A round check: the empty ring when off, the ticked one when on.
    private static Toggle SelectToggle(RectTransform rt)
    {
        var toggle = rt.GameObject.AddComponent<Toggle>();
        var off = ScreenTemplates.Skin(rt, "toggle_off", ImageType.Simple);
        off.PreserveAspect = true;
        off.RaycastTarget = true;
        var on = ScreenTemplates.Skin(UIFactory.Stretch("Checkmark", rt), "toggle_on", ImageType.Simple);
        on.PreserveAspect = true;
        toggle.TargetGraphic = off;
        toggle.Graphic = on;
        return toggle;
    }
}
