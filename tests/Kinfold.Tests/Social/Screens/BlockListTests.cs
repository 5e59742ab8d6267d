/*
 * Tests the block list page opened over a chat client that a welcome message has filled with
 * friends and blocks. A test calls Welcome first, then Open, and acts either through a row, whose
 * unblock waits for an answered question, or directly through Chat. Host steps let the page catch
 * up before Entries, the page's own copy, and Names, the rows drawn from it, are compared. The
 * client's blocks and the page's copy may differ while the page stays open.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Social.Screens;

/// <summary>The block list: a copy of the client's blocks taken when the page shows, which only unblocking changes.</summary>
public class BlockListTests : FriendsScreenTest
{
    private static UIBlockList List(GameObject page) => page.GetComponent<UIBlockList>()!;

    private static string Entries(GameObject page) => string.Join(",", List(page).Entries.Select(e => e.dst));

    [Fact]
    public void With_no_blocked_player_the_list_is_empty_and_says_so()
    {
        Welcome(new ChatWelcomeMsg { friends = [Card("p-ann", "Ann")] });
        var page = Open(SocialTemplates.BlockList);
        Assert.Empty(List(page).Entries);
        Assert.Empty(Rows(page));
        Assert.True(Shown(List(page).noFriends));
    }

    [Fact]
    public void Unblocking_removes_its_row_a_block_meanwhile_adds_none_and_another_unblock_removes_nothing()
    {
        Welcome(new ChatWelcomeMsg
        {
            friends = [Card("p-vic", "Vic")],
            blocks = [new ChatBlockMsg { src = Me, dst = "p-vic", dstInfo = Card("p-vic", "Vic") }, new ChatBlockMsg { src = Me, dst = "p-ivy", dstInfo = Card("p-ivy", "Ivy") }],
        });
        var page = Open(SocialTemplates.BlockList);
        Assert.Equal("Vic,Ivy", Names(page));
        Assert.False(Shown(List(page).noFriends));

        // The client now blocks three players while the open page still holds two, which is what
        // the next assert tells apart.
        Chat.BlockUser("p-max", Card("p-max", "Max"));
        Host.Step(2);
        Assert.Equal("p-vic,p-ivy", Entries(page));
        Chat.UnBlockFriend("p-nobody");
        Host.Step(2);
        Assert.Equal("p-vic,p-ivy", Entries(page));

        // The row's own unblock asks first.
        var vic = Rows(page).Single(r => r.friend!.guid == "p-vic");
        // This only raises the question; the entry stays until Answer(true) confirms it.
        vic.OnUnblock();
        Host.Step();
        Assert.Equal(UIFriendItem.UnblockQuestion, OpenQuestion());
        Answer(true);
        Assert.Equal("p-ivy", Entries(page));
        Assert.Equal("Ivy", Names(page));
        Assert.Contains("ChatUnblockMsg", TakeSent());

        // An unblock that does not come from a row skips the question, yet the open page drops the
        // entry all the same. It was the last one, so the notice appears.
        Chat.UnBlockFriend("p-ivy");
        Host.Step(2);
        Assert.Empty(List(page).Entries);
        Assert.True(Shown(List(page).noFriends));

        // Shown again, the page lists the block made while it was open.
        page.SetActive(false);
        // Hiding and showing makes the page take a new copy, in which only p-max is left: p-vic
        // and p-ivy were unblocked above.
        page.SetActive(true);
        Host.Step(4);
        Assert.Equal("Max", Names(page));
    }

    [Fact]
    public void An_unblocked_friend_comes_back_on_the_friends_page_below()
    {
        Welcome(new ChatWelcomeMsg
        {
            friends = [Card("p-ann", "Ann"), Card("p-vic", "Vic"), Card("p-zoe", "Zoe")],
            blocks = [new ChatBlockMsg { src = Me, dst = "p-vic", dstInfo = Card("p-vic", "Vic") }],
        });
        var friends = Open(SocialTemplates.Friends);
        var blocks = Open(SocialTemplates.BlockList);
        // Vic is in both the friends and the blocks of the welcome, so lifting the block is enough
        // to list him as a friend again.
        Rows(blocks).Single().OnUnblock();
        Host.Step();
        Answer(true);
        Assert.Empty(Rows(blocks));
        GuiManager.Instance!.Pop();
        Host.Step(4);
        Assert.Equal("Ann,Vic,Zoe", Names(friends));
    }

    [Fact]
    public void An_entry_without_a_card_shows_a_stand_in_player_that_can_still_be_unblocked()
    {
        // Without dstInfo the row has only the guid to work with, and that is enough for the
        // unblock message.
        Welcome(new ChatWelcomeMsg { blocks = [new ChatBlockMsg { src = Me, dst = "p-gone" }] });
        var row = Rows(Open(SocialTemplates.BlockList)).Single();
        Assert.Equal(("Player", "Lvl 0"), (row.name!.Value, row.level!.Value));
        Assert.Same(Profile.DefaultAvatar, row.avatar!.Sprite);
        row.OnUnblock();
        Host.Step();
        Answer(true);
        Assert.Contains("ChatUnblockMsg", TakeSent());
        // Checks the client's own list, not the page's copy.
        Assert.Empty(Chat.ChatBlockList);
    }
}
