using System.Collections;
using System.Globalization;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Localize;

namespace Kinfold;

/// <summary>
/// A player's name and avatar: the name field, the 3D carousel of every avatar product with its
/// position bar, the price of the avatar in front, and Select, Buy and Done. With
/// <see cref="profileAvatar"/> the choice is the profile's avatar; otherwise it is kept in the
/// preferences under the panel's name, for the second player of a game on this device.
/// </summary>
public class PlayerInfo : GameBehaviour
{
    public const string CharacterKeySuffix = "- character";
    public const string EmptyCatalogueKey = "Avatars List is Empty";
    public const string NotEnoughGemsKey = "Oops! You do not have enough gems";

    public (int Width, int Height) textureSize = (256, 256);
    public GameObject? rootGo;
    public InputField? nameField;
    public RawImage? characterImage;
    public Button? nextBtn, backBtn, selectBtn, buyBtn;
    public Text? GemsAmount;
    /// <summary>The price's row (gem and amount), shown only for an avatar still to buy.</summary>
    public GameObject? priceRow;
    public AnimateGUIPosition? animateGUIPosition;
    public TickProgressBar? tickProgressBar;
    public bool profileAvatar;
    public bool me;

    public string playerName = "";
    public string PreviewCharacter = "";

    private CharacterSelectionCamera? carousel;
    private TaskHandle? loading;
    private bool progressShown;

    /// <summary>The carousel of the panel while it is open; null before the catalogue is read and after closing.</summary>
    public CharacterSelectionCamera? Carousel => carousel;

    private string PreferenceKey => GameObject.Name + CharacterKeySuffix;

    public string SelectedCharacter
    {
        get
        {
            if (profileAvatar) return Profile.PlayerAvatar;
            var stored = Preferences.GetString(PreferenceKey, "");
            return stored.Length > 0 ? stored : SecondPlayerDefault();
        }
        set
        {
            value ??= "";
            if (profileAvatar)
            {
                // The setter journals and announces, so an unchanged id must not reach it.
                if (!string.Equals(Profile.PlayerAvatar, value, StringComparison.Ordinal)) Profile.PlayerAvatar = value;
            }
            else Preferences.SetString(PreferenceKey, value);
        }
    }

    protected override void OnEnable()
    {
        // Off screen to the right, for the entry slide.
        Transform.LocalPosition = new Vector3(2.5f * Screen.Width, 0, 0);
        selectBtn?.GameObject.SetActive(false);
        buyBtn?.GameObject.SetActive(false);
        loading = StartTask(LoadAvatars());
        nextBtn?.OnClick.AddListener(MoveNext);
        backBtn?.OnClick.AddListener(MoveBack);
        FaceLanguage();
        if (tickProgressBar != null)
        {
            tickProgressBar.OnIndexChanged.AddListener(OnBarIndex);
            tickProgressBar.OnInternalMoveChanged.AddListener(OnBarJump);
        }
        if (me && nameField != null)
        {
            // A made-up guest name is no name to edit: the field starts empty over the guest name
            // in the UI language. Clearing the field keeps the current name: the placeholder shows it.
            var shown = Profile.ShownPlayerName;
            nameField.SetTextWithoutNotify(shown == Profile.PlayerName ? shown : "");
            if (nameField.Placeholder is Text hint) ShowPlain(hint, shown);
        }
    }

    private IEnumerator LoadAvatars()
    {
        GuiManager.ShowProgress("");
        progressShown = true;
        // The page finishes opening first: a box raised now must not be raised again when it is shown.
        yield return null;
        while (!ProductsLoader.isProductsListReady) yield return null;
        CloseProgress();

        if (ProductsLoader.AvatarsProducts.Count == 0)
        {
            GuiManager.ShowAlert(EmptyCatalogueKey, "OK");
            rootGo?.SetActive(false);
            yield break;
        }

        carousel = CharacterSelectionCamera.CreateRenderer(GameObject.Name, textureSize.Width, textureSize.Height);
        if (carousel == null)
        {
            Log.Error("PlayerInfo: the avatar carousel could not be made");
            yield break;
        }
        if (characterImage != null) characterImage.Texture = carousel.TargetTexture;
        carousel.GameObject.SetActive(true);
        carousel.FaceRightToLeft(RightToLeft);

        var shown = ShownProductFor(OpeningChoice());
        carousel.CurrentCharacter = shown.Id;
        PreviewCharacter = shown.Id;

        carousel.WhileSelectionChanging.AddListener(WhileMoving);
        carousel.OnSelectionChanged.AddListener(OnStopped);
        ShowProduct(shown);
        UpdateButtons();
        Report();

        animateGUIPosition?.DoTween();
        GenericCallBack.OnBuyAvatarSuccess += OnBuyAvatarSuccess;
    }

