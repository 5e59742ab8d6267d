/*
 * Tests the pooled lists, whose nodes are shared between lists of one element type, and the
 * pickers that hand out elements in a cycle. The pools and the shared copy array outlive a test,
 * so the tests on reuse take private element types and compare nodes by identity. The constructor
 * clears the recent log, because errors are counted from it. Lists taken with Get are handed back
 * with Release at the end.
 */
using Kinfold.Engine;

namespace Kinfold.Tests.Game.Collections;

/// <summary>The pooled lists and the cyclic pickers.</summary>
public class CollectionsTests : IDisposable
{
    public CollectionsTests()
    {
        Log.ToConsole = false;
        Log.ClearRecent();
    }

    public void Dispose() => GC.SuppressFinalize(this);

    private static string[] Errors() => Log.Recent().Where(e => e.Level == LogLevel.Error).Select(e => e.Message).ToArray();

    /// <summary>
    /// Walks the links and does not look at Count, so a list whose Count and nodes disagree is
    /// caught when the two are checked separately.
    /// </summary>
    private static List<T> Values<T>(CustomArray<T> list)
    {
        var values = new List<T>();
        for (var n = list.First; n != null; n = n.Next) values.Add(n.Value);
        return values;
    }

    // Element types of their own, so no other test has touched their pools.
    private sealed record Tag(string Name);
    /// <summary>
    /// Has equality by Id but no comparison, so removing an element may rely on Equals alone. A new
    /// instance with Id 2 counts as the stored one.
    /// </summary>
    private sealed class NoOrder(int id)
    {
        public int Id { get; } = id;
        public override bool Equals(object? obj) => obj is NoOrder o && o.Id == Id;
        public override int GetHashCode() => Id;
    }
    private readonly record struct Slot(int N);

    [Fact]
    public void A_released_list_comes_back_empty_and_its_nodes_serve_other_lists()
    {
        var list = CustomArray<Tag>.Get(this);
        list.AddRange(new[] { new Tag("a"), new Tag("b"), new Tag("c") });
        var nodes = new HashSet<CustomArrayNode<Tag>>();
        for (var n = list.First; n != null; n = n.Next) nodes.Add(n);

        list.Release();
        var again = CustomArray<Tag>.Get(this);
        // The list object itself is pooled too, so a reference kept after Release may point to a
        // list that is already in use elsewhere.
        Assert.Same(list, again);
        Assert.Equal(0, again.Count);
        Assert.Null(again.First);
        Assert.Null(again.Last);

        var other = CustomArray<Tag>.Get(this);
        Assert.NotSame(again, other);
        other.Add(new Tag("x"));
        other.Add(new Tag("y"));
        again.Add(new Tag("z"));
        // Two elements in one list and one in the other take exactly the three released nodes, so
        // none was newly made and none is shared.
        Assert.True(nodes.SetEquals(new[] { other.First!, other.Last!, again.First! }));
        Assert.Equal(["x", "y"], Values(other).Select(t => t.Name));
        other.Release();
        again.Release();
    }

    /// <summary>
    /// Covers the first, middle and last element, a repeated one, one that is missing and the only
    /// one. In "abcb" only the earlier b goes, leaving "acb".
    /// </summary>
    [Theory]
    [InlineData("abc", "a", "bc")]
    [InlineData("abc", "b", "ac")]
    [InlineData("abc", "c", "ab")]
    [InlineData("abcb", "b", "acb")]
    [InlineData("abc", "z", "abc")]
    [InlineData("a", "a", "")]
    public void Remove_unlinks_the_first_equal_element_and_keeps_the_ends_right(string start, string removed, string left)
    {
        var list = CustomArray<string>.Get(this);
        foreach (var c in start) list.Add(c.ToString());
        list.Remove(removed);
        Assert.Equal(left, string.Concat(Values(list)));
        Assert.Equal(left.Length, list.Count);
        // A new element goes after the true last one.
        list.Add("n");
        Assert.Equal(left + "n", string.Concat(Values(list)));
        Assert.Equal("n", list.Last!.Value);
        Assert.Equal(left.Length + 1, list.Count);
        list.Release();
    }

    [Fact]
    public void Remove_works_for_a_type_without_an_ordering()
    {
        var list = CustomArray<NoOrder>.Get(this);
        list.AddRange(new List<NoOrder> { new(1), new(2), new(3) });
        list.Remove(new NoOrder(2));
        Assert.Equal([1, 3], Values(list).Select(v => v.Id));
        list.Release();
    }

