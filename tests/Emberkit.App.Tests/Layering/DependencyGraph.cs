/*
 * Reads compiled assemblies with Mono.Cecil and reduces them to dependency maps made of plain
 * names, without loading or running them. Read picks the DLLs in one folder by file name, takes
 * the assembly references from each manifest and hands the module to NamespaceUses, which walks
 * its types, members and instructions. Cycles is separate from that path: it keeps no state and
 * looks only at the edges passed in, so it serves assembly and namespace maps alike once they are
 * flattened to name and targets.
 */
using Mono.Cecil;
using Mono.Cecil.Cil;

namespace Emberkit.App.Tests.Layering;

/// <summary>
/// What our compiled assemblies depend on: the assemblies each references, and the namespaces each
/// namespace uses, read from signatures, attributes and method bodies (so a call inside a method counts as
/// much as a field's type). Nested and generated types count for the namespace they are declared in.
/// </summary>
internal sealed class DependencyGraph
{
    public const string Prefix = "Emberkit";

    private DependencyGraph(Dictionary<string, SortedSet<string>> assemblies, Dictionary<string, Dictionary<string, Dictionary<string, string>>> namespaces)
    {
        Assemblies = assemblies;
        Namespaces = namespaces;
    }

    /// <summary>Our assemblies and the ones of ours each references.</summary>
    public IReadOnlyDictionary<string, SortedSet<string>> Assemblies { get; }

    /// <summary>Per assembly: namespace, the namespaces of the same assembly it uses, and one use as an example.</summary>
    public IReadOnlyDictionary<string, Dictionary<string, Dictionary<string, string>>> Namespaces { get; }

    public static DependencyGraph Read(string folder)
    {
        var assemblies = new Dictionary<string, SortedSet<string>>(StringComparer.Ordinal);
        var namespaces = new Dictionary<string, Dictionary<string, Dictionary<string, string>>>(StringComparer.Ordinal);
        var resolver = new DefaultAssemblyResolver();
        resolver.AddSearchDirectory(folder);
        foreach (string path in Directory.EnumerateFiles(folder, "*.dll").Where(IsOurs).Order(StringComparer.Ordinal))
        {
            // The module is closed at the end of each turn, so only strings may be kept from it,
            // not Cecil objects.
            using var assembly = AssemblyDefinition.ReadAssembly(path, new ReaderParameters { AssemblyResolver = resolver });
            string name = assembly.Name.Name;
            // References are filtered by name alone, so a referenced generator or testing assembly
            // is listed here although IsOurs gives it no entry of its own.
            assemblies[name] = new SortedSet<string>(
                assembly.MainModule.AssemblyReferences.Select(r => r.Name).Where(IsOurName), StringComparer.Ordinal);
            namespaces[name] = NamespaceUses(assembly.MainModule);
        }
        return new DependencyGraph(assemblies, namespaces);
    }

    private static bool IsOurs(string path)
    {
        string file = Path.GetFileNameWithoutExtension(path);
        return IsOurName(file) && !file.EndsWith(".Tests", StringComparison.Ordinal) && !file.EndsWith(".Generator", StringComparison.Ordinal)
            && !file.StartsWith(Prefix + ".Testing", StringComparison.Ordinal);
    }

    /// <summary>
    /// The dot after the prefix keeps out names that merely begin with the same letters; "emberkit"
    /// has to match whole and in lower case.
    /// </summary>
    private static bool IsOurName(string name) =>
        name.StartsWith(Prefix + ".", StringComparison.Ordinal) || name == "emberkit";

