using Emberkit.Testing;
using Emberkit.Engine.Desktop.Tests.Support;

namespace Emberkit.Engine.Desktop.Tests.Rendering;

/// <summary>A template from one bundle draws a sprite cut from another bundle's atlas.</summary>
[Collection(WindowCollection.Name)]
public sealed class BundlePixelTests(XvfbDisplay display) : IDisposable
{
    private readonly string _dir = Directory.CreateTempSubdirectory("emberkit-bundle-pixels-").FullName;

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private static string PackedFixture() => Repository.PathOf("src", "Emberkit.Shell", "package", "data");

    [Fact]
    public void The_atlas_sprite_of_one_bundle_fills_the_image_of_a_template_from_another()
    {
        string file = Path.Combine(_dir, "bundles.png");
        var result = HelperProcess.RunOnDisplay(display.Display, WindowHelper.DrawMode, BundleScenes.Scene + "=" + PackedFixture(), file);
        Assert.True(result.ExitCode == 0, $"helper failed ({result.ExitCode}): {result.Stderr}{result.Stdout}");
        Assert.DoesNotContain("error:", result.Stdout, StringComparison.OrdinalIgnoreCase);
        var picture = Picture.Load(file);
        int cx = (int)BundleScenes.Centre.X, cy = (int)BundleScenes.Centre.Y;
        // The star is the atlas picture's red left half; the blue right half must not show. (One atlas
        // texel is 12.5 pixels here; smoothing blends the neighbour into the outer half texel only.)
        picture.AssertColor(cx, cy, (255, 0, 0), what: "centre of the star");
        picture.AssertColor(cx - 40, cy + 40, (255, 0, 0), what: "near the star's top-left corner");
        picture.AssertColor(cx + 40, cy - 40, (255, 0, 0), what: "near the star's bottom-right corner");
        picture.AssertColor(cx + 55, cy, (0, 0, 0), what: "right of the star");
        picture.AssertColor(cx, cy - 55, (0, 0, 0), what: "below the star");
    }
}
