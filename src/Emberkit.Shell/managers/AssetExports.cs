using Emberkit.Engine.Assets;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

// The assets the resource manager hands to scripts: text and byte assets, templates to instantiate,
// textures, sprites and atlases.
[assembly: ScriptExport(typeof(DataAsset), Exclude = [".ctor"])]
[assembly: ScriptExport(typeof(SceneTemplate), Exclude = [".ctor", "Root", "Resolver"])]
[assembly: ScriptExport(typeof(Texture), Exclude = ["RendererHandle", "Pixels", "MarkChanged"])]
[assembly: ScriptExport(typeof(Sprite), Exclude = [".ctor"])]
[assembly: ScriptExport(typeof(SpriteAtlas), Exclude = [".ctor", "Add"])]
