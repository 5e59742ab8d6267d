using System.Text.Json;

namespace Kinfold.Server;

/// <summary>
/// The account pages, answering as the game server does: sign-up with a mailed one-time code,
/// its status and confirmation, sign-in by e-mail, device or platform id, linking a platform id,
/// the password reset tied to a confirmed code, deletion and the public player record. Every page
/// checks its fields. No password is ever written to the server's log; a code appears only in the
/// outbox line of a server without mail, whose console is where its player's code waits.
/// </summary>
internal static class AccountPages
{
    private const int RetrySeconds = 5;

    public static void Add(PageRouter router, ServerServices server)
    {
        var book = server.AccountBook;
        // Only a server without mail prints a code: its console is where the player's code waits.
        book.Mail = (email, code) =>
        {
            if (server.Mailer.Road == MailRoad.Console) SendCode(server, email, code);
        };
        var forGuid = Acting.For("guid", Errors);
        // A device shows its key here for its token. A sign-up takes the device's session if there is
        // one and its key otherwise; the reset and the code pages need none (the secret handed out
        // with the code binds them to the device that asked); the player record is public.
        router.AddPage(SessionPage, Acting.Nobody, r => Session(server, r));
        router.AddPageIfSignedIn("SignUp.jsp", Acting.IfSignedIn("guid"), (r, player) => SignUp(server, r, player));
        router.AddPage("CheckUserVerify.jsp", Acting.Nobody, r => CheckUserVerify(server, r));
        router.AddPage("ConfirmPinCode.jsp", Acting.Nobody, r => ConfirmPinCode(server, r));
        router.AddPage("Login.jsp", Acting.Nobody, r => Login(server, r));
        router.AddPage("LinkSocialUser.jsp", forGuid, (r, player) => Link(server, r, player));
        router.AddPage("ForgetPassword.jsp", Acting.Nobody, r => Forgot(server, r));
        router.AddPage("ResetPassword.jsp", Acting.Nobody, r => Reset(server, r));
        router.AddPage("DeleteProfile.jsp", forGuid, (r, player) => Delete(server, r, player));
        router.AddPage("GetPlayerInfo.jsp", Acting.Nobody, r => PlayerInfo(server, r));
    }

    /// <summary>Where a device shows its key for a session.</summary>
    public const string SessionPage = "Session.jsp";

    /// <summary>
    /// Sends a one-time code to the address. The server has no mail of its own: the code goes to
    /// its console, the one line that ever holds it.
    /// </summary>
    private static void SendCode(ServerServices server, string email, string code)
        => PageLog.CodeOnTheConsole(server.Log, email, code);

    // A fresh token for the device's key: "guid" and "key", with the device's token when it holds
    // one (a sign-in's, to which the key is added).
    private static PageReply Session(ServerServices server, PageRequest r)
    {
        Check(r, false, "guid", "key");
        string guid = r.Field("guid")!;
        if (!PlayerIds.IsSafe(guid, out _)) throw Errors.Refusal("Invalid player id");
        return Ok().WithToken(Opened(server, r, guid, r.Field("token")));
    }

    // The token the key opens for the id, or the refusal a device acts on: a key that is not the
    // id's, or cannot be one (cut, torn), is refused alike, worded by whether an account holds the
    // id (the device asks for a sign-in) or not (a guest starts afresh).
    private static string Opened(ServerServices server, PageRequest r, string guid, string? token)
    {
        string key = r.Field("key")!;
        // A new id is claimed only as often as its address and the whole server allow.
        if (!server.Tokens.IsClaimed(guid) && !server.Claims.Take(RateLimits.AddressKey(r.ClientAddress), out int wait))
            throw new PageRefused(Errors.Reply(ClaimLimits.TooManyClaims, 429) with { RetryAfterSeconds = wait }, $"claim of {guid} refused: too many claims, wait {wait} s");
        if (TokenStore.IsKey(key) && server.Tokens.Open(guid, key, token, MayClaim(server, guid)) is { } opened) return opened;
        PageLog.SessionRefused(server.Log, guid);
        throw Errors.Refusal(server.AccountBook.HoldsPlayer(guid) ? TokenStore.KeyRefused : TokenStore.GuestKeyRefused, 401);
    }

    // An unknown key claims only an id nobody holds: not one removed, nor one the server made itself
    // (the console, the demo world), unless the id comes from a database made before keys.
    private static bool MayClaim(ServerServices server, string guid)
        => !server.Profiles.WasRemoved(guid) && (!server.Profiles.Has(guid) || server.Tokens.IsFromBeforeKeys(guid));

    private static string AskerOf(PageRequest r) => AccountBook.AskerOf(r.Field("ticket"));

    private static readonly PageErrors Errors = PageErrors.Plain;

    private static PageRefused Wait() => Errors.Refusal(AccountBook.TooManyTries, 429);

    private static PageReply Ok(string message = "") => PageReply.Json(Pages.Done(message), ReplyJson.Default.ServerReply);

