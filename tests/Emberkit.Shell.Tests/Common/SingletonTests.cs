/*
 * Exercises a per-type singleton and a two-level dictionary against a live host. The constructor
 * collects the host's log texts so that warnings can be checked, and Dispose ends the host after
 * each test. Singleton access is static and takes no host argument, so each test depends on a host
 * having been created before its first read of Instance.
 */
using Emberkit.Engine.Core;
using Emberkit.Shell.Common;

namespace Emberkit.Shell.Tests.Common;

/// <summary>Per-type singletons on a host, and the two-level map.</summary>
public sealed class SingletonTests : IDisposable
{
    private readonly GameHost _host = new();
    private readonly List<string> _log = [];

    public SingletonTests() => _host.Log.Written += e => _log.Add(e.Text);

    public void Dispose() => _host.Dispose();

    internal sealed class Made : Singleton<Made>;

    internal sealed class Placed : Singleton<Placed>;

    [Fact]
    public void The_first_use_makes_one_kept_object_and_later_uses_return_it()
    {
        var first = Singleton<Made>.Instance;

        Assert.NotNull(first);
        Assert.Same(first, Singleton<Made>.Instance);
        Assert.Equal("Made (Singleton)", first.SceneObject.Name);
        Assert.Same(_host.Scenes.Persistent, first.SceneObject.Scene);
        _host.Scenes.Register("next", _ => { });
        // Loading another scene would take the object along if it lived there; it sits in the
        // persistent scene, so the same reference must come back.
        _host.Scenes.Load("next");
        Assert.Same(first, Singleton<Made>.Instance);
    }

    [Fact]
    public void An_existing_component_is_found_instead_of_made()
    {
        // The holder has a name of its own, so the lookup has to go by component type.
        var placed = new SceneObject(_host.Scenes.ActiveScene, "holder").AttachComponent<Placed>();

        Assert.Same(placed, Singleton<Placed>.Instance);
        Assert.Null(_host.Scenes.Find("Placed (Singleton)"));
    }

    [Theory]
    [InlineData("destroy")]
    [InlineData("quit")]
    public void After_a_destroy_or_the_quit_it_answers_null_with_a_warning(string end)
    {
        // This first read is needed: the warning concerns an instance that once existed.
        var instance = Singleton<Made>.Instance!;
        if (end == "destroy") _host.DestroyAtOnce(instance.SceneObject);
        else _host.Shutdown();

        Assert.Null(Singleton<Made>.Instance);
        Assert.Contains("[Singleton] Instance 'Made' already destroyed. Returning null.", _log);
    }

    [Fact]
    public void Each_host_has_its_own_instance()
    {
        var mine = Singleton<Made>.Instance;
        // Creating a second host makes it the one that static access resolves to, while the first
        // is still alive.
        using var other = new GameHost();

        var theirs = Singleton<Made>.Instance;

        Assert.NotSame(mine, theirs);
        Assert.Same(other, theirs!.Host);
    }

    [Fact]
    public void The_two_level_map_adds_an_empty_inner_map_on_read()
    {
        var map = new MultiKeyDictionary<string, int, string>();
        map["a"][1] = "one";

        Assert.True(map.ContainsKey("a", 1));
        Assert.False(map.ContainsKey("a", 2));
        Assert.False(map.ContainsKey("b", 1));
        Assert.False(map.ContainsKey("b"));
        // Indexing is what adds "b"; the ContainsKey calls before it left the map unchanged. The
        // outer count therefore ends at 2, with "b" still empty.
        Assert.Empty(map["b"]);
        Assert.True(map.ContainsKey("b"));
        Assert.False(map.ContainsKey("b", 1));
        Assert.Equal(2, map.Count);
    }
}
