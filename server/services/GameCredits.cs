using System.Globalization;

namespace Kinfold.Server;

/// <summary>The end of an online game as the relay saw it: the side (0 the owner, 1 the invitee) whose pawn reached the last tile first.</summary>
public sealed record GameEnd(string GameId, string Owner, string Invitee, int Winner)
{
    /// <summary>Whether <paramref name="player"/> won this game.</summary>
    public bool Won(string player) => (Winner == 0 ? Owner : Invitee) == player;
}

/// <summary>
/// What a journal's game end credits (5 gems, and a star for a win), each once and named by its
/// record. An online game's end credits only a game the relay saw end with that result, and each
/// such game once per player. A game on one device is played there alone, so the server cannot
/// check it; it bounds it to the pace a real game allows: a floor of device time between two, a
/// cap a device day, and no time before the server first knew the player or past tomorrow.
/// </summary>
public sealed class GameCredits
{
    /// <summary>The name the game gives an online game's end.</summary>
    public const string OnlineName = "Multiplayer";
    public const int Gems = 5;
    /// <summary>Device time that must lie between two credited games on one device; a whole game takes minutes.</summary>
    public static readonly TimeSpan SoloFloor = TimeSpan.FromMinutes(2);
    /// <summary>Most games on one device credited in one device day.</summary>
    public const int SoloPerDay = 24;
    /// <summary>Most games on one device credited a day to the players of one client address together: a household's worth.</summary>
    public const int SoloPerAddressDay = SoloPerDay * RateLimits.HouseholdShare;

    private readonly ServerServices server;
    private readonly ServerStore store;
    // Per player: the client dates of the credited records, and the online games credited.
    private readonly Dictionary<string, SortedSet<long>> soloDates = new(StringComparer.Ordinal);
    private readonly Dictionary<string, HashSet<string>> onlineGames = new(StringComparer.Ordinal);
    // Changed under the store's lock; read without it, so a card or a page never waits behind a commit.
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, System.Collections.Concurrent.ConcurrentDictionary<long, string?>> credited = new(StringComparer.Ordinal);
    // Per player: the game ends credited and how many of them were won (changed and read as credited is).
    private readonly System.Collections.Concurrent.ConcurrentDictionary<string, (int played, int won)> tallies = new(StringComparer.Ordinal);
    // Games on one device credited per client address, refilling over a day: ids one client claims share it.
    private readonly RateLimits addressSolo;

    internal GameCredits(ServerServices server)
    {
        this.server = server;
        addressSolo = new RateLimits(SoloPerAddressDay, SoloPerAddressDay / 86_400.0, () => server.Economy.UtcNow());
        store = server.Store;
        Load();
        store.OnReload(Load);
    }

    /// <summary>Credits the game end <paramref name="record"/>, uploaded from <paramref name="address"/>, to <paramref name="p"/> when the rules allow it (under the store's lock).</summary>
    internal void Credit(ServerProfile p, GameEndAction record, string address)
    {
        string id = p.PlayerId;
        if (credited.TryGetValue(id, out var mine) && mine.ContainsKey(record.ClientDate))
        {
            Refused(id, record, "credited before");
            return;
        }
        string? gameId = null;
        if (record.Name == OnlineName)
        {
            var games = onlineGames.GetValueOrDefault(id);
            var end = server.Relay.EndsOf(id).FirstOrDefault(e => games?.Contains(e.GameId) != true && e.Won(id) == record.won);
            if (end == null)
            {
                Refused(id, record, "no online game of the player ended so on this server");
                return;
            }
            gameId = end.GameId;
        }
        else if (SoloBreak(id, p, record.ClientDate) is { } why)
        {
            Refused(id, record, why);
            return;
        }
        else if (!addressSolo.CanTake(address, out _))
        {
            Refused(id, record, $"{SoloPerAddressDay} games on one device credited to the players of its address in a day already");
            return;
        }
        else addressSolo.Take(address);
        Keep(id, record.ClientDate, gameId, record.won);
        p.Gems += Gems;
        if (record.won) p.Stars += 1;
    }

    private const long Day = 86_400_000;

    private string? SoloBreak(string id, ServerProfile p, long date)
    {
        long now = new DateTimeOffset(DateTime.SpecifyKind(server.Economy.UtcNow(), DateTimeKind.Utc)).ToUnixTimeMilliseconds();
        if (date > now + Day) return "a device time in the future";
        if (DateTime.TryParseExact(p.JoinedDate, "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AssumeUniversal | DateTimeStyles.AdjustToUniversal, out var joined)
            && date < new DateTimeOffset(joined, TimeSpan.Zero).ToUnixTimeMilliseconds())
            return "a device time before the server knew the player";
        if (!soloDates.TryGetValue(id, out var dates)) return null;
        long floor = (long)SoloFloor.TotalMilliseconds;
        if (dates.GetViewBetween(date - floor + 1, date + floor - 1).Count > 0) return "too soon after another game on the device";
        long dayStart = date - (date % Day + Day) % Day;
        if (dates.GetViewBetween(dayStart, dayStart + Day - 1).Count >= SoloPerDay) return $"{SoloPerDay} games on the device credited that day already";
        return null;
    }

    private void Refused(string id, GameEndAction record, string why)
        => ServiceLog.CreditsNothing(server.Log, id, record.ClientDate, record.Name, why);

    private void Keep(string id, long date, string? gameId, bool won)
    {
        Add(id, date, gameId, won);
        store.KeepGameEndCredit(id, date, gameId, won);
    }

    private void Add(string id, long date, string? gameId, bool won)
    {
        credited.GetOrAdd(id, static _ => new())[date] = gameId;
        var (played, wins) = tallies.GetValueOrDefault(id);
        tallies[id] = (played + 1, wins + (won ? 1 : 0));
        if (gameId != null)
        {
            if (!onlineGames.TryGetValue(id, out var games)) onlineGames[id] = games = new(StringComparer.Ordinal);
            games.Add(gameId);
        }
        else
        {
            if (!soloDates.TryGetValue(id, out var dates)) soloDates[id] = dates = [];
            dates.Add(date);
        }
    }

    /// <summary>The game ends credited to the player: each one's client date and its online game (null for one on one device), oldest first.</summary>
    public (long date, string? gameId)[] Of(string id)
    {
        return credited.TryGetValue(id, out var mine) ? mine.Select(c => (c.Key, c.Value)).OrderBy(c => c.Key).ToArray() : [];
    }

    /// <summary>The player's credited game ends and how many were won: what its card counts.</summary>
    public (int played, int won) Tally(string id)
    {
        return tallies.GetValueOrDefault(id);
    }

    /// <summary>
    /// Keeps a game on one device that a seeded world's player played before this server ran, with
    /// the gems and the star it credits, so its stars stand on games its card counts (under the store's lock).
    /// </summary>
    public void Seed(ServerProfile p, long date, bool won)
    {
        if (credited.TryGetValue(p.PlayerId, out var mine) && mine.ContainsKey(date)) return;
        Keep(p.PlayerId, date, null, won);
        p.Gems += Gems;
        if (won) p.Stars += 1;
    }

    private void Load()
    {
        if (!store.Kept) return;
        lock (store.Sync)
        {
            soloDates.Clear();
            onlineGames.Clear();
            credited.Clear();
            tallies.Clear();
            foreach (var (id, date, game, won) in store.ReadGameEndCredits())
                Add(id, date, game, won);
        }
    }
}
