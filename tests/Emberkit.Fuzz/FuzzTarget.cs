namespace Emberkit.Fuzz;

/// <summary>
/// One parser of outside data under fuzzing: its seed inputs, the tokens worth splicing into them, and a
/// factory for the per-thread worker that feeds it one input at a time.
/// </summary>
public abstract class FuzzTarget
{
    /// <summary>The name the bench and the smoke run use.</summary>
    public abstract string Name { get; }

    /// <summary>Well-formed inputs the mutations start from; never empty.</summary>
    public abstract IReadOnlyList<byte[]> Seeds();

    /// <summary>Pieces of the format (separators, keys, magic numbers) that mutations insert.</summary>
    public virtual IReadOnlyList<byte[]> Tokens => [];

    /// <summary>
    /// The most one input may allocate (managed allocations of the worker's thread plus what the worker
    /// reports for native heaps) before it counts as a finding.
    /// </summary>
    public virtual long AllocationBound(int inputLength) => (8L << 20) + 64L * inputLength;

    /// <summary>One mutated input made from a seed; targets with checksums override it to fix them up.</summary>
    public virtual byte[] Mutate(byte[] seed, Mutator mutator) => mutator.Mutate(seed);

    /// <summary>Why this target is known to find faults that are not mended yet; null when it should run clean.</summary>
    public virtual string? Open => null;

    /// <summary>A worker for one thread; it may keep state (a Lua state, a scratch folder) between inputs.</summary>
    public abstract FuzzWorker CreateWorker();
}

/// <summary>Feeds one target on one thread.</summary>
public abstract class FuzzWorker : IDisposable
{
    /// <summary>
    /// Parses one input. Returns true when it was accepted, false when it was refused in the target's
    /// documented way (its own exception types, a null result, a script error). Anything thrown is a finding.
    /// </summary>
    public abstract bool Run(byte[] input);

    /// <summary>Bytes the last input allocated outside the managed heap (a Lua state's heap), when known.</summary>
    public virtual long NativeAllocated => 0;

    public virtual void Dispose() => GC.SuppressFinalize(this);
}

/// <summary>A worker made of one function.</summary>
public sealed class FuncWorker(Func<byte[], bool> run) : FuzzWorker
{
    public override bool Run(byte[] input) => run(input);
}
