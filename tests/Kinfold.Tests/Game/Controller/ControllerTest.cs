using System.Collections;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.App;
using OrvaStandardExt.HUD;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Game.Controller;

/// <summary>
/// A headless game scene on the fixed clock: a straight board of 34 tiles, two pawns, two roll
/// panels with their buttons, the three labels, and a catalogue with one text of each type, so a
/// test puts the texts it needs on the tiles it needs. Published steps land in <see cref="Published"/>.
/// </summary>
public abstract class ControllerTest : AppTest
{
    protected const int LastTile = 33;
    /// <summary>The Moveto text's square, on tile 22.</summary>
    protected const int MovetoSquare = 20;
    protected readonly HeadlessHost Host;
    protected readonly List<BaseAction> Published = new();
    protected readonly List<string> Posted = new();
    protected readonly InGameMsgs Catalogue;

    protected ControllerTest()
    {
        Log.ToConsole = false;
        Host = new HeadlessHost();
        Host.Start();
        GameRandom.InitState(1234);
        Localization.SetInstance(DataAsset.Create<Localization>("Localization"));
        Catalogue = DataAsset.Create<InGameMsgs>(InGameMsgs.ResourceName);
        foreach (var type in Enum.GetValues<InGameMsgs.GameMsgType>())
        {
            var item = new InGameMsgs.GameMsg { message = "Text " + type, msgId = MsgId(type), MsgType = type };
            if (type == InGameMsgs.GameMsgType.Options)
                item.options = [new() { message = "Yes", correct = true }, new() { message = "No" }];
            if (type == InGameMsgs.GameMsgType.Moveto) item.moveToLocation = MovetoSquare;
            Catalogue.items.Add(item);
        }
        Catalogue.rewards.AddRange(Enumerable.Range(1, 6).Select(i => new InGameMsgs.Reward { message = "Reward " + i }));
        Catalogue.gifts.AddRange(Enumerable.Range(1, 6).Select(i => new InGameMsgs.Reward { message = "Gift " + i }));
        Resources.Register(InGameMsgs.ResourceName, Catalogue);
        InGameMsgs.Forget();
        GameController.PublishAction = Published.Add;
        SocialController.Posted = Posted.Add;
        AppManager.Instance.currentMode = AppManager.GameMode.Solo;
    }

    public override void Dispose()
    {
        GameController.PublishAction = null;
        SocialController.Posted = null;
        SocialController.Connected = false;
        AppManager.Instance.currentMode = AppManager.GameMode.Solo;
        InGameMsgs.Forget();
        Localization.SetInstance(null);
        Host.Dispose();
        base.Dispose();
    }

    protected static int MsgId(InGameMsgs.GameMsgType type) => (int)type + 1;

    protected static string TextOf(InGameMsgs.GameMsgType type) => "Text " + type;

    /// <summary>Switches the mode; online, a welcome in which the player owns the game as site 0 or is invited as site 1.</summary>
    protected static void Online(int site)
    {
        AppManager.Instance.currentMode = AppManager.GameMode.Multiplayer;
        MultiPlayerGameController.StartUp();
        var me = Profile.Id;
        MultiPlayerGameController.Instance!._CurrentWelcomeMsgGame = new ChatGameWelcomeMsg
        {
            gameId = "g-1",
            src = site == 0 ? me : "other",
            dst = site == 0 ? "other" : me,
            srcInfo = new ChatUserInfo { name = "Owner", avatar = "Owl_01" },
            dstInfo = new ChatUserInfo { name = "Guest", avatar = "Fox_01" },
        };
        SocialController.StartUp();
        // As after the welcome on a live connection: the game is joined on it.
        SocialController.Connected = true;
        MultiPlayerGameController.Instance.joinedConnection = MultiPlayerGameController.PresentConnection;
    }

    /// <summary>The server's record that it moved <paramref name="gems"/> gems of the other player to this one in game "g-1".</summary>
    protected static void ServerMovedGems(int gems = 5)
        => MultiPlayerGameController.Instance!.OnGemsMoved(new SendGems { time = 1, gameId = "g-1", src = "other", dst = Profile.Id, gems = gems });

