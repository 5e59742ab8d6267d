using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// Sits on a building's root. A building bought while the city is on screen starts at scale zero,
/// grows after <see cref="popupDelay"/> seconds over <see cref="popupDuration"/> seconds with a
/// spawn effect, and clears the fog over <see cref="bounds"/> from nothing to full within
/// 1 / <see cref="fadeSpeed"/> seconds; one made while the city loads stands at once and clears at once.
/// </summary>
public class BuildingPopupEffect : MeshFOWElement
{
    /// <summary>The area the building clears in the fog, relative to the building's position.</summary>
    public Bounds bounds = new(Vector3.Zero, Vector3.One);
    public float popupDelay = 2f;
    public float popupDuration = 3f;
    public float spawnEffectDuration = 7f;
    public float fadeSpeed = 1f;
    public GameObject? spawnEffectTemplate;
    public GameObject? spawnEffect;

    private float fadeValue;
    private float spawnEffectTimer;
    private Vector3 defScale = Vector3.One;
    private Bounds bs = new(Vector3.Zero, Vector3.One);

    /// <summary>The share of <see cref="bounds"/> cleared, 0 to 1.</summary>
    public float FadeValue => fadeValue;

    protected override void OnEnable()
    {
        // There is no scene editor at run time: every enable outside the city's load pops up.
        bool popup = !CityLoader.IsInitializing;
        DestroySpawnEffect();
        fadeValue = popup ? 0f : 1f;
        MeshFOWPlane.Register(this);
        if (!popup) return;

        if (spawnEffectTemplate != null)
        {
            spawnEffect = Instantiate(spawnEffectTemplate, Transform.Position, Quaternion.Identity);
            spawnEffectTimer = 0f;
        }
        if (defScale == Vector3.One) defScale = Transform.LocalScale;
        Transform.LocalScale = Vector3.Zero;
        var grow = TweenScale.Begin(GameObject, popupDuration, defScale);
        grow.from = Vector3.Zero;
        grow.delay = popupDelay;
        grow.timeMode = TweenTimeMode.ScaledTime;
    }

    protected override void Update()
    {
        if (spawnEffect != null)
        {
            spawnEffectTimer += Time.DeltaTime;
            if (spawnEffectTimer > spawnEffectDuration) DestroySpawnEffect();
        }
        if (fadeValue < 1f)
        {
            fadeValue = MathEx.MoveTowards(fadeValue, 1f, Time.DeltaTime * fadeSpeed);
            MeshFOWPlane.SetVerticesDirty();
        }
        if (Transform.HasChanged)
        {
            MeshFOWPlane.SetVerticesDirty();
            Transform.HasChanged = false;
        }
    }

    protected override void OnDisable()
    {
        MeshFOWPlane.Unregister(this);
        DestroySpawnEffect();
    }

    protected override void OnDestroy()
    {
        MeshFOWPlane.Unregister(this);
        DestroySpawnEffect();
    }

    /// <summary>
    /// Clears a cell whose point (in the plane's local space, taken to the world through the
    /// plane's transform) lies in the building's box, scaled by the cleared share.
    /// </summary>
    public override void GetColor(MeshFOWPlane meshFOWPlane, ref Color crntColor, Vector3 pos)
    {
        bs = new Bounds(bounds.Center + Transform.Position, bounds.Size * fadeValue);
        var p = meshFOWPlane.Transform.TransformPoint(pos);
        if (bs.Contains(p)) crntColor.A = 0f;
    }

    /// <summary>
    /// Grows <see cref="bounds"/> (keeping what it holds) to enclose every renderer of the building
    /// and its children, relative to the building's position; run when the template is built.
    /// </summary>
    public void Reset()
    {
        var origin = Transform.Position;
        foreach (var r in GetComponentsInChildren<Renderer>(true))
        {
            var box = r.WorldBounds;
            bounds.Encapsulate(new Bounds(box.Center - origin, box.Size));
        }
    }

    private void DestroySpawnEffect()
    {
        if (spawnEffect != null) DestroyImmediate(spawnEffect);
        spawnEffect = null;
    }
}
