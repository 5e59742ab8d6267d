using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Makes the board camera from the board's box: one parentless camera object carrying the
/// controller, the drag, the shake and the cloud tint, with its four places and two boxes worked
/// out from the box. Every place looks along world −x, so the drag's (Mouse Y, 0, −Mouse X) moves
/// the board with the pointer. The city uses the same rig over the land around the board.
/// </summary>
public static class BoardCameraRig
{
    public const string CameraName = "Board Camera";
    public const float FieldOfView = 40f;
    public const float DicePitch = 45f;
    public const float NavigationPitch = 55f;
    /// <summary>Room around the board's edge in each picture, as a share of the distance.</summary>
    public const float Margin = 1.1f;
    /// <summary>The room around the board's edge inside an area of the picture kept for it.</summary>
    public const float AreaMargin = 1.02f;
    /// <summary>Height of the drag's box and of the world box.</summary>
    public const float BoxHeight = 4f;
    /// <summary>The wide and the tall screen the places are framed for.</summary>
    public const float LandscapeAspect = 16f / 9f;
    public const float PortraitAspect = 9f / 16f;

    /// <summary>
    /// The share of a wide screen the game's HUD leaves to the board in the dice view (left, bottom,
    /// right, top, from the lower left): below the top bar, above the roll panels in the lower
    /// corners, right of the city button, so no pawn or tile stands under them.
    /// </summary>
    public static readonly (float Left, float Bottom, float Right, float Top) DiceArea = (0.09f, 0.25f, 0.99f, 0.85f);

    public static readonly Color NavigationVeil = new(1, 1, 1, 0.55f);
    public static readonly Color DiceVeil = new(1, 1, 1, 0.1f);

    /// <summary>The places and boxes of one board.</summary>
    public readonly record struct Layout(
        CameraController.CameraPlace DiceLandscape, CameraController.CameraPlace DicePortrait,
        CameraController.CameraPlace NavigationLandscape, CameraController.CameraPlace NavigationPortrait,
        Bounds DragBox, Bounds WorldBox, Vector3 NavigationTarget);

    /// <summary>The direction every place looks along at a pitch below the horizon.</summary>
    public static Vector3 ViewDirection(float pitch)
    {
        float p = pitch * MathEx.Deg2Rad;
        return new Vector3(-MathF.Cos(p), -MathF.Sin(p), 0);
    }

    /// <summary>Works out the four places and two boxes from the board's box.</summary>
    public static Layout Compute(Bounds board)
    {
        var city = IslandScenery.CityLand(board);
        var land = IslandScenery.LandBounds(board);
        var diceL = Frame(board, DicePitch, LandscapeAspect, DiceArea);
        var diceP = Frame(board, DicePitch, PortraitAspect);
        var naveL = Frame(city, NavigationPitch, LandscapeAspect);
        // On a tall screen the board's width decides, from the same direction and never closer.
        var naveP = Frame(board, NavigationPitch, PortraitAspect);
        if (Distance(naveP, city.Center) < Distance(naveL, city.Center)) naveP = naveL;

        var target = GroundPoint(naveL, board.Max.Y);
        var size = new Vector3(land.Size.X, BoxHeight, land.Size.Z);
        return new Layout(diceL, diceP, naveL, naveP,
            new Bounds(naveL.position, size), new Bounds(target, size), target);
    }

    private static float Distance(CameraController.CameraPlace place, Vector3 to) => Vector3.Distance(place.position, to);

    // Where the place's centre line meets the horizontal plane at the given height.
    private static Vector3 GroundPoint(CameraController.CameraPlace place, float height)
    {
        var dir = Vector3.Transform(Vector3.UnitZ, place.rotation);
        float t = dir.Y < -1e-6f ? (place.position.Y - height) / -dir.Y : 0f;
        return place.position + dir * t;
    }

    /// <summary>
    /// The place that looks at the box's centre from the pitch and is just far enough back for
    /// every corner of the box to lie inside a picture of the aspect, with <see cref="Margin"/>.
    /// </summary>
    public static CameraController.CameraPlace Frame(Bounds box, float pitch, float aspect)
        => Frame(box, pitch, aspect, (0, 0, 1, 1));

