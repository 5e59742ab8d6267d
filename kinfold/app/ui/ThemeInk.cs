using System.Runtime.CompilerServices;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Theme;

namespace Kinfold;

/// <summary>
/// Gives the text on its object an ink readable in the current theme. The default theme's plates
/// and backdrops are light and take the text's own colour; the other theme's are mostly dark. With
/// <see cref="byPlate"/> the text looks at the plate it stands on (the nearest picture behind it,
/// as the current theme draws it) and keeps its own colour while that reads at
/// <see cref="MinContrast"/> or better, else takes <see cref="onDark"/>; on no plate, or without
/// <see cref="byPlate"/>, themes with dark plates (<see cref="darkThemes"/>) take <see cref="onDark"/>.
/// </summary>
public class ThemeInk : GraphicTheme
{
    public static readonly Color LightInk = new(0.97f, 0.95f, 1f);
    /// <summary>The least contrast a text keeps against its plate.</summary>
    public const float MinContrast = 4.5f;

    public Color onDark = LightInk;
    public List<string> darkThemes = new() { "Fancy" };
    public bool byPlate = true;
    /// <summary>
    /// A light label (a button's): it keeps its colour where that reads on its plate at the contrast
    /// its size needs, else takes the plate's own hue darkened, so the button keeps its colours.
    /// </summary>
    public bool lightLabel;

    private Color onLight;
    private bool taken;

    public override void doLoad()
    {
        if (GetComponent<Text>() is not { } text) return;
        if (!taken)
        {
            onLight = text.Color;
            taken = true;
        }
        var plate = byPlate || lightLabel ? PlateBehind(Transform) : null;
        if (lightLabel)
        {
            text.Color = plate is not { } on || Contrast(onLight, on) >= NeededContrast(text) ? onLight : DarkInkOn(on, NeededContrast(text));
            return;
        }
        if (plate is not { } p)
        {
            text.Color = darkThemes.Contains(Current) ? onDark : onLight;
            return;
        }
        text.Color = Contrast(onLight, p) >= MinContrast || Contrast(onLight, p) >= Contrast(onDark, p) ? onLight : onDark;
    }

    public override void doClean() { }

    /// <summary>Gives the light label on <paramref name="go"/> an ink that reads on its plate: see <see cref="lightLabel"/>.</summary>
    public static void AddLightLabel(GameObject go)
    {
        var ink = go.AddComponent<ThemeInk>();
        ink.lightLabel = true;
        // An active label loaded as it was added, before it knew it was a light one.
        if (ink.IsActiveAndEnabled) ink.doLoad();
    }

    /// <summary>Loads again the inks of the texts on and under <paramref name="go"/>, whose plate has just changed.</summary>
    public static void Reload(GameObject go)
    {
        foreach (var ink in go.GetComponentsInChildren<ThemeInk>(true)) ink.doLoad();
    }

    /// <summary>The plate's own hue, darkened until it reads on the plate at <paramref name="need"/>.</summary>
    public static Color DarkInkOn(Color plate, float need)
    {
        for (float shade = 0.32f; shade > 0.02f; shade -= 0.06f)
        {
            var ink = new Color(plate.R * shade, plate.G * shade, plate.B * shade, 1);
            if (Contrast(ink, plate) >= need) return ink;
        }
        return new Color(0, 0, 0, 1);
    }

    /// <summary>Whether a colour is dark enough to be a text ink on a light plate.</summary>
    public static bool IsDark(Color c) => Luminance(c) < 0.3f;

    // ---- plates --------------------------------------------------------------------------------

    /// <summary>
    /// The colour of the plate behind <paramref name="t"/>: the nearest picture on it or above it
    /// that covers what is under it, in the current theme; none when it stands on no picture.
    /// </summary>
    public static Color? PlateBehind(Transform? t)
    {
        for (var at = t?.Parent; at != null; at = at.Parent)
        {
            if (at.GameObject.GetComponent<Image>() is not { } img || img.Color.A < 0.3f) continue;
            var sprite = at.GameObject.GetComponent<ImageTheme>() is { } theme ? theme.sprite?.Load() : img.Sprite;
            if (sprite == null) continue;
            if (Average(sprite) is not { } avg) continue;
            return new Color(avg.R * img.Color.R, avg.G * img.Color.G, avg.B * img.Color.B, 1);
        }
        return null;
    }

    private static readonly ConditionalWeakTable<Sprite, object> averages = new();

    // The mean colour of the middle of a sprite, where a plate's text stands; a clear one gives none.
    private static Color? Average(Sprite sprite)
    {
        if (averages.TryGetValue(sprite, out var known)) return known as Color?;
        var tex = sprite.Texture;
        var r = sprite.Rect;
        float sr = 0, sg = 0, sb = 0, sa = 0;
        const int steps = 12;
        for (int j = 0; j < steps; j++)
            for (int i = 0; i < steps; i++)
            {
                var c = tex.GetPixel((int)(r.X + r.Width * (0.25f + 0.5f * (i + 0.5f) / steps)), (int)(r.Y + r.Height * (0.25f + 0.5f * (j + 0.5f) / steps)));
                sr += c.R * c.A; sg += c.G * c.A; sb += c.B * c.A; sa += c.A;
            }
        Color? avg = sa < steps * steps * 0.5f ? null : new Color(sr / sa, sg / sa, sb / sa, 1);
        averages.AddOrUpdate(sprite, avg!);
        return avg;
    }

    // ---- contrast ------------------------------------------------------------------------------

    /// <summary>The relative luminance of a colour (sRGB), 0 for black to 1 for white.</summary>
    public static float Luminance(Color c)
    {
        static float Lin(float v) => v <= 0.04045f ? v / 12.92f : MathF.Pow((v + 0.055f) / 1.055f, 2.4f);
        return 0.2126f * Lin(c.R) + 0.7152f * Lin(c.G) + 0.0722f * Lin(c.B);
    }

    /// <summary>The least contrast <paramref name="text"/> needs: large text (24 px, or 18.7 px bold, on the screen) 3:1, smaller <see cref="MinContrast"/>.</summary>
    public static float NeededContrast(Text text)
    {
        float px = text.FontSize * text.Transform.LossyScale.X;
        bool bold = text.FontStyle is FontStyle.Bold or FontStyle.BoldAndItalic || (text.EffectiveFont?.ResourceName.Contains("Bold", StringComparison.Ordinal) ?? false);
        return px >= 24f || (bold && px >= 18.66f) ? LargeContrast : MinContrast;
    }

    /// <summary>The least contrast a large text keeps against its plate.</summary>
    public const float LargeContrast = 3f;

    /// <summary>The contrast ratio of two colours, 1 to 21.</summary>
    public static float Contrast(Color a, Color b)
    {
        float la = Luminance(a), lb = Luminance(b);
        return (MathF.Max(la, lb) + 0.05f) / (MathF.Min(la, lb) + 0.05f);
    }
}
