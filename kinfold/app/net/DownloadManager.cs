using System.Collections;
using Kinfold.Engine;

namespace Kinfold;

public enum DownloadTaskState { None = 0, Downloading = 1, Done = 2 }

/// <summary>One download by address, shared by every caller that asked for the same address.</summary>
public class DownloadTask
{
    public DownloadTaskState state;
    /// <summary>An owner id; set only by <see cref="DownloadManager.AddTexture"/>.</summary>
    public string? id;
    public string? url;
    /// <summary>The first caller's object; read only for a log line.</summary>
    public object? userData;
    /// <summary>Present once a try has succeeded. It belongs to the manager's cache: never destroy it.</summary>
    public Texture2D? texture;
    public string text = "";
    /// <summary>The HTTP client's error text of the last failed try, empty otherwise.</summary>
    public string error = "";
    public int failsCount;
    /// <summary>Runs after every try, failed or not.</summary>
    public System.Action<DownloadTask>? onDone;

    public DownloadTask() { }

    public DownloadTask(string? url, object? userData, System.Action<DownloadTask>? onDone)
    {
        this.url = url;
        this.userData = userData;
        this.onDone = onDone;
    }

    /// <summary>Runs every callback; one that throws is logged and the rest still run.</summary>
    internal void RaiseDone(DownloadTask with)
    {
        var callbacks = onDone;
        if (callbacks == null) return;
        foreach (var d in callbacks.GetInvocationList())
        {
            try { ((System.Action<DownloadTask>)d)(with); }
            catch (Exception e) { Log.Exception(e, null, "download callback " + url); }
        }
    }
}

/// <summary>
/// Downloads textures by address for the whole game: at most <see cref="MaxDownload"/> at once and
/// at most one started per frame, up to three tries per address. Finished textures are kept for
/// the run and answer a later request at once; an address that failed three times is not tried
/// again in that run. One persistent object "DownloadManager" drives the queue.
/// </summary>
public class DownloadManager : GameBehaviour
{
    public const int MaxTries = 3;

    /// <summary>Largest image kept, in pixels: every finished texture stays in memory for the run.</summary>
    public const long MaxPixels = 2048L * 2048;
    public static int MaxDownload = 5;

    public static DownloadManager? instance;

    /// <summary>Running totals, for statistics only.</summary>
    public static float DownloadSize;
    public static float TextureSize;

    public static List<DownloadTask> toDownload = new();
    public static List<DownloadTask> downloading = new();
    public static List<DownloadTask> retry = new();
    public static List<DownloadTask> faild = new();
    public static List<DownloadTask> succeed = new();

    // The first finished task of each address: a finished address is answered without a search.
    private static readonly Dictionary<string, DownloadTask> succeedByUrl = new(StringComparer.Ordinal);

    /// <summary>
    /// Asks for the texture at <paramref name="url"/>. A finished address calls back before this
    /// returns; a queued or running one adds the callback; a given-up one never calls back.
    /// </summary>
    public static DownloadTask Download(string? url, object? userData, System.Action<DownloadTask>? onDone)
    {
        EnsureInstance();
        if (FindSucceeded(url) is { } done)
        {
            onDone?.Invoke(done);
            return done;
        }
        if (Find(downloading, url) is { } running)
        {
            Log.Info("please wait already downloading...");
            running.onDone += onDone;
            return running;
        }
        if (Find(toDownload, url) is { } queued)
        {
            Log.Info("please wait, will download this...");
            queued.onDone += onDone;
            return queued;
        }
        if (Find(retry, url) is { } waiting)
        {
            Log.Warning("will try download automaticly");
            waiting.onDone += onDone;
            return waiting;
        }
        if (Find(faild, url) is { } failed)
        {
            Log.Warning("can not download this " + url);
            return failed;
        }
        var task = new DownloadTask(url, userData, onDone);
        toDownload.Add(task);
        return task;
    }

    /// <summary>Queues a prepared task, or answers with the task already known for its address.</summary>
    public static DownloadTask Download(DownloadTask task) => Enqueue(task, answerWithGiven: false);

    /// <summary>As <see cref="Download(DownloadTask)"/>, but a finished address calls the given task's callbacks and returns it.</summary>
    public static DownloadTask MyDownload(DownloadTask task) => Enqueue(task, answerWithGiven: true);

    private static DownloadTask Enqueue(DownloadTask task, bool answerWithGiven)
    {
        EnsureInstance();
        if (FindSucceeded(task.url) is { } done)
        {
            if (answerWithGiven)
            {
                task.error = "";
                task.RaiseDone(done);
                return task;
            }
            Log.Warning("donload already done");
            done.error = "";
            done.RaiseDone(done);
            return done;
        }
        if (Find(downloading, task.url) is { } running) { Log.Warning("please wait already downloading..."); return running; }
        if (Find(toDownload, task.url) is { } queued) { Log.Warning("please wait, will download this..."); return queued; }
        if (Find(retry, task.url) is { } waiting) { Log.Warning("will try download automaticly"); return waiting; }
        if (Find(faild, task.url) is { } failed) { Log.Warning("can not download this"); return failed; }
        toDownload.Add(task);
        return task;
    }

