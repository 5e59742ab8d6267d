using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// What a player reads when a request to the game server failed on the way: a row of the language
/// table, never the platform's own (English, technical) text, which goes to the log alone. When
/// several things fail at once, the player reads the one that is true and most specific (the
/// game's data cannot be read, the device's key was refused, the certificate is not trusted), not a
/// generic line over it.
/// </summary>
public static class RequestTrouble
{
    public const string CertificateNotTrusted = "The game server's certificate is not trusted on this computer or names another machine. Ask the person who runs the game server";

    // Set from the desktop's server thread as the refusal happens, before its waiting requests fail.
    private static volatile bool serverOutOfReach;
    private static volatile bool explained;

    /// <summary>The certificate's refusal, a server that answered with an error, or the connection.</summary>
    public static string For(HttpRequest request)
        => request.CertificateRefused ? CertificateNotTrusted
            : request.ResponseCode > 0 ? Profile.SomethingWentWrong
            : UICustomSignIn.CheckInternet;

    /// <summary>
    /// The game server cannot serve this run, for a reason the player is told in its own box (the
    /// desktop's own server cannot read its data): nothing asks it again, and no generic box goes over that one.
    /// </summary>
    public static void ServerOutOfReach()
    {
        serverOutOfReach = true;
        explained = true;
    }

    /// <summary>Whether the game server is known to be out of reach for this run.</summary>
    public static bool IsServerOutOfReach => serverOutOfReach;

    /// <summary>A box more specific than a failed request's has been shown this run (the key refused, the data, the certificate).</summary>
    internal static void Explained() => explained = true;

    /// <summary>
    /// Shows what a request that failed on its own (not one the player asked for) means: the
    /// certificate's box once a run; a generic line only while no more specific box was shown.
    /// </summary>
    public static void ShowFor(HttpRequest request)
    {
        var text = For(request);
        if (text == CertificateNotTrusted)
        {
            if (explained) return;
            explained = true;
        }
        else if (explained)
        {
            Log.Info("Request failed (" + text + "); the box already shown says why");
            return;
        }
        GuiManager.ShowAlert(text, "OK");
    }

    /// <summary>Back to a process that never started. Tests only.</summary>
    internal static void ResetState()
    {
        serverOutOfReach = false;
        explained = false;
    }
}
