/*
 * Tests small interface components one at a time: sprite toggle, tick bar, fit band, sound, click
 * forwarding and pointer receiver. Presses go in as screen positions through Click, on a 1280 by
 * 720 canvas whose centre is (640, 360), so they reach a component by way of the engine's input.
 * The tick bar takes up most of the tests; Bar builds it with ten positions, and by default the
 * first of them is the rightmost tile.
 */
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Foundation.Hud;

namespace Kinfold.Tests.App.UIComponents;

public sealed class SmallComponentTests : HudTest
{
    public SmallComponentTests() => Host.FrameStep = 0.02f;

    private static Sprite MakeSprite(string name, int w = 4, int h = 4)
        => Sprite.Create(new Texture2D(w, h) { Name = name }, new Rect(0, 0, w, h), new Vector2(0.5f, 0.5f));

    // ---- sprite toggle ----

    [Fact]
    public void A_sprite_toggle_refreshes_on_enable_and_on_a_change_of_value_only()
    {
        var off = MakeSprite("off");
        // Created inactive, so the target and the sprite are in place when the first enable
        // refreshes the image.
        var go = new GameObject("Mark", false, typeof(RectTransform), typeof(Image), typeof(SpriteToggle));
        var image = go.GetComponent<Image>()!;
        var toggle = go.GetComponent<SpriteToggle>()!;
        toggle.target = image;
        toggle.offSprite = off;
        go.SetActive(true);
        Assert.Same(off, image.OverrideSprite);

        var marker = MakeSprite("marker");
        // The marker is a sprite the toggle knows nothing of: a refresh would overwrite it, so its
        // survival proves that setting the same value did nothing.
        image.OverrideSprite = marker;
        toggle.isOn = false;
        Assert.Same(marker, image.OverrideSprite);
        toggle.isOn = true;
        // Switching on clears the override, which lets the image's own sprite show again.
        Assert.Null(image.OverrideSprite);
        image.OverrideSprite = marker;
        toggle.isOn = true;
        Assert.Same(marker, image.OverrideSprite);
        toggle.isOn = false;
        Assert.Same(off, image.OverrideSprite);
    }

    // ---- tick bar ----

    /// <summary>A 10-position bar of 400 by 40 at the canvas centre (x 440 to 840) whose tiles are 20 by 40, so the bar is half as wide.</summary>
    private TickProgressBar Bar()
    {
        var go = Ui("Bar");
        Rt(go).SizeDelta = new Vector2(400, 40);
        var tiles = Rt(Ui("Tiles", go.Transform, typeof(RawImage))).GetComponent<RawImage>()!;
        // The tick is a child of the tiles, so its anchors are fractions of the tile strip and one
        // tile is 0.1 wide.
        var tick = Rt(Ui("Tick", tiles.Transform, typeof(RawImage))).GetComponent<RawImage>()!;
        tick.Texture = new Texture2D(20, 40);
        var bar = go.AddComponent<TickProgressBar>();
        bar.BarImage = tiles;
        bar.TickImage = tick;
        Host.Step();
        return bar;
    }

    [Fact]
    public void The_bar_brings_its_own_image_and_a_mask_that_hides_it()
    {
        var bar = Bar();
        Assert.NotNull(bar.GetComponent<Image>());
        Assert.False(bar.GetComponent<Mask>()!.ShowMaskGraphic);
    }

    [Fact]
    public void The_index_is_clamped_to_minus_one_and_the_last_position_and_the_tick_hides_outside_the_positions()
    {
        var bar = Bar();
        var changes = new List<float>();
        bar.OnIndexChanged.AddListener(changes.Add);
        bar.Index = 10;
        // 10 was already cut to 9, so this sets the same value and raises no event; that is why
        // just two changes are expected.
        bar.Index = 9;
        Assert.Equal(9, bar.Index);
        bar.Index = -5;
        Assert.Equal(-1, bar.Index);
        Assert.Equal(new[] { 9f, -1f }, changes);
        // The tick's visibility is checked after a frame, since the bar redraws in its update.
        Host.Step();
        Assert.False(bar.TickImage!.GameObject.ActiveSelf);
        bar.Index = 0;
        Host.Step();
        Assert.True(bar.TickImage.GameObject.ActiveSelf);
    }

    /// <summary>
    /// At index 0 the tiles span x 440 to 640, 20 per tile, counted from the right. A press at 450
    /// gives (640 - 450) / 20 - 0.5 = 9, and one at 540 gives 4.5, which rounds to 4. The shift is
    /// that position less the index, so position 0 pressed at index 3 asks for -3; 700 lies beyond
    /// the strip and counts as position 0.
    /// </summary>
    [Theory]
    [InlineData("rightmost tile", 630f, 0f, 0)]
    [InlineData("leftmost tile", 450f, 0f, 9)]
    [InlineData("halfway, a half rounds to even", 540f, 0f, 4)]
    [InlineData("left of the marker", 630f, 3f, -3)]
    [InlineData("right of the tiles, clamped to the first", 700f, 2f, -2)]
    public void A_press_asks_for_the_shift_to_the_pressed_tile(string where, float x, float index, int shift)
    {
        var bar = Bar();
        bar.Index = index;
        Host.Step();
        var tiles = bar.BarImage!.RectTransform.WorldRect;
        // Tiles move with the index; press at the same place on the tiles.
        Click(new Vector2(x - 440 + tiles.XMin, 360));
        Assert.True(shift == bar.indexShift, where + ": " + bar.indexShift);
    }

