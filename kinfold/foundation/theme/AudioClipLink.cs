using Kinfold.Engine;

namespace OrvaStandardExt.Theme.Links;

/// <summary>A themed sound; where none is found, the shared silent clip, so a caller always has one to play.</summary>
public class AudioClipLink : AssetLink
{
    /// <summary>The name of the silent clip, also its resource name.</summary>
    public const string EmptyAudioClipName = "EmptyAudioClip";

    private static AudioClip? emptyAudioClip;

    public AudioClipLink() { }
    public AudioClipLink(string name, string path) : base(name, path) { }

    /// <summary>One silent sample, one channel, 1024 samples per second; made once and registered by its name.</summary>
    public static AudioClip EmptyAudioClip
    {
        get
        {
            if (!EngineObject.Alive(emptyAudioClip))
                emptyAudioClip = AudioClip.Create(EmptyAudioClipName, 1, 1, 1024);
            // A new world starts with an empty registry.
            if (!Resources.Exists(EmptyAudioClipName)) Resources.Register(EmptyAudioClipName, emptyAudioClip!);
            return emptyAudioClip!;
        }
    }

    public AudioClip Load() => Load<AudioClip>(false) ?? EmptyAudioClip;
}
