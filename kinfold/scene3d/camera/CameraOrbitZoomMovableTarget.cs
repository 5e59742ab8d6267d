using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// Turns its object round a target with one finger and zooms its camera's field of view with a
/// pinch (on the desktop: the left button held and moved, and the wheel).
/// </summary>
public class CameraOrbitZoomMovableTarget : GameBehaviour
{
    public const float MinFieldOfView = 0.1f;
    public const float MaxFieldOfView = 179.9f;
    /// <summary>How long re-aiming at a new target takes, seconds.</summary>
    public const float AimDuration = 0.1f;

    public bool enableRotation = true;
    public Transform? worldBox;
    private Transform? _target;
    public float _smoothness = 0.5f;
    public Vector3 _cameraOffset;
    public float rotationSpeedTouch = 5f;
    public float zoomSpeedTouch = 0.5f;
    public Camera? camera;

    /// <summary>The point turned round; none means <see cref="worldBox"/>.</summary>
    public Transform? Target
    {
        get => _target;
        set
        {
            value ??= worldBox;
            if (ReferenceEquals(value, _target)) return;
            _target = value;
            OnTargetMoved();
        }
    }

    protected override void Start()
    {
        Target = worldBox;
        if (camera == null) camera = GetComponent<Camera>() ?? Camera.Main;
    }

    /// <summary>Takes the offset from the target anew and turns to look at it.</summary>
    public void OnTargetMoved()
    {
        if (_target == null) return;
        _cameraOffset = Transform.Position - _target.Position;
        if (_cameraOffset.LengthSquared() < 1e-12f) return;
        var look = MathEx.LookRotation(-_cameraOffset, Vector3.UnitY);
        TweenRotation.Begin(GameObject, AimDuration, look);
    }

    protected override void LateUpdate()
    {
        int fingers = DesktopGestures.FingerCount;
        if (enableRotation && fingers == 1)
        {
            if (CameraController.IsPointerOverUIObject() || _target == null) return;
            float angle = MathEx.Clamp(DesktopGestures.OrbitPixels, -1f, 1f) * rotationSpeedTouch;
            var turned = Vector3.Transform(_cameraOffset, Quaternion.CreateFromAxisAngle(Vector3.UnitY, angle * MathEx.Deg2Rad));
            var target = _target.Position;
            Transform.Position = Slerp(Transform.Position, target + _cameraOffset, _smoothness);
            _cameraOffset = turned;
            Transform.LookAt(target);
        }
        else if (fingers == 2 && camera != null)
        {
            // Fingers moving apart (a wheel notch up) narrow the view.
            camera.FieldOfView = MathEx.Clamp(camera.FieldOfView - DesktopGestures.PinchSpread * zoomSpeedTouch, MinFieldOfView, MaxFieldOfView);
        }
    }

    /// <summary>Spherical blend of two position vectors: the direction turns part of the way, the length blends.</summary>
    public static Vector3 Slerp(Vector3 a, Vector3 b, float t)
    {
        t = MathEx.Clamp01(t);
        float la = a.Length(), lb = b.Length();
        if (la < 1e-6f || lb < 1e-6f) return Vector3.Lerp(a, b, t);
        var da = a / la; var db = b / lb;
        float dot = MathEx.Clamp(Vector3.Dot(da, db), -1f, 1f);
        float theta = MathF.Acos(dot);
        Vector3 dir;
        if (theta < 1e-4f) dir = Vector3.Normalize(Vector3.Lerp(da, db, t));
        else
        {
            float s = MathF.Sin(theta);
            dir = da * (MathF.Sin((1 - t) * theta) / s) + db * (MathF.Sin(t * theta) / s);
        }
        return dir * MathEx.LerpUnclamped(la, lb, t);
    }
}
