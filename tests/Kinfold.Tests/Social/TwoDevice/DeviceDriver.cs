using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Tests.Social.TwoDevice;

/// <summary>
/// Runs inside a device's own load context (see <see cref="Device"/>): the whole game, headless
/// on its fixed clock, with its own data folder, player id and server address, signed in and in
/// the menu. <see cref="Act"/> presses whatever the player could press next, as a player would:
/// an alert's button, a verdict, an option, a typed answer, the gift panels, the claim, the roll.
/// Only strings, numbers and flags go in and out.
/// </summary>
public sealed class DeviceDriver
{
    /// <summary>The typed answer; colons, quotes and letters beyond ASCII travel inside a record.</summary>
    public const string TypedAnswer = "A red kite: \"Amal's\" é";

    private HeadlessHost host = null!;
    private readonly List<string> log = new();
    private readonly List<string> pressed = new();
    private readonly List<string> claims = new();
    private int gameEnds;
    private int verdicts, answers;
    private int lastPress = -1000;
    private int frame;
    private string nextChoice = "";
    private bool holdAnswers;

    /// <summary>Starts the game as a first run in <paramref name="root"/> for <paramref name="id"/> against the server, in the menu and signed in.</summary>
    public void Boot(string root, string id, string serverUrl, int seed, bool giftBoard)
    {
        Log.ToConsole = false;
        Log.Logged += e => { lock (log) log.Add(e.Message); };
        Application.SetPersistentDataPath(Path.Combine(root, "data"));
        Preferences.UseFile(Path.Combine(root, "preferences.txt"));
        CredentialStore.UseFile(Path.Combine(root, "credentials"));
        Profile.ResetProcessState();
        DeviceIdentity.Override = () => id;
        Profile.NewPlayerId = () => id;
        ConfigFile.UseServer(serverUrl);
        var append = Profile.AppendRecord;
        Profile.AppendRecord = (file, bytes) =>
        {
            gameEnds += Records(bytes.ToArray()).Count(r => r is GameEndAction);
            append(file, bytes);
        };

        host = new HeadlessHost(1f / 50f);
        GameScene.Seed = seed;
        if (giftBoard) SceneManager.BeforeFirstSceneLoad += GiftBoard;
        MenuScenes.Register();
        GameStartup.Install();
        host.Start(MenuController.SceneName);
        host.Step(3);
        Network.SimulatedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Profile.IsLoggedIn = true;
        SocialController.Instance!.OnSignIn();
    }

    // The shipped board with every text made a gift or a reward in turn, so a game lands on many.
    private static void GiftBoard()
    {
        var shipped = InGameMsgs.Instance!;
        var board = DataAsset.Create<InGameMsgs>(InGameMsgs.ResourceName);
        board.rewards.AddRange(shipped.rewards);
        board.gifts.AddRange(shipped.gifts);
        foreach (var item in shipped.items)
            board.items.Add(new InGameMsgs.GameMsg
            {
                message = item.message, msgId = item.msgId, moveToLocation = -1, options = new(),
                MsgType = item.msgId % 2 == 0 ? InGameMsgs.GameMsgType.Reward : InGameMsgs.GameMsgType.Gift,
            });
        Resources.Register(InGameMsgs.ResourceName, board);
        InGameMsgs.Forget();
    }

    private static List<ProfileAction> Records(byte[] bytes)
    {
        var list = new List<ProfileAction>();
        using var r = new BinaryReader(new MemoryStream(bytes));
        while (r.BaseStream.Position < r.BaseStream.Length && ProfileAction.ReadRecord(r) is { } record) list.Add(record);
        return list;
    }

    public void Step(int frames)
    {
        for (int i = 0; i < frames; i++)
        {
            host.Step();
            frame++;
            WatchClaim();
        }
    }

    /// <summary>The device's host, for drivers that press other screens.</summary>
    public HeadlessHost Host => host;

    private bool claimShown;

    // Each time the claim panel shows a gift's text counts once, whether the player claims it or the panel hides itself.
    private void WatchClaim()
    {
        var gifts = Game?.giftHandler;
        bool shown = gifts?.claimGiftButton?.GameObject.ActiveInHierarchy == true && gifts.Claim?.ActiveInHierarchy == true;
        if (shown && !claimShown) claims.Add(gifts!.claimGiftText?.Value ?? "");
        claimShown = shown;
    }

    public bool Connected => SocialController.Connected && SocialController.Instance?.IsAlive == true;

    public string Scene => SceneManager.GetActiveScene().Name;

    private static GameController? Game => GameController.Instance;

    /// <summary>In the game scene with a game running.</summary>
    public bool Playing => Game is { startGame: true };

