namespace Kinfold.Server;

// The game's rules as the relay keeps them: the throws drawn in advance come only from the owner.
public sealed partial class ChatRelay
{
    // Why the record breaks the game's rules for this sender, or null when it keeps to them.
    private static string? RuleBreak(GameState g, string sender, string text)
    {
        int colon = text.IndexOf(':');
        string kind = colon > 0 ? text[..colon] : "";
        return kind == "SetWinnerAction" && sender != g.Owner ? "only the owner draws the throws" : null;
    }
}
