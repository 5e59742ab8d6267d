using Kinfold.Engine;
using OrvaStandardExt.Utiles;

namespace Kinfold;

/// <summary>The loading tips: localisation keys (description "Tips") of which a loader shows one.</summary>
public sealed class Tips : DataAsset
{
    public const string ResourceName = "Tips";

    public string[]? keys;

    static Tips() => DataAssetFiles.Register<Tips>(ResourceName);

    /// <summary>The stored tips, or null with a log line when the asset is missing.</summary>
    public static Tips? Load() => Resources.Load<Tips>(ResourceName);

    /// <summary>One key drawn uniformly, or null when there are none.</summary>
    public string? GetRandomKey() => keys is { Length: > 0 } k ? k[GameRandom.Range(0, k.Length)] : null;
}
