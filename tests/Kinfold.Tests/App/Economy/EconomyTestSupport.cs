using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App.Economy;

/// <summary>Uploads journals straight to the server, as a client's upload does, and reads its reply.</summary>
public abstract class EconomyServerTest : ServerAppTest
{
    protected const string Player = "player-e";

    /// <summary>Posts the records as one journal of <see cref="Player"/>; the reply's snapshot.</summary>
    protected Profile.Snapshot UploadRecords(params ProfileAction[] records)
    {
        Host.Start("Empty");
        var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms)) foreach (var r in records) r.Write(w);
        var form = new WebForm();
        form.AddField("bundle", "b");
        form.AddField("user", Player);
        form.AddField("token", TokenOf(Player));
        form.AddField("version", "1");
        if (records.Length > 0) form.AddBinaryData("actions", ms.ToArray(), "actions.dat");
        using var request = Run(RequestManager.Post(ConfigFile.SERVER_URL + "UploadGameData.jsp", form));
        Assert.True(RequestManager.Succeeded(request, out var error), error);
        var reply = Json.Deserialize<Profile.UploadActionsReply>(request.Text)!;
        Assert.Equal("", reply.Error);
        return reply.Profile!;
    }

    protected int ServerGems => Server.Services.Profiles.With(Player, p => p.Gems);

    protected void SetServerGems(int gems) => Server.Services.Profiles.With(Player, p => { p.Gems = gems; });

    private long clientDate = 1000;

    /// <summary>A distinct client date for each record, as records made one after another have.</summary>
    protected long NextDate() => ++clientDate;
}
