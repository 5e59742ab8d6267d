namespace Kinfold.Engine.UI;

/// <summary>Clips the children to this rectangle (by scissor); the object's own graphic draws unless hidden.</summary>
public sealed class Mask : UIBehaviour, IClipper
{
    private bool showMaskGraphic = true;

    /// <summary>Whether the graphic on the mask's object is drawn (it still catches the pointer).</summary>
    public bool ShowMaskGraphic { get => showMaskGraphic; set { if (showMaskGraphic != value) { showMaskGraphic = value; UISystem.MarkChanged(); } } }

    public Rect ClipArea(RectTransform rt) => rt.WorldRect;

    protected override void OnEnable() => UISystem.MarkChanged();
    protected override void OnDisable() => UISystem.MarkChanged();
}

/// <summary>Clips the children to this rectangle, with no graphic of its own.</summary>
public sealed class RectMask2D : UIBehaviour, IClipper
{
    private Vector4 padding;

    /// <summary>Insets of the clip area in canvas units (left, bottom, right, top).</summary>
    public Vector4 Padding { get => padding; set { if (padding != value) { padding = value; UISystem.MarkChanged(); } } }

    protected override void OnEnable() => UISystem.MarkChanged();
    protected override void OnDisable() => UISystem.MarkChanged();

    public Rect ClipArea(RectTransform rt)
    {
        var r = rt.WorldRect;
        if (Padding == default) return r;
        float s = rt.LossyScale.X;
        return Rect.MinMax(r.XMin + Padding.X * s, r.YMin + Padding.Y * s, r.XMax - Padding.Z * s, r.YMax - Padding.W * s);
    }
}
