namespace Kinfold;

public sealed class PooledLinkedListNode<T>
{
    public T Value = default!;
    public PooledLinkedListNode<T>? Next;
}

/// <summary>A singly linked list that appends at its end and recycles its nodes per element type. Not locked.</summary>
public sealed class PooledLinkedList<T>
{
    private static PooledLinkedListNode<T>? free;

    private PooledLinkedListNode<T>? first;
    private PooledLinkedListNode<T>? last;
    private int count;

    public PooledLinkedListNode<T>? First => first;
    public int Count => count;

    public void AddLast(T item)
    {
        var node = free;
        if (node != null) free = node.Next;
        else node = new PooledLinkedListNode<T>();
        node.Value = item;
        node.Next = null;
        count++;
        if (first == null) first = node;
        else last!.Next = node;
        last = node;
    }

    /// <summary>Every node back to the pool, in list order.</summary>
    public void Clear()
    {
        var node = first;
        while (node != null)
        {
            var next = node.Next;
            node.Value = default!;
            node.Next = free;
            free = node;
            node = next;
        }
        first = last = null;
        count = 0;
    }
}
