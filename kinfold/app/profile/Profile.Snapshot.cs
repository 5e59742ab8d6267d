namespace Kinfold;

// The records of the server's replies that carry the player's profile.
public partial class Profile
{
    /// <summary>The reply of "UploadGameData.jsp".</summary>
    public partial class UploadActionsReply : ProfileReply<Snapshot, ServerEvent>;

    /// <summary>
    /// The server's authoritative profile. A member the server leaves out reads as null and keeps
    /// the local value when merged.
    /// </summary>
    public class Snapshot
    {
        public string? PlayerId;
        public string? PlayerName;
        public string? PlayerImageUrl;
        public string? RelationShip;
        public string? JoinedDate;
        public int? ConsecutiveDayes;
        public long? LastClaimedDay;
        /// <summary>A language code's name, e.g. "EN".</summary>
        public string? Language;
        public bool? PushNotification;
        public List<AchievementData>? Achievements;
        public string? PlayerEmailId;
        public List<int>? JoinedEvents;
        public List<string?>? OwnedProducts;
        public int? Gems;
        public int? Stars;
        /// <summary>The avatar's product id.</summary>
        public string? Avatar;
        public double? Progress;
    }

    /// <summary>One achievement in the server's snapshot.</summary>
    public class AchievementData
    {
        public string? id;
        public double progress;
        public bool claimed;
    }

    /// <summary>One time-limited event published by the server.</summary>
    public class ServerEvent
    {
        public int id;
        public string? name;
        public string? desc;
        public string? startTime;
        public string? endTime;
        public string? imgEn;
        public string? imgAr;
        public string? imgRu;
        public string? imgCh;
        public string? imgFr;
        public string? imgSp;
    }
}
