using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Arabize;

namespace Kinfold;

/// <summary>
/// Builds the chat page "Social/Chat" in code on the social page frame: a tab for the public
/// channel and a tab for the private chat (the friends on the leading side, the conversation
/// beside them), each a list of message bubbles over a field and a send button.
/// </summary>
[SocialTemplates]
public static class SocialChatTemplates
{
    public const string ChatTemplate = SocialTemplates.Chat;

    public const string TitleKey = "Chat";
    public const string ChannelTabKey = "Public chat";
    public const string PrivateTabKey = "Private chat";
    public const string TypeHereKey = "Type a message";
    public const string ChooseFriendKey = "Choose a friend to chat with";

    /// <summary>The tallest row: the header, the most lines a bubble shows and the room around them; each row is as tall as its bubble.</summary>
    public const int RowHeight = (int)BubbleHeight + 6;
    // The header and the room around the text, then the lines of the 22-unit font.
    private const float BubbleHeight = 60 + UIChatMessageRow.MaxLines * 30;
    private const float MessageFont = 22, NameFont = 20, SmallFont = 16;

    private static readonly Color Ink = SocialPage.Ink;
    private static readonly Color Soft = SocialPage.Soft;

    private static GameObject? marker;

    /// <summary>Registers the page once per world.</summary>
    public static void EnsureRegistered()
    {
        if (marker != null) return;
        marker = GameObject.CreateHidden("SocialChatTemplates");
        ScreenTemplates.EnsureRegistered();
        SocialImages.EnsureRegistered();
        Resources.RegisterTemplate(ChatTemplate, BuildChat);
    }

    private static readonly Vector2 Content = SocialPage.ContentSize;
    private const float Margin = 30, TabsY = 18, TabsH = 56, AreaY = 90, InputHeight = 66;
    private const float FriendsWidth = 410, Gap = 18, HeaderHeight = 40;
    private static readonly Vector2 FriendRowSize = new(FriendsWidth - 20, 87);

    private static GameObject BuildChat()
    {
        var page = SocialPage.Build("ChatPage", TitleKey, typeof(UISocialChat));
        page.withPlayerCard = true;
        var chat = page.GetComponent<UISocialChat>()!;
        var content = page.content!;
        var holder = SocialPage.TemplateHolder(page);

        // The two tabs side by side, the first on the reading side.
        const float tabW = 300;
        for (int i = 0; i < 2; i++)
        {
            float x = Content.X / 2 - tabW - 6 + i * (tabW + 12);
            var tab = SocialPage.IconButton(i == 0 ? "ChannelTab" : "PrivateTab", content, Content, x, TabsY, tabW, TabsH, "button",
                i == 0 ? SocialImages.Chat : SocialImages.Profile, i == 0 ? ChannelTabKey : PrivateTabKey, 24);
            chat.tabPlates[i] = tab.TargetGraphic as Image;
            var off = UIFactory.Stretch("OffPlate", (RectTransform)tab.Transform);
            ScreenTemplates.Skin(off, "card");
            off.SetAsFirstSibling();
            chat.tabOffPlates[i] = off.GameObject;
            chat.tabLabels[i] = tab.Transform.Find("Text")?.GameObject.GetComponent<Text>();
            int index = i;
            tab.OnClick.AddListener(() => chat.ShowTab(index));
        }
        UINotificationCounter.Create((RectTransform)chat.tabPlates[1]!.Transform, UINotificationCounter.NotificationType.PrivateMessage);

        float areaW = Content.X - 2 * Margin, areaH = Content.Y - AreaY - 20;

        // Public channel: the whole width.
        var channelPage = SocialPage.Spot("ChannelPage", content, Content, Margin, AreaY, areaW, areaH);
        var channel = channelPage.GameObject.AddComponent<UIChatView>();
        var channelRow = MessageRow<UIChatItem>(holder, areaW - 24);
        var (channelList, channelInput, channelSend) = Conversation(channelPage, new Vector2(areaW, areaH), channelRow);
        channel.Scroll = channelList;
        channel.itemHeight = RowHeight;
        channel.input = channelInput;
        channel.sendBtn = channelSend;
        channel.channelId = UIChatView.GeneralChannel;
        channelSend.OnClick.AddListener(channel.SendChatMessage);
        chat.channelView = channel;
        chat.pages[UISocialChat.ChannelTab] = channelPage.GameObject;

        // Private chat: the friends, the conversation beside them.
        var privatePage = SocialPage.Spot("PrivatePage", content, Content, Margin, AreaY, areaW, areaH);
        var areaSize = new Vector2(areaW, areaH);
        var friendsChat = privatePage.GameObject.AddComponent<UIFriendsChat>();
        friendsChat.friendsList = FriendsColumn(holder, privatePage, areaSize);

        float talkW = areaW - FriendsWidth - Gap;
        var viewRt = SocialPage.Spot("ChatView", privatePage, areaSize, FriendsWidth + Gap, 0, talkW, areaH);
        var view = viewRt.GameObject.AddComponent<UIPrivateChatView>();
        var privateRow = MessageRow<UIPrivateChatItem>(holder, talkW - 24);
        // A header names the friend the conversation is with.
        var header = SocialPage.Spot("Partner", viewRt, new Vector2(talkW, areaH), 16, 0, talkW - 32, HeaderHeight);
        view.partnerName = SocialPage.PlayerLabel(header, 24, true, Ink);
        view.partnerName.GameObject.AddComponent<ShrinkToFit>();
        var (privateList, privateInput, privateSend) = Conversation(viewRt, new Vector2(talkW, areaH), privateRow, HeaderHeight + 4);
        view.Scroll = privateList;
        view.itemHeight = RowHeight;
        view.input = privateInput;
        view.sendBtn = privateSend;
        privateSend.OnClick.AddListener(view.SendPrivateChatMessage);
        friendsChat.chatView = view;

        var hint = SocialPage.Spot("ChooseFriend", viewRt, new Vector2(talkW, areaH), 40, 150, talkW - 80, 80);
        SocialPage.Caption(hint, ChooseFriendKey, 26, false, Soft);
        hint.GameObject.AddComponent<ChatHint>().friendsChat = friendsChat;

        chat.friendsChat = friendsChat;
        chat.pages[UISocialChat.PrivateTab] = privatePage.GameObject;
        privatePage.GameObject.SetActive(false);
        channelPage.GameObject.SetActive(false);
        return SocialPage.Finish(page);
    }

