/*
 * Checks the two dice drawn into textures for the user interface: the one on the roll buttons and
 * the one on the loading screen. DiceButtonRenderer is shared, and its Throw state, which
 * DiceButtonImage sets from the button it sits under, selects the clip that plays.
 * LoadingDiceRenderer is created along with its LoadingDiceImage and goes away when that picture
 * is switched off.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold.Tests.Game.Dice;

public class DicePictureTests : DiceTest
{
    [Fact]
    public void The_button_die_gives_one_texture_sized_for_the_window_on_its_own_layer()
    {
        var first = DiceButtonRenderer.Texture;
        var second = DiceButtonRenderer.Texture;
        Assert.NotNull(first);
        // Roll buttons share this one texture, so a second read must not build another.
        Assert.Same(first, second);
        // Twice the 76 pixels a roll button shows it at in a 1280 x 720 window, rounded up to 32.
        Assert.Equal((160, 160), (first!.Width, first.Height));
        var renderer = DiceButtonRenderer.Instance!;
        Assert.Equal(DiceButtonRenderer.TemplateName, renderer.Name);
        // The camera's mask and the layer of the die's parts belong together: if only one were
        // changed, the die would vanish from its picture.
        Assert.Equal(DiceAssets.DiceLayerMask, renderer.targetCamera!.CullingMask);
        Assert.All(renderer.GetComponentsInChildren<Renderer>(), r => Assert.Equal(DiceAssets.DiceLayer, r.GameObject.Layer));
    }

    /// <summary>
    /// At 1280 x 720, 76 pixels double to 152 and round up to 160. At 1920 x 1080 they cover 114,
    /// double to 228 and give 256; at 3840 x 2160 the limit holds the side at 256. A window of 0 x
    /// 0 still gives 32, and 128 is already a multiple, so it stays.
    /// </summary>
    [Theory]
    [InlineData(76, 1280, 720, 160)]
    [InlineData(76, 1920, 1080, 256)]
    [InlineData(76, 3840, 2160, 256)]
    [InlineData(76, 640, 360, 96)]
    [InlineData(76, 1280, 360, 128)]
    [InlineData(76, 0, 0, 32)]
    [InlineData(64, 1280, 720, 128)]
    public void A_picture_is_twice_the_pixels_it_covers_rounded_up_to_32_and_never_above_the_most(float shown, int w, int h, int side)
        => Assert.Equal(side, DiceButtonRenderer.PictureSide(shown, w, h, DiceButtonRenderer.MaxTextureSize));

    [Fact]
    public void A_roll_button_switches_the_die_from_throw_to_idle_once_when_it_can_be_pressed()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var rt = UIFactory.Rect("Roll", canvas.RectTransform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(120, 120));
        var button = rt.GameObject.AddComponent<Button>();
        var picture = UIFactory.Rect("Die", rt, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(100, 100));
        var image = picture.GameObject.AddComponent<RawImage>();
        // The component sits on a child of the button and follows the Interactable state of the
        // button above it.
        picture.GameObject.AddComponent<DiceButtonImage>();
        button.Interactable = false;
        Host.Step(3);

        var anim = DiceButtonRenderer.Instance!.GetComponentInChildren<Animation>()!;
        Assert.Same(DiceButtonRenderer.Texture, image.Texture);
        // A locked button shows the throwing die.
        Assert.True(DiceButtonRenderer.Throw);
        Assert.True(anim.IsPlayingClip(DiceButtonRenderer.ThrowClip));

        button.Interactable = true;
        // One step is enough for the picture to notice that the button has changed.
        Host.Step();
        Assert.False(DiceButtonRenderer.Throw);
        Assert.True(anim.IsPlayingClip(DiceButtonRenderer.IdleClip));
        Host.Step(10);
        // Not restarted every frame: the idle sway has run on.
        Assert.True(anim[DiceButtonRenderer.IdleClip]!.Time >= 10 * Step, $"idle restarted ({anim[DiceButtonRenderer.IdleClip]!.Time})");
    }

    [Fact]
    public void Setting_the_throw_state_it_already_has_changes_nothing()
    {
        var anim = DiceButtonRenderer.Instance!.GetComponentInChildren<Animation>()!;
        DiceButtonRenderer.Throw = true;
        Host.Step(5);
        DiceButtonRenderer.Throw = true;
        // Starting the clip afresh would put its time back to 0, so a time above 0 shows that the
        // second assignment was ignored.
        Assert.True(anim[DiceButtonRenderer.ThrowClip]!.Time > 0);
    }

    [Fact]
    public void The_loading_die_drops_in_then_loops_and_leaves_with_its_picture()
    {
        var canvas = UIFactory.Canvas("Canvas");
        var rt = UIFactory.Rect("Loading", canvas.RectTransform, new(0.5f, 0.5f), new(0.5f, 0.5f), Vector2.Zero, new(120, 120));
        var image = rt.GameObject.AddComponent<RawImage>();
        // Adding the picture component is what creates the renderer found below.
        rt.GameObject.AddComponent<LoadingDiceImage>();

        var die = EngineObject.FindObjectOfType<LoadingDiceRenderer>()!;
        var anim = die.GetComponent<Animation>()!;
        Assert.True(anim.IsPlayingClip(LoadingDiceRenderer.StartClip));
        Assert.Same(die.TargetTexture, image.Texture);
        Assert.Equal((256, 256), (image.Texture!.Width, image.Texture.Height));
        // The clip's length in whole steps, plus two, lands just past its end, when the loop
        // should have taken over.
        Host.Step((int)(anim[LoadingDiceRenderer.StartClip]!.Length / Step) + 2);
        Assert.True(anim.IsPlayingClip(LoadingDiceRenderer.LoopClip));

        rt.GameObject.SetActive(false);
        Host.Step();
        // Switching the picture off must also remove the die behind it, or each loading screen
        // would leave one running.
        Assert.Null(EngineObject.FindObjectOfType<LoadingDiceRenderer>());
    }

    [Fact]
    public void The_loading_picture_follows_the_height_of_the_loading_camera()
    {
        var die = LoadingDiceRenderer.Create()!;
        var canvas = UIFactory.Canvas("Canvas");
        // The picture starts away from the centre at (30, 40), so the check sees both coordinates
        // being replaced.
        die.targetRawImage = UIFactory.Rect("Loading", canvas.RectTransform, new(0.5f, 0.5f), new(0.5f, 0.5f), new(30, 40), new(120, 120));
        die.targetCamera!.Transform.LocalPosition = new Vector3(0, 0.1f, 2);
        Host.Step();
        // Camera height times half the screen height: 0.1 in a window 720 high gives 36 pixels.
        // The sideways position becomes 0.
        Assert.Equal(new Vector2(0, 0.1f * Screen.Height * 0.5f), die.targetRawImage.AnchoredPosition);
    }
}
