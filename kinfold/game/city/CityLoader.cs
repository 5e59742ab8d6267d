using System.Collections;
using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// The city around the board: one building for every building the player owns (in a multiplayer
/// game, the owner's buildings, on both devices) plus every free one. A building bought while the
/// city is on screen is made at once and the camera glides to it.
/// </summary>
public class CityLoader : GameBehaviour
{
    public const string EmptyListMessage = "Buildings List is Empty";
    public const string OkLabel = "OK";

    /// <summary>The city loader created last.</summary>
    public static CityLoader? Instance { get; private set; }

    public CameraController? cameraController;

    /// <summary>From the moment the loader is enabled until the owned buildings stand.</summary>
    public bool isInitializing { get; private set; }

    public static bool IsInitializing => Instance is { IsAlive: true } loader && loader.isInitializing;

    protected override void Awake() => Instance = this;

    protected override void OnEnable()
    {
        isInitializing = true;
        GenericCallBack.OnBuyBuildingSuccess += OnBuyBuildingSuccess;
        StartTask(Load());
    }

    protected override void OnDisable()
    {
        GenericCallBack.OnBuyBuildingSuccess -= OnBuyBuildingSuccess;
        // A load cut short by the disable must not leave new buildings believing the city still loads.
        isInitializing = false;
    }

    private IEnumerator Load()
    {
        // The box manager of a first scene starts after the scene is built and forgets any box
        // raised before it: the overlay waits for the next frame.
        yield return null;
        GuiManager.ShowProgress("");
        while (!ProductsLoader.isProductsListReady) yield return null;
        yield return null;
        GuiManager.DestroyLastProgress();

        var owned = OwnedIds();
        var buildings = ProductsLoader.BuildingsProducts;
        if (buildings.Count == 0) GuiManager.ShowAlert(EmptyListMessage, OkLabel);
        else
            foreach (var product in buildings)
            {
                // Loading runs on every enable: a building that already stands is left as it is.
                if (Transform.Find(product.Id) != null) continue;
                if (product.Cost == 0 || owned.Contains(product.Id)) CreateCityPart(product.Id);
            }
        isInitializing = false;
    }

    /// <summary>
    /// The ids whose buildings stand: the player's own in solo; in multiplayer the game owner's card,
    /// on both devices. A card without a list, or no welcome at all, owns nothing.
    /// </summary>
    public static IReadOnlyCollection<string> OwnedIds()
    {
        if (!AppManager.IsMultiplayer) return new HashSet<string>(Profile.OwnedProducts, StringComparer.Ordinal);
        var products = MultiPlayerGameController.Instance?._CurrentWelcomeMsgGame?.srcInfo?.products;
        return new HashSet<string>(products?.Where(p => p != null) ?? [], StringComparer.Ordinal);
    }

    /// <summary>
    /// Clones "buildings/" + id under the loader, named with the id, keeping the template's world
    /// placement; none (logged) for an id without a template.
    /// </summary>
    public Transform? CreateCityPart(string productId)
    {
        var template = Resources.LoadTemplate(CityBuildings.TemplateName(productId));
        if (template == null)
        {
            Log.Error("No building template for " + productId);
            return null;
        }
        var part = InstantiateNamed(template, productId, Transform, worldPositionStays: true);
        return part.Transform;
    }

    private void OnBuyBuildingSuccess(string productId)
    {
        var existing = Transform.Find(productId);
        var part = existing ?? CreateCityPart(productId);
        if (part != null) GlideTo(part);
    }

    /// <summary>Glides the camera to the building of that id when it stands in the city.</summary>
    public static void TeleportTo(string productId)
    {
        var loader = Instance;
        if (loader is not { IsAlive: true }) return;
        var part = loader.Transform.Find(productId);
        if (part != null) loader.GlideTo(part);
    }

    private void GlideTo(Transform building)
    {
        var rig = cameraController;
        if (rig == null || rig.worldBox == null || rig.cameraDrag?.worldBox == null) return;
        var effect = building.GetComponent<BuildingPopupEffect>();
        var bounds = effect?.bounds ?? new Bounds(Vector3.Zero, Vector3.One);
        rig.TeleportTo(GlideTarget(rig.worldBox.Transform.Position, rig.cameraDrag.worldBox.Transform.Position, building.Position, bounds));
    }

    /// <summary>
    /// Where the camera glides for a building at <paramref name="building"/> with its fog box
    /// <paramref name="bounds"/>, given the world positions of the rig's box and the drag's box.
    /// </summary>
    public static Vector3 GlideTarget(Vector3 rigBox, Vector3 dragBox, Vector3 building, Bounds bounds)
    {
        var o = rigBox - dragBox;
        var c = bounds.Center;
        float ex = MathF.Abs(o.X - bounds.Min.X) < MathF.Abs(o.X - bounds.Max.X) ? bounds.Min.X : bounds.Max.X;
        return new Vector3(building.X + c.X - (o.X + ex), building.Y + c.Y - o.Y, building.Z + c.Z - o.Z);
    }
}
