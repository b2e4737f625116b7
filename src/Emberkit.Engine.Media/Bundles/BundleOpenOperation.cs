using Emberkit.Engine.Tasks;

namespace Emberkit.Engine.Bundles;

/// <summary>
/// A bundle being opened on a worker thread. A resumable task yields it and is resumed once it is done;
/// then <see cref="Bundle"/> holds the open bundle, or is null and <see cref="Error"/> says why.
/// </summary>
public sealed class BundleOpenOperation : IPendingOperation
{
    private volatile bool _done;
    private ResourceBundle? _bundle;
    private Exception? _error;

    private BundleOpenOperation(string source) => Source = source;

    /// <summary>The file or memory name being opened.</summary>
    public string Source { get; }

    /// <summary>True once the open finished or failed; set from the worker thread.</summary>
    public bool IsDone => _done;

    /// <summary>The open bundle once done; null before that and when the open failed.</summary>
    public ResourceBundle? Bundle => _done ? _bundle : null;

    /// <summary>Why the open failed (a <see cref="BundleFormatException"/> for a bad file, an <see cref="IOException"/> for an unreadable one); null before the end and on success.</summary>
    public Exception? Error => _done ? _error : null;

    internal static BundleOpenOperation Run(string source, Func<ResourceBundle> open)
    {
        var operation = new BundleOpenOperation(source);
        Task.Run(() =>
        {
            try { operation._bundle = open(); }
            catch (Exception ex) { operation._error = ex; }
            operation._done = true;
        });
        return operation;
    }
}
