namespace Kinfold.Server;

// What tests and trials steer and read: faults and delays, scripted pages, the chat's switches,
// the recorded requests and connections, and the hooks raised as they come.
public sealed partial class KinfoldServer
{
    /// <summary>Fault for every page without one of its own.</summary>
    public Fault Fault { get; set; }
    /// <summary>How long <see cref="Fault.Delay"/> waits.</summary>
    public TimeSpan Delay { get; set; } = TimeSpan.FromSeconds(2);

    /// <summary>Sends "ChatWelcomeMsg:" with the time and the player id first on every chat connection.</summary>
    public bool SendWelcome { get; set; } = true;
    /// <summary>Relays every text frame received on one chat connection to every other open one, in place of <see cref="Relay"/>.</summary>
    public bool RelayFrames { get; set; }
    /// <summary>Refuses chat upgrades with HTTP 503.</summary>
    public bool RefuseChat { get; set; }

    /// <summary>Raised (on a server thread) when a chat connection opens, after the welcome.</summary>
    public event Action<ChatConnection>? ChatConnected;
    /// <summary>Raised (on a server thread) for every text frame a chat connection receives.</summary>
    public event Action<ChatConnection, string>? ChatFrame;
    /// <summary>Raised (on a server thread) for every request, after it has been recorded.</summary>
    public event Action<PageRequest>? RequestReceived;

    /// <summary>
    /// Whether requests and received chat frames are kept for a test to read (<see cref="Requests"/>,
    /// <see cref="ChatConnection.Received"/>); a server run for players keeps none of them.
    /// </summary>
    public bool Inspect { get; init; } = true;

    /// <summary>How many of the newest requests keep their body, files and fields whole; older ones are <see cref="PageRequest.Trimmed"/>.</summary>
    public int KeptBodies { get; set; } = 32;
    /// <summary>Most bytes the whole records may hold together; past it the oldest are trimmed, even among the newest few.</summary>
    public long MaxKeptBodyBytes { get; set; } = 64L << 20;

    public PageRequest[] Requests { get { lock (requests) return requests.ToArray(); } }
    public PageRequest[] RequestsFor(string page) => Requests.Where(r => r.Page == page).ToArray();
    // The dictionary's own ToArray is one snapshot; LINQ's reads its count and copies after, and a
    // connection that ends between the two leaves an empty slot.
    public ChatConnection[] ChatConnections => allChats.ToArray().OrderBy(c => c.Value).Select(c => c.Key).ToArray();

    /// <summary>The latest chat connection of that player id, or null.</summary>
    public ChatConnection? Chat(string id) => chats.TryGetValue(id, out var c) ? c : null;

    /// <summary>Scripts the page's answer; the page still acts for whom it was registered to act for.</summary>
    public void SetPage(string page, Func<PageRequest, PageReply> handler)
        => pages.AddOrUpdate(page, _ => (Acting.Nobody, (r, _) => handler(r)), (_, known) => (known.acting, (r, _) => handler(r)));
    public void SetPage(string page, string json) => SetPage(page, _ => PageReply.Json(json));

    public void RemovePage(string page) => pages.TryRemove(page, out _);
    /// <summary>Puts every page back to its built-in answer.</summary>
    public void RestorePages()
    {
        Pages.AddSkeletons(this);
        GamePages.Add(this);
        EconomyPages.Add(this);
        AccountPages.Add(this);
        SocialPages.Add(this);
        HappinessPages.Add(this);
    }
    public void SetFault(string page, Fault fault) => pageFaults[page] = fault;
    public void ClearFaults() { pageFaults.Clear(); Fault = Fault.None; }

    private void Record(PageRequest r)
    {
        if (Inspect)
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
        // The path and the field names: what a query or a body carries stays out of the log.
        Log?.Invoke($"{r.Method} {PathOf(r.RawTarget)} {string.Join("&", r.Fields.Select(f => f.Key))}");
        RequestReceived?.Invoke(r);
    }
}
