using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// Fits a raw image inside its parent keeping its picture's aspect ratio: full height and narrower,
/// or full width and lower. The picture is the image's texture, else its material's main texture;
/// a picture that arrives late is fitted in the first frame after it is there.
/// </summary>
public class RawImageAspectRatio : UIBehaviour, ILayoutController, IRectChangedListener
{
    private RectTransform? m_Rect;
    private RawImage? _image;
    protected bool dirtyAspect = true;

    private RectTransform Rect => m_Rect ??= RectTransform;
    private RawImage? Image => _image ??= GetComponent<RawImage>();

    /// <summary>Width over height of the picture, or null without one.</summary>
    public float? AspectRatio
    {
        get
        {
            var image = Image;
            if (image == null) return null;
            var tex = image.Texture is { IsAlive: true } t ? t : image.Material?.MainTexture;
            if (tex == null || tex.Height <= 0) return null;
            return tex.Width / (float)tex.Height;
        }
    }

    protected override void OnEnable()
    {
        dirtyAspect = true;
        UpdateRect();
    }

    protected override void OnDisable()
    {
        LayoutRebuilder.MarkLayoutForRebuild(Rect);
    }

    protected override void Update()
    {
        if (dirtyAspect) UpdateRect();
    }

    public void OnRectTransformDimensionsChange() => UpdateRect();

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    public void SetLayoutHorizontal()
    {
        dirtyAspect = true;
        UpdateRect();
    }

    public void SetLayoutVertical()
    {
        dirtyAspect = true;
        UpdateRect();
    }

    /// <summary>Asks for a fit in the next frame.</summary>
    protected void setDirty() => dirtyAspect = true;

    private bool fitting;

    private void UpdateRect()
    {
        if (!IsActiveAndEnabled || fitting || AspectRatio is not { } ratio) return;
        fitting = true;
        try
        {
            dirtyAspect = false;
            var rt = Rect;
            rt.AnchorMin = Vector2.Zero;
            rt.AnchorMax = Vector2.One;
            rt.AnchoredPosition = Vector2.Zero;
            var parent = rt.Parent is RectTransform p ? p.Rect.Size : Vector2.Zero;
            float w = parent.X, h = parent.Y;
            rt.SizeDelta = h * ratio < w ? new Vector2(h * ratio - w, 0) : new Vector2(0, w / ratio - h);
        }
        finally { fitting = false; }
    }
}
