using Emberkit.Engine.Tasks;

namespace Emberkit.Engine.Assets;

/// <summary>
/// An asset read on a worker thread. A resumable task yields it and is resumed once it is done; then
/// <see cref="Asset"/> holds the object (null when there was none of the wanted type) or
/// <see cref="Error"/> says why the read failed.
/// </summary>
public sealed class AssetLoadOperation : IPendingOperation
{
    private volatile bool _done;
    private object? _asset;
    private IReadOnlyList<object> _all = [];
    private Exception? _error;

    private AssetLoadOperation() { }

    /// <summary>True once the read finished, whether it found an asset, none, or failed; set from the worker thread.</summary>
    public bool IsDone => _done;

    /// <summary>The asset (the first one for a load of all assets), or null.</summary>
    public object? Asset => _done ? _asset : null;

    /// <summary>Every asset of a load of all assets of a type; the one asset otherwise.</summary>
    public IReadOnlyList<object> AllAssets => _done ? _all : [];

    /// <summary>Why the read failed, or null.</summary>
    public Exception? Error => _done ? _error : null;

    /// <summary>An operation already done with <paramref name="asset"/>.</summary>
    public static AssetLoadOperation Completed(object? asset) => Finish(new AssetLoadOperation(), asset, null);

    internal static AssetLoadOperation Run(Func<object?> read) => RunAll(() => read() is { } a ? [a] : []);

    internal static AssetLoadOperation RunAll(Func<IReadOnlyList<object>> read)
    {
        var operation = new AssetLoadOperation();
        Task.Run(() =>
        {
            try { var all = read(); Finish(operation, all.Count > 0 ? all[0] : null, null, all); }
            catch (Exception ex) { Finish(operation, null, ex); }
        });
        return operation;
    }

    private static AssetLoadOperation Finish(AssetLoadOperation operation, object? asset, Exception? error, IReadOnlyList<object>? all = null)
    {
        operation._asset = asset;
        operation._all = all ?? (asset is null ? [] : [asset]);
        operation._error = error;
        operation._done = true;
        return operation;
    }
}
