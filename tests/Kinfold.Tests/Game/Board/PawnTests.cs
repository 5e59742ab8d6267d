/*
 * Tests a pawn by itself, without a controller: who counts as whose parent, loading a character
 * model, the sounds and clips that go with it, and the timed move. BuildPawn gives a pawn with its
 * animator and audio parts, and LoadCharacter then swaps the model under it and connects both
 * parts to the new one. State and sound are set as soon as a call is made, so several tests check
 * them without stepping the host; just the movement needs time to pass.
 */
using Kinfold.Engine;
using Kinfold.Tests.Scene3D.Avatars;

namespace Kinfold.Tests.Game.Board;

/// <summary>The pawn: family roles, its character model, clips and sounds, and its timed move.</summary>
public class PawnTests : AvatarTest
{
    /// <summary>
    /// Grandparents count as parents of the middle generation and of children. A named role such as
    /// Mother covers Son, Daughter and Grandson but not the plain Child, which goes with Parent.
    /// Equal ranks, a different case and an empty role all give false.
    /// </summary>
    [Theory]
    [InlineData("Parent", "Child", true)]
    [InlineData("Child", "Parent", false)]
    [InlineData("Parent", "Parent", false)]
    [InlineData("Grandmother", "Father", true)]
    [InlineData("Grandfather", "Child", true)]
    [InlineData("Grandmother", "Grandfather", false)]
    [InlineData("Mother", "Son", true)]
    [InlineData("Mother", "Grandson", true)]
    [InlineData("Father", "Daughter", true)]
    [InlineData("Mother", "Child", false)]
    [InlineData("parent", "Child", false)]
    [InlineData("", "Child", false)]
    public void IsParentOf_follows_the_family_roles(string mine, string other, bool expected)
    {
        var a = new GameObject("A").AddComponent<PlayerController>();
        var b = new GameObject("B").AddComponent<PlayerController>();
        a.relationship = mine;
        b.relationship = other;
        Assert.Equal(expected, a.IsParentOf(b));
    }

    [Theory]
    [InlineData("")]
    [InlineData(null)]
    public void An_empty_key_loads_the_default_character_in_place_of_the_old_one(string? key)
    {
        var pawn = BoardBuilder.BuildPawn("Pawn");
        // This child plays the part of an earlier model. No step runs between the load and the
        // check, so the old model must leave the pawn's children at once.
        new GameObject("Old").Transform.SetParent(pawn.Transform, false);
        pawn.LoadCharacter(key);
        var model = Assert.Single(pawn.Transform.Children);
        Assert.Equal(Profile.DefaultPlayerAvatar, model.Name);
        Assert.Equal(Vector3.Zero, model.LocalPosition);
        // The animator has to be tied to the new model's animation, or later states would play on
        // the model that was removed.
        Assert.Same(model.GetComponent<Animation>(), pawn.playerAnimator!.animation);
    }

    [Fact]
    public void A_character_with_voices_plays_them_and_one_without_plays_the_defaults()
    {
        var pawn = BoardBuilder.BuildPawn("Pawn");
        var audio = pawn.playerAudio!;
        audio.walk = AudioClip.Create("step", 10, 1, 8000);
        audio.cheer = AudioClip.Create("cheer", 10, 1, 8000);
        // With no default clip for sad, the test can see what happens when there is nothing to
        // play.
        audio.sad = null;
        var voice = AudioClip.Create("hoot", 10, 1, 8000);
        RegisterModel("Voiced", () =>
        {
            var go = new GameObject("Voiced");
            // The override brings its own cheer and walk delay and no walk clip, so walking has to
            // fall back to the pawn's default sound.
            var o = go.AddComponent<PlayerAudioOverride>();
            o.cheer = voice;
            o.walkDelay = 0.4f;
            return go;
        });

        pawn.LoadCharacter("Voiced");
        pawn.Cheer();
        Assert.Same(voice, audio.audioSource!.Clip);
        Assert.False(audio.audioSource.Loop);
        audio.PlayWalk();
        Assert.Same(audio.walk, audio.audioSource.Clip);
        Assert.True(audio.audioSource.Loop);
        Assert.Equal(0.4f, audio.OverrideWalkDelay);
        pawn.Sad();
        // The looping walk sound was still on, so a state without a clip must stop it and not let
        // it run on.
        Assert.False(audio.audioSource.IsPlaying);

        pawn.LoadCharacter("Fox_01");
        // -1 means that no delay is overridden. The 0.4 of the previous character must not survive
        // the change of model.
        Assert.Equal(-1, audio.OverrideWalkDelay);
        pawn.Cheer();
        Assert.Same(audio.cheer, audio.audioSource.Clip);
    }

