using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// The online-games screen: every created and invited game, newest first, in pooled rows that
/// are hidden and reused, never destroyed. Any new game rebuilds all rows.
/// </summary>
public class UIOnlineGames : GameBehaviour
{
    /// <summary>The parent of the rows.</summary>
    public RectTransform? container;
    /// <summary>Cloned under <see cref="container"/> when a row is needed and the pool is empty.</summary>
    public GameObject? rowTemplate;
    /// <summary>Shown while there is no row (optional).</summary>
    public GameObject? noGames;
    /// <summary>The rows shown, in display order.</summary>
    public List<UIOnlineGameItem> list = new();
    /// <summary>Hidden rows kept for reuse.</summary>
    public Queue<UIOnlineGameItem> pool = new();

    protected override void OnEnable()
    {
        Refresh();
        SocialController.OnGameDeleteMsg += OnGameDeleted;
        SocialController.OnGameCreatedMsg += OnGameCreated;
        SocialController.OnGameRejectMsg += OnGameRejected;
    }

    protected override void OnDisable()
    {
        SocialController.OnGameDeleteMsg -= OnGameDeleted;
        SocialController.OnGameCreatedMsg -= OnGameCreated;
        SocialController.OnGameRejectMsg -= OnGameRejected;
    }

    /// <summary>The chat client's games, newest first.</summary>
    public List<ChatGameCreateMsg> AllGames
        => SocialController.Instance is { } chat ? chat.AllGames.OrderByDescending(g => g.time).ToList() : new();

    public void Refresh()
    {
        Clear();
        foreach (var game in AllGames) Populate(game);
        ShowEmpty();
    }

    public void Clear()
    {
        foreach (var row in list)
        {
            row.GameObject.SetActive(false);
            pool.Enqueue(row);
        }
        list.Clear();
    }

    public void Populate(ChatGameCreateMsg game)
    {
        UIOnlineGameItem? row = null;
        if (pool.Count > 0)
        {
            row = pool.Dequeue();
            row.GameObject.SetActive(true);
        }
        else if (rowTemplate != null)
        {
            var go = Instantiate(rowTemplate, container != null ? container : Transform, false);
            go.SetActive(true);
            row = go.GetComponent<UIOnlineGameItem>();
        }
        if (row == null)
        {
            Log.Error("UIOnlineGames: no row template with a UIOnlineGameItem");
            return;
        }
        row.Setup(game);
        list.Add(row);
        SortList();
    }

    public void SortList()
    {
        for (int i = 0; i < list.Count; i++) list[i].Transform.SetSiblingIndex(i);
    }

    public void Remove(UIOnlineGameItem row)
    {
        if (!list.Remove(row)) return;
        row.GameObject.SetActive(false);
        pool.Enqueue(row);
        SortList();
        ShowEmpty();
    }

    private void ShowEmpty()
    {
        if (noGames != null) noGames.SetActive(list.Count == 0);
    }

    private void OnGameCreated(ChatGameCreateMsg game) => Refresh();

    private void OnGameDeleted(ChatGameDeleteMsg msg)
    {
        var row = list.FirstOrDefault(r => r.gameId == msg.gameId);
        if (row != null) Remove(row);
    }

    // Only the player's own rejection drops the row; the owner's row re-evaluates its buttons itself.
    private void OnGameRejected(ChatGameRejectMsg msg)
    {
        if (msg.src != Profile.Id) return;
        var row = list.FirstOrDefault(r => r.gameId == msg.gameId);
        if (row != null) Remove(row);
    }
}

/// <summary>
/// One game of the online-games screen: the other player's name, picture and online mark, when
/// the game was made and finished, its result, and the buttons its state allows.
/// </summary>
public class UIOnlineGameItem : GameBehaviour
{
    public const string LoserKey = "Lost";
    /// <summary>The name shown for a player whose card is missing (a localisation key).</summary>
    public const string UnknownPlayerKey = "Player";

    public Text? name;
    public Image? avatar;
    public GameObject? statusON;
    public GameObject? statusOff;
    /// <summary>When the game was created (optional).</summary>
    public Text? lastOnline;
    /// <summary>When the game finished, shown only for a finished game (optional).</summary>
    public Text? gameTime;
    /// <summary>The result, shown only for a finished game (optional); the template's text is the win's.</summary>
    public Text? gameResult;
    public GameObject? cancelBtn, acceptBtn, rejectBtn, startBtn, continueBtn, deleteBtn;

    /// <summary>The other player's card, shared with the game record.</summary>
    public ChatUserInfo? friend;
    public string? gameId;
    /// <summary>The chat client's own record of the game.</summary>
    public ChatGameCreateMsg? game;

    // The result label's text as the template has it, kept before a loss overwrites it.
    private string? winText;

    protected override void OnEnable()
    {
        SocialController.OnReceiveFriendStatus += OnReceiveFriendStatus;
        SocialController.OnGameAcceptMsg += OnGameAcceptMsg;
        SocialController.OnGameRejectMsg += OnGameRejectMsg;
        SocialController.OnGameWelcomeMsg += OnGameWelcomeMsg;
        SocialController.OnGameJoinMsg += OnGameJoinMsg;
        SocialController.ConnectionLostChanged += UpdateOnlineStatus;
    }

