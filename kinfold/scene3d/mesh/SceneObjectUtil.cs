using Kinfold.Engine;

namespace Kinfold;

/// <summary>The mesh data of one scene object: what it shows and what it collides with.</summary>
public sealed class SceneObjectData
{
    public GameObject orginal;
    public ThreadMesh? meshFilter;
    public ThreadMesh? meshCollider;

    public SceneObjectData(GameObject go) => orginal = go;

    public SceneObjectData(GameObject go, ThreadMesh? mesh, ThreadMesh? collider)
    {
        orginal = go;
        meshFilter = mesh;
        meshCollider = collider;
    }

    /// <summary>
    /// A clone of <see cref="orginal"/> showing <see cref="meshFilter"/> (its collider takes the
    /// visible mesh too), or, without one, with <see cref="meshCollider"/> as its collision mesh.
    /// Null when the visible mesh cannot be converted.
    /// </summary>
    public GameObject? toSceneObject()
    {
        if (meshFilter != null) return ThreadMeshUtil.Rebuild(orginal, meshFilter);
        var clone = ThreadMeshUtil.Clone(orginal);
        if (meshCollider != null && clone.GetComponent<MeshCollider>() is { } collider)
        {
            var mesh = meshCollider.ToEngineMesh();
            mesh.Name = orginal.Name;
            collider.SharedMesh = mesh;
        }
        return clone;
    }
}

/// <summary>Collects the mesh data of object hierarchies (main thread).</summary>
public static class SceneObjectUtil
{
    public static SceneObjectData GetSliceData(GameObject go)
    {
        var data = new SceneObjectData(go);
        if (go.GetComponent<MeshFilter>() is { SharedMesh: { IsAlive: true } } filter) data.meshFilter = ThreadMeshUtil.toThread(filter);
        if (go.GetComponent<MeshCollider>() is { SharedMesh: { IsAlive: true } mesh }) data.meshCollider = ThreadMeshUtil.toThread(mesh);
        return data;
    }

    /// <summary>
    /// The data of every object in the given subtrees (each object first, then its descendants depth
    /// first) that is itself marked active and has no renderer or an enabled one. <paramref name="justAddList"/>
    /// is accepted and left as it is.
    /// </summary>
    public static List<SceneObjectData> GetAllData(GameObject[] objects, ref List<GameObject> justAddList)
    {
        var list = new List<SceneObjectData>();
        foreach (var go in objects)
        {
            if (go == null) continue;
            foreach (var t in OrvaStandardExt.UTILES.getAllComponents<Transform>(go))
            {
                var o = t.GameObject;
                if (!o.ActiveSelf) continue;
                var r = o.GetComponent<MeshRenderer>();
                if (r != null && !r.Enabled) continue;
                list.Add(GetSliceData(o));
            }
        }
        return list;
    }

    public static List<T> GetComponents<T>(GameObject[] objects) where T : class => Collect<T>(objects);

    public static List<T> GetComponents<T>(List<GameObject> objects) where T : class => Collect<T>(objects);

    private static List<T> Collect<T>(IEnumerable<GameObject> objects) where T : class
    {
        var list = new List<T>();
        foreach (var go in objects)
            if (go != null) list.AddRange(OrvaStandardExt.UTILES.getAllComponents<T>(go));
        return list;
    }
}
