using System.Collections;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The board and city camera rig: a dice view that frames the throw and a navigation view over the
/// board, one pair for each screen orientation. A tap away from the interface goes to navigation
/// (where the drag pans), a double tap comes back; a throw goes to the dice view and a walking pawn
/// is followed. The rig, its drag, shake and cloud tint all live on the camera's own parentless object.
/// </summary>
public class CameraController : GameBehaviour
{
    /// <summary>A world position and rotation for the camera.</summary>
    public struct CameraPlace
    {
        public Vector3 position;
        public Quaternion rotation;

        public CameraPlace(Vector3 position, Quaternion rotation) { this.position = position; this.rotation = rotation; }
    }

    public Camera? camera;
    /// <summary>The city reads it with the drag's box; the rig itself does not use it.</summary>
    public Collider? worldBox;
    public CameraDrag? cameraDrag;
    public float cameraFocusDuration = 1f;
    public DiceScript? diceScript;
    public bool DiceThrowFocus;
    public bool PlayerFocus;
    public Transform? player;
    public CameraPlace DicePortrait = new(Vector3.Zero, Quaternion.Identity);
    public CameraPlace NavigationPortrait = new(Vector3.Zero, Quaternion.Identity);
    public Vector3 PlayerFocusOffsetPortrait = new(5, 5, 0);
    public CameraPlace DiceLandscape = new(Vector3.Zero, Quaternion.Identity);
    public CameraPlace NavigationLandscape = new(Vector3.Zero, Quaternion.Identity);
    public Vector3 PlayerFocusOffsetLandscape = new(5, 5, 0);
    public bool moveToNavigation;
    public TaskHandle? cMoveTo;
    /// <summary>Real time of the last tap in navigation mode.</summary>
    public float lastMouseDown;

    /// <summary>Landscape only when strictly wider than tall.</summary>
    public static bool IsLandscape => Screen.Height < Screen.Width;

    public Vector3 DicePosition => (IsLandscape ? Landscape.dice : DicePortrait).position;
    public Quaternion DiceRotation => (IsLandscape ? Landscape.dice : DicePortrait).rotation;
    public Vector3 NavePosition => (IsLandscape ? Landscape.navigation : NavigationPortrait).position;
    public Quaternion NaveRotation => (IsLandscape ? Landscape.navigation : NavigationPortrait).rotation;

    /// <summary>The dice and navigation places for a wide screen of an aspect; none: the two fixed ones.</summary>
    public Func<float, (CameraPlace dice, CameraPlace navigation)>? LandscapeFor;
    private float framedAspect;
    private (CameraPlace dice, CameraPlace navigation) framed;

    // Worked out again only when the window's shape changes.
    private (CameraPlace dice, CameraPlace navigation) Landscape
    {
        get
        {
            if (LandscapeFor == null) return (DiceLandscape, NavigationLandscape);
            float aspect = Screen.Width / (float)Math.Max(1, Screen.Height);
            if (aspect != framedAspect) (framedAspect, framed) = (aspect, LandscapeFor(aspect));
            return framed;
        }
    }

    private Transform Moved => camera != null ? camera.Transform : Transform;

    protected override void Awake()
    {
        if (camera == null) camera = GetComponent<Camera>() ?? Camera.Main;
        Moved.SetPositionAndRotation(DicePosition, DiceRotation);
        SetDrag(false);
    }

    protected override void OnEnable()
    {
        if (diceScript == null) return;
        diceScript.RollDiceStart.AddListener(OnRollDiceStart);
        diceScript.RollDiceEnd.AddListener(OnRollDiceEnd);
    }

    protected override void OnDisable()
    {
        if (diceScript == null) return;
        diceScript.RollDiceStart.RemoveListener(OnRollDiceStart);
        diceScript.RollDiceEnd.RemoveListener(OnRollDiceEnd);
    }

