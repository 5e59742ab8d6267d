using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The knock of the die on the board: at each bounce of a throw one of the knock sounds, louder for
/// a harder blow. Light touches (a die settling) make no sound.
/// </summary>
public class DiceKnocks : GameBehaviour
{
    public static readonly string[] SoundNames = { "sounds/dice_knock_1", "sounds/dice_knock_2", "sounds/dice_knock_3" };
    /// <summary>Impulses below this are touches, not knocks.</summary>
    public const float MinImpulse = 0.3f;
    /// <summary>An impulse at which a knock plays at full volume.</summary>
    public const float LoudImpulse = 3f;

    public const string DropSoundName = "sounds/dice_drop";

    public DiceScript? diceScript;
    public AudioSource? source;
    /// <summary>The die's drop sound, for the camera shake's <c>diceDropSound</c>: the shake plays it at the first bounce.</summary>
    public AudioSource? dropSound;
    public AudioClip[] knocks = Array.Empty<AudioClip>();
    private int next;

    /// <summary>The knock sounds that are there; none in a checkout without them.</summary>
    public static AudioClip[] LoadSounds()
        => SoundNames.Where(Resources.Exists).Select(n => Resources.Load<AudioClip>(n)).OfType<AudioClip>().ToArray();

    /// <summary>Gives the die its knocks and its drop sound, each on an audio source of its own.</summary>
    public static DiceKnocks AddTo(DiceScript die)
    {
        var go = die.GameObject;
        var knocks = go.AddComponent<DiceKnocks>();
        knocks.diceScript = die;
        knocks.source = go.AddComponent<AudioSource>();
        knocks.source.PlayOnAwake = false;
        knocks.knocks = LoadSounds();
        knocks.dropSound = go.AddComponent<AudioSource>();
        knocks.dropSound.PlayOnAwake = false;
        knocks.dropSound.Clip = Resources.Exists(DropSoundName) ? Resources.Load<AudioClip>(DropSoundName) : null;
        return knocks;
    }

    protected override void OnEnable()
    {
        diceScript ??= GetComponent<DiceScript>();
        diceScript?.DiceBounce.AddListener(Knock);
    }

    protected override void OnDisable() => diceScript?.DiceBounce.RemoveListener(Knock);

    private void Knock(float impulse)
    {
        if (impulse < MinImpulse || knocks.Length == 0 || source == null) return;
        // In turn rather than at random, so two bounces in a row never sound the same.
        var clip = knocks[next++ % knocks.Length];
        source.PlayOneShot(clip, MathEx.Clamp(impulse / LoudImpulse, 0.25f, 1f));
    }
}
