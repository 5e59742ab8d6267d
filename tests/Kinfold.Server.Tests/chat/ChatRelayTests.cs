/*
 * Drives the server's chat relay through real client sockets and compares the frames that come
 * back, and the relay's own state, with exact expected text. ChatPeer holds one player's
 * connection: its socket handlers collect frames and close codes, and Next polls that list for a
 * frame of a given type. A test in ChatRelayTests first calls Players, which pins the relay's
 * clock to T and registers the players, then connects peers, sends frames and asserts. Frames on
 * one socket are handled in the order sent, but two sockets have no order between them. The tests
 * therefore wait for relay state or for a later frame before they check what did or did not
 * happen.
 */
using System.Collections.Concurrent;
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Server.Tests;

/// <summary>One player's chat socket to the server, with every frame it heard.</summary>
internal sealed class ChatPeer : IDisposable
{
    /// <summary>
    /// Appended to by the socket's handler while the test reads, so each access takes a lock on the
    /// list. Nothing is removed, so an index stays bound to its frame, which the set of taken
    /// indexes relies on.
    /// </summary>
    private readonly List<string> frames = [];
    /// <summary>
    /// Indexes into the frame list that Next has handed out. Only Next uses it, inside the lock;
    /// Count, All and Of still see taken frames.
    /// </summary>
    private readonly HashSet<int> taken = [];
    public readonly WebSocketClient Socket;
    /// <summary>
    /// Filled by the Closed handler while a test polls it, hence a concurrent queue. The order is
    /// kept, so a test can compare the whole sequence of codes.
    /// </summary>
    public readonly ConcurrentQueue<int> Closes = new();
    public string Id { get; }

    /// <summary>
    /// The handlers are attached here, before Connect opens the socket, so the very first frame
    /// cannot be missed.
    /// </summary>
    private ChatPeer(KinfoldServer server, string id, string? token)
    {
        Id = id;
        // The id is escaped so that one with a slash or a space in it remains a single path
        // segment.
        Socket = new WebSocketClient(server.ChatUrl + Uri.EscapeDataString(id) + "/2");
        if (token != null) Socket.SetRequestHeader("Authorization", "Bearer " + token);
        // A binary frame is kept as its length only, as in "(binary 3)". It counts and holds its
        // place in the order, but Of and Next cannot match it, because it has no type and colon in
        // front.
        Socket.MessageReceived += f => { lock (frames) frames.Add(f.IsText ? f.Text! : "(binary " + f.Data.Length + ")"); };
        Socket.Closed += (code, _) => Closes.Enqueue(code);
    }

    /// <summary>Connects and waits for the connection snapshot (or, with a fault, any first frame).</summary>
    /// <summary>Connects with <paramref name="token"/>, or one minted for the player: a connection needs the player's session.</summary>
    public static async Task<ChatPeer> Connect(KinfoldServer server, string id, string? token = null)
    {
        var peer = new ChatPeer(server, id, token ?? server.Services.Tokens.Mint(id));
        Assert.True(await peer.Socket.ConnectAsync(), "no connection for " + id);
        // The handshake can end before the server has sent anything, so this waits for a frame.
        // Tests read All[0] straight after Connect on the strength of it. A close ends the wait
        // too, so a returned peer may have heard nothing.
        Assert.True(Wait(() => peer.Count > 0 || !peer.Closes.IsEmpty), id + " heard no snapshot");
        return peer;
    }

    public int Count { get { lock (frames) return frames.Count; } }
    /// <summary>
    /// A copy made under the lock, so callers can go through it while new frames arrive.
    /// </summary>
    public string[] All { get { lock (frames) return frames.ToArray(); } }
    /// <summary>
    /// The colon is part of the match, so a type whose name merely begins another's does not pick
    /// up the longer one, and a frame with no colon is not found. Case matters as well.
    /// </summary>
    public string[] Of(string type) => All.Where(f => f.StartsWith(type + ":", StringComparison.Ordinal)).ToArray();

    /// <summary>The next frame of that type not taken before.</summary>
    public string Next(string type, double seconds = 5)
    {
        string? found = null;
        // Each poll scans from the start again, so frames of other types that were passed over
        // stay available: a test may ask for a later frame first and an earlier one of another
        // type afterwards. The failure text is built after the wait and so lists what came in
        // meanwhile, each frame cut to 120 characters.
        Assert.True(Wait(() =>
        {
            lock (frames)
                for (int i = 0; i < frames.Count; i++)
                    if (!taken.Contains(i) && frames[i].StartsWith(type + ":", StringComparison.Ordinal))
                    {
                        taken.Add(i);
                        found = frames[i];
                        return true;
                    }
            // No match so far: Wait sleeps and calls this again until the time is up.
            return false;
        }, seconds), $"{Id} heard no {type}; it heard: {string.Join(" | ", All.Select(f => f.Length > 120 ? f[..120] : f))}");
        // Not null here: the assertion above throws unless the scan set it.
        return found!;
    }

    /// <summary>
    /// Success only means that the client sent the frame, not that the relay has handled it. A test
    /// that needs the effect has to wait for it separately.
    /// </summary>
    public async Task Send(string type, string json) => Assert.True(await Socket.SendAsync(type + ":" + json), Id + " could not send " + type);

    /// <summary>
    /// Polls about every 10 ms and blocks the calling thread meanwhile. The condition is tried
    /// before the clock is looked at, so it runs at least once even with zero seconds. It must be
    /// cheap and repeatable, as it may run hundreds of times.
    /// </summary>
    public static bool Wait(Func<bool> condition, double seconds = 5)
    {
        var end = DateTime.UtcNow.AddSeconds(seconds);
        while (!condition())
        {
            if (DateTime.UtcNow > end) return false;
            Thread.Sleep(10);
        }
        return true;
    }

    public void Dispose() => Socket.Dispose();
}

/// <summary>The server's chat relay over real sockets: what each frame stores and who hears it, exact to the byte.</summary>
public class ChatRelayTests : ServerTest
{
    /// <summary>
    /// What the relay's clock reads once Players has run. Clients send times such as 1 or 5, and
    /// the expected frames hold T instead, which shows that the relay stamps its own time.
    /// </summary>
    private const long T = 1_700_000_000_000;