    /// <summary>
    /// As <see cref="Frame(Bounds, float, float)"/>, with the box inside <paramref name="area"/> of the
    /// picture (shares of its width and height from the lower left) rather than the whole of it: the
    /// place stands back for the smaller picture and moves aside so the box's centre shows at the
    /// area's centre.
    /// </summary>
    public static CameraController.CameraPlace Frame(Bounds box, float pitch, float aspect, (float Left, float Bottom, float Right, float Top) area)
    {
        var dir = ViewDirection(pitch);
        var rotation = MathEx.LookRotation(dir, Vector3.UnitY);
        var inverse = Quaternion.Inverse(rotation);
        float tanV = MathF.Tan(FieldOfView * MathEx.Deg2Rad / 2f), tanH = tanV * aspect;
        float areaH = tanH * (area.Right - area.Left), areaV = tanV * (area.Top - area.Bottom);
        float distance = 0;
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? box.Min.X : box.Max.X, (i & 2) == 0 ? box.Min.Y : box.Max.Y, (i & 4) == 0 ? box.Min.Z : box.Max.Z);
            var c = Vector3.Transform(corner - box.Center, inverse);
            distance = MathF.Max(distance, MathF.Max(MathF.Abs(c.X) / areaH, MathF.Abs(c.Y) / areaV) - c.Z);
        }
        // An area already keeps clear of the HUD: a little room is enough.
        distance *= area == (0, 0, 1, 1) ? Margin : AreaMargin;
        // The area's centre as a share of the half picture, from the picture's centre.
        float cx = area.Left + area.Right - 1, cy = area.Bottom + area.Top - 1;
        var right = Vector3.Transform(Vector3.UnitX, rotation);
        var up = Vector3.Transform(Vector3.UnitY, rotation);
        var aside = right * (cx * tanH * distance) + up * (cy * tanV * distance);
        return new CameraController.CameraPlace(box.Center - dir * distance - aside, rotation);
    }

    /// <summary>
    /// Makes the rig for the board's box: the camera object (its own camera, parentless, starting
    /// at the dice view), the drag's box and the world box as triggers of their own objects.
    /// <paramref name="cullingMask"/> is what the camera draws; <paramref name="topCloud"/> gets the veil.
    /// </summary>
    public static CameraController Build(Bounds board, int cullingMask, Renderer? topCloud = null, DiceScript? die = null, AudioSource? dropSound = null)
    {
        var layout = Compute(board);
        var dragBox = Box("Camera Drag Box", layout.DragBox);
        var worldBox = Box("Camera World Box", layout.WorldBox);

        var go = new GameObject(CameraName, false) { Tag = "MainCamera" };
        var cam = go.AddComponent<Camera>();
        cam.FieldOfView = FieldOfView;
        cam.NearClipPlane = 0.3f;
        cam.FarClipPlane = 600f;
        cam.ClearFlags = CameraClearFlags.SolidColor;
        cam.BackgroundColor = IslandScenery.SkyColor;
        cam.CullingMask = cullingMask;

        var drag = go.AddComponent<CameraDrag>();
        drag.worldBox = dragBox;
        drag.dragSpeed = DragSpeed(layout);

        var controller = go.AddComponent<CameraController>();
        controller.camera = cam;
        controller.cameraDrag = drag;
        controller.worldBox = worldBox;
        controller.diceScript = die;
        controller.DiceLandscape = layout.DiceLandscape;
        // A screen narrower than the wide one the places are framed for gets its own, further back.
        var city = IslandScenery.CityLand(board);
        controller.LandscapeFor = aspect => aspect >= LandscapeAspect - 0.01f
            ? (layout.DiceLandscape, layout.NavigationLandscape)
            : (Frame(board, DicePitch, aspect, DiceArea), Frame(city, NavigationPitch, aspect));
        controller.DicePortrait = layout.DicePortrait;
        controller.NavigationLandscape = layout.NavigationLandscape;
        controller.NavigationPortrait = layout.NavigationPortrait;

        var shake = go.AddComponent<CameraShake>();
        shake.diceScript = die;
        shake.diceDropSound = dropSound;
        // Without a die the shake would only complain; it comes on when the scene gives one.
        shake.Enabled = die != null;

        var clouds = go.AddComponent<CloudLayersController>();
        clouds.cameraController = controller;
        clouds.topCloud = topCloud;
        clouds.topCloudDownColor = NavigationVeil;
        clouds.topCloudUpColor = DiceVeil;

        go.SetActive(true);
        return controller;
    }

    /// <summary>
    /// The drag's speed at which the ground in the middle of the navigation view moves with the
    /// pointer, pixel for pixel, on the current screen.
    /// </summary>
    public static float DragSpeed(Layout layout)
    {
        float distance = Vector3.Distance(layout.NavigationLandscape.position, layout.NavigationTarget);
        float unitsPerPixel = 2f * distance * MathF.Tan(FieldOfView * MathEx.Deg2Rad / 2f) / Math.Max(1, Screen.Height);
        return unitsPerPixel / Input.MouseAxisSensitivity * layout.DragBox.Size.Z;
    }

    private static BoxCollider Box(string name, Bounds bounds)
    {
        var go = new GameObject(name);
        go.Transform.Position = bounds.Center;
        var box = go.AddComponent<BoxCollider>();
        box.Size = bounds.Size;
        box.IsTrigger = true;
        return box;
    }
}
