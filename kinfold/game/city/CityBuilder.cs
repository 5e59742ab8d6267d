using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// Puts the city into a scene: the fog over the city land (the board kept clear), the city loader under which the buildings stand, and the buildings
/// shop on the HUD's canvas, opened by the build button. The shop is a full-screen catcher whose bar
/// lies along the bottom, so "half a screen below" takes the bar out of sight.
/// </summary>
public static class CityBuilder
{
    public const string CityName = "City";
    public const string ShopName = "BuildingsShop";
    public const string RowTemplateName = "BuildingRow";
    public const string CloseButtonName = "CloseShop";
    public const string GemsName = "ShopGems";
    public const string BuyButtonName = "Buy";
    public const string Title = "Buildings";
    public const string OwnedMarkName = "Owned";
    public const string OwnedLabel = "Owned";
    // The theme's green of accepted things, dark enough to read on the light card.
    private static readonly Color OwnedInk = new(0.13f, 0.47f, 0.3f);

    /// <summary>The row template's own size; the list scales rows to its content's height.</summary>
    public static readonly Vector2 RowSize = new(200, 100);
    public const float ContentHeight = 150f;
    private const float BarHeight = 236f;
    private static readonly Vector2 Screen = new(1280, 720);

    public sealed class Parts
    {
        public CityLoader loader = null!;
        public UIBuildingsController shop = null!;
    }

    /// <summary>The city under <paramref name="rig"/>'s camera and its shop on <paramref name="canvas"/>, opened by <paramref name="buildButton"/>.</summary>
    public static Parts Build(CameraController rig, RectTransform canvas, GameObject? buildButton)
    {
        CityBuildings.EnsureRegistered();
        // The fog first: the buildings register with every plane that lives when they appear.
        FogOfWar.Build(IslandScenery.CityLand(BoardLayout.Board), keepClear: BoardLayout.Board);
        var go = new GameObject(CityName, false);
        var loader = go.AddComponent<CityLoader>();
        loader.cameraController = rig;
        go.SetActive(true);

        var shop = BuildShop(canvas);
        if (buildButton?.GetComponent<Button>() is { } open)
            open.OnClick.AddListener(() =>
            {
                ToNavigation(rig);
                shop.GameObject.SetActive(true);
            });
        return new Parts { loader = loader, shop = shop };
    }

    /// <summary>
    /// The city is looked at from the navigation view, and the glides to its buildings are worked
    /// out for it: the shop brings the camera there as the tap away from the interface would.
    /// </summary>
    public static void ToNavigation(CameraController rig)
    {
        if (rig.moveToNavigation) return;
        rig.moveToNavigation = true;
        rig.MoveTo(rig.NavePosition, rig.NaveRotation, () =>
        {
            if (rig.cameraDrag != null) rig.cameraDrag.Enabled = true;
        });
    }

    private static UIBuildingsController BuildShop(RectTransform canvas)
    {
        var rt = UIFactory.Stretch(ShopName, canvas);
        rt.GameObject.SetActive(false);
        // The whole screen takes the click that closes the shop; only the rows and buttons keep theirs.
        UIFactory.Image(rt, new Color(0.1f, 0.08f, 0.14f, 0.18f)).RaycastTarget = true;
        var shop = rt.GameObject.AddComponent<UIBuildingsController>();
        var slide = rt.GameObject.AddComponent<AnimateGUIPosition>();
        slide.To = Vector3.Zero;
        slide.duration = 0.45f;
        slide.method = EasingMethod.EaseOut;
        slide.runOnEnable = false;
        shop.animateGUIPosition = slide;

        var bar = UIFactory.Rect("Bar", rt, new(0, 0), new(1, 0), new(0, 16), new(-48, BarHeight), new(0.5f, 0));
        ScreenTemplates.Skin(bar, "game_panel").RaycastTarget = true;
        var title = UIFactory.Rect("Title", bar, new(0, 1), new(1, 1), new(0, -8), new(-160, 50), new(0.5f, 1));
        ScreenTemplates.Words(title, Title, 30, true, GuiTemplates.Ink, TextAnchor.MiddleLeft);

        // What the player has to spend, beside the close button.
        var purse = UIFactory.Rect(GemsName, bar, new(1, 1), new(1, 1), new(-84, -10), new(150, 52), new(1, 1));
        ScreenTemplates.Skin(UIFactory.Rect("Gem", purse, new(0, 0.5f), new(0, 0.5f), new(0, 0), new(36, 36), new(0, 0.5f)), "icon_gem", ImageType.Simple).PreserveAspect = true;
        var count = GuiTemplates.Label(UIFactory.Rect("Count", purse, Vector2.Zero, Vector2.One, new(22, 0), new(-44, 0)), 28, true, GuiTemplates.Ink, TextAnchor.MiddleLeft, localised: false);
        count.GameObject.AddComponent<OrvaStandardExt.Localize.UITextLocalizeLayout>();
        purse.GameObject.AddComponent<ShowPlayerInfo>().playerGems = count;

        var close = UIFactory.Rect(CloseButtonName, bar, new(1, 1), new(1, 1), new(-14, -10), new(52, 52), new(1, 1));
        var closeButton = ScreenTemplates.Pressable(close, ScreenTemplates.Skin(close, "button_round", ImageType.Simple));
        ScreenTemplates.Skin(UIFactory.Stretch("X", close, 12), "icon_close", ImageType.Simple);
        closeButton.OnClick.AddListener(shop.CloseShop);

        var view = UIFactory.Rect("List", bar, new(0, 0), new(1, 0), new(0, 18), new(-36, ContentHeight), new(0.5f, 0));
        view.GameObject.AddComponent<RectMask2D>();
        var scroll = view.GameObject.AddComponent<ScrollRect>();
        scroll.Vertical = false;
        scroll.Horizontal = true;
        var content = UIFactory.Rect("Content", view, new(0, 0), new(0, 1), Vector2.Zero, new(0, 0), new(0, 0.5f));
        scroll.Content = content;
        var line = content.GameObject.AddComponent<HorizontalLayoutGroup>();
        line.ChildAlignment = TextAnchor.MiddleLeft;
        line.ChildControlWidth = line.ChildControlHeight = true;
        line.ChildForceExpandWidth = line.ChildForceExpandHeight = false;
        shop.content = content;
        shop.rowTemplate = RowTemplate();
        return shop;
    }

