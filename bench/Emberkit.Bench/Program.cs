/*
 * Creates each concrete IBench class in this assembly through its parameterless constructor, runs
 * the one whose Name exactly matches the first argument with the remaining arguments, and returns
 * its result as the exit code.
 */
using Emberkit.Bench;

var benches = typeof(IBench).Assembly.GetTypes()
    .Where(t => typeof(IBench).IsAssignableFrom(t) && t is { IsClass: true, IsAbstract: false })
    .Select(t => (IBench)Activator.CreateInstance(t)!)
    .OrderBy(b => b.Name, StringComparer.Ordinal)
    .ToList();

var chosen = args.Length > 0 ? benches.FirstOrDefault(b => b.Name == args[0]) : null;
if (chosen is null)
{
    Console.Error.WriteLine(args.Length > 0 ? $"unknown benchmark '{args[0]}'" : "usage: Emberkit.Bench NAME [ARGS]");
    Console.Error.WriteLine("benchmarks:");
    foreach (var b in benches) Console.Error.WriteLine($"  {b.Name,-20} {b.Description}");
    return 2;
}
return chosen.Run(args[1..]);
