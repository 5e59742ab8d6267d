using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using static Kinfold.ScreenTemplates;

namespace Kinfold;

/// <summary>
/// Builds the online-games page "Social/OnlineGames" with its game row, and the invitation popup
/// "Social/GameInvite", which the main menu places over all its pages. Laid out for the
/// 1280 x 720 reference screen; each mirrors as a whole in right-to-left languages.
/// </summary>
[SocialTemplates]
public static class OnlineGamesTemplates
{
    public const string OnlineGamesTemplate = SocialTemplates.OnlineGames;
    public const string GameInviteTemplate = SocialTemplates.GameInvite;

    public const string TitleKey = "Online games";
    public const string InviteTitleKey = "Game invitation";
    public const string WinnerKey = "Won";
    public const string LaterKey = "Later";
    public const string CreatedKey = "Created";
    public const string EmptyKey = "No online games yet";

    // Above every page, under the waiting screen of a game start and the message boxes.
    internal const int InviteSortingOrder = PageSortingOrder + 30;

    /// <summary>A game row's size; its parts are placed against it.</summary>
    public static readonly Vector2 RowSize = new(1120, 104);
    private static readonly Vector2 PopupSize = new(800, 410);

    private static GameObject? marker;

    public static void EnsureRegistered()
    {
        if (marker != null) return;
        marker = GameObject.CreateHidden("OnlineGamesTemplates");
        ScreenTemplates.EnsureRegistered();
        SocialImages.EnsureRegistered();
        Resources.RegisterTemplate(OnlineGamesTemplate, BuildOnlineGames);
        Resources.RegisterTemplate(GameInviteTemplate, BuildGameInvite);
    }

    /// <summary>Puts the invitation popup into the scene being built (the main menu).</summary>
    public static UIGameInvite? PlaceInvitePopup()
    {
        EnsureRegistered();
        return UTILES.Create(GameInviteTemplate)?.GetComponent<UIGameInvite>();
    }

    // ---- online games ----------------------------------------------------------------------------

    private static readonly Vector2 Content = SocialPage.ContentSize;
    private const float ListX = 40, ListY = 28, ListW = 1120, ListH = 528;

    private static GameObject BuildOnlineGames()
    {
        var page = SocialPage.Build("OnlineGamesPage", TitleKey, typeof(UIOnlineGames));
        var screen = page.GetComponent<UIOnlineGames>()!;
        var content = page.content!;

        // The rows stack in a clipped, scrolling column.
        var viewport = SocialPage.Spot("Games", content, Content, ListX, ListY, ListW, ListH);
        viewport.GameObject.AddComponent<Image>().Color = Color.Clear;
        viewport.GameObject.AddComponent<RectMask2D>();
        var rows = UIFactory.Rect("Content", viewport, new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 1));
        var column = rows.GameObject.AddComponent<VerticalLayoutGroup>();
        column.Spacing = 10;
        column.ChildControlWidth = true;
        column.ChildControlHeight = false;
        column.ChildForceExpandWidth = true;
        column.ChildForceExpandHeight = false;
        rows.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.Content = rows;
        scroll.Viewport = viewport;
        ScrollHint.Add(viewport, scroll);

        var empty = SocialPage.EmptyNote("noGames", content, Content, ListX + 160, 150, ListW - 320, 230, null);
        var emptyRt = (RectTransform)empty.Transform;
        var emptySize = new Vector2(ListW - 320, 230);
        ScreenTemplates.Picture(SocialPage.Spot("Picture", emptyRt, emptySize, (emptySize.X - 110) / 2, 0, 110, 110), "images/card_games");
        SocialPage.Caption(SocialPage.Spot("Text", emptyRt, emptySize, 0, 126, emptySize.X, 70), EmptyKey, 30, false, SocialPage.Soft);

