using Kinfold.Engine;
using OrvaStandardExt.Utiles;

namespace Kinfold;

/// <summary>
/// The board-text catalogue, the stored asset "InGameMsgs": the tiles' texts (questions, sayings,
/// jumps, extra throws, rewards and gifts), and the reward and gift texts players give each other.
/// Every English text is also its localisation key (description "InGameMsgs").
/// The catalogue is checked as it loads: an entry that could not act (a jump without a square on the
/// board, a question with options but none given) is logged and its tiles behave as tiles without text.
/// </summary>
public sealed class InGameMsgs : DataAsset
{
    public const string ResourceName = "InGameMsgs";
    public const string LocalizationDescription = "InGameMsgs";
    public const string TellMePrefix = "Tell me what you want";

    /// <summary>Squares printed on the board: a jump must aim within them.</summary>
    public const int FirstSquare = 0, LastSquare = 30;

    public enum GameMsgType
    {
        Options = 0,
        Reward = 1,
        Gift = 2,
        PlayAgain = 3,
        GotoStart = 4,
        Slogan = 5,
        Moveto = 6,
        FreeText = 7,
    }

    public sealed class Option
    {
        public string message = "";
        public bool correct;
    }

    public sealed class GameMsg
    {
        public string message = "";
        public int msgId;
        public GameMsgType MsgType;
        public int moveToLocation = -1;
        public List<Option> options = new();

        /// <summary>Set by the catalogue check: the entry cannot act, so its tiles show no text.</summary>
        [System.Text.Json.Serialization.JsonIgnore]
        public bool rejected;

        public static implicit operator bool(GameMsg? msg) => msg != null;
    }

    public sealed class Reward
    {
        public string message = "";
        public bool gotoCommand;

        public bool tellMeReward => message != null && message.StartsWith(TellMePrefix, StringComparison.Ordinal);
    }

    public List<GameMsg> items = new();
    public List<Reward> rewards = new();
    public List<Reward> gifts = new();

    private static InGameMsgs? kept;

    static InGameMsgs() => DataAssetFiles.Register<InGameMsgs>(ResourceName);

    /// <summary>The catalogue, loaded and checked on first use and kept; loaded again once the kept one is gone.</summary>
    public static InGameMsgs? Instance
    {
        get
        {
            if (kept is { IsAlive: true }) return kept;
            kept = Resources.Load<InGameMsgs>(ResourceName);
            kept?.Check();
            return kept;
        }
    }

    /// <summary>Forgets the kept catalogue, so the next use loads it again. Tests only.</summary>
    internal static void Forget() => kept = null;

    /// <summary>
    /// Marks and logs every entry that cannot act, and returns their descriptions: a <c>Moveto</c>
    /// whose square is not on the board (-1 when never set) would send the pawn to tile -1, and an
    /// <c>Options</c> entry without options would leave the answering player a panel with no button.
    /// Missing lists and texts read as empty.
    /// </summary>
    public List<string> Check()
    {
        items ??= new();
        rewards ??= new();
        gifts ??= new();
        items.RemoveAll(i => i == null);
        rewards.RemoveAll(r => r == null);
        gifts.RemoveAll(g => g == null);
        var problems = new List<string>();
        foreach (var item in items)
        {
            item.message ??= "";
            item.options ??= new();
            item.options.RemoveAll(o => o == null);
            item.rejected = Problem(item) is { } problem;
            if (!item.rejected) continue;
            var line = $"Board text {item.msgId} \"{item.message}\": {Problem(item)}; its tiles show no text";
            problems.Add(line);
            Log.Error(line);
        }
        return problems;
    }

    private static string? Problem(GameMsg item) => item.MsgType switch
    {
        GameMsgType.Moveto when item.moveToLocation is < FirstSquare or > LastSquare
            => $"Moveto square {item.moveToLocation} is not on the board",
        GameMsgType.Options when item.options.Count == 0 => "Options question without options",
        _ when !Enum.IsDefined(item.MsgType) => $"unknown type {(int)item.MsgType}",
        _ => null,
    };

    /// <summary>The first item with <paramref name="msgId"/>, or null; a rejected item counts as none.</summary>
    public GameMsg? Find(int msgId)
    {
        foreach (var item in items)
            if (item.msgId == msgId) return item.rejected ? null : item;
        return null;
    }
}