    /// <summary>Refuses the first of the fields (and "bundle", and "version" when <paramref name="version"/>) that is missing, or a wrong "version".</summary>
    private static void Check(PageRequest r, bool version, params string[] names)
    {
        Errors.Require(r, [.. names, "bundle", .. version ? ["version"] : Array.Empty<string>()]);
        if (version && r.Field("version") != "1") throw Errors.Refusal("Unsupported version " + r.Field("version"));
    }

    /// <summary>One bare address: the mail parser takes it and gives back exactly the text.</summary>
    internal static bool IsBareAddress(string text)
    {
        try { return new System.Net.Mail.MailAddress(text).Address == text; }
        catch (FormatException) { return false; }
    }

    /// <summary>8 to 20 characters, an upper-case letter, a numeric character, no white space.</summary>
    internal static bool IsValidPassword(string text)
        => text.Length is >= 8 and <= 20 && text.Any(char.IsUpper) && text.Any(char.IsNumber) && !text.Any(char.IsWhiteSpace);

    // The account is made on the id the device proves: its session's player, or, without a session,
    // the id its key opens (its own, or a fresh one it claims now), whose token goes back with the code.
    private static PageReply SignUp(ServerServices server, PageRequest r, Player? player)
    {
        Check(r, false, "guid", "email", "password");
        string guid = r.Field("guid")!, email = r.Field("email")!, password = r.Field("password")!;
        if (!PlayerIds.IsSafe(guid, out _)) throw Errors.Refusal("Invalid player id");
        if (!IsBareAddress(email)) throw Errors.Refusal("Invalid email address");
        if (!IsValidPassword(password)) throw Errors.Refusal("The password does not meet the rules");
        string? token = null;
        if (player == null)
        {
            if (string.IsNullOrEmpty(r.Field("key"))) throw new PageRefused(PageRouter.NotSignedInReply(), "a sign-up without a session shows no key");
            token = Opened(server, r, guid, null);
        }
        server.Profiles.Seen(guid);
        var ticket = TokenStore.NewKey();
        // A refused sign-up keeps the new id's claim: the device's key opens it again on its next try.
        if (server.AccountBook.SignUp(guid, email, password, AccountBook.AskerOf(ticket)) is { } why) return Errors.Reply(why);
        var mailed = Mailed(server, email, false, ticket);
        return token == null ? mailed : mailed.WithToken(token);
    }

    private static PageReply CheckUserVerify(ServerServices server, PageRequest r)
    {
        Check(r, false, "email");
        // A device that did not ask for the code hears nothing of it.
        var (status, expires) = server.AccountBook.CodeStatus(r.Field("email")!, AskerOf(r));
        var expireTime = expires is long ms ? ms.ToString(System.Globalization.CultureInfo.InvariantCulture) : null;
        return PageReply.Json(new CheckVerifyReply { status = status, expireTime = expireTime, retryDuration = RetrySeconds }, ReplyJson.Default.CheckVerifyReply);
    }

    // A confirmed code hands out no session: a sign-up's device has its own already, and a reset
    // ends in a sign-in with the new password.
    private static PageReply ConfirmPinCode(ServerServices server, PageRequest r)
    {
        Check(r, false, "email", "pinCode");
        string email = r.Field("email")!, from = "code-ip:" + r.ClientAddress;
        var limits = server.AccountBook.Limits;
        if (!limits.Begin(from)) throw Wait();
        if (server.AccountBook.Confirm(email, r.Field("pinCode")!, AskerOf(r)) is { } why) throw Errors.Refusal(why);
        limits.Right(from);
        return Ok();
    }

    private static PageReply Login(ServerServices server, PageRequest r)
    {
        Check(r, true, "id", "using");
        string kind = r.Field("using")!, id = r.Field("id")!;
        string player;
        if (kind == LoginKinds.Email)
        {
            var limits = server.AccountBook.Limits;
            string account = "login:" + id.ToUpperInvariant(), from = "login-ip:" + r.ClientAddress;
            // The try is taken before the slow hash is worked out: however many arrive at once, no more are judged than allowed.
            if (!limits.Begin(account, from)) throw Wait();
            var (found, error) = server.AccountBook.SignInWithEmail(id, r.Field("password") ?? "");
            if (found == null)
            {
                if (error != AccountBook.IncorrectCredentials)
                {
                    limits.Right(account);
                    limits.Right(from);
                }
                throw Errors.Refusal(error!);
            }
            limits.Right(account);
            limits.Right(from);
            player = found;
        }
        else if (kind == LoginKinds.Device || LoginKinds.Platform.Contains(kind))
            player = server.AccountBook.SignInWith(kind, id);
        else throw Errors.Refusal("Unknown sign-in kind " + kind);
        server.Profiles.Seen(player);
        // Each device that signs in gets its own token.
        return GamePages.SnapshotReply(server, player).WithToken(server.Tokens.Issue(player));
    }

