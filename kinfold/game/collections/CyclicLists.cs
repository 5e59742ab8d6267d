using Kinfold.Engine;

namespace Kinfold;

/// <summary>The elements of a fixed array in order, cycle after cycle.</summary>
public class OrderedList<T>
{
    protected T[] list;
    private int current;

    public OrderedList(T[] args) => list = args ?? [];

    public T Next()
    {
        if (list.Length <= 1) return CyclicLists.OneOrNone(list, "OrderedList");
        if (current >= list.Length) current = 0;
        return list[current++];
    }
}

/// <summary>
/// A shuffle bag: every element once per cycle, in random order, and the last of a cycle never
/// first in the next. Draws come from the game's random source.
/// </summary>
public class RandomList<T>
{
    protected T[] list;
    private int current;

    public RandomList(T[] args) => list = args ?? [];

    public T Next()
    {
        if (list.Length <= 1) return CyclicLists.OneOrNone(list, "RandomList");
        int end = list.Length;
        if (current >= list.Length)
        {
            // The last draw of a cycle always ends at the last position: leave it out once.
            current = 0;
            end = list.Length - 1;
        }
        int i = GameRandom.Range(current, end);
        var result = list[i];
        if (i != current) (list[i], list[current]) = (list[current], list[i]);
        current++;
        return result;
    }
}

/// <summary>A shuffle bag of the indices 0 to count − 1.</summary>
public class RandomIndex : RandomList<int>
{
    public RandomIndex(int count) : base(Enumerable.Range(0, Math.Max(0, count)).ToArray()) { }
}

internal static class CyclicLists
{
    /// <summary>The one element, or the type's default with an error for an empty list.</summary>
    internal static T OneOrNone<T>(T[] list, string kind)
    {
        if (list.Length == 1) return list[0];
        Log.Error(kind + "<" + typeof(T).Name + ">.Next: the list is empty");
        return default!;
    }
}
