/*
 * Turns one typed line into a call on the relay or the server's services and returns the text to
 * print. Run splits the line into words, then picks a case by the first word together with the
 * word count, so a wrong count or a failed guard falls through to the closing reply. No state is
 * kept here: what a command changes lives in the server. Split and RestAfter each walk the quotes
 * themselves and must agree on where a word ends, or "send" would cut its text in the wrong place.
 */
using System.Globalization;
using System.Text;

namespace Kinfold.Server;

/// <summary>The commands typed into a running server: one per line, words split at blanks, "double quotes" keep blanks.</summary>
public static class ConsoleCommands
{
    public const string Help = """
        player ID NAME [AVATAR [RELATIONSHIP]]   add a player, or rename one
        level ID N                               the level on the player's card
        token ID                                 a new session token for the player (claims the id)
        friends A B                              make two players friends
        game OWNER INVITEE                       start an accepted game; connected players get its welcome
        inbox ID SUBJECT [DESCRIPTION]           push an inbox message
        send ID TEXT...                          send the rest of the line as one text frame
        binary ID BYTES                          send a binary frame of that many bytes
        drop ID                                  drop the player's socket without a close
        fault none|foreign-src|no-colon|other-case|oversized   how the relay's frames go out
        players | games | help
        """;

    /// <summary>Runs one command line and returns what to print.</summary>
    public static async Task<string> Run(KinfoldServer server, string line)
    {
        var words = Split(line);
        // A blank line prints nothing, while a line of just "" holds one empty word and gets the
        // unknown-command reply.
        if (words.Count == 0) return "";
        var relay = server.Relay;
        try
        {
            // The count includes the command word, which matches in any case; ids and names keep
            // theirs.
            switch (words[0].ToLowerInvariant(), words.Count)
            {
                case ("help", _): return Help;
                case ("player", >= 3):
                    // A name with blanks needs quotes: player 7 Ann Lee gives the name Ann and the
                    // avatar Lee. Words past the fifth are ignored.
                    relay.AddPlayer(words[1], words[2], words.ElementAtOrDefault(3) ?? "", words.ElementAtOrDefault(4) ?? "");
                    return "player " + words[1] + " is " + words[2];
                case ("token", 2):
                    return "token of " + words[1] + " is " + server.Services.Tokens.Mint(words[1]);
                case ("level", 3) when int.TryParse(words[2], NumberStyles.Integer, CultureInfo.InvariantCulture, out var level):
                    relay.SetLevel(words[1], level);
                    return "level of " + words[1] + " is " + level;
                case ("friends", 3):
                    relay.MakeFriends(words[1], words[2]);
                    return words[1] + " and " + words[2] + " are friends";
                case ("game", 3):
                    return "started " + relay.StartGame(words[1], words[2]);
                case ("inbox", >= 3):
                    return "inbox message " + relay.PushInbox(words[1], words[2], words.ElementAtOrDefault(3) ?? "");
                // Taken from the line, not the words, since Split drops quotes and runs of blanks.
                case ("send", >= 3):
                    // The frame is the rest of the line exactly as typed.
                    var text = RestAfter(line, 2);
                    return await relay.SendFrameAsync(words[1], text).ConfigureAwait(false) ? "sent" : words[1] + " is not connected";
                // NumberStyles.None admits digits only, so n cannot be negative, and the bound of
                // 16 << 20 (16,777,216) is checked before the array is allocated.
                case ("binary", 3) when int.TryParse(words[2], NumberStyles.None, CultureInfo.InvariantCulture, out var n) && n <= 16 << 20:
                    return await relay.SendBinaryAsync(words[1], new byte[n]).ConfigureAwait(false) ? "sent" : words[1] + " is not connected";
                case ("drop", 2):
                    return relay.DropSocket(words[1]) ? "dropped " + words[1] : words[1] + " is not connected";
                // An unknown name gives null and fails the match, leaving the current fault as it
                // was.
                case ("fault", 2) when FaultNamed(words[1]) is { } fault:
                    relay.Faults = fault;
                    return "fault " + fault;
                case ("players", 1):
                    return string.Join("\n", server.Services.Profiles.PlayerIds.Order(StringComparer.Ordinal)
                        .Select(id => id + (relay.IsOnline(id) ? " (online)" : "") + " " + relay.CardJson(id)));
                case ("games", 1):
                    // OfType also drops nulls, so an id whose lookup finds no game is skipped.
                    return string.Join("\n", relay.GameIds.Select(relay.Game).OfType<RelayGame>().Select(g =>
                        $"{g.Id}: {g.Owner} against {g.Invitee}, {(g.Finished ? "finished" : g.Accepted ? "accepted" : "invited")}, {g.History.Count} records"));
            }
        }
        catch (ArgumentException e)
        {
            // The sends are awaited inside the try, so their ArgumentExceptions land here too;
            // other exceptions reach the caller.
            return e.Message;
        }
        return "unknown or incomplete command; help lists them";
    }

    private static ChatFault? FaultNamed(string name) => name.ToLowerInvariant() switch
    {
        "none" => ChatFault.None,
        "foreign-src" => ChatFault.ForeignWelcomeSrc,
        "no-colon" => ChatFault.NoColon,
        "other-case" => ChatFault.OtherCase,
        "oversized" => ChatFault.Oversized,
        _ => null,
    };

    /// <summary>Words split at blanks; a double-quoted stretch is one word without its quotes.</summary>
    public static List<string> Split(string line)
    {
        var words = new List<string>();
        var word = new StringBuilder();
        // any marks a word as begun even when it has no characters, so "" counts as an empty word.
        bool quoted = false, any = false;
        foreach (var c in line)
        {
            // A quote does not end a word: a"b c"d is the single word ab cd.
            if (c == '"') { quoted = !quoted; any = true; }
            else if (char.IsWhiteSpace(c) && !quoted)
            {
                if (any) words.Add(word.ToString());
                word.Clear();
                any = false;
            }
            else { word.Append(c); any = true; }
        }
        // Keeps the last word, including one whose quote was never closed.
        if (any) words.Add(word.ToString());
        return words;
    }

    // The line after its first n words and the blanks that follow them.
    private static string RestAfter(string line, int n)
    {
        int i = 0;
        for (int w = 0; w < n; w++)
        {
            while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
            bool quoted = false;
            // With n = 2, send "a b"  hi stops at 4, then at 10 past the closing quote, and the
            // text starts at 12.
            while (i < line.Length && (quoted || !char.IsWhiteSpace(line[i]))) { if (line[i] == '"') quoted = !quoted; i++; }
        }
        while (i < line.Length && char.IsWhiteSpace(line[i])) i++;
        return line[i..];
    }
}
