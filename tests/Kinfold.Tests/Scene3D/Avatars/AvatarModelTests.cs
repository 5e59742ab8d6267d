/*
 * Checks each avatar model by cloning its template and measuring the clone in a running headless
 * world. The renderers' joined box shows where the model stands and which way it faces, and
 * sampling its clips at fixed times shows that they move the parts they should.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Scene3D.Avatars;

public class AvatarModelTests : AvatarTest
{
    public static TheoryData<string> Ids => new(AvatarAssets.AvatarIds);

    [Theory]
    [MemberData(nameof(Ids))]
    public void Every_model_stands_on_its_origin_faces_forward_and_carries_its_clips(string id)
    {
        var model = OrvaStandardExt.UTILES.Clone(AvatarModels.Find(id))!;
        Host.Step();
        var renderers = model.GetComponentsInChildren<Renderer>(true);
        Assert.NotEmpty(renderers);
        Assert.Null(model.GetComponent<Renderer>());
        Assert.Empty(model.GetComponentsInChildren<Collider>(true));

        // Starts from a real renderer's box, since a default box could pull the origin into the
        // union.
        var box = renderers[0].WorldBounds;
        foreach (var r in renderers) box.Encapsulate(r.WorldBounds);
        Assert.InRange(box.Min.Y, -0.03f, 0.03f);
        Assert.InRange(box.Center.X, -0.05f, 0.05f);
        // The eyes look along +z, in front of the body's middle.
        var eyes = renderers.Where(r => r.Name.StartsWith("Eye") || r.Name == "Pupil").ToArray();
        Assert.NotEmpty(eyes);
        Assert.All(eyes, e => Assert.True(e.WorldBounds.Center.Z > box.Center.Z, e.Name + " behind the middle"));

        var anim = model.GetComponent<Animation>()!;
        Assert.Equal(WrapMode.Loop, anim["Walk"]!.Clip.WrapMode);
        Assert.NotNull(anim["Cheer"]);
        Assert.NotNull(anim["Sad"]);
        var head = model.Transform.Find("Rig/Body/Head")!;
        // Read before sampling, because the clip poses the model's own transforms.
        var rest = head.LocalRotation;
        anim["Sad"]!.Clip.SampleAnimation(model, 1f);
        Assert.NotEqual(rest, head.LocalRotation);
        var rig = model.Transform.Find("Rig")!;
        anim["Cheer"]!.Clip.SampleAnimation(model, 0.35f);
        Assert.True(rig.LocalPosition.Y > 0.2f, "the cheer hops");
    }
}
