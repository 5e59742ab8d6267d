/*
 * Assembles the account pages as object trees in code and connects their fields, labels and
 * buttons to the page components that run them. EnsureRegistered hands Resources one builder per
 * template name, so it has to run before a page is asked for by name. Each builder takes a root
 * from Screen and a panel from Dialog, then lays pieces out through Place, Press, Field and their
 * kin, and stores what its component needs in that component's fields. Positions are design units
 * measured against the size passed beside the parent, so the two must agree or the whole group is
 * stretched. BuildSettings also calls BuildSignIn to get a second, separate sign-in tree, and
 * StatusMark keeps the player card's online caption in step with its sprite.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Arabize;
using OrvaStandardExt.HUD;
using OrvaStandardExt.Localize;
using static Kinfold.ScreenTemplates;

namespace Kinfold;

/// <summary>
/// Builds the account screens as stored templates and registers them by name: the sign-in screen
/// "SignIn" (sign in, sign up, forgotten password, new password), the code box "Messages/VerifyOTP",
/// the settings page "Settings" (which holds its own copy of the sign-in screen) and the player
/// card "UserInfo". Laid out for the 1280 x 720 reference screen with the themes' sliced sprites.
/// </summary>
public static class AccountTemplates
{
    public const string SignInTemplate = "SignIn";
    public const string VerifyOTPTemplate = "Messages/" + UIVerifyOTP.BoxName;
    public const string SettingsTemplate = "Settings";
    public const string UserInfoTemplate = "UserInfo";

    public const string ChecklistTitle = "Your password needs";
    public const string AgreementLine = "I agree to the Terms of service and the Privacy policy";
    /// <summary>
    /// The position in this array is the number a tab passes to UISettings.SetLayout, so reordering
    /// the names changes what each tab selects. The row in BuildSettings is 452 wide and steps by
    /// 232, which fits two tabs of 220; a third would begin at 464, outside it.
    /// </summary>
    public static readonly string[] LayoutNames = { "Side by side", "Face to face" };
    /// <summary>
    /// Each code must equal the text form of a code in RoadScreens.Languages. BuildSettings looks
    /// it up with First, which throws when nothing matches, and that would stop the whole settings
    /// page from being built.
    /// </summary>
    public static readonly string[] Languages = { "EN", "AR", "UR", "HI", "FIL" };

    private static readonly Color Ink = GuiTemplates.Ink;
    /// <summary>
    /// Quieter ink for hints and captions; Field thins it further to 75% alpha for placeholders, so
    /// they read as paler than typed text.
    /// </summary>
    private static readonly Color Soft = new(0.46f, 0.38f, 0.31f);
    private static readonly Color Link = new(0.16f, 0.45f, 0.62f);
    private static readonly Color FieldInk = new(0.21f, 0.18f, 0.28f);

    /// <summary>
    /// Set by the first registration; while it compares as non-null, EnsureRegistered returns
    /// without registering again.
    /// </summary>
    private static GameObject? marker;

    public static void EnsureRegistered()
    {
        // The marker is set before the registrations below, so a call that comes back here while
        // they run returns at once. The builders are passed as methods and not called here, so
        // registering creates no screen.
        if (marker != null) return;
        marker = GameObject.CreateHidden("AccountTemplates");
        ScreenTemplates.EnsureRegistered();
        Resources.RegisterTemplate(SignInTemplate, BuildSignIn);
        Resources.RegisterTemplate(VerifyOTPTemplate, BuildVerifyOTP);
        Resources.RegisterTemplate(SettingsTemplate, BuildSettings);
        Resources.RegisterTemplate(UserInfoTemplate, BuildUserInfo);
    }

    // ---- pieces --------------------------------------------------------------------------------

    /// <summary>
    /// A rectangle at (x, y) from the top left of a parent of <paramref name="size"/>, placed by anchors
    /// alone and mirrored in right-to-left languages, so every screen mirrors as a whole.
    /// </summary>
    internal static RectTransform Place(string name, RectTransform parent, Vector2 size, float x, float y, float w, float h)
    {
        // Spot divides by the parent's size and flips y, since anchors count from the bottom.
        // Sign-in's title at (110, 30), 420 by 60, in a 640 by 590 panel gets anchors from
        // (110/640, 1 - 90/590) to (530/640, 1 - 30/590), about (0.17, 0.85) to (0.83, 0.95). With
        // zero offsets the element then scales with its parent.
        var rt = Spot(name, parent, size, x, y, w, h);
        Mirrored(rt);
        return rt;
    }

    /// <summary>An element at (x, y) from the top left of a parent of <paramref name="size"/>, by its anchors alone.</summary>
    internal static RectTransform Spot(string name, RectTransform parent, Vector2 size, float x, float y, float w, float h)
        => UIFactory.Rect(name, parent, new(x / size.X, 1 - (y + h) / size.Y), new((x + w) / size.X, 1 - y / size.Y), Vector2.Zero, Vector2.Zero);

    /// <summary>
    /// Wraps PressButton and adds the same Mirrored call that Place makes, so a button changes
    /// sides together with the fields and captions around it. The returned button has no listener
    /// yet; the callers add theirs.
    /// </summary>
    private static Button Press(string name, RectTransform parent, Vector2 size, float x, float y, float w, float h, string sprite, string label, float font = 30)
    {
        var b = PressButton(name, parent, size, new Rect(x, y, w, h), sprite, label, font);
        Mirrored((RectTransform)b.Transform);
        return b;
    }

    /// <summary>A text button without a plate: a link or a quiet action.</summary>
    private static Button TextLink(string name, RectTransform parent, Vector2 size, float x, float y, float w, float h, string label, float font = 24)
    {
        var rt = Place(name, parent, size, x, y, w, h);
        // The clear image gives the link a pressable area as large as its rectangle, so a tap
        // between the letters still counts.
        var hit = rt.GameObject.AddComponent<Image>();
        hit.Color = Color.Clear;
        var button = rt.GameObject.AddComponent<Button>();
        var text = Words(UIFactory.Stretch("Text", rt), label, font, true, Link);
        // A long translation takes a second line rather than losing its end.
        text.VerticalOverflow = VerticalWrapMode.Overflow;
        // The words are the button's target graphic because tinting the clear image would show
        // nothing when the link is pressed.
        button.TargetGraphic = text;
        return button;
    }

    /// <summary>The theme's round close cross at the top of a panel's reading end.</summary>
    internal static Button CloseCross(RectTransform panel, Vector2 size)
    {
        // A 72-wide button at size.X - 96 leaves 24 to the panel's edge: on a 640 panel it spans
        // 544 to 616. The label is passed empty because the cross is set below on the localizer
        // that PressButton's label is expected to carry; without that component the next lines
        // would fail.
        var close = Press("Close", panel, size, size.X - 96, 20, 72, 72, "button_reject", "", 40);
        var cross = close.GetComponentInChildren<UITextLocalizer>(true)!;
        // A cross is the same in every language: written as plain text, not a key.
        cross.SetPlainText("\u00D7");
        ((RectTransform)cross.Transform).AnchoredPosition = new Vector2(0, 4);
        return close;
    }

    /// <summary>
    /// The title gives up 110 on both sides, so it stays centred and ends 14 short of a close
    /// cross, which begins 96 from the edge. Widening it would run long translations under the
    /// cross.
    /// </summary>
    private static void Title(RectTransform panel, Vector2 size, string key, float y = 30, float font = 40)
        => Words(Place("Title", panel, size, 110, y, size.X - 220, 60), key, font, true, Ink);

    /// <summary>A typed field on a light plate: the placeholder is a key, the typed text is shown as typed.</summary>
    private static InputField Field(string name, RectTransform parent, Vector2 size, float x, float y, float w, float h, string placeholder, ContentType type, float font = 28)
    {
        var rt = Place(name, parent, size, x, y, w, h);
        // The plate does two jobs: it is the background, and as the raycast target it is what a
        // tap on the field hits.
        var plate = Skin(rt, "panel");
        plate.RaycastTarget = true;
        var field = rt.GameObject.AddComponent<InputField>();
        field.TargetGraphic = plate;
        field.ContentType = type;
        // With anchors stretched over the plate, the negative size makes the area 44 narrower and
        // 12 shorter than it, 22 and 6 on each side, which keeps text off the plate's border.
        var area = UIFactory.Rect("Text Area", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new(-44, -12));
        area.GameObject.AddComponent<RectMask2D>();
        // The hint goes through Words, so it is translated, and takes a size 2 below the typed
        // text. UIAlignLocalizer is added because its alignment is given as left here, which suits
        // one reading direction.
        var hint = Words(UIFactory.Stretch("Placeholder", area), placeholder, font - 2, false, Soft.WithAlpha(0.75f), TextAnchor.MiddleLeft);
        hint.GameObject.AddComponent<UIAlignLocalizer>();
        // Typed text is built with localised off, so an address or code that happens to match a
        // key is not swapped for a translation.
        var typed = GuiTemplates.Label(UIFactory.Stretch("Text", area), font, false, FieldInk, TextAnchor.MiddleLeft, localised: false);
        // Long input stays on one line and runs past the area; the RectMask2D above cuts off what
        // sticks out. Removing either one lets text wrap or spill over the plate.
        typed.HorizontalOverflow = HorizontalWrapMode.Overflow;
        // Both text parts are set here for all fields, and BuildVerifyOTP relies on that when it
        // realigns them without a null check.
        field.TextComponent = typed;
        field.Placeholder = hint;
        field.CaretColor = Ink;
        return field;
    }

    /// <summary>A password field with the eye at its trailing end.</summary>
    private static InputField PasswordField(string name, RectTransform parent, Vector2 size, float x, float y, float w, float h, string placeholder)
    {
        // The field gives up 70 of the width for the eye. With x 60 and w 520 it spans 60 to 510,
        // and the eye 518 to 574. The eye is a sibling of the field, not its child, so each is
        // mirrored within the panel and the eye stays at the trailing end.
        var field = Field(name, parent, size, x, y, w - 70, h, placeholder, ContentType.Password);
        var eyeRt = Place(name + "Eye", parent, size, x + w - 62, y + (h - 56) / 2, 56, 56);
        var eye = Picture(eyeRt, "images/eye_closed");
        // The picture has to receive the pointer itself, or the receiver added to the same object
        // would get no presses.
        eye.RaycastTarget = true;
        var receiver = eyeRt.GameObject.AddComponent<UIPointerReciever>();
        var revealer = eyeRt.GameObject.AddComponent<PasswordRevealer>();
        revealer.button = receiver;
        revealer.inputField = field;
        revealer.eye = eye;
        // The closed sprite is read back from the picture just made, so the image shown at the
        // start and the one restored later are the same.
        revealer.eyeClosedSprite = eye.Sprite;
        // The open eye is loaded if the resource exists; otherwise the field stays null and the
        // screen still builds.
        revealer.eyeOpenSprite = Resources.Exists("images/eye_open") ? Resources.Load<Sprite>("images/eye_open") : null;
        return field;
    }

    /// <summary>The checklist of the password rules on its own plate.</summary>
    private static UIPasswordConditions Checklist(RectTransform parent, Vector2 size, float x, float y, float w)
    {
        var rt = Place("PasswordConditions", parent, size, x, y, w, 300);
        Skin(rt, "panel");
        var list = rt.GameObject.AddComponent<UIPasswordConditions>();
        // Children of the plate are measured against this box, so its height must match the 300
        // given to Place above. Rows start at 82 and step by 52: the fourth runs from 238 to 286
        // and just fits, while a fifth would need a taller plate.
        var box = new Vector2(w, 300);
        list.title = Words(Place("Title", rt, box, 20, 18, w - 40, 52), ChecklistTitle, 24, true, Ink);
        // The order is tied to the assignment after the loop, where index 0 becomes requiredLenth,
        // 1 oneCapLetter, 2 oneNumber and 3 noSpace. Moving a text without moving its toggle would
        // tick the wrong line.
        string[] rules = { "8 to 20 characters", "One capital letter", "One number", "No spaces" };
        var toggles = new Toggle[rules.Length];
        for (int i = 0; i < rules.Length; i++)
        {
            var row = Place("Rule" + (i + 1), rt, box, 24, 82 + i * 52, w - 48, 48);
            var toggle = row.GameObject.AddComponent<Toggle>();
            // These toggles are indicators, so the player can't tick them. The transition is
            // switched off as well, because a non-interactable control would otherwise take its
            // disabled look.
            toggle.Interactable = false;
            toggle.Transition = Transition.None;
            var markRt = Place("Mark", row, new(w - 48, 48), 0, 4, 40, 40);
            // The unmet mark stays visible underneath, and the met mark covers it when the toggle
            // is on. That is why the toggle's graphic is the second picture and not the first.
            Picture(markRt, "images/check_unmet");
            var met = Picture(UIFactory.Stretch("Met", markRt), "images/check_met");
            toggle.Graphic = met;
            // Starts the rule as unmet once the graphic is assigned, without raising a change
            // event.
            toggle.SetIsOnWithoutNotify(false);
            var label = Words(Place("Label", row, new(w - 48, 48), 52, 0, w - 100, 48), rules[i], 22, false, Ink, TextAnchor.MiddleLeft);
            label.GameObject.AddComponent<UIAlignLocalizer>();
            toggles[i] = toggle;
        }
        (list.requiredLenth, list.oneCapLetter, list.oneNumber, list.noSpace) = (toggles[0], toggles[1], toggles[2], toggles[3]);
        return list;
    }

    /// <summary>A new password, its confirmation and the checklist beside them, bound to the typed password and the colours.</summary>
    private static (InputField password, InputField confirm, UIPasswordConditions conditions) NewPassword(RectTransform panel, Vector2 size, (string password, string confirm) names, string placeholder,
        float y, float confirmY, Action<string> onPassword, Action<string> onConfirm)
    {
        // The fields take 60 to 620 and the checklist 644 to 1024, so the panel must be about 1060
        // wide, as both callers make it. The checklist sits at a fixed 112 whatever y and confirmY
        // are, and ends at 412, which sets the least panel height.
        var password = PasswordField(names.password, panel, size, 60, y, 560, 66, placeholder);
        var confirm = PasswordField(names.confirm, panel, size, 60, confirmY, 560, 66, "Confirm password");
        var conditions = Checklist(panel, size, 644, 112, 380);
        // The checklist is bound ahead of the screen's own handler. Keep this order if that
        // handler reads the checklist's result, or it may see the state of the previous keystroke.
        // The confirmation field does not feed the checklist.
        password.OnValueChanged.AddListener(conditions.OnValueChanged);
        password.OnValueChanged.AddListener(onPassword);
        confirm.OnValueChanged.AddListener(onConfirm);
        return (password, confirm, conditions);
    }

    // ---- sign-in screen ------------------------------------------------------------------------

    /// <summary>The sign-in screen's template: also built into the settings page, as its sign-in object.</summary>
    private static GameObject BuildSignIn()
    {
        // Each call builds a fresh tree, so the sign-in scene's screen and the copy inside the
        // settings page share no fields or state. Passing the component type to Screen is what
        // makes the lookup on the next line succeed.
        var root = Screen(SignInTemplate, PageSortingOrder, true, typeof(UICustomSignIn));
        var screen = root.GameObject.GetComponent<UICustomSignIn>()!;
        BuildSignInPanel(root, screen);
        BuildSignUpPanel(root, screen);
        BuildForgotPanel(root, screen);
        BuildResetPanel(root, screen);
        // Runs last because switching to the sign-in view needs the panels that the four builders
        // have just stored on the screen. The other three were already left inactive by their
        // builders.
        screen.ShowSignIn();
        return root.GameObject;
    }

    private static RectTransform AccountPanel(RectTransform root, string name, Vector2 size)
    {
        // Dialog supplies the plate; the new name tells the four panels under one root apart. The
        // shift of 48 costs room below: a 590-high panel centred on the 720 screen keeps 65 - 48 =
        // 17 under it, so a taller one would soon run off the edge.
        var panel = Dialog(root, size);
        panel.GameObject.Name = name;
        // Room above for a scene's title.
        panel.AnchoredPosition = new Vector2(0, -48);
        return panel;
    }

    /// <summary>
    /// The first view of the sign-in screen, and the one its siblings' Back buttons return to. It
    /// alone of the four has a close cross, since leaving the screen happens from here.
    /// </summary>
    private static void BuildSignInPanel(RectTransform root, UICustomSignIn screen)
    {
        var size = new Vector2(640, 590);
        var panel = AccountPanel(root, "SignInPanel", size);
        Title(panel, size, "Sign in");
        var close = CloseCross(panel, size);
        close.OnClick.AddListener(screen.Close);
        screen.signInEmail = Field("SignInEmail", panel, size, 60, 110, 520, 66, "Email", ContentType.EmailAddress);
        screen.signInPassword = PasswordField("SignInPassword", panel, size, 60, 190, 520, 66, "Password");
        // The two links span 36 to 316 and 324 to 604, evenly about the panel's middle at 320, so
        // they trade places cleanly when mirrored.
        TextLink("ForgotPassword", panel, size, 36, 262, 280, 44, "Forgot password?", 19).OnClick.AddListener(screen.ShowForgotPassword);
        TextLink("ForgotEmail", panel, size, 324, 262, 280, 44, "Forgot your email?", 19).OnClick.AddListener(screen.ForgotEmail);
        Press("SignInButton", panel, size, 60, 320, 520, 80, "button_accept", "Sign in", 32).OnClick.AddListener(screen.SignInWithEmail);
        Press("CreateAccount", panel, size, 60, 414, 520, 72, "button", "Create an account", 28).OnClick.AddListener(screen.ShowSignUp);
        Links(panel, size, 506, screen);
        screen.signInEmailPanel = panel.GameObject;
    }

    /// <summary>
    /// Splits the row into halves about the centre: for a 640 panel each link is 276 wide, at 36 to
    /// 312 and 328 to 604. The sign-up panel places its own pair, because there the links must stay
    /// within the left column.
    /// </summary>
    private static void Links(RectTransform panel, Vector2 size, float y, UICustomSignIn screen)
    {
        TextLink("Terms", panel, size, 36, y, size.X / 2 - 44, 44, "Terms of service", 20).OnClick.AddListener(screen.OpenTOS);
        TextLink("Privacy", panel, size, size.X / 2 + 8, y, size.X / 2 - 44, 44, "Privacy policy", 20).OnClick.AddListener(screen.OpenPrivacyPolicy);
    }

    /// <summary>
    /// Builds the registration view, with the form in the left 60 to 620 and the checklist to its
    /// right. It is handed over inactive.
    /// </summary>
    private static void BuildSignUpPanel(RectTransform root, UICustomSignIn screen)
    {
        var size = new Vector2(1060, 580);
        var panel = AccountPanel(root, "SignUpPanel", size);
        Title(panel, size, "Create an account");
        screen.signUpEmail = Field("SignUpEmail", panel, size, 60, 112, 560, 66, "Email", ContentType.EmailAddress);
        (screen.signUpPassword, screen.signUpConfirmPassword, screen.signUpPasswordConditions) = NewPassword(panel, size, ("SignUpPassword", "SignUpConfirmPassword"), "Password", 192, 272,
            screen.OnSignupPasswordValueChanged, screen.OnSignupConfirmPasswordValueChanged);

        // The agreement: the toggle, its sentence and the two pages it names.
        var agree = Place("Agreement", panel, size, 60, 356, 560, 56);
        // The toggle sits on the whole row, but its pictures belong to the box: the unmet mark is
        // the target graphic that takes the tap, and the met mark over it appears when the player
        // agrees.
        var toggle = agree.GameObject.AddComponent<Toggle>();
        var boxRt = Place("Box", agree, new(560, 56), 0, 4, 48, 48);
        toggle.TargetGraphic = Picture(boxRt, "images/check_unmet");
        toggle.TargetGraphic.RaycastTarget = true;
        toggle.Graphic = Picture(UIFactory.Stretch("Checkmark", boxRt), "images/check_met");
        // The sentence gets 68 of height in a 56-high row, starting 6 above it and ending 6 below,
        // so a translation that wraps to two lines has room without moving its neighbours.
        var line = Words(Place("Label", agree, new(560, 56), 62, -6, 498, 68), AgreementLine, 21, false, Ink, TextAnchor.MiddleLeft);
        line.GameObject.AddComponent<UIAlignLocalizer>();
        screen.signUpAgreement = toggle;
        TextLink("Terms", panel, size, 100, 412, 260, 40, "Terms of service", 19).OnClick.AddListener(screen.OpenTOS);
        TextLink("Privacy", panel, size, 370, 412, 250, 40, "Privacy policy", 19).OnClick.AddListener(screen.OpenPrivacyPolicy);

        Press("Back", panel, size, 60, 470, 260, 80, "button", "Back", 30).OnClick.AddListener(screen.ShowSignIn);
        // The button is kept on the screen component, unlike Back, so the screen can reach it
        // later. It is assigned before the agreement listener is added, so that handler finds it
        // set.
        screen.signUpBtn = Press("SignUpButton", panel, size, 360, 470, 260, 80, "button_accept", "Sign up", 30);
        screen.signUpBtn.OnClick.AddListener(screen.SignUpWithEmail);
        toggle.OnValueChanged.AddListener(screen.OnAgreementChanged);
        panel.GameObject.SetActive(false);
        screen.signUpEmailPanel = panel.GameObject;
    }

    /// <summary>
    /// Builds the view that asks for the address a reset code goes to. The two buttons, 60 to 300
    /// and 320 to 580, share their outer edges with the field above.
    /// </summary>
    private static void BuildForgotPanel(RectTransform root, UICustomSignIn screen)
    {
        var size = new Vector2(640, 460);
        var panel = AccountPanel(root, "ForgotPasswordPanel", size);
        Title(panel, size, "Forgot password?");
        Words(Place("Hint", panel, size, 60, 100, 520, 70), "Enter your email and we will send you a code", 24, false, Soft);
        screen.forgotPasswordEmail = Field("ForgotPasswordEmail", panel, size, 60, 186, 520, 66, "Email", ContentType.EmailAddress);
        Press("Back", panel, size, 60, 300, 240, 80, "button", "Back", 30).OnClick.AddListener(screen.ShowSignIn);
        Press("SendCode", panel, size, 320, 300, 260, 80, "button_accept", "Send code", 30).OnClick.AddListener(screen.ForgotPassword);
        panel.GameObject.SetActive(false);
        screen.forgotPasswordPanel = panel.GameObject;
    }

    /// <summary>
    /// Builds the view for choosing a new password, from the same NewPassword group as sign-up but
    /// bound to the reset handlers. Its fields stand at 130 and 214, and Back returns to the
    /// sign-in view.
    /// </summary>
    private static void BuildResetPanel(RectTransform root, UICustomSignIn screen)
    {
        var size = new Vector2(1060, 520);
        var panel = AccountPanel(root, "ResetPasswordPanel", size);
        Title(panel, size, "Set a new password");
        (screen.resetNewPassword, screen.resetConfirmPassword, screen.resetPasswordConditions) = NewPassword(panel, size, ("ResetNewPassword", "ResetConfirmPassword"), "New password", 130, 214,
            screen.OnResetPasswordValueChanged, screen.OnResetConfirmPasswordValueChanged);
        Press("Back", panel, size, 60, 320, 260, 80, "button", "Back", 30).OnClick.AddListener(screen.ShowSignIn);
        Press("SavePassword", panel, size, 360, 320, 260, 80, "button_accept", "Save", 30).OnClick.AddListener(screen.ResetPassword);
        panel.GameObject.SetActive(false);
        screen.resetPasswordPanel = panel.GameObject;
    }

    // ---- one-time code box ---------------------------------------------------------------------

    private static GameObject BuildVerifyOTP()
    {
        // The root carries the bare box name, while the template is registered under that name
        // with the "Messages/" prefix. The overlay sorting order is used here in place of the page
        // order the other screens are based on.
        var root = Screen(UIVerifyOTP.BoxName, GuiManager.OverlaySortingOrder, true, typeof(UIVerifyOTP));
        var box = root.GameObject.GetComponent<UIVerifyOTP>()!;
        // As tall as its last line, the resend timer, and a margin: no empty third under it.
        var size = new Vector2(680, 474);
        var panel = Dialog(root, size);
        CloseCross(panel, size).OnClick.AddListener(box.Close);
        // Two lines in a taller script's font take a smaller size, not the loss of the second line.
        box.title = Words(Place("Title", panel, size, 100, 22, size.X - 200, 128), UIVerifyOTP.MailedTitle, 30, true, Ink);
        // Shrinks the title from 30 down to 22 at the least to fit its 128-high box.
        box.title.GameObject.AddComponent<FitTextToBox>().minSize = 22;
        box.title.GameObject.AddComponent<BalancedTitle>();
        box.OTPInput = Field("OTPInput", panel, size, 170, 154, 340, 84, "Code", ContentType.Standard, 40);
        // Input stops at six characters. The content type is Standard, so this limit is the one
        // restriction the builder puts on what is typed.
        box.OTPInput.CharacterLimit = 6;
        // Field aligns its text to the left, so the typed code and its hint are both centred again
        // here; changing one alone would make the text jump when typing begins.
        box.OTPInput.TextComponent!.Alignment = TextAnchor.MiddleCenter;
        ((Text)box.OTPInput.Placeholder!).Alignment = TextAnchor.MiddleCenter;

        // The caption leans on its timer, which follows it in reading order in either direction.
        var expiryCaption = Words(Place("ExpiryCaption", panel, size, 60, 254, 380, 44), "Code expires in", 24, false, Soft, TextAnchor.MiddleRight);
        // The caption ends at 440 and the timer begins at 450, so aligning the caption towards the
        // timer makes the two read as one line.
        expiryCaption.GameObject.AddComponent<LeanToReadingEnd>();
        // A long caption takes a smaller size on its one line, not the loss of its last word.
        expiryCaption.GameObject.AddComponent<ShrinkToFit>();
        // Made without text: the box component writes the remaining time into it through this
        // field.
        box.expiryTimeLabel = GuiTemplates.Label(Place("ExpiryTime", panel, size, 450, 254, 160, 44), 26, true, Ink, TextAnchor.MiddleLeft);

        box.resendBtn = Press("Resend", panel, size, 60, 320, 270, 80, "button", "Resend", 28);
        box.resendBtn.OnClick.AddListener(box.Resend);
        // Sits right under the resend button with the same left edge and width: the button ends at
        // 400 and this label begins at 404. Its end at 444 leaves 30 to the bottom of the 474-high
        // panel.
        box.resendLabel = GuiTemplates.Label(Place("ResendTime", panel, size, 60, 404, 270, 40), 22, false, Soft, TextAnchor.MiddleCenter);
        Press("Verify", panel, size, 350, 320, 270, 80, "button_accept", "Verify", 30).OnClick.AddListener(box.Verify);
        return root.GameObject;
    }

    // ---- settings page -------------------------------------------------------------------------

    /// <summary>The relationship picker's caption: the list holds parents and children alike.</summary>
    public const string RelationCaption = "Who are you in the family?";

    // The chosen one of a row looks chosen: the main colour and the theme's glow around it.
    private static void Chosen(Button button, string language)
    {
        // Adds the hidden glow and hands it to ChosenLook, which gets the language code for a
        // language button and an empty text for a layout tab.
        var rt = (RectTransform)button.Transform;
        var glow = UIFactory.Stretch("Chosen", rt, -8);
        // The glow reaches 8 past the button on each side, so it must not take taps meant for the
        // gap or a neighbour.
        Skin(glow, "selected").RaycastTarget = false;
        // As first child it is drawn over the button's own plate but under the label, which would
        // otherwise be covered.
        glow.SetAsFirstSibling();
        glow.GameObject.SetActive(false);
        ChosenLook.On(button, glow.GameObject, language);
    }

    // An arrow of the relationship picker: the buttons swap sides in right-to-left languages and
    // their pictures turn with them, so each points the way it moves.
    private static Button Arrow(string name, RectTransform parent, Vector2 size, float x, bool back)
    {
        // At y 4 and 72 high, the arrow is centred in the picker's 80-high row. Place handles the
        // change of sides, and the ReadingArrow component is told which of the two directions this
        // button stands for.
        var rt = Place(name, parent, size, x, 4, 72, 72);
        var img = Skin(rt, back ? ReadingArrow.Left : ReadingArrow.Right, ImageType.Simple);
        img.PreserveAspect = true;
        rt.GameObject.AddComponent<ReadingArrow>().back = back;
        return Pressable(rt, img);
    }

    private static GameObject BuildSettings()
    {
        // Ten below the page order, so the embedded sign-in screen, which is set to the page order
        // itself, is drawn over this page.
        var root = Screen(SettingsTemplate, PageSortingOrder - 10, true, typeof(UISettings));
        var page = root.GameObject.GetComponent<UISettings>()!;
        var size = new Vector2(1120, 640);
        var panel = Dialog(root, size);
        Title(panel, size, "Settings", 26, 42);
        CloseCross(panel, size).OnClick.AddListener(page.OnCloseClicked);

        // Leading column: the layout and the language.
        var left = Place("Game", panel, size, 50, 110, 500, 490);
        // Used for the children of both columns, so the two must stay 500 by 490 together. They
        // span 50 to 550 and 570 to 1070 on the 1120 panel, leaving 50 at either side.
        var colSize = new Vector2(500, 490);
        Skin(left, "panel");
        Words(Place("LayoutCaption", left, colSize, 20, 18, 460, 44), "Game layout", 28, true, Ink);
        var tabsRt = Place("Layouts", left, colSize, 24, 70, 452, 76);
        for (int i = 0; i < LayoutNames.Length; i++)
        {
            // The copy matters: a for loop has one shared variable, so a handler capturing i would
            // see its final value and both tabs would ask for layout 2.
            int index = i;
            var tab = Press("Layout" + i, tabsRt, new(452, 76), i * 232, 0, 220, 76, "button", LayoutNames[i], 24);
            tab.OnClick.AddListener(() => page.SetLayout(index));
            Chosen(tab, "");
        }
        // Added after the loop, when the tabs are already children of the row. Keep that order, as
        // a group that looks for its buttons on creation would find none.
        page.layouts = tabsRt.GameObject.AddComponent<TabButtonsGroup>();
        Words(Place("LanguageCaption", left, colSize, 20, 176, 460, 44), "Language", 28, true, Ink);
        for (int i = 0; i < Languages.Length; i++)
        {
            string code = Languages[i];
            // Three buttons to a row. The fifth language, i = 4, lands in column 1 of row 1: x =
            // 24 + 152 = 176 and y = 230 + 92 = 322, ending at 400. A third row would begin at 414
            // and end at 492, past the column's 490.
            float x = 24 + (i % 3) * 152, y = 230 + (i / 3) * 92;
            var rt = Place("Language" + code, left, colSize, x, y, 140, 78);
            var b = Pressable(rt, Skin(rt, "button"));
            // Each language by its own name, in its own script and font, whatever the UI language is.
            var (_, ownName, font, _) = RoadScreens.Languages.First(l => l.code.ToString() == code);
            // Built directly and not through Words, so the name is no translation key and keeps
            // the font chosen for its own script when the interface language changes.
            var label = UIFactory.Rect("Text", rt, Vector2.Zero, Vector2.One, new(0, 3), new(-20, -8)).GameObject.AddComponent<UniversalText>();
            label.Font = Font.Load(font);
            label.FontSize = 26;
            label.Color = Color.White;
            label.Alignment = TextAnchor.MiddleCenter;
            label.RaycastTarget = false;
            label.Value = ownName;
            ThemeInk.AddLightLabel(label.GameObject);
            b.OnClick.AddListener(() => page.SetLanguage(code));
            Chosen(b, code);
        }

        // Trailing column: the account and the relationship.
        var right = Place("Account", panel, size, 570, 110, 500, 490);
        Skin(right, "panel");
        Words(Place("AccountCaption", right, colSize, 20, 18, 460, 44), "Account", 28, true, Ink);
        var pagesRt = Place("SignInOut", right, colSize, 20, 66, 460, 190);
        var pageSize = new Vector2(460, 190);
        // The signed-out and signed-in pages fill the same box and are meant to be shown in turn.
        // SignedOut is child 0 and SignedIn child 1; swapping them would matter to code that picks
        // a page by index.
        var signedOut = UIFactory.Stretch("SignedOut", pagesRt);
        Words(Place("Why", signedOut, pageSize, 0, 0, 460, 80), "Sign in to keep your progress on every device", 22, false, Soft);
        Press("SignIn", signedOut, pageSize, 80, 90, 300, 78, "button_accept", "Sign in", 28).OnClick.AddListener(page.SignIn);
        var signedIn = UIFactory.Stretch("SignedIn", pagesRt);
        page.signedInCaption = Words(Place("Signed", signedIn, pageSize, 0, 0, 460, 44), UISettings.SignedInKey, 24, false, Soft);
        // The address as typed, in no language's words: the caption above says what it is.
        page.signedInEmail = GuiTemplates.Label(Place("SignedEmail", signedIn, pageSize, 0, 44, 460, 40), 22, true, Ink, TextAnchor.MiddleCenter, localised: false);
        // A long address gets smaller to stay within the 460 width, as it has a single line of 40.
        page.signedInEmail.GameObject.AddComponent<ShrinkToFit>();
        Press("SignOut", signedIn, pageSize, 0, 90, 220, 78, "button", "Sign out", 26).OnClick.AddListener(page.SignOut);
        Press("DeleteAccount", signedIn, pageSize, 240, 90, 220, 78, "button_reject", "Delete account", 24).OnClick.AddListener(page.DeleteAccount);
        page.signInOut = pagesRt.GameObject.AddComponent<TabPagesGroup>();

        Words(Place("RelationCaption", right, colSize, 20, 262, 460, 44), RelationCaption, 26, true, Ink);
        // Lays out arrow, word and arrow at 0 to 72, 84 to 376 and 388 to 460, with gaps of 12.
        // The picker component lives on the row, and the save button below calls it although it
        // stands outside the row.
        var relation = Place("Relationship", right, colSize, 20, 310, 460, 80);
        var picker = relation.GameObject.AddComponent<UISelectRelation>();
        var relSize = new Vector2(460, 80);
        picker.BackButton = Arrow("RelationBack", relation, relSize, 0, true);
        picker.NextButton = Arrow("RelationNext", relation, relSize, 388, false);
        picker.BackButton.OnClick.AddListener(picker.Back);
        picker.NextButton.OnClick.AddListener(picker.Next);
        var word = Place("Word", relation, relSize, 84, 4, 292, 72);
        Skin(word, "dialog");
        // Shows the first relationship until the picker changes it, so Profile.RelationShips must
        // hold at least one entry or building the page fails.
        picker.relationShip = Words(UIFactory.Stretch("Text", word), Profile.RelationShips[0], 28, true, Ink);
        Press("SaveRelation", right, colSize, 120, 398, 260, 76, "button_accept", "Save", 28).OnClick.AddListener(picker.SetRelationShip);

        // The sign-in screen, the same template as the sign-in scene's, over the page.
        var signIn = BuildSignIn();
        var signInRt = signIn.GetComponent<RectTransform>()!;
        // Passing false keeps the local values and not the world position; the next call then
        // stretches the screen over the whole page with zero offsets.
        signInRt.SetParent(root, false);
        signInRt.Set(Vector2.Zero, Vector2.One, new(0.5f, 0.5f), Vector2.Zero, Vector2.Zero);
        var canvas = signIn.GetComponent<Canvas>()!;
        // A nested canvas follows its parent's order unless it overrides it, so without this line
        // the sorting order below would have no effect.
        canvas.OverrideSorting = true;
        canvas.SortingOrder = PageSortingOrder;
        // Hidden until the page shows it through signInGUI. It is switched off after being built
        // and placed, so opening it later needs no further layout here.
        signIn.SetActive(false);
        page.signInGUI = signIn;
        return root.GameObject;
    }

    // ---- player card ---------------------------------------------------------------------------

    private static GameObject BuildUserInfo()
    {
        // Builds the card empty: portrait, name, counts and progress are stored on UIUserInfo,
        // which fills them for the player being shown.
        var root = Screen(UserInfoTemplate, PageSortingOrder, true, typeof(UIUserInfo));
        var card = root.GameObject.GetComponent<UIUserInfo>()!;
        var size = new Vector2(820, 600);
        var panel = Dialog(root, size);
        CloseCross(panel, size).OnClick.AddListener(card.OnClose);

        // Portrait and name on the leading side.
        var frame = Place("Portrait", panel, size, 56, 56, 200, 200);
        Skin(frame, "panel");
        card.PlayerImage = Picture(UIFactory.Stretch("Avatar", frame, 12), "default_avatar");
        // A player's name is shown as written, never looked up; a long one breaks into two lines,
        // then gets smaller, and past the text's smallest size ends in "…" rather than at the edge.
        card.PlayerName = GuiTemplates.Label(Place("PlayerName", panel, size, 280, 56, 420, 88), 38, true, Ink, TextAnchor.MiddleLeft, localised: false);
        // A name is the player's own text, so markup typed into it is shown as characters and
        // can't restyle the card.
        card.PlayerName.SupportRichText = false;
        card.PlayerName.HorizontalOverflow = HorizontalWrapMode.Wrap;
        card.PlayerName.VerticalOverflow = VerticalWrapMode.Truncate;
        card.PlayerName.GameObject.AddComponent<UIAlignLocalizer>();
        card.PlayerName.GameObject.AddComponent<UITextLocalizeLayout>();
        var markRt = Place("Status", panel, size, 280, 148, 40, 40);
        var mark = Picture(markRt, "images/status_online");
        // The picture starts as the online sprite; the offline one is handed over if the resource
        // exists and is null otherwise. The caption starts as "Online" to match, and StatusMark
        // rewrites it on a change.
        var status = markRt.GameObject.AddComponent<StatusMark>();
        status.target = mark;
        status.offSprite = Resources.Exists("images/status_offline") ? Resources.Load<Sprite>("images/status_offline") : null;
        status.caption = Words(Place("StatusCaption", panel, size, 330, 140, 180, 56), "Online", 24, true, Soft, TextAnchor.MiddleLeft);
        status.caption.GameObject.AddComponent<UIAlignLocalizer>();
        card.statusON_Off = status;
        card.lastOnline = GuiTemplates.Label(Place("LastOnline", panel, size, 500, 140, 260, 56), 22, false, Soft, TextAnchor.MiddleLeft, localised: false);
        card.lastOnline.GameObject.AddComponent<UIAlignLocalizer>();
        card.lastOnline.GameObject.AddComponent<UITextLocalizeLayout>();

        // Progress along the board.
        Words(Place("ProgressCaption", panel, size, 280, 196, 420, 36), "Progress", 22, false, Soft, TextAnchor.MiddleLeft)
            .GameObject.AddComponent<UIAlignLocalizer>();
        card.progress = Bar(Place("ProgressBar", panel, size, 280, 232, 480, 28));

        // Counts: gems, stars, games played and won.
        var stats = Place("Stats", panel, size, 56, 290, 708, 150);
        Skin(stats, "panel");
        var statSize = new Vector2(708, 150);
        (string icon, string caption)[] cells = { ("images/card_gem", "Gems"), ("images/card_star", "Stars"), ("images/card_games", "Games played"), ("images/card_games", "Games won") };
        // Filled in the order of the cells above and read by index after the loop, so a new or
        // moved cell must change that assignment too: 0 gems, 1 stars, 2 played, 3 won.
        var values = new Text[cells.Length];
        for (int i = 0; i < cells.Length; i++)
        {
            // Steps of 174 with a width of 166 leave gaps of 8. The fourth cell starts at 12 + 522
            // = 534 and ends at 700, inside the 708-wide plate.
            var cell = Place("Stat" + i, stats, statSize, 12 + i * 174, 10, 166, 130);
            var cellSize = new Vector2(166, 130);
            Picture(Place("Icon", cell, cellSize, 8, 12, 52, 52), cells[i].icon);
            values[i] = GuiTemplates.Label(Place("Value", cell, cellSize, 64, 10, 100, 56), 32, true, Ink, TextAnchor.MiddleCenter);
            Words(Place("Caption", cell, cellSize, 0, 74, 166, 48), cells[i].caption, 20, false, Soft).VerticalOverflow = VerticalWrapMode.Overflow;
        }
        (card.gems, card.stars, card.gamePlayed, card.gameWon) = (values[0], values[1], values[2], values[3]);

        card.addButton = Press("AddFriend", panel, size, 70, 470, 320, 80, "button_accept", "Add friend", 28);
        card.addButton.OnClick.AddListener(card.OnAdd);
        card.reportBtn = Press("Report", panel, size, 430, 470, 320, 80, "button_reject", "Report", 28);

        // The report field opens over the buttons.
        var report = Place("ReportPanel", panel, size, 40, 454, 740, 112);
        // The panel covers 454 to 566, over the two buttons at 470 to 550. Its plate takes the
        // pointer, so a tap beside the field does not fall through to Add friend or Report.
        Skin(report, "panel").RaycastTarget = true;
        var reportSize = new Vector2(740, 112);
        card.reportText = Field("ReportText", report, reportSize, 20, 20, 470, 72, "Why are you reporting this player?", ContentType.Standard, 24);
        card.reportText.OnValueChanged.AddListener(card.OnReportTextChanged);
        card.reportSubmitBtn = Press("SendReport", report, reportSize, 510, 20, 210, 72, "button_reject", "Send", 28);
        // Sending is attached before the listener that hides the panel, so the report text is read
        // while its field is still showing.
        card.reportSubmitBtn.OnClick.AddListener(card.OnReportPlayer);
        card.reportSubmitBtn.OnClick.AddListener(() => report.GameObject.SetActive(false));
        // Closed at first; Report opens it, and Send closes it again through the listener above.
        report.GameObject.SetActive(false);
        card.reportBtn.OnClick.AddListener(() => report.GameObject.SetActive(true));
        return root.GameObject;
    }

    // A bar the player reads but does not drag.
    internal static Slider Bar(RectTransform rt)
    {
        Skin(UIFactory.Stretch("Track", rt), "panel");
        var fillArea = UIFactory.Rect("Fill Area", rt, Vector2.Zero, Vector2.One, Vector2.Zero, new(-8, -8));
        var fill = UIFactory.Rect("Fill", fillArea, Vector2.Zero, Vector2.One, Vector2.Zero, Vector2.Zero);
        Skin(fill, "option_green");
        var slider = rt.GameObject.AddComponent<Slider>();
        slider.FillRect = fill;
        slider.Interactable = false;
        slider.Transition = Transition.None;
        slider.MinValue = 0;
        slider.MaxValue = 1;
        // It fills from the side the reading starts on.
        rt.GameObject.AddComponent<ReadingDirectionBar>();
        return slider;
    }
}

/// <summary>The online mark of the player card, with its caption: "Online", or "Last online" before the time.</summary>
public class StatusMark : SpriteToggle
{
    public Text? caption;

    protected override void OnIsOnChanged()
    {
        base.OnIsOnChanged();
        if (caption != null) OrvaStandardExt.UIUtil.SetText(caption, isOn ? "Online" : "Last online");
    }
}
