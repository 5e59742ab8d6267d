namespace Kinfold.Tests.App;

/// <summary>Stands in for the desktop's opener programs, recording what would have started.</summary>
internal sealed class FakeLauncher : IDisposable
{
    private static readonly System.Reflection.FieldInfo Override = typeof(Kinfold.Engine.MailComposer).Assembly
        .GetType("Kinfold.Engine.DesktopLauncher")!
        .GetField("Override", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;

    /// <summary>Records what would be started; <paramref name="opens"/> false stands for a desktop where nothing could be.</summary>
    public FakeLauncher(List<(string program, string[] args)> launched, bool opens = true)
        => Override.SetValue(null, new Func<string, IReadOnlyList<string>, bool>((p, a) => { launched.Add((p, a.ToArray())); return opens; }));

    public void Dispose() => Override.SetValue(null, null);
}
