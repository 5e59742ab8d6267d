/*
 * Pins down what Json writes and reads by comparing exact text and by reading written text back
 * into objects. The small classes at the top, and those nested in the test classes, are the data:
 * each holds members chosen so that a wrong order, a setter not run or an ignored attribute
 * changes the result. Reads that should fail go through TryDeserialize, which must return false,
 * give null and leave one entry in Errors(), while reads expected to succeed use either entry
 * point. Expected strings depend on the declaration order of the members, so moving a field in a
 * data class breaks the test that writes it.
 */
using Kinfold.Engine;

namespace Kinfold.Platform.Tests;

/// <summary>
/// The gap up to 7 matters: a written 7 shows the enum's numeric value, where a position in the
/// list would give 2.
/// </summary>
public enum Side { Parent = 0, Child = 1, Other = 7 }

public sealed class Card
{
    public string? guid;
    public int gems;
    public List<string>? products;
}

/// <summary>
/// Fields and properties are mixed on purpose, since the writer puts all the properties ahead of
/// the fields whatever their place here.
/// </summary>
public sealed class Wire
{
    /// <summary>
    /// Private, so it must not show up in the written text; only Counted reaches it.
    /// </summary>
    private int sets;
    public string Derived => "d" + count;
    /// <summary>
    /// The setter multiplies by ten so that each run of it leaves a trace: assigning 2 stores 20,
    /// and reading that 20 back through the setter would store 200.
    /// </summary>
    public int Counted { get => sets; set => sets = value * 10; }
    /// <summary>
    /// The getter throws, so a writer that touched this member in spite of the attribute would run
    /// into the exception.
    /// </summary>
    [JsonExclude] public object Sprite => throw new InvalidOperationException("not data");
    public long time;
    public string? text;
    public double ratio;
    public float speed;
    public bool flag;
    public Side side;
    public int count;
    public List<Card>? cards;
    public int[]? rolls;
    [JsonExclude] public string skipped = "never";
}

/// <summary>
/// Each level has one field and one property, which is enough to tell apart sorting by kind and
/// sorting by level of inheritance.
/// </summary>
public class Base { public int a; public int B { get; set; } }
public sealed class Derived : Base { public int c; public int D { get; set; } }

public class JsonTests : PlatformTest
{
    [Fact]
    public void Writer_orders_properties_then_fields_and_writes_every_kind()
    {
        // The initializer's order has no effect on the output. The second Card stays empty to show
        // that unset members are still written, as null or 0.
        var w = new Wire
        {
            Counted = 2, time = 1700000000123, text = null, ratio = 2, speed = 0.5f, flag = true, side = Side.Other, count = 3,
            cards = [new Card { guid = "g1", gems = 4, products = ["a", "b"] }, new Card()],
            rolls = [6, 1],
        };
        // Properties come first (Derived, Counted), then the fields as declared. The whole double
        // 2 is written as 2.0, the enum as its number, and neither the private field nor the two
        // excluded members appear.
        Assert.Equal(
            "{\"Derived\":\"d3\",\"Counted\":20,\"time\":1700000000123,\"text\":null,\"ratio\":2.0,\"speed\":0.5,\"flag\":true,"
            + "\"side\":7,\"count\":3,\"cards\":[{\"guid\":\"g1\",\"gems\":4,\"products\":[\"a\",\"b\"]},"
            + "{\"guid\":null,\"gems\":0,\"products\":null}],\"rolls\":[6,1]}",
            Json.Serialize(w));
    }

    [Theory]
    [InlineData("q\"b\\s/", "\"q\\\"b\\\\s/\"")]
    [InlineData("\b\t\n\f\r", "\"\\b\\t\\n\\f\\r\"")]
    [InlineData("\u0001\u001f\u007f", "\"\\u0001\\u001F\\u007F\"")]
    [InlineData("é مرحبا", "\"\\u00E9 \\u0645\\u0631\\u062D\\u0628\\u0627\"")]
    [InlineData("😀", "\"\\uD83D\\uDE00\"")]
    [InlineData("~ plain <>&'", "\"~ plain <>&'\"")]
    public void Writer_escapes_strings(string text, string json) => Assert.Equal(json, Json.Serialize(text));

