using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt.Theme.Links;

namespace Kinfold.Desktop;

/// <summary>
/// The game's avatar panel alone over the themed backdrop: the turning avatar, back and next, the
/// position bar, the price with Buy or Select. "avatar-carousel-quick" holds quick mode on, so the
/// flip-book streaks past in place of the models.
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
        MenuScenes.AvatarStage();
        var canvas = UIFactory.Canvas("Canvas");
        var live = UIFactory.At("Live", canvas.RectTransform, 240, -160, 360, 360).GameObject.AddComponent<RawImage>();
        var shot = UIFactory.At("Snapshot", canvas.RectTransform, 680, -160, 360, 360).GameObject.AddComponent<RawImage>();
        var run = new GameObject("Snapshot").AddComponent<SnapshotDemo>();
        run.live = live;
        run.shot = shot;
    }

    // The game's own avatar panel, pushed as the menu pushes it.
    private static void Build(bool quick)
    {
        MenuScenes.BuildAvatarPanelStage();
        new GameObject("OpenPanel").AddComponent<OpenAvatarPanel>().holdQuickMode = quick;
    }
}

/// <summary>Pushes the avatar panel once the message boxes exist; can hold the carousel's quick mode on.</summary>
public sealed class OpenAvatarPanel : GameBehaviour
{
    public bool holdQuickMode;
    private PlayerInfo? panel;

    protected override void Start()
    {
        GuiManager.Instance?.Push(MenuScenes.OwnPanelTemplate);
        panel = GuiManager.LastPushed?.GetComponentInChildren<PlayerInfo>(true);
    }

    protected override void Update()
    {
        if (holdQuickMode && panel?.Carousel is { } carousel) carousel.QuickMode = true;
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
