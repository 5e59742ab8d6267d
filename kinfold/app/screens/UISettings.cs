using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.HUD;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// The relationship picker: steps through the fixed list of family relationships and saves the
/// one shown. It follows the profile's relationship when it is shown and after each upload reply.
/// </summary>
public class UISelectRelation : GameBehaviour
{
    public Text? relationShip;
    public Button? NextButton;
    public Button? BackButton;
    public int _currentIndex;

    public int CurrentIndex
    {
        get => _currentIndex;
        set
        {
            _currentIndex = Math.Clamp(value, 0, Profile.RelationShips.Count - 1);
            Refresh();
        }
    }

    protected override void OnEnable()
    {
        GenericCallBack.OnServerReply += OnServerReply;
        TakeProfileRelationship();
    }

    protected override void OnDisable() => GenericCallBack.OnServerReply -= OnServerReply;

    private void OnServerReply(Profile.UploadActionsReply _) => TakeProfileRelationship();

    // One not in the list (also none, after a restart) shows the first entry.
    private void TakeProfileRelationship() => CurrentIndex = IndexOf(Profile.Relationship);

    private static int IndexOf(string? relation)
    {
        for (int i = 0; i < Profile.RelationShips.Count; i++)
            if (string.Equals(Profile.RelationShips[i], relation, StringComparison.Ordinal)) return i;
        return -1;
    }

    public void Next() => CurrentIndex = _currentIndex + 1;

    public void Back() => CurrentIndex = _currentIndex - 1;

    public void SetRelationShip() => Profile.SetRelationship(Profile.RelationShips[_currentIndex]);

    private void Refresh()
    {
        string entry = Profile.RelationShips[_currentIndex];
        if (relationShip != null)
        {
            var localizer = relationShip.GetComponent<UITextLocalizer>();
            if (localizer != null) localizer.key = entry;
            else relationShip.Value = entry;
        }
        if (NextButton != null) NextButton.Interactable = _currentIndex < Profile.RelationShips.Count - 1;
        if (BackButton != null) BackButton.Interactable = _currentIndex > 0;
    }
}

/// <summary>
/// The settings page: the in-game layout, the UI language and the account (sign in, or sign out
/// and delete the account). A page of the page stack: shown and hidden by it; closing it journals
/// the settings.
/// </summary>
public class UISettings : GameBehaviour
{
    public const string DeleteWarning = "You are about to request permanent deletion of your account and all your personal information. If you click 'Yes', we will erase all your account's data, including: access, all purchase and gained items, game progress and levels.";
    public const string DeleteQuestion = "Are you sure you want to delete your account?";
    public const string DeleteYes = "Yes, delete my account permanently";
    public const string DeleteNo = "No, Keep my account";

    public TabButtonsGroup? layouts;
    public TabPagesGroup? signInOut;
    public GameObject? signInGUI;
    /// <summary>The signed-in page's caption and, for an e-mail account, its address below it.</summary>
    public Text? signedInCaption;
    public Text? signedInEmail;

    public const string SignedInKey = "You are signed in";
    public const string SignedInAsKey = "You are signed in as";

    protected override void OnEnable()
    {
        if (layouts != null) layouts.StartIndex = Profile.InGameLayout;
        Refresh();
        Profile.SignInCallBack += OnSignInChanged;
    }

    protected override void OnDisable()
    {
        Profile.SaveSettings();
        Profile.SignInCallBack -= OnSignInChanged;
    }

    private void OnSignInChanged()
    {
        if (signInOut != null) signInOut.Index = Profile.IsLoggedIn ? 1 : 0;
        string email = Profile.IsLoggedIn ? Profile.EmailId : "";
        if (signedInCaption != null) UIUtil.SetText(signedInCaption, email.Length > 0 ? SignedInAsKey : SignedInKey);
        if (signedInEmail != null) signedInEmail.Value = email;
    }

    private void Refresh()
    {
        if (layouts != null) layouts.Index = Profile.InGameLayout;
        OnSignInChanged();
    }

    public void SetLayout(int index)
    {
        Profile.InGameLayout = index;
        Refresh();
    }

    /// <summary>A language code's name in its exact case ("AR") or its number ("5"); anything else changes nothing.</summary>
    public void SetLanguage(string lang)
    {
        if (!TryParseLanguage(lang, out var code)) return;
        Localization.CurrentLanguage = code;
        Refresh();
    }

    internal static bool TryParseLanguage(string? lang, out LanguageCode code)
    {
        code = default;
        if (string.IsNullOrEmpty(lang)) return false;
        // The enum parser also takes other cases' neighbours, blanks and lists ("AR, UR"): only a name or a number.
        if (int.TryParse(lang, NumberStyles.None, CultureInfo.InvariantCulture, out var number))
        {
            code = (LanguageCode)number;
            return Enum.IsDefined(code);
        }
        return Enum.TryParse(lang, false, out code) && Enum.IsDefined(code) && code.ToString() == lang;
    }

    public void SignIn()
    {
        if (signInGUI != null) signInGUI.SetActive(true);
    }

    public void SignOut() => Profile.Instance?.SignOut();

    public void DeleteAccount()
        => GuiManager.ShowAlert(DeleteWarning, "Continue", AskDeleteAccount, "Cancel", null, BoxChoice.Accept);

    private void AskDeleteAccount()
        => GuiManager.ShowOptionsMenu(DeleteQuestion, AskDeleteAccountCallback, null, new[] { "R#" + DeleteYes, "G#" + DeleteNo });

    public void AskDeleteAccountCallback(string? command)
    {
        switch (command)
        {
            case DeleteYes: Profile.Instance?.DeleteAccount(); break;
            case DeleteNo: break;
            default: Log.Error("unknown command : (" + command + ")!"); break;
        }
    }

    /// <summary>Page message: pushed.</summary>
    public void ShowUI() => GameObject.SetActive(true);

    /// <summary>Page message: popped. The page hides, which journals the settings.</summary>
    public void HideUI() => GameObject.SetActive(false);

    /// <summary>The close button: pops this page when it is the stack's top, else hides it.</summary>
    public void OnCloseClicked()
    {
        var pages = GuiManager.Pages;
        if (GuiManager.Instance != null && pages.Count > 0 && ReferenceEquals(pages[^1], GameObject)) GuiManager.Instance.Pop();
        else HideUI();
    }
}
