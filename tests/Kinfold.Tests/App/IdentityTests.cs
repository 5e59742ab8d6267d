/*
 * Tests the player's identity: how the id is created, guarded and switched, which ids may name
 * files, and where credentials are kept. Restart opens the same preference and credential files
 * again, so a value read afterwards must have been written to disk. IsSafePlayerId decides whether
 * an id is usable; for a refused one SetPath returns false, while ProfilePath and JournalPath
 * throw. SetPath moves the game from one player's profile and journal to another's, and the order
 * of its steps is checked from inside its callback.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.App;

public class IdentityTests : AppTest
{
    private void Restart()
    {
        Preferences.UseFile(PreferencesFile);
        CredentialStore.UseFile(Path.Combine(Root, "credentials"));
    }

    /// <summary>
    /// Lower-case hexadecimal digits with dashes, in groups of 8, 4, 4, 4 and 12.
    /// </summary>
    private const string Guid = "^[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}$";

    [Theory]
    [InlineData("")]
    [InlineData("device-1")]
    public void The_first_id_is_a_new_guid_whatever_the_device_reports_and_is_kept_across_restarts(string device)
    {
        DeviceIdentity.Override = () => device;
        string id = Profile.Id;
        Assert.Matches(Guid, id);
        Assert.Equal(id, Profile.Id);

        // Saved at once: a crash right after the first read keeps the id.
        Restart();
        Assert.Equal(id, Profile.Id);
    }

    [Fact]
    public void The_public_id_says_nothing_of_the_device_id_and_an_id_already_stored_stays()
    {
        string id = Profile.Id;
        Assert.Matches(Guid, id);
        string device = Profile.deviceUniqueIdentifier;
        string install = CredentialStore.Get(DeviceIdentity.InstallIdKey)!;
        // The install id is 32 hexadecimal digits without dashes, so it cannot match the form of
        // the public id. The device id is the MD5 hash of the install id, not of the public one.
        Assert.Matches("^[0-9a-f]{32}$", install);
        Assert.NotEqual(install, id);
        Assert.Equal(Profile.getMd5Hash(install), device);
        Assert.NotEqual(Profile.getMd5Hash(id), device);

        // An install that kept its device-derived id from before keeps it.
        Profile.Id = install;
        Restart();
        Assert.Equal(install, Profile.Id);

        // An empty credential store makes a new install id, and the device id derived from it
        // changes too.
        CredentialStore.UseFile(Path.Combine(Root, "other-install"));
        Assert.NotEqual(Profile.getMd5Hash(install), Profile.deviceUniqueIdentifier);
        Assert.Matches("^[0-9a-f]{32}$", Profile.deviceUniqueIdentifier);
    }

    [Fact]
    public void An_edited_id_reads_as_missing_and_is_replaced_by_a_new_guid()
    {
        DeviceIdentity.Override = () => "device-1";
        Profile.Id = "server-77";
        Assert.Equal("server-77", Profile.Id);

        // Writes past Profile.Id, so the stored check value still belongs to server-77 and the new
        // text is not accepted.
        Preferences.SetString("Id", "someone-else");
        string id = Profile.Id;
        Assert.Matches(Guid, id);
        Assert.Equal(id, Preferences.GetString("Id"));
        Assert.True(Preferences.HasKey("Id_encryption_check"));
        // The default of -1 lies outside 0 to 5, so a missing index fails the range check.
        int index = Preferences.GetInt("Id_used_key", -1);
        Assert.InRange(index, 0, 5);
        // The check value depends on the kind of value, the key index and the text, so it has to
        // be computed again with the stored index.
        Assert.Equal(IntegrityKeySettings.GuardedStore.Digest("string", index, id), Preferences.GetString("Id_encryption_check"));

        // A missing check value is treated like a wrong one: the id is replaced again.
        Preferences.DeleteKey("Id_encryption_check");
        Assert.NotEqual(id, Profile.Id);
        Assert.Matches(Guid, Profile.Id);
    }

    /// <summary>
    /// The id becomes part of file names, so separators, control characters, the empty string and
    /// the names . and .. are refused. Three dots are an ordinary file name and pass.
    /// </summary>
    [Theory]
    [InlineData("", false)]
    [InlineData(".", false)]
    [InlineData("..", false)]
    [InlineData("a/b", false)]
    [InlineData("a\\b", false)]
    [InlineData("../../etc/passwd", false)]
    [InlineData("a\0b", false)]
    [InlineData("a\nb", false)]
    [InlineData("a\u0085b", false)]
    [InlineData("abc-123_XYZ", true)]
    [InlineData("user@example.com", true)]
    [InlineData("...", true)]
    [InlineData("5f1c0a3e-9b7d-4c3a-8e2f-1a2b3c4d5e6f", true)]
    public void Only_ids_that_safely_name_a_file_are_accepted(string id, bool safe)
    {
        Assert.Equal(safe, Profile.IsSafePlayerId(id, out var why));
        // The reason is empty exactly when the id is accepted.
        Assert.Equal(safe, why.Length == 0);
    }

    [Fact]
    public void Ids_up_to_128_characters_are_accepted()
    {
        Assert.True(Profile.IsSafePlayerId(new string('a', 128), out _));
        Assert.False(Profile.IsSafePlayerId(new string('a', 129), out _));
    }

    /// <summary>
    /// A value of -1 leaves that character out. DC00 followed by D800 has both halves in the wrong
    /// order, so neither is paired; D83D followed by DE00 is a proper pair and passes.
    /// </summary>
    [Theory]
    [InlineData(0xD800, -1, false)]
    [InlineData(0xDBFF, -1, false)]
    [InlineData(-1, 0xDC00, false)]
    [InlineData(0xDC00, 0xD800, false)]
    [InlineData(0xD83D, 0xDE00, true)]
    public void An_unpaired_surrogate_is_refused_as_two_such_ids_would_share_one_set_of_files(int first, int second, bool safe)
    {
        var id = "kfesc" + (first < 0 ? "" : ((char)first).ToString()) + (second < 0 ? "" : ((char)second).ToString()) + "a";
        Assert.Equal(safe, Profile.IsSafePlayerId(id, out _));
    }

    [Theory]
    [InlineData(0xD800, 0xDC00)]
    [InlineData(0xDBFF, 0xD83D)]
    public void Ids_apart_only_in_lone_surrogates_never_share_a_file_or_a_credential(int first, int second)
    {
        // Encoding to UTF-8 turns a lone surrogate into U+FFFD, so on disk a and b would both
        // become the third id.
        string a = "kf" + (char)first + "x", b = "kf" + (char)second + "x", meeting = "kf\uFFFDx";
        foreach (var id in new[] { a, b })
        {
            Assert.Throws<ArgumentException>(() => Profile.ProfilePath(id));
            Assert.Throws<ArgumentException>(() => Profile.JournalPath(id));
        }
        // The keyring and the credential file keep keys as UTF-8, where both ids are the third one.
        CredentialStore.Set(Profile.SessionTokenKey(meeting), "token-of-the-third");
        // This write must be dropped. If it were kept, it would land on the third id's key and
        // replace its token.
        CredentialStore.Set(Profile.SessionTokenKey(a), "token-of-a");
        Restart();
        Assert.Equal("token-of-the-third", Profile.SessionTokenFor(meeting));
        Assert.Null(Profile.SessionTokenFor(a));
        Assert.Null(CredentialStore.Get(Profile.SessionTokenKey(b)));
        // Forgetting b must not remove the third id's token, although the two keys would encode
        // alike.
        Profile.ForgetSessionToken(b);
        Assert.Equal("token-of-the-third", CredentialStore.Get(Profile.SessionTokenKey(meeting)));
        Assert.Contains(LogLines(LogLevel.Warning), l => l.StartsWith("Credential not kept: the key or value holds an unpaired surrogate"));
        // Stored as the player's id by an earlier run, such an id carries no token with the requests.
        Profile.GuardedStore.SetString(Profile.IdKey, a);
        Assert.Null(Profile.SessionToken);
    }

    /// <summary>
    /// All three counts are below the 128-character limit, so the size in bytes decides; the
    /// boundary lies between 224 and 226.
    /// </summary>
    [Theory]
    [InlineData('\u30A2', 100, false)] // 300 bytes
    [InlineData('\u00E9', 113, false)] // 226 bytes
    [InlineData('\u00E9', 112, true)]  // 224 bytes
    public void The_id_is_bounded_in_utf8_bytes_so_every_file_named_after_it_can_be_written(char c, int count, bool safe)
    {
        var id = new string(c, count);
        Assert.Equal(safe, Profile.IsSafePlayerId(id, out _));
        if (!safe) return;
        FirstRunAs("device-1");
        LoadProfile();
        Assert.True(Profile.SetPath(id));
        Profile.SetInt("gems", 5, true);
        Profile.Save();
        Profile.SetImage([1, 2, 3]);
        Profile.Add(new SetNameAction { ClientDate = 1, NewName = "n" });
        // The writer is stopped first, so that Flush writes the queue from this thread and the
        // files can be checked straight afterwards.
        Profile.StopWriting();
        Profile.Flush(Profile.writingFile);
        Assert.True(File.Exists(Profile.ProfilePath(id)));
        Assert.True(File.Exists(Profile.PicturePath));
        Assert.Equal(2, ReadJournal(Profile.JournalPath(id)).Count);
        // A failed write may show only in the log, so the log is searched as well.
        Assert.DoesNotContain(LogLines(), l => l.Contains("Exception"));
    }

    [Fact]
    public void SetPath_refuses_an_unsafe_id_and_changes_nothing()
    {
        FirstRunAs("device-1");
        LoadProfile();
        Profile.SetInt("gems", 5, true);
        // The refusal must come before anything is saved, emptied or loaded, so the id and gems of
        // device-1 are still there.
        Assert.False(Profile.SetPath("../evil"));
        Assert.Equal("device-1", Profile.Id);
        Assert.Equal(5, Profile.GetInt("gems"));
        Assert.Contains(LogLines(LogLevel.Error), l => l.StartsWith("Refused player id from the server"));
        Assert.False(File.Exists(Path.Combine(Root, "evil.profile")));
    }

    [Fact]
    public void SetPath_saves_empties_writes_the_id_loads_and_moves_the_journal_in_that_order()
    {
        FirstRunAs("device-1");
        LoadProfile();
        Profile.DoWriting(Profile.Id);
        Profile.StopWriting();                // keep the next record queued
        Profile.SetInt("gems", 5, true);
        Profile.Add(new LoginAction { ClientDate = 1 });

        // The new player's file already holds its own data.
        File.WriteAllBytes(Profile.ProfilePath("server-9"), ProfileFile.Write([new KeyValuePair<string, object?>("stars", 3)]));

        var seen = new List<string>();
        // Runs in the middle of the switch: the old player's gems are already on disk, the values
        // in memory are gone and the new file is not loaded yet.
        Profile.OnProfileIdChanged += id =>
        {
            seen.Add(id);
            Assert.Empty(Profile.Keys);
            Assert.Contains("gems", ProfileFileKeys(Profile.ProfilePath("device-1")));
        };
        Assert.True(Profile.SetPath("server-9"));

        Assert.Equal(["server-9"], seen);
        Assert.Equal("server-9", Profile.Id);
        Assert.Equal(3, Profile.GetInt("stars", 0, false));
        Assert.False(Profile.HasKey("gems"));
        Assert.Equal(Profile.JournalPath("server-9"), Profile.writingFile);
        Assert.True(Profile.keepWriting);
        // The login record was queued under device-1, so it belongs in that player's journal even
        // though it is written during the switch.
        Assert.IsType<LoginAction>(Assert.Single(ReadJournal(Profile.JournalPath("device-1"))));
        Assert.Contains("change file to server-9", LogLines());

        Log.ClearRecent();
        seen.Clear();
        // Switching to the current id succeeds without raising the event or saving the file.
        Assert.True(Profile.SetPath("server-9"));
        Assert.Empty(seen);
        Assert.DoesNotContain(LogLines(), l => l.StartsWith("change file to") || l == "Save Profile File");
    }

    /// <summary>
    /// Reads the keys from the file itself, so the result does not depend on what the profile holds
    /// in memory.
    /// </summary>
    private static ICollection<string> ProfileFileKeys(string path)
    {
        var d = new Dictionary<string, object?>();
        ProfileFile.Read(File.ReadAllBytes(path), d);
        return d.Keys;
    }

    [Fact]
    public void IsLoggedIn_needs_a_1_with_its_record_and_writing_it_saves_the_file()
    {
        LoadProfile();
        Assert.False(Profile.IsLoggedIn);
        Profile.IsLoggedIn = true;
        Assert.True(Profile.IsLoggedIn);
        // Reloads without a call to Save, so the value is found only if the setter wrote the file.
        Profile.reload();
        Assert.True(Profile.IsLoggedIn);

        // The 2 is stored with a matching record, so it is the value that is refused. Below, the
        // value is 1 and the overwritten record is the cause.
        Profile.SetInt("IsLoggedIn", 2, true);
        Assert.False(Profile.IsLoggedIn);
        Profile.SetInt("IsLoggedIn", 1, true);
        Profile.prefs["IsLoggedIn_encryption_check"] = new string('0', 32);
        Assert.False(Profile.IsLoggedIn);
    }

    [Fact]
    public void Credentials_live_in_the_protected_store_and_old_preference_copies_move_there_once()
    {
        Assert.Equal("", Profile.EmailId);
        Assert.Equal("", Profile.UserToken);
        Profile.EmailId = "a@b.c";
        Profile.Password = "pw";
        Assert.Equal("a@b.c", CredentialStore.Get("PlayerEmail"));
        Assert.False(Preferences.HasKey("PlayerEmail"));
        // Storing an empty password removes the entry instead of keeping an empty one.
        Profile.Password = "";
        Assert.False(CredentialStore.Has("PlayerPassword"));

        // Puts a password where older data kept it. The next read returns it, moves it to the
        // credential store and deletes the preference together with its check value and key index.
        Profile.GuardedStore.SetString("PlayerPassword", "old-pw");
        Assert.Equal("old-pw", Profile.Password);
        Assert.Equal("old-pw", CredentialStore.Get("PlayerPassword"));
        Assert.False(Preferences.HasKey("PlayerPassword"));
        Assert.False(Preferences.HasKey("PlayerPassword_encryption_check"));
        Assert.False(Preferences.HasKey("PlayerPassword_used_key"));
        Assert.DoesNotContain(Log.Recent(), e => e.Message.Contains("old-pw"));
    }
}
