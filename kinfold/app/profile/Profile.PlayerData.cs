using System.Globalization;
using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold;

// The player's own data (name, avatar, picture, relationship, gems, stars) and settings.
public partial class Profile
{
    public const int DEFAULT_GEMS = 10;
    public const int DEFAULT_STARS = 0;
    public const int WIN_GEMS = 5;
    public const int LOSE_GEMS = 5;
    public const int WIN_STARS = 1;
    public const int LOSE_STARS = 0;
    public const int GIFT_GEMS = 5;
    public const int DEFAULT_INGAME_LAYOUT = 0;
    public const bool DEFAULT_BG_MUSIC = true;
    public const bool DEFAULT_SFX_MUSIC = true;
    public const bool DEFAULT_PUSH_SETTING = true;
    public const bool DEFAULT_BLOOM = false;
    public const bool DEFAULT_DOF = false;
    public const bool DEFAULT_MOTIONBLURR = false;

    public const string DefaultPlayerAvatar = "Alpaca_01";
    public const float DefaultMusicVolume = 1f;
    public const float DefaultSFXVolume = 1f;
    public const int DefaultQuality = 50;

    internal const string PlayerNameKey = "PlayerName";
    internal const string PlayerAvatarKey = "PlayerAvatar";
    internal const string ScreenResolutionKey = "ScreenResolution";

    public enum Mode { Default = 0, Nobe = 1, Pro = 2 }

    /// <summary>The installed package's identifier; the build's default until the device information is collected.</summary>
    public static string BundleIdentifier = "com.orvane.kinfold";
    public static string BundleVersion = "0.1f";

    /// <summary>The relationships offered, in this order.</summary>
    public static readonly IReadOnlyList<string> RelationShips =
        ["Mother", "Father", "Daughter", "Son", "Grandmother", "Grandfather", "Granddaughter", "Grandson"];

    /// <summary>Held in memory only: empty after a start until a sign-in or an upload reply sets it.</summary>
    public static string? Relationship;

    /// <summary>From the server's snapshot; memory only.</summary>
    public static double Progress;

    public static System.Action<float>? OnDifficultyChanged;
    public static System.Action<Mode>? OnGameModeChanged;

    // Caches of values read once; the sentinels mean "not read yet".
    private static float musicVolumeCache = -1f;
    private static float sfxVolumeCache = -1f;
    private static int qualityCache = -1;
    private static LanguageCode languageCache = LanguageCode.N;
    private static long lastAppStartTimeCache = -1;
    private static int consecutiveDayesCache = -1;
    private static long lastClaimedDayCache = -1;

    private static string? playerImageUrl;
    private static Texture2D? playerImage;
    private static Sprite? playerImageSprite;
    private static Sprite? defaultAvatar;
    private static Texture2D? defaultMessageIcon;
    private static IReadOnlyList<Resolution>? resolutions;
    // Bumped on every change of player: a picture download or encode of an earlier player is dropped.
    private static int pictureGeneration;
    // Bumped on every picture written or queued: an encode that a newer picture overtook is dropped.
    private static int pictureWrite;

    /// <summary>Turns the picture into the file's bytes; replaced by tests to hold the encode back.</summary>
    internal static Func<int, int, Color32[], byte[]> EncodePicture = (w, h, pixels) => ImageCodec.EncodeJpeg(w, h, pixels, 90);

    /// <summary>The newest picture encode; tests wait on it.</summary>
    internal static Task PictureEncode { get; private set; } = Task.CompletedTask;

    // The profile's own draws (guest names, integrity keys), seeded from the clock: they must neither
    // reseed nor use up the game's shared source, or a seeded game would not repeat.
    internal static readonly RandomSource OwnRandom = new(unchecked((int)DateTime.Now.Ticks));

    // ---- name --------------------------------------------------------------------------------

    /// <summary>The stored name; an empty one makes, stores and journals a guest name first.</summary>
    public static string PlayerName
    {
        get
        {
            var name = GetString(PlayerNameKey, "", true);
            if (!string.IsNullOrEmpty(name)) return name;
            name = "guest " + OwnRandom.Range(0, 100).ToString(CultureInfo.InvariantCulture);
            ChangeName(name);
            return name;
        }
        set => SetString(PlayerNameKey, value ?? "", true);
    }

