using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Theme.Links;

namespace Kinfold.Desktop;

/// <summary>
/// The avatar carousel in a small panel of its own over the themed backdrop: the turning avatar,
/// back and next, the position bar, the price with Buy or Select. "avatar-carousel-quick" holds
/// quick mode on, so the flip-book streaks past in place of the models.
/// </summary>
[SceneRegistrar]
public static class AvatarCarouselScene
{
    public const string Name = "avatar-carousel";
    public const string QuickName = "avatar-carousel-quick";
    public const string SnapshotName = "avatar-snapshot";

    public static void Register()
    {
        GameStartup.RegisterScene(Name, _ => Build(false));
        GameStartup.RegisterScene(QuickName, _ => Build(true));
        GameStartup.RegisterScene(SnapshotName, _ => BuildSnapshot());
    }

    /// <summary>A single-avatar rig's live picture beside a snapshot of another model taken from it.</summary>
    private static void BuildSnapshot()
    {
        AvatarStage();
        var canvas = UIFactory.Canvas("Canvas");
        var live = UIFactory.At("Live", canvas.RectTransform, 240, -160, 360, 360).GameObject.AddComponent<RawImage>();
        var shot = UIFactory.At("Snapshot", canvas.RectTransform, 680, -160, 360, 360).GameObject.AddComponent<RawImage>();
        var run = new GameObject("Snapshot").AddComponent<SnapshotDemo>();
        run.live = live;
        run.shot = shot;
    }

    private static readonly Color Ink = new(0.29f, 0.23f, 0.19f);

    // What every scene that shows avatars holds: a screen camera that never draws the avatars'
    // layer, "PlayerCameras" for the rigs and a directional light. The rigs look along world -z
    // at the avatars' faces, so the light comes from behind them, a little above and to the side.
    private static void AvatarStage()
    {
        var cam = new GameObject("Main Camera") { Tag = "MainCamera" }.AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = new Color(0.98f, 0.9f, 0.8f);
        cam.CullingMask = ~CameraAvatarRendererBase.AvatarLayerMask;
        new GameObject("PlayerCameras");
        var sun = new GameObject("Sun").AddComponent<Light>();
        sun.Transform.Rotation = MathEx.Euler(35, 160, 0);
        sun.Color = new Color(1f, 0.97f, 0.9f);
        sun.Intensity = 1.05f;
        RenderSettings.AmbientLight = new Color(0.5f, 0.5f, 0.56f);
    }

