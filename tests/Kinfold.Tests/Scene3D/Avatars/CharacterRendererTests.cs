/*
 * Tests the rigs that draw avatars into textures: one showing a single model, one showing a
 * carousel, and a component that links a plain camera to a UI image. A rig puts its model under a
 * holder, scales it by its bounding box, and owns the texture it renders to. Both kinds of rig
 * share one set of static slots that keeps live rigs apart in space, which the base class clears
 * around each test. Time moves only through the host's steps, 60 to the second, so animated values
 * are read after a counted number of them.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold.Tests.Scene3D.Avatars;

public class CharacterRendererTests : AvatarTest
{
    /// <summary>
    /// The model is the first child of the holder's turning part, so this throws for a holder left
    /// empty.
    /// </summary>
    private static GameObject ModelOf(AvatarItem item) => item.itemTrans!.GetChild(0).GameObject;

    [Fact]
    public void A_rig_shows_the_avatar_fitted_on_its_layer_into_its_own_texture()
    {
        // Must exist before the rig is made, which is then parented under it.
        var cameras = new GameObject("PlayerCameras");
        var rig = CharacterRenderer.CreateRenderer("Fox_01", 256, 128)!;

        Assert.Same(cameras.Transform, rig.Transform.Parent);
        var tex = Assert.IsType<RenderTexture>(rig.TargetTexture);
        Assert.Equal(("Fox_01", 256, 128, 16, RenderTextureFormat.ARGB32), (tex.Name, tex.Width, tex.Height, tex.Depth, tex.Format));
        var holder = rig.csItems!;
        Assert.Equal("Fox_01", holder.Name);
        Assert.Equal("Fox_01", ModelOf(holder).Name);
        Assert.All(holder.GetComponentsInChildren<Renderer>(true), r => Assert.Equal(CameraAvatarRendererBase.AvatarLayer, r.GameObject.Layer));
        // The scale brings the box's diagonal to 0.3 units, so large and small avatars fill the
        // picture alike.
        Assert.Equal(0.3f / holder.bounds.Size.Length(), holder.objectScale, 4);

        // Pops in from nothing over half a second, then turns at 10 degrees a second.
        Assert.Equal(Vector3.Zero, holder.itemTrans!.LocalScale);
        // 40 steps are about 0.67 seconds, past the end of the half-second pop.
        Host.Step(40);
        Assert.Equal(holder.objectScale, holder.itemTrans.LocalScale.X, 4);
        var before = holder.Transform.LocalEulerAngles.Y;
        Host.Step(60);
        // Adding 360 before the remainder survives a wrap: from 355 to 5 degrees gives (5 - 355 +
        // 360) % 360 = 10.
        Assert.Equal(10f, (holder.Transform.LocalEulerAngles.Y - before + 360) % 360, 1);

        // A new id replaces the holder, and the rig keeps its texture.
        rig.SetModelName("Owl_01");
        Assert.Equal(1, rig.anchorTrans!.ChildCount);
        Assert.Equal("Owl_01", ModelOf(rig.csItems!).Name);
        Assert.Same(tex, rig.TargetTexture);

        // The same id again still makes a new holder, whose model is cloned anew and pops in again.
        Host.Step(40);
        var owl = rig.csItems!;
        var owlModel = ModelOf(owl);
        rig.SetModelName("Owl_01");
        Assert.NotSame(owl, rig.csItems);
        // No step has run since the call, so the old holder must go within it; a destroy put off
        // to the end of the frame would fail here and in the child count.
        Assert.False(owl.IsAlive);
        Assert.False(owlModel.IsAlive);
        Assert.Equal(1, rig.anchorTrans.ChildCount);
        Assert.Equal(Vector3.Zero, rig.csItems!.itemTrans!.LocalScale);
        Host.Step(40);
        Assert.Equal(rig.csItems.objectScale, rig.csItems.itemTrans.LocalScale.X, 4);
    }

    [Fact]
    public void No_rig_without_an_id_or_a_template()
    {
        Assert.Null(CharacterRenderer.CreateRenderer("", 256, 256));
        // Replaces the rig's own template with one that throws, which must end in null and not in
        // an exception.
        Resources.RegisterTemplate(CharacterRenderer.TemplateName, () => throw new InvalidOperationException("gone"));
        Assert.Null(CharacterRenderer.CreateRenderer("Fox_01", 256, 256));
        // Inactive objects are searched too, so a rig left half built by either call would be
        // found.
        Assert.Empty(EngineObject.FindObjectsOfType<CharacterRenderer>(true));
    }

    // Steps: "r" or "c" makes a rig of that kind, "-N" destroys rig N, "offN"/"onN" disables or enables it.
    [Theory]
    [InlineData("two in turn", "r r", "1 2")]
    [InlineData("the first destroyed, then a third", "r r -0 r", "x 2 1")]
    [InlineData("one re-enabled alone", "r off0 on0", "1")]
    [InlineData("one re-enabled while another took its place", "r off0 r on0", "2 1")]
    [InlineData("both kinds mixed", "r c r -1 c", "1 x 3 2")]
    public void Live_rigs_stand_in_the_lowest_free_slot_ten_units_apart(string _, string steps, string expectedSlots)
    {
        UseAvatars("Fox_01");
        // Destroyed rigs stay in the list, so the numbers in the steps and the expected slots keep
        // pointing at the same rigs.
        var rigs = new List<CameraAvatarRendererBase>();
        foreach (var step in steps.Split(' '))
        {
            // "-N" reads everything after the dash, but "onN" and "offN" read just the last
            // character, so rig numbers there must stay below 10.
            if (step == "r") rigs.Add(CharacterRenderer.CreateRenderer("Fox_01", 32, 32)!);
            else if (step == "c") rigs.Add(CharacterSelectionCamera.CreateRenderer("Panel", 32, 32)!);
            else if (step[0] == '-') EngineObject.DestroyImmediate(rigs[int.Parse(step[1..])].GameObject);
            else rigs[int.Parse(step[^1..])].GameObject.SetActive(step.StartsWith("on"));
            Host.Step();
        }
        // Slots count from 1, and a disabled or destroyed rig gives its slot up. In "r off0 r on0"
        // rig 0 leaves slot 1, rig 1 takes it, and rig 0 comes back into slot 2, hence "2 1".
        var expected = expectedSlots.Split(' ');
        for (int i = 0; i < rigs.Count; i++)
        {
            if (expected[i] == "x") { Assert.False(rigs[i].IsAlive); continue; }
            // The two kinds have different home positions but draw from the same slots: in "r c r
            // -1 c" the last carousel takes slot 2, freed by the first one, while rig 2 stays in
            // 3.
            var home = rigs[i] is CharacterRenderer ? AvatarAssets.RendererPosition : AvatarAssets.CarouselPosition;
            Assert.Equal(home.Y - 10 * int.Parse(expected[i]), rigs[i].Transform.Position.Y, 3);
            Assert.Equal(home.X, rigs[i].Transform.Position.X, 3);
        }
    }

    [Fact]
    public void A_snapshot_leaves_the_rig_as_it_was()
    {
        var rig = CharacterRenderer.CreateRenderer("Fox_01", 64, 64)!;
        Host.Step(40);
        var own = rig.TargetTexture;
        // A texture of the test's own is made active, so that restoring the earlier one can be
        // told apart from clearing it to null.
        var active = RenderTexture.GetTemporary(8, 8);
        RenderTexture.Active = active;
        var model = AvatarModels.Find("Penguin_01")!;
        (bool holderShown, int cloneLayer, Texture? target)? during = null;
        // Looks at the rig in the middle of the render, because the call undoes its changes before
        // it returns.
        rig.camera!.PreRender += cam =>
        {
            // The cloned model hangs beside the holder under the same anchor, and Single fails if
            // it was added twice.
            var clone = rig.anchorTrans!.Children.Single(c => c.Name == "Penguin_01");
            during = (rig.csItems!.itemTrans!.GameObject.ActiveInHierarchy, clone.GetComponentInChildren<Renderer>()!.GameObject.Layer, cam.TargetTexture);
        };

        var picture = rig.RenderCharacter(model.Transform, 48, 32);

        Assert.NotNull(picture);
        Assert.Equal((48, 32), (picture!.Width, picture.Height));
        // The rig's own avatar is hidden while the other model is drawn, or both would be in the
        // picture.
        Assert.Equal((false, CameraAvatarRendererBase.AvatarLayer), (during!.Value.holderShown, during.Value.cloneLayer));
        Assert.NotSame(own, during.Value.target);
        Assert.Same(own, rig.camera.TargetTexture);
        Assert.Same(active, RenderTexture.Active);
        // Only the holder is left, so the clone was removed before the call returned.
        Assert.Single(rig.anchorTrans!.Children);
        Assert.True(rig.csItems!.itemTrans!.GameObject.ActiveSelf);
        Assert.Null(rig.RenderCharacter(null, 48, 32));
        RenderTexture.ReleaseTemporary(active);
    }

    [Fact]
    public void The_fit_encloses_every_part_that_has_a_box_and_turns_about_its_centre()
    {
        // The far empty part comes first so that a fit starting from the first renderer's box,
        // without checking it, would stretch to (5, 5, 5).
        RegisterModel("TwoPart_01", () =>
        {
            var root = new GameObject("TwoPart_01");
            // First renderer: an empty mesh far away, whose box must not count.
            var empty = new GameObject("Empty");
            empty.Transform.SetParent(root.Transform, false);
            empty.Transform.LocalPosition = new Vector3(5, 5, 5);
            empty.AddComponent<MeshFilter>().SharedMesh = new Kinfold.Engine.Mesh("nothing");
            empty.AddComponent<MeshRenderer>().SharedMaterial = Material.DefaultLit;
            Cube(root.Transform, "Tall", new Vector3(0.2f, 0.5f, 0), new Vector3(0.4f, 1f, 0.2f));
            Cube(root.Transform, "Small", new Vector3(-0.2f, 0.3f, 0.1f), new Vector3(0.2f, 0.2f, 0.2f));
            return root;
        });
        var rig = CharacterRenderer.CreateRenderer("Fox_01", 64, 64)!;
        // A turned rig still recentres in the axis's own frame.
        rig.Transform.Rotation = MathEx.Euler(0, 90, 0);
        rig.SetModelName("TwoPart_01");
        var item = rig.csItems!;
        var model = ModelOf(item).Transform;

        // Union box (-0.3..0.4, 0..1, -0.1..0.2) at the holder's scale 0.5, turned a quarter with the rig.
        AssertNear(new Vector3(0.15f, 0.5f, 0.35f), item.bounds.Size);
        // 0.395 is the squared diagonal, 0.0225 + 0.25 + 0.1225.
        Assert.Equal(0.3f / MathF.Sqrt(0.395f), item.objectScale, 4);
        // The model is shifted by minus its box centre, (0.05, 0.5, 0.05), which puts that centre
        // on the axis it turns about.
        AssertNear(new Vector3(-0.05f, -0.5f, -0.05f), model.LocalPosition);
        var centre = new Vector3(0.05f, 0.5f, 0.05f);
        var before = model.TransformPoint(centre);
        AssertNear(item.Transform.Position, before);
        // Two seconds finish the pop and turn the holder about 20 degrees; an off-centre model
        // would have swung its centre away by then.
        Host.Step(120);
        AssertNear(before, model.TransformPoint(centre));
    }

    [Fact]
    public void A_model_without_renderers_keeps_scale_one_and_says_so()
    {
        RegisterModel("Hollow_01", () => new GameObject("Hollow_01"));
        var rig = CharacterRenderer.CreateRenderer("Hollow_01", 64, 64)!;
        // With no box there is no diagonal to divide by, so the scale falls back to 1.
        Assert.Equal(1f, rig.csItems!.objectScale);
        Assert.Contains(Warnings(), w => w.Contains("Hollow_01") && w.Contains("nothing to draw"));
    }

    /// <summary>
    /// Path steps, both kinds of slash, a drive prefix, control characters, blanks and another
    /// resource folder, besides a plain unknown id.
    /// </summary>
    public static TheoryData<string> HostileIds => new()
    {
        "../Fox_01", "avatars/../Fox_01", "..\\Fox_01", "Fox_01/..", "/Fox_01", "C:Fox_01", "C:\\avatars\\Fox_01",
        "Fox\u0000_01", "Fox_01\n", "", " ", "Unknown_01", "images/Fox_01",
    };

    [Theory]
    [MemberData(nameof(HostileIds))]
    public void An_id_naming_no_model_shows_the_default_on_both_rigs_with_one_log_line(string id)
    {
        // A file beside the models that a joined path would reach.
        Resources.RegisterTemplate("Fox_01", () => new GameObject("Trap"));
        var rig = CharacterRenderer.CreateRenderer("Panda_01", 64, 64)!;
        rig.SetModelName(id);
        // The repeated call, and the carousel's lookup below, must not log the same id again.
        rig.SetModelName(id);
        Assert.Equal(Profile.DefaultPlayerAvatar, ModelOf(rig.csItems!).Name);

        UseAvatars(id, "Fox_01");
        var carousel = CharacterSelectionCamera.CreateRenderer("Panel", 64, 64)!;
        // The tested id is first in the list given to UseAvatars, so holder 0 is the one that
        // carries it.
        var holder = carousel.csItems![0];
        // Called directly because no step has run, and a holder otherwise waits to be seen by the
        // camera before it loads.
        holder.SetupModel();
        Assert.Equal(Profile.DefaultPlayerAvatar, ModelOf(holder).Name);
        Assert.Single(Warnings(), w => w.StartsWith("No avatar model"));
    }

    [Fact]
    public void Without_the_default_model_too_the_holder_stays_empty()
    {
        // With this template throwing, neither the unknown id nor its fallback yields a model.
        Resources.RegisterTemplate("avatars/" + Profile.DefaultPlayerAvatar, () => throw new InvalidOperationException("gone"));
        var rig = CharacterRenderer.CreateRenderer("Unknown_01", 64, 64)!;
        Assert.Equal(0, rig.csItems!.itemTrans!.ChildCount);
        Assert.Equal(1f, rig.csItems.objectScale);
    }

    [Fact]
    public void A_rig_frees_its_texture_with_itself()
    {
        var textures = new List<Texture>();
        for (int i = 0; i < 20; i++)
        {
            var rig = CharacterRenderer.CreateRenderer("Fox_01", 32, 32)!;
            textures.Add(rig.TargetTexture!);
            EngineObject.Destroy(rig.GameObject);
            // Destroy takes effect at the end of the frame, so the step is what lets the rig go
            // and free its texture.
            Host.Step();
        }
        Assert.All(textures, t => Assert.False(t.IsAlive));
    }

    [Fact]
    public void Raw_camera_keeps_one_texture_while_its_size_holds()
    {
        // Created inactive so that the camera and image are in place before the component is first
        // enabled.
        var go = new GameObject("Screen", false);
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var raw = UIFactory.Stretch("Raw", UIFactory.Canvas().RectTransform).GameObject.AddComponent<RawImage>();
        var rc = go.AddComponent<RawCamera>();
        rc.targetCamera = cam;
        rc.rawImage = raw;
        var seen = new List<Texture>();
        for (int i = 0; i < 5; i++)
        {
            go.SetActive(true);
            seen.Add(cam.TargetTexture!);
            go.SetActive(false);
        }
        // Five enables gave one texture, so disabling keeps it for the next time.
        Assert.Single(seen.Distinct());
        Assert.Equal(("Screen", 256, 256), (seen[0].Name, seen[0].Width, seen[0].Height));
        Assert.Same(seen[0], raw.Texture);

        // Set while the object is inactive; the next enable sees the new size, frees the old
        // texture and makes another.
        rc.textureSize = (128, 64);
        go.SetActive(true);
        Assert.False(seen[0].IsAlive);
        var second = cam.TargetTexture!;
        Assert.Equal((128, 64), (second.Width, second.Height));
        EngineObject.DestroyImmediate(go);
        Assert.False(second.IsAlive);
        // The camera outlives the component, so it must not keep pointing at the freed texture.
        Assert.Null(cam.TargetTexture);
    }

    [Fact]
    public void Raw_camera_without_image_or_camera_does_nothing()
    {
        var cam = new GameObject("Cam").AddComponent<Camera>();
        var go = new GameObject("Screen", false);
        // Only the camera is set; with no image to show the result, enabling gives the camera no
        // texture.
        go.AddComponent<RawCamera>().targetCamera = cam;
        go.SetActive(true);
        Assert.Null(cam.TargetTexture);
    }

    /// <summary>
    /// Compares by distance, not for equality, because rotations and scales leave small rounding
    /// errors.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual)
        => Assert.True(Vector3.Distance(expected, actual) < 1e-4f, $"expected {expected}, got {actual}");
}
