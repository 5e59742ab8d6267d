/*
 * Picks, builds and caches the plan objects that turn values into JSON text and back. Writing
 * enters through Writer, which goes by a value's runtime type, or through DeclaredWriter, which
 * goes by the type a member or element is declared as; reading enters through Reader, which has
 * the declared type alone to go by. Container and record plans hand their parts to the plans of
 * the part types, passing along the shared output buffer or the shared token reader. A failed read
 * travels up as a JsonReadException, gathering its path on the way, until TryRead logs it.
 */
using System.Buffers;
using System.Collections;
using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;
using System.Reflection.Emit;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;

namespace Kinfold.Engine;

// How each type is written and read, worked out once per type and kept: the members and their
// order, compiled accessors (no boxing, no reflection per value) and the plans of the members'
// own types. A record's members are resolved on its first use, so a type that holds itself
// (a tree, a list of its own kind) never recurses while its plan is made.
public static partial class Json
{
    /// <summary>
    /// Plans by exact runtime type. GetOrAdd may run its factory twice when threads race and then
    /// keeps one result, so making a plan must have no effect beyond the plan itself.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, WritePlan> writers = new();
    /// <summary>
    /// Kept apart from writers because one type can need two plans: for an unsealed class this
    /// holds a DerivedWriter, while writers holds the plan DerivedWriter forwards to. In one shared
    /// table a DerivedWriter would look itself up and call itself without end.
    /// </summary>
    private static readonly ConcurrentDictionary<Type, WritePlan> declaredWriters = new();
    private static readonly ConcurrentDictionary<Type, ReadPlan> readers = new();

    /// <summary>
    /// The arguments must stand in the order of the open type's own parameters. Field initialisers
    /// of the new plan may ask for further plans, so one call can fill several cache entries.
    /// </summary>
    private static TPlan Make<TPlan>(Type open, params Type[] args)
        => (TPlan)Activator.CreateInstance(open.MakeGenericType(args))!;

    // ---- writing ----

    private abstract class WritePlan
    {
        /// <summary>
        /// The way in for callers that know the type only at run time. The value must be of the
        /// plan's own type, or the cast in the override fails.
        /// </summary>
        public abstract void WriteBoxed(JsonOut o, object value, int depth);
    }

    /// <summary>Writes a value that is not null and is within the nesting limit.</summary>
    private abstract class WritePlan<T> : WritePlan
    {
        /// <summary>
        /// The depth is the nesting level of this value itself; a container passes depth + 1 to
        /// what it holds. WriteValue and WriteAny do the null and depth checks, so a container must
        /// go through one of them for its items.
        /// </summary>
        public abstract void Write(JsonOut o, T value, int depth);

        public override void WriteBoxed(JsonOut o, object value, int depth) => Write(o, (T)value, depth);
    }

    /// <summary>The plan for values of exactly <paramref name="type"/>.</summary>
    private static WritePlan Writer(Type type) => writers.GetOrAdd(type, NewWriter);

    /// <summary>The plan for a member, element or entry declared as T: a value of a derived type is written as what it is.</summary>
    private static WritePlan<T> DeclaredWriter<T>() => (WritePlan<T>)declaredWriters.GetOrAdd(typeof(T), NewDeclaredWriter);

    /// <summary>
    /// Chooses by whether a value can turn out to be of another type than declared. Structs and
    /// sealed types cannot, so they skip the runtime type check and use the exact plan.
    /// </summary>
    private static WritePlan NewDeclaredWriter(Type type)
    {
        // Tested first, since a nullable is a value type too: the next line would send int? to the
        // record plan, which would write an object with HasValue and Value in place of the number.
        if (Nullable.GetUnderlyingType(type) is { } underlying) return Make<WritePlan>(typeof(NullableWriter<>), underlying);
        if (type.IsValueType || type.IsSealed) return Writer(type);
        return Make<WritePlan>(typeof(DerivedWriter<>), type);
    }

