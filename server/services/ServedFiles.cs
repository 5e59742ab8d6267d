using System.Collections.Concurrent;

namespace Kinfold.Server;

/// <summary>The files the server answers GET with, by absolute path: its own for the run, and those players uploaded, kept in the store.</summary>
public sealed class ServedFiles
{
    private readonly ServerStore store;
    private readonly ConcurrentDictionary<string, (byte[] data, string type)> files = new(StringComparer.Ordinal);

    internal ServedFiles(ServerStore store)
    {
        this.store = store;
        Load();
        store.OnReload(Load);
    }

    /// <summary>"http://127.0.0.1:port", or "https://HOST:port": set by the host once it listens.</summary>
    internal string Origin { get; set; } = "";

    /// <summary>Serves <paramref name="data"/> at GET <paramref name="path"/> (absolute, e.g. "/images/a.png") for this run.</summary>
    public void AddFile(string path, byte[] data, string contentType) => files[path] = (data, contentType);

    /// <summary>Serves a file a player uploaded, kept with the present change so it outlives the run.</summary>
    internal void KeepFile(string path, byte[] data, string contentType) => store.Change(() =>
    {
        store.KeepServedFile(path, data, contentType);
        store.AfterCommit(() => AddFile(path, data, contentType));
    });

    public string FileUrl(string path) => $"{Origin}{path}";

    internal bool TryGet(string path, out (byte[] data, string type) file) => files.TryGetValue(path, out file);

    private void Load()
    {
        foreach (var (path, data, type) in store.ReadServedFiles())
            files[path] = (data, type);
    }
}