    /// <summary>
    /// A whole value keeps its ".0" so that it still looks like a floating-point number, and NaN,
    /// for which JSON has no notation, becomes null.
    /// </summary>
    [Theory]
    [InlineData(3.0, "3.0")]
    [InlineData(-0.25, "-0.25")]
    [InlineData(1e21, "1E+21")]
    [InlineData(1.5e-7, "1.5E-07")]
    [InlineData(double.NaN, "null")]
    public void Writer_formats_doubles_invariantly(double value, string json)
    {
        var before = Thread.CurrentThread.CurrentCulture;
        // German formatting uses a decimal comma, so a writer that followed the thread's culture
        // would give -0,25 and break the JSON. The old culture goes back in the finally block
        // because the thread may run other tests afterwards.
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { Assert.Equal(json, Json.Serialize(value)); }
        finally { Thread.CurrentThread.CurrentCulture = before; }
    }

    /// <summary>
    /// Two rules combine here: properties before fields, and within each group the derived type
    /// before its base. That gives D, B, then c, a.
    /// </summary>
    [Fact]
    public void Writer_puts_derived_members_before_inherited_ones()
        => Assert.Equal("{\"D\":4,\"B\":2,\"c\":3,\"a\":1}", Json.Serialize(new Derived { a = 1, B = 2, c = 3, D = 4 }));

    [Fact]
    public void Reader_round_trips_and_calls_setters()
    {
        // Counted = 1 stores 10, which is the value written. The other values sit at edges: the
        // largest long, text that needs escapes, and an empty list that must come back empty and
        // not null.
        var w = new Wire { Counted = 1, time = long.MaxValue, text = "é\n\"", ratio = 0.1, speed = 1.25f, flag = true, side = Side.Child,
            cards = [new Card { guid = "x", products = [] }], rolls = [1, 2, 3] };
        var back = Json.Deserialize<Wire>(Json.Serialize(w))!;
        Assert.Equal(100, back.Counted); // the setter ran on the written 10
        Assert.Equal(long.MaxValue, back.time);
        Assert.Equal("é\n\"", back.text);
        Assert.Equal(0.1, back.ratio);
        Assert.Equal(1.25f, back.speed);
        Assert.Equal(Side.Child, back.side);
        Assert.Equal("x", back.cards![0].guid);
        Assert.Empty(back.cards[0].products!);
        Assert.Equal([1, 2, 3], back.rolls!);
        // The excluded field is neither written nor read, so the new object keeps the value of its
        // initializer.
        Assert.Equal("never", back.skipped);
    }

    [Fact]
    public void Reader_skips_unknown_and_getter_only_keys_and_leaves_missing_ones()
    {
        // The ignored keys carry values that don't fit their members, such as an array for the
        // string Derived. The read succeeds only if such values are passed over without a type
        // check, nested ones included.
        Assert.True(Json.TryDeserialize<Wire>("{\"unknown\":{\"deep\":[1,2]},\"Derived\":[true],\"Sprite\":5,\"skipped\":\"x\",\"count\":2}", out var w));
        Assert.Equal(2, w!.count);
        Assert.Equal("d2", w.Derived);
        Assert.Null(w.text);
        Assert.Null(w.cards);
        Assert.Equal("never", w.skipped);
        Assert.Empty(Errors());
    }

    /// <summary>
    /// No conversion is made between kinds: "3" is not an int, 1 is not a bool, and 3.5 is not
    /// rounded. 99999999999 is a whole number but exceeds the int maximum of 2147483647. The last
    /// rows are cut-off text, a wrong top-level kind, empty text and text that is no JSON.
    /// </summary>
    [Theory]
    [InlineData("{\"count\":\"3\"}")]
    [InlineData("{\"count\":3.5}")]
    [InlineData("{\"count\":99999999999}")]
    [InlineData("{\"text\":5}")]
    [InlineData("{\"flag\":1}")]
    [InlineData("{\"cards\":{}}")]
    [InlineData("{\"cards\":[{\"gems\":true}]}")]
    [InlineData("{\"count\":1")]
    [InlineData("[1]")]
    [InlineData("")]
    [InlineData("not json")]
    public void Reader_fails_whole_on_wrong_types_and_unreadable_text(string text)
    {
        Assert.False(Json.TryDeserialize<Wire>(text, out var w));
        // Nothing half-filled is handed out: a bad value deep inside, like gems in the first card,
        // makes the whole result null.
        Assert.Null(w);
        Assert.Single(Errors());
    }

