using System.Collections;
using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.HUD;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// The in-game HUD: the two player cards, the layout page with the two roll panels, the relation
/// toggle, the answer panels of a question, the answer and verdict popups and the game-over popups.
/// The game controller drives it; it publishes the answers of the question flow.
/// </summary>
public class UIController : GameBehaviour
{
    public const string Player1Name = "Player 1";
    public const string Player2Name = "Player 2";
    public const string ParentRole = "Parent";
    public const string ChildRole = "Child";
    public const int MultiplayerLayout = 2;
    public const string ThrowingLineName = "ThrowingLine";
    public const string ThrowingKey = "{0} is throwing…";
    /// <summary>Online, while the other player's connection is gone mid-game.</summary>
    public const string PartnerLeftKey = "{0} left the game, waiting…";
    /// <summary>Online, while this device's own connection is lost.</summary>
    public const string ReconnectingKey = "Reconnecting…";
    public const string GameGoneAlert = "This game cannot go on: the server no longer has it";
    private const string MainMenuScene = "MainMenu";

    public static UIController? Instance { get; private set; }

    public Image? myImage;
    public Text? myName;
    public Image? otherImage;
    public Text? otherName;
    public GameObject? meOwner;
    public GameObject? OtherPlayerOwner;
    public TabPagesGroup? otherPlayerStatus;
    public PlayerInfo? P2Info;
    public TabPagesGroup? inGameLayouts;
    public GameObject? OptionsLayout;
    public Button[] optionButtons = Array.Empty<Button>();
    public GameObject? FreeTextLayout;
    public InputField? freeText;
    public Button? submitFreeText;
    public GameObject? MessagePopup;
    public Text? text;
    public float autoHide = 5;
    public GameObject? MessageAcceptPopup;
    public Text? msgAcceptText;
    public Button? msgAccept;
    public Button? msgReject;
    public GameObject? WinnerPopupMP;
    public Text? winStarLabel;
    public Text? winGemsLabel;
    public GameObject? LoserPopupMP;
    public Text? loseTextLabel;
    public Text? loseStarLabel;
    public Text? loseGemsLabel;
    public GameObject? SplitModeGameOverPopup;
    public Text? winLabel;
    public TabPagesGroup? relationToggle;
    public GameObject? cheatCodePanel;
    /// <summary>Online: "Reconnecting…" while this device is cut off, "NAME left the game, waiting…" while the other player is, else on the device not on turn "NAME is throwing…".</summary>
    public GameObject? throwingLine;
    public Text? throwingText;
    /// <summary>The line's anchors while it says something else than who throws: at the top, where no panel opens over it.</summary>
    public (Vector2 min, Vector2 max) alertAnchors;
    private (Vector2 min, Vector2 max)? lineHome;
    /// <summary>Lines the words may take; a longer name is cut with "…" so the sentence stays whole.</summary>
    public const int MaxLineLines = 2;

    // What the line shows, so its words are written only when it changes.
    private enum LineKind { None, Reconnecting, PartnerLeft, Throwing }
    private (LineKind kind, int turn, string? name, LanguageCode language) shownLine = (LineKind.None, -1, null, default);
    // The other player's connection went (a leave, or the relay's word that it dropped) and no join came since.
    private bool partnerGone;
    private bool quitting;
    private bool gameGone;

    private static ChatGameWelcomeMsg? Welcome => MultiPlayerGameController.Instance?._CurrentWelcomeMsgGame;

