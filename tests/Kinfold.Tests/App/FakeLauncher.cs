namespace Kinfold.Tests.App;

/// <summary>Stands in for the desktop's opener programs, recording what would have started.</summary>
internal sealed class FakeLauncher : IDisposable
{
    private static readonly System.Reflection.FieldInfo Override = typeof(Kinfold.Engine.MailComposer).Assembly
        .GetType("Kinfold.Engine.DesktopLauncher")!
        .GetField("Override", System.Reflection.BindingFlags.NonPublic | System.Reflection.BindingFlags.Static)!;

    public FakeLauncher(List<(string program, string[] args)> launched)
        => Override.SetValue(null, new Func<string, IReadOnlyList<string>, bool>((p, a) => { launched.Add((p, a.ToArray())); return true; }));

    public void Dispose() => Override.SetValue(null, null);
}
