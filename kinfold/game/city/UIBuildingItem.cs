using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>One row of the buildings shop: icon, name, cost in gems and, while not owned, Buy.</summary>
public class UIBuildingItem : GameBehaviour
{
    public const string NotEnoughGemsMessage = "Ops! You do not have enough gems";

    public Image? icon;
    public new Text? Name;
    public Text? cost;
    public Button? buyButton;
    /// <summary>The clink of the gems paid.</summary>
    public AudioClip? purchaseSound;

    private string productId = "";
    private Profile.Product? _product;

    public string ProductId => productId;

    public void Setup(Profile.Product product)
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
        buyButton?.GameObject.SetActive(!product.Owned);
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
        buyButton?.GameObject.SetActive(false);
    }

    /// <summary>Glides the camera to the building once it is owned (its Buy hidden).</summary>
    public void Teleport()
    {
        if (buyButton != null && buyButton.GameObject.ActiveSelf) return;
        CityLoader.TeleportTo(productId);
    }
}
