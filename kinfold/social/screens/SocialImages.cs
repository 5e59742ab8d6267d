using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// The names of the social screens' images (drawn by tools/social/social_images.py into the
/// Default theme's "ui/" folder) and the nine-slice borders of the stretchable ones. Show one with
/// <c>GuiTemplates.Themed(rt, name)</c>; marks and icons with <see cref="ImageType.Simple"/>.
/// </summary>
public static class SocialImages
{
    public const string Online = "mark_online";
    public const string Offline = "mark_offline";
    public const string Muted = "mark_mute";
    public const string Unmuted = "mark_sound";

    public const string Chat = "icon_chat";
    public const string Profile = "icon_profile";
    public const string AddFriend = "icon_add_friend";
    public const string RemoveFriend = "icon_remove_friend";
    public const string Block = "icon_block";
    public const string Invite = "icon_invite";
    public const string Cancel = "icon_cancel";
    public const string Accept = "icon_accept";
    public const string Reject = "icon_reject";
    public const string Start = "icon_start";
    public const string Continue = "icon_continue";
    public const string Delete = "icon_delete";
    public const string Search = "icon_search";
    public const string Reset = "icon_reset";
    public const string Send = "icon_send";

    public const string OwnBubble = "bubble_own";
    public const string OtherBubble = "bubble_other";
    public const string Badge = "badge_count";
    public const string Row = "social_row";

    private static readonly (string path, Vector4 border)[] sliced =
    {
        ("ui/" + OwnBubble, new Vector4(32, 32, 32, 32)),
        ("ui/" + OtherBubble, new Vector4(32, 32, 32, 32)),
        ("ui/" + Badge, new Vector4(31, 31, 31, 31)),
        ("ui/" + Row, new Vector4(28, 28, 28, 28)),
    };

    /// <summary>Registers the sliced images with their borders; safe to call more than once.</summary>
    public static void EnsureRegistered() => GuiTemplates.RegisterSlicedSprites(sliced);

    /// <summary>A themed sprite by one of the names above, for a <see cref="SpriteToggle"/>'s other state.</summary>
    public static Sprite? Load(string name)
        => new OrvaStandardExt.Theme.Links.SpriteLink(name, "ui/" + name).Load();
}
