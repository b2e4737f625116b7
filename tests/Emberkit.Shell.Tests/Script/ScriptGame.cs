using Emberkit.Engine.Assets;
using Emberkit.Engine.Bundles;
using Emberkit.Engine.Core;
using Emberkit.Shell.Common;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Script;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Script;

/// <summary>
/// A small game's scripts laid out the way the shell finds them: loose files under the device copy's
/// "lua" folder (scrambled or plain), or script bundles "lua/KEY.pakra" there. Also sets up the runtime
/// manager on "GameManager" and the root view that starts it.
/// </summary>
internal sealed class ScriptGame(ShellFixture shell)
{
    /// <summary>Every log line with the frame it was written in.</summary>
    public List<(long Frame, string Text)> Lines { get; } = Attach(shell);

    private static List<(long, string)> Attach(ShellFixture shell)
    {
        var lines = new List<(long, string)>();
        shell.Host.Log.Written += e => { lock (lines) lines.Add((e.Frame, e.Text + (e.StackTrace is null ? "" : "\n" + e.StackTrace))); };
        return lines;
    }

    public string LuaFolder => Util.PersistDataPath + "lua";

    /// <summary>Writes a loose script; scrambled unless <paramref name="plain"/>.</summary>
    public ScriptGame Loose(string relativePath, string source, bool plain = false, string? folder = null)
    {
        string path = Path.Combine(folder ?? LuaFolder, relativePath);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, plain ? source : MD5Tools.MD5Encrypt(source));
        return this;
    }

    /// <summary>Writes a script bundle file "lua/<paramref name="key"/>.pakra" holding the given scripts.</summary>
    public ScriptGame Bundle(string key, params (string Asset, string Source)[] scripts)
    {
        Directory.CreateDirectory(LuaFolder);
        var assets = scripts.Select(s => new BundleAsset(s.Asset, AssetKinds.Data, System.Text.Encoding.UTF8.GetBytes(s.Source))).ToArray();
        File.WriteAllBytes(Path.Combine(LuaFolder, key + AppConst.ExtName), BundleFormat.Write(assets));
        return this;
    }

    /// <summary>The start scene's pieces the script side needs: "GameManager" with the runtime, and the root view.</summary>
    public Lua_LuaManager Start()
    {
        new SceneObject(Facade.GameManagerObjectName);
        new SceneObject("Root").AttachComponent<Lua_ChildGameView>();
        return AppFacade.Instance.AddManager<Lua_LuaManager>();
    }

    /// <summary>What the game manager sends when the resources are ready.</summary>
    public static void Announce() => AppFacade.Instance.SendMessageCommand(NotiConst.GAME_STARTUP_CHILD_FRAMEWORK, null);

    public long FrameOf(string text)
    {
        lock (Lines) return Lines.First(l => l.Text.Contains(text, StringComparison.Ordinal)).Frame;
    }

    public int Count(string text)
    {
        lock (Lines) return Lines.Count(l => l.Text.Contains(text, StringComparison.Ordinal));
    }
}
