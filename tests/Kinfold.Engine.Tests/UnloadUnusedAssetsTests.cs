/*
 * Checks that a purge of Resources drops a cached file nobody refers to, keeps one still in use as
 * the same object, and leaves the dropped one loadable.
 */
using System.Runtime.CompilerServices;
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

public class UnloadUnusedAssetsTests : EngineTest
{
    /// <summary>
    /// Must not be inlined: the loaded asset's only strong reference then ends with this method's
    /// frame. Inlined, it could linger in the test's own frame and keep the weak target alive
    /// through the purge.
    /// </summary>
    [MethodImpl(MethodImplOptions.NoInlining)]
    private static WeakReference<TextAsset> LoadAndForget() => new(Resources.Load<TextAsset>("notes/b")!);

    [Fact]
    public void Purging_lets_go_of_loaded_files_nothing_holds_and_keeps_the_held_ones()
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-purge-");
        try
        {
            Directory.CreateDirectory(Path.Combine(dir.FullName, "notes"));
            File.WriteAllText(Path.Combine(dir.FullName, "notes", "a.txt"), "kept");
            File.WriteAllText(Path.Combine(dir.FullName, "notes", "b.txt"), "let go");
            Resources.SetAssetsRoot(dir.FullName);
            var held = Resources.Load<TextAsset>("notes/a")!;
            var forgotten = LoadAndForget();

            var purge = Resources.UnloadUnusedAssets();
            Assert.True(purge.IsDone);
            Assert.False(forgotten.TryGetTarget(out _));
            Assert.Same(held, Resources.Load<TextAsset>("notes/a"));
            // A purged file loads again on its next use.
            Assert.Equal("let go", Resources.Load<TextAsset>("notes/b")!.Text);
        }
        finally
        {
            // The assets root is static, so it is reset before its folder is deleted.
            Resources.SetAssetsRoot(null);
            dir.Delete(true);
        }
    }
}