    /// <summary>
    /// The order of the tests matters. A string is also a sequence of characters and a dictionary
    /// is also a sequence of pairs, so both must be caught before the general IEnumerable test;
    /// otherwise "ab" would come out as ["a","b"].
    /// </summary>
    private static WritePlan NewWriter(Type type)
    {
        if (type == typeof(string)) return new StringWriter();
        if (type == typeof(char)) return new CharWriter();
        if (type == typeof(bool)) return new BoolWriter();
        if (type.IsEnum) return Make<WritePlan>(typeof(EnumWriter<>), type);
        if (type == typeof(float) || type == typeof(double) || type == typeof(decimal)) return Make<WritePlan>(typeof(FloatingWriter<>), type);
        if (type == typeof(int) || type == typeof(long) || type == typeof(short) || type == typeof(sbyte)
            || type == typeof(byte) || type == typeof(ushort) || type == typeof(uint) || type == typeof(ulong))
            return Make<WritePlan>(typeof(IntegerWriter<>), type);
        // T is the whole dictionary type, not its key or value type, because the plan works
        // through the non-generic interface.
        if (typeof(IDictionary).IsAssignableFrom(type)) return Make<WritePlan>(typeof(DictionaryWriter<>), type);
        if (typeof(IEnumerable).IsAssignableFrom(type))
        {
            // Matches List itself. A class derived from it falls through to EnumerableWriter,
            // which gives the same array form but boxes struct items and looks up a plan for each
            // item.
            if (type.IsGenericType && type.GetGenericTypeDefinition() == typeof(List<>)) return Make<WritePlan>(typeof(ListWriter<>), type.GetGenericArguments()[0]);
            // Takes one-dimensional, zero-based arrays. An int[2,3] goes on to EnumerableWriter
            // and comes out as one flat array of six numbers.
            if (type.IsSZArray) return Make<WritePlan>(typeof(ArrayWriter<>), type.GetElementType()!);
            return Make<WritePlan>(typeof(EnumerableWriter<>), type);
        }
        return Make<WritePlan>(typeof(RecordWriter<>), type);
    }

    private sealed class StringWriter : WritePlan<string>
    {
        public override void Write(JsonOut o, string value, int depth) => o.Quoted(value);
    }

    private sealed class CharWriter : WritePlan<char>
    {
        /// <summary>
        /// Views the parameter as a span of length one, so no string is made, and the character
        /// gets the same quoting and escapes as in a string.
        /// </summary>
        public override void Write(JsonOut o, char value, int depth) => o.Quoted(new ReadOnlySpan<char>(in value));
    }

    private sealed class BoolWriter : WritePlan<bool>
    {
        public override void Write(JsonOut o, bool value, int depth) => o.Append(value ? "true" : "false");
    }

    private sealed class IntegerWriter<T> : WritePlan<T> where T : ISpanFormattable
    {
        public override void Write(JsonOut o, T value, int depth) => o.Formatted(value);
    }

    private sealed class FloatingWriter<T> : WritePlan<T> where T : INumberBase<T>
    {
        // JSON has no NaN or infinity; null reads back as the member's default instead of breaking the whole text.
        public override void Write(JsonOut o, T value, int depth)
        {
            // A decimal passes this test whatever its value. Floating then marks the number where
            // needed: 3f becomes 3.0, while 1E+20 already shows its exponent and stays as it is.
            if (T.IsFinite(value)) o.Floating(value);
            else o.Append("null");
        }
    }

    private sealed class EnumWriter<T> : WritePlan<T> where T : struct, Enum
    {
        /// <summary>
        /// Worked out once per enumeration type, as a static of a generic class exists separately
        /// for each type argument.
        /// </summary>
        private static readonly bool unsigned = Enum.GetUnderlyingType(typeof(T)) is var u
            && (u == typeof(byte) || u == typeof(ushort) || u == typeof(uint) || u == typeof(ulong));

        public override void Write(JsonOut o, T value, int depth)
        {
            if (unsigned)
            {
                // Reinterprets the bits at the enumeration's own width, without boxing; a wider
                // read would take in bytes that are not part of the value. The arms widen to
                // ulong, so a byte-based 200 prints as 200, where the signed branch would print
                // -56.
                o.Formatted(Unsafe.SizeOf<T>() switch
                {
                    1 => Unsafe.As<T, byte>(ref value),
                    2 => Unsafe.As<T, ushort>(ref value),
                    4 => Unsafe.As<T, uint>(ref value),
                    _ => Unsafe.As<T, ulong>(ref value),
                });
            }
            else
            {
                // The arms widen to long, which keeps the sign: an int-based -1 prints as -1,
                // where the unsigned branch would print 4294967295.
                o.Formatted(Unsafe.SizeOf<T>() switch
                {
                    1 => Unsafe.As<T, sbyte>(ref value),
                    2 => Unsafe.As<T, short>(ref value),
                    4 => Unsafe.As<T, int>(ref value),
                    _ => Unsafe.As<T, long>(ref value),
                });
            }
        }
    }

    /// <summary>
    /// The underlying struct cannot be derived from, so its exact plan is looked up once, when this
    /// plan is made.
    /// </summary>
    private sealed class NullableWriter<T> : WritePlan<T?> where T : struct
    {
        private readonly WritePlan<T> value = (WritePlan<T>)Writer(typeof(T));

        /// <summary>
        /// WriteValue has already written null for an empty nullable, so GetValueOrDefault yields
        /// the real value here. The depth stays the same because the wrapper adds no nesting in the
        /// text.
        /// </summary>
        public override void Write(JsonOut o, T? v, int depth) => value.Write(o, v.GetValueOrDefault(), depth);
    }

