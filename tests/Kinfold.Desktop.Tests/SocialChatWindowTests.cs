/*
 * Drives the chat page by clicks and keystrokes and judges the result by the frames the in-process
 * server recorded for the demo player. Each test starts its own server, opens the window through
 * OpenConversation, types, and polls with Until, because a text reaches the server some time after
 * its key press. Texts finds the frames of one type that hold given words. The server is declared
 * before the app, so the app is disposed first and never outlives its server. Each test ends by
 * expecting 0 from Close.
 */
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Desktop.Tests;

/// <summary>The chat page in its window, signed in as the demo player of an in-process server.</summary>
public class SocialChatWindowTests
{
    /// <summary>
    /// Matches against the raw frame, "type:" followed by JSON, so the words must be given as JSON
    /// writes them. A player without a chat connection yields an empty array, which lets callers
    /// poll before the connection exists.
    /// </summary>
    private static string[] Texts(KinfoldServer server, string type, string words)
        => server.Chats.Chat(SocialDemo.PlayerId)?.Received.Where(f => f.StartsWith(type + ":", StringComparison.Ordinal) && f.Contains(words, StringComparison.Ordinal)).ToArray() ?? [];

    /// <summary>The demo world on the server, and the app open on the private tab with the first friend's conversation shown.</summary>
    private static async Task<DesktopWindow> OpenConversation(KinfoldServer server)
    {
        DemoWorld.Seed(server);
        var app = await DesktopWindow.Open(Desktop.SocialChatScenes.PrivateScene + "-en", server.BaseUrl);
        try
        {
            // The first wait spans the app's start and gets the longer limit; the message list is
            // then waited for with the default one.
            await app.WaitFor("ChatView/Input", TimeSpan.FromSeconds(40));
            await app.WaitFor("ChatView/Messages/MessageList");
            await Task.Delay(600);
            return app;
        }
        catch
        {
            // The caller's await using takes over only once the window is returned, so a wait that
            // fails in here has to dispose of the app itself.
            await app.DisposeAsync();
            throw;
        }
    }

    [Fact]
    public async Task Typed_texts_go_to_the_open_friend_and_to_the_channel_and_come_back_as_bubbles()
    {
        await using var server = await KinfoldServer.StartAsync();
        await using var app = await OpenConversation(server);
        var list = await app.WaitFor("ChatView/Messages/MessageList");
        // Taken before anything is sent: WaitForChange below compares the list with this picture,
        // and a later grab could already contain the bubble.
        var before = app.Grab("conversation");
        await ChatTyping.SendPrivate(app, "Shall we play tonight?", TimeSpan.FromSeconds(40));
        await app.Until(() => Texts(server, "ChatPrivateTextMsg", "Shall we play tonight?").Length == 1, "the private text at the server");
        Assert.Contains("\"dst\":\"demo-amira\"", Texts(server, "ChatPrivateTextMsg", "Shall we play tonight?")[0]);
        // The server's copy comes back as the player's own bubble.
        await app.WaitForChange(before, list, "sent");

        await app.Click("ChannelTab");
        var channelField = await app.WaitFor("ChannelPage/Input");
        await app.Click(channelField);
        await app.Type("Hello everyone");
        await app.Click("ChannelPage/Send");
        await app.Until(() => Texts(server, "ChatChannelTextMsg", "Hello everyone").Length == 1, "the channel text at the server");
        // One join frame in the whole exchange: opening the tab and sending must not join the
        // channel a second time.
        Assert.Single(server.Chats.Chat(SocialDemo.PlayerId)!.Received, f => f.StartsWith("ChatChannelJoinMsg:", StringComparison.Ordinal));
        app.Grab("channel");
        Assert.Equal(0, await app.Close());
    }

    [Theory]
    [InlineData("ara", "مرحبا بك")]
    [InlineData("pk", "خوش آمدید")]
    [InlineData("in", "नमस्ते दोस्त")]
    public async Task A_text_typed_through_an_Arabic_Urdu_or_Hindi_keymap_reaches_the_friend_as_typed(string layout, string text)
    {
        await using var server = await KinfoldServer.StartAsync();
        await using var app = await OpenConversation(server);
        app.SetKeymap(layout);
        await ChatTyping.SendPrivate(app, text, TimeSpan.FromSeconds(40));
        // The frame is searched as raw JSON, so the expected text is serialized too, in whatever
        // escaped form that gives its letters, and loses its outer quotes.
        await app.Until(() => Texts(server, "ChatPrivateTextMsg", Json.Serialize(text).Trim('"')).Length == 1, "the text at the server");
        Assert.Equal(0, await app.Close());
    }

