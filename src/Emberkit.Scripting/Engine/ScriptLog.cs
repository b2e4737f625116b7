using Emberkit.Engine.Core;
using Emberkit.Scripting.Binding;

namespace Emberkit.Scripting.Engine;

/// <summary>The engine log from scripts.</summary>
[ScriptClass("Log")]
public static class ScriptLog
{
    /// <summary>Writes an informational line, marked as the scripts' own; nil writes "nil".</summary>
    public static void Info(string text) => GameHost.Current?.Log.ScriptInfo(text ?? "nil");
    /// <summary>Writes a warning line; nil writes "nil".</summary>
    public static void Warning(string text) => GameHost.Current?.Log.Warning(text ?? "nil");
    /// <summary>Writes an error line; nil writes "nil". It does not stop the script.</summary>
    public static void Error(string text) => GameHost.Current?.Log.Error(text ?? "nil");
    /// <summary>Whether lines reach the log at all; while false every line is dropped.</summary>
    public static bool Enabled { get => GameHost.Current?.Log.Enabled ?? false; set { if (GameHost.Current is { } h) h.Log.Enabled = value; } }
}
