using System.Collections;
using Kinfold.Engine;

namespace Kinfold;

// What the server learns of the device once per run: the device-information record and "NewRun.jsp".
public partial class Profile
{
    internal const string NewRunPage = "NewRun.jsp";

    public static string? DeviceUniqueIdentifier;
    public static string? OperatingSystem;
    public static string? DeviceModel;
    public static string? AppVersion;
    /// <summary>The device's advertising identifier; null until the platform delivers one.</summary>
    public static string? AdvertisingIdentifier;
    public static bool AdvertisingTrackingEnabled;

    /// <summary>Fills the device members, then journals them and registers the run once the advertising identifier is known.</summary>
    public static void CollectDeviceInfo()
    {
        DeviceUniqueIdentifier = deviceUniqueIdentifier;
        BundleIdentifier = DeviceInfo.PackageIdentifier;
        OperatingSystem = DeviceInfo.OperatingSystem;
        DeviceModel = DeviceInfo.Model;
        AppVersion = DeviceInfo.AppVersion;
        if (!RequestAdvertisingIdentifier(AdvertisingIdentifierCallback)) SetDeviceInfo();
    }

    /// <summary>The platform's advertising-identifier request; tests stand in for a phone.</summary>
    internal static Func<Action<string, bool, string>, bool> RequestAdvertisingIdentifier = DeviceInfo.RequestAdvertisingIdentifier;

    public static void AdvertisingIdentifierCallback(string advertisingId, bool trackingEnabled, string errorMsg)
    {
        AdvertisingIdentifier = advertisingId;
        AdvertisingTrackingEnabled = trackingEnabled;
        if (!string.IsNullOrEmpty(errorMsg)) Log.Error("AdvertisingIdentifierCallback " + errorMsg);
        SetDeviceInfo();
    }

    /// <summary>Journals one device-information record and starts the run registration.</summary>
    public static void SetDeviceInfo()
    {
        Add(new DeviceInfoActionV2
        {
            ClientDate = ProfileAction.UnixTimeNow,
            advertisingTrackingEnabled = AdvertisingTrackingEnabled,
            advertisingIdentifier = AdvertisingIdentifier,
            deviceUniqueIdentifier = DeviceUniqueIdentifier,
            bundleIdentifier = BundleIdentifier,
            operatingSystem = OperatingSystem,
            deviceModel = DeviceModel,
            appVersion = AppVersion,
            platform = Application.Platform.ToString(),
            pushToken = PushToken,
        });
        if (Instance == null)
        {
            Log.Error("NewRun needs the Profile object; the run is not registered");
            return;
        }
        Instance.StartTask(Instance.NewRun());
    }

    /// <summary>Registers the run; the reply is only logged and a failure is not repeated.</summary>
    public IEnumerator NewRun()
    {
        var form = new WebForm();
        form.AddField("bundle", DeviceInfo.PackageIdentifier);
        form.AddField("platform", Application.Platform.ToString());
        if (!string.IsNullOrEmpty(AdvertisingIdentifier)) form.AddField("ifa", AdvertisingIdentifier);
        // The field carries the tracking-enabled flag itself, as the server reads it.
        form.AddField("isLimitedAdTrackingEnabled", AdvertisingTrackingEnabled ? "True" : "False");
        form.AddField("deviceId", DeviceUniqueIdentifier ?? "");
        using var request = RequestManager.Post(ConfigFile.SERVER_URL + NewRunPage, form);
        yield return request.Send();
        if (RequestManager.Succeeded(request, out _)) Log.Info("NewRun: " + RequestManager.ReplyForLog(request));
    }
}

/// <summary>Switches the listed scene objects on when it starts.</summary>
public class AdvertisingPlugins : GameBehaviour
{
    public GameObject?[] adsPlugins = [];

    protected override void Start() => Activate(true);

    public void Activate(bool flag)
    {
        foreach (var go in adsPlugins)
            if (go != null) go.SetActive(flag);
    }
}
