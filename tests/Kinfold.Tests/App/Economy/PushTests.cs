using Kinfold.Engine;

namespace Kinfold.Tests.App.Economy;

public class PushTests : ServerAppTest
{
    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    [InlineData(false, false)]
    public void Each_token_is_stored_unlogged_and_sets_the_subscription_by_the_setting(bool pushOn, bool onAtRenewal)
    {
        StartGame();
        Profile.PushNotification = pushOn;
        Assert.True(StepUntil(() => Profile.PushToken.Length > 0));
        Assert.Equal(PushService.Token, Profile.PushToken);
        Assert.Equal(pushOn, PushService.IsSubscribed("general"));
        // The readiness line comes from the dependency check's own thread, maybe after the token.
        Assert.True(StepUntil(() => LogLines().Any(l => l.StartsWith("Push service ready", StringComparison.Ordinal))));

        // A change of the setting alone leaves the subscription as it is.
        Profile.PushNotification = onAtRenewal;
        Host.Step(5);
        Assert.Equal(pushOn, PushService.IsSubscribed("general"));

        // A renewed token replaces the stored one and decides again.
        PushMessaging.OnTokenReceived("renewed-token-7f3a");
        Assert.Equal("renewed-token-7f3a", Profile.PushToken);
        Assert.Equal(onAtRenewal, PushService.IsSubscribed("general"));

        Profile.Dump();
        Profile.Save();
        Assert.DoesNotContain(Log.Recent(), e => e.Message.Contains(PushService.Token, StringComparison.Ordinal) || e.Message.Contains("renewed-token-7f3a", StringComparison.Ordinal));
        Assert.Single(EngineObject.FindObjectsOfType<PushMessaging>());
    }
}
