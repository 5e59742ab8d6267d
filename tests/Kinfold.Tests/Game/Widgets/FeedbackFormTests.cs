/*
 * Runs the feedback form against a loopback server and compares three things: the requests the
 * server received, the votes it stored, and the input left in the form. Most tests drive the bare
 * component: Meter makes it, Fill enters the votes and text, and Send submits and steps frames
 * until progress falls. Faults set on the server by page name make a send fail, and clearing them
 * lets the same form try again. The last test builds the whole screen and works it with the
 * pointer.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Server;
using Kinfold.Tests.App;
using static Kinfold.UIHappinessMeter;

namespace Kinfold.Tests.Game.Widgets;

/// <summary>The feedback form against the server over loopback: what it posts, once, and when it keeps the player's input.</summary>
public class FeedbackFormTests : ServerAppTest
{
    /// <summary>
    /// The key for both the recorded requests and the faults, so a fault set under it hits the
    /// form's post and leaves other pages alone.
    /// </summary>
    private const string Page = "HappinessVote.jsp";

    /// <summary>
    /// Starts a scene before adding the component, which here has no view or buttons: tests call
    /// its handlers directly.
    /// </summary>
    private UIHappinessMeter Meter()
    {
        Host.Start("Empty");
        return new GameObject("Form").AddComponent<UIHappinessMeter>();
    }

    /// <summary>
    /// Votes go in as the numbers the handlers take: 1 is Sad, 2 Normal and 3 Happy, while 0 leaves
    /// the overall vote unselected.
    /// </summary>
    private static void Fill(UIHappinessMeter meter, int overall, int friendly, int look, int menus, string text)
    {
        meter.onOverAllAppVote(overall);
        meter.OnUserFriendlyVote(friendly);
        meter.OnOverallLookFeelVote(look);
        meter.OnMenusNavigationVote(menus);
        meter.OnFeebackText(text);
    }

    /// <summary>
    /// Usable only with an overall vote chosen, since progress must be true straight after
    /// OnSubmit. It returns when the send ends, taken or refused, so the caller has to check which
    /// it was.
    /// </summary>
    private void Send(UIHappinessMeter meter)
    {
        meter.OnSubmit();
        Assert.True(meter.progress);
        Assert.True(StepUntil(() => !meter.progress), "the send did not end");
    }

    /// <summary>
    /// Gathers the whole input in one tuple, so a single comparison shows that all of it was
    /// cleared or all of it kept.
    /// </summary>
    private static (VoteType, VoteType, VoteType, VoteType, string) Input(UIHappinessMeter m)
        => (m.overallAppVote, m.userFriendlyVote, m.overallLookFeelVote, m.menusNavigationVote, m.feedback);

    [Fact]
    public void The_form_posts_its_fields_in_order_once_for_two_quick_submits_and_clears_when_taken()
    {
        var meter = Meter();
        Fill(meter, 3, 3, 3, 3, "Lovely");
        meter.OnSubmit();
        // No frame passes between the two calls, so this one arrives while the first send is still
        // in progress and must add no request.
        meter.OnSubmit();
        Assert.True(StepUntil(() => !meter.progress));
        // Extra frames after the send has ended, so that a second post would have time to show up
        // before the requests are counted.
        Host.Step(5);

        var request = Assert.Single(Server.Controls.RequestsFor(Page));
        Assert.Equal("POST", request.Method);
        // Compares names, values and order together; the session token comes last.
        Assert.Equal(
            [("bundle", Profile.BundleIdentifier), ("guid", Profile.Id), ("overallAppVote", "3"), ("userFriendlyVote", "3"),
             ("overallLookFeelVote", "3"), ("menusNavigationVote", "3"), ("feedback", "Lovely"), ("token", Profile.SessionTokenFor(Profile.Id)!)],
            request.Fields.Select(f => (f.Key, f.Value)));
        Assert.Equal(new HappinessVote(Profile.BundleIdentifier, Profile.Id, 3, 3, 3, 3, "Lovely"), Assert.Single(Server.Services.Happiness.All));
        Assert.Equal((VoteType.NotSelected, VoteType.NotSelected, VoteType.NotSelected, VoteType.NotSelected, ""), Input(meter));
        // The log must tell that a reply came without repeating the reply's own text.
        Assert.Contains(LogLines(LogLevel.Info), l => l.StartsWith("Happiness vote: HappinessVote.jsp reply, ", StringComparison.Ordinal) && !l.Contains("Thank you"));
    }

    [Fact]
    public void Without_the_overall_vote_nothing_is_sent()
    {
        var meter = Meter();
        Fill(meter, 0, 3, 2, 1, "words");
        meter.OnSubmit();
        Assert.False(meter.progress);
        // Gives a request that was started by mistake time to reach the server before the empty
        // list is checked.
        Host.Step(10);
        Assert.Empty(Server.Controls.RequestsFor(Page));
        Assert.Contains("overallAppVote must be selected", LogLines());
    }

    /// <summary>
    /// Each row holds the fault, the overall vote and the start of the expected error, where null
    /// means the form is taken. Only the beginning is matched, so the rows without an HTTP code
    /// accept whatever follows.
    /// </summary>
    public static TheoryData<Fault, int, string?> Replies => new()
    {
        { Fault.None, 3, null },
        { Fault.Refuse, 3, "Happiness vote not sent" },
        { Fault.ServerError, 3, "Happiness vote not sent (HTTP 500)" },
        { Fault.Delay, 3, "Happiness vote not sent" },
        // The server refuses a rating it does not know with 400.
        { Fault.None, 7, "Happiness vote not sent (HTTP 400)" },
    };

    [Theory]
    [MemberData(nameof(Replies))]
    public void Only_a_taken_form_clears_the_input_and_a_kept_one_can_be_sent_again(Fault fault, int overall, string? error)
    {
        var meter = Meter();
        // The device holds its session already: the page alone runs against the short time-out.
        HoldSession();
        Server.Controls.SetFault(Page, fault);
        // Slow: the server answers after the client has given up.
        HttpRequest.DefaultTimeout = TimeSpan.FromMilliseconds(300);
        Fill(meter, overall, 1, 2, 3, "Fix the menus");
        Send(meter);

        if (error == null)
        {
            Assert.Equal((VoteType.NotSelected, VoteType.NotSelected, VoteType.NotSelected, VoteType.NotSelected, ""), Input(meter));
            return;
        }
        Assert.Equal(((VoteType)overall, VoteType.Sad, VoteType.Normal, VoteType.Happy, "Fix the menus"), Input(meter));
        Assert.Contains(LogLines(LogLevel.Error), l => l.StartsWith(error));

        // A second try, once the server is well, sends the same input and clears it.
        Server.Controls.ClearFaults();
        // Replaces the overall vote because 7 would be refused again. The other fields are not
        // filled in anew, so the stored 2, 1, 2, 3 proves that the failed send kept them.
        meter.onOverAllAppVote(2);
        Send(meter);
        Assert.Equal(new HappinessVote(Profile.BundleIdentifier, Profile.Id, 2, 1, 2, 3, "Fix the menus"), Server.Services.Happiness.All[^1]);
        Assert.Equal(VoteType.NotSelected, meter.overallAppVote);
    }

    [Fact]
    public void A_form_switched_off_mid_send_keeps_its_input_and_can_send_again()
    {
        var meter = Meter();
        Server.Controls.SetFault(Page, Fault.Delay);
        Fill(meter, 1, 1, 1, 1, "slow");
        meter.OnSubmit();
        Host.Step(2);
        // Switching the object off ends the send at once: progress is checked with no frame
        // stepped in between.
        meter.GameObject.SetActive(false);
        Assert.False(meter.progress);
        Assert.Equal((VoteType.Sad, VoteType.Sad, VoteType.Sad, VoteType.Sad, "slow"), Input(meter));

        Server.Controls.ClearFaults();
        meter.GameObject.SetActive(true);
        Send(meter);
        Assert.Equal(VoteType.NotSelected, meter.overallAppVote);
        // Looks for at least one such vote, not exactly one, so the test does not settle whether
        // the delayed first post was stored too.
        Assert.Contains(Server.Services.Happiness.All, v => v.Feedback == "slow");
    }

    [Fact]
    public void Rate_us_opens_the_builds_store_page_as_one_argument()
    {
        var meter = Meter();
        var launched = new List<(string program, string[] args)>();
        // The fake launcher stands in only for this call and records the program and its
        // arguments.
        using (new FakeLauncher(launched)) meter.AskForReview();
        var (program, args) = Assert.Single(launched);
        Assert.Equal("xdg-open", program);
        Assert.Equal(new Uri(ConfigFile.GooglePlayUrl).AbsoluteUri, Assert.Single(args));
    }

    /// <summary>
    /// Takes the last control of that name and flips Y, because the control map and the pointer
    /// measure height from opposite edges. The two frames let the click take effect before the
    /// caller looks.
    /// </summary>
    private bool Press(string name)
    {
        if (ControlMap.Collect().LastOrDefault(c => c.Name == name) is not { Path: not null } c) return false;
        Host.Click(new Vector2(c.ClickX, Screen.Height - c.ClickY));
        Host.Step(2);
        return true;
    }

    [Fact]
    public void The_screen_sends_the_chosen_faces_row_by_row_and_clears_them_once_taken()
    {
        // Built with its scene, before anything in it wakes, as the desktop's scene does.
        UIHappinessMeter meter = null!;
        // The callback fills meter when the scene is loaded, so it must be registered before
        // Host.Start, and meter is null until then.
        SceneManager.Register("Feedback", _ => meter = FeedbackForm.Create());
        GameStartup.Install();
        Host.Start("Feedback");
        var view = meter.GetComponent<FeedbackFormView>()!;
        Host.Step(2);
        Assert.False(view.submit!.Interactable);

        // Row by row with the pointer: overall happy, ease normal, look sad, menus happy.
        foreach (var face in new[] { "Happy0", "Normal1", "Sad2", "Happy3" }) Assert.True(Press(face), face);
        view.comment!.Value = "Our evening game";
        Assert.True(view.submit.Interactable);
        Assert.True(Press("Submit"));
        // Press has already stepped two frames, so the send may be running or finished; the button
        // must be off in both cases.
        Assert.False(view.submit.Interactable);
        Assert.True(StepUntil(() => !meter.progress));

        // The faces pressed above give 3, 2, 1, 3, which shows that each row feeds its own field.
        Assert.Equal(new HappinessVote(Profile.BundleIdentifier, Profile.Id, 3, 2, 1, 3, "Our evening game"), Assert.Single(Server.Services.Happiness.All));
        Assert.All(view.rows, r => Assert.False(r.AnyTogglesOn()));
        Assert.Equal("", view.comment.Value);
        Assert.Equal("Thank you for your feedback!", view.status!.Value);
        Assert.False(view.submit.Interactable);
    }
}
