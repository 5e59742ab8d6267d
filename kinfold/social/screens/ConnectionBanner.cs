using Kinfold.Engine;
using Kinfold.Engine.UI;

namespace Kinfold;

/// <summary>
/// The small banner at the top of every screen while the chat connection is lost: it tells the
/// players the game is trying again, and goes as soon as the connection is back. It lives on the
/// chat client's persistent object, so a scene change neither hides nor doubles it.
/// </summary>
public class ConnectionBanner : GameBehaviour
{
    public const string ObjectName = "ConnectionBanner";
    public const string LostKey = "Connection lost, trying again…";
    public const string Description = "Messages";
    /// <summary>Under the message boxes, whose backdrop may dim it, above every scene's own canvas.</summary>
    public const int SortingOrder = GuiManager.OverlaySortingOrder - 10;

    /// <summary>The plate with the words; shown only while the connection is lost.</summary>
    public GameObject? plate;

    /// <summary>The banner is showing.</summary>
    public bool Shown => plate != null && plate.ActiveSelf;

    /// <summary>Builds the banner under <paramref name="parent"/>, hidden until the connection is lost.</summary>
    public static ConnectionBanner Create(Transform parent)
    {
        var canvas = UIFactory.Canvas(ObjectName);
        canvas.SortingOrder = SortingOrder;
        canvas.Transform.SetParent(parent, false);
        var root = (RectTransform)canvas.Transform;
        // Below the game's top bar, between the player cards in its corners (on the menu: see LateUpdate).
        var plate = UIFactory.Rect("Plate", root, new(0.5f, 1), new(0.5f, 1), new(0, -92), new(540, 50), new(0.5f, 1));
        GuiTemplates.Themed(plate, "dialog").RaycastTarget = false;
        var words = UIFactory.Rect("Text", plate, Vector2.Zero, Vector2.One, new(0, 1), new(-40, -8));
        var label = GuiTemplates.Label(words, 20, true, GuiTemplates.Ink, TextAnchor.MiddleCenter, LostKey);
        label.GameObject.AddComponent<FitTextToBox>();
        var banner = canvas.GameObject.AddComponent<ConnectionBanner>();
        banner.plate = plate.GameObject;
        plate.GameObject.SetActive(SocialController.ConnectionLost);
        return banner;
    }

    protected override void OnEnable()
    {
        SocialController.ConnectionLostChanged += Follow;
        Follow();
    }

    protected override void OnDisable() => SocialController.ConnectionLostChanged -= Follow;

    private Scene? placedFor;

    // The menu's emblem and title fill its top middle, where the banner stands in the game: there it
    // stands at the foot of the screen instead, below the menu's buttons. Once per scene it shows in.
    protected override void LateUpdate()
    {
        if (plate == null || !plate.ActiveSelf || plate.Transform is not RectTransform rt) return;
        var scene = SceneManager.GetActiveScene();
        if (ReferenceEquals(scene, placedFor)) return;
        placedFor = scene;
        bool low = FindObjectOfType<MenuController>() != null;
        float edge = low ? 0 : 1;
        rt.AnchorMin = rt.AnchorMax = rt.Pivot = new Vector2(0.5f, edge);
        rt.AnchoredPosition = new Vector2(0, low ? 20 : -92);
    }

    private void Follow()
    {
        if (plate != null && IsAlive) plate.SetActive(SocialController.ConnectionLost);
    }
}
