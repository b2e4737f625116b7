namespace Emberkit.Engine.Templates;

/// <summary>One scene object of a template: its name, active flag, components and children.</summary>
public sealed class TemplateNode
{
    public string Name { get; set; } = "New Object";
    public bool Active { get; set; } = true;
    public string Tag { get; set; } = "";
    public int Layer { get; set; }
    public List<TemplateComponent> Components { get; } = new();
    public List<TemplateNode> Children { get; } = new();
}
