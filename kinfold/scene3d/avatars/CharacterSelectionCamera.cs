using Kinfold.Engine;
using Kinfold.Engine.UI;
using OrvaStandardExt;

namespace Kinfold;

/// <summary>
/// The avatar carousel: one holder per avatar product in a row under the anchor, which slides so
/// that the chosen holder stands before the camera. A holder loads its model only when it first
/// comes into view. In quick mode the camera shows the quick-mode video instead of the models.
/// Made from the stored template "CharacterSelectCamera".
/// </summary>
public class CharacterSelectionCamera : CameraAvatarRendererBase
{
    public const string TemplateName = "CharacterSelectCamera";
    internal const float SlideSeconds = 0.5f;

    public Transform? anchorTrans;
    public Vector3 step = new(1, 0, 0);
    public Vector3 childScale = new(0.5f, 0.5f, 0.5f);
    public float anchorDistance = 0.5f;
    public float cameraViewSize = 0.3f;
    public bool quickMode;
    public List<string> characterList = new();
    public List<CharacterSelectionItem>? csItems;
    public UIEvent<string> OnSelectionChanged = new();
    public UIEvent<float> WhileSelectionChanging = new();
    public Vector3 lastAnchorPos = new(1, 2, 3);
    public bool isMoving;

    /// <summary>Clones the template as <paramref name="modelName"/> with a new width x height texture, and activates it.</summary>
    public static CharacterSelectionCamera? CreateRenderer(string modelName, int width, int height)
    {
        var carousel = CloneRig<CharacterSelectionCamera>(TemplateName, modelName ?? "");
        if (carousel == null) return null;
        carousel.GiveTexture(width, height, modelName ?? "");
        carousel.GameObject.SetActive(true);
        return carousel;
    }

    protected override void OnEnable()
    {
        FillList();
        TakeSlot();
        if (quickMode)
        {
            quickMode = false;
            CharSelectionQuickMode.Pause();
        }
    }

    /// <summary>
    /// Lays the avatars out towards the left, as a right-to-left list runs, or back towards the
    /// right; the carousel starts again on its first avatar.
    /// </summary>
    public void FaceRightToLeft(bool rightToLeft)
    {
        float x = rightToLeft ? -MathF.Abs(step.X) : MathF.Abs(step.X);
        if (x == step.X) return;
        step = new Vector3(x, step.Y, step.Z);
        if (anchorTrans == null || !GameObject.ActiveInHierarchy) return;
        FillList();
        anchorTrans.LocalPosition = PlaceFor(0);
        UpdateVisibility();
    }

    public int CharactersCount => anchorTrans != null ? anchorTrans.ChildCount : 0;

    public int CurrentIndex
    {
        get => anchorTrans != null ? IndexAt(anchorTrans.Position) : 0;
        set
        {
            value = Math.Clamp(value, 0, Math.Max(0, CharactersCount - 1));
            if (value != CurrentIndex) MoveTo(value);
        }
    }

    /// <summary>The avatar in front; "" without avatars.</summary>
    public string CurrentCharacter
    {
        get
        {
            int i = CurrentIndex;
            return i >= 0 && i < characterList.Count ? characterList[i] : "";
        }
        set
        {
            if (value != CurrentCharacter) CurrentIndex = characterList.IndexOf(value);
        }
    }

    public bool QuickMode
    {
        get => quickMode;
        set
        {
            if (value == quickMode) return;
            quickMode = value;
            if (value) CharSelectionQuickMode.Play();
            else CharSelectionQuickMode.Pause();
        }
    }

    public void MoveNext() => CurrentIndex = CurrentIndex + 1;
    public void MoveBack() => CurrentIndex = CurrentIndex - 1;

    /// <summary>
    /// One index away: a 0.5 s slide. Further: a jump, which also ends a slide under way (its
    /// finish never runs), so the carousel stops where it was asked to and reports once.
    /// </summary>
    public void MoveTo(int newIndex)
    {
        if (anchorTrans == null || CharactersCount == 0) return;
        newIndex = Math.Clamp(newIndex, 0, CharactersCount - 1);
        int current = CurrentIndex;
        if (newIndex == current) return;
        if (Math.Abs(newIndex - current) >= 2)
        {
            var running = anchorTrans.GameObject.GetComponent<TweenPosition>();
            if (running != null)
            {
                running.OnFinished = null;
                running.Enabled = false;
            }
            isMoving = false;
            anchorTrans.LocalPosition = PlaceFor(newIndex);
            FinishMove();
            return;
        }
        isMoving = true;
        var tween = TweenPosition.Begin(anchorTrans.GameObject, SlideSeconds, PlaceFor(newIndex));
        tween.method = EasingMethod.BounceIn;
        tween.OnFinished = () =>
        {
            isMoving = false;
            FinishMove();
        };
    }

