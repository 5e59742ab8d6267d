/*
 * Plays a started game against a running server and compares the two sides: the credential store
 * and Profile on the device, the token and profile services on the server. HoldUploads blocks one
 * player's uploads at the server, so a test can inspect the state between request and reply.
 * PlaysOn is the common ending of the first-start cases: the id is claimed with one key and a
 * change of name gets through. The restart case swaps the Server field for servers on a database
 * file and puts the first one back when it ends.
 */
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App.Account;

/// <summary>
/// The device's key against the server's own pages: first starts that end with the id claimed by
/// this device and the game playing, and a sign-in to another id while the guest's upload is held.
/// </summary>
public class DeviceKeyTests : AccountTest
{
    /// <summary>
    /// The id a newly started game has here; the tests rely on it without setting it.
    /// </summary>
    private const string Me = "device-1";

    private string ServerName(string id) => Server.Services.Profiles.With(id, p => p.PlayerName);

    // Uploads of the player are held at the server until let go.
    private ManualResetEventSlim HoldUploads(string player)
    {
        // The caller has to Set the gate. Once set it stays open, so later uploads pass although
        // the handler remains subscribed.
        var gate = new ManualResetEventSlim(false);
        Server.Controls.RequestReceived += r =>
        {
            // The 30-second limit lets the request go on even if a failed test never opens the
            // gate.
            if (r.Page == Profile.UploadPage && r.Field("user") == player) gate.Wait(TimeSpan.FromSeconds(30));
        };
        return gate;
    }

    private void PlaysOn()
    {
        // An upload still running could mix with the name change below, so the device must be idle
        // as well as claimed.
        Assert.True(StepUntil(() => Server.Services.Tokens.IsClaimed(Me) && Server.Services.Tokens.KeyCount(Me) == 1 && !Profile.isUploading), "the id was not claimed");
        // One key on the server does not show whose it is; it must be the one this device stored.
        Assert.True(Server.Services.Tokens.HoldsKey(Me, CredentialStore.Get(Profile.DeviceKeyKey(Me))!));
        // A fresh change proves that uploads still flow after the claim, not only that the claim
        // was made.
        Profile.SetName("Mira");
        Assert.True(StepUntil(() => Server.Services.Profiles.Has(Me) && ServerName(Me) == "Mira" && !Profile.isUploading), "the name did not reach the server");
        Assert.Empty(Boxes);
        Assert.DoesNotContain(WholeLog, l => l.Contains("Not signed in on this device", StringComparison.Ordinal));
        Assert.False(Profile.AwaitsSignIn);
    }

    /// <summary>
    /// FreshFolder has no branch in the test: it goes straight from Game() to PlaysOn and is the
    /// plain case.
    /// </summary>
    public enum FirstStart { FreshFolder, FirstUploadReplyLost, ServerRestartedBeforeTheFirstUpload, ProductsFirst }