    // The friends of the private chat: a narrow friend row (picture, online mark, unread count,
    // name, level, last time online); a tap opens the conversation.
    private static UIFriendsList FriendsColumn(RectTransform holder, RectTransform parent, Vector2 size)
    {
        var column = SocialPage.Spot("Friends", parent, size, 0, 0, FriendsWidth, size.Y);
        ScreenTemplates.Skin(column, "panel");
        var list = column.GameObject.AddComponent<UIFriendsList>();
        list.type = UIFriendsList.FriendsType.InGame;

        var rs = FriendRowSize;
        var rt = SocialPage.Row(holder, "ChatFriendRow", rs);
        var item = rt.GameObject.AddComponent<UIFriendItem>();
        // The open conversation's row is marked with the warm plate of the player's own leaderboard row.
        var mark = rt.GameObject.AddComponent<OpenConversationMark>();
        (mark.row, mark.plate) = (item, rt.GameObject.GetComponent<Image>());
        item.avatar = SocialPage.Avatar(rt, rs, 12, 8, 71);
        item.statusON_Off = SocialPage.Mark("statusON_Off", rt, rs, 60, 56, 26, 26, SocialImages.Online, SocialImages.Offline);
        var (counter, count) = SocialPage.Counter("counterObject", rt, rs, 2, 2, 30);
        item.counterObject = counter;
        item.unreadCount = count;
        item.name = SocialPage.PlayerLabel(SocialPage.Spot("name", rt, rs, 98, 8, rs.X - 150, 40), 24, true, Ink);
        item.level = SocialPage.PlayerLabel(SocialPage.Spot("level", rt, rs, 98, 48, 108, 30), 18, true, Soft);
        item.level.GameObject.AddComponent<ShrinkToFit>();
        item.lastOnline = SocialPage.PlayerLabel(SocialPage.Spot("lastOnline", rt, rs, 212, 48, rs.X - 222, 30), 17, false, Soft);
        item.lastOnline.GameObject.AddComponent<ShrinkToFit>();
        item.mute = SocialPage.Mark("mute", rt, rs, rs.X - 48, 25, 36, 36, SocialImages.Muted, null);

        var box = new Vector2(FriendsWidth, size.Y);
        list.Scroll = SocialPage.List("FriendsList", column, box, 10, 10, rs.X, size.Y - 20, rt.GameObject);
        list.noFriends = SocialPage.EmptyNote("noFriends", column, box, 20, 120, FriendsWidth - 40, 200, SocialTemplates.NoFriendsNote);
        return list;
    }

