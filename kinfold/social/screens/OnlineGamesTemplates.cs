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
public static class OnlineGamesTemplates
{
    public const string OnlineGamesTemplate = "Social/OnlineGames";
    public const string GameInviteTemplate = "Social/GameInvite";

    public const string TitleKey = "Online games";
    public const string InviteTitleKey = "Game invitation";
    public const string WinnerKey = "Winner";
    public const string LaterKey = "Later";
    public const string CreatedKey = "Created";
    public const string EmptyKey = "No online games yet";

    // Above every page, under the waiting screen of a game start and the message boxes.
    internal const int InviteSortingOrder = PageSortingOrder + 30;

    private static readonly Color Ink = GuiTemplates.Ink;
    private static readonly Color Soft = new(0.46f, 0.38f, 0.31f);

    private static readonly Vector2 PanelSize = new(1120, 660);
    private const float ListWidth = 1040;
    private static readonly Vector2 RowSize = new(ListWidth, 108);

    private static GameObject? marker;

    public static void EnsureRegistered()
    {
        if (marker != null) return;
        marker = GameObject.CreateHidden("OnlineGamesTemplates");
        ScreenTemplates.EnsureRegistered();
        Resources.RegisterTemplate(OnlineGamesTemplate, BuildOnlineGames);
        Resources.RegisterTemplate(GameInviteTemplate, BuildGameInvite);
    }

    /// <summary>Puts the invitation popup into the scene being built (the main menu).</summary>
    public static UIGameInvite? PlaceInvitePopup()
    {
        EnsureRegistered();
        return UTILES.Create(GameInviteTemplate)?.GetComponent<UIGameInvite>();
    }

    private static RectTransform Place(string name, RectTransform parent, Vector2 size, float x, float y, float w, float h)
        => AccountTemplates.Spot(name, parent, size, x, y, w, h);

    private static Text Line(RectTransform rt, float size, bool bold, Color color, TextAnchor align = TextAnchor.MiddleLeft)
    {
        var text = GuiTemplates.Label(rt, size, bold, color, align);
        text.SupportRichText = false;
        return text;
    }

    // ---- online games ----------------------------------------------------------------------------

    private static GameObject BuildOnlineGames()
    {
        var root = Screen("OnlineGames", PageSortingOrder, true, typeof(SocialGamesPage), typeof(UIOnlineGames));
        var screen = root.GameObject.GetComponent<UIOnlineGames>()!;
        var page = root.GameObject.GetComponent<SocialGamesPage>()!;
        var panel = Dialog(root, PanelSize);

        Words(Place("Title", panel, PanelSize, 200, 26, PanelSize.X - 400, 64), TitleKey, 42, true, Ink);
        var back = PressButton("BackButton", panel, PanelSize, new Rect(36, 30, 150, 64), "button", "Back", 28);
        back.OnClick.AddListener(page.Close);

        // The rows scroll inside a soft well below the title.
        var well = Place("Well", panel, PanelSize, (PanelSize.X - ListWidth - 24) / 2, 112, ListWidth + 24, PanelSize.Y - 140);
        Skin(well, "panel").Color = new Color(1, 1, 1, 0.55f);
        var viewport = UIFactory.Stretch("Viewport", well, 12);
        viewport.GameObject.AddComponent<RectMask2D>();
        var hit = viewport.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var content = UIFactory.Rect("Content", viewport, new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 1));
        var rows = content.GameObject.AddComponent<VerticalLayoutGroup>();
        rows.Spacing = 10;
        rows.ChildControlWidth = true;
        rows.ChildControlHeight = false;
        rows.ChildForceExpandWidth = true;
        rows.ChildForceExpandHeight = false;
        content.GameObject.AddComponent<ContentSizeFitter>().VerticalFit = FitMode.PreferredSize;
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.Content = content;
        scroll.Viewport = viewport;

        var empty = UIFactory.Rect("NoGames", well, new(0, 0.5f), new(1, 0.5f), Vector2.Zero, new(-80, 80));
        Words(empty, EmptyKey, 30, false, Soft);
        empty.GameObject.SetActive(false);

