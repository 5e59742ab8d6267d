using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Something that clears fog: registered with the fog planes, it lowers the alpha of the cells it
/// covers. An element registers with every plane (<see cref="MeshFOWPlane.Register"/>) when it
/// becomes active, leaves (<see cref="MeshFOWPlane.Unregister"/>) when disabled or destroyed, and
/// calls <see cref="MeshFOWPlane.SetVerticesDirty"/> whenever its shape or position changes.
/// </summary>
public abstract class MeshFOWElement : GameBehaviour
{
    /// <summary>
    /// The element's position in the frame of the plane being recomputed, refreshed by that plane
    /// just before it samples its cells. For an element placed directly under the plane this is its
    /// own local position; for one deeper down, or on the plane's own object, it is its world
    /// position taken into the plane's frame, which is where the plane's sample points lie.
    /// </summary>
    public Vector3 localPosition;

    /// <summary>
    /// Lowers the alpha of <paramref name="crntColor"/> where the element reveals the point
    /// <paramref name="pos"/>, given in <paramref name="meshFOWPlane"/>'s local coordinates. Only
    /// the alpha reaches the mask.
    /// </summary>
    public abstract void GetColor(MeshFOWPlane meshFOWPlane, ref Color crntColor, Vector3 pos);

    /// <summary>This element's position in the plane's local frame.</summary>
    public Vector3 PositionIn(MeshFOWPlane plane)
    {
        var planeTransform = plane.Transform;
        var t = Transform;
        if (ReferenceEquals(t, planeTransform)) return Vector3.Zero;
        // A direct child needs no matrix, and gives exactly its local position.
        if (ReferenceEquals(t.Parent, planeTransform)) return t.LocalPosition;
        return planeTransform.InverseTransformPoint(t.Position);
    }
}
