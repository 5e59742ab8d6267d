namespace Kinfold.Server;

/// <summary>
/// Skeleton answers for the game server's pages: every page answers an empty success
/// (`{"Message":"","Error":""}`) until a test or a later feature scripts it.
/// </summary>
internal static class Pages
{
    public static readonly string[] Names =
    [
        "GetConfig.jsp", "Login.jsp", "LinkSocialUser.jsp", "verify_id.jsp", "SignUp.jsp", "ForgetPassword.jsp",
        "ResetPassword.jsp", "DeleteProfile.jsp", "CheckUserVerify.jsp", "ConfirmPinCode.jsp", "UploadGameData.jsp",
        "NewRun.jsp", "GetProducts.jsp", "GetListOfImages.jsp", "ClaimDailyReward.jsp", "GetPlayerInfo.jsp",
        "HappinessVote.jsp", "PlayerSearch.jsp", "Leaderboard.jsp",
    ];

    // Each acts for nobody until the page's own registration, which follows, says whom it acts for.
    public static void AddSkeletons(PageRouter router)
    {
        foreach (var name in Names) router.AddPage(name, Acting.Nobody, _ => PageReply.Json(Done(), ReplyJson.Default.ServerReply));
        router.AddPage("PlayerSearch.jsp", Acting.Nobody, _ => PageReply.Json([], ReplyJson.Default.ListChatUserInfo));
    }

    /// <summary>The reply of a page that did what it was asked, saying <paramref name="message"/>.</summary>
    public static ServerReply Done(string message = "") => new() { Message = message, Error = "" };
}

/// <summary>The player a page acts for, as the router proved it: the page's acting field named it and the request carried <see cref="Token"/>, one of its tokens.</summary>
public readonly record struct Player(string Id, string? Token = null);

/// <summary>
/// The proof a page needs, declared where it is registered: a session (<see cref="For"/>: the
/// player <see cref="Field"/> names, with one of its tokens), a session if there is one
/// (<see cref="IfSignedIn"/>: that player when the request carries one of its tokens, else none),
/// or none (<see cref="Nobody"/>). A request without a required field is answered
/// <see cref="Missing"/>'s reply (each kind of page keeps the shape its clients read); one that
/// names a player it holds no token of, 401.
/// </summary>
public sealed record Acting(string? Field, PageErrors? Missing, bool Optional = false)
{
    /// <summary>The page needs no proof (sign-in, codes, public lists, probes).</summary>
    public static readonly Acting Nobody = new(null, null);

    /// <summary>The page acts for the player its <paramref name="field"/> names; a request without it is refused as <paramref name="errors"/> word it.</summary>
    public static Acting For(string field, PageErrors errors) => new(field, errors);

    /// <summary>The page acts for the player its <paramref name="field"/> names when the request holds one of its tokens, and for nobody otherwise.</summary>
    public static Acting IfSignedIn(string field) => new(field, null, Optional: true);
}

/// <summary>
/// How a kind of page words its refusals, in the shape its clients read: the "Error" of a reply,
/// beside an empty "Message" (<see cref="Plain"/>), alone (<see cref="Bare"/>) or beside the empty
/// list the page answers (<see cref="Listed"/>). A field is missing when it is absent or empty.
/// </summary>
public sealed class PageErrors
{
    private readonly Func<string, int, PageReply> reply;
    private readonly int status;

    private PageErrors(Func<string, int, PageReply> reply, int status)
    {
        this.reply = reply;
        this.status = status;
    }

    public static readonly PageErrors Plain = new((error, status) => PageReply.Json(new ServerReply { Message = "", Error = error }, ReplyJson.Default.ServerReply, status), 200);
    public static readonly PageErrors Bare = new((error, status) => PageReply.Json(new ServerReply { Error = error }, ReplyJson.Default.ServerReply, status), 200);

    /// <summary>The refusals of a page whose reply is <typeparamref name="T"/>, made by <paramref name="refused"/> with its list empty.</summary>
    internal static PageErrors Listed<T>(Func<string, T> refused, System.Text.Json.Serialization.Metadata.JsonTypeInfo<T> type)
        => new((error, status) => PageReply.Json(refused(error), type, status), 200);

    /// <summary>The same shape answered with another status.</summary>
    public PageErrors WithStatus(int other) => new(reply, other);

    /// <summary>The reply that says <paramref name="error"/>.</summary>
    public PageReply Reply(string error, int? status = null) => reply(error, status ?? this.status);

    /// <summary>The refusal that answers <see cref="Reply"/>; thrown where the rule is checked.</summary>
    public PageRefused Refusal(string error, int? status = null) => new(Reply(error, status));

    /// <summary>Refuses with the first of <paramref name="names"/> that is missing.</summary>
    public void Require(PageRequest r, params string[] names)
    {
        foreach (var name in names)
            if (string.IsNullOrEmpty(r.Field(name))) throw Refusal("Missing field " + name);
    }
}

/// <summary>
/// A page's rule refused the request: thrown where the rule is checked, answered once by the router
/// with <see cref="Reply"/>. A refusal is an answer, not a failure: what the page changed before it is kept.
/// </summary>
public sealed class PageRefused(PageReply reply, string? note = null) : Exception(note ?? "refused")
{
    public PageReply Reply { get; } = reply;

    /// <summary>What the server's log says of the refusal, if anything.</summary>
    public string? Note { get; } = note;
}