    public bool Over => Game is { startGame: false, lastWinner: >= 0 };

    public int Site => Game?.mutliplayerSite ?? -1;

    /// <summary>A received batch, a catch-up's last record or a held-back record is running, or a received throw shows.</summary>
    public bool Busy
    {
        get
        {
            var gc = Game;
            var mp = MultiPlayerGameController.Instance;
            return mp?.playActionCoroutine != null || (mp?.actions.Count ?? 0) > 0
                || (gc != null && (gc.lastActionCoroutine != null || gc.delayActionCoroutine != null || gc.rollDiceInProgress || gc.playActions));
        }
    }

    /// <summary>A batch of received records is running.</summary>
    public bool InBatch => MultiPlayerGameController.Instance?.playActionCoroutine != null;

    /// <summary>Records of <paramref name="sender"/> this device has applied or played in the running game.</summary>
    public int Taken(string sender) => MultiPlayerGameController.Instance?.Taken(GameId, sender) ?? 0;

    /// <summary>This device's own records of the running game, in order.</summary>
    public string[] OwnRecords() => (MultiPlayerGameController.Instance?.OwnRecords ?? Array.Empty<string>())
        .Select(f => Json.Deserialize<ChatGameTextMsg>(f[(f.IndexOf(':') + 1)..]))
        .Select(m => m!.msg ?? "").ToArray();

    public string GameId => MultiPlayerGameController.Instance?._CurrentWelcomeMsgGame?.gameId ?? "";

    /// <summary>Both pawns' tiles, the side on turn and both throw lists, as one line.</summary>
    public string Board()
    {
        var gc = Game;
        if (gc == null) return "no game";
        string Rolls(int i) => string.Join("", gc.players[i].rolls);
        return string.Format(CultureInfo.InvariantCulture, "tiles {0},{1} turn {2} rolls [{3}] [{4}]",
            gc.players[0].playerLocation, gc.players[1].playerLocation, gc.turn, Rolls(0), Rolls(1));
    }

    public int Gems => Profile.Gems;

    public void SetGems(int gems) => Profile.Gems = gems;

    /// <summary>Game-end records written to this device's journal.</summary>
    public int GameEnds => gameEnds;

    /// <summary>The game-end records still in the journal files on disk (not yet uploaded).</summary>
    public int GameEndsOnDisk()
    {
        int count = 0;
        var folder = Application.PersistentDataPath;
        foreach (var file in Directory.GetFiles(folder, Profile.Id + ".actions*"))
            count += Records(File.ReadAllBytes(file)).Count(r => r is GameEndAction);
        return count;
    }

    /// <summary>Sends the journal now; <see cref="Uploading"/> tells when the reply is in.</summary>
    public void UploadJournal() => Profile.Upload();

    public bool Uploading => Profile.isUploading;

    public string[] Pressed() => pressed.ToArray();

    public string[] Claims() => claims.ToArray();

    public int LogCount
    {
        get { lock (log) return log.Count; }
    }

    public string[] LogSince(int start)
    {
        lock (log) return log.Skip(start).ToArray();
    }

    /// <summary>The giver's next choice: "gems", "goto", "other" or "tellme".</summary>
    public void Choose(string choice) => nextChoice = choice;

    public string NextChoice => nextChoice;

    /// <summary>"gift" or "reward" while the open panel of a gift or reward to give is pressable, else "".</summary>
    public string OpenKind
    {
        get
        {
            var gifts = Game?.giftHandler;
            if (gifts == null || !Controls.Any(c => c.Name == HudBuilder.OpenButtonName)) return "";
            return gifts.iconOpen?.Sprite == gifts.rewardSprite ? "reward" : "gift";
        }
    }

    public void Pause(bool paused) => host.Pause(paused);

    public void JoinGame(string gameId) => SocialController.Instance!.SendJoinGame(gameId);

    // ---- pressing ------------------------------------------------------------------------------

    private static List<ControlRect> Controls => ControlMap.Collect();

    private void Click(ControlRect c)
    {
        host.Click(new Vector2(c.ClickX, Screen.Height - c.ClickY));
        frame += 3;
        WatchClaim();
    }

    private bool Press(List<ControlRect> controls, string name, string? what = null)
    {
        var c = controls.LastOrDefault(x => x.Name == name);
        if (c.Path == null) return false;
        pressed.Add(what ?? name);
        lastPress = frame;
        Click(c);
        return true;
    }

