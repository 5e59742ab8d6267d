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

    public static void AddSkeletons(KinfoldServer server)
    {
        foreach (var name in Names) server.SetPage(name, "{\"Message\":\"\",\"Error\":\"\"}");
        server.SetPage("PlayerSearch.jsp", "[]");
    }
}

/// <summary>The player a page acts for, as the router proved it: the page's acting field named it and the request carried one of its tokens.</summary>
public readonly record struct Player(string Id);

/// <summary>
/// Who a page acts for, declared where it is registered: a player named by <see cref="Field"/>,
/// or nobody. A request without that field is answered <see cref="Missing"/>'s reply (each kind
/// of page keeps the shape its clients read); one that names a player it holds no token of, 401.
/// </summary>
public sealed record Acting(string? Field, Func<string, PageReply>? Missing)
{
    /// <summary>The page acts for no player (sign-in, codes, public lists, probes).</summary>
    public static readonly Acting Nobody = new(null, null);

    /// <summary>The page acts for the player its <paramref name="field"/> names; a request without it is answered <paramref name="missing"/>("Missing field " + field).</summary>
    public static Acting For(string field, Func<string, PageReply> missing) => new(field, missing);
}

/// <summary>A page's rule refused the request: thrown where the rule is checked, answered once by the router with <see cref="Reply"/>.</summary>
public sealed class PageRefused(PageReply reply, string? note = null) : Exception(note ?? "refused")
{
    public PageReply Reply { get; } = reply;

    /// <summary>What the server's log says of the refusal, if anything.</summary>
    public string? Note { get; } = note;
}
