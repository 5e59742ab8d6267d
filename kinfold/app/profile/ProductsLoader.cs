using System.Collections;
using Kinfold.Engine;
using OrvaStandardExt.Utiles;

namespace Kinfold;

/// <summary>
/// The catalogue stored with the game ("ProductsCache"): what the player can buy when the server
/// cannot be asked. The game server reads the same file for its prices.
/// </summary>
public class ProductsCache : DataAsset
{
    public const string DATA_NAME = "ProductsCache";

    private static readonly SharedAsset<ProductsCache> shared = new(DATA_NAME);

    public List<Product> Products = new();

    /// <summary>The stored catalogue, read on first use and kept; none (logged) when the file is missing.</summary>
    public static ProductsCache? Instance => shared.Value;

    /// <summary>The stored catalogue's products, or an empty list when it cannot be read.</summary>
    internal static List<Product> StoredProducts()
    {
        var cache = Instance;
        if (cache == null)
        {
            Log.Error("ProductsCache is missing: the catalogue is empty");
            return new List<Product>();
        }
        return cache.Products.Where(p => p != null).ToList();
    }
}

/// <summary>Marks a field that names a product; the editor's picker, without effect at run time.</summary>
[AttributeUsage(AttributeTargets.Field)]
public sealed class ProductsCacheAttribute : Attribute
{
    public ProductsCacheAttribute(Type type) => Type = type;
    public Type Type { get; }
}

/// <summary>
/// Fetches the catalogue once per run from "GetProducts.jsp" and keeps it for every screen; the
/// stored catalogue stands in when the server fails or refuses. Lives on the persistent object
/// "ProductsLoader".
/// </summary>
public class ProductsLoader : GameBehaviour
{
    public const string ImagesDir = "images";
    public const string BuildingsDir = "buildings";
    public const string AvatarsDir = "avatars";
    internal const string Page = "GetProducts.jsp";

    public static ProductsLoader? Instance { get; private set; }

    /// <summary>True once the catalogue of this run is in place, fetched or stored.</summary>
    public static bool isProductsListReady { get; private set; }

    public static List<Product> BuildingsProducts { get; private set; } = new();
    public static List<Product> AvatarsProducts { get; private set; } = new();

    /// <summary>The catalogue in the server's order.</summary>
    public List<Product> Products = new();

    // False: the stored catalogue at once, without asking the server.
    private static bool fetch = true;

    /// <summary>After the first scene: makes the loader unless one exists.</summary>
    public static void StartUp() => StartUp(fetch: true);

    internal static void StartUp(bool fetch)
    {
        if (Instance != null) return;
        ProductsLoader.fetch = fetch;
        var go = new GameObject("ProductsLoader");
        DontDestroyOnLoad(go);
        Instance = go.AddComponent<ProductsLoader>();
    }

    /// <summary>The first product of the catalogue with that id, or null.</summary>
    public static Product? Get(string? productId)
    {
        if (Instance == null || productId == null) return null;
        foreach (var p in Instance.Products)
            if (string.Equals(p.Id, productId, StringComparison.Ordinal)) return p;
        return null;
    }

    /// <summary>The first avatar of the catalogue that the player owns (or that is free), or null.</summary>
    public static Product? DefaultAvatar => AvatarsProducts.FirstOrDefault(p => p.Owned);

    protected override void Awake()
    {
        if (Instance == null) Instance = this;
    }

    protected override void OnEnable() => StartTask(Load());

    protected override void OnDestroy()
    {
        if (ReferenceEquals(Instance, this)) Instance = null;
    }

    private IEnumerator Load()
    {
        isProductsListReady = false;
        if (!fetch || RequestTrouble.IsServerOutOfReach)
        {
            Products = ProductsCache.StoredProducts();
            SetReady(Products);
            yield break;
        }
        var form = new WebForm();
        form.AddField("guid", Profile.Id);
        form.AddField("bundle", DeviceInfo.PackageIdentifier);
        Log.Info("Trying to Get Products  id ");
        using var request = RequestManager.Post(ConfigFile.SERVER_URL + Page, form);
        yield return request.Send();

        if (request.Result != HttpResult.Success || request.ResponseCode != 200)
        {
            bool answered = RequestManager.Succeeded(request, out var why);
            var error = answered ? "HTTP " + request.ResponseCode : why;
            Products = ProductsCache.StoredProducts();
            Log.Error("Get Products " + error);
            // The player reads a sentence of the language table, unless a truer box already says why; the technical reason stays in the log.
            RequestTrouble.ShowFor(request);
        }
        else if (!RequestManager.TryReadReply<ServerProductReply>(request, out var reply, out var why))
        {
            // Nothing a player could act on: the stored catalogue, quietly.
            Log.Error("Get Products reply could not be read (" + why + "); the stored catalogue is used");
            Products = ProductsCache.StoredProducts();
        }
        else if (!RequestManager.IsNoError(reply.Error))
        {
            Log.Error("Get Products " + reply.Error);
            Products = ProductsCache.StoredProducts();
            ShowError(reply.Error!);
        }
        else
        {
            Products = (reply.Products ?? []).Where(p => p != null).Select(p => p!).ToList();
        }
        SetReady(Products);
    }

    private static void SetReady(List<Product> products)
    {
        BuildingsProducts = products.Where(p => p.productType == ProductType.building).ToList();
        AvatarsProducts = products.Where(p => p.productType == ProductType.avatar).ToList();
        isProductsListReady = true;
    }

    private static void ShowError(string text) => GuiManager.ShowAlert(text, "OK");

    /// <summary>Back to a process that never loaded. Tests only.</summary>
    internal static void ResetState()
    {
        Instance = null;
        fetch = true;
        isProductsListReady = false;
        BuildingsProducts = new();
        AvatarsProducts = new();
    }
}
