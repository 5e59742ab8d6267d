using System.Reflection;
using Kinfold.Engine;

namespace OrvaStandardExt;

/// <summary>Reads and writes members of objects by name, with one dotted level for components.</summary>
public static partial class REF
{
    /// <summary>One component and one of its fields.</summary>
    public sealed class ComponentField
    {
        public Component component;
        public FieldInfo fieldInfo;

        public ComponentField(Component component, FieldInfo fieldInfo)
        {
            this.component = component;
            this.fieldInfo = fieldInfo;
        }
    }

    private const BindingFlags InstanceAll = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly;
    private const BindingFlags StaticAll = BindingFlags.Static | BindingFlags.Public | BindingFlags.NonPublic;

    private static string NotAValue<T>() => "property value not " + typeof(T).FullName;

    // The class and each base class up to, not including, object.
    private static IEnumerable<Type> Chain(Type t)
    {
        for (var cur = t; cur != null && cur != typeof(object); cur = cur.BaseType) yield return cur;
    }

    private static void TraceAttributes(PropertyInfo p)
    {
        var attrs = p.GetCustomAttributes(false);
        if (attrs.Length > 0 && attrs[0].GetType().Name != "HideInInspector")
            Log.Info("1122=" + p.Name + "___" + attrs[0] + "   " + attrs.Length);
    }

    /// <summary>The public read-write property or the field <paramref name="vName"/> of <paramref name="obj"/>, as <typeparamref name="T"/>.</summary>
    public static T? GetObjectValue<T>(object? obj, string? vName)
    {
        if (obj == null || Misuse.Missing(vName, "GetObjectValue", "vName")) return default;
        foreach (var level in Chain(obj.GetType()))
        {
            var p = level.GetProperty(vName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly);
            if (p != null && p.GetIndexParameters().Length == 0)
            {
                TraceAttributes(p);
                if (p.CanRead && p.CanWrite)
                {
                    var v = p.GetValue(obj);
                    return v == null ? default : (T)v;
                }
            }
            var f = level.GetField(vName, InstanceAll);
            if (f != null)
            {
                if (typeof(T).IsAssignableFrom(f.FieldType)) return (T?)f.GetValue(obj);
                Log.Error(NotAValue<T>());
                return default;
            }
        }
        Log.Error(typeof(T).FullName + " property not found : " + vName);
        return default;
    }

    /// <summary>Writes the property (of type <typeparamref name="T"/>) or field <paramref name="vName"/>; a struct is written back through <paramref name="obj"/>.</summary>
    public static void SetObjectValue<T>(ref object obj, string? vName, T value)
    {
        if (obj == null || Misuse.Missing(vName, "SetObjectValue", "vName")) return;
        foreach (var level in Chain(obj.GetType()))
        {
            var p = level.GetProperty(vName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.DeclaredOnly, null, typeof(T), Type.EmptyTypes, null);
            if (p != null)
            {
                TraceAttributes(p);
                if (p.CanRead && p.CanWrite)
                {
                    p.SetValue(obj, value);
                    return;
                }
            }
            var f = level.GetField(vName, InstanceAll);
            if (f != null)
            {
                if (typeof(T).IsAssignableFrom(f.FieldType)) f.SetValue(obj, value);
                else Log.Error(NotAValue<T>());
                return;
            }
        }
        Log.Error(typeof(T).FullName + "   " + vName + " property not found");
    }

    // The first part of a dotted name: a read-write property, else an instance field.
    private static (Func<object?> get, Action<object?> set)? Member(object target, string name, bool nonPublicProperty)
    {
        var flags = BindingFlags.Instance | BindingFlags.Public | (nonPublicProperty ? BindingFlags.NonPublic : 0);
        var p = target.GetType().GetProperty(name, flags);
        if (p != null && p.CanRead && p.CanWrite && p.GetIndexParameters().Length == 0)
            return (() => p.GetValue(target), v => p.SetValue(target, v));
        foreach (var level in Chain(target.GetType()))
        {
            var f = level.GetField(name, InstanceAll);
            if (f != null) return (() => f.GetValue(target), v => f.SetValue(target, v));
        }
        return null;
    }

