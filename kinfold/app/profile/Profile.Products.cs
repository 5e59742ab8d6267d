using Kinfold.Engine;

namespace Kinfold;

/// <summary>What the game derives from a product of the catalogue.</summary>
public static class ProductViews
{
    extension(Product product)
    {
        /// <summary>Bought, or free: a product that costs nothing counts as owned.</summary>
        public bool Owned => product.Cost == 0 || Profile.OwnedProducts.Contains(product.Id, StringComparer.Ordinal);
    }
}

// Products, the ids the player owns, and purchases with gems.
public partial class Profile
{
    internal const string OwnedProductsKey = "OwnedProducts";

    // The list read from the file, and the stored value it was read from: when the file is read
    // again or the value replaced, the stored object changes and the list is read afresh.
    private static List<string>? ownedProducts;
    private static object? ownedProductsSource;

    /// <summary>
    /// The ids of the products the player owns, kept guarded in the player's file so a purchase
    /// survives a restart before the server has answered. The server's snapshot replaces it whole;
    /// a purchase appends to it. Change it only by assigning a whole list.
    /// </summary>
    public static List<string> OwnedProducts
    {
        get
        {
            prefs.TryGetValue(OwnedProductsKey, out var stored);
            if (ownedProducts != null && ReferenceEquals(stored, ownedProductsSource)) return ownedProducts;
            var read = GetStringList(OwnedProductsKey, [], true);
            ownedProducts = read.Where(p => !string.IsNullOrEmpty(p)).ToList();
            ownedProductsSource = stored;
            return ownedProducts;
        }
        set
        {
            var list = (value ?? []).Where(p => !string.IsNullOrEmpty(p)).ToList();
            SetStringList(OwnedProductsKey, list, true);
            prefs.TryGetValue(OwnedProductsKey, out ownedProductsSource);
            ownedProducts = list;
        }
    }

    /// <summary>
    /// Spends the gems, journals the purchase, adds the product to the owned ones and announces it.
    /// The caller checks the balance first; the next upload settles the purchase with the server.
    /// </summary>
    public static void BuyProduct(string productId, int cost)
    {
        Gems -= cost;
        Add(new BuyProductAction { ClientDate = ProfileAction.UnixTimeNow, id = productId });
        OwnedProducts = [.. OwnedProducts, productId];
        GenericCallBack.OnBuyProductSuccess?.Invoke(productId);
        switch (ProductsLoader.Get(productId)?.productType)
        {
            case ProductType.building: GenericCallBack.OnBuyBuildingSuccess?.Invoke(productId); break;
            case ProductType.avatar: GenericCallBack.OnBuyAvatarSuccess?.Invoke(productId); break;
        }
    }

    /// <summary>Journals a purchase made through the platform's store; the server checks the receipt.</summary>
    public static void Purchased(string productId, string userId, string reciept)
        => Add(new PurchaseAction { ClientDate = ProfileAction.UnixTimeNow, ProductId = productId, UserId = userId, Reciept = reciept });
}
