using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// Builds the leaderboard page "Social/Leaderboard": column captions over a scrolling column of
/// ranked rows (rank, avatar, name, progress, stars, gems, score), a turning spinner while the
/// ranking loads and a footer line shown after it.
/// </summary>
[SocialTemplates]
public static class LeaderboardTemplates
{
    public const string Title = "Leaderboard";
    public const string FooterNote = "The best players of Kinfold";

    /// <summary>A row's size; its parts are placed against it.</summary>
    public static readonly Vector2 RowSize = new(1096, 80);
    private const float RowSpacing = 8;

    private static readonly Vector2 Content = SocialPage.ContentSize;
    private const float ListX = 40, ListY = 64, ListW = 1120, ListH = 460;
    private static readonly Color Gold = new(0.80f, 0.52f, 0.05f);

    // The row's columns (x and width against RowSize) and their captions. The player's stands over
    // the names rather than the avatars, and the counts' keep a gap between them, so that two long
    // translations side by side ("Ranggo", "Manlalaro") never read as one.
    private static readonly (string name, float x, float w, string caption)[] Columns =
    {
        ("Rank", 4, 86, "Rank"),
        ("Player", 178, 288, "Player"),
        ("Progress", 480, 210, "Progress"),
        ("Stars", 708, 112, "Stars"),
        ("Gems", 840, 112, "Gems"),
        ("Score", 966, 120, "Score"),
    };

    private static GameObject? marker;

    public static void EnsureRegistered()
    {
        if (marker != null) return;
        marker = GameObject.CreateHidden("LeaderboardTemplates");
        SocialTemplates.EnsureRegistered();
        Resources.RegisterTemplate(SocialTemplates.Leaderboard, Build);
    }

    private static GameObject Build()
    {
        var page = SocialPage.Build("LeaderboardPage", Title, typeof(UILeaderboard));
        var board = page.GetComponent<UILeaderboard>()!;
        var content = page.content!;

        // Column captions, over the rows' columns.
        var header = SocialPage.Spot("Header", content, Content, ListX + 12, 18, RowSize.X, 40);
        var headerSize = new Vector2(RowSize.X, 40);
        foreach (var (name, x, w, caption) in Columns)
        {
            var words = SocialPage.Caption(SocialPage.Spot(name, header, headerSize, x, 0, w, 40), caption, 21, true, SocialPage.Soft,
                name == "Player" ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter);
            // A longer translation gets smaller (or breaks) within its column, clear of the next one.
            words.GameObject.AddComponent<ShrinkToFit>();
        }

        var list = SocialPage.Spot("List", content, Content, ListX, ListY, ListW, ListH);
        list.GameObject.AddComponent<Image>().Color = Color.Clear;
        list.GameObject.AddComponent<RectMask2D>();
        var scroll = list.GameObject.AddComponent<ScrollRect>();
        scroll.Horizontal = false;
        var rows = UIFactory.Rect("container", list, new(0, 1), new(1, 1), Vector2.Zero, Vector2.Zero, new(0.5f, 1));
        scroll.Content = rows;
        ScrollHint.Add(list, scroll);
        GuiTemplates.GrowingColumn(rows, new RectOffset(12, 12, 4, 12), RowSpacing);
        board.container = rows;
        board.rowTemplate = BuildRow(SocialPage.TemplateHolder(page)).GameObject;

        // The spinner turns below the list while the ranking loads, where the footer line stands after.
        var loading = SocialPage.Spot("loading", content, Content, (Content.X - 46) / 2, ListY + ListH + 3, 46, 46);
        ScreenTemplates.Skin(loading, "spinner", ImageType.Simple).PreserveAspect = true;
        loading.GameObject.AddComponent<Spinner>().stepSize = -300;
        loading.GameObject.SetActive(false);
        board.loading = loading.GameObject;

        var footer = SocialPage.Spot("hide", content, Content, ListX, ListY + ListH + 4, ListW, 44);
        SocialPage.Caption(footer, FooterNote, 22, false, SocialPage.Soft);
        board.hide = footer.GameObject;
        return SocialPage.Finish(page);
    }

    /// <summary>The row: rank on a medal, avatar, name, progress bar, stars, gems and score.</summary>
    public static UILeaderboardItem BuildRow(RectTransform holder)
    {
        var size = RowSize;
        var rt = UIFactory.Rect("LeaderboardItem", holder, new(0, 1), new(1, 1), Vector2.Zero, new(0, size.Y), new(0.5f, 1));
        var plate = ScreenTemplates.Skin(rt, SocialImages.Row);
        rt.GameObject.AddComponent<LayoutElement>().PreferredHeight = size.Y;
        var item = rt.GameObject.AddComponent<UILeaderboardItem>();
        item.plate = plate;

        var medal = SocialPage.Spot("Medal", rt, size, 22, 10, 60, 60);
        ScreenTemplates.Skin(medal, "button_round", ImageType.Simple).PreserveAspect = true;
        item.rank = Value(UIFactory.Rect("rank", medal, Vector2.Zero, Vector2.One, new(0, 1), Vector2.Zero), 24, Color.White);
        item.rank.HorizontalOverflow = HorizontalWrapMode.Overflow;

        item.avatar = SocialPage.Avatar(rt, size, 96, 6, 68);
        item.playerName = SocialPage.PlayerLabel(SocialPage.Spot("playerName", rt, size, 178, 8, 288, 64), 26, true, SocialPage.Ink);

        item.progress = AccountTemplates.Bar(SocialPage.Spot("progress", rt, size, 490, 28, 190, 24));
        item.stars = Counted(rt, "stars", 704, "icon_star");
        item.gems = Counted(rt, "gems", 836, "icon_gem");
        item.score = Value(SocialPage.Spot("score", rt, size, 966, 8, 120, 64), 28, Gold);
        return item;
    }

    // A theme icon and the count beside it, in a 120-wide cell.
    private static Text Counted(RectTransform row, string name, float x, string icon)
    {
        ScreenTemplates.Skin(SocialPage.Spot(name + "Icon", row, RowSize, x + 4, 22, 36, 36), icon, ImageType.Simple).PreserveAspect = true;
        return Value(SocialPage.Spot(name, row, RowSize, x + 44, 8, 76, 64), 24, SocialPage.Ink);
    }

    // A number: centred, so it reads the same in either direction.
    private static Text Value(RectTransform rt, float size, Color color)
    {
        var text = SocialPage.PlayerLabel(rt, size, true, color, TextAnchor.MiddleCenter);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        return text;
    }
}

/// <summary>A bar that fills from the side the text starts on: from the right in right-to-left languages.</summary>
public class ReadingDirectionBar : PreLanguageListener
{
    public override void ApplyLanguage(LanguageCode language)
    {
        if (GetComponent<Slider>() is not { } bar) return;
        bar.Direction = LanguageCodeUtil.GetLangDir(language) == LanguageDir.RightToLeft ? SliderDirection.RightToLeft : SliderDirection.LeftToRight;
    }
}
