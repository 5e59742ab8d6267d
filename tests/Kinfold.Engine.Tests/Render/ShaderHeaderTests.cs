/*
 * Runs the shader parser and two regular expressions over the same text and demands the same lit
 * flag and the same sampler names.
 */
using System.Text.RegularExpressions;

namespace Kinfold.Engine.Tests;

/// <summary>A shader file's header and sampler declarations, read by hand as the patterns that once read them.</summary>
public class ShaderHeaderTests : EngineTest
{
    [Theory]
    [InlineData("lit transparent", true)]
    [InlineData("unlit", false)]
    [InlineData("lit_more", false)]
    [InlineData("a,lit", true)]
    [InlineData("", false)]
    public void A_shader_is_lit_when_its_header_says_lit_as_a_word_and_names_each_declared_sampler_once(string header, bool lit)
    {
        // An underscore is a word character, so lit_more has no word lit, while the comma in a,lit
        // ends a word.
        Assert.Equal(lit, Regex.IsMatch(header, @"\blit\b"));
        // Only a and b count: sampler2Dx, the joined uniformsampler2D and e without its semicolon
        // fail the pattern, and Distinct drops the second a.
        var fragment = "uniform sampler2D a;\nuniform  sampler2D\tb ;\nuniform sampler2Dx c;\nuniformsampler2D d;\nuniform sampler2D e\nuniform sampler2D a;\nvoid main() {}";
        var shader = Shader.Parse("s", $"// {header}\n#vertex\nvoid main() {{}}\n#fragment\n{fragment}\n");
        Assert.NotNull(shader);
        Assert.Equal(lit, shader.IsLit);
        var byPattern = Regex.Matches(fragment, @"uniform\s+sampler2D\s+(\w+)\s*;").Select(m => m.Groups[1].Value + "_ST").Distinct();
        Assert.Equal(byPattern, shader.ScaleOffsetNames);
    }
}
