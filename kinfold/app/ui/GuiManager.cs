using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>Which of a two-button box's choices is the one that loses something.</summary>
public enum BoxChoice { None, Accept, Reject }

/// <summary>
/// The persistent UI manager: message boxes with one or two buttons, the option-list dialog, the
/// single waiting overlay, the platform's activity indicator, named UI objects from stored
/// templates, and a stack of pages that the back key (Escape) pops. The message-box functions are
/// static and work from any scene; a box is an object of the current scene, gone with it.
/// Texts handed to the boxes are localisation keys.
/// </summary>
public class GuiManager : GameBehaviour
{
    public const string TemplateName = "GuiManager";
    public const string OneButtonTemplate = "Messages/AlertWithOneButton";
    public const string TwoButtonTemplate = "Messages/AlertWithTwoButton";
    public const string OptionsMenuTemplate = "Messages/OptionsMenuDlg";
    public const string ProgressTemplate = "ProgressGUI";

    /// <summary>The sorting order of every box's own canvas: above any canvas a scene makes.</summary>
    public const int OverlaySortingOrder = 30000;

    private static readonly List<GameObject> pages = new();

    /// <summary>The one manager, made by the start-up after the first scene has loaded.</summary>
    public static GuiManager? Instance { get; private set; }

    /// <summary>The page stack, bottom first, top last.</summary>
    public static IReadOnlyList<GameObject> Pages => pages;

    /// <summary>The object last handed to <see cref="Push(GameObject)"/>, as handed (before any copy).</summary>
    public static GameObject? LastPushed { get; private set; }

    /// <summary>The current waiting overlay, or none.</summary>
    public static ProgressGUI? Progress { get; private set; }

    /// <summary>
    /// The start-up, run once after the first scene has loaded: makes the manager from its template,
    /// names it and keeps it across scene loads. A new world starts with an empty stack.
    /// </summary>
    public static void StartUp()
    {
        pages.Clear();
        boxes.Clear();
        LastPushed = null;
        Progress = null;
        Instance = null;
        var go = Create(TemplateName);
        if (go == null) return;
        Instance = go.GetComponent<GuiManager>();
        go.Name = TemplateName;
        DontDestroyOnLoad(go);
    }

    private static GameObject? Create(string template)
    {
        GuiTemplates.EnsureRegistered();
        return UTILES.Create(template);
    }

    // ---- message boxes ------------------------------------------------------------------

    private static readonly List<GameObject> boxes = new();

    /// <summary>A message box is open in the present scene.</summary>
    public static bool AnyBoxOpen
    {
        get
        {
            boxes.RemoveAll(b => b == null || !b.IsAlive);
            return boxes.Count > 0;
        }
    }

    private static GameObject? CreateBox(string template)
    {
        var box = Create(template);
        if (box != null) boxes.Add(box);
        return box;
    }

    /// <summary>A box with "msg" and one button; the button runs <paramref name="OnAccept"/>, then closes the box.</summary>
    public static void ShowAlert(string text, string acceptTxt, Action? OnAccept = null)
    {
        var box = CreateBox(OneButtonTemplate);
        if (box == null) return;
        SetBoxText(box, "msg", text);
        var close = BoxCloser(box);
        BindButton(box, "Accept", acceptTxt, OnAccept, close);
    }

    /// <summary>
    /// A box with "msg", "Accept" and "Reject"; each button runs its callback, then closes the box.
    /// <paramref name="destructive"/> names the choice that loses something (leaving a game, deleting):
    /// it takes the warning colour and the other one the main colour; with none, Accept is the main
    /// choice and Reject a plain one. Returns the box.
    /// </summary>
    public static GameObject? ShowAlert(string text, string acceptTxt, Action? OnAccept, string rejectTxt, Action? OnReject,
        BoxChoice destructive = BoxChoice.None)
    {
        var box = CreateBox(TwoButtonTemplate);
        if (box == null) return null;
        SetBoxText(box, "msg", text);
        var close = BoxCloser(box);
        BindButton(box, "Accept", acceptTxt, OnAccept, close);
        BindButton(box, "Reject", rejectTxt, OnReject, close);
        var (accept, reject) = ButtonLooks(destructive);
        SetButtonLook(box, "Accept", accept);
        SetButtonLook(box, "Reject", reject);
        return box;
    }

    public const string MainLook = "button_accept";
    public const string WarningLook = "button_reject";
    public const string PlainLook = "button";

    /// <summary>The theme's button pictures of Accept and Reject for a box whose <paramref name="destructive"/> choice is that.</summary>
    public static (string accept, string reject) ButtonLooks(BoxChoice destructive) => destructive switch
    {
        BoxChoice.Accept => (WarningLook, MainLook),
        BoxChoice.Reject => (MainLook, WarningLook),
        _ => (MainLook, PlainLook),
    };

    private static void SetButtonLook(GameObject box, string name, string look)
        => ThemeLook.Set(UTILES.findChildByName<Button>(box, name)?.GameObject, look);

    /// <summary>The option-list dialog: one coloured row per option; see <see cref="OptionsMenuDlg.Setup"/>.</summary>
    public static void ShowOptionsMenu(string? text, Action<string>? OnOptionClick, Action? OnAbort, string?[]? options)
    {
        var go = CreateBox(OptionsMenuTemplate);
        var dlg = go?.GetComponent<OptionsMenuDlg>();
        if (dlg == null)
        {
            Log.Error("GuiManager: " + OptionsMenuTemplate + " has no OptionsMenuDlg");
            return;
        }
        dlg.Setup(text, OnOptionClick, OnAbort, options);
    }

