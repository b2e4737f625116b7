/*
 * Checks how labels measure, wrap, cut, align and colour text, and how fonts are looked up.
 * Expected widths come from Width, which adds up glyph metrics without using the label's own
 * layout, so the two calculations check each other. NewLabel supplies a label of font size 20 on a
 * new canvas, and tests then change one property at a time. Wanted sizes are read directly, while
 * line counts, fitted sizes and warnings are read after GetMesh has built the text.
 */
using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;
using Emberkit.Engine.UI.Text;

namespace Emberkit.Engine.Tests.UI;

public class LabelTests
{
    /// <summary>Widths straight from the built-in face's metrics, as the reference for the layout.</summary>
    private static float Width(string s, float size)
    {
        var face = FontFace.Load(FontLibrary.BuiltInFontData)!;
        float w = 0;
        for (int i = 0; i < s.Length; i++)
        {
            int g = face.GlyphIndex(s[i]);
            w += face.Advance(g) * face.Scale(size);
            // Kerning belongs to a pair of neighbours, so it is added from the second character
            // on.
            if (i > 0) w += face.Kerning(face.GlyphIndex(s[i - 1]), g) * face.Scale(size);
        }
        return w;
    }

    /// <summary>
    /// The font size of 20 must match the size passed to Width and LineHeight in the expectations.
    /// </summary>
    private static Label NewLabel(UITestHost t, string text, float width = 400, float height = 200)
    {
        var canvas = UIFactory.CreateCanvas();
        var label = UIFactory.Create<Label>("Label", canvas.SceneObject);
        label.RectangleTransform.PlaceFromBottomLeft(0, 0, width, height);
        label.FontSize = 20;
        label.Text = text;
        return label;
    }

    [Fact]
    public void Built_in_font_metrics_are_those_of_its_face()
    {
        var font = Font.Default;
        Assert.Equal("DejaVuSans", font.Primary.Name);
        // 2384 * 20 / 2048 gives a line height of about 23.28.
        Assert.Equal((1901 + 483) * 20f / 2048, font.LineHeight(20), 3);
    }

    [Theory]
    [InlineData("Hello", 1)]
    [InlineData("Hello\nWorld!", 2)]
    [InlineData("AV To", 1)]
    public void Preferred_sizes_follow_the_longest_line_and_the_line_count(string text, int lines)
    {
        using var t = new UITestHost();
        var label = NewLabel(t, text);
        float expectedWidth = text.Split('\n').Max(l => Width(l, 20));
        Assert.Equal(expectedWidth, label.WantedWidth, 2);
        float lh = Font.Default.LineHeight(20);
        // Spacing scales the lines after the first: two lines want 2 line heights here and 2.5
        // once the spacing is 1.5, while a single line stays at 1.
        Assert.Equal(lh + (lines - 1) * lh, label.WantedHeight, 2);

        label.LineSpacing = 1.5f;
        Assert.Equal(lh + (lines - 1) * lh * 1.5f, label.WantedHeight, 2);
    }

    [Fact]
    public void Wrapping_breaks_at_spaces_and_truncates_lines_that_do_not_fit()
    {
        using var t = new UITestHost();
        string text = "one two three four five six";
        // The extra unit keeps rounding from pushing "three" onto the next line; "four" still does
        // not fit.
        var label = NewLabel(t, text, width: Width("one two three", 20) + 1, height: 200);
        float lh = Font.Default.LineHeight(20);
        Assert.Equal(2 * lh, label.WantedHeight, 2);     // "one two three" / "four five six"
        // The wanted width is that of the unwrapped text, although the wanted height counts the
        // wrapped lines.
        Assert.Equal(Width(text, 20), label.WantedWidth, 2);

        // Keeps the width, so the text still wraps into two lines, but leaves height for one and a
        // half; a line that fits only partly is dropped.
        label.RectangleTransform.SizeOffset = new Vector2(label.RectangleTransform.SizeOffset.X, lh * 1.5f);
        label.GetMesh();
        Assert.Equal(1, label.LineCount);
        label.VerticalOverflow = VerticalOverflowMode.Overflow;
        label.GetMesh();
        Assert.Equal(2, label.LineCount);

        label.HorizontalOverflow = HorizontalOverflowMode.Overflow;
        // Without wrapping the whole text is one line again.
        Assert.Equal(lh, label.WantedHeight, 2);
    }

    [Fact]
    public void A_cut_text_warns_once_per_label_and_text_where_the_fit_check_is_on()
    {
        using var t = new UITestHost();
        var warnings = new List<string>();
        t.Host.Log.Written += e => { if (e.Level == Emberkit.Engine.Logging.LogLevel.Warning) warnings.Add(e.Text); };
        float lh = Font.Default.LineHeight(20);
        // The width ends the first line after "Hello, hot" and the height has no room for a
        // second, so "reload" is cut.
        var label = NewLabel(t, "Hello, hot reload", width: Width("Hello, hot", 20) + 1, height: lh * 1.2f);
        label.GetMesh();
        Assert.Empty(warnings); // the check is off: players' runs say nothing

        TextFitCheck.Install(t.Host);
        // A changed text makes the label build again with the check now installed.
        label.Text = "Hello, hot reload!";
        label.GetMesh();
        label.Color = Color.White; // built again, same text: no second warning
        label.GetMesh();
        var warning = Assert.Single(warnings);
        Assert.Contains("label Canvas/Label: the text \"Hello, hot reload!\" does not fit its", warning);
        Assert.Contains("only \"Hello, hot\" shows", warning);

        // A text that fits adds nothing, so the count stays at the one earlier warning.
        label.Text = "fits";
        label.GetMesh();
        Assert.Single(warnings);
    }

