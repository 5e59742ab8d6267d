using System.Globalization;
using System.Text.Json;

namespace Kinfold.Server;

/// <summary>
/// "HappinessVote.jsp": takes the four ratings (0 to 3) and the comment of the feedback form and
/// records them. A form without its fields, or with a rating outside 0 to 3, is answered 400 and
/// not recorded. The refused, slow and 500 answers are the server's page faults.
/// </summary>
internal static class HappinessPages
{
    public const string Page = "HappinessVote.jsp";

    private static readonly string[] Ratings = ["overallAppVote", "userFriendlyVote", "overallLookFeelVote", "menusNavigationVote"];

    public static void Add(PageRouter router, ServerServices server) => router.AddPage(Page, Acting.For("guid", Errors), (r, player) => Vote(server, r, player));

    private static readonly PageErrors Errors = PageErrors.Plain.WithStatus(400);

    private static PageReply Vote(ServerServices server, PageRequest r, Player player)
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