    [Fact]
    public void Reader_takes_top_level_arrays_nulls_and_whole_floats()
    {
        // 2.0 fits an int because its fraction is zero, unlike the 3.5 refused above. A null for
        // an int is accepted too and leaves 0.
        var cards = Json.Deserialize<List<Card>>("[{\"guid\":\"a\",\"gems\":2.0},{\"guid\":null,\"gems\":null}]")!;
        Assert.Equal(2, cards.Count);
        Assert.Equal(2, cards[0].gems);
        Assert.Null(cards[1].guid);
        Assert.Equal(0, cards[1].gems);
        Assert.Equal(["x"], Json.Deserialize<string[]>("[\"x\"]")!);
        var d = Json.Deserialize<Dictionary<string, int>>("{\"a\":1,\"b\":2}")!;
        Assert.Equal(2, d["b"]);
    }

    [Fact]
    public void Reader_keeps_untyped_whole_numbers_as_integers_and_the_last_value_of_a_repeated_key()
    {
        var d = Json.Deserialize<Dictionary<string, object>>("{\"a\":{\"x\":1,\"x\":2}}");
        Assert.NotNull(d);
        // With object as the target, a nested JSON object becomes a dictionary and a whole number
        // a long, hence 2L; comparing with the int 2 would fail on the boxed type.
        Assert.Equal(2L, ((Dictionary<string, object?>)d!["a"])["x"]);
        Assert.Equal(0.5, Json.Deserialize<Dictionary<string, object>>("{\"h\":0.5}")!["h"]);
    }
}

public class JsonHostileTests : PlatformTest
{
    public sealed class Letters { public char initial; public double ratio; public float speed; public string? name; }
    /// <summary>
    /// The nint member is a type the reader does not support; it must report that as a failed read
    /// instead of throwing.
    /// </summary>
    public sealed class Native { public nint handle; }
    public sealed class Outer { public Letters? Profile; }

    /// <summary>
    /// Lone surrogate halves are tried as values, nested values, dictionary keys and even as a key
    /// no member matches. The numbers each pass a limit: 1e400 is above the double maximum of about
    /// 1.8e308, 1e300 fits a double but not a float, and 65536 is one more than the highest char
    /// code.
    /// </summary>
    [Theory]
    [InlineData("\"\\udc00\"", typeof(string))]
    [InlineData("{\"name\":\"\\ud83d\"}", typeof(Letters))]
    [InlineData("{\"Profile\":{\"name\":\"a\\ud83dz\"}}", typeof(Outer))]
    [InlineData("{\"\\udc00\":1}", typeof(Letters))]
    [InlineData("{\"\\udc00\":1}", typeof(Dictionary<string, int>))]
    [InlineData("{\"a\":[\"\\ud800\"]}", typeof(Dictionary<string, object>))]
    [InlineData("{\"ratio\":1e400}", typeof(Letters))]
    [InlineData("{\"ratio\":-1e400}", typeof(Letters))]
    [InlineData("{\"speed\":1e300}", typeof(Letters))]
    [InlineData("{\"a\":1e400}", typeof(Dictionary<string, object>))]
    [InlineData("{\"initial\":\"ab\"}", typeof(Letters))]
    [InlineData("{\"initial\":\"\"}", typeof(Letters))]
    [InlineData("{\"initial\":true}", typeof(Letters))]
    [InlineData("{\"initial\":65536}", typeof(Letters))]
    [InlineData("{\"handle\":1}", typeof(Native))]
    public void Malformed_input_is_a_failed_read_with_its_reason_never_an_exception(string text, Type type)
    {
        Assert.False(Json.TryDeserialize(text, type, out var value));
        Assert.Null(value);
        Assert.Single(Errors());
    }

    /// <summary>
    /// The code of 'K' is 75, so the first two rows reach the same letter by different kinds of
    /// JSON value.
    /// </summary>
    [Theory]
    [InlineData("{\"initial\":\"K\"}", 'K')]
    [InlineData("{\"initial\":75}", 'K')]
    [InlineData("{\"initial\":\"\\u0645\"}", '\u0645')]
    public void A_char_reads_from_a_one_letter_string_or_its_code(string text, char expected)
    {
        Assert.True(Json.TryDeserialize<Letters>(text, out var v));
        Assert.Equal(expected, v!.initial);
    }

