using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Desktop.Tests;

/// <summary>The Hindi menu in its window: the labels are drawn shaped, with their conjuncts and half forms.</summary>
public class HindiTextWindowTests
{
    [Fact]
    public async Task The_Hindi_menu_draws_no_virama_where_a_conjunct_or_half_form_belongs()
    {
        await using var app = await DesktopWindow.Open("menu-hi");
        await app.WaitFor("PlayButton");
        // "दोस्त", "सेटिंग्स", "लीडरबोर्ड" and "संपर्क" are on the menu: each has a virama before a consonant.
        await app.Until(() => int.TryParse(app.State(Text.ShapedState), out int n) && n > 50, "the menu's Hindi labels drawn shaped");
        var shot = app.Grab("menu-hi");
        var colours = new HashSet<Color32>();
        for (int y = 0; y < shot.Height; y += 4)
            for (int x = 0; x < shot.Width; x += 4) colours.Add(shot.At(x, y));
        Assert.True(colours.Count > 50, $"only {colours.Count} colours in {shot.File}");
        Assert.Equal("0", app.State(Text.ViramasState));
    }
}
