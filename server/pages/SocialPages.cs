/*
 * Answers two JSON queries over the cards the relay builds from the known player ids: a search by
 * id or name, and a ranking by score. Add registers both pages under the "guid" rule of Acting,
 * which hands each handler the acting player. Each handler checks its fields first, refusing
 * through the shared Errors, then filters or sorts the cards in memory and keeps no state between
 * requests.
 */
using System.Globalization;
using System.Text.Json;

namespace Kinfold.Server;

/// <summary>The game server's pages over the players' cards: the player search and the leaderboard.</summary>
internal static class SocialPages
{
    /// <summary>Most cards a search answers.</summary>
    public const int SearchLimit = 20;
    /// <summary>Most entries a leaderboard answers, whatever the limit asked.</summary>
    public const int LeaderboardLimit = 100;

    public static void Add(PageRouter router, ServerServices server)
    {
        router.AddPage("PlayerSearch.jsp", Acting.For("guid", Errors), (r, player) => Search(server, r, player));
        router.AddPage("Leaderboard.jsp", Acting.For("guid", Errors), (r, player) => Leaderboard(server, r, player));
    }

    private static readonly PageErrors Errors = PageErrors.Bare;

    private static PageReply Search(ServerServices server, PageRequest r, Player player)
    {
        Errors.Require(r, "bundle", "version");
        // An empty search is a search for nobody; a missing one is refused.
        if (r.Field("search") == null) throw Errors.Refusal("Missing field search");
        if (r.Field("version") != "1") throw Errors.Refusal("Unsupported version " + r.Field("version"));
        string self = player.Id, text = r.Field("search")!.Trim();
        // Blank or all-space text leaves no ids, so the answer is an empty list; otherwise the
        // asker is left out of its own results.
        var ids = text.Length == 0 ? [] : server.Profiles.PlayerIds.Where(id => id != self).ToArray();
        // An id must match whole and in the same case, a name by any part in any case. Sorting
        // comes before the cut, so an exact id survives it.
        var cards = server.Relay.Cards(ids)
            .Where(c => c.guid == text || (c.name ?? "").Contains(text, StringComparison.OrdinalIgnoreCase))
            // An exact id first, then by name.
            .OrderBy(c => c.guid == text ? 0 : 1)
            .ThenBy(c => c.name, StringComparer.OrdinalIgnoreCase)
            .ThenBy(c => c.guid, StringComparer.Ordinal)
            .Take(SearchLimit)
            .ToList();
        return PageReply.Json(JsonSerializer.Serialize(cards, Wire.Options));
    }

    /// <summary>The server's own score: stars first, gems break ties.</summary>
    public static long Score(int stars, int gems) => stars * 100L + gems;

    private static PageReply Leaderboard(ServerServices server, PageRequest r, Player player)
    {
        Errors.Require(r, "bundle", "limit", "version");
        // NumberStyles.None admits digits only, so "-1", "+5" and " 5" are refused, as are 0 and
        // numbers too big for an int. A limit of 500 passes and is capped below.
        if (!int.TryParse(r.Field("limit"), NumberStyles.None, CultureInfo.InvariantCulture, out var limit) || limit < 1)
            throw Errors.Refusal("Bad limit " + r.Field("limit"));
        string self = player.Id;
        var ids = server.Profiles.PlayerIds;
        // The asker's own rank and row are looked up below, so its id must be among those ranked.
        if (!ids.Contains(self)) ids = [.. ids, self];
        var ranked = server.Relay.Cards(ids)
            .Select(c => new PlayerScore
            {
                guid = c.guid, name = c.name, avatar = c.avatar, countryCode = "", score = Score(c.stars, c.gems),
                stars = c.stars, gems = c.gems, progress = c.progress,
            })
            .OrderByDescending(s => s.score)
            .ThenBy(s => s.name, StringComparer.OrdinalIgnoreCase)
            .ThenBy(s => s.guid, StringComparer.Ordinal)
            .ToList();
        // Taken from the whole ranking before the cut: index 249 answers globalRank 250, though
        // global holds at most 100 rows.
        int rank = ranked.FindIndex(s => s.guid == self);
        var reply = new LeaderboardReply
        {
            globalRank = rank + 1,
            global = ranked.Take(Math.Min(limit, LeaderboardLimit)).ToList(),
            player = ranked[rank],
        };
        return PageReply.Json(JsonSerializer.Serialize(reply, Wire.Options));
    }
}