    [Fact]
    public void A_press_on_the_leftmost_tile_glides_the_marker_there_and_then_settles()
    {
        var bar = Bar();
        var moves = new List<int>();
        var indexes = new List<float>();
        bar.OnInternalMoveChanged.AddListener(moves.Add);
        bar.OnIndexChanged.AddListener(indexes.Add);
        Click(new Vector2(450, 360));
        Assert.Equal(new[] { 9 }, moves);
        Host.Step(20);
        // 0.4 seconds into the glide the progress lies between the ends, while Index keeps its old
        // value until the marker arrives.
        Assert.InRange(bar.indexShiftProgress, 1f, 8.9f);
        Assert.Equal(0, bar.Index);
        Host.Step(40);
        Assert.Equal(9, bar.Index);
        // The move event reports the 9 steps asked for and then 0 on arrival; the index changes
        // once, with no stops in between.
        Assert.Equal(new[] { 9, 0 }, moves);
        Assert.Equal(new[] { 9f }, indexes);
        Assert.Equal(0, bar.indexShiftProgress);
    }

    /// <summary>
    /// The strip moves 0.05 per position: index 2 with progress 0.25 gives 2.25 * 0.05 = 0.1125.
    /// The marker of position 2 rests at 0.7 and moves 0.025 left to 0.675. Its scale fits the
    /// cosine of progress times pi: 1 at rest, 0.70711 at a quarter and 0 halfway. NaN marks the
    /// rows where the marker is hidden, which are those outside positions 0 to 9.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0.5f, 0.9f, 1f, 1f)]
    [InlineData(9f, 0f, 0.45f, 0.95f, 0f, 0.1f, 1f)]
    [InlineData(2f, 0.25f, 0.1125f, 0.6125f, 0.675f, 0.775f, 0.70711f)]
    [InlineData(2f, 0.5f, 0.125f, 0.625f, 0.65f, 0.75f, 0f)]
    [InlineData(-1f, 0f, 0f, 0.5f, float.NaN, float.NaN, float.NaN)]
    [InlineData(9f, 0.5f, 0.45f, 0.95f, float.NaN, float.NaN, float.NaN)]
    public void Redraw_lays_the_tiles_and_the_marker_out_for_the_position(float index, float progress,
        float barMin, float barMax, float tickMin, float tickMax, float scale)
    {
        var bar = Bar();
        bar.Index = index;
        bar.indexShiftProgress = progress;
        // Called directly, without a frame, so the progress set by hand is drawn before an update
        // can change it.
        bar.Redraw();
        var tiles = bar.BarImage!.RectTransform;
        Assert.Equal(10, bar.BarImage.UVRect.Width);
        Assert.Equal(1, bar.BarImage.UVRect.Height);
        Assert.Equal(barMin, tiles.AnchorMin.X, 1e-4f);
        Assert.Equal(barMax, tiles.AnchorMax.X, 1e-4f);
        Assert.Equal((0f, 1f), (tiles.AnchorMin.Y, tiles.AnchorMax.Y));
        Assert.Equal(new Vector2(0, 1), tiles.Pivot);
        Assert.Equal(Vector2.Zero, tiles.SizeDelta);
        var tick = bar.TickImage!.RectTransform;
        if (float.IsNaN(tickMin))
        {
            Assert.False(tick.GameObject.ActiveSelf);
            return;
        }
        Assert.True(tick.GameObject.ActiveSelf);
        Assert.Equal(tickMin, tick.AnchorMin.X, 1e-4f);
        Assert.Equal(tickMax, tick.AnchorMax.X, 1e-4f);
        Assert.Equal(Vector2.Zero, tick.AnchoredPosition);
        Assert.Equal(scale, tick.LocalScale.X, 1e-4f);
        Assert.Equal(tick.LocalScale.X, tick.LocalScale.Z);
    }

    /// <summary>
    /// Mirrored from the default: the strip starts on the right half at 0.5 and moves 0.05 left per
    /// position, so index 9 puts it at 0.05.
    /// </summary>
    [Theory]
    [InlineData(0f, 0.5f, 1f, 0f, 0.1f)]
    [InlineData(9f, 0.05f, 0.55f, 0.9f, 1f)]
    public void Left_to_right_the_first_position_is_the_leftmost_tile_and_the_tiles_slide_the_other_way(float index,
        float barMin, float barMax, float tickMin, float tickMax)
    {
        var bar = Bar();
        bar.rightToLeft = false;
        bar.Index = index;
        bar.Redraw();
        var tiles = bar.BarImage!.RectTransform;
        var tick = bar.TickImage!.RectTransform;
        // Rounded to four places because tuples compare exactly, with no tolerance.
        Assert.Equal((barMin, barMax, tickMin, tickMax), (MathF.Round(tiles.AnchorMin.X, 4), MathF.Round(tiles.AnchorMax.X, 4),
            MathF.Round(tick.AnchorMin.X, 4), MathF.Round(tick.AnchorMax.X, 4)));
    }

