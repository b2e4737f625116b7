/*
 * Drives Lua_PanelManager from C# and from Lua, over small bundles written to the device folder.
 * The constructor writes the bundles and manifest, starts the Lua runtime, builds the layer nodes
 * and only then initialises the ResourceManager that reads the manifest. The tests open and close
 * panels and atlases and compare the bundle reference counts before and after, which shows who
 * owns each reference. Asynchronous answers arrive while the host is stepped, so those tests poll
 * a Lua global between frames.
 */
using Emberkit.Engine.Assets;
using Emberkit.Engine.Bundles;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Controls;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Scripting;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Managers;
using Emberkit.Shell.Script;
using Emberkit.Shell.Tests.Script;
using Emberkit.Shell.Tests.Support;
using static Emberkit.Shell.Tests.Managers.BundleShelf;

namespace Emberkit.Shell.Tests.Managers;

/// <summary>Panels and atlases from bundles of the device copy, with the panel scripts run by the Lua runtime manager.</summary>
public sealed class PanelManagerTests : IDisposable
{
    /// <summary>
    /// The root is centred with a 300 by 200 size, so a panel that ends up stretched over its
    /// parent must have had its layout overwritten. The Buy child carries the Button that the click
    /// test needs.
    /// </summary>
    private const string ShopTemplate = """
        { "name": "Shop", "components": [ { "type": "RectangleTransform", "fields": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeOffset": [300, 200] } } ],
          "children": [ { "name": "Buy", "components": [ { "type": "RectangleTransform" }, { "type": "Image" }, { "type": "Button" } ] } ] }
        """;

    private readonly ShellFixture _shell = new();
    private readonly ResourceManager _resources;
    private readonly ScriptVM _lua;
    private readonly Dictionary<string, SceneObject> _nodes;

    public PanelManagerTests()
    {
        _shell.UseSettings("\"AppName\": \"Demo\"");
        // Only ui/shop.pakra has a dependency, so loading it puts two entries in the table.
        // ui/notes.pakra holds text instead of a template, for the cases where a panel cannot be
        // built.
        new BundleShelf(Directory.CreateDirectory(Util.PersistDataPath).FullName)
            .Bundle("ui/shop.pakra", ["atlas/common.pakra"], Template("shop.template.json", ShopTemplate))
            .Bundle("atlas/common.pakra", [], Png("common.png"))
            .Bundle("atlas/icons.pakra", [], Template("icons.template.json", """{ "name": "Icons" }"""))
            .Bundle("ui/notes.pakra", [], Text("notes.txt", "not a panel"))
            .WriteManifest(AppConst.AssetDir);
        _lua = new ScriptGame(_shell).Start().Lua!;
        var canvas = new SceneObject("Canvas");
        canvas.AttachComponent<Canvas>();
        // The three layer nodes sit under the canvas and are kept by name, so tests can compare
        // parents by identity. The atlas node is added separately, outside the canvas.
        _nodes = new[] { Lua_PanelManager.DefaultNodeName, Lua_PanelManager.UINodeName, Lua_PanelManager.FrontNodeName }
            .ToDictionary(n => n, n => UIFactory.CreateObject(n, canvas));
        _nodes[Lua_PanelManager.AtlasNodeName] = new SceneObject(Lua_PanelManager.AtlasNodeName);
        _resources = AppFacade.Instance.AddManager<ResourceManager>();
        _resources.Initialize(AppConst.AssetDir);
        // Scripts use the same manager object as the C# tests, so panels made on one side can be
        // closed or counted on the other.
        _lua.SetGlobal("panels", LuaHelper.GetPanelManager());
    }

    public void Dispose() => _shell.Dispose();

    private static BundleAsset Template(string name, string json) => new(name, AssetKinds.Template, System.Text.Encoding.UTF8.GetBytes(json));

    /// <summary>
    /// Copies the counts into a new dictionary, so a result does not change with later loads. A
    /// bundle that has left the table is absent rather than zero.
    /// </summary>
    private Dictionary<string, int> Counts() => _resources.GetLoadedBundles().ToDictionary(p => p.Key, p => p.Value.m_ReferencedCount);

