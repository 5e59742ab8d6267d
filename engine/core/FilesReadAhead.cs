namespace Kinfold.Engine;

/// <summary>
/// Files read on workers before anything asks for them, by full path: the first load of a file
/// takes what its worker made (waiting for it if need be), and what nothing took is let go at once
/// when the reading ahead ends. A read that fails gives the default, and the load then reads the
/// file itself, which also says why it fails.
/// </summary>
public sealed class FilesReadAhead<T>
{
    // Locked, not concurrent: a few dozen files a start, and the concurrent collections' assembly
    // stays unloaded in a start that needs none.
    private readonly Dictionary<string, Task<T>> reads = new(StringComparer.Ordinal);

    /// <summary>Starts <paramref name="read"/> of <paramref name="path"/> on a worker; false when it was already started.</summary>
    public bool Start(string path, Func<string, T> read)
    {
        lock (reads)
        {
            if (reads.ContainsKey(path)) return false;
            reads.Add(path, Task.Run(() => read(path)));
            return true;
        }
    }

    /// <summary>The same read as <see cref="Start"/>, done when the worker is.</summary>
    public Task<T> Read(string path, Func<string, T> read)
    {
        lock (reads)
        {
            if (!reads.TryGetValue(path, out var task)) reads.Add(path, task = Task.Run(() => read(path)));
            return task;
        }
    }

    /// <summary>What the worker made of <paramref name="path"/>, once: false when nothing read it ahead.</summary>
    public bool TryTake(string path, out T made)
    {
        made = default!;
        Task<T>? read;
        lock (reads)
            if (!reads.Remove(path, out read)) return false;
        made = read.GetAwaiter().GetResult();
        return true;
    }

    /// <summary>Lets go of what nothing took.</summary>
    public void Clear()
    {
        lock (reads) reads.Clear();
    }

    /// <summary>Done when every read started so far is.</summary>
    public Task Settled()
    {
        lock (reads) return Task.WhenAll([.. reads.Values]);
    }
}
