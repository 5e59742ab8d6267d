using System.Collections;
using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// The global ranking: every time the screen is enabled it asks the game server for the best
/// players and adds one row per player, rank first, a tenth of a second apart. Rows are pooled and
/// reused across fetches, so a second fetch clones nothing for the rows it already has.
/// </summary>
public class UILeaderboard : GameBehaviour
{
    public const string LeaderboardPage = "Leaderboard.jsp";
    public const int Limit = 100;
    public const float RowDelay = 0.1f;

    /// <summary>Parent of the rows.</summary>
    public RectTransform? container;
    /// <summary>Cloned under <see cref="container"/> when a row is needed and the pool is empty.</summary>
    public GameObject? rowTemplate;
    /// <summary>Shown while a fetch runs.</summary>
    public GameObject? loading;
    /// <summary>Hidden while a fetch runs, shown after it.</summary>
    public GameObject? hide;
    /// <summary>The rows shown, in rank order.</summary>
    public List<UILeaderboardItem> list = new();
    /// <summary>Hidden rows waiting for reuse, oldest first.</summary>
    public Queue<UILeaderboardItem> pool = new();

    // One wait object serves every row: it carries only its length.
    private static readonly WaitForSeconds rowWait = new(RowDelay);

    private HttpRequest? request;

    /// <summary>The fetch's request while it runs; none once it has been let go.</summary>
    internal HttpRequest? Request => request;

    protected override void OnEnable()
    {
        StartTask(Fetch());
    }

    protected override void OnDisable()
    {
        // The task stops with the screen; its request is let go here, as it would be at its end.
        ReleaseRequest();
    }

    private IEnumerator Fetch()
    {
        Clear();
        if (loading != null) loading.SetActive(true);
        if (hide != null) hide.SetActive(false);
        var form = new WebForm();
        form.AddField("bundle", Profile.BundleIdentifier);
        form.AddField("guid", Profile.Id);
        form.AddField("limit", Limit.ToString(CultureInfo.InvariantCulture));
        form.AddField("version", "1");
        var sent = request = RequestManager.Post(ConfigFile.SERVER_URL + LeaderboardPage, form);
        sent.Send();
        while (!sent.IsDone) yield return null;
        if (!RequestManager.Succeeded(sent, out var error))
            Log.Error("Leaderboard request error: " + error);
        else if (!TryReadReply(sent, out var entries, out error))
            Log.Error("Leaderboard request error: " + error);
        else
        {
            // The list's position is the rank, whatever the reply's own order fields say.
            for (int i = 0; i < entries.Count; i++)
            {
                if (entries[i] is not { } entry)
                {
                    Log.Warning("Leaderboard entry " + (i + 1) + " is empty");
                    continue;
                }
                Populate(i + 1, entry);
                yield return rowWait;
            }
        }
        ReleaseRequest();
        if (loading != null) loading.SetActive(false);
        if (hide != null) hide.SetActive(true);
    }

    // A body that is not a ranking (not JSON, or without "global") is a failed request like any other.
    private static bool TryReadReply(HttpRequest sent, out List<PlayerScore?> entries, out string error)
    {
        entries = null!;
        if (!RequestManager.TryReadReply<LeaderboardReply>(sent, out var reply, out error)) return false;
        if (reply.global == null)
        {
            error = "the reply has no global ranking";
            return false;
        }
        entries = reply.global!;
        return true;
    }

    private void ReleaseRequest()
    {
        request?.Dispose();
        request = null;
    }

    /// <summary>Hides every row and puts it in the pool.</summary>
    internal void Clear()
    {
        foreach (var row in list)
        {
            if (row == null) continue;
            row.GameObject.SetActive(false);
            pool.Enqueue(row);
        }
        list.Clear();
    }

    /// <summary>Adds the row for <paramref name="rank"/>: the oldest pooled row, or a new clone.</summary>
    public void Populate(int rank, PlayerScore record)
    {
        UILeaderboardItem? row = null;
        while (row == null && pool.Count > 0) row = pool.Dequeue();
        if (row != null) row.GameObject.SetActive(true);
        else
        {
            if (rowTemplate == null || container == null)
            {
                Log.Error("The leaderboard has no row template or container", this);
                return;
            }
            var clone = Instantiate(rowTemplate, container, false);
            clone.SetActive(true);
            row = clone.GetComponent<UILeaderboardItem>();
            if (row == null)
            {
                Log.Error("The leaderboard's row template carries no UILeaderboardItem", this);
                Destroy(clone);
                return;
            }
        }
        row.Setup(rank, record);
        list.Add(row);
        SortList();
    }

    /// <summary>Puts each row at the sibling position of its index, so reused rows stand in rank order.</summary>
    public void SortList()
    {
        for (int i = 0; i < list.Count; i++)
            if (list[i] != null && list[i].Transform.GetSiblingIndex() != i) list[i].Transform.SetSiblingIndex(i);
    }

    /// <summary>Takes a row out of the list into the pool.</summary>
    public void Remove(UILeaderboardItem row)
    {
        if (!list.Remove(row)) return;
        row.GameObject.SetActive(false);
        pool.Enqueue(row);
        SortList();
    }
}
