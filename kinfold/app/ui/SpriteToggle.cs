using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>A two-state image (online marks, mute marks): its own sprite when on, <see cref="offSprite"/> when off.</summary>
public class SpriteToggle : GameBehaviour
{
    public Image? target;
    public Sprite? offSprite;
    private bool _isOn;

    public bool isOn
    {
        get => _isOn;
        set
        {
            if (_isOn == value) return;
            _isOn = value;
            OnIsOnChanged();
        }
    }

    protected override void OnEnable() => OnIsOnChanged();

    protected virtual void OnIsOnChanged()
    {
        if (target != null) target.OverrideSprite = _isOn ? null : offSprite;
    }
}
