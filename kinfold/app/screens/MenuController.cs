using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// The main menu: signs the player in again with stored credentials, shows the title picture of
/// the UI language, starts a game on this device through the waiting screen, and opens the help
/// page and the contact mail.
/// </summary>
public partial class MenuController : GameBehaviour
{
    public const string SceneName = "MainMenu";
    public const string GameSceneName = "GameScene";
    public const string NoMailKey = "Email not setup on this device. Please email us at ";
    public const string MailSubject = "Contact Us: Kinfold";

    public GameObject? Title_En;
    public GameObject? Title_Ar;
    /// <summary>The title's head and the group of head and buttons: without a title picture both close up over its band.</summary>
    public RectTransform? head, group;
    public float titleBand;

    protected override void OnEnable() => Localization.Instance?.OnLanguageChanged.AddListener(UpdateTitle);

    protected override void OnDisable() => Localization.Instance?.OnLanguageChanged.RemoveListener(UpdateTitle);

    protected override void Start()
    {
        if (Profile.IsLoggedIn && ConfigFile.CheckInternetConnection()
            && !UTILES.IsNullOrEmpty(Profile.EmailId) && !UTILES.IsNullOrEmpty(Profile.Password))
            Profile.Instance?.LoginWithEmail(Profile.EmailId, Profile.Password);
    }

    public void UpdateTitle()
    {
        var language = Localization.CurrentLanguage;
        // Filipino is written in the Latin letters of the English title.
        Title_En?.SetActive(language is LanguageCode.EN or LanguageCode.FIL);
        Title_Ar?.SetActive(language == LanguageCode.AR);
        CloseUpTitle();
    }

    /// <summary>A language with no title picture shows no empty band: the welcome line and the buttons close up under the emblem.</summary>
    public void CloseUpTitle()
    {
        bool titled = Title_En is { ActiveSelf: true } || Title_Ar is { ActiveSelf: true };
        if (head == null || group == null) return;
        float missing = titled ? 0 : titleBand;
        head.SizeDelta = new Vector2(head.SizeDelta.X, headHeight ??= head.SizeDelta.Y) - new Vector2(0, missing);
        group.SizeDelta = new Vector2(group.SizeDelta.X, groupHeight ??= group.SizeDelta.Y) - new Vector2(0, missing);
    }

    private float? headHeight, groupHeight;

    public void OnSplitScreen()
    {
        var hook = OnSplitScreenStart;
        if (hook == null)
        {
            Log.Error("MenuController: no waiting screen is enabled; the game does not start");
            return;
        }
        // Every registered screen is asked; the task of the last one registered runs.
        System.Collections.IEnumerator? task = null;
        foreach (var start in hook.GetInvocationList().Cast<Func<Action, System.Collections.IEnumerator>>())
            task = start(StartSolo);
        if (task != null) StartTask(task);
    }

    private static void StartSolo()
    {
        AppManager.Instance.currentMode = AppManager.GameMode.Solo;
        SceneManager.LoadSceneAsync(GameSceneName);
    }

    public void OnOnline() => NotImplemented(nameof(OnOnline));

    public void OnSettings() => NotImplemented(nameof(OnSettings));

    private static void NotImplemented(string entry)
        => Log.Exception(new NotImplementedException(entry), null, "MenuController");

    /// <summary>Help's box where no browser opened: the address on a line of its own, for "{0}".</summary>
    public const string HelpAddressKey = "No browser could be opened here. Help is at this address: {0}";

    public void OnHelp()
    {
        var url = ServerConfig.GVariable.Get("HelpUrl");
        // Until the server has named its help page there is none to open, and the player is told so.
        if (UTILES.IsNullOrEmpty(url)) GuiManager.ShowAlert(Profile.SomethingWentWrong, "OK");
        // Where no browser opens the player still learns where help is.
        else if (!UrlOpener.Open(url))
            GuiManager.ShowAlert(Localization.GetString(HelpAddressKey, "Menu").Replace("{0}", "\n\u200E" + url, StringComparison.Ordinal), "OK");
    }

    /// <summary>The built-in support address: the recipient when the server names none it can use.</summary>
    public static string SupportAddress => BuildSettings.SupportEmail;

    public void OnContactUs()
    {
        if (!MailComposer.CanSendMail)
        {
            GuiManager.ShowAlert(NoMailKey + SupportAddress, "OK");
            return;
        }
        ContactMail().Show(result => Log.Info("MailComposer was closed. Result Code: " + result));
    }

    /// <summary>
    /// The contact mail: to the server's "ContactUsEmail" when the composer takes it, else to the
    /// support address, with the player's and the device's ids in the body.
    /// </summary>
    public static MailComposer ContactMail()
    {
        var mail = new MailComposer();
        var remote = ServerConfig.GVariable.Get("ContactUsEmail");
        if (UTILES.IsNullOrEmpty(remote) || !mail.AddRecipient(remote!))
            mail.AddRecipient(SupportAddress);
        mail.Subject = MailSubject;
        mail.Body = "Hi Orvane\nI am an Kinfold player with user id " + Profile.Id + "\nand device id " + Profile.deviceUniqueIdentifier
                    + "\n\nI want to contact you regarding: ";
        return mail;
    }
}
