using BenchmarkDotNet.Attributes;
using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Bench;

/// <summary>
/// The main menu, headless over the game's start-up: building "MainMenu" with its first frame
/// (under 50 ms), and a language switch on the open menu from English to Arabic and back, every
/// localiser, mirror and shaping included (under 8 ms a switch).
/// </summary>
[MemoryDiagnoser]
public class MenuBenchmarks
{
    private HeadlessHost host = null!;

    [GlobalSetup]
    public void Setup() => host = OpenMenu(LanguageCode.EN);

    /// <summary>A headless host over the game's start-up with "MainMenu" open in <paramref name="language"/>, past its first frames.</summary>
    internal static HeadlessHost OpenMenu(LanguageCode language)
    {
        Log.ToConsole = false;
        Application.SetPersistentDataPath(Directory.CreateTempSubdirectory("kinfold-bench-menu-").FullName);
        ConfigFile.UseServer("http://127.0.0.1:9");
        var host = new HeadlessHost();
        SceneManager.Register("BenchEmpty", _ => { });
        GameStartup.Install();
        MenuScenes.Register();
        host.Start("BenchEmpty");
        Localization.CurrentLanguage = language;
        SceneManager.LoadScene(MenuController.SceneName);
        host.Step(2);
        return host;
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void BuildMainMenuWithItsFirstFrame()
    {
        SceneManager.LoadScene(MenuController.SceneName);
        host.Step();
    }

    [Benchmark]
    public void SwitchEnglishToArabicAndBack()
    {
        Localization.CurrentLanguage = LanguageCode.AR;
        Localization.CurrentLanguage = LanguageCode.EN;
    }
}
