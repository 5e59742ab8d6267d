/*
 * Runs small interface and scenery components on a simulated engine and reads back their
 * transforms, sprites, particles and mesh vertices. Tests build objects through a helper or
 * inline, feed device readings in through Host, and move time on with Host.Step, so outcomes are
 * counted in frames. The expected figures assume sixty frames a second, except where a test sets
 * Host.FrameStep. A reading has to be set before the step that is meant to see it. The scenery
 * tests look instead at one particle burst and at built geometry.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Tests.Scene3D.Effects;

public sealed class RawImageAspectRatioTests : Foundation.Utiles.FoundationTest
{
    /// <summary>
    /// Sets texture and material before adding RawImageAspectRatio, because tests read the size
    /// straight after this returns, with no frame between: the fit has to happen as the component
    /// is added. The picture starts at 10 × 10 and off centre, so an untouched rectangle can be
    /// told from a fitted one.
    /// </summary>
    private static (RawImage image, RawImageAspectRatio fit, RectTransform parent) Fit(Texture2D? texture, Material? material = null)
    {
        var canvas = UIFactory.Canvas("Canvas");
        var parent = UIFactory.Rect("Parent", canvas.RectTransform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new Vector2(200, 100), new(0.5f, 0.5f));
        var rt = UIFactory.Rect("Picture", parent, new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(30, 10), new Vector2(10, 10), new(0.5f, 0.5f));
        var image = rt.GameObject.AddComponent<RawImage>();
        image.Texture = texture;
        image.Material = material;
        var fit = rt.GameObject.AddComponent<RawImageAspectRatio>();
        return (image, fit, parent);
    }

    private static Texture2D Tex(int w, int h) => new(w, h);

    /// <summary>A 200 x 100 parent: a square picture fills the height, a wide one the width.</summary>
    [Theory]
    [InlineData(64, 64, -100f, 0f)]
    [InlineData(64, 16, 0f, -50f)]
    [InlineData(10, 50, -180f, 0f)]
    public void The_picture_fits_inside_its_parent_keeping_its_shape(int w, int h, float dx, float dy)
    {
        // Traced for the three rows: 64 × 64 becomes 100 × 100, which is 100 narrower than the
        // parent; 64 × 16 has ratio 4 and becomes 200 × 50, so 50 lower; 10 × 50 has ratio 0.2 and
        // becomes 20 × 100, so 180 narrower.
        var (image, _, _) = Fit(Tex(w, h));
        var rt = image.RectTransform;
        Assert.Equal(new Vector2(dx, dy), rt.SizeDelta);
        // With the anchors stretched over the parent, SizeDelta is the difference from the
        // parent's size and not a size itself, which is why the expected values are zero or
        // negative.
        Assert.Equal((Vector2.Zero, Vector2.One, Vector2.Zero), (rt.AnchorMin, rt.AnchorMax, rt.AnchoredPosition));
        Assert.Equal(new Vector2(200 + dx, 100 + dy), rt.Rect.Size);
    }

    [Fact]
    public void A_picture_that_comes_late_is_fitted_in_the_next_frame_and_one_replaced_after_a_fit_waits_for_a_layout_pass()
    {
        var (image, fit, parent) = Fit(null);
        Host.Step();
        Assert.Equal(new Vector2(10, 10), image.RectTransform.SizeDelta);
        image.Texture = Tex(64, 64);
        Host.Step();
        Assert.Equal(new Vector2(-100, 0), image.RectTransform.SizeDelta);

        // After a successful fit the component no longer follows the texture by itself: three
        // frames leave the square's −100 in place, and the direct SetLayoutVertical call is what
        // takes up the ratio of 4.
        image.Texture = Tex(64, 16);
        Host.Step(3);
        Assert.Equal(new Vector2(-100, 0), image.RectTransform.SizeDelta);
        fit.SetLayoutVertical();
        Assert.Equal(new Vector2(0, -50), image.RectTransform.SizeDelta);
        // A size change of the parent refits too.
        image.Texture = Tex(32, 32);
        parent.SizeDelta = new Vector2(300, 100);
        Host.Step();
        Assert.Equal(new Vector2(-200, 0), image.RectTransform.SizeDelta);
    }

    [Fact]
    public void Without_a_texture_the_materials_main_texture_gives_the_shape()
    {
        var material = new Material(Shader.Find("shaders/unlit")) { MainTexture = Tex(64, 16) };
        var (image, _, _) = Fit(null, material);
        Assert.Equal(new Vector2(0, -50), image.RectTransform.SizeDelta);
    }
}

public sealed class ParalaxAndFlipBookTests : Foundation.Utiles.FoundationTest
{
    private static ParalaxUI Element(float speed, float maxMove = 60)
    {
        var canvas = UIFactory.Canvas("Canvas");
        var rt = UIFactory.Rect("Element", canvas.RectTransform, new(0.5f, 0.5f), new(0.5f, 0.5f), new Vector2(20, -10), new Vector2(100, 50));
        var p = rt.GameObject.AddComponent<ParalaxUI>();
        p.Speed = speed;
        p.MaxMove = maxMove;
        return p;
    }

    /// <summary>A tilt of (-0.3, -0.2) from rest aims the element at start + 0.3 and 0.2 times the speed, within MaxMove; it moves a frame-time of the way.</summary>
    [Theory]
    [InlineData(0f, 20f, -10f)]
    [InlineData(10f, 23f, -8f)]
    [InlineData(1000f, 80f, 50f)]
    public void A_tilt_aims_the_element_at_its_offset_within_MaxMove(float speed, float x, float y)
    {
        Host.Input.SetDevices(touchScreen: false, accelerometer: true);
        var p = Element(speed);
        Host.Step();
        Host.Input.SetAcceleration(Kinfold.Engine.Input.AtRest + new Vector3(-0.3f, -0.2f, 0));
        Host.Step();
        var at = ((RectTransform)p.Transform).AnchoredPosition;
        // One frame covers 1/60 of the way to the target. At speed 1000 the offsets 300 and 200
        // are both held to 60, so the target is (80, 50) and the element stands at (21, −9) after
        // this frame.
        var expected = new Vector2(20, -10) + (new Vector2(x, y) - new Vector2(20, -10)) / 60f;
        Assert.True(Vector2.Distance(expected, at) < 1e-3f, $"expected {expected}, got {at}");
        // Held, the tilt becomes the rest pose and the element drifts home.
        Host.Step(3000);
        Assert.True(Vector2.Distance(new Vector2(20, -10), ((RectTransform)p.Transform).AnchoredPosition) < 0.5f);
    }

    [Fact]
    public void A_large_speed_stops_at_MaxMove_on_each_axis()
    {
        Host.Input.SetDevices(touchScreen: false, accelerometer: true);
        var p = Element(10000, 60);
        Host.Step();
        Host.Input.SetAcceleration(Kinfold.Engine.Input.AtRest + new Vector3(-0.5f, 0.5f, 0));
        // The extremes are tracked because a held tilt turns into the rest pose and the element
        // goes back, so its last position would not tell how far it went. Offsets of ±5000 are
        // held to 60, which puts the limits at x = 80 and y = −70; the other bounds ask for more
        // than 40 of those 60 units.
        float maxX = 0, minY = 0;
        for (int i = 0; i < 120; i++)
        {
            Host.Step();
            var at = ((RectTransform)p.Transform).AnchoredPosition;
            maxX = MathF.Max(maxX, at.X);
            minY = MathF.Min(minY, at.Y);
        }
        Assert.True(maxX <= 80.001f && maxX > 60, $"x reached {maxX}");
        Assert.True(minY >= -70.001f && minY < -50, $"y reached {minY}");
    }

    [Fact]
    public void With_a_gyroscope_the_gravity_reading_drives_it_and_the_switch_is_logged()
    {
        Host.Input.SetDevices(touchScreen: true, accelerometer: true, gyroscope: true);
        var p = Element(100);
        Host.Step();
        Assert.True(p.IsGyroEnabled);
        Assert.True(Kinfold.Engine.Input.Gyro.Enabled);
        Assert.Contains(Log.Recent(), e => e.Message == "IsGyroEnabled = true");
        // A strong accelerometer change must leave the element exactly at rest while the gyroscope
        // is in use. The gravity reading set afterwards, 0.1 at speed 100, aims 10 to the right at
        // x = 30, and 30 frames have to bring it past 21.
        Host.Input.SetAcceleration(new Vector3(1, 1, 0));
        Host.Step(30);
        Assert.Equal(new Vector2(20, -10), ((RectTransform)p.Transform).AnchoredPosition);
        Host.Input.SetGyroGravity(Kinfold.Engine.Input.AtRest + new Vector3(-0.1f, 0, 0));
        Host.Step(30);
        Assert.True(((RectTransform)p.Transform).AnchoredPosition.X > 21);
    }

    [Fact]
    public void On_the_desktop_the_element_stays_at_rest()
    {
        var p = Element(500);
        Host.Step(60);
        Assert.False(p.IsGyroEnabled);
        Assert.Equal(new Vector2(20, -10), ((RectTransform)p.Transform).AnchoredPosition);
    }

    [Fact]
    public void The_mirrors_surround_the_element_each_flipped_towards_it_the_diagonals_both_ways()
    {
        var p = Element(0);
        var clones = p.createMirrors();
        // Positions are the element's centre shifted by its size of 100 × 50: up is −10 + 50 = 40,
        // left is 20 − 100 = −80. A negative scale flips the clone along that axis. The rows
        // follow the order of the returned array, so reordering it breaks this test even when the
        // picture is the same.
        var expected = new (Vector2 at, float sx, float sy)[]
        {
            (new(20, 40), 1, -1), (new(20, -60), 1, -1), (new(120, -10), -1, 1), (new(-80, -10), -1, 1),
            (new(120, 40), -1, -1), (new(120, -60), -1, -1), (new(-80, -60), -1, -1), (new(-80, 40), -1, -1),
        };
        Assert.Equal(8, clones.Length);
        for (int i = 0; i < 8; i++)
        {
            var rt = (RectTransform)clones[i].Transform;
            Assert.Same(p.Transform.Parent, rt.Parent);
            Assert.Equal(expected[i].at, rt.AnchoredPosition);
            Assert.Equal((expected[i].sx, expected[i].sy), (rt.LocalScale.X, rt.LocalScale.Y));
            Assert.Equal(new Vector2(100, 50), rt.SizeDelta);
        }
    }

    private static Sprite[] Sprites(int n)
        => Enumerable.Range(0, n).Select(i => Sprite.Create(new Texture2D(4, 4), new Rect(0, 0, 4, 4), new Vector2(0.5f, 0.5f))).ToArray();

    [Fact]
    public void The_flip_book_changes_at_most_one_frame_per_engine_frame_and_one_sprite_stays()
    {
        var go = new GameObject("Book");
        var image = go.AddComponent<Image>();
        var book = go.AddComponent<SpriteAnimation>();
        book.image = image;
        book.sprites = Sprites(3);
        book.Period = 0.3f;
        // A frame of 0.25 takes up most of the 0.3 Period, and still the index moves by one per
        // frame and wraps after 2. The first step shows sprite 0.
        Host.FrameStep = 0.25f;
        var seen = new List<int>();
        for (int i = 0; i < 6; i++) { Host.Step(); seen.Add(Array.IndexOf(book.sprites, image.Sprite)); }
        Assert.Equal(new[] { 0, 1, 2, 0, 1, 2 }, seen);

        // The index last shown was 2, which does not exist in the new array of one; the following
        // frames must stay inside it.
        book.sprites = Sprites(1);
        Host.Step(4);
        Assert.Same(book.sprites[0], image.Sprite);
    }

    [Fact]
    public void A_flip_book_without_sprites_says_so_once()
    {
        var go = new GameObject("Book");
        go.AddComponent<SpriteAnimation>().image = go.AddComponent<Image>();
        Host.Step(5);
        Assert.Single(Log.Recent(), e => e.Message.Contains("no sprites"));
    }

    [Theory]
    [InlineData(new RuntimePlatform[0], true)]
    [InlineData(new[] { RuntimePlatform.Android, RuntimePlatform.IPhone }, true)]
    [InlineData(new[] { RuntimePlatform.Android, RuntimePlatform.LinuxDesktop }, false)]
    public void An_object_hides_only_on_a_listed_platform(RuntimePlatform[] platforms, bool active)
    {
        Assert.Equal(RuntimePlatform.LinuxDesktop, Application.Platform);
        var go = new GameObject("Hint");
        go.AddComponent<HideForPlatform>().platforms = platforms;
        Host.Step();
        Assert.Equal(active, go.ActiveSelf);
    }

    [Fact]
    public void The_spin_turns_about_its_own_depth_and_the_pin_keeps_the_origin()
    {
        var go = new GameObject("Spinner");
        go.AddComponent<RotateUI>().AnglePerSecond = 90;
        Host.Step(60);
        Assert.Equal(90, go.Transform.LocalEulerAngles.Z, 0);
        var child = new GameObject("Pinned");
        child.Transform.SetParent(go.Transform, false);
        child.AddComponent<AlwaysZero>();
        // Set after AlwaysZero is attached, so that the next frame has something to undo.
        child.Transform.LocalPosition = new Vector3(3, 4, 5);
        Host.Step();
        Assert.Equal(Vector3.Zero, child.Transform.LocalPosition);
    }
}

public sealed class SceneryTests : Foundation.Utiles.FoundationTest
{
    [Fact]
    public void The_dice_dust_is_one_soft_burst_that_spreads_low_rises_and_is_gone_within_a_second_and_a_fifth()
    {
        // The quality level is fixed first, so that the particle count below does not hang on
        // whatever level was set before.
        QualitySettings.SetQualityLevel(2);
        DiceCollisionSmoke.EnsureRegistered();
        var smoke = EngineObject.Instantiate(Resources.LoadTemplate(CameraShake.SmokeTemplate)!);
        var systems = smoke.GetComponentsInChildren<ParticleSystem>();
        ParticleSystem.Particle[] All() => systems.SelectMany(s => s.Particles.ToArray()).ToArray();
        Host.Step();
        Assert.InRange(All().Length, 20, 30);
        var start = All().Select(p => p.Position).ToArray();
        Host.Step(30);
        var mid = All();
        Assert.All(mid, p => Assert.True(new Vector2(p.Velocity.X, p.Velocity.Z).Length() > MathF.Abs(p.Velocity.Y), "a puff flies high"));
        Assert.True(mid.Average(p => p.Position.Y) > start.Average(p => p.Y), "the dust does not rise");
        Assert.All(systems, s => Assert.All(s.Particles.ToArray(), p => Assert.True(s.ColorAt(p).A < s.StartColor.A)));
        // 1 + 30 + 42 = 73 frames, about 1.217 seconds, just past the second and a fifth within
        // which the dust must be gone.
        Host.Step(42);
        Assert.Empty(All());
    }

    [Fact]
    public void The_island_keeps_its_props_off_the_city_square_and_rings_the_board_with_open_clouds()
    {
        var board = new Bounds(new Vector3(5, 0.2f, -3), new Vector3(12, 0.4f, 12));
        var island = IslandScenery.Build(board);
        var props = island.Transform.Find("Trees Rocks Flowers")!.GetComponent<MeshFilter>()!.SharedMesh!;
        var city = IslandScenery.CityLand(board);
        foreach (var v in props.RawVertices)
            Assert.False(MathF.Abs(v.X - board.Center.X) < city.Extents.X && MathF.Abs(v.Z - board.Center.Z) < city.Extents.Z, $"a prop stands on the city's land at {v}");
        // The land's half width serves as a radius here: props must lie within a circle round the
        // board's centre, which is tighter than the square of the bounds.
        var land = IslandScenery.LandBounds(board);
        Assert.All(props.RawVertices.ToArray(), v => Assert.True(new Vector2(v.X - board.Center.X, v.Z - board.Center.Z).Length() < land.Extents.X));

        var ring = island.Transform.Find(IslandScenery.CloudRingName)!;
        Assert.NotNull(ring.GetComponent<SortTriangles>());
        var renderer = ring.GetComponent<MeshRenderer>()!;
        Assert.True(renderer.SharedMaterial!.Transparent && renderer.SharedMaterial.HasProperty("_Color"));
        Assert.NotNull(renderer.SharedMaterial.MainTexture);
        // Cloud vertices are measured from the ring's own origin, with no board centre subtracted,
        // unlike the props above. The distance to beat is the board's full width of 12, not its
        // half.
        var mesh = ring.GetComponent<MeshFilter>()!.SharedMesh!;
        // Nothing over the board: every puff corner stays out beyond the city's square.
        foreach (var v in mesh.RawVertices)
            Assert.True(new Vector2(v.X, v.Z).Length() > board.Size.X, $"a cloud over the board at {v}");
        // The meadow's top is the board's bottom, and it is flat over the city's square.
        var ground = island.Transform.Find("Meadow")!.GetComponent<MeshFilter>()!.SharedMesh!;
        // The board is 0.4 high round y = 0.2, so its bottom, and with it the expected ground
        // height, is 0.
        Assert.All(ground.RawVertices.ToArray().Where(v => MathF.Abs(v.X - board.Center.X) < 20 && MathF.Abs(v.Z - board.Center.Z) < 20),
            v => Assert.Equal(board.Min.Y, v.Y, 4));
    }
}