    /// <summary>
    /// Built by hand in the wire's field order, because the tests compare whole strings. An online
    /// card shows T as lastOnline whatever is passed for it. The values go in unescaped, so they
    /// must need no JSON escaping.
    /// </summary>
    private static string Card(string id, string name, bool online, string avatar = "", string relationship = "", int gems = 10, int played = 0, int won = 0, long lastOnline = T)
        => $"{{\"guid\":\"{id}\",\"name\":\"{name}\",\"level\":0,\"lastOnline\":{(online ? T : lastOnline)},\"status\":{(online ? "true" : "false")},"
         + $"\"progress\":0,\"gems\":{gems},\"stars\":0,\"gamePlayed\":{played},\"gameWon\":{won},\"relationship\":\"{relationship}\",\"avatar\":\"{avatar}\",\"products\":[]}}";

    private ChatRelay Relay => server.Relay;

    /// <summary>
    /// Call this before connecting: it pins the clock that the expected frames depend on, and makes
    /// the players known to the relay. The name, avatar and relationship given here must stay the
    /// same as those in CardOf.
    /// </summary>
    private void Players(params string[] ids)
    {
        Relay.Now = () => T;
        foreach (var id in ids) Relay.AddPlayer(id, "Name " + id, "Owl_01", "Mother");
    }

    /// <summary>
    /// The tests call this right after a send, with no wait of their own in between.
    /// </summary>
    private bool Refused(string type, string player, FrameRefusal reason, string? detail = null) => Relay.Refused(type, player, reason, detail);

    /// <summary>
    /// The card of a player made by Players, who starts with 10 gems and no games. Pass other
    /// counts once a test has changed them.
    /// </summary>
    private static string CardOf(string id, bool online, int gems = 10, int played = 0, int won = 0)
        => Card(id, "Name " + id, online, "Owl_01", "Mother", gems, played, won);

    [Fact]
    public async Task A_connection_first_gets_its_snapshot_and_friends_hear_it_come_and_go()
    {
        // c makes no friends and never connects; it is there to show at the end that the
        // friendship of a and b did not touch it.
        Players("a", "b", "c");
        Relay.MakeFriends("a", "b");
        // Pushed before a connects, so it has to show up in the snapshot. The returned number is
        // the message's createTime, which the expected text needs.
        long mail = Relay.PushInbox("a", "Hello", "From us", "detail", "");
        // b connects first, so that its card is online in a's snapshot and it is there to hear a
        // sign on.
        using var b = await ChatPeer.Connect(server, "b");
        using var a = await ChatPeer.Connect(server, "a");

        Assert.Equal("ChatWelcomeMsg:{\"time\":" + T + ",\"src\":\"a\",\"friends\":[" + CardOf("b", true) + "],\"socialFriends\":[],\"messages\":[],"
            + "\"channels\":[\"General\"],\"friendsInvites\":[],\"blocks\":[],\"inboxMessages\":[{\"createTime\":" + mail
            + ",\"subject\":\"Hello\",\"description\":\"From us\",\"detail\":\"detail\",\"iconUrl\":\"\",\"readed\":false}],"
            + "\"mutes\":[],\"createdGames\":[],\"invitedGames\":[]}", a.All[0]);
        Assert.Equal("ChatFriendStatusMsg:{\"time\":" + T + ",\"src\":\"a\",\"online\":true}", b.Next("ChatFriendStatusMsg"));

        // A second connection of the same player replaces the first: the old one closing is no sign-off.
        // Both old connections sit in a channel, so b hears when the relay has handled the close.
        await b.Send("ChatChannelJoinMsg", "{\"src\":\"b\",\"channelId\":\"General\"}");
        // Waiting for the welcome makes sure that b is in the channel before a's socket closes;
        // otherwise b might not be told of the leave.
        b.Next("ChatChannelWelcomeMsg");
        await a.Send("ChatChannelJoinMsg", "{\"src\":\"a\",\"channelId\":\"General\"}");
        a.Next("ChatChannelWelcomeMsg");
        using var a2 = await ChatPeer.Connect(server, "a");
        Assert.Equal("ChatFriendStatusMsg:{\"time\":" + T + ",\"src\":\"a\",\"online\":true}", b.Next("ChatFriendStatusMsg"));
        // Closes the replaced connection, not the current one. b should hear a leave the channel,
        // yet hear nothing about a going offline.
        a.Socket.Close();
        b.Next("ChatChannelLeaveMsg");
        // This drops the second connection, the one now in use, so here the sign-off is due. Two
        // sign-ons and this one make the three status frames counted below.
        Assert.True(Relay.DropSocket("a"));
        Assert.Equal("ChatFriendStatusMsg:{\"time\":" + T + ",\"src\":\"a\",\"online\":false}", b.Next("ChatFriendStatusMsg"));
        // Whatever the old close sent b came before the drop's sign-off.
        Assert.Equal(3, b.Of("ChatFriendStatusMsg").Length);
        Assert.False(Relay.IsOnline("a"));
        Assert.Empty(Relay.FriendsOf("c"));
    }

