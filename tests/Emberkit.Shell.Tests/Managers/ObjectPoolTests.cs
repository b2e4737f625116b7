/*
 * Tests the object pools kept by Lua_ObjectPoolManager, both through the manager's named calls and
 * on the pool itself. Get hands out only what the pool already holds, whereas Spawn makes further
 * copies and Despawn destroys those beyond the fit size. The template is itself one of the pooled
 * objects, but it is not counted in Instances and outlives its pool. Misuse is reported in the log
 * and not thrown, so tests count log lines.
 */
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Managers;

public sealed class ObjectPoolTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly Lua_ObjectPoolManager _pools;
    private readonly SceneObject _bullet;

    public ObjectPoolTests()
    {
        _pools = new SceneObject("GameManager").AttachComponent<Lua_ObjectPoolManager>();
        _bullet = new SceneObject("Bullet");
        // A child on the template lets a test see that copies include the objects below it.
        new SceneObject("Tip", _bullet);
    }

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Leaves out children already marked destroyed, in case they are still listed under their
    /// parent.
    /// </summary>
    private string[] Names(SceneObject parent) => parent.Children.Where(c => !c.IsDestroyed).Select(c => c.Name).ToArray();

    [Fact]
    public void A_new_pool_holds_the_template_and_numbered_copies_under_the_pool_root_and_hands_out_the_last_in_first()
    {
        // The last argument is the starting count with the template included: 3 gives Bullet,
        // Bullet1 and Bullet2.
        var pool = _pools.CreatePool("bullets", _bullet, 5, 3);
        var root = _pools.SceneObject.Find(Lua_ObjectPoolManager.PoolRootName)!;

        Assert.Equal(["Bullet1", "Bullet2"], Names(root));
        Assert.Equal("Tip", root.Children[0].Children[0].Name);
        Assert.False(_bullet.IsSelfActive);
        Assert.Equal(3, pool.AvailableCount);

        var got = new[] { _pools.Get("bullets"), _pools.Get("bullets"), _pools.Get("bullets") };
        // The template went in first and so comes out last.
        Assert.Equal(["Bullet2", "Bullet1", "Bullet"], got.Select(g => g!.Name));
        Assert.All(got, g => Assert.True(g!.IsSelfActive));

        _pools.Release("bullets", got[1]!);
        Assert.Same(got[1], _pools.Get("bullets"));
        // A name already in use returns the existing pool; the new template and sizes are ignored
        // and a line is logged.
        Assert.Same(pool, _pools.CreatePool("bullets", new SceneObject("Other"), 1, 4));
        Assert.Single(_shell.LogLines("对象池已存在：bullets"));
    }

    [Fact]
    public void An_exhausted_pool_warns_twice_on_Get_while_Spawn_grows_it_and_Despawn_shrinks_it_to_its_fit_size()
    {
        // Fit size two, starting with one object, which is the template; the first Get therefore
        // empties the pool.
        var pool = _pools.CreatePool("b", _bullet, 2, 1);
        Assert.NotNull(_pools.Get("b"));
        Assert.Null(_pools.Get("b"));
        Assert.Single(_shell.LogLines("No object available & cannot grow pool: b"));
        Assert.Single(_shell.LogLines("No object available in pool. Consider setting fixedSize to false.: b"));

        // With the template handed out, the three calls have to make three new copies, numbered
        // from 1.
        var spawned = new[] { pool.Spawn(new Vector3(1, 2, 3)), pool.Spawn(Vector3.Zero), pool.Spawn(Vector3.Zero) };
        Assert.Equal(new Vector3(1, 2, 3), spawned[0].Transform.Position);
        Assert.Equal(["Bullet1", "Bullet2", "Bullet3"], spawned.Select(s => s.Name));

        pool.Despawn(spawned[0]);                 // three copies, fit size two: destroyed
        pool.Despawn(spawned[1]);                 // two copies left: kept
        pool.Despawn(_bullet);                    // not a copy: ignored
        // The destruction is checked after a step, once the host has had a frame to carry it out.
        _shell.Host.Step();
        Assert.True(spawned[0].IsDestroyed);
        Assert.False(spawned[1].IsDestroyed || spawned[1].IsSelfActive);
        // Bullet2 waits in the pool and Bullet3 is still out; both count as instances. The next
        // Spawn reuses Bullet2 instead of making Bullet4.
        Assert.Equal(2, pool.Instances.Count);
        Assert.Same(spawned[1], pool.Spawn(Vector3.Zero));
    }

    [Fact]
    public void Wrong_names_are_reported_and_change_nothing_and_removing_a_pool_destroys_its_copies_only()
    {
        var a = _pools.CreatePool("a", _bullet, 3, 3);
        var unnamed = _pools.CreatePool(new SceneObject("Loose"), 1, 1);
        var item = _pools.Get("a")!;

        // These three calls name a pool that is missing or does not match, so the item must stay
        // active and remain handed out.
        _pools.Release("nope", item);
        a.ReturnObjectToPool("b", item);
        unnamed.ReturnObjectToPool("", item);
        Assert.Null(_pools.Get("nope"));
        Assert.True(item.IsSelfActive);
        Assert.Single(_shell.LogLines("No pool available with name: nope"));
        Assert.Single(_shell.LogLines("Trying to add object to incorrect pool b "));
        Assert.Single(_shell.LogLines("Invalid pool name specified: nope"));
        // A pool created without a name cannot be found through the manager; "x" stands in for a
        // null name and belongs to no pool.
        Assert.Null(_pools.GetPool(unnamed.Name ?? "x"));

        // Copied to an array first, so the check does not depend on what removal does to the
        // pool's own collection.
        var copies = a.Instances.ToArray();
        _pools.RemovePool(a);
        _shell.Host.Step();
        Assert.All(copies, c => Assert.True(c.IsDestroyed));
        Assert.False(_bullet.IsDestroyed);
        Assert.Null(_pools.GetPool("a"));
        // Removing the same name again changes nothing and only writes the log line.
        _pools.RemovePool("a");
        Assert.Single(_shell.LogLines("No pool available with name: a"));
    }

    [Fact]
    public void Scripts_create_pools_directly_and_through_the_manager()
    {
        // The shell's types must be in the catalog before the VM is made, because the script
        // constructs a SceneObjectPool itself.
        ScriptBindingCatalog.Include(typeof(AppConst).Assembly);
        using var vm = new ScriptVM(new ScriptVMOptions { Log = _shell.Host.Log });
        vm.SetGlobal("pools", _pools);
        vm.SetGlobal("bullet", _bullet);
        var r = vm.DoString("""
            local p = pools:CreatePool("s", bullet, 2, 2)
            local go = pools:Get("s")
            pools:Release("s", go)
            local own = SceneObjectPool("own", SceneObject("Spark"), nil, 1, 2)
            local s = own:Spawn(Vector3(4, 5, 6))
            own:Despawn(s)
            own.Name = "renamed"
            return go.Name, pools:GetPool("s") == p, own:NextAvailableObject().Name, own.Name
            """, "pools.lua");
        // Get returns Bullet1 because the copy lies above the template. The == in the script shows
        // that GetPool gives back the same pool, and the last value that a script can rename one.
        Assert.Equal(new object?[] { "Bullet1", true, "Spark1", "renamed" }, r);
    }
}
