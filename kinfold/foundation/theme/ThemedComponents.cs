using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Theme.Links;

namespace OrvaStandardExt.Theme;

/// <summary>Shows a themed sprite in the image on its object.</summary>
public class ImageTheme : GraphicTheme
{
    public Image? m_Image;
    public SpriteLink sprite = new();

    public Image? image
    {
        get
        {
            if (m_Image == null) m_Image = GetComponent<Image>();
            return m_Image;
        }
    }

    public override void doLoad()
    {
        if (image is { } img) img.Sprite = sprite?.Load();
    }

    public override void doClean()
    {
        if (image is { } img) img.Sprite = EmptySprite;
    }
}

/// <summary>Shows a themed texture in the raw image on its object.</summary>
public class RawImageTheme : GraphicTheme
{
    public RawImage? m_RawImage;
    public TextureLink sprite = new();

    public RawImage? rawImage
    {
        get
        {
            if (m_RawImage == null) m_RawImage = GetComponent<RawImage>();
            return m_RawImage;
        }
    }

    public override void doLoad()
    {
        if (rawImage is { } raw) raw.Texture = sprite?.Load();
    }

    public override void doClean()
    {
        if (rawImage is { } raw) raw.Texture = EmptySprite.Texture;
    }
}

/// <summary>Themes the highlighted, pressed and disabled sprites of the control on its object; the selected sprite stays.</summary>
public class SelectableTheme : GraphicTheme
{
    public sealed class SpriteState
    {
        public SpriteLink highlightedSprite = new();
        public SpriteLink pressedSprite = new();
        public SpriteLink disabledSprite = new();
    }

    public Selectable? m_Selectable;
    public SpriteState spriteState = new();

    public Selectable? selectable
    {
        get
        {
            if (m_Selectable == null) m_Selectable = GetComponent<Selectable>();
            return m_Selectable;
        }
    }

    // A link that finds nothing leaves the control's own sprite.
    public override void doLoad() => Replace(link => link?.Load());

    public override void doClean() => Replace(link => link?.Load() != null ? EmptySprite : null);

    private void Replace(Func<SpriteLink?, Sprite?> pick)
    {
        if (selectable is not { } s || spriteState == null) return;
        var set = s.SpriteState;
        set.HighlightedSprite = pick(spriteState.highlightedSprite) ?? set.HighlightedSprite;
        set.PressedSprite = pick(spriteState.pressedSprite) ?? set.PressedSprite;
        set.DisabledSprite = pick(spriteState.disabledSprite) ?? set.DisabledSprite;
        s.SpriteState = set;
    }
}