    /// <summary>A value declared as a type that may be derived from: its own type's plan when it is of another.</summary>
    private sealed class DerivedWriter<T> : WritePlan<T>
    {
        /// <summary>
        /// Filled on the first value of exactly type T, so it stays null for an interface or
        /// abstract class. Threads that race here store the same cached plan.
        /// </summary>
        private WritePlan<T>? exact;

        public override void Write(JsonOut o, T value, int depth)
        {
            // A member declared as a base class but holding a derived object is written with the
            // derived type's members. No type name goes into the text, so reading it back yields
            // the declared type.
            var type = value!.GetType();
            if (type == typeof(T)) (exact ??= (WritePlan<T>)Writer(type)).Write(o, value, depth);
            else Writer(type).WriteBoxed(o, value!, depth);
        }
    }

    private sealed class ListWriter<T> : WritePlan<List<T>>
    {
        /// <summary>
        /// The span shows the list's own storage and its length at this moment. The list must not
        /// gain or lose items during the write, and unlike a foreach this would not throw if it
        /// did.
        /// </summary>
        public override void Write(JsonOut o, List<T> value, int depth) => Items<T>.Write(o, CollectionsMarshal.AsSpan(value), depth);
    }

    private sealed class ArrayWriter<T> : WritePlan<T[]>
    {
        // A read-only span, which (unlike a writable one) takes an array of a derived element type: object[] holding string[].
        public override void Write(JsonOut o, T[] value, int depth) => Items<T>.Write(o, new ReadOnlySpan<T>(value), depth);
    }

    /// <summary>
    /// Shared by ListWriter and ArrayWriter, so a list and an array of the same element type use
    /// one looked-up plan.
    /// </summary>
    private static class Items<T>
    {
        /// <summary>
        /// Looked up on the first write, not while the plan of the list or array is being made.
        /// </summary>
        private static WritePlan<T>? element;

        public static void Write(JsonOut o, ReadOnlySpan<T> items, int depth)
        {
            var plan = element ??= DeclaredWriter<T>();
            o.Append('[');
            for (int i = 0; i < items.Length; i++)
            {
                if (i > 0) o.Append(',');
                // Items sit one level below their container: a list at depth 0 has items at depth
                // 1. An item that would land at depth 65 is logged and written as null, which is
                // what ends a cycle.
                WriteValue(o, items[i], plan, depth + 1);
            }
            o.Append(']');
        }
    }

    /// <summary>
    /// T is the collection type; the element type is not known here, so WriteAny picks a plan for
    /// each item from its runtime type.
    /// </summary>
    private sealed class EnumerableWriter<T> : WritePlan<T>
    {
        public override void Write(JsonOut o, T value, int depth)
        {
            o.Append('[');
            // A sequence need not know its length, so the comma is decided by a flag rather than
            // by an index.
            bool first = true;
            foreach (var item in (IEnumerable)value!)
            {
                o.Separate(ref first);
                WriteAny(o, item, depth + 1);
            }
            o.Append(']');
        }
    }

    private sealed class DictionaryWriter<T> : WritePlan<T>
    {
        public override void Write(JsonOut o, T value, int depth)
        {
            o.Append('{');
            bool first = true;
            // The cast to IDictionary decides what is enumerated: through it the items come as
            // DictionaryEntry, whereas a generic dictionary's own enumerator yields KeyValuePair
            // and the loop's conversion would not fit.
            foreach (DictionaryEntry e in (IDictionary)value!)
            {
                o.Separate(ref first);
                // JSON keys must be strings, so an int key 5 becomes "5" in any culture. An
                // enumeration key is written by its name, although an enumeration value is written
                // as a number.
                o.Quoted(Convert.ToString(e.Key, CultureInfo.InvariantCulture) ?? "");
                o.Append(':');
                WriteAny(o, e.Value, depth + 1);
            }
            o.Append('}');
        }
    }

    private sealed class RecordWriter<T> : WritePlan<T>
    {
        private MemberWriter<T>[]? members;

        public override void Write(JsonOut o, T value, int depth)
        {
            // Making the member writers looks up plans for the member types, but a record plan
            // made that way leaves its own members unresolved, which is where the chain ends. If
            // threads race here, one array wins and the rest use it.
            var all = LazyInitializer.EnsureInitialized(ref members, static () => [.. ShapeOf(typeof(T)).Written.Select(MemberWriter<T>.For)]);
            o.Append('{');
            for (int i = 0; i < all.Length; i++)
            {
                if (i > 0) o.Append(',');
                // The depth is passed on unchanged; MemberWriter adds the one level for the
                // member's value.
                all[i].Write(o, value, depth);
            }
            o.Append('}');
        }
    }

