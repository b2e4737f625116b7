using System.Text.Json.Nodes;
using Emberkit.Tool;

namespace Emberkit.Testing.App;

/// <summary>
/// An application package holding the match-3 sample: the shell's resources, samples/match3 packed as
/// the built-in data, and a settings file that reads the scripts from the unpacked script bundles.
/// </summary>
public sealed class Match3Package : IDisposable
{
    private readonly ScratchFolder _scratch = new();

    public Match3Package()
    {
        try
        {
            Folder = _scratch["package"];
            FileTree.Copy(AppProcess.Resources, Path.Combine(Folder, "Resources"));
            var stderr = new StringWriter();
            int code = ToolCommands.Run(["pack", Source, Path.Combine(Folder, "data")], new StringWriter(), stderr);
            if (code != 0) throw new InvalidOperationException("emberkit pack of the match-3 sample failed: " + stderr);
            File.Delete(Path.Combine(Folder, "data", ".packstate"));

            var record = JsonNode.Parse(File.ReadAllText(Path.Combine(Source, "LuaGameSettingsCo.json")))!.AsObject();
            Settings = _scratch.Write("settings.json", record.ToJsonString());
        }
        catch
        {
            _scratch.Dispose();
            throw;
        }
    }

    /// <summary>The sample's source tree, samples/match3.</summary>
    public static string Source => Repository.PathOf("samples", "match3");

    /// <summary>The package folder (--package).</summary>
    public string Folder { get; }

    /// <summary>The settings file (--settings).</summary>
    public string Settings { get; }

    /// <summary>A fresh persistent folder (--data-dir).</summary>
    public string NewDevice() => _scratch["device-" + Guid.NewGuid().ToString("N")];

    public void Dispose() => _scratch.Dispose();
}