    [Fact]
    public void Glyph_quads_sit_where_the_alignment_puts_them()
    {
        using var t = new UITestHost();
        var label = NewLabel(t, "Hi", width: 300, height: 100);
        label.Alignment = TextPlacement.MiddleCenter;
        var (verts, idx) = label.GetMesh();
        Assert.Equal(2 * 6, idx.Length);                       // two glyphs, one quad each
        float minX = verts.Min(v => v.Position.X), maxX = verts.Max(v => v.Position.X);
        float minY = verts.Min(v => v.Position.Y), maxY = verts.Max(v => v.Position.Y);
        // Centred: the ink's middle is near the rectangle's middle (within the side bearings).
        Assert.InRange((minX + maxX) / 2, 150 - 3, 150 + 3);
        Assert.InRange((minY + maxY) / 2, 50 - 6, 50 + 6);

        // Y grows upwards, so the top edge is at 100; the highest ink must lie within half a line,
        // about 11.6 units, below it.
        label.Alignment = TextPlacement.UpperLeft;
        verts = label.GetMesh().Vertices;
        Assert.InRange(verts.Min(v => v.Position.X), 0, 4);
        Assert.InRange(verts.Max(v => v.Position.Y), 100 - Font.Default.LineHeight(20) * 0.5f, 100);
    }

    [Fact]
    public void Colour_mark_up_colours_its_glyphs_and_is_not_drawn()
    {
        using var t = new UITestHost();
        var label = NewLabel(t, "a<color=#FF0000>b</color><color=#00FF0080>c</color>");
        label.Color = Color.White;
        var (verts, idx) = label.GetMesh();
        Assert.Equal(3 * 6, idx.Length);
        Assert.Equal(Color.White, verts[0].Color);
        // Each glyph has four vertices: 0 to 3 are "a", 4 to 7 are "b" and 8 to 11 are "c".
        Assert.Equal(Color.Red, verts[4].Color);
        // Alpha 80 in hexadecimal is 128, and 128 / 255 is about 0.502.
        Assert.Equal(0.502f, verts[8].Color.A, 2);
        Assert.Equal(Width("abc", 20), label.WantedWidth, 2);

        label.RichText = false;
        // With rich text off the tags are measured as ordinary characters, which makes the line
        // several times wider.
        Assert.True(label.WantedWidth > Width("abc", 20) * 3);
        label.RichText = true;
        label.Text = "<color=#zz>x";                            // malformed: shown as written
        Assert.Equal(Width("<color=#zz>x", 20), label.WantedWidth, 2);
    }

    [Fact]
    public void Cjk_text_falls_back_to_an_installed_cjk_face()
    {
        // CI installs fonts-wqy-microhei; without a CJK font this fails loudly rather than skipping.
        Assert.NotNull(FontLibrary.FindCjkFallbackFile());
        var (face, glyph) = Font.Default.Resolve('中');
        Assert.NotEqual(0, glyph);
        Assert.NotEqual("DejaVuSans", face.Name);
        using var t = new UITestHost();
        // The text has no spaces and its four characters do not fit into 45 units, so more than
        // one line proves a break inside it.
        var label = NewLabel(t, "中文测试", width: 45);
        Assert.True(label.WantedHeight > Font.Default.LineHeight(20) * 1.5f);   // CJK breaks between characters
    }

    [Fact]
    public void Best_fit_picks_the_largest_size_that_fits()
    {
        using var t = new UITestHost();
        // Half a unit of slack lets size 30 fit despite rounding, while size 31 is a thirtieth
        // wider and does not.
        var label = NewLabel(t, "Fit me", width: Width("Fit me", 30) + 0.5f, height: 100);
        // With wrapping on, a larger size could fit by using two lines: two lines of size 40 take
        // about 93 of the 100 units.
        label.HorizontalOverflow = HorizontalOverflowMode.Overflow;
        label.BestFit = true;
        label.BestFitMinSize = 10;
        label.BestFitMaxSize = 60;
        label.GetMesh();
        Assert.Equal(30, label.FittedFontSize);
    }
}

/// <summary>
/// Font.FromSystem tries its names in turn, so a missing first name does not matter when a later
/// one exists.
/// </summary>
public class FontLookupTests
{
    [Fact]
    public void System_fonts_are_found_by_file_name_and_shared_and_unknown_names_fall_back()
    {
        // CI installs fonts-dejavu-core.
        var serif = Font.FromSystem("NoSuchFont", "DejaVuSans-Bold.ttf");
        Assert.Equal("DejaVuSans-Bold", serif.Primary.Name);
        // The same names give the same instance, not a second loaded copy.
        Assert.Same(serif, Font.FromSystem("NoSuchFont", "DejaVuSans-Bold.ttf"));
        Assert.Equal("DejaVuSans", serif.Faces[1].Name);             // then the default chain
        // When no name is found the result is the default font object itself.
        Assert.Same(Font.Default, Font.FromSystem("NoSuchFont"));
    }
}