    /// <summary>
    /// Hides the member's type, so writers for members of different types fit in one array and are
    /// called without boxing.
    /// </summary>
    private abstract class MemberWriter<TOwner>
    {
        public abstract void Write(JsonOut o, TOwner owner, int depth);

        public static MemberWriter<TOwner> For(Member m)
            => (MemberWriter<TOwner>)Activator.CreateInstance(typeof(MemberWriter<,>).MakeGenericType(typeof(TOwner), m.Type), m)!;
    }

    private sealed class MemberWriter<TOwner, TValue>(Member member) : MemberWriter<TOwner>
    {
        /// <summary>
        /// Quoted, escaped and joined with its colon once, so writing a record just copies it.
        /// </summary>
        private readonly string key = Key(member.Name);
        private readonly string name = member.Name;
        private readonly Func<TOwner, TValue> get = Getter<TOwner, TValue>(member.Info);
        private readonly WritePlan<TValue> plan = DeclaredWriter<TValue>();

        public override void Write(JsonOut o, TOwner owner, int depth)
        {
            o.Append(key);
            TValue value;
            // The key is already in the buffer, so something must follow it; a getter that throws
            // gets null and the text stays valid. Writing the value stays outside the try, since a
            // failure halfway through it would leave partial text that a null could not mend.
            try { value = get(owner); }
            catch (Exception e)
            {
                Log.Error($"JSON writer: {typeof(TOwner).Name}.{name} could not be read: {e.Message}");
                o.Append("null");
                return;
            }
            WriteValue(o, value, plan, depth + 1);
        }

        private static string Key(string name)
        {
            var o = new JsonOut();
            try
            {
                o.Quoted(name);
                o.Append(':');
                return o.ToString();
            }
            finally { o.Dispose(); }
        }
    }

    // The accessors are delegates straight to a property's own methods where the runtime can bind
    // them (a class's property), else a few instructions of their own: no expression trees, whose
    // compiler is a library of its own to load and run for every member.
    private static Func<TOwner, TValue> Getter<TOwner, TValue>(MemberInfo member)
    {
        // Binds the getter as an open delegate whose first argument is the owner. A struct's
        // getter takes its owner by address, which does not match a by-value TOwner, so structs go
        // through emitted code.
        if (member is PropertyInfo p && !typeof(TOwner).IsValueType)
            return p.GetGetMethod()!.CreateDelegate<Func<TOwner, TValue>>();
        var (method, il) = Accessor("get_" + member.Name, typeof(TValue), typeof(TOwner));
        // A struct is passed on by the address of the argument, a class by its reference. The
        // operand must be a byte: Ldarga_S has a one-byte operand, and an int overload of Emit
        // would write four and spoil the instructions after it.
        if (typeof(TOwner).IsValueType) il.Emit(OpCodes.Ldarga_S, (byte)0);
        else il.Emit(OpCodes.Ldarg_0);
        if (member is FieldInfo f) il.Emit(OpCodes.Ldfld, f);
        else il.Emit(OpCodes.Call, ((PropertyInfo)member).GetGetMethod()!);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Func<TOwner, TValue>>();
    }

    // By reference, so a struct record is filled in place.
    private delegate void Setter<TOwner, TValue>(ref TOwner owner, TValue value);

    /// <summary>
    /// Emits a small method that stores one value into the owner behind a reference. RecordReader
    /// depends on the reference: with a by-value struct, the member would be set on a copy and
    /// lost.
    /// </summary>
    private static Setter<TOwner, TValue> SetterOf<TOwner, TValue>(MemberInfo member)
    {
        bool inPlace = typeof(TOwner).IsValueType;
        var (method, il) = Accessor("set_" + member.Name, typeof(void), typeof(TOwner).MakeByRefType(), typeof(TValue));
        il.Emit(OpCodes.Ldarg_0);
        // Argument 0 is the address of the caller's variable. For a class that variable holds the
        // object reference, which must be loaded first; for a struct the address is already what
        // the store needs.
        if (!inPlace) il.Emit(OpCodes.Ldind_Ref);
        il.Emit(OpCodes.Ldarg_1);
        if (member is FieldInfo f) il.Emit(OpCodes.Stfld, f);
        else il.Emit(inPlace ? OpCodes.Call : OpCodes.Callvirt, ((PropertyInfo)member).GetSetMethod()!);
        il.Emit(OpCodes.Ret);
        return method.CreateDelegate<Setter<TOwner, TValue>>();
    }

    /// <summary>
    /// skipVisibility lets the emitted code reach non-public types and constructors, which
    /// RecordReader.Constructor needs. The caller has to emit the body, ending in Ret, before
    /// making the delegate.
    /// </summary>
    private static (DynamicMethod, ILGenerator) Accessor(string name, Type returns, params Type[] parameters)
    {
        var method = new DynamicMethod(name, returns, parameters, typeof(Json).Module, skipVisibility: true);
        return (method, method.GetILGenerator());
    }

