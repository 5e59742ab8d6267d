/*
 * Runs the city, its building shop and the fog over it in the whole game scene, from loading
 * through buying to gliding to a building. A test first sets the profile, the catalogue or an
 * online welcome message, then calls Build, because the city reads them as it loads, and then
 * steps the host so that the loading can finish. Results are read from the children of the loader,
 * the rows of the shop, the profile and the message boxes. Clicks go through the control map and
 * the host where the test is about what a player can reach, and straight to the objects elsewhere.
 */
using System.Reflection;
using Kinfold.Engine;
using Kinfold.Engine.UI;
using Kinfold.Tests.Game.Scene;
using OrvaStandardExt;

namespace Kinfold.Tests.Game.City;

/// <summary>The city in the real game scene, headless on the fixed clock, with the real building templates.</summary>
public class CityTests : GameSceneTest
{
    /// <summary>
    /// These callbacks are static and would outlive the scene, so they are cleared before the base
    /// class tears it down.
    /// </summary>
    public override void Dispose()
    {
        GenericCallBack.OnBuyProductSuccess = GenericCallBack.OnBuyAvatarSuccess = GenericCallBack.OnBuyBuildingSuccess = null;
        base.Dispose();
    }

    private static CityLoader Loader => CityLoader.Instance!;

    /// <summary>
    /// Names come in child order, so comparing with this array also checks the order of building.
    /// Children that are no longer alive are left out, since they may still be counted under the
    /// parent.
    /// </summary>
    private static string[] Standing => Enumerable.Range(0, Loader.Transform.ChildCount)
        .Select(i => Loader.Transform.GetChild(i)).Where(t => t.GameObject.IsAlive).Select(t => t.GameObject.Name).ToArray();

    /// <summary>
    /// Replaces the static catalogue through reflection. Calling it with no arguments installs an
    /// empty list, not null. It has to run before the city loads, or the city must be enabled again
    /// to notice.
    /// </summary>
    private static void UseBuildings(params (string id, int cost)[] buildings)
    {
        var list = buildings.Select(b => new Product { Id = b.id, Cost = b.cost, productType = ProductType.building }).ToList();
        typeof(ProductsLoader).GetProperty(nameof(ProductsLoader.BuildingsProducts), BindingFlags.Public | BindingFlags.Static)!.SetValue(null, list);
    }

    /// <summary>
    /// Needs a built scene. The press must reach the build button, so whatever covers it has to be
    /// gone first; the steps afterwards give the panel time to open.
    /// </summary>
    private UIBuildingsController OpenShop()
    {
        // The start panel lies over the HUD until the game starts.
        Hud.GameObject.Transform.Find(HudBuilder.StartPanelName)!.GameObject.SetActive(false);
        Assert.True(Press(HudBuilder.BuildButtonName));
        Host.Step(40);
        var shop = UTILES.findChildByName<UIBuildingsController>(Hud.GameObject, CityBuilder.ShopName)!;
        Assert.True(shop.GameObject.ActiveInHierarchy);
        return shop;
    }

    /// <summary>
    /// Single throws when the id has no row or more than one, so a doubled row fails here too.
    /// </summary>
    private static UIBuildingItem Row(UIBuildingsController shop, string id)
        => shop.content!.GetComponentsInChildren<UIBuildingItem>().Single(r => r.ProductId == id);

    /// <summary>
    /// Where two buildings are owned, the expected order differs from the owned order: Garden_01,
    /// House_01 must stand as House_01, Garden_01. The city follows the catalogue, not the order of
    /// purchase.
    /// </summary>
    public static TheoryData<string, string[], string[]> Owners => new()
    {
        // mode, the owned ids (solo: the player's; online: the owner's card, null for a card without a list), what stands
        { "solo", new[] { "Garden_01", "House_01" }, new[] { "House_01", "Garden_01" } },
        { "solo", Array.Empty<string>(), Array.Empty<string>() },
        { "owner", new[] { "Tower_01", "School_01" }, new[] { "School_01", "Tower_01" } },
        { "invitee", new[] { "Market_01" }, new[] { "Market_01" } },
        { "no-list", Array.Empty<string>(), Array.Empty<string>() },
    };

