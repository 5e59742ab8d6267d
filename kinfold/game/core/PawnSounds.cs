using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The pawns' sounds: the default footsteps, cheer and sad sound of every pawn, and the voices a
/// few characters bring with them as a <see cref="PlayerAudioOverride"/> on their model.
/// </summary>
public static class PawnSounds
{
    public const string Walk = "sounds/footsteps", Cheer = "sounds/cheer", Sad = "sounds/sad";
    /// <summary>The footsteps start a moment after the walk, as the first foot comes down.</summary>
    public const float WalkDelay = 0.08f;

    /// <summary>Characters with voices of their own: walk (or none), cheer, sad, and the walk's delay (-1 for the pawn's).</summary>
    public static readonly IReadOnlyDictionary<string, (string? walk, string cheer, string sad, float walkDelay)> Voices =
        new Dictionary<string, (string?, string, string, float)>(StringComparer.Ordinal)
        {
            ["Elephant_01"] = ("sounds/voices/elephant_walk", "sounds/voices/elephant_cheer", "sounds/voices/elephant_sad", 0.15f),
            ["Owl_01"] = (null, "sounds/voices/owl_cheer", "sounds/voices/owl_sad", -1f),
            ["Penguin_01"] = ("sounds/voices/penguin_walk", "sounds/voices/penguin_cheer", "sounds/voices/penguin_sad", 0f),
        };

    public static void ApplyDefaults(PlayerAudio audio)
    {
        audio.walk = Clip(Walk);
        audio.cheer = Clip(Cheer);
        audio.sad = Clip(Sad);
        audio.walkDelay = WalkDelay;
    }

    /// <summary>Gives the model of <paramref name="id"/> its voices when it has some; returns the model.</summary>
    public static GameObject AddVoices(GameObject model, string id)
    {
        if (!Voices.TryGetValue(id, out var v)) return model;
        var o = model.AddComponent<PlayerAudioOverride>();
        o.walkDelay = v.walkDelay;
        o.walk = v.walk != null ? Clip(v.walk) : null;
        o.cheer = Clip(v.cheer);
        o.sad = Clip(v.sad);
        return model;
    }

    // A missing sound file leaves the clip empty: that sound stays silent.
    private static AudioClip? Clip(string name) => Resources.Exists(name) ? Resources.Load<AudioClip>(name) : null;
}
