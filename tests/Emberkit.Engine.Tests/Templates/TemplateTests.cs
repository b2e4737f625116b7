/*
 * Tests the path from JSON text to live scene objects: TemplateReader.Parse builds a template,
 * Instantiate makes the objects, and TemplateCapture.Clone copies an existing object tree. Widget
 * is the component that the templates fill; its members cover the kinds of value a field can hold,
 * and its Awake records what was already set by then. Tests that instantiate create a GameHost
 * first, while the wrong-kind cases at the end just parse and need none. Errors are checked by
 * message text, since a template's author has to find the mistake from it.
 */
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI.Controls;

namespace Emberkit.Engine.Tests.Templates;

public class TemplateTests
{
    /// <summary>
    /// Field keys need not match the member's exact spelling: "title" fills Title and "m_count"
    /// fills Count. The leniency has limits, as "mtitle" is rejected in the error cases below.
    /// </summary>
    private const string Panel = """
    {
      "name": "Panel",
      "components": [
        { "type": "Transform", "fields": { "localPosition": [1, 2, 3], "localScale": [2, 2, 2] } },
        { "type": "Widget", "fields": { "title": "Hello", "m_count": 3, "tint": "#FF000080", "mode": "Fast",
                                        "offset": [4, 5], "target": { "ref": "Bar/Fill", "component": "Widget" },
                                        "owner": { "ref": "" }, "weights": [0.5, 1.5] } }
      ],
      "children": [
        { "name": "Bar", "children": [ { "name": "Fill", "active": false, "components": [ { "type": "Widget" } ] } ] }
      ]
    }
    """;

    [Fact]
    public void A_template_instantiates_with_its_values_in_place_before_behaviours_wake()
    {
        using var host = new GameHost();
        var template = TemplateReader.Parse(Panel, "panel.json");
        var obj = template.Instantiate();
        var w = obj.FirstComponent<Widget>()!;

        Assert.Equal(new Vector3(1, 2, 3), obj.Transform.LocalPosition);
        Assert.Equal("Hello", w.Title);
        Assert.Equal(3, w.Count);
        // The hex colour is read as red, green, blue, alpha: 80 at the end is 128, hence 128 / 255
        // for alpha.
        Assert.Equal(new Color(1, 0, 0, 128 / 255f), w.Tint);
        Assert.Equal(WidgetMode.Fast, w.Mode);
        Assert.Equal(new Vector2(4, 5), w.Offset);
        // An empty "ref" means the root of the template itself; other paths, like "Bar/Fill", are
        // walked from that root, and they resolve even when the object is inactive.
        Assert.Same(obj, w.Owner);
        Assert.Same(obj.Find("Bar/Fill")!.FirstComponent<Widget>(), w.Target);
        Assert.Equal(new List<float> { 0.5f, 1.5f }, w.Weights);
        // Would be empty if the fields were filled after Awake had run.
        Assert.Equal("Hello", w.TitleSeenInAwake);
        Assert.False(obj.Find("Bar/Fill")!.IsSelfActive);
    }

    [Fact]
    public void Copies_have_new_identity_and_internal_references_point_at_the_copy()
    {
        using var host = new GameHost();
        var original = TemplateReader.Parse(Panel, "panel.json").Instantiate();
        // Changes the live object after instantiation, so the copy has to come from its current
        // state and not from the template's text.
        original.FirstComponent<Widget>()!.Weights.Add(9);
        // Two siblings of the same name must not confuse references.
        var bar = original.Find("Bar")!;
        // Pushes the original Fill to index 1. The newcomer has the same path but no Widget, so a
        // reference looked up by name could land on the wrong object; hence GetChild(1) below.
        new SceneObject("Fill", bar).SetIndexInParent(0);

        var copy = TemplateCapture.Clone(original);
        var cw = copy.FirstComponent<Widget>()!;
        var ow = original.FirstComponent<Widget>()!;
        Assert.NotSame(original, copy);
        Assert.NotSame(ow, cw);
        Assert.Same(copy, cw.Owner);
        Assert.Same(copy.Find("Bar")!.GetChild(1).FirstComponent<Widget>(), cw.Target);
        Assert.Equal(ow.Weights, cw.Weights);
        // Equal contents in a separate list: adding a weight to one object must not change the
        // other.
        Assert.NotSame(ow.Weights, cw.Weights);
        Assert.Equal(original.Transform.LocalScale, copy.Transform.LocalScale);

        // A second round trip keeps the values.
        var again = TemplateCapture.Clone(copy);
        Assert.Equal("Hello", again.FirstComponent<Widget>()!.Title);
    }

