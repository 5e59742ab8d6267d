using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// The option-list dialog: a title and one row per option, red, yellow or green by the option's
/// "r#", "y#" or "g#" prefix (either case; none is green). A row press runs
/// <see cref="OnOptionClick"/> with the option's text and closes the dialog; a press anywhere
/// else on the dialog aborts it.
/// </summary>
public class OptionsMenuDlg : GameBehaviour, IPointerClickHandler
{
    public RectTransform? content;
    public GameObject? TitlePanel;
    public Text? Title;
    public OptionsMenuItem? itemPrefabYellow;
    public OptionsMenuItem? itemPrefabRed;
    public OptionsMenuItem? itemPrefabGreen;
    public RectTransform? contentRect;
    public RectTransform? viewportRect;
    public RectTransform? msgAnchorRect;
    public Action<string>? OnOptionClick;
    public Action? OnAbort;

    /// <summary>Height the title takes at the top of the dialog; given back to the rows when there is no title.</summary>
    public float titleSpace;
    /// <summary>Room kept free above and below the dialog when its rows would make it taller than the screen.</summary>
    public float screenMargin = 32;
    private bool titleSpaceShown = true;

    public void Setup(string? text, Action<string>? OnOptionClick, Action? OnAbort, string?[]? options)
    {
        this.OnOptionClick = OnOptionClick;
        this.OnAbort = OnAbort;
        if (options == null || options.Length == 0)
        {
            AbortMenu();
            GuiManager.ShowAlert("Menu List is Empty", "OK", null);
            return;
        }
        ShowTitle(text);
        UTILES.ClearChildren(content);
        foreach (var option in options)
        {
            var prefix = PopHash(option, out var command);
            OptionsMenuItem? template;
            switch (prefix)
            {
                case 'R' or 'r': template = itemPrefabRed; break;
                case 'Y' or 'y': template = itemPrefabYellow; break;
                case null or 'G' or 'g': template = itemPrefabGreen; break;
                default:
                    Log.Error($"unknown option type :({prefix})!");
                    template = itemPrefabGreen;
                    break;
            }
            if (template == null || content == null)
            {
                Log.Error("OptionsMenuDlg: a row template or the content is missing");
                continue;
            }
            var row = UTILES.Clone(template);
            if (row == null) continue;
            row.Transform.SetParent(content, false);
            row.Transform.LocalScale = Vector3.One;
            row.Setup(this, command);
        }
        SetupVisual();
    }

    /// <summary>
    /// The colour prefix of an option: its first character when it has at least 3 characters and
    /// "#" second, and then <paramref name="text"/> is the rest; otherwise none and the whole option.
    /// </summary>
    public static char? PopHash(string? option, out string text)
    {
        if (option != null && option.Length >= 3 && option[1] == '#')
        {
            text = option[2..];
            return option[0];
        }
        text = option ?? "";
        return null;
    }

    public void AbortMenu()
    {
        var abort = OnAbort;
        DestroyImmediate(GameObject);
        abort?.Invoke();
    }

    public void CloseMenu() => DestroyImmediate(GameObject);

    public void OnPointerClick(PointerEventData e)
    {
        if (IsAlive) AbortMenu();
    }

    private void ShowTitle(string? text)
    {
        bool shown = !string.IsNullOrEmpty(text);
        if (Title != null) UIUtil.SetText(Title, text ?? "");
        if (TitlePanel != null) TitlePanel.SetActive(shown);
        // Without a title the rows move up into its place and the dialog loses its height.
        if (shown == titleSpaceShown || viewportRect == null || msgAnchorRect == null || titleSpace == 0) return;
        titleSpaceShown = shown;
        float delta = shown ? titleSpace : -titleSpace;
        viewportRect.AnchoredPosition += new Vector2(0, -delta);
        msgAnchorRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, msgAnchorRect.Rect.Height + delta);
    }

    /// <summary>
    /// Fits the rectangles to the rows: the content takes n rows of the yellow template's aspect at
    /// its own width, the viewport and the dialog grow by as much, and the dialog is centred. A
    /// dialog that would not fit on the screen keeps to it, and its rows scroll.
    /// </summary>
    public void SetupVisual()
    {
        if (contentRect == null || viewportRect == null || msgAnchorRect == null || itemPrefabYellow == null)
        {
            Log.Error("OptionsMenuDlg: a rectangle or the yellow row template is missing");
            return;
        }
        int n = GetComponentsInChildren<OptionsMenuItem>().Length;
        var size = contentRect.Rect.Size;
        if (itemPrefabYellow.Transform is not RectTransform row) return;
        float w = row.Rect.Width, h = row.Rect.Height;
        float height = w > 0 ? size.X / w * h * n : 0;
        float d = height - size.Y;
        contentRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, height);
        viewportRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, viewportRect.Rect.Height + d);
        msgAnchorRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, msgAnchorRect.Rect.Height + d);
        msgAnchorRect.Pivot = new Vector2(0.5f, 0.5f);
        msgAnchorRect.AnchoredPosition = Vector2.Zero;

        // A list taller than the screen would put rows out of reach: the viewport shrinks and scrolls.
        if (msgAnchorRect.ParentRect is not { } screen) return;
        float over = msgAnchorRect.Rect.Height - (screen.Rect.Height - 2 * screenMargin);
        if (over <= 0) return;
        float keep = MathF.Min(over, viewportRect.Rect.Height - h);
        if (keep <= 0) return;
        viewportRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, viewportRect.Rect.Height - keep);
        msgAnchorRect.SetSizeWithCurrentAnchors(RectTransform.Axis.Vertical, msgAnchorRect.Rect.Height - keep);
    }
}

/// <summary>A row of the option-list dialog; a press runs the dialog's option callback with <see cref="command"/>, then closes it.</summary>
public class OptionsMenuItem : GameBehaviour, IPointerClickHandler
{
    /// <summary>The option without its prefix.</summary>
    public string command = "";
    public OptionsMenuDlg? owner;
    public Text? text;

    public void Setup(OptionsMenuDlg owner, string command)
    {
        this.owner = owner;
        this.command = command;
        UIUtil.SetText(text, command);
    }

    public void OnPointerClick(PointerEventData e)
    {
        var dlg = owner;
        if (dlg == null) return;
        try { dlg.OnOptionClick?.Invoke(command); }
        finally { if (dlg != null) dlg.CloseMenu(); }
    }
}

/// <summary>
/// The waiting overlay: a caption and a turning spinner over a dimmed screen that takes the
/// pointer. It removes itself once it has lived longer than <see cref="MaxTime"/>.
/// </summary>
public class ProgressGUI : GameBehaviour
{
    public Text? Caption;
    /// <summary>Seconds the overlay may live: a little longer than a request's time-out, so it never ends before the request it covers.</summary>
    public float MaxTime = 32f;
    public float elapsed;

    // Counted in real time: a request's time-out runs in real time whatever the game's time scale.
    protected override void Update()
    {
        elapsed += Time.UnscaledDeltaTime;
        if (elapsed > MaxTime) Destroy(GameObject);
    }
}
