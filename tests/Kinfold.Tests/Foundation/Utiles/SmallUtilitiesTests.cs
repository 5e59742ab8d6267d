/*
 * Exercises CSV parsing, sheet addresses, document paths, XML reading, access to members by name,
 * the application config and the lifecycle debugger. Tests that need a world inherit a fresh host
 * from FoundationTest, while the first class runs without one and clears the log itself where it
 * reads it. Log, ApplicationConfig, Resources and static properties are shared by the process, so
 * tests reset what they change. Errors are largely checked through the log, which makes the exact
 * message texts part of what is tested.
 */
using Kinfold.Engine;
using OrvaStandardExt;
using OrvaStandardExt.Utiles;

namespace Kinfold.Tests.Foundation.Utiles;

public sealed class CsvAndAddressTests
{
    [Fact]
    public void Rows_fields_quotes_and_blank_rows()
    {
        var rows = MiniCSVParser.ParseList("a,b\nc");
        Assert.Equal(new[] { new[] { "a", "b" }, new[] { "c" } }, rows.Select(r => r.ToArray()));

        Assert.Equal(new[] { "x,y", "z" }, MiniCSVParser.ParseList("\"x,y\",z").Single());
        // Rows whose fields are all empty or blank are dropped, so this text yields no row at all.
        Assert.Empty(MiniCSVParser.ParseList(",,\n \n"));
        // A trailing comma adds no empty third field.
        Assert.Equal(new[] { "a", "b" }, MiniCSVParser.ParseList("a,b,").Single());
        // Only the outer quotes are removed; doubled quotes inside stay doubled.
        Assert.Equal(new[] { "say \"\"hi\"\"" }, MiniCSVParser.ParseList("\"say \"\"hi\"\"\"").Single());
        // A carriage return is content, so a quoted last field keeps its quotes.
        Assert.Equal(new[] { "a", "\"b\"\r" }, MiniCSVParser.ParseList("a,\"b\"\r\n").Single());
        // A line break between quotes belongs to the field and does not end the row.
        Assert.Equal(new[] { "line1\nline2", "z" }, MiniCSVParser.ParseList("\"line1\nline2\",z").Single());
    }

    // An open quote makes every later separator part of one field; the parser must read that
    // text in one pass (these sizes took seconds when each separator recounted the quotes).
    [Fact]
    public void An_unbalanced_quote_before_many_commas_is_one_field()
    {
        var commas = new string(',', 120_000);
        // The quote never closes, so the commas, the line break and the text after it stay in one
        // field, which also keeps its opening quote.
        var open = "\"a" + commas + "\nb,c";
        Assert.Equal(open, MiniCSVParser.ParseList(open).Single().Single());
        // With the quote closed, splitting must resume at once: the quotes go, z is a second field
        // and q starts a new row.
        Assert.Equal(new[] { new[] { "a" + commas, "z" }, new[] { "q" } },
            MiniCSVParser.ParseList("\"a" + commas + "\",z\nq").Select(r => r.ToArray()));
        // The key is cut off before the quote opens, so "j,1" ends up inside k's value and makes
        // no key of its own.
        var table = MiniCSVParser.ParseDictionary("k,\"" + commas + "\nj,1");
        Assert.Equal("\"" + commas + "\nj,1", table["k"].Single());
    }