        // The row template waits, switched off, beside the list.
        var templates = UIFactory.Rect("RowTemplates", root, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, RowSize);
        templates.GameObject.SetActive(false);
        screen.rowTemplate = Row(templates).GameObject;
        screen.container = content;
        screen.noGames = empty.GameObject;
        root.GameObject.AddComponent<UILocalizeByFlip>();
        return root.GameObject;
    }

    private static UIOnlineGameItem Row(RectTransform parent)
    {
        var rt = UIFactory.Rect("OnlineGameItem", parent, new(0, 1), new(0, 1), Vector2.Zero, RowSize, new(0, 1));
        Skin(UIFactory.Stretch("Plate", rt), "panel");
        var item = rt.GameObject.AddComponent<UIOnlineGameItem>();

        var ring = Place("AvatarRing", rt, RowSize, 16, 12, 84, 84);
        UIFactory.Image(ring, new Color(1f, 0.86f, 0.62f), UIFactory.CircleSprite, ImageType.Simple).RaycastTarget = false;
        var avatar = UIFactory.Stretch("Avatar", ring, 4).GameObject.AddComponent<Image>();
        avatar.PreserveAspect = true;
        avatar.RaycastTarget = false;
        item.avatar = avatar;
        item.statusON = Mark(rt, "StatusOn", "images/status_online");
        item.statusOff = Mark(rt, "StatusOff", "images/status_offline");

        item.name = Line(Place("Name", rt, RowSize, 116, 14, 500, 44), 30, true, Ink);
        Words(Place("CreatedCaption", rt, RowSize, 116, 60, 130, 32), CreatedKey, 22, false, Soft, TextAnchor.MiddleLeft);
        item.lastOnline = Line(Place("Created", rt, RowSize, 250, 60, 370, 32), 22, true, Soft);

        // A finished game shows its result where the buttons of a running one stand.
        var result = Line(Place("Result", rt, RowSize, RowSize.X - 400, 12, 380, 46), 30, true, Ink, TextAnchor.MiddleRight);
        result.Value = WinnerKey;
        item.gameResult = result;
        item.gameTime = Line(Place("Finished", rt, RowSize, RowSize.X - 400, 60, 380, 32), 22, false, Soft, TextAnchor.MiddleRight);

        // Two slots at the reading end: the go-ahead button, then the one that takes a game away.
        var ahead = new Rect(RowSize.X - 392, 22, 180, 64);
        var away = new Rect(RowSize.X - 200, 22, 180, 64);
        item.acceptBtn = GameButton(rt, "AcceptButton", ahead, "button_accept", "Accept", item.OnGameAcceptClick);
        item.startBtn = GameButton(rt, "StartButton", ahead, "button_accept", "Start", item.OnGameStart);
        item.continueBtn = GameButton(rt, "ContinueButton", ahead, "button_accept", "Continue", item.OnGameStart);
        item.rejectBtn = GameButton(rt, "RejectButton", away, "button_reject", "Reject", item.OnGameRejectClick);
        item.cancelBtn = GameButton(rt, "CancelButton", away, "button_reject", "Cancel", item.OnGameCancelClick);
        item.deleteBtn = GameButton(rt, "DeleteButton", away, "button_reject", "Delete", item.OnGameCancelClick);
        return item;
    }

    // The online mark on the avatar ring's lower corner.
    private static GameObject Mark(RectTransform row, string name, string picture)
    {
        var rt = Place(name, row, RowSize, 76, 72, 28, 28);
        Picture(rt, picture);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    private static GameObject GameButton(RectTransform row, string name, Rect at, string sprite, string label, Action onClick)
    {
        var button = PressButton(name, row, RowSize, at, sprite, label, 26);
        button.OnClick.AddListener(onClick);
        button.GameObject.SetActive(false);
        return button.GameObject;
    }

    // ---- invitation popup ---------------------------------------------------------------------

    private static readonly Vector2 PopupSize = new(720, 400);

    private static GameObject BuildGameInvite()
    {
        var root = Screen("GameInvite", InviteSortingOrder, false, typeof(UIGameInvite));
        var popup = root.GameObject.GetComponent<UIGameInvite>()!;

        var shown = UIFactory.Stretch("Root", root);
        // While it shows, the pages behind it take no press.
        Skin(UIFactory.Stretch("Backdrop", shown), "backdrop", ImageType.Simple).RaycastTarget = true;
        var panel = Dialog(shown, PopupSize);
        panel.GameObject.Name = "InvitePanel";

        Picture(Place("Icon", panel, PopupSize, PopupSize.X / 2 - 44, 26, 88, 88), "images/card_games");
        Words(Place("Title", panel, PopupSize, 60, 116, PopupSize.X - 120, 52), InviteTitleKey, 36, true, Ink);
        var label = Line(Place("InviteLabel", panel, PopupSize, 56, 170, PopupSize.X - 112, 100), 28, false, Ink, TextAnchor.MiddleCenter);
        label.HorizontalOverflow = HorizontalWrapMode.Wrap;
        popup.inviteLabel = label;

        float w = 196, gap = 20, y = PopupSize.Y - 108, x0 = (PopupSize.X - 3 * w - 2 * gap) / 2;
        PressButton("RejectButton", panel, PopupSize, new Rect(x0, y, w, 74), "button_reject", "Reject", 28).OnClick.AddListener(popup.OnRejectClick);
        PressButton("LaterButton", panel, PopupSize, new Rect(x0 + w + gap, y, w, 74), "button", LaterKey, 28).OnClick.AddListener(popup.OnLaterClick);
        PressButton("AcceptButton", panel, PopupSize, new Rect(x0 + 2 * (w + gap), y, w, 74), "button_accept", "Accept", 28).OnClick.AddListener(popup.OnAcceptClick);

        popup.rootUI = shown.GameObject;
        shown.GameObject.SetActive(false);
        root.GameObject.AddComponent<UILocalizeByFlip>();
        return root.GameObject;
    }
}

/// <summary>
/// Makes a social screen a page of the GUI stack: only the top page is active, so only it
/// follows the chat client's events; popping it removes it.
/// </summary>
public class SocialGamesPage : GameBehaviour
{
    public void ShowUI() => GameObject.SetActive(true);

    public void HideUI() => Destroy(GameObject);

    public void AnotherUIPushed() => GameObject.SetActive(false);

    public void AnotherUIPoped() => GameObject.SetActive(true);

    /// <summary>The back button: pops the page when it is on top, else removes it.</summary>
    public void Close()
    {
        if (GuiManager.Instance != null && GuiManager.Pages.Count > 0 && ReferenceEquals(GuiManager.Pages[^1], GameObject)) GuiManager.Instance.Pop();
        else HideUI();
    }
}
