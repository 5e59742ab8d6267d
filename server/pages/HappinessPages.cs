using System.Globalization;
using System.Text.Json;

namespace Kinfold.Server;

/// <summary>One feedback form as the server took it.</summary>
public sealed record HappinessVote(string Bundle, string Guid, int OverallAppVote, int UserFriendlyVote, int OverallLookFeelVote, int MenusNavigationVote, string Feedback);

/// <summary>The feedback forms the server has taken, oldest first.</summary>
public sealed class HappinessVotes
{
    private readonly ServerStore store;
    private readonly List<HappinessVote> votes = new();

    internal HappinessVotes(ServerStore store)
    {
        this.store = store;
        Load();
        store.OnReload(Load);
    }

    public HappinessVote[] All { get { lock (store.Sync) return votes.ToArray(); } }

    internal void Add(HappinessVote v) => store.Change(() =>
    {
        store.KeepHappinessVote(v);
        votes.Add(v);
    });

    private void Load()
    {
        if (!store.Kept) return;
        lock (store.Sync)
        {
            votes.Clear();
            votes.AddRange(store.ReadHappinessVotes());
        }
    }
}

/// <summary>
/// "HappinessVote.jsp": takes the four ratings (0 to 3) and the comment of the feedback form and
/// records them. A form without its fields, or with a rating outside 0 to 3, is answered 400 and
/// not recorded. The refused, slow and 500 answers are the server's page faults.
/// </summary>
internal static class HappinessPages
{
    public const string Page = "HappinessVote.jsp";

    private static readonly string[] Ratings = ["overallAppVote", "userFriendlyVote", "overallLookFeelVote", "menusNavigationVote"];

    public static void Add(KinfoldServer server) => server.AddPage(Page, Acting.For("guid", Errors), (r, player) => Vote(server, r, player));

    private static readonly PageErrors Errors = PageErrors.Plain.WithStatus(400);

    private static PageReply Vote(KinfoldServer server, PageRequest r, Player player)
    {
        Errors.Require(r, ["bundle", .. Ratings]);
        var ratings = new int[Ratings.Length];
        for (int i = 0; i < Ratings.Length; i++)
        {
            var text = r.Field(Ratings[i]);
            if (!int.TryParse(text, NumberStyles.None, CultureInfo.InvariantCulture, out ratings[i]) || ratings[i] > 3)
                throw Errors.Refusal("Bad " + Ratings[i] + " " + text);
        }
        if (ratings[0] == 0) throw Errors.Refusal("overallAppVote must be selected");
        server.Happiness.Add(new HappinessVote(r.Field("bundle")!, player.Id, ratings[0], ratings[1], ratings[2], ratings[3], r.Field("feedback") ?? ""));
        return PageReply.Json(Pages.Done("Thank you"), ReplyJson.Default.ServerReply);
    }
}