    [Fact]
    public async Task Private_texts_reach_both_ends_but_not_a_player_who_blocked_the_sender()
    {
        Players("a", "b");
        using var a = await ChatPeer.Connect(server, "a");
        using var b = await ChatPeer.Connect(server, "b");
        // The time of 5 and the null srcInfo are replaced by T and the sender's card, while the
        // quotes and the accented letter must come back byte for byte.
        await a.Send("ChatPrivateTextMsg", "{\"time\":5,\"src\":\"a\",\"dst\":\"b\",\"msg\":\"hi: \\\"you\\\" é\",\"readed\":false,\"payload\":null,\"srcInfo\":null}");
        string delivered = "ChatPrivateTextMsg:{\"time\":" + T + ",\"src\":\"a\",\"dst\":\"b\",\"msg\":\"hi: \\\"you\\\" é\",\"readed\":false,\"payload\":null,\"srcInfo\":" + CardOf("a", true) + "}";
        Assert.Equal(delivered, b.Next("ChatPrivateTextMsg"));
        Assert.Equal(delivered, a.Next("ChatPrivateTextMsg"));

        // Besides telling a, this marks the stored text as read, which the snapshot further down
        // checks.
        await b.Send("ChatPrivateTextReadedMsg", "{\"time\":6,\"src\":\"b\",\"dst\":\"a\"}");
        Assert.Equal("ChatPrivateTextReadedMsg:{\"time\":" + T + ",\"src\":\"b\",\"dst\":\"a\"}", a.Next("ChatPrivateTextReadedMsg"));

        await b.Send("ChatBlockMsg", "{\"time\":7,\"src\":\"b\",\"dst\":\"a\",\"dstInfo\":null}");
        // The block and the text come over two sockets: nothing orders them but waiting for the block.
        Assert.True(ChatPeer.Wait(() => Relay.MarksOf("b").blocked.Contains("a")));
        await a.Send("ChatPrivateTextMsg", "{\"time\":8,\"src\":\"a\",\"dst\":\"b\",\"msg\":\"second\"}");
        // The sender gets its own text back as usual, so nothing in the reply tells a that it is
        // blocked.
        a.Next("ChatPrivateTextMsg");
        Assert.Single(b.Of("ChatPrivateTextMsg"));
        await a.Send("ChatFriendInviteMsg", "{\"time\":9,\"src\":\"a\",\"dst\":\"b\",\"msg\":\"friends?\"}");
        // Kept, though b does not hear of it: a second request finds it open.
        await a.Send("ChatFriendInviteMsg", "{\"time\":10,\"src\":\"a\",\"dst\":\"b\",\"msg\":\"again\"}");
        // The refusal of the second request proves that the first was stored. It also shows that
        // both requests have been handled before b's frames are checked.
        Assert.True(Refused("ChatFriendInviteMsg", "a", FrameRefusal.RequestOpen));
        Assert.Empty(b.Of("ChatFriendInviteMsg"));

        // The next snapshot holds the delivered text, read, and the block with the card; not the withheld one.
        using var b2 = await ChatPeer.Connect(server, "b");
        var welcome = b2.All[0];
        Assert.Contains("\"messages\":[{\"time\":" + T + ",\"src\":\"a\",\"dst\":\"b\",\"msg\":\"hi: \\\"you\\\" é\",\"readed\":true,", welcome);
        Assert.DoesNotContain("second", welcome);
        // The request that b never heard is left out of its snapshot too, although it is still
        // open.
        Assert.Contains("\"friendsInvites\":[],", welcome);
        Assert.Contains("\"blocks\":[{\"time\":" + T + ",\"src\":\"b\",\"dst\":\"a\",\"dstInfo\":" + CardOf("a", true) + "}]", welcome);
        // The withheld text was stored all the same: the sender's own snapshot includes it.
        Assert.Contains("second", (await ChatPeer.Connect(server, "a")).All[0]);
    }

    [Fact]
    public async Task A_friend_request_is_kept_until_answered_and_each_answer_tells_the_requester()
    {
        Players("a", "b", "c");
        using var a = await ChatPeer.Connect(server, "a");
        using var b = await ChatPeer.Connect(server, "b");
        using var c = await ChatPeer.Connect(server, "c");
        // Two requests from one player, so that one can be accepted and the other refused.
        await a.Send("ChatFriendInviteMsg", "{\"time\":1,\"src\":\"a\",\"dst\":\"b\",\"msg\":\"be friends\",\"srcInfo\":null}");
        await a.Send("ChatFriendInviteMsg", "{\"time\":1,\"src\":\"a\",\"dst\":\"c\",\"msg\":\"\",\"srcInfo\":null}");
        Assert.Equal("ChatFriendInviteMsg:{\"time\":" + T + ",\"src\":\"a\",\"dst\":\"b\",\"msg\":\"be friends\",\"srcInfo\":" + CardOf("a", true) + "}", b.Next("ChatFriendInviteMsg"));
        // c answers over its own socket, so the request must have reached it first.
        c.Next("ChatFriendInviteMsg");
        // The request is in the next snapshot, and that connection is now the one b hears on.
        using var b2 = await ChatPeer.Connect(server, "b");
        Assert.Contains("\"friendsInvites\":[{\"time\":" + T + ",\"src\":\"a\",\"dst\":\"b\",\"msg\":\"be friends\",", b2.All[0]);

        await b2.Send("ChatFriendAcceptMsg", "{\"time\":2,\"src\":\"b\",\"dst\":\"a\",\"srcInfo\":null}");
        Assert.Equal("ChatFriendAcceptMsg:{\"time\":" + T + ",\"src\":\"b\",\"dst\":\"a\",\"srcInfo\":" + CardOf("b", true) + "}", a.Next("ChatFriendAcceptMsg"));
        await c.Send("ChatFriendRefuseMsg", "{\"time\":2,\"src\":\"c\",\"dst\":\"a\",\"srcInfo\":null}");
        Assert.Equal("ChatFriendRefuseMsg:{\"time\":" + T + ",\"src\":\"c\",\"dst\":\"a\",\"srcInfo\":" + CardOf("c", true) + "}", a.Next("ChatFriendRefuseMsg"));
        // Only the accepted request made a friendship; the refused one left no trace here.
        Assert.Equal(["b"], Relay.FriendsOf("a"));

        // A second answer finds no request; a remove tells the other side.
        await c.Send("ChatFriendAcceptMsg", "{\"time\":3,\"src\":\"c\",\"dst\":\"a\"}");
        // The refusal used up the request, so accepting afterwards cannot bring it back.
        Assert.True(Refused("ChatFriendAcceptMsg", "c", FrameRefusal.NoRequest));
        await a.Send("ChatFriendRemoveMsg", "{\"time\":4,\"src\":\"a\",\"dst\":\"b\"}");
        Assert.Equal("ChatFriendRemoveMsg:{\"time\":" + T + ",\"src\":\"a\",\"dst\":\"b\"}", b2.Next("ChatFriendRemoveMsg"));
        // One side's remove ends the friendship for both. b2 has heard the frame by now, so the
        // relay has already dealt with it.
        Assert.Empty(Relay.FriendsOf("b"));
        Assert.Contains("\"friendsInvites\":[],", (await ChatPeer.Connect(server, "a")).All[0]);
    }

