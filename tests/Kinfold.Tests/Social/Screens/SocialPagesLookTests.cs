using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Server;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Social.Screens;

/// <summary>The social pages of the server's demo world, filled, in each language: what a player reads on them.</summary>
public class SocialPagesLookTests : FriendsScreenTest
{
    public override void Dispose()
    {
        Localization.CurrentLanguage = LanguageCode.EN;
        base.Dispose();
    }

    private void SignInAsDemoPlayer(LanguageCode language)
    {
        DemoWorld.Seed(Server);
        SocialDemo.SignIn();
        Localization.CurrentLanguage = language;
        SignedInOnline();
        Chat.OnSignIn();
        Assert.True(StepUntil(() => SocialController.Connected && Chat.Friends.Count > 0));
    }

    private static readonly string[] Pages =
    {
        SocialTemplates.Friends, SocialTemplates.FriendRequests, SocialTemplates.BlockList, SocialTemplates.Leaderboard,
        SocialTemplates.Inbox, SocialTemplates.Chat, SocialTemplates.OnlineGames,
    };

    // Every text shown on the page, once shrinking captions have fitted themselves.
    private static IEnumerable<Text> Texts(GameObject page)
        => page.GetComponentsInChildren<Text>().Where(t => t.GameObject.ActiveInHierarchy && t.Enabled && t.Value.Length > 0);

    // Opens each page in turn and looks at it, the chat on both its tabs.
    private void EachPage(Action<string, GameObject> look)
    {
        foreach (var name in Pages)
        {
            var page = Open(name);
            Host.Step(30);
            if (page.GetComponent<UISocialChat>() is { } chat)
            {
                chat.ShowTab(UISocialChat.PrivateTab);
                Host.Step(20);
                look(name, page);
                chat.ShowTab(UISocialChat.ChannelTab);
                Host.Step(20);
            }
            look(name, page);
            GuiManager.Instance!.Pop();
            Host.Step(2);
        }
    }

    [Theory]
    [MemberData(nameof(TextFit.Languages), MemberType = typeof(TextFit))]
    public void No_text_on_a_social_page_is_below_14_px(LanguageCode language)
    {
        SignInAsDemoPlayer(language);
        var small = new List<string>();
        EachPage((name, page) => small.AddRange(Texts(page).Where(t => t.FontSize < ShrinkToFit.MinSize).Select(t => $"{name}: {t.Name} \"{t.Value}\" at {t.FontSize}")));
        Assert.True(small.Count == 0, $"{language}: " + string.Join("; ", small));
    }

    public static TheoryData<LanguageCode, int, int> BothScreens => TextFit.LanguagesOnBothScreens;

    // Filled with the demo world's rows: a level, a date, a name shows whole, or at least says it was cut.
    [Theory]
    [MemberData(nameof(BothScreens))]
    public void No_text_on_a_social_page_loses_a_word(LanguageCode language, int width, int height)
    {
        Screen.SetResolution(width, height, false);
        SignInAsDemoPlayer(language);
        var lost = new List<string>();
        EachPage((name, page) => lost.AddRange(TextFit.Spilling(page).Select(s => name + ": " + s)));
        Assert.True(lost.Count == 0, $"{language} {width}x{height}: " + string.Join("; ", lost.Distinct()));
    }

    // The level and the date beside it read as two words, in either direction.
    [Theory]
    [MemberData(nameof(TextFit.Languages), MemberType = typeof(TextFit))]
    public void A_friend_rows_level_keeps_clear_of_its_date(LanguageCode language)
    {
        SignInAsDemoPlayer(language);
        bool rightToLeft = language is LanguageCode.AR or LanguageCode.UR;
        var close = new List<string>();
        var page = Open(SocialTemplates.Friends);
        Host.Step(30);
        foreach (var row in Rows(page).Where(r => r.lastOnline!.Value.Length > 0))
        {
            var level = (UniversalText)row.level!;
            float w = TextGenerator.Measure(level.DisplayText, level.EffectiveFont, level.FontSize, level.FontStyle, false).X;
            Rect l = level.RectTransform.WorldRect, d = row.lastOnline!.RectTransform.WorldRect;
            float gap = rightToLeft ? l.XMax - w - d.XMax : d.XMin - (l.XMin + w);
            if (gap < 12) close.Add($"{row.friend!.name}: \"{level.Value}\" {gap:0} px from \"{row.lastOnline.Value}\"");
        }
        Assert.True(close.Count == 0, $"{language}: " + string.Join("; ", close));
    }

