using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// Builds the leaderboard page "Social/Leaderboard": a themed page with column captions over a
/// scrolling column of ranked rows (rank, avatar, name, progress, stars, gems, score), a turning
/// spinner while the ranking loads and a footer shown after it.
/// </summary>
public static class LeaderboardTemplates
{
    public const string LeaderboardTemplate = "Social/Leaderboard";
    public const float RowHeight = 84;
    private const float RowSpacing = 8;

    private static readonly Color Ink = GuiTemplates.Ink;
    private static readonly Color Soft = new(0.46f, 0.38f, 0.31f);
    private static readonly Color Gold = new(0.93f, 0.69f, 0.13f);

    // Columns of a row, as fractions of its width from the leading edge.
    private static readonly (string name, float from, float to, string caption)[] Columns =
    {
        ("Rank", 0.01f, 0.08f, "Rank"),
        ("Avatar", 0.09f, 0.15f, ""),
        ("Name", 0.16f, 0.42f, "Player"),
        ("Progress", 0.44f, 0.62f, "Progress"),
        ("Stars", 0.64f, 0.74f, "Stars"),
        ("Gems", 0.755f, 0.855f, "Gems"),
        ("Score", 0.87f, 0.99f, "Score"),
    };

    private static GameObject? marker;

    public static void EnsureRegistered()
    {
        if (marker != null) return;
        marker = GameObject.CreateHidden("LeaderboardTemplates");
        SocialImages.EnsureRegistered();
        Resources.RegisterTemplate(LeaderboardTemplate, Build);
    }

    private static GameObject Build()
    {
        var page = SocialPage.Create(LeaderboardTemplate, "Leaderboard", typeof(UILeaderboard));
        var board = page.GameObject.GetComponent<UILeaderboard>()!;
        var content = page.Content;

        // Column captions over the rows.
        var header = UIFactory.Rect("Header", content, new(0, 1), new(1, 1), new(0, 0), new(-24, 44), new(0.5f, 1));
        foreach (var (name, from, to, caption) in Columns)
        {
            if (caption.Length == 0) continue;
            var cell = Column(name, header, from, to);
            var words = GuiTemplates.Label(cell, 22, true, Soft, name == "Name" ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, caption);
            words.HorizontalOverflow = HorizontalWrapMode.Wrap;
        }

        var viewRt = UIFactory.Rect("List", content, Vector2.Zero, Vector2.One, new(0, -44), new(0, -132));
        viewRt.GameObject.AddComponent<Image>().Color = Color.Clear;
        viewRt.GameObject.AddComponent<RectMask2D>();
        var scroll = viewRt.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var container = UIFactory.Rect("Rows", viewRt, new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 1));
        scroll.Content = container;
        GuiTemplates.GrowingColumn(container, new RectOffset(12, 12, 4, 12), RowSpacing);
        board.container = container;

        board.rowTemplate = BuildRow(page.RectTransform);

        // The spinner turns over the list while the ranking loads.
        var loading = UIFactory.Rect("Loading", content, new(0.5f, 0.5f), new(0.5f, 0.5f), new(0, -10), new(96, 96));
        GuiTemplates.Themed(loading, "spinner", ImageType.Simple).PreserveAspect = true;
        loading.GameObject.AddComponent<Spinner>().stepSize = -300;
        loading.GameObject.SetActive(false);
        board.loading = loading.GameObject;

        // Below the list once the ranking is in.
        var footer = UIFactory.Rect("Footer", content, new(0, 0), new(1, 0), new(0, 0), new(0, 40), new(0.5f, 0));
        GuiTemplates.Label(footer, 22, false, Soft, TextAnchor.MiddleCenter, "The best players of Kinfold");
        board.hide = footer.GameObject;
        return page.GameObject;
    }

    // A column's rectangle in a row or the header, mirrored in right-to-left languages.
    private static RectTransform Column(string name, RectTransform row, float from, float to, float inset = 0)
    {
        var rt = UIFactory.Rect(name, row, new(from, 0), new(to, 1), Vector2.Zero, new(0, -2 * inset));
        rt.GameObject.AddComponent<UIAlignLocalizer>().alignment = UIAlignLocalizer.Alignment.LeftToRight;
        return rt;
    }

    private static GameObject BuildRow(RectTransform page)
    {
        var rt = UIFactory.Rect("LeaderboardItem", page, new(0, 1), new(1, 1), Vector2.Zero, new(0, RowHeight), new(0.5f, 1));
        var go = rt.GameObject;
        go.SetActive(false);
        go.AddComponent<LayoutElement>().PreferredHeight = RowHeight;
        GuiTemplates.Themed(rt, SocialImages.Row).RaycastTarget = false;
        var item = go.AddComponent<UILeaderboardItem>();

        var rankRt = Column("Rank", rt, 0.01f, 0.08f, 14);
        GuiTemplates.Themed(UIFactory.Stretch("Medal", rankRt), "button_round", ImageType.Simple).PreserveAspect = true;
        item.rank = Plain(UIFactory.Stretch("Text", rankRt), 24, true, Color.White, TextAnchor.MiddleCenter);

        var avatarRt = Column("Avatar", rt, 0.09f, 0.15f, 8);
        GuiTemplates.Themed(UIFactory.Stretch("Frame", avatarRt), "panel", ImageType.Sliced);
        item.avatar = ScreenTemplates.Picture(UIFactory.Stretch("Picture", avatarRt, 5), "default_avatar");

        item.playerName = Plain(Column("Name", rt, 0.16f, 0.42f), 26, true, Ink, TextAnchor.MiddleLeft);
        item.playerName.GameObject.AddComponent<UITextLocalizeLayout>();

        var barRt = Column("Progress", rt, 0.44f, 0.62f, 28);
        item.progress = AccountTemplates.Bar(barRt);

        item.stars = Counted(rt, "Stars", 0.64f, 0.74f, "icon_star");
        item.gems = Counted(rt, "Gems", 0.755f, 0.855f, "icon_gem");
        item.score = Plain(Column("Score", rt, 0.87f, 0.99f), 28, true, Gold, TextAnchor.MiddleCenter);
        return go;
    }

    // An icon on the leading side of the cell and its count beside it.
    private static Text Counted(RectTransform row, string name, float from, float to, string icon)
    {
        var cell = Column(name, row, from, to);
        var iconRt = UIFactory.Rect("Icon", cell, new(0, 0.5f), new(0, 0.5f), new(22, 0), new(38, 38));
        iconRt.GameObject.AddComponent<UIAlignLocalizer>().alignment = UIAlignLocalizer.Alignment.LeftToRight;
        GuiTemplates.Themed(iconRt, icon, ImageType.Simple).PreserveAspect = true;
        var count = UIFactory.Rect("Count", cell, Vector2.Zero, Vector2.One, new(22, 0), new(-44, 0));
        count.GameObject.AddComponent<UIAlignLocalizer>().alignment = UIAlignLocalizer.Alignment.LeftToRight;
        return Plain(count, 24, true, Ink, TextAnchor.MiddleCenter);
    }

    /// <summary>A label for values and other players' words: no localiser, rich text off.</summary>
    internal static UniversalText Plain(RectTransform rt, float size, bool bold, Color color, TextAnchor align)
    {
        var text = GuiTemplates.Label(rt, size, bold, color, align, localised: false);
        text.SupportRichText = false;
        return text;
    }
}