    /// <summary>
    /// Frames that a sends while game-1 is running between b and c, each with the reason it must be
    /// refused for. Type names are case-sensitive and need a colon after them. The last row has
    /// another player's src and still expects NotAPlayer, not NotTheSender, since a finish names
    /// the owner whoever sends it.
    /// </summary>
    public static TheoryData<string, FrameRefusal> OutOfShape => new()
    {
        { "ChatFriendInviteMsg:{\"src\":\"a\",\"dst\":\"nobody\"}", FrameRefusal.UnknownPlayer },
        { "ChatFriendInviteMsg:{\"src\":\"a\",\"dst\":\"a\"}", FrameRefusal.ToTheSender },
        { "chatprivatetextmsg:{\"src\":\"a\",\"dst\":\"b\",\"msg\":\"x\"}", FrameRefusal.UnknownType },
        { "ChatTypo:{}", FrameRefusal.UnknownType },
        { "ChatPrivateTextMsg{}", FrameRefusal.NoTypeName },
        { "ChatPrivateTextMsg:{\"src\":\"a\",", FrameRefusal.Unreadable },
        { "ChatPrivateTextMsg:{\"src\":\"a\",\"time\":\"soon\"}", FrameRefusal.Unreadable },
        { "ChatGameWelcomeMsg:{\"src\":\"a\"}", FrameRefusal.ServerOnly },
        { "ChatGameTextMsg:{\"src\":\"a\",\"gameId\":\"game-1\",\"msg\":\"NextTurnAction:{}\"}", FrameRefusal.NotAPlayer },
        { "ChatGameAcceptMsg:{\"src\":\"a\",\"gameId\":\"game-9\"}", FrameRefusal.NoGame },
        // The finish is taken from either player of the game, naming its owner: from anyone else it is refused.
        { "ChatGameFinishMsg:{\"src\":\"b\",\"dst\":\"c\",\"gameId\":\"game-1\",\"srcScore\":1}", FrameRefusal.NotAPlayer },
    };

    // Every record a player sends as themselves, from a: with another player's src, one of no player, and none.
    public static TheoryData<string, string> Senders()
    {
        var data = new TheoryData<string, string>();
        // Found by reflection, so a new class that implements ISentRecord in that assembly is
        // tested without a change here.
        var sent = typeof(ISentRecord).Assembly.GetTypes().Where(t => t.IsClass && typeof(ISentRecord).IsAssignableFrom(t)).ToArray();
        // A class that another sent class directly derives from is skipped as a mere base; the
        // remaining ones give three rows each. If B derives from A, A gives none and B gives one
        // with src b, one with src zz and one with a time in place of the src.
        foreach (var type in sent.Where(t => !sent.Any(other => other.BaseType == t)))
            foreach (var src in new[] { "\"src\":\"b\"", "\"src\":\"zz\"", "\"time\":1" })
                data.Add(type.Name + ":{" + src + ",\"dst\":\"b\",\"gameId\":\"game-1\",\"msg\":\"x\"}", src);
        return data;
    }

    [Theory]
    [MemberData(nameof(Senders))]
    public async Task A_record_whose_src_is_not_its_sender_is_refused_for_that_and_changes_nothing(string frame, string src)
    {
        // The frame already contains the src, so the test needs nothing more from this parameter;
        // the discard counts as its use.
        _ = src;
        await Refused_and_nothing_changed(frame, FrameRefusal.NotTheSender);
    }

    [Theory]
    [MemberData(nameof(OutOfShape))]
    public Task A_frame_out_of_shape_is_refused_for_its_reason_and_changes_nothing(string frame, FrameRefusal reason)
        => Refused_and_nothing_changed(frame, reason);

    private async Task Refused_and_nothing_changed(string frame, FrameRefusal reason)
    {
        Players("a", "b", "c");
        // The rows name this game as game-1, the id the first game gets. a is left out of it on
        // purpose, so that the rows about non-players hold.
        var game = Relay.StartGame("b", "c");
        using var a = await ChatPeer.Connect(server, "a");
        using var b = await ChatPeer.Connect(server, "b");
        int heard = b.Count;
        // Sent raw, because ChatPeer.Send would put a type and colon in front and mend the very
        // frames that lack them.
        Assert.True(await a.Socket.SendAsync(frame));
        Assert.True(ChatPeer.Wait(() => Relay.Refusals.Length > 0), "no refusal");
        // A valid text on the same socket serves as a marker. The relay handles it after the
        // refused frame, so once b hears it, anything the bad frame had caused would be there as
        // well. It also shows that a refusal does not end the connection.
        await a.Send("ChatPrivateTextMsg", "{\"src\":\"a\",\"dst\":\"b\",\"msg\":\"after\"}");
        Assert.Contains("\"msg\":\"after\"", b.Next("ChatPrivateTextMsg"));
        // Refused once: the refusal stops the frame's handling where it is found.
        Assert.Equal(reason, Assert.Single(Relay.Refusals).Reason);
        // The refusal is booked to the player whose connection it is, even where the frame's src
        // says b or zz.
        Assert.Equal("a", Relay.Refusals[0].Player);
        // The marker text is the one frame b may have heard since the count was taken.
        Assert.Equal(heard + 1, b.Count);
        Assert.Empty(Relay.Game(game)!.History);
        Assert.Equal((string[])[], Relay.MarksOf("a").blocked);
        Assert.Empty(Relay.FriendsOf("a"));
    }

