using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Arabize;

namespace Kinfold;

/// <summary>
/// Builds the chat page "Social/Chat" in code: a tab for the public channel and a tab for the
/// private chat, each a list of message bubbles over a field and a send button.
/// </summary>
public static class SocialChatTemplates
{
    public const string ChatTemplate = "Social/Chat";

    public const string TitleKey = "Chat";
    public const string ChannelTabKey = "Public chat";
    public const string PrivateTabKey = "Private chat";
    public const string TypeHereKey = "Type a message";
    public const string ChooseFriendKey = "Choose a friend to chat with";

    /// <summary>A row holds the header, three lines of text and the time.</summary>
    public const int RowHeight = 156;
    // The header, three lines of 22-point text and the room around them.
    private const float BubbleHeight = 150;
    private const float MessageFont = 22, NameFont = 20, SmallFont = 16;

    private static readonly Color Ink = GuiTemplates.Ink;
    private static readonly Color Soft = new(0.46f, 0.38f, 0.31f);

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

    private static readonly Vector2 PanelSize = new(1220, 690);
    private const float Margin = 30, ContentTop = 156, InputHeight = 72, FriendsWidth = 400, Gap = 20;

    private static GameObject BuildChat()
    {
        var root = ScreenTemplates.Screen("SocialChat", ScreenTemplates.PageSortingOrder, true, typeof(UISocialChat));
        var page = root.GameObject.GetComponent<UISocialChat>()!;
        var panel = ScreenTemplates.Dialog(root, PanelSize);

        ScreenTemplates.Words(UIFactory.Rect("Title", panel, new(0, 1), new(1, 1), new(0, -22), new(-400, 60), new(0.5f, 1)), TitleKey, 40, true, Ink);
        var back = ScreenTemplates.PressButton("Back", panel, PanelSize, new Rect(Margin, 22, 180, 64), "button", "Back", 28);
        ScreenTemplates.Mirrored((RectTransform)back.Transform);
        back.OnClick.AddListener(page.OnBack);

        // The two tabs, side by side under the title: the first on the reading side.
        float tabW = 300, tabY = 92, tabH = 54;
        for (int i = 0; i < 2; i++)
        {
            float x = PanelSize.X / 2 - tabW - 6 + i * (tabW + 12);
            var tab = ScreenTemplates.PressButton(i == 0 ? "ChannelTab" : "PrivateTab", panel, PanelSize, new Rect(x, tabY, tabW, tabH), "button",
                i == 0 ? ChannelTabKey : PrivateTabKey, 26);
            ScreenTemplates.Mirrored((RectTransform)tab.Transform);
            page.tabPlates[i] = tab.TargetGraphic as Image;
            page.tabLabels[i] = tab.GetComponentInChildren<Text>(true);
            int index = i;
            tab.OnClick.AddListener(() => page.ShowTab(index));
        }

        var content = UIFactory.Rect("Content", panel, Vector2.Zero, Vector2.One, new(0, -(ContentTop - Margin) / 2), new(-2 * Margin, -(ContentTop + Margin)));
        float contentW = PanelSize.X - 2 * Margin, contentH = PanelSize.Y - ContentTop - Margin;

        // Public channel: the whole width.
        var channelPage = UIFactory.Stretch("ChannelPage", content);
        var channel = channelPage.GameObject.AddComponent<UIChatView>();
        var (channelList, channelInput, channelSend) = Conversation(channelPage, contentW, contentH, () => MessageRow<UIChatItem>(contentW - 24));
        channel.Scroll = channelList;
        channel.itemHeight = RowHeight;
        channel.input = channelInput;
        channel.sendBtn = channelSend;
        channel.channelId = UIChatView.GeneralChannel;
        channelSend.OnClick.AddListener(channel.SendChatMessage);
        page.channelView = channel;
        page.pages[UISocialChat.ChannelTab] = channelPage.GameObject;

        // Private chat: the friends on the leading side, the conversation beside them.
        var privatePage = UIFactory.Stretch("PrivatePage", content);
        var friendsChat = privatePage.GameObject.AddComponent<UIFriendsChat>();
        var friends = UIFactory.Rect("Friends", privatePage, new(0, 0), new(FriendsWidth / contentW, 1), Vector2.Zero, Vector2.Zero);
        ScreenTemplates.Mirrored(friends);
        ScreenTemplates.Skin(friends, "panel");
        friendsChat.friendsList = FriendsColumn(friends);

        var talk = UIFactory.Rect("Conversation", privatePage, new((FriendsWidth + Gap) / contentW, 0), new(1, 1), Vector2.Zero, Vector2.Zero);
        ScreenTemplates.Mirrored(talk);
        float talkW = contentW - FriendsWidth - Gap;
        var viewRt = UIFactory.Stretch("ChatView", talk);
        var view = viewRt.GameObject.AddComponent<UIPrivateChatView>();
        var (privateList, privateInput, privateSend) = Conversation(viewRt, talkW, contentH, () => MessageRow<UIPrivateChatItem>(talkW - 24));
        view.Scroll = privateList;
        view.itemHeight = RowHeight;
        view.input = privateInput;
        view.sendBtn = privateSend;
        privateSend.OnClick.AddListener(view.SendPrivateChatMessage);
        friendsChat.chatView = view;

        var hint = UIFactory.Rect("ChooseFriend", talk, new(0, 0.5f), new(1, 0.5f), new(0, 40), new(-80, 80));
        ScreenTemplates.Words(hint, ChooseFriendKey, 26, false, Soft);
        hint.GameObject.AddComponent<ChatHint>().friendsChat = friendsChat;

        page.friendsChat = friendsChat;
        page.pages[UISocialChat.PrivateTab] = privatePage.GameObject;
        privatePage.GameObject.SetActive(false);
        channelPage.GameObject.SetActive(false);
        return root.GameObject;
    }

