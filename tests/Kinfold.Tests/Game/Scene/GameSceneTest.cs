using System.Reflection;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Scene3D.Avatars;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Game.Scene;

/// <summary>
/// The real game scene, headless on the fixed clock, over a small catalogue registered in place of
/// the shipped one: published steps land in <see cref="Published"/>, the chat client's gift calls
/// in <see cref="Sent"/>. Presses go through the pointer to the named controls on screen.
/// </summary>
public abstract class GameSceneTest : AvatarTest
{
    protected readonly List<BaseAction> Published = new();
    protected readonly List<string> Sent = new();
    protected InGameMsgs Catalogue = null!;
    protected UIController Hud = null!;
    protected GameController Controller = null!;

    protected GameSceneTest()
    {
        Localization.CurrentLanguage = LanguageCode.EN;
        MenuScenes.EnsureRegistered();
        GuiManager.StartUp();
        SocialController.StartUp();
        UseStoredCatalogue();
        GameRandom.InitState(77);
        if (!ShippedTexts) UseCatalogue(6, 6);
        GameController.PublishAction = Published.Add;
        SocialController.GiftSent = (game, user, gift, extra) => Sent.Add("gift " + gift + (extra is { Length: > 0 } ? " " + string.Join(",", extra) : ""));
        SocialController.GemsSent = (game, user, gems, reward) => Sent.Add("gems " + gems + (reward ? " reward" : ""));
        AppManager.Instance.currentMode = AppManager.GameMode.Solo;
    }

    /// <summary>Plays on the shipped board texts instead of the small catalogue.</summary>
    protected virtual bool ShippedTexts => false;

    /// <summary>A catalogue of one text per type and the given number of plain rewards and gifts.</summary>
    protected void UseCatalogue(int rewards, int gifts, bool goToGift = false, bool tellMe = false)
    {
        Catalogue = DataAsset.Create<InGameMsgs>(InGameMsgs.ResourceName);
        Catalogue.rewards.AddRange(Enumerable.Range(1, rewards).Select(i => new InGameMsgs.Reward { message = "Reward " + i }));
        if (tellMe) Catalogue.rewards.Add(new InGameMsgs.Reward { message = "Tell me what you want" });
        Catalogue.gifts.AddRange(Enumerable.Range(1, gifts).Select(i => new InGameMsgs.Reward { message = "Gift " + i }));
        if (goToGift) Catalogue.gifts.Add(new InGameMsgs.Reward { message = "Go to square", gotoCommand = true });
        Resources.Register(InGameMsgs.ResourceName, Catalogue);
        InGameMsgs.Forget();
    }

    /// <summary>Puts a text of <paramref name="type"/> (msgId = 100 + tile) on <paramref name="tile"/>.</summary>
    protected InGameMsgs.GameMsg PutText(int tile, InGameMsgs.GameMsgType type, string message, params (string text, bool correct)[] options)
    {
        var item = new InGameMsgs.GameMsg { message = message, msgId = 100 + tile, MsgType = type };
        item.options = options.Select(o => new InGameMsgs.Option { message = o.text, correct = o.correct }).ToList();
        if (type == InGameMsgs.GameMsgType.Moveto) item.moveToLocation = 2;
        Catalogue.items.Add(item);
        InGameMsgs.Forget();
        if (Controller != null && Controller.tileManager != null)
        {
            var info = Controller.tileManager.tiles[tile].info;
            info.tileIndex = item.msgId;
            info.Forget();
        }
        return item;
    }

    protected void Build()
    {
        Hud = GameScene.Build();
        Host.Step(3);
        Controller = GameController.Instance!;
    }

    /// <summary>Presses the start panel's Start button and lets both pawns reach the first tile.</summary>
    protected void Start()
    {
        Assert.True(Press(HudBuilder.StartButtonName));
        Host.Step(60);
        Assert.True(Controller.startGame);
    }

    /// <summary>The top-most reachable control named <paramref name="name"/>, or null.</summary>
    protected static ControlRect? Control(string name) => ControlMap.Collect().LastOrDefault(c => c.Name == name) is { Path: not null } c ? c : null;

    /// <summary>Presses the control named <paramref name="name"/> with the pointer; false when none is reachable.</summary>
    protected bool Press(string name)
    {
        if (Control(name) is not { } c) return false;
        Host.Click(new Vector2(c.ClickX, Screen.Height - c.ClickY));
        return true;
    }

    protected void Seconds(float seconds) => Host.Step((int)MathF.Ceiling(seconds / Host.FrameStep));

    /// <summary>Makes the current game a multiplayer game with this welcome, without loading a scene.</summary>
    protected static void Welcome(ChatGameWelcomeMsg welcome)
    {
        MultiPlayerGameController.StartUp();
        var property = typeof(MultiPlayerGameController).GetProperty(nameof(MultiPlayerGameController._CurrentWelcomeMsgGame))!;
        property.GetSetMethod(true)!.Invoke(MultiPlayerGameController.Instance, new object?[] { welcome });
        AppManager.Instance.currentMode = AppManager.GameMode.Multiplayer;
    }

    protected static string Shown(Text? label) => label?.Value ?? "<none>";

    protected static bool Active(GameObject? go) => go != null && go.ActiveInHierarchy;

    /// <summary>The rectangle an element covers on the screen.</summary>
    protected static Rect World(Transform t)
    {
        var c = ((RectTransform)t).GetWorldCorners();
        return Rect.MinMax(c.Min(v => v.X), c.Min(v => v.Y), c.Max(v => v.X), c.Max(v => v.Y));
    }

    public override void Dispose()
    {
        GameController.PublishAction = null;
        SocialController.GiftSent = null;
        SocialController.GemsSent = null;
        AppManager.Instance.currentMode = AppManager.GameMode.Solo;
        InGameMsgs.Forget();
        Localization.CurrentLanguage = LanguageCode.EN;
        base.Dispose();
    }
}
