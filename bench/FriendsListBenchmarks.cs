using BenchmarkDotNet.Attributes;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Bench;

/// <summary>
/// One frame of the friends page while the player scrolls a list of 1,000 friends: the view moves
/// by a little more than a row, so rows leave and come into view and are filled again from their
/// cards (name, level, marks, unread count, game buttons), then the frame runs its layout and draw list.
/// </summary>
[MemoryDiagnoser]
public class FriendsListBenchmarks
{
    private ScratchProfile scratch = null!;
    private RecyclingListView view = null!;
    private float top, step = 100;

    [GlobalSetup]
    public void Setup()
    {
        scratch = ScratchProfile.ForFlushes();
        scratch.Host.Start();
        GuiManager.StartUp();
        var chat = new GameObject(SocialController.ObjectName).AddComponent<SocialController>();
        var me = Profile.Id;
        for (int i = 0; i < 1000; i++)
        {
            var id = "f-" + i;
            chat.Friends[id] = new ChatUserInfo { guid = id, name = "Player " + i, level = i % 40, status = i % 3 == 0, lastOnline = 1797600000000 - i * 60000L, avatar = "Owl_01" };
            if (i % 7 == 0) chat.AllPrivateMessages.Add(new ChatPrivateTextMsg { src = id, dst = me, msg = "hi" });
            if (i % 5 == 0) chat.CreatedGames.Add(new ChatGameCreateMsg { src = me, dst = id, gameId = "g-" + i, accepted = i % 10 == 0 });
        }
        scratch.Host.Step();
        SocialPage.Open(SocialTemplates.Friends);
        scratch.Host.Step(20);
        view = GuiManager.Pages[^1].GetComponent<UIFriendsList>()!.Scroll!;
        top = view.Content!.AnchoredPosition.Y;
    }

    [GlobalCleanup]
    public void Cleanup() => scratch.Dispose();

    [Benchmark(Description = "Friends page frame, scrolling 1,000 friends")]
    public int ScrollFrame()
    {
        // Back and forth over the list's last screens, so every frame brings rows into view.
        top -= step;
        if (top < 0 || top > view.TotalHeight) { step = -step; top -= 2 * step; }
        var p = view.Content!.AnchoredPosition;
        view.Content.AnchoredPosition = new Vector2(p.X, top);
        scratch.Host.Step();
        return view.VisibleRows.Count;
    }
}
