using Emberkit.Engine.Core;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Managers;

/// <summary>
/// The object pool manager: named pools of scene objects under one root object ("ObjectPool", made under
/// the manager's object when first needed), with get and release by pool name. Bad names and empty pools
/// are logged and change nothing.
/// </summary>
[ScriptClass]
public class Lua_ObjectPoolManager : MVC_Manager
{
    /// <summary>Name of the root object the pools' copies go under.</summary>
    public const string PoolRootName = "ObjectPool";

    /// <summary>Made by the start-up command (sixth manager).</summary>
    public Lua_ObjectPoolManager() { }

    private SceneObject? m_PoolRootObject;
    private readonly Dictionary<string, SceneObjectPool> m_ObjectPools = new(StringComparer.Ordinal);

    private SceneObject PoolRootObject
    {
        get
        {
            if (m_PoolRootObject is null || m_PoolRootObject.IsDestroyed)
            {
                m_PoolRootObject = new SceneObject(PoolRootName, SceneObject);
                m_PoolRootObject.Transform.LocalScale = System.Numerics.Vector3.One;
                m_PoolRootObject.Transform.LocalPosition = System.Numerics.Vector3.Zero;
            }
            return m_PoolRootObject;
        }
    }

    /// <summary>The pool of that name, made (and registered) when the name is free; a taken name gives the existing pool unchanged.</summary>
    public SceneObjectPool CreatePool(string poolName, SceneObject template, int fitSize, int initSize)
    {
        if (m_ObjectPools.TryGetValue(poolName, out var existing))
        {
            Host.Log.Warning("对象池已存在：" + poolName);
            return existing;
        }
        var pool = new SceneObjectPool(poolName, template, PoolRootObject, fitSize, initSize);
        m_ObjectPools[poolName] = pool;
        return pool;
    }

    /// <summary>A new unnamed pool under the pool root; it is not registered.</summary>
    public SceneObjectPool CreatePool(SceneObject template, int fitSize, int initSize) =>
        new(template, PoolRootObject, fitSize, initSize);

    /// <summary>The registered pool of that name, or nothing.</summary>
    public SceneObjectPool? GetPool(string poolName) => m_ObjectPools.GetValueOrDefault(poolName);

    /// <summary>An object from that pool, activated; nothing (and warnings) for an unknown name or an empty pool.</summary>
    public SceneObject? Get(string poolName)
    {
        if (!m_ObjectPools.TryGetValue(poolName, out var pool))
        {
            Host.Log.Error("Invalid pool name specified: " + poolName);
            return null;
        }
        var go = pool.NextAvailableObject();
        if (go is null) Host.Log.Warning("No object available in pool. Consider setting fixedSize to false.: " + poolName);
        return go;
    }

    /// <summary>Gives <paramref name="go"/> back to the pool of that name.</summary>
    public void Release(string poolName, SceneObject go)
    {
        if (m_ObjectPools.TryGetValue(poolName, out var pool)) pool.ReturnObjectToPool(poolName, go);
        else Host.Log.Warning("No pool available with name: " + poolName);
    }

    /// <summary>Clears the pool of that name (its copies are destroyed) and forgets it.</summary>
    public void RemovePool(string poolName)
    {
        if (!m_ObjectPools.Remove(poolName, out var pool))
        {
            Host.Log.Warning("No pool available with name: " + poolName);
            return;
        }
        pool.Clear();
    }

    /// <summary>Removes a pool by its name.</summary>
    public void RemovePool(SceneObjectPool pool) => RemovePool(pool?.Name ?? "");
}