    // ---- reading ----

    private abstract class ReadPlan
    {
        public abstract bool TryReadBoxed(string? text, out object? value);
    }

    /// <summary>Reads the value whose first token the reader is on (never null), leaving the reader on its last token.</summary>
    private abstract class ReadPlan<T> : ReadPlan
    {
        public abstract T Read(ref Utf8JsonReader r);

        /// <summary>
        /// On failure v is the default of T, so for a value type the caller gets a boxed zero
        /// value, not null; the returned bool is what tells success.
        /// </summary>
        public override bool TryReadBoxed(string? text, out object? value)
        {
            bool ok = TryRead(text, this, out T? v);
            value = v;
            return ok;
        }
    }

    private static ReadPlan Reader(Type type) => readers.GetOrAdd(type, NewReader);

    /// <summary>
    /// The cast holds because NewReader returns a ReadPlan of exactly the type it was asked for; a
    /// new case there must keep to that.
    /// </summary>
    private static ReadPlan<T> Reader<T>() => (ReadPlan<T>)Reader(typeof(T));

    /// <summary>
    /// bool, char, double, float and the native integers count as primitive, so their tests must
    /// come before the IsPrimitive line, which leaves the whole-number types of 8 to 64 bits for
    /// IntegerReader.
    /// </summary>
    private static ReadPlan NewReader(Type type)
    {
        if (Nullable.GetUnderlyingType(type) is { } underlying) return Make<ReadPlan>(typeof(NullableReader<>), underlying);
        if (type == typeof(string)) return new StringReader();
        if (type == typeof(bool)) return new BoolReader();
        if (type == typeof(object)) return new UntypedReader();
        if (type.IsEnum) return Make<ReadPlan>(typeof(EnumReader<>), type);
        if (type == typeof(char)) return new CharReader();
        if (type == typeof(double)) return new DoubleReader();
        if (type == typeof(float)) return new SingleReader();
        if (type == typeof(decimal)) return new DecimalReader();
        // A native handle or size is nothing a text may set.
        if (type == typeof(nint) || type == typeof(nuint)) return Make<ReadPlan>(typeof(NoNumberReader<>), type);
        if (type.IsPrimitive) return Make<ReadPlan>(typeof(IntegerReader<>), type);
        if (type.IsSZArray) return Make<ReadPlan>(typeof(ArrayReader<>), type.GetElementType()!);
        // Both helpers match the collection's generic definition exactly and return the type to
        // read inside it, or null to let the next test try.
        if (DictionaryValueType(type) is { } entry) return Make<ReadPlan>(typeof(DictionaryReader<,>), type, entry);
        if (ListElementType(type) is { } element) return Make<ReadPlan>(typeof(ListReader<,>), type, element);
        return Make<ReadPlan>(typeof(RecordReader<>), type);
    }

    private sealed class NullableReader<T> : ReadPlan<T?> where T : struct
    {
        /// <summary>
        /// Looked up while this plan is made, as in the array, list and dictionary readers. That
        /// ends because each such step peels off one layer and a record plan does not look up its
        /// members yet.
        /// </summary>
        private readonly ReadPlan<T> value = Reader<T>();

        public override T? Read(ref Utf8JsonReader r) => value.Read(ref r);
    }

    private sealed class StringReader : ReadPlan<string>
    {
        public override string Read(ref Utf8JsonReader r)
            => r.TokenType == JsonTokenType.String ? StringOf(ref r) : throw Mismatch(ref r, typeof(string));
    }

    private sealed class BoolReader : ReadPlan<bool>
    {
        public override bool Read(ref Utf8JsonReader r) => r.TokenType switch
        {
            JsonTokenType.True => true,
            JsonTokenType.False => false,
            _ => throw Mismatch(ref r, typeof(bool)),
        };
    }

    private sealed class EnumReader<T> : ReadPlan<T> where T : struct, Enum
    {
        // As Enum.ToObject does: the number cut to the enumeration's size.
        public override T Read(ref Utf8JsonReader r)
        {
            // Accepts whole numbers alone: a member's name as a string fails, and so does 1.0. The
            // number is not checked against the defined members.
            if (r.TokenType != JsonTokenType.Number || !r.TryGetInt64(out long n)) throw Mismatch(ref r, typeof(T));
            switch (Unsafe.SizeOf<T>())
            {
                // Keeps the low 8 bits: 300 becomes 44, and -1 becomes 255, which an sbyte-based
                // enumeration sees as -1 again.
                case 1: { byte b = (byte)n; return Unsafe.As<byte, T>(ref b); }
                case 2: { ushort s = (ushort)n; return Unsafe.As<ushort, T>(ref s); }
                case 4: { uint i = (uint)n; return Unsafe.As<uint, T>(ref i); }
                default: return Unsafe.As<long, T>(ref n);
            }
        }
    }

