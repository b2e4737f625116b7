using Emberkit.Engine.Core;
using Emberkit.Engine.Desktop.Rendering;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Rendering;

namespace Emberkit.Engine.Desktop.Tests.Support;

/// <summary>
/// Frame 1 draws a red texture and a second one; frame 2 turns the first texture's pixels blue (a new
/// version) and releases the second; from frame 3 on only the first is drawn. Each frame prints
/// "frame N textures K" with the renderer's count of GPU copies before that frame's drawing.
/// </summary>
public sealed class TextureLifeBuilder : IDrawListBuilder
{
    public static readonly Rect Changing = new(100, 100, 100, 100);
    public static readonly Rect Dropped = new(300, 100, 100, 100);

    private readonly Texture _changing = Solid(255, 0, 0);
    private readonly Texture _dropped = Solid(0, 255, 0);

    public void Build(GameHost host, DrawList list)
    {
        long frame = host.Time.FrameCount;
        Console.WriteLine($"frame {frame} textures {((RaylibRenderer)host.Renderer).UploadedTextureCount}");
        list.ClearColor = Color.Black;
        if (frame == 2)
        {
            for (int i = 0; i < _changing.Pixels.Length; i += 4) { _changing.Pixels[i] = 0; _changing.Pixels[i + 2] = 255; }
            _changing.MarkChanged();
            _dropped.Release();
        }
        TestScenes.Quad(list, _changing, Changing, Color.White);
        if (frame == 1) TestScenes.Quad(list, _dropped, Dropped, Color.White);
    }

    private static Texture Solid(byte r, byte g, byte b)
    {
        var t = new Texture(4, 4);
        for (int i = 0; i < t.Pixels.Length; i += 4) { t.Pixels[i] = r; t.Pixels[i + 1] = g; t.Pixels[i + 2] = b; t.Pixels[i + 3] = 255; }
        return t;
    }
}
