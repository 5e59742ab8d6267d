using Kinfold.Engine;

namespace Kinfold;

/// <summary>The persistent holder of the current game mode.</summary>
public class AppManager : Singleton<AppManager>
{
    public enum GameMode { Solo = 0, Multiplayer = 1 }

    public GameMode currentMode = GameMode.Solo;

    public static bool IsMultiplayer => Instance.currentMode == GameMode.Multiplayer;

    public static bool IsSolo => Instance.currentMode == GameMode.Solo;

    public void SetGameMode(int mode) => currentMode = (GameMode)mode;

    protected override void Start() => Profile.CollectDeviceInfo();
}

/// <summary>Starts a journal upload when it starts.</summary>
public class ApplicationStart : GameBehaviour
{
    protected override void Start() => Profile.Upload();
}

/// <summary>Keeps the screen awake while it exists, then restores the time-out it found.</summary>
public class KeepApplicationAwake : GameBehaviour
{
    public int state;

    protected override void Start()
    {
        state = Application.SleepTimeout;
        Application.SleepTimeout = Application.NeverSleep;
    }

    protected override void OnDestroy() => Application.SleepTimeout = state;
}

/// <summary>Carries a frame-rate setting that is deliberately not applied: the platform's default stands.</summary>
public class SetTargetFPS : GameBehaviour
{
    public int TargetFPS = 2000;
}