    [Fact]
    public void Dictionary_keeps_the_first_row_of_a_key()
    {
        Log.ToConsole = false;
        Log.ClearRecent();
        // The second k row is refused with an error, solo gets an empty list and the row with an
        // empty key is left out, which leaves two entries.
        var t = MiniCSVParser.ParseDictionary("k,1,2\nk,3\nsolo\n,x\n");
        Assert.Equal(new[] { "1", "2" }, t["k"]);
        Assert.Empty(t["solo"]);
        Assert.Equal(2, t.Count);
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Error && e.Message == "k  already exist!");
    }

    [Fact]
    public void Sheet_address_is_https_and_escapes_its_parts()
    {
        Assert.Equal(WebUTILES.SheetUrl + "=K&output=csv&gid=0", WebUTILES.GetGoogleSheetCSVUrl("K", "0"));
        Assert.StartsWith("https://", WebUTILES.SheetUrl);
        Assert.EndsWith("/spreadsheet/pub?key", WebUTILES.SheetUrl);
        // Unescaped, the & and = in the key would add a gid parameter of their own to the query.
        Assert.Equal(WebUTILES.SheetUrl + "=a%26gid%3D9%20b&output=csv&gid=1%2F2", WebUTILES.GetGoogleSheetCSVUrl("a&gid=9 b", "1/2"));
    }

    /// <summary>
    /// From the data path, iOS drops two segments and appends Documents, Android drops one, and the
    /// Linux desktop keeps the path as it is. In file names each invalid character gets its own
    /// replacement, so a NUL followed by a slash gives two underscores.
    /// </summary>
    [Fact]
    public void Documents_folder_per_platform_and_sanitised_names()
    {
        Assert.Equal("/var/mobile/App/Documents", FILEUTILES.DocumentsPathFor(RuntimePlatform.IPhone, "/var/mobile/App/X/Data"));
        Assert.Equal("/storage/emulated/0/Android/data/com.k", FILEUTILES.DocumentsPathFor(RuntimePlatform.Android, "/storage/emulated/0/Android/data/com.k/files"));
        Assert.Equal("/home/u/Kinfold", FILEUTILES.DocumentsPathFor(RuntimePlatform.LinuxDesktop, "/home/u/Kinfold"));
        Assert.Equal("a_b", new SanitizedFileName("a/b", "_").Value);
        Assert.Equal("a__b", new SanitizedFileName("a\0/b", "_").Value);
    }

    /// <summary>
    /// The path is judged after its dots are resolved, so a/../b is accepted as b.txt while
    /// slots/../../x climbs out. The extension counts too: a with /../../x becomes a./../../x,
    /// which leaves the folder, and a with /.. ends at the folder itself, which is refused as well.
    /// </summary>
    [Theory]
    [InlineData("save", "txt", "save.txt")]
    [InlineData("slots/one", "json", "slots/one.json")]
    [InlineData("a/../b", "txt", "b.txt")]
    [InlineData("../../x", "txt", null)]
    [InlineData("slots/../../x", "txt", null)]
    [InlineData("/etc/passwd", "txt", null)]
    [InlineData("a", "/../../x", null)]
    [InlineData("a", "/..", null)]
    [InlineData("nul\0l", "txt", null)]
    [InlineData(null, "txt", null)]
    public void Document_files_stay_inside_the_documents_folder(string? name, string extension, string? inside)
    {
        Log.ToConsole = false;
        Log.ClearRecent();
        var docs = Path.Combine(Path.GetTempPath(), "kinfold-docs");
        var path = FILEUTILES.CombineInside(docs, name, extension);
        Assert.Equal(inside == null ? null : Path.Combine(docs, inside), path);
        // A refusal logs exactly one error, an accepted name none.
        Assert.Equal(inside == null ? 1 : 0, Log.Recent().Count(e => e.Level == LogLevel.Error));
    }

    public sealed class Lesson
    {
        public string Title = "";
        public int Count;
    }

    [Fact]
    public void Xml_reads_into_a_record_and_raises_on_bad_text()
    {
        var l = XMLUtiles.XMLToObj<Lesson>("<Lesson><Title>One</Title><Count>3</Count></Lesson>");
        Assert.Equal(("One", 3), (l.Title, l.Count));
        // A number that cannot be read must raise, not leave Count at 0.
        Assert.ThrowsAny<InvalidOperationException>(() => XMLUtiles.XMLToObj<Lesson>("<Lesson><Count>x</Count></Lesson>"));
        // The external entity would pull a local file into Title, so the document has to be
        // rejected.
        Assert.ThrowsAny<Exception>(() => XMLUtiles.XMLToObj<Lesson>("<!DOCTYPE x [<!ENTITY e SYSTEM \"file:///etc/passwd\">]><Lesson><Title>&e;</Title></Lesson>"));
    }
}

/// <summary>
/// Supplies an inherited, non-public field, so the tests show that lookup by name climbs to the
/// base class.
/// </summary>
public class RefBase : GameBehaviour
{
    protected int shared = 1;
}

/// <summary>
/// Offers one member of each kind the lookups must handle: a struct field, a private field,
/// properties, an object reference and a static property. Secret exposes the private field so that
/// a write by name can be checked.
/// </summary>
public sealed class RefTarget : RefBase
{
    public Vector3 offset = new(1, 2, 3);
    private string secret = "s";
    public float Speed { get; set; } = 2f;
    public int ReadOnly => 5;
    public object? link;
    /// <summary>
    /// Static, so a changed value outlives the test; whoever writes it must put 4 back.
    /// </summary>
    public static int Counter { get; set; } = 4;
    public string Secret => secret;
    public int Shared => shared;
}