    [Theory]
    [InlineData(450f, 0f, 0)]
    [InlineData(630f, 0f, 9)]
    [InlineData(450f, 3f, -3)]
    public void Left_to_right_a_press_asks_for_the_shift_to_the_pressed_tile(float x, float index, int shift)
    {
        var bar = Bar();
        bar.rightToLeft = false;
        bar.Index = index;
        // The strip must be laid out for the new direction before its rectangle is read, since the
        // press is placed relative to the strip's left edge.
        bar.Redraw();
        Host.Step();
        var tiles = bar.BarImage!.RectTransform.WorldRect;
        Click(new Vector2(x - 440 + tiles.XMin, 360));
        Assert.Equal(shift, bar.indexShift);
    }

    // ---- fit band ----

    [Theory]
    [InlineData(1280f, 720f, 0.9567f)] // the band's height bounds it
    [InlineData(1108f, 831f, 0.8390f)] // 1024 x 768: the width does
    [InlineData(2560f, 1440f, 1f)] // never larger than laid out
    public void A_panel_shrinks_into_the_band_below_the_top_and_clear_of_the_sides(float width, float height, float scale)
    {
        var fit = new GameObject("Fit").AddComponent<FitBand>();
        // The size is in pixels, the margins are fractions of the screen. At 1280 by 720 the band
        // is 1008 by 574: 574 / 600 = 0.9567 is less than 1008 / 1040, so the height decides. At
        // 1108 by 831 the width leaves 872.5, and 872.5 / 1040 = 0.8390.
        fit.size = new Vector2(1040, 600);
        fit.top = 130 / 720f;
        fit.bottom = 16 / 720f;
        fit.side = 136 / 1280f;
        Assert.Equal(scale, fit.Scale(width, height), 0.001f);
    }

    // ---- sound, forwarding, pointer ----

    [Fact]
    public void Every_sound_plays_through_the_group_of_the_component_that_played_first()
    {
        var mixer = new AudioMixer();
        var first = mixer.AddGroup("Effects");
        var second = mixer.AddGroup("Music");
        var a = new GameObject("A").AddComponent<PlaySound>();
        var b = new GameObject("B").AddComponent<PlaySound>();
        a.audioMixer = first;
        b.audioMixer = second;
        // Without a clip nothing plays and no shared object is made, so this call does not count
        // as the first; b then plays first and its group stays in use for a.
        a.PlayTheSound();
        Assert.True(PlaySound.playSoundObject == null);

        var clip = AudioClip.Create("click", 100, 1, 22050);
        a.Clip = b.Clip = clip;
        b.PlayTheSound();
        a.PlayTheSound();
        var source = PlaySound.audio!;
        Assert.Equal("playSoundObject", PlaySound.playSoundObject!.Name);
        Assert.Same(second, source.OutputAudioMixerGroup);
        // Both sounds are voices of one source, so the second neither cuts off the first nor
        // creates another source.
        Assert.Equal(2, source.VoiceCount);
        Assert.Single(EngineObject.FindObjectsOfType<AudioSource>());
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_click_is_passed_on_only_to_a_button_that_could_be_clicked(bool interactable, int clicks)
    {
        var target = Ui("Next", typeof(Image), typeof(Button)).GetComponent<Button>()!;
        // Moved out from under the press at the canvas centre, so a click can reach the button
        // only by being passed on from the card.
        Rt(target.GameObject).AnchoredPosition = new Vector2(300, 0);
        int n = 0;
        target.OnClick.AddListener(() => n++);
        target.Interactable = interactable;
        var stand = Ui("Card", typeof(Image), typeof(ButtonClick)).GetComponent<ButtonClick>()!;
        stand.srcBtn = target;
        Host.Step();
        Click(new Vector2(640, 360));
        Assert.Equal(clicks, n);
    }

    [Fact]
    public void The_pointer_receiver_passes_on_each_event_with_itself_and_the_position()
    {
        var r = Ui("Eye", typeof(Image), typeof(UIPointerReciever)).GetComponent<UIPointerReciever>()!;
        var seen = new List<string>();
        UIPointerReciever.PointerEvent Note(string what) => (who, at) => seen.Add($"{what}:{(who == r ? "self" : "other")}:{at.X}");
        r.On_PointerEnter += Note("enter");
        r.On_PointerDown += Note("down");
        r.On_PointerUp += Note("up");
        r.On_PointerClick += Note("click");
        r.On_PointerExit += Note("exit");
        Host.Step();
        // Pressed 10 pixels off the centre, so the recorded 650 must be the pointer's position and
        // not the object's. The exit then reports 10, where the pointer went, not where it was
        // last inside.
        Click(new Vector2(650, 360));
        Host.Input.MoveMouse(new Vector2(10, 10));
        Host.Step();
        Assert.Equal(new[] { "enter:self:650", "down:self:650", "up:self:650", "click:self:650", "exit:self:10" }, seen);
    }
}