    // As drawn, not as measured: a Latin word in a bold Urdu or Arabic subject comes from the
    // fallback's bold face, wider than its regular one, and must not push the line into the date.
    [Theory]
    [MemberData(nameof(BothScreens))]
    public void An_inbox_rows_subject_is_drawn_inside_its_box(LanguageCode language, int width, int height)
    {
        Screen.SetResolution(width, height, false);
        SignInAsDemoPlayer(language);
        var page = Open(SocialTemplates.Inbox);
        Host.Step(30);
        var subjects = page.GetComponentsInChildren<UIInboxItem>().Where(r => r.GameObject.ActiveInHierarchy).Select(r => r.subject!).ToArray();
        Assert.Contains(subjects, s => s.Value.Contains("Kinfold", StringComparison.Ordinal));
        var over = subjects.Where(s => s.Lines.Count > 0 && s.Lines.Max(l => l.Width) > s.RectTransform.Rect.Width + 0.5f)
            .Select(s => $"\"{s.Value}\" {s.Lines.Max(l => l.Width):0} wide in {s.RectTransform.Rect.Width:0}");
        Assert.True(!over.Any(), $"{language} {width}x{height}: " + string.Join("; ", over));
    }

    // A caption that does not fit: smaller down to the floor, else broken between words, never inside one.
    [Theory]
    [InlineData("Play", 200, 40, 22, false)]
    [InlineData("Mga hiling na makipagkaibigan", 170, 56, 14, true)]
    [InlineData("Magpatuloy", 96, 56, 14, false)]
    [InlineData("Maghanap ng manlalaro", 150, 56, 14, true)]
    public void A_caption_is_never_below_14_px_and_breaks_only_between_words(string text, float w, float h, float atLeast, bool mayWrap)
    {
        var font = Font.Load("fonts/NotoSans-Bold");
        var (size, wrap) = ShrinkToFit.Fit(text, font, FontStyle.Normal, 1, 22, 0.6f, new Vector2(w, h));
        Assert.True(size >= atLeast && size >= ShrinkToFit.MinSize, size.ToString());
        if (!mayWrap) Assert.False(wrap);
        if (wrap) Assert.True(TextGenerator.Measure(text, font, size, FontStyle.Normal, false, w).Y <= h + 0.5f);
        AssertNoWordCut(text, font, size, wrap ? w : float.PositiveInfinity);
    }

    private static void AssertNoWordCut(string text, Font? font, float size, float width)
    {
        var s = TextSettings.Default(font, size);
        s.VerticalOverflow = VerticalWrapMode.Overflow;
        s.HorizontalOverflow = float.IsPositiveInfinity(width) ? HorizontalWrapMode.Overflow : HorizontalWrapMode.Wrap;
        var layout = new TextLayout();
        TextGenerator.Generate(text, s, new Rect(0, 0, float.IsPositiveInfinity(width) ? 0 : width, 0), layout);
        foreach (var line in layout.Lines.Skip(1)) Assert.Equal(' ', text[line.StartCharIdx - 1]);
    }

    // A word a hair wider than its box at some size: the line breaker would cut it there, so the
    // caption takes a size at which it is whole ("Tanggiha / n" on a narrow button).
    [Theory]
    [InlineData("Tanggihan", 0.3f)]
    [InlineData("Tanggihan", 0.05f)]
    public void A_word_just_wider_than_its_box_is_never_cut(string word, float over)
    {
        var font = Font.Load("fonts/NotoSans-Bold");
        float w = TextGenerator.Measure(word, font, 18, FontStyle.Normal, false).X - over;
        var (size, wrap) = ShrinkToFit.Fit(word, font, FontStyle.Normal, 1, 22, 0.6f, new Vector2(w, 60));
        AssertNoWordCut(word, font, size, wrap ? w : float.PositiveInfinity);
    }
}
