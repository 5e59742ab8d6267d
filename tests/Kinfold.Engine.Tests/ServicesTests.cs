/*
 * Exercises the engine's static services one at a time: resources, textures, input, time,
 * application paths and language, and the log. Tests that need frames start the headless host; the
 * input tests feed raw events in through Host.Input and read them back from Input after a step,
 * since presses, releases, text and mouse movement are reported per frame.
 */
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

public class ServicesTests : EngineTest
{
    private sealed class Settings : DataAsset { public int Volume = 3; }

    [Fact]
    public void Resources_resolve_by_name_with_either_separator_and_unknown_gives_null_and_a_log_line()
    {
        var s = DataAsset.Create<Settings>("cfg");
        Resources.Register("data/Settings", s);
        Assert.Same(s, Resources.Load<Settings>("data\\Settings"));
        // The leading slash and the lower-case s make no difference, and the very same instance
        // comes back.
        Assert.Same(s, Resources.Load<Settings>("/data/settings"));
        Assert.Null(Resources.Load<Settings>("data/Missing"));
        Assert.Contains(Log.Recent(), e => e.Level == LogLevel.Warning && e.Message.Contains("data/Missing"));
    }

    /// <summary>
    /// The last name goes into fonts and then up twice, which would end one level above the folder
    /// names start from.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("/etc/passwd")]
    [InlineData("fonts/../../Kinfold.slnx")]
    public void Names_never_reach_outside_the_assets_index(string name)
    {
        Assert.Null(Resources.Load<TextAsset>(name));
    }

    [Fact]
    public void Shipped_font_and_files_are_indexed()
    {
        var font = Resources.Load<FontAsset>("fonts/DejaVuSans");
        Assert.NotNull(font);
        Assert.True(font!.Bytes.Length > 1000);
    }

    [Fact]
    public void Texture_survives_a_png_round_trip_bottom_row_first()
    {
        var t = new Texture2D(3, 2);
        // Opposite corners are coloured, so a flip made by only one of encoding and loading would
        // put red and blue elsewhere.
        t.SetPixel(0, 0, Color.Red);
        t.SetPixel(2, 1, Color.Blue);
        t.Apply();
        var png = t.EncodeToPNG();
        var back = new Texture2D(1, 1);
        Assert.True(back.LoadImage(png));
        Assert.Equal((3, 2), (back.Width, back.Height));
        Assert.Equal((Color32)Color.Red, back.GetPixel32(0, 0));
        Assert.Equal((Color32)Color.Blue, back.GetPixel32(2, 1));
        // Nine bytes without a PNG signature are refused, and the texture keeps the size it had.
        Assert.False(back.LoadImage(new byte[] { 1, 2, 3, 4, 5, 6, 7, 8, 9 }));
        Assert.Equal(3, back.Width);
    }

    [Fact]
    public void Input_reports_presses_for_one_frame_even_when_released_between_frames()
    {
        Host.Start();
        Host.Input.KeyDown(Key.Escape);
        Host.Input.KeyUp(Key.Escape);
        Host.Input.MoveMouse(new Vector2(10, 20));
        Host.Input.TypeText("hé");
        Host.Step();
        // Down and up both read true though the key is no longer held: both events came between
        // frames and are kept for this one.
        Assert.True(Input.GetKeyDown(Key.Escape));
        Assert.True(Input.GetKeyUp(Key.Escape));
        Assert.False(Input.GetKey(Key.Escape));
        Assert.Equal("hé", Input.InputString);
        Assert.Equal(1f, Input.GetAxis("Mouse X"), 4);
        Host.Input.MouseDown();
        Host.Step();
        Assert.False(Input.GetKeyDown(Key.Escape));
        Assert.Equal("", Input.InputString);
        Assert.True(Input.GetMouseButtonDown(0) && Input.GetMouseButton(0));
        Assert.Equal(0f, Input.GetAxis("Mouse X"));
        Host.Step();
        Assert.False(Input.GetMouseButtonDown(0));
        Assert.True(Input.GetMouseButton(0));
    }

    // Keys at the start, in the middle and at the end of the key table, each beside a key that
    // must stay untouched.
    [Theory]
    [InlineData(Key.A, Key.B)]
    [InlineData(Key.Space, Key.Alpha9)]
    [InlineData(Key.Grave, Key.Backslash)]
    public void A_held_key_reads_down_once_held_while_down_and_up_once(Key key, Key neighbour)
    {
        Host.Start();
        var seen = new List<string>();
        void Frame()
        {
            Host.Step();
            // Down, held and up for the key, then whether the neighbour shows any of them. The
            // four frames are press, hold, release and rest, so only the first reads down and only
            // the third reads up.
            seen.Add($"{Input.GetKeyDown(key)} {Input.GetKey(key)} {Input.GetKeyUp(key)} {Input.GetKey(neighbour) || Input.GetKeyDown(neighbour) || Input.GetKeyUp(neighbour)}");
        }
        Host.Input.KeyDown(key);
        Frame();
        Frame();
        Host.Input.KeyUp(key);
        Frame();
        Frame();
        Assert.Equal(new[] { "True True False False", "False True False False", "False False True False", "False False False False" }, seen);
    }

    [Fact]
    public void Time_keeps_scaled_unscaled_and_fixed_steps()
    {
        Host.Start();
        int fixedSteps = 0;
        EngineLoop.FixedStepped += Count;
        try
        {
            Host.Step(50);
            Time.TimeScale = 0.5f;
            Host.Step(50);
        }
        finally { EngineLoop.FixedStepped -= Count; }
        // A frame lasts 0.02 s: 100 frames give 2 s unscaled, while 50 at full and 50 at half
        // scale give 1 + 0.5 = 1.5 s scaled. Fixed steps follow scaled time: 1.5 / 0.02 = 75.
        Assert.Equal(100, Time.FrameCount);
        Assert.Equal(2f, Time.UnscaledElapsed, 3);
        Assert.Equal(1.5f, Time.Elapsed, 3);
        Assert.Equal(2f, Time.RealtimeSinceStartup, 3);
        Assert.Equal(75, fixedSteps);
        void Count() => fixedSteps++;
    }

    [Fact]
    public void Data_folder_follows_the_override()
    {
        var dir = Path.Combine(Path.GetTempPath(), "kinfold-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            Application.SetPersistentDataPath(dir);
            Assert.Equal(dir, Application.PersistentDataPath);
            Assert.True(Directory.Exists(dir));
            Assert.NotEqual(Application.ConfigPath, Application.PersistentDataPath);
        }
        finally
        {
            // Drops the override before the folder is deleted, so later tests are not left
            // pointing at it.
            Application.SetPersistentDataPath(null);
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The culture is passed in, so the machine's own plays no part. fil has three letters: cut to
    /// two it would be fi, Finnish.
    /// </summary>
    [Theory]
    [InlineData("ar-SA", SystemLanguage.Arabic)]
    [InlineData("en-GB", SystemLanguage.English)]
    [InlineData("ur-PK", SystemLanguage.Urdu)]
    [InlineData("hi-IN", SystemLanguage.Hindi)]
    [InlineData("fil-PH", SystemLanguage.Filipino)]
    public void System_language_comes_from_the_culture(string culture, SystemLanguage expected)
        => Assert.Equal(expected, Application.FromCulture(new System.Globalization.CultureInfo(culture)));

    [Fact]
    public void Log_is_safe_from_many_threads()
    {
        Parallel.For(0, 400, i => Log.Info("line " + i));
        // A line lost between threads would bring the count below 400.
        Assert.Equal(400, Log.Recent().Count(e => e.Message.StartsWith("line ")));
    }
}
