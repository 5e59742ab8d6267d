/*
 * Runs the channel view against a real test server connection, drops that connection while the
 * view is hidden, and follows what happens when it is shown again. The server keeps a connection
 * object for the first and the second link, so joins are counted on each one separately. The order
 * matters: sign in, join, hide, drop, reconnect, show, and only then send.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Social.Screens;

/// <summary>The channel view against the server over loopback, across a dropped connection.</summary>
public class ChatChannelLoopbackTests : ChatTest
{
    public ChatChannelLoopbackTests() => ChatScreenTest.DropDeadHandlers();

    public override void Dispose()
    {
        // The base class cleans up first, because DropDeadHandlers removes only handlers whose
        // target already counts as destroyed.
        base.Dispose();
        ChatScreenTest.DropDeadHandlers();
    }

    private UISocialChat Page => GuiManager.Pages[^1].GetComponent<UISocialChat>()!;

    /// <summary>
    /// Counts frames as the server received them on this one connection; the colon ends the type
    /// name, so the match is exact.
    /// </summary>
    private static int Joins(global::Kinfold.Server.ChatConnection c) => c.Received.Count(f => f.StartsWith("ChatChannelJoinMsg:", StringComparison.Ordinal));

    [Fact]
    public void A_view_hidden_across_a_reconnect_joins_the_new_connection_once_and_shows_the_servers_copy_of_its_text()
    {
        Server.Relay.AddPlayer(Me, "Maya");
        Server.Services.Tokens.AllowFirstKey(Me);
        StartChat();
        SignedInOnline();
        Chat.OnSignIn();
        SocialPage.Open(SocialTemplates.Chat);
        Page.ShowTab(UISocialChat.ChannelTab);
        var channel = Page.channelView!;
        Assert.True(StepUntil(() => Chat.currentChatChannel != null));
        var first = Server.Chats.Chat(Me)!;
        Assert.Equal(1, Joins(first));

        // Hidden, the view hears neither the drop nor the new connection.
        Page.ShowTab(UISocialChat.PrivateTab);
        first.Drop();
        // Waiting for two connections as well as Connected keeps the test from going on with the
        // state of the link just dropped.
        Assert.True(StepUntil(() => Server.Chats.ChatConnections.Length == 2 && SocialController.Connected, 30));
        var second = Server.Chats.Chat(Me)!;
        Assert.Equal(0, Joins(second));

        Page.ShowTab(UISocialChat.ChannelTab);
        Assert.True(StepUntil(() => Joins(second) == 1));
        channel.input!.Value = "hello all";
        // Sending needs a live connection, so the test waits for the channel and the link before
        // it sends.
        Assert.True(StepUntil(() => Chat.currentChatChannel!.channelId == "General" && SocialController.Connected));
        Host.Step(5);
        channel.SendChatMessage();
        Assert.Equal("", channel.input.Value);
        // Nothing is added on sending: the row is the server's copy.
        Assert.True(StepUntil(() => channel.Messages.Any(m => m.msg == "hello all")));
        Host.Step(10);
        // Single also fails if the text were shown twice, once locally and once as the server's
        // copy.
        var mine = channel.Scroll!.VisibleRows.Values.Select(r => r.GetComponent<UIChatItem>()!).Single(r => r.chatChannelTextMsg!.msg == "hello all");
        Assert.True(mine.you!.ActiveSelf);
        Assert.Equal("You", mine.nameYou!.Value);
        // These steps give a surplus join time to reach the server before the final counts.
        Host.Step(20);
        Assert.Equal(1, Joins(first));
        Assert.Equal(1, Joins(second));
    }
}
