using BenchmarkDotNet.Attributes;
using Kinfold.Engine;

namespace Kinfold.Bench;

/// <summary>
/// The download manager with a full cache: a frame with 1,000 finished, 5 running and 100 queued
/// tasks (the queue waits for a free slot), and a request for an address that is already finished.
/// A frame must stay well under 0.1 ms.
/// </summary>
[MemoryDiagnoser]
public class DownloadManagerBenchmarks
{
    private HeadlessHost host = null!;
    private string finishedUrl = "";
    private string queuedUrl = "";

    [GlobalSetup]
    public void Setup()
    {
        Log.ToConsole = false;
        host = new HeadlessHost();
        host.Start();
        var texture = new Texture2D(2, 2);
        for (int i = 0; i < 1000; i++) DownloadManager.AddTexture("http://127.0.0.1:9/done/" + i + ".png", texture, "user-" + i);
        for (int i = 0; i < DownloadManager.MaxDownload; i++)
            DownloadManager.downloading.Add(new DownloadTask("http://127.0.0.1:9/running/" + i + ".png", null, null) { state = DownloadTaskState.Downloading });
        for (int i = 0; i < 100; i++) DownloadManager.Download("http://127.0.0.1:9/queued/" + i + ".png", null, null);
        finishedUrl = "http://127.0.0.1:9/done/777.png";
        queuedUrl = "http://127.0.0.1:9/queued/99.png";
        host.Step();
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void Frame() => host.Step();

    [Benchmark]
    public DownloadTask DownloadFinished() => DownloadManager.Download(finishedUrl, null, null);

    [Benchmark]
    public DownloadTask DownloadQueuedLast() => DownloadManager.Download(queuedUrl, null, null);
}