    /// <summary>
    /// The catalogue's avatar of that id; else the default (the first owned one); else, with
    /// nothing owned, the catalogue's first avatar, shown with its price.
    /// </summary>
    private static Product ShownProductFor(string? id)
        => AvatarProduct(id) ?? ProductsLoader.DefaultAvatar ?? ProductsLoader.AvatarsProducts[0];

    // The second player's panel opens on an animal other than the first player's, even when the
    // first player has since taken the second's: a choice made now is kept as made.
    private string OpeningChoice()
    {
        var chosen = SelectedCharacter;
        return !profileAvatar && string.Equals(chosen, Profile.PlayerAvatar, StringComparison.Ordinal) ? SecondPlayerDefault() : chosen;
    }

    /// <summary>
    /// The second player's avatar before one is chosen: an owned one other than the first player's,
    /// so two pawns on one tile can be told apart; else any other; else none (the default picture).
    /// </summary>
    public static string SecondPlayerDefault()
    {
        var first = Profile.PlayerAvatar;
        var others = ProductsLoader.AvatarsProducts.Where(p => !string.Equals(p.Id, first, StringComparison.Ordinal)).ToList();
        return (others.FirstOrDefault(p => p.Owned) ?? others.FirstOrDefault())?.Id ?? "";
    }

    private static Product? AvatarProduct(string? id)
        => string.IsNullOrEmpty(id) ? null : ProductsLoader.AvatarsProducts.FirstOrDefault(p => string.Equals(p.Id, id, StringComparison.Ordinal));

    private static bool RightToLeft => LanguageCodeUtil.GetLangDir(Localization.CurrentLanguage) == LanguageDir.RightToLeft;

    // The buttons were built for a left-to-right carousel; in right-to-left the avatars run
    // leftwards, so Next stands on the left pointing left, Back on the right, and the bar fills
    // from the right, as every other right-to-left list reads.
    private bool sidesSwapped;

    private void FaceLanguage()
    {
        bool rtl = RightToLeft;
        if (tickProgressBar != null && tickProgressBar.rightToLeft != rtl)
        {
            tickProgressBar.rightToLeft = rtl;
            tickProgressBar.dirtyVisual = true;
        }
        if (rtl == sidesSwapped || nextBtn?.Transform is not RectTransform next || backBtn?.Transform is not RectTransform back) return;
        sidesSwapped = rtl;
        (next.AnchorMin, back.AnchorMin) = (back.AnchorMin, next.AnchorMin);
        (next.AnchorMax, back.AnchorMax) = (back.AnchorMax, next.AnchorMax);
        (next.AnchoredPosition, back.AnchoredPosition) = (back.AnchoredPosition, next.AnchoredPosition);
        (next.Pivot, back.Pivot) = (back.Pivot, next.Pivot);
        // The arrow goes with its place: a glyph on the menu's buttons, a picture on the game's.
        if (nextBtn.GetComponentInChildren<Text>(true) is { } a && backBtn.GetComponentInChildren<Text>(true) is { } b)
            (a.Value, b.Value) = (b.Value, a.Value);
        if (nextBtn.GetComponent<Image>() is { } i && backBtn.GetComponent<Image>() is { } j)
            (i.Sprite, j.Sprite) = (j.Sprite, i.Sprite);
    }

    private void MoveNext() => carousel?.MoveNext();
    private void MoveBack() => carousel?.MoveBack();

    private void OnBarIndex(float index)
    {
        if (carousel != null) carousel.CurrentIndex = (int)MathF.Round(index, MidpointRounding.ToEven);
    }

    // The bar reports how many places a tap jumps, and 0 once it has arrived.
    private void OnBarJump(int shift)
    {
        if (carousel != null) carousel.QuickMode = Math.Abs(shift) > 1;
    }

    private void WhileMoving(float position)
    {
        if (carousel == null || tickProgressBar == null) return;
        tickProgressBar.count = carousel.CharactersCount;
        tickProgressBar.Index = position;
    }

    private void OnStopped(string id)
    {
        ShowProduct(ShownProductFor(id));
        UpdateButtons();
        Report();
    }

    private void ShowProduct(Product product)
    {
        selectBtn?.GameObject.SetActive(product.Owned);
        buyBtn?.GameObject.SetActive(!product.Owned);
        if (GemsAmount != null)
        {
            ShowPlain(GemsAmount, product.Cost.ToString(CultureInfo.InvariantCulture));
            // An owned avatar has no price to show: a "0" beside the gem reads as the player's gems.
            (priceRow ?? GemsAmount.GameObject).SetActive(!product.Owned);
        }
        PreviewCharacter = product.Id;
    }

    public const string ShownPrefix = "avatar panel shows ";