    [Theory]
    [InlineData(FirstStart.FreshFolder)]
    [InlineData(FirstStart.FirstUploadReplyLost)]
    [InlineData(FirstStart.ServerRestartedBeforeTheFirstUpload)]
    [InlineData(FirstStart.ProductsFirst)]
    public async Task A_first_start_ends_with_the_id_claimed_by_this_device_and_the_game_playing(FirstStart start)
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-first-").FullName;
        var db = Path.Combine(dir, "kinfold.db");
        var stand = Server;
        try
        {
            if (start == FirstStart.ServerRestartedBeforeTheFirstUpload)
            {
                // The database is a file so that the second server finds the claim made at the
                // first. The game must be pointed at this server before it starts.
                Server = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, DatabasePath = db });
                ConfigFile.UseServer(Server.BaseUrl);
            }
            // The hold, like the fault below, is set before Game(), or the first upload could slip
            // past it.
            ManualResetEventSlim? held = start == FirstStart.ProductsFirst ? HoldUploads(Me) : null;
            if (start == FirstStart.FirstUploadReplyLost) Server.Controls.SetFault(Profile.UploadPage, Fault.Refuse);
            Game();
            switch (start)
            {
                case FirstStart.FirstUploadReplyLost:
                    Profile.Upload();
                    // Waits until the failed attempt is over before the fault is cleared; PlaysOn
                    // then shows that the device recovers.
                    Assert.True(StepUntil(() => Sent(Profile.UploadPage) >= 1 && !Profile.isUploading));
                    Server.Controls.ClearFaults();
                    break;
                case FirstStart.ProductsFirst:
                    // The products page makes the server's profile: it comes with the key's token, and the profile is claimed.
                    Assert.True(StepUntil(() => Server.Services.Profiles.Has(Me)));
                    var products = Server.Controls.RequestsFor("GetProducts.jsp")[0];
                    Assert.True(Server.Services.Tokens.Holds(Me, products.Field("token")));
                    Assert.True(Server.Services.Tokens.IsClaimed(Me));
                    held!.Set();
                    break;
                case FirstStart.ServerRestartedBeforeTheFirstUpload:
                    // The products page claimed the id; the first upload goes to the server started again.
                    Assert.True(StepUntil(() => Server.Services.Tokens.IsClaimed(Me) && Server.Controls.RequestsFor("GetProducts.jsp").Length > 0));
                    // Had an upload already gone out, the restart would no longer come before the
                    // first one.
                    Assert.Equal(0, Sent(Profile.UploadPage));
                    var first = Server;
                    await first.DisposeAsync();
                    // Pooled connections can keep the database file open after the server is gone,
                    // so they are closed before it is used again.
                    Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
                    Server = await KinfoldServer.StartAsync(new ServerOptions { Controls = new() { KeepRequests = true }, DatabasePath = db });
                    ConfigFile.UseServer(Server.BaseUrl);
                    break;
            }
            PlaysOn();
        }
        finally
        {
            // True only in the restart case; the server from the start of the test is put back,
            // whichever one was running.
            if (!ReferenceEquals(Server, stand))
            {
                await Server.DisposeAsync();
                Server = stand;
            }
            Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
            // A leftover temporary folder does not affect the result, so a file still in use is
            // ignored.
            try { Directory.Delete(dir, true); } catch (IOException) { }
        }
    }

    [Fact]
    public void A_sign_in_to_another_id_with_the_guests_upload_held_takes_the_accounts_name_on_device_and_server()
    {
        VerifiedAccount("server-rosa");
        Server.Services.Profiles.With("server-rosa", p => { p.PlayerName = "Rosa"; });
        var profile = Game();
        // The guest's key must be bound and its uploads done before the hold, or the hold would
        // catch the wrong upload.
        Assert.True(StepUntil(() => Server.Services.Tokens.KeyCount(Me) == 1 && !Profile.isUploading));
        using var held = HoldUploads(Me);
        // Gives the guest something to send, so the held request carries a file, which the wait
        // below looks for.
        Profile.Add(new SetAvatarAction { ClientDate = 3000, NewAvatar = "Fox_01" });
        Profile.Upload();
        Assert.True(StepUntil(() => Profile.isUploading && Server.Controls.RequestsFor(Profile.UploadPage).Any(r => r.Field("user") == Me && r.Files.Count > 0)));

        profile.LoginWithEmail(Email, Password);
        Assert.True(StepUntil(() => SignIns > 0 && !Profile.LoginInProgress));
        Assert.Equal("server-rosa", Profile.Id);
        Assert.Equal("Rosa", Profile.PlayerName);
        // Shows that the sign-in ended while the guest's upload was still waiting; without that
        // overlap the name checks would prove little.
        Assert.True(Profile.isUploading, "the guest's upload was let go too early");

        held.Set();
        Assert.True(StepUntil(() => !Profile.isUploading && Server.Controls.RequestsFor(Profile.UploadPage).Any(r => r.Field("user") == "server-rosa")), "the account's upload did not go");
        Assert.True(StepUntil(() => !Profile.isUploading));
        // Checked again after the release, because the guest's late reply must not replace the
        // account's name.
        Assert.Equal("Rosa", Profile.PlayerName);
        Assert.Equal("Rosa", ServerName("server-rosa"));
        Assert.DoesNotContain(WholeLog, l => l.Contains("guest ", StringComparison.OrdinalIgnoreCase) && l.Contains("name", StringComparison.OrdinalIgnoreCase));
    }
}
