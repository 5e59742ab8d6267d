using Kinfold.Engine;
using OrvaStandardExt.Utiles;

namespace Kinfold.Tests.Foundation;

/// <summary>A data asset read on a worker before its first load, as a game's start reads the texts table.</summary>
public sealed class DataAssetReadAheadTests : FoundationTest
{
    [Theory]
    // Read ahead as its own kind: the first load takes that copy, not the file as it is now.
    [InlineData(true, false, "ahead")]
    // Read ahead as another kind: the file is read as its registered kind.
    [InlineData(false, false, "now")]
    // Let go of before the load: the file is read.
    [InlineData(true, true, "now")]
    public async Task The_first_load_takes_the_copy_read_ahead_only_as_its_own_kind(bool sameKind, bool endFirst, string expected)
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-read-ahead-");
        try
        {
            var file = Path.Combine(dir.FullName, Tips.ResourceName + DataAssetFiles.Extension);
            File.WriteAllText(file, """{ "keys": ["ahead"] }""");
            Resources.SetAssetsRoot(dir.FullName);
            var read = sameKind ? DataAssetFiles.ReadAhead<Tips>(Tips.ResourceName) : DataAssetFiles.ReadAhead<InGameMsgs>(Tips.ResourceName);
            await read.WaitAsync(TimeSpan.FromMinutes(1));
            File.WriteAllText(file, """{ "keys": ["now"] }""");
            if (endFirst) DataAssetFiles.EndReadAhead();
            Assert.Equal([expected], Tips.Load()!.keys!);
            Assert.Empty(Errors());
        }
        finally
        {
            DataAssetFiles.EndReadAhead();
            Resources.SetAssetsRoot(null);
            dir.Delete(true);
        }
    }

    [Fact]
    public async Task A_missing_or_unreadable_file_read_ahead_loads_as_it_would_have()
    {
        var dir = Directory.CreateTempSubdirectory("kinfold-read-ahead-");
        try
        {
            Resources.SetAssetsRoot(dir.FullName);
            await DataAssetFiles.ReadAhead<Tips>("Nothing").WaitAsync(TimeSpan.FromMinutes(1));
            File.WriteAllText(Path.Combine(dir.FullName, Tips.ResourceName + DataAssetFiles.Extension), "not json");
            await DataAssetFiles.ReadAhead<Tips>(Tips.ResourceName).WaitAsync(TimeSpan.FromMinutes(1));
            Assert.Null(Tips.Load());
            Assert.Contains(Errors(), e => e.Contains("could not be read"));
        }
        finally
        {
            DataAssetFiles.EndReadAhead();
            Resources.SetAssetsRoot(null);
            dir.Delete(true);
        }
    }
}
