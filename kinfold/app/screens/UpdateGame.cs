using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The forced-update box: a message and one button that opens the game's download page. It has
/// no close: once shown it stays for the rest of the run, across scene loads.
/// </summary>
public class UpdateGame : GameBehaviour
{
    /// <summary>The box's name under "Messages/".</summary>
    public const string BoxName = "UpdateGame";
    public const string MessageKey = "A new version of the game is available. Please update to keep playing.";

    protected override void Start() => DontDestroyOnLoad(GameObject);

    /// <summary>The "Update" button: the download page, through the browser (http and https only).</summary>
    public void OnUpdateClicked() => UrlOpener.Open(ConfigFile.GooglePlayUrl);
}
