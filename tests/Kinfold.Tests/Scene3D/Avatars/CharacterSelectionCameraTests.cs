/*
 * Tests the avatar carousel, from filling its holders out of the product list to moving between
 * them, loading models on demand and showing the quick-mode video. Most tests supply products
 * first, then open a carousel with listeners that record its events, move it, and run steps until
 * the motion is over. Neighbouring moves slide over half a second while longer ones jump at once,
 * so the recorded events tell the two apart. The quick-mode player is one static object that
 * outlives scenes, and a separate class checks how it is created at startup.
 */
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold.Tests.Scene3D.Avatars;

public class CharacterSelectionCameraTests : AvatarTest
{
    private readonly List<string> selected = new();
    private readonly List<float> changing = new();

    /// <summary>
    /// The product list must be set before this call. Listeners are added after creation, so
    /// anything raised while the carousel is built is not recorded; the step then lets the first
    /// holder come into view and load.
    /// </summary>
    private CharacterSelectionCamera Open(int width = 64)
    {
        var c = CharacterSelectionCamera.CreateRenderer("Panel", width, width)!;
        c.OnSelectionChanged.AddListener(selected.Add);
        c.WhileSelectionChanging.AddListener(changing.Add);
        Host.Step();
        return c;
    }

    /// <summary>
    /// A holder has no itemTrans until its model is loaded, so the result is the indices of loaded
    /// holders, in order.
    /// </summary>
    private static int[] Loaded(CharacterSelectionCamera c)
        => c.csItems!.Select((item, i) => (item, i)).Where(x => x.item.itemTrans != null).Select(x => x.i).ToArray();

    [Fact]
    public void The_carousel_fills_from_the_catalogue_and_stands_on_index_zero()
    {
        UseStoredCatalogue();
        var c = Open();
        Assert.Equal(ProductsLoader.AvatarsProducts.Select(p => p.Id), c.characterList);
        Assert.Equal(8, c.CharactersCount);
        Assert.Equal(("Panel", 64), (c.Name, c.TargetTexture!.Width));
        Assert.Equal(0, c.CurrentIndex);
        Assert.Equal("Alpaca_01", c.CurrentCharacter);
        // Holder 0 stands at the centre of the camera's view and has loaded; its neighbours have not.
        var v = c.camera!.WorldToViewportPoint(c.csItems![0].Transform.Position);
        Assert.Equal((0.5f, 0.5f), (MathF.Round(v.X, 3), MathF.Round(v.Y, 3)));
        Assert.Equal(new[] { 0 }, Loaded(c));
    }

    [Fact]
    public void Without_avatars_nothing_moves()
    {
        // An empty list, unlike the stored catalogue, so there is no index to move to.
        UseAvatars();
        var c = Open();
        c.MoveNext();
        c.CurrentIndex = 3;
        c.CurrentCharacter = "Fox_01";
        Host.Step(40);
        Assert.Equal((0, "", 0), (c.CurrentIndex, c.CurrentCharacter, c.CharactersCount));
        Assert.Empty(selected);
        Assert.Empty(changing);
    }

    [Theory]
    [InlineData(0, "back", 0)]
    [InlineData(7, "next", 7)]
    [InlineData(3, "unknown", 0)]
    [InlineData(3, "same", 3)]
    public void Moves_stop_at_the_ends_and_unknown_ids_go_to_the_first(int start, string move, int end)
    {
        UseStoredCatalogue();
        var c = Open();
        c.CurrentIndex = start;
        Host.Step(40);
        // Moving to the start index raises events of its own, which must not count for the move
        // under test.
        selected.Clear();
        changing.Clear();
        switch (move)
        {
            case "back": c.MoveBack(); break;
            case "next": c.MoveNext(); break;
            case "unknown": c.CurrentCharacter = "Dragon_01"; break;
            case "same": c.CurrentCharacter = c.characterList[start]; break;
        }
        Host.Step(40);
        Assert.Equal(end, c.CurrentIndex);
        // Index 7 is the last of 8 avatars, so "next" stays there and raises nothing; the unknown
        // id goes from 3 to 0 and raises one selection.
        Assert.Equal(start == end ? 0 : 1, selected.Count);
    }

