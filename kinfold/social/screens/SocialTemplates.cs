using System.Reflection;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// Marks a static class that registers social page templates in a static <c>EnsureRegistered()</c>;
/// <see cref="SocialTemplates.EnsureRegistered"/> calls every such class once per world.
/// </summary>
[AttributeUsage(AttributeTargets.Class)]
public sealed class SocialTemplatesAttribute : Attribute { }

/// <summary>
/// The names of the social pages, and the templates of the friends page "Social/Friends" and the
/// block list "Social/BlockList" with their rows.
/// </summary>
[SocialTemplates]
public static class SocialTemplates
{
    public const string Friends = "Social/Friends";
    public const string FriendRequests = "Social/FriendRequests";
    public const string Search = "Social/Search";
    public const string BlockList = "Social/BlockList";
    public const string Leaderboard = "Social/Leaderboard";
    public const string Inbox = "Social/Inbox";
    public const string Chat = "Social/Chat";
    public const string OnlineGames = "Social/OnlineGames";
    public const string GameInvite = "Social/GameInvite";

    public const string FriendsTitle = "Friends";
    public const string BlockListTitle = "Blocked players";
    public const string NoFriendsNote = "You have no friends yet. Find players to add!";
    public const string NoBlocksNote = "You have not blocked anyone";
    public const string FriendsOnline = "Friends online";
    /// <summary>The requests page's title (its page names it), on the button that opens it.</summary>
    public const string RequestsButton = "Friend requests";
    /// <summary>The search page's title (its page names it), on the invite button that opens it.</summary>
    public const string SearchButton = "Find players";
    public const string InviteLabel = "Invite";
    public const string UnblockLabel = "Unblock";

    /// <summary>A friend row's size; its parts are placed against it.</summary>
    public static readonly Vector2 RowSize = new(1120, 87);

    private static GameObject? marker;
    private static bool registering;

    /// <summary>Registers every social page template once per world (a new world forgets every template).</summary>
    public static void EnsureRegistered()
    {
        if (marker != null || registering) return;
        registering = true;
        try
        {
            marker = GameObject.CreateHidden("SocialTemplates");
            ScreenTemplates.EnsureRegistered();
            SocialImages.EnsureRegistered();
            Resources.RegisterTemplate(Friends, BuildFriends);
            Resources.RegisterTemplate(BlockList, BuildBlockList);
            foreach (var type in typeof(SocialTemplates).Assembly.GetTypes())
            {
                if (type == typeof(SocialTemplates) || type.GetCustomAttribute<SocialTemplatesAttribute>() == null) continue;
                var register = type.GetMethod("EnsureRegistered", BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Static, Type.EmptyTypes);
                if (register == null) Log.Error("Social templates of " + type.Name + " have no EnsureRegistered()");
                else register.Invoke(null, null);
            }
        }
        finally { registering = false; }
    }

    // ---- friends page ---------------------------------------------------------------------------

    private static readonly Vector2 Content = SocialPage.ContentSize;
    private const float ListX = 40, ListY = 108, ListW = 1120, ListH = 456;

    private static GameObject BuildFriends()
    {
        var page = SocialPage.Build("FriendsPage", FriendsTitle, typeof(UIFriendsList));
        page.withPlayerCard = true;
        var content = page.content!;
        var list = page.GetComponent<UIFriendsList>()!;
        list.type = UIFriendsList.FriendsType.InGame;

        // The toolbar: the online count on the leading side, the ways to the other pages on the trailing side.
        var countPlate = SocialPage.Spot("CountPlate", content, Content, 40, 24, 300, 64);
        ScreenTemplates.Skin(countPlate, SocialImages.Row);
        var plateSize = new Vector2(300, 64);
        ScreenTemplates.Skin(SocialPage.Spot("OnlineDot", countPlate, plateSize, 18, 20, 24, 24), SocialImages.Online, ImageType.Simple).PreserveAspect = true;
        SocialPage.Caption(SocialPage.Spot("Caption", countPlate, plateSize, 50, 6, 150, 52), FriendsOnline, 22, true, SocialPage.Soft, TextAnchor.MiddleLeft).GameObject.AddComponent<ShrinkToFit>();
        list.friendsCount = SocialPage.PlayerLabel(SocialPage.Spot("friendsCount", countPlate, plateSize, 204, 6, 82, 52), 28, true, SocialPage.Ink, TextAnchor.MiddleRight);

        var blocked = SocialPage.IconButton("BlockListButton", content, Content, 356, 24, 266, 64, "button", SocialImages.Block, BlockListTitle, 20);
        blocked.OnClick.AddListener(() => SocialPage.Open(BlockList));
        var requests = SocialPage.IconButton("RequestsButton", content, Content, 636, 24, 270, 64, "button", SocialImages.AddFriend, RequestsButton, 20);
        requests.OnClick.AddListener(() => SocialPage.Open(FriendRequests));
        UINotificationCounter.Create((RectTransform)requests.Transform, UINotificationCounter.NotificationType.FriendRequest);
        var invite = SocialPage.IconButton("inviteButton", content, Content, 920, 24, 240, 64, "button_accept", SocialImages.Search, SearchButton, 20);
        invite.OnClick.AddListener(() => SocialPage.Open(Search));
        list.inviteButton = invite;

        var holder = SocialPage.TemplateHolder(page);
        var row = FriendRow(holder);
        list.Scroll = SocialPage.List("FriendsList", content, Content, ListX, ListY, ListW, ListH, row.GameObject);
        list.noFriends = EmptyWithSearch(content);
        return SocialPage.Finish(page);
    }