    // One line per avatar the carousel stops on: window tests follow the panel by it.
    private void Report()
    {
        if (carousel == null) return;
        var button = selectBtn != null && selectBtn.GameObject.ActiveSelf ? "Select" : "Buy";
        Log.Info(string.Create(CultureInfo.InvariantCulture,
            $"{ShownPrefix}{PreviewCharacter} at {carousel.CurrentIndex} bar {tickProgressBar?.Index ?? -1:0.##} price {GemsAmount?.Value} {button} in {GameObject.Name}"));
    }

    private void UpdateButtons()
    {
        if (carousel == null) return;
        float index = carousel.CurrentIndex;
        int count = carousel.CharactersCount;
        if (tickProgressBar != null)
        {
            tickProgressBar.count = count;
            tickProgressBar.Index = index;
            index = tickProgressBar.Index;
        }
        if (nextBtn != null) nextBtn.Interactable = index < count - 1;
        if (backBtn != null) backBtn.Interactable = index > 0;
    }

    public void Buy()
    {
        var product = AvatarProduct(PreviewCharacter);
        if (product == null)
        {
            Log.Error("PlayerInfo: no avatar to buy");
            return;
        }
        if (product.Owned) return;
        if (Profile.Gems < product.Cost)
        {
            GuiManager.ShowAlert(NotEnoughGemsKey, "OK");
            return;
        }
        Profile.BuyProduct(product.Id, product.Cost);
        ShowProduct(product);
        Report();
    }

    public void OnDone() => OnDone(false);

    public void OnDone(bool updateAvatar)
    {
        var typed = nameField?.Value ?? "";
        // Nothing typed keeps the current name: the own player's stored one, not the words shown for it.
        var name = typed.Length > 0 ? typed
            : profileAvatar && me ? Profile.PlayerName
            : (nameField?.Placeholder as Text)?.Value ?? "";
        playerName = name;
        if (profileAvatar && me) Profile.SetName(name);
        if (updateAvatar) ChoosePreview();
        UIController.Instance?.UpdateProfiles();
    }

    public void SetAvatar()
    {
        ChoosePreview();
        UIController.Instance?.UpdateProfiles();
    }

    // An avatar shown with its price is bought first: only an owned one becomes the choice.
    private void ChoosePreview()
    {
        var product = AvatarProduct(PreviewCharacter);
        if (product == null || !product.Owned)
        {
            Log.Warning($"PlayerInfo: {PreviewCharacter} is not owned; the avatar stays {SelectedCharacter}");
            return;
        }
        SelectedCharacter = product.Id;
    }

    private void OnBuyAvatarSuccess(string id) { }

    private void CloseProgress()
    {
        if (!progressShown) return;
        progressShown = false;
        GuiManager.DestroyLastProgress();
    }

    protected override void OnDisable()
    {
        StopTask(loading);
        loading = null;
        CloseProgress();
        if (carousel != null)
        {
            carousel.WhileSelectionChanging.RemoveListener(WhileMoving);
            carousel.OnSelectionChanged.RemoveListener(OnStopped);
            DestroyImmediate(carousel.GameObject);
            carousel = null;
        }
        GenericCallBack.OnBuyAvatarSuccess -= OnBuyAvatarSuccess;
        nextBtn?.OnClick.RemoveListener(MoveNext);
        backBtn?.OnClick.RemoveListener(MoveBack);
        if (tickProgressBar != null)
        {
            tickProgressBar.OnIndexChanged.RemoveListener(OnBarIndex);
            tickProgressBar.OnInternalMoveChanged.RemoveListener(OnBarJump);
        }
    }

    // Names and numbers are shown as they are, never looked up as keys.
    internal static void ShowPlain(Text label, string value)
    {
        if (label.GetComponent<UITextLocalizer>() is { } localizer) localizer.SetPlainText(value);
        else label.Value = value;
    }
}

/// <summary>
/// Makes an avatar panel a page of the GUI stack: shown when pushed, hidden when popped (so
/// Escape closes it), and Done closes it.
/// </summary>
public class PlayerInfoPage : GameBehaviour
{
    public PlayerInfo? info;

    /// <summary>Done: the panel keeps the name typed, then the page closes.</summary>
    public void Done()
    {
        info?.OnDone();
        Close();
    }

    public void ShowUI() => GameObject.SetActive(true);

    public void HideUI() => GameObject.SetActive(false);

    /// <summary>Closes the page when it is the top of the stack; otherwise only hides it.</summary>
    public void Close()
    {
        if (GuiManager.Instance != null && GuiManager.Pages.Count > 0 && ReferenceEquals(GuiManager.Pages[^1], GameObject)) GuiManager.Instance.Pop();
        else HideUI();
    }
}
