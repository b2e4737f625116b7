using Emberkit.Engine.Core;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using static Emberkit.Fuzz.SeedFiles;

namespace Emberkit.Fuzz.Targets;

/// <summary>Scene templates: read, then instantiated into a headless host and destroyed again.</summary>
public sealed class TemplateTarget : FuzzTarget
{
    public override string Name => "template";

    public override IReadOnlyList<byte[]> Seeds() => [Read("hello.template.json"), Read("Lua_DataLoadPanel.json")];

    public override IReadOnlyList<byte[]> Tokens => [.. JsonTokens.All, .. Utf8("\"name\"", "\"components\"", "\"children\"", "\"fields\"", "\"type\"", "\"ref\"", "\"resource\"", "\"active\"", "\"#FF8800FF\"", "\"Image\"", "\"RectangleTransform\"", "\"Label\"", "\"Slider\"")];

    public override FuzzWorker CreateWorker() => new Worker();

    private sealed class Worker : FuzzWorker
    {
        private readonly GameHost _host = CreateHost();

        // The seeds name pictures of their game; a resolver that answers any picture lets them (and most of
        // their mutants) reach instantiation instead of all stopping at the first missing resource.
        private static GameHost CreateHost()
        {
            var host = new GameHost();
            host.SetService<ITemplateResourceResolver>(new AnyPicture());
            return host;
        }

        public override bool Run(byte[] input)
        {
            SceneTemplate template;
            try { template = TemplateReader.Parse(Text(input), "fuzzed.template.json"); }
            catch (TemplateException) { return false; }
            try
            {
                var made = template.Instantiate(null, _host);
                _host.DestroyAtOnce(made);
                return true;
            }
            catch (TemplateException) { return false; }
        }

        private sealed class AnyPicture : ITemplateResourceResolver
        {
            private static readonly Sprite Blank = Sprite.FromTexture(Texture.White, "blank");

            public object? Resolve(string name, Type targetType) =>
                targetType == typeof(Sprite) ? Blank : targetType == typeof(Texture) ? Texture.White : null;
        }

        public override void Dispose()
        {
            _host.Dispose();
            base.Dispose();
        }
    }
}
