using System.Collections;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace Kinfold.Engine;

/// <summary>Lets a field type of a component decide how it is copied when its component is cloned.</summary>
public interface ICloneForCopy
{
    /// <summary>Returns the copy for the clone; <paramref name="remap"/> turns a reference into the source tree into the clone's.</summary>
    object CloneForCopy(Func<object?, object?> remap);
}

/// <summary>
/// Deep copies of object trees. Component fields are copied; references into the copied tree are
/// pointed at the copies, lists and arrays are copied, [Serializable] classes are copied by value,
/// and anything else is shared, as a template's wiring would be.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, FieldInfo[]> fieldCache = new();
    // The closures copied by one clone, so lambdas that shared captured variables share their copies.
    private static readonly ConditionalWeakTable<Dictionary<EngineObject, EngineObject>, Dictionary<object, object>> closureCopies = new();
    private static readonly MethodInfo memberwise =
        typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static T Instantiate<T>(T original, Transform? parent, bool worldPositionStays, string? name) where T : EngineObject
    {
        if (!EngineObject.Alive(original)) throw new ArgumentException("The object to instantiate is null or destroyed");
        GameObject srcRoot = original switch
        {
            GameObject g => g,
            Component c => c.GameObject,
            _ => throw new ArgumentException($"Cannot instantiate a {original.GetType().Name}"),
        };

        var map = new Dictionary<EngineObject, EngineObject>(ReferenceEqualityComparer.Instance);
        GameObject clone;
        using (World.SuspendLifecycle())
        {
            clone = CloneTree(srcRoot, map);
            if (name != null) clone.Name = name;
            var st = srcRoot.Transform;
            var ct = clone.Transform;
            Vector3 wp = st.Position, ws = st.LossyScale;
            Quaternion wr = st.Rotation;
            if (parent != null)
            {
                parent.AttachChildForClone(ct);
                // UI rectangles keep their anchors and offsets: a copy placed in a list lays out as its template.
                if (worldPositionStays && ct is not UI.RectTransform) { ct.Position = wp; ct.Rotation = wr; ct.LocalScale = ct.LocalScaleFor(ws); }
            }
            else
            {
                World.RegisterNewRoot(clone);
                ct.LocalPosition = wp; ct.LocalRotation = wr; ct.LocalScale = ws;
            }
            foreach (var (_, copy) in map)
                if (copy is Component comp) RemapFields(comp, map);
            foreach (var (_, copy) in map)
                if (copy is Component comp) comp.OnClonedInternal();
            World.SyncTree(clone);
        }
        if (original is GameObject) return (T)(EngineObject)clone;
        return (T)map[original];
    }

    private static GameObject CloneTree(GameObject src, Dictionary<EngineObject, EngineObject> map)
    {
        var t = (Transform)src.Transform.CloneShallow();
        t.PrepareAsCopy();
        t.ResetRelations();
        var go = new GameObject(src.Name, src.ActiveSelf, t) { Tag = src.Tag, Layer = src.Layer };
        map[src] = go;
        map[src.Transform] = t;
        foreach (var c in src.ComponentList)
        {
            if (c is Transform || c.destroyed) continue;
            var copy = c.CloneShallow();
            copy.PrepareAsCopy();
            go.AddClonedComponent(copy);
            map[c] = copy;
        }
        foreach (var child in src.Transform.ChildList)
        {
            var cc = CloneTree(child.GameObject, map);
            t.AttachChildForClone(cc.Transform);
        }
        return go;
    }

    private static void RemapFields(object target, Dictionary<EngineObject, EngineObject> map)
    {
        foreach (var f in FieldsOf(target.GetType()))
        {
            var v = f.GetValue(target);
            if (v == null) continue;
            var nv = Remap(v, map, 0);
            if (!ReferenceEquals(v, nv)) f.SetValue(target, nv);
        }
    }

    private static object? Remap(object? v, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        switch (v)
        {
            case null: return null;
            case string: return v;
            case EngineObject eo: return map.TryGetValue(eo, out var m) ? m : eo;
            case Delegate: return v;
            case ICloneForCopy c: return c.CloneForCopy(x => Remap(x, map, depth + 1));
        }
        var type = v.GetType();
        if (type.IsValueType) return v;
        if (depth > 16) return v;
        if (IsClosure(type)) return RemapClosure(v, type, map, depth);
        if (v is Array arr)
        {
            var copy = (Array)arr.Clone();
            var et = type.GetElementType()!;
            if (!et.IsValueType || !et.IsPrimitive)
                for (int i = 0; i < copy.Length; i++) copy.SetValue(Remap(copy.GetValue(i), map, depth + 1), i);
            return copy;
        }
        if (type.IsGenericType)
        {
            var def = type.GetGenericTypeDefinition();
            if (def == typeof(List<>))
            {
                var list = (IList)Activator.CreateInstance(type, ((ICollection)v).Count)!;
                foreach (var e in (IEnumerable)v) list.Add(Remap(e, map, depth + 1));
                return list;
            }
            if (def == typeof(Dictionary<,>))
            {
                var src = (IDictionary)v;
                var dict = (IDictionary)Activator.CreateInstance(type)!;
                foreach (DictionaryEntry e in src) dict[e.Key] = Remap(e.Value, map, depth + 1);
                return dict;
            }
        }
        if (type.IsDefined(typeof(SerializableAttribute), false) && !type.IsAbstract && type.Namespace?.StartsWith("System") != true)
        {
            var copy = memberwise.Invoke(v, null)!;
            foreach (var f in AllFields(type))
            {
                var fv = f.GetValue(copy);
                if (fv == null) continue;
                var nfv = Remap(fv, map, depth + 1);
                if (!ReferenceEquals(fv, nfv)) f.SetValue(copy, nfv);
            }
            return copy;
        }
        return v;
    }

    /// <summary>The compiler's class of a lambda's captured variables.</summary>
    internal static bool IsClosure(Type t) => t.IsClass && t.IsDefined(typeof(CompilerGeneratedAttribute), false) && t.Name.Contains("DisplayClass");

    // A closure is copied only when it captures something of the copied tree; otherwise it stays shared.
    // A copied closure's captured values are the copy's own.
    private static object RemapClosure(object v, Type type, Dictionary<EngineObject, EngineObject> map, int depth)
    {
        var copies = closureCopies.GetOrCreateValue(map);
        if (copies.TryGetValue(v, out var done)) return done;
        copies[v] = v;  // a closure reaching itself again stays as it is
        object? copy = null;
        foreach (var f in AllFields(type))
        {
            var fv = f.GetValue(v);
            if (fv == null) continue;
            // Only the tree's objects (and closures holding them) change; lists and the like stay shared.
            var nfv = fv is EngineObject || IsClosure(fv.GetType()) ? Remap(fv, map, depth + 1) : fv;
            if (ReferenceEquals(fv, nfv)) continue;
            copy ??= memberwise.Invoke(v, null)!;
            f.SetValue(copy, nfv);
        }
        copies[v] = copy ?? v;
        return copies[v];
    }

    // Reference-typed fields declared below the engine's base classes (their own state is handled apart).
    private static FieldInfo[] FieldsOf(Type t)
    {
        lock (fieldCache)
        {
            if (fieldCache.TryGetValue(t, out var cached)) return cached;
            var list = new List<FieldInfo>();
            for (var cur = t; cur != null && cur != typeof(GameBehaviour) && cur != typeof(Behaviour)
                 && cur != typeof(Component) && cur != typeof(Transform) && cur != typeof(EngineObject); cur = cur.BaseType)
            {
                foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                    if (!f.FieldType.IsValueType && f.FieldType != typeof(string))
                        list.Add(f);
            }
            cached = list.ToArray();
            fieldCache[t] = cached;
            return cached;
        }
    }

    private static IEnumerable<FieldInfo> AllFields(Type t)
    {
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType)
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (!f.FieldType.IsPrimitive && f.FieldType != typeof(string)) yield return f;
    }
}
