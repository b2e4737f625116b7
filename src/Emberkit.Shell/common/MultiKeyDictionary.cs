namespace Emberkit.Shell.Common;

/// <summary>
/// A two-level map: outer key to a map from inner key to value. It is the outer map itself, so every
/// outer-map operation is available; reading a missing outer key adds an empty inner map for it.
/// </summary>
public class MultiKeyDictionary<TKey1, TKey2, TValue> : Dictionary<TKey1, Dictionary<TKey2, TValue>>
    where TKey1 : notnull
    where TKey2 : notnull
{
    /// <summary>The inner map of <paramref name="key1"/>, added empty when missing.</summary>
    public new Dictionary<TKey2, TValue> this[TKey1 key1]
    {
        get
        {
            if (!TryGetValue(key1, out var inner))
            {
                inner = new Dictionary<TKey2, TValue>();
                Add(key1, inner);
            }
            return inner;
        }
        set => base[key1] = value;
    }

    /// <summary>Whether the inner map of <paramref name="key1"/> holds <paramref name="key2"/>; false when <paramref name="key1"/> is missing.</summary>
    public bool ContainsKey(TKey1 key1, TKey2 key2) => TryGetValue(key1, out var inner) && inner.ContainsKey(key2);
}
