/*
 * Checks the registered building templates and their spawn effect on a headless engine host that
 * is started and disposed for each test. The layout tests take each template's fog box, which is
 * stored relative to the template's position, and compare it with the renderers, the city land,
 * the board and the other buildings. The timed tests create objects and advance the host in fixed
 * steps, dividing seconds by FrameStep to get the number of steps. The constructor registers the
 * buildings before any test loads a template.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Game.City;

/// <summary>The eight building templates as registered: names, spots, fog boxes and the spawn effect.</summary>
public class BuildingTemplateTests : IDisposable
{
    private readonly HeadlessHost host = new();

    public BuildingTemplateTests()
    {
        Log.ToConsole = false;
        host.Start();
        CityBuildings.EnsureRegistered();
    }

    public void Dispose() => host.Dispose();

    [Fact]
    public void Every_catalogue_building_has_a_template_whose_fog_box_encloses_its_renderers()
    {
        var catalogue = ProductsCache.StoredProducts().Where(p => p.productType == ProductType.building).Select(p => p.Id);
        // The comparison is ordered, so the ids must follow the catalogue's order as well as its
        // content.
        Assert.Equal(catalogue, CityBuildings.Ids);
        foreach (var id in CityBuildings.Ids)
        {
            var template = Resources.LoadTemplate(CityBuildings.TemplateName(id))!;
            var effect = template.GetComponent<BuildingPopupEffect>()!;
            Assert.NotNull(effect.spawnEffectTemplate);
            Assert.NotNull(Resources.Load<Sprite>(CityBuildings.IconName(id)));
            var origin = template.Transform.Position;
            foreach (var r in template.GetComponentsInChildren<Renderer>(true))
            {
                var box = r.WorldBounds;
                // The size grows by 0.001, which is 0.0005 on each side, so rounding does not fail
                // a renderer that just touches the box. Two opposite corners are enough to prove
                // that an axis-aligned box lies within another.
                var within = new Bounds(effect.bounds.Center, effect.bounds.Size + new Vector3(1e-3f));
                Assert.True(within.Contains(box.Min - origin) && within.Contains(box.Max - origin), id);
            }
            // A real building, not the unit box it starts from.
            Assert.True(effect.bounds.Size.X > 2 && effect.bounds.Size.Y > 1, id);
        }
    }

    [Fact]
    public void The_buildings_stand_on_the_city_land_clear_of_the_board_and_of_each_other()
    {
        var city = IslandScenery.CityLand(BoardLayout.Board);
        var boxes = new List<(string id, Bounds box)>();
        foreach (var id in CityBuildings.Ids)
        {
            var template = Resources.LoadTemplate(CityBuildings.TemplateName(id))!;
            var effect = template.GetComponent<BuildingPopupEffect>()!;
            // The fog box is relative to the template, so its position is added to compare it with
            // the land and the board.
            var box = new Bounds(effect.bounds.Center + template.Transform.Position, effect.bounds.Size);
            Assert.True(box.Min.X >= city.Min.X && box.Max.X <= city.Max.X && box.Min.Z >= city.Min.Z && box.Max.Z <= city.Max.Z, id);
            Assert.False(Overlap(box, BoardLayout.Board), id + " on the board");
            Assert.Equal(BoardLayout.Board.Min.Y, template.Transform.Position.Y);
            boxes.Add((id, box));
        }
        for (int i = 0; i < boxes.Count; i++)
            for (int k = i + 1; k < boxes.Count; k++)
                Assert.False(Overlap(boxes[i].box, boxes[k].box), boxes[i].id + " and " + boxes[k].id);
    }

    /// <summary>
    /// The building below stands at (7, 0, 3), so its full box spans x 5 to 9, y 0 to 2 and z 2 to
    /// 4. After 0.5 seconds it has half its size about the centre (7, 1, 3), x 6 to 8, so 7.5
    /// clears and 8.5 does not. After 2 seconds 9.2 is still fogged, because the share stops at the
    /// full box.
    /// </summary>
    public static TheoryData<Vector3, float, bool> Cells => new()
    {
        // a world point, the seconds since the building appeared (a share cleared per second), whether the cell clears
        { new Vector3(7, 1, 3), 2f, true },
        { new Vector3(8.9f, 1.9f, 3.9f), 2f, true },
        { new Vector3(9.2f, 1, 3), 2f, false },
        { new Vector3(7, 2.2f, 3), 2f, false },
        { new Vector3(7.5f, 1, 3), 0.5f, true },
        { new Vector3(8.5f, 1, 3), 0.5f, false },
        { new Vector3(7.2f, 1, 3), 0f, false },
    };

    [Theory]
    [MemberData(nameof(Cells))]
    public void A_cell_clears_inside_the_buildings_box_grown_to_its_share(Vector3 world, float seconds, bool cleared)
    {
        // A turned, raised plane: the point arrives in its frame and must be taken back to the world.
        var plane = new GameObject("Plane", typeof(MeshFilter), typeof(MeshRenderer)).AddComponent<MeshFOWPlane>();
        plane.Transform.Position = new Vector3(5, 1, 0);
        plane.Transform.Rotation = MathEx.Euler(0, 90, 0);
        var building = new GameObject("Building");
        building.Transform.Position = new Vector3(7, 0, 3);
        var effect = building.AddComponent<BuildingPopupEffect>();
        effect.bounds = new Bounds(new Vector3(0, 1, 0), new Vector3(4, 2, 2));
        // Zero seconds gives zero steps, so that case is tested before the box has grown at all.
        host.Step((int)MathF.Round(seconds / host.FrameStep));
        // Starting from an alpha of 0.9 tells an untouched cell from a cleared one, which ends at
        // 0.
        var color = new Color(1, 1, 1, 0.9f);
        effect.GetColor(plane, ref color, plane.Transform.InverseTransformPoint(world));
        Assert.Equal(cleared ? 0f : 0.9f, color.A);
        Assert.Contains(effect, plane.meshFOWPlaneChildren);
    }

    [Fact]
    public void The_spawn_effect_is_over_within_its_seven_seconds_and_rises_with_the_build_sound()
    {
        var effect = EngineObject.Instantiate(Resources.LoadTemplate(CityBuildings.SpawnEffectName)!);
        var systems = effect.GetComponentsInChildren<ParticleSystem>();
        Assert.True(systems.Length >= 3);
        host.Step(10);
        Assert.Contains(systems, p => p.ParticleCount > 0);
        // Rounding up makes the run last at least LastParticle, on top of the ten steps already
        // taken.
        host.Step((int)MathF.Ceiling(BuildingSpawnEffect.LastParticle / host.FrameStep));
        Assert.All(systems, p => Assert.False(p.AnyAlive));
        var sound = effect.GetComponent<PlaySoundOnEnable>()!.clip!;
        Assert.InRange(sound.Length, 4.5f, 6.5f);
    }

    /// <summary>
    /// Looks at the ground plan only, ignoring height. The comparisons are strict, so boxes that
    /// merely touch, such as x 0 to 2 and 2 to 4, do not overlap.
    /// </summary>
    private static bool Overlap(Bounds a, Bounds b)
        => a.Min.X < b.Max.X && b.Min.X < a.Max.X && a.Min.Z < b.Max.Z && b.Min.Z < a.Max.Z;
}