    /// <summary>The anchor's local position that puts holder <paramref name="index"/> before the camera.</summary>
    public Vector3 PlaceFor(int index) => new(-index * step.X, -index * step.Y, anchorDistance - index * step.Z);

    private void FinishMove()
    {
        UpdateVisibility();
        OnSelectionChanged.Invoke(CurrentCharacter);
        WhileSelectionChanging.Invoke(CurrentIndex);
    }

    private int IndexAt(Vector3 world)
    {
        if (camera == null || step.X == 0) return 0;
        float x = camera.Transform.InverseTransformPoint(world).X / step.X;
        return (int)MathF.Round(x);
    }

    private void FillList()
    {
        csItems = new List<CharacterSelectionItem>();
        characterList = new List<string>();
        if (anchorTrans == null)
        {
            Log.Error($"Carousel {Name} has no anchor", this);
            return;
        }
        UTILES.ClearChildren(anchorTrans);
        int k = 0;
        foreach (var product in ProductsLoader.AvatarsProducts)
        {
            characterList.Add(product.Id);
            var holder = new GameObject(product.Id) { Layer = GameObject.Layer };
            var ht = holder.Transform;
            ht.SetParent(anchorTrans, false);
            ht.LocalPosition = step * k;
            ht.LocalScale = childScale;
            ht.LocalRotation = Quaternion.Identity;
            var item = holder.AddComponent<CharacterSelectionItem>();
            item.selectionCamera = this;
            csItems.Add(item);
            k++;
        }
    }

    protected override void Update()
    {
        if (csItems == null || anchorTrans == null) return;
        if (Vector3.Distance(anchorTrans.Position, lastAnchorPos) > step.Length() / 2f) UpdateVisibility();
        if (isMoving && step.X != 0) WhileSelectionChanging.Invoke(-anchorTrans.LocalPosition.X / step.X);
    }

    // Both where the carousel was and where it is now, so a holder left behind hides.
    private void UpdateVisibility()
    {
        if (anchorTrans == null) return;
        CheckAround(lastAnchorPos);
        lastAnchorPos = anchorTrans.Position;
        CheckAround(lastAnchorPos);
    }

    private void CheckAround(Vector3 anchorPosition)
    {
        if (csItems == null) return;
        int index = IndexAt(anchorPosition);
        for (int i = index - 1; i <= index + 1; i++)
            if (i >= 0 && i < csItems.Count && csItems[i] != null) csItems[i].CheckVisiblity();
    }

    /// <summary>Inside the camera's view (strictly) and not behind a collider.</summary>
    public bool PointInCameraView(Vector3 point)
    {
        if (camera == null) return false;
        var v = camera.WorldToViewportPoint(point);
        bool inside = v.X > 0 && v.X < 1 && v.Y > 0 && v.Y < 1 && v.Z > 0;
        if (!inside) return false;
        var from = camera.Transform.Position;
        var toPoint = point - from;
        float distance = toPoint.Length();
        if (distance <= 0) return true;
        if (Physics.Raycast(from, toPoint / distance, out var hit, distance + 0.05f))
            return Vector3.DistanceSquared(hit.Point, point) < 1e-10f;
        return true;
    }
}

/// <summary>A carousel holder: loads its model when it first comes into view and turns while seen.</summary>
public class CharacterSelectionItem : AvatarItem
{
    public CharacterSelectionCamera? selectionCamera;
    public bool visible;

    protected override float ViewSize => selectionCamera != null ? selectionCamera.cameraViewSize : 0.3f;

    /// <summary>Tests the holder's place against the carousel's view; shows or hides the model on a change.</summary>
    public void CheckVisiblity()
    {
        if (selectionCamera == null) return;
        bool seen = selectionCamera.PointInCameraView(Transform.Position);
        if (seen == visible) return;
        visible = seen;
        if (seen) SetupModel();
        else if (itemTrans != null) itemTrans.GameObject.SetActive(false);
    }

    protected override void Update()
    {
        if (visible) Spin();
    }
}
