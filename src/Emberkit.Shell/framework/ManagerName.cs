namespace Emberkit.Shell.Framework;

/// <summary>Names of the managers (kept for scripts; the shell itself finds managers by type).</summary>
public static class ManagerName
{
    /// <summary>"GameManager", the update's game manager.</summary>
    public const string Game = "GameManager";
    /// <summary>"LuaManager", the script runtime manager.</summary>
    public const string Lua = "LuaManager";
    /// <summary>"TimeManager", the timer manager.</summary>
    public const string Timer = "TimeManager";
    /// <summary>"SoundManager", the sound manager.</summary>
    public const string Sound = "SoundManager";
    /// <summary>"NetworkManager", the network manager.</summary>
    public const string Network = "NetworkManager";
    /// <summary>"ResourceManager", the resource bundle manager.</summary>
    public const string Resource = "ResourceManager";
    /// <summary>"ThreadManager", the background transfer worker.</summary>
    public const string Thread = "ThreadManager";
    /// <summary>"ObjectPoolManager", the object pool manager.</summary>
    public const string ObjectPool = "ObjectPoolManager";
}
