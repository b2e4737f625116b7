using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Events;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;
using Emberkit.Shell.UI;
using Emberkit.Shell.UI.Input;

namespace Emberkit.Shell.Tests.UI;

/// <summary>
/// The UI host of the shape tests with an event router and a script VM: pointer input steps one fixed
/// frame (1/60 s), and script functions made by <see cref="Recorder"/> append what they hear to the Lua
/// list <c>heard</c>.
/// </summary>
internal sealed class RelayHost : IDisposable
{
    public RelayHost()
    {
        ScriptBindingCatalog.Include(typeof(ClickHelper).Assembly);
        VM = new ScriptVM(new ScriptVMOptions { Log = UI.Host.Log });
        VM.DoString("heard = {}", "heard.lua");
        Router = new SceneObject("UIEventRouter").AttachComponent<UIEventRouter>();
    }

    public ShapesHost UI { get; } = new();
    public ScriptVM VM { get; }
    public UIEventRouter Router { get; }

    /// <summary>A box image placed by its lower-left corner on the canvas (or under <paramref name="parent"/>).</summary>
    public Image Box(string name, float x, float y, float w, float h, SceneObject? parent = null)
    {
        var image = UIFactory.Create<Image>(name, parent ?? UI.Canvas.SceneObject);
        image.RectangleTransform.PlaceFromBottomLeft(x, y, w, h);
        return image;
    }

    /// <summary>A script function that appends <paramref name="tag"/> and its arguments (objects by name) to <c>heard</c>.</summary>
    public ScriptFunction Recorder(string tag) => (ScriptFunction)VM.DoString($$"""
        return function(...)
            local parts = { "{{tag}}" }
            for i = 1, select('#', ...) do
                local v = select(i, ...)
                if type(v) == 'userdata' then
                    local ok, name = pcall(function() return v.Name end)
                    parts[#parts + 1] = ok and name ~= nil and tostring(name) or 'data'
                else
                    parts[#parts + 1] = tostring(v)
                end
            end
            heard[#heard + 1] = table.concat(parts, ' ')
        end
        """, "recorder.lua")[0]!;

    /// <summary>What the recorders heard so far, then forgets it.</summary>
    public List<string> Heard()
    {
        var r = VM.DoString("local h = heard; heard = {}; return h", "take.lua")[0] as ScriptTable;
        var list = new List<string>();
        for (int i = 1; i <= r!.Length; i++) list.Add((string)r[i]!);
        return list;
    }

    public void Pointer(float x, float y, bool? down = null)
    {
        UI.Host.Input.SetPointer(new Vector2(x, y));
        if (down is { } d) UI.Host.Input.SetPointerButton(0, d);
        UI.Host.Step();
    }

    public void Frames(int n)
    {
        for (int i = 0; i < n; i++) UI.Host.Step();
    }

    public double Now => UI.Host.Time.Time;

    public void Dispose()
    {
        VM.Dispose();
        UI.Dispose();
    }
}
