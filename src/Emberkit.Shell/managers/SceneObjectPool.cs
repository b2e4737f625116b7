using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Managers;

/// <summary>
/// Copies of one scene object kept ready for reuse. The template itself is the first pooled object; new
/// copies go under the template's parent (or the given root) and are named after it with a running number.
/// Two ways to use it: a fixed stock (<see cref="NextAvailableObject"/>, <see cref="ReturnObjectToPool"/>),
/// or a stock that grows on demand and shrinks back to <see cref="fitSize"/> (<see cref="Spawn"/>,
/// <see cref="Despawn"/>). Pooled objects are inactive; handed-out ones active.
/// </summary>
[ScriptClass]
public sealed class SceneObjectPool
{
    private readonly int fitSize;
    private readonly SceneObject? root;
    private readonly SceneObject template;
    private readonly Stack<SceneObject> availables = new();
    private readonly List<SceneObject> allInstances = new();
    private int count = 1;

    /// <summary>A named pool holding <paramref name="initSize"/> objects, the template included.</summary>
    public SceneObjectPool(string poolName, SceneObject template, SceneObject? root, int fitSize, int initSize)
    {
        ArgumentNullException.ThrowIfNull(template);
        Name = poolName;
        this.template = template;
        this.fitSize = fitSize;
        this.root = template.Parent ?? root;
        AddObjectToPool(template);
        for (int i = 1; i < initSize; i++) AddObjectToPool(NewObjectInstance());
    }

    /// <summary>An unnamed pool: it accepts no returns by name.</summary>
    public SceneObjectPool(SceneObject template, SceneObject? root, int fitSize, int initSize)
        : this(null!, template, root, fitSize, initSize) { }

    /// <summary>The pool's name; nil for an unnamed pool.</summary>
    public string? Name { get; set; }

    /// <summary>Objects ready to hand out.</summary>
    [ScriptHidden]
    public int AvailableCount => availables.Count;

    /// <summary>Every copy the pool made and still owns (the template is not among them).</summary>
    [ScriptHidden]
    public IReadOnlyList<SceneObject> Instances => allInstances;

    /// <summary>The last returned object, activated; nothing (and a warning) when the pool is empty.</summary>
    public SceneObject? NextAvailableObject()
    {
        if (Pop() is { } go)
        {
            go.SetActive(true);
            return go;
        }
        Log.Warning("No object available & cannot grow pool: " + Name);
        return null;
    }

    /// <summary>Takes <paramref name="po"/> back when <paramref name="poolName"/> is this pool's name; else logs an error.</summary>
    public void ReturnObjectToPool(string poolName, SceneObject po)
    {
        if (Name is not null && string.Equals(poolName, Name, StringComparison.Ordinal)) AddObjectToPool(po);
        else Log.Error($"Trying to add object to incorrect pool {poolName} ");
    }

    /// <summary>A pooled object (a new copy when none is left) placed at <paramref name="position"/> and activated.</summary>
    public SceneObject Spawn(Vector3 position)
    {
        var go = Pop() ?? NewObjectInstance();
        go.Transform.Position = position;
        go.SetActive(true);
        return go;
    }

    /// <summary>
    /// Takes back a copy of this pool: destroyed while the pool owns more than its fit size, else kept.
    /// Anything else is ignored.
    /// </summary>
    public void Despawn(SceneObject go)
    {
        if (go is null || !allInstances.Contains(go)) return;
        if (!ReferenceEquals(go, template) && allInstances.Count > fitSize)
        {
            allInstances.Remove(go);
            go.Destroy();
        }
        else AddObjectToPool(go);
    }

    /// <summary>Forgets the pooled objects and destroys every copy; the template stays.</summary>
    public void Clear()
    {
        availables.Clear();
        for (int i = allInstances.Count - 1; i >= 0; i--)
        {
            Log.Info(i.ToString(System.Globalization.CultureInfo.InvariantCulture));
            allInstances[i].Destroy();
            allInstances.RemoveAt(i);
        }
    }

    private Engine.Logging.EngineLog Log => template.Host.Log;

    // A pooled object destroyed from outside is skipped rather than handed out dead.
    private SceneObject? Pop()
    {
        while (availables.TryPop(out var go))
            if (EngineObject.IsAlive(go)) return go;
        return null;
    }

    private SceneObject NewObjectInstance()
    {
        var go = TemplateCapture.Clone(template, root);
        go.Name = template.Name + count.ToString(System.Globalization.CultureInfo.InvariantCulture);
        count++;
        allInstances.Add(go);
        return go;
    }

    private void AddObjectToPool(SceneObject go)
    {
        go.SetActive(false);
        availables.Push(go);
    }
}