    [Fact]
    public void Plain_data_records_are_read_from_json_objects_with_their_generated_contract()
    {
        using var host = new GameHost();
        var o = TemplateReader.Parse("""
            { "name": "R", "components": [ { "type": "Widget", "fields": {
                "colors": { "fadeDuration": 0.5, "normalColor": { "r": 1, "g": 0.5, "b": 0, "a": 1 } } } } ] }
            """, "ui/r.json").Instantiate();
        var colors = o.FirstComponent<Widget>()!.Colors;
        Assert.Equal((0.5f, new Color(1, 0.5f, 0, 1)), (colors.FadeDuration, colors.NormalColor));
    }

    [Theory]
    [InlineData("""{ "name": "X", "components": [ { "type": "NoSuchThing" } ] }""", "ui/x.json: unknown component type 'NoSuchThing'")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Widget", "fields": { "colr": 1 } } ] }""", "ui/x.json: component type 'Widget' on 'X' has no field 'colr'")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Widget", "fields": { "mtitle": "x" } } ] }""", "ui/x.json: component type 'Widget' on 'X' has no field 'mtitle'")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Widget", "fields": { "count": "many" } } ] }""", "ui/x.json: field 'count' of 'Widget' on 'X'")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Widget", "fields": { "target": { "ref": "Nope" } } } ] }""", "no object at path 'Nope'")]
    [InlineData("""{ "name": "X", "bogus": 1 }""", "ui/x.json: object 'X' has an unknown key 'bogus'")]
    [InlineData("""{ "name": "X", "components": [ { "type": "Widget", "fields": { "dice": { "seed": 1 } } } ] }""",
        "field 'dice' of 'Widget' on 'X': a JSON object cannot be read as a System.Random")]
    [InlineData("""{ "name": "X", """, "ui/x.json: not valid JSON")]
    public void Bad_templates_fail_with_an_error_naming_file_type_and_field(string json, string expected)
    {
        using var host = new GameHost();
        // Parse and Instantiate both sit inside the lambda because the cases fail at different
        // stages; malformed JSON, for one, cannot get past Parse.
        var ex = Assert.Throws<TemplateException>(() => TemplateReader.Parse(json, "ui/x.json").Instantiate());
        Assert.Contains(expected, ex.Message);
        // A failed instantiation leaves nothing behind in the scene.
        Assert.Null(host.Scenes.Find("X", includeInactive: true));
    }
}

/// <summary>
/// Slow is the default value, so reading back Fast proves that the template set the mode.
/// </summary>
public enum WidgetMode { Slow, Fast }

/// <summary>
/// Serves as the template component and also holds a theory of its own. xUnit therefore constructs
/// a Widget for each case of that theory, without a GameHost, so the parameterless constructor has
/// to work outside a scene.
/// </summary>
public sealed class Widget : Behaviour
{
    public string Title { get; set; } = "";
    /// <summary>
    /// A plain field among properties, so that both kinds of member are covered by the template
    /// tests.
    /// </summary>
    public int Count;
    public Color Tint { get; set; } = Color.White;
    public WidgetMode Mode { get; set; }
    public Vector2 Offset { get; set; }
    /// <summary>
    /// Target refers to a component and Owner to an object, which is why the JSON for Target also
    /// names a "component".
    /// </summary>
    public Widget? Target { get; set; }
    public SceneObject? Owner { get; set; }
    public List<float> Weights { get; set; } = new();
    public StateColors Colors { get; set; }
    /// <summary>
    /// Has a type that cannot be read from a JSON object; the bad template with "dice" relies on
    /// it.
    /// </summary>
    public Random? Dice { get; set; }

    /// <summary>
    /// Set by Awake and left out of the template's fields, so its value tells what Title held at
    /// that moment.
    /// </summary>
    [TemplateIgnore]
    public string? TitleSeenInAwake { get; set; }

    protected override void Awake() => TitleSeenInAwake = Title;

    [Theory]
    [InlineData("""{"name": 3}""")]
    [InlineData("""{"name": "P", "components": "Image"}""")]
    [InlineData("""{"name": "P", "layer": 1e20}""")]
    [InlineData("""{"name": "P", "active": "yes"}""")]
    [InlineData("""{"name": "\ud800"}""")]
    [InlineData("""{"name": "P", "components": [{"type": "\udc00x"}]}""")]
    [InlineData("""{"name": "P", "children": [3]}""")]
    public void Values_of_the_wrong_kind_are_template_errors_naming_the_file(string json)
    {
        // Without Instantiate, this requires Parse itself to reject the value, including numbers
        // too large for a layer and unpaired surrogates in strings.
        var ex = Assert.Throws<TemplateException>(() => TemplateReader.Parse(json, "bad.json"));
        Assert.StartsWith("bad.json: ", ex.Message);
    }
}