    public static bool IsGuestName => PlayerName.StartsWith(GuestPrefix, StringComparison.Ordinal);

    private const string GuestPrefix = "guest ";
    public const string GuestKey = "Guest";

    /// <summary>The player's name as a player reads it: see <see cref="ShownName"/>.</summary>
    public static string ShownPlayerName => ShownName(PlayerName);

    /// <summary>
    /// A name for the screen: a made-up guest name ("guest 64", stored and uploaded so) reads with
    /// the UI language's word for a guest; any other name is shown exactly as it is.
    /// </summary>
    public static string ShownName(string? name)
    {
        name ??= "";
        if (!name.StartsWith(GuestPrefix, StringComparison.Ordinal)) return name;
        var number = name[GuestPrefix.Length..];
        if (number.Length == 0 || !number.All(char.IsAsciiDigit)) return name;
        return Localization.GetString(GuestKey, "Constants", Localization.CurrentLanguage, false) + " " + number;
    }

    /// <summary>A new name is stored, journalled, announced and uploaded; the current one does nothing.</summary>
    public static void SetName(string name)
    {
        // The stored name, not the getter: on a fresh profile the getter would journal a guest name
        // in the same millisecond, and the server takes a second record of one type and time as a resend.
        if (string.Equals(name, GetString(PlayerNameKey, "", true), StringComparison.Ordinal)) return;
        ChangeName(name);
    }

    private static void ChangeName(string name)
    {
        SetString(PlayerNameKey, name, true);
        Add(new SetNameAction { ClientDate = ProfileAction.UnixTimeNow, NewName = name });
        GenericCallBack.OnPlayerNameChanged?.Invoke();
        Upload();
    }

    // ---- avatar ------------------------------------------------------------------------------

    public static string PlayerAvatar
    {
        get
        {
            var avatar = GetString(PlayerAvatarKey, "", true);
            return string.IsNullOrEmpty(avatar) ? DefaultPlayerAvatar : avatar;
        }
        set => SetAvatar(value);
    }

    public static string GetAvatar() => PlayerAvatar;

    /// <summary>Stores, journals and announces the avatar, also when it is unchanged.</summary>
    public static void SetAvatar(string avatar)
    {
        SetString(PlayerAvatarKey, avatar, true);
        Add(new SetAvatarAction { ClientDate = ProfileAction.UnixTimeNow, NewAvatar = avatar });
        GenericCallBack.OnPlayerAvatarChanged?.Invoke();
    }

    /// <summary>The sprite "images/" + the avatar id, or the default avatar.</summary>
    public static Sprite? LoadAvatarSprite(string? avatar)
    {
        if (string.IsNullOrEmpty(avatar)) return DefaultAvatar;
        return Resources.Load<Sprite>("images/" + avatar) ?? DefaultAvatar;
    }

    public static Sprite? PlayerAvatarSprite => LoadAvatarSprite(PlayerAvatar);

    /// <summary>
    /// A player's portrait: the avatar chosen on this device for the player's own id (a server's
    /// copy may be older), otherwise the picture of <paramref name="avatar"/> or the default one.
    /// </summary>
    public static Sprite? AvatarSpriteOf(string? guid, string? avatar)
        => string.Equals(guid, Id, StringComparison.Ordinal) ? PlayerAvatarSprite : LoadAvatarSprite(avatar);

    public static Sprite? DefaultAvatar => defaultAvatar ??= Resources.Load<Sprite>("default_avatar");

    public static Texture2D? DefaultMessageIcon => defaultMessageIcon ??= Resources.Load<Texture2D>("default_msg");

    // ---- picture -----------------------------------------------------------------------------

    internal static string PicturePath => PlayerFilePath(Id, ProfileImageSuffix);

    /// <summary>
    /// The address of the player's picture on the server. Setting an address while no picture file
    /// exists fetches it; an existing file is never replaced this way.
    /// </summary>
    public static string? PlayerImageUrl
    {
        get => playerImageUrl;
        set
        {
            playerImageUrl = value;
            if (string.IsNullOrEmpty(value) || File.Exists(PicturePath)) return;
            int generation = pictureGeneration;
            DownloadManager.Download(value, null, task => OnPictureDownloaded(task, generation));
        }
    }

