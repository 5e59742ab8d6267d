using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// The die on the board. For now only its four events: the board camera and its shake follow the
/// start, the bounces and the end of a throw; the throws themselves come with the board game.
/// The events are listener lists, so a scene's own objects connect to them as code does, and a
/// cloned die gets listeners rebound to its own copies.
/// </summary>
public class DiceScript : GameBehaviour
{
    /// <summary>A bounce, with the collision impulse.</summary>
    public sealed class DiceBounceEvent : UIEvent<float> { }

    /// <summary>A throw starts.</summary>
    public UIEvent RollDiceStart = new();
    /// <summary>A physics throw entered the volume over the board.</summary>
    public UIEvent DiceEnteredBoardBox = new();
    /// <summary>The die hit something, or a replayed step carries a bounce.</summary>
    public DiceBounceEvent DiceBounce = new();
    /// <summary>The throw is over.</summary>
    public UIEvent RollDiceEnd = new();
}
