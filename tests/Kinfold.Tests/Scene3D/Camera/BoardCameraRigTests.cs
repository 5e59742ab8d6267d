/*
 * Tests the camera places that BoardCameraRig.Compute derives from a board's bounds, and the rig
 * object that Build assembles. The framing tests put a throwaway camera at a computed place and
 * project the corners of a box through it, so the result is judged in viewport coordinates and not
 * by repeating the rig's formulas. Other tests compare places and boxes with one another directly.
 * The assembly test reads the components of the built object and checks its two boxes against a
 * fresh Compute for the same board.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Scene3D.Cameras;

public sealed class BoardCameraRigTests : BoardCameraTest
{
    /// <summary>
    /// Centred away from the origin and longer along Z than X, with its top at 1.5 + 0.5 = 2. A
    /// place worked out as if the board were square or sat at the origin would fail on it.
    /// </summary>
    private static readonly Bounds Off = new(new Vector3(30, 1.5f, -12), new Vector3(10, 1f, 14));

    /// <summary>
    /// Turns the forward axis +Z by the rotation and takes the arcsine of its downward part, in
    /// degrees. A forward of about (-0.707, -0.707, 0) gives 45, and looking down is positive. Roll
    /// does not show in this number, so the caller checks the up vector as well.
    /// </summary>
    private static float Pitch(Quaternion r)
    {
        var f = Vector3.Transform(Vector3.UnitZ, r);
        return MathF.Asin(-f.Y) * MathEx.Rad2Deg;
    }

    /// <summary>
    /// The three low bits of i choose the maximum over the minimum on X, Y and Z: i = 5, binary
    /// 101, gives Max.X, Min.Y, Max.Z.
    /// </summary>
    private static IEnumerable<Vector3> Corners(Bounds b)
    {
        for (int i = 0; i < 8; i++)
            yield return new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
    }

    // Viewport coordinates of a point seen from a place with the rig's lens on a screen of the aspect.
    private static Vector3 Seen(CameraController.CameraPlace place, Vector3 point, float aspect)
    {
        var cam = new GameObject("Probe").AddComponent<Kinfold.Engine.Camera>();
        cam.FieldOfView = BoardCameraRig.FieldOfView;
        cam.Aspect = aspect;
        cam.Transform.SetPositionAndRotation(place.position, place.rotation);
        var v = cam.WorldToViewportPoint(point);
        // Destroyed at once, so that calls made in a loop over corners do not pile up cameras in
        // the scene.
        EngineObject.DestroyImmediate(cam.GameObject);
        return v;
    }

    /// <summary>
    /// Checking the corners is enough, because a box in front of the camera is convex and so is its
    /// picture. The test of Z is needed too: a point behind the camera can still project to X and Y
    /// between 0 and 1.
    /// </summary>
    private static void Inside(CameraController.CameraPlace place, Bounds box, float aspect)
    {
        foreach (var c in Corners(box))
        {
            var v = Seen(place, c, aspect);
            Assert.True(v.Z > 0 && v.X is >= 0 and <= 1 && v.Y is >= 0 and <= 1, $"{c} is outside the picture at {v}");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Every_place_looks_along_minus_x_at_its_pitch_and_frames_its_land(bool offCentre)
    {
        var board = offCentre ? Off : Board;
        var l = BoardCameraRig.Compute(board);
        foreach (var (place, pitch) in new[] { (l.DiceLandscape, 45f), (l.DicePortrait, 45f), (l.NavigationLandscape, 55f), (l.NavigationPortrait, 55f) })
        {
            var f = Vector3.Transform(Vector3.UnitZ, place.rotation);
            Assert.True(f.X < 0 && MathF.Abs(f.Z) < 1e-5f, $"looks along {f}");
            Assert.Equal(pitch, Pitch(place.rotation), 2);
            var up = Vector3.Transform(Vector3.UnitY, place.rotation);
            Assert.True(up.Y > 0, "upside down");
        }
        Inside(l.DiceLandscape, board, BoardCameraRig.LandscapeAspect);
        Inside(l.DicePortrait, board, BoardCameraRig.PortraitAspect);
        // The wide navigation view must hold the larger city land, while the portrait one is held
        // to the board alone.
        Inside(l.NavigationLandscape, IslandScenery.CityLand(board), BoardCameraRig.LandscapeAspect);
        Inside(l.NavigationPortrait, board, BoardCameraRig.PortraitAspect);
        // The dice view is close: the board fills the area the HUD leaves it across or down.
        var near = Corners(board).Select(c => Seen(l.DiceLandscape, c, BoardCameraRig.LandscapeAspect)).ToArray();
        var area = BoardCameraRig.DiceArea;
        // The spread of the projected corners divided by the free area's size, so 1 means that the
        // area is filled in that direction.
        float across = (near.Max(v => v.X) - near.Min(v => v.X)) / (area.Right - area.Left), down = (near.Max(v => v.Y) - near.Min(v => v.Y)) / (area.Top - area.Bottom);
        // One direction is enough, since the board's picture need not have the area's proportions:
        // 0.9 across with 0.5 down passes.
        Assert.True(MathF.Max(across, down) > 0.75f, $"the board is small in the dice view: {across:0.00} across, {down:0.00} down");
    }

    // The dice view keeps the board out from under the HUD (top bar, city button, roll panels), and a
    // screen narrower than the wide one gets a place of its own that shows the whole board.
    [Theory]
    [InlineData(16f / 9f)]
    [InlineData(4f / 3f)]
    [InlineData(1280f / 800f)]
    public void The_dice_view_keeps_the_board_inside_the_area_the_HUD_leaves_on_any_wide_screen(float aspect)
    {
        var controller = BoardCameraRig.Build(Board, ~0);
        // The aspect goes both to LandscapeFor and to the probe camera, so a case checks the place
        // made for its own screen. 4:3 is about 1.33 and 1280 by 800 is 1.6, both narrower than
        // 16:9 at about 1.78.
        var place = controller.LandscapeFor!(aspect).dice;
        var area = BoardCameraRig.DiceArea;
        foreach (var c in Corners(Board))
        {
            var v = Seen(place, c, aspect);
            Assert.True(v.Z > 0 && v.X >= area.Left && v.X <= area.Right && v.Y >= area.Bottom && v.Y <= area.Top, $"{c} at {v} on a screen of {aspect}");
        }
        EngineObject.DestroyImmediate(controller.GameObject);
    }

    [Fact]
    public void Navigation_is_higher_and_further_back_and_portrait_places_stand_further_back_on_the_same_line()
    {
        var l = BoardCameraRig.Compute(Board);
        Assert.True(l.NavigationLandscape.position.Y > l.DiceLandscape.position.Y);
        Assert.True(Vector3.Distance(l.NavigationLandscape.position, Board.Center) > Vector3.Distance(l.DiceLandscape.position, Board.Center));
        foreach (var (land, port) in new[] { (l.DiceLandscape, l.DicePortrait), (l.NavigationLandscape, l.NavigationPortrait) })
        {
            Near(land.rotation, port.rotation);
            // The slack of 1e-3 lets a portrait place coincide with its landscape partner despite
            // rounding.
            Assert.True(Vector3.Distance(port.position, Board.Center) >= Vector3.Distance(land.position, Board.Center) - 1e-3f);
        }
    }

    [Fact]
    public void The_drag_box_sits_on_the_navigation_place_and_the_world_box_where_its_centre_line_meets_the_ground()
    {
        var board = Off;
        var l = BoardCameraRig.Compute(board);
        var land = IslandScenery.LandBounds(board);
        Near(l.NavigationLandscape.position, l.DragBox.Center);
        Assert.Equal(land.Size.X, l.DragBox.Size.X, 3);
        Assert.Equal(land.Size.Z, l.DragBox.Size.Z, 3);
        Assert.Equal(BoardCameraRig.BoxHeight, l.DragBox.Size.Y, 3);
        Assert.Equal(l.DragBox.Size, l.WorldBox.Size);
        // The ground is taken at the board's top face, here Y = 2, not at its centre.
        Assert.Equal(board.Max.Y, l.WorldBox.Center.Y, 3);
        // The world box centre lies on the navigation view's centre line.
        var line = Vector3.Transform(Vector3.UnitZ, l.NavigationLandscape.rotation);
        var toTarget = Vector3.Normalize(l.WorldBox.Center - l.NavigationLandscape.position);
        Near(line, toTarget, 1e-4f);
        // Gliding the camera by the boxes' offset from any point puts that point mid-picture.
        var building = l.WorldBox.Center + new Vector3(-7, 0, 5);
        // The offset between the box centres runs back along the view's centre line, so adding it
        // to a point puts that point on the line. The building is moved off the box centre but
        // kept at ground height.
        var place = l.NavigationLandscape with { position = building + (l.DragBox.Center - l.WorldBox.Center) };
        var v = Seen(place, building, BoardCameraRig.LandscapeAspect);
        Assert.Equal(0.5f, v.X, 3);
        Assert.Equal(0.5f, v.Y, 3);
    }

    [Fact]
    public void The_built_rig_is_one_parentless_camera_object_with_its_four_companions_and_veils()
    {
        var cloud = new GameObject("Clouds").AddComponent<MeshRenderer>();
        Die = new GameObject("Die").AddComponent<DiceScript>();
        // The mask holds all layers but 12, so the check of that bit below fails if Build ignores
        // the mask it is given.
        Rig = BoardCameraRig.Build(Board, ~(1 << 12), cloud, Die);
        var go = Rig.GameObject;
        Assert.Null(go.Transform.Parent);
        var cam = go.GetComponent<Kinfold.Engine.Camera>()!;
        Assert.Same(cam, Rig.camera);
        Assert.Equal(0, cam.CullingMask & (1 << 12));
        Assert.Same(go.GetComponent<CameraDrag>(), Rig.cameraDrag);
        Assert.Same(Die, go.GetComponent<CameraShake>()!.diceScript);
        var tint = go.GetComponent<CloudLayersController>()!;
        Assert.Same(cloud, tint.topCloud);
        Assert.Equal(0.55f, tint.topCloudDownColor.A, 3);
        Assert.Equal(0.1f, tint.topCloudUpColor.A, 3);
        var l = BoardCameraRig.Compute(Board);
        // Two fields share the name worldBox: the one on the drag component holds DragBox, the one
        // on the rig holds WorldBox. Swapping them would limit the camera to the box on the
        // ground.
        Assert.Equal(l.DragBox, Rig.cameraDrag!.worldBox!.Bounds);
        Assert.Equal(l.WorldBox, Rig.worldBox!.Bounds);
        Assert.True(Rig.worldBox.IsTrigger && Rig.cameraDrag.worldBox.IsTrigger);
        // Equal X and Y match the 45 degree pitch of the dice view.
        Assert.Equal(new Vector3(5, 5, 0), Rig.PlayerFocusOffsetLandscape);
    }
}
