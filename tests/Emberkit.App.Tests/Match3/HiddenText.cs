using System.Numerics;
using Emberkit.Engine.Mathematics;
using Emberkit.Engine.Core;
using Emberkit.Engine.UI;
using Emberkit.Engine.UI.Graphics;

namespace Emberkit.App.Tests.Match3;

/// <summary>
/// Finds the texts a player cannot see: every label with text below a panel whose glyphs are all
/// covered by something drawn later, clipped away, off the screen or fully transparent. It asks the UI's
/// own hit test what is drawn at the centre of each glyph (<see cref="UISystem.DrawnAt"/>, top-most
/// first): a glyph shows when its label is the top-most graphic there. Overlay canvases only (their
/// world space is screen pixels), which is what the panels use.
/// </summary>
public static class HiddenText
{
    /// <summary>One label nobody can read: its path below the panel, its text and why.</summary>
    public sealed record Finding(string Path, string Text, string Why)
    {
        public override string ToString() => $"{Path} \"{Text}\": {Why}";
    }

    /// <summary>The labels with text below <paramref name="panel"/> (active in the tree) that show no glyph.</summary>
    public static List<Finding> Find(UISystem ui, SceneObject panel, out int checkedLabels)
    {
        var findings = new List<Finding>();
        checkedLabels = 0;
        ui.Refresh(force: true);
        foreach (var label in Labels(panel))
        {
            checkedLabels++;
            if (Why(ui, label) is { } why) findings.Add(new Finding(RelativePath(panel, label.SceneObject), label.Text, why));
        }
        return findings;
    }

    /// <summary>Every label under <paramref name="root"/> that is active, enabled and has visible characters.</summary>
    public static IEnumerable<Label> Labels(SceneObject root) =>
        root.SelfAndDescendants()
            .Where(o => o.IsActiveInTree)
            .Select(o => o.FirstComponent<Label>())
            .Where(l => l is { Enabled: true } && !string.IsNullOrWhiteSpace(l.Text))!;

    /// <summary>Null when some glyph of the label shows; otherwise what hides it.</summary>
    public static string? Why(UISystem ui, Label label)
    {
        var centres = GlyphCentres(label);
        if (centres.Count == 0) return "no glyph is drawn";
        var screen = new Rect(0, 0, ui.Host.Screen.Width, ui.Host.Screen.Height);
        var stack = new List<Graphic>();
        string? why = null;
        foreach (var p in centres)
        {
            if (!screen.Contains(p)) { why ??= "off the screen"; continue; }
            stack.Clear();
            ui.DrawnAt(p, stack);
            if (stack.Count > 0 && ReferenceEquals(stack[0], label)) return null;
            int at = stack.IndexOf(label);
            if (at > 0) why ??= "covered by " + stack[0].SceneObject.Path;
            else why ??= "not drawn there (clipped or transparent)";
        }
        return why;
    }

    /// <summary>The screen-pixel centre of each glyph quad of the label's mesh.</summary>
    public static List<Vector2> GlyphCentres(Label label)
    {
        var (vertices, _) = label.GetMesh();
        var world = label.Transform.LocalToWorld;
        var centres = new List<Vector2>();
        for (int i = 0; i + 3 < vertices.Length; i += 4)
        {
            var local = (vertices[i].Position + vertices[i + 1].Position + vertices[i + 2].Position + vertices[i + 3].Position) / 4;
            var p = Vector3.Transform(local, world);
            centres.Add(new Vector2(p.X, p.Y));
        }
        return centres;
    }

    /// <summary>The rectangle a graphic covers on screen (overlay canvas: world space is screen pixels).</summary>
    public static Rect ScreenRect(SceneObject obj)
    {
        var rt = obj.Transform as RectangleTransform ?? throw new InvalidOperationException(obj.Path + " has no rectangle transform");
        var corners = rt.CornersInWorld();
        float x0 = corners.Min(c => c.X), y0 = corners.Min(c => c.Y);
        return new Rect(x0, y0, corners.Max(c => c.X) - x0, corners.Max(c => c.Y) - y0);
    }

    private static string RelativePath(SceneObject panel, SceneObject obj) =>
        obj == panel ? obj.Name : obj.Path.StartsWith(panel.Path + "/", StringComparison.Ordinal) ? obj.Path[(panel.Path.Length + 1)..] : obj.Path;
}
