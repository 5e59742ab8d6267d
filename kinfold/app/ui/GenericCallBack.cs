using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// The global event hub. Every member is static; any code may add, remove or raise a handler.
/// Raisers call a field only when it holds handlers (<c>GenericCallBack.OnGemsChanged?.Invoke()</c>),
/// and observers add their handler when enabled and remove it when disabled. Main thread only.
/// </summary>
public class GenericCallBack : GameBehaviour
{
    public static Action? OnFacebookIdChanged;
    public static Action? OnAppleIdChanged;
    public static Action? OnGameStarted;
    public static Action? OnGameCompleted;
    public static Action? OnTimeUp;
    public static Action? OnPlayerNameChanged;
    public static Action? OnPlayerAvatarChanged;
    public static Action? OnPlayerImageChanged;
    public static Action? OnStarsChanged;
    public static Action? OnGemsChanged;
    public static Action<string>? OnBuyProductSuccess;
    public static Action<string>? OnBuyAvatarSuccess;
    public static Action<string>? OnBuyBuildingSuccess;
    public static Action<string>? OnBuyProductFailed;
    public static Action<Profile.UploadActionsReply>? OnServerReply;
    public static Action? OnGraphicsChanged;
    public static Action? OnQualityChanged;
    public static Action? OnBloomChanged;
    public static Action? OnDOFChanged;
    public static Action? OnMotionBlurrChanged;
    public static Action? OnInGameLayoutChanged;
    public static Action? OnBGMusicSettingChanged;
    public static Action? OnSFXMusicSettingChanged;
    public static Action? OnPushSettingChanged;
    public static Action? OnScreenResolutionChanged;
    public static Action<string>? OnSceneLoaded;
    public static Action? OnShowTrailClicked;
    public static Action<float>? OnElectronsRewarded;
    public static Action<bool>? OnGamePaused;

    private static bool gamePaused;
    private static PreLanguageChangedEvent? detachedLanguageEvent;

    /// <summary>
    /// The localisation's pre-change event itself (not a copy): raised with the new language
    /// before the UI language switches, and by the profile's game-language setter without a switch.
    /// Without a table the handlers have nothing to hear, so they go to an event nothing raises.
    /// </summary>
    public static PreLanguageChangedEvent OnLanguageChanged
    {
        get
        {
            if (Localization.Instance is { } table) return table.OnPreLanguageChanged;
            Log.Error("Localization table is missing; language changes cannot be heard");
            return detachedLanguageEvent ??= new PreLanguageChangedEvent();
        }
    }

    /// <summary>Setting a new value stores it and raises <see cref="OnGamePaused"/>; the same value does nothing.</summary>
    public static bool GamePaused
    {
        get => gamePaused;
        set
        {
            if (gamePaused == value) return;
            gamePaused = value;
            OnGamePaused?.Invoke(value);
        }
    }
}
