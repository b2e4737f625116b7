using System.Globalization;
using System.Text.RegularExpressions;
using Emberkit.Scripting.Files;

namespace Emberkit.Tool.Pack;

/// <summary>
/// Compiles every script of a source without running it, so a syntax error stops the pack with its
/// file:line instead of reaching a device. Files are read as the app's loader reads them (a byte-order
/// mark and a first "#" line skipped, compiled chunks accepted), by a bare Lua state of the same version.
/// </summary>
public static partial class ScriptSyntax
{
    /// <exception cref="PackException">At least one script does not compile; the message lists each as path:line: reason.</exception>
    public static void Check(IReadOnlyList<SourceFile> scripts)
    {
        var problems = new List<(string Where, string Reason)>();
        using var lua = new KeraLua.Lua(openLibs: false);
        foreach (var script in scripts)
        {
            if (!script.Name.EndsWith(".lua", StringComparison.OrdinalIgnoreCase)) continue;
            if (Problem(lua, File.ReadAllBytes(script.Path), script.Name) is not { } problem) continue;
            problems.Add(problem.Line > 0 ? ($"{script.Path}:{problem.Line}", problem.Reason) : (script.Path, problem.Reason));
        }
        if (problems.Count == 0) return;
        var (where, reason) = problems[0];
        string more = string.Concat(problems.Skip(1).Select(p => $"{Environment.NewLine}{p.Where}: {p.Reason}"));
        throw new PackException(where, reason + more);
    }

    /// <summary>Lua's complaint about <paramref name="file"/> as line and reason, or null when it compiles.</summary>
    public static (int Line, string Reason)? Problem(KeraLua.Lua lua, byte[] file, string chunkName)
    {
        var chunk = FileChunk.Of(file).ToArray();
        var status = lua.LoadBuffer(chunk, "@" + chunkName, "bt");
        string message = status == KeraLua.LuaStatus.OK ? "" : lua.ToString(-1) ?? "cannot be compiled";
        lua.Pop(1);
        if (status == KeraLua.LuaStatus.OK) return null;
        // "name:line: reason"; Lua shortens long chunk names from the left, so the line is read after them.
        var m = Located().Match(message);
        return m.Success
            ? (int.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture), m.Groups[2].Value)
            : (0, message);
    }

    [GeneratedRegex(@"^.*?:(\d+): (.*)$", RegexOptions.Singleline)]
    private static partial Regex Located();
}
