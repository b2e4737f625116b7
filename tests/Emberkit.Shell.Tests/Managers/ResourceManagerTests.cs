/*
 * Pins down how ResourceManager counts references, using a small set of bundles written to the
 * device folder. The constructor writes the bundles and their manifest first, then initialises the
 * manager from them. Synchronous loads are checked directly, while asynchronous ones need
 * StepUntil to run frames until their callbacks have fired. Most checks compare the whole table of
 * loaded bundles, so a leaked or missing reference on a dependency shows up too. The remaining
 * tests cover atlas requests, shader rebinding and loading pictures from local files.
 */
using Emberkit.Engine.Assets;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Script;
using Emberkit.Shell.Tests.Support;
using static Emberkit.Shell.Tests.Managers.BundleShelf;

namespace Emberkit.Shell.Tests.Managers;

public sealed class ResourceManagerTests : IDisposable
{
    private readonly ShellFixture _shell = new();
    private readonly ResourceManager _manager;

    public ResourceManagerTests()
    {
        _shell.UseSettings("\"AppName\": \"Demo\"");
        var shelf = new BundleShelf(Directory.CreateDirectory(Util.PersistDataPath).FullName);
        // ui/panel.pakra reaches atlas/base.pakra both directly and through atlas/common.pakra,
        // which makes double counting visible. The others are failure cases: no assets, bytes that
        // are no picture, a bundle without an atlas, and gone.pakra, which the manifest lists but
        // which has no file.
        shelf.Bundle("ui/panel.pakra", ["atlas/common.pakra", "atlas/base.pakra"], Text("panel.txt", "panel"), Text("other.txt", "other"))
            .Bundle("atlas/common.pakra", ["atlas/base.pakra"], Png("common.png"))
            .Bundle("atlas/base.pakra", [], Png("base.png"))
            .Bundle("empty.pakra", [])
            .Bundle("broken.pakra", [], new Engine.Bundles.BundleAsset("bad.png", AssetKinds.Texture, "not a picture"u8.ToArray()))
            .Bundle("spriteatlas/plain", [], Png("plain.png"))
            .Listed("gone.pakra")
            .WriteManifest(AppConst.AssetDir);
        _manager = new SceneObject("GameManager").AttachComponent<ResourceManager>();
        _manager.Initialize(AppConst.AssetDir);
    }

    public void Dispose() => _shell.Dispose();

    /// <summary>
    /// Builds a fresh snapshot on each call, so a result taken earlier is not altered by later
    /// loads or unloads.
    /// </summary>
    private Dictionary<string, int> Counts() => _manager.GetLoadedBundles().ToDictionary(p => p.Key, p => p.Value.m_ReferencedCount);

    /// <summary>
    /// The condition is evaluated again after the loop, so it must stay true once met. On a timeout
    /// the assertion fails with a message instead of the test hanging.
    /// </summary>
    private void StepUntil(Func<bool> done)
    {
        // Bundle opens and asset reads run on pool threads; frames step until they are back.
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (!done() && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _shell.Host.Step();
            Thread.Sleep(1);
        }
        Assert.True(done(), "the asynchronous loads did not finish");
    }

    [Fact]
    public void Initialize_reads_the_manifest_from_the_device_copy_and_logs_the_folder()
    {
        Assert.Equal(Util.PersistDataPath, ResourceManager.BaseDownloadingURL);
        Assert.Single(_shell.LogLines("Initialize m_BaseDownloadingURL:" + Util.PersistDataPath));
        Assert.True(_manager._Exists("ui/panel.pakra"));
        Assert.Equal(["atlas/common.pakra", "atlas/base.pakra"], _manager.Manifest!.Dependencies("ui/panel.pakra"));
    }

    [Fact]
    public void A_synchronous_load_opens_the_dependencies_and_each_load_adds_a_reference_that_unload_gives_back()
    {
        // Bundle names are matched without regard to case. With no asset name given, the load
        // answers panel.txt, the first asset in the bundle.
        Assert.Equal("panel", Assert.IsType<DataAsset>(_manager.Load("UI/Panel.pakra")).Text);
        Assert.Equal("other", Assert.IsType<DataAsset>(_manager.Load("ui/panel.pakra", "other")).Text);
        // The second load raises only the panel's own count to 2. The dependencies were taken
        // once, when the bundle was opened, and base stays at 1 although two bundles need it.
        Assert.Equal(new Dictionary<string, int> { ["ui/panel.pakra"] = 2, ["atlas/common.pakra"] = 1, ["atlas/base.pakra"] = 1 }, Counts());

        _manager.Unload("ui/panel.pakra");
        Assert.Equal(1, Counts()["ui/panel.pakra"]);
        // This release takes the count from 1 to 0, and only then do the dependencies leave the
        // table as well.
        _manager.Unload("UI/PANEL.pakra");
        Assert.Empty(Counts());
    }

