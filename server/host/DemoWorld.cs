namespace Kinfold.Server;

/// <summary>
/// A small social world for local play and the demo scenes: a dozen players with names, avatars,
/// relationships, stars and gems; the demo player's friends (some online), requests both ways, a
/// blocked and a muted player, private texts with some unread, channel texts, inbox messages with
/// icons served here, games in every state of the friend row's buttons and finished games, and so
/// the leaderboard's scores. <c>dotnet run --project server -- --demo</c> seeds it at start.
/// </summary>
public static class DemoWorld
{
    public const string PlayerId = DemoPlayer.Id;

    /// <summary>A demo player: card, level, and whether the relay keeps it online without a connection.</summary>
    public sealed record Player(string Id, string Name, string Avatar, string Relationship, int Stars, int Gems, double Progress, int Level, bool Online);

    public static readonly Player Me = new(PlayerId, DemoPlayer.Name, "Fox_01", "Mother", DemoPlayer.Stars, DemoPlayer.Gems, DemoPlayer.Progress, 12, false);

    // The friends, in the order of the game states they show on their rows.
    public static readonly Player Rosa = new("demo-rosa", "Grandma Rosa", "Owl_01", "Grandmother", 86, 1250, 0.81, 18, true);
    public static readonly Player Leo = new("demo-leo", "Leo", "Lion_01", "Son", 12, 90, 0.15, 3, false);
    public static readonly Player Amira = new("demo-amira", "Amira", "Rabbit_01", "Daughter", 41, 300, 0.47, 9, true);
    public static readonly Player Kai = new("demo-kai", "Kai", "Penguin_01", "Grandson", 27, 150, 0.33, 6, false);
    public static readonly Player Priya = new("demo-priya", "Priya", "Panda_01", "Mother", 73, 610, 0.72, 15, true);
    public static readonly Player Omar = new("demo-omar", "Grandpa Omar", "Elephant_01", "Grandfather", 95, 2040, 0.9, 21, false);
    public static readonly Player Tala = new("demo-tala", "Tala", "Alpaca_01", "Granddaughter", 8, 60, 0.09, 2, true);
    public static readonly Player Sam = new("demo-sam", "Sam", "Fox_01", "Father", 55, 380, 0.61, 11, false);
    // Not friends: two who asked to be, one asked, one blocked.
    public static readonly Player Nadia = new("demo-nadia", "Nadia", "Rabbit_01", "Aunt", 33, 210, 0.4, 7, true);
    public static readonly Player Jonas = new("demo-jonas", "Jonas", "Penguin_01", "Uncle", 19, 120, 0.22, 4, false);
    public static readonly Player Zara = new("demo-zara", "Zara", "Panda_01", "Niece", 47, 260, 0.52, 10, true);
    public static readonly Player Victor = new("demo-victor", "Victor", "Lion_01", "Cousin", 5, 20, 0.05, 1, false);

    public static readonly Player[] Players = [Me, Rosa, Leo, Amira, Kai, Priya, Omar, Tala, Sam, Nadia, Jonas, Zara, Victor];
    public static readonly Player[] Friends = [Rosa, Leo, Amira, Kai, Priya, Omar, Tala, Sam];

    /// <summary>Inbox icons: served path and the asset picture it is.</summary>
    private static readonly (string path, string asset)[] InboxIcons =
    {
        ("/inbox/gift.png", "Default/ui/gift_closed.png"),
        ("/inbox/gems.png", "Default/ui/icon_gem.png"),
        ("/inbox/bakery.png", "images/Bakery_01.png"),
        ("/inbox/daily.png", "Default/ui/icon_daily_reward.png"),
    };

    /// <summary>Unread texts the demo player has from friends it has not muted (the chat badge's count).</summary>
    public const int UnreadPrivateTexts = 3;
    /// <summary>Unread inbox messages (the inbox badge's count).</summary>
    public const int UnreadInbox = 2;
    /// <summary>Requests others sent the demo player (the friends badge's count).</summary>
    public const int ReceivedRequests = 2;

    /// <summary>Seeds the world into a running server (its port must be known: icons are served at its address).</summary>
    /// <summary>
    /// The demo player's inbox. Its words are the game's language-table keys (their English text),
    /// which the game shows in the player's language; the icon indexes the served inbox pictures.
    /// </summary>
    private const long Minute = 60_000, Hour = 60 * Minute, Day = 24 * Hour;

    public static readonly (string Subject, string Description, string Detail, int Icon, long Age, bool Read)[] Inbox =
    [
        ("Welcome to Kinfold!", "Your family adventure starts here.",
            "Race your family across the board, build your city and collect stars together. Have fun!", 3, 10 * Day, true),
        ("A new bakery opened", "Visit the city to see it.",
            "The bakery is now in the city shop. Build it to earn extra stars every day.", 2, 4 * Day, true),
        ("Weekend event", "Double stars all weekend.",
            "Every game you win this weekend gives you double stars. Invite your family and play together!", -1, 2 * Day, true),
        ("Gems for you", "50 gems from the Kinfold team.",
            "Thank you for playing with your family. Here are 50 gems to spend in the city.", 1, 6 * Hour, false),
        ("A gift is waiting", "Open the game to collect your daily gift.",
            "Your daily gift is ready. Come back every day to make your reward grow bigger.", 0, 30 * Minute, false),
    ];

