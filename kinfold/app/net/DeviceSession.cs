using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The device's proof for a game-server page: the session token it holds for the player, or, when
/// it holds none or the page answers 401, a fresh one from "Session.jsp" for the device's key. A
/// lost reply costs nothing: the key asks again. Several pages that need a token at once share
/// one request for it. Neither key nor token ever reaches the log.
/// </summary>
internal static class DeviceSession
{
    internal const string Page = "Session.jsp";
    // The server's two refusals of a key: of an id an account holds, and of a guest's.
    private const string KeyRefused = "This device's key is not this player's";
    private const string GuestKeyRefused = "This device's key is not this guest's";

    /// <summary>The longest wait a "Retry-After" may ask for before the key asks again.</summary>
    internal static readonly TimeSpan LongestRetryAfter = TimeSpan.FromMinutes(10);

    private static readonly object gate = new();
    // The request for a token under way per player id, and the newest token it brought.
    private static readonly Dictionary<string, Task<string?>> asking = new(StringComparer.Ordinal);
    private static readonly Dictionary<string, string> newest = new(StringComparer.Ordinal);
    // How many times each player's session here has ended (a sign-out, a deleted account): a token
    // asked for before the end is not kept after it.
    private static readonly Dictionary<string, int> ends = new(StringComparer.Ordinal);

    private static int EndsOf(string id) => ends.GetValueOrDefault(id);

    /// <summary>
    /// Lets the request prove the player <paramref name="id"/>: <paramref name="token"/> (the one held
    /// now) or a fresh one from <paramref name="key"/>, in the form's field <paramref name="field"/>.
    /// Read on the main thread; the proof is worked out on the request's worker.
    /// </summary>
    internal static void Attach(HttpRequest request, string id, string? key, string? token, string field)
    {
        if (key == null && token == null) return;
        request.Prove = async (form, again, cancel) =>
        {
            var sent = form.FieldValue(field);
            if (!again && sent != null) return true;
            int era;
            lock (gate) era = EndsOf(id);
            var fresh = await Fresh(id, key, token, sent, cancel).ConfigureAwait(false);
            if (fresh == null) return false;
            form.SetField(field, fresh);
            Keep(id, fresh, sent, era);
            return true;
        };
    }

    /// <summary>
    /// A token for the player other than <paramref name="stale"/>: the newest one another request
    /// brought, else one asked for now with the key (and the token held, which adds the key to a
    /// sign-in's player). Null when there is no key, the key is refused or the server cannot be reached.
    /// </summary>
    internal static Task<string?> Fresh(string id, string? key, string? held, string? stale, CancellationToken cancel)
    {
        lock (gate)
        {
            if (newest.TryGetValue(id, out var known) && known != stale) return Task.FromResult<string?>(known);
            if (asking.TryGetValue(id, out var running)) return running;
            if (key == null) return Task.FromResult<string?>(null);
            int era = EndsOf(id);
            var task = Task.Run(() => Ask(id, key, held == stale ? null : held, stale ?? held, era, cancel), CancellationToken.None);
            asking[id] = task;
            return task;
        }
    }

    /// <summary>Binds the device's key to the player of a token a sign-in gave, so the device keeps a session of its own.</summary>
    internal static void Bind(string id, string key, string token)
    {
        lock (gate) newest.Remove(id);
        _ = Fresh(id, key, token, null, CancellationToken.None);
    }

    /// <summary>Forgets what the requests brought for the player (a token found dead: the key may ask again).</summary>
    internal static void Forget(string id)
    {
        lock (gate) newest.Remove(id);
    }

    /// <summary>The player's session here has ended (a sign-out or a deleted account): what the requests brought goes, and what they bring later is not kept.</summary>
    internal static void End(string id)
    {
        lock (gate)
        {
            newest.Remove(id);
            ends[id] = EndsOf(id) + 1;
        }
    }

    // Kept on the main thread in place of the token it replaces; one a sign-in kept meanwhile stays,
    // and one asked for before the session ended is dropped.
    private static void Keep(string id, string token, string? replaces, int era) => MainThread.Post(() =>
    {
        lock (gate)
            if (EndsOf(id) != era) return;
        if (Profile.SessionTokenFor(id) is { } now && now != replaces) return;
        Profile.KeepSessionToken(id, token, fromKey: true);
    });

