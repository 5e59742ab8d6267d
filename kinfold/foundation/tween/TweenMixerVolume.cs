using Kinfold.Engine;

namespace OrvaStandardExt;

/// <summary>
/// Moves one exposed parameter of an audio mixer from <see cref="from"/> to <see cref="to"/> in a
/// straight line in the parameter's own unit: a volume in decibels moves linearly in decibels.
/// Without a mixer, or with a name the mixer does not expose, it logs and switches itself off.
/// </summary>
public sealed class TweenMixerVolume : ValueTween
{
    public float from;
    public float to = 1f;
    public AudioMixer? mAudioMixer;
    public string mValueName = "";

    /// <summary>The mixer worked on; null (logged, and the tween stops) when there is none.</summary>
    public AudioMixer? audioSource
    {
        get
        {
            if (mAudioMixer == null)
            {
                Log.Error("TweenMixerVolume needs an AudioMixer to work with", this);
                Enabled = false;
                return null;
            }
            return mAudioMixer;
        }
    }

    /// <summary>The parameter's value; 0 when it cannot be read.</summary>
    public float volume
    {
        get
        {
            if (audioSource is not { } mixer) return 0f;
            if (mixer.GetFloat(mValueName, out var value)) return value;
            Log.Error($"TweenMixerVolume: mixer {mixer.Name} does not expose {mValueName}", this);
            Enabled = false;
            return 0f;
        }
        set
        {
            // The mixer logs a name it does not expose; stopping keeps that to one line.
            if (audioSource is { } mixer && !mixer.SetFloat(mValueName, value)) Enabled = false;
        }
    }

    protected override void OnUpdate(float factor, bool isFinished) => volume = to * factor + from * (1f - factor);

    /// <summary>Starts moving <paramref name="valueName"/> of <paramref name="audioMixer"/> from its current value to <paramref name="targetVolume"/>.</summary>
    public static TweenMixerVolume Begin(GameObject go, AudioMixer? audioMixer, string valueName, float duration, float targetVolume)
    {
        var comp = Begin<TweenMixerVolume>(go, duration);
        comp.mAudioMixer = audioMixer;
        comp.mValueName = valueName ?? "";
        comp.from = comp.volume;
        comp.to = targetVolume;
        // A start that could not be read has stopped the tween: nothing is written then.
        if (comp.Enabled) comp.FinishAtOnce();
        return comp;
    }
}
