using Emberkit.Engine.Core;
using Emberkit.Scripting.Binding;

namespace Emberkit.Scripting.Tests;

/// <summary>A VM knows by name the classes it registered, and no other VM's.</summary>
public sealed class ScriptClassNamesTests : IDisposable
{
    private readonly GameHost _host = new();

    public void Dispose() => _host.Dispose();

    /// <summary>A component no catalogued assembly offers to scripts: only a VM that registers it knows it.</summary>
    public sealed class Glow : Behaviour;

    [Fact]
    public void Two_VMs_keep_their_own_class_names_and_a_closed_one_keeps_none()
    {
        using var plain = new ScriptVM();
        var extended = new ScriptVM();
        var registry = new ScriptRegistry();
        registry.Class(typeof(Glow), "Lantern");
        extended.Register(registry);
        using var bare = new ScriptVM(new ScriptVMOptions { RegisterHostClasses = false });

        Assert.Equal(typeof(Glow), extended.FindScriptClass("Lantern"));
        Assert.Null(plain.FindScriptClass("Lantern"));
        Assert.DoesNotContain(typeof(Glow), plain.ScriptClasses);
        Assert.Equal(typeof(SceneObject), plain.FindScriptClass("SceneObject"));
        Assert.Equal(typeof(SceneObject), extended.FindScriptClass("SceneObject"));
        Assert.Null(bare.FindScriptClass("SceneObject"));
        Assert.Empty(bare.ScriptClasses);
        // Enums are script names too, but no class to look up.
        Assert.Contains("Level", plain.ScriptClassNames);
        Assert.Null(plain.FindScriptClass("Level"));

        // Scripts reach components by the names of their own VM; the host name works in any.
        var lamp = new SceneObject("Lamp");
        extended.SetGlobal("lamp", lamp);
        plain.SetGlobal("lamp", lamp);
        Assert.Equal(new object?[] { true, true, true },
            extended.DoString("local g = lamp:AttachComponent('Lantern') return g ~= nil, lamp:FirstComponent('Lantern') == g, #lamp:AllComponents('Glow') == 1"));
        var e = Assert.Throws<ScriptException>(() => plain.DoString("lamp:AttachComponent('Lantern')"));
        Assert.Contains("'Lantern' is not a component type scripts can add", e.Message);
        Assert.Equal(new object?[] { false, true }, plain.DoString("return lamp:FirstComponent('Lantern') ~= nil, lamp:FirstComponent('Glow') ~= nil"));

        extended.Dispose();
        Assert.Null(extended.FindScriptClass("Lantern"));
        Assert.Empty(extended.ScriptClasses);
        Assert.Equal(typeof(SceneObject), plain.FindScriptClass("SceneObject"));
    }
}
