using Kinfold.Engine;

namespace Kinfold;

/// <summary>The chat client. Only its notification event exists so far; the client arrives with the social layer.</summary>
public partial class SocialController : GameBehaviour
{
    /// <summary>A badge count may have changed; listeners only re-read counts.</summary>
    public static System.Action? OnNotification;
}