    public static void Seed(KinfoldServer server)
    {
        var relay = server.Relay;
        foreach (var p in Players)
        {
            relay.AddPlayer(p.Id, p.Name, p.Avatar, p.Relationship);
            relay.SetLevel(p.Id, p.Level);
            server.Services.Profiles.With(p.Id, s =>
            {
                s.Stars = p.Stars;
                s.Gems = p.Gems;
                s.Progress = p.Progress;
            });
            if (p.Online) relay.KeepOnline(p.Id);
        }
        // The demo's own player is there for the device that runs the demo to take; the others are no device's.
        server.Services.Tokens.AllowFirstKey(PlayerId);
        foreach (var f in Friends) relay.MakeFriends(PlayerId, f.Id);
        relay.MakeFriends(Rosa.Id, Omar.Id);

        long now = relay.Now();
        relay.SeenAt(Leo.Id, now - 3 * Day);
        relay.SeenAt(Kai.Id, now - 5 * Hour);
        relay.SeenAt(Omar.Id, now - 40 * Minute);
        relay.SeenAt(Sam.Id, now - 2 * Day);
        relay.SeenAt(Jonas.Id, now - 9 * Day);
        relay.SeenAt(Victor.Id, now - 20 * Day);

        relay.SeedRequest(Nadia.Id, PlayerId, "Hello Maya! We met at the family picnic.", now - 2 * Hour);
        relay.SeedRequest(Jonas.Id, PlayerId, "Shall we play a race?", now - Day);
        relay.SeedRequest(PlayerId, Zara.Id, "Hi Zara, let's be friends!", now - 3 * Hour);
        relay.SeedMark(PlayerId, Victor.Id, blocked: true, now - 6 * Day);
        relay.SeedMark(PlayerId, Leo.Id, blocked: false, now - 4 * Day);

        // Read texts first, then the unread ones: Rosa's two and Amira's one count; Leo is muted.
        relay.SeedText(Rosa.Id, PlayerId, "Good morning, sweetheart!", now - 2 * Day, read: true);
        relay.SeedText(PlayerId, Rosa.Id, "Morning Grandma! Ready for a game later?", now - 2 * Day + 5 * Minute, read: true);
        relay.SeedText(Priya.Id, PlayerId, "Thanks for the gems yesterday.", now - Day, read: true);
        relay.SeedText(PlayerId, Priya.Id, "Any time! Good luck on the race.", now - Day + 3 * Minute, read: true);
        relay.SeedText(Rosa.Id, PlayerId, "I baked cookies for the kids.", now - 50 * Minute, read: false);
        relay.SeedText(Rosa.Id, PlayerId, "Come by after school and we can play a round together.", now - 45 * Minute, read: false);
        relay.SeedText(Amira.Id, PlayerId, "Mum, can we play the space race tonight?", now - 20 * Minute, read: false);
        relay.SeedText(Leo.Id, PlayerId, "Are you there?", now - 10 * Minute, read: false);

        relay.SeedChannelText(ChatRelay.General, Omar.Id, "Hello everyone, lovely day for a race.", now - 30 * Minute);
        relay.SeedChannelText(ChatRelay.General, Nadia.Id, "Who wants a game? I just reached level 7!", now - 25 * Minute);
        relay.SeedChannelText(ChatRelay.General, Rosa.Id, "Congratulations Nadia!", now - 24 * Minute);
        relay.SeedChannelText(ChatRelay.General, PlayerId, "Well done! Good luck everyone.", now - 20 * Minute);
        relay.SeedChannelText(ChatRelay.General, Zara.Id, "The new bakery in the city looks delicious.", now - 12 * Minute);
        relay.SeedChannelText(ChatRelay.General, Tala.Id, "I won my first game today!", now - 5 * Minute);

        // One game per friend row, in every state of the row's buttons; Rosa and Leo have none open.
        relay.SeedGame(PlayerId, Amira.Id, now - 15 * Minute);
        relay.SeedGame(PlayerId, Kai.Id, now - 3 * Hour, accepted: true);
        relay.SeedGame(PlayerId, Priya.Id, now - 2 * Hour, accepted: true, ownerStarted: true);
        relay.SeedGame(Omar.Id, PlayerId, now - 35 * Minute);
        relay.SeedGame(Tala.Id, PlayerId, now - 4 * Hour, accepted: true);
        relay.SeedGame(Sam.Id, PlayerId, now - 6 * Hour, accepted: true, ownerStarted: true, inviteeStarted: true);
        // Finished: a win, a loss and a tie.
        relay.SeedGame(PlayerId, Rosa.Id, now - 3 * Day, accepted: true, ownerStarted: true, inviteeStarted: true, finished: (now - 3 * Day + Hour, 5, 3));
        relay.SeedGame(Leo.Id, PlayerId, now - 4 * Day, accepted: true, ownerStarted: true, inviteeStarted: true, finished: (now - 4 * Day + Hour, 6, 2));
        relay.SeedGame(PlayerId, Omar.Id, now - 5 * Day, accepted: true, ownerStarted: true, inviteeStarted: true, finished: (now - 5 * Day + Hour, 4, 4));

        var icons = InboxIcons.Select(i => Serve(server, i.path, i.asset)).ToArray();
        foreach (var m in Inbox)
            relay.SeedInbox(PlayerId, m.Subject, m.Description, m.Detail, m.Icon < 0 ? "" : icons[m.Icon], now - m.Age, m.Read);
    }

    // The asset picture served at the path; "" (the default icon) when it is not found.
    private static string Serve(KinfoldServer server, string path, string asset)
    {
        var root = ServerAssets.Root;
        var file = root == null ? null : Path.Combine(root, asset);
        if (file == null || !File.Exists(file))
        {
            HostLog.DemoIconMissing(server.Services.Log, asset);
            return "";
        }
        server.Services.Files.AddFile(path, File.ReadAllBytes(file), "image/png");
        return server.Services.Files.FileUrl(path);
    }
}
