namespace Kinfold.Engine;

/// <summary>Walks every object the engine holds, for tools that search by path across scenes.</summary>
public static class ObjectQuery
{
    /// <summary>
    /// Scene objects (inactive ones too), persistent and hidden objects and, when asked, the built
    /// templates; each tree depth first, a node before its children.
    /// </summary>
    public static IEnumerable<GameObject> All(bool includeTemplates)
    {
        foreach (var go in World.LiveObjects(true)) yield return go;
        foreach (var root in World.HiddenRoots.ToArray())
            foreach (var go in Walk(root)) yield return go;
        if (!includeTemplates) yield break;
        foreach (var root in World.TemplateRoots.ToArray())
            foreach (var go in Walk(root)) yield return go;
    }

    private static IEnumerable<GameObject> Walk(GameObject root)
    {
        if (root.destroyed) yield break;
        var stack = new Stack<Transform>();
        stack.Push(root.Transform);
        while (stack.Count > 0)
        {
            var t = stack.Pop();
            if (t.GameObject.destroyed) continue;
            yield return t.GameObject;
            for (int i = t.ChildList.Count - 1; i >= 0; i--) stack.Push(t.ChildList[i]);
        }
    }
}
