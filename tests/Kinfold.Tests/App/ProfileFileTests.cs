/*
 * Checks the binary profile file and the store on top of it: exact bytes per value kind, loading
 * and saving, damaged or half-written files, file permissions, and what getters, deletes and the
 * dump do. The format tests call ProfileFile.Write and Read directly on byte arrays. The rest go
 * through Profile, whose values live in memory between an explicit load and an explicit save, so
 * tests save and then reload to prove that something reached the disk. Many outcomes are visible
 * only as log lines, which are compared by their text.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.App;

public class ProfileFileTests : AppTest
{
    // Key "k" (01 6B), then the tag and its payload, little-endian.
    public static TheoryData<string, object?, string> OneEntryPerTag => new()
    {
        { "null", null, "01 6B 00" },
        { "int", -2, "01 6B 01 FE FF FF FF" },
        { "float", 1.5f, "01 6B 02 00 00 C0 3F" },
        { "string", "hé", "01 6B 03 03 68 C3 A9" },
        { "empty string", "", "01 6B 03 00" },
        { "vector3", new Vector3(1, 2, 3), "01 6B 04 00 00 80 3F 00 00 00 40 00 00 40 40" },
        { "quaternion", new Quaternion(0, 0, 0.5f, 1), "01 6B 05 00 00 00 00 00 00 00 00 00 00 00 3F 00 00 80 3F" },
        { "long", 0x0102030405060708L, "01 6B 06 08 07 06 05 04 03 02 01" },
        { "double", 0.25d, "01 6B 07 00 00 00 00 00 00 D0 3F" },
        { "list with a null element", new List<string?> { "x", null }, "01 6B 08 02 00 00 00 01 78 00" },
        { "empty list", new List<string?>(), "01 6B 08 00 00 00 00" },
    };

    [Fact]
    public void The_players_folder_and_files_are_the_users_alone()
    {
        // Unix file modes do not exist on Windows, so the test ends there without checking
        // anything.
        if (OperatingSystem.IsWindows()) return;
        FirstRunAs("device-1");
        LoadProfile();
        Profile.SetInt("Gems", 3, true);
        // Each of the three files comes from its own call: Save writes the profile, Flush the
        // journal and SetImage the picture. All must exist before their modes are read.
        Profile.Save();
        Profile.Add(new SetNameAction { ClientDate = 1, NewName = "n" });
        Profile.Flush(JournalFilePath);
        Profile.SetImage([1, 2, 3]);

        Assert.Equal(AtomicFile.PrivateFolder, File.GetUnixFileMode(DataDir));
        // The path is part of both compared values, so a failure names the file.
        foreach (var file in new[] { ProfileFilePath, JournalFilePath, Profile.PicturePath })
            Assert.Equal((file, AtomicFile.PrivateFile), (file, File.GetUnixFileMode(file)));
    }

    [Theory]
    [MemberData(nameof(OneEntryPerTag))]
    public void Each_kind_has_its_exact_bytes(string kind, object? value, string hex)
    {
        // An entry is a length-prefixed key, a tag byte and the payload. A string's length counts
        // UTF-8 bytes, so "hé" has length 3: 68 C3 A9. A list has a four-byte count and then its
        // strings.
        var bytes = ProfileFile.Write([new KeyValuePair<string, object?>("k", value)]);
        Assert.True(Hex(hex).AsSpan().SequenceEqual(bytes), kind + ": " + Convert.ToHexString(bytes));

        var back = new Dictionary<string, object?>();
        Assert.Equal(ProfileFileStatus.Complete, ProfileFile.Read(bytes, back));
        // A null inside a list is written as a string of length 0, so it comes back as an empty
        // string. A null value on its own has a tag and survives.
        object? expected = value is List<string?> l ? l.Select(e => e ?? "").ToList() : value;
        Assert.Equal(expected, back["k"]);
    }

    [Fact]
    public void A_key_of_200_bytes_takes_a_two_byte_length()
    {
        var bytes = ProfileFile.Write([new KeyValuePair<string, object?>(new string('a', 200), 1)]);
        // Lengths are stored seven bits at a time, lowest first, with the high bit meaning that
        // more follows. 200 is 0x48 in the low seven bits plus 1 × 128, which gives C8 and then
        // 01.
        Assert.Equal(new byte[] { 0xC8, 0x01, (byte)'a' }, bytes[..3]);
    }

    [Fact]
    public void Saved_store_loads_back_whole_and_a_duplicate_key_takes_the_later_entry()
    {
        LoadProfile();
        Profile.SetInt("gems", 40, true);
        // Stored without a check record, unlike the others, so the entry appended from outside
        // below is read as it stands.
        Profile.SetString("name", "Sara", false);
        Profile.SetStringList("owned", ["a", "b"], true);
        Profile.SetDouble("d", 1.25, true);
        Profile.Save();

        // Append a second "name" entry: the later one wins.
        File.AppendAllBytes(ProfileFilePath, ProfileFile.Write([new KeyValuePair<string, object?>("name", "Omar")]));
        Profile.reload();

        Assert.Equal(40, Profile.GetInt("gems"));
        Assert.Equal("Omar", Profile.GetString("name", "", false));
        Assert.Equal(["a", "b"], Profile.GetStringList("owned", [], true));
        Assert.Equal(1.25, Profile.GetDouble("d", 0, true));
        // A repeated key is not damage, so no copy is set aside.
        Assert.False(File.Exists(ProfileFilePath + Profile.DamagedSuffix));
    }

    /// <summary>
    /// Each tail follows one good entry. The first has two of an int's four bytes, and the second
    /// uses tag 9. The string length FF FF FF FF 07 and the list count FF FF FF 7F both come to
    /// 2147483647 with one byte left, so a reader must check them against the remaining data. In
    /// the fourth, each byte says that another follows.
    /// </summary>
    public static TheoryData<string, string, ProfileFileStatus> DamagedTails => new()
    {
        { "cut inside an entry", "01 62 01 05 00", ProfileFileStatus.Cut },
        { "unknown tag", "01 62 09 00 00 00 00", ProfileFileStatus.UnknownTag },
        { "string length far beyond the data", "01 62 03 FF FF FF FF 07 41", ProfileFileStatus.Cut },
        { "key length that never ends", "FF FF FF FF FF FF", ProfileFileStatus.Cut },
        { "list count far beyond the data", "01 62 08 FF FF FF 7F 00", ProfileFileStatus.Cut },
    };

    [Theory]
    [MemberData(nameof(DamagedTails))]
    public void A_damaged_file_keeps_the_entries_before_the_damage_and_the_original(string what, string tail, ProfileFileStatus status)
    {
        var good = ProfileFile.Write([new KeyValuePair<string, object?>("a", 7)]);
        var data = good.Concat(Hex(tail)).ToArray();

        var read = new Dictionary<string, object?>();
        Assert.Equal(status, ProfileFile.Read(data, read));
        Assert.Equal(new Dictionary<string, object?> { ["a"] = 7 }, read);

        // Nothing has been saved yet in this test, so the folder has to be made before the file is
        // put there by hand.
        Directory.CreateDirectory(DataDir);
        File.WriteAllBytes(ProfileFilePath, data);
        LoadProfile();
        Assert.True(Profile.loaded, what);
        Assert.Equal(7, Profile.GetInt("a", 0, false));
        // The copy holds the whole damaged content, including the tail that could not be read.
        Assert.Equal(data, File.ReadAllBytes(ProfileFilePath + Profile.DamagedSuffix));
        Assert.Contains(LogLines(LogLevel.Error), l => l.Contains("is damaged"));
        if (status == ProfileFileStatus.UnknownTag) Assert.Contains(LogLines(LogLevel.Error), l => l.Contains("unable to detect type"));
    }

    [Fact]
    public void A_crash_between_the_temporary_file_and_the_rename_leaves_the_old_profile()
    {
        LoadProfile();
        Profile.SetInt("gems", 12, true);
        Profile.Save();
        var saved = File.ReadAllBytes(ProfileFilePath);

        // What a crash mid-save leaves: the complete old file and a partial temporary one beside it.
        File.WriteAllBytes(ProfileFilePath + ".tmp-4242", saved[..5]);
        Profile.reload();

        Assert.Equal(12, Profile.GetInt("gems"));
        // Loading must neither pick up the partial temporary file nor rewrite the real one.
        Assert.Equal(saved, File.ReadAllBytes(ProfileFilePath));

        // A save after the crash replaces the file whole again.
        Profile.SetInt("gems", 13, true);
        Profile.Save();
        Profile.reload();
        Assert.Equal(13, Profile.GetInt("gems"));
    }

    [Fact]
    public void Save_before_load_writes_nothing_and_a_missing_file_loads_empty()
    {
        Profile.SetInt("x", 1, false);
        // Nothing has been loaded, so Save must not write: a file on disk could otherwise be
        // replaced by a nearly empty store.
        Profile.Save();
        Assert.False(File.Exists(ProfileFilePath));

        LoadProfile();
        Assert.True(Profile.loaded);
        // The value set before the load is thrown away, and an error line reports that the store
        // was not empty.
        Assert.Empty(Profile.Keys);
        Assert.Contains(LogLines(LogLevel.Error), l => l == "============ prefs has items load should be called on start ===============");
        // A missing file is normal for a new player, so it is logged as information and must not
        // appear among the errors.
        Assert.Contains(LogLines(LogLevel.Info), l => l == "Profile file is not exists " + Profile.Id);
        Assert.DoesNotContain(LogLines(LogLevel.Error), l => l.StartsWith("Profile file is not exists", StringComparison.Ordinal));
    }

    [Fact]
    public void Getters_answer_the_default_for_a_missing_key_or_another_kind()
    {
        LoadProfile();
        // Drops the lines from loading, so the empty log below shows that a missing key is
        // answered silently.
        Log.ClearRecent();
        Assert.Equal(7, Profile.GetInt("x", 7, false));
        Assert.Empty(LogLines());

        Profile.SetString("x", "a", false);
        // The key now holds a string, so the int getter gives its default and leaves the stored
        // value alone.
        Assert.Equal(7, Profile.GetInt("x", 7, false));
        Assert.Equal("a", Profile.Get("x"));

        Profile.SetString("n", null, true);
        // A stored null still counts as a present key, yet the typed getter answers with the
        // default.
        Assert.Null(Profile.Get("n"));
        Assert.True(Profile.HasKey("n"));
        Assert.Equal("d", Profile.GetString("n", "d", true));

        Profile.SetBool("flag", true);
        Assert.True(Profile.GetBool("flag"));
        Assert.False(Profile.GetBool("absent"));
        Assert.True(Profile.GetBool("absent", true));
    }

    [Fact]
    public void DeleteKey_keeps_the_record_and_DeleteAll_empties_only_memory()
    {
        LoadProfile();
        Profile.SetInt("g", 3, true);
        Profile.Save();
        Profile.DeleteKey("g");
        Assert.False(Profile.HasKey("g"));
        // Only the value goes. The two entries that form its check record stay behind under their
        // own keys.
        Assert.True(Profile.HasKey("g_encryption_check"));
        Assert.True(Profile.HasKey("g_used_key"));

        Profile.DeleteAll();
        Assert.Empty(Profile.Keys);
        Assert.True(Profile.loaded);
        // The file stays as it was until the next Save, and the store still counts as loaded. The
        // log line points to that.
        Assert.True(File.Exists(ProfileFilePath));
        Assert.Contains(LogLines(LogLevel.Error), l => l == "check if Save is required");
    }

    [Fact]
    public void A_null_value_is_saved_as_its_tag_with_an_error_line()
    {
        LoadProfile();
        Profile.SetStringList("l", null, false);
        Profile.Save();
        // Key length 1, the letter l and the null tag. The error line does not stop the entry from
        // being written.
        Assert.Equal(Hex("01 6C 00"), File.ReadAllBytes(ProfileFilePath));
        Assert.Contains(LogLines(LogLevel.Error), l => l == "Can not write null value");
    }

    [Fact]
    public void Dump_lists_every_entry_but_hides_the_push_token()
    {
        LoadProfile();
        Profile.SetString(Profile.PushTokenKey, "secret-token-123", false);
        Profile.SetFloat("vol", 0.5f, false);
        // Clears the log so that only the lines of the dump are examined.
        Log.ClearRecent();
        Profile.Dump();
        var lines = LogLines();
        Assert.DoesNotContain(lines, l => l.Contains("secret-token-123"));
        // The entry itself is still listed; only its value is replaced.
        Assert.Contains("key : PushToken, val : (hidden)", lines);
        Assert.Contains("key : vol, val : 0.5", lines);
    }
}
