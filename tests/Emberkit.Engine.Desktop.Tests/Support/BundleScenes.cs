using System.Numerics;
using Emberkit.Engine.Bundles;
using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.Engine.Desktop.Tests.Support;

/// <summary>
/// The packed fixture game's "ui/hello.pakra" template on a 1280x960 canvas in a 640x480 window: its
/// 200x200 "Star" image (half that on screen, at the centre) takes its sprite from the atlas of another
/// bundle, "spriteatlas/icons" (the left, red half of the atlas picture).
/// </summary>
public static class BundleScenes
{
    public const string Scene = "bundles";

    public static void Build(GameHost host, string folder)
    {
        UISystem.Install(host);
        var canvas = UIFactory.CreateCanvas("Canvas", UIScenes.Reference);
        var atlases = ResourceBundle.Open(Path.Combine(folder, "spriteatlas", "icons"), Assets.AssetReaders.Of(host));
        var ui = ResourceBundle.Open(Path.Combine(folder, "ui", "hello.pakra"), Assets.AssetReaders.Of(host), new OtherBundles(atlases));
        var template = ui.Load<SceneTemplate>(ui.AssetNames[0]) ?? throw new InvalidOperationException("no template in ui/hello.pakra");
        template.Instantiate(canvas.SceneObject, host);
    }

    /// <summary>Stands in for the resource manager: "spriteatlas/icons:atlas#sprite" is a sprite of the open atlas bundle.</summary>
    private sealed class OtherBundles(ResourceBundle atlases) : ITemplateResourceResolver
    {
        public object? Resolve(string name, Type targetType)
        {
            const string prefix = "spriteatlas/icons:";
            if (!name.StartsWith(prefix, StringComparison.Ordinal) || targetType != typeof(Sprite)) return null;
            var parts = name[prefix.Length..].Split('#');
            return atlases.Load<SpriteAtlas>(parts[0])?.GetSprite(parts[1]);
        }
    }

    /// <summary>The template's root rectangle on screen (pixels, origin bottom-left): 100x100 around the centre.</summary>
    public static readonly Vector2 Centre = new(TestScenes.Width / 2f, TestScenes.Height / 2f);
}
