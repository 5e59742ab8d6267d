/*
 * Checks two links between the UI code and the 3D scene: TextureLocalizer, which loads a texture
 * from a folder named after the language into one material of a renderer, and
 * UIUtil.WorldToCanvasPosition, which projects a world point onto a canvas.
 */
using Kinfold.Engine;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Foundation.Localisers;

public sealed class TextureAndCanvasTests : LocaliserTest
{
    [Fact]
    public void ATextureLocaliserLoadsFromTheLanguagesFolderIntoTheNamedMaterial()
    {
        var urdu = new Texture2D(2, 2);
        var english = new Texture2D(2, 2);
        Resources.Register("textures/Urdu/flag", urdu);
        Resources.Register("textures/English/flag", english);
        var flagMat = new Material((Shader?)null) { Name = "FlagMat" };
        var otherMat = new Material((Shader?)null) { Name = "Pole" };
        var go = new GameObject("Flag");
        // Inactive until the texture and material names are set, because the first load happens on
        // enabling.
        go.SetActive(false);
        go.AddComponent<MeshRenderer>().SharedMaterials = new Material?[] { otherMat, flagMat };
        var loc = go.AddComponent<TextureLocalizer>();
        loc.textureName = "flag";
        // The target is found by material name, not position: FlagMat is second in the array, and
        // Pole must stay without a texture.
        loc.material = "FlagMat";
        go.SetActive(true);
        Assert.Same(english, flagMat.MainTexture);

        Localization.CurrentLanguage = LanguageCode.UR;
        Assert.Same(urdu, flagMat.MainTexture);
        Assert.Null(otherMat.MainTexture);

        Localization.CurrentLanguage = LanguageCode.HI; // no Hindi folder: cleared
        Assert.Null(flagMat.MainTexture);
    }

    /// <summary>
    /// The result is measured from the canvas pivot. The view centre is half the canvas size, so a
    /// pivot of 0.5 gives 0, and a pivot of 0 gives 0.5 * 1280 = 640 and 0.5 * 720 = 360.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0f, 0f)]
    [InlineData(0f, 0f, 640f, 360f)]
    public void AWorldPointAheadOfTheCameraLandsAtTheCanvasCentre(float pivotX, float pivotY, float x, float y)
    {
        var cam = new GameObject("Camera").AddComponent<Camera>();
        cam.Transform.Position = Vector3.Zero;
        var canvas = Rect("Canvas", new Vector2(1280, 720));
        canvas.Pivot = new Vector2(pivotX, pivotY);
        var at = UIUtil.WorldToCanvasPosition(canvas, cam, cam.Transform.Forward * 10);
        Assert.Equal(x, at.X, 2);
        Assert.Equal(y, at.Y, 2);
        // Without a camera the answer is zero, whatever the point.
        Assert.Equal(Vector2.Zero, UIUtil.WorldToCanvasPosition(canvas, null, Vector3.One));
    }
}