    public void StartPlayerFocus(Transform pawn)
    {
        player = pawn;
        PlayerFocus = true;
    }

    /// <summary>Stops following; the rig stays where it is.</summary>
    public void StopPlayerFocus() => PlayerFocus = false;

    /// <summary>Goes to navigation and glides over <paramref name="position"/> at the navigation height, keeping the rotation.</summary>
    public void TeleportTo(Vector3 position)
    {
        moveToNavigation = true;
        SetDrag(true);
        cameraDrag?.TeleportTo(new Vector3(position.X, NavePosition.Y, position.Z));
    }

    /// <summary>Whether the first touch (the mouse on the desktop) is over an interface element.</summary>
    public static bool IsPointerOverUIObject() => DesktopGestures.PointerOverUI;

    private void OnRollDiceStart()
    {
        moveToNavigation = false;
        DiceThrowFocus = true;
        SetDrag(false);
        MoveTo(DicePosition, DiceRotation);
    }

    private void OnRollDiceEnd() => DiceThrowFocus = false;

    private void SetDrag(bool on)
    {
        if (cameraDrag != null) cameraDrag.Enabled = on;
    }

    /// <summary>Tweens the camera to a place over <see cref="cameraFocusDuration"/>, replacing a move under way.</summary>
    public void MoveTo(Vector3 position, Quaternion rotation, Action? done = null)
    {
        if (cMoveTo != null) StopTask(cMoveTo);
        cMoveTo = null;
        var handle = StartTask(Move(position, rotation, done));
        if (handle.IsRunning) cMoveTo = handle;
    }

    private IEnumerator Move(Vector3 position, Quaternion rotation, Action? done)
    {
        var t = Moved;
        var fromRotation = t.Rotation;
        var fromPosition = t.Position;
        float timer = 0;
        while (timer < cameraFocusDuration)
        {
            timer += Time.DeltaTime;
            float f = cameraFocusDuration > 0 ? timer / cameraFocusDuration : 1f;
            t.Rotation = MathEx.Slerp(fromRotation, rotation, f);
            t.Position = MathEx.Lerp(fromPosition, position, f);
            yield return null;
        }
        if (cameraFocusDuration <= 0) t.SetPositionAndRotation(position, rotation);
        cMoveTo = null;
        done?.Invoke();
    }

    private (int w, int h) shape;

    protected override void LateUpdate()
    {
        if (PlayerFocus) FollowPlayer();
        else if (!DiceThrowFocus) HandleTaps();
        FollowShape();
    }

    // A window made narrower or wider while the dice view rests takes the dice place of its new shape.
    private void FollowShape()
    {
        var now = (Screen.Width, Screen.Height);
        if (now == shape) return;
        bool resting = shape != default && !moveToNavigation && cMoveTo == null && !PlayerFocus && !DiceThrowFocus;
        shape = now;
        if (resting) Moved.SetPositionAndRotation(DicePosition, DiceRotation);
    }

    private void HandleTaps()
    {
        if (!DesktopGestures.Tap) return;
        float now = DesktopGestures.TapTime;
        if (!moveToNavigation)
        {
            moveToNavigation = true;
            MoveTo(NavePosition, NaveRotation, () => SetDrag(true));
            return;
        }
        if (DesktopGestures.IsSecondTap(lastMouseDown, now))
        {
            moveToNavigation = false;
            SetDrag(false);
            MoveTo(DicePosition, DiceRotation);
        }
        lastMouseDown = now;
    }

    // Ten times the frame time of the way each frame: at 10 frames a second or fewer it lands at once.
    private void FollowPlayer()
    {
        if (player == null) return;
        var offset = IsLandscape ? PlayerFocusOffsetLandscape : PlayerFocusOffsetPortrait;
        var p = Transform.Position;
        var goal = player.Position + offset;
        Transform.Position = p + (goal - p) * MathEx.Clamp01(Time.DeltaTime * 10f);
    }
}
