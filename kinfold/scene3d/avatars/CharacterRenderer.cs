using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// The single-avatar rig: one holder under the anchor, in front of the camera, drawing into
/// the rig's own texture. Made from the stored template "CharacterRenderer".
/// </summary>
public class CharacterRenderer : CameraAvatarRendererBase
{
    public const string TemplateName = "CharacterRenderer";

    public Transform? anchorTrans;
    public Vector3 step = new(1, 0, 0);
    public Vector3 childScale = new(0.5f, 0.5f, 0.5f);
    /// <summary>Not read here; the carousel keeps its own.</summary>
    public float anchorDistance = 0.5f;
    public float cameraViewSize = 0.3f;
    public CharacterRendererItem? csItems;

    /// <summary>A rig showing <paramref name="modelName"/> into a new width x height texture; null for an empty id or without the template.</summary>
    public static CharacterRenderer? CreateRenderer(string modelName, int width, int height)
    {
        if (string.IsNullOrEmpty(modelName)) return null;
        var renderer = CloneRig<CharacterRenderer>(TemplateName);
        if (renderer == null) return null;
        renderer.SetModelName(modelName);
        renderer.GiveTexture(width, height, modelName);
        return renderer;
    }

    protected override void OnEnable() => TakeSlot();

    /// <summary>Replaces the holder with a new one for <paramref name="modelName"/>, which loads and pops in.</summary>
    public void SetModelName(string modelName)
    {
        if (anchorTrans == null)
        {
            Log.Error($"Avatar rig {Name} has no anchor", this);
            return;
        }
        UTILES.ClearChildren(anchorTrans);
        var holder = new GameObject(modelName ?? "") { Layer = GameObject.Layer };
        var ht = holder.Transform;
        ht.SetParent(anchorTrans, false);
        ht.LocalPosition = step * (anchorTrans.ChildCount - 1);
        ht.LocalScale = childScale;
        ht.LocalRotation = Quaternion.Identity;
        csItems = holder.AddComponent<CharacterRendererItem>();
        csItems.selectionCamera = this;
        csItems.SetupModel();
    }

    /// <summary>
    /// A one-off picture of <paramref name="model"/> in this rig's view, as a readable texture.
    /// The rig's own texture and model are as they were afterwards.
    /// </summary>
    public Texture2D? RenderCharacter(Transform? model, int width, int height)
    {
        if (model == null || camera == null || anchorTrans == null) return null;
        Texture2D? result = null;
        GameObject? clone = null;
        var shown = csItems != null && csItems.itemTrans != null ? csItems.itemTrans.GameObject : null;
        bool wasShown = shown != null && shown.ActiveSelf;
        var previousActive = RenderTexture.Active;
        var previousTarget = camera.TargetTexture;
        RenderTexture? temp = null;
        try
        {
            clone = UTILES.Clone(model.GameObject)!;
            clone.Transform.SetParent(anchorTrans, false);
            // At the anchor, where the camera looks, whatever the source's own place.
            clone.Transform.LocalPosition = Vector3.Zero;
            AvatarItem.SetLayer(clone, GameObject.Layer);
            shown?.SetActive(false);
            temp = RenderTexture.GetTemporary(width, height, 16);
            RenderTexture.Active = temp;
            camera.TargetTexture = temp;
            camera.Render();
            result = new Texture2D(width, height, TextureFormat.RGBA32) { Name = model.Name };
            result.ReadPixels(new Rect(0, 0, width, height), 0, 0);
            result.Apply();
        }
        catch (Exception e)
        {
            Log.Exception(e, this, "avatar snapshot");
        }
        finally
        {
            camera.TargetTexture = previousTarget;
            RenderTexture.Active = previousActive;
            RenderTexture.ReleaseTemporary(temp);
            if (clone != null) DestroyImmediate(clone);
            if (wasShown) shown!.SetActive(true);
        }
        return result;
    }
}

/// <summary>The holder of a single-avatar rig; it always turns.</summary>
public class CharacterRendererItem : AvatarItem
{
    public CharacterRenderer? selectionCamera;

    protected override float ViewSize => selectionCamera != null ? selectionCamera.cameraViewSize : 0.3f;

    protected override void Update() => Spin();
}