    /// <summary>Forgets everything, as a new process would start. Tests only.</summary>
    internal static void ResetProcessState()
    {
        lock (gate)
        {
            newest.Clear();
            asking.Clear();
            ends.Clear();
        }
    }

    // The token the answer takes the place of (null: none held): one a sign-in kept meanwhile stays.
    private static async Task<string?> Ask(string id, string key, string? held, string? replaces, int era, CancellationToken cancel)
    {
        string? token = null;
        try
        {
            while (true)
            {
                var (answer, wait) = await AskOnce(id, key, held, era, cancel).ConfigureAwait(false);
                if (wait is not { } seconds)
                {
                    token = answer;
                    break;
                }
                // The server is taking too many claims: wait as it asked, quietly, and ask again.
                Log.Info("Session asked again in " + seconds.TotalSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + " s, as the server asked");
                try { await Task.Delay(seconds, cancel).ConfigureAwait(false); }
                catch (OperationCanceledException) { return null; }
            }
            if (token != null) Keep(id, token, replaces, era);
            return token;
        }
        finally
        {
            lock (gate)
            {
                asking.Remove(id);
                if (token != null && EndsOf(id) == era) newest[id] = token;
            }
        }
    }

    /// <summary>
    /// The wait a 429 reply asks for in its "Retry-After" (whole seconds, at most
    /// <see cref="LongestRetryAfter"/>); null for any other reply. A 429 without a readable one waits a second.
    /// </summary>
    internal static TimeSpan? RetryAfter(long status, IReadOnlyDictionary<string, string> headers)
    {
        if (status != 429) return null;
        if (!headers.TryGetValue("Retry-After", out var text)
            || !int.TryParse(text.Trim(), System.Globalization.NumberStyles.None, System.Globalization.CultureInfo.InvariantCulture, out var seconds))
            return TimeSpan.FromSeconds(1);
        return TimeSpan.FromSeconds(Math.Clamp(seconds, 1, (int)LongestRetryAfter.TotalSeconds));
    }

    // One request for a token: the token, or null and how long to wait before asking again (null: do not).
    private static async Task<(string? token, TimeSpan? wait)> AskOnce(string id, string key, string? held, int era, CancellationToken cancel)
    {
        var form = RequestManager.BundleForm();
        form.AddField("guid", id);
        form.AddField("key", key);
        if (held != null) form.AddField("token", held);
        using var request = HttpRequest.Post(ConfigFile.SERVER_URL + Page, form);
        request.Timeout = HttpRequest.DefaultTimeout;
        var done = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        request.Completed += _ => done.TrySetResult();
        request.Send();
        using (cancel.Register(request.Abort)) await done.Task.ConfigureAwait(false);
        if (RetryAfter(request.ResponseCode, request.ResponseHeaders) is { } wait) return (null, wait);
        if (request.ResponseCode == 401 && RequestManager.TryReadReply<ServerReply>(request, out var refusal, out _)
            && refusal.Error is KeyRefused or GuestKeyRefused)
        {
            bool guest = refusal.Error == GuestKeyRefused;
            Log.Warning(guest ? "This device's key was refused for the guest" : "This device's key was refused for the player");
            MainThread.Post(() => Profile.KeyRefusedHere(id, guest));
            return (null, null);
        }
        if (!RequestManager.Succeeded(request, out var error))
        {
            Log.Warning("No session for the player (" + error + ")");
            return (null, null);
        }
        if (!RequestManager.TryReadReply<ServerReply>(request, out var reply, out var why) || !RequestManager.IsNoError(reply.Error)
            || reply.token == null || !Profile.IsUsableSessionToken(reply.token))
        {
            Log.Warning("No session for the player: the reply holds none (" + (why.Length > 0 ? why : "no token") + ")");
            return (null, null);
        }
        lock (gate)
            if (EndsOf(id) != era)
            {
                Log.Info("A session asked for before the sign-out is not kept");
                return (null, null);
            }
        return (reply.token, null);
    }
}
