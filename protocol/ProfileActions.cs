/*
 * Turns journal records into a flat binary stream and back. A record writes its class name, its
 * time and then its own fields; ReadRecord peeks at the name, looks it up in Factories, rewinds
 * and lets the new object read itself from the start. Each subclass calls its base first and then
 * handles its fields in the same order in Write and Read, because the stream carries neither field
 * names nor a record length. A new kind of record therefore needs a class with a matching pair of
 * methods and an entry in Factories.
 */
namespace Kinfold;

// The journal's records, which the game appends and the server reads from an upload.

/// <summary>
/// Base of the journal records. Each writes its type name, <see cref="ClientDate"/> and then its
/// own fields; the server reads the journal, so the layout of every record is fixed.
/// </summary>
public abstract class ProfileAction
{
    /// <summary>Not written to the journal.</summary>
    public int TypeId;

    /// <summary>When the record was made, Unix milliseconds in UTC.</summary>
    public long ClientDate;

    /// <summary>
    /// Gives, for example, "LoginAction ClientDate : 0" for a record whose time was not set. A
    /// subclass's own fields do not appear.
    /// </summary>
    public override string ToString() => GetType().Name + " ClientDate : " + ClientDate;

    public virtual void Write(BinaryWriter w)
    {
        // GetType gives the runtime class, so a DeviceInfoActionV2 writes its own name even though
        // this line runs in the base. Renaming a record class changes the stream, and its key in
        // Factories would no longer match.
        w.WriteString(GetType().Name);
        // Eight bytes, written as the field stands: 0 if the maker of the record did not set it.
        w.Write(ClientDate);
    }

    /// <summary>
    /// The version is handed down the chain of base calls, but no record here chooses its layout by
    /// it.
    /// </summary>
    public virtual void Read(BinaryReader r, float version)
    {
        // The name is read only to move past it; ReadRecord has already used it to choose the
        // class. A caller must therefore place the reader at the name, not after it.
        r.ReadText();
        ClientDate = r.ReadInt64();
    }

    /// <summary>Reads one record, or null when its type name is not one of the journal's.</summary>
    public static ProfileAction? ReadRecord(BinaryReader r)
    {
        // Remembered for the rewind below, so the stream under the reader must be able to seek.
        long start = r.BaseStream.Position;
        string name = r.ReadText();
        // On an unknown name the reader stays just after that name, with the rest of the record
        // unread. As no length is stored, a caller cannot skip to the next record from here.
        if (!Factories.TryGetValue(name, out var make)) return null;
        // Back to the name, because the record's own Read expects to consume it.
        r.BaseStream.Position = start;
        var record = make();
        // A record cut short makes the reader throw, and the exception passes to the caller; null
        // is returned only for an unknown name.
        record.Read(r, 1f);
        return record;
    }

    /// <summary>The current UTC time in whole Unix milliseconds, from the system's UTC clock.</summary>
    public static long UnixTimeNow => DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();

    /// <summary>The local date-time of a Unix-millisecond time.</summary>
    public static DateTime FromUnixTime(long time) => DateTimeOffset.FromUnixTimeMilliseconds(time).LocalDateTime;

    /// <summary>Every record type by its name on the wire.</summary>
    internal static readonly Dictionary<string, Func<ProfileAction>> Factories = new(StringComparer.Ordinal)
    {
        ["ApplicationStartAction"] = () => new ApplicationStartAction(),
        ["ApplicationQuitAction"] = () => new ApplicationQuitAction(),
        ["LoginAction"] = () => new LoginAction(),
        ["LogoutAction"] = () => new LogoutAction(),
        ["GameStartAction"] = () => new GameStartAction(),
        ["GameEndAction"] = () => new GameEndAction(),
        ["BuyProductAction"] = () => new BuyProductAction(),
        ["PurchaseAction"] = () => new PurchaseAction(),
        ["SettingsAction"] = () => new SettingsAction(),
        ["DeviceInfoAction"] = () => new DeviceInfoAction(),
        ["DeviceInfoActionV1"] = () => new DeviceInfoActionV1(),
        ["DeviceInfoActionV2"] = () => new DeviceInfoActionV2(),
        ["SetAvatarAction"] = () => new SetAvatarAction(),
        ["SetImageAction"] = () => new SetImageAction(),
        ["SetNameAction"] = () => new SetNameAction(),
        ["SetRelationShipAction"] = () => new SetRelationShipAction(),
        ["ShareAction"] = () => new ShareAction(),
        ["ClaimAchievementAction"] = () => new ClaimAchievementAction(),
        ["ReportAchievmentProgressAction"] = () => new ReportAchievmentProgressAction(),
        ["ClaimDailyRewardAction"] = () => new ClaimDailyRewardAction(),
        ["JoinEventAction"] = () => new JoinEventAction(),
        ["LeaveEventAction"] = () => new LeaveEventAction(),
    };
}

