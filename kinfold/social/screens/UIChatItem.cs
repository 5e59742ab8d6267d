using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardArabic;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// A message row of the chat views: the player's own messages in the group <see cref="you"/>,
/// everybody else's in <see cref="other"/>, each a bubble beside the sender's avatar with the
/// name, the level, the text in at most <see cref="MaxLines"/> lines and the time. The sender's
/// words and name are written as plain text, never as a key.
/// </summary>
public abstract class UIChatMessageRow : GameBehaviour
{
    /// <summary>
    /// Lines of a message a row shows; a longer one ends with "…". Rows are as tall as their
    /// bubbles, so a usual text shows whole; only one longer than a third of the view is cut.
    /// </summary>
    public const int MaxLines = 6;
    /// <summary>The name shown for a sender whose card is missing (a localisation key).</summary>
    public const string UnknownPlayerKey = "Player";

    public GameObject? other;
    public Image? avatar;
    public Text? name;
    public Text? level;
    public Text? message;
    public Text? time;

    public GameObject? you;
    public Image? avatarYou;
    public Text? nameYou;
    public Text? levelYou;
    public Text? messageYou;
    public Text? timeYou;

    /// <summary>The widest a bubble may grow, in canvas units; 0 leaves the bubbles as the template has them.</summary>
    public float bubbleMaxWidth;
    public float bubbleMinWidth = 220;
    /// <summary>Room around the bubble's texts: leading and trailing, top, bottom.</summary>
    public Vector3 bubblePadding = new(22, 12, 12);
    /// <summary>The least a row takes: the picture and the level under it.</summary>
    public float minRowHeight;
    /// <summary>The height the last filled message needs: its bubble, or the picture when that is taller.</summary>
    public float NeededHeight { get; private set; }

    /// <summary>Fills the row for one message; <paramref name="srcInfo"/> is the sender's card as the server sent it.</summary>
    protected void Fill(string? src, string? msg, long unixMs, ChatUserInfo? srcInfo)
    {
        bool own = string.Equals(src, Profile.Id, StringComparison.Ordinal);
        if (you != null) you.SetActive(own);
        if (other != null) other.SetActive(!own);
        var when = CultureUtil.FormatDateTime(TIMEUTILES.UnixTimeStampToDateTime(unixMs));
        if (own)
        {
            ChatText.SetPlain(nameYou, Localization.GetString(SocialPage.YouKey, "Social"));
            // The server's card of the player, as every other row reads a sender's: the latest one
            // the server sent, else the one the text came with.
            ChatText.SetPlain(levelYou, SocialPage.LevelText(SocialController.Instance?.OwnLevel ?? srcInfo?.level ?? Profile.Level));
            if (avatarYou != null) avatarYou.Sprite = Profile.PlayerAvatarSprite;
            ChatText.SetPlain(timeYou, when);
            ShowMessage(messageYou, nameYou, timeYou, msg);
        }
        else
        {
            // A message without its sender's card still shows, under a neutral name.
            var who = srcInfo == null ? Localization.GetString(UnknownPlayerKey, "") : ChatText.Name(srcInfo.name);
            ChatText.SetPlain(name, who);
            ChatText.SetPlain(level, SocialPage.LevelText(srcInfo?.level ?? 0));
            if (avatar != null) avatar.Sprite = srcInfo == null ? Profile.DefaultAvatar : srcInfo.avatarTexture;
            ChatText.SetPlain(time, when);
            ShowMessage(message, name, time, msg);
        }
    }

    // The text is fitted to the widest bubble; the bubble (the message's parent) then shrinks to
    // its widest line and to its number of lines. Right-to-left script reads from the bubble's right edge.
    private void ShowMessage(Text? text, Text? who, Text? at, string? msg)
    {
        if (text == null) return;
        var bubble = text.Transform.Parent as RectTransform;
        bool sized = bubble != null && bubbleMaxWidth > 0;
        if (sized)
        {
            fullHeight ??= bubble!.SizeDelta.Y;
            bubble!.SizeDelta = new Vector2(bubbleMaxWidth, fullHeight.Value);
            // The page turns over as a whole for right to left; the plate's tail must still point at the picture.
            if (bubble.Find("Back") is RectTransform back) back.LocalScale = new Vector3(RightToLeft ? -1 : 1, 1, 1);
        }
        ChatText.SetFitted(text, msg, MaxLines);
        text.Alignment = CharSetControl.HasLetterRow(text.Value) ? TextAnchor.UpperRight : TextAnchor.UpperLeft;
        if (who != null) who.Alignment = CharSetControl.HasLetterRow(who.Value) || RightToLeft ? TextAnchor.MiddleRight : TextAnchor.MiddleLeft;
        if (at != null) at.Alignment = RightToLeft ? TextAnchor.MiddleLeft : TextAnchor.MiddleRight;
        if (!sized)
        {
            NeededHeight = MathF.Max(minRowHeight, bubble?.SizeDelta.Y ?? 0);
            return;
        }

        var layout = text.Layout;
        var font = text.EffectiveFont;
        int lines = Math.Clamp(layout.TotalLines, 1, MaxLines);
        float step = font == null ? 0 : font.LineHeight(text.FontSize) * text.LineSpacing;
        float pad = bubblePadding.X;
        float need = MathF.Max(layout.Size.X, Width(who) + Width(at) + 24);
        // A little slack, so that the narrower box breaks the lines where the widest one did.
        float width = Math.Clamp(MathF.Ceiling(need) + 6 + 2 * pad, bubbleMinWidth, bubbleMaxWidth);
        bubble!.SizeDelta = new Vector2(width, fullHeight!.Value - (MaxLines - lines) * step);
        NeededHeight = MathF.Max(minRowHeight, bubble.SizeDelta.Y - bubble.AnchoredPosition.Y + RowGap);
    }

