using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using System.Xml.Linq;
using Emberkit.Scripting;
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
    private const BindingFlags Declared = BindingFlags.Public | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The classes with every empty summary taken from the documentation files where one exists. Types are
    /// found in <paramref name="searched"/> and the Emberkit assemblies they reference, directly or not.
    /// </summary>
    public static IReadOnlyList<ScriptApiClass> Fill(IReadOnlyList<ScriptApiClass> classes, IEnumerable<Assembly> searched)
    {
        var types = new Dictionary<string, Type>(StringComparer.Ordinal);
        var own = OwnAssemblies(searched);
        foreach (var assembly in own)
        {
            Type?[] all;
            try { all = assembly.GetTypes(); }
            catch (ReflectionTypeLoadException e) { all = e.Types; }
            foreach (var t in all)
                if (t?.FullName is { } name) types.TryAdd(name.Replace('+', '.'), t);
        }
        var files = new Documentation(own);
        return classes.Select(c => types.TryGetValue(c.HostType, out var type) ? Fill(c, type, files) : c).ToList();
    }

    // The searched assemblies and every Emberkit assembly reachable through their references: once the
    // engine is split, a bound type's base may live two references away.
    private static List<Assembly> OwnAssemblies(IEnumerable<Assembly> searched)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var result = new List<Assembly>();
        var pending = new Queue<Assembly>(searched);
        while (pending.TryDequeue(out var assembly))
        {
            if (!seen.Add(assembly.FullName ?? assembly.GetName().Name ?? "")) continue;
            result.Add(assembly);
            foreach (var reference in assembly.GetReferencedAssemblies())
            {
                if (reference.Name?.StartsWith("Emberkit", StringComparison.Ordinal) != true) continue;
                try { pending.Enqueue(Assembly.Load(reference)); }
                catch (Exception e) when (e is FileNotFoundException or FileLoadException or BadImageFormatException) { }
            }
        }
        return result;
    }

    private static ScriptApiClass Fill(ScriptApiClass c, Type type, Documentation files)
    {
        string summary = c.Summary.Length > 0 ? c.Summary : files.Find(type.Assembly, "T:" + DocName(type)) ?? "";
        var members = c.Members.Select(m => m.Summary.Length > 0 ? m : m with { Summary = MemberSummary(files, type, m) ?? "" }).ToArray();
        return c with { Summary = summary, Members = members };
    }

    // A member is looked up on the type, then its bases (members the generator collects from them), then
    // its interfaces (where an implementation that says <inheritdoc/> takes its text from), and stops at
    // the first that declares it (for a method, the overload whose parameter names match the signature).
    // There its own summary is the text (an overload without one does not borrow a sibling's); only an
    // override or an <inheritdoc/> without a text of its own sends the search on. Constructors are not
    // inherited: a class without one of its own shows none.
    private static string? MemberSummary(Documentation files, Type type, ScriptApiMember member)
    {
        var owners = new List<Type> { Definition(type) };
        if (member.Kind != "constructor")
        {
            for (var t = type.BaseType; t is not null && t != typeof(object); t = t.BaseType) owners.Add(Definition(t));
            owners.AddRange(type.GetInterfaces().Select(Definition));
        }
        var parameters = member.Kind is "constructor" or "function" or "method" ? Parameters(member.Signature) : null;
        foreach (var owner in owners)
        {
            var names = HostNames(owner, member).ToList();
            var declared = DeclaredMembers(owner, member.Kind, names).Select(m => (Member: m, Id: Id(m))).OrderBy(m => m.Id, StringComparer.Ordinal).ToList();
            var matching = parameters is null ? declared : declared.Where(m => m.Member is MethodBase b && Matches(b, parameters)).ToList();
            if (matching.Count == 0) continue;
            if (parameters is not null && matching.Where(m => TypesAgree((MethodBase)m.Member, parameters)).ToList() is { Count: > 0 } agreeing)
                matching = agreeing;
            foreach (var (_, id) in matching)
                if (files.Find(owner.Assembly, id) is { } text) return text;
            if (!matching.Any(m => IsOverride(m.Member) || files.DefersToBase(owner.Assembly, m.Id))) return null;
        }
        return null;
    }

    // The members of one owner that a script member of this kind may stand for.
    private static IEnumerable<MemberInfo> DeclaredMembers(Type owner, string kind, List<string> names) => kind switch
    {
        "constructor" => owner.GetConstructors(Declared),
        "function" or "method" => owner.GetMethods(Declared).Where(m => !m.IsSpecialName && names.Contains(m.Name)),
        "event" or "static event" => owner.GetEvents(Declared).Where(e => names.Contains(e.Name)),
        _ => owner.GetProperties(Declared).Where(p => p.GetIndexParameters().Length == 0 && names.Contains(p.Name)).Cast<MemberInfo>()
            .Concat(owner.GetFields(Declared).Where(f => names.Contains(f.Name))),
    };

    // The documentation id of a member: "P:", "F:", "E:" and the type's and member's names, or a method's id.
    private static string Id(MemberInfo member) => member switch
    {
        MethodBase method => MethodId(method),
        PropertyInfo => "P:" + DocName(member.DeclaringType!) + "." + member.Name,
        FieldInfo => "F:" + DocName(member.DeclaringType!) + "." + member.Name,
        _ => "E:" + DocName(member.DeclaringType!) + "." + member.Name,
    };

    // An override without a summary of its own reads as the member it overrides, as editors show it.
    private static bool IsOverride(MemberInfo member)
    {
        var method = member switch
        {
            MethodInfo m => m,
            PropertyInfo p => p.GetMethod ?? p.SetMethod,
            EventInfo e => e.AddMethod,
            _ => null,
        };
        return method is not null && method.GetBaseDefinition().DeclaringType != method.DeclaringType;
    }

    // The host names a script member may stand for on a type: its own, and members renamed for scripts.
    private static IEnumerable<string> HostNames(Type owner, ScriptApiMember member)
    {
        if (member.Kind == "constructor") return [".ctor"];
        var renamed = owner.GetMembers(Declared)
            .Where(m => m.GetCustomAttribute<ScriptNameAttribute>()?.Name == member.Name)
            .Select(m => m.Name);
        return renamed.Append(member.Name).Distinct();
    }

    private static Type Definition(Type t) => t.IsGenericType && !t.IsGenericTypeDefinition ? t.GetGenericTypeDefinition() : t;

    // The parameters of a signature "call(a: T, [b: U], ...: V) → R" as (name, type) in script terms;
    // "..." names a params array.
    internal static (string Name, string Type)[] Parameters(string signature)
    {
        int open = signature.IndexOf('(');
        if (open < 0) return [];
        var parts = new List<string>();
        int depth = 0, start = open + 1;
        for (int i = open + 1; i < signature.Length; i++)
        {
            char ch = signature[i];
            if (ch is '(' or '{' or '[') depth++;
            else if (ch is '}' or ']') depth--;
            else if (ch == ')' && depth-- == 0 || ch == ',' && depth == 0)
            {
                if (i > start) parts.Add(signature[start..i]);
                start = i + 1;
                if (ch == ')' && depth < 0) break;
            }
        }
        var result = new List<(string, string)>();
        foreach (string raw in parts)
        {
            string part = raw.Trim();
            if (part.StartsWith('[') && part.EndsWith(']')) part = part[1..^1];
            int colon = part.IndexOf(':');
            if (colon > 0) result.Add((part[..colon].Trim(), part[(colon + 1)..].Trim()));
        }
        return [.. result];
    }

    private static bool Matches(MethodBase method, (string Name, string Type)[] wanted)
    {
        var parameters = method.GetParameters();
        if (parameters.Length != wanted.Length) return false;
        for (int i = 0; i < wanted.Length; i++)
            if (wanted[i].Name != "..." && wanted[i].Name != parameters[i].Name) return false;
        return true;
    }

    // Whether no parameter's type contradicts the signature: overloads that differ only in a parameter's
    // type ("animation: string" against "animation: SkeletonAnimation") are told apart by it.
    private static bool TypesAgree(MethodBase method, (string Name, string Type)[] wanted)
    {
        var parameters = method.GetParameters();
        for (int i = 0; i < wanted.Length && i < parameters.Length; i++)
        {
            string text = wanted[i].Type.TrimEnd('?');
            string? word = ScalarWord(parameters[i].ParameterType);
            if (word is not null ? word != text : ScalarWords.Contains(text)) return false;
        }
        return true;
    }

    private static readonly string[] ScalarWords = ["boolean", "integer", "number", "string", "bytes"];

    // The word scripts see for a scalar parameter type, or null for other types.
    private static string? ScalarWord(Type t)
    {
        t = Nullable.GetUnderlyingType(t) ?? t;
        if (t == typeof(bool)) return "boolean";
        if (t == typeof(string) || t == typeof(char)) return "string";
        if (t == typeof(byte[])) return "bytes";
        if (t == typeof(float) || t == typeof(double) || t == typeof(decimal)) return "number";
        if (t.IsPrimitive && t != typeof(IntPtr) && t != typeof(UIntPtr)) return "integer";
        return null;
    }

    // The documentation id of a method or constructor: "M:Type.Name(ParamType,...)".
    private static string MethodId(MethodBase method)
    {
        var id = new StringBuilder("M:").Append(DocName(method.DeclaringType!)).Append('.');
        id.Append(method is ConstructorInfo ? "#ctor" : method.Name);
        if (method.IsGenericMethodDefinition) id.Append("``").Append(method.GetGenericArguments().Length);
        var parameters = method.GetParameters();
        if (parameters.Length > 0) id.Append('(').AppendJoin(',', parameters.Select(p => TypeId(p.ParameterType))).Append(')');
        return id.ToString();
    }

    // A parameter type in documentation ids: type parameters by position, constructed generics in braces.
    private static string TypeId(Type t)
    {
        if (t.IsByRef) return TypeId(t.GetElementType()!) + "@";
        if (t.IsPointer) return TypeId(t.GetElementType()!) + "*";
        if (t.IsArray)
            return TypeId(t.GetElementType()!) + (t.GetArrayRank() == 1 ? "[]" : "[" + string.Join(",", Enumerable.Repeat("0:", t.GetArrayRank())) + "]");
        if (t.IsGenericParameter) return (t.DeclaringMethod is null ? "`" : "``") + t.GenericParameterPosition;
        if (t.IsGenericType)
        {
            string name = GenericArity().Replace(DocName(t.GetGenericTypeDefinition()), "");
            return name + "{" + string.Join(",", t.GetGenericArguments().Select(TypeId)) + "}";
        }
        return DocName(t);
    }

    // A type's name in documentation ids: namespace and nesting with dots, generic arity after a backtick.
    private static string DocName(Type type) => (Definition(type).FullName ?? type.Name).Replace('+', '.');

    // The documentation files read so far, one per assembly: summaries by id, and for an entry that
    // inherits its text, the id it names ("" for the member it overrides or implements).
    private sealed class Documentation(IReadOnlyList<Assembly> own)
    {
        private readonly Dictionary<Assembly, (Dictionary<string, string> Summaries, Dictionary<string, string> Inherits)> _files = [];

        // The summary of exactly this id, following <inheritdoc cref="..."/> to the member it names, which
        // may be declared in any of the Emberkit assemblies.
        public string? Find(Assembly assembly, string id, int depth = 0)
        {
            var file = Load(assembly);
            if (file.Summaries.TryGetValue(id, out var text)) return text;
            if (depth < 8 && file.Inherits.TryGetValue(id, out var target) && target.Length > 0)
                foreach (var other in own.Prepend(assembly).Distinct())
                    if (Find(other, target, depth + 1) is { } inherited) return inherited;
            return null;
        }

        // True when the entry of this id is an <inheritdoc/> that names nothing: its text is the base's.
        public bool DefersToBase(Assembly assembly, string id) => Load(assembly).Inherits.TryGetValue(id, out var target) && target.Length == 0;

        private (Dictionary<string, string> Summaries, Dictionary<string, string> Inherits) Load(Assembly assembly)
        {
            if (_files.TryGetValue(assembly, out var known)) return known;
            var summaries = new Dictionary<string, string>(StringComparer.Ordinal);
            var inherits = new Dictionary<string, string>(StringComparer.Ordinal);
            string path = assembly.Location.Length > 0 ? Path.ChangeExtension(assembly.Location, ".xml") : "";
            if (path.Length > 0 && File.Exists(path))
            {
                foreach (var member in XDocument.Load(path).Descendants("member"))
                {
                    if (member.Attribute("name")?.Value is not { } name) continue;
                    if (member.Element("summary") is { } element && Plain(element) is { Length: > 0 } text) summaries[name] = text;
                    else if (member.Element("inheritdoc") is { } inheritdoc) inherits[name] = inheritdoc.Attribute("cref")?.Value ?? "";
                }
            }
            var result = (summaries, inherits);
            _files[assembly] = result;
            return result;
        }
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

    [GeneratedRegex(@"\s+")]
    private static partial Regex Spaces();

    [GeneratedRegex(@"`\d+")]
    private static partial Regex GenericArity();
}
