using Kinfold.Server;

namespace Kinfold.Desktop.Tests;

/// <summary>The feedback form played in its window against an in-process server.</summary>
public class FeedbackWindowTests
{
    [Theory]
    [InlineData("-en")]
    [InlineData("-ar")]
    public async Task Faces_and_a_comment_chosen_with_the_mouse_reach_the_stand_in_once(string language)
    {
        await using var server = await KinfoldServer.StartAsync();
        await using var app = await DesktopWindow.Open(FeedbackScenes.Name + language, server.BaseUrl);
        await app.WaitFor("Happy0");
        await Task.Delay(600);
        // Submit waits for the overall rating.
        Assert.Null(app.Find("Submit"));
        foreach (var face in new[] { "Happy0", "Normal1", "Sad2", "Happy3" }) await app.Click(face);
        await app.Click("Comment");
        await app.Type("Fun");
        // Twice, where it stood: the second press meets the send under way.
        var submit = await app.WaitFor("Submit");
        await app.Click(submit);
        await app.Click(submit);

        await app.Until(() => server.Services.Happiness.All.Length > 0, "the form at the server");
        await Task.Delay(500);
        var vote = Assert.Single(server.Services.Happiness.All);
        Assert.Equal((3, 2, 1, 3, "Fun"), (vote.OverallAppVote, vote.UserFriendlyVote, vote.OverallLookFeelVote, vote.MenusNavigationVote, vote.Feedback));
        Assert.Single(server.Controls.RequestsFor("HappinessVote.jsp"));
        Assert.Equal(0, await app.Close());
    }
}