    // char is primitive too: it is written as a one-letter string, and a number is its code.
    private sealed class CharReader : ReadPlan<char>
    {
        public override char Read(ref Utf8JsonReader r)
        {
            // Codes run from 0 to 65535, so 65 reads as 'A' and 70000 fails the read.
            if (r.TokenType == JsonTokenType.Number)
                return r.TryGetUInt16(out var code) ? (char)code : throw new JsonReadException($" holds {RawText(ref r)}, not a character code");
            var s = r.TokenType == JsonTokenType.String ? StringOf(ref r) : null;
            // Length counts UTF-16 units, so an empty string, a longer one, and a single emoji
            // stored as a surrogate pair are all refused.
            return s is { Length: 1 } ? s[0] : throw Mismatch(ref r, typeof(char));
        }
    }

    private sealed class DoubleReader : ReadPlan<double>
    {
        public override double Read(ref Utf8JsonReader r)
            => r.TokenType == JsonTokenType.Number ? Finite(ref r) : throw Mismatch(ref r, typeof(double));
    }

    private sealed class SingleReader : ReadPlan<float>
    {
        public override float Read(ref Utf8JsonReader r)
        {
            if (r.TokenType != JsonTokenType.Number) throw Mismatch(ref r, typeof(float));
            float f = (float)Finite(ref r);
            // A second range check is needed because the first was made as double: 1e39 is finite
            // there but becomes infinity as a float.
            return float.IsFinite(f) ? f : throw new JsonReadException($" holds {RawText(ref r)}, out of range of Single");
        }
    }

    private sealed class DecimalReader : ReadPlan<decimal>
    {
        public override decimal Read(ref Utf8JsonReader r)
            => r.TokenType == JsonTokenType.Number && r.TryGetDecimal(out var m) ? m : throw Mismatch(ref r, typeof(decimal));
    }

    private sealed class IntegerReader<T> : ReadPlan<T> where T : struct, INumberBase<T>
    {
        public override T Read(ref Utf8JsonReader r)
        {
            if (r.TokenType != JsonTokenType.Number) throw Mismatch(ref r, typeof(T));
            try
            {
                // CreateChecked throws when the number does not fit T, as 300 does for a byte, and
                // the catch below turns that into a failed read.
                if (r.TryGetInt64(out long l)) return T.CreateChecked(l);
                // Whole numbers written with a point ("3.0") still read as integers; fractions do not.
                if (r.TryGetDecimal(out var d) && decimal.Truncate(d) == d) return T.CreateChecked(d);
            }
            catch (OverflowException) { throw new JsonReadException($" holds {RawText(ref r)}, out of range of {typeof(T).Name}"); }
            throw new JsonReadException($" holds {RawText(ref r)}, not a whole {typeof(T).Name}");
        }
    }

    private sealed class NoNumberReader<T> : ReadPlan<T>
    {
        public override T Read(ref Utf8JsonReader r)
            => throw (r.TokenType == JsonTokenType.Number ? new JsonReadException($": {typeof(T).Name} cannot be read from a number") : Mismatch(ref r, typeof(T)));
    }

    /// <summary>The elements of an array as read, in a pooled buffer, so the list or array is then made once at its size.</summary>
    private struct Elements<T>
    {
        /// <summary>
        /// Stays null until the first item, so an empty array rents nothing. It may be longer than
        /// Count, and slots past Count hold leftovers.
        /// </summary>
        private T[]? buffer;
        public int Count;

        /// <summary>
        /// Valid until the next Add or Release, after which the storage may belong to someone else.
        /// With no buffer and a Count of 0 it is an empty span.
        /// </summary>
        public readonly ReadOnlySpan<T> Items => buffer.AsSpan(0, Count);

        /// <summary>
        /// Leaves the reader on the closing bracket, as the ReadPlan contract asks. The caller owns
        /// the rented buffer and must copy Items out before calling Release.
        /// </summary>
        public static Elements<T> Read(ref Utf8JsonReader r, ReadPlan<T> element)
        {
            if (r.TokenType != JsonTokenType.StartArray) throw Mismatch(ref r, typeof(T).MakeArrayType());
            var items = new Elements<T>();
            while (r.Read() && r.TokenType != JsonTokenType.EndArray)
            {
                T item;
                try { item = ReadOrDefault(ref r, element); }
                catch (JsonReadException x)
                {
                    // The failing item was not added, so Count is its index. Steps are put in
                    // front from the inside out: ".X", then "[2]", then ".Points" make
                    // ".Points[2].X".
                    x.At("[" + items.Count.ToString(CultureInfo.InvariantCulture) + "]");
                    throw;
                }
                items.Add(item);
            }
            return items;
        }

