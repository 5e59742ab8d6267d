/*
 * Checks the player's data as the game sees it: defaults, change events, journalled actions,
 * quality and resolution choices, pictures, and what a change of player resets. The constructor
 * loads a fresh profile for device-1 and then hooks the static callbacks, which add labels to one
 * list; tests compare that list to prove which events came and in what order. Journalled actions
 * are read through a locked copy of the queue. Picture tests swap in an encoder they can hold
 * back, because encoding runs in the background and its result must be waited for before the file
 * is read.
 */
using Kinfold.Engine;
using OrvaStandardExt.Localize;

namespace Kinfold.Tests.App;

public class PlayerDataTests : AppTest
{
    /// <summary>
    /// One label per callback in order of arrival. Tests compare the whole list, so an extra event
    /// fails them as surely as a missing one.
    /// </summary>
    private readonly List<string> raised = new();

    public PlayerDataTests()
    {
        // The order matters: the player is set up, the profile is loaded, and only then are the
        // callbacks hooked, so nothing raised during the load is recorded.
        FirstRunAs("device-1");
        LoadProfile();
        GenericCallBack.OnGemsChanged = () => raised.Add("gems");
        GenericCallBack.OnStarsChanged = () => raised.Add("stars");
        GenericCallBack.OnPlayerNameChanged = () => raised.Add("name");
        GenericCallBack.OnPlayerAvatarChanged = () => raised.Add("avatar");
        GenericCallBack.OnPlayerImageChanged = () => raised.Add("image");
        GenericCallBack.OnQualityChanged = () => raised.Add("quality");
        GenericCallBack.OnLanguageChanged.AddListener(Language);
    }

    /// <summary>
    /// A named method and not a lambda, because RemoveListener needs an equal delegate to find the
    /// one that was added.
    /// </summary>
    private void Language(LanguageCode code) => raised.Add("language " + code);

    public override void Dispose()
    {
        // The callbacks are static and would go on writing to this test's list during later tests.
        GenericCallBack.OnGemsChanged = GenericCallBack.OnStarsChanged = GenericCallBack.OnPlayerNameChanged = null;
        GenericCallBack.OnPlayerAvatarChanged = GenericCallBack.OnPlayerImageChanged = GenericCallBack.OnQualityChanged = null;
        GenericCallBack.OnLanguageChanged.RemoveListener(Language);
        base.Dispose();
    }

    private static List<ProfileAction> Queued()
    {
        // Copies the queue under its own lock, so a test can go through the result while the queue
        // is free to change.
        lock (Profile.Actions) return Profile.Actions.ToList();
    }

    [Fact]
    public void A_fresh_profile_reads_the_defaults()
    {
        Assert.Equal((10, 0, "Alpaca_01"), (Profile.Gems, Profile.Stars, Profile.PlayerAvatar));
        // Follows a read of the avatar, so it also shows that reading a default does not store it.
        Assert.False(Profile.HasKey("PlayerAvatar"));
        Assert.True(Profile.BackgroundMusic && Profile.SFXMusic && Profile.PushNotification);
        Assert.False(Profile.Bloom || Profile.DOF || Profile.MotionBlurr || Profile.HDR || Profile.Devlopment);
        Assert.Equal((50, 0, LanguageCode.EN), (Profile.Quality, Profile.InGameLayout, Profile.CurrentLanguageCode));
        Assert.Equal((1f, 1f, 0f, Profile.Mode.Default), (Profile.MusicVolume, Profile.SFXVolume, Profile.Difficulty, Profile.GameMode));
        Assert.True(Profile.IsNobe);
        Assert.Equal(("", 0, 0L), (Profile.PushToken, Profile.ConsecutiveDayes, Profile.LastClaimedDay));
        Assert.Empty(raised);

        // The first read of the name makes a guest name and journals it, leaving the game's seeded draws alone.
        GameRandom.InitState(9);
        // The first draw after seeding with 9. The seed is then set again and the name made before
        // the next draw; had the name used GameRandom, that draw would be the second of the
        // sequence and would not match.
        float seeded = GameRandom.Value;
        GameRandom.InitState(9);
        var name = Profile.PlayerName;
        Assert.Equal(seeded, GameRandom.Value);
        // The number runs from 0 to 99 without a leading zero.
        Assert.Matches("^guest ([0-9]|[1-9][0-9])$", name);
        Assert.True(Profile.IsGuestName);
        Assert.Equal(name, Assert.IsType<SetNameAction>(Assert.Single(Queued())).NewName);
        Assert.Equal(["name"], raised);
        Assert.Equal(name, Profile.PlayerName);
    }

