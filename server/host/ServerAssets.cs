using System.Text.Json;
using System.Text.Json.Serialization;

namespace Kinfold.Server;

/// <summary>The game's assets folder, which the server serves pictures from and reads the catalogue of.</summary>
public static class ServerAssets
{
    private static string? root;

    /// <summary>KINFOLD_ASSETS_DIR when it names a folder, else the first "assets" folder up from the server's own; null without one.</summary>
    public static string? Root
    {
        get
        {
            if (root != null) return root;
            var env = Environment.GetEnvironmentVariable("KINFOLD_ASSETS_DIR");
            if (!string.IsNullOrWhiteSpace(env) && Directory.Exists(env)) return root = Path.GetFullPath(env);
            for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            {
                var candidate = Path.Combine(dir.FullName, "assets");
                if (Directory.Exists(candidate)) return root = candidate;
            }
            return null;
        }
    }

    /// <summary>
    /// The products of "ProductsCache.asset" (JSON with comments; kinds by name), in file order;
    /// none when the file is missing or unreadable, with the reason in <paramref name="why"/>.
    /// </summary>
    public static List<Product> Catalogue(out string why)
    {
        why = "";
        var path = Root == null ? null : Path.Combine(Root, "ProductsCache.asset");
        if (path == null || !File.Exists(path))
        {
            why = "no ProductsCache.asset found";
            return [];
        }
        CatalogueFile? file;
        try { file = JsonSerializer.Deserialize(File.ReadAllText(path), CatalogueJson.Default.CatalogueFile); }
        catch (Exception e) when (e is JsonException or IOException)
        {
            why = "ProductsCache.asset unreadable (" + e.Message + ")";
            return [];
        }
        return (file?.Products ?? [])
            .Where(p => p != null && !string.IsNullOrEmpty(p.Id))
            .Select(p => new Product { Id = p!.Id!, Cost = p.Cost, productType = Enum.TryParse<ProductType>(p.productType, out var kind) && Enum.IsDefined(kind) ? kind : ProductType.unknown })
            .ToList();
    }
}

#pragma warning disable CS0649 // filled by the JSON reader
internal sealed class CatalogueFile
{
    public List<CatalogueEntry?>? Products;
}

internal sealed class CatalogueEntry
{
    public string? Id;
    public int Cost;
    public string? productType;
}
#pragma warning restore CS0649

// The catalogue file's reader, made when the server is built (see ServerJson).
[JsonSourceGenerationOptions(IncludeFields = true, ReadCommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true)]
[JsonSerializable(typeof(CatalogueFile))]
internal sealed partial class CatalogueJson : JsonSerializerContext;
