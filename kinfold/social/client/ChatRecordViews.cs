using System.Runtime.CompilerServices;
using Kinfold.Engine;

namespace Kinfold;

// What the screens read from the shared chat records beyond their data: pictures, the player's own
// side of a game, the inbox's selection marks. The records stay plain data that the server shares.
public static class ChatRecordViews
{
    extension(ChatUserInfo card)
    {
        /// <summary>The player's own avatar for the own id, else the picture of <c>avatar</c> (the default for an unknown one).</summary>
        public Sprite? avatarTexture => Profile.AvatarSpriteOf(card.guid, card.avatar);

        /// <summary>True when the player has blocked this player.</summary>
        public bool IsBlocked => SocialController.Instance is { } chat && chat.ChatBlockList.Any(b => b != null && b.dst == card.guid);

        public bool IsChatbot => false;
    }

    extension(PlayerScore row)
    {
        /// <summary>
        /// The row's portrait: the player's own current avatar for the player's own row (the server's
        /// copy may be older), otherwise the row's avatar, or the default one when it is empty or unknown.
        /// </summary>
        public Sprite? avatarTexture => Profile.AvatarSpriteOf(row.guid, row.avatar);
    }

    extension(ChatGameCreateMsg game)
    {
        /// <summary>True when the player created the game.</summary>
        public bool iamtheowner => Profile.Id == game.src;

        /// <summary>The player's score beats the other's; equal scores are no win.</summary>
        public bool iamthewinner => game.iamtheowner ? game.srcScore > game.dstScore : game.dstScore > game.srcScore;
    }

    extension(ChatGameWelcomeMsg welcome)
    {
        /// <summary>True when the player owns the game.</summary>
        public bool iamtheowner => Profile.Id == welcome.src;
        public ChatUserInfo? myInfo => welcome.iamtheowner ? welcome.srcInfo : welcome.dstInfo;
        public ChatUserInfo? otherInfo => welcome.iamtheowner ? welcome.dstInfo : welcome.srcInfo;
    }

    // What the inbox screen keeps beside a message: its selection mark and its downloaded icon.
    private sealed class InboxMarks
    {
        public bool selected;
        public Texture2D? icon;
    }

    private static readonly ConditionalWeakTable<IMInboxMessage, InboxMarks> inboxMarks = new();

    extension(IMInboxMessage msg)
    {
        public long id => msg.createTime;

        /// <summary>A selection mark of the inbox screen only.</summary>
        public bool selected
        {
            get => inboxMarks.TryGetValue(msg, out var marks) && marks.selected;
            set => inboxMarks.GetOrCreateValue(msg).selected = value;
        }

        /// <summary>The downloaded icon, or the default message icon while there is none.</summary>
        public Texture2D? icon => (inboxMarks.TryGetValue(msg, out var marks) ? marks.icon : null) ?? Profile.DefaultMessageIcon;

        /// <summary>Asks for the icon at <c>iconUrl</c>, when there is one; the icon shows once it has come.</summary>
        public void FetchIcon()
        {
            if (string.IsNullOrEmpty(msg.iconUrl)) return;
            DownloadManager.Download(msg.iconUrl, null, task =>
            {
                if (task.texture != null) inboxMarks.GetOrCreateValue(msg).icon = task.texture;
            });
        }

        public string ToJson() => Json.Serialize(msg);
    }
}

/// <summary>
/// The invitation as this device sends it: the owner's side of a new game, whose frame begins with
/// the two derived members, as every client has always written it.
/// </summary>
internal sealed class OwnGameInvitation : ChatGameCreateMsg
{
    public bool iamtheowner => ((ChatGameCreateMsg)this).iamtheowner;
    public bool iamthewinner => ((ChatGameCreateMsg)this).iamthewinner;
}