    // With no friend the page says so and offers the search in the list's place.
    private static GameObject EmptyWithSearch(RectTransform content)
    {
        var note = SocialPage.EmptyNote("noFriends", content, Content, ListX + 160, ListY + 90, ListW - 320, 260, null);
        var noteRt = (RectTransform)note.Transform;
        var size = new Vector2(ListW - 320, 260);
        ScreenTemplates.Picture(SocialPage.Spot("Picture", noteRt, size, (size.X - 96) / 2, 0, 96, 96), "images/face_happy");
        SocialPage.Caption(SocialPage.Spot("Text", noteRt, size, 0, 104, size.X, 64), NoFriendsNote, 28, false, SocialPage.Soft);
        var find = SocialPage.IconButton("FindPlayers", noteRt, size, (size.X - 300) / 2, 184, 300, 70, "button_accept", SocialImages.Search, SearchButton, 24);
        find.OnClick.AddListener(() => SocialPage.Open(Search));
        return note;
    }

    /// <summary>
    /// The friend row: avatar with its online mark and unread counter, name, level and last-online
    /// time, the mute mark, the seven game buttons in one slot, and the profile, block and remove buttons.
    /// </summary>
    public static UIFriendItem FriendRow(RectTransform holder)
    {
        var size = RowSize;
        var rt = SocialPage.Row(holder, "FriendRow", size);
        var item = rt.GameObject.AddComponent<UIFriendItem>();
        PlayerParts(rt, item, size, withCounter: true);
        // Clear of the game buttons' slot, which starts at 500.
        item.mute = SocialPage.Mark("mute", rt, size, 456, 25, 36, 36, SocialImages.Muted, null);

        // One slot for the game buttons: a whole-width one, or two halves, the one that takes a game
        // away first and the go-ahead at the reading end, as on the requests and the message boxes.
        const float slotX = 500, slotY = 14, slotW = 370, slotH = 59, gap = 10, half = (slotW - gap) / 2, ahead = slotX + half + gap;
        item.inviteBtn = GameButton("inviteBtn", rt, slotX, slotY, slotW, slotH, "button_accept", SocialImages.Invite, InviteLabel, item.OnGameInviteClick);
        item.cancelBtn = GameButton("cancelBtn", rt, slotX, slotY, slotW, slotH, "button_reject", SocialImages.Cancel, "Cancel", item.OnGameCancelClick);
        item.acceptBtn = GameButton("acceptBtn", rt, ahead, slotY, half, slotH, "button_accept", SocialImages.Accept, "Accept", item.OnGameAcceptClick);
        item.rejectBtn = GameButton("rejectBtn", rt, slotX, slotY, half, slotH, "button_reject", SocialImages.Reject, "Reject", item.OnGameRejectClick);
        item.startBtn = GameButton("startBtn", rt, ahead, slotY, half, slotH, "button_accept", SocialImages.Start, "Start", item.OnGameStart);
        item.continueBtn = GameButton("continueBtn", rt, ahead, slotY, half, slotH, "button_continue", SocialImages.Continue, "Continue", item.OnGameStart);
        item.deleteBtn = GameButton("deleteBtn", rt, slotX, slotY, half, slotH, "button_reject", SocialImages.Delete, "Delete", item.OnGameCancelClick);
        foreach (var b in new[] { item.cancelBtn, item.acceptBtn, item.rejectBtn, item.startBtn, item.continueBtn, item.deleteBtn }) b.SetActive(false);

        RoundButton(UIFriendItem.ViewButtonName, rt, 900, SocialImages.Profile).OnClick.AddListener(item.OnViewProfile);
        RoundButton(UIFriendItem.BlockButtonName, rt, 976, SocialImages.Block).OnClick.AddListener(item.AskMuteOrBlock);
        RoundButton(UIFriendItem.DeleteButtonName, rt, 1052, SocialImages.RemoveFriend).OnClick.AddListener(item.OnDelete);
        return item;
    }