public sealed class RefTests : FoundationTest
{
    [Fact]
    public void Reads_and_writes_properties_and_fields_by_name()
    {
        var c = new GameObject("R").AddComponent<RefTarget>();
        Assert.Equal(2f, REF.GetObjectValue<float>(c, "Speed"));
        Assert.Equal("s", REF.GetObjectValue<string>(c, "secret"));
        Assert.Equal(1, REF.GetObjectValue<int>(c, "shared"));
        // A ref argument must match the parameter type exactly, so the component is first held in
        // a variable of type object.
        object target = c;
        REF.SetObjectValue(ref target, "Speed", 7f);
        REF.SetObjectValue(ref target, "secret", "t");
        Assert.Equal((7f, "t"), (c.Speed, c.Secret));

        // An unknown name and a value of the wrong type both give the default but log different
        // messages. The type named is the requested one when reading and that of the passed value
        // when writing.
        Assert.Equal(0, REF.GetObjectValue<int>(c, "missing"));
        Assert.Contains("System.Int32 property not found : missing", Errors());
        Assert.Null(REF.GetObjectValue<string>(c, "offset"));
        Assert.Contains("property value not System.String", Errors());
        REF.SetObjectValue(ref target, "nothing", 1);
        Assert.Contains("System.Int32   nothing property not found", Errors());
    }

    [Fact]
    public void Dotted_names_reach_one_level_down_and_write_value_types_back()
    {
        var c = new GameObject("R").AddComponent<RefTarget>();
        Assert.Equal(2f, REF.GetComponentValue<float>(c, "offset.Y"));
        // Parts after the second are ignored, so this reads the same as offset.Y.
        Assert.Equal(2f, REF.GetComponentValue<float>(c, "offset.Y.ignored"));
        // Vector3 is a struct, so the changed copy must be stored back into the component;
        // otherwise Z would stay 3.
        REF.SetComponentValue(c, "offset.Z", 9f);
        Assert.Equal(new Vector3(1, 2, 9), c.offset);
        Assert.Equal(0f, REF.GetComponentValue<float>(c, "nope.Y"));
        Assert.Contains("System.Single property not found : nope.Y", Errors());
        // The failed read above logged an error; clearing it lets the next assert show that a
        // write through an unknown first name stays silent.
        Log.ClearRecent();
        REF.SetComponentValue(c, "nope.Y", 1f);
        Assert.Empty(Errors());
    }

    [Fact]
    public void Static_properties_and_reference_search()
    {
        Assert.Equal(4, REF.GetComponentStaticValue<int>(typeof(RefTarget), "Counter"));
        REF.SetComponentStaticValue(typeof(RefTarget), "Counter", 6);
        Assert.Equal(6, RefTarget.Counter);
        RefTarget.Counter = 4;
        // For a static property an unknown name is reported with the wrong-type message, not as
        // not found.
        Assert.Equal(0, REF.GetComponentStaticValue<int>(typeof(RefTarget), "None"));
        Assert.Contains("property value not System.Int32", Errors());

        var go = new GameObject("Holder");
        var c = go.AddComponent<RefTarget>();
        var thing = new object();
        c.link = thing;
        var fields = REF.GetGameObjectAllFields(go, thing);
        Assert.Equal("link", Assert.Single(fields).fieldInfo.Name);
        Assert.Same(c, fields[0].component);
        // Searches without being given a holder; the one hit is the link field set above.
        Assert.Single(REF.GetGameObjectsAllFields(thing));
        Assert.Empty(REF.GetObjectAllFields(null, thing));
        Assert.Equal("secret", REF.GetObjectFieldInfo(c, "secret")!.Name);
    }
}

public sealed class ConfigAndDebuggerTests : FoundationTest
{
    /// <summary>
    /// Reading picks localServer while useLocalServer is on, but assigning goes to serverUrl. The
    /// new address therefore does not show through ServerUrl until the switch is off.
    /// </summary>
    [Fact]
    public void Server_address_follows_the_local_switch_but_writes_the_remote_one()
    {
        var cfg = new ApplicationConfig { Name = ApplicationConfig.ResourceName, useLocalServer = true, localServer = "http://10.0.0.2/" };
        Resources.Register(ApplicationConfig.ResourceName, cfg);
        // Drops the cached instance so that the next access picks up the registered config; the
        // call at the end keeps cfg from staying cached for later tests.
        ApplicationConfig.Reload();
        Assert.Same(cfg, ApplicationConfig.Instance);
        Assert.Equal("http://10.0.0.2/", ApplicationConfig.ServerUrl);
        ApplicationConfig.ServerUrl = "https://x/";
        Assert.Equal("http://10.0.0.2/", ApplicationConfig.ServerUrl);
        Assert.Equal("https://x/", cfg.serverUrl);
        Assert.Equal(new[] { "pretest", "posttest", "guidelines", "videos" }, ApplicationConfig.AllMenus);
        ApplicationConfig.Reload();
    }

