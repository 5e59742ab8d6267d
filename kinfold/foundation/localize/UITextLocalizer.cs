using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace OrvaStandardExt.Localize;

/// <summary>
/// Base of the localisers: while enabled they hear every pre-change event and lay their element
/// out for the language it carries. By default they apply the UI language when enabled.
/// </summary>
public abstract class PreLanguageListener : GameBehaviour
{
    private Localization? subscribedTable;

    /// <summary>Lays the element out for <paramref name="language"/>.</summary>
    public abstract void ApplyLanguage(LanguageCode language);

    protected override void OnEnable()
    {
        ApplyLanguage(Localization.CurrentLanguage);
        Subscribe();
    }

    protected override void OnDisable()
    {
        subscribedTable?.OnPreLanguageChanged.RemoveListener(OnPreLanguageChanged);
        subscribedTable = null;
    }

    protected void Subscribe()
    {
        subscribedTable = Localization.Instance;
        subscribedTable?.OnPreLanguageChanged.AddListener(OnPreLanguageChanged);
    }

    // A component of a world that is gone keeps its subscription; it must not touch anything.
    private void OnPreLanguageChanged(LanguageCode language)
    {
        if (IsAlive) ApplyLanguage(language);
    }
}

/// <summary>
/// Keeps a text element in the UI language. The text written into the element is its key, an
/// English sentence; the element shows the key's translation, mirrors its left or right
/// alignment for right-to-left languages and takes its font family's font for the language.
/// A text that cannot be a key (digits, a name in Arabic letters, nothing) is shown as written
/// and drops the key, so a later language change does not bring back an old translation.
/// </summary>
public class UITextLocalizer : PreLanguageListener
{
    /// <summary>The direction the element's alignment is currently laid out for.</summary>
    public LanguageDir currentDir = LanguageDir.LeftToRight;
    public string m_key = "";
    // Set by SetPlainText, so waking up does not take the shown text for a key.
    private bool plain;
    protected Text? m_text;
    /// <summary>The text last shown by the localiser.</summary>
    public string localizedStr = "";
    /// <summary>The language last applied; -1 until the first application.</summary>
    public int localizedLanguage = -1;

    /// <summary>The element's text element, found on first use.</summary>
    public Text? text
    {
        get
        {
            if (m_text == null) m_text = GetComponent<Text>();
            return m_text;
        }
    }

    /// <summary>The font the element shows.</summary>
    public Font? currentFont => text?.EffectiveFont;

    /// <summary>
    /// The key. Writing a different text that can be a key (some Latin letter, no Arabic letter)
    /// re-keys the element and shows the key's translation at once; any other text changes nothing.
    /// </summary>
    public string key
    {
        get => m_key;
        set
        {
            if (value == m_key || !UTILES.IsLocalizable(value)) return;
            m_key = value;
            plain = false;
            ApplyLanguage(Localization.CurrentLanguage);
        }
    }

    /// <summary>Whether the element has a key to translate.</summary>
    public bool HasKey => !string.IsNullOrEmpty(m_key);

    /// <summary>The text to show in <paramref name="language"/>: the key's row text, or nothing without a key.</summary>
    public virtual string GetLocalizedString(LanguageCode language)
        => HasKey ? Localization.GetString(m_key, UTILES.GetPath(Transform), language) : "";

    /// <summary>
    /// Shows <paramref name="value"/> as written, not as a key: the key is dropped and the text is
    /// remembered as the shown one, so neither the per-frame check nor a language change replaces it.
    /// </summary>
    public void SetPlainText(string? value)
    {
        value ??= "";
        m_key = "";
        plain = true;
        localizedStr = value;
        var t = text;
        if (t != null && t.Value != value) t.Value = value;
    }

    protected override void OnEnable()
    {
        var t = text;
        // A text written as plain while the element slept (a name, a typed answer) stays plain.
        if (!HasKey && !plain && t != null) key = t.Value;
        var current = Localization.CurrentLanguage;
        if (localizedLanguage != (int)current) ApplyLanguage(current);
        Subscribe();
    }

    protected override void Update()
    {
        var t = text;
        if (t == null) return;
        var shown = t.Value;
        if (shown == localizedStr) return;
        // Other code wrote the element: an English sentence becomes the key, anything else is plain text.
        if (UTILES.IsLocalizable(shown)) key = shown;
        else SetPlainText(shown);
    }

    /// <summary>Lays the element out for <paramref name="language"/>: direction, text, font.</summary>
    public override void ApplyLanguage(LanguageCode language)
    {
        int old = localizedLanguage;
        localizedLanguage = (int)language;
        var t = text;
        if (t == null) return;
        var dir = LanguageCodeUtil.GetLangDir(language);
        if (dir != currentDir)
        {
            UIUtil.AlignTextFor(t, dir);
            currentDir = dir;
        }
        // Without a key the text was written as plain text: it stays, only alignment and font follow.
        localizedStr = HasKey ? GetLocalizedString(language) : t.Value;
        var font = FontLocalizer.GetLocalizedFont(language, this, old);
        if (font != null && !ReferenceEquals(font, t.EffectiveFont)) t.Font = font;
        if (t.Value != localizedStr) t.Value = localizedStr;
    }
}