    [Fact]
    public async Task A_game_goes_from_invitation_to_finish_and_records_reach_only_a_connection_that_joined()
    {
        Players("a", "b");
        using var a = await ChatPeer.Connect(server, "a");
        using var b = await ChatPeer.Connect(server, "b");
        // The client leaves gameId null and the relay assigns it. The iamtheowner and iamthewinner
        // fields that the client sends are not passed on.
        await a.Send("ChatGameCreateMsg", "{\"iamtheowner\":true,\"iamthewinner\":false,\"time\":1,\"src\":\"a\",\"dst\":\"b\",\"gameId\":null,\"srcInfo\":null,\"dstInfo\":null,"
            + "\"accepted\":false,\"srcStarted\":false,\"dstStarted\":false,\"finished\":false,\"finishedTime\":0,\"srcScore\":0,\"dstScore\":0}");
        string created = "ChatGameCreateMsg:{\"time\":" + T + ",\"src\":\"a\",\"dst\":\"b\",\"gameId\":\"game-1\",\"srcInfo\":" + CardOf("a", true) + ",\"dstInfo\":" + CardOf("b", true)
            + ",\"accepted\":false,\"srcStarted\":false,\"dstStarted\":false,\"finished\":false,\"finishedTime\":0,\"srcScore\":0,\"dstScore\":0}";
        Assert.Equal(created, a.Next("ChatGameCreateMsg"));
        Assert.Equal(created, b.Next("ChatGameCreateMsg"));

        // The owner cannot accept its own invitation. The refusal is awaited before b accepts,
        // since the two come over different sockets.
        await a.Send("ChatGameAcceptMsg", "{\"src\":\"a\",\"gameId\":\"game-1\"}");
        Assert.True(Refused("ChatGameAcceptMsg", "a", FrameRefusal.NotTheInvitee));
        await b.Send("ChatGameAcceptMsg", "{\"time\":2,\"src\":\"b\",\"gameId\":\"game-1\",\"srcInfo\":null}");
        string accept = "ChatGameAcceptMsg:{\"time\":" + T + ",\"src\":\"b\",\"gameId\":\"game-1\",\"srcInfo\":" + CardOf("b", true) + "}";
        Assert.Equal(accept, a.Next("ChatGameAcceptMsg"));
        Assert.Equal(accept, b.Next("ChatGameAcceptMsg"));

        // The one who joins gets the welcome with the history so far; the other player is told of
        // the join without having joined.
        await a.Send("ChatGameJoinMsg", "{\"time\":3,\"src\":\"a\",\"gameId\":\"game-1\",\"srcInfo\":null}");
        Assert.Equal("ChatGameWelcomeMsg:{\"time\":" + T + ",\"src\":\"a\",\"dst\":\"b\",\"gameId\":\"game-1\",\"messages\":[],\"srcInfo\":" + CardOf("a", true) + ",\"dstInfo\":" + CardOf("b", true) + "}",
            a.Next("ChatGameWelcomeMsg"));
        Assert.Equal("ChatGameJoinMsg:{\"time\":" + T + ",\"src\":\"a\",\"gameId\":\"game-1\",\"srcInfo\":" + CardOf("a", true) + "}", b.Next("ChatGameJoinMsg"));

        // b is in the menu: the owner's record goes to the history only.
        const string record = "SetWinnerAction:{\"winner\":1,\"winnerRolls\":[6,6],\"losserRolls\":[1,2,3]}";
        // The record is JSON inside a string, so it is serialized once more to get its quotes
        // escaped.
        await a.Send("ChatGameTextMsg", "{\"time\":4,\"src\":\"a\",\"gameId\":\"game-1\",\"msg\":" + System.Text.Json.JsonSerializer.Serialize(record) + ",\"srcInfo\":null}");
        // Neither player hears this record live, so the history is the only place to see that it
        // arrived.
        Assert.True(ChatPeer.Wait(() => Relay.Game("game-1")!.History.Count == 1));
        await b.Send("ChatGameJoinMsg", "{\"time\":5,\"src\":\"b\",\"gameId\":\"game-1\"}");
        Assert.Contains(",\"messages\":[{\"time\":" + T + ",\"src\":\"a\",\"gameId\":\"game-1\",\"msg\":\"SetWinnerAction:{\\\"winner\\\":1,\\\"winnerRolls\\\":[6,6],\\\"losserRolls\\\":[1,2,3]}\",\"srcInfo\":" + CardOf("a", true) + "}],",
            b.Next("ChatGameWelcomeMsg"));
        // b got the earlier record inside the welcome, not as a frame of its own.
        Assert.Empty(b.Of("ChatGameTextMsg"));

        await b.Send("ChatGameTextMsg", "{\"src\":\"b\",\"gameId\":\"game-1\",\"msg\":\"UserAnswerAction:{\\\"question\\\":4}\"}");
        Assert.Equal("ChatGameTextMsg:{\"time\":" + T + ",\"src\":\"b\",\"gameId\":\"game-1\",\"msg\":\"UserAnswerAction:{\\\"question\\\":4}\",\"srcInfo\":" + CardOf("b", true) + "}",
            a.Next("ChatGameTextMsg"));

        // A new connection has joined nothing until it joins again.
        using var a2 = await ChatPeer.Connect(server, "a");
        Assert.Contains("\"createdGames\":[{\"time\":" + T + ",\"src\":\"a\",\"dst\":\"b\",\"gameId\":\"game-1\",", a2.All[0]);
        // Both started flags come from the two joins above and outlive the connection that made
        // them.
        Assert.Contains("\"accepted\":true,\"srcStarted\":true,\"dstStarted\":true,", a2.All[0]);
        await b.Send("ChatGameTextMsg", "{\"src\":\"b\",\"gameId\":\"game-1\",\"msg\":\"UserAnswerAction:{\\\"question\\\":1}\"}");
        // Three records: one of a's and two of b's. The last was stored although a's new
        // connection has not joined.
        Assert.True(ChatPeer.Wait(() => Relay.Game("game-1")!.History.Count == 3));
        Assert.False(Relay.HasJoined("a", "game-1"));

        // The finish names the owner as src on both devices; each one counts and goes to both.
        string finish = "{\"time\":6,\"src\":\"a\",\"dst\":\"b\",\"gameId\":\"game-1\",\"srcScore\":0,\"dstScore\":1,\"srcInfo\":null,\"dstInfo\":null}";
        await b.Send("ChatGameFinishMsg", finish);
        // Two sockets: b's finish is recorded first only once the relay has it.
        Assert.True(ChatPeer.Wait(() => Relay.Game("game-1")!.Finishes.Count == 1));
        await a2.Send("ChatGameFinishMsg", finish);
        Assert.True(ChatPeer.Wait(() => Relay.Game("game-1")!.Finishes.Count == 2));
        var game = Relay.Game("game-1")!;
        // Listed by who sent each finish, in order of arrival, not by the src, which is a in both.
        Assert.Equal(["b", "a"], game.Finishes);
        Assert.True(game.Finished && game.FinishedTime == T && game.InviteeScore == 1);
        // Finishes are kept apart from the history, which holds only the three game records.
        Assert.Equal(["a", "b", "b"], game.History.Select(h => h.Src));
        Assert.Equal("ChatGameFinishMsg:{\"time\":" + T + ",\"src\":\"a\",\"dst\":\"b\",\"gameId\":\"game-1\",\"srcScore\":0,\"dstScore\":1,\"srcInfo\":"
            + CardOf("a", true, played: 1) + ",\"dstInfo\":" + CardOf("b", true, played: 1, won: 1) + "}", b.Next("ChatGameFinishMsg"));
        // The finishes went out after both of b's records: a record echoed to b, or sent live to a2, would be here by now.
        a2.Next("ChatGameFinishMsg");
        Assert.Empty(b.Of("ChatGameTextMsg"));
        Assert.Empty(a2.Of("ChatGameTextMsg"));

        // Leave goes to both; delete to both and ends the game.
        await b.Send("ChatGameLeaveMsg", "{\"src\":\"b\",\"gameId\":\"game-1\"}");
        Assert.StartsWith("ChatGameLeaveMsg:{\"time\":" + T + ",\"src\":\"b\",\"gameId\":\"game-1\",", a2.Next("ChatGameLeaveMsg"));
        b.Next("ChatGameLeaveMsg");
        await a2.Send("ChatGameDeleteMsg", "{\"src\":\"a\",\"gameId\":\"game-1\"}");
        Assert.StartsWith("ChatGameDeleteMsg:{\"time\":" + T + ",\"src\":\"a\",\"gameId\":\"game-1\",", b.Next("ChatGameDeleteMsg"));
        // b has heard the delete by now, so the relay must already have let go of the game.
        Assert.Null(Relay.Game("game-1"));
        // Two finishes came in for the one game, yet it counts as one played and one won, and
        // deleting the game takes nothing back.
        Assert.Contains("\"gamePlayed\":1,\"gameWon\":1,", Relay.CardJson("b"));
    }