    // Runs after every try. The texture stays the download cache's: a dropped one is not destroyed.
    private static void OnPictureDownloaded(DownloadTask task, int generation)
    {
        if (task.texture == null)
        {
            Log.Error("Profile picture download failed: " + task.error);
            return;
        }
        if (generation != pictureGeneration)
        {
            Log.Info("Profile picture of an earlier player dropped");
            return;
        }
        PlayerImage = task.texture;
    }

    /// <summary>The picture from the picture file, read once; an empty 2 by 2 texture without a file.</summary>
    public static Texture2D PlayerImage
    {
        get
        {
            if (playerImage != null) return playerImage;
            var tex = new Texture2D(2, 2) { Name = "ProfileImage" };
            try
            {
                if (File.Exists(PicturePath) && !tex.LoadImage(File.ReadAllBytes(PicturePath)))
                    Log.Error("Profile picture file could not be decoded");
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Log.Error("Profile picture file could not be read: " + e.Message);
            }
            playerImage = tex;
            return tex;
        }
        set
        {
            playerImage = value;
            playerImageSprite = null;
            if (value != null) SavePictureInBackground(value);
            GenericCallBack.OnPlayerImageChanged?.Invoke();
        }
    }

    // A large picture takes a while to encode: it is encoded on a worker and written on the main
    // thread, unless the player changed or a newer picture came meanwhile.
    private static void SavePictureInBackground(Texture2D picture)
    {
        int generation = pictureGeneration, write = ++pictureWrite;
        int w = picture.Width, h = picture.Height;
        var pixels = picture.GetPixels32(); // the texture may change while the worker reads
        PictureEncode = Task.Run(() =>
        {
            byte[] bytes;
            try { bytes = EncodePicture(w, h, pixels); }
            catch (Exception e)
            {
                Log.Exception(e, null, "Encode profile picture");
                return;
            }
            MainThread.Post(() =>
            {
                if (generation != pictureGeneration) Log.Info("Profile picture of an earlier player dropped");
                else if (write == pictureWrite) WritePicture(bytes);
            });
        });
    }

