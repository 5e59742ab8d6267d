/*
 * Feeds text frames of the form type:json to the chat client and checks the lists it keeps, the
 * events it raises, their order and the lines it logs. The tests start with StartChat, directly or
 * through Fixture, put frames in with Queue and let Host.Step apply them. A step gets through at
 * least one waiting frame while the queue is not paused, so the number of steps must cover the
 * frames queued before anything is asserted. State and Games flatten the lists into one string
 * that theory rows can compare. Handlers sit on static SocialController events, so the tests that
 * add them take them off in finally blocks.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Social;

/// <summary>What each received frame does to the social state and which events it raises, in order.</summary>
public class DispatchTests : ChatTest
{
    /// <summary>
    /// State's text for the lists as Fixture leaves them, so a row that expects Base says the frame
    /// changed none of them. It must be edited together with Fixture: a friend added there but not
    /// here fails the rows that expect Base. Rows that do change something spell out the whole
    /// string, which also proves that the other lists stayed as they were.
    /// </summary>
    private const string Base = "F[p-2] R[device-1>p-3,p-4>device-1] C[g-1] I[g-2] P0 M1";

    // The player has friend p-2, asked p-3, was asked by p-4, owns g-1 with p-2, is invited to g-2 by p-5.
    private void Fixture()
    {
        // The lists are filled directly and not through frames, so Events later holds only what
        // the tested frame raised.
        StartChat();
        Chat.Friends["p-2"] = new ChatUserInfo { guid = "p-2" };
        Chat.FriendRequests.Add(new ChatFriendInviteMsg { src = Me, dst = "p-3" });
        // Requests made and requests received share one list; only src and dst tell them apart,
        // which is why State prints both.
        Chat.FriendRequests.Add(new ChatFriendInviteMsg { src = "p-4", dst = Me });
        Chat.CreatedGames.Add(new ChatGameCreateMsg { src = Me, dst = "p-2", gameId = "g-1" });
        Chat.InvitedGames.Add(new ChatGameCreateMsg { src = "p-5", dst = Me, gameId = "g-2" });
        // 100 is the createTime the duplicate row repeats, leaving M1; the row with 101 counts as
        // new and gives M2.
        Chat.AllInboxMessages.Add(new IMInboxMessage { createTime = 100 });
    }

    /// <summary>
    /// Writes the game id followed by a mark for each flag that is set, so an untouched game is
    /// just its id. A finished game also carries its score: g-1 with finished set, srcScore 3 and
    /// dstScore 1 becomes "g-1:f3-1". The scores show only when finished is set, so a score changed
    /// without that flag would not appear here.
    /// </summary>
    private static string Games(List<ChatGameCreateMsg> games) => string.Join(",", games.Select(g =>
        g.gameId + (g.accepted ? ":a" : "") + (g.srcStarted ? ":s" : "") + (g.dstStarted ? ":d" : "") + (g.finished ? ":f" + g.srcScore + "-" + g.dstScore : "")));

    /// <summary>
    /// Friends are sorted because they come from a dictionary, whose order is not part of the
    /// contract; an online friend gets a star. Requests and games keep their list order, so the
    /// rows also check that new entries go to the end. Private and inbox messages appear only as
    /// counts, so a changed text or read mark does not show.
    /// </summary>
    private static string State => $"F[{string.Join(",", Chat.Friends.Values.Select(f => f.guid + (f.status ? "*" : "")).Order())}] " +
        $"R[{string.Join(",", Chat.FriendRequests.Select(r => r.src + ">" + r.dst))}] C[{Games(Chat.CreatedGames)}] I[{Games(Chat.InvitedGames)}] " +
        $"P{Chat.AllPrivateMessages.Count} M{Chat.AllInboxMessages.Count}";

    /// <summary>
    /// A row gives the frame, the events it must raise in order, the state after it, and the start
    /// of a log line, or null when the log is not checked. A join marks the side that joined: p-2
    /// is the dst of g-1, giving "g-1:d", while p-5 is the src of g-2, giving "g-2:s". Events and
    /// state are independent: a status for the unknown p-9 changes no list but is still announced,
    /// whereas a removal addressed to p-9 does neither.
    /// </summary>
    [Theory]
    // The snapshot replaces everything; a card named twice keeps the first, an empty entry is skipped.
    [InlineData("ChatWelcomeMsg:{\"time\":9,\"src\":\"device-1\",\"friends\":[{\"guid\":\"p-7\"},{\"guid\":\"p-7\",\"status\":true},null],\"invitedGames\":[{\"gameId\":\"g-8\"}]}",
        "OnConnected,OnNotification", "F[p-7] R[] C[] I[g-8] P0 M0", null)]
    [InlineData("ChatWelcomeMsg:{\"time\":9,\"src\":\"p-9\",\"friends\":[]}", "", Base, "ChatWelcomeMsg src id p-9  and client id device-1 mismatched ")]
    // An acceptance counts only from the player asked, to this player, with that player's own card.
    [InlineData("ChatFriendAcceptMsg:{\"src\":\"p-3\",\"dst\":\"device-1\",\"srcInfo\":{\"guid\":\"p-3\"}}", "OnFriendAdded,OnFriendRequestAccepted",
        "F[p-2,p-3] R[p-4>device-1] C[g-1] I[g-2] P0 M1", null)]
    [InlineData("ChatFriendAcceptMsg:{\"src\":\"p-6\",\"dst\":\"device-1\",\"srcInfo\":{\"guid\":\"p-6\"}}", "", Base, "Friend acceptance from p-6 ignored")]
    [InlineData("ChatFriendAcceptMsg:{\"src\":\"p-3\",\"dst\":\"device-1\",\"srcInfo\":{\"guid\":\"p-9\"}}", "", Base, "Friend acceptance from p-3 ignored")]
    [InlineData("ChatFriendAcceptMsg:{\"src\":\"p-3\",\"dst\":\"p-8\",\"srcInfo\":{\"guid\":\"p-3\"}}", "", Base, "Friend acceptance from p-3 ignored")]
    [InlineData("ChatFriendRefuseMsg:{\"src\":\"p-3\",\"dst\":\"device-1\"}", "OnFriendRequestRefused", "F[p-2] R[p-4>device-1] C[g-1] I[g-2] P0 M1", null)]
    [InlineData("ChatFriendRemoveMsg:{\"src\":\"p-2\",\"dst\":\"device-1\"}", "OnRemoveFriend", "F[] R[device-1>p-3,p-4>device-1] C[g-1] I[g-2] P0 M1", null)]
    [InlineData("ChatFriendRemoveMsg:{\"src\":\"p-2\",\"dst\":\"p-9\"}", "", Base, null)]
    [InlineData("ChatFriendStatusMsg:{\"src\":\"p-2\",\"online\":true}", "OnReceiveFriendStatus", "F[p-2*] R[device-1>p-3,p-4>device-1] C[g-1] I[g-2] P0 M1", null)]
    [InlineData("ChatFriendStatusMsg:{\"src\":\"p-9\",\"online\":true}", "OnReceiveFriendStatus", Base, null)]
    // Texts and requests must name this player.
    [InlineData("ChatPrivateTextMsg:{\"src\":\"p-2\",\"dst\":\"device-1\",\"msg\":\"hi\"}", "OnNotification,OnReceivePrivateMessages", "F[p-2] R[device-1>p-3,p-4>device-1] C[g-1] I[g-2] P1 M1", null)]
    [InlineData("ChatPrivateTextMsg:{\"src\":\"device-1\",\"dst\":\"p-2\",\"msg\":\"mine\"}", "OnNotification,OnReceivePrivateMessages", "F[p-2] R[device-1>p-3,p-4>device-1] C[g-1] I[g-2] P1 M1", null)]
    [InlineData("ChatPrivateTextMsg:{\"src\":\"p-2\",\"dst\":\"p-9\",\"msg\":\"theirs\"}", "", Base, "Private text between two other players dropped")]
    [InlineData("ChatFriendInviteMsg:{\"src\":\"p-6\",\"dst\":\"device-1\"}", "OnNotification,OnReceiveFriendRequest", "F[p-2] R[device-1>p-3,p-4>device-1,p-6>device-1] C[g-1] I[g-2] P0 M1", null)]
    [InlineData("ChatFriendInviteMsg:{\"src\":\"p-6\",\"dst\":\"p-9\"}", "", Base, "Friend request to another player dropped")]
    // Games.
    [InlineData("ChatGameCreateMsg:{\"src\":\"p-6\",\"dst\":\"device-1\",\"gameId\":\"g-3\"}", "OnGameCreatedMsg,OnGameInviteMsg", "F[p-2] R[device-1>p-3,p-4>device-1] C[g-1] I[g-2,g-3] P0 M1", null)]
    [InlineData("ChatGameCreateMsg:{\"iamtheowner\":false,\"src\":\"device-1\",\"dst\":\"p-2\",\"gameId\":\"g-4\"}", "OnGameCreatedMsg", "F[p-2] R[device-1>p-3,p-4>device-1] C[g-1,g-4] I[g-2] P0 M1", null)]
    [InlineData("ChatGameAcceptMsg:{\"src\":\"p-2\",\"gameId\":\"g-1\"}", "OnGameAcceptMsg", "F[p-2] R[device-1>p-3,p-4>device-1] C[g-1:a] I[g-2] P0 M1", null)]
    [InlineData("ChatGameJoinMsg:{\"src\":\"p-2\",\"gameId\":\"g-1\"}", "OnGameJoinMsg", "F[p-2] R[device-1>p-3,p-4>device-1] C[g-1:d] I[g-2] P0 M1", null)]
    [InlineData("ChatGameJoinMsg:{\"src\":\"p-5\",\"gameId\":\"g-2\"}", "OnGameJoinMsg", "F[p-2] R[device-1>p-3,p-4>device-1] C[g-1] I[g-2:s] P0 M1", null)]
    [InlineData("ChatGameRejectMsg:{\"src\":\"device-1\",\"gameId\":\"g-2\"}", "OnGameRejectMsg", "F[p-2] R[device-1>p-3,p-4>device-1] C[g-1] I[] P0 M1", null)]
    [InlineData("ChatGameRejectMsg:{\"src\":\"p-2\",\"gameId\":\"g-1\"}", "OnGameRejectMsg", "F[p-2] R[device-1>p-3,p-4>device-1] C[] I[g-2] P0 M1", null)]
    [InlineData("ChatGameDeleteMsg:{\"src\":\"p-5\",\"gameId\":\"g-2\"}", "OnGameDeleteMsg", "F[p-2] R[device-1>p-3,p-4>device-1] C[g-1] I[] P0 M1", null)]
    [InlineData("ChatGameFinishMsg:{\"src\":\"device-1\",\"dst\":\"p-2\",\"gameId\":\"g-1\",\"srcScore\":3,\"dstScore\":1}", "OnGameFinishMsg", "F[p-2] R[device-1>p-3,p-4>device-1] C[g-1:f3-1] I[g-2] P0 M1", null)]
    [InlineData("ChatGameLeaveMsg:{\"src\":\"p-2\",\"gameId\":\"g-1\"}", "OnGameLeaveMsg", Base, null)]
    [InlineData("ChatGameTextMsg:{\"src\":\"p-2\",\"gameId\":\"g-1\",\"msg\":\"a:b\"}", "OnGameTextMsg", Base, null)]
    // A duplicate inbox message is not kept twice, yet is announced again.
    [InlineData("IMInboxMessage:{\"createTime\":100}", "OnNotification,OnReceiveInboxMessage", Base, null)]
    [InlineData("IMInboxMessage:{\"createTime\":101,\"iconUrl\":\"\"}", "OnNotification,OnReceiveInboxMessage", "F[p-2] R[device-1>p-3,p-4>device-1] C[g-1] I[g-2] P0 M2", null)]
    [InlineData("ChatSocialFriendsMsg:{\"infos\":[{\"guid\":\"s-1\"},null]}", "OnSocialFriends", Base, null)]
    // Read and nothing else, or not read at all.
    [InlineData("ChatBlockMsg:{\"src\":\"p-2\",\"dst\":\"device-1\"}", "", Base, null)]
    [InlineData("SendGems:{\"time\":1,\"gameId\":\"g-1\",\"gems\":5}", "OnGemsMoved", Base, null)]
    [InlineData("IMGetServerTimeReply:not json at all", "", Base, null)]
    // Malformed frames: logged by type and reason, dropped.
    [InlineData("chatWelcomeMsg:{\"src\":\"device-1\"}", "", Base, "Unknown message chatWelcomeMsg")]
    [InlineData("ChatPrivateTextMsg", "", Base, "Chat frame ChatPrivateTextMsg dropped: no ':' in the frame")]
    [InlineData("ChatFriendInviteMsg:{oops", "", Base, "Chat frame ChatFriendInviteMsg dropped: not a readable ChatFriendInviteMsg")]
    [InlineData("ChatGameAcceptMsg:[1,2]", "", Base, "Chat frame ChatGameAcceptMsg dropped")]
    public void A_frame_changes_the_state_and_raises_its_events_in_order(string frame, string events, string state, string? line)
    {
        Fixture();
        Queue(frame);
        // A second, harmless frame waits behind the tested one. It raises no event and changes no
        // list, so it cannot blur the result, and it shows below that the queue still moves on
        // after a dropped or malformed frame.
        Queue("IMGetServerTimeReply:");
        // One step is enough for the tested frame, because it is first in the queue; the trailing
        // frame may or may not go in the same step.
        Host.Step();
        Assert.Equal(events, string.Join(",", Events));
        Assert.Equal(state, State);
        // Only the start is compared, so a row can leave out the tail of a message, as the one for
        // ChatGameAcceptMsg does with the reason.
        if (line != null) Assert.Contains(WholeLog, l => l.StartsWith(line, StringComparison.Ordinal));
        // The second step covers the trailing frame if the first did not reach it. A count above
        // zero here would mean that the tested frame had blocked the queue.
        Host.Step();
        Assert.Equal(0, Chat.QueuedMessages);
    }

    [Fact]
    public void A_snapshot_sets_the_server_time_and_the_connected_mark_only_for_this_player()
    {
        Fixture();
        // The src names another player, so this snapshot must not set the connected mark. It runs
        // first, since after a valid snapshot the mark would already be true and the check would
        // prove nothing.
        Queue("ChatWelcomeMsg:{\"time\":9,\"src\":\"p-9\"}");
        Host.Step();
        Assert.False(SocialController.Connected);
        Queue("ChatWelcomeMsg:{\"time\":1700000000123,\"src\":\"device-1\",\"channels\":[\"General\"]}");
        Host.Step();
        Assert.True(SocialController.Connected);
        // The frame's time is in milliseconds and the second property drops the remainder:
        // 1700000000123 gives 1700000000 seconds.
        Assert.Equal((1700000000123L, 1700000000L), (SocialController.ServerTime, SocialController.ServerTimeInSeconds));
        Assert.Equal(["General"], Chat.AvailableChatChannels!);
    }

    [Fact]
    public void An_acceptance_adds_a_copy_of_the_card_without_its_products()
    {
        Fixture();
        ChatUserInfo? added = null;
        // The event is static, so a handler left on it would go on being called in later tests;
        // hence the finally block.
        SocialController.OnFriendAdded += Take;
        try
        {
            Queue("ChatFriendAcceptMsg:{\"src\":\"p-3\",\"dst\":\"device-1\",\"srcInfo\":{\"guid\":\"p-3\",\"name\":\"Omar\",\"products\":[\"x\"]}}");
            Host.Step();
        }
        finally { SocialController.OnFriendAdded -= Take; }
        // The event hands out the very object stored in Friends, so a listener that changes the
        // card changes the friend list too.
        Assert.Same(added, Chat.Friends["p-3"]);
        // The frame's card carries products, so null here shows they were taken off and not merely
        // absent.
        Assert.Equal(("Omar", null), (added!.name, added.products));

        void Take(ChatUserInfo card) => added = card;
    }

    /// <summary>
    /// Builds the frame that opens the General channel with texts named t0, t1 and so on. Zero
    /// gives an empty messages array, which joins the channel without any text.
    /// </summary>
    private static string ChannelWelcome(int texts) => "ChatChannelWelcomeMsg:{\"channelId\":\"General\",\"clients\":[{\"guid\":\"p-2\"}],\"messages\":[" +
        string.Join(",", Enumerable.Range(0, texts).Select(i => "{\"channelId\":\"General\",\"msg\":\"t" + i + "\"}")) + "]}";

    /// <summary>
    /// The limit holds for the welcome and for later texts together. Sixty welcomed texts lose t0
    /// to t9; fifty plus one lose t0; ten plus 45 make 55 and lose t0 to t4; ten plus five stay
    /// below the limit and lose nothing.
    /// </summary>
    [Theory]
    [InlineData(60, 0, 50, "t10")]
    [InlineData(50, 1, 50, "t1")]
    [InlineData(10, 45, 50, "t5")]
    [InlineData(10, 5, 15, "t0")]
    public void A_channel_keeps_its_last_fifty_texts(int welcomed, int added, int kept, string oldest)
    {
        StartChat();
        Queue(ChannelWelcome(welcomed));
        // Numbering goes on where the welcome stopped, so the names run without a gap and the
        // oldest name tells how many were cut.
        for (int i = welcomed; i < welcomed + added; i++)
            Queue("ChatChannelTextMsg:{\"channelId\":\"General\",\"msg\":\"t" + i + "\",\"srcInfo\":{\"guid\":\"p-2\"}}");
        // Only added + 1 frames are waiting, so this is enough even if a step takes a single
        // frame.
        Host.Step(welcomed + added + 2);
        var channel = Chat.currentChatChannel!;
        Assert.Equal((kept, oldest), (channel.messages!.Count, channel.messages[0].msg));
        Assert.Equal("t" + (welcomed + added - 1), channel.messages[^1].msg);
        // Welcomed texts come with the one initialized event; only texts that arrive later raise a
        // message event of their own.
        Assert.Equal(1, Events.Count(e => e == "OnChatChannelInitialized"));
        Assert.Equal(added, Events.Count(e => e == "OnChatChannelMessage"));
    }

    [Fact]
    public void Channel_records_need_the_joined_channel_and_keep_a_copy_of_the_text()
    {
        StartChat();
        // No channel has been joined yet, so there is nothing to apply the record to. It must be
        // dropped with a logged reason and without stopping the queue.
        Queue("ChatChannelJoinMsg:{\"channelId\":\"General\"}");
        Host.Step();
        Assert.Contains(WholeLog, l => l == "Chat frame ChatChannelJoinMsg dropped: currentChatChannel is null");

        Queue(ChannelWelcome(1));
        Queue("ChatChannelTextMsg:{\"channelId\":\"Other\",\"msg\":\"elsewhere\"}");
        Queue("ChatChannelLeaveMsg:{\"channelId\":\"Other\"}");
        Host.Step(3);
        // The events so far are the welcome's alone: neither the early join nor the two records
        // for the channel named Other raised any.
        Assert.Equal("OnChatChannelInitialized", string.Join(",", Events));
        Assert.Single(Chat.currentChatChannel!.messages!);

        ChatChannelTextMsg? received = null;
        SocialController.OnChatChannelMessage += Take;
        try
        {
            Queue("ChatChannelTextMsg:{\"channelId\":\"General\",\"msg\":\"hello\",\"srcInfo\":{\"guid\":\"p-2\",\"products\":[\"x\"]}}");
            Queue("ChatChannelJoinMsg:{\"channelId\":\"General\"}");
            Queue("ChatChannelLeaveMsg:{\"channelId\":\"General\"}");
            Host.Step(3);
        }
        finally { SocialController.OnChatChannelMessage -= Take; }
        // The listener's object and the stored one must differ, down to the sender's card, so that
        // changing one leaves the other alone. The stored card has also lost the products the
        // frame carried.
        var kept = Chat.currentChatChannel.messages![^1];
        Assert.NotSame(received, kept);
        Assert.NotSame(received!.srcInfo, kept.srcInfo);
        Assert.Equal(("hello", "p-2", null), (kept.msg, kept.srcInfo!.guid, kept.srcInfo.products));
        // Events has gathered since the start of the test, so the welcome still leads. The join
        // and leave records name no player card and are announced all the same.
        Assert.Equal("OnChatChannelInitialized,OnChatChannelMessage,OnChatChannelJoined,OnChatChannelLeave", string.Join(",", Events));

        void Take(ChatChannelTextMsg text) => received = text;
    }

    [Fact]
    public void Frames_queued_from_another_thread_are_applied_in_arrival_order()
    {
        StartChat();
        var senders = new List<string>();
        SocialController.OnReceiveFriendRequest += Take;
        try
        {
            const int count = 300;
            // The writer queues while the loop below steps, so adding to and taking from the queue
            // overlap. A lost, doubled or swapped frame would show in the list of senders.
            var writer = new Thread(() =>
            {
                for (int i = 0; i < count; i++) Queue("ChatFriendInviteMsg:{\"src\":\"p-" + i + "\",\"dst\":\"device-1\"}");
            });
            writer.Start();
            int steps = 0;
            // The step limit, 1500 for 300 frames, ends the loop if a frame never arrives, so the
            // test fails on the comparison instead of hanging.
            while (senders.Count < count && steps < 5 * count)
            {
                Host.Step();
                steps++;
            }
            writer.Join();
            Assert.Equal(Enumerable.Range(0, count).Select(i => "p-" + i), senders);
        }
        finally { SocialController.OnReceiveFriendRequest -= Take; }

        void Take(ChatFriendInviteMsg m) => senders.Add(m.src!);
    }

    [Fact]
    public void A_flood_of_texts_holds_a_game_record_up_by_no_frame_and_is_cut_to_what_the_rows_show()
    {
        StartChat();
        var arrived = new List<string>();
        SocialController.OnReceivePrivateMessages += Text;
        SocialController.OnReceiveFriendRequest += Invite;
        SocialController.OnGameTextMsg += Game;
        try
        {
            const int flood = 10_000;
            // Numbered texts make it visible which ones survive: the cut must take the oldest and
            // keep the newest.
            for (int i = 0; i < flood; i++) Queue("ChatPrivateTextMsg:{\"src\":\"p-2\",\"dst\":\"device-1\",\"msg\":\"t" + i + "\"}");
            // The game record is queued behind the whole flood, yet must be handled first. Its
            // message contains a colon, as the frame itself does after the type.
            Queue("ChatGameTextMsg:{\"gameId\":\"g-1\",\"src\":\"p-2\",\"msg\":\"NextTurnAction:{}\"}");
            // Any other frame keeps its place behind the texts.
            Queue("ChatFriendInviteMsg:{\"src\":\"p-6\",\"dst\":\"device-1\"}");

            int frames = 0;
            // The limit of 100 only stops a hang; the assertion below demands that a single step
            // was enough.
            while (!arrived.Contains("game") && frames < 100)
            {
                Host.Step();
                frames++;
            }
            Assert.Equal(1, frames);
            Assert.Equal("game", arrived[0]);
            // At least one frame goes each frame, whatever the machine's speed.
            Assert.True(Host.RunUntil(() => Chat.QueuedMessages == 0, SocialController.ChannelTexts + 1));
            Host.Step();
            int kept = SocialController.ChannelTexts;
            // With a limit of 50, for example, the texts kept are t9950 to t9999. The invitation
            // comes last: it is neither moved ahead like the game record nor dropped with the
            // texts.
            Assert.Equal(["game", .. Enumerable.Range(flood - kept, kept).Select(i => "t" + i), "invite p-6"], arrived);
            Assert.Equal(kept, Chat.AllPrivateMessages.Count);
            // The whole cut is reported in one line with the total, not in one line per text,
            // which would flood the log instead.
            Assert.Single(WholeLog, l => l.Contains("chat texts dropped"));
            Assert.Contains(flood - kept + " chat texts dropped: more came at once than the " + kept + " rows show", WholeLog);
        }
        finally
        {
            SocialController.OnReceivePrivateMessages -= Text;
            SocialController.OnReceiveFriendRequest -= Invite;
            SocialController.OnGameTextMsg -= Game;
        }

        void Text(ChatPrivateTextMsg m) => arrived.Add(m.msg!);
        void Invite(ChatFriendInviteMsg m) => arrived.Add("invite " + m.src);
        void Game(ChatGameTextMsg m) => arrived.Add("game");
    }

    /// <summary>
    /// 50 sits exactly at the limit and drops nothing; 70 drops b0 to b19 and keeps b20 to b69.
    /// </summary>
    [Theory]
    [InlineData(50)]
    [InlineData(70)]
    public void A_flood_from_one_friend_drops_no_text_of_another_conversation(int flood)
    {
        StartChat();
        // The channel must be joined first, or its text would be dropped for that reason and not
        // tested against the flood.
        Queue(ChannelWelcome(0));
        Host.Step();
        var arrived = new List<string>();
        SocialController.OnReceivePrivateMessages += Text;
        SocialController.OnChatChannelMessage += Channel;
        try
        {
            Queue("ChatPrivateTextMsg:{\"src\":\"p-3\",\"dst\":\"device-1\",\"msg\":\"from A\"}");
            Queue("ChatChannelTextMsg:{\"channelId\":\"General\",\"msg\":\"to all\",\"srcInfo\":{\"guid\":\"p-4\"}}");
            // B's texts both ways count as one conversation.
            for (int i = 0; i < flood; i++)
                Queue(i % 2 == 0
                    ? "ChatPrivateTextMsg:{\"src\":\"p-2\",\"dst\":\"device-1\",\"msg\":\"b" + i + "\"}"
                    : "ChatPrivateTextMsg:{\"src\":\"device-1\",\"dst\":\"p-2\",\"msg\":\"b" + i + "\"}");
            Assert.True(Host.RunUntil(() => Chat.QueuedMessages == 0, 200));
            Host.Step();
            int kept = SocialController.ChannelTexts;
            // The two other conversations hold the oldest texts in the queue, so a limit over all
            // texts at once would have dropped them first. They also keep their place at the
            // front.
            Assert.Equal(["from A", "#to all", .. Enumerable.Range(flood - kept, kept).Select(i => "b" + i)], arrived);
            if (flood > kept) Assert.Contains(flood - kept + " chat texts dropped: more came at once than the " + kept + " rows show", WholeLog);
            else Assert.DoesNotContain(WholeLog, l => l.Contains("chat texts dropped"));
        }
        finally
        {
            SocialController.OnReceivePrivateMessages -= Text;
            SocialController.OnChatChannelMessage -= Channel;
        }

        void Text(ChatPrivateTextMsg m) => arrived.Add(m.msg!);
        void Channel(ChatChannelTextMsg m) => arrived.Add("#" + m.msg);
    }

    [Fact]
    public void The_log_names_a_frame_by_type_and_length_never_its_words()
    {
        StartChat();
        Profile.IsLoggedIn = true;
        Queue("ChatPrivateTextMsg:{\"src\":\"p-2\",\"dst\":\"device-1\",\"msg\":\"my secret words\"}");
        // No channel is joined here, so this also covers the log line of a channel text that
        // cannot be applied.
        Queue("ChatChannelTextMsg:{\"channelId\":\"General\",\"msg\":\"my secret words\"}");
        Host.Step(2);
        Chat.SendPrivateMessage("p-2", "my secret words");
        Chat.SendChatChannelMessage("General", "my secret words");
        Host.Step(2);
        // The length is that of the whole frame: 19 characters for the type and its colon plus 54
        // of JSON make 73.
        Assert.Contains(WholeLog, l => l == "WS OnMessage: ChatPrivateTextMsg (73 chars)");
        // Checked after two texts received and two sent, so the rule covers both directions.
        Assert.DoesNotContain(WholeLog, l => l.Contains("secret"));
    }

    [Fact]
    public void A_game_welcome_marks_the_players_own_game_started_on_either_side()
    {
        StartChat();
        Chat.CreatedGames.Add(new ChatGameCreateMsg { src = Me, dst = "p-2", gameId = "g-1" });
        Chat.InvitedGames.Add(new ChatGameCreateMsg { src = "p-5", dst = Me, gameId = "g-2" });
        // The mark follows the side this player is on, whoever the frame's src is: as src of g-1
        // the player sets srcStarted, and as dst of g-2 sets dstStarted.
        Queue("ChatGameWelcomeMsg:{\"src\":\"device-1\",\"dst\":\"p-2\",\"gameId\":\"g-1\",\"messages\":[]}");
        Host.Step(2);
        Queue("ChatGameWelcomeMsg:{\"src\":\"p-5\",\"dst\":\"device-1\",\"gameId\":\"g-2\",\"messages\":[]}");
        Host.Step(2);
        Assert.Equal(("g-1:s", "g-2:d"), (Games(Chat.CreatedGames), Games(Chat.InvitedGames)));
        Assert.Equal("g-2", Chat.lastGameWelcomeMsg!.gameId);
    }

    [Fact]
    public void A_game_welcome_naming_neither_player_as_this_one_is_dropped()
    {
        StartChat();
        Queue("ChatGameWelcomeMsg:{\"src\":\"p-5\",\"dst\":\"p-6\",\"gameId\":\"g-9\",\"messages\":[]}");
        Queue("IMGetServerTimeReply:");
        Host.Step();
        Assert.Null(Chat.lastGameWelcomeMsg);
        // A dropped welcome must not leave the queue paused, or the frames behind it would wait;
        // the trailing frame and the last step prove that it drains.
        Assert.False(Chat.pauseMessageQueue);
        Assert.Contains(WholeLog, l => l == "Game welcome g-9 dropped: it names neither player as this one");
        Host.Step();
        Assert.Equal(0, Chat.QueuedMessages);
    }

    [Fact]
    public void A_welcome_for_the_game_on_the_board_pauses_nothing_and_loads_nothing()
    {
        StartChat();
        int loads = Loaded.Count;
        // The game on the board has the same gameId as the welcome queued below but an older time,
        // 5 against 6, so the two can be told apart afterwards.
        var running = Json.Deserialize<ChatGameWelcomeMsg>("{\"time\":5,\"src\":\"p-2\",\"dst\":\"device-1\",\"gameId\":\"g-7\"}")!;
        MultiPlayerGameController.Instance!._CurrentWelcomeMsgGame = running;
        new GameObject("GameController").AddComponent<GameController>();
        ChatGameWelcomeMsg? handed = null;
        SocialController.RunningGameWelcome = w => handed = w;
        // Throws if a waiting screen is asked for, which turns an unwanted game start into a
        // failure.
        SocialController.OnSocialGameStart = done => throw new InvalidOperationException("no waiting screen for the running game");
        Queue("ChatGameWelcomeMsg:{\"time\":6,\"src\":\"p-2\",\"dst\":\"device-1\",\"gameId\":\"g-7\",\"messages\":[]}");
        Queue("IMGetServerTimeReply:");
        Host.Step(2);
        // Not paused, both frames handled in two steps, and no more loads than were counted before
        // the welcome.
        Assert.Equal((false, 0, loads), (Chat.pauseMessageQueue, Chat.QueuedMessages, Loaded.Count));
        Assert.Equal(6, handed!.time);
        Assert.Same(handed, Chat.lastGameWelcomeMsg);
        // The newer welcome replaces the old one as the current game, and the handler, the chat
        // and the game controller all hold the same object.
        Assert.Same(handed, MultiPlayerGameController.Instance._CurrentWelcomeMsgGame);
        Assert.Contains("Game welcome g-7 for the running game: no scene load", WholeLog);
    }
}