    [Fact]
    public void One_step_slides_for_half_a_second_and_a_longer_move_jumps()
    {
        UseStoredCatalogue();
        var c = Open();
        c.MoveNext();
        Assert.True(c.isMoving);
        // A quarter of a second, halfway through the slide; the 20 steps that follow pass its end
        // at step 30.
        Host.Step(15);
        Assert.Empty(selected);
        Assert.Contains(changing, f => f > 0.05f && f < 0.95f);
        Host.Step(20);
        Assert.False(c.isMoving);
        Assert.Equal(new[] { "Panda_01" }, selected);
        // The value is the place along the carousel, so a slide from 0 to 1 ends on exactly 1.
        Assert.Equal(1f, changing[^1]);

        selected.Clear();
        changing.Clear();
        // From 1 to 4 is more than one place, so the events arrive inside the setter, before
        // another step, and the single changing value is the target index.
        c.CurrentIndex = 4;
        Assert.Equal(new[] { "Rabbit_01" }, selected);
        Assert.Equal(new[] { 4f }, changing);
        Assert.False(c.isMoving);
    }

    [Fact]
    public void A_jump_during_a_slide_ends_the_slide_on_the_requested_index()
    {
        UseStoredCatalogue();
        var c = Open();
        c.MoveNext();
        Host.Step(6);
        c.CurrentIndex = 4;
        Host.Step(60);
        Assert.Equal(4, c.CurrentIndex);
        // The slide towards index 1 had begun, yet its avatar is not reported: only the requested
        // one is.
        Assert.Equal(new[] { "Rabbit_01" }, selected);
        Assert.False(c.isMoving);
        // Equal without a tolerance, so nothing of the broken-off slide may remain in the
        // position.
        Assert.Equal(c.PlaceFor(4), c.anchorTrans!.LocalPosition);
    }

    [Fact]
    public void Only_holders_around_the_old_and_new_places_load_their_models()
    {
        UseStoredCatalogue();
        var c = Open();
        c.MoveNext();
        Host.Step(40);
        Assert.Equal(new[] { 0, 1 }, Loaded(c));
        c.CurrentIndex = 5;
        Host.Step(40);
        // Jumping from 1 to 5 passes over 2, 3 and 4 without loading them.
        Assert.Equal(new[] { 0, 1, 5 }, Loaded(c));
        // Left behind: hidden, kept for later.
        Assert.False(c.csItems![1].visible);
        Assert.False(c.csItems[1].itemTrans!.GameObject.ActiveSelf);
        Assert.True(c.csItems[5].itemTrans!.GameObject.ActiveSelf);
        c.MoveBack();
        Host.Step(40);
        Assert.Equal(new[] { 0, 1, 4, 5 }, Loaded(c));
    }

    [Fact]
    public void A_collider_between_camera_and_holder_keeps_it_hidden_and_unloaded()
    {
        UseStoredCatalogue();
        var wall = new GameObject("Wall");
        // The carousel will stand in the first slot, 10 units below its home, and the offset in z
        // puts the wall between camera and holder.
        wall.Transform.Position = AvatarAssets.CarouselPosition - new Vector3(0, 10, 0) + new Vector3(0, 0, 0.75f);
        wall.Transform.LocalScale = new Vector3(0.5f, 0.5f, 0.05f);
        wall.AddComponent<BoxCollider>();
        // The wall has to stand before the carousel opens, since a model once loaded stays loaded.
        Host.Step();
        var c = Open();
        Host.Step(10);
        Assert.False(c.csItems![0].visible);
        Assert.Empty(Loaded(c));
    }

    [Fact]
    public void Quick_mode_without_its_object_keeps_the_flag_and_says_so_once()
    {
        UseStoredCatalogue();
        var c = Open();
        // No quick-mode object was created in this test; switching on twice must still give one
        // warning.
        c.QuickMode = true;
        c.QuickMode = false;
        c.QuickMode = true;
        Assert.True(c.QuickMode);
        Assert.Single(Warnings(), w => w.Contains("Quick-mode video is missing"));
        Assert.Null(c.camera!.GetComponent<CameraVideoOverlay>()!.Override(c.camera));
    }

