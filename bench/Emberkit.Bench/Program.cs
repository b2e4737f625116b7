/*
 * Finds the benchmark classes in this assembly by reflection, creates one of each and runs the one
 * named by the first argument, whose result becomes the exit code.
 */
using Emberkit.Bench;

var benches = typeof(IBench).Assembly.GetTypes()
    .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

bool help = args is ["--help"] or ["-h"];
var chosen = args.Length > 0 && !help ? benches.FirstOrDefault(b => b.Name == args[0]) : null;
if (chosen is null)
{
    // --help is an answer (standard output, exit 0); a missing or unknown name is a usage error.
    var text = help ? Console.Out : Console.Error;
    if (!help) text.WriteLine(args.Length > 0 ? $"unknown benchmark '{args[0]}'" : "no benchmark named");
    text.WriteLine("usage: Emberkit.Bench NAME [ARGS]  (see bench/README.md)");
    text.WriteLine("benchmarks:");
    foreach (var b in benches) text.WriteLine($"  {b.Name,-20} {b.Description}");
    return help ? 0 : 2;
}
// The name is cut off: "fuzz all 10" hands over "all" and "10".
return chosen.Run(args[1..]);