    [Fact]
    public void The_shipped_voices_ride_on_their_characters_models()
    {
        foreach (var id in PawnSounds.Voices.Keys)
            Assert.NotNull(Resources.LoadTemplate("avatars/" + id)!.GetComponent<PlayerAudioOverride>()?.cheer);
        Assert.Null(Resources.LoadTemplate("avatars/Fox_01")!.GetComponent<PlayerAudioOverride>());
    }

    [Fact]
    public void Standing_stops_the_clip_and_puts_the_model_back_in_its_start_pose()
    {
        var pawn = BoardBuilder.BuildPawn("Pawn");
        pawn.LoadCharacter("Rabbit_01");
        var anim = pawn.playerAnimator!.animation!;
        var model = anim.Transform;
        // The values are copied into a tuple before anything moves, so later changes to the model
        // do not alter them.
        var start = (model.LocalPosition, model.LocalRotation, model.LocalScale);
        pawn.Cheer();
        Assert.True(anim.IsPlayingClip("Cheer"));
        // The pose is changed by hand, in place of what a running clip would do, so the result
        // does not depend on timing.
        model.LocalPosition = new Vector3(0, 0.3f, 0);
        model.LocalScale = new Vector3(2);
        pawn.Stand();
        Assert.False(anim.IsPlaying);
        Assert.Equal(start, (model.LocalPosition, model.LocalRotation, model.LocalScale));
        Assert.Equal(PlayerAnimator.PlayerState.stand, pawn.playerAnimator.state);
    }

    [Fact]
    public void A_timed_move_walks_in_a_straight_line_turning_as_it_goes_and_ends_exactly_standing()
    {
        var pawn = BoardBuilder.BuildPawn("Pawn");
        pawn.LoadCharacter("Fox_01");
        Host.Step();
        var turned = MathEx.Euler(0, 90, 0);
        pawn.DOMove(new Vector3(3, 0, 0), turned, 0.5f);
        Assert.True(pawn.isMoving);
        // The state changes within the call itself, before any step has run.
        Assert.Equal(PlayerAnimator.PlayerState.walk, pawn.playerAnimator!.state);
        Assert.True(pawn.playerAnimator.animation!.IsPlayingClip("Walk"));
        // 15 steps are half of the 0.5 s, so X should be about 1.5. One step covers 0.1, and the
        // range allows that much either way.
        Host.Step(15);
        Assert.InRange(pawn.Transform.Position.X, 1.4f, 1.6f);
        Assert.Equal(0, pawn.Transform.Position.Y, 4);
        // The total is now 31 steps, one more than the move needs, which leaves room for rounding
        // in the clock.
        Host.Step(16);
        Assert.False(pawn.isMoving);
        // The comparison is exact, so the move has to end by setting the target and not merely
        // come close to it.
        Assert.Equal(new Vector3(3, 0, 0), pawn.Transform.Position);
        Assert.True(MathF.Abs(Quaternion.Dot(turned, pawn.Transform.Rotation)) > 0.99999f);
        Assert.Equal(PlayerAnimator.PlayerState.stand, pawn.playerAnimator.state);
        Assert.False(pawn.playerAudio!.audioSource!.IsPlaying);
    }

    [Fact]
    public void Every_assignment_of_the_location_is_announced()
    {
        var pawn = BoardBuilder.BuildPawn("Pawn");
        int calls = 0;
        pawn.PlayerLocationUpdated.AddListener(() => calls++);
        pawn.playerLocation = 4;
        // The same value is assigned again on purpose: a setter that skipped equal values would
        // announce it once, and listeners would miss a move onto the pawn's own tile.
        pawn.playerLocation = 4;
        Assert.Equal(2, calls);
    }
}
