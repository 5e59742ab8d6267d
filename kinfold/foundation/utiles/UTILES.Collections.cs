/*
 * Static helpers for lists and arrays, string formatting, number parsing, clamping and Base64
 * text. The collection methods change the caller's list or array in place, except GetRandom, which
 * draws from a copy. A missing collection or an index out of range gives a default, -1 or no
 * change instead of an exception; lookups do this silently, while the first, last, removal,
 * replacement and swap helpers log an error. PopupFirst and PopupLast go through Popup, and the
 * vector forms of Clamp and Between apply the float forms to each component. No state is kept
 * between calls, and FromBase64 also serves the texture reader in the same class.
 */
using System.Globalization;
using System.Text;
using Kinfold.Engine;

namespace OrvaStandardExt;

public static partial class UTILES
{
    private const string ListIsEmpty = "list is empty";
    private const string IndexOutOfRange = "index out of the range";

    // ---- lists and arrays -------------------------------------------------------------------

    public static bool ValidIndex<T>(T[]? array, int index) => array != null && index >= 0 && index < array.Length;

    public static bool ValidIndex<T>(List<T>? list, int index) => list != null && index >= 0 && index < list.Count;

    /// <summary>The first index whose element equals <paramref name="value"/> by the element's own equality; -1 when absent.</summary>
    public static int IndexOf<T>(T[]? array, T value)
    {
        if (array == null) return -1;
        // The static Equals accepts null on either side, so searching for null finds the first
        // null element.
        for (int i = 0; i < array.Length; i++)
            if (Equals(array[i], value)) return i;
        return -1;
    }

    public static bool Find<T>(T[]? array, T value) => IndexOf(array, value) >= 0;

    public static T? GetMember<T>(T[]? array, string objName) where T : EngineObject
    {
        if (array == null) return default;
        // Null elements are skipped, and when several share the name the one with the lowest index
        // wins.
        foreach (var e in array)
            if (e != null && e.Name == objName) return e;
        return default;
    }

    /// <summary>Fills every element, in index order, with a fresh call of <paramref name="provider"/>.</summary>
    public static T[]? Populate<T>(T[]? array, Func<T>? provider)
    {
        // A rejected call hands the array back untouched; otherwise the same instance is returned
        // after filling, so calls can be chained.
        if (Misuse.Missing(array, "Populate", "array") || Misuse.Missing(provider, "Populate", "provider")) return array;
        for (int i = 0; i < array.Length; i++) array[i] = provider();
        return array;
    }

    public static T? FirstItem<T>(List<T>? list)
    {
        // For a value type the default looks like real data: an empty List<int> gives 0, just as a
        // stored 0 would. Callers that must tell them apart have to check Count first.
        if (list == null || list.Count == 0) { Log.Error(ListIsEmpty); return default; }
        return list[0];
    }

    public static T? LastItem<T>(List<T>? list)
    {
        if (list == null || list.Count == 0) { Log.Error(ListIsEmpty); return default; }
        return list[^1];
    }

    /// <summary>Removes and returns the element at <paramref name="index"/>; a bad index is logged and gives the default.</summary>
    public static T? Popup<T>(List<T>? list, int index)
    {
        if (list == null || index < 0 || index > list.Count - 1)
        {
            Log.Error(IndexOutOfRange + index.ToString(CultureInfo.InvariantCulture));
            return default;
        }
        var item = list[index];
        // Later elements move down by one, so indexes a caller holds beyond this one are stale
        // afterwards.
        list.RemoveAt(index);
        return item;
    }

    public static T? PopupFirst<T>(List<T>? list)
    {
        // Tested here although Popup checks bounds too, so that an empty list is logged as empty
        // and not as a bad index 0.
        if (list == null || list.Count == 0) { Log.Error(ListIsEmpty); return default; }
        return Popup(list, 0);
    }

    public static T? PopupLast<T>(List<T>? list)
    {
        if (list == null || list.Count == 0) { Log.Error(ListIsEmpty); return default; }
        return Popup(list, list.Count - 1);
    }

    public static void Replace<T>(List<T>? list, T oldItem, T newItem)
    {
        // Only the first match is replaced. A null list also ends up as -1, which is why the list
        // is known to be non-null once the check below has passed.
        int index = list?.FindIndex(e => Equals(e, oldItem)) ?? -1;
        if (index < 0)
        {
            Log.Error(IndexOutOfRange + "-1");
            return;
        }
        list![index] = newItem;
    }

    public static void Swap<T>(List<T> list, int i, int j)
    {
        if (!ValidIndex(list, i) || !ValidIndex(list, j))
        {
            // Names the first bad index: i when i is invalid, otherwise j. A null list fails both
            // checks and so reports i.
            Log.Error(IndexOutOfRange + (ValidIndex(list, i) ? j : i).ToString(CultureInfo.InvariantCulture));
            return;
        }
        (list[i], list[j]) = (list[j], list[i]);
    }

    /// <summary>Exchanges each element i with one drawn from i to the end.</summary>
    public static void Shuffle<T>(List<T>? list, Random? rnd)
    {
        if (Misuse.Missing(list, "Shuffle", "list") || Misuse.Missing(rnd, "Shuffle", "rnd")) return;
        for (int i = 0; i < list.Count; i++)
        {
            // The upper bound is exclusive and i itself may be drawn, so an element can stay in
            // place. With 3 elements, i = 1 draws 1 or 2; starting from 0 each time would make
            // some orders likelier than others.
            int j = rnd.Next(i, list.Count);
            (list[i], list[j]) = (list[j], list[i]);
        }
    }

