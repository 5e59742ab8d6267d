using System.Collections;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The waiting screen every game start passes through. While enabled it lends itself to the
/// menu's solo start and to the chat client's multiplayer start; without one no game starts.
/// </summary>
public class UILoadingScreen : GameBehaviour
{
    /// <summary>Seconds of game time the overlay stands before the start runs.</summary>
    public float delay = 1f;

    /// <summary>Covers the screen and takes the pointer, so a second press cannot start a second game.</summary>
    public GameObject? waitUI;

    protected override void OnEnable()
    {
        MenuController.OnSplitScreenStart += OnScreenStart;
        SocialController.OnSocialGameStart += OnScreenStart;
    }

    protected override void OnDisable()
    {
        MenuController.OnSplitScreenStart -= OnScreenStart;
        SocialController.OnSocialGameStart -= OnScreenStart;
    }

    // An iterator: nothing runs until the caller starts the task, so of several screens only
    // the one whose task the caller gets (the last registered) shows its overlay.
    private IEnumerator OnScreenStart(Action AfterLoad)
    {
        if (waitUI != null) waitUI.SetActive(true);
        yield return new WaitForSeconds(delay);
        AfterLoad?.Invoke();
    }
}
