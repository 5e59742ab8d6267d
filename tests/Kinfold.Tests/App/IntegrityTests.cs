/*
 * Checks that a profile value stored with the guard flag reads back while its integrity record
 * matches, and reads as the caller's default once the value, key index or digest is changed. A
 * guarded setter fills three entries in Profile.prefs: the value, "_used_key" and
 * "_encryption_check". The tests overwrite these entries directly and then call the getter, which
 * has to reach its verdict from them. Digests for comparison come from
 * IntegrityKeySettings.ProfileStore, which takes the type name, a key index and a text form of the
 * value.
 */
using System.Globalization;
using Kinfold.Engine;

namespace Kinfold.Tests.App;

public class IntegrityTests : AppTest
{
    public IntegrityTests() => LoadProfile();

    public static TheoryData<string> Kinds => new() { "int", "long", "float", "double", "string", "vector3", "quaternion", "List<string>" };

    // A setter, a guarded getter with its default, the type name, the value text, the default, a tampered value.
    private static (System.Action set, Func<object?> get, string type, string text, object? dflt, object tampered) Case(string kind) => kind switch
    {
        "int" => (() => Profile.SetInt("k", -42, true), () => Profile.GetInt("k", 9, true), "int", "-42", 9, 43),
        "long" => (() => Profile.SetLong("k", 1L << 40, true), () => Profile.GetLong("k", 9, true), "long", "1099511627776", 9L, 5L),
        "float" => (() => Profile.SetFloat("k", 0.5f, true), () => Profile.GetFloat("k", 9, true), "float", "500", 9f, 0.75f),
        "double" => (() => Profile.SetDouble("k", 1.5, true), () => Profile.GetDouble("k", 9, true), "double", "1.5", 9d, 2.5d),
        "string" => (() => Profile.SetString("k", "Sara", true), () => Profile.GetString("k", "none", true), "string", "Sara", "none", "Omar"),
        "vector3" => (() => Profile.SetVector3("k", new Vector3(2, 3, 4), true), () => Profile.GetVector3("k", Vector3.One, true), "vector3", "2000", Vector3.One, new Vector3(5, 3, 4)),
        "quaternion" => (() => Profile.SetQuaternion("k", new Quaternion(0.25f, 0, 0, 1), true), () => Profile.GetQuaternion("k", Quaternion.Identity, true), "quaternion", "250", Quaternion.Identity, new Quaternion(0.5f, 0, 0, 1)),
        _ => (() => Profile.SetStringList("k", ["a", "b"], true), () => Profile.GetStringList("k", ["d"], true), "List<string>", "2", new List<string> { "d" }, new List<string?> { "a" }),
    };

    [Theory]
    [MemberData(nameof(Kinds))]
    public void A_record_passes_for_every_key_index_and_tampering_reads_as_the_default(string kind)
    {
        // The digested text can hold less than the value: 0.5f becomes "500" (thousandths), a
        // vector or quaternion gives its x alone, a list its count. A tampered sample must
        // therefore change that part, as x going from 2 to 5 does, or the read would still pass.
        var (set, get, type, text, dflt, tampered) = Case(kind);
        set();
        var value = get();
        Assert.NotEqual(dflt, value);

        var material = IntegrityKeySettings.ProfileStore;
        Assert.Equal(6, material.KeyCount);
        // Builds a matching record for all six indexes by hand, because the setter draws its own
        // index and would not reliably reach each of them.
        for (int i = 0; i < material.KeyCount; i++)
        {
            Profile.prefs["k_used_key"] = i;
            Profile.prefs["k_encryption_check"] = material.Digest(type, i, text);
            Assert.Equal(value, get());
        }

        // Valid indexes run from 0 to KeyCount - 1, so 6 is the first one past the end and -1 the
        // first below. Both must give the default rather than throw.
        Profile.prefs["k_used_key"] = 6;
        Assert.Equal(dflt, get());
        Profile.prefs["k_used_key"] = -1;
        Assert.Equal(dflt, get());

        set();
        // Putting the stored value back makes the read pass again, which shows that a refused read
        // leaves the record entries as they were.
        var stored = Profile.prefs["k"];
        Profile.prefs["k"] = tampered;
        Assert.Equal(dflt, get());
        Profile.prefs["k"] = stored;
        Assert.Equal(value, get());

        Profile.prefs["k_encryption_check"] = 12345;
        Assert.Equal(dflt, get());
    }

    [Fact]
    public void The_drawn_index_stays_within_the_first_five_keys_and_reads_back()
    {
        var seen = new HashSet<int>();
        for (int n = 0; n < 300; n++)
        {
            Profile.SetInt("g", n, true);
            // The unboxing cast needs the index to be stored as an int; a boxed long would throw
            // here.
            seen.Add((int)Profile.prefs["g_used_key"]!);
            Assert.Equal(n, Profile.GetInt("g"));
        }
        // 5 needs a draw of exactly 1, which 300 draws do not make.
        Assert.Subset(new HashSet<int> { 0, 1, 2, 3, 4 }, seen);
        Assert.True(seen.Count >= 4);
    }