    [Fact]
    public async Task A_started_game_welcomes_each_connected_player_and_relays_at_once()
    {
        Players("a", "b", "c");
        using var a = await ChatPeer.Connect(server, "a");
        using var b = await ChatPeer.Connect(server, "b");
        // No invitation, accept or join is sent: starting a game this way does all three for
        // players who are connected, which is why b's text below reaches a at once.
        var id = Relay.StartGame("a", "b");
        Assert.Contains("\"accepted\":true,\"srcStarted\":true,\"dstStarted\":true,", b.Next("ChatGameCreateMsg"));
        Assert.StartsWith("ChatGameWelcomeMsg:{\"time\":" + T + ",\"src\":\"a\",\"dst\":\"b\",\"gameId\":\"" + id + "\",\"messages\":[],", a.Next("ChatGameWelcomeMsg"));
        b.Next("ChatGameWelcomeMsg");
        await b.Send("ChatGameTextMsg", "{\"src\":\"b\",\"gameId\":\"" + id + "\",\"msg\":\"UserAnswerAction:{\\\"question\\\":1}\"}");
        Assert.Contains("\"msg\":\"UserAnswerAction:{\\\"question\\\":1}\"", a.Next("ChatGameTextMsg"));

        // With only the owner connected, only the owner is welcomed.
        var second = Relay.StartGame("a", "c");
        // The first game's welcome has been taken already, so Next returns the one for the second
        // game.
        Assert.Contains("\"gameId\":\"" + second + "\"", a.Next("ChatGameWelcomeMsg"));
        var g = Relay.Game(second)!;
        // c is not connected, so it counts as having accepted but not as having started.
        Assert.True(g.Accepted && g.OwnerStarted && !g.InviteeStarted);
        Assert.Throws<ArgumentException>(() => Relay.StartGame("a", "nobody"));
    }

    [Fact]
    public async Task Records_of_both_players_sent_at_once_keep_each_senders_order_in_the_history_and_live()
    {
        Players("a", "b");
        using var a = await ChatPeer.Connect(server, "a");
        using var b = await ChatPeer.Connect(server, "b");
        var id = Relay.StartGame("a", "b");
        // Both players must be in the game before the burst, or the first records would go to the
        // history only and the live counts would fall short.
        a.Next("ChatGameWelcomeMsg");
        b.Next("ChatGameWelcomeMsg");
        const int n = 150;
        // Each player sends 150 frames as fast as it can; with an infinite limit no rate can
        // exceed it.
        server.Chats.ChatFramesPerSecond = double.PositiveInfinity;
        // The owner on turn throws again and again; the invitee answers.
        static string Record(string id, int i) => id == "a" ? $"ThrowDiceAction:{{\"turn\":0,\"value\":1,\"path\":{i}}}" : $"UserAnswerAction:{{\"question\":{i}}}";
        // Each send is awaited before the next, so one player's records leave in order of i. The
        // number is written into the record and shows its place later.
        async Task Burst(ChatPeer p) { for (int i = 0; i < n; i++) await p.Send("ChatGameTextMsg", $"{{\"src\":\"{p.Id}\",\"gameId\":\"{id}\",\"msg\":{System.Text.Json.JsonSerializer.Serialize(Record(p.Id, i))}}}"); }
        // Run on the thread pool so that the two bursts really overlap.
        await Task.WhenAll(Task.Run(() => Burst(a)), Task.Run(() => Burst(b)));
        // The history gets 2 * 150 = 300 records, while each player hears just the 150 of the
        // other, as nobody gets their own back.
        Assert.True(ChatPeer.Wait(() => Relay.Game(id)!.History.Count == 2 * n && a.Of("ChatGameTextMsg").Length == n && b.Of("ChatGameTextMsg").Length == n, 15));
        var history = Relay.Game(id)!.History;
        // Filtered by sender, because the two players' records may interleave in any way; only the
        // order within each is promised.
        Assert.Equal(Enumerable.Range(0, n).Select(i => Record("a", i)), history.Where(h => h.Src == "a").Select(h => h.Msg));
        Assert.Equal(Enumerable.Range(0, n).Select(i => Record("b", i)), history.Where(h => h.Src == "b").Select(h => h.Msg));
        // Cuts the raw msg value out of each frame, between its key and srcInfo, and compares it
        // still escaped. The expected side is serialized with the wire's own options, so the
        // escaping must match to the byte.
        Assert.Equal(Enumerable.Range(0, n).Select(i => System.Text.Json.JsonSerializer.Serialize(Record("a", i), Kinfold.Server.Wire.Options)), b.Of("ChatGameTextMsg").Select(f => f.Split(",\"msg\":")[1].Split(",\"srcInfo\"")[0]));
    }

