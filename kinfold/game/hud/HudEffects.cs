using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Theme.Links;

namespace Kinfold;

/// <summary>
/// A burst of sparkles over a roll panel: they fly out from the middle, shrink and fade within a
/// second. Its template is made once; the controller places a copy over the panel of the throw.
/// </summary>
public class SparkleBurst : GameBehaviour
{
    public const string TemplateName = "DiceSparkles";
    public const int Count = 14;
    public const float Duration = 1f;

    private static GameObject? template;

    public float radius = 150;
    private float age;
    private Image[]? pieces;
    private Vector2[]? directions;

    /// <summary>The effect's template, made on first use and kept, outside every scene.</summary>
    public static GameObject BuildTemplate()
    {
        if (template is { IsAlive: true }) return template;
        var holder = GameObject.CreateHidden(TemplateName + " Templates");
        var go = new GameObject(TemplateName, typeof(RectTransform));
        go.Transform.SetParent(holder.Transform, false);
        var rt = (RectTransform)go.Transform;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(40, 40);
        var sprite = new SpriteLink("sparkle", "ui/sparkle").Load();
        var colours = new[] { new Color(1f, 0.9f, 0.4f), Color.White, new Color(1f, 0.7f, 0.35f), new Color(0.7f, 0.9f, 1f) };
        for (int i = 0; i < Count; i++)
        {
            var piece = UIFactory.Rect("Sparkle", rt, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(44, 44));
            var img = UIFactory.Image(piece, colours[i % colours.Length], sprite, ImageType.Simple);
            img.RaycastTarget = false;
        }
        go.AddComponent<SparkleBurst>();
        template = go;
        return go;
    }

    protected override void OnEnable()
    {
        age = 0;
        pieces ??= GetComponentsInChildren<Image>(true);
        if (directions == null)
        {
            directions = new Vector2[pieces.Length];
            for (int i = 0; i < pieces.Length; i++)
            {
                float a = MathF.PI * 2 * i / pieces.Length + 0.3f * MathF.Sin(i * 2.1f);
                float reach = 0.6f + 0.4f * (i % 3) / 2f;
                directions[i] = new Vector2(MathF.Cos(a), MathF.Sin(a)) * reach;
            }
        }
        Apply();
    }

    protected override void Update()
    {
        age += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (pieces == null || directions == null) return;
        float t = Math.Clamp(age / Duration, 0, 1);
        float ease = 1 - (1 - t) * (1 - t);
        for (int i = 0; i < pieces.Length; i++)
        {
            var rt = pieces[i].RectTransform;
            rt.AnchoredPosition = directions[i] * radius * ease;
            float size = 44 * (1 - 0.7f * t);
            rt.SizeDelta = new Vector2(size, size);
            pieces[i].Color = pieces[i].Color.WithAlpha(1 - t * t);
        }
    }
}

/// <summary>
/// Confetti over a popup while it is shown: coloured pieces falling and swaying, over and over;
/// behind <see cref="behind"/> (the popup's card) when set, so no piece covers its words.
/// </summary>
public class Confetti : GameBehaviour
{
    public int count = 48;
    public float fallSpeed = 170;
    public Transform? behind;
    private RectTransform? layer;
    private Image[]? pieces;
    private Vector3[]? state; // x, phase, speed factor
    private float time;

    protected override void OnEnable()
    {
        if (pieces == null) Make();
        time = 0;
    }

    private void Make()
    {
        var rt = (RectTransform)Transform;
        layer = UIFactory.Stretch("Confetti", rt);
        if (behind != null && behind.Parent == Transform) layer.SetSiblingIndex(behind.GetSiblingIndex());
        else layer.SetAsLastSibling();
        pieces = new Image[count];
        state = new Vector3[count];
        var random = new RandomSource(11);
        var colours = new[] { new Color(0.98f, 0.45f, 0.5f), new Color(1f, 0.8f, 0.3f), new Color(0.45f, 0.75f, 0.98f), new Color(0.55f, 0.85f, 0.45f), new Color(0.8f, 0.6f, 0.98f) };
        for (int i = 0; i < count; i++)
        {
            var sprite = new SpriteLink("confetti_" + (1 + i % 4), "ui/confetti_" + (1 + i % 4)).Load();
            var piece = UIFactory.Rect("Piece", layer, new(0, 1), new(0, 1), Vector2.Zero, new(22, 22));
            var img = UIFactory.Image(piece, colours[i % colours.Length], sprite, ImageType.Simple);
            img.RaycastTarget = false;
            pieces[i] = img;
            state[i] = new Vector3(random.Range(0f, 1f), random.Range(0f, 1f), random.Range(0.6f, 1.3f));
        }
        Apply();
    }

    protected override void Update()
    {
        time += Time.DeltaTime;
        Apply();
    }

    private void Apply()
    {
        if (pieces == null || state == null || layer == null) return;
        var size = layer.Rect.Size;
        float h = size.Y + 60;
        for (int i = 0; i < pieces.Length; i++)
        {
            var s = state[i];
            float fall = (s.Y * h + time * fallSpeed * s.Z) % h;
            float x = s.X * size.X + 30 * MathF.Sin(time * 2.2f * s.Z + s.Y * 6.28f);
            var rt = pieces[i].RectTransform;
            rt.AnchoredPosition = new Vector2(x, 30 - fall);
            rt.LocalEulerAngles = new Vector3(0, 0, (time * 160 * s.Z + s.Y * 360) % 360);
        }
    }
}

/// <summary>Plays a sound each time its object is shown.</summary>
public class PlaySoundOnEnable : GameBehaviour
{
    public AudioClip? clip;

    protected override void OnEnable()
    {
        if (clip == null) return;
        var sound = GameObject.GetOrAddComponent<PlaySound>();
        sound.Clip = clip;
        sound.PlayTheSound();
    }
}

/// <summary>
/// Keeps a label's text inside its box: a long name, or one drawn in a taller font for another
/// language, takes a smaller size instead of losing a line. Fitted again only when the text, the
/// font or the box changes.
/// </summary>
public sealed class FitTextToBox : GameBehaviour
{
    public const float Step = 2f;

    /// <summary>The size the text takes when it fits; 0 takes the label's size when it first fits.</summary>
    public float maxSize;
    public float minSize = 16f;
    private Text? text;
    private string? fitted;
    private Font? fittedFont;
    private float fittedWidth = -1, fittedHeight = -1;

    protected override void LateUpdate() => Fit();

    public void Fit()
    {
        text ??= GetComponent<Text>();
        if (text == null) return;
        if (text.Transform is not RectTransform rt) return;
        var box = rt.Rect;
        if (ReferenceEquals(text.Value, fitted) && text.EffectiveFont == fittedFont && box.Width == fittedWidth && box.Height == fittedHeight) return;
        if (maxSize <= 0) maxSize = text.FontSize;
        float size = maxSize;
        text.FontSize = size;
        while (size - Step >= minSize && text.PreferredHeightAt(box.Width) > box.Height)
        {
            size -= Step;
            text.FontSize = size;
        }
        fitted = text.Value;
        fittedFont = text.EffectiveFont;
        fittedWidth = box.Width;
        fittedHeight = box.Height;
    }
}
