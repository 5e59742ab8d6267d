/*
 * Calls the chat's outgoing operations and checks the frames they post, the lists they change and
 * the events they raise. Run turns a name from a theory row into one call, and the first theory
 * compares the single frame in Posted with the expected text. The other tests call the chat
 * directly to check guards against repeats and the player's own id, friend and read-mark changes,
 * counters, and the game step that goes with sending gems. StartChat comes first in the tests;
 * Posted and Events gather from there, so their counts cover the whole test.
 */
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold.Tests.Social;

/// <summary>The frames each operation writes, its guards, the local changes it makes, and the counters.</summary>
public class OperationsTests : ChatTest
{
    /// <summary>
    /// Carries products on purpose, so the tests can show that the copies kept in the friend and
    /// block lists have none. It is shared by the tests, so code that stripped this object in place
    /// would affect them all.
    /// </summary>
    private static readonly ChatUserInfo Card = new() { guid = "p-2", name = "Omar", products = ["x"] };

    /// <summary>
    /// Makes the call for one row's name. An unknown name throws, so a mistyped row fails by that
    /// name and not with a puzzling missing frame.
    /// </summary>
    private static void Run(string operation)
    {
        var c = Chat;
        switch (operation)
        {
            case "private": c.SendPrivateMessage("p-2", "  hello:\n\"world\" é  "); break;
            case "read": c.ReadPrivateMessage("p-2"); break;
            // The second argument must not reach the frame: the expected text has a null gameId
            // and no trace of the word.
            case "create": c.SendCreateGame("p-2", "ignored"); break;
            case "accept game": c.SendAcceptGame("g-1"); break;
            case "join": c.SendJoinGame("g-1"); break;
            case "leave": c.SendLeaveGame("g-1"); break;
            case "reject": c.SendRejectGame("g-1"); break;
            case "delete": c.SendDeleteGame("g-1"); break;
            case "request": c.SendFriendRequest("p-2", "hi"); break;
            case "accept friend": c.AcceptFriendRequest("p-2"); break;
            case "refuse": c.RefuseFriendRequest("p-2"); break;
            case "remove": c.RemoveFriend("p-2"); break;
            case "block": c.BlockUser("p-2", Card); break;
            case "unblock": c.UnBlockFriend("p-2"); break;
            case "mute": c.MuteUser("p-2"); break;
            // The entry is added first because unmuting someone who is not on the list sends
            // nothing.
            case "unmute": c.MuteList.Add(new ChatMuteMsg { dst = "p-2" }); c.UnMuteUser("p-2"); break;
            case "report": c.ReportUser("p-2", "rude"); break;
            // An inbox message has no separate id here; its createTime of 42 goes out as the id.
            case "inbox read": c.MarkInboxMessageAsRead(new IMInboxMessage { createTime = 42 }); break;
            case "inbox delete": c.MarkInboxMessageAsDeleted([42, 43]); break;
            case "channel join": c.JoinChatChannel("General"); break;
            case "channel leave": c.LeaveChatChannel("General"); break;
            // Unlike a private text, a channel text keeps its outer spaces.
            case "channel text": c.SendChatChannelMessage("General", " as typed "); break;
            case "social": c.SendSocialFriends(["f-1", "f-2"]); break;
            // The last argument does not appear in the frame. It only sets isReward on the game
            // step, which Gems_submit_their_game_step_as_a_gift_or_a_reward checks.
            case "gems": c.SendGems("g-1", "p-2", 5, true); break;
            case "gift": c.SendGift("g-1", "p-2", "gift_key", ["a", "b"]); break;
            default: throw new ArgumentException(operation);
        }
    }

