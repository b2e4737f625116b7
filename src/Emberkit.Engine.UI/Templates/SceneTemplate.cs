namespace Emberkit.Engine.Templates;

/// <summary>
/// A scene object tree described as data. Instantiating it makes a deep copy with new identity; panels,
/// the loading panel and pooled objects are made this way. <see cref="Source"/> names the file in errors.
/// </summary>
public sealed class SceneTemplate(TemplateNode root, string source)
{
    /// <summary>The template's root object and, below it, the whole tree.</summary>
    public TemplateNode Root { get; } = root;

    /// <summary>Where the template came from (a file, a bundle asset, "copy of 'name'"), for error messages.</summary>
    public string Source { get; } = source;

    /// <summary>
    /// Answers this template's resource references (a bundle's template finds its bundle's assets
    /// first); without one the host's <see cref="ITemplateResourceResolver"/> service does.
    /// </summary>
    public ITemplateResourceResolver? Resolver { get; init; }

    /// <summary>Makes a new object tree from this template under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public Core.SceneObject Instantiate(Core.SceneObject? parent = null, Core.GameHost? host = null) =>
        TemplateInstantiator.Instantiate(this, parent, host);
}