    private Lua_PanelManager Panels => LuaHelper.GetPanelManager();

    /// <summary>
    /// Layer 2 goes to the UI node and 3 to the front node; 0 and the unmapped 7 both fall to the
    /// default node. Only the layer 3 panel is not recorded, so closing it leaves its bundle
    /// references in place.
    /// </summary>
    [Theory]
    [InlineData(2, Lua_PanelManager.UINodeName, true)]
    [InlineData(0, Lua_PanelManager.DefaultNodeName, true)]
    [InlineData(7, Lua_PanelManager.DefaultNodeName, true)]
    [InlineData(3, Lua_PanelManager.FrontNodeName, false)]
    public void A_panel_goes_under_its_layer_node_stretched_and_closing_it_gives_back_its_bundles_when_recorded(int layer, string node, bool recorded)
    {
        // The path is given in mixed case, while the counts below are keyed in lower case.
        var behaviour = Panels.CreatePanel("UI/Shop.pakra", layer)!;
        var panel = behaviour.SceneObject;
        var rect = (RectangleTransform)panel.Transform;

        Assert.Same(_nodes[node], panel.Parent);
        Assert.Equal((System.Numerics.Vector2.Zero, System.Numerics.Vector2.One, System.Numerics.Vector2.Zero), (rect.AnchorMin, rect.AnchorMax, rect.SizeOffset));
        // The layer argument picks the parent node only; the scene object's own Layer stays 0,
        // even for a panel created with 7.
        Assert.Equal(0, panel.Layer);
        Assert.Equal(new Dictionary<string, int> { ["ui/shop.pakra"] = 1, ["atlas/common.pakra"] = 1 }, Counts());
        Assert.Single(_shell.LogLines("CreatePanel::>> GameManager Shop"));

        Panels.Close(panel);
        _shell.Host.Step();
        Assert.True(panel.IsDestroyed);
        // A recorded panel returns its reference, which also frees the atlas it depends on. For
        // layer 3 both counts stay at 1, and the caller has to unload.
        Assert.Equal(recorded ? [] : new Dictionary<string, int> { ["ui/shop.pakra"] = 1, ["atlas/common.pakra"] = 1 }, Counts());
    }

