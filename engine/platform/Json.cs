using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Kinfold.Engine;

/// <summary>Leaves a member that is not data (a texture, a sprite, a cache) out of JSON, both ways.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class JsonExcludeAttribute : Attribute { }

/// <summary>
/// The game's JSON form. Writing: one compact object per record, its public readable properties
/// first and then its public fields, each in declaration order (most derived type first), nulls
/// written, enumerations as integers, floating values in the invariant culture with ".0" when
/// they show neither a point nor an exponent, and every character outside 0x20..0x7E escaped.
/// Reading maps keys to members by name, skips keys that name no member or a property without a
/// setter, leaves missing members at their defaults, and fails whole on unreadable text or a
/// value of the wrong type, so a caller never gets a half-filled record.
/// </summary>
public static class Json
{
    private const int MaxDepth = 64;

    // ---- writing ----

    public static string Serialize(object? value)
    {
        var sb = new StringBuilder(128);
        WriteValue(sb, value, 0);
        return sb.ToString();
    }

    private static void WriteValue(StringBuilder sb, object? value, int depth)
    {
        if (depth > MaxDepth)
        {
            Log.Error("JSON writer: nesting deeper than " + MaxDepth + " levels (a cycle?) written as null");
            sb.Append("null");
            return;
        }
        switch (value)
        {
            case null: sb.Append("null"); return;
            case string s: WriteString(sb, s); return;
            case char c: WriteString(sb, c.ToString()); return;
            case bool b: sb.Append(b ? "true" : "false"); return;
            case Enum e: sb.Append(Convert.ToInt64(e, CultureInfo.InvariantCulture).ToString(CultureInfo.InvariantCulture)); return;
            case float f: WriteFloating(sb, f, float.IsFinite(f), f.ToString(CultureInfo.InvariantCulture)); return;
            case double d: WriteFloating(sb, d, double.IsFinite(d), d.ToString(CultureInfo.InvariantCulture)); return;
            case decimal m: WriteFloating(sb, m, true, m.ToString(CultureInfo.InvariantCulture)); return;
            case int or long or short or sbyte or byte or ushort or uint or ulong:
                sb.Append(((IFormattable)value).ToString(null, CultureInfo.InvariantCulture)); return;
            case IDictionary dict: WriteDictionary(sb, dict, depth); return;
            case IEnumerable list:
                sb.Append('[');
                bool first = true;
                foreach (var item in list)
                {
                    if (!first) sb.Append(',');
                    first = false;
                    WriteValue(sb, item, depth + 1);
                }
                sb.Append(']');
                return;
        }
        WriteRecord(sb, value, depth);
    }

    private static void WriteFloating(StringBuilder sb, object value, bool finite, string text)
    {
        // JSON has no NaN or infinity; null reads back as the member's default instead of breaking the whole text.
        if (!finite) { sb.Append("null"); return; }
        sb.Append(text);
        if (text.IndexOfAny(['.', 'E', 'e']) < 0) sb.Append(".0");
    }