    [Theory]
    [MemberData(nameof(Owners))]
    public void The_city_shows_the_players_buildings_in_solo_and_the_owners_in_a_multiplayer_game(string mode, string[] owned, string[] standing)
    {
        // The player's own buildings must never leak into an online city.
        Profile.OwnedProducts = mode == "solo" ? owned.ToList() : new List<string> { "Bakery_01" };
        if (mode != "solo")
        {
            // The sender of the welcome message is the owner. As invitee this player is the
            // receiver; in the other online modes he is the sender. Bakery_01 in the profile and
            // Library_01 on the other card are owned by neither expected city, so a list taken
            // from the wrong place shows up at once.
            var owner = mode == "invitee" ? "owner-id" : Profile.Id;
            var other = mode == "invitee" ? Profile.Id : "other";
            Welcome(new ChatGameWelcomeMsg
            {
                src = owner, dst = other, gameId = "g1", messages = new(),
                srcInfo = new ChatUserInfo { guid = owner, name = "Owner", avatar = "Fox_01", products = mode == "no-list" ? null : owned.ToList() },
                dstInfo = new ChatUserInfo { guid = other, name = "Sam", avatar = "Owl_01", products = new List<string> { "Library_01" } },
            });
        }
        Build();
        Host.Step(5);
        Assert.Equal(standing, Standing);
        Assert.False(CityLoader.IsInitializing);
        Assert.Null(GuiManager.Progress);
        // The progress display must be gone as an object in the scene too, not just cleared from
        // the manager's reference.
        Assert.DoesNotContain(SceneManager.GetActiveScene().GetRootGameObjects(), g => g.IsAlive && g.Name.StartsWith(GuiManager.ProgressTemplate));
        Assert.Empty(OneButtonBoxes);
    }

    [Fact]
    public void A_free_building_stands_unowned_and_an_empty_catalogue_says_so()
    {
        // A cost of 0 is what makes the fountain stand without being owned; the house at 10 must
        // not.
        UseBuildings(("House_01", 10), ("Fountain_01", 0));
        Build();
        Host.Step(5);
        Assert.Equal(new[] { "Fountain_01" }, Standing);
        var shop = OpenShop();
        Assert.False(Row(shop, "Fountain_01").buyButton!.GameObject.ActiveSelf);
        Assert.True(Row(shop, "House_01").buyButton!.GameObject.ActiveSelf);
        shop.CloseShop();

        UseBuildings();
        // Switching the loader off and on makes it load again, this time from the empty catalogue.
        Loader.GameObject.SetActive(false);
        Loader.GameObject.SetActive(true);
        Host.Step(5);
        Assert.Equal(new[] { CityLoader.EmptyListMessage }, OneButtonBoxes);
        // The box of the city's load lies over the build button.
        shop.GameObject.SetActive(true);
        Host.Step(5);
        Assert.False(shop.GameObject.ActiveSelf);
        // One box came from the city's load and the second from opening the shop, which closes
        // itself when there is nothing to sell.
        Assert.Equal(2, OneButtonBoxes.Length);
        Assert.Null(GuiManager.Progress);
    }

    [Fact]
    public void Enabling_the_city_again_builds_no_second_copy()
    {
        Profile.OwnedProducts = new List<string> { "House_01", "Tower_01" };
        Build();
        Host.Step(5);
        for (int i = 0; i < 2; i++)
        {
            // The step between switching off and on lets the old children go. Two rounds are run,
            // so copies that pile up would show as repeated names.
            Loader.GameObject.SetActive(false);
            Host.Step(1);
            Loader.GameObject.SetActive(true);
            Host.Step(5);
        }
        Assert.Equal(new[] { "House_01", "Tower_01" }, Standing);
    }

    /// <summary>
    /// House_01 costs 10: with 10 gems the purchase leaves 0, so having exactly the price is
    /// enough, while 9 is one short and stays 9.
    /// </summary>
    [Theory]
    [InlineData(10, true)]
    [InlineData(9, false)]
    public void Buying_takes_exactly_the_cost_and_too_few_gems_leave_Buy_unlit(int gems, bool bought)
    {
        Profile.Gems = gems;
        Build();
        Host.Step(5);
        var shop = OpenShop();
        var row = Row(shop, "House_01");
        Assert.Equal(bought, row.buyButton!.Interactable);
        // An unlit Buy is no control a player could press.
        Assert.Equal(bought, PressIn("House_01", CityBuilder.BuyButtonName));
        Host.Step(2);
        Assert.Equal(bought ? 0 : gems, Profile.Gems);
        Assert.Equal(bought, Profile.OwnedProducts.Contains("House_01"));
        Assert.Equal(bought ? new[] { "House_01" } : Array.Empty<string>(), Standing);
        Assert.Empty(OneButtonBoxes);
        // Bought: the owned mark stands where the price was; the next building is out of reach of the gems left.
        Assert.Equal((!bought, !bought, bought), (row.buyButton.GameObject.ActiveSelf, row.price!.ActiveSelf, row.ownedMark!.ActiveSelf));
        // Holds in both cases: after buying there are 0 gems left, and without buying there are 9.
        Assert.False(Row(shop, "Bakery_01").buyButton!.Interactable);
    }

