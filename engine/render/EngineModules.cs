namespace Kinfold.Engine;

/// <summary>Registers the sound and shader file kinds and the camera pass when the engine loads.</summary>
internal static class EngineModules
{
#pragma warning disable CA2255 // The engine registers its own file kinds once, before any scene asks for them.
    [System.Runtime.CompilerServices.ModuleInitializer]
#pragma warning restore CA2255
    internal static void Register()
    {
        Resources.RegisterLoader(path => AudioClip.Decode(Path.GetFileNameWithoutExtension(path), File.ReadAllBytes(path), Path.GetExtension(path)), ".wav", ".ogg");
        RenderSystem.EnsureInstalled();
        World.Resetting += () => { AudioListener.Reset(); QualitySettings.Reset(); };
    }
}
