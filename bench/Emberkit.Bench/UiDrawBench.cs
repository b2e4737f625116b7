/*
 * Compares three ways of drawing one random but repeatable scene in the same window: UI toolkit
 * components, a hand-written draw-list builder and direct Raylib calls. Run prepares the shared
 * sprite sheet and font, warms all three loops up, then lets them take turns for five rounds and
 * prints the medians of whole-frame time and of submission time. Scene coordinates have y up from
 * the bottom left, so the bare loop flips them while the other two use them directly. The window
 * must be open before any texture or font is loaded, and stay open until they are unloaded.
 */
using System.Diagnostics;
using System.Numerics;
using Emberkit.Engine.Core;
using Emberkit.Engine.Desktop;
using Emberkit.Engine.Rendering;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Raylib_cs;
using Color = Emberkit.Engine.Mathematics.Color;
using Font = Raylib_cs.Font;
using Image = Raylib_cs.Image;
using Texture = Emberkit.Engine.Rendering.Texture;

namespace Emberkit.Bench;

/// <summary>
/// 2,000 images and 200 texts on one screen, drawn by a host's frame (draw-list builder, Raylib
/// renderer) and by a bare Raylib-cs loop of DrawTexturePro and DrawTextEx with the same sprites,
/// font, sizes and positions, alternating in one window. Needs an X display (run it under xvfb-run).
/// </summary>
public sealed class UiDrawBench : IBench
{
    public string Name => "ui-draw";
    public string Description => "2,000 images and 200 texts per frame in a window: engine frame vs a bare Raylib-cs loop";

    private const int ImageCount = 2000, TextCount = 200, Width = 1280, Height = 720;
    private const int SpriteColumns = 4, SpriteSize = 32;
    private const float FontSize = 20;
    private const string FontFile = "/usr/share/fonts/truetype/dejavu/DejaVuSans.ttf";

    public int Run(string[] args)
    {
        // This is the total for each loop over all five rounds: 600 means 120 frames per round. It
        // must be at least 5, since the integer division by 5 would otherwise leave rounds without
        // frames.
        int frames = args.Length > 0 ? int.Parse(args[0]) : 600;
        if (DesktopWindow.FindProblem() is { } problem)
        {
            Console.Error.WriteLine($"ui-draw needs a window: {problem}");
            return 1;
        }
        using var window = DesktopWindow.Open(new DesktopOptions { Title = "ui-draw", Width = Width, Height = Height, Resizable = false });
        // The fixed seed gives the same scene on every run, so results of separate runs can be
        // compared.
        var scene = Scene.Make(new Random(7));

        // The same sprite sheet and font for both loops: the GPU copies for the bare loop, CPU copies for ours.
        var sheet = SpriteSheet();
        var sheetGpu = Raylib.LoadTextureFromImage(ToImage(sheet, out var sheetHandle));
        // The pin is needed only until the upload has read the pixels; the array itself lives on
        // in the sheet.
        sheetHandle.Free();
        Raylib.SetTextureFilter(sheetGpu, TextureFilter.Bilinear); // ours samples smoothly too
        var font = File.Exists(FontFile) ? Raylib.LoadFontEx(FontFile, (int)FontSize, null!, 0) : Raylib.GetFontDefault();
        var fontAtlas = FontAtlas(font);
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);

        using var host = new GameHost();
        host.Time.FixedFrameStep = 1 / 60.0;
        using var platform = DesktopPlatform.Install(host);
        var builder = new SceneBuilder(scene, sheet, font, fontAtlas);
        host.SetService<IDrawListBuilder>(builder);

        // One stopwatch serves all three loops. It adds up over the frames of a measurement, and
        // MeasureSubmit resets it before the next.
        var submit = new Stopwatch();
        // The same screen built from the UI toolkit's components on one canvas: 2,000 images with sprites
        // of the sheet and 200 labels in the engine's own font (same face and size, its own glyph atlas).
        using var toolkitHost = new GameHost();
        toolkitHost.Time.FixedFrameStep = 1 / 60.0;
        using var toolkitPlatform = DesktopPlatform.Install(toolkitHost);
        int toolkitGraphics = BuildToolkitScene(toolkitHost, scene, sheet);
        void Toolkit()
        {
            // The clock stops before EndFrame, so ending the frame counts towards the frame time
            // but not towards submission.
            submit.Start();
            DesktopRunner.BeginFrame(toolkitHost, window);
            toolkitHost.Step();
            submit.Stop();
            window.EndFrame();
        }