    [Theory]
    [InlineData(5, 10, 5, 15, null)]
    [InlineData(0, 10, 10, 10, FrameRefusal.BadGemCount)]
    [InlineData(-5, 10, 10, 10, FrameRefusal.BadGemCount)]
    [InlineData(5, 3, 3, 10, FrameRefusal.TooFewGems)]
    public async Task Gems_move_between_the_two_server_profiles(int gems, int bBefore, int bAfter, int aAfter, FrameRefusal? refusal)
    {
        Players("a", "b");
        // Only b's gems are set; a keeps its starting 10. Giving 5 out of 10 leaves b with 5 and a
        // with 15, while giving 5 out of 3 is refused and leaves 3 and 10.
        server.Services.Profiles.With("b", p => { p.Gems = bBefore; });
        using var a = await ChatPeer.Connect(server, "a");
        using var b = await ChatPeer.Connect(server, "b");
        var id = Relay.StartGame("a", "b");
        // The owner's pawn lands on a gift tile: the invitee gives.
        foreach (var record in new[] { "ThrowDiceAction:{\"turn\":0,\"value\":4,\"path\":0}", "SetPlayerToLocationAction:{\"loc\":4,\"turn\":-1,\"noValidate\":false}" })
            await a.Send("ChatGameTextMsg", "{\"src\":\"a\",\"gameId\":\"" + id + "\",\"msg\":" + System.Text.Json.JsonSerializer.Serialize(record) + "}");
        // b's gift depends on these two records, which travel over a's socket, so they must be in
        // first.
        Assert.True(ChatPeer.Wait(() => Relay.Game(id)!.History.Count == 2));
        await b.Send("SendGems", $"{{\"time\":1,\"gameId\":\"{id}\",\"src\":\"b\",\"dst\":\"a\",\"gems\":{gems}}}");
        await b.Send("ChatGameTextMsg", "{\"src\":\"b\",\"gameId\":\"" + id + "\",\"msg\":\"SendGiftAction:{\\\"gift\\\":\\\"Go to square {0}\\\",\\\"extra\\\":[\\\"12\\\"]}\"}");
        // The doubled braces are string interpolation escapes: {0} goes over the wire, and its
        // value 12 travels separately in extra.
        await b.Send("SendGift", $"{{\"time\":1,\"gameId\":\"{id}\",\"src\":\"b\",\"dst\":\"a\",\"gift\":\"Go to square {{0}}\",\"extra\":[\"12\"]}}");
        // b's three frames share a socket, so once the gift is stored the gems have been settled
        // or refused as well. The gift is expected in each row, even where the gems were refused.
        Assert.True(ChatPeer.Wait(() => Relay.Game(id)!.Gifts.Count == 1));
        // With no refusal at all this compares null with null, as the first row wants.
        Assert.Equal(refusal, Relay.Refusals.FirstOrDefault()?.Reason);
        Assert.Equal(bAfter, server.Services.Profiles.With("b", p => p.Gems));
        Assert.Equal(aAfter, server.Services.Profiles.With("a", p => p.Gems));
        var gift = Relay.Game(id)!.Gifts.Single();
        Assert.Equal(("b", "a", "Go to square {0}", "12"), (gift.Src, gift.Dst, gift.Gift, gift.Extra.Single()));
        // Gems to a player outside the game are refused, and so is a second text for the one gift.
        await b.Send("SendGems", $"{{\"gameId\":\"{id}\",\"src\":\"b\",\"dst\":\"b\",\"gems\":5}}");
        // Here b names itself as the receiver, and so not the other player of the game.
        Assert.True(Refused("SendGems", "b", FrameRefusal.NotTheOtherPlayer));
        await b.Send("SendGift", $"{{\"gameId\":\"{id}\",\"src\":\"b\",\"dst\":\"a\",\"gift\":\"A hug\"}}");
        // The detail is compared too, so rewording the relay's message means changing it here.
        Assert.True(Refused("SendGift", "b", FrameRefusal.AgainstTheRules, $"a gift text no gift of the game goes with in {id}"));
    }

    [Fact]
    public async Task A_channel_keeps_its_last_fifty_texts_and_tells_every_member()
    {
        Players("a", "b", "c");
        using var a = await ChatPeer.Connect(server, "a");
        using var b = await ChatPeer.Connect(server, "b");
        await a.Send("ChatChannelJoinMsg", "{\"src\":\"a\",\"channelId\":\"General\"}");
        Assert.Equal("ChatChannelWelcomeMsg:{\"time\":" + T + ",\"src\":\"a\",\"channelId\":\"General\",\"clients\":[" + CardOf("a", true) + "],\"messages\":[]}", a.Next("ChatChannelWelcomeMsg"));
        for (int i = 0; i < 60; i++) await a.Send("ChatChannelTextMsg", $"{{\"src\":\"a\",\"channelId\":\"General\",\"msg\":\"t{i}\"}}");
        // The sender hears all 60 of its texts, though only 50 are kept. Waiting for them also
        // makes sure that they are all stored before b joins and gets the welcome.
        Assert.True(ChatPeer.Wait(() => a.Of("ChatChannelTextMsg").Length == 60));
        Assert.Equal("ChatChannelTextMsg:{\"time\":" + T + ",\"src\":\"a\",\"channelId\":\"General\",\"msg\":\"t0\",\"srcInfo\":" + CardOf("a", true) + "}", a.All.First(f => f.StartsWith("ChatChannelTextMsg:")));

        await b.Send("ChatChannelJoinMsg", "{\"src\":\"b\",\"channelId\":\"General\"}");
        var welcome = b.Next("ChatChannelWelcomeMsg");
        Assert.Contains("\"clients\":[" + CardOf("a", true) + "," + CardOf("b", true) + "]", welcome);
        // 60 sent less 50 kept drops the first ten, so t10 to t59 must appear, oldest first.
        Assert.Equal(Enumerable.Range(10, 50).Select(i => "t" + i), System.Text.RegularExpressions.Regex.Matches(welcome, "\"msg\":\"(t\\d+)\"").Select(m => m.Groups[1].Value));
        Assert.Equal("ChatChannelJoinMsg:{\"time\":" + T + ",\"src\":\"b\",\"channelId\":\"General\",\"srcInfo\":" + CardOf("b", true) + "}", a.Next("ChatChannelJoinMsg"));

        // A member who muted the sender does not hear it; a text outside the channel is refused.
        await a.Send("ChatMuteMsg", "{\"src\":\"a\",\"dst\":\"b\"}");
        // The mute comes over a's socket and the next text over b's, so the mute has to be in
        // place first.
        Assert.True(ChatPeer.Wait(() => Relay.MarksOf("a").muted.Contains("b")));
        await b.Send("ChatChannelTextMsg", "{\"src\":\"b\",\"channelId\":\"General\",\"msg\":\"muted\"}");
        // Muting works for the one who muted: the sender still hears its own text.
        Assert.Contains("\"msg\":\"muted\"", b.Next("ChatChannelTextMsg"));
        using var c = await ChatPeer.Connect(server, "c");
        await c.Send("ChatChannelTextMsg", "{\"src\":\"c\",\"channelId\":\"General\",\"msg\":\"outsider\"}");
        // c is connected but never joined the channel, and being connected is not enough.
        Assert.True(Refused("ChatChannelTextMsg", "c", FrameRefusal.NotInTheChannel));

        // Leaving, by the frame or by the socket closing, tells the others.
        b.Socket.Close();
        Assert.StartsWith("ChatChannelLeaveMsg:{\"time\":" + T + ",\"src\":\"b\",\"channelId\":\"General\",", a.Next("ChatChannelLeaveMsg"));
        // The leave went out after both texts were handled, so either would have reached a before it.
        Assert.DoesNotContain(a.All, f => f.Contains("\"msg\":\"muted\"") || f.Contains("outsider"));
    }

