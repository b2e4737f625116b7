using Emberkit.Engine.Core;

namespace Emberkit.Engine.Templates;

/// <summary>Marks a public member that templates neither set nor copy.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class TemplateIgnoreAttribute : Attribute;

/// <summary>
/// The members templates write: the public settable fields and properties in the component's generated
/// table (identity members, delegates and [TemplateIgnore] members are left out at build time).
/// </summary>
internal static class TemplateMembers
{
    public static IReadOnlyList<ComponentField> For(Type type) => ComponentCatalog.Require(type).Members.Fields;

    /// <summary>Drops the "m_" prefix of field names, so "m_luaUpdate" and "luaUpdate" name the same member.</summary>
    private static string WithoutFieldPrefix(string name) => name.StartsWith("m_", StringComparison.Ordinal) ? name[2..] : name;

    /// <summary>The member of that name; JSON's lower camel case finds upper camel case members too.</summary>
    public static ComponentField? Find(Type type, string name)
    {
        var members = For(type);
        return members.FirstOrDefault(m => m.Name == name)
               ?? members.FirstOrDefault(m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase))
               ?? members.FirstOrDefault(m => string.Equals(WithoutFieldPrefix(m.Name), WithoutFieldPrefix(name), StringComparison.OrdinalIgnoreCase));
    }
}