        // Submission: the time until every quad of the frame went to the GL driver (our renderer flushes
        // rlgl's batch itself so that end-of-frame captures see the frame; the bare loop flushes here).
        void Ours()
        {
            submit.Start();
            DesktopRunner.BeginFrame(host, window);
            host.Step();
            submit.Stop();
            window.EndFrame();
        }
        void Bare()
        {
            submit.Start();
            Raylib.BeginDrawing();
            DrawBare(scene, sheetGpu, font);
            Rlgl.DrawRenderBatchActive();
            submit.Stop();
            Raylib.EndDrawing();
        }
        // Returns the mean seconds per whole frame and hands out the mean submission seconds, both
        // from the same frames. The reset also drops what the warm-up frames left in the
        // stopwatch.
        double MeasureSubmit(Action frame, int count, out double submitSeconds)
        {
            submit.Reset();
            double t = Measure(frame, count);
            submitSeconds = submit.Elapsed.TotalSeconds / count;
            return t;
        }

        window.SetFrameRate(-1);
        Measure(Toolkit, 60); Measure(Ours, 60); Measure(Bare, 60); // warm up: uploads, JIT, driver caches
        List<double> toolkit = [], ours = [], bare = [], toolkitSubmit = [], oursSubmit = [], bareSubmit = [];
        // Taking turns within each round spreads a slow spell of the machine over the three loops
        // instead of charging it to one.
        for (int round = 0; round < 5; round++)
        {
            toolkit.Add(MeasureSubmit(Toolkit, frames / 5, out var ts));
            toolkitSubmit.Add(ts);
            ours.Add(MeasureSubmit(Ours, frames / 5, out var os));
            oursSubmit.Add(os);
            bare.Add(MeasureSubmit(Bare, frames / 5, out var bs));
            bareSubmit.Add(bs);
        }
        double t = Median(toolkit), o = Median(ours), b = Median(bare);
        double tsub = Median(toolkitSubmit), osub = Median(oursSubmit), bsub = Median(bareSubmit);
        var toolkitFrame = toolkitPlatform.Renderer.LastFrame;
        Console.WriteLine($"frames per round: {frames / 5}, 3 loops taking turns for 5 rounds, medians");
        // A quad is two triangles, thus six indices, which is why the index count is divided by 6.
        // Times are in seconds until here: 0.002 prints as 2.000 ms and 500.0 fps.
        Console.WriteLine($"toolkit frame {t * 1000,8:0.000} ms  {1 / t,8:0.0} fps   submission {tsub * 1000,7:0.000} ms   ({toolkitGraphics} graphics, {toolkitFrame.Indices.Count / 6} quads, {toolkitFrame.Commands.Count} draw commands)");
        Console.WriteLine($"draw list     {o * 1000,8:0.000} ms  {1 / o,8:0.0} fps   submission {osub * 1000,7:0.000} ms   ({builder.Quads} quads, {platform.Renderer.LastFrame.Commands.Count} draw commands)");
        Console.WriteLine($"bare raylib   {b * 1000,8:0.000} ms  {1 / b,8:0.0} fps   submission {bsub * 1000,7:0.000} ms");
        // A ratio above 1 means slower than the bare loop.
        Console.WriteLine($"ratio to bare: toolkit frame {t / b:0.00} (submission {tsub / bsub:0.00}), draw-list frame {o / b:0.00} (submission {osub / bsub:0.00})");