    /// <summary>Avatar (with the online mark and, when asked, the unread counter on it), name, level and last-online time.</summary>
    public static void PlayerParts(RectTransform rt, UIFriendItem item, Vector2 size, bool withCounter)
    {
        item.avatar = SocialPage.Avatar(rt, size, 14, 8, 71);
        item.statusON_Off = SocialPage.Mark("statusON_Off", rt, size, 62, 56, 26, 26, SocialImages.Online, SocialImages.Offline);
        if (withCounter)
        {
            var (holder, count) = SocialPage.Counter("counterObject", rt, size, 4, 2, 30);
            item.counterObject = holder;
            item.unreadCount = count;
        }
        item.name = SocialPage.PlayerLabel(SocialPage.Spot("name", rt, size, 102, 8, 346, 40), 26, true, SocialPage.Ink);
        // Room for the longest word for "level" with two digits ("مستوى 21"), so the date never runs into it.
        item.level = SocialPage.PlayerLabel(SocialPage.Spot("level", rt, size, 102, 48, 112, 30), 19, true, SocialPage.Soft);
        item.level.GameObject.AddComponent<ShrinkToFit>();
        // Centred on the level's line but tall enough for two lines, so a long date breaks rather than shrinking out of reading.
        item.lastOnline = SocialPage.PlayerLabel(SocialPage.Spot("lastOnline", rt, size, 222, 40, 238, 46), 18, false, SocialPage.Soft);
        item.lastOnline.GameObject.AddComponent<ShrinkToFit>();
    }

    private static GameObject GameButton(string name, RectTransform row, float x, float y, float w, float h, string plate, string icon, string label, Action onClick)
    {
        var b = SocialPage.IconButton(name, row, RowSize, x, y, w, h, plate, icon, label, 21);
        b.OnClick.AddListener(onClick);
        return b.GameObject;
    }

    private static Button RoundButton(string name, RectTransform row, float x, string icon)
    {
        var rt = SocialPage.Spot(name, row, RowSize, x, 13, 61, 61);
        var img = ScreenTemplates.Skin(rt, icon, ImageType.Simple);
        img.PreserveAspect = true;
        return ScreenTemplates.Pressable(rt, img);
    }

    // ---- block list -----------------------------------------------------------------------------

    private static GameObject BuildBlockList()
    {
        var page = SocialPage.Build("BlockListPage", BlockListTitle, typeof(UIBlockList));
        page.withPlayerCard = true;
        var content = page.content!;
        var list = page.GetComponent<UIBlockList>()!;
        var holder = SocialPage.TemplateHolder(page);
        var row = BlockRow(holder);
        list.Scroll = SocialPage.List("BlockList", content, Content, ListX, 40, ListW, ListH + 68, row.GameObject);
        var note = SocialPage.EmptyNote("noFriends", content, Content, ListX + 160, 200, ListW - 320, 120, NoBlocksNote);
        list.noFriends = note;
        return SocialPage.Finish(page);
    }

    /// <summary>The block-list row: the player, an unblock button and the profile button.</summary>
    public static UIFriendItem BlockRow(RectTransform holder)
    {
        var size = RowSize;
        var rt = SocialPage.Row(holder, "BlockRow", size);
        var item = rt.GameObject.AddComponent<UIFriendItem>();
        PlayerParts(rt, item, size, withCounter: false);
        var unblock = SocialPage.IconButton("unblockBtn", rt, size, 760, 14, 260, 59, "button", SocialImages.Block, UnblockLabel, 22);
        unblock.OnClick.AddListener(item.OnUnblock);
        RoundButton(UIFriendItem.ViewButtonName, rt, 1052, SocialImages.Profile).OnClick.AddListener(item.OnViewProfile);
        return item;
    }
}
