using System.Numerics;
using Emberkit.Engine.Templates;
using Emberkit.Engine.UI;
using Emberkit.Shell.UI;
using Emberkit.Shell.UI.Effects;
using Emberkit.Shell.UI.Input;
using Emberkit.Shell.UI.Scroll;
using Emberkit.Shell.UI.Video;

namespace Emberkit.Shell.Tests.UI;

/// <summary>Templates place the relay, scroll, subtitle and effect components; scripts reach the visible ones.</summary>
public sealed class RelayScriptingTests : IDisposable
{
    private readonly RelayHost _r = new();

    public void Dispose() => _r.Dispose();

    [Fact]
    public void A_template_places_each_component_with_its_fields_by_name()
    {
        var template = TemplateReader.Parse("""
            { "name": "Panel", "components": [
                { "type": "RectangleTransform", "fields": { "sizeOffset": [400, 300] } },
                { "type": "Image" },
                { "type": "ScrollRectHelper", "fields": { "horizontal": false } },
                { "type": "BGScaler", "fields": { "isAutoSize": true, "originSize": [1024, 512] } } ],
              "children": [
                { "name": "Hold", "components": [
                    { "type": "LongPressEventTrigger", "fields": { "durationThreshold": 0.5, "isManyTime": true } },
                    { "type": "UILongPressButton", "fields": { "longPressDelay": 0.8 } },
                    { "type": "EffectTime", "fields": { "effectTime": 2 } },
                    { "type": "Rotate", "fields": { "angle": [0, 45, 0] } } ] },
                { "name": "Intro", "components": [
                    { "type": "Label" },
                    { "type": "MovieText", "fields": { "m_local": "tW_", "m_secondsList": ["1", null] } },
                    { "type": "MovieTextData", "fields": { "m_time": 3 } },
                    { "type": "SortingOrderHelper", "fields": { "sortingorder": 5 } },
                    { "type": "Parallax", "fields": { "moveRate": 0.25, "unlockY": true } },
                    { "type": "ScrollViewLayers", "fields": { "isHorizontal": false } } ] } ] }
            """, "panel.json");
        var root = template.Instantiate(_r.UI.Canvas.SceneObject);
        Assert.False(root.FirstComponent<ScrollRectHelper>()!.Horizontal);
        Assert.Equal((true, new Vector2(1024, 512)), (root.FirstComponent<BGScaler>()!.isAutoSize, root.FirstComponent<BGScaler>()!.OriginSize));
        var hold = root.Find("Hold")!;
        Assert.Equal((0.5f, true), (hold.FirstComponent<LongPressEventTrigger>()!.durationThreshold, hold.FirstComponent<LongPressEventTrigger>()!.isManyTime));
        Assert.Equal(0.8f, hold.FirstComponent<UILongPressButton>()!.longPressDelay);
        Assert.Equal(2f, hold.FirstComponent<EffectTime>()!.effectTime);
        var intro = root.Find("Intro")!;
        var text = intro.FirstComponent<MovieText>()!;
        Assert.Equal((MovieText.Localizations.tW_, "1"), (text.m_local, text.m_secondsList[0]));
        Assert.Equal(3f, intro.FirstComponent<MovieTextData>()!.m_time);
        Assert.Equal(5, intro.FirstComponent<SortingOrderHelper>()!.sortingorder);
        Assert.Equal(0.25f, intro.FirstComponent<Parallax>()!.moveRate);
        Assert.False(intro.FirstComponent<ScrollViewLayers>()!.isHorizontal);
    }

    [Fact]
    public void Scripts_fill_the_visible_relays_and_hear_scroll_positions()
    {
        var panel = _r.Box("Panel", 0, 0, 200, 200);
        var content = _r.Box("Content", 0, 0, 200, 600, panel.SceneObject);
        _r.VM.SetGlobal("panel", panel.SceneObject);
        _r.VM.SetGlobal("content", content.RectangleTransform);
        var r = _r.VM.DoString("""
            local click = panel:AttachComponent('ClickHelper')
            local f = function() heard[#heard + 1] = 'clicked' end
            click:AddEvents(f, nil, nil)
            click.downEvent = function() heard[#heard + 1] = 'down' end
            local press = panel:AttachComponent('UILongPressButton')
            press.longPressDelay = 0.25
            press.onRelease:Subscribe(function() heard[#heard + 1] = 'released' end)
            panel:AttachComponent('EventPenetrate')
            local list = panel:AttachComponent('ScrollRectHelper')
            list.Content = content
            list.onDragBegin = function() heard[#heard + 1] = 'drag' end
            list:OnValueChange(function(p) heard[#heard + 1] = string.format('scrolled %.2f', p.y) end)
            local movie = panel:AttachComponent('MovieText')
            movie.m_local = MovieTextLocalizations.eN_
            local layers = panel:AttachComponent('ScrollViewLayers')
            layers.parentScrollRect = list
            return #click.clickEvents, press.longPressDelay, movie.m_local, layers.isHorizontal
            """, "relays.lua");
        Assert.Equal(new object?[] { 1L, 0.25, 1L, true }, r);
        _r.Pointer(100, 100, true);
        _r.Pointer(100, 100, false);
        Assert.Equal(["down", "released", "clicked"], _r.Heard());
        panel.FirstComponent<ScrollRectHelper>()!.VerticalNormalizedPosition = 0.5f;
        _r.Frames(1);
        Assert.Equal(["scrolled 0.50"], _r.Heard());
    }
}
