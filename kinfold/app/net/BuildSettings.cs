namespace Kinfold;

/// <summary>
/// Deployment settings of this build: the game server's host, the store and legal pages and the
/// platform achievement identifiers.
/// One place to change them for a deployment: the host is a reserved example name until the
/// game's own server exists, so no build sends player data to a stranger's machine.
/// </summary>
internal static class BuildSettings
{
    internal const string ServerDomain = PlaceholderDomain;
    /// <summary>The reserved name a build carries until a deployment names its own server.</summary>
    internal const string PlaceholderDomain = "kinfold.example.com";
    /// <summary>Whether this build names a deployment's server; while it does not, the desktop plays through its own.</summary>
    internal static bool NamesServer => !string.Equals(ServerDomain, PlaceholderDomain, StringComparison.OrdinalIgnoreCase);
    /// <summary>The desktop build's download page on the game's own host: the store page of this build.</summary>
    internal const string DownloadPageUrl = "https://kinfold.example.com/download";
    internal const string AppStoreUrl = "https://apps.apple.com/app/kinfold/id0000000000";
    internal const string TOSURL = "https://kinfold.example.com/terms";
    internal const string PrivacyPolicyURL = "https://kinfold.example.com/privacy";
    /// <summary>The support team's address: account recovery mails and the no-mail message name it.</summary>
    internal const string SupportEmail = "support@kinfold.example.com";
    internal const bool Offline = false;
    /// <summary>Hosts of the connectivity probe's test pages, reached over IPv4 and over IPv6.</summary>
    internal const string IPv4TestHost = "ipv4-test.kinfold.example.com";
    internal const string IPv6TestHost = "ipv6-test.kinfold.example.com";

    /// <summary>The platform games service's identifier of an achievement on one phone platform.</summary>
    internal static string AchievementId(string achievement, string platform) => "kinfold." + platform + "." + achievement;
}
