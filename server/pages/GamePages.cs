using System.Text.Json;

namespace Kinfold.Server;

/// <summary>
/// The pages that answer as the game server does: the journal upload, read with the game's own
/// record readers and applied to the player's server profile, and the run registration.
/// </summary>
internal static class GamePages
{
    public static void Add(PageRouter router, ServerServices server)
    {
        router.AddPage("UploadGameData.jsp", Acting.For("user", Errors), (r, player) => Upload(server, r, player));
        // A run is registered by its device before any player signs in on it.
        router.AddPage("NewRun.jsp", Acting.Nobody, r => NewRun(server.Profiles, r));
    }

    private static readonly PageErrors Errors = PageErrors.Plain;

    private static PageReply Upload(ServerServices server, PageRequest r, Player player)
    {
        Errors.Require(r, "bundle", "version");
        if (r.Field("version") != "1") throw Errors.Refusal("Unsupported version " + r.Field("version"));
        string id = player.Id;
        var file = r.Files.FirstOrDefault(f => f.Field == "actions");
        if (file != null && file.FileName != "actions.dat") throw Errors.Refusal("Unexpected file " + file.FileName);

        // Read the whole journal before applying any of it: a damaged one changes nothing.
        var records = new List<ProfileAction>();
        if (file != null)
        {
            using var stream = new MemoryStream(file.Data);
            using var reader = new BinaryReader(stream);
            while (stream.Position < stream.Length)
            {
                ProfileAction? record;
                try { record = ProfileAction.ReadRecord(reader); }
                catch (Exception e) when (e is EndOfStreamException or FormatException or InvalidDataException or IOException)
                {
                    throw Errors.Refusal("Unreadable actions at byte " + stream.Position);
                }
                if (record == null) throw Errors.Refusal("Unknown action at byte " + stream.Position);
                records.Add(record);
            }
        }
        server.Profiles.AddReceived(id, records);
        string device = server.Tokens.DeviceOf(player.Token);
        // The snapshot's e-mail is the account's: the upload's "emailId" field does not set it.
        string email = server.AccountBook.EmailOf(id) ?? "";
        // The records, the time seen and the snapshot in one change: one commit, one JSON text.
        var snapshot = server.Profiles.Upload(id, device, records, records.Exists(BeyondProfile), (p, first) =>
        {
            // A client resends a journal whose reply it lost; each record counts once.
            foreach (var record in first) Apply(server, p, record, r.ClientAddress);
            Prepare(server, p, email);
        });
        SignedOut(server, id, player.Token, records);
        return SnapshotReply(server, snapshot);
    }

    // Records whose apply changes what the server keeps beside the player's profile (credits and
    // their limits per address, daily claims, files, device bindings): applied inside the store's lock.
    private static bool BeyondProfile(ProfileAction record) => record is GameEndAction or ClaimDailyRewardAction or SetImageAction or DeviceInfoActionV2;

    // A sign-out in the journal ends the session of the token it came with, unless the device
    // signed in again after it (a later sign-in in the journal, or a token handed out since).
    private static void SignedOut(ServerServices server, string id, string? token, List<ProfileAction> records)
    {
        int last = records.FindLastIndex(a => a is LogoutAction);
        if (last < 0 || records.Skip(last + 1).Any(a => a is LoginAction)) return;
        if (server.Tokens.Revoke(id, token, records[last].ClientDate)) PageLog.SignedOut(server.Log, id);
    }

    /// <summary>The reply that carries the player's snapshot and the server's events, as the upload and the sign-in answer.</summary>
    internal static PageReply SnapshotReply(ServerServices server, string id)
    {
        string email = server.AccountBook.EmailOf(id) ?? "";
        return SnapshotReply(server, server.Profiles.Snapshot(id, p => Prepare(server, p, email)));
    }

    // The snapshot's values that are the server's: the account's e-mail and the daily rewards as of today.
    private static void Prepare(ServerServices server, ServerProfile p, string email)
    {
        p.PlayerEmailId = email;
        EconomyPages.BeforeSnapshot(server, p);
    }

    private static PageReply SnapshotReply(ServerServices server, byte[] snapshot)
    {
        List<ServerGameEvent> events;
        lock (server.Profiles.Events) events = [.. server.Profiles.Events];
        // The profile goes out as the very text the store keeps of it, made a string here, out of the store's lock.
        return PageReply.Json(new ProfileReply<RawJson, ServerGameEvent> { Profile = new RawJson(System.Text.Encoding.UTF8.GetString(snapshot)), GameEvents = events, Error = "" },
            ReplyJson.Default.ProfileReplyRawJsonServerGameEvent);
    }

    private static void Apply(ServerServices server, ServerProfile p, ProfileAction record, string address)
    {
        if (EconomyPages.Apply(server, p, record)) return;
        switch (record)
        {
            case SetNameAction a: p.PlayerName = a.NewName ?? ""; break;
            case SetAvatarAction a: p.Avatar = a.NewAvatar ?? ""; break;
            case SetRelationShipAction a: p.RelationShip = a.NewRelation ?? ""; break;
            case SetImageAction a:
                var path = "/images/" + Uri.EscapeDataString(p.PlayerId) + ".jpg";
                server.Files.KeepFile(path, a.NewImage ?? [], "image/jpeg");
                p.PlayerImageUrl = server.Files.FileUrl(path);
                break;
            case DeviceInfoActionV2 a:
                server.AccountBook.DeviceReported(a.deviceUniqueIdentifier ?? "", p.PlayerId);
                break;
            case GameEndAction a: server.Credits.Credit(p, a, RateLimits.AddressKey(address)); break;
            case SettingsAction a:
                p.PushNotification = a.pushNotification;
                if (!string.IsNullOrEmpty(a.language)) p.Language = a.language;
                break;
            case ReportAchievmentProgressAction a: Achievement(p, a.Id).Progress = a.Progress; break;
            case JoinEventAction a:
                if (!p.JoinedEvents.Contains(a.eventId)) p.JoinedEvents.Add(a.eventId);
                break;
            case LeaveEventAction a: p.JoinedEvents.Remove(a.eventId); break;
        }
    }

    private static ServerAchievement Achievement(ServerProfile p, string? id)
    {
        var a = p.Achievements.FirstOrDefault(x => x.Id == id);
        if (a == null) p.Achievements.Add(a = new ServerAchievement { Id = id ?? "" });
        return a;
    }

    private static PageReply NewRun(ServerProfiles accounts, PageRequest r)
    {
        Errors.Require(r, "bundle", "platform", "isLimitedAdTrackingEnabled", "deviceId");
        var flag = r.Field("isLimitedAdTrackingEnabled");
        if (flag is not ("True" or "False")) throw Errors.Refusal("Bad isLimitedAdTrackingEnabled " + flag);
        accounts.AddRun(new ServerRun(r.Field("bundle")!, r.Field("platform")!, r.Field("ifa"), flag == "True", r.Field("deviceId")!));
        return PageReply.Json(Pages.Done(), ReplyJson.Default.ServerReply);
    }
}
