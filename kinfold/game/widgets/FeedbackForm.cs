using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.Localize;
using static Kinfold.AccountTemplates;
using static Kinfold.ScreenTemplates;

namespace Kinfold;

/// <summary>
/// Builds the feedback form as a screen of its own: a title, four rows of sad, normal and happy
/// faces, a comment field, "Rate us" and Submit, with a line that tells how the send went. Laid
/// out for the 1280 x 720 reference screen; mirrored as a whole in right-to-left languages.
/// </summary>
public static class FeedbackForm
{
    public const string TemplateName = "HappinessMeter";

    /// <summary>The four questions, in the order of the rows and of the form's votes.</summary>
    public static readonly string[] Questions =
    {
        "How do you like Kinfold?",
        "Is it easy to play?",
        "How do you like its look?",
        "Are the menus easy to use?",
    };

    public static readonly string[] FaceSprites = { "images/face_sad", "images/face_normal", "images/face_happy" };

    private static readonly Vector2 PanelSize = new(820, 650);
    private static readonly Color Soft = new(0.46f, 0.38f, 0.31f);
    private static readonly Color FieldInk = new(0.21f, 0.18f, 0.28f);

    /// <summary>A new form on its own canvas, wired to its <see cref="UIHappinessMeter"/>.</summary>
    public static UIHappinessMeter Create()
    {
        GuiTemplates.RegisterSlicedSprites();
        var root = Screen(TemplateName, PageSortingOrder - 20, false, typeof(UIHappinessMeter), typeof(FeedbackFormView));
        var meter = root.GameObject.GetComponent<UIHappinessMeter>()!;
        var view = root.GameObject.GetComponent<FeedbackFormView>()!;
        view.meter = meter;

        var panel = Dialog(root, PanelSize);
        Words(Place("Title", panel, PanelSize, 60, 24, PanelSize.X - 120, 58), "Tell us what you think", 38, true, GuiTemplates.Ink);

        Action<int>[] votes = { meter.onOverAllAppVote, meter.OnUserFriendlyVote, meter.OnOverallLookFeelVote, meter.OnMenusNavigationVote };
        view.rows = new ToggleGroup[votes.Length];
        for (int row = 0; row < votes.Length; row++)
            view.rows[row] = FaceRow(panel, row, votes[row], row == 0 ? view.Refresh : null);

        view.comment = CommentField(panel);
        view.comment.OnValueChanged.AddListener(meter.OnFeebackText);

        view.status = Words(Place("Status", panel, PanelSize, 50, 516, PanelSize.X - 100, 36), "", 22, true, Soft);
        var rate = PressButton("RateUs", panel, PanelSize, new Rect(50, 560, 330, 68), "button", "Rate us", 28);
        Mirrored((RectTransform)rate.Transform);
        rate.OnClick.AddListener(meter.AskForReview);
        view.submit = PressButton("Submit", panel, PanelSize, new Rect(PanelSize.X - 50 - 330, 560, 330, 68), "button_accept", "Submit", 28);
        Mirrored((RectTransform)view.submit.Transform);
        view.submit.OnClick.AddListener(view.Submit);
        view.Refresh();
        return meter;
    }

