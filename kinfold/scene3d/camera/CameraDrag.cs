using System.Collections;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Pans its object with a one-finger drag, and glides it to a point, never leaving
/// <see cref="worldBox"/>. The step along each axis is the drag times <see cref="dragSpeed"/>
/// divided by the box's size along that axis.
/// </summary>
public class CameraDrag : GameBehaviour
{
    /// <summary>Glides end once a frame moves less than this.</summary>
    public const float SmallestGlideStep = 1e-4f;

    public Collider? worldBox;
    public float dragSpeed = 2f;
    public bool mouseDown;
    public TaskHandle? cTeleportTo;

    protected override void Update()
    {
        if (!mouseDown)
        {
            if (DesktopGestures.PrimaryDown && !CameraController.IsPointerOverUIObject()) mouseDown = true;
            return;
        }
        if (!DesktopGestures.PrimaryHeld)
        {
            mouseDown = false;
            return;
        }
        StopGlide();
        var axes = DesktopGestures.DragAxes;
        MoveTo(new Vector3(axes.Y, 0, -axes.X));
    }

    protected override void OnDisable()
    {
        mouseDown = false;
        StopGlide();
    }

    /// <summary>Moves by <paramref name="d"/> scaled by the box; false when the box lets it move nothing.</summary>
    public bool MoveTo(Vector3 d) => Step(d) > 0;

    // The length actually moved. A glide passes what is left of its way: no axis steps past its
    // target, or an axis whose box is shallower than the speed would swing from face to face for good.
    private float Step(Vector3 d, Vector3? left = null)
    {
        if (worldBox == null) return 0;
        var box = worldBox.Bounds;
        var pos = Transform.Position;
        var size = box.Size;
        var step = new Vector3(
            Axis(d.X, size.X, box.Min.X - pos.X, box.Max.X - pos.X),
            Axis(d.Y, size.Y, box.Min.Y - pos.Y, box.Max.Y - pos.Y),
            Axis(d.Z, size.Z, box.Min.Z - pos.Z, box.Max.Z - pos.Z));
        if (left is { } l) step = Vector3.Clamp(step, -Vector3.Abs(l), Vector3.Abs(l));
        float length = step.Length();
        if (length > 0) Transform.Translate(step, worldSpace: true);
        return length;
    }

    // A flat box gives no movement along its flat axis rather than an infinite one.
    private float Axis(float d, float size, float min, float max)
        => size > 0 ? MathEx.Clamp(dragSpeed * d / size, min, max) : 0f;

    /// <summary>Starts a glide to <paramref name="target"/>; ignored while the drag is disabled.</summary>
    public void TeleportTo(Vector3 target)
    {
        if (!IsActiveAndEnabled) return;
        StopGlide();
        var handle = StartTask(Glide(target));
        if (handle.IsRunning) cTeleportTo = handle;
    }

    private void StopGlide()
    {
        if (cTeleportTo != null) StopTask(cTeleportTo);
        cTeleportTo = null;
    }

    // The approach is a share of the way left, so it never reaches zero: a step too small to see ends it.
    private IEnumerator Glide(Vector3 target)
    {
        while (true)
        {
            var left = target - Transform.Position;
            var d = Vector3.Clamp(left, new Vector3(-1), new Vector3(1));
            if (d.Length() == 0) break;
            if (Step(d, left) < SmallestGlideStep) break;
            yield return null;
        }
        cTeleportTo = null;
    }
}