    [Fact]
    public void Quick_mode_shows_the_video_frame_and_an_enable_switches_it_off()
    {
        UseStoredCatalogue();
        CharSelectionQuickMode.Create();
        var player = CharSelectionQuickMode.Instance!._VideoPlayer!;
        var c = Open();
        var overlay = c.camera!.GetComponent<CameraVideoOverlay>()!;
        // The overlay returns null while quick mode is off, and a frame to draw only once it is
        // on.
        Assert.Null(overlay.Override(c.camera));
        c.QuickMode = true;
        Assert.True(player.IsPlaying);
        Host.Step(5);
        var frame = overlay.Override(c.camera);
        Assert.NotNull(frame);
        Assert.Equal((256, 256), (frame!.Width, frame.Height));

        c.GameObject.SetActive(false);
        // Enabling the carousel turns quick mode off again and pauses the shared player, so a
        // reopened panel starts without the video.
        c.GameObject.SetActive(true);
        Assert.False(c.QuickMode);
        Assert.True(player.IsPaused);
        Assert.Null(overlay.Override(c.camera));
    }

    [Fact]
    public void The_committed_flip_book_has_its_frames()
    {
        CharSelectionQuickMode.Create();
        var player = CharSelectionQuickMode.Instance!._VideoPlayer!;
        CharSelectionQuickMode.Play();
        // 24 frames at 24 a second make a loop of one second, started by Play and not on its own.
        Assert.Equal((24, 24f, true, false), (player.FrameCount, player.FrameRate, player.Loop, player.PlayOnAwake));
        Assert.Equal((256, 256), (CharSelectionQuickMode.Texture!.Width, CharSelectionQuickMode.Texture.Height));
    }

    [Fact]
    public void Twenty_carousels_opened_and_closed_leave_only_the_open_ones_texture()
    {
        UseStoredCatalogue();
        var textures = new List<Texture>();
        CharacterSelectionCamera? last = null;
        for (int i = 0; i < 20; i++)
        {
            // Destroyed before the next one opens, so no two carousels are alive together.
            if (last != null) EngineObject.DestroyImmediate(last.GameObject);
            last = Open();
            textures.Add(last.TargetTexture!);
            Host.Step();
        }
        // Matching the one-element list proves two things: a single texture is alive, and it
        // belongs to the last carousel.
        Assert.Equal(new[] { true }, textures.Where(t => t.IsAlive).Select(t => ReferenceEquals(t, last!.TargetTexture)));
    }
}

/// <summary>
/// Runs startup on a host of its own, because the base class's host has already started without the
/// install step. Going to a second scene and back shows that the object neither dies with a scene
/// nor is made again.
/// </summary>
public class QuickModeStartupTests : AvatarTest
{
    [Fact]
    public void The_quick_mode_object_is_made_once_after_the_first_scene_and_survives_scene_loads()
    {
        using var host = new HeadlessHost();
        CharSelectionQuickMode.ResetState();
        SceneManager.Register("avatar-first", _ => new GameObject("First"));
        SceneManager.Register("avatar-second", _ => new GameObject("Second"));
        // Comes before the host starts, so that the install is in place when the first scene
        // loads.
        AvatarAssets.Install();
        host.Start("avatar-first");
        host.Step();
        var made = CharSelectionQuickMode.Instance;
        Assert.NotNull(made);
        SceneManager.LoadScene("avatar-second");
        host.Step(2);
        SceneManager.LoadScene("avatar-first");
        host.Step(2);
        Assert.Same(made, CharSelectionQuickMode.Instance);
        Assert.True(made!.IsAlive);
        // Inactive objects count too, so a duplicate that was merely switched off would be found.
        Assert.Single(EngineObject.FindObjectsOfType<CharSelectionQuickMode>(true));
    }
}
