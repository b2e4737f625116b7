using System.Collections.Concurrent;
using System.ComponentModel;

namespace Emberkit.Engine.Core;

/// <summary>
/// The [Description] texts of enum members, written at build time by the table generator for every
/// enum that has one, with each member's name and value in declaration order.
/// </summary>
public static class EnumDescriptions
{
    private static readonly ConcurrentDictionary<Type, (string Name, long Value, string? Description)[]> Tables = new();

    /// <summary>Called by generated code only.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Add(Type enumType, (string Name, long Value, string? Description)[] members) => Tables.TryAdd(enumType, members);

    /// <summary>The members of an enum with a description table, in declaration order; null for others.</summary>
    public static IReadOnlyList<(string Name, long Value, string? Description)>? Of(Type enumType) =>
        Tables.TryGetValue(enumType, out var members) ? members : null;
}
