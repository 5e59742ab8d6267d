/*
 * Walks a pawn over the board and keeps its model's clips and sounds in step with that. DOMove
 * records a start and a target, Update moves the pawn between them frame by frame, and arrival
 * puts the animator back to stand and stops the sound. The animator and the audio are both
 * optional, and the controller drives them side by side. LoadCharacter has to rebind both after
 * swapping the model, because the animator keeps the model's resting pose and the audio keeps its
 * override clips.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// A pawn on the board: it carries a character model, walks from tile to tile with its walk clip and
/// footsteps, cheers or looks sad on tile effects, and knows its player's family role.
/// </summary>
public class PlayerController : GameBehaviour
{
    public const string ModelFolder = "avatars/";

    public PlayerAnimator? playerAnimator;
    public PlayerAudio? playerAudio;
    /// <summary>"Parent" or "Child" as the HUD sets it; the finer family roles are understood too.</summary>
    public string relationship = "";
    /// <summary>Raised at every assignment of <see cref="playerLocation"/>.</summary>
    public UIEvent PlayerLocationUpdated = new();
    /// <summary>The throws chosen in advance, consumed by the controller.</summary>
    public List<int> rolls = new();

    /// <summary>
    /// Only a number: changing it does not move the pawn, which DOMove and Teleport do separately.
    /// </summary>
    private int location;
    private Vector3 startPosition, targetPosition;
    private Quaternion startRotation, targetRotation;
    private float duration, elapsed;

    public bool isMoving { get; private set; }

    public int playerLocation
    {
        get => location;
        set
        {
            // Stored before the event is raised, so listeners that read the property see the new
            // value. Assigning the same value raises the event again.
            location = value;
            PlayerLocationUpdated.Invoke();
        }
    }

    /// <summary>
    /// A walk cut short by disabling is not resumed; the pawn stays where it had got to.
    /// </summary>
    protected override void OnEnable() => isMoving = false;

    /// <summary>Puts the model of <paramref name="character"/> ("avatars/" + key) under the pawn, replacing the old one.</summary>
    public void LoadCharacter(string? character)
    {
        if (string.IsNullOrEmpty(character)) character = Profile.DefaultPlayerAvatar;
        // Cleared before the lookup, so an unknown key leaves the pawn with no model.
        UTILES.ClearChildren(Transform);
        var template = Resources.LoadTemplate(ModelFolder + character);
        GameObject? model = null;
        if (template != null)
        {
            model = UTILES.Clone(template)!;
            model.Transform.SetParent(Transform, false);
            // The local pose is reset before Rebind below, which records it as the pose to stand
            // in.
            model.Transform.LocalPosition = Vector3.Zero;
            model.Transform.LocalRotation = Quaternion.Identity;
        }
        else Log.Error("No character model " + ModelFolder + character);
        // With no model both calls receive null, which drops the old model's animation and voices.
        playerAnimator?.Rebind(model?.GetComponent<Animation>());
        playerAudio?.Rebind(model);
    }

    public void DOMove(Vector3 targetPos, float moveDuration) => DOMove(targetPos, Transform.Rotation, moveDuration);

    public void DOMove(Vector3 targetPos, Quaternion targetRotation, float moveDuration)
    {
        // Starting from the present pose lets a new move take over from an unfinished one without
        // a jump.
        startPosition = Transform.Position;
        startRotation = Transform.Rotation;
        targetPosition = targetPos;
        this.targetRotation = targetRotation;
        duration = moveDuration;
        elapsed = 0;
        isMoving = true;
        if (playerAnimator != null) playerAnimator.state = PlayerAnimator.PlayerState.walk;
        playerAudio?.PlayWalk();
    }

    public void Teleport(Vector3 targetPos) => Transform.Position = targetPos;

    protected override void Update()
    {
        if (!isMoving) return;
        elapsed += Time.DeltaTime;
        // Landing exactly on the target avoids overshoot after a long frame. A zero duration also
        // ends here, so the division below never sees it.
        if (elapsed >= duration)
        {
            Transform.SetPositionAndRotation(targetPosition, targetRotation);
            isMoving = false;
            if (playerAnimator != null) playerAnimator.state = PlayerAnimator.PlayerState.stand;
            playerAudio?.Stop();
            return;
        }
        // At 0.2 s of a 0.5 s walk, u is 0.4 and the pawn is 40% of the way.
        float u = MathEx.Clamp01(elapsed / duration);
        Transform.SetPositionAndRotation(startPosition + (targetPosition - startPosition) * u, MathEx.Lerp(startRotation, targetRotation, u));
    }

    /// <summary>
    /// The cheer state lasts until Stand or the next walk. A repeated call replays the sound but
    /// not the clip, as the state is unchanged.
    /// </summary>
    public void Cheer()
    {
        if (playerAnimator != null) playerAnimator.state = PlayerAnimator.PlayerState.cheer;
        playerAudio?.PlayCheer();
    }

    public void Sad()
    {
        if (playerAnimator != null) playerAnimator.state = PlayerAnimator.PlayerState.sad;
        playerAudio?.PlaySad();
    }

    public void Stand()
    {
        if (playerAnimator != null) playerAnimator.state = PlayerAnimator.PlayerState.stand;
        playerAudio?.Stop();
    }

    /// <summary>Whether this pawn's player is a parent or grandparent of <paramref name="otherPlayer"/>'s.</summary>
    public bool IsParentOf(PlayerController otherPlayer) => IsParentOf(relationship, otherPlayer.relationship);

    /// <summary>
    /// Role names match by exact case, and null counts as empty. A grandparent outranks every role
    /// except another grandparent, even an empty one.
    /// </summary>
    public static bool IsParentOf(string? mine, string? other)
    {
        mine ??= "";
        other ??= "";
        if (mine == "Parent" && other == "Child") return true;
        if (mine is "Grandfather" or "Grandmother" && other is not ("Grandfather" or "Grandmother")) return true;
        if (mine is "Father" or "Mother")
        {
            // Matching on part of the lowered name accepts "Son" and "Grandson" alike, but "Child"
            // does not match.
            var lower = other.ToLowerInvariant();
            return lower.Contains("son", StringComparison.Ordinal) || lower.Contains("daughter", StringComparison.Ordinal);
        }
        return false;
    }
}

/// <summary>Plays the pawn model's clips for its state: standing still, walking, cheering, sad.</summary>
public class PlayerAnimator : GameBehaviour
{
    public enum PlayerState { stand = 0, walk = 1, cheer = 2, sad = 3 }

    public const string WalkClip = "Walk", CheerClip = "Cheer", SadClip = "Sad";

    public Animation? animation;

    private PlayerState current = PlayerState.stand;
    private Vector3 poseP, poseS;
    private Quaternion poseR;
    private bool poseTaken;

    public PlayerState state
    {
        get => current;
        set
        {
            if (value == current) return;
            current = value;
            StateChanged();
        }
    }

    public void StateChanged()
    {
        if (animation == null) return;
        // Covers an animation assigned directly to the field; the pose must be read before a clip
        // can alter it.
        if (!poseTaken) TakePose();
        switch (current)
        {
            case PlayerState.stand:
                // Stopping comes first, then the recorded pose undoes what the clip did to this
                // transform.
                animation.Stop();
                var t = animation.Transform;
                t.LocalPosition = poseP;
                t.LocalRotation = poseR;
                t.LocalScale = poseS;
                break;
            case PlayerState.walk: animation.Play(WalkClip); break;
            case PlayerState.cheer: animation.Play(CheerClip); break;
            case PlayerState.sad: animation.Play(SadClip); break;
        }
    }

    public void Rebind(Animation? newAnimation)
    {
        animation = newAnimation;
        // Keeps the previous model's pose from being applied to the new one.
        poseTaken = false;
        if (animation != null) TakePose();
    }

    private void TakePose()
    {
        var t = animation!.Transform;
        poseP = t.LocalPosition;
        poseR = t.LocalRotation;
        poseS = t.LocalScale;
        poseTaken = true;
    }
}

/// <summary>The pawn's sounds: footsteps while walking, a cheer, a sad sound; a character may bring its own.</summary>
public class PlayerAudio : GameBehaviour
{
    public AudioSource? audioSource;
    public float walkDelay;
    public AudioClip? walk, cheer, sad;

    /// <summary>
    /// Negative means no override, while 0 is a real one: footsteps without delay.
    /// </summary>
    private float overrideWalkDelay = -1;
    private AudioClip? overrideWalk, overrideCheer, overrideSad;

    public float OverrideWalkDelay => overrideWalkDelay;

    public void Rebind(GameObject? model)
    {
        // A model without overrides resets all four values, so the previous character's voices do
        // not linger.
        var o = model != null ? model.GetComponent<PlayerAudioOverride>() : null;
        overrideWalkDelay = o?.walkDelay ?? -1;
        overrideWalk = o?.walk;
        overrideCheer = o?.cheer;
        overrideSad = o?.sad;
    }

    /// <summary>
    /// Clip and delay fall back separately. With a default of 0.08, an override of 0.15 gives 0.15
    /// and -1 gives 0.08.
    /// </summary>
    public void PlayWalk() => Play(overrideWalk ?? walk, true, overrideWalkDelay >= 0 ? overrideWalkDelay : walkDelay);
    public void PlayCheer() => Play(overrideCheer ?? cheer, false, 0);
    public void PlaySad() => Play(overrideSad ?? sad, false, 0);

    public void Stop() => audioSource?.Stop();

    private void Play(AudioClip? clip, bool loop, float delay)
    {
        if (audioSource == null) return;
        if (clip == null)
        {
            // All sounds share one source, so a missing cheer must still silence the looping
            // footsteps.
            audioSource.Stop();
            return;
        }
        audioSource.Loop = loop;
        audioSource.Clip = clip;
        audioSource.PlayDelayed(delay);
    }
}

/// <summary>A character's own sounds, used by the pawn instead of its defaults.</summary>
public class PlayerAudioOverride : GameBehaviour
{
    /// <summary>
    /// Read only when the pawn rebinds, so later changes wait for the next Rebind. A clip left null
    /// keeps the pawn's default for that sound alone.
    /// </summary>
    public float walkDelay = -1;
    public AudioClip? walk, cheer, sad;
}