    /// <summary>A sprite over the whole picture, pivot at the lower left; renewed when the picture changes.</summary>
    public static Sprite PlayerImageSprite
    {
        get
        {
            if (playerImageSprite != null) return playerImageSprite;
            var tex = PlayerImage;
            playerImageSprite = Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), Vector2.Zero);
            return playerImageSprite;
        }
    }

    /// <summary>Journals the picture's bytes, writes them as the picture file and announces it.</summary>
    public static void SetImage(byte[] image)
    {
        var action = new SetImageAction { ClientDate = ProfileAction.UnixTimeNow, NewImage = image };
        playerImage = null;
        playerImageSprite = null;
        pictureWrite++;
        WritePicture(image ?? []);
        Add(action);
        GenericCallBack.OnPlayerImageChanged?.Invoke();
    }

    private static void WritePicture(byte[] bytes)
    {
        try { AtomicFile.WriteAllBytes(PicturePath, bytes); }
        catch (Exception e) { Log.Exception(e, null, "Save profile picture"); }
    }

    // ---- relationship, gems, stars, games -----------------------------------------------------

    /// <summary>A new relationship is kept, journalled, announced and uploaded; the current one does nothing.</summary>
    public static void SetRelationship(string relation)
    {
        if (string.Equals(relation, Relationship, StringComparison.Ordinal)) return;
        Relationship = relation;
        Add(new SetRelationShipAction { ClientDate = ProfileAction.UnixTimeNow, NewRelation = relation });
        GenericCallBack.OnPlayerNameChanged?.Invoke();
        Upload();
    }

    public static bool IsParent => Relationship is "Mother" or "Father" or "Grandmother" or "Grandfather";

    public static int Gems
    {
        get => GetInt("Gems", DEFAULT_GEMS, true);
        set
        {
            SetInt("Gems", value, true);
            GenericCallBack.OnGemsChanged?.Invoke();
        }
    }

    public static int Stars
    {
        get => GetInt("Stars", DEFAULT_STARS, true);
        set
        {
            SetInt("Stars", value, true);
            GenericCallBack.OnStarsChanged?.Invoke();
        }
    }

    /// <summary>The player's level; nothing assigns it yet, so it reads 0.</summary>
    public static int Level;

    public static void GameStart(string name) => Add(new GameStartAction { ClientDate = ProfileAction.UnixTimeNow, Name = name });

    /// <summary>Credits a multiplayer game's end (5 gems, and a star for a win) and journals it.</summary>
    public static void GameEnd(string name, bool won)
    {
        Gems += won ? WIN_GEMS : LOSE_GEMS;
        Stars += won ? WIN_STARS : LOSE_STARS;
        Add(new GameEndAction { ClientDate = ProfileAction.UnixTimeNow, Name = name, won = won });
    }

    // ---- settings ----------------------------------------------------------------------------

    private static bool GetFlag(string key, bool defaultValue, bool guarded) => GetInt(key, defaultValue ? 1 : 0, guarded) == 1;
    private static void SetFlag(string key, bool value, bool guarded) => SetInt(key, value ? 1 : 0, guarded);

    public static bool BackgroundMusic
    {
        get => GetFlag("BackgroundMusic", DEFAULT_BG_MUSIC, false);
        set { SetFlag("BackgroundMusic", value, false); GenericCallBack.OnBGMusicSettingChanged?.Invoke(); }
    }

    public static bool SFXMusic
    {
        get => GetFlag("SFXMusic", DEFAULT_SFX_MUSIC, false);
        set { SetFlag("SFXMusic", value, false); GenericCallBack.OnSFXMusicSettingChanged?.Invoke(); }
    }

    public static bool PushNotification
    {
        get => GetFlag("PushNotification", DEFAULT_PUSH_SETTING, false);
        set { SetFlag("PushNotification", value, false); GenericCallBack.OnPushSettingChanged?.Invoke(); }
    }

    public static bool Bloom
    {
        get => GetFlag("Bloom", DEFAULT_BLOOM, false);
        set { SetFlag("Bloom", value, false); GenericCallBack.OnBloomChanged?.Invoke(); }
    }

    public static bool DOF
    {
        get => GetFlag("DOF", DEFAULT_DOF, false);
        set { SetFlag("DOF", value, false); GenericCallBack.OnDOFChanged?.Invoke(); }
    }

    public static bool MotionBlurr
    {
        get => GetFlag("MotionBlurr", DEFAULT_MOTIONBLURR, false);
        set { SetFlag("MotionBlurr", value, false); GenericCallBack.OnMotionBlurrChanged?.Invoke(); }
    }

    public static bool HDR
    {
        get => GetFlag("HDR", false, true);
        set => SetFlag("HDR", value, true);
    }

    public static bool Devlopment
    {
        get => GetFlag("Devlopment", false, true);
        set => SetFlag("Devlopment", value, true);
    }

    public static int InGameLayout
    {
        get => GetInt("InGameLayout", DEFAULT_INGAME_LAYOUT, true);
        set { SetInt("InGameLayout", value, true); GenericCallBack.OnInGameLayoutChanged?.Invoke(); }
    }

    public static float MusicVolume
    {
        get => musicVolumeCache >= 0f ? musicVolumeCache : musicVolumeCache = GetFloat("MusicVolum", DefaultMusicVolume, true);
        set { musicVolumeCache = value; SetFloat("MusicVolum", value, true); }
    }

    public static float SFXVolume
    {
        get => sfxVolumeCache >= 0f ? sfxVolumeCache : sfxVolumeCache = GetFloat("SFXVolume", DefaultSFXVolume, true);
        set { sfxVolumeCache = value; SetFloat("SFXVolume", value, true); }
    }

    public static float Difficulty
    {
        get => GetFloat("Difficulty", 0f, true);
        set { SetFloat("Difficulty", value, true); OnDifficultyChanged?.Invoke(value); }
    }

    public static Mode GameMode
    {
        get => (Mode)GetInt("GameMode", (int)Mode.Default, true);
        set { SetInt("GameMode", (int)value, true); OnGameModeChanged?.Invoke(value); }
    }

    public static bool IsPro => GameMode == Mode.Pro;
    public static bool IsNobe => GameMode is Mode.Default or Mode.Nobe;

    /// <summary>The device quality on a 0..150 scale: 50 until the player's file is read, then read once.</summary>
    public static int Quality
    {
        get
        {
            if (!loaded) return DefaultQuality;
            if (qualityCache < 0) qualityCache = GetInt("DeviceQuality", DefaultQuality, true);
            return qualityCache;
        }
        set
        {
            int previous = qualityCache;
            qualityCache = value;
            SetInt("DeviceQuality", value, true);
            if (previous != value) GenericCallBack.OnQualityChanged?.Invoke();
        }
    }

    /// <summary>The engine quality level of a device quality: 0 up to 30, 1 up to 50, 2 up to 100, 3 up to 150, none above.</summary>
    public static int? QualityLevelFor(int quality) => quality switch
    {
        <= 30 => 0,
        <= 50 => 1,
        <= 100 => 2,
        <= 150 => 3,
        _ => null,
    };

    /// <summary>Switches the quality level for <paramref name="quality"/> when it differs from the current one.</summary>
    public static void ApplyEngineQualitySettings(int quality)
    {
        var level = QualityLevelFor(quality);
        if (level == QualityLevels.Level) return;
        Log.Info("Apply engine quality settings for quality " + quality.ToString(CultureInfo.InvariantCulture));
        ActivityIndicator.Show();
        try
        {
            if (level is int l) QualityLevels.SetQualityLevel(l, true);
        }
        finally
        {
            ActivityIndicator.Hide();
        }
    }

    /// <summary>Index into <see cref="Resolutions"/>; kept in the device's preference store for every player.</summary>
    public static int ScreenResolution
    {
        get => Preferences.GetInt(ScreenResolutionKey, 0);
        set
        {
            Preferences.SetInt(ScreenResolutionKey, value);
            Preferences.Save();
        }
    }

    /// <summary>The full-screen resolutions on offer, computed once.</summary>
    public static IReadOnlyList<Resolution> Resolutions => resolutions ??= ComputeResolutions(Screen.Resolutions, Screen.Width, Screen.Height);

    private static readonly Resolution[] BuiltInResolutions =
    [
        new(1980, 1080, 0), new(1600, 900, 0), new(1280, 720, 0), new(900, 506, 0), new(800, 450, 0), new(700, 394, 0), new(640, 360, 0),
    ];

    /// <summary>
    /// The device's list widest first; without one, the built-in list with each height made
    /// (screen height / screen width) times the width, in single precision, truncated.
    /// </summary>
    internal static List<Resolution> ComputeResolutions(IReadOnlyList<Resolution>? device, int screenWidth, int screenHeight)
    {
        if (device is { Count: > 0 })
        {
            foreach (var r in device) Log.Info("Resolution " + r.Width + " x " + r.Height);
            return device.OrderByDescending(r => r.Width).ToList();
        }
        float aspect = screenWidth > 0 ? (float)screenHeight / screenWidth : 0f;
        Log.Info("======== screen size  w: " + screenWidth + " , h : " + screenHeight + " aspect : " + aspect.ToString(CultureInfo.InvariantCulture));
        var list = new List<Resolution>(BuiltInResolutions.Length);
        foreach (var r in BuiltInResolutions)
        {
            float height = aspect * r.Width;
            var changed = r with { Height = (int)height };
            Log.Info("========= change resolution ============= " + changed.Width + " : " + changed.Height);
            list.Add(changed);
        }
        return list;
    }

    /// <summary>The game's language (not the interface's); a stored 0, or a language outside the localisation table, reads as English.</summary>
    public static LanguageCode CurrentLanguageCode
    {
        get
        {
            if (languageCache != LanguageCode.N) return languageCache;
            var code = (LanguageCode)GetInt("CurrentLanguageCode", (int)LanguageCode.EN, false);
            // A language the table lacks (an older file, a server's choice) would blank every label.
            languageCache = IsTableLanguage(code) ? code : LanguageCode.EN;
            return languageCache;
        }
        set
        {
            if (value == CurrentLanguageCode) return;
            if (!IsTableLanguage(value))
            {
                // The localisers would look every label up in a language the table has no column for.
                Log.Error("Game language " + value + " is not in the localisation table; keeping " + CurrentLanguageCode);
                return;
            }
            languageCache = value;
            SetInt("CurrentLanguageCode", (int)value, false);
            // The pre-change event only: the interface's own language stays as it is.
            GenericCallBack.OnLanguageChanged?.Invoke(value);
        }
    }

    /// <summary>A language the localisation table has texts for; without a table the keys show, so any serves.</summary>
    private static bool IsTableLanguage(LanguageCode code)
        => Localization.Instance == null ? code != LanguageCode.N : Localization.Languages.Contains(code);

    public static string CurrentLanguage => LanguageCodeUtil.ToLanguageString(CurrentLanguageCode);

    public static string PushToken
    {
        get => GetString(PushTokenKey, "", false);
        set => SetString(PushTokenKey, value ?? "", false);
    }

    /// <summary>UTC ticks of the last start, read once; the current time when none is stored.</summary>
    public static long LastAppStartTime
    {
        get => lastAppStartTimeCache >= 0 ? lastAppStartTimeCache : lastAppStartTimeCache = GetLong("LastAppStartTime", UtcClock().Ticks, true);
        set { lastAppStartTimeCache = value; SetLong("LastAppStartTime", value, true); }
    }

    public static int ConsecutiveDayes
    {
        get => consecutiveDayesCache >= 0 ? consecutiveDayesCache : consecutiveDayesCache = GetInt("ConsecutiveDayes", 0, true);
        set { consecutiveDayesCache = value; SetInt("ConsecutiveDayes", value, true); }
    }

    /// <summary>Whole days since 0001-01-01 (UTC) of the last claim.</summary>
    public static long LastClaimedDay
    {
        get => lastClaimedDayCache >= 0 ? lastClaimedDayCache : lastClaimedDayCache = GetLong("LastClaimedDay", 0, true);
        set { lastClaimedDayCache = value; SetLong("LastClaimedDay", value, true); }
    }

    /// <summary>Journals the settings together; nothing is uploaded then.</summary>
    public static void SaveSettings()
    {
        Add(new SettingsAction
        {
            ClientDate = ProfileAction.UnixTimeNow,
            language = Localization.CurrentLanguage.ToString(),
            backgroundMusic = BackgroundMusic,
            sfxMusic = SFXMusic,
            pushNotification = PushNotification,
        });
    }

    public static bool IsInMainMenu => SceneManager.GetActiveScene().Name == "MainMenu";

    public static void Share() { }

    // ---- change of player ----------------------------------------------------------------------

    /// <summary>
    /// A new player's file is in place: nothing read or cached for the previous player may show.
    /// Quality and language are read again and announced when they differ.
    /// </summary>
    private static void ForgetPlayerState(int previousQuality, LanguageCode previousLanguage)
    {
        ClearPlayerMemory();
        GenericCallBack.OnPlayerImageChanged?.Invoke();
        if (Quality != previousQuality) GenericCallBack.OnQualityChanged?.Invoke();
        if (CurrentLanguageCode != previousLanguage) GenericCallBack.OnLanguageChanged?.Invoke(CurrentLanguageCode);
    }

    // The player data that belongs to one player and lives outside the player's file.
    private static void ClearPlayerMemory()
    {
        pictureGeneration++;
        musicVolumeCache = sfxVolumeCache = -1f;
        qualityCache = consecutiveDayesCache = -1;
        lastAppStartTimeCache = lastClaimedDayCache = -1;
        languageCache = LanguageCode.N;
        playerImage = null;
        playerImageSprite = null;
        playerImageUrl = null;
        Relationship = null;
        ownedProducts = null;
        ownedProductsSource = null;
        Achievements = NewAchievementsTable();
        Events = null;
        JoinedEvents = null;
        Progress = 0;
        XP = 0;
    }

    /// <summary>Back to the state a new process starts with. Tests only.</summary>
    private static void ResetPlayerData()
    {
        ClearPlayerMemory();
        resolutions = null;
        BundleIdentifier = "com.orvane.kinfold";
        GoogleId = AppleId = GameCenterId = FacebookId = "";
        isUploading = false;
        uploadAgain = false;
        uploadingId = null;
        LastUploadTime = 0;
        uploadRequest = null;
        DeviceUniqueIdentifier = OperatingSystem = DeviceModel = AppVersion = AdvertisingIdentifier = null;
        AdvertisingTrackingEnabled = false;
        RequestAdvertisingIdentifier = DeviceInfo.RequestAdvertisingIdentifier;
    }
}
