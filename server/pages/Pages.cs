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