    [Fact]
    public void A_missing_record_is_logged_without_the_value()
    {
        // Passing false stores the value without a record, so the guarded read below returns ""
        // and logs an error naming the key and type.
        Profile.SetString("PlayerPassword", "hunter2-secret", false);
        Assert.Equal("", Profile.GetString("PlayerPassword"));
        var line = Assert.Single(LogLines(LogLevel.Error), l => l.StartsWith("Encryption not found key : "));
        Assert.Equal("Encryption not found key : PlayerPassword ,type : string", line);
        Assert.DoesNotContain(Log.Recent(), e => e.Message.Contains("hunter2-secret"));
    }

    [Fact]
    public void Small_changes_the_record_ignores_keep_it_valid()
    {
        Profile.SetFloat("f", 0.5f, true);
        // 0.5004 in thousandths is 500.4, which still gives the digested text "500", so the
        // changed value itself is returned.
        Profile.prefs["f"] = 0.5004f;
        Assert.Equal(0.5004f, Profile.GetFloat("f"));

        Profile.SetVector3("v", new Vector3(1, 2, 3), true);
        // Y and z are not part of the text; x stays 1, so the digest still matches.
        Profile.prefs["v"] = new Vector3(1, 7, 8);
        Assert.Equal(new Vector3(1, 7, 8), Profile.GetVector3("v"));

        Profile.SetStringList("l", ["a", "b"], true);
        Profile.prefs["l"] = new List<string?> { "x", "y" };
        Assert.Equal(["x", "y"], Profile.GetStringList("l", [], true));

        // The key is not digested: a value with its record copied under another key passes there.
        Profile.SetInt("gems", 99, true);
        Profile.prefs["stars"] = Profile.prefs["gems"];
        Profile.prefs["stars_encryption_check"] = Profile.prefs["gems_encryption_check"];
        Profile.prefs["stars_used_key"] = Profile.prefs["gems_used_key"];
        Assert.Equal(99, Profile.GetInt("stars"));

        // A null string is digested as empty text, so its record equals one made for "".
        Profile.SetString("s", null, true);
        Assert.Equal(Profile.prefs["s_encryption_check"], Digest("string", "s", ""));
    }

    [Theory]
    [InlineData("de-DE")]
    [InlineData("fr-FR")]
    [InlineData("ar-SA")]
    [InlineData("sv-SE")]
    public void Digests_are_the_same_in_every_culture(string culture)
    {
        var texts = new[]
        {
            IntegrityRecord.Text(1.5d), IntegrityRecord.Text(-1234.5678d), IntegrityRecord.Text(-0.5f),
            IntegrityRecord.Text(123456.7f), IntegrityRecord.Text(-7), IntegrityRecord.Text(-7L),
        };
        Assert.Equal(["1.5", "-1234.5678", "-500", "1.234567E+08", "-7", "-7"], texts);

        // The records are written before the culture changes and read after it. A decimal comma
        // (de-DE, fr-FR) or another minus sign in the digested text would turn these reads into
        // defaults.
        Profile.SetDouble("d", -1234.5678, true);
        Profile.SetFloat("f", -2.25f, true);
        Profile.SetInt("i", -3, true);
        var saved = CultureInfo.CurrentCulture;
        try
        {
            CultureInfo.CurrentCulture = CultureInfo.GetCultureInfo(culture);
            Assert.Equal(texts, new[]
            {
                IntegrityRecord.Text(1.5d), IntegrityRecord.Text(-1234.5678d), IntegrityRecord.Text(-0.5f),
                IntegrityRecord.Text(123456.7f), IntegrityRecord.Text(-7), IntegrityRecord.Text(-7L),
            });
            Assert.Equal(-1234.5678, Profile.GetDouble("d", 0, true));
            Assert.Equal(-2.25f, Profile.GetFloat("f"));
            Assert.Equal(-3, Profile.GetInt("i"));
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

    [Theory]
    [InlineData("", "d41d8cd98f00b204e9800998ecf8427e")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    public void Md5_is_lower_case_hex_of_the_utf8_bytes(string text, string expected)
    {
        Assert.Equal(expected, Profile.Md5(text));
        // The repeated call shows that no hashing state carries over from the first.
        Assert.Equal(expected, Profile.Md5(text));
        // Unlike Md5, getMd5Hash answers empty text with "" and not with the digest of zero bytes.
        Assert.Equal(text.Length == 0 ? "" : expected, Profile.getMd5Hash(text));
    }

    [Fact]
    public void getMd5Hash_of_a_missing_text_is_empty() => Assert.Equal("", Profile.getMd5Hash(null));

    /// <summary>
    /// Reads the index the setter drew, so the key must have been set with a record first.
    /// </summary>
    private static string Digest(string type, string key, string text)
        => IntegrityKeySettings.ProfileStore.Digest(type, (int)Profile.prefs[key + "_used_key"]!, text);
}
