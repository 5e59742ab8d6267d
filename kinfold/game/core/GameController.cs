using System.Collections;
using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.HUD;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// The game scene's one controller: the two pawns, the board, the die and the turn. It starts a
/// game, draws both players' throws in advance so that the child's pawn is favoured, runs a throw
/// from the roll button through the die to the pawn's move, passes the turn, and drives the roll
/// buttons and the two message labels. The same code serves two players on one device and one
/// player on each of two devices; in the latter each device publishes its own steps.
/// </summary>
public partial class GameController : GameBehaviour
{
    /// <summary>The controller of the loaded game scene; null once it is destroyed, its world reset included.</summary>
    public static GameController? Instance
    {
        // A reset world marks its objects destroyed without running their OnDestroy, and an `is`
        // pattern or `?.` on the kept reference would not see that.
        get => Alive(instance) ? instance : null;
        private set => instance = value;
    }

    private static GameController? instance;

    // Set in the scene unless said otherwise; the order is the scene's.
    public CameraController? cameraController;
    /// <summary>The two pawns; each carries its throws chosen in advance.</summary>
    public PlayerController[] players = new PlayerController[2];
    /// <summary>The second player's character panel: shown on one device, hidden in an online game.</summary>
    public GameObject? character2Selector;
    public GameObject? buildBtn;
    public GameTileManager? tileManager;
    public DiceScript? dice;
    /// <summary>The current layout's two roll panels; its index shows the panel of the player who may throw, -1 none.</summary>
    public TabPagesGroup? rollButtonsGroup;
    /// <summary>Element 0 throws for pawn 0, element 1 for pawn 1.</summary>
    public Button?[] rollButtons = new Button?[2];
    public Text? diceText;
    /// <summary>The local player's message label; on one device, pawn 0's.</summary>
    public Text? messageText;
    /// <summary>The other player's message label; on one device, pawn 1's.</summary>
    public Text? otherMessageText;
    public GiftHandler? giftHandler;
    /// <summary>How high a pawn stands over its tile.</summary>
    public float tileStep = 1.5f;
    /// <summary>How far each pawn stands from the tile's centre when both share it.</summary>
    public float sideStep = 0.25f;
    /// <summary>Shown over the roll button for a second when the local player throws.</summary>
    public GameObject? diceEffectTemplate;
    /// <summary>Online: a question waits for the other device's answer or for the verdict on a typed one.</summary>
    public bool waitForUserReply;
    public List<InGameMsgs.Reward> rewards = new();
    public List<InGameMsgs.Reward> gifts = new();
    /// <summary>The pawn whose turn it is.</summary>
    public int turn;
    /// <summary>The winner of the last game in this scene, -1 before the first game over.</summary>
    public int lastWinner = -1;
    /// <summary>The favoured pawn, whose throws reach the last tile in fewer throws.</summary>
    public int winnerSide = -1;
    /// <summary>A game runs: from the start until a pawn stands on the last tile.</summary>
    public bool startGame;
    /// <summary>Online: the pawn this device plays, 0 for the game's owner, 1 for the invitee.</summary>
    public int mutliplayerSite;
    public string? player1Avatar { get; private set; }
    public string? player2Avatar { get; private set; }
    public bool iamtheowner { get; private set; }
    /// <summary>A throw received from the other device is still being shown.</summary>
    public bool rollDiceInProgress;
    /// <summary>The local player pressed the claim button of a gift or reward.</summary>
    public bool claim;
    /// <summary>The open box telling that the other player left, if any.</summary>
    public GameObject? gameLeaveMsgObj;
    /// <summary>A game's history is being applied silently.</summary>
    public bool applyActions;
    public TaskHandle? lastActionCoroutine;
    public TaskHandle? delayActionCoroutine;
    /// <summary>Steps received from the other device are being played.</summary>
    public bool playActions;

    /// <summary>How many pairs of throw lists are drawn at most.</summary>
    internal const int RollDrawPasses = 100;
    private const string MultiplayerModeName = nameof(AppManager.GameMode.Multiplayer);