    /// <summary>A controller of type <typeparamref name="T"/> over its own board, pawns, panels and labels, started.</summary>
    protected T Scene<T>(string name = "Scene", bool keepStart = false, int giftTile = -1) where T : GameController
    {
        var board = new GameObject(name + " board").AddComponent<GameTileManager>();
        for (int i = 0; i <= LastTile; i++)
        {
            var tile = new GameObject("Tile " + i).AddComponent<GameTile>();
            // A gift tile from the start, for a history whose landing calls for a gift.
            if (i == giftTile) tile.info.tileIndex = MsgId(InGameMsgs.GameMsgType.Gift);
            tile.Transform.SetParent(board.Transform, false);
            tile.Transform.LocalPosition = new Vector3(i * 2f, 0, 0);
            board.tiles.Add(tile);
        }
        var gc = new GameObject(name + " controller").AddComponent<T>();
        gc.tileManager = board;
        gc.players = [Pawn(name + " pawn 0"), Pawn(name + " pawn 1")];
        var canvas = UIFactory.Canvas(name + " hud");
        gc.messageText = Bubble(canvas, "MyBubble");
        gc.otherMessageText = Bubble(canvas, "OtherBubble");
        gc.diceText = Bubble(canvas, "DiceBadge");
        Host.Step();
        // As the HUD's layout does when the game starts: the live panels and their buttons.
        var panels = UIFactory.Stretch("RollPanels", canvas.RectTransform);
        var buttons = new Button?[2];
        for (int i = 0; i < 2; i++)
        {
            var page = UIFactory.Stretch("Player " + (i + 1), panels);
            buttons[i] = UIFactory.Button(page, "Roll", "Roll", 0, 0);
            buttons[i]!.OnClick.AddListener(gc.RollDice);
        }
        gc.rollButtonsGroup = panels.GameObject.AddComponent<TabPagesGroup>();
        gc.rollButtons = buttons;
        Host.Step();
        // From here on the log and the published steps hold only what the test itself causes.
        Log.ClearRecent();
        if (!keepStart) Published.Clear();
        return gc;
    }

    protected GameController Scene(string name = "Scene", bool keepStart = false, int giftTile = -1) => Scene<GameController>(name, keepStart, giftTile);

    /// <summary>The HUD's popups and nothing else, each hidden until shown.</summary>
    protected UIController Hud()
    {
        var canvas = UIFactory.Canvas("Popups");
        var hud = canvas.GameObject.AddComponent<UIController>();
        GameObject Popup(string name)
        {
            var popup = UIFactory.Stretch(name, canvas.RectTransform).GameObject;
            popup.SetActive(false);
            return popup;
        }
        hud.WinnerPopupMP = Popup("Win");
        hud.LoserPopupMP = Popup("Lose");
        hud.SplitModeGameOverPopup = Popup("GameOver");
        hud.winLabel = UIFactory.Text(UIFactory.Stretch("Winner", hud.SplitModeGameOverPopup.Transform), "");
        hud.MessagePopup = Popup("Message");
        hud.text = UIFactory.Text(UIFactory.Stretch("Text", hud.MessagePopup.Transform), "");
        Host.Step();
        return hud;
    }

    /// <summary>The names of the popups on show.</summary>
    protected static string[] Popups(UIController hud)
        => new[] { hud.WinnerPopupMP, hud.LoserPopupMP, hud.SplitModeGameOverPopup, hud.MessagePopup }
            .Where(p => p!.ActiveSelf).Select(p => p!.Name).ToArray();

    private static PlayerController Pawn(string name) => new GameObject(name).AddComponent<PlayerController>();

    private static Text Bubble(Canvas canvas, string name)
    {
        var bubble = UIFactory.At(name, canvas.RectTransform, 0, 0, 200, 60);
        return UIFactory.Text(UIFactory.Stretch("Text", bubble), "");
    }

    /// <summary>Puts the catalogue's text of <paramref name="type"/> on tile <paramref name="tile"/>; null clears it.</summary>
    protected static TileInfo Put(GameController gc, int tile, InGameMsgs.GameMsgType? type)
    {
        var info = gc.tileManager!.tiles[tile].info;
        info.tileIndex = type is { } t ? MsgId(t) : 0;
        info.Forget();
        return info;
    }

    /// <summary>A game in progress with pawn <paramref name="turn"/> on turn, standing on <paramref name="location"/>.</summary>
    protected static void Playing(GameController gc, int turn, int location)
    {
        gc.startGame = true;
        foreach (var p in gc.players) p.rolls.Clear();
        gc.SetTurn(turn);
        gc.players[turn].playerLocation = location;
    }

    /// <summary>Runs a task of the controller to its end on the fixed clock.</summary>
    protected void Run(GameController gc, IEnumerator routine, int maxFrames = 2000)
    {
        var task = gc.StartTask(routine);
        Assert.True(Host.RunUntil(() => !task.IsRunning, maxFrames), "the task did not end");
    }

    protected static string Shown(Text? label) => label != null && label.Transform.Parent!.GameObject.ActiveSelf ? label.Value : "";

    protected static bool[] Interactable(GameController gc) => gc.rollButtons.Select(b => b!.Interactable).ToArray();

    protected static string[] Errors() => Log.Recent().Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToArray();

    protected IEnumerable<T> PublishedOf<T>() where T : BaseAction => Published.OfType<T>();
}
