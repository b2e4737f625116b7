using Emberkit.Engine.Core;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Resources;
using Emberkit.Engine.Settings;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;

namespace Emberkit.Shell.Tests.Support;

/// <summary>
/// A fresh shell run for one test: a deterministic host with platform facts, built-in resources (the
/// shipped ones, or a scratch package) and a settings store in a scratch folder. The shell's state
/// belongs to the host, so fixtures of tests running in parallel never share it.
/// </summary>
public sealed class ShellFixture : IDisposable
{
    public const double FrameStep = 1.0 / 30.0;

    /// <param name="dataPath">A persistent folder to use instead of a fresh one (a second start of the same device); the caller deletes it.</param>
    public ShellFixture(string? packagePath = null, SystemLanguage language = SystemLanguage.English, string? dataPath = null)
    {
        Root = Directory.CreateTempSubdirectory("emberkit-shell-").FullName;
        DataPath = dataPath ?? Path.Combine(Root, "persist");
        Directory.CreateDirectory(DataPath);
        PackagePath = packagePath ?? AppContext.BaseDirectory;
        Host = new GameHost();
        Host.Time.FixedFrameStep = FrameStep;
        Host.Log.Written += e => { lock (Log) Log.Add(e.Level + " " + e.Text); };
        Facts = PlatformFacts.Detect(DataPath, PackagePath, new PlatformOverrides
        {
            SystemLanguage = language,
            Platform = PlatformCode.LinuxDesktop,
            ProcessorCount = 8,
            GraphicsMemoryMB = 2048,
            SystemMemoryMB = 8192,
            GraphicsVendorId = 0x10DE,
        });
        Host.SetService(Facts);
        Resources = new BuiltInResources(PackagePath);
        Host.SetService(Resources);
        Settings = PersistentSettings.Open(DataPath);
        Host.SetService(Settings);
    }

    public string Root { get; }
    public string DataPath { get; }
    public string PackagePath { get; }
    public GameHost Host { get; }
    public PlatformFacts Facts { get; }
    public BuiltInResources Resources { get; }
    public PersistentSettings Settings { get; }
    public List<string> Log { get; } = new();

    public IEnumerable<string> LogLines(string containing)
    {
        lock (Log) return Log.Where(l => l.Contains(containing, StringComparison.Ordinal)).ToList();
    }

    /// <summary>Uses a settings record given as JSON members (the rest keep their new-record values).</summary>
    public LuaGameSettingsCo UseSettings(string members)
    {
        var record = LuaGameSettingsCo.Parse("{" + members + "}", "test settings");
        LuaGameSettingsCo.Use(record);
        return record;
    }

    public void Dispose()
    {
        Host.Dispose();
        try { Directory.Delete(Root, recursive: true); } catch (IOException) { }
    }
}

/// <summary>A scratch application package with a Resources folder the test fills.</summary>
public sealed class ScratchPackage : IDisposable
{
    public ScratchPackage()
    {
        Path = Directory.CreateTempSubdirectory("emberkit-package-").FullName;
        Directory.CreateDirectory(System.IO.Path.Combine(Path, BuiltInResources.ResourcesFolderName));
        Directory.CreateDirectory(System.IO.Path.Combine(Path, BuiltInResources.DataFolderName));
    }

    public string Path { get; }

    public ScratchPackage With(string fileName, string text)
    {
        File.WriteAllText(System.IO.Path.Combine(Path, BuiltInResources.ResourcesFolderName, fileName), text);
        return this;
    }

    /// <summary>Copies a shipped resource into the scratch package.</summary>
    public ScratchPackage WithShipped(string fileName)
    {
        File.Copy(System.IO.Path.Combine(AppContext.BaseDirectory, BuiltInResources.ResourcesFolderName, fileName),
            System.IO.Path.Combine(Path, BuiltInResources.ResourcesFolderName, fileName));
        return this;
    }

    public void Dispose()
    {
        try { Directory.Delete(Path, recursive: true); } catch (IOException) { }
    }
}