public class SetAvatarAction : ProfileAction
{
    public string? NewAvatar;
    public override void Write(BinaryWriter w) { base.Write(w); w.WriteString(NewAvatar); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); NewAvatar = r.ReadText(); }
}

public class SetImageAction : ProfileAction
{
    /// <summary>
    /// Raw bytes, not text. The ReadBytes without an argument is the counterpart of WriteBytes, not
    /// BinaryReader's own method, which needs a count.
    /// </summary>
    public byte[]? NewImage;
    public override void Write(BinaryWriter w) { base.Write(w); w.WriteBytes(NewImage); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); NewImage = r.ReadBytes(); }
}

public class SetNameAction : ProfileAction
{
    public string? NewName;
    public override void Write(BinaryWriter w) { base.Write(w); w.WriteString(NewName); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); NewName = r.ReadText(); }
}

public class SetRelationShipAction : ProfileAction
{
    public string? NewRelation;
    public override void Write(BinaryWriter w) { base.Write(w); w.WriteString(NewRelation); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); NewRelation = r.ReadText(); }
}

public class ShareAction : ProfileAction
{
    public string? guid;
    /// <summary>
    /// Adds a line break to the base text and leaves the field out.
    /// </summary>
    public override string ToString() => base.ToString() + "\n";
    public override void Write(BinaryWriter w) { base.Write(w); w.WriteString(guid); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); guid = r.ReadText(); }
}

public class ClaimAchievementAction : ProfileAction
{
    public string? id;
    /// <summary>
    /// Four bytes after the id; Read must take both in that order.
    /// </summary>
    public int reward;
    public override string ToString() => base.ToString() + "\n";
    public override void Write(BinaryWriter w) { base.Write(w); w.WriteString(id); w.Write(reward); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); id = r.ReadText(); reward = r.ReadInt32(); }
}

/// <summary>
/// The spelling of this class name is part of the stream and must agree with the key in Factories.
/// </summary>
public class ReportAchievmentProgressAction : ProfileAction
{
    public string? Id;
    /// <summary>
    /// Single precision, four bytes. Widening it to double would write eight, and ReadSingle would
    /// leave the reader in the middle of the value.
    /// </summary>
    public float Progress;
    public override string ToString() => base.ToString() + "\n";
    public override void Write(BinaryWriter w) { base.Write(w); w.WriteString(Id); w.Write(Progress); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); Id = r.ReadText(); Progress = r.ReadSingle(); }
}

public class ClaimDailyRewardAction : ProfileAction
{
    /// <summary>Whole days since 0001-01-01 (UTC).</summary>
    public int day;
    public override string ToString() => base.ToString() + "\n";
    /// <summary>
    /// The day goes out as a plain number: 1970-01-01, for example, is 719162.
    /// </summary>
    public override void Write(BinaryWriter w) { base.Write(w); w.Write(day); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); day = r.ReadInt32(); }
}

public class JoinEventAction : ProfileAction
{
    public int eventId;
    public override string ToString() => base.ToString() + "\n";
    public override void Write(BinaryWriter w) { base.Write(w); w.Write(eventId); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); eventId = r.ReadInt32(); }
}

public class LeaveEventAction : ProfileAction
{
    public int eventId;
    public override string ToString() => base.ToString() + "\n";
    public override void Write(BinaryWriter w) { base.Write(w); w.Write(eventId); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); eventId = r.ReadInt32(); }
}
public class ApplicationStartAction : ProfileAction
{
    public string? Platform;
    public string? Device;
    public override void Write(BinaryWriter w) { base.Write(w); w.WriteString(Platform); w.WriteString(Device); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); Platform = r.ReadText(); Device = r.ReadText(); }
}

/// <summary>
/// Has no fields, so the inherited Write and Read handle all of it: the type name says what
/// happened and ClientDate when.
/// </summary>
public class ApplicationQuitAction : ProfileAction { }