    [Fact]
    public void Missing_and_wrong_assets_are_reported_and_CreatePanel2_still_answers_once_without_arguments()
    {
        Assert.Null(Panels.CreatePanel("ui/none.pakra", 2));
        Assert.Null(Panels.CreatePanel("ui/notes.pakra", 2));
        // The two failures have separate messages: one for a bundle that gives no asset, one for
        // an asset that is no template. The text is matched exactly as logged, spelling included.
        Assert.Single(_shell.LogLines("CreatePanel Error Obj Not Find>> GameManager"));
        Assert.Single(_shell.LogLines("CreatePanel Error Obj Fial>> GameManager"));

        // The first callback uses select('#', ...) because it tells a call without arguments from
        // a call with nil. The third request is asynchronous and stores its panel in the global
        // later, so it adds nothing to answers.
        var r = _lua.DoString("""
            local answers = {}
            panels:CreatePanel2("ui/notes.pakra", 2, false, function(...) answers[#answers + 1] = select('#', ...) end)
            panels:CreatePanel2("ui/shop.pakra", 3, false, function(b, p) answers[#answers + 1] = p.Name .. ' ' .. p.Parent.Name .. ' ' .. tostring(b.SceneObject == p) end)
            panels:CreatePanel2("ui/shop.pakra", 2, true, function(b, p) later = p end)
            return table.concat(answers, ', ')
            """, "panels2.lua");
        Assert.Equal("0, Shop Group_Front_Node true", r[0]);

        var clock = System.Diagnostics.Stopwatch.StartNew();
        // The wait ends after 20 seconds, so an answer that never comes fails the test instead of
        // hanging it.
        while (_lua.DoString("return later == nil", "poll.lua")[0] is true && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _shell.Host.Step(0);
            Thread.Sleep(1);
        }
        var later = (SceneObject)_lua.DoString("return later", "later.lua")[0]!;
        Assert.Same(_nodes[Lua_PanelManager.UINodeName], later.Parent);
        Panels.Close(later);
        // The layer 3 panel is still open at this point, so the empty record shows that it was not
        // entered.
        Assert.Empty(Panels.Recorded);
        // These panels leave their bundle to the caller: each holds the reference its load took (the
        // asynchronous one too, although the bundle was open); the bundle of the asset that was no template
        // went back at once.
        Assert.Equal(new Dictionary<string, int> { ["ui/shop.pakra"] = 2, ["atlas/common.pakra"] = 1 }, Counts());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void An_asynchronous_CreatePanel2_of_an_asset_that_is_no_template_gives_back_only_the_reference_it_took(bool heldElsewhere)
    {
        if (heldElsewhere) _resources.Load("ui/notes.pakra");
        // The bundle object is captured before the request, so the test can check later that this
        // same instance was not closed.
        var bundle = heldElsewhere ? _resources.GetLoadedBundles()["ui/notes.pakra"].m_Bundle : null;
        _lua.DoString("""panels:CreatePanel2("ui/notes.pakra", 2, true, function(...) answered = select('#', ...) end)""", "notes.lua");
        var clock = System.Diagnostics.Stopwatch.StartNew();
        while (_lua.DoString("return answered == nil", "poll.lua")[0] is true && clock.Elapsed < TimeSpan.FromSeconds(20))
        {
            _shell.Host.Step(0);
            Thread.Sleep(1);
        }
        // One more frame runs after the answer, so the counts are not read in the middle of the
        // frame that delivered it.
        _shell.Host.Step(0);
        Assert.Equal(0L, _lua.DoString("return answered", "answered.lua")[0]);
        if (heldElsewhere)
        {
            // The holder's load makes the count 1 and the request's own reference is handed back,
            // leaving 1. Without a holder the same release leaves nothing, and the entry
            // disappears.
            Assert.Equal(new Dictionary<string, int> { ["ui/notes.pakra"] = 1 }, Counts());
            Assert.False(bundle!.IsClosed);
        }
        else Assert.Empty(Counts());
    }

    [Fact]
    public void CloseAll_warns_for_each_recorded_panel_and_returns_the_bundle_counts_to_where_they_started()
    {
        // This object sits under a layer node but was not created by the manager, so it has no
        // record and no bundle reference.
        var stranger = new SceneObject("Stranger", _nodes[Lua_PanelManager.UINodeName]);
        Panels.CreatePanel("ui/shop.pakra", 2);
        Panels.CreatePanel("ui/shop.pakra", 0);
        Panels.CreateAtlas("atlas/icons.pakra", null);
        // Two panels and one atlas make three records. The shop bundle counts 2 because each
        // CreatePanel took a reference, even though the bundle was already open.
        Assert.Equal(3, Panels.Recorded.Count);
        Assert.Equal(2, Counts()["ui/shop.pakra"]);

        Panels.Close(stranger);
        Assert.Equal(3, Panels.Recorded.Count);
        Panels.CloseAll();
        _shell.Host.Step();

        Assert.Empty(Panels.Recorded);
        Assert.Empty(Counts());
        // The atlas is warned about as well, which makes three lines for two panels.
        Assert.Equal(3, _shell.LogLines("still held the bundle").Count());
        Assert.True(stranger.IsDestroyed);
        // Destroyed children may still be listed under the node, so only live ones count as left
        // over.
        Assert.DoesNotContain(_nodes[Lua_PanelManager.UINodeName].Children, c => !c.IsDestroyed);
    }

    [Fact]
    public void The_panel_behaviour_calls_the_table_named_after_the_panel_and_owns_its_click_functions()
    {
        // The behaviour finds its script functions through the global table Shop, which has the
        // panel's name, so the table must exist before CreatePanel calls Awake. The second
        // AddClick goes through pcall because a button that already has a click function raises an
        // error.
        var r = _lua.DoString("""
            calls = {}
            Shop = {
              Awake = function(go) calls[#calls + 1] = 'awake ' .. go.Name end,
              Start = function(...) calls[#calls + 1] = 'start ' .. select('#', ...) end,
              OnClick = function(go) calls[#calls + 1] = 'click ' .. (go and go.Name or 'none') end,
            }
            local b = panels:CreatePanel("ui/shop.pakra", 2)
            local buy = b.SceneObject:Find("Buy")
            b:AddClick(buy, function(go) calls[#calls + 1] = 'buy ' .. go.Name end)
            local again = pcall(b.AddClick, b, buy, function() end)
            b:OnClick()
            b:OnClickEvent(buy)
            panel, button = b.SceneObject, buy
            return again
            """, "shop.lua");
        Assert.Equal(false, r[0]);
        var button = ((SceneObject)_lua.DoString("return button", "b.lua")[0]!).FirstComponent<Button>()!;
        button.OnClick.Invoke();
        _shell.Host.Step();
        var behaviour = ((SceneObject)_lua.DoString("return panel", "p.lua")[0]!).FirstComponent<LuaBehaviour>()!;
        var func = behaviour.Buttons["Buy"];
        // Removing the click disposes the Lua function and frees the name, which is why AddClick
        // is accepted again below.
        behaviour.RemoveClick(button.SceneObject);
        Assert.False(func.IsAlive);
        button.OnClick.Invoke();                          // the listener stays, calling nothing
        behaviour.AddClick(button.SceneObject, (ScriptFunction)_lua.DoString("return function() calls[#calls + 1] = 'kept' end", "f.lua")[0]!);
        var kept = behaviour.Buttons["Buy"];

        Panels.Close(behaviour.SceneObject);
        _shell.Host.Step();
        // A function still registered when the panel closes is released along with the panel.
        Assert.False(kept.IsAlive);
        // Awake runs inside CreatePanel, but Start waits for the first frame step, so it comes
        // after the clicks. The invoke after RemoveClick adds no entry, and 'kept' is absent
        // because its button is not pressed again.
        Assert.Equal("awake Shop, click none, click Buy, buy Buy, start 0",
            _lua.DoString("return table.concat(calls, ', ')", "calls.lua")[0]);
        Assert.Single(_shell.LogLines("~Shop was destroy!"));
    }

    [Fact]
    public void An_atlas_indexes_its_sprites_once_and_answers_nothing_for_names_it_lacks()
    {
        var r = _lua.DoString("""
            panels:CreateAtlas("atlas/icons.pakra", function(a) atlas = a end)
            return atlas.SceneObject.Parent.Name
            """, "atlas.lua");
        Assert.Equal(Lua_PanelManager.AtlasNodeName, r[0]);
        var atlas = (UIAtlas)_lua.DoString("return atlas", "a.lua")[0]!;
        var texture = new Texture(4, 4);
        atlas.sprites.Add(new Sprite(texture, new Engine.Mathematics.Rect(0, 0, 2, 2), name: "star"));

        // The first lookup builds the index, even when the name is not found. Sprites therefore
        // have to be in the list before anyone calls GetSprite.
        Assert.Null(atlas.GetSprite("moon"));
        atlas.sprites.Add(new Sprite(texture, new Engine.Mathematics.Rect(2, 2, 2, 2), name: "moon"));
        Assert.Null(atlas.GetSprite("moon"));             // the index was built without it and is not rebuilt
        Assert.Equal("star", atlas.GetSprite("star")!.Name);
        Assert.Equal("star", _lua.DoString("return atlas:GetSprite('star').Name", "s.lua")[0]);

        // Two sprites with the same name make the lookup throw instead of picking one, so names
        // must be unique within an atlas.
        var twins = new SceneObject("Twins").AttachComponent<UIAtlas>();
        twins.sprites.AddRange([new Sprite(texture, new Engine.Mathematics.Rect(0, 0, 1, 1), name: "x"), new Sprite(texture, new Engine.Mathematics.Rect(1, 1, 1, 1), name: "x")]);
        Assert.Throws<InvalidOperationException>(() => twins.GetSprite("x"));
    }
}
