using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// Gives a camera a texture of its own and shows it in a raw image, when enabled. The texture is
/// kept while <see cref="textureSize"/> stays the same, replaced (the old one freed) when it
/// changed, and freed with the component.
/// </summary>
public class RawCamera : GameBehaviour
{
    public Camera? targetCamera;
    public (int width, int height) textureSize = (256, 256);
    public RawImage? rawImage;

    private RenderTexture? texture;

    protected override void OnEnable()
    {
        if (rawImage == null || targetCamera == null) return;
        var (w, h) = textureSize;
        if (texture == null || texture.Width != w || texture.Height != h)
        {
            if (texture != null) DestroyImmediate(texture);
            texture = new RenderTexture(Math.Max(1, w), Math.Max(1, h), 16, RenderTextureFormat.ARGB32) { Name = Name };
        }
        targetCamera.TargetTexture = texture;
        rawImage.Texture = texture;
    }

    protected override void OnDestroy()
    {
        if (texture == null) return;
        if (targetCamera != null && ReferenceEquals(targetCamera.TargetTexture, texture)) targetCamera.TargetTexture = null;
        if (rawImage != null && ReferenceEquals(rawImage.Texture, texture)) rawImage.Texture = null;
        DestroyImmediate(texture);
        texture = null;
    }

    /// <summary>The texture made last. Tests only.</summary>
    internal RenderTexture? OwnTexture => texture;
}
