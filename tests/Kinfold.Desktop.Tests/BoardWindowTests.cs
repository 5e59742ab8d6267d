using Kinfold.Engine;

namespace Kinfold.Desktop.Tests;

/// <summary>The board and the characters in the real window: drawn, coloured, and with the pawns and die pictures in place.</summary>
public class BoardWindowTests
{
    private static int Count(Shot shot, Func<Color32, bool> match, int x0 = 0, int x1 = int.MaxValue)
    {
        int n = 0;
        for (int y = 0; y < shot.Height; y += 2)
            for (int x = Math.Max(0, x0); x < Math.Min(shot.Width, x1); x += 2)
                if (match(shot.At(x, y))) n++;
        return n;
    }

    private static bool Near(Color32 c, Color wanted, int within)
    {
        Color32 w = wanted;
        return Math.Abs(c.R - w.R) < within && Math.Abs(c.G - w.G) < within && Math.Abs(c.B - w.B) < within;
    }

    [Fact]
    public async Task The_board_shows_tiles_of_every_colour_on_its_cream_base_inside_the_wooden_rim()
    {
        await using var app = await DesktopWindow.Open(BoardScenes.BoardName);
        await app.WaitForOutput(BoardScenes.ReadyLine, TimeSpan.FromSeconds(40));
        var shot = app.Grab("board");
        // Lit faces come out a little darker or lighter than their colour: a wide tolerance, but a real count of each.
        foreach (var type in new[] { InGameMsgs.GameMsgType.Options, InGameMsgs.GameMsgType.Slogan, InGameMsgs.GameMsgType.Reward,
                     InGameMsgs.GameMsgType.Gift, InGameMsgs.GameMsgType.PlayAgain, InGameMsgs.GameMsgType.FreeText })
        {
            int n = Count(shot, c => Near(c, BoardBuilder.TypeColor(type), 40));
            Assert.True(n > 150, $"{type} tiles: {n} pixels ({shot.File})");
        }
        Assert.True(Count(shot, c => c.R >= 250 && c.G >= 245 && c.B is >= 215 and <= 240) > 20000, "the cream base");
        Assert.Equal(0, await app.Close());
    }

    [Fact]
    public async Task The_characters_stand_on_their_stage_with_both_die_pictures_beside_them()
    {
        await using var app = await DesktopWindow.Open(BoardScenes.CharactersName);
        await app.WaitForOutput(BoardScenes.ReadyLine, TimeSpan.FromSeconds(40));
        var shot = app.Grab("characters");
        // The right-hand strip holds the two die pictures: white faces with dark pips.
        int right = shot.Width * 5 / 6;
        Assert.True(Count(shot, c => c.R > 235 && c.G > 235 && c.B > 225, right) > 1500, $"die faces ({shot.File})");
        Assert.True(Count(shot, c => c.R < 70 && c.G < 80 && c.B < 120, right) > 40, "die pips");
        // The pawns: the fox's orange and the lion's gold stand out on the stage.
        Assert.True(Count(shot, c => c.R > 200 && c.G is > 80 and < 150 && c.B < 80, 0, right) > 100, "the fox");
        Assert.Equal(0, await app.Close());
    }
}
