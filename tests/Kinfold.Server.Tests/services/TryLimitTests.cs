/*
 * Posts sign-up, code, login and reset pages to a live server and checks how wrong tries are
 * counted, per code, per account and per client address. The tests set the account book's clock to
 * a field that only moves when they advance it, so waits of seconds or an hour pass at once. A
 * helper sends each page with a session token of the player it concerns and returns the status
 * with the error text. Most tests first make a confirmed account through the same pages, with the
 * code fixed beforehand.
 */
using System.Net;
using System.Text.Json;
using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>Guessing over the loopback: wrong codes kill the code, mailed codes are capped, wrong passwords and resets make the next try wait.</summary>
public class TryLimitTests : ServerTest
{
    private const string Password = "Secret7Pass";
    /// <summary>
    /// Stands still until Pass moves it. The lambdas handed to the account book read the field on
    /// each call, so a move takes effect at once.
    /// </summary>
    private DateTime now = new(2026, 1, 1, 12, 0, 0, DateTimeKind.Utc);

    private void Pass(TimeSpan time) => now += time;

    // The device that asks: its player's session goes with every page.
    private string device = "maya";
    /// <summary>
    /// One token per player, minted at the first page and used again for the later ones.
    /// </summary>
    private readonly Dictionary<string, string> tokens = [];

    private async Task<(HttpStatusCode status, string error)> Post(string page, params (string, string)[] fields)
    {
        // With no guid among the fields, the default tuple has a null second item, so the page
        // goes out as the current device.
        string player = fields.FirstOrDefault(f => f.Item1 == "guid").Item2 ?? device;
        if (!tokens.TryGetValue(player, out var token)) tokens[player] = token = server.Services.Tokens.Mint(player);
        var (status, text) = await Client.Post(server.BaseUrl, page, [.. fields, ("bundle", "b"), ("token", token)]);
        // A reply without an Error, or with a null one, gives an empty string, which the tests
        // read as success.
        return (status, JsonDocument.Parse(text).RootElement.TryGetProperty("Error", out var e) ? e.GetString() ?? "" : "");
    }

    private Task<(HttpStatusCode, string)> Login(string email, string password)
        => Post("Login.jsp", ("id", email), ("using", "email"), ("password", password), ("version", "1"));

    private async Task Account(string guid, string email)
    {
        // Pages that carry no guid, such as the confirmation below, are sent as this player from
        // now on.
        device = guid;
        server.Services.AccountBook.UtcNow = () => now;
        // The code must be fixed before the sign-up, which is the page that draws it.
        server.Services.AccountBook.FixNextCode("111111");
        Assert.Equal("", (await Post("SignUp.jsp", ("guid", guid), ("email", email), ("password", Password))).error);
        Assert.Equal("", (await Post("ConfirmPinCode.jsp", ("email", email), ("pinCode", "111111"))).error);
    }

