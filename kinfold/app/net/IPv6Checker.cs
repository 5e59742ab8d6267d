using System.Collections;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Finds out whether the device reaches the internet over IPv4 or only over IPv6 by asking for a
/// test page on each, and keeps trying every 3 seconds while neither answers. Runs only where a
/// scene carries it, and lives across scene loads.
/// </summary>
public class IPv6Checker : GameBehaviour
{
    public const string IPv4TestPage = "/Vantrel/ip4_test.jsp";
    public const string IPv6TestPage = "/Vantrel/ip6_test.jsp";
    public const float RetryDelay = 3f;

    public static bool IsIP6Only;
    public static bool IsOnline;

    /// <summary>Hosts of the two pages ("name" or "name:port"); the build's settings unless a test points them elsewhere.</summary>
    internal static string IPv4Host = BuildSettings.IPv4TestHost;
    internal static string IPv6Host = BuildSettings.IPv6TestHost;

    public static string IPv4Url => "http://" + IPv4Host + IPv4TestPage;
    public static string IPv6Url => "http://" + IPv6Host + IPv6TestPage;

    protected override void Awake() => DontDestroyOnLoad(GameObject);

    protected override void Start() => StartTask(Probe());

    private IEnumerator Probe()
    {
        while (true)
        {
            using (var v4 = RequestManager.Get(IPv4Url))
            {
                yield return v4.Send();
                if (RequestManager.Succeeded(v4, out var error4))
                {
                    IsIP6Only = false;
                    IsOnline = true;
                    Log.Info("Is not IPv6 only");
                    yield break;
                }
                using var v6 = RequestManager.Get(IPv6Url);
                yield return v6.Send();
                if (RequestManager.Succeeded(v6, out var error6))
                {
                    IsIP6Only = true;
                    IsOnline = true;
                    Log.Info("Is IPv6 only");
                    yield break;
                }
                Log.Warning("Connectivity probe: no test page answered (IPv4: " + error4 + "; IPv6: " + error6 + "); trying again in 3 s");
            }
            yield return new WaitForSeconds(RetryDelay);
        }
    }
}