    private static void Build(bool quick)
    {
        AvatarStage();

        var canvas = UIFactory.Canvas("Canvas");
        var root = canvas.RectTransform;
        UIFactory.Image(UIFactory.Stretch("Backdrop", root), new Color(0.99f, 0.84f, 0.7f), null, ImageType.Simple).Sprite = null;

        var card = UIFactory.At("AvatarPanel", root, 0, 0, 560, 640, new Vector2(0.5f, 0.5f));
        card.Pivot = new Vector2(0.5f, 0.5f);
        card.AnchoredPosition = Vector2.Zero;
        UIFactory.Image(card, Color.White, Sliced("dialog", new Vector4(40, 40, 40, 40)));

        var stage = UIFactory.At("Stage", card, 0, -40, 400, 400, new Vector2(0.5f, 1));
        stage.Pivot = new Vector2(0.5f, 1);
        stage.AnchoredPosition = new Vector2(0, -40);
        UIFactory.Image(stage, new Color(0.99f, 0.86f, 0.78f), UIFactory.CircleSprite, ImageType.Simple);
        var picture = UIFactory.Stretch("Picture", stage).GameObject.AddComponent<RawImage>();
        picture.RaycastTarget = false;
        // The rig's texture arrives once the catalogue is in; the fit follows it then.
        picture.GameObject.AddComponent<RawImageAspectRatio>();

        var back = RoundButton(card, "BackButton", "<", new Vector2(0, 1), new Vector2(34, -240));
        var next = RoundButton(card, "NextButton", ">", new Vector2(1, 1), new Vector2(-34 - 72, -240));

        var barRt = UIFactory.Rect("PositionBar", card, new(0.5f, 1), new(0.5f, 1), new(0, -462), new(352, 30), new(0.5f, 1));
        var tiles = UIFactory.Stretch("Tiles", barRt).GameObject.AddComponent<RawImage>();
        var tileTex = new TextureLink("tick_tile", "ui/tick_tile").Load();
        if (tileTex != null) tileTex.WrapMode = TextureWrapMode.Repeat;
        tiles.Texture = tileTex;
        var marker = UIFactory.Stretch("Marker", tiles.RectTransform).GameObject.AddComponent<RawImage>();
        marker.Texture = new TextureLink("tick_marker", "ui/tick_marker").Load();
        var bar = barRt.GameObject.AddComponent<TickProgressBar>();
        bar.BarImage = tiles;
        bar.TickImage = marker;
        bar.count = 8;

        var priceRt = UIFactory.Rect("Price", card, new(0.5f, 1), new(0.5f, 1), new(-110, -528), new(130, 48), new(0.5f, 1));
        var gem = UIFactory.At("Gem", priceRt, 0, 0, 44, 44, new Vector2(0, 0.5f));
        gem.Pivot = new Vector2(0, 0.5f);
        gem.AnchoredPosition = Vector2.Zero;
        var gemImg = gem.GameObject.AddComponent<Image>();
        gemImg.Sprite = Resources.Exists("images/gem") ? Resources.Load<Sprite>("images/gem") : null;
        gemImg.PreserveAspect = true;
        var amount = UIFactory.Text(UIFactory.Rect("GemsAmount", priceRt, new(0, 0), new(1, 1), new(30, 0), new(-44, 0)), "0", 30, Ink, TextAnchor.MiddleCenter, Font.Load("fonts/NotoSans-Bold"));

        var buy = ActionButton(card, "BuyButton", "Buy", "button_accept");
        var select = ActionButton(card, "SelectButton", "Select", "button");

        var panel = card.GameObject.AddComponent<CarouselDemoPanel>();
        panel.picture = picture;
        panel.nextBtn = next;
        panel.backBtn = back;
        panel.tickProgressBar = bar;
        panel.GemsAmount = amount;
        panel.buyBtn = buy;
        panel.selectBtn = select;
        panel.holdQuickMode = quick;
    }

    private static Sprite Sliced(string name, Vector4 border)
    {
        var tex = new TextureLink(name, "ui/" + name).Load() as Texture2D;
        return tex == null ? UIFactory.RoundedSprite : Sprite.Create(tex, new Rect(0, 0, tex.Width, tex.Height), new Vector2(0.5f, 0.5f), 100, border);
    }

    private static Button RoundButton(RectTransform card, string name, string glyph, Vector2 anchor, Vector2 at)
    {
        var rt = UIFactory.Rect(name, card, anchor, anchor, at, new Vector2(72, 72), new Vector2(0, 0.5f));
        var img = UIFactory.Image(rt, new Color(1f, 0.72f, 0.4f), UIFactory.CircleSprite, ImageType.Simple);
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        UIFactory.Text(UIFactory.Stretch("Glyph", rt), glyph, 40, Color.White, TextAnchor.MiddleCenter, Font.Load("fonts/NotoSans-Bold"));
        return b;
    }

    private static Button ActionButton(RectTransform card, string name, string label, string sprite)
    {
        var rt = UIFactory.Rect(name, card, new(0.5f, 0), new(0.5f, 0), new(90, 34), new(200, 64), new(0.5f, 0));
        var img = UIFactory.Image(rt, Color.White, Sliced(sprite, new Vector4(36, 36, 36, 36)));
        var b = rt.GameObject.AddComponent<Button>();
        b.TargetGraphic = img;
        UIFactory.Text(UIFactory.Stretch("Text", rt, 6), label, 26, Color.White, TextAnchor.MiddleCenter, Font.Load("fonts/NotoSans-Bold"));
        return b;
    }
}

/// <summary>
/// Drives the carousel as the avatar panel does: back and next, the position bar both ways, quick
/// mode while the bar jumps, and the shown avatar's price with Buy or Select.
/// </summary>
public sealed class CarouselDemoPanel : GameBehaviour
{
    public RawImage? picture;
    public Button? nextBtn, backBtn, buyBtn, selectBtn;
    public TickProgressBar? tickProgressBar;
    public Text? GemsAmount;
    public bool holdQuickMode;

    public const string ShownPrefix = "avatar panel shows ";

    private CharacterSelectionCamera? carousel;

    protected override void Start() => StartTask(Open());

