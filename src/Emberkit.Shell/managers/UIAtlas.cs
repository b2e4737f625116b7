using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Scripting;
using Emberkit.Scripting.Binding;

namespace Emberkit.Shell.Managers;

/// <summary>
/// The sprites of an atlas object, looked up by name. The name index is built on the first look-up that
/// misses; a name that is still missing after that gives nothing without building it again.
/// </summary>
[ScriptClass]
public class UIAtlas : Behaviour
{
    /// <summary>The atlas's sprites, filled on the atlas object's template.</summary>
    public List<Sprite> sprites = new();

    private bool _isInit;
    private Dictionary<string, Sprite>? _dic;

    /// <summary>The sprite named <paramref name="key"/>, or nothing. Two sprites of one name are an error.</summary>
    public Sprite? GetSprite(string key)
    {
        _dic ??= new Dictionary<string, Sprite>(StringComparer.Ordinal);
        if (_dic.TryGetValue(key, out var sprite)) return sprite;
        if (_isInit) return null;
        _isInit = true;
        foreach (var s in sprites)
        {
            if (s is null) continue;
            if (!_dic.TryAdd(s.Name, s)) throw new InvalidOperationException($"the atlas {Name} has two sprites named '{s.Name}'");
        }
        return _dic.GetValueOrDefault(key);
    }

    /// <summary>An atlas component; the panel manager adds one to an atlas object that lacks it.</summary>
    public UIAtlas() { }

    /// <summary>Drops the name index.</summary>
    protected override void OnTeardown()
    {
        _dic?.Clear();
        _dic = null;
    }
}
