/*
 * Mirrors the store's votes in a list: Add writes to both inside one change, and Load refills the
 * list at construction and on each reload.
 */
namespace Kinfold.Server;

/// <summary>One feedback form as the server took it.</summary>
public sealed record HappinessVote(string Bundle, string Guid, int OverallAppVote, int UserFriendlyVote, int OverallLookFeelVote, int MenusNavigationVote, string Feedback);

/// <summary>The feedback forms the server has taken, oldest first.</summary>
public sealed class HappinessVotes
{
    private readonly ServerStore store;
    private readonly List<HappinessVote> votes = new();

    internal HappinessVotes(ServerStore store)
    {
        this.store = store;
        Load();
        store.OnReload(Load);
    }

    public HappinessVote[] All { get { lock (store.Sync) return votes.ToArray(); } }

    internal void Add(HappinessVote v) => store.Change(() =>
    {
        // Store first: if this throws, the list gains nothing.
        store.KeepHappinessVote(v);
        votes.Add(v);
    });

    private void Load()
    {
        // With nothing kept, the list is the only copy, so a reload must not clear it.
        if (!store.Kept) return;
        lock (store.Sync)
        {
            votes.Clear();
            votes.AddRange(store.ReadHappinessVotes());
        }
    }
}
