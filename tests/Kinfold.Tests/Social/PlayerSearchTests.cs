/*
 * Checks the chat client's player search against the page the test server serves. Search raises
 * one or more searches through Chat, one host step apart, while Take writes down what
 * OnPlayerSearch hands over, then waits long enough for a late answer to show. The tests set the
 * page's reply or fault first, then read the collected results, the request's fields and the log.
 * A null entry in results means a failed search, an empty list one that found nobody.
 */
using Kinfold.Server;

namespace Kinfold.Tests.Social;

/// <summary>The player search against the server's page: its form, the newest search winning, failures answered.</summary>
public class PlayerSearchTests : ChatTest
{
    private readonly List<List<ChatUserInfo>?> results = [];

    private void Take(List<ChatUserInfo>? cards) => results.Add(cards);

    private void Search(params string[] texts)
    {
        // The event belongs to the class, not to this test's client, so the finally takes the
        // handler off even when an assert throws.
        SocialController.OnPlayerSearch += Take;
        try
        {
            foreach (var text in texts)
            {
                Chat.SearchUser(text);
                Host.Step();
            }
            Assert.True(StepUntil(() => results.Count > 0));
            // Long enough for a stopped search to have answered, had it not been stopped.
            Thread.Sleep(700);
            // Sleeping does not step the host, so an answer that came in meanwhile needs these
            // steps to reach Take.
            Host.Step(10);
        }
        finally { SocialController.OnPlayerSearch -= Take; }
    }

    [Fact]
    public void Of_two_quick_searches_only_the_newer_answers_with_the_cards_in_order()
    {
        StartChat();
        Server.Controls.SetPage(SocialController.PlayerSearchPage, r =>
        {
            var text = r.Fields.First(f => f.Key == "search").Value;
            // The wait of 700 ms in Search outlasts these 500 ms, so a single result shows that
            // the slow answer was dropped and not merely late.
            if (text == "slow") Thread.Sleep(500);
            return PageReply.Json("[{\"guid\":\"" + text + "-1\",\"name\":\"Layla\"},{\"guid\":\"" + text + "-2\"}]");
        });
        Search("slow", "fast");
        var cards = Assert.Single(results);
        Assert.Equal(["fast-1", "fast-2"], cards!.Select(c => c.guid));
        Assert.Equal(["guid", "bundle", "version", "search", "token"], FieldsOf(SocialController.PlayerSearchPage));
        // Positions 0 and 2 are guid and version, which holds because the field order was asserted
        // just above.
        Assert.Equal((Me, "1"), (Server.Controls.RequestsFor(SocialController.PlayerSearchPage)[^1].Fields[0].Value, Server.Controls.RequestsFor(SocialController.PlayerSearchPage)[^1].Fields[2].Value));
        Assert.Contains("Unique SearchUser count : 2", WholeLog);
    }

    private string[] FieldsOf(string page) => Server.Controls.RequestsFor(page)[^1].Fields.Select(f => f.Key).ToArray();

    [Theory]
    [InlineData("error")]
    [InlineData("{\"Error\":\"Missing field search\"}")]
    [InlineData("[1,2]")]
    [InlineData("not json")]
    public void A_failed_search_answers_with_no_list(string reply)
    {
        StartChat();
        // "error" is a marker for a server fault; the other replies arrive normally with a body
        // that is no list of cards.
        if (reply == "error") Server.Controls.SetFault(SocialController.PlayerSearchPage, Fault.ServerError);
        else Server.Controls.SetPage(SocialController.PlayerSearchPage, reply);
        Search("anyone");
        Assert.Null(Assert.Single(results));
        Assert.Contains(WholeLog, l => l.StartsWith("SearchUser failed: "));
    }

    [Fact]
    public void An_empty_reply_list_is_a_search_that_found_nobody()
    {
        StartChat();
        Server.Controls.SetPage(SocialController.PlayerSearchPage, "[]");
        Search("nobody");
        Assert.Empty(Assert.Single(results)!);
    }
}
