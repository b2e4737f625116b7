namespace Emberkit.Shell.Framework;

/// <summary>Names of the managers (kept for scripts; the shell itself finds managers by type).</summary>
public static class ManagerName
{
    public const string Game = "GameManager";
    public const string Lua = "LuaManager";
    public const string Timer = "TimeManager";
    public const string Sound = "SoundManager";
    public const string Network = "NetworkManager";
    public const string Resource = "ResourceManager";
    public const string Thread = "ThreadManager";
    public const string ObjectPool = "ObjectPoolManager";
}
