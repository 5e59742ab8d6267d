using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App.Economy;

public class DownloadTests : ServerAppTest
{
    /// <summary>
    /// Publishes a square PNG and returns its address. Tests give different sizes so that a texture
    /// can be recognised by its width.
    /// </summary>
    private string Serve(string name, int size = 4)
    {
        var path = "/images/" + name + ".png";
        Server.Services.Files.AddFile(path, new Texture2D(size, size).EncodeToPNG(), "image/png");
        return Server.Services.Files.FileUrl(path);
    }

    [Fact]
    public void Ten_addresses_asked_in_one_frame_start_one_a_frame_and_at_most_five_at_once()
    {
        Host.Start("Empty");
        // The delay is long compared with seven stepped frames, so no download ends while the
        // running ones are being counted.
        Server.Controls.Delay = TimeSpan.FromMilliseconds(1500);
        var urls = Enumerable.Range(0, 10).Select(i => Serve("n" + i)).ToArray();
        foreach (var i in Enumerable.Range(0, 10)) Server.Controls.SetFault("/images/n" + i + ".png", Fault.Delay);
        var done = new List<string>();
        foreach (var url in urls) DownloadManager.Download(url, null, t => done.Add(t.url!));
        Assert.Equal(10, DownloadManager.toDownload.Count);

        var running = new List<int>();
        for (int frame = 0; frame < 7; frame++)
        {
            Host.Step();
            running.Add(DownloadManager.downloading.Count);
        }
        // One start per frame gives 1 to 5, then the limit holds and the last five addresses wait
        // in the order they were asked for.
        Assert.Equal([1, 2, 3, 4, 5, 5, 5], running);
        Assert.Equal(urls[5..], DownloadManager.toDownload.Select(t => t.url));

        // The sixth starts only once one of the first five has ended; never more than five run.
        Assert.True(StepUntil(() =>
        {
            // These checks run at every poll, not just at the end. Fewer than five waiting means
            // the sixth has started, which is allowed only after some download has finished.
            Assert.InRange(DownloadManager.downloading.Count, 0, 5);
            if (DownloadManager.toDownload.Count < 5) Assert.NotEmpty(done);
            return done.Count == 10;
        }, 20));
        Assert.Equal(10, DownloadManager.succeed.Count);
        Assert.All(DownloadManager.succeed, t => Assert.Equal((DownloadTaskState.Done, 4, ""), (t.state, t.texture!.Width, t.error)));
    }

    [Fact]
    public void One_address_is_fetched_once_and_every_caller_hears_of_it()
    {
        Host.Start("Empty");
        var url = Serve("shared", 6);
        var heard = new List<string>();
        // The second call joins the waiting task, so its own user data is dropped and "first"
        // stays.
        var first = DownloadManager.Download(url, "first", t => heard.Add("a " + t.texture?.Width));
        var second = DownloadManager.Download(url, "second", t => heard.Add("b " + t.texture?.Width));
        Assert.Same(first, second);
        Assert.Equal("first", first.userData);
        // One frame moves the task from waiting to running, so the third caller joins a download
        // already under way.
        Host.Step();
        Assert.Same(first, DownloadManager.Download(url, null, t => heard.Add("c " + t.texture?.Width)));
        Assert.True(StepUntil(() => heard.Count == 3));
        Assert.Equal(["a 6", "b 6", "c 6"], heard);

        // Finished: answered before the call returns, from the cache.
        bool calledBack = false;
        var again = DownloadManager.Download(url, null, t => calledBack = t.texture != null);
        Assert.True(calledBack);
        Assert.Same(first, again);
        Host.Step(10);
        // Four calls led to a single request, and the callbacks of the earlier callers were not
        // run again by the cached answer.
        Assert.Single(Server.Controls.RequestsFor("/images/shared.png"));
        Assert.Equal(3, heard.Count);
    }