    /// <summary>Presses the one control a player would press next; returns what it pressed, or "".</summary>
    public string Act()
    {
        // A player's pace: a few frames between two presses.
        if (frame - lastPress < 8) return "";
        int before = pressed.Count;
        ActOnce(Controls);
        return pressed.Count > before ? pressed[^1] : "";
    }

    /// <summary>Presses the roll button, if it is pressable.</summary>
    public bool PressRoll() => Press(Controls, HudBuilder.RollButtonName);

    /// <summary>Presses the in-game menu's button back to the menu.</summary>
    public bool PressMenu() => Press(Controls, "MenuButton");

    private void ActOnce(List<ControlRect> controls)
    {
        var gc = Game;
        if (controls.FirstOrDefault(c => c.Path.Contains("AlertWithOneButton", StringComparison.Ordinal) && c.Name.Contains("Button", StringComparison.Ordinal)) is { Path: not null } ok)
        {
            pressed.Add("alert " + ok.Name);
            lastPress = frame;
            Click(ok);
            return;
        }
        if (gc == null) return;
        // Accept the first typed answer, reject the second, and so on.
        if (controls.Any(c => c.Name == "AcceptButton") && Press(controls, verdicts % 2 == 0 ? "AcceptButton" : "RejectButton"))
        {
            verdicts++;
            return;
        }
        var options = holdAnswers ? new List<ControlRect>() : controls.Where(c => c.Name.StartsWith("Option", StringComparison.Ordinal)).ToList();
        if (options.Count > 0)
        {
            var option = options[answers++ % options.Count];
            pressed.Add(option.Name);
            lastPress = frame;
            Click(option);
            return;
        }
        if (!holdAnswers && controls.LastOrDefault(c => c.Name == "Answer") is { Path: not null } field && (UIController.Instance?.FreeTextLayout?.ActiveInHierarchy ?? false))
        {
            Click(field);
            host.Input.TypeText(TypedAnswer);
            host.Step(2);
            frame += 2;
            if (Press(Controls, "SendButton", "typed answer")) return;
        }
        if (controls.Any(c => c.Name == HudBuilder.OpenButtonName))
        {
            var selector = gc.giftHandler?.Selector;
            if (selector != null)
            {
                selector.gotoGiftTest = nextChoice == "goto";
                selector.tellmeRewardTest = nextChoice == "tellme";
            }
            Press(controls, HudBuilder.OpenButtonName, "open " + nextChoice);
            return;
        }
        if (controls.Any(c => c.Name == "GemsButton"))
        {
            var selector = gc.giftHandler!.Selector!;
            // The receiver choosing among the giver's two offers takes the first; the giver makes the planned choice.
            bool receiver = selector.otherPlayerGems != -1;
            string choice = receiver ? "first" : nextChoice;
            string button = choice == "gems" ? "GemsButton" : "GiftItem1";
            if (choice == "other" && selector.giftItem1Label?.Value.StartsWith(GameController.GoToGiftKey, StringComparison.Ordinal) == true) button = "GiftItem2";
            if (!controls.Any(c => c.Name == button)) button = "GemsButton";
            string label = button switch
            {
                "GiftItem1" => selector.giftItem1Label?.Value ?? "",
                "GiftItem2" => selector.giftItem2Label?.Value ?? "",
                _ => "gems",
            };
            if (!receiver) nextChoice = "";
            Press(controls, button, (receiver ? "receiver picks " : "give " + choice + " ") + label);
            return;
        }
        if (controls.Any(c => c.Name == HudBuilder.ClaimButtonName))
        {
            Press(controls, HudBuilder.ClaimButtonName);
            return;
        }
        if (!Busy) Press(controls, HudBuilder.RollButtonName);
    }

    /// <summary>While set, the player leaves questions unanswered (and presses everything else).</summary>
    public void HoldAnswers(bool hold) => holdAnswers = hold;

    /// <summary>An answer panel (options or a typed answer) waits for this device's player.</summary>
    public bool Answering => UIController.Instance is { } hud && (hud.OptionsLayout?.ActiveInHierarchy == true || hud.FreeTextLayout?.ActiveInHierarchy == true);

    /// <summary>Whether the roll button is pressable on this device now.</summary>
    public bool CanRoll => Controls.Any(c => c.Name == HudBuilder.RollButtonName);

    public bool Won => UIController.Instance?.WinnerPopupMP?.ActiveInHierarchy == true;

    public bool Lost => UIController.Instance?.LoserPopupMP?.ActiveInHierarchy == true;

    public void Shutdown()
    {
        try { SocialController.Instance?.ws_iMsg?.Close(); } catch (Exception) { }
        host?.Dispose();
        Preferences.UseFile(null);
        CredentialStore.UseFile(null);
    }
}
