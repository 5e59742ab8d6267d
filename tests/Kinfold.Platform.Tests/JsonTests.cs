using Kinfold.Engine;

namespace Kinfold.Platform.Tests;

public enum Side { Parent = 0, Child = 1, Other = 7 }

public sealed class Card
{
    public string? guid;
    public int gems;
    public List<string>? products;
}

public sealed class Wire
{
    private int sets;
    public string Derived => "d" + count;
    public int Counted { get => sets; set => sets = value * 10; }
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

public class Base { public int a; public int B { get; set; } }
public sealed class Derived : Base { public int c; public int D { get; set; } }

public class JsonTests : PlatformTest
{
    [Fact]
    public void Writer_orders_properties_then_fields_and_writes_every_kind()
    {
        var w = new Wire
        {
            Counted = 2, time = 1700000000123, text = null, ratio = 2, speed = 0.5f, flag = true, side = Side.Other, count = 3,
            cards = [new Card { guid = "g1", gems = 4, products = ["a", "b"] }, new Card()],
            rolls = [6, 1],
        };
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

    [Theory]
    [InlineData(3.0, "3.0")]
    [InlineData(-0.25, "-0.25")]
    [InlineData(1e21, "1E+21")]
    [InlineData(1.5e-7, "1.5E-07")]
    [InlineData(double.NaN, "null")]
    public void Writer_formats_doubles_invariantly(double value, string json)
    {
        var before = Thread.CurrentThread.CurrentCulture;
        Thread.CurrentThread.CurrentCulture = new System.Globalization.CultureInfo("de-DE");
        try { Assert.Equal(json, Json.Serialize(value)); }
        finally { Thread.CurrentThread.CurrentCulture = before; }
    }

    [Fact]
    public void Writer_puts_derived_members_before_inherited_ones()
        => Assert.Equal("{\"D\":4,\"B\":2,\"c\":3,\"a\":1}", Json.Serialize(new Derived { a = 1, B = 2, c = 3, D = 4 }));

    [Fact]
    public void Reader_round_trips_and_calls_setters()
    {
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
        Assert.Equal("never", back.skipped);
    }

    [Fact]
    public void Reader_skips_unknown_and_getter_only_keys_and_leaves_missing_ones()
    {
        Assert.True(Json.TryDeserialize<Wire>("{\"unknown\":{\"deep\":[1,2]},\"Derived\":[true],\"Sprite\":5,\"skipped\":\"x\",\"count\":2}", out var w));
        Assert.Equal(2, w!.count);
        Assert.Equal("d2", w.Derived);
        Assert.Null(w.text);
        Assert.Null(w.cards);
        Assert.Equal("never", w.skipped);
        Assert.Empty(Errors());
    }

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
        Assert.Null(w);
        Assert.Single(Errors());
    }

    [Fact]
    public void Reader_takes_top_level_arrays_nulls_and_whole_floats()
    {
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
        Assert.Equal(2L, ((Dictionary<string, object?>)d!["a"])["x"]);
        Assert.Equal(0.5, Json.Deserialize<Dictionary<string, object>>("{\"h\":0.5}")!["h"]);
    }
}

public class JsonHostileTests : PlatformTest
{
    public sealed class Letters { public char initial; public double ratio; public float speed; public string? name; }
    public sealed class Native { public nint handle; }
    public sealed class Outer { public Letters? Profile; }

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
    public void Paired_surrogates_and_large_finite_numbers_still_read()
    {
        Assert.True(Json.TryDeserialize<Letters>("{\"name\":\"\\ud83d\\ude00\",\"ratio\":1.7e308,\"speed\":3.4e38}", out var v));
        Assert.Equal("😀", v!.name);
        Assert.Equal(1.7e308, v.ratio);
        Assert.Equal(3.4e38f, v.speed);
        Assert.Equal(v.initial, Json.Deserialize<Letters>(Json.Serialize(v))!.initial);
    }
}