    [Fact]
    public void Every_part_of_a_shop_row_stands_inside_its_card()
    {
        // One owned and one unowned building are checked, so both states of a row are covered.
        // Parts are found by name under the row, whether or not they are shown in that state.
        Profile.OwnedProducts = new List<string> { "Garden_01" };
        Build();
        Host.Step(5);
        var shop = OpenShop();
        Host.Step(2);
        foreach (var id in new[] { "House_01", "Garden_01" })
        {
            var row = Row(shop, id);
            var card = World(row.Transform.Find("Card")!);
            // The card's drawn edge and line lie about 10 of its 142 units inside its rectangle.
            float edge = card.Height * 0.085f;
            // The margin of 0.085 of the height is about 12 of 142 units, which leaves a part some
            // 2 units clear of the drawn line.
            foreach (var part in new[] { "IconBack", "Price", CityBuilder.BuyButtonName, CityBuilder.OwnedMarkName })
            {
                var r = World(row.Transform.Find(part)!);
                Assert.True(r.XMin >= card.XMin + edge && r.XMax <= card.XMax - edge && r.YMin >= card.YMin + edge && r.YMax <= card.YMax - edge,
                    $"{id}/{part} {r} reaches the edge of its card {card}");
            }
        }
    }


    // A control of one row, found by the row's name in its path.
    private bool PressIn(string row, string name)
    {
        // The slashes on both sides make the row's name match a whole path segment, not a piece of
        // a longer name. With no match the default value has a null Path, which the next line
        // turns into false.
        var c = ControlMap.Collect().LastOrDefault(c => c.Name == name && c.Path != null && c.Path.Contains("/" + row + "/"));
        if (c.Path == null) return false;
        // The map's Y and the host's Y run from opposite edges of the screen, so it is flipped
        // here.
        Host.Click(new Vector2(c.ClickX, Screen.Height - c.ClickY));
        return true;
    }

    /// <summary>
    /// Follows one purchase along the clock, leaving aside the first two steps. At about 1 second
    /// the fog is clear and the house still has no size; at 2.2 seconds it is at most half grown;
    /// at 5.1 seconds it has full size with the effect still there; at 7.1 seconds the effect is
    /// gone. The waits add up, so changing one moves all the later checks.
    /// </summary>
    [Fact]
    public void A_bought_building_pops_up_on_the_clock_and_one_made_while_loading_stands_at_once()
    {
        Profile.OwnedProducts = new List<string> { "Tower_01" };
        Build();
        Host.Step(5);
        var tower = Loader.Transform.Find("Tower_01")!.GetComponent<BuildingPopupEffect>()!;
        // A building owned before loading skips the whole animation: full size, fully faded in and
        // no spawn effect.
        Assert.Equal((Vector3.One, 1f, false), (tower.Transform.LocalScale, tower.FadeValue, tower.spawnEffect != null));

        var fog = Assert.Single(MeshFOWPlane.meshFOWPlanes);
        Assert.Equal(0, FogAt(fog, tower.Transform.Position));

        // The house is looked up without a step in between, so it has to be created within the
        // purchase itself, at zero size.
        Profile.BuyProduct("House_01", 0);
        var house = Loader.Transform.Find("House_01")!;
        var effect = house.GetComponent<BuildingPopupEffect>()!;
        Assert.Equal(Vector3.Zero, house.LocalScale);
        Assert.NotNull(effect.spawnEffect);
        Host.Step(2);
        // The mask is still nearly opaque here because the cleared share has only just begun to
        // grow.
        Assert.InRange(FogAt(fog, house.Position), 200, 255);
        Seconds(1.02f);
        Assert.Equal(1f, effect.FadeValue);
        Assert.Equal(0, FogAt(fog, house.Position));
        Assert.Equal(Vector3.Zero, house.LocalScale);
        Seconds(1.2f);
        Assert.InRange(house.LocalScale.X, 0.01f, 0.5f);
        Seconds(2.9f);
        Assert.Equal(Vector3.One, house.LocalScale);
        Assert.NotNull(effect.spawnEffect);
        Seconds(2f);
        Assert.Null(effect.spawnEffect);
        Assert.DoesNotContain(EngineObject.FindObjectsOfType<ParticleSystem>(), p => p.Transform.Root.Name == "BuildingSpawnEffect");
    }

    // The mask's alpha over a world point.
    private static byte FogAt(MeshFOWPlane fog, Vector3 world)
    {
        // The plane's mesh is centred on its origin, so local X runs from minus half to plus half
        // its size. Dividing by the size and adding 0.5 gives 0 to 1, which is scaled to cells:
        // local X 0 on a grid 40 wide gives cell 20. A point on the far edge would give 40, which
        // is outside the grid.
        var local = fog.Transform.InverseTransformPoint(world);
        var size = fog.bounds.Size;
        int x = (int)MathF.Floor((local.X / size.X + 0.5f) * fog.GridCount.x), z = (int)MathF.Floor((local.Z / size.Z + 0.5f) * fog.GridCount.y);
        return fog.textureMask!.GetPixel32(x, z).A;
    }

