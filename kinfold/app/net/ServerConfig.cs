using System.Collections;
using System.Globalization;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Fetches the server's variables ("GetConfig.jsp") once per run, retrying with a growing pause
/// until a reply arrives, and shows the forced-update box when the server publishes a newer
/// version. Lives on the persistent object "ServerConfig".
/// </summary>
public class ServerConfig : GameBehaviour
{
    internal const string Page = "GetConfig.jsp";
    internal const string UpdateBoxName = "UpdateGame";
    internal const float AttemptSeconds = 10f;

    /// <summary>A reply has been received and read in this run.</summary>
    public static bool Fetched { get; private set; }

    /// <summary>Seconds to wait before the next attempt; grows by 3 before each retry.</summary>
    public float wait = 3f;

    /// <summary>One-second polls left for the attempt in flight.</summary>
    public float timeLimit = AttemptSeconds;

    /// <summary>The server's variables, as the last accepted reply gave them.</summary>
    public static class GVariable
    {
        public static ConfigVariableReply? reply;

        /// <summary>The value of the first variable with exactly that key; none before a reply or for an unknown key.</summary>
        public static string? Get(string key)
        {
            if (reply?.Variables == null) return null;
            foreach (var v in reply.Variables)
                if (v != null && string.Equals(v.key, key, StringComparison.Ordinal)) return v.value;
            return null;
        }

        /// <summary><see cref="Get(string)"/>, or <paramref name="def"/> when there is none.</summary>
        public static string? Get(string key, string? def) => Get(key) ?? def;
    }

    /// <summary>After the first scene: the persistent "ServerConfig" object, whose start begins the fetch.</summary>
    public static void Create()
    {
        var go = new GameObject("ServerConfig");
        DontDestroyOnLoad(go);
        go.AddComponent<ServerConfig>();
    }

    /// <summary>Whether the device reports a network; unlike the build's check it ignores the offline switch.</summary>
    public static bool CheckInternetConnection() => Network.Reachability is NetworkReachability.ReachableViaLocalAreaNetwork or NetworkReachability.ReachableViaCarrierDataNetwork;

    protected override void Start() => StartTask(Fetch());

    private IEnumerator Fetch()
    {
        while (!CheckInternetConnection()) yield return new WaitForSeconds(2f);
        Log.Info("GetConfigVariables");
        if (Fetched) yield break;
        if (RequestTrouble.IsServerOutOfReach)
        {
            Log.Info("GetConfig not asked: the game server is out of reach this run");
            yield break;
        }

        var form = new WebForm();
        form.AddField("bundle", Profile.BundleIdentifier);
        form.AddField("platform", "android");
        form.AddField("bundle_version", Profile.BundleVersion);
        form.AddField("version", "1");
        using var request = RequestManager.Post(ConfigFile.InformationServer + Page, form);
        request.Send();

        // Each attempt gets the whole budget: a slow link must not leave every retry one second.
        timeLimit = AttemptSeconds;
        while (!request.IsDone)
        {
            timeLimit -= 1f;
            yield return new WaitForSeconds(1f);
            if (timeLimit <= 0f) break;
        }

        string outcome;
        if (!request.IsDone) outcome = "time limit";
        else outcome = RequestManager.Succeeded(request, out var error) ? "" : error;

        if (outcome.Length == 0)
        {
            try { Accept(request.Text); }
            catch (Exception e) { Log.Exception(e, this, "GetConfig reply"); }
            yield break;
        }

        Log.Error(ConfigFile.InformationServer + Page + " -- > " + (request.IsDone ? outcome : ""));
        if (RequestTrouble.IsServerOutOfReach) yield break;
        wait += 3f;
        yield return new WaitForSeconds(wait);
        StartTask(Fetch());
    }

    // Reads the reply; a reply that cannot be read ends the fetch with a log line and no retry.
    private static void Accept(string? body)
    {
        if (!Json.TryDeserialize<ConfigVariableReply>(body, out var reply) || reply == null)
            throw new FormatException("GetConfig reply could not be read");
        GVariable.reply = reply;
        decimal published = 0;
        if (RequestManager.IsNoError(reply.Error))
        {
            Log.Info("GetConfig: " + RequestManager.ReplyForLog("GetConfig.jsp", body));
            published = ParseVersion(GVariable.Get("AndroidVersion", "0.0"));
        }
        Fetched = true;
        if (published > ParseVersion(DeviceInfo.AppVersion)) ShowUpdate();
    }

    /// <summary>
    /// A version as the server publishes it: a plain decimal number with a point, read the same in
    /// every culture. "1,5" and "1.2.3" are refused rather than misread.
    /// </summary>
    internal static decimal ParseVersion(string? text)
    {
        if (decimal.TryParse(text, NumberStyles.AllowDecimalPoint | NumberStyles.AllowLeadingWhite | NumberStyles.AllowTrailingWhite,
                CultureInfo.InvariantCulture, out var v))
            return v;
        throw new FormatException("Not a version number: \"" + text + "\"");
    }

    private static void ShowUpdate()
    {
        var box = GuiManager.Show(UpdateBoxName);
        if (box != null) DontDestroyOnLoad(box);
    }

    /// <summary>Back to a process that never fetched. Tests only.</summary>
    internal static void ResetState()
    {
        Fetched = false;
        GVariable.reply = null;
    }
}
