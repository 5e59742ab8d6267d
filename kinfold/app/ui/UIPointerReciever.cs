/*
 * Turns the engine's pointer callbacks into C# events, so other objects can subscribe without
 * implementing the handler interfaces; each callback raises its matching event synchronously.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>Passes on the UI pointer events of its object, with the receiver and the pointer's screen position.</summary>
public class UIPointerReciever : GameBehaviour, IPointerClickHandler, IPointerDownHandler, IPointerEnterHandler, IPointerExitHandler, IPointerUpHandler
{
    /// <summary>
    /// The receiver argument lets one handler serve several objects and tell them apart.
    /// </summary>
    public delegate void PointerEvent(UIPointerReciever receiver, Vector2 position);

    /// <summary>
    /// Null until something subscribes; nothing here clears subscribers, so they must detach
    /// themselves.
    /// </summary>
    public event PointerEvent? On_PointerClick;
    public event PointerEvent? On_PointerDown;
    public event PointerEvent? On_PointerEnter;
    public event PointerEvent? On_PointerExit;
    public event PointerEvent? On_PointerUp;

    /// <summary>
    /// With no subscriber, `?.` skips the call and `e` is never read.
    /// </summary>
    public void OnPointerClick(PointerEventData e) => On_PointerClick?.Invoke(this, e.Position);
    public void OnPointerDown(PointerEventData e) => On_PointerDown?.Invoke(this, e.Position);
    public void OnPointerEnter(PointerEventData e) => On_PointerEnter?.Invoke(this, e.Position);
    public void OnPointerExit(PointerEventData e) => On_PointerExit?.Invoke(this, e.Position);
    public void OnPointerUp(PointerEventData e) => On_PointerUp?.Invoke(this, e.Position);
}
