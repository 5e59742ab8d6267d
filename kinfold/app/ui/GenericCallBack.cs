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

    // Stands in for the localisation's event while no table could be loaded.
    private static readonly PreLanguageChangedEvent noTableLanguageEvent = new();

    /// <summary>
    /// The localisation's language pre-change event itself (not a copy), raised with the new code
    /// before the interface switches; the profile's game-language setter raises it too.
    /// </summary>
    public static PreLanguageChangedEvent OnLanguageChanged => Localization.Instance?.OnPreLanguageChanged ?? noTableLanguageEvent;

    private static bool gamePaused;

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
