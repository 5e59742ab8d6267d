/*
 * Clones objects, templates and single components with EngineObject.Instantiate and checks which
 * references in the copy lead to the copy, which stay shared and which get a duplicate. BuildTree
 * makes the source for two of the tests: a Root whose Holder refers to its Child, to the Child's
 * own Holder and to an object outside the tree. Holder counts its Awake calls, so a counter that
 * was merely copied can be told from a real wake-up. Each test calls Host.Start before it makes
 * any objects.
 */
using Kinfold.Engine;

namespace Kinfold.Engine.Tests;

/// <summary>
/// A plain data class, not an engine object: a clone of its owner must get its own instance, down
/// to the list inside it.
/// </summary>
[Serializable]
public sealed class Card { public string Title = ""; public List<int> Marks = new(); }

public sealed class Holder : GameBehaviour
{
    public int Number;
    public string Text = "";
    public GameObject? Child;
    public Holder? Partner;
    public GameObject? Outside;
    public List<int> Values = new();
    public Card Card = new();
    /// <summary>
    /// Cloned like the other fields, so a copy of a Holder that woke once starts at 1 and its own
    /// Awake makes it 2.
    /// </summary>
    public int AwakeCount;
    protected override void Awake() => AwakeCount++;
}

public sealed class Pressable : GameBehaviour
{
    public Kinfold.Engine.UI.UIEvent Pressed = new();
}

public class CloneTests : EngineTest
{
    private static GameObject BuildTree(out GameObject outside)
    {
        outside = new GameObject("outside");
        var root = new GameObject("Root");
        var child = new GameObject("Child");
        child.Transform.SetParent(root.Transform, false);
        child.Transform.LocalPosition = new Vector3(1, 2, 3);
        var h = root.AddComponent<Holder>();
        h.Number = 7; h.Text = "seven"; h.Child = child; h.Outside = outside;
        h.Values.Add(1);
        h.Card.Title = "c"; h.Card.Marks.Add(5);
        h.Partner = child.AddComponent<Holder>();
        return root;
    }

    [Fact]
    public void Clone_copies_fields_children_and_names_and_points_inner_references_at_the_copy()
    {
        Host.Start();
        var root = BuildTree(out var outside);
        var copy = EngineObject.Instantiate(root);
        var h = copy.GetComponent<Holder>()!;
        var src = root.GetComponent<Holder>()!;

        Assert.Equal("Root", copy.Name);
        Assert.Equal("Child", copy.Transform.GetChild(0).Name);
        Assert.Equal(new Vector3(1, 2, 3), copy.Transform.GetChild(0).LocalPosition);
        Assert.Equal((7, "seven"), (h.Number, h.Text));
        Assert.Same(copy.Transform.GetChild(0).GameObject, h.Child);
        Assert.Same(copy.Transform.GetChild(0).GetComponent<Holder>(), h.Partner);
        Assert.Same(outside, h.Outside);
        Assert.NotSame(src.Values, h.Values);
        Assert.Equal(src.Values, h.Values);
        Assert.NotSame(src.Card, h.Card);
        Assert.NotSame(src.Card.Marks, h.Card.Marks);
        Assert.Equal("c", h.Card.Title);
        Assert.NotEqual(src.InstanceId, h.InstanceId);
        Assert.Equal(src.AwakeCount + 1, h.AwakeCount); // copied, then woken once
    }

    [Fact]
    public void Template_never_wakes_and_each_clone_wakes_once()
    {
        Host.Start();
        Resources.RegisterTemplate("Widgets/Card", () =>
        {
            var go = new GameObject("Card");
            go.AddComponent<Holder>().Number = 3;
            return go;
        });
        // Registered with a forward slash and asked for with a backslash: both spellings must lead
        // to the same template.
        var template = Resources.LoadTemplate("Widgets\\Card")!;
        Assert.True(template.IsTemplate);
        Assert.Equal(0, template.GetComponent<Holder>()!.AwakeCount);
        Assert.Null(GameObject.Find("Card"));

        var parent = new GameObject("Parent");
        var a = EngineObject.Instantiate(template, parent.Transform);
        var b = EngineObject.InstantiateNamed(template, "Second", parent.Transform);
        Assert.Equal(("Card", "Second"), (a.Name, b.Name));
        Assert.Equal(1, a.GetComponent<Holder>()!.AwakeCount);
        Assert.Equal(3, b.GetComponent<Holder>()!.Number);
        Assert.Equal(0, template.GetComponent<Holder>()!.AwakeCount);
        Assert.False(a.IsTemplate);
        Assert.Same(parent.Transform, a.Transform.Parent);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Clone_under_a_parent_keeps_world_or_local_pose(bool worldStays)
    {
        Host.Start();
        var src = new GameObject("src");
        src.Transform.Position = new Vector3(5, 0, 0);
        var parent = new GameObject("parent");
        parent.Transform.Position = new Vector3(0, 10, 0);
        var copy = EngineObject.Instantiate(src, parent.Transform, worldStays);
        // Keeping the world pose leaves the copy at (5, 0, 0). Otherwise (5, 0, 0) is read as an
        // offset from the parent at (0, 10, 0), which gives (5, 10, 0).
        var expected = worldStays ? new Vector3(5, 0, 0) : new Vector3(5, 10, 0);
        Assert.True(MathEx.Approximately(expected, copy.Transform.Position));
    }

    [Fact]
    public void Cloning_a_component_returns_the_copy_of_that_component()
    {
        Host.Start();
        var root = BuildTree(out _);
        var partner = root.GetComponent<Holder>()!.Partner!;
        // Given a component, Instantiate clones the object it sits on. The copy has no parent,
        // although its source hangs under Root.
        var copy = EngineObject.Instantiate(partner);
        Assert.NotSame(partner, copy);
        Assert.Equal("Child", copy.Name);
        Assert.Null(copy.Transform.Parent);
    }

    [Fact]
    public void A_lambda_listener_acts_on_the_copy_it_was_cloned_with_and_lambdas_keep_sharing_what_they_captured()
    {
        Host.Start();
        var outside = new GameObject("outside");
        var root = new GameObject("Root");
        var panel = new GameObject("Panel");
        panel.Transform.SetParent(root.Transform, false);
        var pressable = root.AddComponent<Pressable>();
        int presses = 0;
        var seen = new List<string>();
        // Both listeners use the same captured count, and this one runs first, so the next one
        // sees the number already raised.
        pressable.Pressed.AddListener(() => { presses++; panel.SetActive(!panel.ActiveSelf); });
        pressable.Pressed.AddListener(() => seen.Add(outside.Name + presses));

        var copy = EngineObject.Instantiate(root);
        copy.GetComponent<Pressable>()!.Pressed.Invoke();

        var copyPanel = copy.Transform.Find("Panel")!.GameObject;
        Assert.False(copyPanel.ActiveSelf);
        Assert.True(panel.ActiveSelf);
        // The copy's lambdas share one copy of what they captured; a captured list stays the same list.
        Assert.Equal(0, presses);
        // The copy's first listener raised its own count from 0 to 1, then its second wrote to the
        // list the original also holds. The original's count is still 0 until its own event is
        // invoked below.
        Assert.Equal(["outside1"], seen);
        pressable.Pressed.Invoke();
        Assert.Equal((1, false), (presses, panel.ActiveSelf));
        Assert.False(copyPanel.ActiveSelf);
    }
}
