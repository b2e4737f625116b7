using Emberkit.Engine.Core;

namespace Emberkit.Shell.Common;

/// <summary>
/// A behaviour of which each host has one, made on first use: <see cref="Instance"/> finds the one in the
/// scenes or creates an object "TypeName (Singleton)" carrying it, kept across scene loads. Once the
/// application quits or a <typeparamref name="T"/> singleton is destroyed, <see cref="Instance"/> answers
/// null (with a warning), so nothing recreates it during shutdown.
/// </summary>
[System.Diagnostics.CodeAnalysis.SuppressMessage("Design", "CA1000", Justification = "Singleton<T>.Instance is the scripts' way to reach one behaviour per host")]
public abstract class Singleton<T> : Behaviour where T : Behaviour, new()
{
    private static readonly object m_Lock = new();

    /// <summary>This host's instance; null once it has been destroyed or the application quits.</summary>
    public static T? Instance
    {
        get
        {
            var host = GameHost.RequireCurrent();
            var state = State(host);
            if (state.ShuttingDown)
            {
                host.Log.Warning("[Singleton] Instance '" + typeof(T).Name + "' already destroyed. Returning null.");
                return null;
            }
            lock (m_Lock)
            {
                if (state.Instance is null || state.Instance.IsDestroyed)
                {
                    state.Instance = host.Scenes.FindComponent<T>(includeInactive: true);
                    if (state.Instance is null)
                    {
                        var holder = new SceneObject(host.Scenes.ActiveScene, typeof(T).Name + " (Singleton)");
                        state.Instance = holder.AttachComponent<T>();
                        holder.KeepAcrossScenes();
                    }
                }
                return state.Instance;
            }
        }
    }

    /// <summary>From now on <see cref="Instance"/> answers null.</summary>
    protected override void OnQuitting() => State(Host).ShuttingDown = true;

    /// <summary>From now on <see cref="Instance"/> answers null, so shutdown never recreates the singleton.</summary>
    protected override void OnTeardown() => State(Host).ShuttingDown = true;

    // One record per host and type, so hosts that share a process never share a singleton.
    private static SingletonState State(GameHost host)
    {
        lock (m_Lock)
        {
            var state = host.GetService<SingletonState>();
            if (state is null)
            {
                state = new SingletonState();
                host.SetService(state);
            }
            return state;
        }
    }

    private sealed class SingletonState
    {
        public T? Instance;
        public bool ShuttingDown;
    }
}