    /// <summary>A pawn has reached the last tile: the game in this scene has ended.</summary>
    public bool IsOver => lastWinner >= 0;

    /// <summary>The pawn on turn is this device's own (on one device: pawn 0's turn).</summary>
    public bool IsMyTurn => turn == mutliplayerSite;

    // Names as the cards show them: a guest name reads in the UI language on the roll panel too.
    public string p1Name => AppManager.IsMultiplayer
        ? ChatText.Name(Welcome?.srcInfo?.name)
        : Profile.ShownPlayerName;

    public string p2Name => AppManager.IsMultiplayer
        ? ChatText.Name(Welcome?.dstInfo?.name)
        : UIController.SecondPlayerName(UIController.Instance?.P2Info);

    private static ChatGameWelcomeMsg? Welcome => MultiPlayerGameController.Instance?._CurrentWelcomeMsgGame;

    private int TileCount => tileManager?.tiles.Count ?? 0;

    protected override void Awake() => Instance = this;

    protected override void Start()
    {
        dice?.RollDiceEnd.AddListener(OnRollDiceEnd);
        SubscribeGameMessages();
        Init();
    }

    protected override void OnDestroy()
    {
        dice?.RollDiceEnd.RemoveListener(OnRollDiceEnd);
        UnsubscribeGameMessages();
        MultiPlayerGameController.Instance?.GameSceneEnded(this);
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private void OnRollDiceEnd() => StartTask(RollDiceEnds());

    // ---- start ---------------------------------------------------------------------------------

    /// <summary>Prepares the scene for a game; online, the game starts at once.</summary>
    public void Init()
    {
        bool solo = !AppManager.IsMultiplayer;
        character2Selector?.SetActive(solo);
        buildBtn?.SetActive(solo);
        var catalogue = InGameMsgs.Instance;
        rewards = Shuffled(catalogue?.rewards);
        gifts = Shuffled(catalogue?.gifts);
        // The HUD installs the live roll panels when the game starts.
        rollButtonsGroup?.GameObject.SetActive(false);
        Reset();
        if (solo) return;
        StartGame();
        CatchUp();
        Log.Info("Multiplayer Game Started");
    }

    /// <summary>Empties the labels, puts both pawns' locations on the start and resets the board.</summary>
    public void Reset()
    {
        SetDiceText("");
        HideMessage();
        UIController.Instance?.Reset();
        foreach (var p in players)
            if (p != null) p.playerLocation = 0;
        tileManager?.Reset();
    }

    /// <summary>Starts a game: the pawns on the start, the first turn, the favoured side and both throw lists.</summary>
    public void StartGame()
    {
        startGame = true;
        bool online = AppManager.IsMultiplayer;
        if (online) Profile.GameStart(MultiplayerModeName);
        player1Avatar = Profile.PlayerAvatar;
        player2Avatar = online ? Profile.PlayerAvatar : UIController.Instance?.P2Info?.SelectedCharacter;
        UIController.Instance?.SetLayout();
        if (online)
        {
            var welcome = Welcome;
            iamtheowner = welcome?.iamtheowner ?? false;
            if (iamtheowner)
            {
                player2Avatar = welcome?.dstInfo?.avatar;
                mutliplayerSite = 0;
            }
            else
            {
                player1Avatar = welcome?.srcInfo?.avatar;
                mutliplayerSite = 1;
            }
        }
        var p0 = players[0];
        var p1 = players[1];
        p0?.LoadCharacter(player1Avatar ?? "");
        p1?.LoadCharacter(player2Avatar ?? "");
        PlacePawnsOnStart(online);
        Reset();
        turn = lastWinner >= 0 ? lastWinner : 0;
        winnerSide = GameRandom.Range(0, 2);
        // The child's side is favoured; between players without that relation the draw stands.
        if (RelatedFavourite() is { } child) winnerSide = child;
        UpdateRolls(winnerSide);
        UpdateDiceButtons();
    }

    private void PlacePawnsOnStart(bool online)
    {
        var start = tileManager?.GetTileForLocation(0);
        if (tileManager == null || start == null) return;
        var facing = MathEx.LookRotation(start.Transform.Right);
        var centre = tileManager.GetLocationForTile(0) + Vector3.UnitY * tileStep;
        var side = tileManager.GetSideLocationForTile(0) * sideStep;
        var p0 = players[0];
        var p1 = players[1];
        if (p0 != null) p0.Transform.Rotation = facing;
        if (p1 != null) p1.Transform.Rotation = facing;
        if (online)
        {
            p0?.Teleport(centre - side);
            p1?.Teleport(centre + side);
        }
        else
        {
            p0?.DOMove(centre - side, 0.15f);
            p1?.DOMove(centre + side, 0.5f);
        }
    }

    internal static List<T> Shuffled<T>(IEnumerable<T>? source)
    {
        if (source == null) return new List<T>();
        // Each entry sorted by a fresh 128-bit key from the game's one random source.
        return source.Select(item => (key: RandomKey(), item)).OrderBy(e => e.key).Select(e => e.item).ToList();
    }

    private static UInt128 RandomKey()
    {
        UInt128 key = 0;
        for (int i = 0; i < 8; i++) key = (key << 16) | (uint)GameRandom.Range(0, 1 << 16);
        return key;
    }

    // ---- throws chosen in advance --------------------------------------------------------------

    /// <summary>
    /// Draws both pawns' throw lists until the favoured pawn's is the shorter one. A pair is tested
    /// at the start of the next pass, so of the at most 100 pairs only the first 98 can be
    /// accepted; without success both lists are empty and every throw is random.
    /// </summary>
    public void UpdateRolls(int winnerTurn)
    {
        var w = players[winnerTurn];
        var l = players[winnerTurn == 0 ? 1 : 0];
        w.rolls.Clear();
        l.rolls.Clear();
        for (int c = RollDrawPasses - 1; c >= 0; c--)
        {
            if (w.rolls.Count < l.rolls.Count)
            {
                if (c > 0) return;
                break;
            }
            w.rolls = GenerateRolls(winnerTurn);
            l.rolls = GenerateRolls(winnerTurn == 0 ? 1 : 0);
        }
        w.rolls.Clear();
        l.rolls.Clear();
    }

    /// <summary>
    /// The throws of one way from the pawn's tile to the last tile. A throw that would pass the
    /// last tile stays in the list and moves nothing, as in play; a landing follows one jump.
    /// </summary>
    public virtual List<int> GenerateRolls(int turn)
    {
        var list = new List<int>();
        int last = TileCount - 1;
        int loc = players[turn].playerLocation;
        while (loc < last)
        {
            int r;
            do
            {
                r = GameRandom.Range(1, 7);
                list.Add(r);
            } while (loc + r > last);
            loc = NextLocation(loc + r);
        }
        return list;
    }

    /// <summary>Where a landing on <paramref name="newLocation"/> ends after the tile's one jump, if any.</summary>
    public int NextLocation(int newLocation)
    {
        var info = tileManager?.GetTileForLocation(newLocation)?.info;
        if (info == null || !info.HaveIndex) return newLocation;
        return info.GameMsgType switch
        {
            InGameMsgs.GameMsgType.GotoStart => 0,
            InGameMsgs.GameMsgType.Moveto => info.MoveToLocation,
            _ => newLocation,
        };
    }

    /// <summary>The pawn's next throw chosen in advance, or a random one when its list is used up.</summary>
    public int PollRoll(int turn)
    {
        var rolls = players[turn].rolls;
        if (rolls.Count == 0) return GameRandom.Range(1, 7);
        int value = rolls[0];
        rolls.RemoveAt(0);
        return value;
    }

    /// <summary>Keeps the list of a pawn thrown on the other device in step with the throw received.</summary>
    public void RemoveDiceRoll(int turn, int value)
    {
        if (!IsSide(turn, nameof(RemoveDiceRoll))) return;
        var rolls = players[turn].rolls;
        if (rolls.Count == 0) return;
        if (rolls[0] != value) Log.Error(string.Format(CultureInfo.InvariantCulture, "Player {0} rolls are not syncronized!", turn));
        rolls.RemoveAt(0);
    }

    /// <summary>Installs the favoured side and both lists as the other device drew them.</summary>
    public void SetWinnerAndRolls(int winner, int[]? winnerRolls, int[]? losserRolls)
    {
        if (!IsSide(winner, nameof(SetWinnerAndRolls))) return;
        winnerSide = winner;
        players[winner].rolls = winnerRolls?.ToList() ?? new List<int>();
        players[winner == 0 ? 1 : 0].rolls = losserRolls?.ToList() ?? new List<int>();
    }

    // ---- throws ----------------------------------------------------------------------------------

    /// <summary>
    /// The roll buttons' click: the next throw of the pawn on turn. Without an interactable roll
    /// button nothing happens, so no throw is used up and no effect looks for a button.
    /// </summary>
    public void RollDice()
    {
        int button = GetActiveBtnIndex();
        if (button < 0) return;
        StartTask(PlayDiceEffect(button));
        RollDice(PollRoll(turn));
    }

    /// <summary>A local throw showing <paramref name="value"/>: published, then played on the die.</summary>
    public void RollDice(int value)
    {
        if (GetActiveBtnIndex() < 0) return;
        int path = dice != null ? dice.GetRandomPath(turn) : -1;
        SubmitAction(new ThrowDiceAction { turn = turn, value = value, path = path });
        RollDice(turn, value, path);
    }

    /// <summary>Starts the die on recorded throw <paramref name="path"/> of side <paramref name="turn"/> so that it shows <paramref name="value"/>.</summary>
    public void RollDice(int turn, int value, int path)
    {
        HideMessage();
        SetDiceText("");
        SetRollButtonsInteractable(false);
        dice?.Roll(turn, value, path);
    }

    /// <summary>A throw received while catching up: the list keeps in step, the die does not move.</summary>
    public void ApplyRollDice(int turn, int value, int path)
    {
        if (!IsSide(turn, nameof(ApplyRollDice))) return;
        HideMessage();
        SetDiceText("");
        RemoveDiceRoll(turn, value);
        SetRollButtonsInteractable(false);
    }

    /// <summary>A throw received live, played on the die; ends when the throw's end step has ended.</summary>
    public IEnumerator PlayRollDice(int turn, int value, int path)
    {
        if (!IsSide(turn, nameof(PlayRollDice))) yield break;
        rollDiceInProgress = true;
        RemoveDiceRoll(turn, value);
        RollDice(turn, value, path);
        while (rollDiceInProgress) yield return WaitForEndOfFrame.Instance;
    }

    /// <summary>After the die has settled: shows its value and walks the pawn on turn (unless the other device's move is replayed).</summary>
    public IEnumerator RollDiceEnds()
    {
        if (startGame && dice != null)
        {
            int value = dice.GetValue();
            SetDiceText(value.ToString(CultureInfo.InvariantCulture));
            if (!playActions) yield return MovePlayerToLocation(players[turn].playerLocation + value, -1, false);
        }
        rollDiceInProgress = false;
    }

    /// <summary>The throw effect over the roll panel of the player who threw.</summary>
    public IEnumerator PlayDiceEffect() => PlayDiceEffect(rollButtonsGroup?.Index ?? GetActiveBtnIndex());

    private IEnumerator PlayDiceEffect(int button)
    {
        if (diceEffectTemplate == null || button < 0 || button >= rollButtons.Length) yield break;
        var parent = rollButtons[button]?.Transform.Parent;
        if (parent == null) yield break;
        var effect = Instantiate(diceEffectTemplate, parent, false);
        effect.Transform.SetAsLastSibling();
        yield return new WaitForSeconds(1f);
        Destroy(effect);
    }

    // A side from the other device that is no pawn: logged and left alone, so the game goes on.
    private static bool IsSide(int side, string operation)
    {
        if (side is 0 or 1) return true;
        Log.Error(operation + ": there is no side " + side.ToString(CultureInfo.InvariantCulture));
        return false;
    }

    private void SetRollButtonsInteractable(bool on)
    {
        foreach (var b in rollButtons)
            if (b != null) b.Interactable = on;
    }

    // ---- turns -----------------------------------------------------------------------------------

    /// <summary>Sets the side on turn as the other device passed it.</summary>
    public void SetTurn(int turn)
    {
        if (!IsSide(turn, nameof(SetTurn))) return;
        this.turn = turn;
        UpdateDiceButtons();
    }

    /// <summary>
    /// Passes the turn and publishes it. Nothing while the history is applied or received steps
    /// play (the other device passes the turn itself), nor once the game is over.
    /// </summary>
    public void NextTurn()
    {
        if (!startGame || applyActions || playActions) return;
        PassTurn();
    }

    /// <summary>Passes the turn even while received steps play: a received answer ends the turn. Nothing once the game is over.</summary>
    public void NextTurnOnAnswer()
    {
        if (!startGame) return;
        PassTurn();
    }

    private void PassTurn()
    {
        turn = turn <= 0 ? 1 : 0;
        UpdateDiceButtons();
        SubmitAction(new NextTurnAction { turn = turn });
    }

    /// <summary>Makes the roll button of the player who may throw interactable and shows that player's panel.</summary>
    public void UpdateDiceButtons()
    {
        bool online = AppManager.IsMultiplayer;
        for (int i = 0; i < rollButtons.Length; i++)
        {
            var b = rollButtons[i];
            if (b == null) continue;
            b.Interactable = online ? turn == mutliplayerSite && i == mutliplayerSite : i == turn;
        }
        if (rollButtonsGroup != null) rollButtonsGroup.Index = GetActiveBtnIndex();
    }

    /// <summary>The highest index among the interactable roll buttons, -1 when none is.</summary>
    public int GetActiveBtnIndex()
    {
        for (int i = rollButtons.Length - 1; i >= 0; i--)
            if (rollButtons[i] is { } b && b.Interactable) return i;
        return -1;
    }

    // ---- message area ----------------------------------------------------------------------------

    /// <summary>Shows the last throw's value; an empty text hides the badge.</summary>
    public void SetDiceText(string? msg)
    {
        if (diceText == null) return;
        bool empty = string.IsNullOrEmpty(msg);
        PlayerInfo.ShowPlain(diceText, empty ? "" : msg!);
        diceText.Transform.Parent?.GameObject.SetActive(!empty);
    }

    public void HideMessage()
    {
        foreach (var label in new[] { messageText, otherMessageText })
        {
            if (label == null) continue;
            PlayerInfo.ShowPlain(label, "");
            label.Transform.Parent?.GameObject.SetActive(false);
        }
    }

    /// <summary>Shows a board text, translated, in the label of the player on turn; an empty one hides both labels.</summary>
    public void ShowMessage(string? msg)
    {
        if (string.IsNullOrEmpty(msg))
        {
            HideMessage();
            return;
        }
        ShowLocalizedMessage(Localization.GetString(msg, "InGameMsgs"));
    }

    /// <summary>Shows a ready text in the label of the player on turn.</summary>
    public void ShowLocalizedMessage(string msg)
    {
        bool forMe = AppManager.IsMultiplayer ? turn == mutliplayerSite : turn == 0;
        ShowLocalizedMessage(msg, forMe);
    }

    /// <summary>Shows a ready text in the local player's label or in the other player's.</summary>
    public void ShowLocalizedMessage(string msg, bool forMe)
    {
        var label = forMe ? messageText : otherMessageText;
        if (label == null) return;
        PlayerInfo.ShowPlain(label, msg ?? "");
        label.Transform.Parent?.GameObject.SetActive(true);
    }

    /// <summary>"Go to square {0}" translated, with the square number in its place.</summary>
    public string GetGoToMessage(int loc)
        => Localization.GetString("Go to square {0}", "InGameMsgs").Replace("{0}", loc.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);

    /// <summary>Shows the go-to text in the label of the player on turn and returns it.</summary>
    public string ShowGoToMessage(int loc)
    {
        var msg = GetGoToMessage(loc);
        ShowLocalizedMessage(msg);
        return msg;
    }
}
