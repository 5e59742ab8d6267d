using System.Diagnostics;
using System.Globalization;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Developer diagnostics that drive the profile store by hand and log what they see. The commands
/// that write test keys into the live profile exist in debug builds only.
/// </summary>
public class ProfileTest : GameBehaviour
{
    private readonly Dictionary<string, System.Action> commands;

    public ProfileTest()
    {
        commands = new(StringComparer.Ordinal)
        {
            ["open folder"] = OpenFolder,
            ["load"] = Load,
            ["save"] = Save,
            ["getString"] = () => LogGet("testString", Profile.GetString("testString")),
            ["getInt"] = () => LogGet("testInt", Text(Profile.GetInt("testInt"))),
            ["getFloat"] = () => LogGet("testFloat", Text(Profile.GetFloat("testFloat"))),
            ["dump"] = Dump,
#if DEBUG
            ["setString"] = SetString,
            ["setInt"] = SetInt,
            ["setFloat"] = SetFloat,
            ["deleteAll"] = DeleteAll,
            ["testPrefs"] = TestPrefs,
            ["testFilePrefs"] = TestFilePrefs,
            ["benchmark"] = Benchmark,
#endif
        };
    }

    public IReadOnlyCollection<string> Commands => commands.Keys;

    /// <summary>Runs the command with this label; false, with a log line, for an unknown one.</summary>
    public bool Run(string label)
    {
        if (label != null && commands.TryGetValue(label, out var command))
        {
            command();
            return true;
        }
        Log.Error("ProfileTest has no command '" + label + "' in this build");
        return false;
    }

    public void OpenFolder()
    {
        string folder = Application.PersistentDataPath;
        Log.Info("Open folder " + folder);
        FolderOpener.Open(folder);
    }

    public void Load()
    {
        Profile.reload();
        Log.Info("Load succeed ...");
    }

    public void Save()
    {
        Profile.Save();
        Log.Info("Save succeed ...");
    }

    public void Dump()
    {
        Profile.Dump();
        Log.Info("============ FilePrefs dump done =============");
    }

    private static void LogGet(string key, string value) => Log.Info("get key : " + key + " , val : " + value);

    private static void LogSet(string key, string value) => Log.Info("set key : " + key + " , val : " + value);

    private static string Text(float v) => v.ToString(CultureInfo.InvariantCulture);

    private static string Text(int v) => v.ToString(CultureInfo.InvariantCulture);

#if DEBUG
    public void SetString()
    {
        string v = "random " + GameRandom.Range(0, 100);
        Profile.SetString("testString", v, true);
        LogSet("testString", v);
    }

    public void SetInt()
    {
        int v = GameRandom.Range(0, 100);
        Profile.SetInt("testInt", v, true);
        LogSet("testInt", Text(v));
    }

    public void SetFloat()
    {
        float v = GameRandom.Range(0, 100);
        Profile.SetFloat("testFloat", v, true);
        LogSet("testFloat", Text(v));
    }

    public void DeleteAll()
    {
        Profile.DeleteAll();
        Log.Info("============ FilePrefs DeleteAll done =============");
    }

    public void TestPrefs() => StoreRoundTrip(
        v => Preferences.SetInt("key", v), () => Preferences.GetInt("key"),
        v => Preferences.SetFloat("key", v), () => Preferences.GetFloat("key"),
        v => Preferences.SetString("key", v), () => Preferences.GetString("key"));

    public void TestFilePrefs() => StoreRoundTrip(
        v => Profile.SetInt("key", v, true), () => Profile.GetInt("key"),
        v => Profile.SetFloat("key", v, true), () => Profile.GetFloat("key"),
        v => Profile.SetString("key", v, true), () => Profile.GetString("key"));

    // One key written as an int, a float and a string in turn, then read back once more in each kind.
    private static void StoreRoundTrip(Action<int> setInt, Func<int> getInt, Action<float> setFloat, Func<float> getFloat,
        Action<string> setString, Func<string> getString)
    {
        setInt(5);
        Log.Info("key int : " + Text(getInt()));
        setFloat(6);
        Log.Info("key float : " + Text(getFloat()));
        setString("sdsd");
        Log.Info("key string : " + getString());
        Log.Info("=======================================");
        Log.Info("key int : " + Text(getInt()));
        Log.Info("key float : " + Text(getFloat()));
        Log.Info("key string : " + getString());
    }

    public void Benchmark()
    {
        const int Count = 1000;
        static (string i, string f, string s) Keys() =>
            ("keyInt" + GameRandom.Range(0, 1000), "keyFloat" + GameRandom.Range(0, 1000), "keyString" + GameRandom.Range(0, 1000));

        var watch = Stopwatch.StartNew();
        for (int n = 0; n < Count; n++)
        {
            var (i, f, s) = Keys();
            Profile.SetInt(i, 5, true);
            Profile.SetFloat(f, 6, true);
            Profile.SetString(s, "sdsds", true);
        }
        Profile.Save();
        double profileSeconds = watch.Elapsed.TotalSeconds;

        watch.Restart();
        for (int n = 0; n < Count; n++)
        {
            var (i, f, s) = Keys();
            Preferences.SetInt(i, 5);
            Preferences.SetFloat(f, 6);
            Preferences.SetString(s, "sdsds");
            Preferences.Save();
        }
        double prefsSeconds = watch.Elapsed.TotalSeconds;

        watch.Restart();
        for (int n = 0; n < Count; n++)
        {
            var (i, f, s) = Keys();
            Profile.GuardedStore.SetString(i, "5");
            Profile.GuardedStore.SetString(f, "6");
            Profile.GuardedStore.SetString(s, "sdsds");
        }
        double guardedSeconds = watch.Elapsed.TotalSeconds;

        Log.Info("testCount : " + Count + " key/value store : " + prefsSeconds.ToString(CultureInfo.InvariantCulture));
        Log.Info("testCount : " + Count + " profile store : " + profileSeconds.ToString(CultureInfo.InvariantCulture));
        Log.Info("testCount : " + Count + " guarded store : " + guardedSeconds.ToString(CultureInfo.InvariantCulture));
    }
#endif
}

/// <summary>Base64 of UTF-8 text: an encoding, not a cipher. Nothing relies on it.</summary>
public static class Encrypt
{
    public static string EncryptString(string plainText) => Convert.ToBase64String(System.Text.Encoding.UTF8.GetBytes(plainText ?? ""));

    public static string DecryptString(string cipherText)
    {
        try
        {
            return System.Text.Encoding.UTF8.GetString(Convert.FromBase64String(cipherText ?? ""));
        }
        catch (FormatException)
        {
            Log.Error("DecryptString: the text is not Base64");
            return "";
        }
    }
}

/// <summary>A placeholder component with no behaviour.</summary>
public class TestCompression : GameBehaviour { }
