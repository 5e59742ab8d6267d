using BenchmarkDotNet.Attributes;
using Kinfold.Engine;

namespace Kinfold.Bench;

/// <summary>Keeps the profile's files, preferences and credentials in a scratch folder.</summary>
internal sealed class ScratchProfile : IDisposable
{
    public readonly string Root = Directory.CreateTempSubdirectory("kinfold-bench-").FullName;
    public readonly HeadlessHost Host;

    public ScratchProfile()
    {
        Log.ToConsole = false;
        Host = new HeadlessHost();
        Application.SetPersistentDataPath(Path.Combine(Root, "data"));
        Preferences.UseFile(Path.Combine(Root, "preferences.txt"));
        CredentialStore.UseFile(Path.Combine(Root, "credentials"));
        Profile.StartUp();
    }

    /// <summary>With the writer thread stopped, for passes flushed by hand, and the log file open as in the game.</summary>
    public static ScratchProfile ForFlushes()
    {
        var s = new ScratchProfile();
        Profile.StopWriting();
        Log.OpenFile(Path.Combine(s.Root, "kinfold.log"));
        return s;
    }

    public void Dispose()
    {
        Log.CloseFile();
        Profile.StopWriting();
        Host.Dispose();
        Directory.Delete(Root, true);
    }
}

/// <summary>Records handed to the journal writer thread until they are all on disk.</summary>
[MemoryDiagnoser]
public class JournalBenchmarks
{
    private ScratchProfile scratch = null!;

    [GlobalSetup]
    public void Setup() => scratch = new ScratchProfile();

    [GlobalCleanup]
    public void Cleanup() => scratch.Dispose();

    [Benchmark]
    public void Append10000ThroughTheWriter()
    {
        for (int i = 0; i < 10_000; i++)
            Profile.Add(new BuyProductAction { ClientDate = ProfileAction.UnixTimeNow, id = "avatar_" + i });
        while (true)
        {
            lock (Profile.Actions) if (Profile.Actions.Count == 0) break;
            Thread.Sleep(1);
        }
        // The writer has taken the last records; stopping it waits for its pass to write them.
        Profile.StopWriting();
        Profile.DoWriting(Profile.Id);
    }
}

/// <summary>Saving and reading a profile of 500 entries of mixed kinds.</summary>
[MemoryDiagnoser]
public class ProfileFileBenchmarks
{
    private ScratchProfile scratch = null!;
    private byte[] file = null!;
    private string path = null!;

    [GlobalSetup]
    public void Setup()
    {
        scratch = new ScratchProfile();
        for (int i = 0; i < 500; i++)
        {
            switch (i % 5)
            {
                case 0: Profile.SetInt("int" + i, i, false); break;
                case 1: Profile.SetFloat("float" + i, i * 0.5f, false); break;
                case 2: Profile.SetString("string" + i, "value number " + i, false); break;
                case 3: Profile.SetLong("long" + i, 1L << 40 | (uint)i, false); break;
                default: Profile.SetStringList("list" + i, ["a", "b", "c"], false); break;
            }
        }
        Profile.Save();
        path = Path.Combine(Application.PersistentDataPath, Profile.Id + ".profile");
        file = File.ReadAllBytes(path);
    }

    [GlobalCleanup]
    public void Cleanup() => scratch.Dispose();

    [Benchmark]
    public void Save500() => Profile.Save();

    [Benchmark]
    public int Load500()
    {
        var entries = new Dictionary<string, object?>(StringComparer.Ordinal);
        ProfileFile.Read(File.ReadAllBytes(path), entries);
        return entries.Count;
    }

    [Benchmark]
    public int Decode500()
    {
        var entries = new Dictionary<string, object?>(StringComparer.Ordinal);
        ProfileFile.Read(file, entries);
        return entries.Count;
    }
}