    private static GameController? Controller => GameController.Instance;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        SocialController.OnGameJoinMsg += OnGameJoined;
        SocialController.OnGameLeaveMsg += OnGameLeave;
        SocialController.OnReceiveFriendStatus += OnFriendStatus;
        SocialController.OnRunningGameGone += OnRunningGameGone;
        GenericCallBack.OnInGameLayoutChanged += SetLayout;
        Localization.Instance?.OnLanguageChanged.AddListener(OnLanguageChanged);
        UpdateProfiles();
        cheatCodePanel?.SetActive(false);
        if (relationToggle != null) relationToggle.Index = Profile.IsParent ? 0 : 1;
        ApplyRelations();
        // Open on the next start too, should the window close before the game ends.
        if (AppManager.IsMultiplayer) SocialController.NoteGameUnderWay(Welcome?.gameId);
    }

    protected override void OnApplicationQuit() => quitting = true;

    protected override void OnDestroy()
    {
        // Left for the menu (or another game): no game stands open for the next start.
        if (!quitting && AppManager.IsMultiplayer) SocialController.NoteGameUnderWay(null);
        SocialController.OnGameJoinMsg -= OnGameJoined;
        SocialController.OnGameLeaveMsg -= OnGameLeave;
        SocialController.OnReceiveFriendStatus -= OnFriendStatus;
        SocialController.OnRunningGameGone -= OnRunningGameGone;
        GenericCallBack.OnInGameLayoutChanged -= SetLayout;
        Localization.Instance?.OnLanguageChanged.RemoveListener(OnLanguageChanged);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    // ---- cards and roles -----------------------------------------------------------------------

    /// <summary>Refreshes both player cards.</summary>
    public void UpdateProfiles()
    {
        if (myName != null) PlayerInfo.ShowPlain(myName, Profile.ShownPlayerName);
        if (myImage != null) myImage.Sprite = Profile.PlayerAvatarSprite;
        if (AppManager.IsMultiplayer)
        {
            var welcome = Welcome;
            var other = welcome?.otherInfo;
            if (otherName != null) PlayerInfo.ShowPlain(otherName, other == null ? "" : ChatText.Name(other.name));
            if (otherImage != null) otherImage.Sprite = other?.avatarTexture;
            ShowOpponentMark();
            bool owner = welcome?.iamtheowner ?? false;
            meOwner?.SetActive(owner);
            OtherPlayerOwner?.SetActive(!owner);
            return;
        }
        if (otherName != null) PlayerInfo.ShowPlain(otherName, SecondPlayerName(P2Info));
        if (otherImage != null) otherImage.Sprite = Profile.LoadAvatarSprite(P2Info?.SelectedCharacter);
        // Before the catalogue is read the second player has no avatar of its own yet.
        cardBeforeCatalogue = !ProductsLoader.isProductsListReady;
        meOwner?.SetActive(false);
        OtherPlayerOwner?.SetActive(false);
    }

    // A default name is words of the language: the cards and the roll panels take the new language's.
    private void OnLanguageChanged()
    {
        if (!IsAlive) return;
        UpdateProfiles();
        var controller = Controller;
        if (inGameLayouts?.CurrentPage is not { } page || controller == null) return;
        ShowPanelName(page.GameObject, Player1Name, controller.p1Name);
        ShowPanelName(page.GameObject, Player2Name, controller.p2Name);
    }

    /// <summary>
    /// The second player's name as typed in the panel; before anything is typed, the panel's hint,
    /// so the card and the roll panel never stand empty.
    /// </summary>
    public static string SecondPlayerName(PlayerInfo? panel)
    {
        if (panel == null) return "";
        var name = panel.playerName;
        if (panel.nameField?.Placeholder is not Text) return name;
        // Nothing typed: the hint's words, taken in whichever language the panel was left in, are the
        // default name, which reads in the language of the moment.
        bool hinted = name.Length == 0 || name == MenuScenes.SecondPlayerKey
            || Localization.Languages.Any(l => Localization.GetString(MenuScenes.SecondPlayerKey, "Avatars", l, false) == name);
        return hinted ? Localization.GetString(MenuScenes.SecondPlayerKey, "Avatars") : name;
    }

    /// <summary>The relation toggle: the local player is the parent on page 0, the child otherwise.</summary>
    public void OnRelationToggleClicked()
    {
        if (relationToggle == null) return;
        relationToggle.Index = relationToggle.Index == 0 ? 1 : 0;
        ApplyRelations();
    }

    // Pawn 0 is the local player's in solo and the owner's in multiplayer; the toggle names the parent.
    private void ApplyRelations()
    {
        var players = Controller?.players;
        if (players == null || relationToggle == null) return;
        int page = relationToggle.Index;
        if (players.Length > 0 && players[0] != null) players[0].relationship = page == 0 ? ParentRole : ChildRole;
        if (players.Length > 1 && players[1] != null) players[1].relationship = page == 1 ? ParentRole : ChildRole;
    }

    // ---- layout --------------------------------------------------------------------------------

    /// <summary>Selects the layout page and installs its roll buttons and names in the controller.</summary>
    public void SetLayout()
    {
        if (inGameLayouts == null) return;
        inGameLayouts.Index = AppManager.IsMultiplayer ? MultiplayerLayout : Profile.InGameLayout;
        var page = inGameLayouts.CurrentPage;
        var controller = Controller;
        if (page == null || controller == null)
        {
            Log.Error("SetLayout: no layout page " + inGameLayouts.Index + " or no game controller");
            return;
        }
        var old = controller.rollButtons;
        if (old != null)
            foreach (var b in old)
                b?.OnClick.RemoveListener(controller.RollDice);
        controller.rollButtonsGroup = page.GetComponent<TabPagesGroup>();
        controller.rollButtons = new Button[2];
        controller.rollButtons[0] = InstallPanel(page.GameObject, Player1Name, controller.p1Name, controller)!;
        controller.rollButtons[1] = InstallPanel(page.GameObject, Player2Name, controller.p2Name, controller)!;
    }

    private static Button? InstallPanel(GameObject page, string name, string playerName, GameController controller)
    {
        var panel = UTILES.findChildByName(page, name);
        if (panel == null)
        {
            Log.Error("SetLayout: the page has no " + name);
            return null;
        }
        ShowPanelName(page, name, playerName);
        var button = panel.GetComponentInChildren<Button>(true);
        if (button != null)
        {
            // A layout change installs the page again: one listener per button, never two.
            button.OnClick.RemoveListener(controller.RollDice);
            button.OnClick.AddListener(controller.RollDice);
        }
        return button;
    }

    private static void ShowPanelName(GameObject page, string name, string playerName)
    {
        if (UTILES.findChildByName(page, name)?.GetComponentInChildren<Text>(true) is { } label) PlayerInfo.ShowPlain(label, playerName);
    }

    // ---- questions -----------------------------------------------------------------------------

    /// <summary>Opens the answer panel of a question on the device that answers.</summary>
    public void SetupInGameMessage(TileInfo tile, Action? CallBack)
    {
        var type = tile.GameMsgType;
        var options = tile.Options;
        bool withOptions = type == InGameMsgs.GameMsgType.Options && options.Count > 0;
        OptionsLayout?.SetActive(withOptions);
        FreeTextLayout?.SetActive(type == InGameMsgs.GameMsgType.FreeText);
        var question = tile.message;

        if (type == InGameMsgs.GameMsgType.FreeText)
        {
            if (freeText != null) freeText.Value = "";
            if (submitFreeText != null)
            {
                submitFreeText.Interactable = false;
                submitFreeText.OnClick.RemoveAllListeners();
                submitFreeText.OnClick.AddListener(() =>
                {
                    GameController.SubmitAction(new UserAnswerAction
                    {
                        question = question,
                        answer = freeText?.Value ?? "",
                        correct = false,
                        requireConfirmation = true,
                    });
                    CallBack?.Invoke();
                    FreeTextLayout?.SetActive(false);
                });
            }
            return;
        }
        if (type != InGameMsgs.GameMsgType.Options)
        {
            if (Controller != null) Controller.waitForUserReply = false;
            CallBack?.Invoke();
            return;
        }
        for (int i = 0; i < optionButtons.Length; i++)
        {
            var button = optionButtons[i];
            if (button == null) continue;
            if (i >= options.Count)
            {
                button.GameObject.SetActive(false);
                continue;
            }
            var option = options[i];
            button.GameObject.SetActive(true);
            // A number or a text in Arabic letters is no key: it is written as it stands.
            UIUtil.SetText(button.GetComponentInChildren<Text>(true), option.message);
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() =>
            {
                GameController.SubmitAction(new UserAnswerAction
                {
                    question = question,
                    answer = option.message,
                    correct = option.correct,
                    requireConfirmation = false,
                });
                if (Controller != null) Controller.waitForUserReply = false;
                CallBack?.Invoke();
                OptionsLayout?.SetActive(false);
            });
        }
    }

    /// <summary>The typed answer changed: it may be sent once it holds more than white space.</summary>
    public void OnFreeTextValueChanged(string str)
    {
        if (submitFreeText != null) submitFreeText.Interactable = !string.IsNullOrWhiteSpace(str);
    }

    /// <summary>Shows a received answer on the device on turn.</summary>
    public void SetupAnswer(string question, string answer, bool correct, bool requireConfirmation)
    {
        if (requireConfirmation)
        {
            // Typed by a player: shown as typed, never looked up. The popup is shown before it is
            // written, since a label that wakes up takes the text it holds as its key.
            MessageAcceptPopup?.SetActive(true);
            if (msgAcceptText != null) PlayerInfo.ShowPlain(msgAcceptText, answer);
            if (msgAccept != null)
            {
                msgAccept.OnClick.RemoveAllListeners();
                msgAccept.OnClick.AddListener(() => AcceptOrRejectAnswer(question, answer, true));
            }
            if (msgReject != null)
            {
                msgReject.OnClick.RemoveAllListeners();
                msgReject.OnClick.AddListener(() => AcceptOrRejectAnswer(question, answer, false));
            }
            return;
        }
        ShowPopup(Localization.GetString(answer, "User Answer"));
    }

    /// <summary>The verdict on a typed answer: published, and the turn passes.</summary>
    public void AcceptOrRejectAnswer(string question, string ans, bool accept)
    {
        GameController.SubmitAction(new UserAnswerReplyAction { question = question, answer = ans, accept = accept });
        MessageAcceptPopup?.SetActive(false);
        var controller = Controller;
        if (controller == null) return;
        controller.waitForUserReply = false;
        controller.NextTurn();
    }

    /// <summary>A verdict or another text in the self-hiding popup.</summary>
    public void ShowReply(string text)
    {
        Log.Info("SetupPopup : " + text);
        ShowPopup(text);
    }

    private void ShowPopup(string value)
    {
        MessagePopup?.SetActive(true);
        if (text != null) PlayerInfo.ShowPlain(text, value);
        StartTask(HideLater());
    }

    // Each showing hides the popup once more; a later showing does not cancel an earlier hide.
    private IEnumerator HideLater()
    {
        yield return new WaitForSeconds(autoHide);
        AutoHide();
    }

    /// <summary>Hides the message popup and the speech bubbles.</summary>
    public void AutoHide()
    {
        MessagePopup?.SetActive(false);
        Controller?.HideMessage();
    }

    // ---- game over -----------------------------------------------------------------------------

    public void ShowMPWinPopup()
    {
        SocialController.NoteGameUnderWay(null);
        WinnerPopupMP?.SetActive(true);
        KeepSpeechInView(WinnerPopupMP);
        ShowNumber(winStarLabel, 1);
        ShowNumber(winGemsLabel, 5);
    }

    public void ShowMPLosePopup()
    {
        SocialController.NoteGameUnderWay(null);
        LoserPopupMP?.SetActive(true);
        KeepSpeechInView(LoserPopupMP);
        if (loseTextLabel != null) PlayerInfo.ShowPlain(loseTextLabel, otherName?.Value ?? "");
        ShowNumber(loseStarLabel, 0);
        ShowNumber(loseGemsLabel, 5);
    }

    /// <summary>The solo game-over popup; the winner's name is a name, written as it stands.</summary>
    public void ShowSplitGameOver(string winner)
    {
        SplitModeGameOverPopup?.SetActive(true);
        KeepSpeechInView(SplitModeGameOverPopup);
        if (winLabel != null) PlayerInfo.ShowPlain(winLabel, winner ?? "");
    }

    // The last tile's words stay readable over an end popup: their bubble comes in front of the
    // popup's veil, and the popup moves aside until the two no longer overlap.
    private void KeepSpeechInView(GameObject? popup)
    {
        if (popup == null || Transform is not RectTransform root) return;
        if ((popup.Transform.Find("Panel") ?? popup.Transform) is not RectTransform panel) return;
        float shift = 0, width = root.Rect.Width;
        foreach (var label in new[] { Controller?.messageText, Controller?.otherMessageText })
        {
            if (label?.Transform.Parent is not RectTransform bubble || !bubble.GameObject.ActiveSelf) continue;
            bubble.SetAsLastSibling();
            shift = Aside(bubble.AnchorMin.X * width, bubble.AnchorMax.X * width, panel.SizeDelta.X, width);
        }
        panel.AnchoredPosition = new Vector2(shift, panel.AnchoredPosition.Y);
    }

    /// <summary>
    /// How far a panel centred on a screen <paramref name="width"/> wide moves sideways to clear a
    /// bubble spanning <paramref name="bubbleMin"/> to <paramref name="bubbleMax"/>, never past the
    /// screen's edge: away from the bubble's side, or not at all when they do not overlap.
    /// </summary>
    public static float Aside(float bubbleMin, float bubbleMax, float panelWidth, float width)
    {
        const float gap = 12, margin = 8;
        float left = (width - panelWidth) / 2, right = left + panelWidth;
        if (bubbleMax + gap <= left || bubbleMin - gap >= right) return 0;
        if (bubbleMin + bubbleMax < width) return Math.Max(0, Math.Min(bubbleMax + gap - left, width - margin - right));
        return -Math.Max(0, Math.Min(right - (bubbleMin - gap), left - margin));
    }

    private static void ShowNumber(Text? label, int value)
    {
        if (label != null) PlayerInfo.ShowPlain(label, value.ToString(CultureInfo.InvariantCulture));
    }

    // ---- the other player online ---------------------------------------------------------------

    // The opponent's mark follows the game's joins and leaves, and goes out when the opponent's
    // connection drops (the relay tells friends); coming online again it waits for the game's join.
    public void OnGameJoined(ChatGameJoinMsg obj) => SetOpponentStatus(obj?.gameId, obj?.src, true);

    public void OnGameLeave(ChatGameLeaveMsg leave) => SetOpponentStatus(leave?.gameId, leave?.src, false);

    private void OnFriendStatus(ChatFriendStatusMsg status)
    {
        if (status is { online: false }) SetOpponentStatus(Welcome?.gameId, status.src, false);
    }

    private void SetOpponentStatus(string? gameId, string? src, bool online)
    {
        if (!AppManager.IsMultiplayer || !IsAlive) return;
        var welcome = Welcome;
        var other = welcome?.otherInfo;
        if (other == null || other.guid == null || other.guid != src || gameId != welcome!.gameId) return;
        other.status = online;
        partnerGone = !online;
        ShowOpponentMark();
    }

    /// <summary>The opponent's mark: lit while the opponent is in the game, grey while this device's own connection is lost.</summary>
    private void ShowOpponentMark()
    {
        if (otherPlayerStatus == null || !AppManager.IsMultiplayer) return;
        int index = SocialController.ShownOnline(Welcome?.otherInfo?.status == true) ? 1 : 0;
        if (otherPlayerStatus.Index != index) otherPlayerStatus.Index = index;
    }

    // The second player's card was drawn before the catalogue named its avatar (a scene opened
    // straight away): drawn again once it is read, as the road through the menu shows it.
    private bool cardBeforeCatalogue;

    protected override void Update()
    {
        if (cardBeforeCatalogue && ProductsLoader.isProductsListReady) UpdateProfiles();
        if (!AppManager.IsMultiplayer) return;
        // The welcome of a join after a reconnect brings a new card: the mark reads it each frame.
        ShowOpponentMark();
        ShowThrowingLine();
    }

    /// <summary>The words of the throwing line now, "" when it is hidden.</summary>
    public string ThrowingWords() => Line() is { kind: not LineKind.None } line ? WordsFor(line) : "";

    // The other side is on turn and this device has no part in it (an answer to give or to judge).
    private bool ThrowingShown()
    {
        var c = Controller;
        if (c == null || !c.startGame || c.IsOver || c.IsMyTurn) return false;
        return OptionsLayout is not { ActiveSelf: true } && FreeTextLayout is not { ActiveSelf: true } && MessageAcceptPopup is not { ActiveSelf: true };
    }

    // A lost connection comes first: while it lasts nothing else is known; then the other player's.
    private (LineKind kind, int turn, string? name, LanguageCode language) Line()
    {
        var c = Controller;
        var language = Localization.CurrentLanguage;
        if (c == null || !c.startGame || c.IsOver) return (LineKind.None, -1, null, language);
        if (SocialController.ConnectionLost) return (LineKind.Reconnecting, -1, null, language);
        if (partnerGone) return (LineKind.PartnerLeft, -1, Welcome?.otherInfo?.name, language);
        if (!ThrowingShown()) return (LineKind.None, -1, null, language);
        return (LineKind.Throwing, c.turn, c.turn == 1 ? c.p2Name : c.p1Name, language);
    }

    private static string WordsFor((LineKind kind, int turn, string? name, LanguageCode language) line, int nameChars = ChatText.MaxNameChars)
    {
        if (line.kind == LineKind.Reconnecting) return Localization.GetString(ReconnectingKey, "Messages");
        var name = ChatText.Clip(string.IsNullOrEmpty(line.name) ? Localization.GetString(UIOnlineGameItem.UnknownPlayerKey, "") : line.name, nameChars);
        // The name fills the placeholder as a value: it is never read as a format or a key.
        return Localization.GetString(line.kind == LineKind.PartnerLeft ? PartnerLeftKey : ThrowingKey, "Messages").Replace("{0}", name);
    }

    private void ShowThrowingLine()
    {
        if (throwingLine == null) return;
        var line = Line();
        bool show = line.kind != LineKind.None;
        if (throwingLine.ActiveSelf != show) throwingLine.SetActive(show);
        if (!show) return;
        if (throwingLine.Transform is RectTransform rt && alertAnchors.max != default)
        {
            var home = lineHome ??= (rt.AnchorMin, rt.AnchorMax);
            var at = line.kind == LineKind.Throwing ? home : alertAnchors;
            if (rt.AnchorMin != at.min) rt.AnchorMin = at.min;
            if (rt.AnchorMax != at.max) rt.AnchorMax = at.max;
        }
        // The words are made again only when what the line says, a name or the language changed, not each frame.
        if (line == shownLine) return;
        shownLine = line;
        ChatText.SetPlain(throwingText, WordsFor(line));
        if (throwingText == null || line.name == null) return;
        // A long name takes two lines at most: shortened, never the words around it.
        int chars = Math.Min(line.name.Length, ChatText.MaxNameChars);
        while (chars > 1 && throwingText.Layout.TotalLines > MaxLineLines)
        {
            chars--;
            ChatText.SetPlain(throwingText, WordsFor(line, chars));
        }
    }

    // The server no longer has the game on the board: a box says so and leads to the menu.
    private void OnRunningGameGone(string gameId)
    {
        // Every later snapshot says it again: one box is enough.
        if (!IsAlive || gameId != Welcome?.gameId || gameGone) return;
        gameGone = true;
        if (Controller is { } c) c.startGame = false;
        GuiManager.ShowAlert(GameGoneAlert, "OK", () => SceneManager.LoadScene(MainMenuScene));
    }

    /// <summary>Nothing to keep: the history is not shown.</summary>
    public void UpdateHistory(int turn, string msg) { }

    public void Reset() { }
}