    /// <summary>
    /// T stands where the sending time was, since that differs from run to run. The expected text
    /// fixes the field order and the fields written as null, so reordering or leaving out a field
    /// of a record fails its row. Block is given a card, yet its frame has a null dstInfo: the card
    /// stays local.
    /// </summary>
    [Theory]
    [InlineData("private", "ChatPrivateTextMsg:{\"time\":T,\"src\":\"device-1\",\"dst\":\"p-2\",\"msg\":\"hello: \\\"world\\\" \\u00E9\",\"readed\":false,\"payload\":null,\"srcInfo\":null}")]
    [InlineData("read", "ChatPrivateTextReadedMsg:{\"time\":T,\"src\":\"device-1\",\"dst\":\"p-2\"}")]
    [InlineData("create", "ChatGameCreateMsg:{\"iamtheowner\":true,\"iamthewinner\":false,\"time\":T,\"src\":\"device-1\",\"dst\":\"p-2\",\"gameId\":null,\"srcInfo\":null,\"dstInfo\":null," +
        "\"accepted\":false,\"srcStarted\":false,\"dstStarted\":false,\"finished\":false,\"finishedTime\":0,\"srcScore\":0,\"dstScore\":0}")]
    [InlineData("accept game", "ChatGameAcceptMsg:{\"time\":T,\"src\":\"device-1\",\"gameId\":\"g-1\",\"srcInfo\":null}")]
    [InlineData("join", "ChatGameJoinMsg:{\"time\":T,\"src\":\"device-1\",\"gameId\":\"g-1\",\"srcInfo\":null}")]
    [InlineData("reject", "ChatGameRejectMsg:{\"time\":T,\"src\":\"device-1\",\"gameId\":\"g-1\",\"srcInfo\":null}")]
    [InlineData("delete", "ChatGameDeleteMsg:{\"time\":T,\"src\":\"device-1\",\"gameId\":\"g-1\",\"srcInfo\":null}")]
    [InlineData("request", "ChatFriendInviteMsg:{\"time\":T,\"src\":\"device-1\",\"dst\":\"p-2\",\"msg\":\"hi\",\"srcInfo\":null}")]
    [InlineData("accept friend", "ChatFriendAcceptMsg:{\"time\":T,\"src\":\"device-1\",\"dst\":\"p-2\",\"srcInfo\":null}")]
    [InlineData("refuse", "ChatFriendRefuseMsg:{\"time\":T,\"src\":\"device-1\",\"dst\":\"p-2\",\"srcInfo\":null}")]
    [InlineData("remove", "ChatFriendRemoveMsg:{\"time\":T,\"src\":\"device-1\",\"dst\":\"p-2\"}")]
    [InlineData("block", "ChatBlockMsg:{\"time\":T,\"src\":\"device-1\",\"dst\":\"p-2\",\"dstInfo\":null}")]
    [InlineData("unblock", "ChatUnblockMsg:{\"time\":T,\"src\":\"device-1\",\"dst\":\"p-2\"}")]
    [InlineData("mute", "ChatMuteMsg:{\"time\":T,\"src\":\"device-1\",\"dst\":\"p-2\",\"dstInfo\":null}")]
    [InlineData("unmute", "ChatUnmuteMsg:{\"time\":T,\"src\":\"device-1\",\"dst\":\"p-2\"}")]
    [InlineData("inbox read", "IMInboxMessageRead:{\"time\":T,\"src\":\"device-1\",\"id\":42}")]
    [InlineData("inbox delete", "IMInboxMessageDelete:{\"time\":T,\"src\":\"device-1\",\"ids\":[42,43]}")]
    [InlineData("channel join", "ChatChannelJoinMsg:{\"time\":T,\"src\":\"device-1\",\"channelId\":\"General\",\"srcInfo\":null}")]
    [InlineData("channel leave", "ChatChannelLeaveMsg:{\"time\":T,\"src\":\"device-1\",\"channelId\":\"General\",\"srcInfo\":null}")]
    [InlineData("channel text", "ChatChannelTextMsg:{\"time\":T,\"src\":\"device-1\",\"channelId\":\"General\",\"msg\":\" as typed \",\"srcInfo\":null}")]
    [InlineData("social", "ChatSocialFriendsMsg:{\"time\":T,\"src\":\"device-1\",\"type\":\"facebook\",\"ids\":[\"f-1\",\"f-2\"],\"infos\":null}")]
    [InlineData("gems", "SendGems:{\"time\":T,\"gameId\":\"g-1\",\"src\":\"device-1\",\"dst\":\"p-2\",\"gems\":5}")]
    [InlineData("gift", "SendGift:{\"time\":T,\"gameId\":\"g-1\",\"src\":\"device-1\",\"dst\":\"p-2\",\"gift\":\"gift_key\",\"extra\":[\"a\",\"b\"]}")]
    public void Each_operation_writes_its_record_whole_at_the_moment_it_runs(string operation, string frame)
    {
        StartChat();
        // Taken before the call, so the frame's time must fall between this moment and the
        // assertion.
        long before = TIMEUTILES.UnixTimeNow;
        Run(operation);
        var sent = Assert.Single(Posted);
        Assert.Equal(frame, Timeless(sent));
        // Reads the time from the raw frame. The quote before the word keeps the pattern off
        // "finishedTime" in the game record.
        long time = long.Parse(System.Text.RegularExpressions.Regex.Match(sent, "\"time\":(\\d+)").Groups[1].Value);
        Assert.InRange(time, before, TIMEUTILES.UnixTimeNow);
    }

