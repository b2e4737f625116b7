using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;

namespace Emberkit.Shell.Managers;

/// <summary>
/// The panel manager: makes panels and sprite atlases from the first asset (a template) of a bundle and
/// places them under the scene's group nodes, panels stretched over their node and given a
/// <see cref="LuaBehaviour"/>. Panels made by <see cref="CreatePanel"/> on the UI or default layer, and
/// atlases, remember their bundle: <see cref="Close"/> gives that bundle back. Panels on the front layer and
/// those made by <see cref="CreatePanel2"/> hold their bundle until the caller releases it. No start-up step
/// adds this manager; it is added to the facade when first asked for (<c>LuaHelper.GetPanelManager</c>).
/// </summary>
[ScriptClass]
public class Lua_PanelManager : MVC_Manager
{
    /// <summary>"Group_Atlas_Node": the scene object atlases are placed under.</summary>
    public const string AtlasNodeName = "Group_Atlas_Node";
    /// <summary>"Group_Default_Node": the scene object panels of any layer other than 2 and 3 go under.</summary>
    public const string DefaultNodeName = "Group_Default_Node";
    /// <summary>"Group_UI_Node": the scene object panels of layer 2 (<see cref="UILayer"/>) go under.</summary>
    public const string UINodeName = "Group_UI_Node";
    /// <summary>"Group_Front_Node": the scene object panels of layer 3 (<see cref="FrontLayer"/>) go under.</summary>
    public const string FrontNodeName = "Group_Front_Node";

    /// <summary>The UI layer: panels go under "Group_UI_Node".</summary>
    public const int UILayer = 2;

    /// <summary>The front layer: panels go under "Group_Front_Node" and keep their bundle when closed.</summary>
    public const int FrontLayer = 3;

    // The engine's layer named "Default".
    private const int DefaultSceneLayer = 0;

    private readonly Dictionary<SceneObject, string> m_initiateDic = new();
    private SceneObject? m_atlasNodeT;
    private SceneObject? m_defaultNodeT;
    private SceneObject? m_uiNodeT;
    private SceneObject? m_frontNodeT;

    /// <summary>The panels and atlases that release a bundle when closed, with that bundle's name (host code and tests).</summary>
    [ScriptHidden]
    public IReadOnlyDictionary<SceneObject, string> Recorded => m_initiateDic;

    /// <summary>Made by the facade when the panel manager is first asked for (LuaHelper.GetPanelManager).</summary>
    public Lua_PanelManager() { }

    /// <summary>Finds the four group nodes by name; a missing one leaves its panels at the scene's top level.</summary>
    protected override void Awake()
    {
        m_atlasNodeT = Host.Scenes.Find(AtlasNodeName, includeInactive: true);
        m_defaultNodeT = Host.Scenes.Find(DefaultNodeName, includeInactive: true);
        m_uiNodeT = Host.Scenes.Find(UINodeName, includeInactive: true);
        m_frontNodeT = Host.Scenes.Find(FrontNodeName, includeInactive: true);
    }

    /// <summary>
    /// Makes the atlas of bundle <paramref name="name"/> under "Group_Atlas_Node" and calls
    /// <paramref name="func"/> once with its <see cref="UIAtlas"/> (without arguments when the bundle holds
    /// no template).
    /// </summary>
    public void CreateAtlas(string name, ScriptFunction? func)
    {
        try
        {
            if (LoadTemplate(name, "CreateAtlas") is not { } template)
            {
                if (ScriptFunction.IsLive(func)) func!.Call();
                return;
            }
            var copy = template.Instantiate(m_atlasNodeT, Host);
            var atlas = copy.FirstComponent<UIAtlas>() ?? copy.AttachComponent<UIAtlas>();
            m_initiateDic[copy] = name;
            if (ScriptFunction.IsLive(func)) func!.Call(atlas);
        }
        finally
        {
            func?.Release();
        }
    }

    /// <summary>
    /// Makes the panel of bundle <paramref name="name"/> under the node of <paramref name="layer"/> at once
    /// and returns its behaviour; nothing (and an error in the log) when the bundle holds no template.
    /// </summary>
    public LuaBehaviour? CreatePanel(string name, int layer)
    {
        if (LoadTemplate(name, "CreatePanel") is not { } template) return null;
        var (panel, behaviour) = Place(template, layer);
        if (layer != FrontLayer) m_initiateDic[panel] = name;
        Host.Log.Info("CreatePanel::>> " + SceneObject.Name + " " + TemplateName(template));
        return behaviour;
    }

