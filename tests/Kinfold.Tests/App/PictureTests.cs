/*
 * Checks how setting a profile picture address downloads the picture from the test server, shows
 * it and stores it. The download runs while the host is stepped, so the tests wait on a condition
 * and then look at the picture, the file, the server's request list or the log.
 */
using Kinfold.Engine;
using Kinfold.Server;

namespace Kinfold.Tests.App;

public class PictureTests : ServerAppTest
{
    /// <summary>
    /// Each size is served under the same path, so requests can be counted by that path alone.
    /// </summary>
    private string ServePicture(int size)
    {
        Server.Services.Files.AddFile("/images/p.png", new Texture2D(size, size).EncodeToPNG(), "image/png");
        return Server.Services.Files.FileUrl("/images/p.png");
    }

    [Fact]
    public void An_address_without_a_picture_file_fetches_the_picture_once()
    {
        StartGame();
        int changed = 0;
        GenericCallBack.OnPlayerImageChanged = () => changed++;
        Profile.PlayerImageUrl = ServePicture(6);
        Assert.True(StepUntil(() => changed == 1));
        GenericCallBack.OnPlayerImageChanged = null;
        Assert.Equal(6, Profile.PlayerImage.Width);
        // The file can appear later than the callback, so it gets its own wait.
        Assert.True(StepUntil(() => File.Exists(Profile.PicturePath)));

        // An existing file is not replaced by a new address.
        Profile.PlayerImageUrl = ServePicture(8);
        // Gives an unwanted second request time to show up.
        Host.Step(20);
        Assert.Single(Server.Controls.RequestsFor("/images/p.png"));
    }

    [Fact]
    public void A_download_still_running_for_the_previous_player_is_dropped()
    {
        StartGame();
        var url = ServePicture(6);
        // The delay must be in place before the address is set; it holds the answer back while the
        // player changes.
        Server.Controls.SetFault("/images/p.png", Fault.Delay);
        Server.Controls.Delay = TimeSpan.FromMilliseconds(400);
        Profile.PlayerImageUrl = url;
        Assert.True(StepUntil(() => Server.Controls.RequestsFor("/images/p.png").Length == 1));
        Assert.True(Profile.SetPath("player-2"));
        Assert.True(StepUntil(() => LogLines().Contains("Profile picture of an earlier player dropped")));
        Assert.False(File.Exists(Profile.PicturePath));
        // Two pixels is the width of the default picture, not of the 6-pixel download.
        Assert.Equal(2, Profile.PlayerImage.Width);
    }

    [Fact]
    public void A_picture_of_more_than_2048_by_2048_pixels_is_refused()
    {
        StartGame();
        // One column over the limit.
        Server.Services.Files.AddFile("/images/big.png", new Texture2D(2049, 2048).EncodeToPNG(), "image/png");
        Profile.PlayerImageUrl = Server.Services.Files.FileUrl("/images/big.png");
        Assert.True(StepUntil(() => LogLines().Contains("Profile picture download failed: Texture could not be decoded")));
        Assert.False(File.Exists(Profile.PicturePath));
    }
}
