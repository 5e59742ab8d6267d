using System.Buffers;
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
/// Each type's way of being written and read is worked out once (JsonPlans.cs) and shared by all threads.
/// </summary>
public static partial class Json
{
    private const int MaxDepth = 64;

    // ---- writing ----

    public static string Serialize(object? value)
    {
        var o = new JsonOut();
        try
        {
            WriteAny(o, value, 0);
            return o.ToString();
        }
        finally { o.Dispose(); }
    }

    private static void WriteValue<T>(JsonOut o, T value, WritePlan<T> plan, int depth)
    {
        if (depth > MaxDepth) TooDeep(o);
        else if (value is null) o.Append("null");
        else plan.Write(o, value, depth);
    }

    private static void WriteAny(JsonOut o, object? value, int depth)
    {
        if (depth > MaxDepth) TooDeep(o);
        else if (value is null) o.Append("null");
        else Writer(value.GetType()).WriteBoxed(o, value, depth);
    }

    private static void TooDeep(JsonOut o)
    {
        Log.Error("JSON writer: nesting deeper than " + MaxDepth + " levels (a cycle?) written as null");
        o.Append("null");
    }

    /// <summary>The text being written, in a pooled buffer: only the finished string is allocated.</summary>
    private sealed class JsonOut : IDisposable
    {
        private static readonly SearchValues<char> plain =
            SearchValues.Create(Enumerable.Range(0x20, 0x7E - 0x20 + 1).Select(i => (char)i).Where(c => c != '"' && c != '\\').ToArray());
        private char[] buffer = ArrayPool<char>.Shared.Rent(4096);
        private int length;

        public void Append(char c)
        {
            if (length == buffer.Length) Grow(1);
            buffer[length++] = c;
        }

        public void Append(ReadOnlySpan<char> s)
        {
            if (s.Length > buffer.Length - length) Grow(s.Length);
            s.CopyTo(buffer.AsSpan(length));
            length += s.Length;
        }

        /// <summary>A comma before every item of a list or object but its first.</summary>
        public void Separate(ref bool first)
        {
            if (!first) Append(',');
            first = false;
        }

        public void Formatted<T>(T value) where T : ISpanFormattable
        {
            int written;
            while (!value.TryFormat(buffer.AsSpan(length), out written, default, CultureInfo.InvariantCulture)) Grow(64);
            length += written;
        }

        /// <summary>A number in the shortest form that reads back, marked as floating by a point or an exponent.</summary>
        public void Floating<T>(T value) where T : ISpanFormattable
        {
            int start = length;
            Formatted(value);
            if (buffer.AsSpan(start, length - start).IndexOfAny('.', 'E', 'e') < 0) Append(".0");
        }

        public void Quoted(ReadOnlySpan<char> s)
        {
            Append('"');
            while (true)
            {
                int i = s.IndexOfAnyExcept(plain);
                if (i < 0) break;
                Append(s[..i]);
                Escape(s[i]);
                s = s[(i + 1)..];
            }
            Append(s);
            Append('"');
        }

        private void Escape(char c)
        {
            switch (c)
            {
                case '"': Append("\\\""); break;
                case '\\': Append("\\\\"); break;
                case '\b': Append("\\b"); break;
                case '\t': Append("\\t"); break;
                case '\n': Append("\\n"); break;
                case '\f': Append("\\f"); break;
                case '\r': Append("\\r"); break;
                default:
                    const string hex = "0123456789ABCDEF";
                    Append("\\u");
                    Append(hex[c >> 12]);
                    Append(hex[(c >> 8) & 0xF]);
                    Append(hex[(c >> 4) & 0xF]);
                    Append(hex[c & 0xF]);
                    break;
            }
        }

        private void Grow(int needed)
        {
            var bigger = ArrayPool<char>.Shared.Rent(Math.Max(buffer.Length * 2, length + needed));
            buffer.AsSpan(0, length).CopyTo(bigger);
            ArrayPool<char>.Shared.Return(buffer);
            buffer = bigger;
        }

        public override string ToString() => new(buffer, 0, length);

        public void Dispose()
        {
            ArrayPool<char>.Shared.Return(buffer);
            buffer = [];
            length = 0;
        }
    }

    // ---- reading ----

    /// <summary>The record read from <paramref name="text"/>, or default (logged) when it cannot be read.</summary>
    public static T? Deserialize<T>(string? text) => TryDeserialize<T>(text, out var v) ? v : default;

    public static object? Deserialize(string? text, Type type) => TryDeserialize(text, type, out var v) ? v : null;

    public static bool TryDeserialize<T>(string? text, out T? value) => TryRead(text, Reader<T>(), out value);

    public static bool TryDeserialize(string? text, Type type, out object? value) => Reader(type).TryReadBoxed(text, out value);

    // An unpaired surrogate in the text itself cannot become UTF-8; it must fail the read, not throw.
    private static readonly UTF8Encoding strictUtf8 = new(encoderShouldEmitUTF8Identifier: false, throwOnInvalidBytes: true);

