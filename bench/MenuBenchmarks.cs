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
    public void Setup()
    {
        Log.ToConsole = false;
        Application.SetPersistentDataPath(Directory.CreateTempSubdirectory("kinfold-bench-menu-").FullName);
        ConfigFile.UseServer("http://127.0.0.1:9");
        host = new HeadlessHost();
        SceneManager.Register("BenchEmpty", _ => { });
        GameStartup.Install();
        MenuScenes.Register();
        host.Start("BenchEmpty");
        Localization.CurrentLanguage = LanguageCode.EN;
        SceneManager.LoadScene(MenuController.SceneName);
        host.Step(2);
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
