using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// A model holder under a rig's anchor: loads its model once under "Item Axis", fits it to the
/// rig's view size, turns it about its box centre and pops it in.
/// </summary>
public abstract class AvatarItem : GameBehaviour
{
    public const string ItemAxisName = "Item Axis";
    internal const float PopInSeconds = 0.5f;

    /// <summary>The model to load; empty: the holder's own name (the avatar id).</summary>
    public string modelName = "";
    public float spinSpeed = 10f;
    public float objectScale = 1f;
    public Transform? itemTrans;
    public Bounds bounds = new(Vector3.Zero, Vector3.Zero);

    /// <summary>The size a fitted model's box diagonal takes on, from the owning rig.</summary>
    protected abstract float ViewSize { get; }

    private string ModelId => string.IsNullOrEmpty(modelName) ? Name : modelName;

    /// <summary>The stored model of this holder's avatar, the default avatar's when it has none, or null.</summary>
    public GameObject? GetAsset() => AvatarModels.FindOrDefault(ModelId);

    /// <summary>Loads (once), fits and pops the model in.</summary>
    public void SetupModel()
    {
        if (itemTrans == null) LoadModel();
        float diagonal = bounds.Size.Length();
        if (diagonal > 1e-6f) objectScale = ViewSize / diagonal;
        else
        {
            objectScale = 1f;
            Log.Warning($"Avatar model of {ModelId} has nothing to draw; shown unscaled", this);
        }
        var axis = itemTrans!.GameObject;
        axis.SetActive(true);
        itemTrans.LocalScale = Vector3.Zero;
        var tween = TweenScale.Begin(axis, PopInSeconds, new Vector3(objectScale));
        tween.method = EasingMethod.BounceIn;
    }

    private void LoadModel()
    {
        var axis = new GameObject(ItemAxisName) { Layer = GameObject.Layer };
        itemTrans = axis.Transform;
        itemTrans.SetParent(Transform, false);
        itemTrans.LocalPosition = Vector3.Zero;
        itemTrans.LocalRotation = Quaternion.Identity;
        itemTrans.LocalScale = Vector3.One;
        var source = GetAsset();
        if (source == null) return;
        var model = UTILES.Clone(source)!;
        var mt = model.Transform;
        mt.SetParent(itemTrans, false);
        mt.LocalPosition = Vector3.Zero;
        mt.LocalScale = Vector3.One;
        SetLayer(model, GameObject.Layer);

        bool started = false;
        foreach (var r in model.GetComponentsInChildren<Renderer>(true))
        {
            var box = r.WorldBounds;
            if (!started)
            {
                if (box.Size == Vector3.Zero) continue;
                bounds = box;
                started = true;
            }
            else bounds.Encapsulate(box);
        }
        if (!started) return;
        // The box centre in the axis's own frame, so the model turns about it whatever the
        // holder's scale or turn.
        var centre = itemTrans.InverseTransformPoint(bounds.Center);
        bounds.Center = centre;
        mt.LocalPosition -= centre;
    }

    internal static void SetLayer(GameObject root, int layer)
    {
        root.Layer = layer;
        foreach (var child in root.Transform.Children) SetLayer(child.GameObject, layer);
    }

    /// <summary>Turns the holder about its own up axis at <see cref="spinSpeed"/> degrees a second.</summary>
    protected void Spin() => Transform.Rotate(new Vector3(0, spinSpeed * Time.DeltaTime, 0));
}
