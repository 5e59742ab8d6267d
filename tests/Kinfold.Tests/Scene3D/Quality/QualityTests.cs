/*
 * Checks that the quality settings of a profile reach the engine: level, object visibility, HDR
 * and screen resolution. QualityTest supplies the world for these tests and for the governor's:
 * its constructor builds and starts a headless host, and Dispose takes it down again. Each test
 * adds one applier component to a new object, then calls it, steps the host or changes the
 * profile, and reads the result from the engine's static state. That state is shared by the whole
 * process, so a test sets its starting point itself where it matters.
 */
using Kinfold.Engine;
using Kinfold.Tests.App;

namespace Kinfold.Tests.Scene3D.Quality;

/// <summary>A headless world over a fresh profile, the governor's shared values back at their start.</summary>
public abstract class QualityTest : AppTest
{
    protected readonly HeadlessHost Host;

    protected QualityTest()
    {
        Log.ToConsole = false;
        Host = new HeadlessHost();
        // Reset before the host starts, so no component can run on values left by an earlier test.
        DynamicResolution.ResetShared();
        Host.Start();
        // Cleared after the start, so the log lines a test looks at are those written from here
        // on.
        Log.ClearRecent();
    }

    public override void Dispose()
    {
        // Taken down in the reverse order of the setup: the shared values first, then the host,
        // and the profile world of the base class last.
        DynamicResolution.ResetShared();
        Host.Dispose();
        base.Dispose();
    }
}

public sealed class QualityAppliersTests : QualityTest
{
    /// <summary>The level a device quality maps to reaches the engine: anti-aliasing, particle share and render scale.</summary>
    [Theory]
    [InlineData(20, 0, 0, 0.25f, 0.75f)]
    [InlineData(40, 1, 2, 0.5f, 1f)]
    [InlineData(80, 2, 4, 1f, 1f)]
    [InlineData(140, 3, 4, 1f, 1f)]
    public void The_quality_applier_sets_the_engines_level(int quality, int level, int antiAliasing, float particles, float scale)
    {
        // Start from another level, so each case is a change.
        QualityLevels.SetQualityLevel(level == 0 ? 3 : 0, true);
        new GameObject("Quality").AddComponent<DeviceQualityApply>().ApplyQuality(quality);
        // Read from the game's own record and from the engine, since the applier has to keep the
        // two equal.
        Assert.Equal(level, QualityLevels.Level);
        Assert.Equal(level, QualitySettings.GetQualityLevel());
        Assert.Equal(antiAliasing, QualitySettings.AntiAliasing);
        Assert.Equal(particles, QualitySettings.ParticleFactor);
        Assert.Equal(scale, ScalableBufferManager.WidthScaleFactor);
    }

    [Fact]
    public void An_object_shows_from_its_threshold_and_comes_back_when_the_quality_rises()
    {
        LoadProfile();
        Assert.Equal(50, Profile.Quality);
        var shown = new GameObject("Shown").AddComponent<SceneObjectQualityApply>();
        // The threshold is inclusive: at quality 50 an object asking for 50 shows and one asking
        // for 51 does not.
        shown.quality = 50;
        var hidden = new GameObject("Hidden").AddComponent<SceneObjectQualityApply>();
        hidden.quality = 51;
        Host.Step();
        Assert.True(shown.GameObject.ActiveSelf);
        Assert.False(hidden.GameObject.ActiveSelf);

        Profile.Quality = 51;
        // No step lies between the change and the check, so the profile's setter itself has to
        // reach the object, even while that object is inactive.
        Assert.True(hidden.GameObject.ActiveSelf);
        Profile.Quality = 10;
        Assert.False(shown.GameObject.ActiveSelf);
        // Destroyed, it listens no more.
        EngineObject.DestroyImmediate(hidden.GameObject);
        // 60 is above both thresholds, so a listener left behind by the destroyed object would be
        // called here too.
        Profile.Quality = 60;
        Assert.True(shown.GameObject.ActiveSelf);
    }

    [Fact]
    public void HDR_follows_the_switch_on_screen_cameras_every_five_seconds_and_never_on_a_texture_camera()
    {
        LoadProfile();
        var screen = new GameObject("Screen").AddComponent<Kinfold.Engine.Camera>();
        var rig = new GameObject("Rig").AddComponent<Kinfold.Engine.Camera>();
        rig.TargetTexture = new RenderTexture(16, 16, 16);
        var hdr = new GameObject("HDR").AddComponent<HDRApply>();
        Assert.False(screen.AllowHDR);
        Profile.HDR = true;
        // At 50 steps a second this is 1.2 s, before the next look at the switch. The 250 steps
        // that follow bring it to 6.2 s, past the five-second mark.
        Host.Step(60);
        Assert.False(screen.AllowHDR);
        Host.Step(250);
        Assert.True(screen.AllowHDR);
        Assert.False(rig.AllowHDR);
        Assert.Equal(2, hdr.debug);
    }

    [Fact]
    public void A_resolution_is_applied_full_screen_stored_and_announced()
    {
        int raised = 0;
        GenericCallBack.OnScreenResolutionChanged += Count;
        // The event is static, so the handler is removed even when an assertion fails; otherwise
        // it would go on counting in later tests.
        try
        {
            var list = Profile.Resolutions;
            var applier = new GameObject("Resolution").AddComponent<ScreenResolutionQuality>();
            applier.ApplyQuality(2);
            Assert.Equal((list[2].Width, list[2].Height, true), (Screen.Width, Screen.Height, Screen.FullScreen));
            Assert.Equal(2, Profile.ScreenResolution);
            Assert.Contains("Set Resolution to " + list[2], LogLines(LogLevel.Info));
            Assert.Equal(1, raised);
        }
        finally { GenericCallBack.OnScreenResolutionChanged -= Count; }
        void Count() => raised++;
    }

    /// <summary>A stored index the list no longer holds: logged, the first entry applied, and 0 stored.</summary>
    [Theory]
    [InlineData(-1)]
    [InlineData(99)]
    public void An_index_outside_the_list_falls_back_to_the_first_entry(int index)
    {
        // Stored before the component is added, because the component applies the stored index by
        // itself once the host steps.
        Profile.ScreenResolution = index;
        var first = Profile.Resolutions[0];
        new GameObject("Resolution").AddComponent<ScreenResolutionQuality>();
        Host.Step();
        Assert.Equal((first.Width, first.Height), (Screen.Width, Screen.Height));
        Assert.Equal(0, Profile.ScreenResolution);
        Assert.Contains(LogLines(LogLevel.Warning), l => l.Contains(index.ToString()));
    }
}
