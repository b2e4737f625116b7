namespace Emberkit.Engine.Templates;

/// <summary>
/// Answers <c>{"resource": "name"}</c> values of templates (textures, sprites, fonts ...). Registered as
/// a host service by whatever layer owns those resources.
/// </summary>
public interface ITemplateResourceResolver
{
    /// <summary>The resource named <paramref name="name"/> as a <paramref name="targetType"/>, or null when there is none.</summary>
    object? Resolve(string name, Type targetType);
}