/// <summary>The localiser of an input field's text: it follows direction and font but never translates what the player typed.</summary>
public class UIInputFieldLocalizer : UITextLocalizer
{
    public override string GetLocalizedString(LanguageCode language) => text?.Value ?? "";
}

/// <summary>Mirrors a text element's left or right alignment with the language's direction; text and font stay.</summary>
public class UITextLocalizeLayout : PreLanguageListener
{
    public LanguageDir currentDir = LanguageDir.LeftToRight;
    private Text? m_text;

    public Text? text
    {
        get
        {
            if (m_text == null) m_text = GetComponent<Text>();
            return m_text;
        }
    }

    public override void ApplyLanguage(LanguageCode language)
    {
        if (text is not { } t) return;
        var dir = LanguageCodeUtil.GetLangDir(language);
        if (dir == currentDir) return;
        UIUtil.AlignTextFor(t, dir);
        currentDir = dir;
    }
}

/// <summary>Mirrors a layout's anchors (its own, or those of <see cref="childRects"/>) when the text direction changes.</summary>
public class UIAlignLocalizer : PreLanguageListener
{
    public enum Alignment { None = 0, RightToLeft = 1, LeftToRight = 2 }

    /// <summary>The side the element is currently laid out for; <see cref="Alignment.None"/> never moves.</summary>
    public Alignment alignment = Alignment.None;
    public List<RectTransform>? childRects = new();
    public LanguageDir localizedLanguage = LanguageDir.LeftToRight;
    private RectTransform? m_rect;

    public override void ApplyLanguage(LanguageCode language)
    {
        var dir = LanguageCodeUtil.GetLangDir(language);
        localizedLanguage = dir;
        bool rtl = dir == LanguageDir.RightToLeft;
        if (rtl && alignment == Alignment.LeftToRight) alignment = Alignment.RightToLeft;
        else if (!rtl && alignment == Alignment.RightToLeft) alignment = Alignment.LeftToRight;
        else return;
        if (childRects == null || childRects.Count == 0)
        {
            if (m_rect == null) m_rect = Transform as RectTransform;
            UIUtil.FlipAnchorHorizontaly(m_rect);
        }
        else
        {
            foreach (var r in childRects) UIUtil.FlipAnchorHorizontaly(r);
        }
    }
}

/// <summary>Shows the sprite whose resource path is the translation of <see cref="key_"/> in the language.</summary>
public class UIImageLocalizer : PreLanguageListener
{
    public string key_ = "";
    private Image? m_image;

    public Image? image
    {
        get
        {
            if (m_image == null) m_image = GetComponent<Image>();
            return m_image;
        }
    }

    public override void ApplyLanguage(LanguageCode language)
    {
        if (image is not { } img) return;
        var path = Localization.GetString(key_, UTILES.GetPath(Transform), language);
        img.Sprite = !string.IsNullOrEmpty(path) && Resources.Exists(path) ? Resources.Load<Sprite>(path) : null;
    }
}

/// <summary>
/// Gives the materials named <see cref="material"/> of its mesh renderer the texture
/// "textures/{language name}/{textureName}" of the language, in the property <see cref="textureKey"/>.
/// </summary>
public class TextureLocalizer : PreLanguageListener
{
    public string textureName = "";
    public string material = "";
    public string textureKey = Material.MainTextureProperty;
    private MeshRenderer? m_renderer;

    public MeshRenderer? meshRenderer
    {
        get
        {
            if (m_renderer == null) m_renderer = GetComponent<MeshRenderer>();
            return m_renderer;
        }
    }

    public override void ApplyLanguage(LanguageCode language)
    {
        if (meshRenderer is not { } r) return;
        var path = string.Format("textures/{0}/{1}", LanguageCodeUtil.ToLanguageString(language), textureName);
        var texture = Resources.Exists(path) ? Resources.Load<Texture>(path) : null;
        foreach (var m in r.SharedMaterials)
            if (m != null && m.Name == material) m.SetTexture(textureKey, texture);
    }
}

/// <summary>Aligns its text element to the right for Arabic and Urdu, to the left otherwise, once when enabled.</summary>
public class LocalizeLayout : GameBehaviour
{
    protected override void OnEnable()
    {
        var t = GetComponent<Text>();
        if (t == null || Localization.Instance == null) return;
        UIUtil.AlignTextFor(t, LanguageCodeUtil.GetLangDir(Localization.CurrentLanguage));
    }
}