    /// <summary>
    /// The number is how many frames the whole case may post. Blocking is the exception: it sends
    /// again each time, so two calls give 2, and only the list is kept free of repeats.
    /// </summary>
    [Theory]
    [InlineData("mute twice", 1)]
    [InlineData("unmute not muted", 0)]
    [InlineData("mute self", 0)]
    [InlineData("unmute self", 0)]
    [InlineData("block twice", 2)]
    [InlineData("gems to self", 0)]
    [InlineData("gift to self", 0)]
    [InlineData("report self", 0)]
    [InlineData("blank private", 0)]
    [InlineData("read inbox twice", 1)]
    public void Guards_keep_back_what_would_repeat_or_reach_the_player_self(string guard, int frames)
    {
        StartChat();
        var c = Chat;
        switch (guard)
        {
            case "mute twice": c.MuteUser("p-2"); c.MuteUser("p-2"); Assert.Single(c.MuteList); break;
            case "unmute not muted": c.UnMuteUser("p-2"); break;
            // Nothing may be sent and nothing kept in the list either.
            case "mute self": c.MuteUser(Me); Assert.Empty(c.MuteList); break;
            // The player's own entry is put in by hand, because MuteUser would refuse it. That it
            // stays shows the guard looks at the id and not just at whether an entry exists.
            case "unmute self": c.MuteList.Add(new ChatMuteMsg { dst = Me }); c.UnMuteUser(Me); Assert.Single(c.MuteList); break;
            case "block twice":
                c.BlockUser("p-2", Card);
                // The second call brings no card and must neither add an entry nor wipe the name
                // kept from the first. Both calls still raise OnBlockUser.
                c.BlockUser("p-2", null);
                var entry = Assert.Single(c.ChatBlockList);
                Assert.Equal(("Omar", null), (entry.dstInfo!.name, entry.dstInfo.products));
                Assert.NotSame(Card, entry.dstInfo);
                Assert.Equal(2, Events.Count(e => e == "OnBlockUser"));
                break;
            case "gems to self": c.SendGems("g-1", Me, 5, false); break;
            case "gift to self": c.SendGift("g-1", Me, "gift_key", []); break;
            case "report self": c.ReportUser(Me, "me"); break;
            // Nothing is left after trimming, so no frame goes out.
            case "blank private": c.SendPrivateMessage("p-2", " \n \n "); break;
            case "read inbox twice":
                var message = new IMInboxMessage { createTime = 7 };
                c.MarkInboxMessageAsRead(message);
                // The first call has set readed on the message itself, and that stops the second
                // from sending or notifying again.
                c.MarkInboxMessageAsRead(message);
                Assert.True(message.readed);
                Assert.Equal(1, Events.Count(e => e == "OnNotification"));
                break;
        }
        Assert.Equal(frames, Posted.Count);
        // Covers the mute and unmute cases alike, since "unmute" contains "mute". Leaving out the
        // first letter matches event names with either a capital or a small m.
        if (guard.Contains("mute")) Assert.DoesNotContain(Events, e => e.Contains("ute"));
    }

    [Fact]
    public void Friend_operations_change_the_lists_and_tell_the_screens()
    {
        StartChat();
        var c = Chat;
        c.FriendRequests.Add(new ChatFriendInviteMsg { src = "p-2", dst = Me, srcInfo = Card });
        c.FriendRequests.Add(new ChatFriendInviteMsg { src = "p-3", dst = Me });
        c.SendFriendRequest("p-4", "");
        // The repeat is still sent but adds no second entry, which the list and the frame count
        // below confirm.
        c.SendFriendRequest("p-4", "");
        // Four calls and additions leave three entries, of which only the two addressed to the
        // player count; the request to p-4 does not.
        Assert.Equal(2, c.TotalRequestsCount);
        c.AcceptFriendRequest("p-2");
        c.AcceptFriendRequest("p-9");   // no request held: accepted on the wire, nobody added
        c.RefuseFriendRequest("p-3");
        Assert.Equal(["p-2"], c.Friends.Keys);
        // The card in the request had products, so the friend kept from it is a stripped one.
        Assert.Null(c.Friends["p-2"].products);
        Assert.Equal([Me + ">p-4"], c.FriendRequests.Select(r => r.src + ">" + r.dst));
        c.RemoveFriend("p-2");
        Assert.Empty(c.Friends);
        // Accepting p-2 raises three events and accepting p-9 two, as no friend is added. Refusing
        // raises two and removing one. The requests sent raise none.
        Assert.Equal("OnFriendAdded,OnFriendRequestAccepted,OnNotification,OnFriendRequestAccepted,OnNotification,OnFriendRequestRefused,OnNotification,OnRemoveFriend",
            string.Join(",", Events));
        // Two requests, two acceptances, one refusal and one removal.
        Assert.Equal(6, Posted.Count);
    }

