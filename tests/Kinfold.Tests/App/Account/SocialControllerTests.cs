/*
 * Checks the chat client's rules: a single instance that outlives scenes, friend and request
 * lookups, the posting of messages, the clearing of its lists, and the player cards it holds.
 * Chat() starts the game, which brings the SocialController up, and returns the registered
 * instance. Without a connection a post shows only as a log line, so one test opens a real socket
 * to the test server and reads the frames that arrive there.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.App.Account;

public class SocialControllerTests : AccountTest
{
    private SocialController Chat()
    {
        Game();
        return SocialController.Instance!;
    }

    [Fact]
    public void The_first_chat_client_persists_and_a_later_copy_destroys_itself()
    {
        var chat = Chat();
        Assert.Equal("SocialController", chat.GameObject.Name);
        SceneManager.Register("Other", _ => { });
        SceneManager.LoadScene("Other");
        Host.Step(2);
        Assert.True(((EngineObject)chat).IsAlive);
        Assert.Same(chat, SocialController.Instance);

        // The copy finds Instance already taken and is gone within two frames; calling StartUp
        // again must likewise leave the first one in place.
        var copy = new GameObject("SocialController").AddComponent<SocialController>();
        Host.Step(2);
        Assert.False(((EngineObject)copy).IsAlive);
        Assert.Same(chat, SocialController.Instance);
        SocialController.StartUp();
        Assert.Same(chat, SocialController.Instance);
    }

    /// <summary>
    /// The lists hold one request in each direction and one friend, so p-5, which is in neither,
    /// must give false twice. Being a friend does not count as pending, as p-4 shows.
    /// </summary>
    [Theory]
    [InlineData("p-2", true, false)]  // the player asked p-2
    [InlineData("p-3", true, false)]  // p-3 asked the player
    [InlineData("p-4", false, true)]
    [InlineData("p-5", false, false)]
    public void Pending_requests_count_both_ways_and_friends_by_id(string guid, bool pending, bool friend)
    {
        var chat = Chat();
        string me = Profile.Id;
        chat.FriendRequests.Add(new ChatFriendInviteMsg { src = me, dst = "p-2" });
        chat.FriendRequests.Add(new ChatFriendInviteMsg { src = "p-3", dst = me });
        chat.Friends["p-4"] = new ChatUserInfo { guid = "p-4" };
        Assert.Equal((pending, friend), (chat.IsRequestPending(guid), chat.IsFriend(guid)));
    }

    [Fact]
    public void Without_a_connection_posts_are_dropped_with_a_log_line_and_a_request_is_kept_once()
    {
        var chat = Chat();
        chat.SendFriendRequest("p-2", "");
        chat.SendFriendRequest("p-2", "");
        // Two sends give two dropped posts, hence two log lines, but the request to p-2 is stored
        // only once.
        var request = Assert.Single(chat.FriendRequests);
        Assert.Equal((Profile.Id, "p-2", ""), (request.src, request.dst, request.msg));
        Assert.InRange(request.time, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() - 60_000, DateTimeOffset.UtcNow.ToUnixTimeMilliseconds());
        Assert.Equal(2, WholeLog.Count(l => l == "_PostToSocket ws_iMmsg == null"));

        // A report on oneself stops before the post, so the count stays at 2; the report on p-2
        // gets that far and makes it 3.
        chat.ReportUser(Profile.Id, "me");
        Assert.Equal(2, WholeLog.Count(l => l == "_PostToSocket ws_iMmsg == null"));
        chat.ReportUser("p-2", "rude");
        Assert.Equal(3, WholeLog.Count(l => l == "_PostToSocket ws_iMmsg == null"));
    }

    [Fact]
    public void A_frame_goes_out_on_a_live_connection_only_while_signed_in()
    {
        var chat = Chat();
        var frames = new List<string>();
        // The lock is needed because a frame may be added from a server thread while the test
        // thread reads the list.
        Server.Controls.ChatFrame += (_, text) => { lock (frames) frames.Add(text); };
        chat.ws_iMsg = new WebSocketClient(Server.ChatUrl + Uri.EscapeDataString(Profile.Id) + "/2");
        // The upgrade needs the player's session, as the controller's own connection carries it: the
        // device's own, from its key, since a token minted for the id first would leave the start's
        // own key refused and the device on a new guest.
        HoldSession();
        chat.ws_iMsg.SetRequestHeader("Authorization", "Bearer " + Profile.SessionTokenFor(Profile.Id));
        chat.ws_iMsg.Connect();
        Assert.True(StepUntil(() => chat.ws_iMsg.IsConnected));

        // This report is made while signed out but with the socket already open, so only the flag
        // can hold it back. Had it gone out, the Single check below would find two frames; the 20
        // extra steps leave time for a late one.
        chat.ReportUser("p-2", "signed out");
        Profile.IsLoggedIn = true;
        chat.ReportUser("p-2", "rude words");
        Assert.True(StepUntil(() => { lock (frames) return frames.Count > 0; }));
        Host.Step(20);
        string frame = Assert.Single(frames);
        Assert.StartsWith("ChatReportPlayerMsg:{\"time\":", frame);
        Assert.EndsWith(",\"src\":\"" + Profile.Id + "\",\"dst\":\"p-2\",\"report\":\"rude words\"}", frame);
        Assert.True(StepUntil(() => WholeLog.Any(l => l.StartsWith("PostToSocket : ChatReportPlayerMsg:") && l.EndsWith(", status True"))));
        chat.ws_iMsg.Close();
    }

    [Fact]
    public void DeleteAll_empties_every_list_and_tells_the_counters()
    {
        var chat = Chat();
        chat.Friends["a"] = new ChatUserInfo();
        chat.SocialFriends["b"] = new ChatUserInfo();
        chat.ChatBlockList.Add(new ChatBlockMsg());
        chat.AllPrivateMessages.Add(new ChatPrivateTextMsg());
        chat.FriendRequests.Add(new ChatFriendInviteMsg());
        chat.AllInboxMessages.Add(new IMInboxMessage());
        chat.MuteList.Add(new ChatMuteMsg());
        chat.CreatedGames.Add(new ChatGameCreateMsg());
        chat.InvitedGames.Add(new ChatGameCreateMsg());
        // Starts at -1, which the sum cannot give, so 0 proves both that the callback ran and that
        // the lists were already empty when it did.
        int counted = -1;
        SocialController.OnNotification = () => counted = chat.Friends.Count + chat.SocialFriends.Count + chat.ChatBlockList.Count
            + chat.AllPrivateMessages.Count + chat.FriendRequests.Count + chat.AllInboxMessages.Count + chat.MuteList.Count
            + chat.CreatedGames.Count + chat.InvitedGames.Count;

        chat.DeleteAll();
        Assert.Equal(0, counted);
        Assert.Equal(0, Sent("DeleteProfile.jsp"));
    }

    /// <summary>
    /// For the own id, the card's Penguin_01 loses to the profile's Lion_01. For another id the
    /// card's name is used if it is a known avatar; an empty, unknown or path-like name gives
    /// default_avatar.
    /// </summary>
    [Theory]
    [InlineData("own", "Penguin_01", "Lion_01")]
    [InlineData("other", "Owl_01", "Owl_01")]
    [InlineData("other", "", "default_avatar")]
    [InlineData("other", "Dragon_99", "default_avatar")]
    [InlineData("other", "../../images/Owl_01", "default_avatar")]
    public void A_cards_avatar_is_the_own_choice_for_the_own_id_else_the_cards(string whose, string avatar, string expected)
    {
        Game();
        Profile.PlayerAvatar = "Lion_01";
        var card = new ChatUserInfo { guid = whose == "own" ? Profile.Id : "someone-else", avatar = avatar };
        Assert.Equal(expected, card.avatarTexture?.Name);
    }

    [Fact]
    public void A_card_reads_the_servers_player_record_and_a_copy_leaves_the_products()
    {
        var card = Json.Deserialize<ChatUserInfo>("{\"guid\":\"p-9\",\"name\":\"Layla\",\"level\":0,\"lastOnline\":1700000000000,\"status\":true," +
            "\"progress\":0.5,\"gems\":12,\"stars\":3,\"gamePlayed\":4,\"gameWon\":2,\"relationship\":\"Mother\",\"avatar\":\"Owl_01\",\"products\":[\"Fox_01\"],\"extra\":1}")!;
        Assert.Equal(("p-9", "Layla", 1700000000000L, true, 0.5, 12, 3, 4, 2, "Owl_01"),
            (card.guid, card.name, card.lastOnline, card.status, card.progress, card.gems, card.stars, card.gamePlayed, card.gameWon, card.avatar));
        // Copy carries over plain values such as relationship but not the product list, so code
        // that needs products has to read them from the first card.
        var copy = card.Copy();
        Assert.Null(copy.products);
        Assert.Equal(("p-9", "Mother", 2), (copy.guid, copy.relationship, copy.gameWon));
    }
}