    // A sunken list of bubbles over the field and the send button.
    private static (RecyclingListView list, InputField input, Button send) Conversation(RectTransform parent, Vector2 size, GameObject row, float top = 0)
    {
        var plate = SocialPage.Spot("Messages", parent, size, 0, top, size.X, size.Y - InputHeight - 12 - top);
        ScreenTemplates.Skin(plate, "panel");
        var plateSize = new Vector2(size.X, size.Y - InputHeight - 12 - top);
        var list = SocialPage.List("MessageList", plate, plateSize, 8, 8, plateSize.X - 16, plateSize.Y - 16, row, spacing: 6);
        list.GetComponent<ScrollRect>()!.MovementType = MovementType.Clamped;

        float y = size.Y - InputHeight;
        var input = Field(SocialPage.Spot("Input", parent, size, 0, y, size.X - InputHeight - 12, InputHeight));
        var sendRt = SocialPage.Spot("Send", parent, size, size.X - InputHeight, y, InputHeight, InputHeight);
        // The arrow is a picture of its own, so that it can turn for right to left.
        var arrow = UIFactory.Stretch("Arrow", sendRt, 0);
        var icon = ScreenTemplates.Skin(arrow, SocialImages.Send, ImageType.Simple);
        icon.PreserveAspect = true;
        arrow.GameObject.AddComponent<PointsReadingWay>();
        var send = ScreenTemplates.Pressable(sendRt, icon);
        return (list, input, send);
    }

    private static InputField Field(RectTransform rt)
    {
        var plate = ScreenTemplates.Skin(rt, "panel");
        plate.RaycastTarget = true;
        var field = rt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = plate;
        var area = UIFactory.Rect("Text Area", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new(-44, -12));
        area.GameObject.AddComponent<RectMask2D>();
        var hint = SocialPage.Caption(UIFactory.Stretch("Placeholder", area), TypeHereKey, 24, false, Soft.WithAlpha(0.75f), TextAnchor.MiddleLeft);
        hint.GameObject.AddComponent<OrvaStandardExt.Localize.UITextLocalizeLayout>();
        // Shift+Return makes a new line: the lines grow upwards from the caret's, the field clips them.
        field.MultiLine = true;
        var typed = SocialPage.PlayerLabel(UIFactory.Stretch("Text", area), 24, false, Ink, TextAnchor.LowerLeft);
        typed.VerticalOverflow = VerticalWrapMode.Overflow;
        field.TextComponent = typed;
        field.Placeholder = hint;
        field.CaretColor = Ink;
        return field;
    }

    // ---- message rows ------------------------------------------------------------------------

    private const float AvatarSize = 64;

    private static GameObject MessageRow<T>(RectTransform holder, float rowWidth) where T : UIChatMessageRow
    {
        var rt = UIFactory.Rect(typeof(T).Name, holder, new(0, 1), new(1, 1), Vector2.Zero, new(0, RowHeight), new(0.5f, 1));
        var row = rt.GameObject;
        var item = row.AddComponent<T>();
        item.bubbleMaxWidth = MathF.Round(rowWidth * 0.7f);
        // The picture from 8 down, the level 12 under it.
        item.minRowHeight = 8 + AvatarSize + 4 + 22 + UIChatMessageRow.RowGap;

        var (other, avatar, name, level, message, time) = Group(rt, "other", SocialImages.OtherBubble, false);
        item.other = other; item.avatar = avatar; item.name = name; item.level = level; item.message = message; item.time = time;
        var (you, avatarYou, nameYou, levelYou, messageYou, timeYou) = Group(rt, "you", SocialImages.OwnBubble, true);
        item.you = you; item.avatarYou = avatarYou; item.nameYou = nameYou; item.levelYou = levelYou; item.messageYou = messageYou; item.timeYou = timeYou;
        you.SetActive(false);

        if (item is UIChatItem channelItem)
        {
            // A tap on another player's picture opens that player's card.
            var press = avatar.GameObject.AddComponent<Button>();
            press.TargetGraphic = avatar;
            avatar.RaycastTarget = true;
            press.OnClick.AddListener(channelItem.ViewProfile);
        }
        return row;
    }

