using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// What a player reads when a request to the game server failed on the way: a row of the language
/// table, never the platform's own (English, technical) text, which goes to the log alone.
/// </summary>
public static class RequestTrouble
{
    public const string CertificateNotTrusted = "The game server's certificate is not trusted on this computer or names another machine. Ask the person who runs the game server";

    /// <summary>The certificate's refusal, a server that answered with an error, or the connection.</summary>
    public static string For(HttpRequest request)
        => request.CertificateRefused ? CertificateNotTrusted
            : request.ResponseCode > 0 ? Profile.SomethingWentWrong
            : UICustomSignIn.CheckInternet;
}
