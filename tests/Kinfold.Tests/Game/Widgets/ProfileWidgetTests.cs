/*
 * Tests three profile widgets as components on bare objects, without a scene of the app. Most
 * objects are created inactive, given the parts a test needs and then activated, because
 * activation is when the widgets first read their data. The counter tests first put a product list
 * into the static loader through Buildings, then read the result through Badge. The others change
 * the profile or toggle the object and check what the widget follows.
 */
using System.Reflection;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Scene3D.Avatars;

namespace Kinfold.Tests.Game.Widgets;

/// <summary>The profile widgets: the product counter's badge, the info panel with absent parts, and the avatar's renderer.</summary>
public class ProfileWidgetTests : AvatarTest
{
    /// <summary>
    /// Writes the loader's static properties by reflection, so the list stays in force until the
    /// next call. Ids follow the order of the costs: the first product is b0, the second b1.
    /// </summary>
    private static void Buildings(bool ready, params int[] costs)
    {
        var list = costs.Select((c, i) => new Product { Id = "b" + i, Cost = c, productType = ProductType.building }).ToList();
        typeof(ProductsLoader).GetProperty(nameof(ProductsLoader.BuildingsProducts), BindingFlags.Public | BindingFlags.Static)!.SetValue(null, list);
        typeof(ProductsLoader).GetProperty(nameof(ProductsLoader.isProductsListReady), BindingFlags.Public | BindingFlags.Static)!.SetValue(null, ready);
    }

    /// <summary>
    /// Returns the counter still inactive, with its fields set. The caller sets products and gems
    /// and then activates it, which makes the first count.
    /// </summary>
    private static UIAvailableProductsCounter Counter()
    {
        var go = new GameObject("Counter", false);
        var counter = go.AddComponent<UIAvailableProductsCounter>();
        counter.productType = ProductType.building;
        counter.counterUI = new GameObject("Badge");
        counter.counterText = UIFactory.Text(UIFactory.Canvas().RectTransform, "");
        return counter;
    }

    /// <summary>
    /// Reads the text only while the badge object is on, so a stale number in a hidden badge is
    /// reported as hidden.
    /// </summary>
    private static string Badge(UIAvailableProductsCounter c) => c.counterUI!.ActiveSelf ? c.counterText!.Value : "hidden";

    /// <summary>
    /// A product counts when its cost is above zero and no more than the gems. With costs 0, 10 and
    /// 11, ten gems give 1 and eleven give 2; the free product is left out, which is why zero gems
    /// hide the badge.
    /// </summary>
    [Theory]
    [InlineData(10, "0,10,11", "1")]
    [InlineData(11, "0,10,11", "2")]
    [InlineData(0, "0,1", "hidden")]
    [InlineData(-3, "0,1", "hidden")]
    [InlineData(5, "0,10", "hidden")]
    public void The_badge_counts_the_unowned_products_the_gems_can_buy(int gems, string costs, string shown)
    {
        Buildings(true, costs.Split(',').Select(int.Parse).ToArray());
        Profile.Gems = gems;
        var counter = Counter();
        counter.GameObject.SetActive(true);
        Assert.Equal(shown, Badge(counter));
    }

    [Fact]
    public void Gems_alone_do_not_recount_a_purchase_or_enabling_does()
    {
        Buildings(true, 10, 10);
        Profile.Gems = 10;
        var counter = Counter();
        counter.GameObject.SetActive(true);
        Assert.Equal("2", Badge(counter));
        Profile.Gems = 0;
        // Still 2 although nothing is affordable now: a change of gems triggers no recount.
        Assert.Equal("2", Badge(counter));
        // Raises only the event, without marking b0 as owned. The badge hides because the recount
        // sees zero gems, and both products count again once the gems are back.
        GenericCallBack.OnBuyProductSuccess?.Invoke("b0");
        Assert.Equal("hidden", Badge(counter));
        Profile.Gems = 10;
        counter.GameObject.SetActive(false);
        counter.GameObject.SetActive(true);
        Assert.Equal("2", Badge(counter));
    }

    [Fact]
    public void Before_the_catalogue_is_loaded_the_stored_list_is_counted()
    {
        // Leaves the loader's list empty and not ready, so any number shown must come from the
        // stored products.
        Buildings(false);
        Profile.Gems = 100000;
        var stored = ProductsCache.Instance!.Products.Count(p => p.productType == ProductType.building && !p.Owned);
        var counter = Counter();
        counter.GameObject.SetActive(true);
        Assert.Equal(stored > 0 ? stored.ToString() : "hidden", Badge(counter));
    }

    [Fact]
    public void The_info_panel_fills_what_it_has_and_follows_only_its_events()
    {
        var go = new GameObject("Info", false);
        var info = go.AddComponent<ShowPlayerInfo>();
        var canvas = UIFactory.Canvas().RectTransform;
        // Only the name label is set when the panel wakes; the gems label is still null, and
        // activation has to cope with that.
        info.playerName = UIFactory.Text(UIFactory.Stretch("Name", canvas), "");
        go.SetActive(true);
        Assert.Equal(Profile.ShownPlayerName, info.playerName.Value);

        // Attached after activation and filled by the gems change alone, with no refresh call.
        info.playerGems = UIFactory.Text(UIFactory.Stretch("Gems", canvas), "");
        Profile.Gems = 42;
        Assert.Equal("42", info.playerGems.Value);
        go.SetActive(false);
        Profile.Gems = 7;
        // The inactive panel keeps 42 because it no longer follows the gems.
        Assert.Equal("42", info.playerGems.Value);
    }

    [Fact]
    public void The_avatar_widget_makes_its_renderer_once_with_or_without_a_picture_and_shows_its_texture()
    {
        var go = new GameObject("Avatar", false);
        var widget = go.AddComponent<ShowPlayerAvatar>();
        go.SetActive(true);
        var first = widget.characterRenderer;
        Assert.NotNull(first);
        // The first renderer was made on activation without a picture; refreshing again must reuse
        // it, not make another.
        widget.RefreshAvatarImage();
        Assert.Same(first, widget.characterRenderer);

        var picture = new GameObject("Picture", typeof(RectTransform)).AddComponent<RawImage>();
        widget.playerImage = picture;
        widget.RefreshAvatarImage();
        Assert.Same(first!.TargetTexture, picture.Texture);
    }

    [Fact]
    public void The_avatar_widgets_camera_draws_only_while_the_widget_is_shown()
    {
        var go = new GameObject("Avatar", false);
        var widget = go.AddComponent<ShowPlayerAvatar>();
        go.SetActive(true);
        var camera = widget.characterRenderer!.camera!;
        Assert.True(camera.IsActiveAndEnabled);
        go.SetActive(false);
        Assert.False(camera.IsActiveAndEnabled);
        go.SetActive(true);
        Assert.True(camera.IsActiveAndEnabled);
        // Hiding and showing must leave the camera drawing into the renderer's own texture, the
        // one a picture would display.
        Assert.Same(widget.characterRenderer.TargetTexture, camera.TargetTexture);
    }
}
