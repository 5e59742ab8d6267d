namespace Kinfold.Engine;

/// <summary>
/// An object's node in the hierarchy: parent, ordered children and a local pose.
/// Axes: +X right, +Y up, +Z forward (left-handed), as the game's scenes were laid out.
/// Points transform as row vectors: world = local * LocalToWorldMatrix.
/// </summary>
public class Transform : Component
{
    private Vector3 localPosition;
    private Quaternion localRotation = Quaternion.Identity;
    private Vector3 localScale = Vector3.One;
    private Transform? parent;
    internal List<Transform> ChildList = new();
    private Matrix4x4 worldMatrix = Matrix4x4.Identity;
    private bool worldDirty = true;

    /// <summary>Set whenever this node or an ancestor moves; clear it after reading.</summary>
    public bool HasChanged { get; set; } = true;

    internal Transform? ParentInternal => parent;

    public Transform? Parent
    {
        get => parent;
        set => SetParent(value, true);
    }

    public Transform Root
    {
        get
        {
            var t = this;
            while (t.parent != null) t = t.parent;
            return t;
        }
    }

    public int ChildCount => ChildList.Count;

    public Transform GetChild(int index) => ChildList[index];

    public IReadOnlyList<Transform> Children => ChildList;

    public Vector3 LocalPosition
    {
        get => localPosition;
        set { localPosition = value; MarkDirty(); }
    }

    public Quaternion LocalRotation
    {
        get => localRotation;
        set { localRotation = Quaternion.Normalize(value); MarkDirty(); }
    }

    public Vector3 LocalScale
    {
        get => localScale;
        set { localScale = value; MarkDirty(); }
    }

    /// <summary>Local rotation as Euler angles in degrees (applied Z, then X, then Y).</summary>
    public Vector3 LocalEulerAngles
    {
        get => MathEx.ToEuler(localRotation);
        set => LocalRotation = MathEx.Euler(value);
    }

    public Vector3 EulerAngles
    {
        get => MathEx.ToEuler(Rotation);
        set => Rotation = MathEx.Euler(value);
    }

    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(localScale) * Matrix4x4.CreateFromQuaternion(localRotation) * Matrix4x4.CreateTranslation(localPosition);

    public Matrix4x4 LocalToWorldMatrix
    {
        get
        {
            if (worldDirty)
            {
                worldMatrix = parent == null ? LocalMatrix : LocalMatrix * parent.LocalToWorldMatrix;
                worldDirty = false;
            }
            return worldMatrix;
        }
    }

    public Matrix4x4 WorldToLocalMatrix
    {
        get
        {
            if (Matrix4x4.Invert(LocalToWorldMatrix, out var inv)) return inv;
            return SafeInverse();
        }
    }

    // A node scaled to zero on some axis (a panel popping in from nothing) has no inverse; each
    // level is undone with that axis dropped, so points map to finite places instead of NaN.
    private Matrix4x4 SafeInverse()
    {
        static float Inv(float s) => MathF.Abs(s) < 1e-12f ? 0f : 1f / s;
        var local = Matrix4x4.CreateTranslation(-localPosition)
            * Matrix4x4.CreateFromQuaternion(Quaternion.Inverse(localRotation))
            * Matrix4x4.CreateScale(Inv(localScale.X), Inv(localScale.Y), Inv(localScale.Z));
        return parent == null ? local : parent.WorldToLocalMatrix * local;
    }

    public Vector3 Position
    {
        get => parent == null ? localPosition : Vector3.Transform(localPosition, parent.LocalToWorldMatrix);
        set => LocalPosition = parent == null ? value : parent.InverseTransformPoint(value);
    }

    public Quaternion Rotation
    {
        get => parent == null ? localRotation : parent.Rotation * localRotation;
        set => LocalRotation = parent == null ? value : Quaternion.Inverse(parent.Rotation) * value;
    }

