namespace Emberkit.App.Tests.Layering;

/// <summary>
/// The projects are layers and references point down only: the engine's runtime under its network, UI and
/// media parts, the desktop backend and the scripting layer over the engine, the shell over both, the app and
/// the tool on top. Inside each assembly the namespaces (one per folder) use each other without cycles,
/// except the ones listed in <see cref="RemainingCycles"/>, which may shrink but never grow.
/// </summary>
public class LayeringTests
{
    private const string Runtime = "Emberkit.Engine.Runtime", Network = "Emberkit.Engine.Network",
        UI = "Emberkit.Engine.UI", Media = "Emberkit.Engine.Media", Desktop = "Emberkit.Engine.Desktop",
        Scripting = "Emberkit.Scripting", Shell = "Emberkit.Shell", App = "Emberkit.App", Tool = "emberkit";

    /// <summary>Each assembly of ours and the assemblies of ours it may reference.</summary>
    internal static readonly Dictionary<string, string[]> MayReference = new(StringComparer.Ordinal)
    {
        [Runtime] = [],
        [Network] = [Runtime],
        [UI] = [Runtime],
        [Media] = [Runtime, UI],
        [Desktop] = [Runtime, Network, UI, Media],
        [Scripting] = [Runtime, Network, UI, Media],
        [Shell] = [Runtime, Network, UI, Media, Scripting],
        [App] = [Runtime, Network, UI, Media, Desktop, Scripting, Shell],
        [Tool] = [Runtime, Network, UI, Media, Scripting, Shell],
    };

    /// <summary>
    /// Namespace cycles not yet broken, each as the sorted namespaces that reach each other. A cycle found
    /// must lie inside one of these; mending one means taking it (or some of its names) off this list.
    /// </summary>
    internal static readonly string[][] RemainingCycles =
    [
        // the managers derive from the base whose cached getters name them, the script helpers hand them all out, and the SDK manager picks adapters that call it back
        ["Emberkit.Shell.Framework", "Emberkit.Shell.Managers", "Emberkit.Shell.Network", "Emberkit.Shell.Script",
         "Emberkit.Shell.Sdk", "Emberkit.Shell.Sdk.Adapters", "Emberkit.Shell.Update"],
    ];

    private static readonly Lazy<DependencyGraph> Built = new(() => DependencyGraph.Read(AppContext.BaseDirectory));

    [Fact]
    public void Every_assembly_references_only_the_layers_below_it()
    {
        // An assembly missing from the table is reported among the violations, with what to do about it.
        var problems = LayerViolations(Built.Value.Assemblies.ToDictionary(a => a.Key, a => (IEnumerable<string>)a.Value));
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void Namespaces_inside_each_assembly_form_no_new_cycle()
    {
        var problems = new List<string>();
        foreach (var (assembly, namespaces) in Built.Value.Namespaces)
        {
            var edges = namespaces.ToDictionary(n => n.Key, n => (IEnumerable<string>)n.Value.Keys);
            foreach (var cycle in DependencyGraph.Cycles(edges))
            {
                if (RemainingCycles.Any(known => cycle.All(known.Contains))) continue;
                var why = cycle.SelectMany(from => namespaces[from].Where(to => cycle.Contains(to.Key)).Select(to => $"    {from} -> {to.Key}: {to.Value}"));
                problems.Add($"{assembly}: a namespace cycle {string.Join(" <-> ", cycle)}\n{string.Join("\n", why)}");
            }
        }
        Assert.True(problems.Count == 0, string.Join("\n", problems));
    }

    [Fact]
    public void A_reference_upwards_and_a_new_cycle_are_reported()
    {
        var assemblies = new Dictionary<string, IEnumerable<string>>
        {
            [Runtime] = [UI],
            [UI] = [Runtime],
            ["Emberkit.Unknown"] = [Runtime],
        };
        var problems = LayerViolations(assemblies);
        Assert.Contains($"{Runtime} references {UI}, which is not below it", problems);
        Assert.Contains("Emberkit.Unknown has no place in the layers; add it to LayeringTests.MayReference", problems);
        Assert.Equal(2, problems.Count);

        var namespaces = new Dictionary<string, IEnumerable<string>>
        {
            ["A"] = ["B"], ["B"] = ["C"], ["C"] = ["A", "D"], ["D"] = [], ["E"] = ["E"],
        };
        var cycle = Assert.Single(DependencyGraph.Cycles(namespaces));
        Assert.Equal(["A", "B", "C"], cycle);
    }

    private static List<string> LayerViolations(IReadOnlyDictionary<string, IEnumerable<string>> assemblies)
    {
        var problems = new List<string>();
        foreach (var (assembly, references) in assemblies.OrderBy(a => a.Key, StringComparer.Ordinal))
        {
            if (!MayReference.TryGetValue(assembly, out var allowed))
            {
                problems.Add($"{assembly} has no place in the layers; add it to LayeringTests.MayReference");
                continue;
            }
            foreach (string reference in references.Where(r => !allowed.Contains(r)))
                problems.Add($"{assembly} references {reference}, which is not below it");
        }
        return problems;
    }
}