    /// <summary>Replaces any waiting overlay with a new one captioned <paramref name="title"/>.</summary>
    public static void ShowProgress(string? title)
    {
        DestroyLastProgress();
        var go = Create(ProgressTemplate);
        Progress = go?.GetComponent<ProgressGUI>();
        if (Progress?.Caption is { } caption)
        {
            title ??= "";
            UIUtil.SetText(caption, title);
            caption.GameObject.SetActive(title.Length > 0);
        }
    }

    public static void DestroyLastProgress()
    {
        if (Progress != null) Destroy(Progress.GameObject);
        Progress = null;
    }

    public static void ShowNativeProgress() => ActivityIndicator.Show(ActivityIndicatorStyle.Large);

    public static void HideNativeProgress() => ActivityIndicator.Hide();

    /// <summary>A copy of the template "Messages/" + <paramref name="name"/>, or none (logged) when it is missing.</summary>
    public static GameObject? Show(string name) => Create("Messages/" + name);

    /// <summary>A copy of a stored template; an object that is already in a scene gives none.</summary>
    public static GameObject? Show(GameObject? template)
    {
        if (template == null || !IsStoredTemplate(template)) return null;
        return Instantiate(template);
    }

    // Kept for the screens that call them; they show nothing.
    public static void ShowPleaseWait() { }
    public static void ShowDeleteConfirmation(GameObject? obj) { }
    public static void DestroyLastMessage() { }
    public static void ShowSaveConfirmation(GameObject? obj) { }
    public static void ClearGui() { }
    public static GameObject? ShowBuyWheelGUI(GameObject? obj, string? name) => null;
    public static GameObject? ShowBuyPropsGUI(GameObject? obj, string? name) => null;
    public static GameObject? ShowBuyGUI(GameObject? obj, string? name) => null;

    private static void SetBoxText(GameObject box, string child, string? text)
        => UIUtil.SetText(UTILES.findChildByName<Text>(box, child), text);

    // One press closes the box: a second press in the same frame, on either button, does nothing.
    private static Func<bool> BoxCloser(GameObject box)
    {
        bool closed = false;
        return () =>
        {
            if (closed || box == null) return false;
            closed = true;
            return true;
        };
    }

    private static void BindButton(GameObject box, string name, string? label, Action? callback, Func<bool> close)
    {
        var button = UTILES.findChildByName<Button>(box, name);
        if (button == null)
        {
            Log.Error($"GuiManager: {box.Name} has no button {name}");
            return;
        }
        UIUtil.SetText(button.GetComponentInChildren<Text>(true), label);
        button.OnClick.AddListener(() =>
        {
            if (!close()) return;
            try { callback?.Invoke(); }
            finally { Destroy(box); }
        });
    }

    private static bool IsStoredTemplate(GameObject go) => go.IsTemplate || !go.IsInLoadedScene;

    // ---- page stack -----------------------------------------------------------------------

    public void Push(GameObject? page)
    {
        LastPushed = page;
        if (page == null)
        {
            Log.Error("GuiManager cannot push a missing page");
            return;
        }
        if (IsStoredTemplate(page)) page = Instantiate(page);
        if (pages.Any(p => ReferenceEquals(p, page)))
        {
            Log.Error("GuiManager already contains " + page);
            return;
        }
        if (pages.Count > 0) Send(pages[^1], "AnotherUIPushed");
        if (!page.ActiveSelf) page.SetActive(true);
        page.SendMessage("ShowUI");
        pages.Add(page);
    }

    /// <summary>Pushes a new copy of the template <paramref name="name"/>.</summary>
    public void Push(string name)
    {
        var go = Create(name);
        if (go != null) Push(go);
    }

    public void Pop()
    {
        if (pages.Count == 0)
        {
            Log.Warning("GuiManager is empty");
            return;
        }
        var top = pages[^1];
        pages.RemoveAt(pages.Count - 1);
        if (top != null)
        {
            // The page's own "HideUI" decides whether it hides or goes.
            if (top.ActiveInHierarchy) top.SendMessage("HideUI");
            else Log.Warning("gui is disabled " + top.Name);
        }
        if (pages.Count > 0 && pages[^1] is { } next && next != null)
        {
            if (!next.ActiveSelf) next.SetActive(true);
            next.SendMessage("AnotherUIPoped");
        }
    }

    /// <summary>Sends "HideUI" to every page, bottom first, and empties the stack.</summary>
    public static void Clear()
    {
        foreach (var p in pages.ToArray()) Send(p, "HideUI");
        pages.Clear();
    }

    public void _Clear() => Clear();
    public void _Pop() => Pop();
    public void show(GameObject? obj) => Show(obj);

    /// <summary>Opens the garage scene in place of the current ones.</summary>
    public void ShowGarage() => SceneManager.LoadScene("GarageScene");

    // Hooks for animation events.
    public void OnAnimateTrigger() => Log.Info("GuiManager OnAnimateTrigger");
    public void OnTransition(float dt) => Log.Info("GuiManager OnTransition " + dt);
    public void TransitionDone() => Log.Info("GuiManager TransitionDone");

    private static void Send(GameObject page, string message)
    {
        if (page != null && page.ActiveInHierarchy) page.SendMessage(message);
    }

    protected override void Update()
    {
        if (!ReferenceEquals(Instance, this) || pages.Count == 0) return;
        if (pages[^1] == null) Pop();
        if (Input.GetKeyUp(Key.Escape)) Instance.Pop();
    }
}