    /// <summary>
    /// Ties the test to the contents of the real asset: changing its name, address scheme or
    /// offline lessons means changing these expectations.
    /// </summary>
    [Fact]
    public void The_shipped_asset_is_read_from_its_file()
    {
        ApplicationConfig.Reload();
        try
        {
            var cfg = ApplicationConfig.Instance;
            Assert.NotNull(cfg);
            Assert.Equal("Kinfold", ApplicationConfig.ApplicationName);
            Assert.Equal(cfg.serverUrl, ApplicationConfig.ServerUrl);
            Assert.StartsWith("https://", ApplicationConfig.ServerUrl);
            Assert.Equal(new[] { "Offline 1", "Offline 2", "Offline 9" }, ApplicationConfig.OfflineLessons);
            Assert.Empty(Errors());
        }
        finally { ApplicationConfig.Reload(); }
    }

    [Fact]
    public void A_config_file_replaces_the_initial_values_and_a_missing_one_is_logged_once()
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-config").FullName;
        ApplicationConfig.Reload();
        try
        {
            // Names four settings and leaves offlineTests out, so that list must keep its initial
            // entry "Main Test".
            File.WriteAllText(Path.Combine(dir, "ApplicationConfig.asset"),
                "{ \"useLocalServer\": true, \"localServer\": \"http://10.0.0.2/\", \"allMenus\": [\"one\"], \"enableDebug\": false }");
            Resources.SetAssetsRoot(dir);
            Assert.Equal("http://10.0.0.2/", ApplicationConfig.ServerUrl);
            Assert.Equal(new[] { "one" }, ApplicationConfig.AllMenus);
            Assert.False(ApplicationConfig.EnableDebug);
            Assert.Equal("Main Test", Assert.Single(ApplicationConfig.OfflineTests));
            Assert.Empty(Errors());

            File.Delete(Path.Combine(dir, "ApplicationConfig.asset"));
            Resources.SetAssetsRoot(dir);
            ApplicationConfig.Reload();
            // Instance stays null while the static properties answer initial values, with
            // EnableDebug back at true after the file's false. Repeating the reads shows that the
            // failed load is not logged again.
            for (int i = 0; i < 3; i++)
            {
                Assert.Null(ApplicationConfig.Instance);
                Assert.Equal("Offline Title", ApplicationConfig.OfflineTitle);
                Assert.True(ApplicationConfig.EnableDebug);
            }
            // The first assert ties the error to the config; the second rules out further ones.
            Assert.Single(Errors(), e => e.Contains("ApplicationConfig"));
            Assert.Single(Errors());
        }
        finally
        {
            // Runs even when an assert fails, so later tests do not look for assets in the deleted
            // folder.
            Resources.SetAssetsRoot(null);
            ApplicationConfig.Reload();
            Directory.Delete(dir, true);
        }
    }

    private static string[] Infos() => Log.Recent().Where(e => e.Level == LogLevel.Info).Select(e => e.Message).ToArray();

    [Fact]
    public void Debugger_writes_lifecycle_lines_and_scene_loads()
    {
        SceneManager.Register("Next", _ => { });
        var a = new GameObject("A").AddComponent<Debugger>();
        var b = new GameObject("B").AddComponent<Debugger>();
        // Both must outlive the scene change, or the count of two load lines, one per debugger,
        // could not be reached.
        EngineObject.DontDestroyOnLoad(a);
        EngineObject.DontDestroyOnLoad(b);
        Host.Step();
        var lines = Infos();
        Assert.Contains(new string('=', 24) + " A Awake", lines);
        Assert.Contains(lines, l => l.EndsWith(" B Start"));

        Log.ClearRecent();
        SceneManager.LoadScene("Next");
        Host.Step();
        Assert.Equal(2, Infos().Count(l => l == "Level Loaded Next, mode : Single"));

        var parent = new GameObject("P");
        a.Transform.SetParent(parent.Transform);
        Host.Step();
        Assert.Contains(Infos(), l => l.EndsWith(" A OnTransformParentChanged"));
    }

    [Fact]
    public void A_silent_debugger_writes_nothing_but_still_listens()
    {
        // Created inactive so that the flags are set before activation sets off the first
        // lifecycle calls.
        var go = new GameObject("Quiet", false);
        var d = go.AddComponent<Debugger>();
        d.awake = d.start = d.onEnable = d.onDisable = d.onDestroy = d.onLevelWasLoaded = d.onTransformChanged = false;
        Log.ClearRecent();
        go.SetActive(true);
        // The flags silence the output only: the subscription is made regardless, and destroying
        // the object must end it.
        Assert.True(d.IsSubscribed);
        Host.Step(2);
        go.SetActive(false);
        EngineObject.DestroyImmediate(go);
        Assert.False(d.IsSubscribed);
        Assert.DoesNotContain(Infos(), l => l.Contains("Quiet"));
    }
}
