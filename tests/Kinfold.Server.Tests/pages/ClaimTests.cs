using System.Net;
using System.Net.Sockets;
using System.Text.Json;
using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>
/// What one client address, or one player, may take of the server's ids and keys: claims of new
/// ids per address and overall, the cap on a player's keys, and the ids claimed and never used.
/// </summary>
public class ClaimTests : ServerTest
{
    private DateTime now = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    private void FixClock() => server.Services.AccountBook.UtcNow = () => now;

    /// <summary>An HTTP client whose connections leave from <paramref name="local"/> (a loopback address of its own).</summary>
    internal static HttpClient From(string local) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (context, cancel) =>
        {
            var socket = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp);
            try
            {
                socket.Bind(new IPEndPoint(IPAddress.Parse(local), 0));
                await socket.ConnectAsync(context.DnsEndPoint, cancel);
                return new NetworkStream(socket, ownsSocket: true);
            }
            catch
            {
                socket.Dispose();
                throw;
            }
        },
    }) { Timeout = TimeSpan.FromSeconds(20) };

    private sealed record Reply(HttpStatusCode Status, string Error, string? Token, string? RetryAfter);

    private async Task<Reply> Session(HttpClient http, string guid, string key, string? token = null)
    {
        var fields = new List<KeyValuePair<string, string>> { new("bundle", "b"), new("guid", guid), new("key", key) };
        if (token != null) fields.Add(new("token", token));
        using var reply = await http.PostAsync(server.BaseUrl + "Session.jsp", new FormUrlEncodedContent(fields));
        var json = JsonDocument.Parse(await reply.Content.ReadAsStringAsync()).RootElement;
        return new Reply(reply.StatusCode, json.GetProperty("Error").GetString()!, json.TryGetProperty("token", out var t) ? t.GetString() : null,
            reply.Headers.TryGetValues("Retry-After", out var wait) ? wait.Single() : null);
    }

    [Fact]
    public async Task New_ids_past_an_addresss_share_wait_as_told_while_other_addresses_and_known_ids_go_on()
    {
        FixClock();
        using var a = From("127.0.0.2");
        using var b = From("127.0.0.3");
        int share = (int)server.Services.Claims.PerAddress.Burst;
        string known = TokenStore.NewKey();
        Assert.Equal(HttpStatusCode.OK, (await Session(a, "a0", known)).Status);
        for (int i = 1; i < share; i++) Assert.Equal(HttpStatusCode.OK, (await Session(a, "a" + i, TokenStore.NewKey())).Status);

        var refused = await Session(a, "one-more", TokenStore.NewKey());
        Assert.Equal((HttpStatusCode.TooManyRequests, ClaimLimits.TooManyClaims, (string?)null, "30"), (refused.Status, refused.Error, refused.Token, refused.RetryAfter));
        Assert.False(server.Services.Tokens.IsClaimed("one-more"));
        // A key of an id already claimed is no claim; another address has its own share.
        Assert.NotNull((await Session(a, "a0", known)).Token);
        Assert.NotNull((await Session(b, "b0", TokenStore.NewKey())).Token);

        now += TimeSpan.FromSeconds(30);
        Assert.NotNull((await Session(a, "one-more", TokenStore.NewKey())).Token);
    }

    [Fact]
    public async Task Claims_from_many_addresses_together_stop_at_the_servers_bound()
    {
        FixClock();
        server.Services.Claims.Overall.Burst = 3;
        var addresses = new[] { "127.0.0.2", "127.0.0.3", "127.0.0.4", "127.0.0.5" };
        var replies = new List<Reply>();
        foreach (var address in addresses)
        {
            using var http = From(address);
            replies.Add(await Session(http, "from-" + address, TokenStore.NewKey()));
        }
        Assert.Equal([HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.OK, HttpStatusCode.TooManyRequests], replies.Select(r => r.Status));
        Assert.Equal("1", replies[^1].RetryAfter);
    }

    [Fact]
    public async Task Sessions_asked_again_and_again_keep_only_each_keys_and_sign_ins_newest_tokens()
    {
        string db = Path.Combine(Dir, "kinfold.db");
        await server.DisposeAsync();
        server = await KinfoldServer.StartAsync(new ServerOptions { DatabasePath = db });
        using var http = From("127.0.0.2");
        string key = TokenStore.NewKey();
        var opened = new List<string>();
        for (int i = 0; i < 40; i++) opened.Add((await Session(http, "maya", key)).Token!);
        var tokens = server.Services.Tokens;
        // The newest two stay (the one before in case its reply was lost); the rest are revoked, in memory and in the file.
        Assert.Equal(opened.Select((t, i) => i >= opened.Count - TokenStore.TokensPerKey), opened.Select(t => tokens.Holds("maya", t)));
        Assert.Equal(TokenStore.TokensPerKey, tokens.Count("maya"));

        // Tokens no key holds yet (sign-ins) keep their own few, and binding one to the key counts it as the key's.
        var minted = Enumerable.Range(0, 12).Select(_ => tokens.Mint("maya")).ToList();
        Assert.Equal(minted.Select((t, i) => i >= minted.Count - TokenStore.KeylessTokensPerPlayer), minted.Select(t => tokens.Holds("maya", t)));
        Assert.Equal(minted[^1], (await Session(http, "maya", key, minted[^1])).Token);
        Assert.Equal((true, true, false), (tokens.Holds("maya", minted[^1]), tokens.Holds("maya", opened[^1]), tokens.Holds("maya", opened[^2])));
        Assert.Equal(TokenStore.TokensPerKey + TokenStore.KeylessTokensPerPlayer - 1, tokens.Count("maya"));

        // The file keeps what memory kept: after a restart the same tokens, and only those, sign in.
        await server.DisposeAsync();
        server = await KinfoldServer.StartAsync(new ServerOptions { DatabasePath = db });
        tokens = server.Services.Tokens;
        Assert.Equal(TokenStore.TokensPerKey + TokenStore.KeylessTokensPerPlayer - 1, tokens.Count("maya"));
        Assert.Equal((true, false, true), (tokens.Holds("maya", opened[^1]), tokens.Holds("maya", opened[0]), tokens.Holds("maya", minted[^2])));
    }

    [Fact]
    public async Task A_players_keys_stop_at_the_cap_and_the_one_longest_unused_goes()
    {
        using var http = From("127.0.0.2");
        string first = TokenStore.NewKey();
        string token = (await Session(http, "maya", first)).Token!;
        // Keys bound with the player's own token: past the cap the earliest with no session of its own goes.
        var added = new List<string>();
        for (int i = 0; i < TokenStore.MaxKeysPerPlayer + 1; i++)
        {
            var key = TokenStore.NewKey();
            Assert.Equal(HttpStatusCode.OK, (await Session(http, "maya", key, token)).Status);
            added.Add(key);
        }
        var tokens = server.Services.Tokens;
        Assert.Equal(TokenStore.MaxKeysPerPlayer, tokens.KeyCount("maya"));
        Assert.Equal([true, false, false, true, true, true, true], new[] { first }.Concat(added).Select(k => tokens.HoldsKey("maya", k)));
        // The key that went is refused as not the guest's; the token that added them still works.
        var gone = await Session(http, "maya", added[0]);
        Assert.Equal((HttpStatusCode.Unauthorized, TokenStore.GuestKeyRefused), (gone.Status, gone.Error));
        Assert.True(tokens.Holds("maya", token));

        // Every key now has had a session: the next one lets go of the key whose session is oldest, with
        // its tokens, but never of the key whose token adds it.
        var sessions = new List<string>();
        foreach (var key in added.Skip(2)) sessions.Add((await Session(http, "maya", key)).Token!);
        Assert.Equal(HttpStatusCode.OK, (await Session(http, "maya", TokenStore.NewKey(), token)).Status);
        Assert.Equal(TokenStore.MaxKeysPerPlayer, tokens.KeyCount("maya"));
        Assert.Equal((true, false, false), (tokens.HoldsKey("maya", first), tokens.HoldsKey("maya", added[2]), tokens.Holds("maya", sessions[0])));
        Assert.True(tokens.Holds("maya", sessions[1]));
    }

    [Fact]
    public async Task Ids_claimed_and_never_used_are_forgotten_after_a_day_and_their_device_claims_again()
    {
        FixClock();
        now = DateTime.UtcNow;
        string idleKey = TokenStore.NewKey();
        using var http = From("127.0.0.2");
        Assert.NotNull((await Session(http, "idle", idleKey)).Token);
        string player = (await Session(http, "player", TokenStore.NewKey())).Token!;
        Assert.Equal(HttpStatusCode.OK, (await Client.UploadAs(server.BaseUrl, "player", player, new SettingsAction { ClientDate = 1 })).status);
        string member = (await Session(http, "member", TokenStore.NewKey())).Token!;
        Assert.Null(server.Services.AccountBook.SignUp("member", "member@example.com", "Secret7Pass"));
        Assert.Null(server.Services.AccountBook.Confirm("member@example.com", server.Services.AccountBook.LastCodeFor("member@example.com")!));

        Assert.Equal(0, server.Services.ForgetUnusedClaims());
        now += ServerServices.UnusedClaimKept + TimeSpan.FromMinutes(1);
        Assert.Equal(1, server.Services.ForgetUnusedClaims());

        var tokens = server.Services.Tokens;
        Assert.Equal((false, true, true), (tokens.IsClaimed("idle"), tokens.IsClaimed("player"), tokens.IsClaimed("member")));
        Assert.Equal((0, 0), (tokens.KeyCount("idle"), tokens.Count("idle")));
        Assert.True(tokens.Holds("player", player));
        // Its device, showing its key again, claims the id anew.
        Assert.NotNull((await Session(http, "idle", idleKey)).Token);
    }
}
