/*
 * Three widgets copy the local player's state from Profile into whichever UI elements are
 * assigned. Each adds its handlers to the GenericCallBack events in OnEnable and removes the same
 * ones in OnDisable, so a disabled widget hears no events and catches up by reading everything
 * again when enabled. A handler added in one method must therefore be removed in the other. The
 * events serve only as signals: the handlers ignore any argument and read the current values from
 * Profile or the product lists.
 */
using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// The local player's character turning in a render texture, or the player's picture while no
/// texture exists. The renderer it makes stays with the widget, and its camera draws only while the
/// widget is shown: a hidden picture (the start panel closed) is not worth the rasteriser's time.
/// </summary>
public class ShowPlayerAvatar : GameBehaviour
{
    /// <summary>
    /// Read only when the renderer is created, so a change after that does not resize the texture.
    /// </summary>
    public (int x, int y) textureSize = (256, 256);
    public RawImage? playerImage;
    public CharacterRenderer? characterRenderer;

    protected override void OnEnable()
    {
        GenericCallBack.OnServerReply += OnServerReply;
        GenericCallBack.OnPlayerImageChanged += RefreshAvatarImage;
        RefreshAvatarImage();
        // Comes after the refresh, which may just have created the renderer; a renderer kept from
        // earlier had its camera turned off in OnDisable.
        DrawRig(true);
    }

    protected override void OnDisable()
    {
        GenericCallBack.OnServerReply -= OnServerReply;
        GenericCallBack.OnPlayerImageChanged -= RefreshAvatarImage;
        DrawRig(false);
    }

    private void DrawRig(bool on)
    {
        if (characterRenderer != null && characterRenderer.camera != null) characterRenderer.camera.Enabled = on;
    }

    private void OnServerReply(Profile.UploadActionsReply _) => RefreshAvatarImage();

    private void Setup() => RefreshAvatarImage();

    public void RefreshAvatarImage()
    {
        if (playerImage != null)
        {
            Texture? picture = Profile.PlayerImage;
            // Stays visible only if the renderer below ends up without a target texture.
            playerImage.Texture = picture ?? Profile.DefaultAvatar?.Texture;
        }
        var model = Profile.PlayerAvatar;
        // A renderer that already exists just gets the new model name, so repeated refreshes do
        // not build more rigs.
        if (characterRenderer != null) characterRenderer.SetModelName(model);
        else characterRenderer = CharacterRenderer.CreateRenderer(model, textureSize.x, textureSize.y);
        if (playerImage != null && characterRenderer != null && characterRenderer.TargetTexture != null)
            playerImage.Texture = characterRenderer.TargetTexture;
    }
}

/// <summary>The local player's name, gems, stars, progress and character sprite; absent elements are skipped.</summary>
public class ShowPlayerInfo : GameBehaviour
{
    public Image? playerImage;
    public Text? playerName;
    public Text? playerGems;
    public Text? playerStars;
    public Slider? playerProgress;

    protected override void OnEnable()
    {
        GenericCallBack.OnServerReply += OnServerReply;
        GenericCallBack.OnPlayerNameChanged += ShowName;
        GenericCallBack.OnBuyProductSuccess += OnBuyProductSuccess;
        GenericCallBack.OnStarsChanged += ShowStars;
        GenericCallBack.OnGemsChanged += ShowGems;
        Setup();
    }

    protected override void OnDisable()
    {
        GenericCallBack.OnServerReply -= OnServerReply;
        GenericCallBack.OnPlayerNameChanged -= ShowName;
        GenericCallBack.OnBuyProductSuccess -= OnBuyProductSuccess;
        GenericCallBack.OnStarsChanged -= ShowStars;
        GenericCallBack.OnGemsChanged -= ShowGems;
    }

    private void OnServerReply(Profile.UploadActionsReply _) => Setup();

    private void OnBuyProductSuccess(string _) => ShowGems();

    /// <summary>
    /// The progress slider and the sprite are set only here, so they change on enable and on a
    /// server reply, while name, gems and stars also have events of their own.
    /// </summary>
    private void Setup()
    {
        ShowName();
        if (playerProgress != null) playerProgress.Value = (float)Profile.Progress;
        ShowGems();
        ShowStars();
        if (playerImage != null) playerImage.Sprite = Profile.PlayerAvatarSprite;
    }

    private void ShowName()
    {
        if (playerName != null) PlayerInfo.ShowPlain(playerName, Profile.ShownPlayerName);
    }

    private void ShowGems()
    {
        if (playerGems != null) PlayerInfo.ShowPlain(playerGems, Profile.Gems.ToString(CultureInfo.InvariantCulture));
    }

    private void ShowStars()
    {
        if (playerStars != null) PlayerInfo.ShowPlain(playerStars, Profile.Stars.ToString(CultureInfo.InvariantCulture));
    }
}

/// <summary>A badge with how many products of one kind the player could buy now.</summary>
public class UIAvailableProductsCounter : GameBehaviour
{
    public ProductType productType = ProductType.building;
    public GameObject? counterUI;
    public Text? counterText;

    protected override void OnEnable()
    {
        GenericCallBack.OnBuyProductSuccess += OnBuyProductSuccess;
        Count();
    }

    protected override void OnDisable() => GenericCallBack.OnBuyProductSuccess -= OnBuyProductSuccess;

    private void OnBuyProductSuccess(string _) => Count();

    /// <summary>The products this counter looks at: the catalogue once loaded, the stored list before.</summary>
    private List<Product> Products()
    {
        // A product type other than avatar or building gives an empty list, which hides the badge.
        if (ProductsLoader.isProductsListReady)
            return productType switch
            {
                ProductType.avatar => ProductsLoader.AvatarsProducts,
                ProductType.building => ProductsLoader.BuildingsProducts,
                _ => new List<Product>(),
            };
        // Without a cache instance the list is empty and the badge stays hidden until a later
        // count.
        var stored = ProductsCache.Instance?.Products ?? new List<Product>();
        return stored.Where(p => p.productType == productType).ToList();
    }

    /// <summary>
    /// Each price is compared with the whole balance, not with what earlier products would leave.
    /// With 50 gems and unowned products at 20, 50 and 80, n is 2, although those two cost 70
    /// together.
    /// </summary>
    private void Count()
    {
        int gems = Profile.Gems;
        int n = 0;
        // With no gems nothing is counted, not even a product that costs 0.
        if (gems > 0)
            foreach (var p in Products())
                if (!p.Owned && p.Cost <= gems) n++;
        // At zero the text keeps its last number, and the next line switches counterUI off
        // instead.
        if (counterText != null && n > 0) PlayerInfo.ShowPlain(counterText, n.ToString(CultureInfo.InvariantCulture));
        counterUI?.SetActive(n > 0);
    }
}
