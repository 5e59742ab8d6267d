using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Theme;

namespace Kinfold;

/// <summary>
/// Gives the text on its object the ink of the current theme. The default theme's plates and
/// backdrops are light and take the text's own colour; themes with dark ones (<see cref="darkThemes"/>)
/// take <see cref="onDark"/>, or a dark text would vanish on a dark plate.
/// </summary>
public class ThemeInk : GraphicTheme
{
    public static readonly Color LightInk = new(0.97f, 0.95f, 1f);

    public Color onDark = LightInk;
    public List<string> darkThemes = new() { "Fancy" };

    private Color onLight;
    private bool taken;

    public override void doLoad()
    {
        if (GetComponent<Text>() is not { } text) return;
        if (!taken)
        {
            onLight = text.Color;
            taken = true;
        }
        text.Color = darkThemes.Contains(Current) ? onDark : onLight;
    }

    public override void doClean() { }
}