public class LoginAction : ProfileAction { }

public class LogoutAction : ProfileAction { }

public class GameStartAction : ProfileAction
{
    public string? Name;
    public override void Write(BinaryWriter w) { base.Write(w); w.WriteString(Name); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); Name = r.ReadText(); }
}

public class GameEndAction : ProfileAction
{
    public string? Name;
    /// <summary>
    /// One byte, after the name.
    /// </summary>
    public bool won;
    public override void Write(BinaryWriter w) { base.Write(w); w.WriteString(Name); w.Write(won); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); Name = r.ReadText(); won = r.ReadBoolean(); }
}

public class BuyProductAction : ProfileAction
{
    public string? id;
    public override void Write(BinaryWriter w) { base.Write(w); w.WriteString(id); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); id = r.ReadText(); }
}

public class PurchaseAction : ProfileAction
{
    public string? ProductId;
    public string? UserId;
    public string? Reciept;
    /// <summary>
    /// Three texts in a row: if Write and Read disagreed on their order, nothing would fail, but
    /// the values would land in the wrong fields.
    /// </summary>
    public override void Write(BinaryWriter w) { base.Write(w); w.WriteString(ProductId); w.WriteString(UserId); w.WriteString(Reciept); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); ProductId = r.ReadText(); UserId = r.ReadText(); Reciept = r.ReadText(); }
}

public class SettingsAction : ProfileAction
{
    /// <summary>The name of the interface's language code.</summary>
    public string? language;
    public bool backgroundMusic;
    public bool sfxMusic;
    public bool pushNotification;

    public override void Write(BinaryWriter w)
    {
        base.Write(w);
        w.WriteString(language);
        // The three switches take one byte each and look alike in the stream, so only their order
        // tells them apart.
        w.Write(backgroundMusic);
        w.Write(sfxMusic);
        w.Write(pushNotification);
    }

    public override void Read(BinaryReader r, float version)
    {
        base.Read(r, version);
        language = r.ReadText();
        backgroundMusic = r.ReadBoolean();
        sfxMusic = r.ReadBoolean();
        pushNotification = r.ReadBoolean();
    }
}

public class DeviceInfoAction : ProfileAction
{
    public bool advertisingTrackingEnabled;
    public string? advertisingIdentifier;
    public string? deviceUniqueIdentifier;
    public string? bundleIdentifier;
    public string? operatingSystem;
    public string? deviceModel;
    public string? appVersion;

    /// <summary>
    /// Prints the type name and time only, so the device's identifiers stay out of the text. V1 and
    /// V2 inherit this.
    /// </summary>
    public override string ToString() => base.ToString() + "\n";

    public override void Write(BinaryWriter w)
    {
        base.Write(w);
        w.Write(advertisingTrackingEnabled);
        w.WriteString(advertisingIdentifier);
        w.WriteString(deviceUniqueIdentifier);
        w.WriteString(bundleIdentifier);
        w.WriteString(operatingSystem);
        w.WriteString(deviceModel);
        w.WriteString(appVersion);
    }

    public override void Read(BinaryReader r, float version)
    {
        base.Read(r, version);
        advertisingTrackingEnabled = r.ReadBoolean();
        advertisingIdentifier = r.ReadText();
        deviceUniqueIdentifier = r.ReadText();
        bundleIdentifier = r.ReadText();
        operatingSystem = r.ReadText();
        deviceModel = r.ReadText();
        appVersion = r.ReadText();
    }
}

/// <summary>
/// Extends the older layout at its end: the base writes its seven fields first, then platform
/// follows. The separate type name lets the reader tell the two layouts apart.
/// </summary>
public class DeviceInfoActionV1 : DeviceInfoAction
{
    public string? platform;
    public override void Write(BinaryWriter w) { base.Write(w); w.WriteString(platform); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); platform = r.ReadText(); }
}

public class DeviceInfoActionV2 : DeviceInfoActionV1
{
    public string? pushToken;
    /// <summary>
    /// The base calls run down to ProfileAction, so the order is name, time, the seven device
    /// fields, platform, pushToken. The name is written once.
    /// </summary>
    public override void Write(BinaryWriter w) { base.Write(w); w.WriteString(pushToken); }
    public override void Read(BinaryReader r, float version) { base.Read(r, version); pushToken = r.ReadText(); }
}
