using System.Collections.Concurrent;
using System.Net;
using Kinfold.Server;
using Microsoft.Data.Sqlite;

namespace Kinfold.Server.Tests;

/// <summary>The router's one check of who a page acts for, and its one answer to a handler that fails.</summary>
public class PageActorTests : ServerTest
{
    // Every registered page that acts for a player, with the field that names it, as a fresh server registers them.
    public static TheoryData<string, string> ActingPages()
    {
        var server = KinfoldServer.StartAsync().GetAwaiter().GetResult();
        try
        {
            var data = new TheoryData<string, string>();
            foreach (var (page, field) in server.Router.ActingFields.Where(p => p.Value != null).OrderBy(p => p.Key, StringComparer.Ordinal)) data.Add(page, field!);
            return data;
        }
        finally { server.DisposeAsync().AsTask().GetAwaiter().GetResult(); }
    }

    [Fact]
    public void The_pages_that_act_for_a_player_are_the_ones_that_change_or_answer_for_it()
    {
        // A page left out of this list would take any caller's word for who it acts for.
        Assert.Equal(
            ["DeleteProfile.jsp:guid", "HappinessVote.jsp:guid", "Leaderboard.jsp:guid", "LinkSocialUser.jsp:guid",
             "PlayerSearch.jsp:guid", "UploadGameData.jsp:user"],
            server.Router.ActingFields.Where(p => p.Value != null).Select(p => p.Key + ":" + p.Value).Order(StringComparer.Ordinal));
        // These answer a device without a session too: the catalogue with nothing owned, a sign-up on the id its key proves.
        Assert.Equal(["GetProducts.jsp:guid", "SignUp.jsp:guid"], server.Router.OptionalSessionFields.Select(p => p.Key + ":" + p.Value).Order(StringComparer.Ordinal));
    }

    [Theory]
    [MemberData(nameof(ActingPages))]
    public async Task A_page_acting_for_a_player_refuses_an_empty_unknown_or_other_players_field_with_one_401(string page, string field)
    {
        var maya = server.Services.Tokens.Mint("maya");
        server.Services.Tokens.Mint("kid");
        async Task<(HttpStatusCode status, string text)> As(string named, string? token)
            => await Client.Post(server.BaseUrl, page, [(field, named), ("bundle", "b"), ("version", "1"), .. token == null ? Array.Empty<(string, string)>() : [("token", token)]]);

        var refused = new[] { await As("", maya), await As("nobody-here", maya), await As("kid", maya), await As("maya", null), await As("maya", "bm90LWEtdG9rZW4") };
        foreach (var reply in refused)
        {
            Assert.Equal(HttpStatusCode.Unauthorized, reply.status);
            Assert.Equal("{\"Message\":\"\",\"Error\":\"" + PageRouter.NotSignedIn + "\"}", reply.text);
        }
        // The player's own token passes the router: the page answers it, whatever its other fields lack.
        Assert.NotEqual(HttpStatusCode.Unauthorized, (await As("maya", maya)).status);
    }

    [Fact]
    public async Task A_handler_that_fails_answers_500_internal_error_and_only_the_log_has_why()
    {
        var lines = new ConcurrentQueue<string>();
        await using var logged = await KinfoldServer.StartAsync(log: lines.Enqueue);
        logged.Controls.SetPage("GetConfig.jsp", _ => throw new InvalidOperationException("the secret of the failure"));
        var (status, text) = await Client.Post(logged.BaseUrl, "GetConfig.jsp", ("bundle", "b"));
        Assert.Equal(HttpStatusCode.InternalServerError, status);
        Assert.Equal(PageRouter.InternalError, text);
        Assert.Contains(lines, l => l.Contains("page GetConfig.jsp failed") && l.Contains("the secret of the failure"));
    }

    [Fact]
    public async Task A_refusal_is_an_answer_what_the_page_changed_before_it_is_kept()
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-refusal-").FullName;
        var options = new ServerOptions { DatabasePath = Path.Combine(dir, "kinfold.db") };
        try
        {
            await using (var first = await KinfoldServer.StartAsync(options))
            {
                var token = first.Services.Tokens.Mint("maya");
                async Task<string?> Post(string page, params (string, string)[] fields)
                    => System.Text.Json.JsonDocument.Parse((await Client.Post(first.BaseUrl, page, [.. fields, ("bundle", "b"), ("token", token)])).text)
                        .RootElement.GetProperty("Error").GetString();
                first.Services.AccountBook.FixNextCode("424242");
                Assert.Equal("", await Post("SignUp.jsp", ("guid", "maya"), ("email", "maya@example.com"), ("password", "Secret7Pass")));
                for (int i = 1; i < AccountBook.WrongCodesKill; i++) await Post("ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", "000000"));
                // The refusal that kills the code deletes it in the same change.
                Assert.Equal(AccountBook.TooManyWrongCodes, await Post("ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", "000000")));
            }
            await using var again = await KinfoldServer.StartAsync(options);
            var (_, text) = await Client.Post(again.BaseUrl, "ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", "424242"), ("bundle", "b"), ("token", again.Services.Tokens.Mint("maya")));
            Assert.Contains("Invalid or expired code", text);
        }
        finally
        {
            SqliteConnection.ClearAllPools();
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }
}