    private static Dictionary<string, Dictionary<string, string>> NamespaceUses(ModuleDefinition module)
    {
        var uses = new Dictionary<string, Dictionary<string, string>>(StringComparer.Ordinal);
        foreach (var type in module.GetTypes())
        {
            string from = NamespaceOf(type);
            // Types outside a namespace, such as the <Module> type every module has, belong to no
            // node of the graph.
            if (from.Length == 0) continue;
            // The entry is made before a use is found, so a namespace that uses no other still
            // appears, with an empty map.
            if (!uses.TryGetValue(from, out var targets)) uses[from] = targets = new Dictionary<string, string>(StringComparer.Ordinal);
            void Use(TypeReference? used)
            {
                // Peels arrays, by-refs and generic instances down to the plain type. For
                // List<Foo[]> the argument Foo[] goes through Use by itself and ends at Foo, then
                // the loop goes on with List.
                while (used is TypeSpecification wrapped)
                {
                    if (used is GenericInstanceType generic) foreach (var argument in generic.GenericArguments) Use(argument);
                    used = wrapped.ElementType;
                }
                // Only this assembly's own types: another assembly's are the assembly references' business.
                if (used is null or GenericParameter || used.Scope is AssemblyNameReference) return;
                string to = NamespaceOf(used);
                if (to.Length == 0 || to == from) return;
                // The first use found stays as the example; later ones for the same target are
                // dropped.
                targets.TryAdd(to, $"{type.FullName} uses {used.FullName}");
            }
            // Serves declared methods and called ones alike; for a declared method the declaring
            // type lies in the same namespace and drops out in Use.
            void UseMethod(MethodReference method)
            {
                Use(method.DeclaringType);
                Use(method.ReturnType);
                foreach (var p in method.Parameters) Use(p.ParameterType);
                if (method is GenericInstanceMethod generic) foreach (var argument in generic.GenericArguments) Use(argument);
            }
            Use(type.BaseType);
            foreach (var i in type.Interfaces) Use(i.InterfaceType);
            foreach (var a in type.CustomAttributes) Use(a.AttributeType);
            foreach (var f in type.Fields) Use(f.FieldType);
            foreach (var p in type.Properties) Use(p.PropertyType);
            foreach (var e in type.Events) Use(e.EventType);
            foreach (var method in type.Methods)
            {
                UseMethod(method);
                foreach (var a in method.CustomAttributes) Use(a.AttributeType);
                // Abstract and interface methods have only a signature.
                if (!method.HasBody) continue;
                foreach (var v in method.Body.Variables) Use(v.VariableType);
                foreach (Instruction instruction in method.Body.Instructions)
                {
                    // Operands of other kinds, such as numbers, strings, branch targets or none,
                    // name no type and match no case.
                    switch (instruction.Operand)
                    {
                        case TypeReference t: Use(t); break;
                        case MethodReference m: UseMethod(m); break;
                        case FieldReference f: Use(f.DeclaringType); Use(f.FieldType); break;
                    }
                }
            }
        }
        return uses;
    }

    /// <summary>
    /// Metadata leaves a nested type's own namespace empty, so the outermost type has to be asked.
    /// </summary>
    private static string NamespaceOf(TypeReference type)
    {
        while (type.DeclaringType is { } outer) type = outer;
        return type.Namespace;
    }

    /// <summary>The groups of two or more nodes that reach each other (strongly connected components), each sorted.</summary>
    public static List<List<string>> Cycles(IReadOnlyDictionary<string, IEnumerable<string>> edges)
    {
        // Tarjan's algorithm; recursion is fine at our depth (a few hundred namespaces at most).
        var index = new Dictionary<string, int>(StringComparer.Ordinal);
        // The smallest index known to be reachable from a node within its still open group.
        var low = new Dictionary<string, int>(StringComparer.Ordinal);
        var stack = new Stack<string>();
        var onStack = new HashSet<string>(StringComparer.Ordinal);
        var found = new List<List<string>>();
        int next = 0;
        // With A to B and B to A, A gets index 0 and B 1; B sees A on the stack and lowers its low
        // to 0, so only A closes the group, popping B and then A.
        void Visit(string node)
        {
            index[node] = low[node] = next++;
            stack.Push(node);
            onStack.Add(node);
            foreach (string to in edges.TryGetValue(node, out var targets) ? targets : [])
            {
                // A visited node that has left the stack belongs to a finished group and must not
                // lower this one.
                if (!index.TryGetValue(to, out int seen)) { Visit(to); low[node] = Math.Min(low[node], low[to]); }
                else if (onStack.Contains(to)) low[node] = Math.Min(low[node], seen);
            }
            if (low[node] != index[node]) return;
            var group = new List<string>();
            string member;
            do { member = stack.Pop(); onStack.Remove(member); group.Add(member); } while (member != node);
            // A node alone is no cycle here, even if it has an edge to itself.
            if (group.Count > 1) found.Add(group.Order(StringComparer.Ordinal).ToList());
        }
        foreach (string node in edges.Keys.Order(StringComparer.Ordinal))
            if (!index.ContainsKey(node)) Visit(node);
        return found.OrderBy(g => g[0], StringComparer.Ordinal).ToList();
    }
}
