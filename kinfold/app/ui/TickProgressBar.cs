using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// A position bar of repeated tiles with a marker that glides between positions (the avatar
/// carousel's indicator). Positions run from right to left (position 0 is the rightmost tile),
/// or with <see cref="rightToLeft"/> off from left to right, as a carousel whose next button moves right wants.
/// A press on a tile glides the marker there at <see cref="internalChangeSpeed"/> positions a second.
/// The bar is clipped to this object's rectangle by a mask that hides its own graphic.
/// </summary>
public class TickProgressBar : GameBehaviour, IPointerDownHandler, IPointerUpHandler
{
    public float m_index;
    public int count = 10;
    public RawImage? BarImage;
    public RawImage? TickImage;
    public float internalChangeSpeed = 10f;
    public bool rightToLeft = true;
    public UIEvent<float> OnIndexChanged = new();
    public UIEvent<int> OnInternalMoveChanged = new();
    public bool dirtyVisual;
    public float indexShiftProgress;
    private int _indexShift;

    public float Index
    {
        get => m_index;
        set
        {
            value = Math.Clamp(value, -1f, count - 1f);
            if (value == m_index) return;
            dirtyVisual = true;
            m_index = value;
            OnIndexChanged.Invoke(value);
        }
    }

    public int indexShift
    {
        get => _indexShift;
        set
        {
            if (_indexShift == value) return;
            _indexShift = value;
            OnInternalMoveChanged.Invoke(value);
        }
    }

    protected override void Awake()
    {
        if (GetComponent<Image>() == null) GameObject.AddComponent<Image>();
        var mask = GetComponent<Mask>() ?? GameObject.AddComponent<Mask>();
        mask.ShowMaskGraphic = false;
    }

    protected override void OnEnable() => dirtyVisual = true;

    public void OnPointerDown(PointerEventData e)
    {
        if (BarImage == null || count <= 0) return;
        var bar = BarImage.RectTransform;
        if (!bar.ScreenPointToLocal(e.Position, out var local)) return;
        float width = bar.Rect.Width;
        if (width <= 0) return;
        // The bar's pivot is its left edge, so x runs from 0 at the left.
        float along = local.X / width;
        float pointed = Math.Clamp((rightToLeft ? 1f - along : along) * count - 0.5f, 0f, count - 1f);
        indexShift = (int)MathF.Round(pointed - m_index, MidpointRounding.ToEven);
    }

    public void OnPointerUp(PointerEventData e) { }

    protected override void Update()
    {
        if (_indexShift != 0)
        {
            if (indexShiftProgress != _indexShift)
            {
                indexShiftProgress = MoveTowards(indexShiftProgress, _indexShift, Time.DeltaTime * internalChangeSpeed);
                dirtyVisual = true;
            }
            else
            {
                indexShiftProgress = 0f;
                Index = m_index + _indexShift;
                indexShift = 0;
            }
        }
        if (dirtyVisual) Redraw();
    }

    private static float MoveTowards(float from, float to, float maxStep)
        => MathF.Abs(to - from) <= maxStep ? to : from + MathF.Sign(to - from) * maxStep;

    /// <summary>Lays the bar and the marker out for the position <see cref="m_index"/> + <see cref="indexShiftProgress"/>.</summary>
    internal void Redraw()
    {
        dirtyVisual = false;
        float v = m_index + indexShiftProgress;
        if (BarImage != null)
        {
            var uv = BarImage.UVRect;
            BarImage.UVRect = new Rect(uv.X, uv.Y, count, uv.Height);
            float p = Math.Clamp(v, 0f, count - 1f);
            var r = ((RectTransform)Transform).Rect;
            float w = BarWidthFraction(r);
            float c = 0.5f + w * p / count;
            var (min, max) = Along(c - w, c);
            BarImage.RectTransform.Set(new Vector2(min, 0), new Vector2(max, 1), new Vector2(0, 1), Vector2.Zero, Vector2.Zero);
        }
        if (TickImage != null)
        {
            var tick = TickImage.RectTransform;
            if (v < 0 || v > count - 1)
            {
                TickImage.GameObject.SetActive(false);
                return;
            }
            TickImage.GameObject.SetActive(true);
            var (min, max) = Along(1f - (v + 1f) / count, 1f - v / count);
            tick.AnchorMin = new Vector2(min, 0);
            tick.AnchorMax = new Vector2(max, 1);
            tick.AnchoredPosition = Vector2.Zero;
            tick.SizeDelta = Vector2.Zero;
            float s = MathF.Abs(MathF.Cos(MathF.PI * (v - MathF.Truncate(v))));
            tick.LocalScale = new Vector3(s, s, s);
        }
    }

    // A span laid out for right to left, mirrored when the positions run the other way.
    private (float min, float max) Along(float min, float max) => rightToLeft ? (min, max) : (1f - max, 1f - min);

    // Each tile keeps the marker tile's aspect ratio at the bar's height.
    private float BarWidthFraction(Rect r)
    {
        var tex = TickImage?.MainTexture;
        if (tex == null || r.Width <= 0) return 1f;
        var uv = TickImage!.UVRect;
        float tw = uv.Width * tex.Width, th = uv.Height * tex.Height;
        if (th <= 0) return 1f;
        return tw * (r.Height / th) * count / r.Width;
    }
}