    /// <summary>The first finished task with that owner id, or none.</summary>
    public static DownloadTask? GetByUserId(string? id)
    {
        foreach (var t in succeed)
            if (string.Equals(t.id, id, StringComparison.Ordinal)) return t;
        return null;
    }

    /// <summary>Adds a texture obtained elsewhere as a finished download of <paramref name="url"/> for owner <paramref name="id"/>.</summary>
    public static void AddTexture(string url, Texture2D texture, string id)
    {
        Log.Info("====================== AddTexture url " + url + " id " + id);
        if (FindSucceeded(url) != null)
        {
            Log.Warning("Already exists, can not add " + url + " for user " + id);
            if (GetByUserId(id) != null) return;
        }
        AddSucceeded(new DownloadTask { id = id, url = url, texture = texture, state = DownloadTaskState.Done });
    }

    public static void SetHighstPriority(string url) { }

    public static void Init() { }

    private static DownloadTask? FindSucceeded(string? url)
        => url != null && succeedByUrl.TryGetValue(url, out var t) ? t : null;

    private static DownloadTask? Find(List<DownloadTask> list, string? url)
    {
        foreach (var t in list)
            if (string.Equals(t.url, url, StringComparison.Ordinal)) return t;
        return null;
    }

    private static void AddSucceeded(DownloadTask task)
    {
        succeed.Add(task);
        if (task.url != null) succeedByUrl.TryAdd(task.url, task);
    }

    // The component that drives the queue: one found in the scene, or a new persistent object.
    private static void EnsureInstance()
    {
        if (instance != null || Application.IsQuitting) return;
        instance = FindObjectOfType<DownloadManager>();
        if (instance != null) return;
        new GameObject("DownloadManager").AddComponent<DownloadManager>();
    }

    protected override void Awake()
    {
        if (instance != null && !ReferenceEquals(instance, this))
        {
            Destroy(GameObject);
            return;
        }
        instance = this;
        DontDestroyOnLoad(GameObject);
    }

    protected override void OnApplicationQuit()
    {
        if (ReferenceEquals(instance, this)) Destroy(GameObject);
    }

    protected override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }

    // One step per frame: start the next queued download, or else move one failed task back
    // into the queue (or give it up). A failed task so waits at least a frame.
    protected override void Update()
    {
        if (downloading.Count >= MaxDownload) return;
        if (toDownload.Count > 0)
        {
            StartTask(Run(toDownload[0]));
            return;
        }
        if (retry.Count == 0) return;
        var task = retry[0];
        retry.RemoveAt(0);
        if (task.failsCount < MaxTries)
        {
            task.error = "";
            task.state = DownloadTaskState.None;
            toDownload.Add(task);
        }
        else faild.Add(task);
    }

    private IEnumerator Run(DownloadTask task)
    {
        if (string.IsNullOrEmpty(task.url))
        {
            Log.Error("url is null of task " + (task.userData?.ToString() ?? ""));
            toDownload.Remove(task);
            yield break;
        }
        downloading.Add(task);
        task.state = DownloadTaskState.Downloading;
        toDownload.Remove(task);
        using var request = RequestManager.GetTexture(task.url, MaxPixels);
        yield return request.Send();

        bool ok = RequestManager.Succeeded(request, out var error);
        task.text = "";
        if (!ok)
        {
            task.failsCount++;
            task.error = error;
        }
        else
        {
            task.error = "";
            task.texture = request.Texture;
            DownloadSize += request.Data?.Length ?? 0;
            if (task.texture != null) TextureSize += task.texture.Width * task.texture.Height * 4f;
        }
        task.state = DownloadTaskState.Done;
        downloading.Remove(task);
        if (ok)
        {
            AddSucceeded(task);
            task.RaiseDone(task);
        }
        else
        {
            Log.Error("download fail " + task.url + " error => " + task.error + " failsCount " + task.failsCount);
            retry.Add(task);
            task.RaiseDone(task);
        }
    }

    /// <summary>Forgets every download, as a new process starts. Tests only.</summary>
    internal static void ResetState()
    {
        instance = null;
        MaxDownload = 5;
        DownloadSize = TextureSize = 0;
        toDownload.Clear();
        downloading.Clear();
        retry.Clear();
        faild.Clear();
        succeed.Clear();
        succeedByUrl.Clear();
    }
}