    /// <summary>The world scale as far as a rotated, skewed hierarchy allows.</summary>
    public Vector3 LossyScale
    {
        get
        {
            if (parent == null) return localScale;
            var ps = parent.LossyScale;
            if (ScalesMultiply(ps)) return ps * localScale;
            // Else: how far the world matrix stretches each of this node's own axes; a child turned
            // under a stretched parent is stretched along the parent's axes, not its own.
            var m = LocalToWorldMatrix;
            var r = Rotation;
            return new Vector3(
                Vector3.Dot(new Vector3(m.M11, m.M12, m.M13), Vector3.Transform(Vector3.UnitX, r)),
                Vector3.Dot(new Vector3(m.M21, m.M22, m.M23), Vector3.Transform(Vector3.UnitY, r)),
                Vector3.Dot(new Vector3(m.M31, m.M32, m.M33), Vector3.Transform(Vector3.UnitZ, r)));
        }
    }

    // Under an evenly scaled parent, or unturned against it, this node's axes are the parent's
    // (up to a turn that scaling does not see): the scales multiply, exactly, with no rounding noise.
    private bool ScalesMultiply(Vector3 parentScale)
        => (parentScale.X == parentScale.Y && parentScale.Y == parentScale.Z) || MathF.Abs(localRotation.W) > 1 - 1e-7f;

    /// <summary>The local scale that gives this node <paramref name="lossy"/> as its world scale, at its current rotation.</summary>
    internal Vector3 LocalScaleFor(Vector3 lossy)
    {
        if (parent == null) return lossy;
        var ps = parent.LossyScale;
        if (ScalesMultiply(ps) || !Matrix4x4.Invert(parent.LocalToWorldMatrix, out var inv))
            return new Vector3(Div(lossy.X, ps.X), Div(lossy.Y, ps.Y), Div(lossy.Z, ps.Z));
        var world = Rotation;
        float Along(Vector3 axis, float s)
            => Vector3.Dot(Vector3.TransformNormal(Vector3.Transform(axis, world) * s, inv), Vector3.Transform(axis, localRotation));
        return new Vector3(Along(Vector3.UnitX, lossy.X), Along(Vector3.UnitY, lossy.Y), Along(Vector3.UnitZ, lossy.Z));
    }

    public Vector3 Forward
    {
        get => Vector3.Transform(Vector3.UnitZ, Rotation);
        set => Rotation = MathEx.LookRotation(value, Vector3.UnitY);
    }

    public Vector3 Right
    {
        get => Vector3.Transform(Vector3.UnitX, Rotation);
        set => Rotation = MathEx.FromToRotation(Vector3.UnitX, value);
    }