    protected override void OnDisable()
    {
        SocialController.ConnectionLostChanged -= UpdateOnlineStatus;
        SocialController.OnReceiveFriendStatus -= OnReceiveFriendStatus;
        SocialController.OnGameAcceptMsg -= OnGameAcceptMsg;
        SocialController.OnGameRejectMsg -= OnGameRejectMsg;
        SocialController.OnGameWelcomeMsg -= OnGameWelcomeMsg;
        SocialController.OnGameJoinMsg -= OnGameJoinMsg;
    }

    public void Setup(ChatGameCreateMsg? msg)
    {
        game = msg;
        gameId = msg?.gameId;
        friend = msg == null ? null : msg.iamtheowner ? msg.dstInfo : msg.srcInfo;

        ChatText.SetPlain(name, ShownName(friend));
        if (avatar != null) avatar.Sprite = friend?.avatarTexture ?? Profile.DefaultAvatar;
        ChatText.SetPlain(lastOnline, msg == null ? "" : Format(msg.time));
        bool finished = msg != null && msg.finished;
        if (gameTime != null)
        {
            gameTime.GameObject.SetActive(finished);
            ChatText.SetPlain(gameTime, finished ? Format(msg!.finishedTime) : "");
        }
        if (gameResult != null)
        {
            gameResult.GameObject.SetActive(finished);
            ShowResult(finished && msg!.iamthewinner);
        }
        UpdateOnlineStatus();
        UpdateGameButtons();
    }

    /// <summary>The card's name as the social screens show it, cut; "Player" in the UI language without a card or a name.</summary>
    public static string ShownName(ChatUserInfo? card)
        => string.IsNullOrEmpty(card?.name) ? Localization.GetString(UnknownPlayerKey, "") : ChatText.Name(card.name);

    private static string Format(long unixMs) => CultureUtil.FormatDateTime(TIMEUTILES.UnixTimeStampToDateTime(unixMs));

    // A tie is no win: both sides read "Lost". A win shows the template's own text again,
    // also on a row that showed a loss for another game.
    private void ShowResult(bool won)
    {
        var localizer = gameResult!.GetComponent<UITextLocalizer>();
        // Kept at the first set-up, before anything has written over the template's text.
        winText ??= localizer != null && !string.IsNullOrEmpty(localizer.key) ? localizer.key : gameResult.Value;
        if (localizer != null) localizer.key = won ? winText : LoserKey;
        else gameResult.Value = won ? winText : Localization.GetString(LoserKey, "Social");
    }

    public void UpdateOnlineStatus()
    {
        bool online = friend != null && SocialController.ShownOnline(Presence(friend));
        if (statusON != null && statusON.ActiveSelf != online) statusON.SetActive(online);
        bool off = friend != null && !online;
        if (statusOff != null && statusOff.ActiveSelf != off) statusOff.SetActive(off);
    }

    // The game record's card keeps the presence of when the record was made (a restart's snapshot
    // brings it as stored); a friend's presence is the friends list's, as the friends page shows it.
    private static bool Presence(ChatUserInfo card)
        => card.guid != null && SocialController.Instance is { } social && social.Friends.TryGetValue(card.guid, out var listed) && listed != null
            ? listed.status
            : card.status;

    // The friends list may arrive, or change, after the row was set up.
    protected override void LateUpdate() => UpdateOnlineStatus();

    public void UpdateGameButtons()
    {
        var g = game;
        bool live = g != null && !g.finished;
        bool own = live && g!.iamtheowner;
        bool accepted = live && g!.accepted;
        bool started = live && (own ? g!.srcStarted : g!.dstStarted);
        Show(cancelBtn, live && own && !accepted);
        Show(acceptBtn, live && !own && !accepted);
        Show(rejectBtn, live && !own && !accepted);
        Show(startBtn, accepted && !started);
        Show(continueBtn, accepted && started);
        Show(deleteBtn, accepted);
    }

    private static void Show(GameObject? go, bool on)
    {
        if (go != null && go.ActiveSelf != on) go.SetActive(on);
    }

    private bool ForThisGame(string? id) => game != null && !string.IsNullOrEmpty(gameId) && id == gameId;

    private void OnReceiveFriendStatus(ChatFriendStatusMsg msg)
    {
        if (friend == null || friend.guid != msg.src) return;
        friend.status = msg.online;
        UpdateOnlineStatus();
    }

    private void OnGameAcceptMsg(ChatGameAcceptMsg msg)
    {
        if (ForThisGame(msg.gameId)) UpdateGameButtons();
    }

    private void OnGameRejectMsg(ChatGameRejectMsg msg)
    {
        if (ForThisGame(msg.gameId) && game!.iamtheowner) UpdateGameButtons();
    }

    private void OnGameWelcomeMsg(ChatGameWelcomeMsg msg) { }

    private void OnGameJoinMsg(ChatGameJoinMsg msg) { }

    /// <summary>Cancels the player's invitation, or deletes an accepted game.</summary>
    public void OnGameCancelClick()
    {
        if (HasGame) SocialController.Instance?.SendDeleteGame(gameId!);
    }

    public void OnGameAcceptClick()
    {
        if (HasGame) SocialController.Instance?.SendAcceptGame(gameId!);
    }

    /// <summary>Enters the game; the server's welcome starts it.</summary>
    public void OnGameStart()
    {
        if (HasGame) SocialController.Instance?.SendJoinGame(gameId!);
    }

    public void OnGameRejectClick()
    {
        if (HasGame) SocialController.Instance?.SendRejectGame(gameId!);
    }

    private bool HasGame => game != null && !string.IsNullOrEmpty(gameId);
}
