/*
 * Tests decoding pictures ahead of their use and noting which pictures were loaded. WithAssets
 * writes a small assets folder, points the static Resources at it, runs the test's body and undoes
 * it all, since what Resources holds would otherwise reach later tests. Decode gives the expected
 * pixels without going through Resources.
 */
namespace Kinfold.Engine.Tests;

/// <summary>Pictures decoded ahead from a list of names, and the names a start loaded.</summary>
public class PicturePrefetchTests : EngineTest
{
    private static void WithAssets(Action<string> test)
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-prefetch-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "ui"));
            // All 24 pixels differ and no product passes 255, so a swapped or shifted pixel shows.
            // The second file holds them reversed, which keeps the two pictures apart.
            var pixels = Enumerable.Range(0, 6 * 4).Select(i => new Color32((byte)(i * 9), (byte)(255 - i), 40, (byte)(i * 10))).ToArray();
            File.WriteAllBytes(Path.Combine(dir.FullName, "ui", "a.png"), ImageCodec.EncodePng(6, 4, pixels));
            File.WriteAllBytes(Path.Combine(dir.FullName, "ui", "b.png"), ImageCodec.EncodePng(6, 4, pixels.Reverse().ToArray()));
            File.WriteAllBytes(Path.Combine(dir.FullName, "ui", "broken.png"), [0x89, 0x50, 0x4E, 0x47, 1, 2, 3]);
            Resources.SetAssetsRoot(dir.FullName);
            test(dir.FullName);
        }
        finally
        {
            // Prefetching and noting end before the root is reset and the folder deleted, also
            // when the test failed.
            Resources.EndPrefetch();
            Resources.StopNotingPictures();
            Resources.SetAssetsRoot(null);
            dir.Delete(true);
        }
    }

    [Fact]
    public void A_picture_decoded_ahead_loads_as_the_file_reads_and_names_outside_the_assets_are_passed_over()
    {
        WithAssets(root =>
        {
            var outside = Path.Combine(Path.GetDirectoryName(root)!, "elsewhere");
            // Two names count: ui/a once despite its repeat, and ui/b despite its backslash and
            // capitals. The missing file, both paths out of the root and the empty name are passed
            // over without an exception.
            Assert.Equal(2, Resources.Prefetch(["ui/a", "UI\\b", "ui/a", "ui/missing", "../elsewhere", outside, ""]));
            // The files go before they are loaded (once the workers have read them): what loads is
            // what was decoded ahead.
            Assert.True(Resources.PrefetchSettled().Wait(TimeSpan.FromSeconds(30)));
            // Decoded now, because the next line deletes the file.
            var expected = Decode(Path.Combine(root, "ui", "a.png"));
            File.Delete(Path.Combine(root, "ui", "a.png"));
            var a = Resources.Load<Texture2D>("ui/a")!;
            Assert.Equal("a", a.Name);
            Assert.Equal((6, 4), (a.Width, a.Height));
            Assert.Equal(expected, a.GetPixels32());
            Assert.NotNull(Resources.Load<Texture2D>("ui/b"));
        });
    }

    [Fact]
    public void A_picture_that_cannot_be_decoded_ahead_fails_as_a_plain_load_does()
    {
        WithAssets(_ =>
        {
            // The count is of the names taken up, not of the pictures decoded, so the broken file
            // counts too.
            Assert.Equal(1, Resources.Prefetch(["ui/broken"]));
            Assert.Null(Resources.Load<Texture2D>("ui/broken"));
        });
    }

    [Fact]
    public void The_pictures_read_from_files_are_noted_once_each_in_order_until_noting_stops()
    {
        WithAssets(root =>
        {
            Resources.NotePictures();
            Resources.Load<Texture2D>("ui/b");
            Resources.Load<Texture2D>("ui/a");
            Resources.Load<Texture2D>("ui/b");
            Resources.Load<Texture2D>("ui/broken");
            // The second load of ui/b adds nothing, and the broken picture is left out.
            Assert.Equal(["ui/b", "ui/a"], Resources.StopNotingPictures());
            Resources.SetAssetsRoot(root);
            Resources.Load<Texture2D>("ui/a");
            // Noting had already stopped, so the load just before leaves no name and stopping
            // again gives an empty list.
            Assert.Empty(Resources.StopNotingPictures());
        });
    }

    private static Color32[] Decode(string path)
    {
        Assert.True(ImageCodec.TryDecode(File.ReadAllBytes(path), out _, out _, out var pixels));
        return pixels;
    }
}
