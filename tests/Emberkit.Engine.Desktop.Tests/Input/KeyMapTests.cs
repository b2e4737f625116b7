/*
 * Checks that the key map pairs every engine key except None with its own window key.
 */
using Emberkit.Engine.Desktop.Input;
using Emberkit.Engine.Input;

namespace Emberkit.Engine.Desktop.Tests.Input;

public sealed class KeyMapTests
{
    [Fact]
    public void Every_engine_key_has_exactly_one_distinct_window_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k != Key.None).ToHashSet();
        // Sorted sequences are compared, so a key listed twice fails just as a missing one does.
        Assert.Equal(keys.Order(), KeyMap.Pairs.Select(p => p.Key).Order());
        Assert.Equal(KeyMap.Pairs.Count, KeyMap.Pairs.Select(p => p.Raylib).Distinct().Count());
        Assert.Contains((Key.Escape, Raylib_cs.KeyboardKey.Escape), KeyMap.Pairs);
    }
}