    [Fact]
    public void Reading_a_conversation_marks_only_that_partners_texts()
    {
        StartChat();
        var c = Chat;
        c.AllPrivateMessages.AddRange([
            new ChatPrivateTextMsg { src = "p-2", dst = Me }, new ChatPrivateTextMsg { src = Me, dst = "p-2" },
            new ChatPrivateTextMsg { src = "p-3", dst = Me }]);
        c.ReadPrivateMessage("p-2");
        // Of the three texts only the one from p-2 to the player is marked. The player's own text
        // to p-2 belongs to the same conversation but is not the player's to read.
        Assert.Equal([true, false, false], c.AllPrivateMessages.Select(m => m.readed));
        Assert.Equal("OnNotification", string.Join(",", Events));
    }

    [Fact]
    public void Counters_read_the_lists()
    {
        StartChat();
        var c = Chat;
        c.Friends["p-2"] = new ChatUserInfo { guid = "p-2" };
        c.MuteList.Add(new ChatMuteMsg { dst = "p-3" });
        c.AllPrivateMessages.AddRange([
            new ChatPrivateTextMsg { src = "p-2", dst = Me },
            new ChatPrivateTextMsg { src = "p-2", dst = Me, readed = true },
            new ChatPrivateTextMsg { src = "p-3", dst = Me },                // muted
            new ChatPrivateTextMsg { src = "p-4", dst = Me },                // not a friend
            new ChatPrivateTextMsg { src = Me, dst = "p-2" }]);              // the player's own
        c.AllInboxMessages.AddRange([new IMInboxMessage { createTime = 1 }, new IMInboxMessage { createTime = 2, readed = true }]);
        c.CreatedGames.Add(new ChatGameCreateMsg { gameId = "g-1" });
        c.InvitedGames.Add(new ChatGameCreateMsg { gameId = "g-2" });
        // Leaving out the read, the muted and the player's own text leaves those from p-2 and p-4,
        // so the private total is 2. The narrower total leaves out p-4 as well, who is not a
        // friend, and gives 1. Asking for the player's own id gives 0 although an unread text with
        // that src exists.
        Assert.Equal((2, 1, 1, 1, 0), (c.TotalUnreadPrivateMsgsCount, c.TotalUnreadMsgsCount, c.TotalUnreadInboxMsgsCount, c.UnreadMsgCount("p-2"), c.UnreadMsgCount(Me)));
        var all = c.AllGames;
        Assert.Equal(["g-1", "g-2"], all.Select(g => g.gameId));
        // AllGames builds a new list, created games first, so clearing it must leave the chat's
        // own lists alone.
        all.Clear();
        Assert.Single(c.CreatedGames);
    }

    [Fact]
    public void Gems_submit_their_game_step_as_a_gift_or_a_reward()
    {
        StartChat();
        var published = new List<BaseAction>();
        // Collects the published steps. The delegate and the mode below are shared beyond this
        // test, so the finally block puts both back even when a send throws.
        GameController.PublishAction = published.Add;
        AppManager.Instance.currentMode = AppManager.GameMode.Multiplayer;
        try
        {
            Chat.SendGems("g-1", "p-2", 5, true);
            Chat.SendGems("g-1", "p-2", 5, false);
            Chat.SendGift("g-1", "p-2", "gift_key", null);
        }
        finally
        {
            GameController.PublishAction = null;
            AppManager.Instance.currentMode = AppManager.GameMode.Solo;
        }
        // Three sends give only two steps: the gift publishes none. The cast would throw on a step
        // of another type.
        Assert.Equal([true, false], published.Cast<SendGemsAction>().Select(a => a.isReward));
        // A null extra is written as an empty array, not as null.
        Assert.EndsWith("\"gift\":\"gift_key\",\"extra\":[]}", Posted[^1]);
    }
}
