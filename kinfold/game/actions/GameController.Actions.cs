namespace Kinfold;

public partial class GameController
{
    /// <summary>
    /// Where a published step goes in a multiplayer game: the chat client's writer puts the record
    /// into its text form and posts it. Empty, a step reaches nobody.
    /// </summary>
    public static Action<BaseAction>? PublishAction;

    /// <summary>
    /// Publishes one step of this device to the other device. A game on one device publishes
    /// nothing: both players see every step already.
    /// </summary>
    public static void SubmitAction(BaseAction action)
    {
        if (action == null || !AppManager.IsMultiplayer) return;
        PublishAction?.Invoke(action);
    }
}
