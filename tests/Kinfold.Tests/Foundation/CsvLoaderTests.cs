using OrvaStandardExt.Utiles;

namespace Kinfold.Tests.Foundation;

public sealed class CsvLoaderTests : FoundationTest
{
    private static string[][] Rows(string content, bool skipEmpty = false)
    {
        var csv = new CSVLoader();
        csv.Load(content, skipEmpty);
        return Enumerable.Range(0, csv.rowsCount).Select(csv.GetRow).ToArray();
    }

    [Theory]
    [InlineData("a,b\r\nc,d\r\n", "a|b;c|d")]
    [InlineData("a,b\n\nc,d", "a|b;c|d")] // blank lines always go
    [InlineData("a,,b", "a||b")]
    [InlineData("a,b,", "a|b")] // no field after a final comma
    [InlineData(",b", "|b")]
    [InlineData("\"x,y\",z", "x,y|z")]
    [InlineData("a,\"open", "a|open")] // no closing quote: the rest of the line
    [InlineData("\u201Chi\u201D,b", "\"hi\"|b")] // typographic quotes become plain ones
    [InlineData("a\rb,c", "a\rb|c")] // a lone carriage return stays in its line
    [InlineData(",,\na", ",;a")]
    public void SplitsLinesAndFields(string content, string expected)
    {
        // A line of commas alone gives empty fields; "," stands for such a row in the expectation.
        var got = string.Join(";", Rows(content).Select(r => r.All(f => f.Length == 0) && r.Length > 0 ? "," : string.Join("|", r)));
        Assert.Equal(expected, got);
    }

    [Fact]
    public void SkippingEmptyRowsDropsLinesOfCommas()
    {
        Assert.Equal(new[] { new[] { "a" } }, Rows(",,\na", skipEmpty: true));
        var csv = new CSVLoader();
        csv.Load("a,b,c\nd", false);
        Assert.Equal(3, csv.maxWidth);
        Assert.Equal(0, new CSVLoader().maxWidth);
    }

    [Fact]
    public void ARowOutsideTheTableIsEmptyAndLogged()
    {
        var csv = new CSVLoader();
        csv.Load("a", false);
        Assert.Empty(csv.GetRow(1));
        Assert.Empty(csv.GetRow(-1));
        Assert.Equal(2, Errors().Length);
    }
}
