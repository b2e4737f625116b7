namespace Emberkit.Engine.Templates;

/// <summary>One scene object of a template: its name, active flag, components and children.</summary>
public sealed class TemplateNode
{
    /// <summary>The object's name; default "New Object".</summary>
    public string Name { get; set; } = "New Object";
    /// <summary>Whether the object is active itself; default true.</summary>
    public bool Active { get; set; } = true;
    /// <summary>The object's tag; default empty.</summary>
    public string Tag { get; set; } = "";
    /// <summary>The object's layer number; default 0.</summary>
    public int Layer { get; set; }
    /// <summary>The components added to the object, in order.</summary>
    public List<TemplateComponent> Components { get; } = new();
    /// <summary>The child objects, in order.</summary>
    public List<TemplateNode> Children { get; } = new();
}
