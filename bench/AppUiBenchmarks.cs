using BenchmarkDotNet.Attributes;
using Kinfold.Engine;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Bench;

/// <summary>
/// Opening the app's message boxes headless, as the game does: the two-button box with an Arabic
/// text (clone of the template, shaping, layout, and the draw list of the first frame it shows in)
/// and the option dialog with 20 rows. Each box is closed again outside the measurement.
/// </summary>
[MemoryDiagnoser]
public class AppUiBenchmarks
{
    private HeadlessHost host = null!;
    private GameObject? box;

    private static readonly string[] TwentyOptions = Enumerable.Range(0, 20)
        .Select(i => (i % 3) switch { 0 => "r#Block", 1 => "Y#Mute", _ => "Report" } + (i < 3 ? "" : " " + i)).ToArray();

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        GuiTemplates.RegisterSlicedSprites();
        host.Start();
        GuiTemplates.EnsureRegistered();
        GuiManager.StartUp();
        Localization.CurrentLanguage = LanguageCode.AR;
        host.Step();
        // Fonts, glyphs and templates warm once, as they would on the game's first box.
        ShowArabicAlert();
        CloseBoxes();
        ShowTwentyOptions();
        CloseBoxes();
    }

    /// <summary>The box fades in from transparent, so its first drawn frame is the second.</summary>
    [Benchmark]
    public void ShowArabicAlert()
    {
        box = GuiManager.ShowAlert("Do you want to play again?", "Accept", null, "Reject", null);
        host.Step(2);
    }

    [Benchmark]
    public void ShowTwentyOptions()
    {
        GuiManager.ShowOptionsMenu("Player options", null, null, TwentyOptions);
        host.Step(2);
    }

    [IterationCleanup]
    public void CloseBoxes()
    {
        if (box != null) EngineObject.Destroy(box);
        foreach (var root in SceneManager.GetActiveScene().GetRootGameObjects())
            if (root.Name == "OptionsMenuDlg") EngineObject.Destroy(root);
        box = null;
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();
}