    private System.Collections.IEnumerator Open()
    {
        while (!ProductsLoader.isProductsListReady) yield return null;
        if (ProductsLoader.AvatarsProducts.Count == 0) yield break;
        carousel = CharacterSelectionCamera.CreateRenderer(Name, 512, 512);
        if (carousel == null) yield break;
        if (picture != null) picture.Texture = carousel.TargetTexture;
        carousel.CurrentCharacter = Profile.PlayerAvatar;
        carousel.WhileSelectionChanging.AddListener(WhileChanging);
        carousel.OnSelectionChanged.AddListener(Show);
        nextBtn?.OnClick.AddListener(carousel.MoveNext);
        backBtn?.OnClick.AddListener(carousel.MoveBack);
        if (tickProgressBar != null)
        {
            tickProgressBar.OnIndexChanged.AddListener(i => { if (carousel != null) carousel.CurrentIndex = (int)MathF.Round(i, MidpointRounding.ToEven); });
            tickProgressBar.OnInternalMoveChanged.AddListener(shift => { if (carousel != null && !holdQuickMode) carousel.QuickMode = Math.Abs(shift) > 1; });
        }
        Show(carousel.CurrentCharacter);
        if (holdQuickMode) carousel.QuickMode = true;
    }

    private void WhileChanging(float index)
    {
        if (carousel == null || tickProgressBar == null) return;
        tickProgressBar.count = carousel.CharactersCount;
        tickProgressBar.Index = index;
    }

    private void Show(string id)
    {
        if (carousel == null) return;
        var product = ProductsLoader.Get(id) ?? ProductsLoader.DefaultAvatar;
        if (product == null) return;
        selectBtn?.GameObject.SetActive(product.Owned);
        buyBtn?.GameObject.SetActive(!product.Owned);
        if (GemsAmount != null) GemsAmount.Value = product.Cost.ToString(System.Globalization.CultureInfo.InvariantCulture);
        if (tickProgressBar != null)
        {
            tickProgressBar.count = carousel.CharactersCount;
            tickProgressBar.Index = carousel.CurrentIndex;
        }
        if (nextBtn != null) nextBtn.Interactable = carousel.CurrentIndex < carousel.CharactersCount - 1;
        if (backBtn != null) backBtn.Interactable = carousel.CurrentIndex > 0;
        // Window tests follow the panel by this line.
        Log.Info($"{ShownPrefix}{product.Id} at {carousel.CurrentIndex} bar {tickProgressBar?.Index ?? -1:0.##} price {product.Cost} {(product.Owned ? "Select" : "Buy")}");
    }

    protected override void OnDestroy()
    {
        if (carousel != null) DestroyImmediate(carousel.GameObject);
    }
}

/// <summary>Takes one snapshot of the fox from a rig showing the penguin, and says what it holds and whether the rig still draws.</summary>
public sealed class SnapshotDemo : GameBehaviour
{
    public const string Prefix = "avatar snapshot ";
    public RawImage? live, shot;

    protected override void Start() => StartTask(Run());

    private System.Collections.IEnumerator Run()
    {
        var rig = CharacterRenderer.CreateRenderer("Penguin_01", 256, 256);
        if (rig == null) yield break;
        if (live != null) live.Texture = rig.TargetTexture;
        for (int i = 0; i < 45; i++) yield return null;
        // The snapshot shows the model as given: a small fox, out of every other camera's sight.
        var fox = OrvaStandardExt.UTILES.Clone(AvatarModels.Find("Fox_01"));
        if (fox == null) yield break;
        fox.Transform.Position = new Vector3(0, -1000, 0);
        fox.Transform.LocalScale = new Vector3(0.14f);
        fox.Transform.Rotation = MathEx.Euler(0, -30, 0);
        var picture = rig.RenderCharacter(fox.Transform, 256, 256);
        Destroy(fox);
        if (picture == null) { Log.Error(Prefix + "failed"); yield break; }
        if (shot != null) shot.Texture = picture;
        int orange = 0, opaque = 0;
        foreach (var p in picture.RawPixels)
        {
            if (p.A > 200) opaque++;
            if (p.A > 200 && p.R > 200 && p.G > 90 && p.G < 180 && p.B < 120) orange++;
        }
        int version = rig.TargetTexture!.Version;
        for (int i = 0; i < 10; i++) yield return null;
        Log.Info($"{Prefix}orange {orange} opaque {opaque} rig drawn since {rig.TargetTexture.Version - version}");
    }
}
