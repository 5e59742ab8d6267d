using System.Collections;
using System.Globalization;
using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Desktop;

/// <summary>
/// An online game caught up from its history, with no server: "mp-replay" opens the menu and hands
/// the chat client a canned welcome of a game in progress (about twenty records, this device the
/// owner, the friend on line), so the waiting screen opens "GameScene" and the game's own catch-up
/// puts both pawns mid-board with this player on turn. "mp-replay-LANG" does the same in another
/// language, LANG one of en, ar, ur, hi, fil; "mp-replay-wait" stops one turn earlier, with the
/// friend on turn and no roll button for this player; "mp-replay-left-LANG" has the friend leave the
/// caught-up game, so the board waits for the friend by name.
/// </summary>
[SceneRegistrar]
public static class MultiplayerScenes
{
    public const string ReplayScene = "mp-replay";
    public const string WaitScene = "mp-replay-wait";
    public const string LeftScene = "mp-replay-left";
    public const string ReadyLine = "Replay scene ready";

    private static readonly (string suffix, LanguageCode language)[] languages =
    {
        ("en", LanguageCode.EN), ("ar", LanguageCode.AR), ("ur", LanguageCode.UR), ("hi", LanguageCode.HI), ("fil", LanguageCode.FIL),
    };

    public static void Register()
    {
        GameStartup.RegisterScene(ReplayScene, _ => Build(LanguageCode.EN, friendOnTurn: false));
        GameStartup.RegisterScene(WaitScene, _ => Build(LanguageCode.EN, friendOnTurn: true));
        foreach (var (suffix, language) in languages)
        {
            GameStartup.RegisterScene(ReplayScene + "-" + suffix, _ => Build(language, friendOnTurn: false));
            GameStartup.RegisterScene(LeftScene + "-" + suffix, _ => Build(language, friendOnTurn: false, friendLeaves: true));
        }
    }

    private static void Build(LanguageCode language, bool friendOnTurn, bool friendLeaves = false)
    {
        Localization.CurrentLanguage = language;
        MenuScenes.BuildMainMenu();
        var welcome = new GameObject("ReplayWelcome").AddComponent<ReplayWelcome>();
        welcome.friendOnTurn = friendOnTurn;
        welcome.friendLeaves = friendLeaves;
    }
}

/// <summary>Hands the chat client the canned welcome once the client and the game's owner object stand, then reports the caught-up board.</summary>
public sealed class ReplayWelcome : GameBehaviour
{
    public const string FriendId = "friend-rosalind";
    public const string FriendName = "Grandma Rosalind";
    public const string GameId = "replay-demo";

    /// <summary>The history ends with this player's turn passed to the friend.</summary>
    public bool friendOnTurn;
    /// <summary>Once caught up, the friend's connection drops, as the relay tells it when a window goes.</summary>
    public bool friendLeaves;

    protected override void Start()
    {
        DontDestroyOnLoad(GameObject);
        StartTask(Run());
    }

    private IEnumerator Run()
    {
        yield return new WaitUntil(() => SocialController.Instance != null && MultiPlayerGameController.Instance != null);
        var frame = nameof(ChatGameWelcomeMsg) + ":" + Json.Serialize(Welcome(friendOnTurn));
        SocialController.Instance!.EnqueueMessage(new WebSocketFrame(true, frame, Array.Empty<byte>()));
        yield return new WaitUntil(() => GameController.Instance is { startGame: true, lastActionCoroutine: null, playActions: false } gc && gc.IsMyTurn != friendOnTurn);
        if (friendLeaves)
            SocialController.Instance!.EnqueueMessage(new WebSocketFrame(true, nameof(ChatFriendStatusMsg) + ":" + Json.Serialize(new ChatFriendStatusMsg { src = FriendId, online = false }), Array.Empty<byte>()));
        var board = GameController.Instance!;
        Log.Info(MultiplayerScenes.ReadyLine + ": tiles " + board.players[0].playerLocation.ToString(CultureInfo.InvariantCulture)
                 + "," + board.players[1].playerLocation.ToString(CultureInfo.InvariantCulture));
    }

    /// <summary>
    /// A game this device owns, six throws in: the owner's draw, then each side's throw, move and
    /// turn; the friend's last record gives the turn back to this player. With
    /// <paramref name="friendOnTurn"/> the friend's last throw is not made yet.
    /// </summary>
    public static ChatGameWelcomeMsg Welcome(bool friendOnTurn)
    {
        var me = Profile.Id;
        int[] mine = { 3, 4, 2, 5, 6, 3, 4, 5, 2, 6, 1, 4 };
        int[] theirs = { 2, 3, 1, 4, 2, 5, 3, 6, 4, 2, 3, 1, 5, 6 };
        var records = new List<(string src, BaseAction action)> { (me, new SetWinnerAction { winner = 0, winnerRolls = mine, losserRolls = theirs }) };
        int[] at = { 0, 0 };
        for (int round = 0; round < 3; round++)
            for (int side = 0; side < 2; side++)
            {
                string src = side == 0 ? me : FriendId;
                int value = (side == 0 ? mine : theirs)[round];
                at[side] += value;
                records.Add((src, new ThrowDiceAction { turn = side, value = value, path = round * 2 + side }));
                records.Add((src, new SetPlayerToLocationAction { loc = at[side], turn = -1 }));
                records.Add((src, new NextTurnAction { turn = 1 - side }));
            }
        if (friendOnTurn) records.RemoveRange(records.Count - 3, 3);
        long time = 1_797_000_000_000;
        var cards = (mine: new ChatUserInfo { guid = me, name = Profile.PlayerName, avatar = Profile.PlayerAvatar, status = true },
                     friend: new ChatUserInfo { guid = FriendId, name = FriendName, avatar = "Owl_01", status = true, relationship = "Grandmother" });
        return new ChatGameWelcomeMsg
        {
            time = time, src = me, dst = FriendId, gameId = GameId,
            srcInfo = cards.mine, dstInfo = cards.friend,
            messages = records.Select((r, i) => new ChatGameTextMsg { time = time + i * 1000, src = r.src, gameId = GameId, msg = r.action.Serialize() }).ToList(),
        };
    }
}