    [Theory]
    [InlineData("Gems", 10)]
    [InlineData("Stars", 0)]
    [InlineData("InGameLayout", 0)]
    [InlineData("DeviceQuality", 50)]
    public void A_value_edited_without_its_record_reads_as_the_default(string key, int expected)
    {
        // The last argument stores a check record beside the value. Writing 999 straight into
        // prefs leaves the record made for 3, so the two disagree and the getter falls back to its
        // default. Neither 3 nor 999 is a default in these rows, so the result cannot be mistaken
        // for a stored value.
        Profile.SetInt(key, 3, true);
        Profile.prefs[key] = 999;
        int value = key switch
        {
            "Gems" => Profile.Gems,
            "Stars" => Profile.Stars,
            "InGameLayout" => Profile.InGameLayout,
            _ => Profile.Quality,
        };
        Assert.Equal(expected, value);
    }

    [Fact]
    public void A_stored_zero_language_reads_as_english_and_flags_are_on_only_at_one()
    {
        Profile.SetInt("CurrentLanguageCode", 0, false);
        // The default for music is on, so reading false proves that the stored 2 was found and
        // taken as off, not treated as missing.
        Profile.SetInt("BackgroundMusic", 2, false);
        Assert.Equal(LanguageCode.EN, Profile.CurrentLanguageCode);
        Assert.False(Profile.BackgroundMusic);
    }

    [Theory]
    [InlineData(true, 15, 1)]
    [InlineData(false, 15, 0)]
    public void A_game_end_credits_gems_and_a_win_a_star(bool won, int gems, int stars)
    {
        // A fresh profile has 10 gems and no stars. Either outcome adds 5 gems, giving 15, and
        // only a win adds a star. The stars event is raised even after a loss, when the count
        // stays at 0.
        Profile.GameEnd("Multiplayer", won);
        Assert.Equal((gems, stars), (Profile.Gems, Profile.Stars));
        Assert.Equal(["gems", "stars"], raised);
        var end = Assert.IsType<GameEndAction>(Assert.Single(Queued()));
        Assert.Equal(("Multiplayer", won), (end.Name, end.won));
    }

    [Fact]
    public void Unchanged_name_and_relationship_journal_nothing_but_an_unchanged_avatar_does()
    {
        // Assigning the properties only stores the values: no journal entry and no event, as the
        // empty lists below confirm. The Set methods are the ones that journal and announce a
        // change.
        Profile.PlayerName = "Hala";
        Profile.Relationship = "Mother";
        Profile.SetName("Hala");
        Profile.SetRelationship("Mother");
        Assert.Empty(Queued());
        Assert.Empty(raised);

        // This is already the default avatar, so even the first call changes nothing, yet both
        // calls are journalled and announced.
        Profile.SetAvatar("Alpaca_01");
        Profile.SetAvatar("Alpaca_01");
        Assert.Equal(2, Queued().OfType<SetAvatarAction>().Count());
        Assert.Equal(["avatar", "avatar"], raised);

        Profile.SetRelationship("Grandmother");
        var rel = Assert.IsType<SetRelationShipAction>(Queued().Last());
        Assert.Equal("Grandmother", rel.NewRelation);
        // A new relationship is announced through the name callback; there is no separate event
        // for it.
        Assert.Equal("name", raised.Last());
        Assert.True(Profile.IsParent);
    }

    [Fact]
    public void Naming_a_fresh_profile_journals_the_name_alone()
    {
        // The first read of a missing name would create and journal a guest name. Exactly one
        // action in the queue shows that SetName does not trigger that on its way.
        Profile.SetName("Hala");
        var record = Assert.IsType<SetNameAction>(Assert.Single(Queued()));
        Assert.Equal("Hala", record.NewName);
        Assert.Equal("Hala", Profile.PlayerName);
    }