    /// <summary>
    /// The three rows fail in different ways: an error reply, a file address, and a successful
    /// reply whose four bytes are not an image.
    /// </summary>
    [Theory]
    [InlineData("500")]
    [InlineData("file:///etc/hostname")]
    [InlineData("garbage")]
    public void Three_failed_tries_call_back_three_times_and_the_address_is_given_up(string fault)
    {
        Host.Start("Empty");
        string url = fault switch
        {
            "500" => Serve("broken"),
            "garbage" => Serve("garbage"),
            _ => fault,
        };
        if (fault == "500") Server.Controls.SetFault("/images/broken.png", Fault.ServerError);
        if (fault == "garbage") Server.Services.Files.AddFile("/images/garbage.png", [1, 2, 3, 4], "image/png");
        var errors = new List<string>();
        var task = DownloadManager.Download(url, null, t => errors.Add(t.error));
        // Each failed try runs the callback with an error text, so three tries give three errors
        // before the task lands in faild.
        Assert.True(StepUntil(() => DownloadManager.faild.Contains(task)));
        Assert.Equal(3, errors.Count);
        Assert.All(errors, e => Assert.NotEqual("", e));
        Assert.Equal(3, task.failsCount);
        Assert.Null(task.texture);
        if (fault == "500") Assert.Equal(3, Server.Controls.RequestsFor("/images/broken.png").Length);

        bool late = false;
        // Asking again for an address that was given up returns the same task and logs a warning,
        // but the new callback is never run, so a caller must not wait for it.
        Assert.Same(task, DownloadManager.Download(url, null, _ => late = true));
        Host.Step(20);
        Assert.False(late);
        Assert.Contains("can not download this " + url, LogLines(LogLevel.Warning));
        Assert.Equal(3, errors.Count);
    }

    [Fact]
    public void A_task_without_an_address_is_dropped_without_callbacks()
    {
        Host.Start("Empty");
        bool called = false;
        // With no address to name, the error line identifies the task by its user data.
        DownloadManager.Download("", "avatar row", _ => called = true);
        Host.Step(3);
        Assert.False(called);
        Assert.Empty(DownloadManager.toDownload);
        Assert.Contains("url is null of task avatar row", LogLines(LogLevel.Error));
    }

    [Fact]
    public void Textures_added_by_hand_and_tasks_given_whole()
    {
        Host.Start("Empty");
        var tex = new Texture2D(3, 3);
        DownloadManager.AddTexture("http://127.0.0.1:9/a.png", tex, "u1");
        // The address is already known, so the second texture is ignored and the first stays in
        // place.
        DownloadManager.AddTexture("http://127.0.0.1:9/a.png", new Texture2D(5, 5), "u1");
        Assert.Single(DownloadManager.succeed);
        Assert.Same(tex, DownloadManager.GetByUserId("u1")!.texture);
        Assert.Null(DownloadManager.GetByUserId("u2"));

        // A caller's own task object is filled from the cache: the old error is cleared, the
        // cached texture set and onDone run before MyDownload returns.
        var mine = new DownloadTask("http://127.0.0.1:9/a.png", null, null) { error = "old" };
        DownloadTask? heard = null;
        mine.onDone = t => heard = t;
        Assert.Same(mine, DownloadManager.MyDownload(mine));
        Assert.Equal(("", tex), (mine.error, heard!.texture));
        var given = new DownloadTask(Serve("given"), null, null);
        Assert.Same(given, DownloadManager.Download(given));
        Assert.True(StepUntil(() => given.texture != null));
        Assert.Contains(given, DownloadManager.succeed);
    }

    [Fact]
    public void The_players_picture_comes_through_the_cache()
    {
        StartGame();
        var url = Serve("me", 7);
        // Setting the address is enough to start the download; width 7 tells the fetched picture
        // from whatever was shown before.
        Profile.PlayerImageUrl = url;
        Assert.True(StepUntil(() => Profile.PlayerImage.Width == 7));
        Assert.Same(DownloadManager.succeed.Single(t => t.url == url).texture, Profile.PlayerImage);
    }
}