    public Vector3 Up
    {
        get => Vector3.Transform(Vector3.UnitY, Rotation);
        set => Rotation = MathEx.FromToRotation(Vector3.UnitY, value);
    }

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorldMatrix);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocalMatrix);
    /// <summary>Rotation only: unaffected by scale and position.</summary>
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    /// <summary>Rotation and scale, no position.</summary>
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorldMatrix);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocalMatrix);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    public void Translate(Vector3 delta, bool worldSpace = false)
        => Position += worldSpace ? delta : TransformDirection(delta);

    public void Rotate(Vector3 eulerDegrees, bool worldSpace = false)
    {
        var q = MathEx.Euler(eulerDegrees);
        if (worldSpace) Rotation = q * Rotation;
        else LocalRotation = localRotation * q;
    }

    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * MathEx.Deg2Rad);
        Position = point + Vector3.Transform(Position - point, q);
        Rotation = q * Rotation;
    }

    public void LookAt(Vector3 target) => LookAt(target, Vector3.UnitY);

    public void LookAt(Vector3 target, Vector3 up)
    {
        var dir = target - Position;
        if (dir.LengthSquared() > 1e-12f) Rotation = MathEx.LookRotation(dir, up);
    }

    // ---- hierarchy --------------------------------------------------------------------------

    /// <summary>
    /// Moves this node under <paramref name="newParent"/> (null: a root of the active scene).
    /// With <paramref name="worldPositionStays"/> the world pose is kept, else the local pose.
    /// </summary>
    public void SetParent(Transform? newParent, bool worldPositionStays = true)
    {
        // A stale reference must not hang the object under a dead node, outside every scene yet still running.
        if (newParent is not null && newParent.destroyed)
        {
            Log.Error($"Cannot parent {Name} under a destroyed object", this);
            return;
        }
        if (newParent == parent || destroyed) return;
        if (newParent != null && newParent.IsChildOf(this))
        {
            Log.Error($"Cannot parent {Name} under its own descendant {newParent.Name}", this);
            return;
        }
        Vector3 pos = default, scale = default;
        Quaternion rot = default;
        if (worldPositionStays) { pos = Position; rot = Rotation; scale = LossyScale; }

        bool wasActive = GameObject.ActiveInHierarchy;
        var oldRoot = Root.GameObject;
        if (parent != null) { parent.ChildList.Remove(this); parent.OnChildrenChanged(); }
        else World.DetachRoot(GameObject);

        parent = newParent;
        if (parent != null)
        {
            parent.ChildList.Add(this);
            parent.OnChildrenChanged();
            World.ClearRootFlags(GameObject);
        }
        else World.AttachRoot(GameObject, oldRoot);

        if (worldPositionStays)
        {
            localPosition = parent == null ? pos : parent.InverseTransformPoint(pos);
            localRotation = parent == null ? rot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * rot);
            localScale = LocalScaleFor(scale);
        }
        MarkDirty();
        OnParentChanged();
        if (wasActive != GameObject.ActiveInHierarchy || oldRoot.IsLive != GameObject.IsLive)
            World.SyncTree(GameObject);
    }

    private static float Div(float a, float b) => MathF.Abs(b) < 1e-12f ? a : a / b;

    public bool IsChildOf(Transform? ancestor)
    {
        if (ancestor == null) return false;
        for (var t = this; t != null; t = t.parent)
            if (t == ancestor) return true;
        return false;
    }

    public int GetSiblingIndex()
    {
        if (parent != null) return parent.ChildList.IndexOf(this);
        return World.RootIndex(GameObject);
    }

    public void SetSiblingIndex(int index)
    {
        if (parent == null) { World.SetRootIndex(GameObject, index); return; }
        var list = parent.ChildList;
        list.Remove(this);
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        parent.OnChildrenChanged();
        ChildrenReordered?.Invoke(parent);
    }

    /// <summary>
    /// Raised with the parent whenever any node's children change order, whatever its type, for
    /// whoever keeps a drawing of the tree across frames (the UI).
    /// </summary>
    internal static event Action<Transform>? ChildrenReordered;

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>Finds a descendant by a path of child names, "a/b/c"; inactive children count.</summary>
    public Transform? Find(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var t = this;
        foreach (var part in path.Split('/'))
        {
            if (part.Length == 0) continue;
            if (part == "..") { t = t.parent; if (t == null) return null; continue; }
            Transform? next = null;
            foreach (var c in t.ChildList)
                if (c.Name == part) { next = c; break; }
            if (next == null) return null;
            t = next;
        }
        return t;
    }

    public void DetachChildren()
    {
        foreach (var c in ChildList.ToArray()) c.SetParent(null, true);
    }

    /// <summary>Slash-separated names from the root down to this node.</summary>
    public string GetPath()
    {
        var names = new List<string>();
        for (var t = this; t != null; t = t.parent) names.Add(t.Name);
        names.Reverse();
        return string.Join("/", names);
    }

    protected virtual void OnChildrenChanged() { }
    protected virtual void OnParentChanged() { }
    protected virtual void OnPoseChanged() { }

    internal void MarkDirty()
    {
        HasChanged = true;
        worldDirty = true;
        foreach (var c in ChildList) c.MarkDirty();
        OnPoseChanged();
    }

    // Called when a transform of another type replaces this one on its object.
    internal virtual void TakeOver(Transform old)
    {
        localPosition = old.localPosition;
        localRotation = old.localRotation;
        localScale = old.localScale;
        parent = old.parent;
        if (parent != null) parent.ChildList[parent.ChildList.IndexOf(old)] = this;
        foreach (var c in old.ChildList) { c.parent = this; ChildList.Add(c); }
        old.ChildList.Clear();
        old.parent = null;
        MarkDirty();
    }

    // After a memberwise copy: a fresh node with the same local pose and no relations.
    internal void ResetRelations()
    {
        parent = null;
        worldDirty = true;
        HasChanged = true;
        ChildList = new List<Transform>();
    }

    internal void AttachChildForClone(Transform child)
    {
        child.parent = this;
        ChildList.Add(child);
        child.MarkDirty();
    }
}
