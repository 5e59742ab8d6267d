/*
 * Drives the picture panel in a headless world against a server running inside the test. Each test
 * puts pictures and a list under a key straight into the server's services, creates a panel with
 * that key and steps frames until the replies are in. The outcome is read from the panel's
 * sprites, index and buttons, from the static queues of DownloadManager and from the log.
 * StartGame runs first and faults are set before the panel opens, so the first request already
 * meets them.
 */
using Kinfold.Engine;
using Kinfold.Server;
using OrvaStandardExt;

namespace Kinfold.Tests.App.Screens;

/// <summary>The picture panel against the server's image lists, with its delays and faults.</summary>
public class ImageListLoaderTests : ServerAppTest
{
    /// <summary>
    /// The flag is static, so a panel shown by an earlier test would leave it true, and a new panel
    /// would then ask for no list at all.
    /// </summary>
    public ImageListLoaderTests() => ImageListLoader.showed = false;

    public override void Dispose()
    {
        // Cleared again on the way out, so tests of other classes do not inherit a shown panel.
        ImageListLoader.showed = false;
        base.Dispose();
    }

    // A picture of its own width, so the order the panel keeps can be read back.
    private string Picture(int width)
    {
        // The width is part of the path as well, so a test can aim a fault at one picture by its
        // width. Two pictures of the same width would share one path.
        var path = "/lists/p" + width + ".png";
        Server.Services.Files.AddFile(path, new Texture2D(width, 3).EncodeToPNG(), "image/png");
        return path;
    }

    private ImageListLoader Open(string key)
    {
        var loader = UTILES.Create(ScreenTemplates.ImageListTemplate)!.GetComponent<ImageListLoader>()!;
        // No frame is stepped between the creation and this assignment, so callers that step
        // afterwards get the request for this list.
        loader.key = key;
        return loader;
    }

    private static string Widths(ImageListLoader l) => string.Join(" ", l.sprites.Select(s => s.Texture!.Width));

    /// <summary>
    /// A zero for the late or the failing picture means there is none. In the third case 5 fails,
    /// so 4 and 6 are kept but the panel stays hidden; an empty list leaves it hidden too.
    /// </summary>
    [Theory]
    // widths of the list; the picture that answers late; the picture that always fails
    [InlineData("4 5 6", 4, 0, true, "5 6 4")]
    [InlineData("", 0, 0, false, "")]
    [InlineData("4 5 6", 0, 5, false, "4 6")]
    public void The_panel_shows_only_once_every_picture_has_arrived_in_the_order_they_finished(string widths, int late, int failing, bool shown, string order)
    {
        StartGame();
        var list = widths.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(w => Picture(int.Parse(w))).ToList();
        Server.Services.Economy.ImageLists["family"] = list;
        Server.Controls.Delay = TimeSpan.FromMilliseconds(800);
        if (late > 0) Server.Controls.SetFault("/lists/p" + late + ".png", Fault.Delay);
        if (failing > 0) Server.Controls.SetFault("/lists/p" + failing + ".png", Fault.ServerError);

        var loader = Open("family");
        // Settled means that successes and failures add up to the list and nothing is queued,
        // running or waiting for a retry. For the empty list those counts are 0 from the start, so
        // only the log line proves that the reply has come.
        Assert.True(StepUntil(() => DownloadManager.succeed.Count + DownloadManager.faild.Count == list.Count
                                    && DownloadManager.toDownload.Count + DownloadManager.downloading.Count + DownloadManager.retry.Count == 0
                                    && LogLines().Any(l => l.StartsWith("GetListOfImages: ")), 20));
        // A few more frames let the panel act on the last finished download before it is read.
        Host.Step(3);
        Assert.Equal(list.Count, loader.imageCount);
        // Pictures that answer after the same delay may finish either way round; only the late one's place is fixed.
        var got = Widths(loader).Split(' ', StringSplitOptions.RemoveEmptyEntries);
        // Both sides are sorted, so "5 6 4" and "6 5 4" pass alike here; the next line then holds
        // the late 4 to the last place.
        Assert.Equal(order.Split(' ', StringSplitOptions.RemoveEmptyEntries).Order(), got.Order());
        if (late > 0) Assert.Equal(late.ToString(), got[^1]);
        Assert.Equal(shown, loader.panel!.ActiveSelf);
        Assert.Equal(shown, ImageListLoader.showed);
        if (!shown) return;
        // The first picture has nothing before it and more after it, so only the next button
        // shows.
        Assert.Equal((false, true), (loader.back!.ActiveSelf, loader.next!.ActiveSelf));
        Assert.Same(loader.sprites[0], loader.image!.Sprite);
        Assert.True(loader.image.PreserveAspect);
    }

