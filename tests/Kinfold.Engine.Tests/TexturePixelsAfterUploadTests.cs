namespace Kinfold.Engine.Tests;

/// <summary>
/// A picture file's texture lets its pixels go once the GPU holds them (or when its scene's first
/// frame did not draw it) and reads them from the file again when asked; pixels changed in code
/// are never swapped for the file's.
/// </summary>
public class TexturePixelsAfterUploadTests : EngineTest
{
    private static readonly Color32[] Picture = Enumerable.Range(0, 5 * 3).Select(i => new Color32((byte)(i * 17), (byte)(200 - i), 9, (byte)(i * 12))).ToArray();

    private static void WithPicture(Action<string, string> test)
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-texture-");
        try
        {
            var file = Path.Combine(dir.FullName, "p.png");
            File.WriteAllBytes(file, ImageCodec.EncodePng(5, 3, Picture));
            Resources.SetAssetsRoot(dir.FullName);
            test(dir.FullName, file);
        }
        finally
        {
            Resources.EndPrefetch();
            Resources.SetAssetsRoot(null);
            dir.Delete(true);
        }
    }

    // The ways a texture comes from a file: read on load, decoded ahead, or read by path.
    private static Texture2D Load(string how, string file) => how switch
    {
        "load" => Resources.Load<Texture2D>("p")!,
        "ahead" => Prefetched(),
        _ => Texture2D.FromFile(file)!,
    };

    private static Texture2D Prefetched()
    {
        Assert.Equal(1, Resources.Prefetch(["p"]));
        Assert.True(Resources.PrefetchSettled().Wait(TimeSpan.FromSeconds(30)));
        return Resources.Load<Texture2D>("p")!;
    }

    [Theory]
    [InlineData("load")]
    [InlineData("ahead")]
    [InlineData("path")]
    public void The_pixels_of_a_picture_file_read_the_same_after_the_upload(string how)
    {
        WithPicture((_, file) =>
        {
            var t = Load(how, file);
            t.AfterUpload();
            Assert.True(t.IsReadable);
            Assert.Equal(Picture, t.GetPixels32());
            Assert.Equal(Picture[7], t.GetPixel32(2, 1));
            Assert.Empty(Errors());
        });
    }

    [Theory]
    [InlineData("set one")]
    [InlineData("set all")]
    [InlineData("load bytes")]
    public void Pixels_changed_in_code_stay_through_the_upload(string change)
    {
        WithPicture((_, file) =>
        {
            var t = Load("load", file);
            var other = Picture.Reverse().ToArray();
            switch (change)
            {
                case "set one": t.SetPixel(0, 0, new Color32(1, 2, 3, 4)); break;
                case "set all": t.SetPixels32(other); break;
                case "load bytes": Assert.True(t.LoadImage(ImageCodec.EncodePng(5, 3, other))); break;
            }
            t.AfterUpload();
            // The file changes too: a texture that had let its pixels go would read it.
            File.WriteAllBytes(file, ImageCodec.EncodePng(5, 3, new Color32[15]));
            var pixels = t.GetPixels32();
            if (change == "set one") Assert.Equal(new Color32(1, 2, 3, 4), pixels[0]);
            else Assert.Equal(other, pixels);
        });
    }

    [Fact]
    public void A_change_after_the_pixels_were_read_again_is_kept_through_the_next_upload()
    {
        WithPicture((_, file) =>
        {
            var t = Load("load", file);
            t.AfterUpload();
            t.SetPixel(4, 2, new Color32(5, 6, 7, 8));
            t.Apply();
            t.AfterUpload();
            Assert.Equal(new Color32(5, 6, 7, 8), t.GetPixel32(4, 2));
            Assert.Equal(Picture[0], t.GetPixel32(0, 0));
        });
    }

    [Theory]
    [InlineData("deleted")]
    [InlineData("another size")]
    [InlineData("not a picture")]
    public void A_file_gone_or_changed_reads_as_blank_pixels_of_the_size_with_an_error(string what)
    {
        WithPicture((_, file) =>
        {
            var t = Load("load", file);
            t.AfterUpload();
            switch (what)
            {
                case "deleted": File.Delete(file); break;
                case "another size": File.WriteAllBytes(file, ImageCodec.EncodePng(2, 2, new Color32[4])); break;
                case "not a picture": File.WriteAllBytes(file, [1, 2, 3]); break;
            }
            var pixels = t.GetPixels32();
            Assert.Equal(15, pixels.Length);
            Assert.All(pixels, p => Assert.Equal(default, p));
            Assert.Single(Errors(), e => e.Contains("p.png"));
            // Said once: the blank pixels are the texture's own from now on.
            t.GetPixels32();
            Assert.Single(Errors());
        });
    }

    [Fact]
    public void Undrawn_pictures_let_their_pixels_go_and_read_the_file_again_while_changed_ones_keep_theirs()
    {
        WithPicture((dir, file) =>
        {
            File.Copy(file, Path.Combine(dir, "q.png"));
            var kept = Resources.Load<Texture2D>("p")!;
            var changed = Resources.Load<Texture2D>("q")!;
            changed.SetPixel(0, 0, new Color32(1, 2, 3, 4));
            Assert.Equal(1, Resources.LetGoOfUndrawnPictures());
            // Nothing left to let go the second time; the changed one never had its file's pixels.
            Assert.Equal(0, Resources.LetGoOfUndrawnPictures());
            Assert.Equal(Picture, kept.GetPixels32());
            Assert.Equal(new Color32(1, 2, 3, 4), changed.GetPixel32(0, 0));
            Assert.Empty(Errors());
        });
    }

    [Fact]
    public void A_texture_applied_as_no_longer_readable_lets_its_pixels_go_for_good()
    {
        WithPicture((_, file) =>
        {
            var t = Load("load", file);
            t.Apply(true);
            t.AfterUpload();
            Assert.False(t.IsReadable);
            Assert.Throws<InvalidOperationException>(() => t.GetPixels32());
        });
    }

    [Fact]
    public void Pixels_let_go_after_uploads_are_collected_once_they_pass_four_mebibytes()
    {
        int collections = 0;
        var dir = Directory.CreateTempSubdirectory("kinfold-upload-");
        UploadGarbage.Collected();
        UploadGarbage.Collect = () => { collections++; UploadGarbage.Collected(); };
        try
        {
            // 1,024 x 512 pixels are 2 MiB: the second texture let go reaches the mark.
            static Texture2D LetGo()
            {
                var t = new Texture2D(1024, 512);
                t.Apply(makeNoLongerReadable: true);
                t.AfterUpload();
                return t;
            }
            LetGo();
            Assert.Equal(0, collections);
            LetGo();
            Assert.Equal(1, collections);
            // Pixels that stay (a texture made in code and still readable) are no garbage.
            var kept = new Texture2D(2048, 1024);
            kept.Apply();
            kept.AfterUpload();
            Assert.True(kept.IsReadable);
            LetGo();
            Assert.Equal(1, collections);
            // A picture file's pixels let go to the file count too: 2 MiB more reach the mark.
            var file = Path.Combine(dir.FullName, "large.png");
            File.WriteAllBytes(file, ImageCodec.EncodePng(1024, 512, new Color32[1024 * 512]));
            var picture = Texture2D.FromFile(file)!;
            picture.AfterUpload();
            Assert.True(picture.IsReadable);
            Assert.Equal(2, collections);
        }
        finally
        {
            UploadGarbage.Collect = null;
            UploadGarbage.Collected();
            dir.Delete(true);
        }
    }
}
