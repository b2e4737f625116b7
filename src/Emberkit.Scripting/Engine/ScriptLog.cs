using Emberkit.Engine.Core;

namespace Emberkit.Scripting.Engine;

/// <summary>The engine log from scripts.</summary>
[ScriptClass("Log")]
public static class ScriptLog
{
    public static void Info(string text) => GameHost.Current?.Log.ScriptInfo(text ?? "nil");
    public static void Warning(string text) => GameHost.Current?.Log.Warning(text ?? "nil");
    public static void Error(string text) => GameHost.Current?.Log.Error(text ?? "nil");
    public static bool Enabled { get => GameHost.Current?.Log.Enabled ?? false; set { if (GameHost.Current is { } h) h.Log.Enabled = value; } }
}