    /// <summary>
    /// Makes the panel of bundle <paramref name="name"/>, later when <paramref name="async"/> is true, and
    /// calls <paramref name="func"/> once with (behaviour, panel), or without arguments when it cannot be
    /// made. The panel does not remember its bundle.
    /// </summary>
    public void CreatePanel2(string name, int layer, bool async, ScriptFunction? func)
    {
        if (!async)
        {
            Finish(ResManager?.Load(name));
            return;
        }
        if (ResManager is not { } resources)
        {
            Finish(null);
            return;
        }
        resources.LoadAsync<object>(name, Finish);

        void Finish(object? asset)
        {
            try
            {
                if (Reject(asset, "CreatePanel") is not { } template)
                {
                    // The load took one reference for this call; no panel will ever give it back.
                    ResManager?.Unload(name, false);
                    if (ScriptFunction.IsLive(func)) func!.Call();
                    return;
                }
                var (panel, behaviour) = Place(template, layer);
                if (ScriptFunction.IsLive(func)) func!.Call(behaviour, panel);
                Host.Log.Warning("CreatePanel::>> " + SceneObject.Name + " " + TemplateName(template));
            }
            finally
            {
                func?.Release();
            }
        }
    }

    /// <summary>Destroys <paramref name="go"/>, first giving back its bundle when this manager made it on a recording layer.</summary>
    public void Close(SceneObject go)
    {
        if (go is null) return;
        if (m_initiateDic.Remove(go, out var bundle)) ResManager?.Unload(bundle, false);
        if (EngineObject.IsAlive(go)) go.Destroy();
    }

    /// <summary>Destroys every panel and atlas that still holds its bundle and gives the bundles back, with a warning for each.</summary>
    public void CloseAll()
    {
        foreach (var (go, bundle) in m_initiateDic.ToArray())
        {
            Host.Log.Warning($"[PanelManager] {(EngineObject.IsAlive(go) ? go.Name : "a destroyed object")} still held the bundle {bundle}");
            if (EngineObject.IsAlive(go)) go.Destroy();
            ResManager?.Unload(bundle, false);
        }
        m_initiateDic.Clear();
    }

    /// <summary>
    /// The bundle's first asset as a template, holding one reference to the bundle; when it is none, the
    /// reference the load took goes back at once, since no object will ever close it.
    /// </summary>
    private SceneTemplate? LoadTemplate(string name, string operation)
    {
        if (ResManager is not { } resources)
        {
            Host.Log.Error($"{operation} Error Obj Not Find>> {SceneObject.Name} (no resource manager for {name})");
            return null;
        }
        var template = Reject(resources.Load(name), operation);
        if (template is null) resources.Unload(name, false);
        return template;
    }

    /// <summary>The asset as a template, or null with the error the caller reports.</summary>
    private SceneTemplate? Reject(object? asset, string operation)
    {
        if (asset is null) Host.Log.Error(operation + " Error Obj Not Find>> " + SceneObject.Name);
        else if (asset is not SceneTemplate) Host.Log.Error(operation + " Error Obj Fial>> " + SceneObject.Name);
        return asset as SceneTemplate;
    }

    private (SceneObject Panel, LuaBehaviour Behaviour) Place(SceneTemplate template, int layer)
    {
        var node = layer switch
        {
            UILayer => m_uiNodeT,
            FrontLayer => m_frontNodeT,
            _ => m_defaultNodeT,
        };
        var panel = template.Instantiate(EngineObject.IsAlive(node) ? node : null, Host);
        panel.Layer = DefaultSceneLayer;
        if (panel.Transform is RectangleTransform rect)
        {
            rect.PlaceFromParentEdge(RectEdge.Bottom, 0, 0);
            rect.PlaceFromParentEdge(RectEdge.Top, 0, 0);
            rect.PlaceFromParentEdge(RectEdge.Left, 0, 0);
            rect.PlaceFromParentEdge(RectEdge.Right, 0, 0);
            rect.AnchorMin = System.Numerics.Vector2.Zero;
            rect.AnchorMax = System.Numerics.Vector2.One;
            rect.LocalScale = System.Numerics.Vector3.One;
        }
        var behaviour = panel.FirstComponent<LuaBehaviour>() ?? panel.AttachComponent<LuaBehaviour>();
        return (panel, behaviour);
    }

    private static string TemplateName(SceneTemplate template) => template.Root.Name;
}
