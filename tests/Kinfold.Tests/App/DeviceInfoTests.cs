/*
 * Exercises how device information is gathered, journalled and sent to NewRun.jsp against the test
 * server. Registration starts either from an AppManager component or from a direct
 * CollectDeviceInfo call. The tests then step frames until the request arrives, and compare the
 * form fields with the DeviceInfoActionV2 record read back from the journal file.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.App;

public class DeviceInfoTests : ServerAppTest
{
    private DeviceInfoActionV2 JournalledDeviceInfo()
    {
        // The writer is stopped before the flush so that the file is complete and no longer
        // changing when it is read. One test calls this helper twice, so a repeated stop and flush
        // must still leave exactly one record.
        Profile.StopWriting();
        Profile.Flush(Profile.writingFile);
        return Assert.Single(ReadJournal(JournalFilePath).OfType<DeviceInfoActionV2>());
    }

    [Fact]
    public void Without_an_advertising_id_the_run_is_registered_at_once()
    {
        StartGame();
        Profile.PushToken = "token-1";
        new GameObject("AppManager").AddComponent<AppManager>();
        // The server stores the run before the client has handled the reply, so the wait covers
        // both the stored run and the client's log line.
        Assert.True(StepUntil(() => Server.Services.Profiles.Runs.Length == 1 && LogLines().Any(l => l.StartsWith("NewRun: NewRun.jsp reply, "))));

        var r = Server.Controls.RequestsFor("NewRun.jsp").Single();
        // Field order is compared too, and no ifa field may appear. The token is left out of the
        // comparison.
        Assert.Equal(
            [new("bundle", Application.Identifier), new("platform", Application.Platform.ToString()),
             new("isLimitedAdTrackingEnabled", "False"), new KeyValuePair<string, string>("deviceId", Profile.deviceUniqueIdentifier)],
            r.Fields.Where(f => f.Key != "token"));
        Assert.Matches("^[0-9a-f]{32}$", Profile.deviceUniqueIdentifier);

        var info = JournalledDeviceInfo();
        Assert.Equal((false, "", Profile.deviceUniqueIdentifier, Application.Identifier), (info.advertisingTrackingEnabled, info.advertisingIdentifier, info.deviceUniqueIdentifier, info.bundleIdentifier));
        Assert.Equal((DeviceInfo.OperatingSystem, DeviceInfo.Model, Application.Version), (info.operatingSystem, info.deviceModel, info.appVersion));
        Assert.Equal((Application.Platform.ToString(), "token-1"), (info.platform, info.pushToken));
        Assert.Equal(Application.Identifier, Profile.BundleIdentifier);
    }

    [Fact]
    public void An_advertising_id_delivered_later_is_sent_with_the_tracking_flag_itself()
    {
        StartGame();
        Action<string, bool, string>? completion = null;
        // Returning true announces a later answer, so registration has to wait until the kept
        // callback is invoked.
        Profile.RequestAdvertisingIdentifier = c => { completion = c; return true; };
        Profile.CollectDeviceInfo();
        Host.Step(3);
        Assert.Empty(Server.Controls.RequestsFor("NewRun.jsp"));

        completion!("ad-123", true, "partial answer");
        Assert.True(StepUntil(() => Server.Services.Profiles.Runs.Length == 1));
        var r = Server.Controls.RequestsFor("NewRun.jsp").Single();
        // A session the device holds by then goes last, as on every page of the game server.
        Assert.Equal(["bundle", "platform", "ifa", "isLimitedAdTrackingEnabled", "deviceId"], r.Fields.Select(f => f.Key).Where(k => k != "token"));
        Assert.Equal(("ad-123", "True"), (r.Field("ifa"), r.Field("isLimitedAdTrackingEnabled")));
        Assert.Contains("AdvertisingIdentifierCallback partial answer", LogLines(LogLevel.Error));
        Assert.Equal(("ad-123", true), (JournalledDeviceInfo().advertisingIdentifier, JournalledDeviceInfo().advertisingTrackingEnabled));
    }

    [Fact]
    public void A_failed_registration_is_dropped_quietly()
    {
        StartGame();
        Server.Controls.SetFault("NewRun.jsp", global::Kinfold.Server.Fault.ServerError);
        Profile.CollectDeviceInfo();
        Assert.True(StepUntil(() => Server.Controls.RequestsFor("NewRun.jsp").Length == 1));
        // Ten more frames give a retry the chance to show itself; the count must stay at one
        // request.
        Host.Step(10);
        Assert.DoesNotContain(LogLines(), l => l.StartsWith("NewRun: "));
        Assert.Single(Server.Controls.RequestsFor("NewRun.jsp"));
    }
}