    /// <summary>Room under a bubble before the next row's.</summary>
    public const float RowGap = 4;

    /// <summary>
    /// The height a row of <paramref name="scroll"/> needs for one message, measured on the list's row
    /// template filled by <paramref name="fill"/>; <paramref name="fallback"/> without a template.
    /// </summary>
    public static int MeasureRow<TRow>(RecyclingListView? scroll, Action<TRow> fill, int fallback) where TRow : UIChatMessageRow
    {
        if (scroll?.RowTemplate?.GetComponent<TRow>() is not { } template) return fallback;
        fill(template);
        return template.NeededHeight > 0 ? (int)MathF.Ceiling(template.NeededHeight) : fallback;
    }

    private float? fullHeight;
    private static float Width(Text? label)
        => label == null || label.Value.Length == 0 ? 0
            : TextGenerator.Measure(label.Value, label.EffectiveFont, label.FontSize, label.FontStyle, false).X;

    private static bool RightToLeft => LanguageCodeUtil.IsRightToLeft(Localization.CurrentLanguage);
}

/// <summary>
/// The row heights of a chat view, measured once per message and language: each row is as tall as
/// its bubble, so that short texts leave no gaps and as many texts as fit are in view.
/// </summary>
internal sealed class ChatRowHeights<T> where T : class
{
    private readonly Dictionary<T, int> known = new(ReferenceEqualityComparer.Instance);
    private LanguageCode language;

    public int Get(T item, Func<T, int> measure)
    {
        if (language != Localization.CurrentLanguage)
        {
            known.Clear();
            language = Localization.CurrentLanguage;
        }
        if (known.TryGetValue(item, out int h)) return h;
        return known[item] = measure(item);
    }

    public void Clear() => known.Clear();
}

/// <summary>
/// A chat view's list: each row as tall as its message's bubble, measured on the row template.
/// </summary>
public abstract class ChatMessageList<T, TRow> : UIInfiniteScroller<T> where T : class where TRow : UIChatMessageRow
{
    private readonly ChatRowHeights<T> heights = new();

    /// <summary>Fills a row (the template, when measuring) for one message.</summary>
    protected abstract void FillRow(TRow row, T message);

    public override void Initialize(List<T> items)
    {
        heights.Clear();
        base.Initialize(items);
    }

    protected override int OnHeightItem(int index)
        => index < 0 || index >= localList.Count ? itemHeight
            : heights.Get(localList[index], m => UIChatMessageRow.MeasureRow<TRow>(Scroll, row => FillRow(row, m), itemHeight));
}

/// <summary>A row of the channel view.</summary>
public class UIChatItem : UIChatMessageRow
{
    public ChatChannelTextMsg? chatChannelTextMsg;

    public void Setup(ChatChannelTextMsg chat)
    {
        chatChannelTextMsg = chat;
        if (chat == null) return;
        Fill(chat.src, chat.msg, chat.time, chat.srcInfo);
    }

    /// <summary>Opens the sender's card, when the screen has one (the card ignores the player's own id).</summary>
    public void ViewProfile()
    {
        var src = chatChannelTextMsg?.src;
        Log.Info("View Profile : " + src);
        if (string.IsNullOrEmpty(src)) return;
        var card = Transform.Root.GameObject.GetComponentInChildren<UIUserInfo>(true);
        card?.LoadProfile(src);
    }
}

/// <summary>A row of the private conversation view.</summary>
public class UIPrivateChatItem : UIChatMessageRow
{
    public ChatPrivateTextMsg? chatPrivateMsg;

    public virtual void Setup(ChatPrivateTextMsg chat)
    {
        chatPrivateMsg = chat;
        if (chat == null) return;
        Fill(chat.src, chat.msg, chat.time, chat.srcInfo);
    }
}