    /// <summary>
    /// In Y and Z the target is the building's position plus its box centre, less the offset. The
    /// second row gives 0 + 2 + 10 = 12 and 20 + 3 - 2 = 21. X takes a further shift, which is
    /// -0.5, +1 and -1 in the three rows.
    /// </summary>
    public static TheoryData<Vector3, Bounds, Vector3> Glides => new()
    {
        // rig box − drag box, the building's fog box, the target for a building at (10, 0, 20)
        { new Vector3(0, 0, 0), new Bounds(Vector3.Zero, Vector3.One), new Vector3(9.5f, 0, 20) },
        { new Vector3(-8, -10, 2), new Bounds(new Vector3(1, 2, 3), new Vector3(4, 2, 2)), new Vector3(10 + 1 + 8 - (-1), 12, 21) },
        { new Vector3(6, -10, 0), new Bounds(new Vector3(0, 1, 0), new Vector3(2, 2, 2)), new Vector3(10 - 6 - 1, 11, 20) },
    };

    [Theory]
    [MemberData(nameof(Glides))]
    public void The_glide_target_puts_the_buildings_box_where_the_rig_looks(Vector3 offset, Bounds bounds, Vector3 target)
    {
        // An arbitrary place for the drag box: the rig box is given relative to it, so only the
        // difference between the two may affect the result.
        var dragBox = new Vector3(3, 20, -4);
        Assert.Equal(target, CityLoader.GlideTarget(dragBox + offset, dragBox, new Vector3(10, 0, 20), bounds));
    }

    [Fact]
    public void A_row_glides_to_an_owned_building_only_and_a_click_beside_the_rows_closes_the_shop()
    {
        Profile.OwnedProducts = new List<string> { "Tower_01" };
        Build();
        Host.Step(5);
        var drag = Controller.cameraController!.cameraDrag!;
        var shop = OpenShop();
        // The shop is looked at from the navigation view, for which the glides are worked out.
        Host.Step(40);
        Assert.True(Controller.cameraController.moveToNavigation && drag.Enabled);
        // The dot product of two unit quaternions approaches 1 as the rotations agree, so this
        // says the camera has finished turning.
        Assert.True(Quaternion.Dot(Controller.cameraController.NaveRotation, Controller.cameraController.camera!.Transform.Rotation) > 0.9999f);
        // Neither building stands in the city, so neither call may start a glide, whether made on
        // the loader or through a row.
        CityLoader.TeleportTo("Library_01");
        Row(shop, "House_01").Teleport();
        Host.Step(2);
        Assert.Null(drag.cTeleportTo);

        var before = drag.Transform.Position;
        Row(shop, "Tower_01").Teleport();
        Host.Step(2);
        Assert.NotNull(drag.cTeleportTo);
        Host.Step(200);
        var rig = Controller.cameraController;
        var tower = Loader.Transform.Find("Tower_01")!;
        // Worked out after the glide has ended. That gives the same target as before it, provided
        // the rig and drag boxes moved together, because only their difference counts.
        var want = CityLoader.GlideTarget(rig.worldBox!.Transform.Position, drag.worldBox!.Transform.Position, tower.Position, tower.GetComponent<BuildingPopupEffect>()!.bounds);
        Assert.NotEqual(before, drag.Transform.Position);
        // Height is left out; only X and Z have to arrive, within 0.05.
        Assert.InRange(Vector2.Distance(new Vector2(want.X, want.Z), new Vector2(drag.Transform.Position.X, drag.Transform.Position.Z)), 0, 0.05f);

        // The dim screen around the bar belongs to the panel itself.
        Host.Click(new Vector2(Screen.Width / 2f, Screen.Height - 60));
        Host.Step(2);
        Assert.False(shop.GameObject.ActiveSelf);
    }

    [Fact]
    public void The_list_is_as_wide_as_its_rows_scaled_to_its_height()
    {
        // A row 100 high shown at 150 is scaled by 1.5, so its width of 200 becomes 300, and five
        // rows take 1500.
        Assert.Equal(1500f, UIBuildingsController.ContentWidth(150, new Vector2(200, 100), 5));
        Build();
        Host.Step(5);
        var shop = OpenShop();
        Assert.Equal(8, shop.content!.ChildCount);
        Assert.Equal(UIBuildingsController.ContentWidth(shop.content.Rect.Height, CityBuilder.RowSize, 8), shop.content.SizeDelta.X);
        Assert.Equal(CityBuildings.Ids, shop.content.GetComponentsInChildren<UIBuildingItem>().Select(r => r.ProductId));
        shop.GameObject.SetActive(false);
        // The rows are removed when the shop is hidden, and the count is read one step later.
        // Opening it again therefore starts from an empty list.
        Host.Step(1);
        Assert.Equal(0, shop.content.ChildCount);
    }
}