    [Fact]
    public void A_thorough_unload_destroys_the_loaded_assets_and_a_plain_one_keeps_them()
    {
        var kept = Assert.IsType<Texture>(_manager.Load("atlas/base.pakra"));
        _manager.Unload("atlas/base.pakra");
        // After the plain unload the bundle is opened again and yields a new texture. The first
        // one is therefore unaffected when the thorough unload releases the second.
        var destroyed = Assert.IsType<Texture>(_manager.Load("atlas/base.pakra"));
        _manager.Unload("atlas/base.pakra", isThorough: true);
        Assert.Equal((false, true), (kept.IsReleased, destroyed.IsReleased));
    }

    [Theory]
    [InlineData("missing.pakra", "找不到资源:missing.pakra")]
    [InlineData("../outside.pakra", "找不到资源:../outside.pakra")]
    [InlineData("/etc/passwd", "找不到资源:/etc/passwd")]
    public void Bundles_the_manifest_does_not_list_or_that_lead_outside_the_folder_give_nothing_and_leave_the_table_alone(string name, string warning)
    {
        File.WriteAllBytes(Path.Combine(_shell.DataPath, "outside.pakra"), Engine.Bundles.BundleFormat.Write([Text("x.txt", "x")]));
        Assert.Null(_manager.Load(name));
        // The starting value is not null, so a null afterwards proves that the callback ran. It
        // must also have run before LoadAsync returned, because no frame is stepped.
        object? answer = "not called";
        _manager.LoadAsync<object>(name, a => answer = a);
        Assert.Null(answer);
        // One warning comes from the synchronous load and one from the asynchronous load.
        Assert.Equal(2, _shell.LogLines(warning).Count());
        Assert.Empty(Counts());
    }

    [Theory]
    [InlineData("empty.pakra", "Error [ResourceManager]资源empty.pakra找不到类型Object", 1)]
    [InlineData("gone.pakra", "Warning [ResourceManager]bundle not found: gone.pakra", 1)]
    public void Empty_or_missing_bundle_files_give_nothing_and_keep_their_entry(string name, string log, int count)
    {
        Assert.Null(_manager.Load(name));
        Assert.Single(_shell.LogLines(log));
        // A synchronous load that yields nothing still leaves a count of 1, even when the bundle
        // file is missing. A failed asynchronous open, in contrast, leaves no entry.
        Assert.Equal(count, Counts()[name]);
    }

    [Fact]
    public void An_asset_that_cannot_be_decoded_gives_nothing_now_and_later_with_the_reason_in_the_log()
    {
        Assert.Null(_manager.Load("broken.pakra"));
        object? later = "not called";
        _manager.LoadAsync<Texture>("broken.pakra", t => later = t);
        StepUntil(() => later is null);
        // The decoding error is logged once for each attempt, so the failed result of the first
        // load does not silence the second.
        Assert.Equal(2, _shell.LogLines("\"bad.png\" is not a picture that can be decoded").Count());
    }

    [Fact]
    public void Two_asynchronous_loads_in_one_frame_share_one_open_and_end_with_two_references()
    {
        var answers = new List<string>();
        _manager.LoadAsync<DataAsset>("ui/panel.pakra", a => answers.Add("first " + a?.Text));
        _manager.LoadAsync<DataAsset>("ui/panel.pakra", "other", a => answers.Add("second " + a?.Text));
        StepUntil(() => answers.Count == 2);
        Assert.Equal(["first panel", "second other"], answers);
        // Both requests count on the panel, giving 2, though it is opened once. Base also reaches
        // 2 here, once for the panel and once for common, whereas a synchronous load of the same
        // panel leaves it at 1.
        Assert.Equal(new Dictionary<string, int> { ["ui/panel.pakra"] = 2, ["atlas/common.pakra"] = 1, ["atlas/base.pakra"] = 2 }, Counts());
    }

