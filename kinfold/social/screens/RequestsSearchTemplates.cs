/*
 * Lays out two social pages in code and ties their buttons and fields to the components that run
 * them. EnsureRegistered hands BuildRequests and BuildSearch to Resources under their template
 * names, so it has to run before either name is asked for. Each builder starts from the shared
 * frame that Build gives, fills page.content and returns through Finish. The requests page hands
 * its list a single row as a template, while the search page makes a fixed number of hidden rows
 * itself. The one piece of changing state held here is marker.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;
using static Kinfold.SocialPage;

namespace Kinfold;

/// <summary>
/// Builds the friend-request page "Social/FriendRequests" and the player-search page
/// "Social/Search" in the social pages' frame, and registers them by name.
/// </summary>
[SocialTemplates]
public static class RequestsSearchTemplates
{
    public const string FriendRequestsTemplate = SocialTemplates.FriendRequests;
    public const string SearchTemplate = SocialTemplates.Search;

    /// <summary>
    /// Shares its text with the button constant in SocialTemplates, as SearchTitle does with its
    /// own, so a change there renames the page as well.
    /// </summary>
    public const string RequestsTitle = SocialTemplates.RequestsButton;
    public const string NoRequests = "No friend requests yet";
    public const string SearchTitle = SocialTemplates.SearchButton;
    public const string SearchHint = "Type a player's name";
    public const string Searching = "Searching for players";
    public const string NoPlayersFound = "No players were found with that name.";

    /// <summary>The result rows under the search page's content.</summary>
    public const int SearchRows = 8;
    /// <summary>
    /// Taken off the plate's height and not added to the step between rows, so the rows still
    /// repeat at exactly UISearchPage.RowHeight.
    /// </summary>
    private const float RowGap = 8;

    private static readonly Vector2 RequestRowSize = new(1120, 87);
    /// <summary>
    /// The height comes from UISearchPage, so that the page's idea of a row and the step used in
    /// ResultRow stay the same number.
    /// </summary>
    private static readonly Vector2 ResultRowSize = new(1120, UISearchPage.RowHeight);

    private static GameObject? marker;

    /// <summary>Registers the two templates once per world.</summary>
    public static void EnsureRegistered()
    {
        if (marker != null) return;
        // Set ahead of the calls below, so a repeated call returns at the check above and
        // registers nothing twice.
        marker = GameObject.CreateHidden("RequestsSearchTemplates");
        ScreenTemplates.EnsureRegistered();
        SocialImages.EnsureRegistered();
        Resources.RegisterTemplate(FriendRequestsTemplate, BuildRequests);
        Resources.RegisterTemplate(SearchTemplate, BuildSearch);
    }

    // Round pictures stay round when the window's shape differs from the layout's.
    private static Image Icon(RectTransform parent, Vector2 size, string name, float x, float y, float side)
    {
        // The name serves twice: it names the new object and picks the picture drawn on it.
        var image = ScreenTemplates.Skin(Spot(name, parent, size, x, y, side, side), name, ImageType.Simple);
        image.PreserveAspect = true;
        return image;
    }

    /// <summary>A round picture button: one of <see cref="SocialImages"/>' icons, whole.</summary>
    private static Button RoundButton(string name, RectTransform parent, Vector2 size, float x, float y, float side, string icon)
    {
        // The icon is passed as the button's plate and the icon slot is left null, so the picture
        // itself is the button's surface.
        var button = IconButton(name, parent, size, x, y, side, side, icon, null);
        if (button.TargetGraphic is Image image)
        {
            // Simple draws the picture in one piece; a sliced plate would keep its corners and
            // stretch its middle, which spoils a round icon.
            image.Type = ImageType.Simple;
            image.PreserveAspect = true;
        }
        return button;
    }

    // ---- friend requests -------------------------------------------------------------------------

    private static GameObject BuildRequests()
    {
        var page = Build(FriendRequestsTemplate, RequestsTitle, typeof(UIFriendRequestsPage));
        page.withPlayerCard = true;
        var list = page.GetComponent<UIFriendRequestsPage>()!;
        var panel = page.content!;
        // The row is built under the template holder, not in the panel, because the list below
        // takes it as the pattern for its rows.
        var row = RequestRow(TemplateHolder(page));
        // Starting 28 down and 56 shorter than the content leaves an equal margin of 28 above and
        // below the list.
        list.Scroll = List("Requests", panel, ContentSize, 40, 28, 1120, ContentSize.Y - 56, row.GameObject, 10);
        list.noFriends = EmptyNote("NoRequests", panel, ContentSize, 140, 220, 920, 120, NoRequests);
        return Finish(page);
    }

    internal static RectTransform RequestRow(RectTransform holder)
    {
        var size = RequestRowSize;
        var rt = Row(holder, "RequestRow", size);
        var item = rt.GameObject.AddComponent<UIFriendRequestItem>();
        SocialTemplates.PlayerParts(rt, item, size, withCounter: false);

        // The three buttons run from left to right without touching: 608 to 671, 688 to 894 and
        // 906 to 1112, which leaves 8 of the row's 1120. At 63 high and 12 down they sit centred
        // in its 87.
        var view = RoundButton(UIFriendItem.ViewButtonName, rt, size, 608, 12, 63, SocialImages.Profile);
        view.OnClick.AddListener(item.OnViewProfile);
        var refuse = IconButton("refuse_Button", rt, size, 688, 12, 206, 63, "button_reject", SocialImages.Reject, "Refuse", 22);
        refuse.OnClick.AddListener(item.OnRefuse);
        var accept = IconButton("accept_Button", rt, size, 906, 12, 206, 63, "button_accept", SocialImages.Accept, "Accept", 22);
        accept.OnClick.AddListener(item.OnAccept);
        return rt;
    }

    // ---- player search ---------------------------------------------------------------------------

    private static GameObject BuildSearch()
    {
        var page = Build(SearchTemplate, SearchTitle, typeof(UISearchPage));
        page.withPlayerCard = true;
        var search = page.GetComponent<UISearchPage>()!;
        var panel = page.content!;

        // The top line ends level with a 1120-wide row placed at 40: the field covers 40 to 800,
        // the reset button 818 to 890 and the search button 906 to 1160.
        search.searchInput = QueryField(panel, ContentSize, 40, 26, 760, 72);
        search.searchInput.OnValueChanged.AddListener(search.OnSearchInputChanged);
        search.resetBtn = RoundButton("ResetButton", panel, ContentSize, 818, 26, 72, SocialImages.Reset);
        search.resetBtn.OnClick.AddListener(search.OnReset);
        search.searchBtn = IconButton("SearchButton", panel, ContentSize, 906, 26, 254, 72, "button_accept", SocialImages.Search, "Search", 28);
        search.searchBtn.OnClick.AddListener(search.DoSearch);

        // Shares its middle, x = 600, with the note below (340 + 520 / 2 and 140 + 920 / 2) and
        // overlaps it, so the two are meant to be shown in turn.
        search.loadingBar = LoadingBar(panel, ContentSize, 340, 240, 520, 96);
        search.noResults = EmptyNote("NoResults", panel, ContentSize, 140, 220, 920, 120, NoPlayersFound);

        // The rows hang from the top of content, one every row height; content's height is set to the rows shown.
        // More rows than the panel holds: they scroll, and the marks say so.
        var viewport = Spot("Results", panel, ContentSize, 40, 116, ContentSize.X - 80, ContentSize.Y - 132);
        // Draws nothing visible, but gives the viewport a graphic that can catch a drag starting
        // between the rows.
        viewport.GameObject.AddComponent<Image>().Color = Color.Clear;
        viewport.GameObject.AddComponent<RectMask2D>();
        // Anchored and pivoted at the top edge with no height yet, so it grows downwards when its
        // height is set and the first row stays in place.
        var content = UIFactory.Rect("content", viewport, new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 1));
        var scroll = viewport.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        scroll.MovementType = MovementType.Clamped;
        scroll.Content = content;
        ScrollHint.Add(viewport, scroll);
        for (int i = 0; i < SearchRows; i++) ResultRow(content, i);
        search.content = content;
        return Finish(page);
    }

    /// <summary>
    /// Builds the plate first, then the icon and the clipped text area on it, and joins the text
    /// parts to the InputField last. With w = 760 the text area runs from 70 to 738, clear of the
    /// icon, which ends at 58.
    /// </summary>
    private static InputField QueryField(RectTransform parent, Vector2 size, float x, float y, float w, float h)
    {
        var rt = Spot("searchInput", parent, size, x, y, w, h);
        var plate = ScreenTemplates.Skin(rt, "panel");
        plate.RaycastTarget = true;
        var field = rt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = plate;
        var box = new Vector2(w, h);
        Icon(rt, box, SocialImages.Search, 14, (h - 44) / 2, 44).Color = new Color(1, 1, 1, 0.85f);
        var area = Spot("Text Area", rt, box, 70, 6, w - 92, h - 12);
        area.GameObject.AddComponent<RectMask2D>();
        var hint = Caption(UIFactory.Stretch("Placeholder", area), SearchHint, 26, false, Soft.WithAlpha(0.75f), TextAnchor.MiddleLeft);
        hint.GameObject.AddComponent<UIAlignLocalizer>();
        // What the player types is shown as typed: never a key, never rich text.
        var typed = GuiTemplates.Label(UIFactory.Stretch("Text", area), 28, false, Ink, TextAnchor.MiddleLeft, localised: false);
        typed.SupportRichText = false;
        // A long name runs on along one line instead of wrapping, and the mask on the text area
        // cuts off what sticks out.
        typed.HorizontalOverflow = HorizontalWrapMode.Overflow;
        typed.GameObject.AddComponent<UITextLocalizeLayout>();
        field.TextComponent = typed;
        field.Placeholder = hint;
        field.CaretColor = Ink;
        return field;
    }

    /// <summary>
    /// Sizes follow from h: at 96 the spinner is a square of 68 from 24 to 92, and the caption
    /// starts at 96 and stops 20 short of the right edge. The bar is returned switched off.
    /// </summary>
    private static GameObject LoadingBar(RectTransform parent, Vector2 size, float x, float y, float w, float h)
    {
        var rt = Spot("loadingBar", parent, size, x, y, w, h);
        ScreenTemplates.Skin(rt, "card");
        var box = new Vector2(w, h);
        var spinner = Spot("Spinner", rt, box, 24, 14, h - 28, h - 28);
        ScreenTemplates.Skin(spinner, "spinner", ImageType.Simple).PreserveAspect = true;
        spinner.GameObject.AddComponent<OrvaStandardExt.Spinner>().stepSize = -300;
        Caption(Spot("Caption", rt, box, h, 8, w - h - 20, h - 16), Searching, 26, true, Ink);
        rt.GameObject.SetActive(false);
        return rt.GameObject;
    }

    // A result row looks like the other lists' rows: the row plate, the round avatar, the name,
    // the card's button and the add button (or, in its place, why there is none).
    private static void ResultRow(RectTransform content, int index)
    {
        var size = ResultRowSize;
        var box = new Vector2(size.X, size.Y - RowGap);
        // Hangs index whole row heights below the top, so the third row (index 2) starts two
        // heights down. The width follows content through the anchors, while the parts are placed
        // against the 1120-wide box.
        var rt = UIFactory.Rect("Result" + (index + 1), content, new(0, 1), new(1, 1), new(0, -index * size.Y), new(0, box.Y), new(0.5f, 1));
        ScreenTemplates.Skin(rt, SocialImages.Row).RaycastTarget = true;
        var item = rt.GameObject.AddComponent<UISearchFriendItem>();
        item.avatar = Avatar(rt, box, 14, (box.Y - 66) / 2, 66);
        item.name = PlayerLabel(Spot("Name", rt, box, 96, 8, 640, box.Y - 16), 26, true, Ink);
        item.viewButton = RoundButton("view_Button", rt, box, 770, (box.Y - 60) / 2, 60, SocialImages.Profile);
        item.viewButton.OnClick.AddListener(item.OnViewProfile);
        item.addButton = IconButton("add_Button", rt, box, 850, (box.Y - 58) / 2, 250, 58, "button_accept", SocialImages.AddFriend, "Add", 22);
        item.addButton.OnClick.AddListener(item.OnAdd);
        // Has the same place and size as the add button, so move or resize both together. It
        // starts empty and hidden, and ShrinkToFit is there for texts too long for the 250 width.
        item.state = Caption(Spot("state", rt, box, 850, (box.Y - 58) / 2, 250, 58), "", 21, true, Soft);
        item.state.GameObject.AddComponent<ShrinkToFit>();
        item.state.GameObject.SetActive(false);
        // The row stays hidden until there is a result to show in it.
        rt.GameObject.SetActive(false);
    }
}
