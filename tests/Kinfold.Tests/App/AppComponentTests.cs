/*
 * Checks small app components in a headless engine host: the AppManager singleton, the hold on
 * screen sleep, the pause event and the frame-rate component. Tests that need a running scene call
 * host.Start first and step frames so that the components can act. Dispose then resets the static
 * pause state, which would otherwise reach the next test.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.App;

public class AppComponentTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public void Dispose()
    {
        host.Dispose();
        // The handlers go first: setting GamePaused back to false is a change if a test left it
        // true, and would call them.
        GenericCallBack.OnGamePaused = null;
        GenericCallBack.GamePaused = false;
    }

    [Fact]
    public void Reading_the_game_mode_with_no_manager_creates_exactly_one_named_after_the_type()
    {
        host.Start();
        Assert.True(AppManager.IsSolo);
        Assert.False(AppManager.IsMultiplayer);
        var managers = EngineObject.FindObjectsOfType<AppManager>();
        Assert.Equal("AppManager", Assert.Single(managers).Name);
        Assert.Same(AppManager.Instance, managers[0]);

        AppManager.Instance.SetGameMode(1);
        Assert.True(AppManager.IsMultiplayer);
    }

    [Fact]
    public void A_second_manager_removes_its_object_and_the_first_stays_registered()
    {
        host.Start();
        var first = AppManager.Instance;
        var second = new GameObject("Extra", typeof(AppManager));
        // A destroyed engine object converts to false even though the C# reference is not null.
        // The second manager's object is gone as soon as the constructor returns, with no frame
        // stepped.
        Assert.False(second);
        Assert.Same(first, AppManager.Instance);
        Assert.True(first);

        // It survives scene loads.
        SceneManager.Register("Next", _ => { });
        SceneManager.LoadScene("Next");
        host.Step();
        Assert.Same(first, AppManager.Instance);
    }

    [Fact]
    public void A_manager_found_in_the_scene_before_it_wakes_stays_registered()
    {
        AppManager? found = null;
        GameObject? placed = null;
        SceneManager.Register("WithManager", _ =>
        {
            placed = new GameObject("Placed", typeof(AppManager));
            // Instance has to find the placed manager before it has woken. When it wakes later, it
            // must recognise itself as the registered one and not remove its object as a
            // duplicate.
            found = AppManager.Instance; // before the scene's objects wake
        });
        host.Start("WithManager");
        host.Step();
        Assert.True(placed);
        Assert.Same(placed!.GetComponent<AppManager>(), found);
        Assert.Same(found, AppManager.Instance);
        Assert.Single(EngineObject.FindObjectsOfType<AppManager>());
    }

    [Theory]
    [InlineData(Application.SystemSetting)]
    [InlineData(Application.NeverSleep)]
    [InlineData(30)]
    public void KeepApplicationAwake_holds_the_screen_on_and_restores_what_it_found(int before)
    {
        host.Start();
        Application.SleepTimeout = before;
        var go = new GameObject("Awake", typeof(KeepApplicationAwake));
        host.Step();
        Assert.Equal(Application.NeverSleep, Application.SleepTimeout);
        EngineObject.DestroyImmediate(go);
        Assert.Equal(before, Application.SleepTimeout);
    }

    [Fact]
    public void GamePaused_raises_only_on_a_change()
    {
        var seen = new List<bool>();
        GenericCallBack.OnGamePaused += seen.Add;
        GenericCallBack.GamePaused = true;
        // Repeating true raises nothing, so three sets give two events.
        GenericCallBack.GamePaused = true;
        GenericCallBack.GamePaused = false;
        Assert.Equal([true, false], seen);
    }

    [Fact]
    public void SetTargetFPS_leaves_the_frame_rate_alone()
    {
        host.Start();
        Application.TargetFrameRate = 45;
        var fps = new GameObject("Fps", typeof(SetTargetFPS)).GetComponent<SetTargetFPS>()!;
        host.Step();
        Assert.Equal(2000, fps.TargetFPS);
        Assert.Equal(45, Application.TargetFrameRate);
    }
}