    private static PageReply Link(ServerServices server, PageRequest r, Player player)
    {
        Check(r, false, "using");
        string kind = r.Field("using")!, id = r.Field("id") ?? "", guid = player.Id;
        if (!LoginKinds.Platform.Contains(kind)) return PageReply.Text(kind + " accounts cannot be linked");
        if (id.Length == 0) return PageReply.Text("no account id");
        server.Profiles.Seen(guid);
        return PageReply.Text(server.AccountBook.Link(kind, id, guid));
    }

    private static PageReply Forgot(ServerServices server, PageRequest r)
    {
        Check(r, false, "email");
        // The reset is bound to the device that asks, by the secret it is handed: only it may confirm the code and set the password.
        var ticket = TokenStore.NewKey();
        return server.AccountBook.ForgotPassword(r.Field("email")!, AccountBook.AskerOf(ticket)) is { } why ? Errors.Reply(why) : Mailed(server, r.Field("email")!, true, ticket);
    }

    /// <summary>The "Error" of a code the mail server did not take; the player may ask for it again.</summary>
    public const string MailNotSent = "The code could not be mailed. Please try again later";

    /// <summary>The reply's "mail" field: where the code went, so the box says that and nothing else.</summary>
    public const string SentByMail = "sent", OnTheConsole = "console", ToThisDevice = "device";

    // Sends the address's newest code by the server's road and says in the reply where it went; only
    // the desktop's own server, which no other user reaches, hands the code itself back.
    private static PageReply Mailed(ServerServices server, string email, bool reset, string ticket)
    {
        var mailer = server.Mailer;
        string code = server.AccountBook.LastCodeFor(email) ?? "";
        switch (mailer.Road)
        {
            case MailRoad.Smtp when mailer.SendCode(email, code, reset) is { } why:
                PageLog.MailNotSent(server.Log, email, why);
                throw Errors.Refusal(MailNotSent);
            case MailRoad.Smtp:
                PageLog.MailSent(server.Log, email);
                return Delivered("A code has been sent to your email", SentByMail, null, ticket);
            case MailRoad.Device:
                return Delivered("No mail server is set up", ToThisDevice, code, ticket);
            default:
                return Delivered("Ask the person who runs the game server for your code", OnTheConsole, null, ticket);
        }
    }

    private static PageReply Delivered(string message, string road, string? code, string ticket)
        => PageReply.Json(new ServerReply { Message = message, Error = "", mail = road, code = code, ticket = ticket }, ReplyJson.Default.ServerReply);

    private static PageReply Reset(ServerServices server, PageRequest r)
    {
        Check(r, false, "email", "password");
        if (!IsValidPassword(r.Field("password")!)) throw Errors.Refusal("The password does not meet the rules");
        string email = r.Field("email")!, from = "reset-ip:" + r.ClientAddress;
        var limits = server.AccountBook.Limits;
        if (!limits.Begin(from)) throw Wait();
        if (server.AccountBook.ResetPassword(email, r.Field("password")!, AskerOf(r)) is { } why) throw Errors.Refusal(why);
        limits.Right(from);
        // A new password signs out every device; the one that asked signs in with it next.
        if (server.AccountBook.PlayerOf(email) is { } player) server.Tokens.RevokeAll(player);
        return Ok();
    }

    private static PageReply Delete(ServerServices server, PageRequest r, Player player)
    {
        Check(r, false);
        string guid = player.Id;
        bool hadAccount = server.AccountBook.Remove(guid);
        bool hadProfile = server.Profiles.Remove(guid);
        server.Tokens.RevokeAll(guid);
        // Nothing of the account stays in the file's freed pages or its log.
        server.Store.AfterCommit(server.Store.Scrub);
        return hadAccount || hadProfile ? Ok() : Errors.Reply("Unknown player");
    }

    private static PageReply PlayerInfo(ServerServices server, PageRequest r)
    {
        Check(r, true, "guid");
        string guid = r.Field("guid")!;
        if (!server.Profiles.Has(guid)) return new PageReply(404, System.Text.Encoding.UTF8.GetBytes("Not Found"), "text/plain");
        var (played, won) = server.Credits.Tally(guid);
        // The chat relay's view, so the card agrees with the friends list.
        bool online = server.Relay.IsOnline(guid);
        var card = server.Profiles.Peek(guid, p => new ChatUserInfo
        {
            guid = p.PlayerId,
            name = p.PlayerName,
            level = server.Relay.LevelOf(guid),
            lastOnline = server.Relay.LastOnline(guid),
            status = online,
            progress = p.Progress,
            gems = p.Gems,
            stars = p.Stars,
            gamePlayed = played,
            gameWon = won,
            relationship = p.RelationShip,
            avatar = p.Avatar,
            products = [.. p.OwnedProducts],
        });
        return PageReply.Json(card, ReplyJson.Default.ChatUserInfo);
    }
}