    [Fact]
    public async Task Inbox_messages_arrive_live_and_reads_and_deletes_are_kept()
    {
        Players("a");
        using var a = await ChatPeer.Connect(server, "a");
        long first = Relay.PushInbox("a", "One", iconUrl: "http://127.0.0.1/x.png");
        long second = Relay.PushInbox("a", "Two");
        // Both were pushed while the clock stood still at T, yet their times differ. They have to,
        // as the createTime is the id by which the frames below read and delete a message.
        Assert.True(second > first);
        Assert.Equal("IMInboxMessage:{\"createTime\":" + first + ",\"subject\":\"One\",\"description\":\"\",\"detail\":\"\",\"iconUrl\":\"http://127.0.0.1/x.png\",\"readed\":false}", a.Next("IMInboxMessage"));
        await a.Send("IMInboxMessageRead", $"{{\"src\":\"a\",\"id\":{first}}}");
        await a.Send("IMInboxMessageDelete", $"{{\"src\":\"a\",\"ids\":[{second}]}}");
        // No message has this id. The frame also serves as a marker: once its refusal is seen, the
        // read and the delete sent before it on the same socket are done, and the snapshot can be
        // checked.
        await a.Send("IMInboxMessageRead", "{\"src\":\"a\",\"id\":42}");
        Assert.True(Refused("IMInboxMessageRead", "a", FrameRefusal.NoInboxMessage));
        var snapshot = (await ChatPeer.Connect(server, "a")).All[0];
        // The closing bracket right after the first message shows that the deleted one is gone.
        Assert.Contains("\"inboxMessages\":[{\"createTime\":" + first + ",\"subject\":\"One\",\"description\":\"\",\"detail\":\"\",\"iconUrl\":\"http://127.0.0.1/x.png\",\"readed\":true}],", snapshot);
    }

    [Theory]
    [InlineData(ChatFault.ForeignWelcomeSrc, "ChatWelcomeMsg:{\"time\":" + "1700000000000" + ",\"src\":\"someone-else\",")]
    [InlineData(ChatFault.NoColon, "ChatWelcomeMsg{\"time\":")]
    [InlineData(ChatFault.OtherCase, "chatwelcomemsg:{\"time\":")]
    public async Task A_fault_mode_bends_every_frame_the_relay_sends(ChatFault fault, string start)
    {
        Players("a", "b");
        Relay.MakeFriends("a", "b");
        using var b = await ChatPeer.Connect(server, "b");
        // Set only after b has its snapshot, so b's first frame is normal and the bent ones start
        // at index 1.
        Relay.Faults = fault;
        using var a = await ChatPeer.Connect(server, "a");
        Assert.StartsWith(start, a.All[0]);
        // Counted instead of taken with Next, which looks for the exact type and a colon and would
        // miss two of the three kinds of bent frame.
        Assert.True(ChatPeer.Wait(() => b.Count == 2));
        // Each frame bent the same way and no more: the record as the wire has it.
        static string Bent(ChatFault fault, string type, string json) => fault switch
        {
            ChatFault.NoColon => type + json,
            ChatFault.OtherCase => type.ToLowerInvariant() + ":" + json,
            _ => type + ":" + json,
        };
        // The foreign src applies to the welcome alone, so under that fault this frame looks
        // normal and names a.
        Assert.Equal(Bent(fault, "ChatFriendStatusMsg", "{\"time\":1700000000000,\"src\":\"a\",\"online\":true}"), b.All[1]);
        // A private text's frame too: the text's own record, its card within.
        await a.Send("ChatPrivateTextMsg", "{\"src\":\"a\",\"dst\":\"b\",\"msg\":\"hi\"}");
        Assert.True(ChatPeer.Wait(() => b.Count == 3));
        Assert.StartsWith(Bent(fault, "ChatPrivateTextMsg", "{\"time\":1700000000000,\"src\":\"a\",\"dst\":\"b\",\"msg\":\"hi\","), b.All[2]);
        Assert.Contains(",\"srcInfo\":{\"guid\":\"a\",", b.All[2]);
    }

    [Fact]
    public async Task An_oversized_frame_closes_the_engine_client_with_1009_and_binary_frames_and_drops_reach_the_player()
    {
        Players("a");
        using var a = await ChatPeer.Connect(server, "a");
        Assert.True(await Relay.SendBinaryAsync("a", [1, 2, 3]));
        Assert.True(await Relay.SendFrameAsync("a", "ChatGameTextMsg"));
        // This text is sent after the binary frame, so once it is here the binary one must stand
        // at index 1, behind the snapshot.
        Assert.True(ChatPeer.Wait(() => a.All.Contains("ChatGameTextMsg")));
        Assert.Equal("(binary 3)", a.All[1]);
        Relay.Faults = ChatFault.Oversized;
        // Any frame from the relay would do; this push makes it send one while the fault is on.
        Relay.PushInbox("a", "big");
        Assert.True(ChatPeer.Wait(() => !a.Closes.IsEmpty, 15));
        // The WebSocket code for a message that is too big. The whole queue is compared, so a
        // second close report would fail the test.
        Assert.Equal([1009], a.Closes);
        // Must be reset before the next connection, whose snapshot would be affected as well.
        Relay.Faults = ChatFault.None;

        using var again = await ChatPeer.Connect(server, "a");
        Assert.True(Relay.DropSocket("a"));
        Assert.True(ChatPeer.Wait(() => !again.Closes.IsEmpty));
        // The code a client reports when the connection ends without a close frame, so the drop is
        // an abrupt one.
        Assert.Equal([1006], again.Closes);
        // Nobody is connected under this id any more, so dropping and sending both report false
        // and do not throw.
        Assert.False(Relay.DropSocket("a"));
        Assert.False(await Relay.SendFrameAsync("a", "X:{}"));
    }
}
