/*
 * Opens the fog scene in the app's window, waits for its ready line, then sorts the pixels of one
 * grab by colour and judges the fog by three counts: cloud, meadow, and direct steps between them.
 */
using Kinfold.Engine;

namespace Kinfold.Desktop.Tests;

/// <summary>The city's fog in the real window, from the navigation view.</summary>
public class FogWindowTests
{
    [Fact]
    public async Task The_fog_hides_the_city_land_in_white_cloud_and_the_clearings_show_meadow_with_soft_edges()
    {
        await using var app = await DesktopWindow.Open(FogScene.Name);
        await app.WaitForOutput(FogScene.ReadyLine, TimeSpan.FromSeconds(40));
        var shot = app.Grab("fog");
        int fog = 0, meadow = 0, hardEdges = 0;
        // Rows may be skipped but columns may not, as edges are sought between horizontal
        // neighbours. A 1280 by 720 grab gives 216 rows of 640 pixels, 138,240 samples; the limits
        // below are absolute, so they depend on the window's size.
        for (int y = shot.Height / 5; y < shot.Height * 4 / 5; y += 2)
        {
            // Restarted on each row, so one row's end is never compared with the next row's start.
            var previous = shot.At(shot.Width / 4, y);
            for (int x = shot.Width / 4; x < shot.Width * 3 / 4; x++)
            {
                var c = shot.At(x, y);
                bool cloud = c.R > 190 && c.G > 195 && c.B > 210 && Math.Abs(c.R - c.G) < 25;
                bool grass = c.G > 150 && c.G > c.R + 40 && c.G > c.B + 60;
                if (cloud) fog++;
                if (grass) meadow++;
                // A step from meadow straight to cloud between neighbours would be a hard cell edge.
                bool wasGrass = previous.G > 150 && previous.G > previous.R + 40 && previous.G > previous.B + 60;
                bool wasCloud = previous.R > 190 && previous.G > 195 && previous.B > 210;
                // A blended pixel such as (170, 215, 160) is neither kind, so a soft edge adds
                // nothing here.
                if ((grass && wasCloud) || (cloud && wasGrass)) hardEdges++;
                previous = c;
            }
        }
        Assert.True(fog > 60_000, $"fog pixels: {fog} ({shot.File})");
        Assert.True(meadow > 15_000, $"meadow pixels in the clearings and round the fog: {meadow}");
        Assert.True(hardEdges < 40, $"hard edges between meadow and fog: {hardEdges}");
        Assert.Equal(0, await app.Close());
    }
}
