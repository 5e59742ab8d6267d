/*
 * Checks how materials split the UI draw list into batches and which texture a raw image then
 * uses. One test changes three graphics step by step, and each change needs a Host.Step before
 * LastDrawList is read, since the list is rebuilt by the frame.
 */
using Kinfold.Engine.UI;

namespace Kinfold.Engine.Tests.UI;

public class UIMaterialTests : UiTest
{
    [Fact]
    public void A_graphic_with_a_material_draws_in_its_own_batch_and_a_raw_image_falls_back_to_its_main_texture()
    {
        var shader = Shader.Find("shaders/unlit");
        Assert.NotNull(shader);
        var picture = new Texture2D(4, 2);
        var mat = new Material(shader) { MainTexture = picture };
        var plain = Add<Image>(Rect("plain", CanvasRect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(-100, 0), new Vector2(50, 50)));
        var raw = Add<RawImage>(Rect("raw", CanvasRect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(100, 0), new Vector2(50, 50)));
        var other = Add<Image>(Rect("other", CanvasRect, new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0, 100), new Vector2(50, 50)));
        Host.Step();
        Assert.Single(UISystem.LastDrawList.Batches);

        raw.Material = mat;
        Host.Step();
        Assert.Same(picture, raw.MainTexture);
        var batches = UISystem.LastDrawList.Batches;
        // Batches follow creation order, so the raw image in the middle separates the two plain
        // images, which shared one batch before.
        Assert.Equal(new Material?[] { null, mat, null }, batches.Select(b => b.Material).ToArray());
        Assert.Same(picture, batches[1].Texture);

        var own = new Texture2D(2, 2);
        raw.Texture = own;
        plain.Material = mat;
        other.Material = mat;
        Host.Step();
        // A texture set on the raw image itself wins over the material's main texture.
        Assert.Same(own, raw.MainTexture);
        Assert.All(UISystem.LastDrawList.Batches, b => Assert.Same(mat, b.Material));
        Assert.Equal(3, UISystem.LastDrawList.QuadCount);
    }
}
