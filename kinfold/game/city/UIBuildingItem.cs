using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// One row of the buildings shop: icon and name; while not owned the cost in gems and Buy, lit only
/// while the gems are enough; once owned the owned mark in their place.
/// </summary>
public class UIBuildingItem : GameBehaviour
{
    public const string NotEnoughGemsMessage = "Oops! You do not have enough gems";

    public Image? icon;
    public new Text? Name;
    public Text? cost;
    public Button? buyButton;
    /// <summary>The cost's gem and number, hidden once the building is owned.</summary>
    public GameObject? price;
    public GameObject? ownedMark;
    /// <summary>The clink of the gems paid.</summary>
    public AudioClip? purchaseSound;

    private string productId = "";
    private Product? _product;

    public string ProductId => productId;

    public void Setup(Product product)
    {
        _product = product;
        productId = product.Id;
        if (icon != null) icon.Sprite = Resources.Load<Sprite>(CityBuildings.IconName(productId));
        GameObject.Name = productId;
        if (Name != null)
        {
            var localizer = Name.GetComponent<UITextLocalizer>();
            if (localizer != null) localizer.key = productId;
            else Name.Value = productId;
        }
        if (cost != null) cost.Value = product.Cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        ShowOwned(product.Owned);
    }

    private void ShowOwned(bool owned)
    {
        buyButton?.GameObject.SetActive(!owned);
        price?.SetActive(!owned);
        ownedMark?.SetActive(owned);
        Refresh();
    }

    /// <summary>Lights Buy only while the player's gems pay for the building.</summary>
    public void Refresh()
    {
        if (buyButton != null && _product != null) buyButton.Interactable = Profile.Gems >= _product.Cost;
    }

    public void Buy()
    {
        if (_product == null) return;
        if (Profile.Gems < _product.Cost)
        {
            GuiManager.ShowAlert(NotEnoughGemsMessage, CityLoader.OkLabel);
            return;
        }
        Profile.BuyProduct(productId, _product.Cost);
        if (purchaseSound != null)
        {
            var sound = GameObject.GetOrAddComponent<PlaySound>();
            sound.Clip = purchaseSound;
            sound.PlayTheSound();
        }
        ShowOwned(true);
        // The gems left may no longer pay for the others.
        foreach (var row in Transform.Parent?.GameObject.GetComponentsInChildren<UIBuildingItem>(true) ?? Array.Empty<UIBuildingItem>())
            row.Refresh();
    }

    /// <summary>Glides the camera to the building once it is owned (its Buy hidden).</summary>
    public void Teleport()
    {
        if (buyButton != null && buyButton.GameObject.ActiveSelf) return;
        CityLoader.TeleportTo(productId);
    }
}
