using Kinfold.Engine;

namespace Kinfold;

/// <summary>
/// A node of <see cref="CustomArray{T}"/>, recycled through a pool per element type. The pool is
/// used only under the list type's lock.
/// </summary>
public sealed class CustomArrayNode<T>
{
    public T Value = default!;
    internal CustomArrayNode<T>? next;

    private static CustomArrayNode<T>? free;
    // Kept for looking at in a debugger; nothing reads them.
    internal static int created, geted, released;
    internal static long inuse;

    public CustomArrayNode<T>? Next => next;

    /// <summary>A node from the pool, or a new one when the pool is empty.</summary>
    public static CustomArrayNode<T> Get()
    {
        inuse++;
        var node = free;
        if (node != null)
        {
            free = node.next;
            node.next = null;
            geted++;
            return node;
        }
        created++;
        return new CustomArrayNode<T>();
    }

    /// <summary>Returns the node to the pool; its value is let go so the pool holds nothing alive.</summary>
    public void Release()
    {
        released++;
        Value = default!;
        next = free;
        free = this;
        inuse--;
    }
}

/// <summary>
/// A singly linked list whose nodes and whose list objects are recycled per element type. Get one
/// with <see cref="Get"/> and give it back with <see cref="Release"/>.
/// </summary>
public sealed class CustomArray<T> : IDisposable
{
    public const int TempSize = 1000;

    private static T[]? temp;
    private static readonly object lockObject = new();
    private static CustomArray<T>? free;
    internal static int created, geted, released, inuse;

    private CustomArrayNode<T>? first;
    private CustomArrayNode<T>? last;
    private int count;
    private CustomArray<T>? NextFree;

    private CustomArray() { }

    public CustomArrayNode<T>? First => first;
    public CustomArrayNode<T>? Last => last;

    public int Count
    {
        get => count;
        set => count = value;
    }

    /// <summary>A list from the pool, empty, or a new one.</summary>
    public static CustomArray<T> Get(object? owner)
    {
        inuse++;
        lock (lockObject)
        {
            var list = free;
            if (list != null)
            {
                free = list.NextFree;
                list.NextFree = null;
                geted++;
                return list;
            }
            created++;
            return new CustomArray<T>();
        }
    }

    /// <summary>Empties the list and returns it to the pool.</summary>
    public void Release()
    {
        inuse--;
        released++;
        lock (lockObject)
        {
            Clear();
            NextFree = free;
            free = this;
        }
    }

    /// <summary>Only empties the list; it stays out of the pool.</summary>
    public void Dispose() => Clear();

    public void Add(T item)
    {
        lock (lockObject)
        {
            var node = CustomArrayNode<T>.Get();
            node.Value = item;
            node.next = null;
            if (first == null) first = last = node;
            else
            {
                last!.next = node;
                last = node;
            }
            count++;
        }
    }

    public void AddRange(IList<T> list)
    {
        for (int i = 0; i < list.Count; i++) Add(list[i]);
    }

    public void AddRange(CustomArray<T> list)
    {
        for (var node = list.first; node != null; node = node.next) Add(node.Value);
    }

    /// <summary>Unlinks the first element equal to <paramref name="item"/>; equality, so any element type works.</summary>
    public void Remove(T item)
    {
        var comparer = EqualityComparer<T>.Default;
        CustomArrayNode<T>? before = null;
        for (var node = first; node != null; before = node, node = node.next)
        {
            if (!comparer.Equals(node.Value, item)) continue;
            if (before == null) first = node.next;
            else before.next = node.next;
            if (node == last) last = before;
            count--;
            lock (lockObject) node.Release();
            return;
        }
    }

    public void Clear()
    {
        lock (lockObject)
        {
            count = 0;
            var node = first;
            while (node != null)
            {
                var next = node.next;
                node.Release();
                node = next;
            }
            first = last = null;
        }
    }

    /// <summary>
    /// The values copied into the element type's one shared array of <see cref="TempSize"/>, from
    /// index 0; the next call of any list of this type overwrites it, and entries past the copied
    /// ones keep older values.
    /// </summary>
    public T[] FullArray
    {
        get
        {
            if (count > TempSize) throw new IndexOutOfRangeException("out of range " + count);
            var array = temp ??= new T[TempSize];
            int copied = 0;
            var node = first;
            for (; node != null && copied < count; node = node.next) array[copied++] = node.Value;
            if (node != null) Log.Error("out of range " + copied + " : " + count);
            return array;
        }
    }
}
