using System.Reflection;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Emberkit.Scripting.Binding;

namespace Emberkit.Tool.Commands;

/// <summary>
/// Fills the reference page's missing summaries from the XML documentation files that the build writes
/// beside each assembly. The binding generator reads summaries from the source it compiles, so types that
/// come from another assembly (the engine's sprites, tweens, animation states ...) arrive without them;
/// their documentation file has them.
/// </summary>
public static partial class DocumentationSummaries
{
    /// <summary>The classes with every empty summary taken from the documentation files where one exists.</summary>
    public static IReadOnlyList<ScriptApiClass> Fill(IReadOnlyList<ScriptApiClass> classes, IEnumerable<Assembly> searched)
    {
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        var own = searched.SelectMany(a => a.GetReferencedAssemblies().Where(n => n.Name?.StartsWith("Emberkit", StringComparison.Ordinal) == true)
            .Select(Assembly.Load).Prepend(a));
        foreach (var assembly in own.Distinct())
        {
            Type?[] all;
            try { all = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { all = e.Types; }
            foreach (var t in all)
                if (t?.FullName is { } name) types.TryAdd(name.Replace('+', '.'), t);
        }
        var files = new Dictionary<Assembly, Dictionary<string, string>>();
        return classes.Select(c => types.TryGetValue(c.HostType, out var type) ? Fill(c, type, files) : c).ToList();
    }

    private static ScriptApiClass Fill(ScriptApiClass c, Type type, Dictionary<Assembly, Dictionary<string, string>> files)
    {
        string summary = c.Summary.Length > 0 ? c.Summary : Find(files, type, "T:" + DocName(type)) ?? "";
        var members = c.Members.Select(m => m.Summary.Length > 0 ? m : m with { Summary = MemberSummary(files, type, m) ?? "" }).ToArray();
        return c with { Summary = summary, Members = members };
    }

    // A member is looked up by its script name on the type and its bases, in the order C# declares
    // documentation ids: properties, methods, fields, events; a constructor as #ctor.
    private static string? MemberSummary(Dictionary<Assembly, Dictionary<string, string>> files, Type type, ScriptApiMember member)
    {
        for (var t = type; t is not null && t != typeof(object); t = t.BaseType)
        {
            string owner = DocName(t);
            string[] ids = member.Kind == "constructor"
                ? [$"M:{owner}.#ctor"]
                : [$"P:{owner}.{member.Name}", $"M:{owner}.{member.Name}", $"F:{owner}.{member.Name}", $"E:{owner}.{member.Name}"];
            foreach (string id in ids)
                if (Find(files, t, id) is { } text) return text;
        }
        return null;
    }

    // The first entry whose id is the given one or one of its overloads ("M:T.Name(...)").
    private static string? Find(Dictionary<Assembly, Dictionary<string, string>> files, Type type, string id)
    {
        var doc = Load(files, type.Assembly);
        if (doc.TryGetValue(id, out var exact)) return exact;
        if (id.StartsWith("M:", StringComparison.Ordinal))
            foreach (var (key, text) in doc)
                if (key.StartsWith(id + "(", StringComparison.Ordinal) || key.StartsWith(id + "``", StringComparison.Ordinal)) return text;
        return null;
    }

    private static Dictionary<string, string> Load(Dictionary<Assembly, Dictionary<string, string>> files, Assembly assembly)
    {
        if (files.TryGetValue(assembly, out var known)) return known;
        var summaries = new SortedDictionary<string, string>(StringComparer.Ordinal);
        string path = Path.ChangeExtension(assembly.Location, ".xml");
        if (assembly.Location.Length > 0 && File.Exists(path))
        {
            foreach (var member in XDocument.Load(path).Descendants("member"))
            {
                if (member.Attribute("name")?.Value is not { } name || member.Element("summary") is not { } element) continue;
                string text = Plain(element);
                if (text.Length > 0) summaries[name] = text;
            }
        }
        // Sorted, so overload look-ups find the same one on every machine.
        var result = new Dictionary<string, string>(summaries, StringComparer.Ordinal);
        files[assembly] = result;
        return result;
    }

    // The summary as one line of plain text, references read as their last name, as the generator writes them.
    private static string Plain(XElement summary) => Spaces().Replace(Text(summary), " ").Trim();

    private static string Text(XElement element)
    {
        var parts = new List<string>();
        foreach (var node in element.Nodes())
        {
            if (node is XText text) parts.Add(text.Value);
            else if (node is XElement e)
            {
                string? reference = e.Attribute("cref")?.Value ?? e.Attribute("langword")?.Value ?? e.Attribute("name")?.Value ?? e.Attribute("href")?.Value;
                parts.Add(reference is not null && !e.Nodes().Any() ? LastName(reference) : " " + Text(e) + " ");
            }
        }
        return string.Concat(parts);
    }

    private static string LastName(string reference)
    {
        if (reference.Length > 2 && reference[1] == ':') reference = reference[2..];
        int paren = reference.IndexOf('(');
        if (paren >= 0) reference = reference[..paren];
        int dot = reference.LastIndexOf('.');
        return dot >= 0 ? reference[(dot + 1)..] : reference;
    }

    // A type's name in documentation ids: namespace and nesting with dots, generic arity after a backtick.
    private static string DocName(Type type) => (type.FullName ?? type.Name).Replace('+', '.');

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();
}
