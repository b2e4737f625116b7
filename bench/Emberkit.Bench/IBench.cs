namespace Emberkit.Bench;

/// <summary>
/// One benchmark, run as <c>dotnet run -c Release --project bench/Emberkit.Bench -- NAME [ARGS]</c>.
/// Every class implementing this is found by the dispatcher; add one file per benchmark.
/// </summary>
public interface IBench
{
    string Name { get; }
    string Description { get; }
    int Run(string[] args);
}