    [Fact]
    public void An_asynchronous_load_of_a_bundle_held_elsewhere_takes_its_own_reference_which_its_release_gives_back()
    {
        _manager.Load("atlas/common.pakra");                 // the outside holder
        Texture? texture = null;
        _manager.LoadAsync<Texture>("atlas/common.pakra", t => texture = t);
        StepUntil(() => texture is not null);
        // The holder's load gave common 1 and base 1. The request adds one to common only, because
        // the bundle was already open and its dependencies were not taken again.
        Assert.Equal(new Dictionary<string, int> { ["atlas/common.pakra"] = 2, ["atlas/base.pakra"] = 1 }, Counts());

        _manager.Unload("atlas/common.pakra");               // the asynchronous caller's release
        Assert.Equal(new Dictionary<string, int> { ["atlas/common.pakra"] = 1, ["atlas/base.pakra"] = 1 }, Counts());
        Assert.False(_manager.GetLoadedBundles()["atlas/common.pakra"].m_Bundle!.IsClosed);
        _manager.Unload("atlas/common.pakra");               // the holder's
        Assert.Empty(Counts());
    }

    /// <summary>
    /// Both callbacks release the bundle while the batch is being served. Without a holder, the
    /// first release must not close it before the second request has its asset. With a holder, the
    /// count goes up by two and down by two, ending at the original 1.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_release_inside_a_load_callback_closes_the_bundle_only_when_its_count_reaches_zero(bool heldElsewhere)
    {
        if (heldElsewhere) _manager.Load("ui/panel.pakra");
        Engine.Bundles.ResourceBundle? bundle = null;
        var answers = new List<string>();
        _manager.LoadAsync<DataAsset>("ui/panel.pakra", a =>
        {
            // The bundle is captured inside the callback, before the release, because its table
            // entry may be gone by the time the test checks IsClosed.
            bundle = _manager.GetLoadedBundles()["ui/panel.pakra"].m_Bundle;
            answers.Add(a!.Text);
            _manager.Unload("ui/panel.pakra");
        });
        _manager.LoadAsync<DataAsset>("ui/panel.pakra", "other", a =>
        {
            answers.Add(a!.Text);
            _manager.Unload("ui/panel.pakra");
        });
        StepUntil(() => answers.Count == 2);
        _shell.Host.Step();

        Assert.Equal(["panel", "other"], answers);
        if (heldElsewhere)
        {
            Assert.Equal(new Dictionary<string, int> { ["ui/panel.pakra"] = 1, ["atlas/common.pakra"] = 1, ["atlas/base.pakra"] = 1 }, Counts());
            Assert.False(bundle!.IsClosed);
            _manager.Unload("ui/panel.pakra");
        }
        Assert.Empty(Counts());
        Assert.True(bundle!.IsClosed);
    }

    [Fact]
    public void Unloading_while_requests_are_pending_keeps_the_bundle_open_for_them_and_each_served_request_holds_a_reference()
    {
        _manager.Load("atlas/base.pakra");
        _manager.Load("atlas/base.pakra");
        bool answered = false;
        _manager.LoadAsync<Texture>("atlas/base.pakra", _ => answered = true);
        _manager.Unload("atlas/base.pakra");
        _manager.Unload("atlas/base.pakra");
        // Two loads and two unloads bring the count to 0, yet the entry stays because a request is
        // still pending. Serving that request raises the count to 1, and the final unload then
        // removes the entry.
        Assert.Equal(0, Counts()["atlas/base.pakra"]);
        StepUntil(() => answered);
        Assert.Equal(1, Counts()["atlas/base.pakra"]);
        Assert.NotNull(_manager.GetLoadedBundles()["atlas/base.pakra"].m_Bundle);
        _manager.Unload("atlas/base.pakra");
        Assert.Empty(Counts());
    }

    [Fact]
    public void Unloading_a_bundle_whose_recorded_dependency_is_gone_does_nothing()
    {
        _manager.Load("atlas/common.pakra");
        // Base was only opened as a dependency of common, so this direct unload takes its single
        // reference and removes it. The unload of common then finds its dependency missing and
        // stops before lowering the count, which stays at 1.
        _manager.Unload("atlas/base.pakra");
        _manager.Unload("atlas/common.pakra");
        Assert.Equal(new Dictionary<string, int> { ["atlas/common.pakra"] = 1 }, Counts());
    }

    [Fact]
    public void A_callback_that_throws_is_logged_and_the_rest_of_its_batch_still_runs()
    {
        var answers = new List<string>();
        _manager.LoadAsync<DataAsset>("ui/panel.pakra", _ => throw new InvalidOperationException("script error"));
        _manager.LoadAsync<DataAsset>("ui/panel.pakra", "other", a => answers.Add(a!.Text));
        StepUntil(() => answers.Count == 1);
        Assert.Single(_shell.LogLines("load callback for ui/panel.pakra failed: System.InvalidOperationException: script error"));

        // A further load of the same bundle must still be answered, so the exception may not leave
        // the earlier requests marked as pending.
        _manager.LoadAsync<DataAsset>("ui/panel.pakra", a => answers.Add(a!.Text));
        StepUntil(() => answers.Count == 2);
    }