    [Fact]
    public void A_long_list_of_200_pictures_is_shown_and_paged_to_its_end_and_back()
    {
        StartGame();
        Server.Services.Files.AddFile("/lists/one.png", new Texture2D(2, 2).EncodeToPNG(), "image/png");
        // Two hundred addresses of one file: each its own download.
        Server.Services.Economy.ImageLists["long"] = Enumerable.Range(0, 200).Select(i => "/lists/one.png?n=" + i).ToList();
        var loader = Open("long");
        Assert.True(StepUntil(() => loader.panel!.ActiveSelf, 60));
        Assert.Equal((200, 200), (loader.imageCount, loader.sprites.Count));

        // Each entry holds the index, then whether back and next are shown. Back at 0 stays at 0,
        // next at 199 stays at 199, and one step back from there gives 198 with both buttons.
        var seen = new List<(int, bool, bool)>();
        void Look() => seen.Add((loader.index, loader.back!.ActiveSelf, loader.next!.ActiveSelf));
        Look();
        loader.OnBack();
        Look();
        // From index 0, 199 steps reach the last of 200 pictures.
        for (int i = 0; i < 199; i++) loader.OnNext();
        Look();
        loader.OnNext();
        Look();
        loader.OnBack();
        Look();
        Assert.Equal([(0, false, true), (0, false, true), (199, true, false), (199, true, false), (198, true, true)], seen);
        Assert.Same(loader.sprites[198], loader.image!.Sprite);

        // Its cross closes the list and leaves the screen around it.
        var close = UTILES.findChildByName<Engine.UI.Button>(loader.panel!, "Close")!;
        close.OnClick.Invoke();
        Host.Step();
        // The button is found under the panel, but it is the loader's own object that must go
        // inactive.
        Assert.False(loader.GameObject.ActiveSelf);
    }

    [Theory]
    [InlineData("unknown", "GetListOfImages Unknown image list unknown")]
    [InlineData("refused", "GetListOfImages ")]
    [InlineData("unreadable", "GetListOfImages unreadable reply")]
    public void A_failed_or_refused_list_logs_and_shows_nothing(string how, string logged)
    {
        StartGame();
        Server.Services.Economy.ImageLists["family"] = [Picture(4)];
        if (how == "refused") Server.Controls.SetFault("GetListOfImages.jsp", Fault.Refuse);
        if (how == "unreadable") Server.Controls.SetPage("GetListOfImages.jsp", "{not json");
        var loader = Open(how == "unknown" ? "unknown" : "family");
        // Only the start of the error line is compared, so the refused case accepts whatever
        // reason follows the page name.
        Assert.True(StepUntil(() => LogLines(LogLevel.Error).Any(l => l.StartsWith(logged))));
        // The extra frames give a download started by mistake the time to appear in a queue.
        Host.Step(10);
        Assert.False(loader.panel!.ActiveSelf);
        Assert.Empty(DownloadManager.toDownload.Concat(DownloadManager.downloading).Concat(DownloadManager.succeed));
    }

    [Fact]
    public void Once_a_list_was_shown_no_other_panel_of_the_run_asks_for_one()
    {
        StartGame();
        Server.Services.Economy.ImageLists["family"] = [Picture(4)];
        var first = Open("family");
        Assert.True(StepUntil(() => first.panel!.ActiveSelf));
        // Counted after the first panel has shown, so the comparison holds however many requests
        // that panel needed.
        int asked = Server.Controls.RequestsFor("GetListOfImages.jsp").Length;
        var second = Open("family");
        Host.Step(20);
        Assert.Equal(asked, Server.Controls.RequestsFor("GetListOfImages.jsp").Length);
        Assert.False(second.panel!.ActiveSelf);
    }
}