    // A question and its three faces; the faces are a group of toggles, one chosen at a time.
    private static ToggleGroup FaceRow(RectTransform panel, int row, Action<int> vote, Action? changed)
    {
        float y = 98 + row * 80;
        var label = Words(Place("Question" + row, panel, PanelSize, 50, y, 420, 72), Questions[row], 26, true, GuiTemplates.Ink, TextAnchor.MiddleLeft);
        label.GameObject.AddComponent<UIAlignLocalizer>();
        var faces = Place("Faces" + row, panel, PanelSize, 490, y - 4, 280, 80);
        var group = faces.GameObject.AddComponent<ToggleGroup>();
        group.AllowSwitchOff = false;
        var facesSize = new Vector2(280, 80);
        for (int f = 0; f < FaceSprites.Length; f++)
        {
            int value = f + 1;
            var rt = Place(((UIHappinessMeter.VoteType)value).ToString() + row, faces, facesSize, f * 100, 0, 80, 80);
            var hit = rt.GameObject.AddComponent<Image>();
            hit.Color = Color.Clear;
            var ring = Picture(UIFactory.Stretch("Ring", rt), "images/face_ring");
            var face = Picture(UIFactory.Rect("Face", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new(-12, -12)), FaceSprites[f]);
            var toggle = rt.GameObject.AddComponent<Toggle>();
            toggle.TargetGraphic = face;
            toggle.Graphic = ring;
            toggle.Group = group;
            toggle.IsOn = false;
            var click = rt.GameObject.AddComponent<PlaySound>();
            click.Clip = Resources.Exists("sounds/button_click") ? Resources.Load<AudioClip>("sounds/button_click") : null;
            toggle.OnValueChanged.AddListener(on =>
            {
                // The form keeps the vote of the face that is on; a face turned off by another leaves it.
                if (on)
                {
                    vote(value);
                    click.PlayTheSound();
                }
                changed?.Invoke();
            });
        }
        return group;
    }

    private static InputField CommentField(RectTransform panel)
    {
        var rt = Place("Comment", panel, PanelSize, 50, 424, PanelSize.X - 100, 88);
        var plate = Skin(rt, "panel");
        plate.RaycastTarget = true;
        var field = rt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = plate;
        // Three lines of the field's text at most, in every script.
        field.CharacterLimit = 140;
        var area = UIFactory.Rect("Text Area", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new(-40, -16));
        area.GameObject.AddComponent<RectMask2D>();
        var hint = Words(UIFactory.Stretch("Placeholder", area), "Anything else you would like to tell us?", 24, false, Soft.WithAlpha(0.75f), TextAnchor.UpperLeft);
        hint.GameObject.AddComponent<UIAlignLocalizer>();
        var typed = GuiTemplates.Label(UIFactory.Stretch("Text", area), 24, false, FieldInk, TextAnchor.UpperLeft, localised: false);
        typed.GameObject.AddComponent<UIAlignLocalizer>();
        field.TextComponent = typed;
        field.Placeholder = hint;
        field.CaretColor = GuiTemplates.Ink;
        return field;
    }
}

/// <summary>
/// What the player sees of a send, for the form on its own object: Submit waits for the overall rating and for a send under way,
/// and a line says whether the server took the form. After a taken form the faces and the comment
/// are cleared with the form's votes.
/// </summary>
public class FeedbackFormView : GameBehaviour
{
    public UIHappinessMeter? meter;
    public ToggleGroup[] rows = [];
    public InputField? comment;
    public Button? submit;
    public UniversalText? status;

    protected override void OnEnable()
    {
        meter ??= GetComponent<UIHappinessMeter>();
        if (meter != null) meter.onSubmitted += OnSubmitted;
        Refresh();
    }

    protected override void OnDisable()
    {
        if (meter != null) meter.onSubmitted -= OnSubmitted;
    }

    public void Submit()
    {
        if (meter == null) return;
        meter.OnSubmit();
        if (meter.progress) Say("Sending your feedback...");
        Refresh();
    }

    public void Refresh()
    {
        if (submit != null && meter != null)
            submit.Interactable = !meter.progress && rows.Length > 0 && rows[0].AnyTogglesOn();
    }

    private void OnSubmitted(bool sent)
    {
        if (sent)
        {
            foreach (var row in rows) row.SetAllTogglesOff(false);
            comment?.SetTextWithoutNotify("");
            Say("Thank you for your feedback!");
        }
        else Say("Your feedback could not be sent. Please try again.");
        Refresh();
    }

    private void Say(string key)
    {
        if (status != null) OrvaStandardExt.UIUtil.SetText(status, key);
    }
}
