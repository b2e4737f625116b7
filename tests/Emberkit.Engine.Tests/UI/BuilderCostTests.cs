using Emberkit.Engine.Core;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Engine.UI.Text;

namespace Emberkit.Engine.Tests.UI;

public class BuilderCostTests
{
    [Fact]
    public void Building_an_unchanged_ui_again_allocates_nothing_and_rebuilds_no_mesh()
    {
        using var t = new UITestHost(1920, 1080);
        var canvas = UIFactory.CreateCanvas("Canvas", new System.Numerics.Vector2(1920, 1080));
        var images = new List<Image>();
        for (int i = 0; i < 2000; i++)
        {
            var image = UIFactory.Create<Image>($"Image {i}", canvas.SceneObject);
            image.RectangleTransform.PlaceFromBottomLeft(i % 100 * 19, i / 100 * 50, 16, 16);
            image.Color = new Color(i % 7 / 7f, 0.5f, 0.5f);
            images.Add(image);
        }
        // The default font's atlas is shared by every host in the process: a test running beside this one
        // that rasterises new glyphs grows it, and that rightly rebuilds every label using it. A font of its
        // own keeps the measurement about the builder alone.
        var font = Font.FromBytes(FontLibrary.BuiltInFontData, "builder cost")!;
        var labels = new List<Label>();
        for (int i = 0; i < 200; i++)
        {
            var label = UIFactory.Create<Label>($"Text {i}", canvas.SceneObject);
            label.Font = font;
            label.RectangleTransform.PlaceFromBottomLeft(i % 10 * 190, i / 10 * 50, 180, 30);
            label.Text = $"Label number {i}";
            labels.Add(label);
        }
        var list = new DrawList();
        var builder = t.Host.RequireService<IDrawListBuilder>();
        builder.Build(t.Host, list);
        builder.Build(t.Host, list);
        int versions = images.Sum(i => i.MeshVersion) + labels.Sum(l => l.MeshVersion);

        // The thread's count grows by the unused rest of its allocation buffer when the runtime takes that
        // buffer back, which other threads' allocations make it do at any moment, with no object allocated
        // here. A collection first leaves this thread holding no buffer, so only an allocation in the builds
        // can move the count.
        GC.Collect(0);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 5; i++) builder.Build(t.Host, list);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0, allocated);
        Assert.Equal(versions, images.Sum(i => i.MeshVersion) + labels.Sum(l => l.MeshVersion));
        Assert.Equal(2200, t.UI.GraphicCount);
    }
}
