using System.Collections.Concurrent;
using System.Text;
using Microsoft.AspNetCore.Http;

namespace Kinfold.Server;

/// <summary>
/// What tests and trials steer and read, passed in through <see cref="ServerOptions.Controls"/>:
/// faults and delays, scripted pages, the chat's switches, the record of requests and the hooks
/// raised as they come. It wraps the page router and the chat handler; a server started without
/// it (every server for players) answers with none of this in its path and records nothing.
/// </summary>
public sealed class ServerControls
{
    // A page's scripted answer; null: the page is taken away (404).
    private readonly ConcurrentDictionary<string, Func<PageRequest, PageReply>?> scripts = new(StringComparer.Ordinal);
    private readonly ConcurrentDictionary<string, Fault> pageFaults = new(StringComparer.Ordinal);
    private readonly List<PageRequest> requests = new();
    // Indexes into requests of the records still kept whole, oldest first, and their bytes.
    private readonly Queue<int> whole = new();
    private long wholeBytes;

    /// <summary>Fault for every page without one of its own.</summary>
    public Fault Fault { get; set; }
    /// <summary>How long <see cref="Fault.Delay"/> waits.</summary>
    public TimeSpan Delay { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Sends "ChatWelcomeMsg:" with the time and the player id first on every chat connection.</summary>
    public bool SendWelcome { get; set; } = true;
    /// <summary>Relays every text frame received on one chat connection to every other open one, in place of the relay.</summary>
    public bool RelayFrames { get; set; }
    /// <summary>Refuses chat upgrades with HTTP 503.</summary>
    public bool RefuseChat { get; set; }

    /// <summary>Raised (on a server thread) when a chat connection opens, after the welcome.</summary>
    public event Action<ChatConnection>? ChatConnected;
    /// <summary>Raised (on a server thread) for every text frame a chat connection receives.</summary>
    public event Action<ChatConnection, string>? ChatFrame;
    /// <summary>Raised (on a server thread) for every request, after it has been recorded.</summary>
    public event Action<PageRequest>? RequestReceived;

    /// <summary>Whether every request is kept for <see cref="Requests"/>; off unless a test asks.</summary>
    public bool KeepRequests { get; init; }
    /// <summary>How many of the newest requests keep their body, files and fields whole; older ones are <see cref="PageRequest.Trimmed"/>.</summary>
    public int KeptBodies { get; set; } = 32;
    /// <summary>Most bytes the whole records may hold together; past it the oldest are trimmed, even among the newest few.</summary>
    public long MaxKeptBodyBytes { get; set; } = 64L << 20;

    public PageRequest[] Requests { get { lock (requests) return requests.ToArray(); } }
    public PageRequest[] RequestsFor(string page) => Requests.Where(r => r.Page == page).ToArray();

    /// <summary>Scripts the page's answer; the page still acts for whom it was registered to act for.</summary>
    public void SetPage(string page, Func<PageRequest, PageReply> handler) => scripts[page] = handler;
    public void SetPage(string page, string json) => SetPage(page, _ => PageReply.Json(json));

    /// <summary>Takes the page away: it answers 404 until <see cref="RestorePages"/>.</summary>
    public void RemovePage(string page) => scripts[page] = null;
    /// <summary>Puts every page back to its built-in answer.</summary>
    public void RestorePages() => scripts.Clear();
    public void SetFault(string page, Fault fault) => pageFaults[page] = fault;
    public void ClearFaults() { pageFaults.Clear(); Fault = Fault.None; }

    // Null when the page is not scripted; else whether it answers at all, and how.
    internal bool? Scripted(PageRouter router, string page, out (Acting acting, Func<PageRequest, Player?, PageReply> handler) entry)
    {
        entry = default;
        if (!scripts.TryGetValue(page, out var script)) return null;
        if (script == null) return false;
        entry = (router.ActingOf(page), (r, _) => script(r));
        return true;
    }

    internal void Record(PageRequest r)
    {
        if (KeepRequests)
        lock (requests)
        {
            whole.Enqueue(requests.Count);
            wholeBytes += r.Weight;
            requests.Add(r);
            // The newest always stays whole, so a test can read what it has just sent.
            while (whole.Count > 1 && (whole.Count > KeptBodies || wholeBytes > MaxKeptBodyBytes))
            {
                int i = whole.Dequeue();
                wholeBytes -= requests[i].Weight;
                requests[i] = requests[i].Trim();
            }
        }
        RequestReceived?.Invoke(r);
    }

    internal void Connected(ChatConnection chat) => ChatConnected?.Invoke(chat);
    internal void Received(ChatConnection chat, byte[] frame) => ChatFrame?.Invoke(chat, Encoding.UTF8.GetString(frame));

    // The page's (or file's) fault applied to its reply on the way out.
    internal async Task Answer(HttpContext ctx, string page, PageReply reply, Func<HttpContext, PageReply, Task> write)
    {
        switch (pageFaults.TryGetValue(page, out var f) ? f : Fault)
        {
            case Fault.Refuse:
                ctx.Abort();
                return;
            case Fault.Delay:
                try { await Task.Delay(Delay, ctx.RequestAborted).ConfigureAwait(false); }
                catch (OperationCanceledException) { return; }
                break;
            case Fault.ServerError:
                reply = new PageReply(500, Encoding.UTF8.GetBytes("Internal Server Error"), "text/plain");
                break;
            case Fault.UnreadableBody:
                reply = new PageReply(200, [0xFF, 0xFE, 0x00, (byte)'<', 0xC3, 0x28, 0x7B], "application/json");
                break;
            case Fault.TruncatedBody:
                ctx.Response.StatusCode = 200;
                ctx.Response.ContentType = reply.ContentType;
                ctx.Response.ContentLength = reply.Body.Length + 1000;
                await ctx.Response.Body.WriteAsync(reply.Body.AsMemory(0, Math.Min(reply.Body.Length, 10))).ConfigureAwait(false);
                await ctx.Response.Body.FlushAsync().ConfigureAwait(false);
                ctx.Abort();
                return;
        }
        await write(ctx, reply).ConfigureAwait(false);
    }
}