    [Fact]
    public void An_unpaired_surrogate_in_the_text_itself_is_a_failed_read()
    {
        Assert.False(Json.TryDeserialize<Letters>("{\"name\":\"a" + '\ud800' + "\"}", out var v));
        Assert.Null(v);
        Assert.Single(Errors());
    }

    [Fact]
    public void Paired_surrogates_and_large_finite_numbers_still_read()
    {
        // Both numbers lie just under the maximum of their type, which guards against a range
        // check that is too strict.
        Assert.True(Json.TryDeserialize<Letters>("{\"name\":\"\\ud83d\\ude00\",\"ratio\":1.7e308,\"speed\":3.4e38}", out var v));
        Assert.Equal("😀", v!.name);
        Assert.Equal(1.7e308, v.ratio);
        Assert.Equal(3.4e38f, v.speed);
        // No initial was given, so it is '\0'. The round trip shows that whatever the writer makes
        // of that character, the reader accepts it.
        Assert.Equal(v.initial, Json.Deserialize<Letters>(Json.Serialize(v))!.initial);
    }
}

public class JsonPathTests : PlatformTest
{
    public sealed class Item { public int Cost; }
    public sealed class Shop
    {
        public List<Item>? Items;
        /// <summary>
        /// The setter throws for negative input, which lets a test see how an exception from a
        /// member's own code is reported.
        /// </summary>
        public int Limit { get; set => field = value >= 0 ? value : throw new InvalidOperationException("negative"); }
    }

    // The path is put together only once a read fails; it must still lead to the value.
    [Theory]
    [InlineData("{\"Items\":[{\"Cost\":1},{\"Cost\":2},{\"Cost\":3},{\"Cost\":\"x\"}]}", typeof(Shop),
        "JSON of Shop could not be read: Shop.Items[3].Cost holds string, not Int32")]
    [InlineData("{\"Items\":[{\"Cost\":1}],\"Limit\":-1}", typeof(Shop),
        "JSON of Shop could not be read: Shop.Limit could not be set: negative")]
    [InlineData("{\"Items\":{}}", typeof(Shop), "JSON of Shop could not be read: Shop.Items holds object, not Item[]")]
    [InlineData("[{\"Cost\":1},{\"Cost\":1.5}]", typeof(List<Item>), "JSON of List`1 could not be read: List`1[1].Cost holds 1.5, not a whole Int32")]
    [InlineData("{\"k\":[{},{\"gems\":true}]}", typeof(Dictionary<string, List<Card>>),
        "JSON of Dictionary`2 could not be read: Dictionary`2.k[1].gems holds true, not Int32")]
    [InlineData("{\"a\":[1,{\"b\":1e400}]}", typeof(Dictionary<string, object>),
        "JSON of Dictionary`2 could not be read: Dictionary`2.a[1].b holds 1e400, out of range of Double")]
    public void A_failed_read_names_the_member_or_element_that_failed(string text, Type type, string message)
    {
        // The path starts at the type's name, adds .member or .key, and counts elements from zero,
        // so the fourth item's Cost is Items[3].Cost. Messages name a list by its elements, as
        // Item[], and the text of a throwing setter closes the message.
        Assert.False(Json.TryDeserialize(text, type, out _));
        Assert.Equal(message, Assert.Single(Errors()));
    }
}

public class JsonShapeTests : PlatformTest
{
    /// <summary>
    /// A struct with a field and a property; Y is written before x although x is declared first.
    /// </summary>
    public struct Point { public int x; public int Y { get; set; } }
    public sealed class Hidden
    {
        /// <summary>
        /// With no public constructor, the reader has to create the object some other way than a
        /// plain public new.
        /// </summary>
        private Hidden() { }
        public static Hidden Make(int n) => new() { n = n };
        public int n;
    }
    public sealed class Shapes
    {
        public Point at;
        public Point? maybe;
        public Hidden? hidden;
        public int Once { get; init; }
        /// <summary>
        /// It is written like other fields but cannot be set by a read, so a value in the text for
        /// it is passed over.
        /// </summary>
        public readonly int fixedValue = 3;
        public object? anything;
        public IReadOnlyList<Point>? path;
        public object[]? things;
    }
    public sealed class Node
    {
        public string? name;
        public List<Node>? children;
        public Node? next;
    }

