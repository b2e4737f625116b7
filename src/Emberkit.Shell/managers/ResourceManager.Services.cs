using System.Collections;
using Emberkit.Engine.Assets;
using Emberkit.Engine.Platform;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Core;
using Emberkit.Engine.Tasks;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Engine.Web;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.Framework;
using Emberkit.Shell.Framework.Config;
using Emberkit.Shell.Script;

namespace Emberkit.Shell.Managers;

// What the resource manager answers besides bundle loads: the UI toolkit's atlas requests, loose
// textures, references from one bundle's templates to another bundle's assets, and the editor's
// render reset.
public partial class ResourceManager
{
    private readonly Dictionary<string, Shader?> shaderDic = new(StringComparer.Ordinal);
    private ITemplateResourceResolver? _references;

    /// <summary>How long <see cref="LoadTexture"/> may block, in seconds.</summary>
    [ScriptHidden]
    public double TextureTimeLimitSeconds { get; set; } = 10;

    /// <summary>Starts answering the UI toolkit's atlas requests.</summary>
    protected override void OnActivated()
    {
        base.OnActivated();
        SpriteAtlases.Of(Host).AtlasRequested += RequestAtlas;
    }

    /// <summary>Stops answering the UI toolkit's atlas requests.</summary>
    protected override void OnDeactivated()
    {
        SpriteAtlases.Of(Host).AtlasRequested -= RequestAtlas;
        base.OnDeactivated();
    }

    /// <summary>Answers the UI toolkit's request for an atlas that is not loaded: the first asset of the bundle "SpriteAtlas/" + name, if it is an atlas.</summary>
    [ScriptHidden]
    public void RequestAtlas(string atlasName, Action<SpriteAtlas?> callback)
    {
        Host.Log.Info("=====RequestAtlas======" + atlasName);
        var atlas = Load("SpriteAtlas/" + atlasName) as SpriteAtlas;
        Host.Log.Info($"{LogTag}RequestAtlas {atlasName}: {(atlas is null ? "no atlas" : atlas.Name)}");
        callback(atlas);
    }

    /// <summary>
    /// A texture from a file path or address (PNG or JPEG), fetched at once: the call blocks up to
    /// <see cref="TextureTimeLimitSeconds"/>. Nothing on any failure.
    /// </summary>
    public Texture? LoadTexture(string path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        string url = Path.IsPathRooted(path) && !path.Contains("://", StringComparison.Ordinal) ? Util.PersistPath2Url(path) : path;
        try
        {
            using var request = WebRequest.Get(url);
            request.TimeoutSeconds = (int)Math.Ceiling(TextureTimeLimitSeconds);
            request.Send(completions: null);
            if (!request.Wait(TimeSpan.FromSeconds(TextureTimeLimitSeconds)))
            {
                Host.Log.Warning($"{LogTag}LoadTexture {path}: no answer within {TextureTimeLimitSeconds} s");
                return null;
            }
            if (request.Status != WebRequestStatus.Success) return null;
            var context = new AssetReadContext(Path.GetFileName(path), path, AssetKinds.Texture, request.Bytes, (_, _) => null);
            return Readers.Read(context, typeof(Texture)) as Texture;
        }
        catch (Exception ex) when (ex is InvalidDataException or ArgumentException or UriFormatException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>
    /// In the desktop editor only (and unless the settings force path resources), gives every material
    /// under <paramref name="g"/> the shader of its shader's name again, now and 0.4 s later.
    /// </summary>
    public void ResetRender(SceneObject g)
    {
        if (!ShellEnvironment.FactsOf(Host).Platform.IsDevelopment() || AppConst.IsForceLoadPathRes || !Engine.Core.EngineObject.IsAlive(g)) return;
        StartResetRender(g);
        StartTask(WaitToResetResetRender(g));
    }

    private IEnumerator WaitToResetResetRender(SceneObject g)
    {
        yield return Wait.Seconds(0.4);
        if (Engine.Core.EngineObject.IsAlive(g)) StartResetRender(g);
    }

    private void StartResetRender(SceneObject g)
    {
        foreach (var obj in g.SelfAndDescendants())
        {
            foreach (var graphic in obj.AllComponents<Graphic>())
                if (graphic.CustomMaterial is { } material) Rebind(material);
            foreach (var sprite in obj.AllComponents<WorldSprite>())
                if (sprite.Material is { } material) Rebind(material);
        }
    }

    private void Rebind(Material material)
    {
        if (GetShaderFormDictionary(material.Shader.Name) is { } shader) material.Shader = shader;
    }

    private Shader? GetShaderFormDictionary(string name)
    {
        if (!shaderDic.TryGetValue(name, out var shader)) shaderDic[name] = shader = ShaderLibrary.Of(Host).Find(name);
        return shader;
    }

    /// <summary>
    /// Answers "bundle:asset" references of bundle templates ("bundle:atlas#sprite" for one sprite of an
    /// atlas) and hands every other name to the host's resolver (the built-in resources).
    /// </summary>
    private ITemplateResourceResolver References => _references ??= new BundleReferences(this);

    private sealed class BundleReferences(ResourceManager manager) : ITemplateResourceResolver
    {
        public object? Resolve(string name, Type targetType)
        {
            int colon = name.IndexOf(':');
            if (colon <= 0) return manager.Host.GetService<ITemplateResourceResolver>()?.Resolve(name, targetType);
            string bundleName = name[..colon].ToLowerInvariant();
            string assetName = name[(colon + 1)..];
            string? sprite = null;
            if (targetType == typeof(Sprite) && assetName.IndexOf('#') is var hash and > 0)
                (assetName, sprite) = (assetName[..hash], assetName[(hash + 1)..]);
            Type wanted = sprite is null ? targetType : typeof(SpriteAtlas);
            // A bundle that is open (a dependency of the template's bundle) lends its asset without a new
            // reference, so closing the panel's bundle releases everything its template used.
            object? asset = manager.GetLoadedBundle(bundleName)?.m_Bundle is { IsClosed: false } open
                ? open.Load(assetName, wanted)
                : manager.Load(bundleName, assetName, wanted);
            return sprite is null ? asset : (asset as SpriteAtlas)?.GetSprite(sprite);
        }
    }
}
