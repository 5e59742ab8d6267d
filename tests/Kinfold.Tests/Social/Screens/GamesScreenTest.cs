using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Social.Screens;

/// <summary>The chat client started, fed snapshots and frames through its own dispatch, with the games screens at hand.</summary>
public abstract class GamesScreenTest : ChatTest
{
    private const string Friend = "p-2";

    internal static ChatUserInfo Card(string id, string? name = null, bool online = false)
        => new() { guid = id, name = name ?? "Name of " + id, status = online, avatar = "Fox_01" };

    /// <summary>A game of the player with <paramref name="other"/>: owned by the player, or an invitation from the other.</summary>
    internal static ChatGameCreateMsg Game(string id, bool own, long time = 1000, string other = Friend, bool cards = true)
        => new()
        {
            gameId = id, time = time, src = own ? Me : other, dst = own ? other : Me,
            srcInfo = cards ? Card(own ? Me : other, own ? "Me" : null) : null,
            dstInfo = cards ? Card(own ? other : Me, own ? null : "Me") : null,
        };

    /// <summary>The chat client's snapshot holding these games, delivered through its dispatch.</summary>
    protected void Snapshot(params ChatGameCreateMsg[] games)
    {
        var snapshot = new ChatWelcomeMsg
        {
            time = 5, src = Me, friends = [Card(Friend)],
            createdGames = games.Where(g => g.src == Me).ToList(),
            invitedGames = games.Where(g => g.dst == Me).ToList(),
        };
        Deliver("ChatWelcomeMsg:" + Json.Serialize(snapshot));
    }

    /// <summary>Queues frames and steps until each has been dispatched (one a frame).</summary>
    protected void Deliver(params string[] frames)
    {
        foreach (var f in frames) Queue(f);
        Assert.True(Host.RunUntil(() => Chat.QueuedMessages == 0, 200), "frames not dispatched");
        Host.Step();
    }

    protected UIOnlineGames OpenScreen()
    {
        OnlineGamesTemplates.EnsureRegistered();
        GuiManager.Instance!.Push(OnlineGamesTemplates.OnlineGamesTemplate);
        Host.Step();
        return GuiManager.Pages[^1].GetComponent<UIOnlineGames>()!;
    }

    internal static string Buttons(UIOnlineGameItem row)
    {
        var shown = new List<string>();
        void Add(GameObject? go, string name)
        {
            if (go != null && go.ActiveSelf) shown.Add(name);
        }
        Add(row.cancelBtn, "cancel");
        Add(row.acceptBtn, "accept");
        Add(row.rejectBtn, "reject");
        Add(row.startBtn, "start");
        Add(row.continueBtn, "continue");
        Add(row.deleteBtn, "delete");
        return string.Join(",", shown);
    }
}
