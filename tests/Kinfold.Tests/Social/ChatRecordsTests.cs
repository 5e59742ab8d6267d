/*
 * Covers the chat records between object and text, and the address a client connects to. A frame
 * is the record's type name, a colon and its JSON; tests either serialize and read such text
 * directly or queue a frame and let the host's next step deliver it. Several members are worked
 * out from the id of this device rather than read, which is why those tests start the chat first.
 * The last two tests share one table of ids, checked once as plain text and once against the
 * running server.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Social;

/// <summary>The records as they travel: their text, how they read, their derived members and the chat address.</summary>
public class ChatRecordsTests : ChatTest
{
    [Fact]
    public void A_game_text_keeps_colons_quotes_and_letters_of_its_record_through_the_wire_form()
    {
        StartChat();
        // The record has colons and escaped quotes of its own, so only the first colon of the
        // frame may end the type name, and everything after it has to survive a second round of
        // escaping.
        const string record = "SendGiftAction:{\"turn\":1,\"gift\":\"q:1\",\"answer\":\"ya \\\"habibi\\\" ü\"}";
        var text = new ChatGameTextMsg { time = 17, src = "p-2", gameId = "g-1", msg = record };
        var frame = "ChatGameTextMsg:" + Json.Serialize(text);
        // Each quote of the record gains a backslash and each backslash is doubled, ü is written
        // as an escape, and the empty srcInfo is still written as null.
        Assert.Equal("ChatGameTextMsg:{\"time\":17,\"src\":\"p-2\",\"gameId\":\"g-1\",\"msg\":\"SendGiftAction:{\\\"turn\\\":1,\\\"gift\\\":\\\"q:1\\\",\\\"answer\\\":" +
            "\\\"ya \\\\\\\"habibi\\\\\\\" \\u00FC\\\"}\",\"srcInfo\":null}", frame);

        ChatGameTextMsg? received = null;
        // OnGameTextMsg is static, so the handler comes off in the finally block whatever happens
        // in between.
        SocialController.OnGameTextMsg += Take;
        try
        {
            Queue(frame);
            Host.Step();
        }
        finally { SocialController.OnGameTextMsg -= Take; }
        Assert.Equal((17L, "p-2", "g-1", record), (received!.time, received.src, received.gameId, received.msg));

        void Take(ChatGameTextMsg m) => received = m;
    }

    [Fact]
    public void A_record_reads_past_missing_extra_and_derived_keys()
    {
        StartChat();
        var game = Json.Deserialize<ChatGameCreateMsg>("{\"iamtheowner\":true,\"iamthewinner\":true,\"src\":\"p-2\",\"dst\":\"device-1\"," +
            "\"gameId\":\"g-1\",\"srcScore\":2,\"unknown\":{\"a\":[1,{\"b\":null}]}}")!;
        // Keys absent from the text, such as dstScore and time, read as zero or false, and the
        // nested unknown object is skipped.
        Assert.Equal(("p-2", "g-1", 2, 0, 0L, false, false), (game.src, game.gameId, game.srcScore, game.dstScore, game.time, game.accepted, game.finished));
        Assert.Null(game.srcInfo);
        // Derived from this device's id, whatever the text said.
        Assert.Equal((false, false), (game.iamtheowner, game.iamthewinner));
    }

    [Theory]
    [InlineData(true, 3, 1, true)]
    [InlineData(true, 1, 3, false)]
    [InlineData(false, 1, 3, true)]
    [InlineData(false, 3, 1, false)]
    [InlineData(true, 2, 2, false)]
    [InlineData(false, 2, 2, false)]
    public void The_winner_is_the_side_with_more_points_and_a_tie_wins_for_nobody(bool owner, int srcScore, int dstScore, bool won)
    {
        StartChat();
        // This device is the source when it owns the game and the destination otherwise. With
        // false, 1, 3 it holds the destination's 3 points and wins.
        var game = new ChatGameCreateMsg { src = owner ? Me : "p-2", dst = owner ? "p-2" : Me, srcScore = srcScore, dstScore = dstScore };
        Assert.Equal((owner, won), (game.iamtheowner, game.iamthewinner));
    }

    [Fact]
    public void A_welcome_tells_the_players_card_from_the_other()
    {
        StartChat();
        var owner = new ChatUserInfo { guid = Me };
        var invitee = new ChatUserInfo { guid = "p-2" };
        var mine = new ChatGameWelcomeMsg { src = Me, dst = "p-2", srcInfo = owner, dstInfo = invitee };
        // The cards change places along with the ids: here srcInfo is the other player's, so
        // myInfo has to come from dstInfo. The variable owner holds this device's card in both
        // messages.
        var theirs = new ChatGameWelcomeMsg { src = "p-2", dst = Me, srcInfo = invitee, dstInfo = owner };
        Assert.Equal((true, owner, invitee), (mine.iamtheowner, mine.myInfo, mine.otherInfo));
        Assert.Equal((false, owner, invitee), (theirs.iamtheowner, theirs.myInfo, theirs.otherInfo));
    }

    [Fact]
    public void A_channel_text_copy_has_its_own_card_without_products()
    {
        var text = new ChatChannelTextMsg { time = 3, src = "p-2", channelId = "General", msg = "hi", srcInfo = new ChatUserInfo { guid = "p-2", products = ["x"] } };
        var copy = text.Copy();
        Assert.Equal((3L, "p-2", "General", "hi"), (copy.time, copy.src, copy.channelId, copy.msg));
        Assert.NotSame(text.srcInfo, copy.srcInfo);
        // The products are left out of the copied card, while the guid is kept. A text without a
        // card copies to one without a card.
        Assert.Equal(("p-2", null), (copy.srcInfo!.guid, copy.srcInfo.products));
        Assert.Null(new ChatChannelTextMsg().Copy().srcInfo);
    }

    [Fact]
    public void An_inbox_message_without_an_icon_address_fetches_nothing_and_shows_the_default_icon()
    {
        StartChat();
        var message = Json.Deserialize<IMInboxMessage>("{\"iconUrl\":\"\",\"id\":9,\"createTime\":1700000000000,\"subject\":\"Hi\"}")!;
        // The id is the creation time: the 9 in the text is passed over, and ToJson below starts
        // with createTime and no id before it.
        Assert.Equal((1700000000000L, "Hi"), (message.id, message.subject));
        Assert.Same(Profile.DefaultMessageIcon, message.icon);
        // Gives a download the chance to start before the requests are checked for one.
        Host.Step(5);
        Assert.DoesNotContain(Server.Controls.Requests, r => r.Method == "GET");
        Assert.StartsWith("{\"createTime\":1700000000000,\"subject\":\"Hi\",", message.ToJson());
    }

    /// <summary>
    /// Ids with characters that would split or end a path, with their UTF-8 bytes as lower-case
    /// hex. For é these are c3 and a9, giving %c3%a9.
    /// </summary>
    public static readonly TheoryData<string, string> EscapedIds = new()
    {
        { "a b", "a%20b" }, { "é", "%c3%a9" }, { "x?y", "x%3fy" }, { "x#y", "x%23y" }, { "x%y", "x%25y" },
    };

    [Theory]
    [MemberData(nameof(EscapedIds))]
    [InlineData("a/b", "a%2fb")]
    [InlineData("~!*'()-_.", "~!*'()-_.")]
    public void An_id_becomes_one_path_segment(string id, string segment) => Assert.Equal(segment, SocialController.PathSegment(id));

    [Theory]
    [MemberData(nameof(EscapedIds))]
    public void The_server_sees_the_id_escaped_and_reads_it_back_whole(string id, string segment)
    {
        // The id has to be in place before the game starts, since the chat address is built from
        // it.
        FirstRunAs(id);
        StartChat();
        SignedInOnline();
        Chat.OnSignIn();
        Assert.True(StepUntil(() => SocialController.Connected));
        var chat = Assert.Single(Server.Chats.ChatConnections);
        // The raw target shows what was sent and Id what the server made of it. For x%y that is
        // x%25y and x%y again, so the id is escaped once and unescaped once.
        Assert.Equal(("/Kinfold/im/" + segment + "/2", id), (chat.RawTarget, chat.Id));
        Assert.Contains("Socket connecting to url : " + Server.ChatUrl + segment + "/2", WholeLog);
    }
}
