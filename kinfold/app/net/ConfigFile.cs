using System.Net;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The build's fixed configuration: the game and chat server addresses, the store and legal pages,
/// the offline switch and the profile format version. Computed once, at first use.
/// </summary>
public static class ConfigFile
{
    /// <summary>Environment variable of the local server override.</summary>
    public const string ServerOverrideVariable = "KINFOLD_SERVER";

    /// <summary>Preference key of the local server override, read when the environment sets none.</summary>
    public const string ServerOverrideKey = "KinfoldServer";

    public const string AppName = "Kinfold";
    /// <summary>The page that updates the game: on the desktop, the build's download page.</summary>
    public static string GooglePlayUrl => BuildSettings.DownloadPageUrl;
    public static string AppStoreUrl => BuildSettings.AppStoreUrl;
    public static string TOSURL => BuildSettings.TOSURL;
    public static string PrivacyPolicyURL => BuildSettings.PrivacyPolicyURL;
    public static string SupportEmail => BuildSettings.SupportEmail;

    private static Addresses? addresses;
    private static Addresses Current => addresses ??= Addresses.From(ReadOverride());

    private static string server_domain => Current.Domain;
    private static string protocol => Current.Protocol;
    private static string wsProtocol => Current.WsProtocol;

    /// <summary>The help page: always https, whatever scheme a local override gives the game server.</summary>
    public static string HelpPageURL => "https" + "://" + server_domain + "/Kinfold/";

    /// <summary>Base of every game-server endpoint; ends with "/".</summary>
    public static string SERVER_URL => protocol + "://" + server_domain + "/Kinfold/";

    /// <summary>Base of the chat connection; the chat client appends the player id, "/" and "2".</summary>
    public static string CHAT_SERVER_URL => wsProtocol + "://" + server_domain + "/Kinfold/im/";

    /// <summary>The same text as <see cref="SERVER_URL"/>; the remote configuration's base.</summary>
    public static string InformationServer => protocol + "://" + server_domain + "/Kinfold/";

    /// <summary>The offline build switch.</summary>
    public static bool OFFLINE { get; internal set; } = BuildSettings.Offline;

    public const float fixedDeltaTime = 0.02f;

    /// <summary>The profile format version, sent as the form field "version".</summary>
    public const int SyncProfileVersion = 1;

    /// <summary>True offline; otherwise whether the device reports any network. It does not contact the server.</summary>
    public static bool CheckInternetConnection() => OFFLINE || Network.IsReachable;

    /// <summary>
    /// Points the addresses at another server as the local override would, or back at the build's
    /// host (null); the same rules apply. For local play and tests.
    /// </summary>
    internal static void UseServer(string? overrideUrl) => addresses = Addresses.From(overrideUrl);

    /// <summary>
    /// Whether a server is named: by <see cref="ServerOverrideVariable"/>, by the preference of the
    /// same purpose, or by a build whose host is a deployment's. Without one the desktop plays
    /// through a server on its own machine (<see cref="UseLocalServer"/>).
    /// </summary>
    public static bool ServerConfigured => ReadOverride() != null || BuildSettings.NamesServer;

    /// <summary>
    /// Points the addresses at the Kinfold server of this user's own, under the host name its local
    /// socket is reached by: plain http, as a loopback address would be, since nothing leaves the machine.
    /// </summary>
    public static void UseLocalServer(string host)
        => addresses = new Addresses("http", "ws", host);

    /// <summary>Forgets the computed addresses; the next read applies the override again.</summary>
    internal static void Reset() => addresses = null;

    private static string? ReadOverride()
    {
        var env = Environment.GetEnvironmentVariable(ServerOverrideVariable);
        if (!string.IsNullOrWhiteSpace(env)) return env;
        var pref = Preferences.GetString(ServerOverrideKey, "");
        return string.IsNullOrWhiteSpace(pref) ? null : pref;
    }

    private sealed record Addresses(string Protocol, string WsProtocol, string Domain)
    {
        private static readonly Addresses Build = new("https", "wss", BuildSettings.ServerDomain);

        /// <summary>
        /// The build's host, or the override "scheme://host[:port]" (a path of "/Kinfold/" is allowed).
        /// Plain http (and so ws) only for a loopback address; anything else is refused with a log line.
        /// </summary>
        internal static Addresses From(string? overrideUrl)
        {
            if (string.IsNullOrWhiteSpace(overrideUrl)) return Build;
            var text = overrideUrl.Trim();
            if (!Uri.TryCreate(text, UriKind.Absolute, out var uri) || uri.Host.Length == 0
                || (uri.Scheme != Uri.UriSchemeHttp && uri.Scheme != Uri.UriSchemeHttps)
                || uri.UserInfo.Length > 0 || uri.Query.Length > 0 || uri.Fragment.Length > 0)
                return Refuse(text, "not an http or https address of a host");
            var path = uri.AbsolutePath.TrimEnd('/');
            if (path.Length > 0 && path != "/Kinfold")
                return Refuse(text, "only the path /Kinfold/ may follow the host");
            bool secure = uri.Scheme == Uri.UriSchemeHttps;
            if (!secure && !IsLoopback(uri))
                return Refuse(text, "plain http is allowed only for a loopback address");
            Log.Info("Game server override: " + uri.Scheme + "://" + uri.Authority);
            return new Addresses(secure ? "https" : "http", secure ? "wss" : "ws", uri.Authority);
        }

        private static bool IsLoopback(Uri uri)
        {
            if (uri.IsLoopback) return true;
            return IPAddress.TryParse(uri.DnsSafeHost, out var ip) && IPAddress.IsLoopback(ip);
        }

        private static Addresses Refuse(string text, string why)
        {
            Log.Error("Game server override refused (" + why + "): " + WithoutUserInfo(text) + "; using the build's server");
            return Build;
        }

        /// <summary>
        /// The address with any "user:password@" before its host removed, for the log; also for
        /// text that is no valid address.
        /// </summary>
        internal static string WithoutUserInfo(string text)
        {
            int scheme = text.IndexOf("://", StringComparison.Ordinal);
            int start = scheme < 0 ? 0 : scheme + 3;
            int end = text.IndexOfAny(['/', '?', '#'], start);
            if (end < 0) end = text.Length;
            int at = text.LastIndexOf('@', end - 1, end - start);
            return at < 0 ? text : text[..start] + text[(at + 1)..];
        }
    }
}