        private void Add(T item)
        {
            if (buffer == null) buffer = ArrayPool<T>.Shared.Rent(16);
            else if (Count == buffer.Length)
            {
                var bigger = ArrayPool<T>.Shared.Rent(Count * 2);
                Items.CopyTo(bigger);
                // Returns the old buffer, so it must come after the copy and before the field is
                // replaced.
                Release();
                buffer = bigger;
            }
            buffer[Count++] = item;
        }

        public readonly void Release()
        {
            // Clears slots that hold references, so the pool does not keep read objects alive. The
            // field is not reset, so call this once per buffer: returning one twice could hand the
            // same array to two users.
            if (buffer != null) ArrayPool<T>.Shared.Return(buffer, RuntimeHelpers.IsReferenceOrContainsReferences<T>());
        }
    }

    private sealed class ArrayReader<T> : ReadPlan<T[]>
    {
        private readonly ReadPlan<T> element = Reader<T>();

        public override T[] Read(ref Utf8JsonReader r)
        {
            var items = Elements<T>.Read(ref r, element);
            var array = items.Items.ToArray();
            items.Release();
            return array;
        }
    }

    /// <summary>A list, or a list or collection interface: read as a <see cref="List{T}"/>.</summary>
    private sealed class ListReader<TList, T> : ReadPlan<TList>
    {
        private readonly ReadPlan<T> element = Reader<T>();

        public override TList Read(ref Utf8JsonReader r)
        {
            var items = Elements<T>.Read(ref r, element);
            var list = new List<T>(items.Count);
            list.AddRange(items.Items);
            items.Release();
            // Goes through object because the compiler cannot relate TList to List; the types that
            // ListElementType lets through can all hold one.
            return (TList)(object)list;
        }
    }

    /// <summary>A dictionary with string keys, or such an interface: read as a <see cref="Dictionary{TKey, TValue}"/>.</summary>
    private sealed class DictionaryReader<TDictionary, T> : ReadPlan<TDictionary>
    {
        private readonly ReadPlan<T> entry = Reader<T>();