    // The friends list of the private chat.
    private static GameBehaviour? FriendsColumn(RectTransform parent) => null;

    // A sunken list of bubbles over the field and the send button.
    private static (RecyclingListView list, InputField input, Button send) Conversation(RectTransform parent, float w, float h, Func<GameObject> row)
    {
        var plate = UIFactory.Rect("Messages", parent, new(0, 0), new(1, 1), new(0, (InputHeight + 14) / 2), new(0, -(InputHeight + 14)));
        ScreenTemplates.Skin(plate, "panel");
        var viewport = UIFactory.Rect("Viewport", plate, Vector2.Zero, Vector2.One, Vector2.Zero, new(-16, -16));
        viewport.GameObject.AddComponent<RectMask2D>();
        // Takes the wheel and the drag over the gaps between bubbles too.
        UIFactory.Image(viewport, Color.Clear, null, ImageType.Simple).RaycastTarget = true;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        var list = viewport.GameObject.AddComponent<RecyclingListView>();
        list.Spacing = 6;
        var template = row();
        template.Transform.SetParent(parent, false);
        template.SetActive(false);
        list.RowTemplate = template;

        var bar = UIFactory.Rect("InputBar", parent, new(0, 0), new(1, 0), new(0, InputHeight / 2), new(0, InputHeight));
        // Placed by anchors alone, so that right to left mirrors them.
        float split = (w - InputHeight - 12) / w;
        var fieldRt = UIFactory.Rect("Input", bar, new(0, 0), new(split, 1), Vector2.Zero, Vector2.Zero);
        ScreenTemplates.Mirrored(fieldRt);
        var input = Field(fieldRt);
        var sendRt = UIFactory.Rect("Send", bar, new((w - InputHeight) / w, 0), new(1, 1), Vector2.Zero, Vector2.Zero);
        ScreenTemplates.Mirrored(sendRt);
        var icon = GuiTemplates.Themed(sendRt, SocialImages.Send, ImageType.Simple);
        icon.PreserveAspect = true;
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
        var hint = ScreenTemplates.Words(UIFactory.Stretch("Placeholder", area), TypeHereKey, 24, false, Soft.WithAlpha(0.75f), TextAnchor.MiddleLeft);
        hint.GameObject.AddComponent<Kinfold.Engine.UI.LayoutElement>();
        hint.GameObject.AddComponent<OrvaStandardExt.Localize.UIAlignLocalizer>();
        var typed = GuiTemplates.Label(UIFactory.Stretch("Text", area), 24, false, Ink, TextAnchor.MiddleLeft, localised: false);
        typed.HorizontalOverflow = HorizontalWrapMode.Overflow;
        typed.SupportRichText = false;
        field.TextComponent = typed;
        field.Placeholder = hint;
        field.CaretColor = Ink;
        return field;
    }

    // ---- message rows ------------------------------------------------------------------------

    private const float AvatarSize = 64;

    private static GameObject MessageRow<T>(float rowWidth) where T : UIChatMessageRow
    {
        var row = new GameObject(typeof(T).Name, false, typeof(RectTransform));
        var rt = (RectTransform)row.Transform;
        rt.SizeDelta = new Vector2(0, RowHeight);
        var item = row.AddComponent<T>();
        item.bubbleMaxWidth = MathF.Round(rowWidth * 0.7f);

        var (other, avatar, name, level, message, time) = Group(rt, "other", SocialImages.OtherBubble);
        item.other = other; item.avatar = avatar; item.name = name; item.level = level; item.message = message; item.time = time;
        var (you, avatarYou, nameYou, levelYou, messageYou, timeYou) = Group(rt, "you", SocialImages.OwnBubble);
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

    private static (GameObject group, Image avatar, Text name, Text level, Text message, Text time) Group(RectTransform row, string name, string bubbleSprite)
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
        // Both groups start on the left, where the tail points left: the own plate's is drawn on the right.
        if (bubbleSprite == SocialImages.OwnBubble) back.LocalScale = new Vector3(-1, 1, 1);

        var pad = 22f;
        var nameRt = UIFactory.Rect("name", bubble, new(0, 1), new(1, 1), new(0, -10), new(-2 * pad, 26), new(0.5f, 1));
        var who = Plain(nameRt, NameFont, true, Ink, TextAnchor.MiddleLeft);
        who.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var at = Plain(UIFactory.Rect("time", bubble, new(0, 1), new(1, 1), new(0, -10), new(-2 * pad, 26), new(0.5f, 1)), SmallFont, false, Soft, TextAnchor.MiddleRight);
        var msg = Plain(UIFactory.Rect("message", bubble, Vector2.Zero, Vector2.One, new(0, -12), new(-2 * pad, -60)), MessageFont, false, Ink, TextAnchor.UpperLeft);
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