    [Theory]
    [InlineData("Mother", true)]
    [InlineData("Grandfather", true)]
    [InlineData("Son", false)]
    [InlineData("mother", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void IsParent_takes_the_four_parent_relationships_exactly(string? relation, bool parent)
    {
        // The match is case-sensitive, so "mother" is no parent. Null and empty can be assigned
        // and give false.
        Profile.Relationship = relation;
        Assert.Equal(parent, Profile.IsParent);
    }

    [Fact]
    public void The_game_language_raises_only_the_pre_change_event_and_only_on_a_change()
    {
        var ui = Localization.CurrentLanguage;
        // A fresh profile already reads as English, so this assignment is no change and must stay
        // silent.
        Profile.CurrentLanguageCode = LanguageCode.EN;
        Assert.Empty(raised);
        Profile.CurrentLanguageCode = LanguageCode.AR;
        Assert.Equal(["language AR"], raised);
        // The interface language is a separate setting and must not move with the game language.
        Assert.Equal(ui, Localization.CurrentLanguage);
        Assert.Equal("Arabic", Profile.CurrentLanguage);
    }

    [Fact]
    public void A_game_language_outside_the_localisation_table_is_refused_and_reads_as_english_when_stored()
    {
        Profile.CurrentLanguageCode = LanguageCode.AR;
        raised.Clear();
        // The refused value leaves Arabic in place, raises nothing and is reported in the log.
        Profile.CurrentLanguageCode = LanguageCode.FR;
        Assert.Equal(LanguageCode.AR, Profile.CurrentLanguageCode);
        Assert.Empty(raised);
        Assert.Contains(LogLines(LogLevel.Error), l => l.StartsWith("Game language FR is not in the localisation table"));

        // SetInt goes round the property's check and puts French into the store, as a profile file
        // holding it would.
        Profile.SetInt("CurrentLanguageCode", (int)LanguageCode.FR, false);
        Profile.Save();
        // Clears what the process holds in memory, so the value read below has to come from the
        // saved file.
        Profile.ResetProcessState();
        LoadProfile();
        Assert.Equal(LanguageCode.EN, Profile.CurrentLanguageCode);
    }

    [Fact]
    public void Quality_is_cached_and_announced_when_it_changes()
    {
        Profile.Quality = 50;
        Profile.Quality = 50;
        Profile.Quality = 120;
        // Three assignments give two events. The first 50 is announced although it equals the
        // default, the repeated 50 is not, and 120 is.
        Assert.Equal(["quality", "quality"], raised);
        Assert.Equal(120, Profile.Quality);
    }

    /// <summary>
    /// The rows fix the edges at 30 and 150: 30 is still level 0 and 31 is level 1, while 150 is
    /// level 3 and 151 has no level. Values below zero count as level 0.
    /// </summary>
    [Theory]
    [InlineData(-5, 0)]
    [InlineData(30, 0)]
    [InlineData(31, 1)]
    [InlineData(50, 1)]
    [InlineData(100, 2)]
    [InlineData(150, 3)]
    [InlineData(151, null)]
    public void Device_quality_maps_to_four_levels(int quality, int? level)
        => Assert.Equal(level, Profile.QualityLevelFor(quality));

    /// <summary>
    /// The second row switches from level 1 to 3, as 120 maps to 3. In the first row 50 maps to the
    /// level already set, and in the third 200 maps to none, so both leave level 1 alone.
    /// </summary>
    [Theory]
    [InlineData(1, 50, 1, false)]
    [InlineData(1, 120, 3, true)]
    [InlineData(1, 200, 1, false)]
    [InlineData(3, 0, 0, true)]
    public void Applying_a_quality_switches_only_a_different_level(int start, int quality, int level, bool switched)
    {
        // Set before the handler is added, so the starting level is not counted as a change.
        QualityLevels.SetQualityLevel(start, false);
        int changes = 0;
        QualityLevels.LevelChanged += (_, expensive) => { Assert.True(expensive); changes++; };
        Profile.ApplyEngineQualitySettings(quality);
        Assert.Equal(level, QualityLevels.Level);
        Assert.Equal(switched ? 1 : 0, changes);
        // Whether or not the level was switched, no busy indicator may be left on the screen.
        Assert.False(ActivityIndicator.IsShowing);
    }

    [Fact]
    public void Without_device_resolutions_the_built_in_list_takes_the_screens_aspect_in_single_precision()
    {
        // An empty list selects the built-in widths. The aspect is 1080 / 2400 = 0.45 and each
        // height is width times aspect, for example 1280 × 0.45 = 576. Precision matters: the
        // single-precision 0.45 is slightly low, and 1980 times it rounds to 891 in single
        // precision but is about 890.99998 in double, which truncation would make 890.
        var list = Profile.ComputeResolutions([], 2400, 1080);
        Assert.Equal(
            [(1980, 891), (1600, 720), (1280, 576), (900, 405), (800, 360), (700, 315), (640, 288)],
            list.Select(r => (r.Width, r.Height)));
        Assert.Contains("======== screen size  w: 2400 , h : 1080 aspect : 0.45", LogLines());
        Assert.Contains("========= change resolution ============= 1980 : 891", LogLines());
    }

    [Fact]
    public void Device_resolutions_are_offered_widest_first()
    {
        // Given out of order on purpose. The result has just these three widths, so the built-in
        // ones are not mixed in.
        var list = Profile.ComputeResolutions([new(1280, 720, 60), new(2560, 1440, 60), new(1920, 1080, 60)], 1280, 720);
        Assert.Equal([2560, 1920, 1280], list.Select(r => r.Width));
    }

    [Fact]
    public void Settings_are_journalled_together_with_the_interface_language_name()
    {
        // Only SaveSettings journals. The setter adds no action of its own, or the queue would
        // hold more than one.
        Profile.SFXMusic = false;
        Profile.SaveSettings();
        var s = Assert.IsType<SettingsAction>(Assert.Single(Queued()));
        Assert.Equal((Localization.CurrentLanguage.ToString(), true, false, true), (s.language, s.backgroundMusic, s.sfxMusic, s.pushNotification));
    }

    [Fact]
    public void A_new_picture_is_written_announced_and_shown_by_a_new_sprite()
    {
        // The default picture is 2 by 2. Other tests recognise it by that width after a picture
        // has been dropped or the player changed.
        Assert.Equal((2, 2), (Profile.PlayerImage.Width, Profile.PlayerImage.Height));
        var first = Profile.PlayerImageSprite;
        var tex = new Texture2D(4, 3);
        Profile.PlayerImage = tex;
        // Assigning a picture starts a background encode, so the file can be read only once that
        // has finished.
        FinishPictureEncode();
        Assert.True(ImageCodec.IsJpeg(File.ReadAllBytes(Profile.PicturePath)));
        Assert.NotSame(first, Profile.PlayerImageSprite);
        Assert.Equal((4f, 3f), (Profile.PlayerImageSprite.Rect.Width, Profile.PlayerImageSprite.Rect.Height));

        var png = new Texture2D(5, 5).EncodeToPNG();
        // SetImage takes ready bytes and writes them unchanged, so the file is now PNG and not
        // JPEG. It also journals the picture, which the assignment above did not: the queue holds
        // one action.
        Profile.SetImage(png);
        Assert.Equal(png, File.ReadAllBytes(Profile.PicturePath));
        Assert.Equal(5, Profile.PlayerImage.Width);
        Assert.Equal(png, Assert.IsType<SetImageAction>(Assert.Single(Queued())).NewImage);
        Assert.Equal(["image", "image"], raised);
    }

    // The encoder waits for the test to let it go, and says which picture it encoded.
    private static SemaphoreSlim HoldEncoder(List<int> mainThreadEncodes)
    {
        // Starts at zero, so each encode blocks until the test releases the gate, and one release
        // lets one encode through.
        var gate = new SemaphoreSlim(0);
        int main = Environment.CurrentManagedThreadId;
        Profile.EncodePicture = (w, h, _) =>
        {
            // Notes only the encodes that run on the thread that called this method, which is the
            // test's main thread. The caller expects the list to stay empty.
            if (Environment.CurrentManagedThreadId == main) lock (mainThreadEncodes) mainThreadEncodes.Add(w);
            // The time limit keeps a test that never releases the gate from hanging.
            gate.Wait(TimeSpan.FromSeconds(2));
            // The encoded picture is just its width and height, so the bytes in the file tell
            // which picture was written.
            return [(byte)w, (byte)h];
        };
        return gate;
    }

    [Fact]
    public void A_new_picture_is_encoded_off_the_main_thread_and_a_newer_one_wins()
    {
        var onMain = new List<int>();
        var gate = HoldEncoder(onMain);
        Profile.PlayerImage = new Texture2D(4, 3);
        Assert.Equal(4, Profile.PlayerImage.Width); // shown at once, before it is written
        // The encoder is still held at the gate, so nothing can have been written yet.
        Assert.False(File.Exists(Profile.PicturePath));
        gate.Release();
        FinishPictureEncode();
        Assert.Equal([4, 3], File.ReadAllBytes(Profile.PicturePath));

        // Whichever encode ends last, the newer picture is the one kept.
        Profile.PlayerImage = new Texture2D(6, 6);
        // Kept aside because the next assignment starts another encode, and both have to be waited
        // for below.
        var older = Profile.PictureEncode;
        Profile.PlayerImage = new Texture2D(7, 7);
        // Two releases, one per waiting encode. They may finish in either order, and the file must
        // hold 7 by 7 regardless.
        gate.Release();
        gate.Release();
        FinishPictureEncode(older);
        FinishPictureEncode();
        Assert.Equal([7, 7], File.ReadAllBytes(Profile.PicturePath));
        Assert.Empty(onMain);
    }

    [Fact]
    public void A_picture_still_encoding_when_the_player_changes_is_dropped()
    {
        var gate = HoldEncoder([]);
        // PicturePath follows the current player, so the first player's path is noted before the
        // switch. The late result may land in neither place.
        string first = Profile.PicturePath;
        Profile.PlayerImage = new Texture2D(4, 4);
        Assert.True(Profile.SetPath("player-2"));
        gate.Release();
        FinishPictureEncode();
        Assert.Contains("Profile picture of an earlier player dropped", LogLines());
        Assert.False(File.Exists(Profile.PicturePath));
        Assert.False(File.Exists(first));
        Assert.Equal(2, Profile.PlayerImage.Width);
    }

    [Fact]
    public void A_picture_written_by_set_image_is_not_overwritten_by_an_encode_still_running()
    {
        var gate = HoldEncoder([]);
        Profile.PlayerImage = new Texture2D(4, 4);
        var png = new Texture2D(5, 5).EncodeToPNG();
        // Called while the encode of the 4 by 4 picture is held. Once released, that encode would
        // yield the bytes 4, 4, and the file must keep the PNG instead.
        Profile.SetImage(png);
        gate.Release();
        FinishPictureEncode();
        Assert.Equal(png, File.ReadAllBytes(Profile.PicturePath));
    }

    [Fact]
    public void A_change_of_player_forgets_what_belonged_to_the_previous_one()
    {
        // Sets a different value for each thing checked after the switch, some read back through
        // the saved settings and some dropped altogether.
        Profile.Relationship = "Mother";
        Profile.OwnedProducts = ["Fox_02"];
        Profile.Progress = 0.7;
        Profile.XP = 12;
        Profile.Events = [new Profile.ServerEvent { id = 1 }];
        Profile.Achievements[0].claimed = true;
        Profile.MusicVolume = 0.3f;
        Profile.ConsecutiveDayes = 4;
        Profile.Quality = 120;
        Profile.CurrentLanguageCode = LanguageCode.AR;
        Profile.PlayerImage = new Texture2D(4, 4);
        // The encode must end before the switch. A picture still encoding at that point is
        // dropped, and the first player would not get the 4-pixel one back at the end.
        FinishPictureEncode();
        raised.Clear();

        Assert.True(Profile.SetPath("player-2"));
        Assert.Null(Profile.Relationship);
        Assert.Null(Profile.PlayerImageUrl);
        Assert.Empty(Profile.OwnedProducts);
        Assert.Equal((0.0, 0f), (Profile.Progress, Profile.XP));
        Assert.Null(Profile.Events);
        Assert.False(Profile.Achievements[0].claimed);
        Assert.Equal((1f, 0), (Profile.MusicVolume, Profile.ConsecutiveDayes));
        Assert.Equal((50, LanguageCode.EN), (Profile.Quality, Profile.CurrentLanguageCode));
        Assert.Equal(2, Profile.PlayerImage.Width);
        // A switch announces the picture, the quality and the language, in this order, with the
        // new player's values.
        Assert.Equal(["image", "quality", "language EN"], raised);

        // Back to the first player: that player's own values return, and are announced again.
        raised.Clear();
        Assert.True(Profile.SetPath("device-1"));
        // The test never calls Save itself, so these values show that changing the player does not
        // lose what the first one had set.
        Assert.Equal((0.3f, 4, 120, LanguageCode.AR), (Profile.MusicVolume, Profile.ConsecutiveDayes, Profile.Quality, Profile.CurrentLanguageCode));
        Assert.Equal(4, Profile.PlayerImage.Width);
        Assert.Equal(["image", "quality", "language AR"], raised);
    }
}