        // With a folder given, a picture of each loop's frame, to see that both draw the same.
        if (args.Length > 1)
        {
            Directory.CreateDirectory(args[1]);
            var capture = new Emberkit.Engine.Desktop.Rendering.RaylibScreenCapture();
            DesktopRunner.BeginFrame(host, window);
            host.Step();
            // The picture is taken before the frame is ended, while the drawn frame is still the
            // current one.
            File.WriteAllBytes(Path.Combine(args[1], "engine.png"), capture.CaptureScreenPng());
            window.EndFrame();
            Raylib.BeginDrawing();
            DrawBare(scene, sheetGpu, font);
            File.WriteAllBytes(Path.Combine(args[1], "bare.png"), capture.CaptureScreenPng());
            Raylib.EndDrawing();
            DesktopRunner.BeginFrame(toolkitHost, window);
            toolkitHost.Step();
            File.WriteAllBytes(Path.Combine(args[1], "toolkit.png"), capture.CaptureScreenPng());
            window.EndFrame();
        }

        // Unloading needs the GL context, which is still there because the window's using disposes
        // it only when the method returns.
        Raylib.UnloadTexture(sheetGpu);
        // The same test as at loading: without the file, font is Raylib's built-in default, which
        // is not this method's to unload.
        if (File.Exists(FontFile)) Raylib.UnloadFont(font);
        return 0;
    }

    /// <summary>
    /// Puts one component per scene item on a single canvas and returns how many were made, 2,200
    /// for the full scene. Images come before labels, the order the other two loops draw in.
    /// </summary>
    private static int BuildToolkitScene(GameHost host, Scene scene, Texture sheet)
    {
        var ui = UISystem.Install(host);
        var canvas = UIFactory.CreateCanvas("Canvas");
        // Sprites are numbered row by row from the sheet's top. Sprite 6 is column 2, row 1, so
        // its rectangle starts at x = 64 and y = 128 - 2 * 32 = 64.
        var sprites = Enumerable.Range(0, SpriteColumns * SpriteColumns).Select(i => new Sprite(sheet,
            // Sprite rectangles count rows from the texture's bottom.
            new Emberkit.Engine.Mathematics.Rect(i % SpriteColumns * SpriteSize, sheet.Height - (i / SpriteColumns + 1) * SpriteSize, SpriteSize, SpriteSize))).ToArray();
        int n = 0;
        foreach (var img in scene.Images)
        {
            var image = UIFactory.Create<Emberkit.Engine.UI.Graphics.Image>("Image", canvas.SceneObject);
            image.RectangleTransform.PlaceFromBottomLeft(img.X, img.Y, img.Size, img.Size);
            image.Sprite = sprites[img.Sprite];
            image.Color = Color.FromBytes(img.Tint.R, img.Tint.G, img.Tint.B, img.Tint.A);
            n++;
        }
        foreach (var t in scene.Texts)
        {
            var label = UIFactory.Create<Label>("Label", canvas.SceneObject);
            label.RectangleTransform.PlaceFromBottomLeft(t.X, t.Y, 400, FontSize * 1.5f);
            label.Text = t.Text;
            label.FontSize = (int)FontSize;
            label.Color = Color.FromBytes(t.Color.R, t.Color.G, t.Color.B, t.Color.A);
            label.IsPointerTarget = false;
            n++;
        }
        _ = ui;
        return n;
    }

    /// <summary>
    /// Mean seconds per frame over count calls, so one slow frame is averaged in; the medians are
    /// taken later, over rounds.
    /// </summary>
    private static double Measure(Action frame, int count)
    {
        var sw = Stopwatch.StartNew();
        for (int i = 0; i < count; i++) frame();
        return sw.Elapsed.TotalSeconds / count;
    }

    /// <summary>
    /// Takes the middle of a sorted copy and leaves the list as it was. Five rounds give the third
    /// value; an even count would give the upper of the two middle ones, and an empty list throws.
    /// </summary>
    private static double Median(List<double> xs) { var s = xs.Order().ToArray(); return s[s.Length / 2]; }

    // ---- the bare loop ------------------------------------------------------------------------------

    private static void BareFrame(Scene scene, Texture2D sheet, Font font)
    {
        Raylib.BeginDrawing();
        DrawBare(scene, sheet, font);
        Raylib.EndDrawing();
    }

    /// <summary>
    /// Draws between a BeginDrawing and EndDrawing made by the caller. Both item kinds are flipped
    /// to y down: an image at y = 100 of size 20 gets its top edge at 720 - 100 - 20 = 600.
    /// </summary>
    private static void DrawBare(Scene scene, Texture2D sheet, Font font)
    {
        Raylib.ClearBackground(new Raylib_cs.Color(30, 30, 40, 255));
        foreach (var img in scene.Images)
        {
            // Source rows count from the top here, so sprite 6 starts at (64, 32) with no flip,
            // unlike the toolkit's rectangles.
            var src = new Rectangle(img.Sprite % SpriteColumns * SpriteSize, img.Sprite / SpriteColumns * SpriteSize, SpriteSize, SpriteSize);
            // Raylib's space: y down from the top.
            var dst = new Rectangle(img.X, Height - img.Y - img.Size, img.Size, img.Size);
            Raylib.DrawTexturePro(sheet, src, dst, Vector2.Zero, 0, img.Tint);
        }
        // A text's Y is its bottom edge, while DrawTextEx wants the top left corner. Spacing 0
        // matches the advance used in TextMesh.
        foreach (var t in scene.Texts)
            Raylib.DrawTextEx(font, t.Text, new Vector2(t.X, Height - t.Y - FontSize), FontSize, 0, t.Color);
    }

    // ---- our side: a builder that emits the same quads every frame -----------------------------------

    private sealed class SceneBuilder(Scene scene, Texture sheet, Font font, Texture fontAtlas) : IDrawListBuilder
    {
        /// <summary>
        /// Corners run bottom left, bottom right, top right, top left, and these indices split them
        /// into two triangles along the diagonal from 0 to 2. Image quads and glyph quads must both
        /// keep that corner order.
        /// </summary>
        private static readonly int[] QuadIndices = [0, 1, 2, 2, 3, 0];
        /// <summary>
        /// Text is laid out once, when the builder is made; each frame only adds the finished
        /// meshes, whereas image quads are computed anew every time.
        /// </summary>
        private readonly MeshVertex[][] _textMeshes = scene.Texts.Select(t => TextMesh(t, font, fontAtlas)).ToArray();
        /// <summary>
        /// A field initializer cannot read another instance field, so the mesh is laid out a second
        /// time just to count its glyphs, four vertices each.
        /// </summary>
        private readonly int[][] _textIndices = scene.Texts.Select(t => GlyphIndices(TextMesh(t, font, fontAtlas).Length / 4)).ToArray();

        /// <summary>
        /// Repeats the quad pattern with an offset of four vertices per glyph: glyph 1 gets 4, 5,
        /// 6, 6, 7, 4.
        /// </summary>
        private static int[] GlyphIndices(int glyphs)
        {
            var idx = new int[glyphs * 6];
            for (int g = 0; g < glyphs; g++)
                for (int k = 0; k < 6; k++) idx[g * 6 + k] = g * 4 + QuadIndices[k];
            return idx;
        }
        /// <summary>
        /// Count of the latest Build, which Run reads for its report. With 19 visible characters in
        /// each text it is 2,000 + 200 * 19 = 5,800.
        /// </summary>
        public int Quads { get; private set; }

        public void Build(GameHost host, DrawList list)
        {
            list.ClearColor = Color.FromBytes(30, 30, 40);
            // Allocated once outside the loop and refilled for each image, so this relies on Add
            // being done with the span when it returns.
            Span<MeshVertex> quad = stackalloc MeshVertex[4];
            int quads = 0;
            foreach (var img in scene.Images)
            {
                // The products stay integers until the division by a float. On the 128-pixel sheet
                // sprite 6 gives u from 64/128 = 0.5 to 0.75 and, for its row 1, v from 0.5 up to
                // 0.75.
                float u0 = img.Sprite % SpriteColumns * SpriteSize / (float)sheet.Width, u1 = u0 + SpriteSize / (float)sheet.Width;
                // v = 0 at the texture's bottom: sprite row r spans rows r*32..r*32+32 from the top.
                float v1 = 1f - img.Sprite / SpriteColumns * SpriteSize / (float)sheet.Height, v0 = v1 - SpriteSize / (float)sheet.Height;
                var c = Color.FromBytes(img.Tint.R, img.Tint.G, img.Tint.B, img.Tint.A);
                quad[0] = new(new Vector3(img.X, img.Y, 0), c, new Vector2(u0, v0));
                quad[1] = new(new Vector3(img.X + img.Size, img.Y, 0), c, new Vector2(u1, v0));
                quad[2] = new(new Vector3(img.X + img.Size, img.Y + img.Size, 0), c, new Vector2(u1, v1));
                quad[3] = new(new Vector3(img.X, img.Y + img.Size, 0), c, new Vector2(u0, v1));
                list.Add(sheet, quad, QuadIndices);
                quads++;
            }
            // Added after the images, so the texts lie on top as in the bare loop, and the texture
            // changes only once in the whole list.
            for (int t = 0; t < _textMeshes.Length; t++)
            {
                list.Add(fontAtlas, _textMeshes[t], _textIndices[t]);
                quads += _textMeshes[t].Length / 4;
            }
            Quads = quads;
        }

        /// <summary>Glyph quads laid out the way DrawTextEx lays them out (advance, offsets, no spacing).</summary>
        private static unsafe MeshVertex[] TextMesh(Scene.TextItem t, Font font, Texture atlas)
        {
            var vertices = new List<MeshVertex>();
            // A font loaded at 20 gives scale 1; Raylib's default font has a base size of 10 and
            // is doubled.
            float scale = FontSize / font.BaseSize;
            float penX = t.X;
            float top = t.Y + FontSize; // the text's top edge, y up
            var c = Color.FromBytes(t.Color.R, t.Color.G, t.Color.B, t.Color.A);
            // Runes rather than chars, so a character stored as a surrogate pair is looked up as
            // one code point.
            foreach (var rune in t.Text.EnumerateRunes())
            {
                int gi = Raylib.GetGlyphIndex(font, rune.Value);
                var glyph = font.Glyphs[gi];
                var rec = font.Recs[gi];
                // Blanks get no quad but still move the pen below. The vertex count therefore
                // stands for visible glyphs only, which the index arrays rely on.
                if (rune.Value != ' ' && rune.Value != '\t')
                {
                    // As DrawTextEx: the glyph's box grows by the font's padding on every side.
                    float x0 = penX + glyph.OffsetX * scale - font.GlyphPadding * scale;
                    // Glyph offsets count downwards from the text's top, so with y up they are
                    // subtracted. With top = 120, offset 5, padding 4 and scale 1 the box starts
                    // at 120 - (5 - 4) = 119.
                    float yTop = top - (glyph.OffsetY * scale - font.GlyphPadding * scale);
                    float w = (rec.Width + 2 * font.GlyphPadding) * scale, h = (rec.Height + 2 * font.GlyphPadding) * scale;
                    // The texture rectangle is widened by the same padding as the box, so glyphs
                    // keep their proportions; v is then flipped because atlas rows count from the
                    // top.
                    float u0 = (rec.X - font.GlyphPadding) / atlas.Width, u1 = (rec.X + rec.Width + font.GlyphPadding) / atlas.Width;
                    float vTop = 1f - (rec.Y - font.GlyphPadding) / atlas.Height, vBottom = 1f - (rec.Y + rec.Height + font.GlyphPadding) / atlas.Height;
                    vertices.Add(new(new Vector3(x0, yTop - h, 0), c, new Vector2(u0, vBottom)));
                    vertices.Add(new(new Vector3(x0 + w, yTop - h, 0), c, new Vector2(u1, vBottom)));
                    vertices.Add(new(new Vector3(x0 + w, yTop, 0), c, new Vector2(u1, vTop)));
                    vertices.Add(new(new Vector3(x0, yTop, 0), c, new Vector2(u0, vTop)));
                }
                // An advance of 0 means the font gives none, and the glyph's own width is used
                // instead.
                penX += (glyph.AdvanceX == 0 ? rec.Width : glyph.AdvanceX) * scale;
            }
            return vertices.ToArray();
        }
    }

    // ---- shared inputs -----------------------------------------------------------------------------

    private sealed record Scene(Scene.ImageItem[] Images, Scene.TextItem[] Texts)
    {
        /// <summary>
        /// X and Y are the bottom left corner in pixels, y up; Sprite is the row-by-row index into
        /// the sheet, 0 to 15.
        /// </summary>
        public readonly record struct ImageItem(float X, float Y, float Size, int Sprite, Raylib_cs.Color Tint);
        public sealed record TextItem(float X, float Y, string Text, Raylib_cs.Color Color);

        /// <summary>
        /// ToArray draws all the random numbers for images before those for texts. Adding or
        /// reordering a Next call changes everything after it, and with it the measured scene.
        /// </summary>
        public static Scene Make(Random rng)
        {
            // Upper bounds are exclusive, so sizes run from 16 to 47 and x ends at 1231: the
            // rightmost edge possible is 1278, inside the 1280-pixel window. The height works out
            // likewise.
            var images = Enumerable.Range(0, ImageCount).Select(_ => new ImageItem(
                rng.Next(0, Width - 48), rng.Next(0, Height - 48), rng.Next(16, 48), rng.Next(SpriteColumns * SpriteColumns),
                new Raylib_cs.Color(rng.Next(128, 256), rng.Next(128, 256), rng.Next(128, 256), 255))).ToArray();
            var texts = Enumerable.Range(0, TextCount).Select(i => new TextItem(
                rng.Next(0, Width - 200), rng.Next(0, Height - 30), $"Player {i:000} score {rng.Next(100000):00000}",
                new Raylib_cs.Color(255, 255, rng.Next(0, 256), 255))).ToArray();
            return new Scene(images, texts);
        }
    }

    /// <summary>A 128x128 sheet of 16 sprites: filled circles in different colours.</summary>
    private static Texture SpriteSheet()
    {
        int size = SpriteColumns * SpriteSize;
        var px = new byte[size * size * 4];
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Integer division picks the cell: pixel (70, 40) is in column 2, row 1, so sprite
                // 1 * 4 + 2 = 6.
                int sprite = y / SpriteSize * SpriteColumns + x / SpriteSize;
                // Distance from the cell's centre to the pixel's centre, -15.5 to 15.5. The radius
                // of 15 leaves at least one transparent pixel along each cell's border, which
                // separates neighbours under smooth filtering.
                float dx = x % SpriteSize - SpriteSize / 2f + 0.5f, dy = y % SpriteSize - SpriteSize / 2f + 0.5f;
                bool inside = dx * dx + dy * dy < (SpriteSize / 2f - 1) * (SpriteSize / 2f - 1);
                int i = (y * size + x) * 4;
                // Index 15 gives 244, 105 and 240, so every channel fits a byte. Pixels outside
                // the circle get the colour too, with alpha 0, so filtering at the rim does not
                // blend in another colour.
                px[i] = (byte)(64 + sprite * 12); px[i + 1] = (byte)(255 - sprite * 10); px[i + 2] = (byte)(sprite * 16);
                px[i + 3] = inside ? (byte)255 : (byte)0;
            }
        return new Texture(size, size, px) { Name = "sprites" };
    }

    /// <summary>
    /// The image points straight into the texture's managed array, with no copy. The caller must
    /// keep the handle until Raylib has read the pixels, then free it, and must not pass the image
    /// to UnloadImage, since Raylib did not allocate that memory.
    /// </summary>
    private static unsafe Image ToImage(Texture t, out System.Runtime.InteropServices.GCHandle handle)
    {
        handle = System.Runtime.InteropServices.GCHandle.Alloc(t.Pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        return new Image { Data = (void*)handle.AddrOfPinnedObject(), Width = t.Width, Height = t.Height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
    }

    /// <summary>The font's atlas read back into main memory, so our renderer uploads its own copy.</summary>
    private static unsafe Texture FontAtlas(Font font)
    {
        var image = Raylib.LoadImageFromTexture(font.Texture);
        // Forces four bytes per pixel whatever format the atlas came back in; the buffer length
        // and the copy below depend on it.
        Raylib.ImageFormat(ref image, PixelFormat.UncompressedR8G8B8A8);
        var pixels = new byte[image.Width * image.Height * 4];
        new ReadOnlySpan<byte>(image.Data, pixels.Length).CopyTo(pixels);
        var texture = new Texture(image.Width, image.Height, pixels) { Name = "font" };
        // Frees the native pixels, so it must come after the copy into the managed array.
        Raylib.UnloadImage(image);
        return texture;
    }
}
