using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// A badge showing one count (unread inbox messages, claimable achievements, received friend
/// requests or unread private messages); it hides its <see cref="counter"/> at zero. The component
/// sits on an object that stays active, so it keeps listening while the visible badge is hidden.
/// </summary>
public class UINotificationCounter : GameBehaviour
{
    public enum NotificationType
    {
        Inbox = 0,
        Achievement = 1,
        FriendRequest = 2,
        PrivateMessage = 3,
    }

    public const string BadgeName = "NotificationCounter";
    public const string CounterName = "counter";

    public NotificationType type;
    /// <summary>The visible badge, shown only for a count above zero.</summary>
    public GameObject? counter;
    /// <summary>The first text on the badge's object or below it, taken when the badge is made.</summary>
    public Text? counterText;

    protected override void Awake()
    {
        counterText = GetComponentInChildren<Text>(true);
    }

    protected override void OnEnable()
    {
        SocialController.OnNotification += OnNotification;
        OnNotification();
    }

    protected override void OnDisable()
    {
        SocialController.OnNotification -= OnNotification;
    }

    /// <summary>Re-reads the count of <see cref="type"/> and shows it.</summary>
    public void OnNotification()
    {
        Set(Count(type));
    }

    /// <summary>The present count of <paramref name="kind"/>; 0 while there is no chat client.</summary>
    public static int Count(NotificationType kind)
    {
        var social = SocialController.Instance;
        return kind switch
        {
            NotificationType.Inbox => social?.TotalUnreadInboxMsgsCount ?? 0,
            NotificationType.Achievement => Profile.Achievements.Count(a => a != null && a.progress >= 100.0f && !a.claimed),
            NotificationType.FriendRequest => social?.TotalRequestsCount ?? 0,
            NotificationType.PrivateMessage => social?.TotalUnreadPrivateMsgsCount ?? 0,
            _ => 0,
        };
    }

    /// <summary>Writes <paramref name="count"/> uncapped and shows the badge exactly when it is above zero.</summary>
    public void Set(int count)
    {
        var digits = count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (counterText != null) counterText.Value = digits;
        if (counter != null)
        {
            counter.SetActive(count > 0);
            // Two or more digits widen the circle into a pill around them.
            if (counter.GetComponent<RectTransform>() is { } rt && rt.Parent is RectTransform holder)
                rt.SizeDelta = new Vector2(MathF.Max(0, (digits.Length - 1) * holder.SizeDelta.Y * 0.42f), 0);
        }
    }

    /// <summary>
    /// Builds a badge of <paramref name="kind"/> in the top corner of <paramref name="parent"/> (the
    /// top right, the top left in right-to-left languages): a red circle with the count in white.
    /// </summary>
    public static UINotificationCounter Create(RectTransform parent, NotificationType kind, float size = 34)
    {
        // Built inactive so the text is there when the badge wakes and takes it.
        var holder = UIFactory.Rect(BadgeName, parent, Vector2.One, Vector2.One, new(-size * 0.15f, -size * 0.15f), new(size, size), new(0.5f, 0.5f));
        holder.GameObject.SetActive(false);
        holder.GameObject.AddComponent<UIAlignLocalizer>().alignment = UIAlignLocalizer.Alignment.LeftToRight;
        var circle = UIFactory.Stretch(CounterName, holder);
        BadgeLook(circle);
        var digits = UIFactory.Rect("Text", circle, Vector2.Zero, Vector2.One, new(0, 1), new(-4, 0));
        var text = GuiTemplates.Label(digits, size * 0.5f, true, Color.White, TextAnchor.MiddleCenter, localised: false);
        text.SupportRichText = false;
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var badge = holder.GameObject.AddComponent<UINotificationCounter>();
        badge.type = kind;
        badge.counter = circle.GameObject;
        holder.GameObject.SetActive(true);
        return badge;
    }

    // The badge image is a sliced circle, so a wider count stretches it into a pill.
    private static void BadgeLook(RectTransform circle)
    {
        SocialImages.EnsureRegistered();
        GuiTemplates.Themed(circle, SocialImages.Badge).RaycastTarget = false;
    }
}