    [Fact]
    public void Structs_private_constructors_and_init_members_round_trip()
    {
        // The array in things is really a string[], which C# allows for an object[] variable, and
        // anything holds a boxed Point. Both must be written by what they hold, not by the
        // declared object.
        var s = new Shapes { at = new Point { x = 1, Y = 2 }, maybe = new Point { x = 3 }, hidden = Hidden.Make(4), Once = 5, anything = new Point { x = 6 },
            path = [new Point { Y = 7 }], things = new string[] { "t" } };
        var text = Json.Serialize(s);
        Assert.Equal("{\"Once\":5,\"at\":{\"Y\":2,\"x\":1},\"maybe\":{\"Y\":0,\"x\":3},\"hidden\":{\"n\":4},\"fixedValue\":3,"
            + "\"anything\":{\"Y\":0,\"x\":6},\"path\":[{\"Y\":7,\"x\":0}],\"things\":[\"t\"]}", text);
        // The text is changed from 3 to 9 before reading; otherwise the later check for 3 could
        // not tell a skipped key from one that was read.
        var back = Json.Deserialize<Shapes>(text.Replace("\"fixedValue\":3", "\"fixedValue\":9"))!;
        Assert.Equal((1, 2), (back.at.x, back.at.Y));
        Assert.Equal(3, back.maybe!.Value.x);
        Assert.Equal(4, back.hidden!.n);
        Assert.Equal(5, back.Once);
        Assert.Equal(3, back.fixedValue);
        // The declared type object says nothing about Point, so the value comes back as a
        // dictionary with a long in it.
        Assert.Equal(6L, ((Dictionary<string, object?>)back.anything!)["x"]);
        Assert.Equal(7, Assert.Single(back.path!).Y);
        Assert.Equal("t", Assert.Single(back.things!));
        Assert.Equal(new Point { x = 8 }, Json.Deserialize<Point?>("{\"x\":8}"));
    }

    [Fact]
    public void A_type_that_holds_itself_round_trips_and_a_cycle_ends_in_null()
    {
        var tree = new Node { name = "root", children = [new Node { name = "a", children = [] }, new Node { name = "b" }] };
        var text = Json.Serialize(tree);
        // Node has no equality of its own, so the trees are compared by their written text.
        Assert.Equal(text, Json.Serialize(Json.Deserialize<Node>(text)));
        Assert.Empty(Errors());

        var loop = new Node { name = "loop" };
        loop.next = loop;
        // A node that points to itself is opened 65 times, at depths 0 to 64; the next one would
        // go too deep and is written as null. The 65 braces then close every open node, so the
        // text is still well formed.
        Assert.EndsWith("\"next\":null" + new string('}', 65), Json.Serialize(loop));
        Assert.NotEmpty(Errors());
        Assert.All(Errors(), e => Assert.Contains("nesting deeper than 64 levels", e));
    }

    /// <summary>
    /// No other test here uses these two types, so the threads below are the first to need their
    /// plans.
    /// </summary>
    public sealed class Fresh { public List<FreshItem>? items; public Dictionary<string, FreshItem[]>? byName; }
    public sealed class FreshItem { public string? id; public double weight; public FreshItem? inner; }

    // The first uses of a type, from many threads at once, all build or share its plan without a torn read.
    [Fact]
    public void Plans_made_from_many_threads_at_once_agree()
    {
        var value = new Fresh
        {
            items = [new FreshItem { id = "a", weight = 0.5, inner = new FreshItem { id = "b" } }],
            byName = new() { ["x"] = [new FreshItem { id = "c", weight = 2 }] },
        };
        const string expected = "{\"items\":[{\"id\":\"a\",\"weight\":0.5,\"inner\":{\"id\":\"b\",\"weight\":0.0,\"inner\":null}}],"
            + "\"byName\":{\"x\":[{\"id\":\"c\",\"weight\":2.0,\"inner\":null}]}}";
        // The barrier holds each thread until all eight have arrived, so that their first use of
        // the types overlaps as far as possible.
        using var start = new Barrier(8);
        // Each thread writes only its own slot, and the slots are read after the joins, so no lock
        // is needed.
        var results = new string?[8];
        var threads = Enumerable.Range(0, 8).Select(i => new Thread(() =>
        {
            start.SignalAndWait();
            results[i] = Json.Serialize(Json.Deserialize<Fresh>(expected)) + Json.Serialize(value);
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        Assert.All(results, r => Assert.Equal(expected + expected, r));
    }
}