    /// <summary>A random element of <paramref name="list"/> once each element of <paramref name="exlist"/> is taken out; the default when none is left.</summary>
    public static T? GetRandom<T>(List<T>? list, List<T>? exlist)
    {
        if (list == null) return default;
        var pool = new List<T>(list);
        // Remove takes out one occurrence per entry: [1, 1, 2] without [1] leaves [1, 2], so a
        // duplicate can still be drawn.
        if (exlist != null)
            foreach (var e in exlist) pool.Remove(e);
        if (pool.Count == 0) return default;
        return pool[GameRandom.Range(0, pool.Count)];
    }

    // ---- strings and numbers ----------------------------------------------------------------

    public static bool IsNullOrEmpty(string? text) => string.IsNullOrEmpty(text);

    public static bool NotNullOrEmpty(string? text) => !string.IsNullOrEmpty(text);

    /// <summary>
    /// A bare null passed as the arguments arrives as a null array, which string.Format rejects; it
    /// is wrapped as one null argument, so "{0}" prints as nothing. Numbers and dates follow the
    /// current culture.
    /// </summary>
    public static string Format(string? format, params object?[]? args)
        => Misuse.Missing(format, "Format", "format") ? "" : string.Format(format, args ?? new object?[] { null });

    public static string toString<T>(T[]? array, string divider)
        => array == null ? "" : string.Join(divider, array);

    /// <summary>" [i]   element" per element, separated by <paramref name="divider"/>.</summary>
    public static string toDebugString<T>(T[]? array, string divider)
    {
        if (array == null || array.Length == 0) return "";
        var sb = new StringBuilder();
        for (int i = 0; i < array.Length; i++)
        {
            sb.Append(" [").Append(i.ToString(CultureInfo.InvariantCulture)).Append("]   ").Append(array[i]);
            // The divider goes between elements only, never after the last.
            if (i < array.Length - 1) sb.Append(divider);
        }
        return sb.ToString();
    }

    public static string ToText<T>(T[]? array) => toString(array, "\n");

    /// <summary>The nearest integer, a half to the even neighbour.</summary>
    public static int ToInt(float value) => (int)MathF.Round(value, MidpointRounding.ToEven);

    /// <summary>
    /// Narrows to float and shares that overload's rounding: 2.5 gives 2 and 3.5 gives 4.
    /// </summary>
    public static int ToInt(double value) => ToInt((float)value);

    public static int ToInt(bool value) => value ? 1 : 0;

    /// <summary>The text as a decimal integer in the current culture; <paramref name="defVal"/> when it does not parse.</summary>
    public static int ToInt(string? text, int defVal)
        => int.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : defVal;

    /// <summary>
    /// Surrounding spaces and a leading sign are accepted; null, group separators, decimals and
    /// values beyond the range of long give the fallback.
    /// </summary>
    public static long ToLong(string? text, long defVal)
        => long.TryParse(text, NumberStyles.Integer, CultureInfo.CurrentCulture, out var v) ? v : defVal;

    /// <summary>The fractional part, signed like the value (-1.25 gives -0.25).</summary>
    public static float Frec(float value) => value - MathF.Truncate(value);

    public static float Clamp01(float value) => Clamp(value, 0f, 1f);

    /// <summary>
    /// The lower bound is tested first, so it wins for a value below it even if min exceeds max.
    /// NaN fails both tests and is returned as it is.
    /// </summary>
    public static float Clamp(float val, float min, float max) => val < min ? min : val > max ? max : val;

    public static Vector2 Clamp(Vector2 v, float min, float max) => new(Clamp(v.X, min, max), Clamp(v.Y, min, max));

    public static Vector2 Clamp(Vector2 v, Vector2 min, Vector2 max) => new(Clamp(v.X, min.X, max.X), Clamp(v.Y, min.Y, max.Y));

    public static Vector3 Clamp(Vector3 v, float min, float max)
        => new(Clamp(v.X, min, max), Clamp(v.Y, min, max), Clamp(v.Z, min, max));

    public static Vector3 Clamp(Vector3 v, Vector3 min, Vector3 max)
        => new(Clamp(v.X, min.X, max.X), Clamp(v.Y, min.Y, max.Y), Clamp(v.Z, min.Z, max.Z));

    public static bool Between(int val, int min, int max) => min <= val && val <= max;

    /// <summary>
    /// Both ends count as inside; NaN is never between.
    /// </summary>
    public static bool Between(float val, float min, float max) => min <= val && val <= max;

    public static bool Between(Vector2 v, float min, float max) => Between(v.X, min, max) && Between(v.Y, min, max);

    public static bool Between(Vector3 v, float min, float max) => Between(v.X, min, max) && Between(v.Y, min, max) && Between(v.Z, min, max);

    /// <summary>Base64 of the text's UTF-8 bytes.</summary>
    public static string Encode(string text) => Convert.ToBase64String(Encoding.UTF8.GetBytes(text ?? ""));

    /// <summary>The UTF-8 text of Base64 <paramref name="text"/>; empty (logged) when it is not Base64.</summary>
    public static string Decode(string? text)
    {
        var bytes = FromBase64(text);
        if (bytes == null)
        {
            Log.Error("text is not Base64");
            return "";
        }
        // Bytes that are not valid UTF-8 do not raise here; they become replacement characters.
        return Encoding.UTF8.GetString(bytes);
    }

    private static byte[]? FromBase64(string? text)
    {
        // Null is caught before the conversion, which would raise an exception the FormatException
        // handler does not cover. Both failures return null, leaving the logging to the caller.
        if (text == null) return null;
        try { return Convert.FromBase64String(text); }
        catch (FormatException) { return null; }
    }
}
