/*
 * Copies stored transform, rectangle and text settings onto an element when the language changes,
 * and can capture its present state into such a record. Start runs a task that looks up the Text,
 * waits for the profile, applies the current language and then subscribes to later changes.
 * SwitchLanguage reads the list and Save writes it; both look the label up themselves if the task
 * has not done so yet.
 */
using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>One stored layout of an element for one language.</summary>
public class LanguageInfo
{
    /// <summary>Empty: the text's own font as found at start.</summary>
    public Font? font;
    public FontStyle fontStyle;
    public int fontSize;
    public float lineSpacing;
    public TextAnchor alignment;
    public LanguageCode languageCode;
    public Vector3 localPosition;
    public Quaternion localRotation = Quaternion.Identity;
    /// <summary>
    /// Starts at one because a zero scale would collapse the element to nothing.
    /// </summary>
    public Vector3 localScale = Vector3.One;
    public Vector2 sizeDelta;
    public Vector2 anchoredPosition;
    public Vector2 anchorMin;
    public Vector2 anchorMax;
}

/// <summary>
/// Lays an element out per language from stored entries, English the fallback: what a mirror
/// cannot do, such as a picture that points or a wider box for a longer language. It follows
/// the game language once the profile has loaded, and keeps following while disabled.
/// </summary>
public class LanguageLayout : GameBehaviour
{
    public List<LanguageInfo>? languagesInfo = new();
    public Text? label;
    public Font? orginalFont;

    /// <summary>
    /// Kept apart from the label because null is also a valid result, for an element without text.
    /// </summary>
    private bool labelTaken;
    /// <summary>
    /// Set only once the listener is added, so destruction during the wait for the profile removes
    /// nothing.
    /// </summary>
    private bool registered;

    protected override void Start() => StartTask(StartUp());

    private IEnumerator StartUp()
    {
        TakeLabel();
        while (!Profile.loaded) yield return null;
        SwitchLanguage(Profile.CurrentLanguageCode);
        GenericCallBack.OnLanguageChanged.AddListener(OnPreLanguageChanged);
        registered = true;
    }

    protected override void OnDestroy()
    {
        if (registered) GenericCallBack.OnLanguageChanged.RemoveListener(OnPreLanguageChanged);
        registered = false;
    }

    private void OnPreLanguageChanged(LanguageCode code)
    {
        if (IsAlive) SwitchLanguage(code);
    }

    private void TakeLabel()
    {
        labelTaken = true;
        label = GetComponent<Text>();
        orginalFont = label?.Font;
    }

    public void SwitchLanguage(LanguageCode languageCode)
    {
        if (languagesInfo == null) return;
        if (!labelTaken) TakeLabel();
        // Null entries are skipped, and the first of several entries for one language wins.
        var entry = languagesInfo.FirstOrDefault(e => e != null && e.languageCode == languageCode);
        if (entry == null)
        {
            Log.Warning("Language " + languageCode + " Not found on " + GameObject.Name, this);
            // With entries for EN and FR, a request for DE logs a warning and applies EN; with FR
            // alone it logs an error and returns before anything on the element changes.
            entry = languagesInfo.FirstOrDefault(e => e != null && e.languageCode == LanguageCode.EN);
            if (entry == null)
            {
                Log.Error("Language " + "EN" + " Not found on " + GameObject.Name, this);
                return;
            }
        }
        Transform.LocalPosition = entry.localPosition;
        Transform.LocalRotation = entry.localRotation;
        Transform.LocalScale = entry.localScale;
        if (Transform is RectTransform rt)
        {
            rt.SizeDelta = entry.sizeDelta;
            rt.AnchoredPosition = entry.anchoredPosition;
            rt.AnchorMin = entry.anchorMin;
            rt.AnchorMax = entry.anchorMax;
        }
        if (label != null)
        {
            // An entry without a font restores the captured one, so a font set by the previous
            // language does not linger.
            label.Font = entry.font ?? orginalFont;
            label.FontStyle = entry.fontStyle;
            label.FontSize = entry.fontSize;
            label.LineSpacing = entry.lineSpacing;
            label.Alignment = entry.alignment;
        }
    }

    /// <summary>Keeps the element's present layout as the game language's entry (authoring).</summary>
    public void Save()
    {
        if (!labelTaken) TakeLabel();
        languagesInfo ??= new List<LanguageInfo>();
        var code = Profile.CurrentLanguageCode;
        // An existing entry is overwritten in place; a new one joins the list only at the end.
        var entry = languagesInfo.FirstOrDefault(e => e != null && e.languageCode == code) ?? new LanguageInfo();
        entry.languageCode = code;
        entry.localPosition = Transform.LocalPosition;
        entry.localRotation = Transform.LocalRotation;
        entry.localScale = Transform.LocalScale;
        if (Transform is RectTransform rt) entry.sizeDelta = rt.SizeDelta;
        if (label != null)
        {
            // Records the font in use even if it is the captured one, so the entry then names it
            // explicitly.
            entry.font = label.Font;
            entry.fontStyle = label.FontStyle;
            // The cast drops any fraction: 18.7 is stored as 18.
            entry.fontSize = (int)label.FontSize;
            entry.lineSpacing = label.LineSpacing;
            entry.alignment = label.Alignment;
        }
        if (Transform is RectTransform r)
        {
            entry.anchoredPosition = r.AnchoredPosition;
            entry.anchorMin = r.AnchorMin;
            entry.anchorMax = r.AnchorMax;
        }
        // LanguageInfo defines no equality of its own, so this compares references and adds only a
        // newly made entry.
        if (!languagesInfo.Contains(entry)) languagesInfo.Add(entry);
    }
}