    private static bool TryRead<T>(string? text, ReadPlan<T> plan, out T? value)
    {
        value = default;
        string name = typeof(T).Name;
        if (string.IsNullOrWhiteSpace(text))
        {
            Log.Error($"JSON of {name} could not be read: the text is empty");
            return false;
        }
        byte[]? utf8 = null;
        try
        {
            int length = strictUtf8.GetByteCount(text);
            utf8 = ArrayPool<byte>.Shared.Rent(length);
            strictUtf8.GetBytes(text, 0, text.Length, utf8, 0);
            var r = new Utf8JsonReader(utf8.AsSpan(0, length), new JsonReaderOptions { MaxDepth = MaxDepth });
            try
            {
                r.Read();
                var read = ReadOrDefault(ref r, plan);
                r.Read(); // throws on anything but white space after the value
                value = read;
                return true;
            }
            catch (JsonReadException e)
            {
                // Text that is broken further on is reported as broken, whatever it held before.
                while (r.Read()) { }
                Log.Error($"JSON of {name} could not be read: {name}{e.Path}{e.Message}");
            }
        }
        catch (EncoderFallbackException)
        {
            Log.Error($"JSON of {name} could not be read: the text holds an unpaired surrogate");
        }
        catch (JsonException e)
        {
            Log.Error($"JSON of {name} could not be read: {e.Message}");
        }
        finally
        {
            if (utf8 != null) ArrayPool<byte>.Shared.Return(utf8);
        }
        return false;
    }

    private static T ReadOrDefault<T>(ref Utf8JsonReader r, ReadPlan<T> plan)
        => r.TokenType == JsonTokenType.Null ? default! : plan.Read(ref r);

    /// <summary>
    /// Why a read failed. The path to the failing value is put together only as the failure
    /// unwinds, each level adding its own step, so a read that succeeds never builds one.
    /// </summary>
    private sealed class JsonReadException(string reason) : Exception(reason)
    {
        public string Path { get; private set; } = "";

        public void At(string step) => Path = step + Path;
    }

    private static JsonReadException Mismatch(ref Utf8JsonReader r, Type type)
        => new($" holds {KindOf(r.TokenType)}, not {TypeName(type)}");

    private static string KindOf(JsonTokenType token) => token switch
    {
        JsonTokenType.StartObject => "object",
        JsonTokenType.StartArray => "array",
        _ => token.ToString().ToLowerInvariant(),
    };

    private static string TypeName(Type t) => Nullable.GetUnderlyingType(t) is { } u ? u.Name : t.Name;

    private static string RawText(ref Utf8JsonReader r) => Encoding.UTF8.GetString(r.ValueSpan);

    // The runtime reads a number past double's range as infinity, which no record can hold.
    private static double Finite(ref Utf8JsonReader r)
    {
        double d = r.GetDouble();
        return double.IsFinite(d) ? d : throw new JsonReadException($" holds {RawText(ref r)}, out of range of Double");
    }

    // An escaped lone surrogate ("\udc00") is valid JSON text but no valid string; the runtime
    // throws InvalidOperationException for it, which must end as a failed read like any bad input.
    private static string StringOf(ref Utf8JsonReader r)
    {
        try { return r.GetString()!; }
        catch (InvalidOperationException) { throw new JsonReadException(" holds a string with an unpaired surrogate"); }
    }

    private static string NameOf(ref Utf8JsonReader r)
    {
        try { return r.GetString()!; }
        catch (InvalidOperationException) { throw new JsonReadException(" holds a key with an unpaired surrogate"); }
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

    private sealed record Member(string Name, Type Type, MemberInfo Info);

    private sealed class Shape
    {
        public readonly List<Member> Written = new();
        public readonly List<Member> Settable = new();
    }

    // Reflection gives no order, so each type's own members go by metadata token (declaration
    // order), the most derived type first, as the runtime lists inherited members.
    private static Shape ShapeOf(Type type)
    {
        var hierarchy = new List<Type>();
        for (var t = type; t != null && t != typeof(object); t = t.BaseType) hierarchy.Add(t);
        const BindingFlags own = BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly;
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new Shape();
        foreach (var t in hierarchy)
        {
            foreach (var p in t.GetProperties(own).OrderBy(p => p.MetadataToken))
            {
                var getter = p.GetGetMethod();
                if (getter == null || p.GetIndexParameters().Length > 0 || p.IsDefined(typeof(JsonExcludeAttribute), true)) continue;
                if (!seen.Add(p.Name)) continue; // an override or a hiding member: the derived one wins
                var m = new Member(p.Name, p.PropertyType, p);
                result.Written.Add(m);
                if (p.GetSetMethod() != null) result.Settable.Add(m);
            }
        }
        foreach (var t in hierarchy)
        {
            foreach (var f in t.GetFields(own).OrderBy(f => f.MetadataToken))
            {
                if (f.IsDefined(typeof(JsonExcludeAttribute), true)) continue;
                if (!seen.Add(f.Name)) continue;
                var m = new Member(f.Name, f.FieldType, f);
                result.Written.Add(m);
                if (!f.IsInitOnly && !f.IsLiteral) result.Settable.Add(m);
            }
        }
        return result;
    }
}