    private static (GameObject group, Image avatar, Text name, Text level, Text message, Text time) Group(RectTransform row, string name, string bubbleSprite, bool right)
    {
        var group = UIFactory.Stretch(name, row);
        // The picture in a white ring, the level under it.
        var avatarRt = UIFactory.Rect("Avatar", group, new(0, 1), new(0, 1), new(10, -8), new(AvatarSize, AvatarSize), new(0, 1));
        UIFactory.Image(avatarRt, Color.White, UIFactory.CircleSprite, ImageType.Simple).RaycastTarget = false;
        var picture = UIFactory.Rect("Picture", avatarRt, Vector2.Zero, Vector2.One, Vector2.Zero, new(-6, -6));
        var avatar = UIFactory.Image(picture, Color.White, null, ImageType.Simple);
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        var lvl = Plain(UIFactory.Rect("level", group, new(0, 1), new(0, 1), new(10 + AvatarSize / 2, -AvatarSize - 12), new(AvatarSize + 16, 22), new(0.5f, 1)),
            SmallFont, true, Soft, TextAnchor.MiddleCenter);

        var bubble = UIFactory.Rect("Bubble", group, new(0, 1), new(0, 1), new(AvatarSize + 24, -2), new(400, BubbleHeight), new(0, 1));
        var back = UIFactory.Stretch("Back", bubble);
        GuiTemplates.Themed(back, bubbleSprite).RaycastTarget = false;

        var pad = 22f;
        var nameRt = UIFactory.Rect("name", bubble, new(0, 1), new(1, 1), new(0, -10), new(-2 * pad, 26), new(0.5f, 1));
        var who = Plain(nameRt, NameFont, true, Ink, TextAnchor.MiddleLeft);
        who.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var at = Plain(UIFactory.Rect("time", bubble, new(0, 1), new(1, 1), new(0, -10), new(-2 * pad, 26), new(0.5f, 1)), SmallFont, false, Soft, TextAnchor.MiddleRight);
        var msg = Plain(UIFactory.Rect("message", bubble, Vector2.Zero, Vector2.One, new(0, -12), new(-2 * pad, -60)), MessageFont, false, Ink, TextAnchor.UpperLeft);
        // The player's own messages stand on the far side, their picture outermost.
        if (right)
            foreach (var child in group.Transform.Children)
                if (child is RectTransform part) UILocalizeByFlip.Mirror(part);
        return (group.GameObject, avatar, who, lvl, msg, at);
    }

    // Player text: shaped, in the game's fonts, never looked up, no rich-text tags.
    private static Text Plain(RectTransform rt, float size, bool bold, Color color, TextAnchor align)
    {
        var text = GuiTemplates.Label(rt, size, bold, color, align, localised: false);
        text.SupportRichText = false;
        return text;
    }
}

/// <summary>"Choose a friend" over the empty conversation, until one is open.</summary>
public class ChatHint : GameBehaviour
{
    public UIFriendsChat? friendsChat;

    protected override void Update()
    {
        bool none = friendsChat != null && friendsChat.CurrentUser == null;
        if (GetComponent<Text>() is { } text && text.Enabled != none) text.Enabled = none;
    }
}

/// <summary>Warms its row's plate while the row's friend is the one whose conversation is open beside the list.</summary>
public class OpenConversationMark : GameBehaviour
{
    public UIFriendItem? row;
    public Image? plate;
    private UIFriendsChat? friendsChat;

    public bool Open => row?.friend?.guid is { } guid && (friendsChat ??= GetComponentInParent<UIFriendsChat>())?.CurrentUser == guid;

    protected override void LateUpdate()
    {
        var color = Open ? UILeaderboardItem.OwnRow : Color.White;
        if (plate != null && plate.Color != color) plate.Color = color;
    }
}
