using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Plays <see cref="Clip"/> through one shared audio source, made on the first play of the run and
/// kept across scenes. The source's mixer group is that of the component that played first, for
/// the whole run; plays may overlap.
/// </summary>
public class PlaySound : GameBehaviour
{
    public const string ObjectName = "playSoundObject";

    public AudioClip? Clip;
    public AudioMixerGroup? audioMixer;

    public static GameObject? playSoundObject;
    public static AudioSource? audio;

    public void PlayTheSound()
    {
        if (Clip == null) return;
        // A new world (tests, a restart) begins a new run.
        if (playSoundObject == null || audio == null)
        {
            playSoundObject = new GameObject(ObjectName);
            DontDestroyOnLoad(playSoundObject);
            audio = playSoundObject.AddComponent<AudioSource>();
            audio.PlayOnAwake = false;
            audio.OutputAudioMixerGroup = audioMixer;
        }
        audio.PlayOneShot(Clip);
    }
}
