/*
 * Checks that the packed fixture bundles can be read back, first through ResourceManager and then
 * through LuaLoader. The bundle tests read the built-in data and follow a template to the atlas it
 * depends on, watching the reference counts. The script test copies a packed bundle into the
 * device folder and compares what the loader returns with the sample source. xUnit builds a new
 * class instance for each test case, so each gets its own ShellFixture.
 */
using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Script;
using Emberkit.Shell.Tests.Support;

namespace Emberkit.Shell.Tests.Managers;

/// <summary>The package's built-in data (the packed fixture game) read through the resource manager.</summary>
public sealed class PackedBundleTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly ResourceManager _manager;

    public PackedBundleTests()
    {
        _shell.UseSettings("\"AppName\": \"Demo\"");
        _manager = new SceneObject("GameManager").AttachComponent<ResourceManager>();
        // The flag is static and is set before Initialize, so that the manager starts on the
        // built-in data rather than the device copy.
        ResourceManager.IsLoadSAssets = true;
        _manager.Initialize(AppConst.AssetDir);
    }

    public void Dispose() => _shell.Dispose();

    [Fact]
    public void A_template_draws_its_sprite_from_the_atlas_of_the_bundle_it_depends_on_without_holding_an_extra_reference()
    {
        Assert.Single(_shell.LogLines("isLoadSAssets:True"));
        var template = Assert.IsType<SceneTemplate>(_manager.Load("ui/hello.pakra"));
        var canvas = UIFactory.CreateCanvas("Canvas", new System.Numerics.Vector2(1280, 960));
        var panel = template.Instantiate(canvas.SceneObject);
        var sprite = panel.Find("Star")!.FirstComponent<Image>()!.Sprite!;
        Assert.Equal(("star", "icons", 8f), (sprite.Name, sprite.AtlasName, sprite.Rect.Width));
        // The atlas count of 1 comes from the template's dependency alone. A second reference
        // taken by the drawn sprite would leave the atlas in the table after the unload below.
        Assert.Equal(new Dictionary<string, int> { ["ui/hello.pakra"] = 1, ["spriteatlas/icons"] = 1 },
            _manager.GetLoadedBundles().ToDictionary(p => p.Key, p => p.Value.m_ReferencedCount));

        _manager.Unload("ui/hello.pakra");
        Assert.Empty(_manager.GetLoadedBundles());
    }

    [Fact]
    public void An_atlas_request_is_answered_from_the_atlas_bundle()
    {
        SpriteAtlas? answer = null;
        // No frame is stepped before the check, so the callback must run before Request returns.
        SpriteAtlases.Of(_shell.Host).Request("icons", a => answer = a);
        Assert.Equal(["dot", "star"], answer!.SpriteNames.Order());
    }
}

/// <summary>The packed fixture's script bundles, copied into the device copy, serve the script finder.</summary>
public sealed class PackedScriptTests : IDisposable
{
    private readonly ShellFixture _shell = new();

    public void Dispose() => _shell.Dispose();

    [Theory]
    [InlineData("lua/lua_ui.pakra", "ui/hello", "ui/hello.lua")]
    [InlineData("lua/lua.pakra", "main.lua", "main.lua")]
    public void The_script_finder_reads_each_script_from_its_packed_script_bundle(string bundle, string module, string source)
    {
        _shell.UseSettings("\"AppName\": \"Demo\"");
        // Plain concatenation: this names a lua subfolder only because PersistDataPath ends in a
        // separator.
        string device = Directory.CreateDirectory(Util.PersistDataPath + "lua").FullName;
        // From the source tree: another test writes its own lua/ folder into the test run's built-in data.
        File.Copy(Path.Combine(Repository.Root, "src", "Emberkit.Shell", "package", "data", bundle), Path.Combine(device, Path.GetFileName(bundle)));
        var loader = new Emberkit.Shell.Script.LuaLoader(bundleMode: true);
        loader.AddBundle(bundle);
        var expected = File.ReadAllBytes(Path.Combine(Repository.Root, "samples", "fixture", "lua", source));
        // Comparing bytes rather than text also catches a changed encoding or line ending.
        Assert.Equal(expected, loader.ReadFile(module));
    }
}