        screen.rowTemplate = Row(SocialPage.TemplateHolder(page)).GameObject;
        screen.container = rows;
        screen.noGames = empty;
        return SocialPage.Finish(page);
    }

    /// <summary>A game's row: the other player with the online mark, the game's times and result, and its buttons.</summary>
    public static UIOnlineGameItem Row(RectTransform holder)
    {
        var size = RowSize;
        var rt = SocialPage.Row(holder, "OnlineGameItem", size);
        var item = rt.GameObject.AddComponent<UIOnlineGameItem>();

        item.avatar = SocialPage.Avatar(rt, size, 16, 11, 82);
        item.statusON = Mark(rt, "statusON", SocialImages.Online);
        item.statusOff = Mark(rt, "statusOff", SocialImages.Offline);
        item.name = SocialPage.PlayerLabel(SocialPage.Spot("name", rt, size, 116, 12, 500, 44), 28, true, SocialPage.Ink);
        SocialPage.Caption(SocialPage.Spot("createdCaption", rt, size, 116, 58, 130, 32), CreatedKey, 20, false, SocialPage.Soft, TextAnchor.MiddleLeft);
        item.lastOnline = SocialPage.PlayerLabel(SocialPage.Spot("lastOnline", rt, size, 250, 58, 370, 32), 20, true, SocialPage.Soft);

        // A finished game shows its result where a running game's buttons stand.
        var result = SocialPage.Caption(SocialPage.Spot("gameResult", rt, size, size.X - 424, 10, 400, 48), WinnerKey, 30, true, SocialPage.Ink, TextAnchor.MiddleRight);
        item.gameResult = result;
        item.gameTime = SocialPage.PlayerLabel(SocialPage.Spot("gameTime", rt, size, size.X - 424, 58, 400, 32), 20, false, SocialPage.Soft, TextAnchor.MiddleRight);

        // Two slots at the reading end: what takes a game away, then the go-ahead, as on the requests.
        float away = size.X - 424, ahead = size.X - 212, y = 19, w = 196, h = 66;
        item.acceptBtn = GameButton(rt, "acceptBtn", ahead, y, w, h, "button_accept", SocialImages.Accept, "Accept", item.OnGameAcceptClick);
        item.startBtn = GameButton(rt, "startBtn", ahead, y, w, h, "button_accept", SocialImages.Start, "Start", item.OnGameStart);
        item.continueBtn = GameButton(rt, "continueBtn", ahead, y, w, h, "button_continue", SocialImages.Continue, "Continue", item.OnGameStart);
        item.rejectBtn = GameButton(rt, "rejectBtn", away, y, w, h, "button_reject", SocialImages.Reject, "Reject", item.OnGameRejectClick);
        item.cancelBtn = GameButton(rt, "cancelBtn", away, y, w, h, "button_reject", SocialImages.Cancel, "Cancel", item.OnGameCancelClick);
        item.deleteBtn = GameButton(rt, "deleteBtn", away, y, w, h, "button_reject", SocialImages.Delete, "Delete", item.OnGameCancelClick);
        return item;
    }

    // The online mark on the avatar ring's lower corner.
    private static GameObject Mark(RectTransform row, string name, string picture)
    {
        var rt = SocialPage.Spot(name, row, RowSize, 72, 66, 28, 28);
        ScreenTemplates.Skin(rt, picture, ImageType.Simple).PreserveAspect = true;
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    private static GameObject GameButton(RectTransform row, string name, float x, float y, float w, float h, string plate, string icon, string label, Action onClick)
    {
        var button = SocialPage.IconButton(name, row, RowSize, x, y, w, h, plate, icon, label, 22);
        button.OnClick.AddListener(onClick);
        button.GameObject.SetActive(false);
        return button.GameObject;
    }

    // ---- invitation popup ---------------------------------------------------------------------

    private static GameObject BuildGameInvite()
    {
        var root = Screen("GameInvite", InviteSortingOrder, false, typeof(UIGameInvite));
        var popup = root.GameObject.GetComponent<UIGameInvite>()!;

        var shown = UIFactory.Stretch("rootUI", root);
        // While it shows, the pages behind it take no press.
        Skin(UIFactory.Stretch("Backdrop", shown), "backdrop", ImageType.Simple).RaycastTarget = true;
        var panel = Dialog(shown, PopupSize);
        panel.GameObject.Name = "InvitePanel";

        Picture(SocialPage.Spot("Icon", panel, PopupSize, PopupSize.X / 2 - 48, 24, 96, 96), "images/card_games");
        SocialPage.Caption(SocialPage.Spot("Title", panel, PopupSize, 60, 122, PopupSize.X - 120, 52), InviteTitleKey, 36, true, SocialPage.Ink);
        var label = SocialPage.PlayerLabel(SocialPage.Spot("inviteLabel", panel, PopupSize, 56, 178, PopupSize.X - 112, 96), 28, false, SocialPage.Ink, TextAnchor.MiddleCenter);
        popup.inviteLabel = label;

        // Wide enough for the longest of the three words in any language on one line.
        float w = 236, gap = 20, y = PopupSize.Y - 110, x0 = (PopupSize.X - 3 * w - 2 * gap) / 2;
        SocialPage.IconButton("RejectButton", panel, PopupSize, x0, y, w, 76, "button_reject", SocialImages.Reject, "Reject", 24).OnClick.AddListener(popup.OnRejectClick);
        SocialPage.TextButton("LaterButton", panel, PopupSize, x0 + w + gap, y, w, 76, "button", LaterKey, 24).OnClick.AddListener(popup.OnLaterClick);
        SocialPage.IconButton("AcceptButton", panel, PopupSize, x0 + 2 * (w + gap), y, w, 76, "button_accept", SocialImages.Accept, "Accept", 24).OnClick.AddListener(popup.OnAcceptClick);

        popup.rootUI = shown.GameObject;
        shown.GameObject.SetActive(false);
        root.GameObject.AddComponent<UILocalizeByFlip>();
        return root.GameObject;
    }
}