    [Fact]
    public async Task Five_wrong_codes_kill_the_code_and_the_right_one_no_longer_confirms()
    {
        server.Services.AccountBook.UtcNow = () => now;
        server.Services.AccountBook.FixNextCode("424242");
        await Post("SignUp.jsp", ("guid", "maya"), ("email", "maya@example.com"), ("password", Password));
        // Codes 000000 to 000003 are the four wrong ones that still get the plain answer; the next
        // is the fifth and ends the code.
        for (int i = 0; i < 4; i++)
            Assert.Equal((HttpStatusCode.OK, "Invalid or expired code"), await Post("ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", $"00000{i}")));
        Assert.Equal((HttpStatusCode.OK, AccountBook.TooManyWrongCodes), await Post("ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", "000009")));
        // The address that guessed waits as well.
        Assert.Equal((HttpStatusCode.TooManyRequests, AccountBook.TooManyTries), await Post("ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", "424242")));
        // Two seconds outlast the address's wait, so the refusal that follows can only come from
        // the dead code.
        Pass(TimeSpan.FromSeconds(2));
        Assert.Equal((HttpStatusCode.OK, "Invalid or expired code"), await Post("ConfirmPinCode.jsp", ("email", "maya@example.com"), ("pinCode", "424242")));
        // The account exists only once its code is confirmed, so the sign-up left none.
        Assert.False(server.Services.AccountBook.HasAccount("maya@example.com"));
    }

    [Fact]
    public async Task At_most_five_codes_are_mailed_to_an_address_an_hour()
    {
        await Account("maya", "maya@example.com");
        // The sign-up's code was the first of the hour.
        for (int i = 0; i < 4; i++) Assert.Equal("", (await Post("ForgetPassword.jsp", ("email", "maya@example.com"))).error);
        // One code from the sign-up and four from the loop make five; this sixth request is
        // refused and mails nothing, so the outbox stays at five.
        Assert.Equal(AccountBook.TooManyCodes, (await Post("ForgetPassword.jsp", ("email", "maya@example.com"))).error);
        Assert.Equal(5, server.Services.AccountBook.Outbox.Length);
        Pass(TimeSpan.FromMinutes(61));
        Assert.Equal("", (await Post("ForgetPassword.jsp", ("email", "maya@example.com"))).error);
    }

    /// <summary>
    /// The cases sit on both sides of each limit: after five wrong passwords the wait ends between
    /// 0.5 and 1.1 seconds, after six between 1.5 and 2.1, and after four there is none.
    /// </summary>
    [Theory]
    [InlineData(5, 0.5, true)]
    [InlineData(5, 1.1, false)]
    [InlineData(6, 1.5, true)]
    [InlineData(6, 2.1, false)]
    [InlineData(4, 0, false)]
    public async Task Wrong_passwords_make_the_account_wait_doubling_even_for_the_right_one(int wrong, double secondsLater, bool refused)
    {
        await Account("maya", "maya@example.com");
        for (int i = 0; i < wrong; i++)
        {
            // Past the free tries a login during the wait would be refused without its password
            // being looked at. Twenty minutes is longer than the longest wait, and the count of
            // wrong tries outlives it.
            if (i >= TryLimits.FreeTries) Pass(TimeSpan.FromMinutes(20));
            Assert.Equal((HttpStatusCode.OK, "Incorrect email or password"), await Login("maya@example.com", "Wrong1Pass"));
        }
        Pass(TimeSpan.FromSeconds(secondsLater));
        var reply = await Login("maya@example.com", Password);
        Assert.Equal(refused ? (HttpStatusCode.TooManyRequests, AccountBook.TooManyTries) : (HttpStatusCode.OK, ""), reply);
    }

    [Fact]
    public async Task One_address_guessing_across_accounts_waits_and_waits_stop_at_fifteen_minutes()
    {
        await Account("maya", "maya@example.com");
        // Five accounts get one wrong try each, so none reaches a limit of its own; maya's right
        // password is refused because of the address alone.
        for (int i = 0; i < 5; i++) await Login($"nobody{i}@example.com", "Wrong1Pass");
        Assert.Equal(HttpStatusCode.TooManyRequests, (await Login("maya@example.com", Password)).Item1);

        // A separate counter on the same clock. Forty wrong tries doubling from one second without
        // a cap would mean a wait of centuries.
        var limits = new TryLimits(() => now);
        for (int i = 0; i < 40; i++) limits.Wrong("k");
        // Checks 14:59, still waiting, and then 15:01, over.
        Pass(TimeSpan.FromMinutes(15) - TimeSpan.FromSeconds(1));
        Assert.True(limits.Waiting("k"));
        Pass(TimeSpan.FromSeconds(2));
        Assert.False(limits.Waiting("k"));
    }

    [Fact]
    public async Task Resets_without_a_confirmed_code_make_the_address_wait()
    {
        await Account("maya", "maya@example.com");
        for (int i = 0; i < 5; i++)
            Assert.Equal("Confirm the code sent to your email first", (await Post("ResetPassword.jsp", ("email", "maya@example.com"), ("password", "Other8Pass"))).error);
        Assert.Equal((HttpStatusCode.TooManyRequests, AccountBook.TooManyTries), await Post("ResetPassword.jsp", ("email", "maya@example.com"), ("password", "Other8Pass")));
        // The wait on resets does not hold up a login, and the old password works, so none of the
        // refused resets changed it.
        Assert.Equal((HttpStatusCode.OK, ""), await Login("maya@example.com", Password));
    }
}
