using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Connects the game to the push-messaging service: stores each registration token in the profile
/// (the upload sends it to the server) and subscribes to the topic "general" or leaves it, as the
/// player's push setting says when the token arrives. The token is never written to the log.
/// </summary>
public class PushMessaging : GameBehaviour
{
    public const string Topic = "general";

    private static PushMessaging? instance;

    /// <summary>Before the first scene: the persistent object with the component.</summary>
    public static void StartUp()
    {
        if (instance != null) return;
        var go = new GameObject("PushMessaging");
        DontDestroyOnLoad(go);
        instance = go.AddComponent<PushMessaging>();
    }

    protected override void Start()
    {
        PushService.TokenReceived += OnTokenReceived;
        PushService.CheckDependenciesAsync().ContinueWith(t =>
        {
            // May finish on a service thread: it only logs.
            if (t.IsCompletedSuccessfully && t.Result == PushDependencyStatus.Available)
                Log.Info("Push service ready (" + PushService.DefaultApp + ")");
            else
                Log.Error("Push service not available: " + (t.IsCompletedSuccessfully ? t.Result.ToString() : t.Exception?.GetBaseException().Message ?? "cancelled"));
        }, TaskScheduler.Default);
    }

    protected override void OnDestroy()
    {
        PushService.TokenReceived -= OnTokenReceived;
        if (ReferenceEquals(instance, this)) instance = null;
    }

    /// <summary>A token issued or renewed (main thread): stored, then the subscription follows the setting.</summary>
    internal static void OnTokenReceived(string token)
    {
        Profile.PushToken = token;
        Log.Info("Push token received");
        if (Profile.PushNotification) _ = PushService.SubscribeAsync(Topic);
        else _ = PushService.UnsubscribeAsync(Topic);
    }
}
