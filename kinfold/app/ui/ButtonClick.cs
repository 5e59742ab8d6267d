using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>A click on this object clicks <see cref="srcBtn"/>, only while that button could be clicked itself.</summary>
public class ButtonClick : GameBehaviour, IPointerClickHandler
{
    public Button? srcBtn;

    public void OnPointerClick(PointerEventData e)
    {
        // A button the screen has switched off must not act through its stand-in either.
        if (e.Button == PointerButton.Left && srcBtn != null && srcBtn.IsInteractable()) srcBtn.OnClick.Invoke();
    }
}
