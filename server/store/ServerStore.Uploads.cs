namespace Kinfold.Server;

// What devices sent that is kept as it came: registered runs, feedback votes and uploaded files.
public sealed partial class ServerStore
{
    /// <summary>Keeps a registered run.</summary>
    internal void KeepRun(ServerRun run)
        => Exec("INSERT INTO run (bundle, platform, ifa, tracking_enabled, device_id) VALUES ($1, $2, $3, $4, $5)",
            run.Bundle, run.Platform, run.Ifa, run.TrackingEnabled, run.DeviceId);

    /// <summary>Every registered run, in the order they came.</summary>
    internal List<ServerRun> ReadRuns()
        => Query("SELECT bundle, platform, ifa, tracking_enabled, device_id FROM run ORDER BY seq",
            r => new ServerRun(r.GetString(0), r.GetString(1), r.IsDBNull(2) ? null : r.GetString(2), r.GetInt64(3) != 0, r.GetString(4)));

    /// <summary>Keeps a feedback vote.</summary>
    internal void KeepHappinessVote(HappinessVote v)
        => Exec("INSERT INTO happiness_vote (bundle, guid, overall_app, user_friendly, look_feel, menus_navigation, feedback) VALUES ($1, $2, $3, $4, $5, $6, $7)",
            v.Bundle, v.Guid, v.OverallAppVote, v.UserFriendlyVote, v.OverallLookFeelVote, v.MenusNavigationVote, v.Feedback);

    /// <summary>Every feedback vote, in the order they came.</summary>
    internal List<HappinessVote> ReadHappinessVotes()
        => Query("SELECT bundle, guid, overall_app, user_friendly, look_feel, menus_navigation, feedback FROM happiness_vote ORDER BY seq",
            r => new HappinessVote(r.GetString(0), r.GetString(1), r.GetInt32(2), r.GetInt32(3), r.GetInt32(4), r.GetInt32(5), r.GetString(6)));

    /// <summary>Keeps the file served at <paramref name="path"/>, in place of one kept there before.</summary>
    internal void KeepServedFile(string path, byte[] data, string contentType)
        => Exec("INSERT INTO served_file (path, data, content_type) VALUES ($1, $2, $3) "
            + "ON CONFLICT (path) DO UPDATE SET data = excluded.data, content_type = excluded.content_type", path, data, contentType);

    /// <summary>Every uploaded file with its path and content type.</summary>
    internal List<(string Path, byte[] Data, string ContentType)> ReadServedFiles()
        => Query("SELECT path, data, content_type FROM served_file", r => (r.GetString(0), (byte[])r[1], r.GetString(2)));
}
