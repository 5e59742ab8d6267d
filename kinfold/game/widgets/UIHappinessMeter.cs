using System.Collections;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The feedback form: four ratings, a comment, a send to the game server and a link to the
/// store page for a review. The votes stay until the server has taken them.
/// </summary>
public class UIHappinessMeter : GameBehaviour
{
    public const string PageName = "HappinessVote.jsp";

    public enum VoteType { NotSelected = 0, Sad = 1, Normal = 2, Happy = 3 }

    public VoteType overallAppVote;
    public VoteType userFriendlyVote;
    public VoteType overallLookFeelVote;
    public VoteType menusNavigationVote;
    public string feedback = "";
    public bool progress;

    /// <summary>Raised when a send ends: true when the server took the form (the votes are cleared), false when they stay.</summary>
    public event Action<bool>? onSubmitted;

    private HttpRequest? request;

    public void onOverAllAppVote(int vote) => overallAppVote = (VoteType)vote;
    public void OnUserFriendlyVote(int vote) => userFriendlyVote = (VoteType)vote;
    public void OnOverallLookFeelVote(int vote) => overallLookFeelVote = (VoteType)vote;
    public void OnMenusNavigationVote(int vote) => menusNavigationVote = (VoteType)vote;
    public void OnFeebackText(string text) => feedback = text ?? "";

    public void OnSubmit()
    {
        if (overallAppVote == VoteType.NotSelected)
        {
            Log.Info("overallAppVote must be selected");
            return;
        }
        if (progress) return;
        progress = true;
        StartTask(Submit());
    }

    /// <summary>Opens the build's store page in the browser.</summary>
    public void AskForReview() => UrlOpener.Open(ConfigFile.GooglePlayUrl);

    private IEnumerator Submit()
    {
        var form = new WebForm();
        form.AddField("bundle", Profile.BundleIdentifier);
        form.AddField("guid", Profile.Id);
        form.AddField("overallAppVote", (int)overallAppVote);
        form.AddField("userFriendlyVote", (int)userFriendlyVote);
        form.AddField("overallLookFeelVote", (int)overallLookFeelVote);
        form.AddField("menusNavigationVote", (int)menusNavigationVote);
        form.AddField("feedback", feedback);
        request = RequestManager.Post(ConfigFile.SERVER_URL + PageName, form);
        yield return request.Send();

        // Only a reply the server took counts: an error status keeps the input like a lost connection.
        bool sent = RequestManager.Succeeded(request, out var error);
        if (sent)
        {
            Log.Info("Happiness vote: " + RequestManager.ReplyForLog(request));
            overallAppVote = userFriendlyVote = overallLookFeelVote = menusNavigationVote = VoteType.NotSelected;
            feedback = "";
        }
        else
        {
            var status = request.Result == HttpResult.ProtocolError ? " (HTTP " + request.ResponseCode + ")" : "";
            Log.Error("Happiness vote not sent" + status + ": " + error);
        }
        EndRequest();
        try { onSubmitted?.Invoke(sent); }
        catch (Exception e) { Log.Exception(e, this, "feedback sent"); }
    }

    // A form switched off mid-send drops the request and keeps its input, so it can send again.
    protected override void OnDisable()
    {
        if (request == null) return;
        request.Abort();
        EndRequest();
    }

    private void EndRequest()
    {
        request?.Dispose();
        request = null;
        progress = false;
    }
}
