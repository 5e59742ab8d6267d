/*
 * Drives the chat page's channel and private tabs without a server: records are queued as frames
 * for the chat client, and the frames it would send are read back from Posted. Most tests call
 * Open, which starts the client, feeds it a Snapshot and shows a tab, then use Dispatch or
 * ChannelWelcome for later traffic and Sent or Receipts to see the outgoing side. Queued records
 * take effect only when the host steps, so a step has to come between a record and its assert.
 * Screens subscribe to static events, so dead handlers are dropped before and after each test.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Social.Screens;

/// <summary>
/// The chat page headless: the chat client filled through its own dispatch, the frames it is
/// handed written down. Friends Ann (p-a) and Bob (p-b).
/// </summary>
public class ChatViewTests : ChatTest
{
    private const string Ann = "p-a", Bob = "p-b";

    /// <summary>
    /// Looked up anew on every use as the topmost page, so it holds only while the chat page is on
    /// top; a page opened above it makes this null.
    /// </summary>
    private UISocialChat Page => GuiManager.Pages[^1].GetComponent<UISocialChat>()!;
    private UIChatView Channel => Page.channelView!;
    private UIPrivateChatView Conversation => Page.friendsChat!.chatView!;

    public ChatViewTests() => ChatScreenTest.DropDeadHandlers();

    public override void Dispose()
    {
        // The base class cleans up first, because DropDeadHandlers removes only handlers whose
        // target already counts as destroyed.
        base.Dispose();
        ChatScreenTest.DropDeadHandlers();
    }

    /// <summary>
    /// The default level 3 is what the rows below expect as "Lvl 3" when the level comes from a
    /// card.
    /// </summary>
    private static ChatUserInfo Card(string guid, string name, int level = 3) => new() { guid = guid, name = name, level = level, avatar = "Panda_01" };

    /// <summary>
    /// The player's own texts never carry a card, whatever withCard says, and a sender other than
    /// Ann gets Bob's name.
    /// </summary>
    private static ChatPrivateTextMsg Text(string src, string dst, string msg, long time = 1_000, bool withCard = true)
        => new() { time = time, src = src, dst = dst, msg = msg, srcInfo = withCard && src != Me ? Card(src, src == Ann ? "Ann" : "Bob") : null };

    private static ChatChannelTextMsg Said(string src, string msg, ChatUserInfo? card) => new() { time = 1_000, src = src, channelId = "General", msg = msg, srcInfo = card };

    /// <summary>
    /// A frame is the record's type name, a colon and its JSON. This only queues it; the client
    /// handles it in a later host step.
    /// </summary>
    private static void Relay(string type, object record) => Queue(type + ":" + Json.Serialize(record));

    private void Dispatch(string type, object record)
    {
        Relay(type, record);
        Host.Step(3);
    }

    /// <summary>The page open on <paramref name="tab"/>; the chat client connected with a snapshot when asked.</summary>
    private void Open(int tab, bool connected = true, params ChatPrivateTextMsg[] texts)
    {
        // The snapshot goes in before the page opens, so the page finds friends and history at its
        // first fill. With connected false no welcome arrives, and the client stays unconnected
        // although the network is reachable.
        StartChat();
        Network.SimulatedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        if (connected) Snapshot(texts);
        SocialPage.Open(SocialTemplates.Chat);
        Page.ShowTab(tab);
        Host.Step(3);
    }

    private void Snapshot(params ChatPrivateTextMsg[] texts)
    {
        // The welcome is what makes the client count as connected, and it replaces a handshake
        // with a server. Calling this again stands for another welcome, on a new or on the same
        // connection.
        Relay(nameof(ChatWelcomeMsg), new ChatWelcomeMsg
        {
            time = 1, src = Me, friends = [Card(Ann, "Ann"), Card(Bob, "Bob")], messages = texts.ToList(), channels = ["General"],
        });
        Assert.True(Host.RunUntil(() => SocialController.Connected, 20));
    }

    private void ChannelWelcome(params ChatChannelTextMsg[] texts)
    {
        Dispatch(nameof(ChatChannelWelcomeMsg), new ChatChannelWelcomeMsg { time = 2, src = Me, channelId = "General", messages = texts.ToList() });
        // More steps than Dispatch gives, because the tests read the laid out rows next and not
        // just the messages.
        Host.Step(10);
    }

    /// <summary>
    /// The colon in the prefix makes the type match exact, so a type whose name merely begins the
    /// same is left out.
    /// </summary>
    private string[] Sent(string type) => Posted.Where(f => f.StartsWith(type + ":", StringComparison.Ordinal)).ToArray();

    /// <summary>
    /// The body starts after the first colon; later colons belong to the JSON. The result names the
    /// partner of each read receipt in sending order, repeats included.
    /// </summary>
    private string[] Receipts => Sent(nameof(ChatPrivateTextReadedMsg)).Select(f => Json.Deserialize<ChatPrivateTextReadedMsg>(f[(f.IndexOf(':') + 1)..])!.dst!).ToArray();

    private static GameObject? Alert => GameObject.Find("AlertWithOneButton");

    // ---- joining the channel ---------------------------------------------------------------

    [Fact]
    public void The_channel_is_joined_once_per_connection_across_connect_pause_and_resume()
    {
        Open(UISocialChat.ChannelTab, connected: false);
        Host.Step(20);
        // Twenty steps without a connection give the waiting join ample time to go out wrongly.
        Assert.Empty(Sent(nameof(ChatChannelJoinMsg)));
        Assert.False(Channel.hasJoined);

        // The join task and OnConnected both see the connection: one join.
        Snapshot();
        Host.Step(20);
        var join = Assert.Single(Sent(nameof(ChatChannelJoinMsg)));
        Assert.Contains("\"channelId\":\"General\"", join);
        Assert.True(Channel.hasJoined);

        Host.Pause(true);
        // Pausing clears the flag at once, without a host step, and this is what allows the next
        // connection to be joined again.
        Assert.False(Channel.hasJoined);
        Host.Pause(false);
        Host.Step(20);
        // Resumed but not connected again yet: nothing goes out.
        Assert.Single(Sent(nameof(ChatChannelJoinMsg)));

        Snapshot();
        Host.Step(20);
        // One join for the connection before the pause and one for that after it.
        Assert.Equal(2, Sent(nameof(ChatChannelJoinMsg)).Length);
        // A second snapshot on the same connection sends no third join.
        Snapshot();
        Host.Step(20);
        Assert.Equal(2, Sent(nameof(ChatChannelJoinMsg)).Length);
    }

    // ---- sending -----------------------------------------------------------------------------

    public enum Net { Offline, NotConnected, Connected }

    /// <summary>
    /// Each row gives the tab, the network state, the typed text, whether the offline alert shows,
    /// the text sent (null for none) and what stays in the field. A refused text is left in the
    /// field so that the player can try again; a sent one clears it.
    /// </summary>
    [Theory]
    // The connection test comes before the blank test: an empty field offline still says so.
    [InlineData(UISocialChat.ChannelTab, Net.Offline, "", true, null, "")]
    [InlineData(UISocialChat.ChannelTab, Net.NotConnected, "hello", true, null, "hello")]
    [InlineData(UISocialChat.PrivateTab, Net.Offline, "hello", true, null, "hello")]
    // Blank input sends nothing and stays as typed.
    [InlineData(UISocialChat.ChannelTab, Net.Connected, " \n \n", false, null, " \n \n")]
    [InlineData(UISocialChat.PrivateTab, Net.Connected, "\n  ", false, null, "\n  ")]
    // The channel sends the text as typed; the private chat trims it and turns line feeds into blanks.
    [InlineData(UISocialChat.ChannelTab, Net.Connected, " see you\nat eight ", false, " see you\nat eight ", "")]
    [InlineData(UISocialChat.PrivateTab, Net.Connected, " see you\nat eight ", false, "see you at eight", "")]
    public void Sending_passes_the_connection_then_the_blank_gate(int tab, Net net, string typed, bool alert, string? sent, string left)
    {
        // Offline still starts with a snapshot and loses the network afterwards, whereas
        // NotConnected never gets a welcome. The two states thus reach the connection gate by
        // different ways.
        Open(tab, connected: net != Net.NotConnected);
        // A signed-in player's trouble is the connection's; a signed-out one is offered the sign-in instead.
        Profile.IsLoggedIn = true;
        if (net == Net.Offline) Network.SimulateOffline = true;
        var input = tab == UISocialChat.ChannelTab ? Channel.input! : Conversation.input!;
        // A private text needs an open conversation, so this makes sure that a missing one cannot
        // be the reason why nothing is sent.
        if (tab == UISocialChat.PrivateTab && net == Net.Connected) Assert.Equal(Ann, Page.friendsChat!.CurrentUser);
        // Opening the page already sent frames such as the channel join or a receipt; they go, so
        // that what follows comes from Return.
        Posted.Clear();
        input.Value = typed;

        // Return sends from the tab shown.
        Host.Input.KeyDown(Key.Enter);
        Host.Step();
        Host.Input.KeyUp(Key.Enter);
        Host.Step();

        Assert.Equal(alert, Alert != null);
        // Compares the localization key and not the text shown, so the check does not depend on
        // the language.
        if (alert) Assert.Equal(UIChatView.OfflineText, Alert!.GetComponentInChildren<UITextLocalizer>(true)!.key);
        var frames = Sent(tab == UISocialChat.ChannelTab ? nameof(ChatChannelTextMsg) : nameof(ChatPrivateTextMsg));
        if (sent == null) Assert.Empty(frames);
        else
        {
            var frame = Assert.Single(frames);
            // For " see you\nat eight " the channel frame holds the very same characters, while
            // the private one holds "see you at eight": ends trimmed, line feed turned into a
            // blank.
            Assert.Equal(sent, tab == UISocialChat.ChannelTab
                ? Json.Deserialize<ChatChannelTextMsg>(frame[(frame.IndexOf(':') + 1)..])!.msg
                : Json.Deserialize<ChatPrivateTextMsg>(frame[(frame.IndexOf(':') + 1)..])!.msg);
        }
        Assert.Equal(left, input.Value);
        // The other tab's view is not active: a single Return sent at most one text.
        Assert.Empty(Sent(tab == UISocialChat.ChannelTab ? nameof(ChatPrivateTextMsg) : nameof(ChatChannelTextMsg)));
    }

    [Fact]
    public void Shift_Return_makes_a_new_line_in_the_channel_field_and_Return_then_sends_both_lines()
    {
        Open(UISocialChat.ChannelTab);
        var input = Channel.input!;
        input.ActivateInputField();
        Host.Input.TypeText("see you");
        Host.Step();
        // Shift stays down over the whole press and release of Return; let go earlier, the key
        // could count as a plain Return and send the first line.
        Host.Input.KeyDown(Key.LeftShift);
        Host.Input.KeyDown(Key.Enter); Host.Step(); Host.Input.KeyUp(Key.Enter); Host.Step();
        Host.Input.KeyUp(Key.LeftShift); Host.Step();
        Host.Input.TypeText("at eight");
        Host.Step();
        Assert.Empty(Sent(nameof(ChatChannelTextMsg)));
        // The line feed comes from the key press alone, as neither typed part contains one.
        Assert.Equal("see you\nat eight", input.Value);

        Host.Input.KeyDown(Key.Enter); Host.Step(); Host.Input.KeyUp(Key.Enter); Host.Step();
        var frame = Assert.Single(Sent(nameof(ChatChannelTextMsg)));
        Assert.Equal("see you\nat eight", Json.Deserialize<ChatChannelTextMsg>(frame[(frame.IndexOf(':') + 1)..])!.msg);
    }

    /// <summary>
    /// Tells how Return's press and release fall on the frames and on the letters of the next text.
    /// Held spans two frames, WithinAFrame has both in one frame, and the others mix letters of the
    /// next text, or all of both texts, into those frames.
    /// </summary>
    public enum ReturnTap { Held, WithinAFrame, NextLetterInTheReleaseFrame, NextLettersWhileHeld, BothTextsInOneFrame }

    [Theory]
    [InlineData(UISocialChat.ChannelTab, ReturnTap.Held)]
    [InlineData(UISocialChat.ChannelTab, ReturnTap.WithinAFrame)]
    [InlineData(UISocialChat.ChannelTab, ReturnTap.NextLetterInTheReleaseFrame)]
    [InlineData(UISocialChat.ChannelTab, ReturnTap.NextLettersWhileHeld)]
    [InlineData(UISocialChat.PrivateTab, ReturnTap.Held)]
    [InlineData(UISocialChat.PrivateTab, ReturnTap.WithinAFrame)]
    [InlineData(UISocialChat.PrivateTab, ReturnTap.NextLetterInTheReleaseFrame)]
    [InlineData(UISocialChat.PrivateTab, ReturnTap.NextLettersWhileHeld)]
    [InlineData(UISocialChat.ChannelTab, ReturnTap.BothTextsInOneFrame)]
    [InlineData(UISocialChat.PrivateTab, ReturnTap.BothTextsInOneFrame)]
    public void After_a_send_with_Return_the_field_keeps_the_keyboard_for_the_next_text(int tab, ReturnTap tap)
    {
        Open(tab);
        var input = tab == UISocialChat.ChannelTab ? Channel.input! : Conversation.input!;
        input.ActivateInputField();
        Posted.Clear();
        var texts = new[] { "first message", "hello there" };
        // How much of the next text is typed before Return of the text before is let go.
        int early = tap switch { ReturnTap.NextLetterInTheReleaseFrame => 1, ReturnTap.NextLettersWhileHeld => 4, _ => 0 };
        // A slow frame: both texts and both Returns typed before the next one.
        if (tap == ReturnTap.BothTextsInOneFrame)
        {
            // No step separates the two texts, so the field gets all letters and both Returns in
            // one frame and must split them in the order typed.
            foreach (var text in texts) { Host.Input.TypeText(text); Host.Input.KeyPress(Key.Enter); Host.Input.KeyUp(Key.Enter); }
            Host.Step(2);
            Assert.True(input.IsFocused);
        }
        // The second condition skips the loop for BothTextsInOneFrame, which has typed everything
        // already.
        for (int t = 0; t < texts.Length && tap != ReturnTap.BothTextsInOneFrame; t++)
        {
            bool last = t + 1 == texts.Length;
            // Leaves out the letters typed early in the round before. With early at 4, "hell" went
            // in while Return was down, and this round types "o there".
            foreach (var c in texts[t][(t > 0 ? early : 0)..]) { Host.Input.TypeText(c.ToString()); Host.Step(); }
            if (tap == ReturnTap.WithinAFrame) { Host.Input.KeyPress(Key.Enter); Host.Input.KeyUp(Key.Enter); Host.Step(); }
            else
            {
                // The second step keeps the key down for one more frame; a held Return that sent
                // again would show up in the final list of texts.
                Host.Input.KeyDown(Key.Enter); Host.Step(); Host.Step();
                // A fast typist goes on while Return is still down: a letter a frame.
                if (tap == ReturnTap.NextLettersWhileHeld && !last)
                {
                    foreach (var c in texts[t + 1][..early]) { Host.Input.TypeText(c.ToString()); Host.Step(); }
                    // The field holds just "hell" here: the send cleared the first text and did
                    // not swallow the letters that followed.
                    Assert.Equal(texts[t + 1][..early], input.Value);
                }
                Host.Input.KeyUp(Key.Enter);
                // Typed after the release but before the step, so that both fall in the same
                // frame.
                if (tap == ReturnTap.NextLetterInTheReleaseFrame && !last) Host.Input.TypeText(texts[t + 1][..1]);
                Host.Step();
            }
            Host.Step();
            Assert.True(input.IsFocused);
        }
        var sent = tab == UISocialChat.ChannelTab
            ? Sent(nameof(ChatChannelTextMsg)).Select(f => Json.Deserialize<ChatChannelTextMsg>(f[(f.IndexOf(':') + 1)..])!.msg)
            : Sent(nameof(ChatPrivateTextMsg)).Select(f => Json.Deserialize<ChatPrivateTextMsg>(f[(f.IndexOf(':') + 1)..])!.msg);
        // Comparing the whole sequence catches a lost letter, a doubled send and a wrong order
        // alike.
        Assert.Equal(new[] { "first message", "hello there" }, sent);
        Assert.Equal("", input.Value);
    }

    [Fact]
    public void Sending_before_any_conversation_is_open_sends_nothing_and_keeps_the_text()
    {
        // Opens on the channel tab because showing the private tab would let the friends list open
        // its first conversation.
        Open(UISocialChat.ChannelTab);
        // The private view is shown on its own, with no friend chosen yet.
        var view = Conversation;
        view.GameObject.SetActive(true);
        view.input!.Value = "anyone there?";
        Posted.Clear();
        // Called directly, with a connection and a text that is not blank, so the missing
        // conversation is the one gate left to stop it.
        view.SendPrivateChatMessage();
        Assert.Empty(Sent(nameof(ChatPrivateTextMsg)));
        Assert.Equal("anyone there?", view.input.Value);
        // The alert is for connection trouble; here the log line is the only sign.
        Assert.Null(Alert);
        Assert.Contains("Private text not sent: no conversation is open", WholeLog);
    }

    // ---- the conversation ------------------------------------------------------------------

    [Fact]
    public void Typed_text_stays_through_the_first_fill_and_tab_changes_and_goes_with_another_conversation()
    {
        // Repeats the steps of Open by hand, because Open ends with three host steps, in which the
        // first conversation would already be opened before the text is typed.
        StartChat();
        Network.SimulatedReachability = NetworkReachability.ReachableViaLocalAreaNetwork;
        Snapshot(Text(Ann, Me, "hi"));
        SocialPage.Open(SocialTemplates.Chat);
        Page.ShowTab(UISocialChat.PrivateTab);
        // Typed at once, before the friends list has opened its first conversation.
        Conversation.input!.Value = "hello Ann";
        Host.Step(3);
        // The first conversation has now been filled in under the typed text, which must survive
        // that.
        Assert.Equal(Ann, Page.friendsChat!.CurrentUser);
        Assert.Equal("hello Ann", Conversation.input.Value);

        Page.ShowTab(UISocialChat.ChannelTab);
        Page.ShowTab(UISocialChat.PrivateTab);
        Host.Step(3);
        Assert.Equal("hello Ann", Conversation.input.Value);

        // Changing to another partner clears the field at once, without a host step, so a text
        // meant for Ann cannot go to Bob.
        Page.friendsChat.LoadChat(Chat.Friends[Bob]);
        Assert.Equal("", Conversation.input.Value);
    }

    [Fact]
    public void The_open_conversation_is_named_above_it_and_marked_in_the_friends_column()
    {
        Open(UISocialChat.PrivateTab, texts: [Text(Ann, Me, "hi"), Text(Bob, Me, "yo")]);
        // Joins the guids of all visible open marks, so two marked rows give "p-a,p-b" and fail
        // the comparison just as no mark does.
        string Marked() => string.Join(",", Page.GetComponentsInChildren<OpenConversationMark>()
            .Where(m => m.GameObject.ActiveInHierarchy && m.Open).Select(m => m.row!.friend!.guid));
        Host.Step();
        Assert.Equal((Chat.Friends[Ann].name, Ann), (Conversation.partnerName!.Value, Marked()));
        Page.friendsChat!.LoadChat(Chat.Friends[Bob]);
        Host.Step();
        Assert.Equal((Chat.Friends[Bob].name, Bob), (Conversation.partnerName!.Value, Marked()));
    }

    [Fact]
    public void Switching_from_Ann_to_Bob_sends_Anns_receipt_again_then_Bobs_and_choosing_Bob_again_sends_none()
    {
        Open(UISocialChat.PrivateTab, texts: [Text(Ann, Me, "hi"), Text(Bob, Me, "yo")]);
        // The list's first fill opened the first friend by name.
        Assert.Equal(Ann, Page.friendsChat!.CurrentUser);
        // Opening Ann's conversation read her text and sent one receipt; Bob's text is the one
        // still counted as unread.
        Assert.Equal([Ann], Receipts);
        Assert.Equal(1, Chat.TotalUnreadPrivateMsgsCount);

        var bob = Chat.Friends[Bob];
        Page.friendsChat.LoadChat(bob);
        // The change sends a receipt for the conversation being left and then one for the one
        // opened, which makes three with the first.
        Assert.Equal([Ann, Ann, Bob], Receipts);
        Assert.Equal(["yo"], Conversation.Messages.Select(m => m.msg));
        Assert.Equal(0, Chat.TotalUnreadPrivateMsgsCount);

        Page.friendsChat.LoadChat(bob);
        // Goes to the view itself, past the friends list, to show that the view too takes a
        // repeated load as nothing new.
        Conversation.Load(bob);
        Assert.Equal(3, Receipts.Length);
    }

    [Fact]
    public void A_conversation_shows_its_texts_in_arrival_order_and_reads_each_new_one_while_shown()
    {
        // The server's history out of time order, then live texts older and newer than it.
        Open(UISocialChat.PrivateTab, texts: [Text(Ann, Me, "one", 5_000), Text(Me, Ann, "two", 2_000), Text(Bob, Me, "not ours", 3_000)]);
        // Its time of 1,000 is lower than that of the whole history, yet it comes third: the order
        // is that of arrival, not of time.
        Dispatch(nameof(ChatPrivateTextMsg), Text(Ann, Me, "three", 1_000));
        // Bob's text belongs to another conversation. It is left out of this one, earns no receipt
        // and stays unread, although its time is the latest.
        Dispatch(nameof(ChatPrivateTextMsg), Text(Bob, Me, "bob's", 9_000));
        // The player's own text comes back as the server's copy.
        Dispatch(nameof(ChatPrivateTextMsg), Text(Me, Ann, "four", 8_000));

        Assert.Equal(["one", "two", "three", "four"], Conversation.Messages.Select(m => m.msg));
        // A receipt on opening and one for each of Ann's live texts shown (the own copy included).
        Assert.Equal([Ann, Ann, Ann], Receipts);
        Assert.False(Chat.AllPrivateMessages.Single(m => m.msg == "bob's").readed);
    }

    [Fact]
    public void A_hidden_view_follows_nothing_and_shows_the_partners_texts_again_when_shown()
    {
        Open(UISocialChat.PrivateTab, texts: [Text(Ann, Me, "one")]);
        Page.ShowTab(UISocialChat.ChannelTab);
        Dispatch(nameof(ChatPrivateTextMsg), Text(Ann, Me, "while away"));
        // The hidden view keeps its old content, while the client has stored the new text and
        // counts it as unread.
        Assert.Equal(["one"], Conversation.Messages.Select(m => m.msg));
        Assert.Equal(1, Chat.TotalUnreadPrivateMsgsCount);

        Page.ShowTab(UISocialChat.PrivateTab);
        Host.Step(3);
        // Showing the tab fetches the partner's texts afresh and reads them, which brings the
        // unread count back to 0.
        Assert.Equal(["one", "while away"], Conversation.Messages.Select(m => m.msg));
        Assert.Equal(0, Chat.TotalUnreadPrivateMsgsCount);
    }

    // ---- the channel's rows --------------------------------------------------------------------

    // The player's own level is the server's: the channel's members carry the player's card, and
    // the own row reads it even for a text that came without one.
    [Fact]
    public void The_players_own_row_shows_the_level_of_the_servers_card()
    {
        // The text itself comes without a card, so level 12 can only be found in the clients list
        // of the welcome.
        Open(UISocialChat.ChannelTab);
        Dispatch(nameof(ChatChannelWelcomeMsg), new ChatChannelWelcomeMsg
        {
            time = 2, src = Me, channelId = "General", clients = [Card(Me, "Maya", level: 12), Card(Ann, "Ann")], messages = [Said(Me, "mine", null)],
        });
        Host.Step(10);
        Assert.Equal("Lvl 12", Channel.Scroll!.VisibleRows[0].GetComponent<UIChatItem>()!.levelYou!.Value);
    }

    [Fact]
    public void A_channel_welcome_fills_the_rows_live_texts_append_and_a_second_welcome_replaces_them()
    {
        Open(UISocialChat.ChannelTab);
        ChannelWelcome(Said(Ann, "first", Card(Ann, "Ann")), Said(Me, "mine", null));
        Dispatch(nameof(ChatChannelTextMsg), Said(Bob, "live", Card(Bob, "Bob")));
        // A join of another player is logged but adds no row, as the list in the next assert
        // shows.
        Dispatch(nameof(ChatChannelJoinMsg), new ChatChannelJoinMsg { time = 3, src = Bob, channelId = "General" });
        Assert.Equal(["first", "mine", "live"], Channel.Messages.Select(m => m.msg));
        Assert.Contains("OnChatChannelJoined: Channel General, user p-b", WholeLog);

        // A welcome carries the channel's full history, so its texts take the place of the old
        // rows; appending would show texts twice after a reconnect.
        ChannelWelcome(Said(Bob, "after reconnect", Card(Bob, "Bob")));
        Assert.Equal(["after reconnect"], Channel.Messages.Select(m => m.msg));
    }

    [Fact]
    public void Texts_that_came_while_the_channel_was_hidden_show_when_it_is_shown_again()
    {
        Open(UISocialChat.ChannelTab);
        ChannelWelcome(Said(Ann, "first", Card(Ann, "Ann")));
        Page.ShowTab(UISocialChat.PrivateTab);
        Dispatch(nameof(ChatChannelTextMsg), Said(Bob, "meanwhile", Card(Bob, "Bob")));
        Page.ShowTab(UISocialChat.ChannelTab);
        Host.Step(3);
        // The client went on collecting while the view was hidden, and the view takes over what it
        // missed on being shown, in arrival order.
        Assert.Equal(["first", "meanwhile"], Channel.Messages.Select(m => m.msg));
    }

    // ---- what a row shows ------------------------------------------------------------------

    private UIChatItem OnlyRow(ChatChannelTextMsg text)
    {
        // Opens the page and welcomes the channel with this single text, so row 0 is the row asked
        // for. Language and profile must be set before the call, since the row is built in it.
        Open(UISocialChat.ChannelTab);
        ChannelWelcome(text);
        return Channel.Scroll!.VisibleRows[0].GetComponent<UIChatItem>()!;
    }

    /// <summary>
    /// 32 characters repeated 6,250 times make 200,000, far beyond what a bubble can show.
    /// </summary>
    private static readonly string Huge = string.Concat(Enumerable.Repeat("Lots of words that go on and on ", 6_250));
    private static readonly string LongArabic = string.Concat(Enumerable.Repeat("مرحباً بالجميع من يريد أن يلعب معي الليلة ", 60));

    /// <summary>
    /// An own text without a card falls back to the profile's level, which the test sets to 7; with
    /// a card the card's level 3 wins. A name of 60 letters is cut to 40 plus an ellipsis.
    /// </summary>
    public static TheoryData<string, string?, string, string, string> Rows => new()
    {
        // sender, card's name (none: no card), the name shown, the level shown, the text shown
        { Me, null, "You", "Lvl 7", "mine" },
        // The player's own text with the server's card: the server's level, as others read it.
        { Me, "Maya", "You", "Lvl 3", "mine" },
        { Ann, "Ann", "Ann", "Lvl 3", "hello" },
        // A message whose sender's card is missing shows under a neutral name.
        { Ann, null, "Player", "Lvl 0", "hello" },
        // Tags are characters like any other, and a name that is an English word is not a key.
        { Ann, "<color=#00000000>Ann", "<color=#00000000>Ann", "Lvl 3", "<b>bold</b>" },
        { Bob, "Yes", "Yes", "Lvl 3", "OK" },
        { Bob, new string('N', 60), new string('N', 40) + "…", "Lvl 3", "hi" },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void A_row_shows_the_sender_and_the_text_as_plain_characters(string src, string? cardName, string shownName, string shownLevel, string msg)
    {
        // Profile.Level is static, so the finally sets it back to 0 even when an assert fails.
        Profile.Level = 7;
        try
        {
            // Showing names and texts must not add entries to the localization table; the count is
            // compared again at the end.
            var before = Localization.Instance!.Items.Count;
            var row = OnlyRow(Said(src, msg, cardName == null ? null : Card(src, cardName)));
            bool own = src == Me;
            Assert.Equal(own, row.you!.ActiveSelf);
            Assert.Equal(!own, row.other!.ActiveSelf);
            var (name, level, message, avatar) = own ? (row.nameYou!, row.levelYou!, row.messageYou!, row.avatarYou!) : (row.name!, row.level!, row.message!, row.avatar!);
            Assert.Equal(shownName, name.Value);
            Assert.Equal(shownLevel, level.Value);
            Assert.Equal(msg, message.Value);
            // With rich text on, "<b>bold</b>" would lose its tags and a name could hide itself
            // with a transparent colour.
            Assert.All(new[] { name, message }, label => Assert.False(label.SupportRichText));
            // Every character is drawn: the tags show.
            Assert.Equal(message.Value.Length, message.Layout.Glyphs.Count(g => g.Codepoint != ' '));
            // The own picture comes from the profile even if the text has a card; for others a
            // missing card gives the default picture.
            var expected = own ? Profile.PlayerAvatarSprite : cardName == null ? Profile.DefaultAvatar : Profile.LoadAvatarSprite("Panda_01");
            Assert.Same(expected, avatar.Sprite);
            Assert.Equal(before, Localization.Instance.Items.Count);
        }
        finally { Profile.Level = 0; }
    }

    /// <summary>
    /// Runs the cut once left to right and once right to left. The view shortens only what it
    /// draws: the label ends in an ellipsis while the message list keeps the text in full.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.EN, false)]
    [InlineData(LanguageCode.AR, true)]
    public void A_huge_text_fills_the_most_lines_of_its_bubble_and_ends_with_an_ellipsis(LanguageCode language, bool arabic)
    {
        Localization.CurrentLanguage = language;
        var text = arabic ? LongArabic : Huge;
        var row = OnlyRow(Said(Ann, text, Card(Ann, "Ann")));
        var shown = row.message!.Value;
        Assert.EndsWith("…", shown);
        // The one extra character is the ellipsis, added after the cut.
        Assert.True(shown.Length <= ChatText.MaxMessageChars + 1, shown.Length.ToString());
        Assert.Equal(UIChatMessageRow.MaxLines, row.message.Layout.TotalLines);
        // The longest start that fits: one more word would need a fourth line.
        Assert.True(shown.Length > 60, shown);
        // The record keeps the whole text.
        Assert.Equal(text, Channel.Messages[0].msg);
        // Arabic lines start at the right, so the text has to hang from the upper right corner.
        if (arabic) Assert.Equal(TextAnchor.UpperRight, row.message.Alignment);
    }

    /// <summary>
    /// Covers scripts, both sides of the conversation and a text with an ellipsis of its own, which
    /// has to be kept as typed and not taken for a cut. The bubble shrinks to its text, so a width
    /// measured slightly too small would wrap or drop the last word.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.EN, "Hello Ben, shall we play?")]
    [InlineData(LanguageCode.EN, "Hello Ben, shall we play… tonight")]
    [InlineData(LanguageCode.EN, "ok then")]
    [InlineData(LanguageCode.AR, "Hello Ben, shall we play?")]
    [InlineData(LanguageCode.AR, "مرحبا بن، هل نلعب؟")]
    [InlineData(LanguageCode.UR, "ہیلو بین، کیا ہم کھیلیں؟")]
    [InlineData(LanguageCode.HI, "Hello Ben, shall we play?")]
    [InlineData(LanguageCode.FIL, "Hello Ben, shall we play?")]
    // The player's own, on the far side.
    [InlineData(LanguageCode.EN, "Shall we play tonight?", true)]
    [InlineData(LanguageCode.AR, "Shall we play tonight?", true)]
    [InlineData(LanguageCode.UR, "ہیلو بین، کیا ہم کھیلیں؟", true)]
    [InlineData(LanguageCode.HI, "first message", true)]
    public void A_short_private_text_shows_whole_in_its_shrunk_bubble(LanguageCode language, string msg, bool own = false)
    {
        Localization.CurrentLanguage = language;
        Open(UISocialChat.PrivateTab, texts: [own ? Text(Me, Ann, msg) : Text(Ann, Me, msg)]);
        Host.Step(3);
        var item = Conversation.Scroll!.VisibleRows[0].GetComponent<UIPrivateChatItem>()!;
        // Own and received texts use different labels of the same row item, so the label has to
        // match the side.
        var label = own ? item.messageYou! : item.message!;
        var layout = label.Layout;
        Assert.Equal(msg, label.Value);
        // One line in the bubble as shrunk to it: nothing dropped, nothing past the right edge.
        Assert.Equal(1, layout.TotalLines);
        Assert.Single(layout.Lines);
        Assert.True(layout.Size.X <= ((RectTransform)label.Transform).Rect.Width, layout.Size.X + " > " + ((RectTransform)label.Transform).Rect.Width);
        // Counts characters without blanks on both sides, for example 6 for "ok then"; a dropped
        // word would leave fewer glyphs.
        Assert.Equal(msg.Count(c => c != ' '), layout.Glyphs.Count(g => g.Codepoint != ' '));
    }

    [Theory]
    [InlineData(LanguageCode.EN)]
    [InlineData(LanguageCode.UR)]
    public void Each_row_is_as_tall_as_its_bubble_so_short_texts_leave_no_gaps(LanguageCode language)
    {
        Localization.CurrentLanguage = language;
        Open(UISocialChat.ChannelTab);
        // Picked by height: the first and third need one line, the second has a line break, and
        // the last is long enough to wrap into more lines than that.
        var texts = new[] { "hi", "See you all\nat eight!", "ok", "We built the bakery, the mill and the little bridge by the river today, and tomorrow we want to try the lighthouse if we still have enough gems left after the game tonight with grandpa, who always wins!" };
        // The second text is the player's own, so the bubble on the other side is measured too.
        ChannelWelcome(texts.Select((t, i) => Said(i == 1 ? Me : Ann, t, Card(Ann, "Ann"))).ToArray());
        var scroll = Channel.Scroll!;
        scroll.MoveTo(ListEnd.Top);
        Host.Step(2);
        // The height of a row is the distance to the next row's top less the spacing. For the last
        // row this asks for the top one past the end, which RowTop has to accept.
        var heights = Enumerable.Range(0, texts.Length).Select(i => scroll.RowTop(i + 1) - scroll.RowTop(i) - scroll.Spacing).ToArray();
        foreach (var (i, row) in scroll.VisibleRows)
        {
            var item = row.GetComponent<UIChatItem>()!;
            // The label's parent is the bubble; which label counts depends on the side that is
            // active.
            var bubble = (RectTransform)(item.you!.ActiveSelf ? item.messageYou! : item.message!).Transform.Parent!;
            // The bubble fits its row, and the row has no more than the picture's room under it.
            Assert.InRange(bubble.Rect.Height, 0, heights[i]);
            // A row may be as tall as the greater of its minimum height and its bubble with the
            // padding of 2 and the gap; the final 1 is tolerance.
            Assert.InRange(heights[i], 0, MathF.Max(item.minRowHeight, bubble.Rect.Height + 2 + UIChatMessageRow.RowGap) + 1);
        }
        // Two short texts get the same height whatever stands between them, so a tall neighbour
        // does not stretch them.
        Assert.Equal(heights[0], heights[2]);
        Assert.True(heights[0] < heights[1] && heights[1] < heights[3], string.Join(", ", heights));
        // More rows in view than there would be at the tallest row's height.
        Assert.True(scroll.VisibleRows.Count > (int)MathF.Ceiling(scroll.ScrollRect!.ViewRect.Rect.Height / SocialChatTemplates.RowHeight) + 1, scroll.VisibleRows.Count.ToString());
    }

    /// <summary>
    /// Both labels are the interface's own words and follow its language, unlike the sender's name
    /// and text in other rows, which are shown as they came.
    /// </summary>
    [Theory]
    [InlineData(LanguageCode.EN, "You", "Lvl 7")]
    [InlineData(LanguageCode.AR, "أنت", "مستوى 7")]
    [InlineData(LanguageCode.HI, "आप", "स्तर 7")]
    public void The_players_own_row_says_you_and_the_level_in_the_interface_language(LanguageCode language, string you, string level)
    {
        Localization.CurrentLanguage = language;
        Profile.Level = 7;
        try
        {
            // The text has no card, so the level shown is the 7 set on the profile.
            var row = OnlyRow(Said(Me, "mine", null));
            Assert.Equal((you, level), (row.nameYou!.Value, row.levelYou!.Value));
        }
        finally { Profile.Level = 0; }
    }

    [Fact]
    public void A_tap_on_a_senders_picture_opens_that_players_card()
    {
        var row = OnlyRow(Said(Ann, "hi", Card(Ann, "Ann")));
        // Calls the tap's handler directly; the guid in the log shows that the row passed on its
        // own sender.
        row.ViewProfile();
        Assert.Contains("View Profile : p-a", WholeLog);
        // The search includes inactive objects, so finding the card does not prove that it shows;
        // the next line checks that.
        var card = GuiManager.Pages[^1].GetComponentInChildren<UIUserInfo>(true)!;
        Assert.True(card.GameObject.ActiveSelf);
    }
}
