using Kinfold.Engine;

namespace Kinfold.Desktop.Tests;

public class FrameWindowTests
{
    /// <summary>
    /// Two squares in one place: the one drawn last shows. A re-order of the same triangles goes
    /// into the GPU copy's index buffer in place, so from the re-order on the other colour shows.
    /// </summary>
    [Theory]
    [InlineData(ResortScene.ReorderedFrom - 1, 0, 0, 255)]
    [InlineData(ResortScene.ReorderedFrom + 2, 255, 0, 0)]
    public async Task A_reordered_triangle_list_reaches_the_screen(int frames, byte r, byte g, byte b)
    {
        var dir = await DesktopRun.RunScene(ResortScene.Name, frames, "shot.png");
        var shot = DesktopRun.Png(Path.Combine(dir.FullName, "shot.png"));
        Assert.Equal(new Color32(r, g, b, 255), shot.GetPixel32(shot.Width / 2, shot.Height / 2));
        dir.Delete(true);
    }

    /// <summary>
    /// A material without a main texture is drawn by its shader's form that reads none, with the
    /// pixels the white texture gives: lit squares above, unlit below; a grey texture still darkens.
    /// </summary>
    [Fact]
    public async Task A_material_without_a_texture_draws_as_with_the_white_one()
    {
        var dir = await DesktopRun.RunScene(UntexturedScene.Name, 3, "shot.png");
        var shot = DesktopRun.Png(Path.Combine(dir.FullName, "shot.png"));
        // Squares 2.4 apart in a view 4 high; rows at y = ±1 (origin bottom left).
        float unit = shot.Height / 4f;
        Color32 At(int column, int row) => shot.GetPixel32((int)(shot.Width / 2f + (column - 1) * 2.4f * unit), (int)(shot.Height / 2f + (row == 0 ? unit : -unit)));
        for (int row = 0; row < 2; row++)
        {
            Color32 none = At(0, row), white = At(1, row), grey = At(2, row);
            Assert.Equal(white, none);
            Assert.True(white.R > 100 && white.R > white.G && white.G > white.B, $"row {row}: {white}");
            Assert.InRange(grey.R, white.R / 2 - 3, white.R / 2 + 3);
        }
        dir.Delete(true);
    }

    /// <summary>
    /// A solo game in the window allocates nothing on the game thread in a typical frame at rest,
    /// and less than a kilobyte while the pawn walks (the median of the second half of the frames).
    /// Of the pictures drawn by cameras of their own, only the roll buttons' swaying die is on
    /// screen then: the start panel's avatar, closed, is not drawn.
    /// </summary>
    [Theory]
    [InlineData("game-rest", 0)]
    [InlineData("game-walk", 1024)]
    public async Task A_game_frame_allocates_next_to_nothing(string scene, long mostBytes)
    {
        var (dir, figures) = await RunWithFigures(scene, 160);
        Assert.Equal("80", figures["frames"]);
        long median = long.Parse(figures["frame_bytes_median"]);
        Assert.True(median <= mostBytes, $"{scene}: {median} bytes in the median frame, at most {mostBytes} expected");
        Assert.Equal("1", figures["texture_cameras"]);
        dir.Delete(true);
    }

    /// <summary>
    /// A camera drawing into a texture draws in the frame what it shows changed (its first frame,
    /// the frame its mesh is re-ordered) and leaves the texture as it is in the frames between.
    /// </summary>
    [Theory]
    [InlineData(2, 0)]
    [InlineData(ResortScene.ReorderedFrom, 1)]
    [InlineData(ResortScene.ReorderedFrom + 2, 0)]
    public async Task A_texture_camera_draws_only_when_its_picture_changed(int frames, int drawnInLastFrame)
    {
        var (dir, figures) = await RunWithFigures(ResortScene.Name, frames);
        Assert.Equal(drawnInLastFrame.ToString(), figures["texture_cameras"]);
        dir.Delete(true);
    }

    private static async Task<(DirectoryInfo dir, Dictionary<string, string> figures)> RunWithFigures(string scene, int frames)
    {
        var dir = DesktopRun.NewFolder();
        var stats = Path.Combine(dir.FullName, "frames.txt");
        var psi = DesktopRun.StartInfo(dir, ["--scene", scene, "--frames", frames.ToString()], server: null);
        psi.Environment["KINFOLD_FRAME_STATS"] = stats;
        using var p = System.Diagnostics.Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        using var limit = new CancellationTokenSource(TimeSpan.FromMinutes(3));
        await p.WaitForExitAsync(limit.Token);
        Assert.True(p.ExitCode == 0, $"exit {p.ExitCode}: {await stdout} {await stderr}");
        return (dir, File.ReadAllLines(stats).Select(l => l.Split(' ')).ToDictionary(f => f[0], f => f[1]));
    }
}
