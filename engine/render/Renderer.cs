namespace Kinfold.Engine;

/// <summary>
/// Base of what the cameras draw: materials per submesh (shared, or per object on first use of
/// <see cref="Materials"/>), a colour override, property blocks, world bounds and visibility.
/// </summary>
public abstract class Renderer : GameBehaviour
{
    private Material?[] sharedMaterials = { null };
    private bool ownMaterials;
    internal MaterialPropertyBlock? propertyBlock;
    internal bool wasVisible;

    public bool ReceiveShadows { get; set; } = true;
    public bool CastShadows { get; set; } = true;
    /// <summary>Sorting among transparent objects of the same depth; higher draws later.</summary>
    public int SortingOrder { get; set; }

    /// <summary>Multiplies the material colour for this renderer only (no material copy); null for none.</summary>
    public Color? ColorOverride { get; set; }

    public Material? SharedMaterial
    {
        get => sharedMaterials.Length > 0 ? sharedMaterials[0] : null;
        set { if (sharedMaterials.Length == 0) sharedMaterials = new Material?[1]; sharedMaterials[0] = value; ownMaterials = false; }
    }

    public Material?[] SharedMaterials
    {
        get => (Material?[])sharedMaterials.Clone();
        set { sharedMaterials = (Material?[])(value ?? Array.Empty<Material?>()).Clone(); ownMaterials = false; }
    }

    /// <summary>The materials as held, for the cameras, which read them for every visible renderer every frame.</summary>
    internal ReadOnlySpan<Material?> SharedMaterialsView => sharedMaterials;

    /// <summary>This renderer's own copy of its first material, made on first use.</summary>
    public Material? Material
    {
        get { EnsureOwnMaterials(); return SharedMaterial; }
        set => SharedMaterial = value;
    }

    /// <summary>This renderer's own copies of its materials, made on first use.</summary>
    public Material?[] Materials
    {
        get { EnsureOwnMaterials(); return SharedMaterials; }
        set => SharedMaterials = value;
    }

    private void EnsureOwnMaterials()
    {
        if (ownMaterials) return;
        for (int i = 0; i < sharedMaterials.Length; i++)
            if (sharedMaterials[i] is { } m) sharedMaterials[i] = new Material(m) { Name = m.Name + " (Instance)" };
        ownMaterials = true;
    }

    internal override void OnClonedInternal()
    {
        base.OnClonedInternal();
        sharedMaterials = (Material?[])sharedMaterials.Clone();
        // A clone shares the template's materials until it asks for its own.
        ownMaterials = false;
        wasVisible = false;
    }

    public void SetPropertyBlock(MaterialPropertyBlock? block) => propertyBlock = block is { IsEmpty: false } ? block : null;
    public void GetPropertyBlock(MaterialPropertyBlock into)
    {
        into.Clear();
        if (propertyBlock == null) return;
        foreach (var kv in propertyBlock.colors) into.colors[kv.Key] = kv.Value;
        foreach (var kv in propertyBlock.floats) into.floats[kv.Key] = kv.Value;
        foreach (var kv in propertyBlock.vectors) into.vectors[kv.Key] = kv.Value;
        foreach (var kv in propertyBlock.textures) into.textures[kv.Key] = kv.Value;
    }

    /// <summary>True when some camera saw it in the last rendered frame.</summary>
    public bool IsVisible => wasVisible;

    /// <summary>The local bounds moved to world space (the box around the transformed box).</summary>
    public Bounds WorldBounds => TransformBounds(LocalBounds, Transform.LocalToWorldMatrix);

    internal abstract Bounds LocalBounds { get; }

    internal static Bounds TransformBounds(Bounds b, Matrix4x4 m)
    {
        var c = Vector3.Transform(b.Center, m);
        var e = b.Extents;
        var ax = new Vector3(MathF.Abs(m.M11), MathF.Abs(m.M12), MathF.Abs(m.M13)) * e.X;
        var ay = new Vector3(MathF.Abs(m.M21), MathF.Abs(m.M22), MathF.Abs(m.M23)) * e.Y;
        var az = new Vector3(MathF.Abs(m.M31), MathF.Abs(m.M32), MathF.Abs(m.M33)) * e.Z;
        return new Bounds(c, (ax + ay + az) * 2f);
    }

    protected override void OnEnable() => RenderSystem.Add(this);

    protected override void OnDisable()
    {
        RenderSystem.Remove(this);
        if (wasVisible) { wasVisible = false; NotifyVisibility(false); }
    }

    internal void NotifyVisibility(bool visible)
    {
        // The callbacks may add or remove components: they walk a copy, in a pooled array, since
        // pieces pass in and out of view in most frames of a walk.
        var list = GameObject.ComponentList;
        int n = list.Count;
        var copy = System.Buffers.ArrayPool<Component>.Shared.Rent(n);
        try
        {
            list.CopyTo(copy);
            for (int i = 0; i < n; i++)
                if (copy[i] is GameBehaviour b && !b.destroyed && b.IsActiveAndEnabled) b.CallVisibility(visible);
        }
        finally
        {
            Array.Clear(copy, 0, n);
            System.Buffers.ArrayPool<Component>.Shared.Return(copy);
        }
    }
}

/// <summary>Holds the mesh a <see cref="MeshRenderer"/> draws.</summary>
public sealed class MeshFilter : Component
{
    private Mesh? mesh;
    private bool ownMesh;

    public Mesh? SharedMesh { get => mesh; set { mesh = value; ownMesh = false; } }

    /// <summary>This object's own copy of the mesh, made on first use, to edit without touching others.</summary>
    public Mesh? Mesh
    {
        get
        {
            if (mesh != null && !ownMesh)
            {
                var copy = new Mesh(mesh.Name + " (Instance)") { Vertices = mesh.Vertices };
                copy.Normals = mesh.Normals; copy.UV = mesh.UV; copy.UV2 = mesh.UV2;
                copy.Tangents = mesh.Tangents; copy.Colors32 = mesh.Colors32;
                copy.SubMeshCount = mesh.SubMeshCount;
                for (int i = 0; i < mesh.SubMeshCount; i++) copy.SetTriangles(mesh.RawTriangles(i), i);
                copy.Bounds = mesh.Bounds;
                mesh = copy;
                ownMesh = true;
            }
            return mesh;
        }
        set => SharedMesh = value;
    }

    internal override void OnClonedInternal() => ownMesh = false;
}

/// <summary>Draws its object's <see cref="MeshFilter"/> mesh, one material per submesh.</summary>
public sealed class MeshRenderer : Renderer
{
    private MeshFilter? filter;

    internal Mesh? DrawMesh
    {
        get
        {
            if (!EngineObject.Alive(filter)) filter = GetComponent<MeshFilter>();
            return filter?.SharedMesh is { IsAlive: true } m ? m : null;
        }
    }

    internal override Bounds LocalBounds => DrawMesh?.Bounds ?? default;

    internal override void OnClonedInternal() { base.OnClonedInternal(); filter = null; }
}

public abstract partial class GameBehaviour
{
    /// <summary>This object's renderer came into some camera's view.</summary>
    protected virtual void OnBecameVisible() { }
    /// <summary>No camera sees this object's renderer any more.</summary>
    protected virtual void OnBecameInvisible() { }

    internal void CallVisibility(bool visible)
    {
        try { if (visible) OnBecameVisible(); else OnBecameInvisible(); }
        catch (Exception e) { Log.Exception(e, this, visible ? "OnBecameVisible" : "OnBecameInvisible"); }
    }
}
