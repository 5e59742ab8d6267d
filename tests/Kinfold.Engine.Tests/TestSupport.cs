/*
 * Gives engine tests a common base and a component that notes its callbacks. xUnit makes a new
 * instance of the test class for each test, so the constructor builds a host and empties the
 * shared logs, and Dispose ends the host afterwards.
 */
using Kinfold.Engine;

[assembly: CollectionBehavior(DisableTestParallelization = true)]

namespace Kinfold.Engine.Tests;

/// <summary>Records lifecycle calls as "name:Callback" lines in one shared list.</summary>
public sealed class Recorder : GameBehaviour
{
    public static readonly List<string> Calls = new();
    public string Label = "";

    /// <summary>
    /// Label, when set, stands in for the object's name.
    /// </summary>
    private void Add(string what) => Calls.Add($"{(Label.Length > 0 ? Label : Name)}:{what}");
    protected override void Awake() => Add("Awake");
    protected override void OnEnable() => Add("OnEnable");
    protected override void Start() => Add("Start");
    protected override void Update() => Add("Update");
    protected override void LateUpdate() => Add("LateUpdate");
    protected override void OnDisable() => Add("OnDisable");
    protected override void OnDestroy() => Add("OnDestroy");
}

/// <summary>A fresh headless world per test.</summary>
public abstract class EngineTest : IDisposable
{
    protected readonly HeadlessHost Host;

    protected EngineTest()
    {
        Log.ToConsole = false;
        // Frames of 0.02 s; the frame counts and times expected in the tests rest on this length.
        Host = new HeadlessHost(1f / 50f);
        Recorder.Calls.Clear();
        Log.ClearRecent();
    }

    protected static string[] Errors() =>
        Log.Recent().Where(e => e.Level >= LogLevel.Error).Select(e => e.Message).ToArray();

    public virtual void Dispose() => Host.Dispose();
}
