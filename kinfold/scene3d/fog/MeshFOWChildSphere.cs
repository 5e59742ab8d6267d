using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// A round clearing that grows in: it registers with the nearest fog plane on its own object or
/// above it, and its reach grows from nothing to <see cref="localPointScale"/> at
/// <see cref="revealingSpeed"/> scale units a second.
/// </summary>
public class MeshFOWChildSphere : MeshFOWElement
{
    /// <summary>The reveal threshold before scaling: squared distances below radius × scale are touched.</summary>
    public float radius = 1f;
    public float localPointScale = 1f;
    /// <summary>The current scale, animated from 0 to <see cref="localPointScale"/>.</summary>
    public float revealingPointScale = 1f;
    public float revealingSpeed = 1f;
    public MeshFOWPlane? meshFOWPlane;

    private bool _revealed = true;
    private bool lastRevealed;

    /// <summary>Whether the element clears fog; a change unregisters it, or restarts its growth from 0.</summary>
    public bool revealed
    {
        get => _revealed;
        set
        {
            if (_revealed == value) return;
            _revealed = value;
            RevealChanged();
        }
    }

    protected override void OnEnable()
    {
        meshFOWPlane = GetComponentInParent<MeshFOWPlane>(true);
        RevealChanged();
    }

    protected override void OnDisable() => Leave();

    protected override void OnDestroy() => Leave();

    private void Leave()
    {
        if (meshFOWPlane != null) meshFOWPlane._Unregister(this);
    }

    protected override void Update()
    {
        if (lastRevealed != _revealed)
        {
            lastRevealed = _revealed;
            RevealChanged();
        }
        if (_revealed && revealingPointScale != localPointScale)
        {
            revealingPointScale = MathEx.MoveTowards(revealingPointScale, localPointScale, Time.DeltaTime * revealingSpeed);
            if (meshFOWPlane != null) meshFOWPlane._SetVerticesDirty();
        }
        if (Transform.HasChanged)
        {
            if (meshFOWPlane != null) meshFOWPlane._SetVerticesDirty();
            Transform.HasChanged = false;
        }
    }

    private void RevealChanged()
    {
        if (meshFOWPlane == null) return;
        if (!_revealed)
        {
            meshFOWPlane._Unregister(this);
            return;
        }
        revealingPointScale = 0;
        meshFOWPlane._Register(this);
    }

    /// <summary>
    /// Squared distances below r = radius × scale are cleared: fully up to r / 2, then the alpha
    /// rises linearly in the squared distance back to its previous value at r.
    /// </summary>
    public override void GetColor(MeshFOWPlane meshFOWPlane, ref Color crntColor, Vector3 pos)
    {
        float d2 = Vector3.DistanceSquared(pos, localPosition);
        float r = radius * revealingPointScale;
        if (d2 >= r) return;
        float h = r / 2f;
        crntColor.A *= MathF.Max(d2 - h, 0f) / h;
    }
}

/// <summary>A box-shaped clearing that grows in like the sphere; it clears only where it spans the plane's level.</summary>
public class MeshFOWChildBox : MeshFOWChildSphere
{
    /// <summary>Only its size is used, in the plane's units; the box is centred on the element.</summary>
    public Bounds bounds = new(Vector3.Zero, Vector3.One);
    private Bounds bs;

    public override void GetColor(MeshFOWPlane meshFOWPlane, ref Color crntColor, Vector3 pos)
    {
        bs = new Bounds(localPosition, bounds.Size * revealingPointScale);
        if (bs.Contains(pos)) crntColor.A = 0f;
    }
}