    private static GameObject? rowTemplate;

    /// <summary>One shop row of <see cref="RowSize"/>: its parts are placed by share, so the list may scale it.</summary>
    public static GameObject RowTemplate()
    {
        if (rowTemplate is { IsAlive: true }) return rowTemplate;
        var holder = GameObject.CreateHidden(RowTemplateName + " Templates");
        var rt = UIFactory.Rect(RowTemplateName, holder.Transform, new(0, 0.5f), new(0, 0.5f), Vector2.Zero, RowSize, new(0, 0.5f));
        var item = rt.GameObject.AddComponent<UIBuildingItem>();
        var row = ScreenTemplates.Pressable(rt, ScreenTemplates.Skin(UIFactory.Stretch("Card", rt, 4), "card"));
        row.OnClick.AddListener(item.Teleport);
        var element = rt.GameObject.AddComponent<LayoutElement>();
        element.PreferredWidth = RowSize.X * ContentHeight / RowSize.Y;
        element.PreferredHeight = ContentHeight;

        // Everything stands inside the card's drawn edge (about a tenth of its height).
        var iconBack = Share("IconBack", rt, 0.07f, 0.15f, 0.45f, 0.85f);
        UIFactory.Image(iconBack, new Color(0.86f, 0.93f, 0.98f), UIFactory.RoundedSprite).RaycastTarget = false;
        var icon = Share("Icon", iconBack, 0.06f, 0.06f, 0.94f, 0.94f).GameObject.AddComponent<Image>();
        icon.PreserveAspect = true;
        icon.RaycastTarget = false;
        item.icon = icon;

        item.Name = GuiTemplates.Label(Share("Name", rt, 0.49f, 0.62f, 0.93f, 0.87f), 24, true, GuiTemplates.Ink, TextAnchor.MiddleCenter);
        var price = Share("Price", rt, 0.49f, 0.4f, 0.93f, 0.62f);
        var gem = Share("Gem", price, 0.08f, 0.05f, 0.3f, 0.95f);
        ScreenTemplates.Picture(gem, "images/gem");
        item.cost = GuiTemplates.Label(Share("Cost", price, 0.34f, 0f, 1f, 1f), 24, true, GuiTemplates.Ink, TextAnchor.MiddleLeft, localised: false);
        item.price = price.GameObject;

        var buy = Share(BuyButtonName, rt, 0.51f, 0.14f, 0.91f, 0.4f);
        var buyButton = ScreenTemplates.PressButton(buy, "button_accept", "Buy", 22);
        buyButton.OnClick.AddListener(item.Buy);
        item.buyButton = buyButton;

        // In the price's place once bought: a tick and the word.
        var owned = Share(OwnedMarkName, rt, 0.48f, 0.2f, 0.94f, 0.56f);
        ScreenTemplates.Picture(Share("Tick", owned, 0f, 0.2f, 0.2f, 0.8f), "images/tick");
        GuiTemplates.Label(Share("Text", owned, 0.2f, 0f, 1f, 1f), 22, true, OwnedInk, TextAnchor.MiddleCenter, OwnedLabel);
        owned.GameObject.SetActive(false);
        item.ownedMark = owned.GameObject;
        item.purchaseSound = CityBuildings.Clip(CityBuildings.PurchaseSound);
        rowTemplate = rt.GameObject;
        return rowTemplate;
    }

    private static RectTransform Share(string name, RectTransform parent, float x0, float y0, float x1, float y1)
        => UIFactory.Rect(name, parent, new(x0, y0), new(x1, y1), Vector2.Zero, Vector2.Zero);
}
