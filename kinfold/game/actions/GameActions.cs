namespace Kinfold;

// The steps of a multiplayer game, one record per step, as the other device replays them and the
// chat server keeps them in the game's history. Field names and their order are the wire format;
// "losserRolls" is spelled so on the wire.

/// <summary>One published step of a multiplayer game.</summary>
public interface BaseAction
{
}

/// <summary>The turn changed.</summary>
public class NextTurnAction : BaseAction
{
    /// <summary>The side on turn from now on.</summary>
    public int turn;
}

/// <summary>A pawn moved to a tile.</summary>
public class SetPlayerToLocationAction : BaseAction
{
    /// <summary>The tile index the pawn goes to.</summary>
    public int loc;
    /// <summary>The side whose pawn moves; -1 is the side on turn.</summary>
    public int turn = -1;
    /// <summary>No tile effect after the move.</summary>
    public bool noValidate;
}

/// <summary>A throw of the die.</summary>
public class ThrowDiceAction : BaseAction
{
    public int turn;
    /// <summary>The value the die shows, 1 to 6.</summary>
    public int value;
    /// <summary>The recorded throw of that side that the die replays, -1 when there was none.</summary>
    public int path;
}

/// <summary>The favoured side and both sides' throws chosen in advance.</summary>
public class SetWinnerAction : BaseAction
{
    public int winner;
    public int[]? winnerRolls;
    public int[]? losserRolls;
}

/// <summary>The answer to a question, from the device not on turn.</summary>
public class UserAnswerAction : BaseAction
{
    /// <summary>The tile's message key.</summary>
    public string? question;
    public string? answer;
    /// <summary>An option answer was the right one.</summary>
    public bool correct;
    /// <summary>A typed answer that the player on turn accepts or rejects.</summary>
    public bool requireConfirmation;
}

/// <summary>The verdict on a typed answer.</summary>
public class UserAnswerReplyAction : BaseAction
{
    public string? question;
    public string? answer;
    public bool accept;
}

/// <summary>A go-to gift sends the receiving pawn to a tile.</summary>
public class GiftLocationAction : BaseAction
{
    public int loc;
}

/// <summary>The receiver picked one of the offered rewards or the gems.</summary>
public class GiftSelectedAction : BaseAction
{
    /// <summary>5 for the gems, -1 for a reward.</summary>
    public int gems;
    /// <summary>The chosen reward's text; absent with gems.</summary>
    public string? gift;
}

/// <summary>The giver offers two rewards to choose from.</summary>
public class SelectGiftAction : BaseAction
{
    /// <summary>The giver's gem count when the offer was made.</summary>
    public int gems;
    public string? gift0;
    public string? gift1;
}

/// <summary>A gift or reward text handed to the other player.</summary>
public class SendGiftAction : BaseAction
{
    /// <summary>A localisation key that may hold the placeholder "{0}".</summary>
    public string? gift;
    /// <summary>The values for the placeholders.</summary>
    public string[]? extra;
    public bool isReward;
}

/// <summary>Gems given to the other player.</summary>
public class SendGemsAction : BaseAction
{
    public int gems;
    public bool isReward;
}
