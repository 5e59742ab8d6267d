using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace OrvaStandardExt.Theme;

/// <summary>
/// Base of components that show themed graphics. They load when enabled, and again when the
/// theme or the UI language changes while they are enabled (after the switch, so links resolve
/// in the new language); a disabled one keeps its graphics and catches up when enabled.
/// </summary>
public abstract class GraphicTheme : GameBehaviour
{
    public const string _ThemeDefaultValue = "Default";
    public const string ThemePresKey = "CurrentTheme";

    /// <summary>Raised after the current theme changed.</summary>
    public static event Action? OnThemeChanged;

    private static Texture2D? placeholderTexture;
    private static Sprite[]? placeholderSprites;

    private Localization? subscribedTable;

    public static string ThemeDefaultValue => GraphicThemeSet.ThemeDefaultValue;

    /// <summary>The theme in use: the preference "CurrentTheme", else the default theme.</summary>
    public static string Current
    {
        get => Preferences.GetString(ThemePresKey, ThemeDefaultValue);
        set
        {
            value ??= "";
            if (value == Current) return;
            Preferences.SetString(ThemePresKey, value);
            Preferences.Save();
            var handlers = OnThemeChanged;
            if (handlers == null) return;
            foreach (var h in handlers.GetInvocationList())
            {
                try { ((Action)h)(); }
                catch (Exception e) { Log.Exception(e, null, "OnThemeChanged"); }
            }
        }
    }

    /// <summary>The default theme and the identifier of the default language, such as Default/EN.</summary>
    public static string DefaultThemeAndLanguage
        => ThemeDefaultValue + "/" + (Localization.Instance?.DefaultLanguage ?? LanguageCode.EN);

    /// <summary>Loads every themed component there is, enabled or not.</summary>
    public static void doSwitchAll()
    {
        foreach (var t in FindObjectsOfType<GraphicTheme>(true)) t.doLoad();
    }

    /// <summary>One of four faint placeholder sprites, picked at random.</summary>
    public static Sprite EmptySprite
    {
        get
        {
            placeholderSprites ??= MakePlaceholders();
            return placeholderSprites[GameRandom.Range(0, placeholderSprites.Length)];
        }
    }

    private static Sprite[] MakePlaceholders()
    {
        var tex = placeholderTexture = new Texture2D(4, 4) { Name = "ThemePlaceholder", FilterMode = FilterMode.Point };
        var places = new (int x, int y, Color c)[] { (0, 0, Color.Cyan), (1, 0, Color.Magenta), (0, 1, Color.Yellow), (1, 1, Color.White) };
        foreach (var (x, y, c) in places) tex.SetPixel(x, y, c.WithAlpha(0.2f));
        tex.Apply();
        return places.Select(p => Sprite.Create(tex, new Rect(p.x, p.y, 1, 1), new Vector2(0.5f, 0.5f), 100f)).ToArray();
    }

    /// <summary>Loads this component's graphics for the current theme and language.</summary>
    public abstract void doLoad();

    /// <summary>Replaces this component's graphics with placeholders.</summary>
    public abstract void doClean();

    /// <summary>Marks the component changed for editing tools; nothing at run time.</summary>
    public void RecordUndo() { }

    protected override void OnEnable()
    {
        doLoad();
        subscribedTable = Localization.Instance;
        subscribedTable?.OnLanguageChanged.AddListener(Reload);
        OnThemeChanged += Reload;
    }

    protected override void OnDisable()
    {
        subscribedTable?.OnLanguageChanged.RemoveListener(Reload);
        subscribedTable = null;
        OnThemeChanged -= Reload;
    }

    // A component whose world is gone (a host reset) is never disabled; it must not reload.
    private void Reload()
    {
        if (IsActiveAndEnabled) doLoad();
    }
}
