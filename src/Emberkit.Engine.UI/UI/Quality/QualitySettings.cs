using Emberkit.Engine.Core;

namespace Emberkit.Engine.UI.Quality;

/// <summary>Which shadows a quality level draws.</summary>
public enum ShadowQuality
{
    /// <summary>No shadows.</summary>
    None = 0,
    /// <summary>Hard-edged shadows only.</summary>
    HardOnly = 1,
    /// <summary>Hard and soft shadows.</summary>
    All = 2,
}

/// <summary>
/// Quality settings of a host: named levels chosen by index, and the current values, which can also be
/// set one by one. The desktop applies what the window can (vertical sync, anti-aliasing) when
/// <see cref="Changed"/> is raised; everything else is recorded for the game to read back.
/// </summary>
public sealed class QualitySettings
{
    private readonly List<QualityLevel> _levels =
    [
        new("Low", 2, 1, 0, false, false, false, ShadowQuality.None, 0),
        new("Medium", 4, 0, 2, false, true, true, ShadowQuality.HardOnly, 1),
        new("High", 4, 0, 8, true, true, true, ShadowQuality.All, 1),
    ];

    private int _level = 2;
    private int _perPixelLights, _textureMipsDropped, _antiAliasing, _vSyncCount;
    private bool _softParticles, _reflectionProbes, _billboards;
    private ShadowQuality _shadows;

    /// <summary>Settings with the levels "Low", "Medium" and "High", at "High".</summary>
    public QualitySettings() => Apply(_levels[_level]);

    /// <summary>The host's quality settings, created and kept among its services on first use.</summary>
    public static QualitySettings Of(GameHost host)
    {
        var q = host.GetService<QualitySettings>();
        if (q is null)
        {
            q = new QualitySettings();
            host.SetService(q);
        }
        return q;
    }

    /// <summary>The quality settings of the host driven on this thread.</summary>
    public static QualitySettings Current => Of(GameHost.RequireCurrent());

    /// <summary>Raised after any value changed (levels switched or single values set).</summary>
    public event Action<QualitySettings>? Changed;

    /// <summary>The levels, by index.</summary>
    public IReadOnlyList<QualityLevel> Levels => _levels;
    /// <summary>The levels' names, by index (a new array each read).</summary>
    public string[] Names => _levels.Select(l => l.Name).ToArray();

    /// <summary>Replaces the level list (the current level is clamped into it and applied).</summary>
    public void SetLevels(IEnumerable<QualityLevel> levels)
    {
        var list = levels.ToList();
        if (list.Count == 0) throw new ArgumentException("at least one quality level is needed", nameof(levels));
        _levels.Clear();
        _levels.AddRange(list);
        SetLevel(Math.Clamp(_level, 0, _levels.Count - 1));
    }

    /// <summary>Index of the current level (the last set, even if single values changed since).</summary>
    public int GetLevel() => _level;

    /// <summary>Switches to level <paramref name="index"/> (clamped into the list) and takes its values.</summary>
    /// <param name="index">The level to switch to.</param>
    /// <param name="applyExpensiveChanges">
    /// Kept for callers that pass it: no value here is costly to change, so every value applies at once either way.
    /// </param>
    public void SetLevel(int index, bool applyExpensiveChanges = true)
    {
        _level = Math.Clamp(index, 0, _levels.Count - 1);
        Apply(_levels[_level]);
        Changed?.Invoke(this);
    }

    private void Apply(QualityLevel l)
    {
        _perPixelLights = l.PerPixelLights;
        _textureMipsDropped = l.TextureMipsDropped;
        _antiAliasing = l.AntiAliasing;
        _softParticles = l.SoftParticles;
        _reflectionProbes = l.ReflectionProbes;
        _billboards = l.BillboardsFaceCamera;
        _shadows = l.Shadows;
        _vSyncCount = l.VerticalSyncCount;
    }

    private void Set<T>(ref T field, T value)
    {
        if (EqualityComparer<T>.Default.Equals(field, value)) return;
        field = value;
        Changed?.Invoke(this);
    }

    /// <summary>Number of lights drawn per pixel (not below 0); recorded for the game.</summary>
    public int PerPixelLights { get => _perPixelLights; set => Set(ref _perPixelLights, Math.Max(0, value)); }

    /// <summary>Mip levels dropped from every texture (0 = full resolution).</summary>
    public int TextureMipsDropped { get => _textureMipsDropped; set => Set(ref _textureMipsDropped, Math.Max(0, value)); }

    /// <summary>Multisample count: 0, 2, 4 or 8 (other values round to the nearest of these).</summary>
    public int AntiAliasing { get => _antiAliasing; set => Set(ref _antiAliasing, value <= 1 ? 0 : value <= 3 ? 2 : value <= 6 ? 4 : 8); }

    /// <summary>Whether particles fade where they meet geometry; recorded for the game.</summary>
    public bool SoftParticles { get => _softParticles; set => Set(ref _softParticles, value); }
    /// <summary>Whether reflection probes are used; recorded for the game.</summary>
    public bool ReflectionProbes { get => _reflectionProbes; set => Set(ref _reflectionProbes, value); }
    /// <summary>Whether billboards turn to face the camera; recorded for the game.</summary>
    public bool BillboardsFaceCamera { get => _billboards; set => Set(ref _billboards, value); }
    /// <summary>Which shadows are drawn; recorded for the game.</summary>
    public ShadowQuality Shadows { get => _shadows; set => Set(ref _shadows, value); }

    /// <summary>Vertical blanks per frame: 0 off, 1 every blank, 2 every second blank.</summary>
    public int VerticalSyncCount { get => _vSyncCount; set => Set(ref _vSyncCount, Math.Clamp(value, 0, 4)); }
}
