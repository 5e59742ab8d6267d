using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// The sign-in scene: a picture of the town, the game's title, and either the signed-in player's
/// card with "Continue" or the sign-in screen, chosen when the scene starts. A completed sign-in,
/// "Continue" and the sign-in screen's close all go on to the main menu.
/// </summary>
public static class LoginScene
{
    public const string Name = "LoginScene";
    public const string MainMenu = "MainMenu";

    /// <summary>Builds the scene's objects; returns the sign-in screen.</summary>
    public static UICustomSignIn? Build()
    {
        AccountTemplates.EnsureRegistered();
        var canvas = UIFactory.Canvas("Backdrop");
        canvas.SortingOrder = -10;
        var root = canvas.RectTransform;
        var town = UIFactory.Stretch("Town", root).GameObject.AddComponent<Image>();
        town.Type = ImageType.Simple;
        town.Sprite = Resources.Exists("images/demo_street") ? Resources.Load<Sprite>("images/demo_street") : null;
        // The title stays bright above the sign-in screen's dimmed backdrop.
        var titleCanvas = UIFactory.Canvas("Title");
        titleCanvas.SortingOrder = ScreenTemplates.PageSortingOrder + 1;
        var title = UIFactory.Rect("Title", titleCanvas.RectTransform, new(0, 1), new(1, 1), new(0, -14), new(-200, 84), new(0.5f, 1));
        GuiTemplates.Label(title, 54, true, new Color(0.18f, 0.2f, 0.4f), TextAnchor.MiddleCenter, "Welcome to Kinfold!");

        var check = new GameObject("LoginCheck").AddComponent<LoginCheck>();
        check.LoggedIn = SignedInCard(root);
        var screen = UTILES.Create(AccountTemplates.SignInTemplate)?.GetComponent<UICustomSignIn>();
        if (screen != null)
        {
            check.NotLoggedIn = screen.GameObject;
            // Until the menu is there, the scene shows who signed in.
            screen.OnSignedIn.AddListener(() =>
            {
                if (!LoadMainMenu()) check.Activate();
            });
            // Closing the sign-in screen plays on without an account.
            if (UTILES.findChildByName<Button>(screen.GameObject, "Close") is { } close) close.OnClick.AddListener(() => LoadMainMenu());
        }
        check.GameObject.AddComponent<ActivateOnStart>().check = check;
        return screen;
    }

    /// <summary>Loads the main menu when the game has it; until then says so in the log.</summary>
    public static bool LoadMainMenu()
    {
        if (SceneManager.IsRegistered(MainMenu))
        {
            SceneManager.LoadScene(MainMenu);
            return true;
        }
        Log.Info("LoginScene: " + MainMenu + " is not there yet; staying here");
        return false;
    }

    private static GameObject SignedInCard(RectTransform root)
    {
        var size = new Vector2(640, 400);
        var panel = ScreenTemplates.Dialog(root, size);
        panel.GameObject.Name = "SignedInPanel";
        panel.AnchoredPosition = new Vector2(0, -36);
        var card = panel.GameObject.AddComponent<SignedInCard>();
        ScreenTemplates.Words(UIFactory.Rect("Caption", panel, new(0, 1), new(1, 1), new(0, -40), new(-100, 50), new(0.5f, 1)), "You are signed in", 28, false, new Color(0.46f, 0.38f, 0.31f));
        card.playerName = GuiTemplates.Label(UIFactory.Rect("PlayerName", panel, new(0, 1), new(1, 1), new(0, -100), new(-100, 64), new(0.5f, 1)), 40, true, GuiTemplates.Ink, TextAnchor.MiddleCenter, localised: false);
        card.email = GuiTemplates.Label(UIFactory.Rect("PlayerEmail", panel, new(0, 1), new(1, 1), new(0, -170), new(-100, 44), new(0.5f, 1)), 26, false, GuiTemplates.Ink, TextAnchor.MiddleCenter, localised: false);
        ScreenTemplates.PressButton("Continue", panel, new(0.5f, 0), new(0, 40), new(360, 84), "button_accept", "Continue", 32).OnClick.AddListener(() => LoadMainMenu());
        panel.GameObject.SetActive(false);
        return panel.GameObject;
    }

    // The scene's binding of the check to its start.
    private sealed class ActivateOnStart : GameBehaviour
    {
        public LoginCheck? check;
        protected override void Start() => check?.Activate();
    }
}

/// <summary>The signed-in player's name and e-mail (when there is one), read when shown.</summary>
public class SignedInCard : GameBehaviour
{
    public Text? playerName;
    public Text? email;

    protected override void OnEnable()
    {
        if (playerName != null) PlayerInfo.ShowPlain(playerName, Profile.ShownPlayerName);
        if (email != null)
        {
            email.Value = Profile.EmailId ?? "";
            email.GameObject.SetActive(!string.IsNullOrEmpty(Profile.EmailId));
        }
    }
}
