namespace Kinfold;

/// <summary>
/// Deployment settings of this build: the game server's host, the store and legal pages and the
/// platform achievement identifiers.
/// One place to change them for another deployment.
/// </summary>
internal static class BuildSettings
{
    internal const string ServerDomain = "kinfold.orvane.com";
    internal const string GooglePlayUrl = "https://play.google.com/store/apps/details?id=com.orvane.kinfold";
    internal const string AppStoreUrl = "https://apps.apple.com/app/kinfold/id0000000000";
    internal const string TOSURL = "https://www.orvane.com/kinfold/terms";
    internal const string PrivacyPolicyURL = "https://www.orvane.com/kinfold/privacy";
    internal const bool Offline = false;

    /// <summary>The platform games service's identifier of an achievement on one phone platform.</summary>
    internal static string AchievementId(string achievement, string platform) => "kinfold." + platform + "." + achievement;
}
