/*
 * Builds small object trees by hand and checks how the UTILES scene helpers search, copy, clear
 * and switch them. Child makes the trees, and Marker is an empty component used to tell objects
 * apart by type. The cases mostly settle which object wins when several match, and whether a
 * search looks inside a match. Order matters in the longer tests, since later checks use the
 * active states and copies left by earlier steps.
 */
using Kinfold.Engine;
using OrvaStandardExt;

namespace Kinfold.Tests.Foundation.Utiles;

public sealed class Marker : GameBehaviour { }

public sealed class UtilesSceneTests : FoundationTest
{
    private static GameObject Child(GameObject parent, string name)
    {
        var go = new GameObject(name);
        go.Transform.SetParent(parent.Transform, false);
        return go;
    }

    /// <summary>
    /// The search finishes the subtree of A before it looks at the next child of Root. The Target
    /// three levels down therefore wins over the one directly under Root.
    /// </summary>
    [Fact]
    public void Name_search_goes_depth_first_before_later_siblings()
    {
        var root = new GameObject("Root");
        var a = Child(root, "A");
        var deep = Child(Child(a, "X"), "Target");
        var shallow = Child(root, "Target");
        Assert.Same(deep, UTILES.findChildByName(root, "Target"));
        Assert.Null(UTILES.findChildByName(null, "Target"));
        Assert.Null(UTILES.findChildByName(deep, "Target")); // itself excluded
        Assert.NotSame(shallow, deep);
    }

    /// <summary>
    /// The outer Item has the right name but no Marker, so the search goes on into its children
    /// instead of giving up there.
    /// </summary>
    [Fact]
    public void Typed_name_search_skips_a_match_without_the_component()
    {
        var root = new GameObject("Root");
        var plain = Child(root, "Item");
        var marked = Child(plain, "Item");
        marked.AddComponent<Marker>();
        Assert.Same(marked.GetComponent<Marker>(), UTILES.findChildByName<Marker>(root, "Item"));
        Assert.Null(UTILES.findChildByName<Marker>(root, "None"));
    }

    /// <summary>
    /// The full path starts with a slash and the root's name; the other form drops both, which
    /// leaves an empty string for the root itself. An object is not its own ancestor.
    /// </summary>
    [Fact]
    public void Paths_with_and_without_root()
    {
        var root = new GameObject("Root");
        var a = Child(root, "A");
        var b = Child(a, "B");
        Assert.Equal("/Root", UTILES.GetPath(root));
        Assert.Equal("/Root/A/B", UTILES.GetPath(b));
        Assert.Equal("", UTILES.GetPathWithoutRoot(root));
        Assert.Equal("A", UTILES.GetPathWithoutRoot(a));
        Assert.Equal("A/B", UTILES.GetPathWithoutRoot(b));
        Assert.True(UTILES.isAncector(b, root.Transform));
        Assert.False(UTILES.isAncector(root, root.Transform));
    }

    /// <summary>
    /// A path is tried first under a root named with the _inst_ prefix, then as written. Callers
    /// can thus use the plain path and still reach the live copy when there is one.
    /// </summary>
    [Fact]
    public void Find_prefers_the_copy_path_and_sees_inactive_objects_and_templates()
    {
        var plain = Child(new GameObject("Root"), "A");
        var copyRoot = new GameObject("_inst_Root");
        var copied = Child(copyRoot, "A");
        Assert.Same(copied.Transform, UTILES.Find("/Root/A"));
        // Must take effect at once, because the next line searches without a frame in between.
        EngineObject.DestroyImmediate(copyRoot);
        Assert.Same(plain.Transform, UTILES.Find("/Root/A"));

        var hidden = new GameObject("Off");
        // Inactive objects are still found by path.
        hidden.SetActive(false);
        Assert.Same(hidden, UTILES.FindGO("/Off"));

        Resources.RegisterTemplate("Tpl", () => new GameObject("Tpl"));
        // Loading makes the template object exist; Find then returns that very object, not a copy
        // of it.
        var tpl = Resources.LoadTemplate("Tpl");
        Assert.Same(tpl, UTILES.FindGO("/Tpl"));
        Assert.Null(UTILES.Find(""));
    }

    /// <summary>
    /// The copy carries the template's plain name with nothing added, so searches by name still
    /// find it. An unknown name gives null and an error.
    /// </summary>
    [Fact]
    public void Create_copies_a_template_under_its_own_name_or_logs()
    {
        Resources.RegisterTemplate("Panel", () => new GameObject("Panel", typeof(Marker)));
        var copy = UTILES.Create("Panel");
        Assert.NotNull(copy);
        Assert.Equal("Panel", copy!.Name);
        Assert.False(copy.IsTemplate);
        Assert.NotNull(copy.GetComponent<Marker>());

        Assert.Null(UTILES.Create("Nope"));
        Assert.Contains("Unable to find Nope", Errors());
    }

