/*
 * Posts forms to the pages of the server running inside the test, then checks the reply and what
 * the server kept. Form builds the fields and adds a session token, and Post sends the form and
 * returns the reply's text. The tests start only an empty world, without the game's profile,
 * because sending a request needs frames to step.
 */
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App;

/// <summary>The server's own pages answer as the game server does, refusals included.</summary>
public class ServerPagesTests : ServerAppTest
{
    private string Post(string page, WebForm form)
    {
        using var request = Run(RequestManager.Post(ConfigFile.SERVER_URL + page, form));
        // The request itself must succeed, so the refusals tested here are replies that carry an
        // error text, not failed requests.
        Assert.True(RequestManager.Succeeded(request, out var error), error);
        return request.Text!;
    }

    // The player a form without one of its own is posted for: the one that asked last.
    private string asker = "p-1";

    // Posted in the name of the player it names (or the one that asked last), with that player's session first.
    private WebForm Form(params (string name, string value)[] fields)
    {
        var form = new WebForm();
        foreach (var (n, v) in fields) form.AddField(n, v);
        // A guid is preferred to a user. When a form names neither, the token of the last player
        // named is used, at first "p-1", so a form lacking its user still carries a session and is
        // refused for the missing field.
        if ((form.FieldValue("guid") ?? form.FieldValue("user")) is { } named) asker = named;
        form.AddField("token", TokenOf(asker));
        return form;
    }

    private static byte[] Journal(params ProfileAction[] records)
    {
        var ms = new MemoryStream();
        // The writer is closed before the bytes are taken, so nothing is left in its buffer. The
        // records stand one after another, with no count or separator added here.
        using (var w = new BinaryWriter(ms)) foreach (var r in records) r.Write(w);
        return ms.ToArray();
    }

    [Theory]
    [InlineData("user")]
    [InlineData("bundle")]
    [InlineData("version")]
    public void An_upload_without_a_needed_field_is_refused(string left)
    {
        Host.Start("Empty");
        var fields = new[] { ("bundle", "b"), ("user", "u1"), ("version", "1") }.Where(f => f.Item1 != left).ToArray();
        var reply = Json.Deserialize<Profile.UploadActionsReply>(Post("UploadGameData.jsp", Form(fields)))!;
        Assert.Equal("Missing field " + left, reply.Error);
    }

    [Fact]
    public void A_damaged_journal_is_refused_whole_and_a_whole_one_applied()
    {
        Host.Start("Empty");
        var good = Journal(new GameEndAction { ClientDate = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds(), Name = "Solo", won = true }, new BuyProductAction { ClientDate = 2, id = "Fox_02" });
        Server.Services.Profiles.Prices["Fox_02"] = 4;

        var cut = Form(("bundle", "b"), ("user", "u1"), ("version", "1"));
        // The last three bytes are dropped, so the journal breaks off inside its second record.
        // The first record is still whole, yet nothing of the upload may be kept.
        cut.AddBinaryData("actions", good[..^3], "actions.dat");
        var refused = Json.Deserialize<Profile.UploadActionsReply>(Post("UploadGameData.jsp", cut))!;
        Assert.StartsWith("Unreadable actions", refused.Error);
        Assert.Empty(Server.Services.Profiles.Received("u1"));

        var whole = Form(("bundle", "b"), ("user", "u1"), ("version", "1"));
        whole.AddBinaryData("actions", good, "actions.dat");
        var reply = Json.Deserialize<Profile.UploadActionsReply>(Post("UploadGameData.jsp", whole))!;
        Assert.Equal("", reply.Error);
        // Both records must show in the reply: the won game in the star, the purchase in the owned
        // product checked next.
        Assert.Equal((11, 1), (reply.Profile!.Gems, reply.Profile.Stars));
        Assert.Equal(["Fox_02"], reply.Profile.OwnedProducts!);
        Assert.Equal("u1", reply.Profile.PlayerId);
        Assert.NotNull(reply.GameEvents);
    }

    [Theory]
    [InlineData("bundle")]
    [InlineData("platform")]
    [InlineData("deviceId")]
    [InlineData("isLimitedAdTrackingEnabled")]
    public void A_run_registration_without_a_needed_field_is_refused(string left)
    {
        Host.Start("Empty");
        var fields = new[] { ("bundle", "b"), ("platform", "LinuxPlayer"), ("isLimitedAdTrackingEnabled", "False"), ("deviceId", "d") }
            .Where(f => f.Item1 != left).ToArray();
        // The reply is searched as plain text, and the next line makes sure that the refused run
        // was not stored either.
        Assert.Contains("Missing field " + left, Post("NewRun.jsp", Form(fields)));
        Assert.Empty(Server.Services.Profiles.Runs);
    }
}
