namespace Kinfold.Engine;

/// <summary>
/// The bytes of pixels and vertices let go once the GPU holds them. A scene's first frame uploads
/// all it draws, and the copies it lets go would otherwise lie in the heap beside the driver's own
/// until the collection after that frame, when both together make the process's highest: past a
/// few megabytes they are collected at once, in the frame.
/// </summary>
internal static class UploadGarbage
{
    internal const long CollectPast = 4 << 20;
    private static long bytes;

    /// <summary>The collection to run, which calls <see cref="Collected"/>; the window's host sets it (headless, nothing is uploaded).</summary>
    internal static Action? Collect { get; set; }

    internal static void Note(long letGo)
    {
        // The collection resets the count (Collected).
        if (letGo > 0 && Interlocked.Add(ref bytes, letGo) >= CollectPast) Collect?.Invoke();
    }

    /// <summary>A collection ran: what was let go before it is gone.</summary>
    internal static void Collected() => Interlocked.Exchange(ref bytes, 0);
}
