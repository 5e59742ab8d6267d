/*
 * Checks the inbox page against the chat client's message list, from listing and reading to
 * selecting and deleting. The base class starts the chat; a test then fills the list with
 * WelcomeWith, opens the page with OpenInbox and works on the rows that Rows returns. The page and
 * the client share the same messages, so tests look at both the labels and Chat.AllInboxMessages.
 * Deleting takes two steps: Delete asks a question, and Answer settles it. Posted and Events
 * record what went out and what was raised.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.Social.Screens;

/// <summary>The inbox page over the chat client filled through its own dispatch.</summary>
public class InboxTests : FriendsScreenTest
{
    /// <summary>
    /// Give each message its own time: it decides the order in the list and is also the id named in
    /// the delete record. The default detail differs from the description, so an opened message
    /// shows both.
    /// </summary>
    private static IMInboxMessage Msg(long time, string subject, bool read = false, string? detail = null)
        => new() { createTime = time, subject = subject, description = "about " + subject, detail = detail ?? "all of " + subject, readed = read };

    private void WelcomeWith(params IMInboxMessage[] inbox) => Welcome(new ChatWelcomeMsg { inboxMessages = inbox.ToList() });

    private UIInbox OpenInbox() => Open(SocialTemplates.Inbox).GetComponent<UIInbox>()!;

    /// <summary>
    /// Returns only the rows the scroll has visible, sorted by their key because the collection's
    /// own order is not relied on. A list too long for the view would come back incomplete.
    /// </summary>
    private static UIInboxItem[] Rows(UIInbox inbox)
        => inbox.Scroll!.VisibleRows.OrderBy(r => r.Key).Select(r => r.Value.GetComponent<UIInboxItem>()!).ToArray();

    /// <summary>The shown rows as "number subject".</summary>
    private static string Shown(UIInbox inbox) => string.Join(",", Rows(inbox).Select(r => r.index!.Value + " " + r.subject!.Value));

    private static bool Usable(UIInbox inbox) => inbox.deleteBtn!.Interactable;

    [Fact]
    public void Messages_are_listed_newest_first_and_numbered_from_one_and_the_clients_list_is_reordered()
    {
        // Sent out of order on purpose, so the expected order can only come from sorting.
        WelcomeWith(Msg(2000, "middle"), Msg(1000, "oldest", read: true), Msg(3000, "newest"));
        var inbox = OpenInbox();
        Assert.Equal("1 newest,2 middle,3 oldest", Shown(inbox));
        Assert.Equal([3000L, 2000, 1000], Chat.AllInboxMessages.Select(m => m.createTime));
        // A GameObject does not fit the UIInbox overload declared here, so this calls the
        // inherited Shown, which returns whether the object is active.
        Assert.False(Shown(inbox.noMessage));
        var rows = Rows(inbox);
        // The icon marks unread messages, so only the last row, the one created with read set,
        // lacks it.
        Assert.Equal([true, true, false], rows.Select(r => r.unreadIcon!.GameObject.ActiveSelf));
        Assert.Equal(UIInboxItem.RowDate(3000), rows[0].time!.Value);
        Assert.Same(Profile.DefaultMessageIcon, rows[0].icon!.Texture);
    }

    [Fact]
    public void An_empty_inbox_shows_its_note_and_no_rows()
    {
        WelcomeWith();
        var inbox = OpenInbox();
        Assert.Empty(Rows(inbox));
        Assert.True(Shown(inbox.noMessage));
        Assert.False(Usable(inbox));
    }

    // The panel shows what the row says, and more when the message has more.
    [Theory]
    [InlineData("Double stars all weekend.", "", "Double stars all weekend.")]
    [InlineData("Double stars all weekend.", null, "Double stars all weekend.")]
    [InlineData("", "Come back every day.", "Come back every day.")]
    [InlineData("Same words", " Same words ", "Same words")]
    [InlineData("50 gems.", "Thank you for playing.", "50 gems.\n\nThank you for playing.")]
    public void An_opened_message_shows_its_description_then_its_detail(string description, string? detail, string body)
        => Assert.Equal(body, UIInboxItemDetail.Body(new IMInboxMessage { description = description, detail = detail }));

    [Fact]
    public void Opening_a_message_shows_it_in_the_panel_and_reads_it_once()
    {
        WelcomeWith(Msg(2000, "new", detail: "the whole text"), Msg(1000, "old", read: true));
        var inbox = OpenInbox();
        // Events raised while the page opened are dropped, so the single OnNotification below
        // belongs to View.
        Events.Clear();
        var row = Rows(inbox)[0];
        row.View();
        var detail = inbox.inboxItemDetail!;
        Assert.True(detail.GameObject.ActiveSelf);
        Assert.Equal(("new", "about new\n\nthe whole text"), (detail.subject!.Value, detail.body!.Value));
        Assert.Equal(CultureUtil.FormatLongDateTime(OrvaStandardExt.TIMEUTILES.UnixTimeStampToDateTime(2000)), detail.time!.Value);
        Assert.False(row.unreadIcon!.GameObject.ActiveSelf);
        Assert.True(Chat.AllInboxMessages[0].readed);
        // TakeSent also empties Posted, which is why the later check for no frames needs no
        // clearing of its own.
        Assert.Equal(["IMInboxMessageRead"], TakeSent());
        Assert.Equal(["OnNotification"], Events);

        // Read already: no record and no recount, now or for the old one.
        Events.Clear();
        // Viewing still fills the panel for a message already read; only the read record and the
        // notification are left out. The last assertion shows this with the old message's subject.
        row.View();
        Rows(inbox)[1].View();
        Assert.Empty(TakeSent());
        Assert.Empty(Events);
        Assert.Equal("old", detail.subject.Value);
    }

    /// <summary>
    /// Delete is called directly, so the question opens even while the button is unusable. That is
    /// how Yes can be reached with nothing selected: no record is sent and both messages stay.
    /// </summary>
    [Fact]
    public void Yes_with_nothing_selected_only_makes_the_button_unusable_and_no_leaves_everything()
    {
        WelcomeWith(Msg(2000, "b"), Msg(1000, "a"));
        var inbox = OpenInbox();
        var rows = Rows(inbox);
        rows[0].toggle!.IsOn = true;
        Assert.True(Usable(inbox));
        inbox.Delete();
        Answer(yes: false);
        Assert.True(Usable(inbox));
        Assert.Equal("1 b,2 a", Shown(inbox));

        rows[0].toggle!.IsOn = false;
        Assert.False(Usable(inbox));
        inbox.Delete();
        Answer(yes: true);
        Assert.False(Usable(inbox));
        Assert.Empty(TakeSent());
        Assert.Equal(2, Chat.AllInboxMessages.Count);
    }

    [Fact]
    public void Several_selected_go_in_one_record_in_list_order_and_the_rest_renumber()
    {
        WelcomeWith(Msg(4000, "d"), Msg(3000, "c"), Msg(2000, "b"), Msg(1000, "a"));
        var inbox = OpenInbox();
        var rows = Rows(inbox);
        // Ticked from the bottom up, third row before first, to show that the ids follow the list,
        // 4000 then 2000, and not the order of ticking.
        rows[2].toggle!.IsOn = true;
        rows[0].toggle!.IsOn = true;
        // The selection is kept on the client's message and not only in the row's toggle.
        Assert.True(Chat.AllInboxMessages[0].selected);
        inbox.Delete();
        // Cleared just before the answer, so the one frame found afterwards must be the deletion.
        Posted.Clear();
        Answer(yes: true);
        Host.Step(2);
        var sent = Assert.Single(Posted);
        Assert.StartsWith("IMInboxMessageDelete:", sent);
        Assert.Contains("\"ids\":[4000,2000]", sent);
        // With d and b gone, c moves from number 2 to 1 and a from 4 to 2.
        Assert.Equal("1 c,2 a", Shown(inbox));
        Assert.Equal([3000L, 1000], Chat.AllInboxMessages.Select(m => m.createTime));
        Assert.False(Usable(inbox));
        Assert.False(Shown(inbox.noMessage));
    }

    /// <summary>
    /// The note depends on the list being empty now, not only on how it was when the page opened.
    /// </summary>
    [Fact]
    public void Deleting_the_last_message_shows_the_note_again()
    {
        WelcomeWith(Msg(1000, "only"));
        var inbox = OpenInbox();
        Rows(inbox)[0].toggle!.IsOn = true;
        inbox.Delete();
        Answer(yes: true);
        Host.Step(2);
        Assert.Empty(Rows(inbox));
        Assert.True(Shown(inbox.noMessage));
        Assert.Empty(Chat.AllInboxMessages);
    }

    /// <summary>
    /// The ticks return because the messages hold them, but the button is not worked out again from
    /// them on enabling. It becomes usable at the next toggle, here by ticking the other row.
    /// </summary>
    [Fact]
    public void A_selection_survives_closing_but_the_delete_button_starts_unusable_on_every_enable()
    {
        WelcomeWith(Msg(2000, "b"), Msg(1000, "a"));
        var inbox = OpenInbox();
        Rows(inbox)[1].toggle!.IsOn = true;
        inbox.GameObject.SetActive(false);
        inbox.GameObject.SetActive(true);
        Host.Step(4);
        Assert.False(Usable(inbox));
        Assert.Equal([false, true], Rows(inbox).Select(r => r.toggle!.IsOn));
        Rows(inbox)[0].toggle!.IsOn = true;
        Assert.True(Usable(inbox));
    }

    /// <summary>
    /// Here the message comes as a single frame after the page has filled, not in the snapshot, so
    /// the open page has to insert it and renumber by itself.
    /// </summary>
    [Fact]
    public void A_message_arriving_while_open_becomes_row_one_and_the_others_move_down()
    {
        WelcomeWith(Msg(2000, "b"), Msg(1000, "a"));
        var inbox = OpenInbox();
        Receive("IMInboxMessage", Msg(5000, "fresh"));
        Host.Step(2);
        Assert.Equal("1 fresh,2 b,3 a", Shown(inbox));
        Assert.Equal(5000, Chat.AllInboxMessages.Max(m => m.createTime));
    }

    /// <summary>
    /// The note was visible when the page opened, so the arriving message has to switch it off as
    /// well as add a row.
    /// </summary>
    [Fact]
    public void A_message_into_an_empty_open_inbox_hides_the_note()
    {
        WelcomeWith();
        var inbox = OpenInbox();
        Receive("IMInboxMessage", Msg(5000, "first"));
        Host.Step(2);
        Assert.Equal("1 first", Shown(inbox));
        Assert.False(Shown(inbox.noMessage));
    }

    [Fact]
    public void Subjects_and_bodies_are_plain_text_cut_at_a_thousand_characters_and_never_keys()
    {
        var huge = new string('x', 200_000);
        WelcomeWith(new IMInboxMessage { createTime = 1000, subject = "<color=#00000000>Ann", description = huge, detail = "<b>" + huge });
        var inbox = OpenInbox();
        var row = Rows(inbox)[0];
        // The detail panel gets its texts only when a row is viewed, so this must come before its
        // labels are read.
        row.View();
        var detail = inbox.inboxItemDetail!;
        Assert.Equal("<color=#00000000>Ann", row.subject!.Value);
        Assert.Equal(new string('x', ChatText.MaxMessageChars) + "…", row.description!.Value);
        // Description and detail are joined before the cut. The description alone exceeds the
        // limit, so the body ends inside it and the detail's tag is never reached.
        Assert.Equal(new string('x', ChatText.MaxMessageChars) + "…", detail.body!.Value);
        foreach (var label in new Text[] { row.subject, row.description, detail.subject!, detail.body })
        {
            Assert.False(label.SupportRichText);
            // A localizer on the label would treat the text as a key to look up, so its absence is
            // checked as well as the text.
            Assert.Null(label.GetComponent<UITextLocalizer>());
        }
        // The record keeps the whole text.
        Assert.Equal(200_000, Chat.AllInboxMessages[0].description!.Length);
    }

    // The server's own messages are the table's keys: each reads in the interface language, in the
    // row and in the open message; a text that is no inbox key (a player's, an operator's) stands.
    [Theory]
    [MemberData(nameof(TextFit.Languages), MemberType = typeof(TextFit))]
    public void The_servers_own_messages_read_in_the_interface_language(LanguageCode language)
    {
        Localization.CurrentLanguage = language;
        // Times rise with the index, so newest first shows these messages in reverse. The message
        // put in front has time 9999 and takes row 0; its texts are keys of another group and must
        // stay as they are.
        var sent = Kinfold.Server.DemoWorld.Inbox;
        WelcomeWith(sent.Select((m, i) => new IMInboxMessage { createTime = 1000 + i, subject = m.Subject, description = m.Description, detail = m.Detail })
            .Prepend(new IMInboxMessage { createTime = 9999, subject = "Cancel", description = "Inbox" }).ToArray());
        var inbox = OpenInbox();
        var rows = Rows(inbox);
        // Looks up without adding, so that a key missing from the table is not created by the
        // check itself.
        string In(string key) => Localization.GetString(key, UIInboxItem.TableGroup, language, addIfNotExists: false);
        // A key of another group is not an inbox text.
        Assert.Equal(("Cancel", "Inbox"), (rows[0].subject!.Value, rows[0].description!.Value));
        for (int i = 1; i < rows.Length; i++)
        {
            // Undoes the reversal: with three server messages, row 1 is sent[2] and row 3 is
            // sent[0].
            var m = sent[sent.Length - i];
            foreach (var key in new[] { m.Subject, m.Description, m.Detail })
            {
                var text = In(key);
                Assert.DoesNotContain(Localization.MissingKeySuffix, text);
                // Every language but English writes its own words.
                if (language != LanguageCode.EN) Assert.NotEqual(key, text);
            }
            Assert.Equal((In(m.Subject), In(m.Description)), (rows[i].subject!.Value, rows[i].description!.Value));
            rows[i].View();
            Assert.Equal(In(m.Description) + "\n\n" + In(m.Detail), inbox.inboxItemDetail!.body!.Value);
        }
        // The loop covers only the rows returned, so this makes sure that at least three server
        // messages were really compared.
        Assert.True(rows.Length > 3);
    }
}
