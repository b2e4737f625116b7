using System.Text.Json;
using Emberkit.Engine.Assets;
using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;

namespace Emberkit.Engine.Tests.Assets;

/// <summary>JSON errors in templates, sprites and scenarios say where they are as people count: line and column from 1.</summary>
public class JsonErrorTextTests
{
    [Theory]
    [InlineData("{ \"name\": \"X\", ", "line 1, column 16: ")]   // the end of the text, after its last character
    [InlineData("{\n  \"name\": \"X\",\n  \"children\": [ }\n}", "line 3, column 17: ")]
    [InlineData("{\n  \"name\": \"Ünïcödé\", x\n}", "line 2, column 22: ")]   // columns count characters, not bytes
    public void The_place_is_one_based_and_the_reader_s_own_place_text_is_gone(string json, string expected)
    {
        var error = Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(json));
        string placed = JsonErrorText.Placed(error, json);
        Assert.StartsWith(expected, placed);
        Assert.DoesNotContain("LineNumber", placed);
    }

    [Fact]
    public void A_template_that_is_not_json_names_its_file_and_place()
    {
        var ex = Assert.Throws<TemplateException>(() => TemplateReader.Parse("{\n  \"name\": \"X\",\n  \"children\": [ }\n}", "ui/x.json"));
        Assert.StartsWith("ui/x.json: not valid JSON (line 3, column 17: ", ex.Message);
    }
}