        // A repeated key keeps its last value.
        public override TDictionary Read(ref Utf8JsonReader r)
        {
            if (r.TokenType != JsonTokenType.StartObject) throw Mismatch(ref r, typeof(TDictionary));
            var dict = new Dictionary<string, T>();
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                var key = NameOf(ref r);
                // Steps from the key to its value; the key had to be taken first, since the reader
                // holds one token at a time.
                r.Read();
                try { dict[key] = ReadOrDefault(ref r, entry); }
                catch (JsonReadException x)
                {
                    x.At("." + key);
                    throw;
                }
            }
            return (TDictionary)(object)dict;
        }
    }

    /// <summary>A value of no declared type: strings, booleans, whole numbers as long, others as double, lists and string-keyed dictionaries.</summary>
    private sealed class UntypedReader : ReadPlan<object?>
    {
        public override object? Read(ref Utf8JsonReader r)
        {
            switch (r.TokenType)
            {
                case JsonTokenType.String: return StringOf(ref r);
                case JsonTokenType.True: return true;
                case JsonTokenType.False: return false;
                // The cast to object matters: without it both arms would become double, and 5
                // would be boxed as 5.0 instead of a long.
                case JsonTokenType.Number: return r.TryGetInt64(out var l) ? (object)l : Finite(ref r);
                case JsonTokenType.StartArray:
                    var list = new List<object?>();
                    while (r.Read() && r.TokenType != JsonTokenType.EndArray)
                    {
                        // Calls Read directly, so a null inside a list or object reaches the
                        // default case below. The recursion is bounded by the reader's own depth
                        // limit.
                        try { list.Add(Read(ref r)); }
                        catch (JsonReadException x)
                        {
                            x.At("[" + list.Count.ToString(CultureInfo.InvariantCulture) + "]");
                            throw;
                        }
                    }
                    return list;
                case JsonTokenType.StartObject:
                    // A repeated key keeps its last value, as it does in a typed dictionary.
                    var dict = new Dictionary<string, object?>(StringComparer.Ordinal);
                    while (r.Read() && r.TokenType != JsonTokenType.EndObject)
                    {
                        var key = NameOf(ref r);
                        r.Read();
                        try { dict[key] = Read(ref r); }
                        catch (JsonReadException x)
                        {
                            x.At("." + key);
                            throw;
                        }
                    }
                    return dict;
                default: return null;
            }
        }
    }

    private sealed class RecordReader<T> : ReadPlan<T>
    {
        private MemberReader<T>[]? members;
        private Func<T>? create;

        public override T Read(ref Utf8JsonReader r)
        {
            if (r.TokenType != JsonTokenType.StartObject) throw Mismatch(ref r, typeof(T));
            // Takes the settable members alone, so a key naming a property without a public setter
            // finds no match and is skipped.
            var all = LazyInitializer.EnsureInitialized(ref members, static () => [.. ShapeOf(typeof(T)).Settable.Select(MemberReader<T>.For)]);
            var record = New();
            int next = 0;
            while (r.Read() && r.TokenType != JsonTokenType.EndObject)
            {
                // Must run before the next Read, while the reader is still on the key.
                var m = Find(ref r, all, ref next);
                r.Read();
                if (m == null)
                {
                    // Moves past a whole object or array to its closing token and does nothing on
                    // a plain value, so the loop next sees a key or the end.
                    r.Skip();
                    continue;
                }
                // A repeated key sets the member again, so the last value stays. An explicit null
                // stores the type's default, whereas a missing key keeps what the constructor
                // gave.
                try { m.Read(ref r, ref record); }
                catch (JsonReadException x)
                {
                    x.At("." + m.Name);
                    throw;
                }
            }
            return record;
        }

        // Keys mostly come in the order they were written, so the search starts after the last match.
        private static MemberReader<T>? Find(ref Utf8JsonReader r, MemberReader<T>[] all, ref int next)
        {
            // ValueSpan holds the raw bytes, escapes included, so such a key must be decoded
            // before it can match. This path leaves next as it is.
            if (r.ValueIsEscaped)
            {
                var name = NameOf(ref r);
                return Array.Find(all, m => m.Name == name);
            }
            var key = r.ValueSpan;
            for (int n = 0; n < all.Length; n++)
            {
                // Wraps around: with four members and next at 2 the order is 2, 3, 0, 1. Since
                // next may equal the length after a match on the last member, the remainder is
                // needed even for n = 0.
                int i = (next + n) % all.Length;
                if (key.SequenceEqual(all[i].Utf8Name))
                {
                    next = i + 1;
                    return all[i];
                }
            }
            return null;
        }

        private T New()
        {
            // A JsonReadException from the delegate already carries its wording and passes
            // through. Other failures are reworded here, with the constructor's own exception
            // taken out of the wrapper that reflection puts round it.
            try { return (create ??= Constructor())(); }
            catch (Exception x) when (x is not JsonReadException)
            {
                var reason = x is TargetInvocationException { InnerException: { } inner } ? inner : x;
                throw new JsonReadException($": {typeof(T).Name} cannot be made ({reason.Message})");
            }
        }

        /// <summary>
        /// Picks a way to make an empty record, trying constructors before the plain default so
        /// that a struct's own parameterless constructor runs.
        /// </summary>
        private static Func<T> Constructor()
        {
            var type = typeof(T);
            // Throws when called, not here, so a plan for an interface or abstract type can exist
            // and a null for such a member still reads.
            if (type.IsAbstract || type.IsInterface) return () => throw new JsonReadException($": {type.Name} is abstract and cannot be made");
            var ctor = type.GetConstructor(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, Type.EmptyTypes);
            if (ctor is { IsPublic: true }) return Activator.CreateInstance<T>;
            if (ctor != null)
            {
                // A non-public constructor is called through emitted code, which skips the access
                // check.
                var (method, il) = Accessor("new_" + type.Name, type);
                il.Emit(OpCodes.Newobj, ctor);
                il.Emit(OpCodes.Ret);
                return method.CreateDelegate<Func<T>>();
            }
            if (type.IsValueType) return () => default!;
            // Reached by a class without a parameterless constructor, such as a plain positional
            // record; the call throws and New reports it as a failed read.
            return () => (T)Activator.CreateInstance(type, nonPublic: true)!;
        }
    }

    private abstract class MemberReader<TOwner>(string name)
    {
        public readonly string Name = name;
        /// <summary>
        /// Encoded once, so Find can compare it with the raw key bytes without making a string per
        /// key.
        /// </summary>
        public readonly byte[] Utf8Name = Encoding.UTF8.GetBytes(name);

        public abstract void Read(ref Utf8JsonReader r, ref TOwner owner);

        public static MemberReader<TOwner> For(Member m)
            => (MemberReader<TOwner>)Activator.CreateInstance(typeof(MemberReader<,>).MakeGenericType(typeof(TOwner), m.Type), m)!;
    }

    private sealed class MemberReader<TOwner, TValue>(Member member) : MemberReader<TOwner>(member.Name)
    {
        private readonly ReadPlan<TValue> plan = Reader<TValue>();
        private readonly Setter<TOwner, TValue> set = SetterOf<TOwner, TValue>(member.Info);

        public override void Read(ref Utf8JsonReader r, ref TOwner owner)
        {
            // Stays outside the try, so a failure inside the value keeps its own reason and path;
            // the catch below covers what the setter throws.
            var value = ReadOrDefault(ref r, plan);
            try { set(ref owner, value); }
            catch (Exception x) { throw new JsonReadException(" could not be set: " + x.Message); }
        }
    }
}
