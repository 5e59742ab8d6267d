/*
 * Delivers a named call to an object's components through reflection: Send walks the components,
 * and Find looks up each type's method under a lock and remembers it.
 */
using System.Reflection;

namespace Kinfold.Engine;

/// <summary>Calls parameterless methods by name, public or private, found once per type.</summary>
internal static class Messages
{
    private static readonly Dictionary<(Type, string), MethodInfo?> cache = new();

    private static MethodInfo? Find(Type type, string name)
    {
        lock (cache)
        {
            if (cache.TryGetValue((type, name), out var m)) return m;
            // Reflection does not return a base type's private methods from a derived type, so
            // each level is searched in turn; the most derived match wins.
            for (var t = type; t != null && m == null; t = t.BaseType)
                m = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly,
                    null, Type.EmptyTypes, null);
            // A miss is stored as null too, so the search is not repeated.
            cache[(type, name)] = m;
            return m;
        }
    }

    /// <summary>Sends to the components of an active object (and its active descendants); true when one received it.</summary>
    public static bool Send(GameObject go, string name, bool broadcast)
    {
        if (go.destroyed || !go.ActiveInHierarchy) return false;
        bool received = false;
        // A copy, since a called method may add or remove components.
        foreach (var c in go.ComponentList.ToArray())
        {
            if (c.destroyed) continue;
            var m = Find(c.GetType(), name);
            if (m == null) continue;
            received = true;
            // Invoke wraps what the method throws; the inner exception is logged and the remaining
            // components still get the call.
            try { m.Invoke(c, null); }
            catch (TargetInvocationException e) { Log.Exception(e.InnerException ?? e, c, name); }
        }
        if (broadcast)
            foreach (var child in go.Transform.ChildList.ToArray())
                if (child.GameObject.ActiveSelf) received |= Send(child.GameObject, name, true);
        return received;
    }
}
