namespace Kinfold.Server;

public sealed partial class ChatConnection
{
    /// <summary>
    /// Queues a frame without waiting, for callers that hold a lock: a peer whose queue is already
    /// past the bound is dropped as one that does not read; false then.
    /// </summary>
    internal bool Queue(string text)
    {
        var bytes = System.Text.Encoding.UTF8.GetBytes(text);
        // A frame larger than the bound still goes to an empty queue.
        if (Full(bytes.Length))
        {
            // Not inline: the caller holds a lock, and the socket's end runs the close handling.
            relayed.Writer.TryComplete();
            _ = Task.Run(Drop);
            return false;
        }
        Queued(bytes.Length);
        if (!relayed.Writer.TryWrite(bytes)) Queued(-bytes.Length);
        return true;
    }
}