    [Fact]
    public void FullArray_is_the_shared_array_and_refuses_more_than_a_thousand()
    {
        var a = CustomArray<Slot>.Get(this);
        var b = CustomArray<Slot>.Get(this);
        // This list is read first and leaves 10 to 50 in the shared array. Reading the other list
        // then overwrites the first three with 1, 2, 3, so 40 and 50 remain. A result is therefore
        // good only until the next read for the type, and only up to Count.
        for (int i = 1; i <= 5; i++) b.Add(new Slot(i * 10));
        var fromB = b.FullArray;
        a.AddRange(new[] { new Slot(1), new Slot(2), new Slot(3) });
        var fromA = a.FullArray;

        Assert.Same(fromA, fromB);
        Assert.Equal(CustomArray<Slot>.TempSize, fromA.Length);
        // Past the copied values the older ones stay.
        Assert.Equal([1, 2, 3, 40, 50], fromA.Take(5).Select(s => s.N));

        // Count is set by hand without adding nodes, which shows that the limit is checked against
        // Count and not against the nodes.
        a.Count = 1001;
        var e = Assert.Throws<IndexOutOfRangeException>(() => a.FullArray);
        Assert.Equal("out of range 1001", e.Message);

        // A count below the nodes copies only that many, and says so.
        a.Count = 2;
        Assert.Same(fromA, a.FullArray);
        // Three nodes meet a Count of 2, and the surplus is reported as an error, not thrown.
        Assert.Contains("out of range 2 : 2", Errors());
        a.Release();
        b.Release();
    }

    [Fact]
    public void Cleared_linked_list_nodes_are_reused_by_any_list_of_the_type()
    {
        var one = new PooledLinkedList<Tag>();
        for (int i = 0; i < 3; i++) one.AddLast(new Tag("t" + i));
        var nodes = new List<PooledLinkedListNode<Tag>>();
        for (var n = one.First; n != null; n = n.Next) nodes.Add(n);
        one.Clear();
        Assert.Equal(0, one.Count);
        Assert.Null(one.First);

        var two = new PooledLinkedList<Tag>();
        // Four elements against three freed nodes: all three must be reused and one more comes
        // from elsewhere. The order in which freed nodes return is left open.
        for (int i = 0; i < 4; i++) two.AddLast(new Tag("u" + i));
        var reused = new List<PooledLinkedListNode<Tag>>();
        for (var n = two.First; n != null; n = n.Next) reused.Add(n);
        Assert.Equal(4, two.Count);
        Assert.Equal(["u0", "u1", "u2", "u3"], reused.Select(n => n.Value.Name));
        Assert.True(nodes.All(reused.Contains));
        // A reused node must not keep its old link, or the walk would run on past the last
        // element.
        Assert.Null(reused[^1].Next);
    }

    [Fact]
    public void OrderedList_cycles_in_array_order()
    {
        var list = new OrderedList<string>(["a", "b", "c"]);
        // Seven draws over three elements make two full cycles and one more, so the last draw is
        // "a" again.
        Assert.Equal("abcabca", string.Concat(Enumerable.Range(0, 7).Select(_ => list.Next())));
        Assert.Equal("x", new OrderedList<string>(["x"]).Next());
    }

    [Theory]
    [InlineData(2, 1)]
    [InlineData(3, 7)]
    [InlineData(5, 42)]
    [InlineData(9, 2026)]
    public void The_shuffle_bag_gives_each_once_a_cycle_and_never_repeats_across_a_cycle_edge(int size, int seed)
    {
        // Seeding comes before the bag is built, so each case gives the same draws on each run.
        GameRandom.InitState(seed);
        var bag = new RandomIndex(size);
        // ToArray makes the draws once. Left lazy, each later pass over the sequence would draw
        // afresh from the bag.
        var draws = Enumerable.Range(0, size * 300).Select(_ => bag.Next()).ToArray();
        var cycles = draws.Chunk(size).ToArray();
        foreach (var cycle in cycles) Assert.Equal(Enumerable.Range(0, size), cycle.Order());
        // Neighbours are compared straight through the cycle edges. With two elements this forces
        // strict alternation, and so one fixed order, which is why size 2 is excused from the
        // variety check.
        for (int i = 1; i < draws.Length; i++) Assert.NotEqual(draws[i - 1], draws[i]);
        // Not one fixed order: the bag shuffles.
        Assert.True(size == 2 || cycles.Select(c => string.Join(",", c)).Distinct().Count() > 1);
    }

    [Fact]
    public void The_pickers_give_the_default_with_an_error_when_empty_and_the_one_element_when_single()
    {
        Assert.Null(new OrderedList<string>([]).Next());
        // For an empty bag 0 is just the default and not a usable index; the logged error is what
        // tells the two apart.
        Assert.Equal(0, new RandomIndex(0).Next());
        Assert.Null(new RandomList<string>(null!).Next());
        // One error for each empty picker, with a null source treated like an empty one.
        Assert.Equal(3, Errors().Length);
        Assert.Equal("only", new RandomList<string>(["only"]).Next());
    }
}
