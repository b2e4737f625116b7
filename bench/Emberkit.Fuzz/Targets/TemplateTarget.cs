/*
 * Fuzzes scene templates by parsing each input as JSON text and building its objects in a GameHost
 * that the worker keeps for its whole life. Run returns true only when both steps succeed; a
 * TemplateException from either counts as a rejected input, and any other exception escapes to the
 * caller.
 */
using Emberkit.Engine.Core;
using Emberkit.Engine.Templates;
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
        private readonly GameHost _host = new();

        public override bool Run(byte[] input)
        {
            SceneTemplate template;
            try { template = TemplateReader.Parse(Text(input), "fuzzed.template.json"); }
            catch (TemplateException) { return false; }
            try
            {
                var made = template.Instantiate(null, _host);
                // The host is reused for the next input, so the objects are destroyed here rather
                // than left to pile up across runs.
                _host.DestroyAtOnce(made);
                return true;
            }
            catch (TemplateException) { return false; }
        }

        public override void Dispose()
        {
            _host.Dispose();
            base.Dispose();
        }
    }
}
