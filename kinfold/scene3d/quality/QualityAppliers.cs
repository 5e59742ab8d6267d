using System.Collections;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>Sets the engine's quality level from the player's device quality, once, when it starts.</summary>
public class DeviceQualityApply : GameBehaviour
{
    protected override void Start() => ApplyQuality(Profile.Quality);

    public void ApplyQuality(int quality) => Profile.ApplyEngineQualitySettings(quality);
}

/// <summary>
/// Shows its object only while the device quality reaches <see cref="quality"/>. It listens from
/// its start to its destruction, so a hidden object comes back when the quality rises.
/// </summary>
public class SceneObjectQualityApply : GameBehaviour
{
    public int quality;
    private bool listening;

    protected override void Start()
    {
        Apply();
        if (listening) return;
        listening = true;
        GenericCallBack.OnQualityChanged += Apply;
    }

    protected override void OnDestroy()
    {
        if (listening) GenericCallBack.OnQualityChanged -= Apply;
        listening = false;
    }

    private void Apply() => GameObject.SetActive(Profile.Quality >= quality);
}

/// <summary>
/// Keeps the HDR permission of the cameras drawing to the screen in line with the player's switch,
/// checking every 5 seconds. The engine draws in the default range either way: the flag is kept only.
/// </summary>
public class HDRApply : GameBehaviour
{
    public const float CheckInterval = 5f;
    public int debug;
    // Kept between checks, so a check allocates nothing.
    private static readonly WaitForSeconds Interval = new(CheckInterval);
    private readonly List<Camera> cameras = new();

    protected override void OnEnable()
    {
        debug = 0;
        StartTask(Check());
    }

    private IEnumerator Check()
    {
        while (true)
        {
            debug++;
            bool hdr = Profile.HDR;
            Camera.GetAllCameras(cameras);
            foreach (var cam in cameras)
            {
                // The avatar rigs and other pictures drawn into textures keep their own setting.
                if (cam.TargetTexture != null) continue;
                if (cam.AllowHDR != hdr) cam.AllowHDR = hdr;
            }
            yield return Interval;
        }
    }
}

/// <summary>
/// Applies the stored full-screen resolution when it starts. Placed in no scene: applying the
/// widest entry full-screen at every scene start would take over the player's screen.
/// </summary>
public class ScreenResolutionQuality : GameBehaviour
{
    protected override void Start() => ApplyQuality(Profile.ScreenResolution);

    /// <summary>
    /// Applies and stores entry <paramref name="index"/> of <see cref="Profile.Resolutions"/>; an
    /// index the list does not hold (the device's list changed) is logged and entry 0 is used.
    /// </summary>
    public void ApplyQuality(int index)
    {
        var list = Profile.Resolutions;
        if (list.Count == 0)
        {
            Log.Error("No screen resolutions to choose from", this);
            return;
        }
        if (index < 0 || index >= list.Count)
        {
            Log.Warning($"Screen resolution {index} is not among the {list.Count} offered; using the first", this);
            index = 0;
        }
        var r = list[index];
        Screen.SetResolution(r.Width, r.Height, true);
        Log.Info("Set Resolution to " + r, this);
        Profile.ScreenResolution = index;
        GenericCallBack.OnScreenResolutionChanged?.Invoke();
    }
}