    [Fact]
    public void Clone_keeps_the_name_and_clone_in_place_keeps_the_local_pose()
    {
        var parent = new GameObject("P");
        // The offset makes local and world positions differ, so a helper that mixed them up would
        // fail the checks below.
        parent.Transform.LocalPosition = new Vector3(5, 0, 0);
        var src = Child(parent, "Src");
        src.Transform.LocalPosition = new Vector3(1, 2, 3);
        src.Transform.LocalScale = new Vector3(2, 2, 2);
        var marker = src.AddComponent<Marker>();

        // Passing a component copies its whole object and returns the matching component on the
        // copy.
        var copy = UTILES.Clone(marker)!;
        Assert.Equal("Src", copy.Name);
        Assert.NotSame(marker, copy);

        var inPlace = UTILES.CloneInPlace(src)!;
        Assert.Same(parent.Transform, inPlace.Transform.Parent);
        Assert.Equal(new Vector3(1, 2, 3), inPlace.Transform.LocalPosition);
        Assert.Equal(new Vector3(2, 2, 2), inPlace.Transform.LocalScale);

        var target = new GameObject("Target");
        target.Transform.Position = new Vector3(0, 9, 0);
        // The copy goes under the source's parent, not under the target; only the world position
        // comes from the target. With the parent at (5, 0, 0) its local position becomes (-5, 9,
        // 0), and the scale is still the source's.
        var at = UTILES.CloneAtTrans(src, target.Transform)!;
        Assert.Same(parent.Transform, at.Transform.Parent);
        Assert.True(Vector3.Distance(new Vector3(0, 9, 0), at.Transform.Position) < 1e-5f);
        Assert.Equal(new Vector3(2, 2, 2), at.Transform.LocalScale);

        var root = new GameObject("Holder");
        // Unlike the clones above, attaching this way discards the pose and resets position and
        // scale.
        UTILES.AddAsRoot(at, root);
        Assert.Equal(Vector3.Zero, at.Transform.LocalPosition);
        Assert.Equal(Vector3.One, at.Transform.LocalScale);
    }

    [Fact]
    public void ClearChildren_destroys_every_child_at_once()
    {
        var root = new GameObject("Root");
        // A call on an object without children must do nothing.
        UTILES.ClearChildren(root);
        var a = Child(root, "A");
        Child(root, "B");
        UTILES.ClearChildren(root);
        Assert.Equal(0, root.Transform.ChildCount);
        // No frame is stepped before this check, so destruction cannot be left to the end of the
        // frame. The parent itself survives, and null does not count as destroyed.
        Assert.True(UTILES.IsDestroyed(a));
        Assert.False(UTILES.IsDestroyed(root));
        Assert.False(UTILES.IsDestroyed(null));
    }

    /// <summary>
    /// The tree is Root with Btn (holding another Btn) and Other (holding Btn-2), with markers on
    /// Root, the outer Btn and Btn-2. Activation steps build on each other: two of them switch
    /// objects off and the search by type switches them on again.
    /// </summary>
    [Fact]
    public void Component_collection_and_activation_rules()
    {
        var root = new GameObject("Root");
        var a = Child(root, "Btn");
        var inner = Child(a, "Btn");
        var b = Child(root, "Other");
        var bb = Child(b, "Btn-2");
        a.AddComponent<Marker>();
        bb.AddComponent<Marker>();
        root.AddComponent<Marker>();

        Assert.Equal(3, UTILES.GetComponentsBy<Marker>(root.Transform).Length);
        // The starting object counts, so Root's own marker comes before those of its children.
        Assert.Same(root.GetComponent<Marker>(), UTILES.GetComponentBy<Marker>(root.Transform));
        Assert.Same(a.GetComponent<Marker>(), UTILES.GetParent<Marker>(inner));
        // Here too the search begins at the object itself; otherwise it would return Root's
        // marker.
        Assert.Same(a.GetComponent<Marker>(), UTILES.GetComponetInParent<Marker>(a.Transform));

        // Names must match exactly, so Btn-2 stays on.
        UTILES.enableChildrenByName(root.Transform, false, "Btn");
        Assert.False(a.ActiveSelf);
        Assert.True(inner.ActiveSelf); // a match's subtree is not visited
        Assert.True(bb.ActiveSelf);
        UTILES.enableByNameContain(root.Transform, false, "Btn-");
        Assert.False(bb.ActiveSelf);
        // Has to reach objects that are already inactive, or neither of the two switched off above
        // would come back.
        UTILES.enableByType<Marker>(root.Transform, true);
        Assert.True(a.ActiveSelf);
        Assert.True(bb.ActiveSelf);

        var tagged = Child(inner, "T");
        tagged.Tag = "Gem";
        Assert.Equal(new[] { tagged.Transform }, UTILES.FindChildrenByTag(root, "Gem"));

        UTILES.SetCompnentEnable<Marker>(a, false);
        Assert.False(a.GetComponent<Marker>()!.Enabled);
        // The cast picks the GameObject overload, and a null object is quietly ignored.
        UTILES.SetCompnentEnable<Marker>((GameObject?)null, true);
        Assert.Same(a.GetComponent<Marker>(), UTILES.GetOrAdd<Marker>(a));
        Assert.NotNull(UTILES.GetOrAddComponent<Marker>(b.Transform));
    }
}