    [Fact]
    public void A_failed_asynchronous_open_calls_every_pending_callback_with_nothing()
    {
        var answers = new List<object?>();
        // Null is stored as the word "nothing", so the list shows that each callback ran and what
        // it received.
        _manager.LoadAsync<object>("gone.pakra", a => answers.Add(a ?? "nothing"));
        _manager.LoadAsync<object>("gone.pakra", a => answers.Add(a ?? "nothing"));
        StepUntil(() => answers.Count == 2);
        Assert.Equal(["nothing", "nothing"], answers);
        // Two requests produce a single error line because they share one failed open.
        Assert.Single(_shell.LogLines("Error OnLoadAsset--->>>gone.pakra"));
        Assert.False(_manager.GetLoadedBundles().ContainsKey("gone.pakra"));
    }

    [Fact]
    public void An_atlas_request_whose_bundle_holds_no_atlas_is_answered_with_nothing()
    {
        // Starts as a real atlas, so the null below can only come from the callback. The name
        // plain leads to the bundle spriteatlas/plain, which holds a picture but no atlas.
        SpriteAtlas? answer = new("placeholder", Texture.White);
        SpriteAtlases.Of(_shell.Host).Request("plain", a => answer = a);
        Assert.Null(answer);
        Assert.Single(_shell.LogLines("=====RequestAtlas======plain"));
    }

    [Fact]
    public void Before_a_manifest_is_read_every_bundle_is_missing()
    {
        // This manager is attached without Initialize, so it has no manifest, and even a bundle
        // that exists on disk counts as missing.
        var bare = new SceneObject("Other").AttachComponent<ResourceManager>();
        Assert.Null(bare.Load("ui/panel.pakra"));
        Assert.Empty(bare.GetLoadedBundles());
        bare.Initialize("no-such-manifest");
        Assert.Single(_shell.LogLines("Error [ResourceManager]manifest failed to initialise"));
    }

    /// <summary>
    /// Shaders are rebound only on the development platform with IsForceLoadPathRes off. The
    /// desktop platform, or forcing path resources, leaves the material's shader as it was.
    /// </summary>
    [Theory]
    [InlineData(PlatformCode.LinuxDesktop, false, "Emberkit/UI")]
    [InlineData(PlatformCode.LinuxDevelopment, true, "Emberkit/UI")]
    [InlineData(PlatformCode.LinuxDevelopment, false, "rebound")]
    public void The_render_reset_rebinds_shaders_by_name_only_in_the_editor(PlatformCode platform, bool forcePathResources, string expected)
    {
        _shell.Facts.Platform = platform;
        // The settings change after the manager was initialised, so ResetRender has to work from
        // the current values.
        _shell.UseSettings($"\"AppName\": \"Demo\", \"IsForceLoadPathRes\": {(forcePathResources ? "true" : "false")}");
        var image = new SceneObject("Panel").AttachComponent<Image>();
        // Two distinct shaders share one name: the material holds this one, and the library gets
        // the other. A rebind by name therefore shows up as a change of object.
        var stale = new Shader("Test/Rebind");
        image.Material = new Material(stale);
        ShaderLibrary.Of(_shell.Host).Register(new Shader("Test/Rebind", "// rebound"));
        _manager.ResetRender(image.SceneObject);
        // The comparison is by identity. "Emberkit/UI" is only the label for an unchanged shader
        // here, not the name of the shader on the material.
        Assert.Equal(expected, image.Material.Shader == stale ? "Emberkit/UI" : "rebound");
    }

    [Fact]
    public void LoadTexture_reads_a_local_file_and_gives_nothing_for_a_missing_or_broken_one()
    {
        string png = Path.Combine(_shell.DataPath, "pic.png");
        File.WriteAllBytes(png, Picture);
        File.WriteAllText(Path.Combine(_shell.DataPath, "bad.png"), "not a picture");
        // The test picture is 4 pixels wide. It is read once by plain path and once in the URL
        // form from PersistPath2Url, and both must decode to the same width.
        Assert.Equal(4, _manager.LoadTexture(png)!.Width);
        Assert.Equal(4, _manager.LoadTexture(Util.PersistPath2Url(png))!.Width);
        Assert.Null(_manager.LoadTexture(Path.Combine(_shell.DataPath, "none.png")));
        Assert.Null(_manager.LoadTexture(Path.Combine(_shell.DataPath, "bad.png")));
    }
}
