using System.Collections.Concurrent;
using System.Reflection;
using Emberkit.Engine.Core;
using Emberkit.Engine.Scenes;

namespace Emberkit.Engine.Templates;

/// <summary>Marks a public member that templates neither set nor copy.</summary>
[AttributeUsage(AttributeTargets.Property | AttributeTargets.Field)]
public sealed class TemplateIgnoreAttribute : Attribute;

/// <summary>A settable member of a component that templates can write (a public field or settable property).</summary>
internal sealed class TemplateMember(MemberInfo member)
{
    public string Name => member.Name;

    public Type Type => member is PropertyInfo p ? p.PropertyType : ((FieldInfo)member).FieldType;

    public object? Get(object target) => member is PropertyInfo p ? p.GetValue(target) : ((FieldInfo)member).GetValue(target);

    public void Set(object target, object? value)
    {
        if (member is PropertyInfo p) p.SetValue(target, value);
        else ((FieldInfo)member).SetValue(target, value);
    }
}

internal static class TemplateMembers
{
    private static readonly ConcurrentDictionary<Type, TemplateMember[]> Cache = new();

    /// <summary>Members declared on engine base classes that templates leave alone.</summary>
    private static readonly HashSet<string> Hidden = ["Name", "InstanceId", "IsDestroyed", "IsDestroyPending", "Version"];

    public static TemplateMember[] For(Type type) => Cache.GetOrAdd(type, static t =>
    {
        var list = new List<TemplateMember>();
        foreach (var m in t.GetMembers(BindingFlags.Instance | BindingFlags.Public))
        {
            if (m.GetCustomAttribute<TemplateIgnoreAttribute>() is not null || Hidden.Contains(m.Name)) continue;
            if (m.DeclaringType == typeof(EngineObject) || m.DeclaringType == typeof(Component)) continue;
            switch (m)
            {
                case PropertyInfo p when p.CanRead && p.SetMethod is { IsPublic: true } && p.GetIndexParameters().Length == 0:
                case FieldInfo f when !f.IsInitOnly && !f.IsLiteral:
                    if (typeof(Delegate).IsAssignableFrom(m is PropertyInfo pp ? pp.PropertyType : ((FieldInfo)m).FieldType)) continue;
                    list.Add(new TemplateMember(m));
                    break;
            }
        }
        return list.ToArray();
    });

    /// <summary>Drops the "m_" prefix of field names, so "m_luaUpdate" and "luaUpdate" name the same member.</summary>
    private static string WithoutFieldPrefix(string name) => name.StartsWith("m_", StringComparison.Ordinal) ? name[2..] : name;

    /// <summary>The member of that name; JSON's lower camel case finds upper camel case members too.</summary>
    public static TemplateMember? Find(Type type, string name)
    {
        var members = For(type);
        return Array.Find(members, m => m.Name == name)
               ?? Array.Find(members, m => string.Equals(m.Name, name, StringComparison.OrdinalIgnoreCase))
               ?? Array.Find(members, m => string.Equals(WithoutFieldPrefix(m.Name), WithoutFieldPrefix(name), StringComparison.OrdinalIgnoreCase));
    }
}