    /// <summary>Like <see cref="GetObjectValue{T}"/>; "a.b" reads b of the component's a (further parts are ignored).</summary>
    public static T? GetComponentValue<T>(Component? component, string? vName)
    {
        if (component is null || Misuse.Missing(vName, "GetComponentValue", "vName")) return default;
        if (!vName.Contains('.')) return GetObjectValue<T>(component, vName);
        var parts = vName.Split('.');
        var member = Member(component, parts[0], false);
        if (member == null)
        {
            Log.Error(typeof(T).FullName + " property not found : " + vName);
            return default;
        }
        return GetObjectValue<T>(member.Value.get(), parts[1]);
    }

    /// <summary>Like <see cref="SetObjectValue{T}"/>; "a.b" writes b of the component's a and writes a back, so a vector member changes too.</summary>
    public static void SetComponentValue<T>(Component? component, string? vName, T value)
    {
        if (component is null || Misuse.Missing(vName, "SetComponentValue", "vName")) return;
        object target = component;
        if (!vName.Contains('.')) { SetObjectValue(ref target, vName, value); return; }
        var parts = vName.Split('.');
        var member = Member(component, parts[0], true);
        if (member == null) return;
        var inner = member.Value.get();
        if (inner == null) return;
        SetObjectValue(ref inner, parts[1], value);
        member.Value.set(inner);
    }

    public static T? GetComponentStaticValue<T>(Type? type, string? propName)
    {
        if (Misuse.Missing(type, "GetComponentStaticValue", "type") || Misuse.Missing(propName, "GetComponentStaticValue", "propName")) return default;
        var p = type.GetProperty(propName, StaticAll);
        if (p == null)
        {
            Log.Error(NotAValue<T>());
            return default;
        }
        var v = p.GetValue(null);
        return v == null ? default : (T)v;
    }

    public static void SetComponentStaticValue<T>(Type? type, string? propName, T value)
    {
        if (Misuse.Missing(type, "SetComponentStaticValue", "type") || Misuse.Missing(propName, "SetComponentStaticValue", "propName")) return;
        var p = type.GetProperty(propName, StaticAll);
        if (p == null)
        {
            Log.Error(NotAValue<T>());
            return;
        }
        p.SetValue(null, value);
    }

    /// <summary>Every instance field of the object's class chain whose value is the very object <paramref name="objVal"/>.</summary>
    public static List<FieldInfo> GetObjectAllFields(object? obj, object? objVal)
    {
        var list = new List<FieldInfo>();
        if (obj == null) return list;
        // Each level lists its own fields and the non-private ones it inherits, as each class sees them.
        foreach (var level in Chain(obj.GetType()))
            foreach (var f in level.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic))
                if (ReferenceEquals(f.GetValue(obj), objVal)) list.Add(f);
        return list;
    }

    public static List<ComponentField> GetGameObjectAllFields(GameObject? go, object? objVal)
    {
        var list = new List<ComponentField>();
        if (go == null) return list;
        foreach (var c in go.GetComponents<Component>())
            foreach (var f in GetObjectAllFields(c, objVal))
                list.Add(new ComponentField(c, f));
        return list;
    }

    /// <summary>The same over every object the engine knows, inactive ones and templates included.</summary>
    public static List<ComponentField> GetGameObjectsAllFields(object? objVal)
    {
        var list = new List<ComponentField>();
        foreach (var go in ObjectQuery.All(true)) list.AddRange(GetGameObjectAllFields(go, objVal));
        return list;
    }

    public static FieldInfo? GetObjectFieldInfo(object? obj, string? fieldName)
    {
        if (obj == null || Misuse.Missing(fieldName, "GetObjectFieldInfo", "fieldName")) return null;
        return obj.GetType().GetField(fieldName, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
    }
}
