namespace Kinfold.Desktop;

/// <summary>The road's first scenes: the language gate "SelectLanguage" and the loader's "EmptyScene".</summary>
[SceneRegistrar]
public static class RoadScenes
{
    public static void Register() => RoadScreens.Register();
}