    private static void WriteDictionary(StringBuilder sb, IDictionary dict, int depth)
    {
        sb.Append('{');
        bool first = true;
        foreach (DictionaryEntry e in dict)
        {
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "");
            sb.Append(':');
            WriteValue(sb, e.Value, depth + 1);
        }
        sb.Append('}');
    }

    private static void WriteRecord(StringBuilder sb, object value, int depth)
    {
        sb.Append('{');
        bool first = true;
        foreach (var m in Members(value.GetType()).Written)
        {
            object? v;
            try { v = m.Get(value); }
            catch (TargetInvocationException e)
            {
                Log.Error($"JSON writer: {value.GetType().Name}.{m.Name} could not be read: {e.InnerException?.Message}");
                v = null;
            }
            if (!first) sb.Append(',');
            first = false;
            WriteString(sb, m.Name);
            sb.Append(':');
            WriteValue(sb, v, depth + 1);
        }
        sb.Append('}');
    }

    private static void WriteString(StringBuilder sb, string s)
    {
        sb.Append('"');
        foreach (char c in s)
        {
            switch (c)
            {
                case '"': sb.Append("\\\""); break;
                case '\\': sb.Append("\\\\"); break;
                case '\b': sb.Append("\\b"); break;
                case '\t': sb.Append("\\t"); break;
                case '\n': sb.Append("\\n"); break;
                case '\f': sb.Append("\\f"); break;
                case '\r': sb.Append("\\r"); break;
                default:
                    if (c < 0x20 || c > 0x7E) sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else sb.Append(c);
                    break;
            }
        }
        sb.Append('"');
    }

    // ---- reading ----

    /// <summary>The record read from <paramref name="text"/>, or default (logged) when it cannot be read.</summary>
    public static T? Deserialize<T>(string? text) => TryDeserialize<T>(text, out var v) ? v : default;

    public static object? Deserialize(string? text, Type type) => TryDeserialize(text, type, out var v) ? v : null;

    public static bool TryDeserialize<T>(string? text, out T? value)
    {
        bool ok = TryDeserialize(text, typeof(T), out var v);
        value = ok && v is T t ? t : default;
        return ok;
    }

    public static bool TryDeserialize(string? text, Type type, out object? value)
    {
        value = null;
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error($"JSON of {type.Name} could not be read: the text is empty");
            return false;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = MaxDepth });
            value = Read(doc.RootElement, type, type.Name);
            return true;
        }
        catch (JsonException e)
        {
            Log.Error($"JSON of {type.Name} could not be read: {e.Message}");
        }
        catch (JsonReadException e)
        {
            Log.Error($"JSON of {type.Name} could not be read: {e.Message}");
        }
        return false;
    }

    private sealed class JsonReadException(string message) : Exception(message);

    private static JsonReadException Mismatch(JsonElement e, Type type, string path)
        => new($"{path} holds {e.ValueKind.ToString().ToLowerInvariant()}, not {TypeName(type)}");

    private static string TypeName(Type t) => Nullable.GetUnderlyingType(t) is { } u ? u.Name : t.Name;

    private static object? Read(JsonElement e, Type type, string path)
    {
        var underlying = Nullable.GetUnderlyingType(type);
        if (e.ValueKind == JsonValueKind.Null)
            return type.IsValueType && underlying == null ? Activator.CreateInstance(type) : null;
        type = underlying ?? type;

        if (type == typeof(string))
            return e.ValueKind == JsonValueKind.String ? StringOf(e, path) : throw Mismatch(e, type, path);
        if (type == typeof(bool))
            return e.ValueKind switch { JsonValueKind.True => true, JsonValueKind.False => false, _ => throw Mismatch(e, type, path) };
        if (type == typeof(object)) return Untyped(e, path);
        if (type.IsEnum)
        {
            if (e.ValueKind == JsonValueKind.Number && e.TryGetInt64(out var n)) return Enum.ToObject(type, n);
            throw Mismatch(e, type, path);
        }
        // char is primitive too: it is written as a one-letter string, and a number is its code.
        if (type == typeof(char))
        {
            if (e.ValueKind == JsonValueKind.Number)
                return e.TryGetUInt16(out var code) ? (char)code : throw new JsonReadException($"{path} holds {e.GetRawText()}, not a character code");
            var s = e.ValueKind == JsonValueKind.String ? StringOf(e, path) : null;
            return s is { Length: 1 } ? s[0] : throw Mismatch(e, type, path);
        }
        if (type.IsPrimitive || type == typeof(decimal))
        {
            if (e.ValueKind != JsonValueKind.Number) throw Mismatch(e, type, path);
            return ReadNumber(e, type, path);
        }
        if (type.IsArray)
        {
            var list = ReadList(e, type.GetElementType()!, path);
            var arr = Array.CreateInstance(type.GetElementType()!, list.Count);
            list.CopyTo(arr, 0);
            return arr;
        }
        if (DictionaryValueType(type) is { } valueType)
        {
            if (e.ValueKind != JsonValueKind.Object) throw Mismatch(e, type, path);
            var dictType = type.IsInterface ? typeof(Dictionary<,>).MakeGenericType(typeof(string), valueType) : type;
            var dict = (IDictionary)Create(dictType, path);
            foreach (var p in e.EnumerateObject())
            {
                var name = NameOf(p, path);
                dict[name] = Read(p.Value, valueType, path + "." + name);
            }
            return dict;
        }
        if (ListElementType(type) is { } elementType)
        {
            var items = ReadList(e, elementType, path);
            if (type.IsInterface) return items;
            var target = (IList)Create(type, path);
            foreach (var item in items) target.Add(item);
            return target;
        }
        return ReadRecord(e, type, path);
    }

    private static object ReadNumber(JsonElement e, Type type, string path)
    {
        if (type == typeof(double)) return Finite(e, path);
        if (type == typeof(float))
        {
            float f = (float)Finite(e, path);
            return float.IsFinite(f) ? f : throw new JsonReadException($"{path} holds {e.GetRawText()}, out of range of Single");
        }
        if (type == typeof(decimal)) return e.TryGetDecimal(out var m) ? m : throw Mismatch(e, type, path);
        // Whole numbers written with a point ("3.0") still read as integers; fractions do not.
        decimal whole;
        if (e.TryGetInt64(out var l)) whole = l;
        else if (e.TryGetDecimal(out var d) && decimal.Truncate(d) == d) whole = d;
        else throw new JsonReadException($"{path} holds {e.GetRawText()}, not a whole {type.Name}");
        try { return Convert.ChangeType(whole, type, CultureInfo.InvariantCulture); }
        catch (OverflowException) { throw new JsonReadException($"{path} holds {e.GetRawText()}, out of range of {type.Name}"); }
        catch (InvalidCastException) { throw new JsonReadException($"{path}: {type.Name} cannot be read from a number"); }
    }

    // The runtime reads a number past double's range as infinity, which no record can hold.
    private static double Finite(JsonElement e, string path)
    {
        double d = e.GetDouble();
        return double.IsFinite(d) ? d : throw new JsonReadException($"{path} holds {e.GetRawText()}, out of range of Double");
    }

    // An escaped lone surrogate ("\udc00") is valid JSON text but no valid string; the runtime
    // throws InvalidOperationException for it, which must end as a failed read like any bad input.
    private static string StringOf(JsonElement e, string path)
    {
        try { return e.GetString()!; }
        catch (InvalidOperationException) { throw new JsonReadException($"{path} holds a string with an unpaired surrogate"); }
    }

    private static string NameOf(JsonProperty p, string path)
    {
        try { return p.Name; }
        catch (InvalidOperationException) { throw new JsonReadException($"{path} holds a key with an unpaired surrogate"); }
    }

    private static IList ReadList(JsonElement e, Type elementType, string path)
    {
        if (e.ValueKind != JsonValueKind.Array) throw Mismatch(e, elementType.MakeArrayType(), path);
        var list = (IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        int i = 0;
        foreach (var item in e.EnumerateArray()) list.Add(Read(item, elementType, $"{path}[{i++}]"));
        return list;
    }

    private static object? Untyped(JsonElement e, string path) => e.ValueKind switch
    {
        JsonValueKind.String => StringOf(e, path),
        JsonValueKind.True => true,
        JsonValueKind.False => false,
        JsonValueKind.Number => e.TryGetInt64(out var l) ? (object)l : Finite(e, path),
        JsonValueKind.Array => e.EnumerateArray().Select((item, i) => Untyped(item, $"{path}[{i}]")).ToList(),
        JsonValueKind.Object => UntypedObject(e, path),
        _ => null,
    };

    // A repeated key keeps its last value, as it does in a typed dictionary.
    private static Dictionary<string, object?> UntypedObject(JsonElement e, string path)
    {
        var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
        foreach (var p in e.EnumerateObject())
        {
            var name = NameOf(p, path);
            dict[name] = Untyped(p.Value, path + "." + name);
        }
        return dict;
    }

    private static object ReadRecord(JsonElement e, Type type, string path)
    {
        if (e.ValueKind != JsonValueKind.Object) throw Mismatch(e, type, path);
        var info = Members(type);
        var record = Create(type, path);
        foreach (var p in e.EnumerateObject())
        {
            var name = NameOf(p, path);
            if (!info.ByName.TryGetValue(name, out var m) || m.Set == null) continue;
            var v = Read(p.Value, m.Type, path + "." + name);
            try { m.Set(record, v); }
            catch (TargetInvocationException x)
            {
                throw new JsonReadException($"{path}.{name} could not be set: {x.InnerException?.Message}");
            }
        }
        return record;
    }

    private static object Create(Type type, string path)
    {
        if (type.IsAbstract || type.IsInterface)
            throw new JsonReadException($"{path}: {type.Name} is abstract and cannot be made");
        try { return Activator.CreateInstance(type, nonPublic: true)!; }
        catch (Exception x) when (x is MissingMethodException or TargetInvocationException or MemberAccessException)
        {
            throw new JsonReadException($"{path}: {type.Name} cannot be made ({(x.InnerException ?? x).Message})");
        }
    }

    private static Type? ListElementType(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def == typeof(List<>) || def == typeof(IList<>) || def == typeof(ICollection<>) || def == typeof(IEnumerable<>)
            || def == typeof(IReadOnlyList<>) || def == typeof(IReadOnlyCollection<>))
            return type.GetGenericArguments()[0];
        return null;
    }

    private static Type? DictionaryValueType(Type type)
    {
        if (!type.IsGenericType) return null;
        var def = type.GetGenericTypeDefinition();
        if (def != typeof(Dictionary<,>) && def != typeof(IDictionary<,>) && def != typeof(IReadOnlyDictionary<,>)) return null;
        var args = type.GetGenericArguments();
        return args[0] == typeof(string) ? args[1] : null;
    }

    // ---- members, in writing order ----

    private sealed record Member(string Name, Type Type, Func<object, object?> Get, Action<object, object?>? Set);

    private sealed class TypeMembers
    {
        public readonly List<Member> Written = new();
        public readonly Dictionary<string, Member> ByName = new(StringComparer.Ordinal);
    }

    private static readonly ConcurrentDictionary<Type, TypeMembers> cache = new();

    private static TypeMembers Members(Type type) => cache.GetOrAdd(type, Build);

    // Reflection gives no order, so each type's own members go by metadata token (declaration
    // order), the most derived type first, as the runtime lists inherited members.
    private static TypeMembers Build(Type type)
    {
        var hierarchy = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) hierarchy.Add(t);
        const BindingFlags own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var props = new List<PropertyInfo>();
        var fields = new List<FieldInfo>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in hierarchy)
        {
            foreach (var p in t.GetProperties(own).OrderBy(p => p.MetadataToken))
            {
                var getter = p.GetGetMethod();
                if (getter == null || p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(JsonExcludeAttribute), true)) continue;
                if (!seen.Add(p.Name)) continue; // an override or a hiding member: the derived one wins
                props.Add(p);
            }
        }
        foreach (var t in hierarchy)
        {
            foreach (var f in t.GetFields(own).OrderBy(f => f.MetadataToken))
            {
                if (f.IsDefined(typeof(JsonExcludeAttribute), true)) continue;
                if (!seen.Add(f.Name)) continue;
                fields.Add(f);
            }
        }
        var result = new TypeMembers();
        foreach (var p in props)
        {
            var setter = p.GetSetMethod();
            var m = new Member(p.Name, p.PropertyType, p.GetValue, setter == null ? null : p.SetValue);
            result.Written.Add(m);
            result.ByName[p.Name] = m;
        }
        foreach (var f in fields)
        {
            var m = new Member(f.Name, f.FieldType, f.GetValue, f.IsInitOnly || f.IsLiteral ? null : f.SetValue);
            result.Written.Add(m);
            result.ByName[f.Name] = m;
        }
        return result;
    }
}