    [Fact]
    public async Task Two_texts_typed_one_after_the_other_with_Return_reach_the_stand_in_whole()
    {
        await using var server = await KinfoldServer.StartAsync();
        await using var app = await OpenConversation(server);

        // The first text as the helper types it (it waits out the conversation's loading); the
        // second straight after at a person's pace, with no click: the field still has the keyboard.
        await ChatTyping.SendPrivate(app, "first message", TimeSpan.FromSeconds(40));
        await app.Type("hello there");
        // The state shows spaces as "_". Waiting for the whole text keeps Return from sending only
        // part of it.
        await app.WaitForState(SocialStateLines.Input, "hello_there");
        await app.Press("Return");
        await app.Until(() => Texts(server, "ChatPrivateTextMsg", "hello there").Length == 1, "the second private text at the server");
        Assert.Single(Texts(server, "ChatPrivateTextMsg", "first message"));
        // The total catches what the two text checks cannot: a stray fragment such as "hello" sent
        // as a third message.
        Assert.Equal(2, server.Chats.Chat(SocialDemo.PlayerId)!.Received.Count(f => f.StartsWith("ChatPrivateTextMsg:", StringComparison.Ordinal)));

        await app.Click("ChannelTab");
        await app.Click(await app.WaitFor("ChannelPage/Input"));
        foreach (var text in new[] { "good morning", "see you later" })
        {
            // No wait stands between text and Return, or between the two texts, and the field is
            // clicked only once, so it must keep the keyboard after sending.
            await app.Type(text);
            await app.Press("Return");
        }
        await app.Until(() => Texts(server, "ChatChannelTextMsg", "see you later").Length == 1, "the second channel text at the server");
        Assert.Single(Texts(server, "ChatChannelTextMsg", "good morning"));
        Assert.Equal(2, server.Chats.Chat(SocialDemo.PlayerId)!.Received.Count(f => f.StartsWith("ChatChannelTextMsg:", StringComparison.Ordinal)));
        Assert.Equal(0, await app.Close());
    }

    [Fact]
    public async Task Keys_sent_within_one_slow_frame_count_once_each()
    {
        await using var server = await KinfoldServer.StartAsync();
        await using var app = await OpenConversation(server);
        await ChatTyping.TypePrivate(app, "hello world", TimeSpan.FromSeconds(40));
        // Six BackSpaces take "world" and the space from "hello world". Were repeats within a
        // frame merged into one, "hello worl" would remain.
        await app.InOneFrame(DesktopWindow.KeysNow(Enumerable.Repeat("BackSpace", 6).ToArray()));
        await app.WaitForState(SocialStateLines.Input, "hello");
        // Five Shift+Left select the five letters: what is typed then takes their place.
        await app.InOneFrame(DesktopWindow.KeysNow(Enumerable.Repeat("shift+Left", 5).ToArray()), DesktopWindow.TypeNow("bye"));
        // Had only one Shift+Left counted, the field would read "hellbye".
        await app.WaitForState(SocialStateLines.Input, "bye");

        // Two texts with their Returns in one frame go out as two texts, split where Return was typed.
        await app.InOneFrame(DesktopWindow.KeysNow(Enumerable.Repeat("BackSpace", 3).ToArray()),
            DesktopWindow.TypeNow("first message"), DesktopWindow.KeysNow("Return"), DesktopWindow.TypeNow("hello there"), DesktopWindow.KeysNow("Return"));
        await app.Until(() => Texts(server, "ChatPrivateTextMsg", "hello there").Length == 1, "the second private text at the server");
        var texts = server.Chats.Chat(SocialDemo.PlayerId)!.Received.Where(f => f.StartsWith("ChatPrivateTextMsg:", StringComparison.Ordinal)).ToArray();
        Assert.Equal(2, texts.Length);
        // Checked by position, so the order of arrival counts too. The closing quote makes the
        // match cover the whole value: "first messagehello there" would fail.
        Assert.Contains("\"msg\":\"first message\"", texts[0]);
        Assert.Contains("\"msg\":\"hello there\"", texts[1]);
        await app.WaitForState(SocialStateLines.Input, "");
        Assert.Equal(0, await app.Close());
    }
}
