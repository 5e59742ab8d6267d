using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// Base of the avatar rigs: a camera drawing one layer into a texture of its own. Live rigs of
/// every kind stand in numbered slots, 10 units apart below their template position, so that no
/// rig's camera ever sees another rig's models. The rig owns its camera's texture and destroys it
/// with itself.
/// </summary>
public abstract class CameraAvatarRendererBase : GameBehaviour
{
    /// <summary>The one layer every rig, holder and model is drawn on; scene cameras leave it out.</summary>
    public const int AvatarLayer = 12;
    public const int AvatarLayerMask = 1 << AvatarLayer;
    internal const float SlotSpacing = 10f;

    public Camera? camera;

    // Slot k (k >= 1) to the rig standing in it.
    private static readonly Dictionary<int, CameraAvatarRendererBase> slots = new();
    private int slot;
    private Vector3? homePosition;
    private RenderTexture? ownTexture;

    /// <summary>The texture the rig's camera draws into; null before one was given.</summary>
    public Texture? TargetTexture => camera != null ? camera.TargetTexture : null;

    /// <summary>The slot this rig stands in (0 while not live).</summary>
    internal int Slot => slot;

    /// <summary>
    /// Takes the lowest free slot and stands 10 units per slot below the template position. A
    /// slot freed by a disabled or destroyed rig is taken again, so two live rigs never share a place.
    /// </summary>
    protected void TakeSlot()
    {
        ReleaseSlot();
        homePosition ??= Transform.Position;
        int k = 1;
        while (slots.TryGetValue(k, out var holder) && holder != null && holder != this) k++;
        slots[k] = this;
        slot = k;
        Transform.Position = homePosition.Value - new Vector3(0, SlotSpacing * k, 0);
    }

    private void ReleaseSlot()
    {
        if (slot != 0 && slots.TryGetValue(slot, out var holder) && ReferenceEquals(holder, this)) slots.Remove(slot);
        slot = 0;
        // Slots of rigs destroyed without their callbacks (a world reset) are free too.
        foreach (var k in slots.Where(kv => kv.Value == null).Select(kv => kv.Key).ToArray()) slots.Remove(k);
    }

    /// <summary>Gives the camera a new width x height texture (16-bit depth, 32-bit colour), destroying the one it replaces.</summary>
    protected void GiveTexture(int width, int height, string name)
    {
        if (camera == null)
        {
            Log.Error($"Avatar rig {Name} has no camera; no texture made", this);
            return;
        }
        var texture = new RenderTexture(Math.Max(1, width), Math.Max(1, height), 16, RenderTextureFormat.ARGB32) { Name = name };
        var old = ownTexture;
        ownTexture = texture;
        camera.TargetTexture = texture;
        if (old != null) DestroyImmediate(old);
    }

    protected override void OnDisable() => ReleaseSlot();

    protected override void OnDestroy()
    {
        ReleaseSlot();
        if (ownTexture != null)
        {
            if (camera != null && ReferenceEquals(camera.TargetTexture, ownTexture)) camera.TargetTexture = null;
            DestroyImmediate(ownTexture);
            ownTexture = null;
        }
    }

    /// <summary>
    /// Clones the stored rig <paramref name="template"/> under the scene's "PlayerCameras" when
    /// there is one (keeping its world place); null when the template or its rig is missing.
    /// </summary>
    protected static T? CloneRig<T>(string template, string? name = null) where T : CameraAvatarRendererBase
    {
        var source = Resources.LoadTemplate(template);
        if (source == null) return null;
        var go = OrvaStandardExt.UTILES.Clone(source)!;
        if (name != null) go.Name = name;
        var parent = GameObject.Find("PlayerCameras");
        if (parent != null) go.Transform.SetParent(parent.Transform, true);
        var rig = go.GetComponent<T>();
        if (rig != null) return rig;
        Log.Error($"Template {template} has no {typeof(T).Name}");
        DestroyImmediate(go);
        return null;
    }

    /// <summary>Every slot free again. Tests only.</summary>
    internal static void ResetSlots() => slots.Clear();
}
