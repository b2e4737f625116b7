namespace Emberkit.Engine.UI.Quality;

/// <summary>The values of one quality level.</summary>
public sealed record QualityLevel(
    string Name,
    int PerPixelLights,
    int TextureMipsDropped,
    int AntiAliasing,
    bool SoftParticles,
    bool ReflectionProbes,
    bool BillboardsFaceCamera,
    ShadowQuality Shadows,
    int VerticalSyncCount);
